using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Voice;

/// <summary>
/// A button of the voice-message panel: it acts for its panel's slot through the scene's recording
/// manager, and runs <see cref="OnClick"/> when pressed.
/// </summary>
public abstract class VoicePanelButton : Component
{
    /// <summary>The panel whose slot this button acts for.</summary>
    public RecordPlayButtonHandler? pbHandler;
    /// <summary>The scene's recording manager; taken from the AR scene when the button starts.</summary>
    public RecordingManager? recordingManager;

    protected Button Button { get; private set; } = null!;

    protected override void Awake() => Button = GetComponent<Button>()!;

    protected override void Start()
    {
        recordingManager = RecordingManager.instance;
        Button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => Button?.onClick.RemoveListener(OnClick);

    public abstract void OnClick();
}

using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// A button of the voice-message panel: it acts for its panel's slot through the scene's recording
/// manager, and runs <see cref="OnClick"/> when pressed.
/// </summary>
public abstract class VoicePanelButton : Component
{
    public RecordPlayButtonHandler? pbHandler;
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

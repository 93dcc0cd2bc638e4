/*
 * Forwards each press to the shared recording manager with the panel's slot number and fixed flag,
 * and polls that manager every frame for playback.
 */
using Kelvora.Platform;

namespace Kelvora;

/// <summary>The record button: starts and ends recordings into its panel's slot; disabled while any clip plays.</summary>
public sealed class RecordEvent : Component
{
    public RecordPlayButtonHandler? pbHandler;
    public RecordingManager? recordingManager;

    private Button _button = null!;

    protected override void Awake() => _button = GetComponent<Button>()!;

    protected override void Start()
    {
        // Replaces any scene-set reference; Update needs it non-null.
        recordingManager = RecordingManager.instance;
        _button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.onClick.RemoveListener(OnClick);

    /// <summary>
    /// Only playback disables the button, so a press during recording still reaches the manager.
    /// </summary>
    protected override void Update() =>
        _button.interactable = !recordingManager!.isCustomPlaying && !recordingManager.isPlaying;

    public void OnClick() => recordingManager!.OnRecordButtonPress(pbHandler!.recordMsgNumber, pbHandler.isFixedRecording);
}

using Kelvora.Platform.UI;

namespace Kelvora.Voice;

/// <summary>The record button: starts and ends recordings into its panel's slot; disabled while any clip plays.</summary>
public sealed class RecordEvent : VoicePanelButton
{
    protected override void Update() =>
        Button.interactable = !recordingManager!.isCustomPlaying && !recordingManager.isPlaying;

    public override void OnClick() => recordingManager!.OnRecordButtonPress(pbHandler!.recordMsgNumber, pbHandler.isFixedRecording);
}

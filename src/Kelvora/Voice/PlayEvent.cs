using Kelvora.Platform.Audio;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Voice;

/// <summary>
/// The play button: plays and stops its panel's clip, enabled only when there is something to
/// play and nothing else plays or records; it shows the stop icon while its kind of clip plays.
/// </summary>
public sealed class PlayEvent : VoicePanelButton
{
    /// <summary>The button's image, which shows the play or the stop icon.</summary>
    public Image? buttonImage;
    /// <summary>The icon shown while the clip can be played.</summary>
    public Sprite? playIcon;
    /// <summary>The icon shown while the clip plays.</summary>
    public Sprite? stopIcon;

    /// <summary>Played once on a press that must not reach the manager.</summary>
    public AudioClip? errorSound;

    protected override void Update()
    {
        var manager = recordingManager!;
        var n = pbHandler!.recordMsgNumber;
        var isFixed = pbHandler.isFixedRecording;
        var otherPlaying = isFixed ? manager.isCustomPlaying : manager.isPlaying;
        var ownPlaying = isFixed ? manager.isPlaying : manager.isCustomPlaying;
        Button.interactable = manager.DoesSoundClipExist(n, isFixed) && !otherPlaying && !manager.isrecordingSessionActive;
        buttonImage!.sprite = ownPlaying ? stopIcon : playIcon;
    }

    public override void OnClick()
    {
        Log.Info(Name + " clicked!");
        var isFixed = pbHandler!.isFixedRecording;
        if (isFixed ? recordingManager!.isCustomPlaying : recordingManager!.isPlaying)
        {
            GetComponent<AudioSource>()!.PlayOneShot(errorSound);
            return;
        }
        recordingManager.OnPlayButtonPress(pbHandler.recordMsgNumber, isFixed);
    }
}

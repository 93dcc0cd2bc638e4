using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;

namespace Kelvora.Voice;

/// <summary>
/// The voice-message panel of one slot: its message number and fixed status (fixed: play the
/// page's clip, no record button; not fixed: record and play the user's own).
/// </summary>
public sealed class RecordPlayButtonHandler : Component
{
    /// <summary>The message slot the panel plays and records, from 0.</summary>
    public int recordMsgNumber;
    /// <summary>Play the page's own clip (no record button) instead of the reader's recording.</summary>
    public bool isFixedRecording = true;
    /// <summary>The record button, shown only for the reader's own recording.</summary>
    public GameObject? recordEvent;
    /// <summary>The scene's recording manager; taken from the AR scene when the panel starts.</summary>
    public RecordingManager? recordingManager;

    /// <summary>The next page-lost notice is the first one, which is ignored.</summary>
    private bool firstRun = true;

    public void SetRecordingMessageNo(int messageNo) => recordMsgNumber = messageNo;

    public void SetFixedRecordingStatus(bool status) => isFixedRecording = status;

    protected override void Start() => recordingManager = RecordingManager.instance;

    protected override void Update() => recordEvent!.SetActive(!isFixedRecording);

    /// <summary>The panel's page was lost: stop the sound and end a running recording.</summary>
    public void OnTrackingLost()
    {
        if (firstRun)
        {
            firstRun = false;
            return;
        }
        GetComponent<AudioSource>()!.Stop();
        if (!IsLive(recordingManager)) recordingManager = GameObject.Find("RecordingManager")!.GetComponent<RecordingManager>();
        recordingManager!.OnLostTarget(recordMsgNumber);
    }
}

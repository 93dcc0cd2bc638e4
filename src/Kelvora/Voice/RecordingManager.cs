using System.Globalization;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Voice;

/// <summary>
/// Records voice messages from the microphone into message slots, saves them as message files and
/// plays slot clips back on the audio source of its own object. Recording and playing exclude each
/// other. The record and play controls read its flags every frame.
/// </summary>
[NotInContent]
public sealed class RecordingManager : Component
{
    public static RecordingManager? instance { get => Singleton<RecordingManager>.Instance; set => Singleton<RecordingManager>.Instance = value; }

    public InitializeSoundClips? initializeSoundClips;

    /// <summary>Recording frequency in Hz.</summary>
    public int maxFreq = 44100;

    /// <summary>Longest recording in seconds; the microphone buffer is this many whole seconds long.</summary>
    public float maxRecordTime = 5;

    /// <summary>Tick counter of the running recording or playback, advanced by 0.1 per tick.</summary>
    public float timerCounter_s;

    public GameObject? recordingSign;
    public GameObject? savingIndicator;
    public GameObject? NoMicrophone;

    /// <summary>Carries the progress indicator; sits two levels below the view hidden when playback ends.</summary>
    public GameObject? progressSlider;

    public Text? progressSliderLabel;

    /// <summary>A fixed clip is playing.</summary>
    public bool isPlaying;

    /// <summary>A main clip is playing.</summary>
    public bool isCustomPlaying;

    public bool isrecordingSessionActive;
    public bool isSavingToDevice;

    public AudioClip? tempClip;
    public AudioClip? clipRecorded;

    public ControlEvent onRecord = new();
    public ControlEvent onRecordStop = new();

    public int m_currentMessageNumber;
    public bool m_currentIsFixedRecording;

    /// <summary>The microphone used: this name when the machine has it, else its first device.</summary>
    public string defaultDevice { get; private set; } = "Built-in Microphone";

    private AudioSource _audioSource = null!;
    private Routine? _playback;
    private Routine? _recording;
    private bool _recordingInterrupted;
    private AudioClip? _clipBeforeRecording;
    private string? _silenceText;

    /// <summary>The notice when the machine has no microphone that starts.</summary>
    public const string NoMicrophoneText = "No microphone was found, so nothing was recorded.";

    protected override void Awake()
    {
        instance = this;
        _audioSource = GetComponent<AudioSource>()!;
    }

    protected override void Start()
    {
        initializeSoundClips = InitializeSoundClips.instance;
        var devices = Microphone.devices;
        foreach (var name in devices) Log.Info("Name: " + name);
        if (!devices.Contains(defaultDevice) && devices.Length > 0) defaultDevice = devices[0];
    }

    protected override void Update() => recordingSign!.SetActive(Microphone.IsRecording(defaultDevice));

    public bool DoesSoundClipExist(int messageno, bool isFixed)
    {
        var item = initializeSoundClips!.recordingItems[messageno];
        return (isFixed ? item.fixedSoundclip : item.mainSoundclip) is not null;
    }

    public void OnPlayButtonPress(int messageNumber, bool isFixedRecording)
    {
        if (isFixedRecording)
        {
            isPlaying = true;
            isCustomPlaying = false;
            _audioSource.volume = 1;
        }
        else
        {
            isPlaying = false;
            isCustomPlaying = true;
        }
        Log.Info("OnPlayButtonPress");
        m_currentMessageNumber = messageNumber;
        m_currentIsFixedRecording = isFixedRecording;

        if (_audioSource.isPlaying)
        {
            EndPlayingSession();
            return;
        }
        if (isSavingToDevice || isrecordingSessionActive)
        {
            Log.Info("Cannot play track, currently recording/saving");
            return;
        }

        var item = initializeSoundClips!.recordingItems[messageNumber];
        if (isFixedRecording)
        {
            _audioSource.clip = item.fixedSoundclip;
            _audioSource.volume = 0.5f;
        }
        else
        {
            _audioSource.clip = item.mainSoundclip;
        }
        _playback = StartRoutine(WaitForPlayingFinish());
        _audioSource.Play();
        _audioSource.pitch = 1;
        progressSliderLabel!.text = "0/" + (int)_audioSource.clip!.length + "s";
        progressSlider!.SetActive(true);
    }

    /// <summary>The playback timer: ticks every 0.1 s until the clip's length has been counted.</summary>
    public IEnumerator<Wait> WaitForPlayingFinish()
    {
        Log.Info("WaitForPlayingFinish");
        timerCounter_s = 0;
        var length = _audioSource.clip!.length;
        while (true)
        {
            if (!(timerCounter_s < length))
            {
                EndPlayingSession();
                yield break;
            }
            timerCounter_s += 0.1f;
            ShowTimer(length);
            yield return Wait.ForSeconds(0.1f);
        }
    }

    /// <summary>The progress indicator and its label at the timer's count out of <paramref name="length"/> seconds.</summary>
    private void ShowTimer(float length)
    {
        Progress.SetProgress(timerCounter_s / length);
        progressSliderLabel!.text = (int)timerCounter_s + "/" + (int)length + "s";
    }

    public void EndPlayingSession()
    {
        _audioSource.Stop();
        isPlaying = false;
        isCustomPlaying = false;
        progressSliderLabel!.text = "0/0 s";
        Progress.SetProgress(0);
        _audioSource.clip = null;
        progressSlider!.Transform.Parent!.Parent!.GameObject.GetComponent<UIView>()!.Hide();
        Log.Info("EndPlayingSession");
        StopSessionRoutines();
    }

    public void OnRecordButtonPress(int messageNumber, bool isFixedRecording)
    {
        Log.Info("OnRecordButtonPress");
        m_currentMessageNumber = messageNumber;
        m_currentIsFixedRecording = isFixedRecording;
        if (Microphone.IsRecording(defaultDevice))
        {
            EndRecordingSession();
            return;
        }
        if (isSavingToDevice) return;
        _audioSource.Stop();
        StopSessionRoutines();
        StartRecordingSession();
    }

    public void StartRecordingSession()
    {
        Log.Info("mic is STARTing recording for msg no. " + m_currentMessageNumber);
        clipRecorded = null;
        onRecord.Invoke();
        isrecordingSessionActive = true;
        StartRecorder();
        if (tempClip is null)
        {
            // Nothing can record: a session run to its end would only empty the slot. The reader is
            // told at once, and the slot keeps the message it has.
            isrecordingSessionActive = false;
            onRecordStop.Invoke();
            ShowNoMicrophone(NoMicrophoneText);
            Log.Info("No microphone to record from; message " + m_currentMessageNumber + " keeps its earlier clip.");
            return;
        }
        _recording = StartRoutine(WaitForRecord());
        progressSliderLabel!.text = "0/" + (int)maxRecordTime + " s";
        progressSlider!.SetActive(true);
    }

    /// <summary>The recording timer: ticks every 0.1 s until <see cref="maxRecordTime"/> has been counted.</summary>
    public IEnumerator<Wait> WaitForRecord()
    {
        Log.Info("WaitForRecord");
        timerCounter_s = 0;
        while (true)
        {
            if (!(timerCounter_s < maxRecordTime))
            {
                EndRecordingSession();
                yield break;
            }
            timerCounter_s += 0.1f;
            ShowTimer(maxRecordTime);
            yield return Wait.ForSeconds(0.1f);
        }
    }

    public void EndRecordingSession()
    {
        Log.Info("mic is STOPping recording for msg no. " + m_currentMessageNumber);
        onRecordStop.Invoke();
        StopRecorder();
        StopSessionRoutines();
        recordingSign!.SetActive(false);
        progressSliderLabel!.text = "0/0 s";
        Progress.SetProgress(0);
        progressSlider!.SetActive(false);
        Log.Info("Length of clip recorded " + timerCounter_s.ToString(CultureInfo.InvariantCulture));
        if (_recordingInterrupted)
        {
            // A recording the device broke off is not the message the user meant to leave.
            Log.Error("The microphone stopped delivering sound during the recording; message " + m_currentMessageNumber + " keeps its earlier clip.");
        }
        else if (timerCounter_s > 1.0f)
        {
            var item = initializeSoundClips!.recordingItems[m_currentMessageNumber];
            _clipBeforeRecording = m_currentIsFixedRecording ? item.fixedSoundclip : item.mainSoundclip;
            if (m_currentIsFixedRecording) item.fixedSoundclip = clipRecorded;
            else item.mainSoundclip = clipRecorded;
            StartRoutine(SaveToDevice(m_currentMessageNumber, m_currentIsFixedRecording));
        }
        else
        {
            Log.Info("Recording was not long enough");
        }
        isrecordingSessionActive = false;
    }

    public void StartRecorder()
    {
        Log.Info("StartRecorder");
        tempClip = Microphone.Start(defaultDevice, false, (int)maxRecordTime, maxFreq);
        _recordingInterrupted = false;
    }

    public void StopRecorder()
    {
        Log.Info("StopRecorder");
        Microphone.End(defaultDevice);
        _recordingInterrupted = tempClip is not null && Microphone.WasInterrupted(defaultDevice);
        clipRecorded = tempClip;
    }

    /// <summary>Trims the slot's new clip and writes it as its message file, over two frame ends.</summary>
    public IEnumerator<Wait> SaveToDevice(int messageNumber, bool isFixed)
    {
        Log.Info("SaveToDevice");
        savingIndicator!.SetActive(true);
        isSavingToDevice = true;
        yield return Wait.EndOfFrame;

        var folder = RecordingDefines.filePath;
        Log.Info(folder ?? "");
        var item = initializeSoundClips!.recordingItems[messageNumber];
        var clip = isFixed ? item.fixedSoundclip : item.mainSoundclip;
        if (clip is null)
        {
            Log.Info("Error Saving");
        }
        else
        {
            var path = folder + "/msg_" + messageNumber + (isFixed ? "_fixed.wav" : ".wav");
            var trimmed = WavWriter.TrimSilence(clip, 0);
            if (trimmed is null)
            {
                // Only silence came: the slot keeps the message it had, whose file is still on disk.
                if (isFixed) item.fixedSoundclip = _clipBeforeRecording;
                else item.mainSoundclip = _clipBeforeRecording;
                ShowNoMicrophone(null);
                Log.Info("No Mic");
            }
            else
            {
                if (isFixed) item.fixedSoundclip = trimmed;
                else item.mainSoundclip = trimmed;
                if (WavWriter.Save(path, trimmed)) Log.Info("Saved" + path);
            }
        }
        Log.Info(messageNumber.ToString(CultureInfo.InvariantCulture));
        yield return Wait.EndOfFrame;

        savingIndicator.SetActive(false);
        isSavingToDevice = false;
        tempClip = null;
    }

    /// <summary>
    /// Shows the no-microphone notice for 3 seconds: with <paramref name="text"/>, or with the scene's
    /// own words, which tell of a microphone that heard only silence.
    /// </summary>
    private void ShowNoMicrophone(string? text)
    {
        if (NoMicrophone!.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            _silenceText ??= label.text;
            label.text = text ?? _silenceText;
        }
        NoMicrophone.SetActive(true);
        StartRoutine(waitfor3second());
    }

    /// <summary>Hides the no-microphone notice after 3 seconds.</summary>
    public IEnumerator<Wait> waitfor3second()
    {
        yield return Wait.ForSeconds(3);
        NoMicrophone!.SetActive(false);
    }

    public void OnLostTarget(int messageNumber)
    {
        _audioSource.Stop();
        if (Microphone.IsRecording(defaultDevice)) EndRecordingSession();
    }

    public void EndAllSession()
    {
        if (isPlaying) EndPlayingSession();
        if (isCustomPlaying && isrecordingSessionActive) EndRecordingSession();
    }

    private ProgressIndicator Progress => progressSlider!.GetComponent<ProgressIndicator>()!;

    /// <summary>
    /// Stops the timers of recording and playback. A save under way always finishes, so the saving
    /// state is cleared, and the no-microphone notice always gets its 3 seconds and goes away.
    /// </summary>
    private void StopSessionRoutines()
    {
        StopRoutine(_playback);
        StopRoutine(_recording);
        _playback = _recording = null;
    }
}

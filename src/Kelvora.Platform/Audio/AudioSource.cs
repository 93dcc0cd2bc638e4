using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Audio;

/// <summary>
/// Plays a clip on the app's audio output. The play position follows game time: each frame it
/// moves by the frame time × the clip's rate × <see cref="pitch"/>; a source that does not loop
/// stops at the clip's end. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1;
    private double _position;
    private bool _paused;

    /// <summary>Start the clip again when it ends, until stopped.</summary>
    public bool loop;

    /// <summary>Play the clip as soon as the source is enabled.</summary>
    public bool playOnAwake;

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave higher and twice as fast.</summary>
    public float pitch = 1;

    /// <summary>The sound to play; changing it stops the current one.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playing or paused mid-clip.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Play position in sample frames.</summary>
    public int timeSamples => (int)_position;

    /// <summary>Starts the clip from its first sample.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Error($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled) return;
        if (isPlaying) AudioDevices.Output.End(this);
        _position = 0;
        _paused = false;
        isPlaying = true;
        AudioDevices.Output.Begin(this, _clip);
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        _paused = false;
        _position = 0;
        AudioDevices.Output.End(this);
    }

    public void Pause()
    {
        if (!isPlaying || _paused) return;
        _paused = true;
        AudioDevices.Output.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!isPlaying || !_paused) return;
        _paused = false;
        AudioDevices.Output.SetPaused(this, false);
    }

    /// <summary>Plays a clip once over the current one; it does not change <see cref="clip"/> or <see cref="isPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot is null)
        {
            Log.Error($"AudioSource on '{Name}' was given no clip to play once.");
            return;
        }
        if (IsActiveAndEnabled) AudioDevices.Output.PlayOnce(this, oneShot, volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!isPlaying || _paused || _clip is null) return;
        var total = _clip.samples;
        var from = _position;
        var to = from + Time.deltaTime * _clip.frequency * Math.Max(0f, pitch);
        if (to < total)
        {
            Report(from, to);
            _position = to;
            return;
        }
        Report(from, total);
        if (!loop || total == 0)
        {
            isPlaying = false;
            _position = 0;
            AudioDevices.Output.End(this);
            return;
        }
        // Wrap round: what is left of the frame plays from the start again.
        _position = (to - total) % total;
        AudioDevices.Output.Begin(this, _clip);
        Report(0, _position);
    }

    private void Report(double from, double to)
    {
        var first = (int)from;
        var count = (int)to - first;
        if (count > 0) AudioDevices.Output.Advance(this, first, count);
    }
}

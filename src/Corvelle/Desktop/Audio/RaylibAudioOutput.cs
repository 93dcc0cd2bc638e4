using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Raylib_cs;

namespace Corvelle.Desktop.Audio;

/// <summary>
/// Plays the app's audio sources through raylib's audio device: each playing source gets a raylib
/// sound made from its clip, and one-shot clips are kept as sounds of their own. The device is open
/// only while there is something to play, and closes a moment after the last sound ends: an open
/// device mixes silence on a thread of its own all the time, which on a sound device that takes
/// samples as fast as they come (ALSA's null device) is a whole core, and elsewhere keeps the sound
/// server awake. On a machine whose audio device does not start, it plays nothing and the app runs
/// on silently.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Game seconds of silence after which the device closes.</summary>
    public const double IdleSeconds = 2;

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> _oneShots = new();
    private bool _failed;
    private bool _announced;
    private double _silentFrom;

    private sealed record Voice(Sound Sound, float Volume, float Pitch)
    {
        public float Volume { get; set; } = Volume;
        public float Pitch { get; set; } = Pitch;
    }

    /// <summary>Whether the device is open now.</summary>
    public bool IsOpen { get; private set; }

    public void Begin(AudioSource source, AudioClip clip)
    {
        Release(source);
        if (!Open() || Load(clip) is not { } sound) return;
        var voice = new Voice(sound, source.volume, source.pitch);
        _voices[source] = voice;
        Raylib.SetSoundVolume(sound, voice.Volume);
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, voice.Pitch));
        Raylib.PlaySound(sound);
    }

    public void End(AudioSource source) => Release(source);

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (paused) Raylib.PauseSound(voice.Sound);
        else Raylib.ResumeSound(voice.Sound);
    }

    public void Advance(AudioSource source, int firstSample, int sampleCount)
    {
        // The device keeps its own time; here only volume and pitch changes are passed on.
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (voice.Volume != source.volume)
        {
            voice.Volume = source.volume;
            Raylib.SetSoundVolume(voice.Sound, voice.Volume);
        }
        if (voice.Pitch != source.pitch)
        {
            voice.Pitch = source.pitch;
            Raylib.SetSoundPitch(voice.Sound, Math.Max(0.01f, voice.Pitch));
        }
    }

    public void PlayOnce(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Open()) return;
        if (!_oneShots.TryGetValue(clip, out var cached) || cached.Version != clip.Version)
        {
            if (_oneShots.ContainsKey(clip)) Raylib.UnloadSound(cached.Sound);
            if (Load(clip) is not { } loaded)
            {
                _oneShots.Remove(clip);
                return;
            }
            cached = (loaded, clip.Version);
            _oneShots[clip] = cached;
        }
        Raylib.SetSoundVolume(cached.Sound, Math.Clamp(source.volume * volumeScale, 0f, 1f));
        Raylib.PlaySound(cached.Sound);
        _silentFrom = Math.Max(_silentFrom, Engine.Current.GameTime + clip.length);
    }

    /// <summary>Called once a frame: closes the device once nothing has played for <see cref="IdleSeconds"/>.</summary>
    public void CloseWhenSilent()
    {
        if (!IsOpen) return;
        var now = Engine.Current.GameTime;
        if (_voices.Count > 0) _silentFrom = Math.Max(_silentFrom, now);
        if (now - _silentFrom < IdleSeconds) return;
        Close();
    }

    /// <summary>Opens the device for a sound; false when the machine has none that starts (tried once).</summary>
    private bool Open()
    {
        if (IsOpen) return true;
        if (_failed) return false;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _failed = true;
            Log.Info("Audio: no sound device could be started; the app plays silently.");
            return false;
        }
        IsOpen = true;
        _silentFrom = Engine.Current.GameTime;
        if (!_announced) Log.Info("Audio: playing through the default sound device.");
        _announced = true;
        return true;
    }

    /// <summary>A raylib sound of the clip, handed over as the WAV bytes the app writes anyway.</summary>
    private static Sound? Load(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", WavWriter.Encode(clip));
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio: the clip '{clip.name}' could not be handed to the sound device.");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSound(voice.Sound);
    }

    /// <summary>Sounds belong to the device they were made for, so they go with it.</summary>
    private void Close()
    {
        foreach (var source in _voices.Keys.ToArray()) Release(source);
        foreach (var (sound, _) in _oneShots.Values) Raylib.UnloadSound(sound);
        _oneShots.Clear();
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    public void Dispose()
    {
        if (IsOpen) Close();
    }
}

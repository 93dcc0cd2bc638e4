using Kelvora.Platform.Core;

namespace Kelvora.Platform.Audio;

/// <summary>One thing the headless output heard: a source began, ended, played a stretch, or played a clip once.</summary>
public readonly record struct HeardEvent(int Frame, string Source, string Kind, string Clip, int FirstSample, int SampleCount, float Volume);

/// <summary>
/// Plays nothing and counts everything: per source the sample frames played, and a list of what
/// happened in which frame, so tests can assert what was heard and when.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    /// <summary>A long headless run keeps only its latest events.</summary>
    public const int MaxEvents = 100_000;

    private readonly Dictionary<AudioSource, long> _played = new();
    private readonly List<HeardEvent> _events = new();

    public IReadOnlyList<HeardEvent> Events => _events;

    /// <summary>Sample frames the source has played since the output was made.</summary>
    public long SamplesPlayed(AudioSource source) => _played.GetValueOrDefault(source);

    public void Begin(AudioSource source, AudioClip clip) => Add(source, "begin", clip, 0, 0);

    public void End(AudioSource source) => Add(source, "end", source.clip, 0, 0);

    public void SetPaused(AudioSource source, bool paused) => Add(source, paused ? "pause" : "resume", source.clip, 0, 0);

    public void Advance(AudioSource source, int firstSample, int sampleCount)
    {
        _played[source] = SamplesPlayed(source) + sampleCount;
        Add(source, "play", source.clip, firstSample, sampleCount);
    }

    public void PlayOnce(AudioSource source, AudioClip clip, float volumeScale) =>
        Add(new HeardEvent(Frame, source.GameObject.Name, "once", clip.name, 0, clip.samples, source.volume * volumeScale));

    private static int Frame => Engine.IsRunning ? Engine.Current.FrameCount : 0;

    private void Add(AudioSource source, string kind, AudioClip? clip, int first, int count) =>
        Add(new HeardEvent(Frame, source.GameObject.Name, kind, clip?.name ?? "", first, count, source.volume));

    private void Add(HeardEvent e)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, MaxEvents / 2);
        _events.Add(e);
    }
}

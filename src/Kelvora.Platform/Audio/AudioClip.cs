namespace Kelvora.Platform.Audio;

/// <summary>
/// Sound held in memory: interleaved float samples (−1 to 1) with a channel count and a rate.
/// A microphone clip is created at its full length and fills as samples arrive.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip's rate is at least 1 Hz.");
        if (data.Length % channels != 0) throw new ArgumentException("The sample data does not hold whole frames.", nameof(data));
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int samples => _data.Length / channels;

    public float length => (float)samples / frequency;

    /// <summary>Rises with each change of the samples, so hosts know to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[checked(lengthSamples * channels)], channels, frequency);

    /// <summary>A clip that takes ownership of interleaved <paramref name="data"/>.</summary>
    public static AudioClip FromSamples(string name, float[] data, int channels, int frequency) =>
        new(name, data, channels, frequency);

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Writes <paramref name="values"/> from value <paramref name="offset"/> on; what runs past the end is dropped.</summary>
    public void SetData(ReadOnlySpan<float> values, int offset)
    {
        var count = Math.Min(values.Length, Math.Max(0, _data.Length - offset));
        values[..count].CopyTo(_data.AsSpan(offset, count));
        Version++;
    }

    public override string ToString() => $"{name} ({samples} samples, {channels} ch, {frequency} Hz)";
}

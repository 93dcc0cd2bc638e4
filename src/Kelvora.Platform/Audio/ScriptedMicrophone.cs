using Kelvora.Platform.Core;

namespace Kelvora.Platform.Audio;

/// <summary>
/// A recording device for machines without one (tests, demos): it delivers a given sound at
/// real-time pace under the game clock — a WAV file's samples, generated samples, or silence —
/// and can be told to stop delivering part-way, as a device that is unplugged does.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophoneBackend
{
    private readonly Func<int, int, float> _sampleAt;

    /// <param name="deviceName">The one device this machine lists.</param>
    /// <param name="sampleAt">The sample at a frame index when recording at a rate (index, rate → value).</param>
    public ScriptedMicrophone(string deviceName, Func<int, int, float> sampleAt)
    {
        DeviceName = deviceName;
        _sampleAt = sampleAt;
    }

    public string DeviceName { get; }

    /// <summary>The answer to authorization requests.</summary>
    public bool Authorized { get; set; } = true;

    /// <summary>Seconds into each recording after which the device delivers nothing more; null: never.</summary>
    public double? StopDeliveringAfter { get; set; }

    public IReadOnlyList<string> Devices => [DeviceName];

    /// <summary>Delivers a clip's sound (mixed to mono, resampled to the recording rate), then silence.</summary>
    public static ScriptedMicrophone FromClip(AudioClip source, string deviceName = "Scripted Microphone")
    {
        var mono = MixToMono(source);
        return new ScriptedMicrophone(deviceName, (i, rate) => Resample(mono, source.frequency, i, rate));
    }

    /// <summary>A steady tone: what a device hears when someone hums into it.</summary>
    public static ScriptedMicrophone Tone(float hz = 440, float amplitude = 0.5f, string deviceName = "Scripted Microphone") =>
        new(deviceName, (i, rate) => amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate));

    /// <summary>A device that delivers only zeros, as a muted or blocked input does.</summary>
    public static ScriptedMicrophone Silent(string deviceName = "Scripted Microphone") => new(deviceName, (_, _) => 0f);

    public bool QueryAuthorization() => Authorized;

    public IMicrophoneStream? Open(string device, int frequency, out string? error)
    {
        if (device != DeviceName)
        {
            error = $"no device named '{device}'";
            return null;
        }
        error = null;
        return new Stream(this, frequency, Engine.Current);
    }

    private static float[] MixToMono(AudioClip clip)
    {
        var data = clip.Data;
        var mono = new float[clip.samples];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < clip.channels; c++) sum += data[i * clip.channels + c];
            mono[i] = sum / clip.channels;
        }
        return mono;
    }

    private static float Resample(float[] mono, int sourceRate, int index, int rate)
    {
        var at = (double)index * sourceRate / rate;
        var i = (int)at;
        if (i >= mono.Length) return 0;
        var next = i + 1 < mono.Length ? mono[i + 1] : 0f;
        var t = (float)(at - i);
        return mono[i] + (next - mono[i]) * t;
    }

    /// <summary>Delivers as many samples as game time since opening allows.</summary>
    private sealed class Stream(ScriptedMicrophone device, int frequency, Engine engine) : IMicrophoneStream
    {
        private readonly long _openedAt = engine.GameTicks;
        private long _delivered;

        public int Read(Span<float> buffer)
        {
            var elapsed = engine.GameTicks - _openedAt;
            if (device.StopDeliveringAfter is { } stop) elapsed = Math.Min(elapsed, Engine.ToTicks(stop));
            var due = elapsed * frequency / Engine.TicksPerSecond;
            var n = (int)Math.Min(buffer.Length, due - _delivered);
            if (n <= 0) return 0;
            for (var k = 0; k < n; k++) buffer[k] = device._sampleAt((int)(_delivered + k), frequency);
            _delivered += n;
            return n;
        }

        public void Dispose() { }
    }
}

using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Audio;

/// <summary>
/// Records from the machine's recording devices into clips. <see cref="Start"/> gives a clip of
/// the full length at once; it fills as samples arrive, between frames, at the device's pace.
/// A recording that does not loop ends by itself when the clip is full. A device that stops
/// delivering is reported with an error line and its recording ends early
/// (<see cref="WasInterrupted"/>).
/// </summary>
public static class Microphone
{
    /// <summary>Game seconds without a sample after which a recording device counts as stalled.</summary>
    public const double StallSeconds = 0.5;

    /// <summary>An engine's recordings and authorization answer; its streams close with the engine.</summary>
    internal sealed class State : IDisposable
    {
        public readonly Dictionary<string, Recording> Recordings = new(StringComparer.Ordinal);
        public readonly float[] Buffer = new float[4096];
        public bool Pumping;
        public bool? Authorized;

        public void Dispose()
        {
            foreach (var r in Recordings.Values) r.Stream?.Dispose();
            Recordings.Clear();
            Pumping = false;
        }
    }

    private static State S => Engine.Current.Services.Get<State>();

    internal sealed class Recording
    {
        public required AudioClip Clip;
        public IMicrophoneStream? Stream;
        public bool Loop;
        public int Position;
        public double LastSampleAt;
        public bool Interrupted;
        public bool IsRecording => Stream is not null;
    }

    public static string[] devices => AudioDevices.Microphone.Devices.ToArray();

    /// <summary>The answer of the last authorization request, or false before one was made.</summary>
    public static bool HasAuthorization => S.Authorized == true;

    /// <summary>Asks whether the app may record; the operation is done once the answer is known.</summary>
    public static IOperation RequestAuthorization()
    {
        S.Authorized = AudioDevices.Microphone.QueryAuthorization();
        return PendingOperation.Done();
    }

    /// <summary>
    /// Starts recording on a device (null or empty: the first device) for <paramref name="lengthSec"/>
    /// seconds at <paramref name="frequency"/> Hz. Returns the clip that fills, or null with an error
    /// line when the device cannot record.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var device = Resolve(deviceName);
        if (device is null)
        {
            Log.Error(string.IsNullOrEmpty(deviceName)
                ? "Microphone: no recording device to start."
                : $"Microphone: there is no recording device named '{deviceName}'.");
            return null;
        }
        if (lengthSec < 1 || frequency < 1)
        {
            Log.Error($"Microphone: cannot record {lengthSec} s at {frequency} Hz.");
            return null;
        }
        End(device);
        var stream = AudioDevices.Microphone.Open(device, frequency, out var error);
        if (stream is null)
        {
            Log.Error($"Microphone: '{device}' could not be opened: {error}");
            return null;
        }
        var recording = new Recording
        {
            Clip = AudioClip.Create(device, lengthSec * frequency, 1, frequency),
            Stream = stream,
            Loop = loop,
            LastSampleAt = Engine.Current.GameTime,
        };
        S.Recordings[device] = recording;
        SchedulePump();
        return recording.Clip;
    }

    public static void End(string? deviceName)
    {
        if (Find(deviceName) is { } recording) Close(recording);
    }

    public static bool IsRecording(string? deviceName) => Find(deviceName)?.IsRecording ?? false;

    /// <summary>Where the next sample will be written in the recording's clip, in sample frames.</summary>
    public static int GetPosition(string? deviceName) => Find(deviceName)?.Position ?? 0;

    /// <summary>Whether the device's last recording ended because the device stopped delivering.</summary>
    public static bool WasInterrupted(string? deviceName) => Find(deviceName)?.Interrupted ?? false;

    private static string? Resolve(string? deviceName)
    {
        var list = AudioDevices.Microphone.Devices;
        if (string.IsNullOrEmpty(deviceName)) return list.Count > 0 ? list[0] : null;
        return list.Contains(deviceName) ? deviceName : null;
    }

    private static Recording? Find(string? deviceName)
    {
        var device = string.IsNullOrEmpty(deviceName) ? Resolve(null) : deviceName;
        return device is not null && S.Recordings.TryGetValue(device, out var r) ? r : null;
    }

    private static void Close(Recording recording)
    {
        recording.Stream?.Dispose();
        recording.Stream = null;
    }

    // Samples are read at the start of each frame, with the other between-frame arrivals: the
    // pump runs from the main-thread queue and queues itself again while anything records.
    private static void SchedulePump()
    {
        if (S.Pumping) return;
        S.Pumping = true;
        var engine = Engine.Current;
        engine.MainThread.Post(() => Pump(engine));
    }

    private static void Pump(Engine engine)
    {
        var state = engine.Services.Get<State>();
        if (!state.Pumping) return;
        var now = engine.GameTime;
        var any = false;
        foreach (var (device, r) in state.Recordings)
        {
            if (!r.IsRecording) continue;
            ReadAvailable(state.Buffer, device, r, now);
            any |= r.IsRecording;
        }
        state.Pumping = false;
        if (any) SchedulePump();
    }

    private static void ReadAvailable(float[] buffer, string device, Recording r, double now)
    {
        var clip = r.Clip;
        while (r.Stream is { } stream)
        {
            var room = Math.Min(clip.samples - r.Position, buffer.Length);
            var n = stream.Read(buffer.AsSpan(0, room));
            if (n < 0)
            {
                Interrupt(device, r, "the device is gone");
                return;
            }
            if (n == 0)
            {
                if (now - r.LastSampleAt > StallSeconds) Interrupt(device, r, $"no sound arrived for {StallSeconds} s");
                return;
            }
            r.LastSampleAt = now;
            clip.SetData(buffer.AsSpan(0, n), r.Position);
            r.Position += n;
            if (r.Position < clip.samples) continue;
            if (r.Loop) r.Position = 0;
            else Close(r); // the clip is full: the recording is over
        }
    }

    private static void Interrupt(string device, Recording r, string reason)
    {
        Log.Error($"Microphone: '{device}' stopped delivering sound after {(double)r.Position / r.Clip.frequency:0.0} s ({reason}); the recording ended early.");
        r.Interrupted = true;
        Close(r);
    }
}

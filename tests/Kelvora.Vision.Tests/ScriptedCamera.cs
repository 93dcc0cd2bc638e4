using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>
/// A camera that gives copies of one real desk frame, at the pace it is told, and runs
/// <see cref="OnRead"/> as each is read (a test's clock moving on, a failure, a signal). It ends
/// after <paramref name="framesBeforeEnd"/> frames when that is given.
/// </summary>
internal sealed class ScriptedCamera(Mat frame, double frameInterval, string description = "scripted camera", int? framesBeforeEnd = null) : ICameraSource
{
    private int _reads;

    /// <summary>A 640x480 frame of the desk with a page lying on it, noise and all.</summary>
    public static Mat DeskFrame()
    {
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        desk.Place("sea_ship", new PagePlacement(0, 0, 0.45, 20, 5));
        return desk.Render(7);
    }

    /// <summary>Runs as a frame is read, with the count of frames read so far, this one included.</summary>
    public Action<int>? OnRead { get; set; }

    public int Reads => Volatile.Read(ref _reads);

    public string Description => description;
    public bool HasEnded => framesBeforeEnd is { } end && _reads >= end;
    public int Width => frame.Width;
    public int Height => frame.Height;
    public CameraIntrinsics Intrinsics => CameraIntrinsics.FromFieldOfView(frame.Width, frame.Height, 56);
    public double FrameInterval => frameInterval;

    public bool Open(out string? error)
    {
        error = null;
        return true;
    }

    public bool TryGetFrame(out Mat taken, out double timestamp)
    {
        timestamp = 0;
        taken = null!;
        if (HasEnded) return false;
        var reads = Interlocked.Increment(ref _reads);
        OnRead?.Invoke(reads);
        taken = frame.Clone();
        return true;
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose() { }
}

/// <summary>
/// The live pump's clock in a test: it stands still while a frame is processed unless the test moves
/// it, and a wait moves it on by the time waited, or up to a wake-up the test set for that moment.
/// </summary>
internal sealed class ManualPaceClock : IPaceClock
{
    private (double At, Action Wake)? _wakeUp;

    public double Now { get; set; }

    /// <summary>Runs <paramref name="wake"/> (which sets the pump's wake-up signal) at <paramref name="at"/>, in the wait that spans it.</summary>
    public void WakeAt(double at, Action wake) => _wakeUp = (at, wake);

    public void Wait(ManualResetEventSlim wake, double seconds)
    {
        if (wake.IsSet) return;
        var end = Now + seconds;
        if (_wakeUp is { } w && w.At < end)
        {
            _wakeUp = null;
            Now = w.At;
            w.Wake();
            if (wake.IsSet) return;
        }
        Now = end;
    }
}

using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>
/// The pumps' own rules, with the processing left to a real processor on real desk frames: the live
/// pump's rounds are run one by one on a manual clock, the worker threads only where a rule is about them.
/// </summary>
public sealed class FramePumpTests : IDisposable
{
    private readonly Mat _frame = ScriptedCamera.DeskFrame();
    private readonly ManualPaceClock _clock = new();

    public void Dispose() => _frame.Dispose();

    /// <summary>A live pump on <paramref name="camera"/>, camera enabled, worker not started: the test runs its rounds.</summary>
    private LivePump Live(ScriptedCamera camera, out FrameProcessor processor)
    {
        processor = FrameProcessor.For(camera, lockstep: false);
        return new LivePump(processor, _clock) { CameraEnabled = true };
    }

    /// <summary>The clock's time at each frame read.</summary>
    private List<double> RecordReads(ScriptedCamera camera)
    {
        var times = new List<double>();
        camera.OnRead = _ => times.Add(_clock.Now);
        return times;
    }

    [Fact]
    public void A_still_view_is_read_at_the_camera_s_pace_but_passed_on_only_every_few_frames_and_when_tracking_starts()
    {
        // Faster than the pause after a round that read nothing, so a still frame paced as no frame would show.
        const double interval = 0.0078125;
        var camera = new ScriptedCamera(_frame, interval);
        using var pump = Live(camera, out var processor);
        var reads = RecordReads(camera);
        var published = new List<int>();
        for (var round = 0; round < 40; round++)
        {
            if (round == 33) processor.Tracking = true;
            pump.Round();
            if (pump.TakeFrame() is not null) published.Add(round);
        }

        var every = TrackerSettings.Default.Motion.MaxStillSkipped + 1;
        Assert.Equal([0, every, 2 * every, 33], published);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i * interval), reads);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(10.0)]
    public void After_a_slow_frame_the_pump_makes_up_one_interval_at_most_and_keeps_the_camera_s_cadence(double slowSeconds)
    {
        const double interval = 0.125;
        var camera = new ScriptedCamera(_frame, interval);
        using var pump = Live(camera, out _);
        var reads = RecordReads(camera);
        var onRead = camera.OnRead!;
        camera.OnRead = n =>
        {
            onRead(n);
            if (n == 3) _clock.Now += slowSeconds;
        };
        for (var round = 0; round < 12; round++) pump.Round();

        var end = 2 * interval + slowSeconds;
        Assert.Equal([0, interval, 2 * interval], reads.Take(3));
        // The frames missed meanwhile are not read back to back: one more at once, then the pace again.
        Assert.Equal([end, end], reads.Skip(3).Take(2));
        Assert.Equal(reads.Skip(5).Select((_, i) => end + (i + 1) * interval), reads.Skip(5));
    }

    [Fact]
    public void Tracking_started_cuts_the_wait_short_once_and_the_cadence_holds_after_it()
    {
        const double interval = 0.125;
        var camera = new ScriptedCamera(_frame, interval);
        using var pump = Live(camera, out _);
        var reads = RecordReads(camera);
        _clock.WakeAt(0.0625, pump.Wake);
        for (var round = 0; round < 5; round++) pump.Round();

        // The signal stays set once given: a pump that did not clear it would read frame after frame at once.
        Assert.Equal([0, 0.0625, 0.25, 0.375, 0.5], reads);
    }

    [Fact]
    public void With_the_camera_disabled_nothing_is_read_until_it_is_enabled_which_wakes_the_worker()
    {
        var camera = new ScriptedCamera(_frame, 0.125);
        var processor = FrameProcessor.For(camera, lockstep: false);
        using var pump = new LivePump(processor, _clock);
        var reads = RecordReads(camera);
        _clock.WakeAt(0.5, () => pump.CameraEnabled = true);
        for (var round = 0; round < 5; round++) pump.Round();

        // Disabled it looks again every 0.2 s; enabled, it reads at once.
        Assert.Equal([0.5, 0.625], reads);
    }

    [Fact]
    public void A_frame_that_fails_is_logged_once_while_it_fails_the_same_way_and_the_worker_goes_on()
    {
        var root = Directory.CreateTempSubdirectory("frame-pump-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = root });
            var camera = new ScriptedCamera(_frame, 0.125);
            // Every frame is processed, however still the view, so each good one is passed on.
            using var pump = new LivePump(FrameProcessor.For(camera, lockstep: true), _clock) { CameraEnabled = true };
            camera.OnRead = n =>
            {
                if (n <= 3) throw new InvalidOperationException("the lens cap is on");
                if (n == 5) throw new InvalidOperationException("the cable is loose");
            };
            var taken = new List<long?>();
            for (var round = 0; round < 6; round++)
            {
                pump.Round();
                taken.Add(pump.TakeFrame()?.Sequence);
            }

            Assert.Equal(["The tracker failed on a frame: the lens cap is on", "The tracker failed on a frame: the cable is loose"], host.Captured.Errors);
            Assert.Equal([null, null, null, 1L, null, 2L], taken);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void In_lockstep_each_take_gives_the_frame_read_for_the_take_before_and_a_disabled_camera_is_not_read()
    {
        var camera = new ScriptedCamera(_frame, 1 / 30.0);
        using var pump = new LockstepPump(FrameProcessor.For(camera, lockstep: true));
        pump.Start();
        pump.CameraEnabled = true;
        var taken = new List<long?>();
        for (var step = 0; step < 3; step++) taken.Add(pump.TakeFrame()?.Sequence);
        pump.CameraEnabled = false;
        for (var step = 0; step < 3; step++) taken.Add(pump.TakeFrame()?.Sequence);

        Assert.Equal([null, 1, 2, 3, null, null], taken);
        Assert.Equal(3, camera.Reads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_pump_ends_its_worker_while_it_waits_for_its_next_frame(bool lockstep)
    {
        // A frame an hour: the worker is still waiting for the next when the pump stops.
        var camera = new ScriptedCamera(_frame, 3600);
        var processor = FrameProcessor.For(camera, lockstep);
        var clock = new WaitingClock();
        FramePump pump = lockstep ? new LockstepPump(processor) : new LivePump(processor, clock);
        pump.Start();
        pump.CameraEnabled = true;
        pump.TakeFrame();
        if (lockstep)
        {
            // The frame asked for is taken and no other is asked for: the worker waits for a request.
            pump.CameraEnabled = false;
            Assert.NotNull(pump.TakeFrame());
        }
        else Assert.True(clock.Waiting.Wait(TimeSpan.FromSeconds(30)), "the worker never waited for its next frame");

        pump.Dispose();
        Assert.False(pump.IsRunning, "the worker did not end");
        Assert.Equal(1, camera.Reads);
    }

    /// <summary>The machine's clock, telling when the pump's worker waits for its next frame.</summary>
    private sealed class WaitingClock : IPaceClock
    {
        private readonly WallClock _wall = new();

        public ManualResetEventSlim Waiting { get; } = new();

        public double Now => _wall.Now;

        public void Wait(ManualResetEventSlim wake, double seconds)
        {
            if (seconds > 1) Waiting.Set();
            _wall.Wait(wake, seconds);
        }
    }
}

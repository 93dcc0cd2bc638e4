/*
 * Checks when routines and repeating calls run, by stepping a TestHost a known number of frames
 * and comparing what a RoutineProbe recorded. The probe's routines either log the frame of each
 * step in Trace or add to ticks. StartRoutine runs a routine up to its first yield inside the
 * call, so the expected counts include that step. Stopping, destroying the owner, long frames and
 * unknown operation names are covered as well.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Tests;

public sealed class RoutineProbe : Component
{
    /// <summary>
    /// Shared by the routine, LateUpdate and the test's Draw callback, so the entries show the
    /// order of phases within a frame and not just the frame numbers.
    /// </summary>
    public readonly List<string> Trace = new();
    public int ticks;

    public IEnumerator<Wait> Sequence()
    {
        Trace.Add($"begin f{Time.frameCount}");
        yield return Wait.NextFrame;
        Trace.Add($"next f{Time.frameCount}");
        yield return Wait.ForSeconds(0.1f);
        Trace.Add($"seconds f{Time.frameCount}");
        yield return Wait.EndOfFrame;
        Trace.Add($"end f{Time.frameCount}");
    }

    public IEnumerator<Wait> WaitThenTick(float seconds)
    {
        // Nothing is counted before the wait ends, so ticks stays 0 for exactly as long as the
        // wait lasts.
        yield return Wait.ForSeconds(seconds);
        ticks++;
    }

    public IEnumerator<Wait> Forever()
    {
        while (true)
        {
            ticks++;
            yield return Wait.NextFrame;
        }
    }

    protected internal override void LateUpdate() => Trace.Add($"late f{Time.frameCount}");

    public void Tick() => ticks++;
}

public class RoutineTests
{
    [Fact]
    public void Waits_resume_at_their_frames_and_phases()
    {
        using var t = new TestHost(frameTime: 0.025f);
        var probe = new GameObject("R").AddComponent<RoutineProbe>();
        t.Host.Draw = () => probe.Trace.Add("draw");
        t.Host.Step();
        probe.StartRoutine(probe.Sequence()); // first step runs inside the call
        // The routine was started between two steps, so its first entry follows the draw of frame
        // 1 and still reads that frame's number.
        Assert.Equal(["late f1", "draw", "begin f1"], probe.Trace);
        probe.Trace.Clear();
        // The wait of 0.1 s starts at f2 and spans four frames of 0.025 s.
        t.Host.StepFrames(6);
        // next at f2 (before late), 0.1 s later is f6, end of frame after its draw.
        Assert.Equal(
            ["next f2", "late f2", "draw", "late f3", "draw", "late f4", "draw", "late f5", "draw", "seconds f6", "late f6", "draw", "end f6", "late f7", "draw"],
            probe.Trace);
    }

    [Fact]
    public void Stopping_routines_ends_them_and_destroy_ends_the_rest()
    {
        using var t = new TestHost();
        var o = new GameObject("R");
        var probe = o.AddComponent<RoutineProbe>();
        var a = probe.StartRoutine(probe.Forever());
        probe.StartRoutine(probe.Forever());
        t.Host.Step();
        // Two ticks from the starting calls and two from the frame stepped.
        Assert.Equal(4, probe.ticks);
        probe.StopRoutine(a);
        t.Host.Step();
        Assert.Equal(5, probe.ticks);
        // Forever has no end of its own, so IsDone can only come from the stop.
        Assert.True(a.IsDone);
        probe.StopAllRoutines();
        t.Host.StepFrames(3);
        Assert.Equal(5, probe.ticks);
        var b = probe.StartRoutine(probe.Forever());
        o.Destroy();
        t.Host.StepFrames(2);
        Assert.True(b.IsDone);
        // Counted over the whole engine, so a routine left behind by either way of stopping would
        // show here too.
        Assert.Equal(0, t.Engine.RunningRoutineCount);
    }

    [Fact]
    public void Repeating_calls_fire_after_delay_then_every_period()
    {
        using var t = new TestHost(frameTime: 0.5f);
        var probe = new GameObject("R").AddComponent<RoutineProbe>();
        probe.InvokeRepeating(nameof(RoutineProbe.Tick), 1f, 2f);
        var fired = new List<double>();
        // Twelve frames reach 6 s; the next call would be due at 7 s.
        for (var i = 0; i < 12; i++)
        {
            var before = probe.ticks;
            t.Host.Step();
            if (probe.ticks > before) fired.Add(t.Engine.GameTime);
        }
        Assert.Equal([1.0, 3.0, 5.0], fired);
        probe.CancelInvoke(nameof(RoutineProbe.Tick));
        // Runs on to 10 s, past the calls that would have been due at 7 and 9 s.
        t.Host.StepFrames(8);
        Assert.Equal(3, probe.ticks);
    }

    [Fact]
    public void Repeats_a_long_frame_passes_over_are_dropped_with_one_call_and_the_cadence_kept()
    {
        using var t = new TestHost(frameTime: 0.5f);
        var probe = new GameObject("R").AddComponent<RoutineProbe>();
        probe.InvokeRepeating(nameof(RoutineProbe.Tick), 0.5f, 0.5f);
        var fired = new List<(double, int)>();
        // Steps one frame of the given length and records the game time after it with the number
        // of calls made in it.
        void Frame(float frameTime)
        {
            t.Host.FrameTime = frameTime;
            var before = probe.ticks;
            t.Host.Step();
            fired.Add((t.Engine.GameTime, probe.ticks - before));
        }
        Frame(0.5f);
        Frame(2f); // due at 1.0, 1.5, 2.0 and 2.5: one call, the next at 3.0
        Frame(0.25f);
        Frame(0.25f);
        Frame(0.25f);
        // The entry of 0 at 2.75 shows that the long frame did not shift the schedule: the next
        // call comes at 3.0, not half a second of frames later than some new start.
        Assert.Equal([(0.5, 1), (2.5, 1), (2.75, 0), (3.0, 1), (3.25, 0)], fired);
    }

    /// <summary>
    /// Frame times such as 1/30 have no exact float value, so adding them up can land just under or
    /// over the wanted seconds. The wait must still end on the whole frame: 0.3 s at 0.1 s a frame
    /// is 3 frames, neither 2 nor 4.
    /// </summary>
    [Theory]
    [InlineData(1f / 30, 1f, 30)]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 3, 1f, 3)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.02f, 0.1f, 5)]
    public void Waits_end_after_exactly_the_frames_their_seconds_span(float frameTime, float seconds, int frames)
    {
        using var t = new TestHost(frameTime);
        var probe = new GameObject("R").AddComponent<RoutineProbe>();
        t.Host.Step();
        probe.StartRoutine(probe.WaitThenTick(seconds));
        // Stops one frame short, where the wait must still be running.
        t.Host.StepFrames(frames - 1);
        Assert.Equal(0, probe.ticks);
        t.Host.Step();
        Assert.Equal(1, probe.ticks);

        var start = t.Engine.FrameCount;
        // StepSeconds has to count frames the same way as a wait does, or tests mixing the two
        // would drift apart by a frame.
        t.Host.StepSeconds(seconds);
        Assert.Equal(frames, t.Engine.FrameCount - start);
    }

    [Fact]
    public void Repeating_call_by_a_missing_name_is_an_error_line()
    {
        using var t = new TestHost();
        var probe = new GameObject("R").AddComponent<RoutineProbe>();
        // A wrong name does not throw here; it has to show up as a logged error within the next
        // frames.
        probe.InvokeRepeating("NoSuchOperation", 0, 1);
        t.Host.StepFrames(3);
        Assert.Contains(t.Log.Errors, e => e.Contains("NoSuchOperation"));
    }
}

using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Routines;

/// <summary>A running resumable routine, owned by a component; done when it finishes or is stopped.</summary>
public sealed class Routine : PendingOperation
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current { get; set; }

    internal int WaitFrame { get; set; }

    internal long ResumeAt { get; set; }

    internal bool Running { get; set; }

    internal bool Disposed { get; set; }
}

/// <summary>Resumes routines at the frame phases their waits name.</summary>
internal sealed class RoutineScheduler
{
    // Tolerance for comparing game times built from sums of float frame times.
    private readonly Engine _engine;
    private readonly List<Routine> _waiting = new();
    private readonly List<Routine> _buffer = new();

    public RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _waiting.Count;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Error($"Routine couldn't be started on '{owner.GameObject.Name}': the object is inactive.");
            routine.Complete();
            return routine;
        }
        _waiting.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine) => Finish(routine);

    public void StopAll(Component owner)
    {
        foreach (var r in _waiting)
            if (r.Owner == owner) Finish(r);
    }

    /// <summary>Frame step 5: resume what waits for the next frame, for seconds or for an operation.</summary>
    public void ResumeFrameWaits() => Resume(endOfFrame: false);

    /// <summary>Frame step 7: resume what waits for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Routines started while resuming wait for the next pass, so take a snapshot first.
        _buffer.AddRange(_waiting);
        foreach (var r in _buffer)
        {
            if (r.IsDone || !IsReady(r, endOfFrame)) continue;
            Advance(r);
        }
        _buffer.Clear();
        _waiting.RemoveAll(IsFinished);
    }

    private static readonly Predicate<Routine> IsFinished = r => r.IsDone;

    private bool IsReady(Routine r, bool endOfFrame)
    {
        var wait = r.Current;
        if (endOfFrame) return wait.Kind == WaitKind.EndOfFrame;
        return wait.Kind switch
        {
            WaitKind.NextFrame => _engine.FrameCount > r.WaitFrame,
            WaitKind.Seconds => _engine.GameTicks >= r.ResumeAt,
            WaitKind.Until => r.Current.Operation is null || r.Current.Operation.IsDone,
            _ => false,
        };
    }

    private void Advance(Routine r)
    {
        bool more;
        r.Running = true;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Lifecycle.Report(r.Owner, "routine", e);
            more = false;
        }
        r.Running = false;
        if (!more || r.IsDone)
        {
            Finish(r);
            return;
        }
        var wait = r.Steps.Current;
        r.Current = wait;
        r.WaitFrame = _engine.FrameCount;
        if (wait.Kind == WaitKind.Seconds) r.ResumeAt = _engine.GameTicks + Engine.ToTicks(wait.Seconds);
    }

    private static void Finish(Routine r)
    {
        r.Complete();
        // A routine stopping itself is disposed once its current step has returned.
        if (r.Disposed || r.Running) return;
        r.Disposed = true;
        try { r.Steps.Dispose(); }
        catch (Exception e) { Lifecycle.Report(r.Owner, "routine", e); }
    }
}

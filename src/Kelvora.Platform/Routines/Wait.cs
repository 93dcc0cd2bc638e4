namespace Kelvora.Platform.Routines;

public enum WaitKind
{
    /// <summary>Resume in the next frame, after its every-frame calls.</summary>
    NextFrame,
    /// <summary>Resume in this frame, after it has been drawn.</summary>
    EndOfFrame,
    /// <summary>Resume in the first frame whose game time has reached the target.</summary>
    Seconds,
    /// <summary>Resume in the first frame in which the operation reports done.</summary>
    Until,
}

/// <summary>What a routine waits for before its next step. A value type: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, IOperation? operation)
    {
        Kind = kind;
        Seconds = seconds;
        Operation = operation;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public IOperation? Operation { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Waits until <paramref name="operation"/> is done; a routine is an operation too.</summary>
    public static Wait Until(IOperation operation) => new(WaitKind.Until, 0, operation);
}

/// <summary>Work that completes later: a load, a transfer, a routine.</summary>
public interface IOperation
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }
}

/// <summary>
/// The base of every operation the engine and the system hand out: not done until its work
/// completes it (on the main thread, its results set first), its progress rising from 0 to 1 as the
/// work reports it. Each kind adds its results.
/// </summary>
public class PendingOperation : IOperation
{
    private float _progress;

    protected PendingOperation() { }

    /// <summary>An operation that is done already: an answer known at once.</summary>
    public static PendingOperation Done()
    {
        var done = new PendingOperation();
        done.Complete();
        return done;
    }

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1, never falling; 1 once complete.</summary>
    public virtual float Progress => Volatile.Read(ref _progress);

    /// <summary>Raises the progress to <paramref name="fraction"/>, below 1 until the work completes; callable from any thread.</summary>
    protected internal void Report(float fraction)
    {
        var value = Math.Min(fraction, 0.99f);
        float seen;
        do
        {
            seen = Volatile.Read(ref _progress);
            if (value <= seen) return;
        } while (Interlocked.CompareExchange(ref _progress, value, seen) != seen);
    }

    /// <summary>The work is done: the progress is 1, then <see cref="OnCompleted"/> runs.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        Volatile.Write(ref _progress, 1);
        IsDone = true;
        OnCompleted();
    }

    /// <summary>The work ended without finishing (a load that failed part way): done, with the progress where it stood.</summary>
    protected internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        OnCompleted();
    }

    /// <summary>Runs once, as the operation becomes done.</summary>
    protected virtual void OnCompleted() { }
}

namespace Kelvora.Platform;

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

/// <summary>An operation completed by whoever holds it.</summary>
public class PendingOperation : IOperation
{
    public bool IsDone { get; private set; }

    public float Progress { get; set; }

    public void Complete()
    {
        Progress = 1;
        IsDone = true;
    }
}

namespace Kelvora.Platform;

/// <summary>
/// The one place that puts static settings back to their start values. The system's static
/// settings live for a whole run of the app; a test host starts each test from a fresh run.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
            if (!Resets.Contains(reset)) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Physics.Reset();
        PointerDispatch.Reset();
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}

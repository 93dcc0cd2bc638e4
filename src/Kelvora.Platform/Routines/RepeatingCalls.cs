using System.Reflection;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Routines;

/// <summary>
/// Timed calls of a component's parameterless operation by name. A call is due at its start time
/// plus the delay, then every period. A frame makes at most one call per entry; repeats missed by a
/// long frame are dropped rather than fired in a burst, keeping the cadence of the period.
/// </summary>
internal sealed class RepeatingCalls
{
    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _buffer = new();

    private sealed class Entry
    {
        public required Component Owner;
        public required string Operation;
        public required MethodInfo Method;
        public long DueAt;
        public long Period;
        public bool Cancelled;
    }

    public RepeatingCalls(Engine engine) => _engine = engine;

    public void Add(Component owner, string operation, float delay, float period)
    {
        var method = owner.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{operation} couldn't be called.");
            return;
        }
        _entries.Add(new Entry { Owner = owner, Operation = operation, Method = method, DueAt = _engine.GameTicks + Engine.ToTicks(delay),
            Period = period > 0 ? Math.Max(1, Engine.ToTicks(period)) : 0 });
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (operation is null || e.Operation == operation)) e.Cancelled = true;
    }

    public bool IsScheduled(Component owner, string operation) =>
        _entries.Exists(e => !e.Cancelled && e.Owner == owner && e.Operation == operation);

    /// <summary>Frame step 5, after routines.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0) return;
        var now = _engine.GameTicks;
        _buffer.AddRange(_entries);
        foreach (var e in _buffer)
        {
            if (e.Cancelled || now < e.DueAt) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Period > 0)
            {
                // Repeats a long frame passed over are dropped: the next call is the first one still ahead.
                e.DueAt += e.Period;
                if (e.DueAt <= now) e.DueAt += ((now - e.DueAt) / e.Period + 1) * e.Period;
            }
            else
            {
                e.Cancelled = true;
            }
            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                Lifecycle.Report(e.Owner, e.Operation, ex.InnerException ?? ex);
            }
        }
        _buffer.Clear();
        _entries.RemoveAll(IsCancelled);
    }

    private static readonly Predicate<Entry> IsCancelled = e => e.Cancelled;
}

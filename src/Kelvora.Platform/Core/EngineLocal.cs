namespace Kelvora.Platform;

/// <summary>
/// A value each engine holds for itself: made on first use in an engine and gone with it, so two
/// hosts in one process never see each other's value. Behind the static names components call
/// (<c>Physics.Raycast</c>, an <c>instance</c> singleton), it is reached through <see cref="Engine.Current"/>.
/// A value the engine made itself is disposed with the engine; one set from outside belongs to whoever set it.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly int _slot = Engine.NewLocalSlot();
    private readonly Func<Engine, object> _makeCell;

    public EngineLocal(Func<Engine, T> initial) => _makeCell = engine => new Cell(initial(engine)) { Made = true };

    /// <summary>A value that starts as <c>default</c> in every engine.</summary>
    public EngineLocal() : this(_ => default!) { }

    /// <summary>The value in the current engine.</summary>
    public T Value
    {
        get => In(Engine.Current).Value;
        set
        {
            var cell = In(Engine.Current);
            cell.Value = value;
            cell.Made = false;
        }
    }

    /// <summary>The value in the current engine, or <paramref name="fallback"/> when no engine is running.</summary>
    public T ValueOr(T fallback) => Engine.Running is { } engine ? In(engine).Value : fallback;

    public T For(Engine engine) => In(engine).Value;

    // One delegate made once: the frame loop reads these values every frame and allocates nothing.
    private Cell In(Engine engine) => (Cell)engine.Local(_slot, _makeCell);

    /// <summary>A holder, so that setting a value type in an engine never allocates after the first use.</summary>
    private sealed class Cell(T value) : IDisposable
    {
        public T Value = value;
        public bool Made;

        public void Dispose()
        {
            if (Made) (Value as IDisposable)?.Dispose();
        }
    }
}

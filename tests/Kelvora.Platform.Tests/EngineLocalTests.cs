/*
 * Checks that an EngineLocal value belongs to the current engine, by ending one test host and
 * starting another.
 */
namespace Kelvora.Platform.Tests;

public class EngineLocalTests
{
    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Made builds its value through a factory on first use and disposes it with the engine; Lent
    /// has no factory, so it starts as null and leaves disposal to whoever assigned the value.
    /// </summary>
    private static readonly EngineLocal<Resource> Made = new(_ => new Resource());
    private static readonly EngineLocal<Resource?> Lent = new();

    [Fact]
    public void Each_engine_has_its_own_value_and_disposes_what_it_made_but_not_what_it_was_lent()
    {
        var lent = new Resource();
        Resource first;
        using (new TestHost())
        {
            first = Made.Value;
            Lent.Value = lent;
            Assert.Same(first, Made.Value);
        }
        Assert.True(first.Disposed);
        Assert.False(lent.Disposed);

        using var second = new TestHost();
        Assert.NotSame(first, Made.Value);
        Assert.Null(Lent.Value);
    }
}

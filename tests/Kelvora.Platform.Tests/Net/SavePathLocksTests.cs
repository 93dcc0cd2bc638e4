/*
 * Checks that SavePathLocks makes takers of one path wait their turn while other paths stay free,
 * and that Count returns to zero once nobody is left. A lock is taken by awaiting TakeAsync and
 * given back by disposing the result.
 */
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Tests.Net;

public class SavePathLocksTests
{
    [Fact]
    public async Task A_path_is_held_by_one_transfer_at_a_time_and_forgotten_once_none_holds_or_waits_for_it()
    {
        var locks = new SavePathLocks();
        var first = await locks.TakeAsync("/data/Castle", CancellationToken.None);
        var other = await locks.TakeAsync("/data/Corvel_Video.mp4", CancellationToken.None);
        // Kept as a task, not awaited: first still holds the path, so an await here would never
        // return.
        var second = locks.TakeAsync("/data/Castle", CancellationToken.None);
        Assert.False(second.IsCompleted);

        first.Dispose();
        (await second).Dispose();
        Assert.Equal(1, locks.Count);
        other.Dispose();
        Assert.Equal(0, locks.Count);
    }

    [Fact]
    public async Task A_wait_given_up_leaves_the_path_to_its_holder_alone()
    {
        var locks = new SavePathLocks();
        var held = await locks.TakeAsync("/data/Castle", CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        var waiting = locks.TakeAsync("/data/Castle", giveUp.Token);
        await giveUp.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // The cancelled wait must not take the holder's entry with it.
        Assert.Equal(1, locks.Count);

        held.Dispose();
        Assert.Equal(0, locks.Count);
        (await locks.TakeAsync("/data/Castle", CancellationToken.None)).Dispose();
    }
}

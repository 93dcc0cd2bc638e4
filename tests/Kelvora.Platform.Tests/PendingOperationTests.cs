/*
 * Checks how a PendingOperation reports progress and how it ends, through a nested Work class that
 * opens the base's Report, Complete and Stop to the tests. Whichever ending comes first settles
 * the result.
 */
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Tests;

public class PendingOperationTests
{
    private sealed class Work : PendingOperation
    {
        public int Completions { get; private set; }

        public void Reached(float fraction) => Report(fraction);

        public void Finished() => Complete();

        public void GaveUp() => Stop();

        /// <summary>
        /// Counts the hook's runs, so a second ending would show up as 2.
        /// </summary>
        protected override void OnCompleted() => Completions++;
    }

    [Fact]
    public void Progress_rises_and_stays_below_one_until_the_work_completes_which_happens_once()
    {
        var work = new Work();
        work.Reached(0.5f);
        work.Reached(0.2f);
        Assert.Equal(0.5f, work.Progress);
        // Anything reported is held to 0.99 at the top, which keeps 1 for finished work.
        work.Reached(1.5f);
        Assert.Equal((false, 0.99f), (work.IsDone, work.Progress));

        work.Finished();
        work.Finished();
        work.GaveUp();
        Assert.Equal((true, 1f, 1), (work.IsDone, work.Progress, work.Completions));
    }

    [Fact]
    public void Work_that_ends_without_finishing_is_done_where_its_progress_stood()
    {
        var work = new Work();
        work.Reached(0.9f);
        work.GaveUp();
        // Finishing after giving up changes nothing: progress stays at 0.9, and the single
        // completion came from GaveUp.
        work.Finished();
        Assert.Equal((true, 0.9f, 1), (work.IsDone, work.Progress, work.Completions));
        Assert.Equal((true, 1f), (PendingOperation.Done().IsDone, PendingOperation.Done().Progress));
    }
}

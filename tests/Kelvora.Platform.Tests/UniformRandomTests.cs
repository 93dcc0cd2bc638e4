/*
 * Checks that UniformRandom repeats its draws from a seed and keeps them within the given bounds.
 */
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Tests;

public class UniformRandomTests
{
    [Fact]
    public void A_seed_repeats_the_sequence_and_draws_stay_in_their_ranges()
    {
        using var t = new TestHost();
        UniformRandom.Seed(7);
        // ToArray draws at once; a lazy sequence would draw only when compared, after the second
        // Seed.
        var first = Enumerable.Range(0, 20).Select(_ => UniformRandom.Range(0.2f, 0.4f)).ToArray();
        UniformRandom.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => UniformRandom.Range(0.2f, 0.4f)));
        Assert.All(first, v => Assert.InRange(v, 0.2f, 0.4f));

        // The integer upper bound is left out: 0 to 4 yields 0 through 3.
        var ints = Enumerable.Range(0, 400).Select(_ => UniformRandom.Range(0, 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], ints.Order());
        Assert.Equal(3, UniformRandom.Range(3, 3));
        Assert.Equal(0.5f, UniformRandom.Range(0.5f, 0.5f));
    }
}

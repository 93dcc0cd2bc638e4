namespace Kelvora.Vision.Tests;

/// <summary>The descriptor index against a brute-force scan of the same descriptors.</summary>
public class HammingIndexTests
{
    /// <summary>Counts every descriptor as a distinct point, as targets of one feature each would.</summary>
    private readonly struct AllDistinct : HammingIndex.IDistinctness
    {
        public bool AreDistinct(int a, int b) => a != b;
    }

    private static ulong[] Random256(Random random) => [(ulong)random.NextInt64(), (ulong)random.NextInt64(), (ulong)random.NextInt64(), (ulong)random.NextInt64()];

    /// <summary>Flips <paramref name="bits"/> distinct random bits of a copy of <paramref name="d"/>, as a camera's view of the same point differs.</summary>
    private static ulong[] Flipped(ulong[] d, int bits, Random random)
    {
        var copy = (ulong[])d.Clone();
        foreach (var bit in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(bits)) copy[bit / 64] ^= 1UL << (bit % 64);
        return copy;
    }

    /// <summary>
    /// A query whose match differs in k of 256 bits agrees with it on all of a table's 13 key bits with
    /// probability (1 - k/256)^13, and in at least one of 12 tables with 1 - (1 - that)^12: 0.99 for 10
    /// bits, 0.97 for 20, 0.86 for 35.
    /// </summary>
    [Theory]
    [InlineData(2000, 10, 0.97)]
    [InlineData(20000, 20, 0.93)]
    [InlineData(20000, 35, 0.8)]
    public void Finds_the_nearest_descriptor_a_scan_finds_and_reports_true_distances(int indexed, int flippedBits, double leastShare)
    {
        var random = new Random(indexed + flippedBits);
        var descriptors = Enumerable.Range(0, indexed).Select(_ => Random256(random)).ToArray();
        var bytes = new byte[indexed * 32];
        Buffer.BlockCopy(descriptors.SelectMany(d => d).ToArray(), 0, bytes, 0, bytes.Length);
        var settings = TrackerSettings.Default.Recognition;
        var index = new HammingIndex(bytes, settings.IndexTables, settings.IndexKeyBits);
        Assert.Equal(indexed, index.Count);

        const int queries = 500;
        var agreed = 0;
        for (var q = 0; q < queries; q++)
        {
            // A query near one indexed descriptor, as a frame's view of a trained point.
            var target = random.Next(indexed);
            var query = Flipped(descriptors[target], flippedBits, random);
            var distances = descriptors.Select(d => HammingIndex.Distance(query, d)).ToArray();
            var nearest = Array.IndexOf(distances, distances.Min());
            var (best, bestDistance, secondDistance) = index.Search(query, new AllDistinct());
            if (best < 0) continue;
            // What the index reports is exact for what it returns, and never nearer than the scan's best.
            Assert.Equal(distances[best], bestDistance);
            Assert.True(bestDistance >= distances[nearest]);
            var second = distances.Where((_, i) => i != best).Min();
            Assert.True(secondDistance == int.MaxValue || secondDistance >= second);
            if (best == nearest) agreed++;
        }
        Assert.True(agreed >= leastShare * queries, $"the index found the scan's nearest descriptor for {agreed} of {queries} queries");
    }
}

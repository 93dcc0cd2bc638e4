using System.Collections.Immutable;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelvora.Vision;

/// <summary>
/// Nearest-neighbour search over 256-bit binary descriptors. Candidates come from hash tables keyed on
/// a few fixed random bits each (a close descriptor agrees on all of them in at least one table with
/// high probability), and each candidate's exact distance is counted with the processor's popcount.
/// The cost per query grows with the bucket sizes, not with the whole set, so adding targets costs
/// far less than a brute-force scan. (The packaged OpenCV runtime is built without popcount: its
/// brute-force matcher was six times slower than this loop.)
/// </summary>
internal sealed class HammingIndex
{
    private readonly int _keyBits;
    private readonly int[][] _keyBitPositions;
    private readonly ulong[] _descriptors;
    private readonly int[][] _bucketStart;
    private readonly int[][] _bucketItems;

    /// <param name="descriptors">32 bytes per descriptor, one after another.</param>
    /// <param name="tables">How many hash tables.</param>
    /// <param name="keyBits">How many descriptor bits each table is keyed on.</param>
    public HammingIndex(byte[] descriptors, int tables, int keyBits)
    {
        _keyBits = keyBits;
        _keyBitPositions = MakeKeyBits(tables, keyBits);
        _bucketStart = new int[tables][];
        _bucketItems = new int[tables][];
        _descriptors = MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray();
        Count = _descriptors.Length / 4;
        // The tables are independent: a book of many pages has hundreds of thousands of descriptors,
        // and its tables are built side by side.
        Parallel.For(0, tables, t =>
        {
            var keys = new int[Count];
            var start = new int[(1 << keyBits) + 1];
            for (var i = 0; i < Count; i++)
            {
                keys[i] = Key(_descriptors.AsSpan(i * 4, 4), t);
                start[keys[i] + 1]++;
            }
            for (var k = 0; k < 1 << keyBits; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var items = new int[Count];
            for (var i = 0; i < Count; i++) items[fill[keys[i]]++] = i;
            _bucketStart[t] = start;
            _bucketItems[t] = items;
        });
    }

    public int Count { get; }

    /// <summary>Tells whether two indexed descriptors stand for different physical points.</summary>
    public interface IDistinctness
    {
        bool AreDistinct(int a, int b);
    }

    /// <summary>
    /// The closest indexed descriptor to <paramref name="query"/>, and the closest that
    /// <paramref name="distinctness"/> says is not the same physical point as the best one.
    /// </summary>
    public (int Best, int BestDistance, int SecondDistance) Search<T>(ReadOnlySpan<ulong> query, in T distinctness) where T : struct, IDistinctness
    {
        int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        for (var t = 0; t < _bucketStart.Length; t++)
        {
            var key = Key(query, t);
            var start = _bucketStart[t];
            var items = _bucketItems[t];
            for (var j = start[key]; j < start[key + 1]; j++)
            {
                var i = items[j];
                if (i == best) continue;
                var d = Distance(query, _descriptors.AsSpan(i * 4, 4));
                if (d < bestDistance)
                {
                    if (best >= 0 && distinctness.AreDistinct(best, i)) secondDistance = bestDistance;
                    best = i;
                    bestDistance = d;
                }
                else if (d < secondDistance && distinctness.AreDistinct(best, i)) secondDistance = d;
            }
        }
        return (best, bestDistance, secondDistance);
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) +
        BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    private int Key(ReadOnlySpan<ulong> d, int table)
    {
        var bits = _keyBitPositions[table];
        var key = 0;
        for (var b = 0; b < _keyBits; b++)
        {
            var p = bits[b];
            key = (key << 1) | (int)((d[p >> 6] >> (p & 63)) & 1);
        }
        return key;
    }

    private static int[][] MakeKeyBits(int count, int keyBits)
    {
        // A fixed seed: the same bits for every index, so built indexes behave the same on every run.
        var random = new Random(20261223);
        var tables = new int[count][];
        for (var t = 0; t < count; t++)
            tables[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
        return tables;
    }
}

using System.Numerics;

namespace Kelvora.Vision;

/// <summary>
/// A tree of binary words for 256-bit descriptors (a vocabulary tree, Nistér and Stewénius 2006, in
/// the binary form of Gálvez-López and Tardós 2012): each node splits the descriptors under it into
/// up to <see cref="Branching"/> clusters by k-majority (k-means with Hamming distance, each centre
/// the bitwise majority of its members), <see cref="Depth"/> levels deep. A descriptor's word is the
/// leaf reached by stepping each level to the nearest child, so quantising costs
/// Branching × Depth distances whatever the number of words.
/// </summary>
internal sealed class BinaryVocabulary
{
    private const int Iterations = 8;

    /// <summary>Node centres, 4 words each; node 0 is the root (its centre unused).</summary>
    private readonly ulong[] _centres;
    private readonly int[] _firstChild;
    private readonly byte[] _childCount;
    /// <summary>The word of each leaf node, -1 for inner nodes.</summary>
    private readonly int[] _wordOf;

    /// <summary>A tree from its nodes in breadth-first order (<see cref="Check"/> first for one read from outside).</summary>
    public BinaryVocabulary(int branching, int depth, ulong[] centres, byte[] childCount)
    {
        Branching = branching;
        Depth = depth;
        _centres = centres;
        _childCount = childCount;
        _firstChild = new int[childCount.Length];
        _wordOf = new int[childCount.Length];
        var next = 1;
        var words = 0;
        for (var n = 0; n < childCount.Length; n++)
        {
            _firstChild[n] = next;
            next += childCount[n];
            _wordOf[n] = childCount[n] == 0 ? words++ : -1;
        }
        Words = words;
    }

    public int Branching { get; }

    public int Depth { get; }

    public int Nodes => _childCount.Length;

    public int Words { get; }

    public ReadOnlySpan<ulong> Centres => _centres;

    public ReadOnlySpan<byte> ChildCount => _childCount;

    /// <summary>The word of one descriptor (4 words of 64 bits).</summary>
    public int WordOf(ReadOnlySpan<ulong> descriptor)
    {
        var node = 0;
        while (_childCount[node] > 0)
        {
            var first = _firstChild[node];
            var best = first;
            var bestDistance = int.MaxValue;
            for (var c = first; c < first + _childCount[node]; c++)
            {
                var d = Distance(descriptor, _centres.AsSpan(c * 4, 4));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            node = best;
        }
        return _wordOf[node];
    }

    /// <summary>Bytes the tree holds in memory.</summary>
    public long MemoryBytes => _centres.Length * 8L + Nodes * 9L;

    /// <summary>
    /// The words nearest a descriptor, nearest first as far as the tree can tell (best-bin-first,
    /// Muja and Lowe 2012): down to the nearest leaf, then on from the closest branch passed on the
    /// way. One search serves many descriptors in turn, on one thread.
    /// </summary>
    public sealed class LeafSearch(BinaryVocabulary tree)
    {
        private readonly PriorityQueue<int, int> _pending = new();

        public void Start()
        {
            _pending.Clear();
            _pending.Enqueue(0, 0);
        }

        /// <summary>The next nearest word, or -1 when every word has been given.</summary>
        public int Next(ReadOnlySpan<ulong> descriptor)
        {
            if (!_pending.TryDequeue(out var node, out _)) return -1;
            while (tree._childCount[node] > 0)
            {
                var first = tree._firstChild[node];
                var best = -1;
                var bestDistance = int.MaxValue;
                for (var c = first; c < first + tree._childCount[node]; c++)
                {
                    var d = Distance(descriptor, tree._centres.AsSpan(c * 4, 4));
                    if (d < bestDistance)
                    {
                        if (best >= 0) _pending.Enqueue(best, bestDistance);
                        bestDistance = d;
                        best = c;
                    }
                    else _pending.Enqueue(c, d);
                }
                node = best;
            }
            return tree._wordOf[node];
        }
    }

    /// <summary>
    /// Checks a tree read from outside, given as each node's child count in breadth-first order: every
    /// node but the root is one node's child, no node has more than <paramref name="branching"/>
    /// children, and no path is deeper than <paramref name="depth"/>. Null when it holds, else the fault.
    /// </summary>
    public static string? Check(int branching, int depth, byte[] childCount)
    {
        var nodes = childCount.Length;
        if (nodes == 0) return "the vocabulary is empty";
        var level = new int[nodes];
        var next = 1;
        for (var n = 0; n < nodes; n++)
        {
            if (childCount[n] > branching || (childCount[n] > 0 && next + childCount[n] > nodes)) return "the vocabulary's tree is malformed";
            // Breadth first, a node's children come after every node before it: a child at or before its parent would loop.
            if (childCount[n] > 0 && next <= n) return "the vocabulary's tree is malformed";
            for (var c = next; c < next + childCount[n]; c++)
            {
                level[c] = level[n] + 1;
                if (level[c] > depth) return "the vocabulary's tree is deeper than it says";
            }
            next += childCount[n];
        }
        return next == nodes ? null : "the vocabulary's tree is malformed";
    }

    /// <summary>
    /// Trains a tree on <paramref name="descriptors"/> (4 words each). The result depends only on the
    /// descriptors and the seed, not on how the work is spread over the cores.
    /// </summary>
    public static BinaryVocabulary Train(ulong[] descriptors, int branching, int depth, int seed)
    {
        var count = descriptors.Length / 4;
        var root = new TrainingNode(new ulong[4]);
        Split(root, descriptors, Enumerable.Range(0, count).ToArray(), branching, depth, seed, 1);

        // Flatten breadth first, so each node's children are consecutive and follow the nodes before them.
        var order = new List<TrainingNode> { root };
        for (var i = 0; i < order.Count; i++) order.AddRange(order[i].Children);
        var centres = new ulong[order.Count * 4];
        var childCount = new byte[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            order[i].Centre.CopyTo(centres, i * 4);
            childCount[i] = (byte)order[i].Children.Count;
        }
        return new BinaryVocabulary(branching, depth, centres, childCount);
    }

    private sealed class TrainingNode(ulong[] centre)
    {
        public ulong[] Centre { get; } = centre;

        public List<TrainingNode> Children { get; } = new();
    }

    private static void Split(TrainingNode node, ulong[] all, int[] members, int branching, int depthLeft, int seed, int level)
    {
        if (depthLeft == 0 || members.Length <= 1) return;
        var centres = members.Length <= branching
            ? members.Select(m => all.AsSpan(m * 4, 4).ToArray()).ToList()
            : Cluster(all, members, branching, new Random(seed));
        var groups = Assign(all, members, centres);
        for (var c = 0; c < centres.Count; c++)
        {
            if (groups[c].Count == 0) continue;
            node.Children.Add(new TrainingNode(centres[c]));
        }
        var kept = groups.Where(g => g.Count > 0).ToArray();
        // The upper levels hold most of the work: their subtrees are split side by side.
        void SplitChild(int c) => Split(node.Children[c], all, kept[c].ToArray(), branching, depthLeft - 1, unchecked(seed * 31 + c + 1), level + 1);
        if (level <= 2) Parallel.For(0, kept.Length, SplitChild);
        else for (var c = 0; c < kept.Length; c++) SplitChild(c);
    }

    /// <summary>k-majority: seeds spread out as k-means++ picks them, then majority centres until the assignment settles.</summary>
    private static List<ulong[]> Cluster(ulong[] all, int[] members, int k, Random random)
    {
        var centres = new List<ulong[]> { all.AsSpan(members[random.Next(members.Length)] * 4, 4).ToArray() };
        var nearest = new double[members.Length];
        Array.Fill(nearest, double.MaxValue);
        while (centres.Count < k)
        {
            var last = centres[^1];
            var total = 0.0;
            for (var i = 0; i < members.Length; i++)
            {
                var d = Distance(all.AsSpan(members[i] * 4, 4), last);
                nearest[i] = Math.Min(nearest[i], (double)d * d);
                total += nearest[i];
            }
            if (total == 0) break;
            var pick = random.NextDouble() * total;
            var chosen = members.Length - 1;
            for (var i = 0; i < members.Length; i++)
            {
                pick -= nearest[i];
                if (pick <= 0)
                {
                    chosen = i;
                    break;
                }
            }
            centres.Add(all.AsSpan(members[chosen] * 4, 4).ToArray());
        }

        var assignment = new int[members.Length];
        Array.Fill(assignment, -1);
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            var changed = false;
            for (var i = 0; i < members.Length; i++)
            {
                var c = Nearest(all.AsSpan(members[i] * 4, 4), centres);
                if (c == assignment[i]) continue;
                assignment[i] = c;
                changed = true;
            }
            if (!changed) break;
            var counts = new int[centres.Count * 256];
            var sizes = new int[centres.Count];
            for (var i = 0; i < members.Length; i++)
            {
                var c = assignment[i];
                sizes[c]++;
                var d = all.AsSpan(members[i] * 4, 4);
                for (var w = 0; w < 4; w++)
                    for (var bits = d[w]; bits != 0; bits &= bits - 1)
                        counts[c * 256 + w * 64 + BitOperations.TrailingZeroCount(bits)]++;
            }
            for (var c = 0; c < centres.Count; c++)
            {
                if (sizes[c] == 0) continue;
                var centre = new ulong[4];
                for (var b = 0; b < 256; b++)
                    if (2 * counts[c * 256 + b] > sizes[c]) centre[b >> 6] |= 1UL << (b & 63);
                centres[c] = centre;
            }
        }
        return centres;
    }

    private static List<int>[] Assign(ulong[] all, int[] members, List<ulong[]> centres)
    {
        var groups = centres.Select(_ => new List<int>()).ToArray();
        foreach (var m in members) groups[Nearest(all.AsSpan(m * 4, 4), centres)].Add(m);
        return groups;
    }

    private static int Nearest(ReadOnlySpan<ulong> d, List<ulong[]> centres)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var c = 0; c < centres.Count; c++)
        {
            var distance = Distance(d, centres[c]);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = c;
            }
        }
        return best;
    }

    private static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) => HammingIndex.Distance(a, b);
}

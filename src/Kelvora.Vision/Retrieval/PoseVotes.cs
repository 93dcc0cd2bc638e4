namespace Kelvora.Vision;

/// <summary>
/// Votes counted by pose bin, for one frame's ranking at a time: an open-addressing table kept from
/// frame to frame and emptied slot by slot, so a frame's 200,000-odd votes allocate nothing.
/// </summary>
internal sealed class PoseVotes
{
    private const int SlotBits = 19;
    private const int Slots = 1 << SlotBits;
    /// <summary>Beyond this share of slots filled, further bins are not counted (a frame's votes fill a third).</summary>
    private const int MaxUsed = Slots * 3 / 4;

    // Keys are stored plus one, so 0 marks an empty slot.
    private readonly long[] _keys = new long[Slots];
    private readonly int[] _counts = new int[Slots];
    private readonly List<int> _used = new();

    /// <summary>Adds a vote to the bin <paramref name="key"/> (not negative) and gives its count.</summary>
    public int Add(long key)
    {
        var stored = key + 1;
        var slot = (int)((ulong)(stored * unchecked((long)0x9E3779B97F4A7C15)) >> (64 - SlotBits));
        while (_keys[slot] != 0 && _keys[slot] != stored) slot = (slot + 1) & (Slots - 1);
        if (_keys[slot] == 0)
        {
            if (_used.Count >= MaxUsed) return 0;
            _keys[slot] = stored;
            _used.Add(slot);
        }
        return ++_counts[slot];
    }

    public void Clear()
    {
        foreach (var slot in _used)
        {
            _keys[slot] = 0;
            _counts[slot] = 0;
        }
        _used.Clear();
    }
}

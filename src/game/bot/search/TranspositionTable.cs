using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// What the search has learnt about positions it met, by their <see cref="ZobristKeys"/> key: the depth searched,
/// the score and whether it is exact or a bound, and the best move found. One entry per slot; a slot keeps the
/// deeper result of the current search, and anything from an earlier one gives way.
/// </summary>
public sealed class TranspositionTable
{
    /// <summary>How a stored score relates to the true one.</summary>
    public enum Bound : byte { None = 0, Exact = 1, Lower = 2, Upper = 3 }

    private struct Entry
    {
        public ulong Key;
        public short Score;
        public ushort Move; // from << 8 | to; 0 for none (a move from cell 0 to cell 0 does not exist)
        public sbyte Depth;
        public Bound Bound;
        public byte Generation;
    }

    private readonly Entry[] entries;
    private readonly int mask;
    private byte generation;

    /// <param name="sizeBits">The table holds 2 to this power entries, 16 bytes each; scores fit in 16 bits.</param>
    public TranspositionTable(int sizeBits = 20)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeBits, 4);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sizeBits, 26);
        entries = new Entry[1 << sizeBits];
        mask = entries.Length - 1;
    }

    /// <summary>A new search begins: what earlier ones stored stays readable but gives way to anything new.</summary>
    public void NextSearch() => generation++;

    /// <summary>Forgets everything.</summary>
    public void Clear() => Array.Clear(entries);

    /// <summary>The stored result for the key, if there is one.</summary>
    public bool TryGet(ulong key, out int depth, out int score, out Bound bound, out Move? move)
    {
        ref var e = ref entries[(int)key & mask];
        if (e.Key != key || e.Bound == Bound.None)
        {
            depth = 0;
            score = 0;
            bound = Bound.None;
            move = null;
            return false;
        }
        depth = e.Depth;
        score = e.Score;
        bound = e.Bound;
        move = e.Move == 0 ? null : new Move(e.Move >> 8, e.Move & 0xFF);
        return true;
    }

    /// <summary>Stores a result, unless the slot holds a deeper one of this search for another position.</summary>
    public void Store(ulong key, int depth, int score, Bound bound, Move? move)
    {
        ref var e = ref entries[(int)key & mask];
        if (e.Key != key && e.Generation == generation && e.Depth > depth) return;
        // A shallower result for the same position keeps the best move it had when this one has none.
        ushort packed = move is { } m ? (ushort)(m.From << 8 | m.To) : e.Key == key ? e.Move : (ushort)0;
        e.Key = key;
        e.Score = (short)Math.Clamp(score, short.MinValue, short.MaxValue);
        e.Move = packed;
        e.Depth = (sbyte)Math.Clamp(depth, sbyte.MinValue, sbyte.MaxValue);
        e.Bound = bound;
        e.Generation = generation;
    }
}

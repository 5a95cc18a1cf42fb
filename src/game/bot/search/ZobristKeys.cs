using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// Fixed 64-bit keys for hashing positions: one per cell and piece (side, kind and whether the pawn is open to en
/// passant), and one for Black to move. A position's key is the exclusive or of the keys of what stands on its
/// cells, so a move changes it by the few cells it touches. Whether a piece has moved changes nothing in this game's
/// rules and is left out.
/// </summary>
public static class ZobristKeys
{
    // Side (2) × kind (8) × open to en passant (2).
    private const int PieceStates = 32;

    private static readonly ulong[] cellKeys = MakeCellKeys();

    /// <summary>Toggled in when Black is to move.</summary>
    public static readonly ulong BlackToMove = SplitMix(0x5EED_B1ACUL);

    /// <summary>The key of what stands on a cell; 0 for an empty cell.</summary>
    public static ulong Of(int cell, Occupant occupant)
        => occupant.IsEmpty ? 0UL : cellKeys[cell * PieceStates + StateOf(occupant)];

    /// <summary>The key of the whole position with the side to move.</summary>
    public static ulong Of(Position position, Side toMove)
    {
        ulong key = toMove == Side.Black ? BlackToMove : 0UL;
        var cells = position.Cells;
        for (int i = 0; i < cells.Length; i++) key ^= Of(i, cells[i]);
        return key;
    }

    private static int StateOf(Occupant occupant)
        => ((occupant.Side == Side.White ? 0 : 1) * 8 + (int)occupant.Kind) * 2 + (occupant.JustDoubleMoved ? 1 : 0);

    // The keys come from a fixed seed, so every run and every machine hashes alike.
    private static ulong[] MakeCellKeys()
    {
        var keys = new ulong[CellIndex.Count * PieceStates];
        ulong state = 0x9E37_79B9_7F4A_7C15UL;
        for (int i = 0; i < keys.Length; i++) keys[i] = SplitMix(state += 0x9E37_79B9_7F4A_7C15UL);
        return keys;
    }

    private static ulong SplitMix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}

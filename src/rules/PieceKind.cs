namespace Pawnstorm.Rules;

/// <summary>The kind of a piece. The values are the game's piece-type values; kinds 6 and 7 reach no cell.</summary>
public enum PieceKind : byte
{
    Pawn = 0,
    Queen = 1,
    Bishop = 2,
    Knight = 3,
    Rook = 4,
    King = 5,
}

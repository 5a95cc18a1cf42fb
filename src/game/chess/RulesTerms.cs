using Pawnstorm.Rules;

namespace Pawnstorm.Game.Chess;

/// <summary>The game's colours and piece types in the rules library's terms; the values are the same.</summary>
public static class RulesTerms
{
    public static Side ToSide(this Piece.PieceColor color) => (Side)color;

    public static Piece.PieceColor ToColor(this Side side) => (Piece.PieceColor)side;

    public static PieceKind ToKind(this Piece.PieceType type) => (PieceKind)type;

    public static Piece.PieceType ToType(this PieceKind kind) => (Piece.PieceType)kind;
}

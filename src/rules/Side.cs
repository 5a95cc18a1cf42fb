namespace Pawnstorm.Rules;

/// <summary>The side a piece plays for, and the side to move. The values are the game's colour values.</summary>
public enum Side : byte
{
    None = 0,
    White = 1,
    Black = 2,
}

/// <summary>
/// The other side, and where each side's pawns start, go and promote: White's start on row 6 and move toward row 0.
/// </summary>
public static class SideExtensions
{
    /// <summary>The other side: Black for White, White for anything else (as the turn passes).</summary>
    public static Side Opponent(this Side side) => side == Side.White ? Side.Black : Side.White;

    /// <summary>The row step of a pawn: −1 for White, +1 for any other side.</summary>
    public static int PawnForward(this Side side) => side == Side.White ? -1 : 1;

    /// <summary>The row from which a pawn may step two rows: 6 for White, 1 for Black, none (−1) otherwise.</summary>
    public static int PawnFirstRow(this Side side) => side switch
    {
        Side.White => 6,
        Side.Black => 1,
        _ => -1,
    };

    /// <summary>The row on which a pawn promotes: 0 for White, 7 for Black, none (−1) otherwise.</summary>
    public static int PromotionRow(this Side side) => side switch
    {
        Side.White => 0,
        Side.Black => 7,
        _ => -1,
    };
}

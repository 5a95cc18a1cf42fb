using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// What a piece is worth on each cell, for the game's own rules, as the middle game and the end game see it. Each
/// table is drawn from its side's seat: the first line is the far row (where its pawns promote), the last its own
/// back row. For White that is the board's own order, row 0 first; Black reads it upside down.
/// </summary>
/// <remarks>
/// A pawn takes only what stands straight ahead of it, so no piece can stand in its way for long: advanced pawns
/// are worth much more than in tournament chess, and more still with no enemy pawn ahead on their column (see
/// <see cref="Evaluation"/>). A king never captures and is never captured; it is lost only to mate, which needs its
/// free cells covered, so it keeps to its back row while queens and rooks are about, and walks to the middle once
/// they are gone, where it is the one piece a pawn cannot take out of its way. There is no castling.
/// </remarks>
public static class PieceSquareTables
{
    private static readonly short[] pawnMiddle =
    {
          0,   0,   0,   0,   0,   0,   0,   0,
         70,  75,  80,  85,  85,  80,  75,  70,
         35,  40,  45,  50,  50,  45,  40,  35,
         15,  20,  25,  35,  35,  25,  20,  15,
          5,  10,  15,  25,  25,  15,  10,   5,
          0,   5,   5,  10,  10,   5,   5,   0,
          0,   0,   0,  -5,  -5,   0,   0,   0,
          0,   0,   0,   0,   0,   0,   0,   0,
    };

    private static readonly short[] pawnEnd =
    {
          0,   0,   0,   0,   0,   0,   0,   0,
        110, 110, 110, 110, 110, 110, 110, 110,
         60,  60,  60,  60,  60,  60,  60,  60,
         30,  30,  30,  30,  30,  30,  30,  30,
         15,  15,  15,  15,  15,  15,  15,  15,
          5,   5,   5,   5,   5,   5,   5,   5,
          0,   0,   0,   0,   0,   0,   0,   0,
          0,   0,   0,   0,   0,   0,   0,   0,
    };

    private static readonly short[] knight =
    {
        -50, -40, -30, -30, -30, -30, -40, -50,
        -40, -20,   0,   5,   5,   0, -20, -40,
        -30,   5,  10,  15,  15,  10,   5, -30,
        -30,   0,  15,  20,  20,  15,   0, -30,
        -30,   5,  15,  20,  20,  15,   5, -30,
        -30,   0,  10,  15,  15,  10,   0, -30,
        -40, -20,   0,   0,   0,   0, -20, -40,
        -50, -40, -30, -30, -30, -30, -40, -50,
    };

    private static readonly short[] bishop =
    {
        -20, -10, -10, -10, -10, -10, -10, -20,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10,   0,   5,  10,  10,   5,   0, -10,
        -10,   5,   5,  10,  10,   5,   5, -10,
        -10,   0,  10,  10,  10,  10,   0, -10,
        -10,  10,  10,  10,  10,  10,  10, -10,
        -10,   5,   0,   0,   0,   0,   5, -10,
        -20, -10, -10, -10, -10, -10, -10, -20,
    };

    private static readonly short[] rook =
    {
          0,   0,   0,   0,   0,   0,   0,   0,
          5,  10,  10,  10,  10,  10,  10,   5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
         -5,   0,   0,   0,   0,   0,   0,  -5,
          0,   0,   0,   5,   5,   0,   0,   0,
    };

    private static readonly short[] queen =
    {
        -20, -10, -10,  -5,  -5, -10, -10, -20,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10,   0,   5,   5,   5,   5,   0, -10,
         -5,   0,   5,   5,   5,   5,   0,  -5,
         -5,   0,   5,   5,   5,   5,   0,  -5,
        -10,   0,   5,   5,   5,   5,   0, -10,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -20, -10, -10,  -5,  -5, -10, -10, -20,
    };

    private static readonly short[] kingMiddle =
    {
        -30, -40, -40, -50, -50, -40, -40, -30,
        -30, -40, -40, -50, -50, -40, -40, -30,
        -30, -40, -40, -50, -50, -40, -40, -30,
        -30, -40, -40, -50, -50, -40, -40, -30,
        -20, -30, -30, -40, -40, -30, -30, -20,
        -10, -20, -20, -20, -20, -20, -20, -10,
         10,  10,   0,   0,   0,   0,  10,  10,
         10,  20,  10,   0,   0,  10,  20,  10,
    };

    private static readonly short[] kingEnd =
    {
        -50, -30, -30, -30, -30, -30, -30, -50,
        -30, -10,   0,   0,   0,   0, -10, -30,
        -30,   0,  20,  30,  30,  20,   0, -30,
        -30,   0,  30,  40,  40,  30,   0, -30,
        -30,   0,  30,  40,  40,  30,   0, -30,
        -30,   0,  20,  30,  30,  20,   0, -30,
        -30, -20, -10,   0,   0, -10, -20, -30,
        -50, -40, -30, -20, -20, -30, -40, -50,
    };

    // Indexed by PieceKind: pawn, queen, bishop, knight, rook, king.
    private static readonly short[][] middle = { pawnMiddle, queen, bishop, knight, rook, kingMiddle };
    private static readonly short[][] end = { pawnEnd, queen, bishop, knight, rook, kingEnd };

    /// <summary>The middle-game bonus of a piece of the kind and side on the cell.</summary>
    public static int Middle(PieceKind kind, Side side, int cell) => middle[(int)kind][SeatIndex(side, cell)];

    /// <summary>The end-game bonus of a piece of the kind and side on the cell.</summary>
    public static int End(PieceKind kind, Side side, int cell) => end[(int)kind][SeatIndex(side, cell)];

    // White reads the tables in the board's order; Black from the other end, columns unchanged.
    private static int SeatIndex(Side side, int cell)
        => side == Side.White ? cell : CellIndex.Of(CellIndex.X(cell), 7 - CellIndex.Y(cell));
}

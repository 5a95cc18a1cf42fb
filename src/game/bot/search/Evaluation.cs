using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// The strong search's view of a quiet position, in hundredths of a pawn: material, the piece-square tables, and
/// pawns with no enemy pawn ahead on their column, each blended between the middle game and the end game by how
/// many pieces other than pawns are left.
/// </summary>
/// <remarks>
/// In this game a pawn's column ahead of it is its only line: it moves and captures there, a piece standing there
/// is taken, and enemy pawns beside it cannot stop it (a pawn takes sideways only en passant). So a pawn is stopped
/// only by an enemy pawn ahead on the same column, by being taken from the side, or by a king in its way.
/// </remarks>
public static class Evaluation
{
    // Indexed by PieceKind: pawn, queen, bishop, knight, rook, king (the king's worth is never at stake).
    private static ReadOnlySpan<short> MiddleValues => new short[] { 100, 950, 330, 320, 500, 0 };
    private static ReadOnlySpan<short> EndValues => new short[] { 120, 950, 320, 300, 520, 0 };

    // How much each kind counts toward the middle game; 24 with every piece on the board.
    private static ReadOnlySpan<byte> PhaseWeights => new byte[] { 0, 4, 1, 1, 2, 0 };
    private const int FullPhase = 24;

    // By rows advanced from the own back row; a pawn with no enemy pawn ahead on its column.
    private static ReadOnlySpan<short> FreePawnMiddle => new short[] { 0, 0, 5, 10, 20, 35, 60, 0 };
    private static ReadOnlySpan<short> FreePawnEnd => new short[] { 0, 5, 15, 30, 55, 90, 140, 0 };

    /// <summary>A bonus for the side to move.</summary>
    public const int Tempo = 10;

    /// <summary>The worth of a piece kind in the middle game, for ordering captures.</summary>
    public static int Value(PieceKind kind) => (uint)kind <= (uint)PieceKind.King ? MiddleValues[(int)kind] : 0;

    /// <summary>The score of the position for <paramref name="side"/>: positive when it stands better.</summary>
    public static int Evaluate(Position position, Side side)
    {
        int white = EvaluateForWhite(position);
        return (side == Side.White ? white : -white) + Tempo;
    }

    /// <summary>The score of the position for White, without the side to move's bonus.</summary>
    public static int EvaluateForWhite(Position position)
    {
        var cells = position.Cells;
        // The nearest enemy pawn ahead, per column: White's pawns go toward row 0, Black's toward row 7.
        Span<int> blackPawnTop = stackalloc int[8];
        Span<int> whitePawnBottom = stackalloc int[8];
        blackPawnTop.Fill(8);
        whitePawnBottom.Fill(-1);
        int middle = 0, end = 0, phase = 0;
        for (int cell = 0; cell < cells.Length; cell++)
        {
            var piece = cells[cell];
            if (piece.IsEmpty || piece.Kind > PieceKind.King) continue;
            int sign = piece.Side == Side.White ? 1 : -1;
            var kind = piece.Kind;
            middle += sign * (MiddleValues[(int)kind] + PieceSquareTables.Middle(kind, piece.Side, cell));
            end += sign * (EndValues[(int)kind] + PieceSquareTables.End(kind, piece.Side, cell));
            phase += PhaseWeights[(int)kind];
            if (kind != PieceKind.Pawn) continue;
            int x = CellIndex.X(cell), y = CellIndex.Y(cell);
            if (piece.Side == Side.White) whitePawnBottom[x] = Math.Max(whitePawnBottom[x], y);
            else blackPawnTop[x] = Math.Min(blackPawnTop[x], y);
        }

        for (int cell = 0; cell < cells.Length; cell++)
        {
            var piece = cells[cell];
            if (piece.IsEmpty || piece.Kind != PieceKind.Pawn) continue;
            int x = CellIndex.X(cell), y = CellIndex.Y(cell);
            bool white = piece.Side == Side.White;
            bool free = white ? blackPawnTop[x] > y : whitePawnBottom[x] < y;
            if (!free) continue;
            int advanced = white ? 7 - y : y;
            int bonusMiddle = FreePawnMiddle[advanced], bonusEnd = FreePawnEnd[advanced];
            // An enemy king on the next cell holds the pawn: it can be neither taken nor passed.
            int next = y + piece.Side.PawnForward();
            if ((uint)next < 8 && cells[CellIndex.Of(x, next)].Is(piece.Side.Opponent(), PieceKind.King))
            {
                bonusMiddle /= 2;
                bonusEnd /= 2;
            }
            middle += white ? bonusMiddle : -bonusMiddle;
            end += white ? bonusEnd : -bonusEnd;
        }

        phase = Math.Min(phase, FullPhase);
        return (middle * phase + end * (FullPhase - phase)) / FullPhase;
    }
}

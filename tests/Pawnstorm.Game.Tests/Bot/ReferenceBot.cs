/*
 * Serves as the yardstick for the bot tests: a depth-limited minimax with alpha-beta cut-offs,
 * working directly on the live board. FindBestMove tries each root move through Simulate, Minimax
 * and Undo, and Minimax recurses in the same way down to Evaluate. The moves in progress sit on
 * one shared stack, so each Simulate needs its Undo in reverse order before the board can be read
 * as the real position again.
 */
using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>
/// A plain statement of the bot's search, kept apart from the game's bot: every check question goes through
/// <see cref="Board.IsCheck"/> (regenerating lists) and is asked anew for each piece, each node gets a fresh
/// move list, and the cut-down runs on each piece's own roads. It must choose what the bot chooses, with the
/// same random draws.
/// </summary>
public sealed class ReferenceBot
{
    private readonly Board board;
    private readonly RandomSource random;
    private readonly PieceColor botColor;
    private readonly Stack<(Piece piece, Cell from, Cell to, Piece? captured, bool hasMoved)> stack = new();

    public ReferenceBot(Board board, RandomSource random, PieceColor botColor)
    {
        this.board = board;
        this.random = random;
        this.botColor = botColor;
    }

    /// <summary>The score of each root move, as searched, before any random addition.</summary>
    public List<float> RootScores { get; } = new();

    /// <summary>
    /// Returns nulls when there is no legal move. The searchDepth must be at least 1, because depth
    /// counts down and only exactly 0 evaluates.
    /// </summary>
    public (Piece? piece, Cell? target) FindBestMove(int searchDepth)
    {
        RootScores.Clear();
        var moves = LegalMoves(botColor);
        float bestScore = float.NegativeInfinity;
        (Piece?, Cell?) best = (null, null);
        foreach (var (piece, target) in moves)
        {
            Simulate(piece, target);
            float score = Minimax(searchDepth - 1, float.NegativeInfinity, float.PositiveInfinity, false);
            Undo();
            RootScores.Add(score);
            // Only near-ties draw a number, so the number of draws depends on earlier results.
            // After 20 a second 20 may become 20.03 and take the lead; a third 20 then differs by
            // 0.03, draws nothing and loses. The first move faces negative infinity and never
            // draws.
            if (Math.Abs(score - bestScore) < 0.01f) score += random.NextSingle(-0.05f, 0.05f);
            if (score > bestScore)
            {
                bestScore = score;
                best = (piece, target);
            }
        }
        return best;
    }

    /// <summary>
    /// Scores are from botColor's side. The minimizing side is fixed as White, so callers pass
    /// BLACK as botColor.
    /// </summary>
    private float Minimax(int depth, float alpha, float beta, bool isMaximizing)
    {
        // Depth is tested before moves are looked for, so a mate standing at a leaf is scored as
        // plain material.
        if (depth == 0) return Evaluate();
        var side = isMaximizing ? botColor : PieceColor.WHITE;
        var moves = LegalMoves(side);
        if (moves.Count == 0)
        {
            // No moves while in check is mate against the side to move; without check it is worth
            // 0. Distance is not counted, so a quick mate scores the same as a slow one.
            if (board.IsCheck(side)) return isMaximizing ? -9999f : 9999f;
            return 0f;
        }
        float best = isMaximizing ? float.NegativeInfinity : float.PositiveInfinity;
        foreach (var (piece, target) in moves)
        {
            Simulate(piece, target);
            float value = Minimax(depth - 1, alpha, beta, !isMaximizing);
            Undo();
            if (isMaximizing) { best = Math.Max(best, value); alpha = Math.Max(alpha, value); }
            else { best = Math.Min(best, value); beta = Math.Min(beta, value); }
            // If Black already has 30 elsewhere and White finds a reply worth -60, beta <= alpha
            // holds and the remaining replies cannot change Black's choice.
            if (beta <= alpha) break;
        }
        return best;
    }

    /// <summary>
    /// Moves come out in the order of cells, then roads, then cells within a road. That order
    /// decides which of several tied moves is met first and how RootScores lines up with the bot.
    /// </summary>
    private List<(Piece, Cell)> LegalMoves(PieceColor color)
    {
        var moves = new List<(Piece, Cell)>(64);
        foreach (var cell in board.cells)
        {
            var piece = cell.piece;
            if (piece is null || piece.pieceColor != color) continue;
            piece.FindRoads();
            // Moves are filtered only when the side is already in check; otherwise a move that
            // exposes its own king stays in the list.
            if (board.IsCheck(color))
            {
                // Runs backwards so that removing an emptied road does not shift the ones still to
                // be visited.
                for (int i = piece.availableRoads.Count - 1; i >= 0; i--)
                {
                    var cells = piece.availableRoads[i].cells;
                    cells.RemoveAll(c => !board.DoesMoveResolveCheck(piece, c));
                    if (cells.Count == 0) piece.availableRoads.RemoveAt(i);
                }
            }
            foreach (var road in piece.availableRoads)
                foreach (var target in road.cells)
                    if (piece.CanMoveToTargetCell(target)) moves.Add((piece, target));
        }
        return moves;
    }

    /// <summary>
    /// Changes only cell links and hasMoved. A captured piece keeps its own myCell, which is why
    /// Undo need not restore it, and a pawn taken en passant would stay on the board.
    /// </summary>
    private void Simulate(Piece piece, Cell target)
    {
        stack.Push((piece, piece.myCell, target, target.piece, piece.hasMoved));
        // The old cell has to be emptied before myCell is redirected, or it would still point to
        // the piece.
        piece.myCell.piece = null;
        piece.myCell = target;
        target.piece = piece;
        piece.hasMoved = true;
    }

    private void Undo()
    {
        var (piece, from, to, captured, hasMoved) = stack.Pop();
        to.piece = captured;
        from.piece = piece;
        piece.myCell = from;
        piece.hasMoved = hasMoved;
    }

    /// <summary>
    /// Adds botColor's material and subtracts the other side's; with both kings present, their 900s
    /// cancel out.
    /// </summary>
    private float Evaluate()
    {
        float score = 0f;
        foreach (var cell in board.cells)
        {
            if (cell.piece is not { } p) continue;
            float value = p.pieceType switch
            {
                PieceType.PAWN => 10f, PieceType.QUEEN => 90f, PieceType.BISHOP => 30f,
                PieceType.KNIGHT => 30f, PieceType.ROOK => 50f, PieceType.KING => 900f, _ => 0f,
            };
            score += p.pieceColor == botColor ? value : -value;
        }
        return score;
    }
}

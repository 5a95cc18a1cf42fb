using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Rules;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// Walks the tree of permitted moves to a number of plies and counts each ply's leaves (<see cref="PlyCounts"/>):
/// on the plain statement of the rules, on a position of the rules library, and on the real board.
/// </summary>
public static class MoveCounter
{
    private static readonly int[] PromotionChoices = { PlainRules.Queen, PlainRules.Bishop, PlainRules.Knight, PlainRules.Rook };
    private static readonly int[] NoChoice = { -1 };

    /// <summary>The counts of plies 1 to <paramref name="plies"/> on the plain statement of the rules.</summary>
    public static PlyCounts[] OnPlainRules(PlainRules model, Piece.PieceColor toMove, int plies)
    {
        var totals = new Tally[plies];
        WalkPlain(model, (int)toMove, 0, totals);
        return totals.Select(t => t.ToCounts()).ToArray();
    }

    private static void WalkPlain(PlainRules model, int colour, int ply, Tally[] totals)
    {
        foreach (var (from, to) in model.PermittedMoves(colour))
        {
            bool enPassant = model.TypeAt(from) == PlainRules.Pawn && from % 8 != to % 8;
            bool capture = model.Squares[to] != 0 || enPassant;
            bool promotes = model.Promotes(from, to);
            foreach (int choice in promotes ? PromotionChoices : new[] { -1 })
            {
                var squares = (int[])model.Squares.Clone();
                var doubled = (bool[])model.DoubleStepped.Clone();
                model.Apply(from, to, choice);
                bool check = model.InCheck(3 - colour);
                totals[ply].Add(capture, enPassant, promotes, check, check && model.PermittedMoves(3 - colour).Count == 0);
                if (ply + 1 < totals.Length) WalkPlain(model, 3 - colour, ply + 1, totals);
                model.Squares = squares;
                model.DoubleStepped = doubled;
            }
        }
    }

    /// <summary>
    /// The counts of plies 1 to <paramref name="plies"/> on a position of the rules library: its permitted moves,
    /// check and mate, each move made with <see cref="Position.Make"/> and taken back with <see cref="Position.Unmake"/>.
    /// The position is left as it was.
    /// </summary>
    public static PlyCounts[] OnRules(Position position, Side toMove, int plies)
    {
        var totals = new Tally[plies];
        var buffers = Enumerable.Range(0, plies).Select(_ => new Move[Position.MaxMovesPerSide]).ToArray();
        WalkRules(position, toMove, 0, totals, buffers);
        return totals.Select(t => t.ToCounts()).ToArray();
    }

    private static void WalkRules(Position position, Side side, int ply, Tally[] totals, Move[][] buffers)
    {
        var moves = buffers[ply];
        int count = position.PermittedMoves(side, moves);
        var other = side.Opponent();
        for (int i = 0; i < count; i++)
        {
            var move = moves[i];
            bool promotes = Position.Promotes(position[move.From], move.To);
            foreach (int choice in promotes ? PromotionChoices : NoChoice)
            {
                var undo = position.Make(move, choice < 0 ? PieceKind.Queen : (PieceKind)choice);
                bool check = position.IsCheck(other);
                totals[ply].Add(undo.IsCapture, undo.PassedCell >= 0, promotes, check, check && position.IsCheckMate(other));
                if (ply + 1 < totals.Length) WalkRules(position, other, ply + 1, totals, buffers);
                position.Unmake(undo);
            }
        }
    }

    /// <summary>
    /// The counts of plies 1 to <paramref name="plies"/> on the board of the game: the bot's list of permitted
    /// moves and the board's check and mate answers, with each move carried out on the cells the way a finished
    /// move leaves them (the passed pawn gone after en passant, the promoted type set) and taken back after.
    /// </summary>
    public static PlyCounts[] OnBoard(ChessGame game, Piece.PieceColor toMove, int plies)
    {
        var totals = new Tally[plies];
        var buffers = Enumerable.Range(0, plies).Select(_ => new List<BotController.BotMove>()).ToArray();
        WalkBoard(game, toMove, 0, totals, buffers);
        return totals.Select(t => t.ToCounts()).ToArray();
    }

    private static void WalkBoard(ChessGame game, PieceColor color, int ply, Tally[] totals, List<BotController.BotMove>[] buffers)
    {
        var board = game.Board;
        var moves = buffers[ply];
        game.Bot.GetAllLegalMoves(color, moves);
        var other = color == PieceColor.WHITE ? PieceColor.BLACK : PieceColor.WHITE;
        // The buffer of this ply is reused below it only at deeper plies, so it is safe to walk by index.
        for (int i = 0; i < moves.Count; i++)
        {
            var (piece, target) = (moves[i].piece!, moves[i].target!);
            bool promotes = piece.pieceType == PieceType.PAWN && target.y == (color == PieceColor.WHITE ? 0 : 7);
            bool enPassant = piece.pieceType == PieceType.PAWN && target.x != piece.myCell.x;
            bool capture = target.piece is not null || enPassant;
            foreach (int choice in promotes ? PromotionChoices : new[] { -1 })
            {
                var undo = Make(board, piece, target, choice);
                bool check = board.IsCheck(other);
                totals[ply].Add(capture, enPassant, promotes, check, check && board.IsCheckMate(other));
                if (ply + 1 < totals.Length) WalkBoard(game, other, ply + 1, totals, buffers);
                Unmake(undo);
            }
        }
    }

    private readonly record struct Undo(Piece Piece, Cell From, Cell To, Piece? Captured, Cell? PassedCell, Piece? Passed, bool Doubled, PieceType Type);

    private static Undo Make(Board board, Piece piece, Cell target, int promoteTo)
    {
        var from = piece.myCell;
        var undo = new Undo(piece, from, target, target.piece, null, null, piece.justDoubleMoved, piece.pieceType);
        if (piece.pieceType == PieceType.PAWN)
        {
            piece.justDoubleMoved = Math.Abs(target.y - from.y) == 2;
            if (target.x != from.x && target.piece is null)
            {
                var passedCell = board.GetCell(target.x, from.y);
                undo = undo with { PassedCell = passedCell, Passed = passedCell.piece };
                passedCell.piece = null;
            }
        }
        from.piece = null;
        target.piece = piece;
        piece.myCell = target;
        if (promoteTo >= 0) piece.pieceType = (PieceType)promoteTo;
        return undo;
    }

    private static void Unmake(Undo undo)
    {
        undo.Piece.pieceType = undo.Type;
        undo.Piece.justDoubleMoved = undo.Doubled;
        undo.Piece.myCell = undo.From;
        undo.From.piece = undo.Piece;
        undo.To.piece = undo.Captured;
        if (undo.PassedCell is not null) undo.PassedCell.piece = undo.Passed;
    }

    private struct Tally
    {
        private long nodes, captures, enPassants, promotions, checks, mates;

        public void Add(bool capture, bool enPassant, bool promotion, bool check, bool mate)
        {
            nodes++;
            if (capture) captures++;
            if (enPassant) enPassants++;
            if (promotion) promotions++;
            if (check) checks++;
            if (mate) mates++;
        }

        public readonly PlyCounts ToCounts() => new(nodes, captures, enPassants, promotions, checks, mates);
    }
}

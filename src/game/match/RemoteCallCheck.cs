using Pawnstorm.Game.Chess;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Match;

/// <summary>
/// Checks the arguments of a call received from the other device against this device's board before the call's
/// body runs: cells on the board, a piece of the sender's colour whose turn it is, a move among that piece's
/// permitted moves here (asked of the rules on the board's position), a promotion of a pawn on its last row to a
/// type a pawn may become.
/// </summary>
internal static class RemoteCallCheck
{
    public static bool Select(GameController match, int x, int y, out string why)
        => SendersPiece(match, x, y, out _, out why);

    public static bool Move(GameController match, int x, int y, int toX, int toY, out string why)
    {
        if (!SendersPiece(match, x, y, out var piece, out why)) return false;
        if (!OnBoard(toX, toY)) return Fail($"the target ({toX}, {toY}) is off the board", out why);
        if (match.State is MatchState.Moved or MatchState.Promoting) return Fail("a move was already made this turn", out why);
        if (match.State != MatchState.Playing) return Fail($"the board takes no move now ({match.State})", out why);
        // The permitted moves as this device's rules give them; the selection's own list is left as it is.
        var board = Board.Instance;
        if (!board.IsPermitted(piece!, board.GetCell(toX, toY)))
            return Fail($"the {piece!.pieceType} on ({x}, {y}) may not move to ({toX}, {toY})", out why);
        return true;
    }

    public static bool ChangeType(GameController match, int x, int y, int type, out string why)
    {
        if (!SendersPiece(match, x, y, out var piece, out why)) return false;
        if (type < (int)Piece.PieceType.QUEEN || type > (int)Piece.PieceType.ROOK)
            return Fail($"{type} is not a type a pawn may become", out why);
        int lastRow = piece!.pieceColor.ToSide().PromotionRow();
        if (piece.pieceType != Piece.PieceType.PAWN || y != lastRow)
            return Fail($"the {piece.pieceType} on ({x}, {y}) is no pawn on its last row", out why);
        return true;
    }

    // The cell is on the board and holds a piece of the sender's colour, whose side is to move.
    private static bool SendersPiece(GameController match, int x, int y, out Piece? piece, out string why)
    {
        piece = null;
        if (!OnBoard(x, y)) return Fail($"the cell ({x}, {y}) is off the board", out why);
        var sender = match.ColorOf(match.LastRpc.Source);
        if (sender == Piece.PieceColor.NONE) return Fail("the sender has no colour in this game", out why);
        if (sender != match.SideToMoveNow) return Fail($"it is not {sender}'s turn", out why);
        piece = match.PieceOn(x, y);
        if (piece is null) return Fail($"the cell ({x}, {y}) is empty", out why);
        if (piece.pieceColor != sender) return Fail($"the piece on ({x}, {y}) is not {sender}'s", out why);
        why = "";
        return true;
    }

    private static bool OnBoard(int x, int y) => (uint)x < 8 && (uint)y < 8;

    private static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }
}

namespace Pawnstorm.Game.Chess;

public sealed partial class Piece
{
    private static readonly (int dx, int dy)[] RookDirections = { (0, 1), (0, -1), (1, 0), (-1, 0) };
    private static readonly (int dx, int dy)[] BishopDirections = { (-1, 1), (1, 1), (-1, -1), (1, -1) };
    private static readonly (int dx, int dy)[] QueenDirections =
        { (0, 1), (0, -1), (1, 0), (-1, 0), (1, 1), (-1, -1), (1, -1), (-1, 1) };
    private static readonly (int dx, int dy)[] KnightOffsets =
        { (2, 1), (2, -1), (-2, 1), (-2, -1), (1, 2), (1, -2), (-1, 2), (-1, -2) };
    private static readonly (int dx, int dy)[] KingOffsets =
        { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    /// <summary>
    /// Appends the cells this piece reaches from <see cref="myCell"/>, in the order the rules find them, one entry
    /// per cell. <see cref="FindRoads"/> and the bot share it, so both see exactly the same cells.
    /// </summary>
    internal void GenerateTargets(List<Cell> into)
    {
        switch (pieceType)
        {
            case PieceType.PAWN: FindRoadsForPawn(into); break;
            case PieceType.QUEEN: FindRoadsForSlider(QueenDirections, into); break;
            case PieceType.BISHOP: FindRoadsForSlider(BishopDirections, into); break;
            case PieceType.KNIGHT: FindRoadsForKnight(into); break;
            case PieceType.ROOK: FindRoadsForSlider(RookDirections, into); break;
            case PieceType.KING: FindRoadsForKing(into); break;
        }
    }

    private static bool OnBoard(int x, int y) => (uint)x < 8 && (uint)y < 8;

    private void FindRoadsForSlider((int dx, int dy)[] directions, List<Cell> into)
    {
        foreach (var direction in directions) FindRoadInDirection(direction, into);
    }

    /// <summary>Walks from the piece's cell: empty cells are added, an opponent's cell is added and ends the walk.</summary>
    private void FindRoadInDirection((int dx, int dy) direction, List<Cell> into)
    {
        int x = myCell.x + direction.dx, y = myCell.y + direction.dy;
        while (OnBoard(x, y))
        {
            var cell = board.GetCell(x, y);
            var other = cell.piece;
            if (other is null) into.Add(cell);
            else
            {
                if (other.pieceColor != pieceColor) into.Add(cell);
                return;
            }
            x += direction.dx;
            y += direction.dy;
        }
    }

    private void FindRoadsForKnight(List<Cell> into)
    {
        foreach (var (dx, dy) in KnightOffsets)
        {
            int x = myCell.x + dx, y = myCell.y + dy;
            if (!OnBoard(x, y)) continue;
            var cell = board.GetCell(x, y);
            if (cell.piece is null || cell.piece.pieceColor != pieceColor) into.Add(cell);
        }
    }

    // The king never captures: it lists empty cells only.
    private void FindRoadsForKing(List<Cell> into)
    {
        foreach (var (dx, dy) in KingOffsets)
        {
            int x = myCell.x + dx, y = myCell.y + dy;
            if (!OnBoard(x, y)) continue;
            var cell = board.GetCell(x, y);
            if (cell.piece is null) into.Add(cell);
        }
    }

    // A pawn moves and captures straight ahead only, never onto a king; from its first row it may go two rows.
    private void FindRoadsForPawn(List<Cell> into)
    {
        int forward = pieceColor == PieceColor.WHITE ? -1 : 1;
        bool onFirstRow = (pieceColor == PieceColor.WHITE && myCell.y == 6) || (pieceColor == PieceColor.BLACK && myCell.y == 1);
        int steps = onFirstRow ? 2 : 1;
        for (int k = 1; k <= steps; k++)
        {
            int x = myCell.x, y = myCell.y + k * forward;
            if (!OnBoard(x, y)) break;
            var cell = board.GetCell(x, y);
            var other = cell.piece;
            if (other is null) { into.Add(cell); continue; }
            if (other.pieceColor != pieceColor && other.pieceType != PieceType.KING) into.Add(cell);
            break;
        }
        CheckEnPassantRoads(into);
    }

    // Open for as long as the neighbour has not moved again since its two-row step.
    private void CheckEnPassantRoads(List<Cell> into)
    {
        int forward = pieceColor == PieceColor.WHITE ? -1 : 1;
        for (int side = -1; side <= 1; side += 2)
        {
            int nx = myCell.x + side;
            if (!OnBoard(nx, myCell.y)) continue;
            var neighbour = board.GetCell(nx, myCell.y).piece;
            if (neighbour is null || neighbour.pieceType != PieceType.PAWN || neighbour.pieceColor == pieceColor
                || !neighbour.justDoubleMoved) continue;
            int landingY = myCell.y + forward;
            if (!OnBoard(nx, landingY)) continue;
            var landing = board.GetCell(nx, landingY);
            if (landing.piece is null) into.Add(landing);
        }
    }
}

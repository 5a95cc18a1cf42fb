using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// A record of every link a trial move may touch: each cell's piece, and each piece's cell, hasMoved and
/// justDoubleMoved (pieces taken off the cells included, so a captured piece's own cell is checked too).
/// </summary>
public sealed record BoardLinks(string Cells, string Pieces)
{
    public static BoardLinks Of(Board board, IEnumerable<Piece>? alsoPieces = null)
    {
        var pieces = board.cells.Where(c => c.piece is not null).Select(c => c.piece!).ToList();
        if (alsoPieces is not null) pieces.AddRange(alsoPieces.Where(p => !pieces.Contains(p)));
        var cells = string.Join(",", board.cells.Select(c => c.piece is null ? "-" : $"{c.piece.GetHashCode()}"));
        var links = string.Join(",", pieces.Select(p => $"{p.GetHashCode()}@{p.myCell?.Index}:{p.hasMoved}:{p.justDoubleMoved}:{p.pieceType}"));
        return new BoardLinks(cells, links);
    }
}

using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Network;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// The board of the match: the 64 cells read from the board object's children (named row "-" column, in
/// cell-index order x + 8·y), the pieces on them, and the check and checkmate questions, answered on the live
/// cells. On the Black player's device the view turns 180 degrees; coordinates never change.
/// </summary>
public sealed class Board : Behaviour
{
    /// <summary>White's piece images, indexed by <see cref="Piece.PieceType"/>.</summary>
    public Sprite?[] whitePieceSprites = Array.Empty<Sprite?>();

    /// <summary>Black's piece images, indexed by <see cref="Piece.PieceType"/>.</summary>
    public Sprite?[] blackPieceSprites = Array.Empty<Sprite?>();

    /// <summary>The 64 cells in cell-index order.</summary>
    public List<Cell> cells = new();

    /// <summary>The board of the loaded "Game" scene.</summary>
    public static Board Instance => App.Current.Instances.Get<Board>()
        ?? throw new InvalidOperationException("No board is loaded.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnEnabled()
    {
        if (NetworkController.Instance.GetMyPieceColor() == Piece.PieceColor.BLACK) RotateBoard();
        cells = new List<Cell>();
        GetCells();
    }

    public bool IsCellEmpty(Cell c) => c.piece is null;

    /// <summary>The cell at column x and row y; both must lie in 0 to 7.</summary>
    public Cell GetCell(int x, int y) => cells[x + 8 * y];

    /// <summary>The cell whose object stands at this position among the board's children.</summary>
    public Cell GetCellFromName(int siblingIndex) => cells[siblingIndex];

    /// <summary>The image of a piece type in a colour; null for <see cref="Piece.PieceColor.NONE"/>.</summary>
    public Sprite? GetPieceSprite(int index, Piece.PieceColor pieceColor) => pieceColor switch
    {
        Piece.PieceColor.BLACK => blackPieceSprites[index],
        Piece.PieceColor.WHITE => whitePieceSprites[index],
        _ => null,
    };

    private void GetCells()
    {
        var t = Transform;
        if (t.ChildCount != 64) Malformed($"the board has {t.ChildCount} cell objects instead of 64");
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var parts = child.Entity.Name.Split('-');
            if (parts.Length != 2 || !int.TryParse(parts[0], out int y) || !int.TryParse(parts[1], out int x)
                || x + 8 * y != i || (uint)x > 7 || (uint)y > 7)
            {
                Malformed($"cell object {i} is named \"{child.Entity.Name}\" instead of \"{i / 8}-{i % 8}\"");
                return;
            }
            var piece = child.ChildCount > 0 ? child.Entity.FindInChildren<Piece>() : null;
            cells.Add(new Cell(x, y, piece, child));
        }
    }

    // The engine logs the failed enable as one line with this cause.
    private static void Malformed(string what) => throw new InvalidOperationException($"Board hierarchy is malformed: {what}.");

    private void RotateBoard()
    {
        Transform.WorldRotationDegrees = 180f;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).LocalRotationDegrees = 180f;
    }

    /// <summary>
    /// Whether the king of the colour is attacked: its cell (the first king of the colour in cell-index order)
    /// stands in the freshly generated list of a piece of another colour. Regenerates the lists of the other
    /// colour's pieces up to the first attacker.
    /// </summary>
    public bool IsCheck(Piece.PieceColor color)
    {
        var kingCell = FindKingCell(color);
        if (kingCell is null) return false;
        foreach (var cell in cells)
        {
            var piece = cell.piece;
            if (piece is null || piece.pieceColor == color) continue;
            piece.FindRoads();
            foreach (var road in piece.availableRoads)
                if (road.cells.Contains(kingCell)) return true;
        }
        return false;
    }

    /// <summary>Whether the colour is in check and no move of its pieces ends the check.</summary>
    public bool IsCheckMate(Piece.PieceColor color)
    {
        if (!IsCheck(color)) return false;
        foreach (var cell in cells)
        {
            var piece = cell.piece;
            if (piece is null || piece.pieceColor != color) continue;
            piece.FindRoads();
            // The roads are read by index: trial checks regenerate other pieces' lists, never this one's.
            var roads = piece.availableRoads;
            for (int r = 0; r < roads.Count; r++)
                foreach (var target in roads[r].cells)
                {
                    if (!piece.CanMoveToTargetCell(target)) continue;
                    if (!LeavesKingAttacked(piece, target, fast: false)) return false;
                }
        }
        return true;
    }

    /// <summary>Whether, after moving the piece to the cell, its own king would not be attacked.</summary>
    public bool DoesMoveResolveCheck(Piece piece, Cell targetCell) => !LeavesKingAttacked(piece, targetCell, fast: false);

    /// <summary>Makes the move on the cells only, asks whether the mover's king is attacked, and restores the links.</summary>
    private bool LeavesKingAttacked(Piece piece, Cell targetCell, bool fast)
        => fast
            ? TrialMove(piece, targetCell, (Cell?)null, static (board, mover, _) => board.IsKingAttacked(mover.pieceColor))
            : TrialMove(piece, targetCell, (Cell?)null, static (board, mover, _) => board.IsCheck(mover.pieceColor));

    /// <summary>
    /// Runs a test with the piece moved to the cell on the cells only, then restores the links in this order: the
    /// piece's cell, that cell's piece, the target's piece. A captured piece keeps its own cell link meanwhile.
    /// </summary>
    private bool TrialMove<TState>(Piece piece, Cell targetCell, TState state, Func<Board, Piece, TState, bool> test)
    {
        var captured = targetCell.piece;
        var from = piece.myCell;
        from.piece = null;
        targetCell.piece = piece;
        piece.myCell = targetCell;
        bool result = test(this, piece, state);
        piece.myCell = from;
        from.piece = piece;
        targetCell.piece = captured;
        return result;
    }

    /// <summary>
    /// The trial of <see cref="DoesMoveResolveCheck"/> answered with <see cref="IsKingAttacked"/>: whether the move
    /// leaves the mover's king attacked. <paramref name="kingCell"/> is the mover's first king cell before the
    /// move; a move of a non-king piece that captures no king cannot change it, so only a king's move looks again.
    /// </summary>
    internal bool TrialLeavesKingAttacked(Piece piece, Cell targetCell, Cell kingCell)
    {
        if (piece.pieceType == Piece.PieceType.KING || targetCell.piece is { pieceType: Piece.PieceType.KING })
            return LeavesKingAttacked(piece, targetCell, fast: true);
        return TrialMove(piece, targetCell, kingCell, static (board, mover, king) => board.IsCellAttacked(king, mover.pieceColor));
    }

    /// <summary>The cell of the first king of the colour in cell-index order, or null.</summary>
    internal Cell? FindKingCell(Piece.PieceColor color)
    {
        var list = cells;
        for (int i = 0; i < list.Count; i++)
            if (list[i].piece is { pieceType: Piece.PieceType.KING } king && king.pieceColor == color) return list[i];
        return null;
    }

    private static readonly (int dx, int dy)[] Orthogonal = { (0, 1), (0, -1), (1, 0), (-1, 0) };
    private static readonly (int dx, int dy)[] Diagonal = { (1, 1), (-1, 1), (1, -1), (-1, -1) };
    private static readonly (int dx, int dy)[] KnightJumps =
        { (2, 1), (2, -1), (-2, 1), (-2, -1), (1, 2), (1, -2), (-1, 2), (-1, -2) };

    /// <summary>
    /// The answer of <see cref="IsCheck"/>, found by looking outward from the king instead of generating every
    /// opponent list; it changes no list. Under the game's rules only a knight a jump away, or a rook, bishop or
    /// queen whose line to the king is empty, lists a king's cell; pawns and kings never do.
    /// </summary>
    public bool IsKingAttacked(Piece.PieceColor color)
    {
        var kingCell = FindKingCell(color);
        return kingCell is not null && IsCellAttacked(kingCell, color);
    }

    /// <summary>Whether a piece of another colour than <paramref name="color"/> would list this occupied cell.</summary>
    internal bool IsCellAttacked(Cell target, Piece.PieceColor color)
    {
        int kx = target.x, ky = target.y;
        var list = cells;
        foreach (var (dx, dy) in KnightJumps)
        {
            int x = kx + dx, y = ky + dy;
            if ((uint)x > 7 || (uint)y > 7) continue;
            var p = list[x + 8 * y].piece;
            if (p is not null && p.pieceColor != color && p.pieceType == Piece.PieceType.KNIGHT) return true;
        }
        return RayAttacked(kx, ky, color, Orthogonal, Piece.PieceType.ROOK)
            || RayAttacked(kx, ky, color, Diagonal, Piece.PieceType.BISHOP);
    }

    private bool RayAttacked(int kx, int ky, Piece.PieceColor color, (int dx, int dy)[] directions, Piece.PieceType slider)
    {
        var list = cells;
        foreach (var (dx, dy) in directions)
        {
            int x = kx + dx, y = ky + dy;
            while ((uint)x <= 7 && (uint)y <= 7)
            {
                var p = list[x + 8 * y].piece;
                if (p is not null)
                {
                    if (p.pieceColor != color && (p.pieceType == slider || p.pieceType == Piece.PieceType.QUEEN)) return true;
                    break;
                }
                x += dx;
                y += dy;
            }
        }
        return false;
    }
}

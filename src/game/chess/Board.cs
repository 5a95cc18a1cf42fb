using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// The board of the match: the 64 cells of its cell objects (the board object's children in cell-index order
/// x + 8·y), the pieces on them, and the check and checkmate questions. The model is <see cref="Position"/>, a
/// position of the rules library that every rules question reads; the cells and pieces are its view in the
/// scene and keep it current (setting a cell's piece, or a piece's type or marks, writes through). On the Black
/// player's device the view turns 180 degrees; coordinates never change.
/// </summary>
public sealed class Board : Behaviour
{
    /// <summary>White's piece images, indexed by <see cref="Piece.PieceType"/>.</summary>
    public Sprite?[] whitePieceSprites = Array.Empty<Sprite?>();

    /// <summary>Black's piece images, indexed by <see cref="Piece.PieceType"/>.</summary>
    public Sprite?[] blackPieceSprites = Array.Empty<Sprite?>();

    /// <summary>The 64 cells in cell-index order.</summary>
    public List<Cell> cells = new();

    /// <summary>The match the board is played in; set by the scene that builds them. Without one the board only answers.</summary>
    public IBoardHost? host;

    /// <summary>The aids on the board; set by the scene that builds them.</summary>
    public IBoardAids? aids;

    /// <summary>
    /// What stands on each cell, as the rules see it. Read it, never write it: it follows the cells. The side to
    /// move is the match's (a turn also passes when its time runs out), so the board asks every question of a
    /// colour it is given.
    /// </summary>
    public Position Position { get; } = new();

    /// <summary>The board of the loaded "Game" scene.</summary>
    public static Board Instance => App.Current.Instances.Get<Board>()
        ?? throw new InvalidOperationException("No board is loaded.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnEnabled()
    {
        if (host?.LocalColor == Piece.PieceColor.BLACK) RotateBoard();
        cells = new List<Cell>();
        GetCells();
    }

    public bool IsCellEmpty(Cell c) => c.piece is null;

    /// <summary>The cell at column x and row y; both must lie in 0 to 7.</summary>
    public Cell GetCell(int x, int y) => cells[CellIndex.Of(x, y)];

    /// <summary>The cell whose object stands at this position among the board's children.</summary>
    public Cell GetCellFromName(int siblingIndex) => cells[siblingIndex];

    /// <summary>The image of a piece type in a colour; null for <see cref="Piece.PieceColor.NONE"/>.</summary>
    public Sprite? GetPieceSprite(int index, Piece.PieceColor pieceColor) => pieceColor switch
    {
        Piece.PieceColor.BLACK => blackPieceSprites[index],
        Piece.PieceColor.WHITE => whitePieceSprites[index],
        _ => null,
    };

    // Cell i is child i at column i mod 8, row i div 8, holding the piece placed under it; the position is read
    // from those pieces. A child's name must say the same ("row-column"): a scene that disagrees is refused.
    private void GetCells()
    {
        var t = Transform;
        if (t.ChildCount != CellIndex.Count) Malformed($"the board has {t.ChildCount} cell objects instead of 64");
        Position.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            int x = CellIndex.X(i), y = CellIndex.Y(i);
            if (child.Entity.Name != $"{y}-{x}")
            {
                Malformed($"cell object {i} is named \"{child.Entity.Name}\" instead of \"{y}-{x}\"");
                return;
            }
            var piece = child.ChildCount > 0 ? child.Entity.FindInChildren<Piece>() : null;
            var cell = new Cell(x, y, piece, child) { board = this };
            cells.Add(cell);
            CellChanged(cell);
        }
    }

    // The engine logs the failed enable as one line with this cause.
    private static void Malformed(string what) => throw new InvalidOperationException($"Board hierarchy is malformed: {what}.");

    private void RotateBoard()
    {
        Transform.WorldRotationDegrees = 180f;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).LocalRotationDegrees = 180f;
    }

    /// <summary>The cell's piece (or none) goes onto the position, with its type and marks as they are now.</summary>
    internal void CellChanged(Cell cell) => Position[cell.Index] = cell.piece?.Occupant ?? Occupant.Empty;

    /// <summary>
    /// Whether the king of the colour is attacked: its cell (the first king of the colour in cell-index order) is
    /// listed by a piece of another colour. Pieces' lists are left as they are.
    /// </summary>
    public bool IsCheck(Piece.PieceColor color) => Position.IsCheck(color.ToSide());

    /// <summary>The answer of <see cref="IsCheck"/>; the board aids ask it under this name.</summary>
    public bool IsKingAttacked(Piece.PieceColor color) => Position.IsCheck(color.ToSide());

    /// <summary>Whether the colour is in check and no move of its pieces ends the check.</summary>
    public bool IsCheckMate(Piece.PieceColor color) => Position.IsCheckMate(color.ToSide());

    /// <summary>Whether, after moving the piece to the cell, its own king would not be attacked.</summary>
    public bool DoesMoveResolveCheck(Piece piece, Cell targetCell)
        => Position.DoesMoveResolveCheck(piece.myCell.Index, targetCell.Index, piece.Occupant);

    /// <summary>Whether the piece may move to the cell now: generated, takeable, and ending a check it is in.</summary>
    public bool IsPermitted(Piece piece, Cell targetCell)
        => Position.IsPermitted(piece.myCell.Index, targetCell.Index, piece.Occupant);

    /// <summary>The cell of the first king of the colour in cell-index order, or null.</summary>
    public Cell? FindKingCell(Piece.PieceColor color)
    {
        int king = Position.FindKing(color.ToSide());
        return king < 0 ? null : cells[king];
    }
}

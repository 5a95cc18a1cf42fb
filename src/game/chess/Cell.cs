using Pawnstorm.Engine;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// One square of the board: its column <see cref="x"/> and row <see cref="y"/> (0 to 7), the piece standing on it
/// and the engine object that shows it. One cell object is shared by the board, pieces and the bot's move records.
/// </summary>
public sealed class Cell
{
    private Piece? standing;

    /// <summary>Stores the four values unchanged.</summary>
    public Cell(int x, int y, Piece? piece, Transform cellObject)
    {
        this.x = x;
        this.y = y;
        standing = piece;
        this.cellObject = cellObject;
    }

    /// <summary>Column, 0 to 7.</summary>
    public int x;

    /// <summary>Row, 0 to 7; row 0 is Black's back row.</summary>
    public int y;

    /// <summary>The piece standing on the cell, or null. Setting it puts the piece on the board's position too.</summary>
    public Piece? piece
    {
        get => standing;
        set
        {
            standing = value;
            board?.CellChanged(this);
        }
    }

    /// <summary>The cell's object in the board hierarchy: moves animate to it, target markers are made under it.</summary>
    public Transform cellObject;

    /// <summary>Position in the board's list: x + 8·y.</summary>
    public int Index => x + 8 * y;

    // The board whose position this cell is one of; none for a cell made outside a board.
    internal Board? board;

    public override string ToString() => $"{y}-{x}";
}

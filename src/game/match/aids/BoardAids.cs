using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Match.Aids;

/// <summary>
/// What a chess player expects to see on the board, none of which changes a rule: the selected piece's cell, capture
/// targets drawn apart from quiet ones, the last move's two cells, and a glow under a king that is attacked.
/// </summary>
/// <remarks>
/// The aids sit on the board's object; their tiles are objects of their own at the scene's root, laid over the
/// cells' world positions, shown while the board is: the board object keeps
/// exactly its 64 cells as children, and a cell object only its piece and its markers. They change only when the
/// pieces call in (a selection shown or cleared, a move started or finished, a promotion), so every device that
/// plays the same moves shows the same last move and the same check.
/// </remarks>
public sealed class BoardAids : Behaviour, IBoardAids
{
    /// <summary>The name of the aids' object in the "Game" scene.</summary>
    public const string ObjectName = "BoardAids";

    private SpriteView lastFrom = null!, lastTo = null!, selected = null!, whiteCheck = null!, blackCheck = null!, cursor = null!;

    // The keyboard's cursor: a cool tint apart from the warm ones of the selection and the last move.
    private static readonly Color CursorTint = Color.Rgb(0x5C, 0xB8, 0xF7, 0xA0);

    /// <summary>The cell under the keyboard's cursor; null until an arrow key is pressed.</summary>
    public Cell? CursorCell { get; private set; }

    /// <summary>The cell marked as the selected piece's; null when nothing is selected.</summary>
    public Cell? SelectedCell { get; private set; }

    /// <summary>The last move's cells, on every device; null before the first move.</summary>
    public (Cell From, Cell To)? LastMove { get; private set; }

    /// <summary>The cell of White's king while it is attacked, otherwise null.</summary>
    public Cell? WhiteCheckCell { get; private set; }

    /// <summary>The cell of Black's king while it is attacked, otherwise null.</summary>
    public Cell? BlackCheckCell { get; private set; }

    /// <summary>The aids of the loaded "Game" scene, or null where a scene has none.</summary>
    public static BoardAids? Find() => App.Current.Instances.Get<BoardAids>();

    private Entity? tiles;

    /// <summary>
    /// Puts the aids on the board's object and builds their tiles, all hidden, on an object of their own at the
    /// active scene's roots; the tiles show only while the board does.
    /// </summary>
    public static BoardAids Create(Entity board, int sortingOrder)
    {
        var root = new Entity(ObjectName);
        var aids = board.AddComponent<BoardAids>();
        aids.tiles = root;
        var art = ArtSet.Shared;
        // Later tiles draw over earlier ones: a selection over the last move, a check over both.
        aids.lastFrom = Tile(root, "LastMoveFrom", art.CellTint, Palette.LastMoveTint, sortingOrder);
        aids.lastTo = Tile(root, "LastMoveTo", art.CellTint, Palette.LastMoveTint, sortingOrder);
        aids.selected = Tile(root, "Selected", art.CellTint, Palette.SelectedTint, sortingOrder);
        aids.whiteCheck = Tile(root, "WhiteCheck", art.CheckGlow, Color.White, sortingOrder);
        aids.blackCheck = Tile(root, "BlackCheck", art.CheckGlow, Color.White, sortingOrder);
        aids.cursor = Tile(root, "Cursor", art.CellTint, CursorTint, sortingOrder);
        return aids;
    }

    private static SpriteView Tile(Entity root, string name, Sprite sprite, Color color, int order)
    {
        var tile = new Entity(name, root.Transform);
        var view = tile.AddComponent<SpriteView>();
        view.Sprite = sprite;
        view.Color = color;
        view.SortingOrder = order;
        tile.SetActive(false);
        return view;
    }

    protected override void OnCreated() => App.Instances.TryRegister(this);

    // The board is hidden when the result screen opens; its aids go with it.
    protected override void OnEnabled() => tiles?.SetActive(true);

    protected override void OnDisabled()
    {
        if (tiles is { IsAlive: true }) tiles.SetActive(false);
    }

    /// <summary>Whether a move of the piece to the cell takes something: an opponent there, or a pawn en passant.</summary>
    public static bool IsCapture(Piece piece, Cell target)
    {
        if (target.piece is { } other) return other.pieceColor != piece.pieceColor;
        return piece.pieceType == Piece.PieceType.PAWN && Math.Abs(target.x - piece.myCell.x) == 1 && target.y != piece.myCell.y;
    }

    /// <summary>
    /// Gives a freshly made target marker its look: the capture look when the move to its cell takes something, and
    /// none on a king's cell, which a piece's list may hold (that is how check is found) but no piece may enter.
    /// </summary>
    public void StyleTarget(Entity marker, Piece piece, Cell target)
    {
        if (marker.GetComponent<SpriteView>() is not { } view) return;
        if (!piece.IsTakeable(target)) view.IsEnabled = false;
        else if (IsCapture(piece, target)) view.Sprite = ArtSet.Shared.CaptureMarker;
    }

    /// <summary>Marks the cell of the piece whose targets are shown.</summary>
    public void ShowSelection(Cell cell)
    {
        SelectedCell = cell;
        Place(selected, cell);
    }

    /// <summary>Puts the keyboard's cursor on the cell.</summary>
    public void ShowCursor(Cell cell)
    {
        CursorCell = cell;
        Place(cursor, cell);
    }

    /// <summary>Takes the selection mark away.</summary>
    public void ClearSelection()
    {
        SelectedCell = null;
        selected.Entity.SetActive(false);
    }

    /// <summary>
    /// A move has started: its two cells become the last move, the selection ends, and a king that leaves its
    /// cell takes its glow along only when it arrives (<see cref="ShowCheck"/>).
    /// </summary>
    public void ShowMove(Piece piece, Cell from, Cell to)
    {
        ClearSelection();
        LastMove = (from, to);
        Place(lastFrom, from);
        Place(lastTo, to);
        if (piece.pieceType == Piece.PieceType.KING) SetCheck(piece.pieceColor, null);
    }

    /// <summary>Marks each king that is attacked on the board as it stands, and unmarks the others.</summary>
    public void ShowCheck(Board board)
    {
        foreach (var color in Colors)
            SetCheck(color, board.IsKingAttacked(color) ? board.FindKingCell(color) : null);
    }

    private static readonly Piece.PieceColor[] Colors = { Piece.PieceColor.WHITE, Piece.PieceColor.BLACK };

    private void SetCheck(Piece.PieceColor color, Cell? cell)
    {
        var tile = color == Piece.PieceColor.WHITE ? whiteCheck : blackCheck;
        if (color == Piece.PieceColor.WHITE) WhiteCheckCell = cell; else BlackCheckCell = cell;
        if (cell is null) tile.Entity.SetActive(false);
        else Place(tile, cell);
    }

    private static void Place(SpriteView tile, Cell cell)
    {
        tile.Transform.WorldPosition = cell.cellObject.WorldPosition;
        tile.Entity.SetActive(true);
    }
}

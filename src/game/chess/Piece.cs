using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.World;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// A chess piece on the board: its colour and type, the cell it stands on, the cells it reaches by the game's
/// movement rules (<see cref="FindRoads"/>), and the move with its animation and completion.
/// </summary>
/// <remarks>
/// The movement rules are the game's own: a pawn captures only straight ahead (diagonally only en passant), a king
/// steps only onto empty cells, there is no castling, and a pawn that made a two-row step stays open to en passant
/// until it moves again. The rules themselves are the rules library's, asked of the board's position; generation
/// knows nothing of check, and <see cref="Board"/> answers that.
/// </remarks>
public sealed class Piece : Behaviour
{
    /// <summary>Colour of a piece, a player or the side to move.</summary>
    public enum PieceColor { NONE = 0, WHITE = 1, BLACK = 2 }

    /// <summary>Kind of piece; the order indexes the sprite arrays, the bot's values and the promotion choice.</summary>
    public enum PieceType { PAWN = 0, QUEEN = 1, BISHOP = 2, KNIGHT = 3, ROOK = 4, KING = 5 }

    /// <summary>One reachable cell of a piece; generation puts exactly one cell in each road.</summary>
    public sealed class AvailableRoad
    {
        public List<Cell> cells = new();
    }

    /// <summary>Seconds a move takes on screen.</summary>
    public const float MoveDuration = 0.2f;

    private PieceColor color;
    private PieceType type;
    private bool moved;
    private bool doubled;

    // Colour, type and marks are part of the board's position while the piece stands on its cell: a change writes through.
    public PieceColor pieceColor
    {
        get => color;
        set { color = value; Republish(); }
    }

    public PieceType pieceType
    {
        get => type;
        set { type = value; Republish(); }
    }

    /// <summary>The cell the piece stands on; set when the piece starts.</summary>
    public Cell myCell = null!;

    /// <summary>The result of the last <see cref="FindRoads"/>, possibly cut down while the side is in check.</summary>
    public List<AvailableRoad> availableRoads = new();

    /// <summary>The target markers of the last <see cref="ShowPath"/>.</summary>
    public List<Entity> indicators = new();

    public bool hasMoved
    {
        get => moved;
        set { moved = value; Republish(); }
    }

    /// <summary>For a pawn: whether its last move was a two-row step. En passant reads it.</summary>
    public bool justDoubleMoved
    {
        get => doubled;
        set { doubled = value; Republish(); }
    }

    private Board board = null!;

    /// <summary>The renderer that draws the piece's image.</summary>
    public SpriteView? spriteRenderer => GetComponent<SpriteView>();

    /// <summary>The piece as the rules see it; a type the rules do not know reaches no cell.</summary>
    internal Occupant Occupant => new(
        (uint)color <= (uint)Side.Black ? color.ToSide() : (Side)3,
        (uint)type <= (uint)PieceType.KING ? type.ToKind() : (PieceKind)7,
        moved, doubled);

    private void Republish()
    {
        if (myCell is { } cell && cell.piece == this) cell.board?.CellChanged(cell);
    }

    protected override void OnFirstFrame() => Link();

    // A remote call can reach a piece in the frame its scene has just loaded, before that frame starts the piece: the
    // first use links it then, and its first frame leaves the links (and any selection made) as they are. Once linked,
    // the piece's colour, type and marks as they are now stand on the board's position.
    private void Link()
    {
        if (board is not null) return;
        board = Board.Instance;
        availableRoads = new List<AvailableRoad>();
        myCell = board.GetCellFromName(Transform.Parent!.GetSiblingIndex());
        Republish();
    }

    /// <summary>Replaces <see cref="availableRoads"/> with the cells this piece reaches on the board as it stands.</summary>
    public void FindRoads()
    {
        Link();
        availableRoads.Clear();
        Span<Move> targets = stackalloc Move[Position.MaxTargetsPerPiece];
        int n = board.Position.Targets(myCell.Index, Occupant, targets);
        for (int i = 0; i < n; i++) AddAvailableRoad(board.cells[targets[i].To]);
    }

    private void AddAvailableRoad(Cell cell)
    {
        var road = new AvailableRoad();
        road.cells.Add(cell);
        availableRoads.Add(road);
    }

    /// <summary>Whether the piece may move to the cell now, by the list of its last <see cref="FindRoads"/>.</summary>
    public bool CanMoveToTargetCell(Cell targetCell)
    {
        bool listed = false;
        foreach (var road in availableRoads)
            if (road.cells.Contains(targetCell)) { listed = true; break; }
        if (!listed) return false;
        return IsTakeable(targetCell);
    }

    /// <summary>The second half of <see cref="CanMoveToTargetCell"/>: the cell is empty or holds a non-king opponent.</summary>
    internal bool IsTakeable(Cell targetCell) => Occupant.CanMoveOnto(targetCell.piece?.Occupant ?? Occupant.Empty);

    /// <summary>Cuts <see cref="availableRoads"/> down to the cells after which the own king is not attacked.</summary>
    private void FilterMovesThatDontResolveCheck()
    {
        for (int i = availableRoads.Count - 1; i >= 0; i--)
        {
            var cells = availableRoads[i].cells;
            cells.RemoveAll(cell => !board.DoesMoveResolveCheck(this, cell));
            if (cells.Count == 0) availableRoads.RemoveAt(i);
        }
    }

    /// <summary>Computes the permitted targets (cut down while the side is in check) and marks them.</summary>
    public void Highlight()
    {
        FindPermittedRoads();
        ShowPath();
    }

    /// <summary>Replaces <see cref="availableRoads"/> with the permitted targets: cut down while the side is in check.</summary>
    public void FindPermittedRoads()
    {
        FindRoads();
        if (board.IsCheck(pieceColor)) FilterMovesThatDontResolveCheck();
    }

    /// <summary>Puts a target marker on every cell of <see cref="availableRoads"/>, on the mover's device only.</summary>
    public void ShowPath()
    {
        Link();
        if (board.host is not { } host || !host.ShowsTargetsOf(this)) return;
        indicators = new List<Entity>();
        if (host.TargetMarker is not { } template) return;
        var aids = board.aids;
        foreach (var road in availableRoads)
            foreach (var cell in road.cells)
            {
                var marker = template.Instantiate(cell.cellObject);
                marker.Transform.LocalPosition = Vector3.Zero;
                marker.Transform.LocalScale = new Vector3(1.9f, 1.9f, 0f);
                aids?.StyleTarget(marker, this, cell);
                indicators.Add(marker);
            }
        if (indicators.Count > 0) aids?.ShowSelection(myCell);
    }

    /// <summary>Removes the markers of the last <see cref="ShowPath"/>.</summary>
    public void ClearPath()
    {
        foreach (var marker in indicators) Entity.Destroy(marker);
        (board ?? Board.Instance).aids?.ClearSelection();
    }

    /// <summary>
    /// Moves the piece to the cell: relinks it at once, animates it there over <see cref="MoveDuration"/>, and on
    /// arrival removes a captured piece, plays the piece sound and hands the turn over or starts promotion.
    /// </summary>
    public void MoveToTarget(Cell targetCell)
    {
        Link();
        board.host?.MoveStarted(this);
        var from = myCell;
        bool enPassant = false;
        Cell? victimCell = null;
        if (pieceType == PieceType.PAWN)
        {
            justDoubleMoved = Position.IsTwoRowStep(from.Index, targetCell.Index);
            if (board.Position.IsEnPassant(from.Index, targetCell.Index, Occupant))
            {
                enPassant = true;
                victimCell = board.cells[Position.PassedCell(from.Index, targetCell.Index)];
            }
        }

        board.host?.MoveMade(from, targetCell, enPassant || targetCell.piece is { } taken && taken != this);
        from.piece = null;
        myCell = targetCell;
        hasMoved = true;
        board.aids?.ShowMove(this, from, targetCell);
        // The target keeps naming the captured piece (or none) until the animation ends.
        Transform.AnimatePosition(targetCell.cellObject.WorldPosition, MoveDuration)
            .SetEase(Ease.Linear)
            .WhenDone(() => CompleteMove(targetCell, enPassant, victimCell));
    }

    private void CompleteMove(Cell targetCell, bool enPassant, Cell? victimCell)
    {
        board.host?.PieceArrived(this);
        if (!enPassant)
        {
            if (targetCell.piece is { } captured && captured != this) Entity.Destroy(captured.Entity);
        }
        else if (victimCell?.piece is { } victim)
        {
            Entity.Destroy(victim.Entity);
            victimCell.piece = null;
        }
        targetCell.piece = this;
        board.aids?.ShowCheck(board);

        if (!Position.Promotes(Occupant, targetCell.Index)) board.host?.MoveLanded(this);
        else board.host?.PromotionDue(this);
    }

    /// <summary>Turns the piece into another type (promotion) and shows that type's image.</summary>
    public void ChangeType(int pieceIndex)
    {
        pieceType = (PieceType)pieceIndex;
        var onBoard = board ?? Board.Instance;
        onBoard.host?.Promoted(this);
        var renderer = spriteRenderer;
        if (renderer is not null) renderer.Sprite = Board.Instance.GetPieceSprite(pieceIndex, pieceColor);
        onBoard.aids?.ShowCheck(onBoard);
    }
}

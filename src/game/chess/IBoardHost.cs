using Pawnstorm.Engine;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// What the board and its pieces ask of the match they are played in. The scene that builds the board passes it
/// in (<see cref="Board.host"/>), so the rules' view in the scene never looks the match or the session up.
/// </summary>
public interface IBoardHost
{
    /// <summary>This device's colour: WHITE in the game against the computer.</summary>
    Piece.PieceColor LocalColor { get; }

    /// <summary>Whether the piece's target markers show on this device: online, only on the mover's device.</summary>
    bool ShowsTargetsOf(Piece piece);

    /// <summary>The template of a target marker.</summary>
    Template? TargetMarker { get; }

    /// <summary>A move has begun: the mover's clock stops.</summary>
    void MoveStarted(Piece piece);

    /// <summary>The moving piece has set off from one cell to another; a capture when it takes a piece there or in passing.</summary>
    void MoveMade(Cell from, Cell to, bool capture);

    /// <summary>The moving piece has reached its cell: its sound plays.</summary>
    void PieceArrived(Piece piece);

    /// <summary>A move has landed, its capture taken: the turn passes.</summary>
    void MoveLanded(Piece piece);

    /// <summary>A pawn has landed on its last row: it is to be promoted.</summary>
    void PromotionDue(Piece piece);

    /// <summary>The piece has become another type: a promotion.</summary>
    void Promoted(Piece piece);
}

/// <summary>The aids the pieces show on the board as they are selected, move and give check.</summary>
public interface IBoardAids
{
    void StyleTarget(Entity marker, Piece piece, Cell target);
    void ShowSelection(Cell cell);
    void ClearSelection();
    void ShowMove(Piece piece, Cell from, Cell to);
    void ShowCheck(Board board);
}

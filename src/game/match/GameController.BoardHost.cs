using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;

namespace Pawnstorm.Game.Match;

// What the board and its pieces ask of the match: the board is given the match by its scene and never looks it up.
public sealed partial class GameController : IBoardHost
{
    Piece.PieceColor IBoardHost.LocalColor => Network.GetMyPieceColor();

    bool IBoardHost.ShowsTargetsOf(Piece piece) => !IsOnline || piece.pieceColor == Network.GetMyPieceColor();

    Template? IBoardHost.TargetMarker => indicatorTemplate;

    void IBoardHost.MoveStarted(Piece piece)
    {
        MarkTurnMoved();
        TimerStop(false);
    }

    void IBoardHost.MoveMade(Cell from, Cell to, bool capture) => Aids.MoveList.Find()?.Moved(from, to, capture);

    // A missing sound controller costs the sound, never the move.
    void IBoardHost.PieceArrived(Piece piece) => AudioController()?.PlayPieceSound();

    void IBoardHost.MoveLanded(Piece piece) => HandOverAfterMove(piece);

    void IBoardHost.PromotionDue(Piece piece)
    {
        if (piece.pieceColor == Piece.PieceColor.WHITE) SelectPieceShow(Piece.PieceColor.WHITE);
        else if (Network.gameType == NetworkController.GameType.OFFLINE)
        {
            // The bot's pawn becomes a queen without the picker.
            currentPiece = piece;
            SelectPieceSelected((int)Piece.PieceType.QUEEN);
        }
        else SelectPieceShow(Piece.PieceColor.BLACK);
    }

    void IBoardHost.Promoted(Piece piece) => Aids.MoveList.Find()?.Promoted(piece.pieceType);
}

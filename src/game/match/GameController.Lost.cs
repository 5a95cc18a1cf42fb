using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Match;

// A match whose session ends under it without being asked to. Lost for good (the server is gone, or it lost the
// session): nobody could finish the game, so nobody wins, the entry price goes back, and the only way on is the menu.
// Given up (this device came back after its seat's grace): the game went on without it, and the opponent has won it.
public sealed partial class GameController
{
    /// <summary>The screen shown once the session is lost for good.</summary>
    public Entity? lostGameScreen;

    /// <summary>Its animated panel.</summary>
    public Entity? lostGamePanel;

    /// <summary>The coins given back, on the screen.</summary>
    public Label? lostGameRefundText;

    /// <summary>Whether the match ended because its session was lost for good.</summary>
    public bool IsSessionLost => Lifecycle.Is(MatchState.SessionLost);

    /// <summary>
    /// The session ended under the match and no seat is left to take back: the board stops, and the lost-game screen
    /// says that nobody wins and gives the entry price back, once. A game already decided ends as decided.
    /// </summary>
    public void ConnectionLost()
    {
        if (winnerColor != Piece.PieceColor.NONE || !MatchLifecycle.IsUnderway(State))
        {
            App.Log.Info("The session ended after the game was decided");
            return;
        }
        Lifecycle.MoveTo(MatchState.SessionLost);
        int refund = tessaro.gameSettings.gameEntryPrice;
        App.Log.Warning($"The match lost its session: nobody wins, and the entry price of {refund} goes back");
        // The move timer, a move on its way and a band held open for the reconnect all stop where they are.
        App.Tweens.CancelAll();
        HoldClocks();
        DropSelection();
        messageScreen?.SetActive(false);
        pauseScreen?.SetActive(false);
        selectPieceScreen?.SetActive(false);
        gameScreen?.SetActive(false);

        Coins.Change(App.Preferences, refund);
        if (lostGameRefundText is not null) lostGameRefundText.Text = "+" + CoinText.Format(refund);
        if (lostGamePanel is not null) lostGamePanel.Transform.LocalScale = Vector3.Zero;
        lostGameScreen?.SetActive(true);
        lostGamePanel?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// This device came back too late: the server gave its seat up and told the opponent that it left, so the
    /// opponent has won. The player is told why, and the result screen follows as for any lost game.
    /// </summary>
    public void SeatGivenUp()
    {
        if (winnerColor != Piece.PieceColor.NONE || !MatchLifecycle.IsUnderway(State)) return;
        App.Log.Warning("This device's seat was given up while it was away: the opponent has won");
        App.Tweens.CancelAll();
        HoldClocks();
        Lifecycle.MoveTo(MatchState.Decided);
        DropSelection();
        pauseScreen?.SetActive(false);
        selectPieceScreen?.SetActive(false);
        winnerColor = Network.GetMyPieceColor() == Piece.PieceColor.WHITE ? Piece.PieceColor.BLACK : Piece.PieceColor.WHITE;
        MessageShow(ConnectionLostMessage, true);
    }

    /// <summary>The lost-game screen's button: back to the menu, as from the result screen.</summary>
    public void LostGameMenuBtn() => FinishMenuBtn();

    // Escape on the lost-game screen does what its one button does.
    private bool LostGameTakesEscape()
    {
        if (lostGameScreen is not { IsActiveSelf: true }) return false;
        LostGameMenuBtn();
        return true;
    }
}

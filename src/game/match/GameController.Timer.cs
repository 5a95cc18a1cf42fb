using Pawnstorm.Engine.Tweens;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Match;

// The move timer: the mover's device counts the turn down in moveTime and hands the turn over at zero.
public sealed partial class GameController
{
    private float countdown;

    // Counts from 1 to 0 over the configured move time; the countdown is the only animation on this controller.
    private void TimerStart()
    {
        countdown = 1f;
        App.Tweens.To(() => countdown, v => countdown = v, 0f, tessaro.gameSettings.moveTime)
            .SetTarget(this)
            .SetEase(Ease.Linear)
            .WithStep(() => { if (IsAttached) moveTime = countdown; })
            .WhenDone(() => TimerStop(true));
    }

    /// <summary>Stops the running move countdown, if any; on a timeout the turn passes without a move.</summary>
    public void TimerStop(bool isTimeout)
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        if (isTimeout) TransferStateAuthority();
    }

    // Shows the time left on the mover's time image.
    private void TimerUpdate()
    {
        var side = currentPlayerColor;
        if (side == Piece.PieceColor.WHITE && whitePlayerTimeImg is not null) whitePlayerTimeImg.FillAmount = moveTime;
        else if (side == Piece.PieceColor.BLACK && blackPlayerTimeImg is not null) blackPlayerTimeImg.FillAmount = moveTime;
    }
}

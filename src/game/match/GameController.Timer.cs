using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Match;

// The move timer: the mover's device counts the turn down in moveTime and hands the turn over at zero. The count
// stops for a move, goes on while the promotion picker is open, and waits while an offline game is paused.
public sealed partial class GameController
{
    /// <summary>The last seconds of a turn, in which the clock warns.</summary>
    public const int WarningSeconds = 3;

    /// <summary>The line the message band shows when a turn has run out of time.</summary>
    public const string TimesUpMessage = "Time's up";

    // The fraction of the turn left on this device's own count; kept when the count stops, so it can go on from there.
    private float countdown;

    // Whether this device's side is on the clock: from the start of its turn until its move, its timeout or the end.
    private bool clockRunning;

    // Set when this turn ran out of time (here, or on the device that sent the hand-over); read by the turn change.
    private bool turnTimedOut;

    // The whole seconds each panel shows, so each warning second is marked once.
    private int whiteSecondsShown = -1, blackSecondsShown = -1;

    /// <summary>Whether this device's side is on the clock now (its count may wait while the game is paused).</summary>
    public bool IsClockRunning => clockRunning;

    private void TimerStart()
    {
        countdown = 1f;
        clockRunning = true;
        // The full turn shows at once, even while a pause holds the count back.
        if (IsAttached) moveTime = countdown;
        RunCountdown();
    }

    // Counts from where the count stands to 0 over the rest of the configured move time; the countdown is the only
    // animation on this controller. Nothing runs while the game is paused: resuming calls this again.
    private void RunCountdown()
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        if (!clockRunning || IsPaused) return;
        App.Tweens.To(() => countdown, v => countdown = v, 0f, countdown * tessaro.gameSettings.moveTime)
            .SetTarget(this)
            .SetEase(Ease.Linear)
            .WithStep(() => { if (IsAttached) moveTime = countdown; })
            .WhenDone(() => TimerStop(true));
    }

    /// <summary>
    /// Stops the running move countdown, if any. On a timeout the turn passes without a move; with the promotion
    /// picker open the pawn becomes a queen first.
    /// </summary>
    public void TimerStop(bool isTimeout)
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        clockRunning = false;
        if (!isTimeout) return;
        turnTimedOut = true;
        if (choosingPromotion) SelectPieceSelected((int)Piece.PieceType.QUEEN);
        else TransferStateAuthority();
    }

    // The mover's pawn waits on the picker: its clock goes on from where the move stopped it.
    private void TimerResume()
    {
        clockRunning = true;
        RunCountdown();
    }

    // Shows the time left on the mover's time image and, beside it, in whole seconds; the last seconds warn.
    private void TimerUpdate()
    {
        var side = currentPlayerColor;
        if (side == Piece.PieceColor.WHITE) ShowTimeLeft(whitePlayerTimeImg, whitePlayerSecondsText, ref whiteSecondsShown, side);
        else if (side == Piece.PieceColor.BLACK) ShowTimeLeft(blackPlayerTimeImg, blackPlayerSecondsText, ref blackSecondsShown, side);
    }

    private void ShowTimeLeft(Image? pie, Label? seconds, ref int shown, Piece.PieceColor side)
    {
        float left = moveTime;
        if (pie is not null) pie.FillAmount = left;
        // Whole seconds, rounded up: a turn shows 10 at its start and 1 in its last second.
        int whole = (int)MathF.Ceiling(left * tessaro.gameSettings.moveTime - 1e-3f);
        bool warning = whole <= WarningSeconds;
        if (pie is not null) pie.Color = warning ? Palette.Danger : Palette.Gold;
        if (seconds is not null) seconds.Text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (whole == shown) return;
        shown = whole;
        if (!warning || whole <= 0) return;
        // Each warning second shows (its number swells and settles, readable on either box) and, on the mover's own
        // device, sounds.
        if (seconds is not null)
        {
            seconds.Transform.LocalScale = new System.Numerics.Vector3(1.4f);
            seconds.Transform.AnimateScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        if (side == Network.GetMyPieceColor() && clockRunning) AudioController()?.PlayTickSound();
    }

    // The side that waits shows no seconds: its pie keeps the fill its last turn ended with.
    private void ClearTimeLeft(Piece.PieceColor waiting)
    {
        if (waiting == Piece.PieceColor.WHITE) Clear(whitePlayerSecondsText, ref whiteSecondsShown);
        else if (waiting == Piece.PieceColor.BLACK) Clear(blackPlayerSecondsText, ref blackSecondsShown);

        static void Clear(Label? seconds, ref int shown)
        {
            if (seconds is not null) seconds.Text = "";
            shown = -1;
        }
    }
}

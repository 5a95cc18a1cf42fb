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

    /// <summary>
    /// How often, at most, the mover's device publishes its time left while its clock runs: each device draws the
    /// pie running on by itself from the last value it got, so the session carries a few words a second, not one
    /// a frame. The mover also publishes when its clock starts and stops.
    /// </summary>
    public const int TimePublicationsPerSecond = 4;

    // The fraction of the turn left on this device's own count; kept when the count stops, so it can go on from there.
    private float countdown;

    // Whether this device's side is on the clock: from the start of its turn until its move, its timeout or the end.
    private bool clockRunning;

    // Whether the other device's clock runs, as this device knows it: from the start of the opponent's turn to its
    // move (the move lands here too), and again while its pawn waits on the picker. Online only.
    private bool opponentsClockRunning;

    // The quarter second of the turn last published, so each is published once.
    private int publishedQuarter = -1;

    // Set when this turn ran out of time (here, or on the device that sent the hand-over); read by the turn change.
    private bool turnTimedOut;

    // The whole seconds each panel shows, so each warning second is marked once.
    private int whiteSecondsShown = -1, blackSecondsShown = -1;

    /// <summary>Whether this device's side is on the clock now (its count may wait while the game is paused).</summary>
    public bool IsClockRunning => clockRunning;

    // The match object's per-frame work is the change handling, which only a change of the turn state needs; input
    // and arriving state step the App by themselves, and the countdown says when its steps matter.
    protected override bool NeedsEveryFrame => changeDetector?.HasChanges ?? false;

    private float MoveSeconds => tessaro.gameSettings.moveTime;

    private void TimerStart()
    {
        countdown = 1f;
        clockRunning = true;
        opponentsClockRunning = false;
        publishedQuarter = -1;
        // The full turn shows at once, even while a pause holds the count back.
        PublishTimeLeft();
        RunCountdown();
    }

    // Counts from where the count stands to 0 over the rest of the configured move time; the countdown is the only
    // animation on this controller. Nothing runs while the game is paused: resuming calls this again. The count's
    // steps matter on the quarter seconds of the time left (what is published, the whole seconds shown) and at its end.
    private void RunCountdown()
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        bool counting = clockRunning && !IsPaused;
        if (clockRunning) ShowPieRunning(SideToMove, countdown, counting);
        if (!counting) return;
        float seconds = countdown * MoveSeconds;
        const float quarter = 1f / TimePublicationsPerSecond;
        App.Tweens.To(() => countdown, v => countdown = v, 0f, seconds)
            .SetTarget(this)
            .SetEase(Ease.Linear)
            .StepsMatterEvery(quarter, seconds % quarter)
            .WithStep(PublishTimeLeft)
            .WhenDone(() => TimerStop(true));
    }

    // Publishes the count as each quarter second of the turn begins.
    private void PublishTimeLeft()
    {
        if (!IsAttached) return;
        int quarter = (int)MathF.Ceiling(countdown * MoveSeconds * TimePublicationsPerSecond - 1e-3f);
        if (quarter == publishedQuarter) return;
        publishedQuarter = quarter;
        moveTime = countdown;
    }

    /// <summary>
    /// Stops the running move countdown, if any. On a timeout the turn passes without a move; with the promotion
    /// picker open the pawn becomes a queen first.
    /// </summary>
    public void TimerStop(bool isTimeout)
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        // The count stops where it stands on both devices: the mover publishes it, the other holds its pie there.
        if (clockRunning && IsAttached) moveTime = countdown;
        clockRunning = false;
        opponentsClockRunning = false;
        HoldPie(SideToMove);
        if (!isTimeout) return;
        turnTimedOut = true;
        if (choosingPromotion) SelectPieceSelected((int)Piece.PieceType.QUEEN);
        else TransferStateAuthority();
    }

    // The game is over: neither clock runs on, and each pie stays as it stands.
    private void HoldClocks()
    {
        clockRunning = false;
        opponentsClockRunning = false;
        HoldPie(Piece.PieceColor.WHITE);
        HoldPie(Piece.PieceColor.BLACK);
    }

    // Online, the opponent's turn has begun (or its pawn waits on the picker): its clock runs on this device's pie.
    private void WatchOpponentsClock()
    {
        if (!IsOnline || winnerColor != Piece.PieceColor.NONE) return;
        opponentsClockRunning = true;
        // The pie runs on from where it stands until the mover's next word says exactly where its count is.
        if (TimeImageOf(SideToMove) is { } pie) pie.MoveFill(pie.FillAmount, PieRate(true));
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
        if (pie is not null) pie.MoveFill(left, PieRate(clockRunning ? !IsPaused : opponentsClockRunning));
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

    // A running clock's pie empties by itself at the turn's pace, drawn as finely as the window needs.
    private float PieRate(bool running) => running ? -1f / MoveSeconds : 0f;

    private Image? TimeImageOf(Piece.PieceColor side)
        => side == Piece.PieceColor.WHITE ? whitePlayerTimeImg : side == Piece.PieceColor.BLACK ? blackPlayerTimeImg : null;

    private void ShowPieRunning(Piece.PieceColor side, float left, bool running) => TimeImageOf(side)?.MoveFill(left, PieRate(running));

    private void HoldPie(Piece.PieceColor side)
    {
        if (TimeImageOf(side) is { FillPerSecond: not 0f } pie) pie.FillAmount = pie.FillAmount;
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

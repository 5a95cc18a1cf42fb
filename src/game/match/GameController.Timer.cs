using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Match;

// The move timer: the mover's device counts the turn down and hands the turn over at zero. It publishes the time left
// in moveTime only when its count starts and when it stops; the other device runs its own pie and seconds on from
// each word at the turn's pace, so a turn costs the session two words, not a stream. The count stops for a move,
// goes on while the promotion picker is open, and waits while an offline game is paused.
public sealed partial class GameController
{
    /// <summary>The last seconds of a turn, in which the clock warns.</summary>
    public const int WarningSeconds = 3;

    /// <summary>The line the message band shows when a turn has run out of time.</summary>
    public const string TimesUpMessage = "Time's up";

    /// <summary>Which count this device runs for the side to move.</summary>
    private enum TurnClock
    {
        /// <summary>No count runs: between a move and the next turn, after a timeout, or once the game is over.</summary>
        Stopped,

        /// <summary>This device's side is on the clock: its count is the one that times the turn out.</summary>
        Counting,

        /// <summary>Online, the opponent's clock runs: this device follows it from the mover's last word.</summary>
        Following,
    }

    private TurnClock clock;

    // The fraction of the turn left to the side to move, as this device counts it: exact on the mover's device, run on
    // from the last word on the other. Kept when the count stops, so it can go on from there.
    private float countdown;

    // Set when this turn ran out of time (here, or on the device that sent the hand-over); read by the turn change.
    private bool turnTimedOut;

    // The whole seconds each panel shows, so each warning second is marked once.
    private int whiteSecondsShown = -1, blackSecondsShown = -1;

    /// <summary>Whether this device's side is on the clock now (its count may wait while the game is paused).</summary>
    public bool IsClockRunning => clock == TurnClock.Counting;

    // The match object's per-frame work is the change handling, which only a change of the turn state needs; input
    // and arriving state step the App by themselves, and the countdown says when its steps matter.
    protected override bool NeedsEveryFrame => changeDetector?.HasChanges ?? false;

    private float MoveSeconds => tessaro.gameSettings.moveTime;

    private void TimerStart()
    {
        countdown = 1f;
        clock = TurnClock.Counting;
        // The word that starts the other device's count; the full turn shows at once, even while a pause holds it back.
        if (IsAttached) moveTime = countdown;
        RunCountdown();
    }

    // Counts from where the count stands to 0 over the rest of the configured move time; the countdown is the only
    // animation on this controller. The mover's count waits while the game is paused (resuming calls this again).
    // Its steps matter as each whole second of the time left begins, for the seconds shown, and at its end.
    private void RunCountdown()
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        if (clock == TurnClock.Stopped) return;
        // The pie shows the count running (or held by the pause) with the seconds beside it.
        TimerUpdate();
        if (clock == TurnClock.Counting && IsPaused) return;
        float seconds = countdown * MoveSeconds;
        App.Tweens.To(() => countdown, v => countdown = v, 0f, seconds)
            .SetTarget(this)
            .SetEase(Ease.Linear)
            .StepsMatterEvery(1f, seconds % 1f)
            .WithStep(TimerUpdate)
            .WhenDone(CountdownEnded);
    }

    // Only the mover's count ends the turn; a followed count waits at zero for the mover's word.
    private void CountdownEnded()
    {
        if (clock == TurnClock.Counting) TimerStop(true);
    }

    /// <summary>
    /// Stops the running move countdown, if any. On a timeout the turn passes without a move; with the promotion
    /// picker open the pawn becomes a queen first.
    /// </summary>
    public void TimerStop(bool isTimeout)
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        // The count stops where it stands on both devices: the mover publishes it, the other holds its pie there
        // until that word shows the exact place.
        if (clock == TurnClock.Counting && IsAttached) moveTime = countdown;
        clock = TurnClock.Stopped;
        HoldPie(SideToMove);
        if (!isTimeout) return;
        turnTimedOut = true;
        if (ChoosingPromotion) SelectPieceSelected((int)Piece.PieceType.QUEEN);
        else TransferStateAuthority();
    }

    // The game is over: neither clock runs on, and each pie stays as it stands.
    private void HoldClocks()
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        clock = TurnClock.Stopped;
        HoldPie(Piece.PieceColor.WHITE);
        HoldPie(Piece.PieceColor.BLACK);
    }

    // Online, the opponent's clock runs on this device: from the full turn as its turn begins, or from where its pie
    // stands while its pawn waits on the picker. The mover's words set it right when they come.
    private void FollowOpponentsClock(bool turnBegins)
    {
        if (!IsOnline || winnerColor != Piece.PieceColor.NONE) return;
        clock = TurnClock.Following;
        countdown = turnBegins ? 1f : TimeImageOf(SideToMove)?.FillAmount ?? Read(MoveTimeProperty);
        RunCountdown();
    }

    // A word from the mover: while this device follows its clock, the count runs on from the word; stopped, the word
    // is where the count stopped.
    private void TimeWordArrived()
    {
        if (clock == TurnClock.Counting) return; // this device's own word: its count already shows
        if (clock == TurnClock.Following)
        {
            countdown = Read(MoveTimeProperty);
            RunCountdown();
            return;
        }
        TimerUpdate();
    }

    // The mover's pawn waits on the picker: its clock goes on from where the move stopped it.
    private void TimerResume()
    {
        clock = TurnClock.Counting;
        RunCountdown();
    }

    // Shows the time left on the mover's time image and, beside it, in whole seconds; the last seconds warn.
    private void TimerUpdate()
    {
        // The kept side once the session has gone: a count still running then shows on without its words.
        var side = SideToMove;
        if (side == Piece.PieceColor.WHITE) ShowTimeLeft(whitePlayerTimeImg, whitePlayerSecondsText, ref whiteSecondsShown, side);
        else if (side == Piece.PieceColor.BLACK) ShowTimeLeft(blackPlayerTimeImg, blackPlayerSecondsText, ref blackSecondsShown, side);
    }

    private void ShowTimeLeft(Image? pie, Label? seconds, ref int shown, Piece.PieceColor side)
    {
        float left = moveTime;
        if (pie is not null) pie.MoveFill(left, PieRate(clock == TurnClock.Counting ? !IsPaused : clock == TurnClock.Following));
        // Whole seconds, rounded up: a turn shows 10 at its start and 1 in its last second.
        int whole = (int)MathF.Ceiling(left * MoveSeconds - 1e-3f);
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
        if (side == Network.GetMyPieceColor() && clock == TurnClock.Counting) AudioController()?.PlayTickSound();
    }

    // A running clock's pie empties by itself at the turn's pace, drawn as finely as the window needs.
    private float PieRate(bool running) => running ? -1f / MoveSeconds : 0f;

    private Image? TimeImageOf(Piece.PieceColor side)
        => side == Piece.PieceColor.WHITE ? whitePlayerTimeImg : side == Piece.PieceColor.BLACK ? blackPlayerTimeImg : null;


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

using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Match;

// Messages, the end of the game with the result screen and its reward, and the pause screen.
public sealed partial class GameController
{
    /// <summary>Seconds the message band takes to open and to close.</summary>
    public const float MessageOpenSeconds = 0.2f;

    /// <summary>Seconds the message band stays open between its opening and its closing.</summary>
    public const float MessageHoldSeconds = 1.5f;

    /// <summary>The lines that end the game: a mate, or the opponent gone.</summary>
    public const string WhiteWinsMessage = "White wins!", BlackWinsMessage = "Black wins!", OpponentLeftMessage = "Your opponent left the game";

    /// <summary>The lines shown after a turn change that leaves a king in check.</summary>
    public const string WhiteInCheckMessage = "White King is under threat!", BlackInCheckMessage = "Black King is under threat!";

    /// <summary>The line shown when the session is lost during the match.</summary>
    public const string ConnectionLostMessage = "Connection to the game server lost!";

    /// <summary>The line shown while the opponent's connection has dropped and its seat waits for it.</summary>
    public const string OpponentReconnectingMessage = "Opponent reconnecting…";

    /// <summary>The line shown while this device's own connection has dropped and it takes its seat back.</summary>
    public const string ReconnectingMessage = "Reconnecting to the game server…";

    // The line that announced the end of the game; the result screen repeats it under its title.
    private string? endMessage;

    /// <summary>
    /// Shows the message band for 0.2 + 1.5 + 0.2 seconds; at a game end the result screen follows. While the game
    /// goes on the band shows over the top panel, so the board stays in view for the answer.
    /// </summary>
    public void MessageShow(string msg, bool isGameEnd)
    {
        lastMessage = msg;
        lastMessageEndsGame = isGameEnd;
        if (isGameEnd) endMessage = msg;
        // The line that ends the game decides it, whoever announced the end.
        if (isGameEnd && MatchLifecycle.IsUnderway(State)) Lifecycle.MoveTo(MatchState.Decided);
        if (messageText is not null) messageText.Text = msg;
        if (messageScreen is null)
        {
            if (isGameEnd) FinishShow();
            return;
        }
        var band = messageScreen;
        // A message still on screen gives way (only one that does not end the game can be: nothing follows an end).
        App.Tweens.Cancel(band);
        screenLayout?.PlaceMessageBand(band.UiRect, overTopPanel: !isGameEnd);
        band.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        band.SetActive(true);
        band.Transform.AnimateScaleY(1f, MessageOpenSeconds).WhenDone(() =>
            band.Transform.AnimateScaleY(0f, MessageOpenSeconds).SetDelay(MessageHoldSeconds).WhenDone(() =>
            {
                band.SetActive(false);
                if (!isGameEnd) return;
                pauseScreen?.SetActive(false);
                FinishShow();
            }));
    }

    /// <summary>
    /// The opponent's connection dropped: the message band says so and stays open until the opponent is back (or
    /// has left, which ends the game as before). The move timer runs on as usual.
    /// </summary>
    public void OpponentAway() => MessageHold(OpponentReconnectingMessage);

    /// <summary>The opponent is back: the band that waited for it closes.</summary>
    public void OpponentBack() => MessageRelease(OpponentReconnectingMessage);

    /// <summary>This device's connection dropped and it is taking its seat back; the board goes on meanwhile.</summary>
    public void Reconnecting() => MessageHold(ReconnectingMessage);

    /// <summary>This device has its seat back.</summary>
    public void Reconnected() => MessageRelease(ReconnectingMessage);

    // Opens the band on a line that stays until it is released or another message takes its place.
    private void MessageHold(string msg)
    {
        if (winnerColor != Piece.PieceColor.NONE) return;
        lastMessage = msg;
        lastMessageEndsGame = false;
        if (messageText is not null) messageText.Text = msg;
        if (messageScreen is not { } band) return;
        App.Tweens.Cancel(band);
        screenLayout?.PlaceMessageBand(band.UiRect, overTopPanel: true);
        band.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        band.SetActive(true);
        band.Transform.AnimateScaleY(1f, MessageOpenSeconds);
    }

    // Closes the band if it still shows the held line.
    private void MessageRelease(string msg)
    {
        if (lastMessage != msg || messageScreen is not { IsActiveSelf: true } band) return;
        App.Tweens.Cancel(band);
        band.Transform.AnimateScaleY(0f, MessageOpenSeconds).WhenDone(() => band.SetActive(false));
    }

    void IMatchListener.OpponentLeft() => EndGame();

    // The pause screen's leave has gone through: the menu follows. A leave from the result screen loads it itself.
    void IMatchListener.LeftSession()
    {
        if (pauseScreen is { IsActiveInHierarchy: true }) App.Scenes.RequestLoad(SceneNames.Menu);
    }

    /// <summary>Ends the game because the opponent left: the player who stayed wins.</summary>
    public void EndGame()
    {
        if (!Undecided) return;
        App.Tweens.CancelAll();
        HoldClocks();
        Lifecycle.MoveTo(MatchState.Decided);
        winnerColor = Network.GetMyPieceColor();
        MessageShow(OpponentLeftMessage, true);
    }

    // The result screen: both players, the reward counted over to the winner's side, and the winner's payment.
    /// <summary>The result screen's title on the winner's device and on the other.</summary>
    public const string WinTitle = "You win!", LossTitle = "You lose";

    // The result screen: how the game ended for this device's player, both players, the reward counted up on the
    // winner's card, and the winner's payment.
    private void FinishShow()
    {
        if (State is MatchState.ResultShown or MatchState.LeavingToMenu || !Lifecycle.MoveTo(MatchState.ResultShown)) return;
        AudioController()?.PlayFinishSound();
        bool won = winnerColor == Network.GetMyPieceColor();
        int half = App.Screen.Width / 2;
        if (finishLogo is not null) finishLogo.Transform.LocalScale = Vector3.Zero;
        if (finishLogoText is not null) finishLogoText.Text = won ? WinTitle : LossTitle;
        if (finishLogoImg is not null)
        {
            finishLogoImg.Sprite = won ? finishWinSprite : finishLossSprite;
            finishLogoImg.Color = won ? Palette.Gold : Palette.TextMuted;
        }
        if (finishReasonText is not null) finishReasonText.Text = endMessage ?? "";
        if (finishReward is not null) finishReward.Transform.LocalScale = Vector3.Zero;
        if (finishPlayer is not null)
            finishPlayer.AnchoredPosition = new Vector2(-half - finishPlayer.SizeOffset.X / 2f, finishPlayer.AnchoredPosition.Y);
        if (finishOpponent is not null)
            finishOpponent.AnchoredPosition = new Vector2(half + finishOpponent.SizeOffset.X / 2f, finishOpponent.AnchoredPosition.Y);
        if (finishMenu is not null)
        {
            finishMenu.Entity.SetActive(true);
            finishMenu.AnchoredPosition = new Vector2(finishMenu.AnchoredPosition.X, -finishMenu.SizeOffset.Y);
        }
        if (finishRewardText is not null) finishRewardText.Text = "0";
        if (finishPlayerMoneyText is not null) finishPlayerMoneyText.Text = "0";
        if (finishOpponentMoneyText is not null) finishOpponentMoneyText.Text = "0";
        if (finishPlayerAvatarImg is not null) finishPlayerAvatarImg.Sprite = whitePlayerAvatarImg?.Sprite;
        if (finishPlayerNameText is not null) finishPlayerNameText.Text = whitePlayerNicknameText?.Text ?? "";
        if (finishOpponentAvatarImg is not null) finishOpponentAvatarImg.Sprite = blackPlayerAvatarImg?.Sprite;
        if (finishOpponentNameText is not null) finishOpponentNameText.Text = blackPlayerNicknameText?.Text ?? "";
        gameScreen?.SetActive(false);
        board?.SetActive(false);
        finishScreen?.SetActive(true);

        finishLogo?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        finishReward?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.1f);
        finishPlayer?.AnimateAnchoredPosition(new Vector2(-260f, finishPlayer.AnchoredPosition.Y), 0.2f).SetEase(Ease.OutBack).SetDelay(0.2f);
        finishOpponent?.AnimateAnchoredPosition(new Vector2(260f, finishOpponent.AnchoredPosition.Y), 0.2f).SetEase(Ease.OutBack).SetDelay(0.2f);
        finishMenu?.AnimateAnchoredPosition(new Vector2(finishMenu.AnchoredPosition.X, 105f), 0.2f).SetEase(Ease.OutBack).SetDelay(0.4f);

        // The prize counts up from 0 to what the winner was paid, and the winner's card with it; both end on it.
        int reward = Reward;
        var winnersCard = winnerColor switch
        {
            Piece.PieceColor.WHITE => finishPlayerMoneyText,
            Piece.PieceColor.BLACK => finishOpponentMoneyText,
            _ => null,
        };
        float counted = 0f;
        void Show(int value)
        {
            var text = CoinText.Format(value);
            if (finishRewardText is not null) finishRewardText.Text = text;
            if (winnersCard is not null) winnersCard.Text = text;
        }
        App.Tweens.To(() => counted, v => counted = v, reward, RewardCountSeconds).SetEase(Ease.Linear)
            .WithStep(() => Show((int)counted))
            .WhenDone(() => Show(reward));

        if (won) Coins.Change(App.Preferences, reward);
    }

    /// <summary>Seconds the result screen takes to count the reward up.</summary>
    public const float RewardCountSeconds = 2f;

    /// <summary>What the winner is paid: twice the entry price.</summary>
    public int Reward => 2 * tessaro.gameSettings.gameEntryPrice;

    /// <summary>Puts the game's moves on the clipboard as text, one move to a line.</summary>
    public void FinishCopyMovesBtn()
    {
        AudioController()?.PlayButtonSound();
        if (Aids.MoveList.Find() is { } list) App.Platform.CopyToClipboard(list.Text());
    }

    /// <summary>Leaves the session and goes back to the menu.</summary>
    public void FinishMenuBtn()
    {
        // Once only: a second press (or Escape) does not take the way back again.
        if (Lifecycle.Is(MatchState.LeavingToMenu) || !Lifecycle.MoveTo(MatchState.LeavingToMenu)) return;
        Network.LeaveRoom();
        AudioController()?.PlayButtonSound();
        App.Scenes.RequestLoad(SceneNames.Menu);
    }

    /// <summary>The pause screen's note: whether the clock waits for the player.</summary>
    public const string OfflinePauseNote = "The clock is stopped.", OnlinePauseNote = "Online, the clock keeps running.";

    // Paused while the pause screen holds an offline game: its clock and the computer wait until Continue.
    private CheckedState<PauseState>? pause;
    private TaskCompletionSource? resumed;

    internal CheckedState<PauseState> Pause => pause ??= PauseLifecycle.Start(App);

    /// <summary>Whether an offline game is paused: no clock runs and the computer does not move.</summary>
    public bool IsPaused => Pause.Is(PauseState.Paused);

    /// <summary>Completes once the game is no longer paused (at once when it is not).</summary>
    public Task WhenResumedAsync() => resumed?.Task ?? Task.CompletedTask;

    /// <summary>Opens the pause screen unless it is shown.</summary>
    public void PauseBtn()
    {
        if (pauseScreen is { IsActiveSelf: false }) PauseShow();
    }

    public void PauseShow()
    {
        if (pausePanel is not null) pausePanel.Transform.LocalScale = Vector3.Zero;
        if (pauseNoteText is not null) pauseNoteText.Text = IsOnline ? OnlinePauseNote : OfflinePauseNote;
        pauseScreen?.SetActive(true);
        pausePanel?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        // Online the other player's game goes on, so this one does too.
        if (!IsOnline) HoldOfflineGame();
    }

    public void PauseClose()
    {
        if (pausePanel is null) return;
        var screen = pauseScreen;
        pausePanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.OutBack).WhenDone(() =>
        {
            screen?.SetActive(false);
            ReleaseOfflineGame();
        });
    }

    private void HoldOfflineGame()
    {
        if (IsPaused) return;
        Pause.MoveTo(PauseState.Paused);
        resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        RunCountdown();
    }

    // The game goes on from where it stood: the clock from the time it had left, the computer after its moment.
    private void ReleaseOfflineGame()
    {
        if (!IsPaused) return;
        Pause.MoveTo(PauseState.Running);
        RunCountdown();
        var waiting = resumed;
        resumed = null;
        waiting?.TrySetResult();
    }

    public void PauseContinueBtn()
    {
        AudioController()?.PlayButtonSound();
        PauseClose();
    }

    /// <summary>Leaves the session; the session controller then brings the menu, even when the session is already gone.</summary>
    public void PauseLeaveBtn()
    {
        AudioController()?.PlayButtonSound();
        Network.LeaveRoom();
    }

    // Escape does what the screen shown asks: on the result screen it goes to the menu, as its button does; during
    // the match it opens the pause screen, and closes it again.
    private void OnEscape()
    {
        if (finishScreen is { IsActiveSelf: true })
        {
            FinishMenuBtn();
            return;
        }
        if (pauseScreen is null) return;
        if (!pauseScreen.IsActiveSelf) PauseBtn();
        else if (pausePanel is null || !App.Tweens.IsAnimating(pausePanel)) PauseContinueBtn();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        App.Instances.Get<NetworkController>()?.StopListening(this);
        App.Tweens.CancelAll();
        // Nothing waits on a game that is gone, and no clock starts again for it.
        HoldClocks();
        ReleaseOfflineGame();
    }

    private AudioController? AudioController() => App.Instances.Get<AudioController>();
}

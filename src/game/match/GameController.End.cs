using System.Numerics;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Match;

// Messages, the end of the game with the result screen and its reward, and the pause screen.
public sealed partial class GameController
{
    /// <summary>Seconds the message band takes to open and to close.</summary>
    public const float MessageOpenSeconds = 0.2f;

    /// <summary>Seconds the message band stays open between its opening and its closing.</summary>
    public const float MessageHoldSeconds = 1.5f;

    /// <summary>The line shown when the session is lost during the match.</summary>
    public const string ConnectionLostMessage = "Connection to the game server lost!";

    /// <summary>The line shown while the opponent's connection has dropped and its seat waits for it.</summary>
    public const string OpponentReconnectingMessage = "Opponent reconnecting…";

    /// <summary>The line shown while this device's own connection has dropped and it takes its seat back.</summary>
    public const string ReconnectingMessage = "Reconnecting to the game server…";

    private bool finishShown;

    /// <summary>Shows the message band for 0.2 + 1.5 + 0.2 seconds; at a game end the result screen follows.</summary>
    public void MessageShow(string msg, bool isGameEnd)
    {
        lastMessage = msg;
        lastMessageEndsGame = isGameEnd;
        if (messageText is not null) messageText.Text = msg;
        if (messageScreen is null)
        {
            if (isGameEnd) FinishShow();
            return;
        }
        var band = messageScreen;
        // A message still on screen gives way (only one that does not end the game can be: nothing follows an end).
        App.Tweens.Cancel(band);
        GameScreens.PlaceMessageBand(band.UiRect, held: false);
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
        GameScreens.PlaceMessageBand(band.UiRect, held: true);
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

    /// <summary>Ends the game because the opponent left: the player who stayed wins.</summary>
    public void EndGame()
    {
        if (winnerColor != Piece.PieceColor.NONE) return;
        App.Tweens.CancelAll();
        isGameReady = false;
        winnerColor = Network.GetMyPieceColor();
        MessageShow("The Opponent left the game!", true);
    }

    // The result screen: both players, the reward counted over to the winner's side, and the winner's payment.
    /// <summary>The result screen's title on the winner's device and on the other.</summary>
    public const string WinTitle = "You win!", LossTitle = "You lose";

    private void FinishShow()
    {
        if (finishShown) return;
        finishShown = true;
        AudioController()?.PlayFinishSound();
        int half = App.Screen.Width / 2;
        if (finishLogo is not null) finishLogo.Transform.LocalScale = Vector3.Zero;
        if (finishLogoText is not null) finishLogoText.Text = winnerColor == Network.GetMyPieceColor() ? WinTitle : LossTitle;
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

        int reward = Reward;
        var winner = winnerColor;
        float left = reward;
        App.Tweens.To(() => left, v => left = v, 0f, 2f).SetEase(Ease.Linear)
            .WithStep(() =>
            {
                int v = (int)left;
                if (finishRewardText is not null) finishRewardText.Text = CountText(v);
                var counted = CountText(reward - v);
                if (winner == Piece.PieceColor.WHITE && finishPlayerMoneyText is not null) finishPlayerMoneyText.Text = counted;
                if (winner == Piece.PieceColor.BLACK && finishOpponentMoneyText is not null) finishOpponentMoneyText.Text = counted;
            })
            .WhenDone(() => { if (finishRewardText is not null) finishRewardText.Text = "0"; });

        if (winnerColor == Network.GetMyPieceColor()) Coins.Change(App.Preferences, reward);
    }

    /// <summary>What the winner is paid: twice the entry price.</summary>
    public int Reward => 2 * tessaro.gameSettings.gameEntryPrice;

    // The count's numbers: grouped by three, and an empty text for zero.
    private static string CountText(int value) => value == 0 ? "" : CoinText.Format(value);

    /// <summary>Leaves the session and goes back to the menu.</summary>
    public void FinishMenuBtn()
    {
        Network.LeaveRoom();
        AudioController()?.PlayButtonSound();
        App.Scenes.RequestLoad(SceneList.Menu);
    }

    /// <summary>Opens the pause screen unless it is shown.</summary>
    public void PauseBtn()
    {
        if (pauseScreen is { IsActiveSelf: false }) PauseShow();
    }

    public void PauseShow()
    {
        if (pausePanel is not null) pausePanel.Transform.LocalScale = Vector3.Zero;
        pauseScreen?.SetActive(true);
        pausePanel?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void PauseClose()
    {
        if (pausePanel is null) return;
        var screen = pauseScreen;
        pausePanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.OutBack).WhenDone(() => screen?.SetActive(false));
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

    // Escape opens the pause screen, and closes it again, while the match runs.
    private void TogglePause()
    {
        if (pauseScreen is null || finishScreen is { IsActiveSelf: true }) return;
        if (!pauseScreen.IsActiveSelf) PauseBtn();
        else if (pausePanel is null || !App.Tweens.IsAnimating(pausePanel)) PauseContinueBtn();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        App.Tweens.CancelAll();
    }

    private AudioController? AudioController() => App.Instances.Get<AudioController>();
}

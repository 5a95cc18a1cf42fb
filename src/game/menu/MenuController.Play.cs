using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Menu;

// The road from the home screen into a game: the play buttons with their coin check, the room, connecting and
// versus screens, and the entry charge.
public sealed partial class MenuController : IMenuListener
{
    /// <summary>Resting x of the two player cards on the versus screen.</summary>
    public const float VersusCardX = 260f;

    /// <summary>Resting y of the raised cancel button.</summary>
    public const float VersusCancelY = 105f;

    /// <summary>The line shown when a game could not start because the server did not answer.</summary>
    public const string ServerUnreachableMessage = "The server could not be reached. Please try again.";

    public Entity versusScreen = null!;
    public Entity versusLogo = null!;
    public Entity versusVs = null!;
    public UiRect versusPlayer = null!;
    public Image versusPlayerAvatarImg = null!;
    public Label versusPlayerNameText = null!;
    public UiRect versusOpponent = null!;
    public Image versusOpponentAvatarImg = null!;
    public Label versusOpponentNameText = null!;
    public Label versusInfoText = null!;
    public UiRect versusCancel = null!;
    public Sprite avatarNone = null!;
    public Entity createOrJoinScreen = null!;
    public Entity createOrJoinPanel = null!;
    public InputField createOrJoinInput = null!;
    public Entity connectingScreen = null!;

    // One charge and one request for the match per visit to the menu, however often the player list is refreshed
    // with two players and whether the intro's end also finds them.
    private CheckedState<PlayFlowState>? playFlow;

    internal CheckedState<PlayFlowState> Flow => playFlow ??= PlayFlow.Start(App);

    /// <summary>Where the road into a game stands.</summary>
    public PlayFlowState PlayState => Flow.Current;

    // Whether the opponent's card has been filled in this game: only an online game has one, and only from its arrival on.
    private bool opponentShown => Network.gameType == NetworkController.GameType.ONLINE && !Flow.Is(PlayFlowState.Idle);

    private static NetworkController Network => NetworkController.Instance;

    // Play buttons.

    public void HomePlayWithComputerBtn()
    {
        Audio.PlayButtonSound();
        PlayWithComputer();
    }

    public void HomePlayOnlineBtn()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning || !CanPay()) return;
        ConnectingShow();
        _ = Network.PlayOnline();
    }

    public void HomePlayWithFriendBtn()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning || !CanPay()) return;
        CreateOrJoinShow();
    }

    // The level is asked first, on its own screen; its Play button starts the game.
    private void PlayWithComputer()
    {
        if (AnimationsRunning || !CanPay()) return;
        ComputerLevelShow();
    }

    /// <summary>The line shown when a play button is pressed with fewer coins than a game costs.</summary>
    public static string NotEnoughCoinsMessage(int price, int balance)
        => $"A game costs {CoinText.Format(price)} coins; you have {CoinText.Format(balance)}.";

    // A balance below the price says so and opens the store, as the bottom bar's store button does.
    private bool CanPay()
    {
        int balance = Coins.Balance(App.Preferences);
        if (balance >= Settings.gameEntryPrice) return true;
        ShowMessage(NotEnoughCoinsMessage(Settings.gameEntryPrice, balance));
        if (!storeScreen.IsActiveSelf)
        {
            BottomBarIndicatorRefresh(bottomBarStoreIndicator);
            bool closed = CloseShowingScreen(storeScreen);
            App.Tweens.Wait(closed ? 0.7f : 0f).WhenDone(StoreShow);
        }
        return false;
    }

    private void TakeEntryPrice()
    {
        if (Flow.Current is PlayFlowState.EntryPriceTaken or PlayFlowState.GameSceneRequested) return;
        if (!Flow.MoveTo(PlayFlowState.EntryPriceTaken)) return;
        Coins.Change(App.Preferences, -Settings.gameEntryPrice);
        UpdateCoinText();
    }

    private void RequestGameScene()
    {
        if (Flow.Is(PlayFlowState.GameSceneRequested)) return;
        if (!Flow.MoveTo(PlayFlowState.GameSceneRequested)) return;
        _ = Network.LoadGameScene();
    }

    // What the session controller reports moves these screens on.

    void IMenuListener.StartSucceeded() => VersusShow();

    void IMenuListener.StartFailed(string reason) => SessionStartFailed();

    void IMenuListener.ConnectedToServer() => ConnectingClose();

    void IMenuListener.PlayerListChanged() => VersusUpdatePlayerDetails();

    // A leave from the versus screen takes it away; any other leave has no screen here to move on.
    void IMenuListener.LeftSession()
    {
        if (versusScreen is { IsActiveInHierarchy: true }) VersusClose();
    }

    // While the seat is taken back the versus screen says so; the match is asked for once it is back.
    void IMenuListener.Reconnecting()
    {
        if (versusScreen is { IsActiveInHierarchy: true }) versusInfoText.Text = ReconnectingMessage;
    }

    void IMenuListener.Reconnected()
    {
        if (versusScreen is { IsActiveInHierarchy: true }) versusInfoText.Text = VersusInfoLine();
    }

    /// <summary>The line under the cards while this device takes its seat back.</summary>
    public const string ReconnectingMessage = Match.GameController.ReconnectingMessage;

    // A session lost on the versus screen (its server gone, before the match began) takes the player home with a line
    // that says so; the entry price, if taken, comes back as the screen closes. A start that failed has told already,
    // and a versus screen still to show finds the session gone itself.
    void IMenuListener.SessionLost()
    {
        if (versusScreen is not { IsActiveInHierarchy: true }) return;
        App.Log.Warning("The session ended before the match began");
        ShowMessage(SessionLostMessage);
        VersusClose();
    }

    /// <summary>The line shown when the session ends by itself before the match has begun.</summary>
    public const string SessionLostMessage = "The connection to the server was lost. Please try again.";

    // Connecting screen.

    public void ConnectingShow() => connectingScreen.SetActive(true);

    public void ConnectingClose() => connectingScreen.SetActive(false);

    /// <summary>
    /// A session did not start: the connecting screen closes, one line says that the server could not be
    /// reached, and the home screen shows again. Nothing has been charged.
    /// </summary>
    public void SessionStartFailed()
    {
        ConnectingClose();
        ShowMessage(ServerUnreachableMessage);
        if (!homeScreen.IsActiveSelf && !versusScreen.IsActiveSelf) HomeShow();
    }

    // Room screen.

    private void CreateOrJoinShow()
    {
        HomeClose();
        App.Tweens.Wait(0.7f).WhenDone(() =>
        {
            createOrJoinInput.Text = "";
            createOrJoinPanel.Transform.LocalScale = Vector3.Zero;
            createOrJoinScreen.SetActive(true);
            createOrJoinPanel.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    public void CreateOrJoinCreateBtn() => CreateOrJoinPress();

    public void CreateOrJoinJoinBtn() => CreateOrJoinPress();

    /// <summary>The line shown when a room name too short is pressed on.</summary>
    public const string RoomNameTooShortMessage = "A room name needs at least 3 characters.";

    /// <summary>The line shown when a room name would pass its limit.</summary>
    public const string RoomNameTooLongMessage = "A room name has 12 characters at most.";

    /// <summary>The line shown when a room name starts or ends with a space, which the server does not take.</summary>
    public const string RoomNameSpaceAtEndMessage = "A room name cannot start or end with a space.";

    /// <summary>The line shown when a room name holds a character the server does not take (an invisible one, say).</summary>
    public const string RoomNameCharacterMessage = "This room name holds a character rooms cannot use.";

    /// <summary>Why a room name cannot be used, as the line that says so; null when it can.</summary>
    public static string? RoomNameRefusal(string room)
    {
        if (room.Length < NameLength.Min) return RoomNameTooShortMessage;
        if (room.Length > NameLength.Max) return RoomNameTooLongMessage;
        if (SessionOptions.IsValidSessionName(room)) return null;
        return room[0] == ' ' || room[^1] == ' ' ? RoomNameSpaceAtEndMessage : RoomNameCharacterMessage;
    }

    // Whether the room is created or joined is the session's business: both buttons pass the name alike.
    private void CreateOrJoinPress()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning) return;
        var room = createOrJoinInput.Text;
        if (RoomNameRefusal(room) is { } refusal)
        {
            ShowMessage(refusal);
            return;
        }
        createOrJoinScreen.SetActive(false);
        _ = Network.PlayFriends(room);
        ConnectingShow();
    }

    // The field stops at its limit rather than cut the name: a room name is never changed into another one.
    private void OnRoomFieldRefused(string refused) => ShowMessage(RoomNameTooLongMessage);

    public void CreateOrJoinCloseBtn()
    {
        Audio.PlayButtonSound();
        CreateOrJoinClose();
    }

    private void CreateOrJoinClose()
    {
        if (AnimationsRunning) return;
        createOrJoinPanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.InBack).WhenDone(() =>
        {
            createOrJoinScreen.SetActive(false);
            HomeShow();
        });
    }

    // Versus screen.

    // Cards start and leave beyond the canvas's edges, whatever the window's size in pixels.
    private float HalfWidth => (int)App.CanvasReferenceSize.X / 2;

    private float OffLeft(UiRect card) => -HalfWidth - 0.5f * card.SizeOffset.X;

    private float OffRight(UiRect card) => HalfWidth + 0.5f * card.SizeOffset.X;

    /// <summary>The session has started: the home screen gives way and the versus screen slides in.</summary>
    public void VersusShow()
    {
        if (homeScreen.IsActiveSelf) HomeClose();
        App.Tweens.Wait(0.7f).WhenDone(VersusIntro);
    }

    private void VersusIntro()
    {
        var type = Network.gameType;
        // A session lost in the moment before this screen shows leaves nothing to show: the player is told at home.
        if (type == NetworkController.GameType.ONLINE && !Network.IsSessionRunning)
        {
            ShowMessage(SessionLostMessage);
            BackHome();
            return;
        }
        if (type == NetworkController.GameType.OFFLINE) ConnectingClose();
        versusLogo.Transform.LocalScale = Vector3.Zero;
        versusVs.Transform.LocalScale = Vector3.Zero;
        versusPlayer.AnchoredPosition = versusPlayer.AnchoredPosition with { X = OffLeft(versusPlayer) };
        versusOpponent.AnchoredPosition = versusOpponent.AnchoredPosition with { X = OffRight(versusOpponent) };
        versusInfoText.Text = VersusInfoLine();
        versusInfoText.Alpha = 0f;
        versusCancel.Entity.SetActive(true);
        versusCancel.AnchoredPosition = versusCancel.AnchoredPosition with { Y = -versusCancel.SizeOffset.Y };
        bottomBarParent.Entity.SetActive(false);
        coinObj.SetActive(false);
        versusScreen.SetActive(true);

        versusLogo.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        versusVs.Transform.AnimateScale(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.OutBack);
        versusPlayer.AnimateAnchoredPositionX(-VersusCardX, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        versusOpponent.AnimateAnchoredPositionX(VersusCardX, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        App.Tweens.To(() => versusInfoText.Alpha, a => versusInfoText.Alpha = a, 1f, 0.2f).SetDelay(0.4f)
            .WhenDone(VersusIntroEnded);
    }

    // The line under the cards: who is awaited, or that the game is about to begin.
    private string VersusInfoLine()
        => Network.myNetworkRunner is { IsAlive: true, IsReconnecting: true } ? ReconnectingMessage
            : Network.gameType != NetworkController.GameType.ONLINE || Network.GetPlayerCountInRoom() >= 2 ? "Get ready!"
            : opponentShown ? OpponentLeftMessage : "Waiting for an opponent...";

    private void VersusIntroEnded()
    {
        switch (Network.gameType)
        {
            case NetworkController.GameType.ONLINE:
                if (Network.GetPlayerCountInRoom() == 2) RequestGameScene();
                else versusCancel.AnimateAnchoredPositionY(VersusCancelY, 0.2f).SetDelay(0.6f).SetEase(Ease.OutBack);
                break;
            case NetworkController.GameType.OFFLINE:
                TakeEntryPrice();
                ConnectingClose();
                versusOpponentNameText.Text = BotLevels.Stored(App.Preferences).OpponentName();
                versusOpponentAvatarImg.Sprite = Settings.avatars[0];
                RequestGameScene();
                break;
        }
    }

    /// <summary>Shows the session's players on the two cards; with two, takes the entry price and asks for the match.</summary>
    public void VersusUpdatePlayerDetails()
    {
        var players = Network.playerList.Values.ToList();
        switch (players.Count)
        {
            case 1:
                ShowPlayer(players[0], versusPlayerNameText, versusPlayerAvatarImg);
                versusOpponentNameText.Text = "";
                versusOpponentAvatarImg.Sprite = avatarNone;
                // An opponent who leaves before the match starts leaves this device in a closed session that nobody
                // else can join: the cancel button comes back, so the player is not left on this screen.
                if (opponentShown && versusScreen.IsActiveSelf) OfferCancelAgain();
                break;
            case 2:
                ShowPlayer(players[0], versusPlayerNameText, versusPlayerAvatarImg);
                ShowPlayer(players[1], versusOpponentNameText, versusOpponentAvatarImg);
                versusCancel.Entity.SetActive(false);
                versusInfoText.Text = VersusInfoLine();
                if (Flow.Is(PlayFlowState.Idle)) Flow.MoveTo(PlayFlowState.OpponentShown);
                TakeEntryPrice();
                RequestGameScene();
                break;
        }
    }

    private void ShowPlayer(Player player, Label name, Image picture)
    {
        name.Text = player.username;
        picture.Sprite = Settings.AvatarPicture(player.avatarID);
    }

    /// <summary>The line shown when the opponent left before the match began.</summary>
    public const string OpponentLeftMessage = "Your opponent left.";

    private void OfferCancelAgain()
    {
        versusInfoText.Text = OpponentLeftMessage;
        if (versusCancel.Entity.IsActiveSelf) return;
        versusCancel.Entity.SetActive(true);
        versusCancel.AnchoredPosition = versusCancel.AnchoredPosition with { Y = -versusCancel.SizeOffset.Y };
        versusCancel.AnimateAnchoredPositionY(VersusCancelY, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>The session has ended while the versus screen showed: it slides out and the home screen returns.</summary>
    public void VersusClose()
    {
        versusCancel.AnimateAnchoredPositionY(-versusCancel.SizeOffset.Y, 0.2f).SetEase(Ease.InBack);
        App.Tweens.To(() => versusInfoText.Alpha, a => versusInfoText.Alpha = a, 0f, 0.2f).SetDelay(0.2f).SetEase(Ease.InBack);
        versusOpponent.AnimateAnchoredPositionX(OffRight(versusOpponent), 0.2f).SetDelay(0.4f).SetEase(Ease.InBack);
        versusPlayer.AnimateAnchoredPositionX(OffLeft(versusPlayer), 0.2f).SetDelay(0.4f).SetEase(Ease.InBack);
        versusVs.Transform.AnimateScale(0f, 0.2f).SetDelay(0.5f).SetEase(Ease.InBack);
        versusLogo.Transform.AnimateScale(0f, 0.2f).SetDelay(0.6f).SetEase(Ease.InBack).WhenDone(() =>
        {
            versusScreen.SetActive(false);
            bottomBarParent.Entity.SetActive(true);
            coinObj.SetActive(true);
            BackHome();
        });
    }

    // The road into a game ends without a match: a price taken goes back, and the next game starts afresh.
    private void BackHome()
    {
        RefundUnplayedEntry();
        if (!Flow.Is(PlayFlowState.Idle)) Flow.MoveTo(PlayFlowState.Idle);
        HomeShow();
    }

    // The versus screen closes with the entry price taken but no match begun (the opponent left first, or the session
    // was lost): nobody played, so the price goes back. The flow turns idle right after, so it goes back once.
    private void RefundUnplayedEntry()
    {
        if (Flow.Current is not (PlayFlowState.EntryPriceTaken or PlayFlowState.GameSceneRequested)) return;
        App.Log.Info($"No match began: the entry price of {Settings.gameEntryPrice} goes back");
        Coins.Change(App.Preferences, Settings.gameEntryPrice);
        UpdateCoinText();
    }

    /// <summary>Whether the cancel button has risen to its place and may be pressed.</summary>
    public bool IsVersusCancelRaised
        => versusCancel.Entity.IsActiveInHierarchy && !App.Tweens.IsAnimating(versusCancel)
           && versusCancel.AnchoredPosition.Y >= VersusCancelY - 0.5f;

    public void VersusCancelBtn()
    {
        Audio.PlayButtonSound();
        if (App.Tweens.IsAnimating(versusCancel)) return;
        Network.LeaveRoom();
        versusCancel.Entity.SetActive(false);
    }
}

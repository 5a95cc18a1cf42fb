using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Network;

namespace Pawnstorm.Game.Menu;

// The road from the home screen into a game: the play buttons with their coin check, the room, connecting and
// versus screens, and the entry charge.
public sealed partial class MenuController
{
    /// <summary>Resting x of the two player cards on the versus screen.</summary>
    public const float VersusCardX = 260f;

    /// <summary>Resting y of the raised cancel button.</summary>
    public const float VersusCancelY = 105f;

    /// <summary>The line shown when a game could not start because the server did not answer.</summary>
    public const string ServerUnreachableMessage = "The server could not be reached. Please try again.";

    public GameObject versusScreen = null!;
    public GameObject versusLogo = null!;
    public GameObject versusVs = null!;
    public RectTransform versusPlayer = null!;
    public Image versusPlayerAvatarImg = null!;
    public Text versusPlayerNameText = null!;
    public RectTransform versusOpponent = null!;
    public Image versusOpponentAvatarImg = null!;
    public Text versusOpponentNameText = null!;
    public Text versusInfoText = null!;
    public RectTransform versusCancel = null!;
    public Sprite avatarNone = null!;
    public GameObject createOrJoinScreen = null!;
    public GameObject createOrJoinPanel = null!;
    public InputField createOrJoinInput = null!;
    public GameObject connectingScreen = null!;

    // One charge and one request for the match per visit to the menu, however often the player list is refreshed
    // with two players and whether the intro's end also finds them.
    private bool entryPriceTaken;
    private bool gameSceneRequested;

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

    private void PlayWithComputer()
    {
        if (AnimationsRunning || !CanPay()) return;
        ConnectingShow();
        _ = Network.PlayOffline();
    }

    // A balance below the price opens the store instead, as the bottom bar's store button does.
    private bool CanPay()
    {
        if (Coins.Balance(App.Preferences) >= Settings.gameEntryPrice) return true;
        if (!storeScreen.activeSelf)
        {
            BottomBarIndicatorRefresh(bottomBarStoreIndicator);
            bool closed = CloseShowingScreen(storeScreen);
            App.Tweens.Wait(closed ? 0.7f : 0f).OnComplete(StoreShow);
        }
        return false;
    }

    private void TakeEntryPrice()
    {
        if (entryPriceTaken) return;
        entryPriceTaken = true;
        Coins.Change(App.Preferences, -Settings.gameEntryPrice);
        UpdateCoinText();
    }

    private void RequestGameScene()
    {
        if (gameSceneRequested) return;
        gameSceneRequested = true;
        _ = Network.LoadGameScene();
    }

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
        if (!homeScreen.activeSelf && !versusScreen.activeSelf) HomeShow();
    }

    // Room screen.

    private void CreateOrJoinShow()
    {
        HomeClose();
        App.Tweens.Wait(0.7f).OnComplete(() =>
        {
            createOrJoinInput.text = "";
            createOrJoinPanel.transform.localScale = Vector3.Zero;
            createOrJoinScreen.SetActive(true);
            createOrJoinPanel.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    public void CreateOrJoinCreateBtn() => CreateOrJoinPress();

    public void CreateOrJoinJoinBtn() => CreateOrJoinPress();

    // Whether the room is created or joined is the session's business: both buttons pass the name alike.
    private void CreateOrJoinPress()
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning) return;
        var room = createOrJoinInput.text;
        if (!IsAllowedName(room)) return;
        createOrJoinScreen.SetActive(false);
        _ = Network.PlayFriends(room);
        ConnectingShow();
    }

    public void CreateOrJoinCloseBtn()
    {
        Audio.PlayButtonSound();
        CreateOrJoinClose();
    }

    private void CreateOrJoinClose()
    {
        if (AnimationsRunning) return;
        createOrJoinPanel.transform.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            createOrJoinScreen.SetActive(false);
            HomeShow();
        });
    }

    // Versus screen.

    // Cards start and leave beyond the canvas's edges, whatever the window's size in pixels.
    private static float HalfWidth => (int)Canvas.ReferenceSize.X / 2;

    private static float OffLeft(RectTransform card) => -HalfWidth - 0.5f * card.sizeDelta.X;

    private static float OffRight(RectTransform card) => HalfWidth + 0.5f * card.sizeDelta.X;

    /// <summary>The session has started: the home screen gives way and the versus screen slides in.</summary>
    public void VersusShow()
    {
        if (homeScreen.activeSelf) HomeClose();
        App.Tweens.Wait(0.7f).OnComplete(VersusIntro);
    }

    private void VersusIntro()
    {
        var type = Network.gameType;
        if (type == NetworkController.GameType.OFFLINE) ConnectingClose();
        versusLogo.transform.localScale = Vector3.Zero;
        versusVs.transform.localScale = Vector3.Zero;
        versusPlayer.anchoredPosition = versusPlayer.anchoredPosition with { X = OffLeft(versusPlayer) };
        versusOpponent.anchoredPosition = versusOpponent.anchoredPosition with { X = OffRight(versusOpponent) };
        versusInfoText.text = type == NetworkController.GameType.ONLINE && Network.GetPlayerCountInRoom() < 2
            ? "Waiting for an opponent..." : "Get ready!";
        versusInfoText.alpha = 0f;
        versusCancel.gameObject.SetActive(true);
        versusCancel.anchoredPosition = versusCancel.anchoredPosition with { Y = -versusCancel.sizeDelta.Y };
        bottomBarParent.gameObject.SetActive(false);
        coinObj.SetActive(false);
        versusScreen.SetActive(true);

        versusLogo.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        versusVs.transform.DOScale(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.OutBack);
        versusPlayer.DOAnchorPosX(-VersusCardX, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        versusOpponent.DOAnchorPosX(VersusCardX, 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        App.Tweens.To(() => versusInfoText.alpha, a => versusInfoText.alpha = a, 1f, 0.2f).SetDelay(0.4f)
            .OnComplete(VersusIntroEnded);
    }

    private void VersusIntroEnded()
    {
        switch (Network.gameType)
        {
            case NetworkController.GameType.ONLINE:
                if (Network.GetPlayerCountInRoom() == 2) RequestGameScene();
                else versusCancel.DOAnchorPosY(VersusCancelY, 0.2f).SetDelay(0.6f).SetEase(Ease.OutBack);
                break;
            case NetworkController.GameType.OFFLINE:
                TakeEntryPrice();
                ConnectingClose();
                versusOpponentNameText.text = "Bot";
                versusOpponentAvatarImg.sprite = Settings.avatars[0];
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
                versusOpponentNameText.text = "";
                versusOpponentAvatarImg.sprite = avatarNone;
                break;
            case 2:
                ShowPlayer(players[0], versusPlayerNameText, versusPlayerAvatarImg);
                ShowPlayer(players[1], versusOpponentNameText, versusOpponentAvatarImg);
                versusCancel.gameObject.SetActive(false);
                versusInfoText.text = "Get ready!";
                TakeEntryPrice();
                RequestGameScene();
                break;
        }
    }

    private void ShowPlayer(Player player, Text name, Image picture)
    {
        name.text = player.username;
        picture.sprite = AvatarPicture(player.avatarID);
    }

    /// <summary>The avatar picture of a number the other device sent; a number out of range shows the first.</summary>
    public Sprite AvatarPicture(int avatarId)
    {
        var avatars = Settings.avatars;
        return avatarId >= 0 && avatarId < avatars.Length ? avatars[avatarId] : avatars[0];
    }

    /// <summary>The session has ended while the versus screen showed: it slides out and the home screen returns.</summary>
    public void VersusClose()
    {
        versusCancel.DOAnchorPosY(-versusCancel.sizeDelta.Y, 0.2f).SetEase(Ease.InBack);
        App.Tweens.To(() => versusInfoText.alpha, a => versusInfoText.alpha = a, 0f, 0.2f).SetDelay(0.2f).SetEase(Ease.InBack);
        versusOpponent.DOAnchorPosX(OffRight(versusOpponent), 0.2f).SetDelay(0.4f).SetEase(Ease.InBack);
        versusPlayer.DOAnchorPosX(OffLeft(versusPlayer), 0.2f).SetDelay(0.4f).SetEase(Ease.InBack);
        versusVs.transform.DOScale(0f, 0.2f).SetDelay(0.5f).SetEase(Ease.InBack);
        versusLogo.transform.DOScale(0f, 0.2f).SetDelay(0.6f).SetEase(Ease.InBack).OnComplete(() =>
        {
            versusScreen.SetActive(false);
            bottomBarParent.gameObject.SetActive(true);
            coinObj.SetActive(true);
            entryPriceTaken = false;
            gameSceneRequested = false;
            HomeShow();
        });
    }

    /// <summary>Whether the cancel button has risen to its place and may be pressed.</summary>
    public bool IsVersusCancelRaised
        => versusCancel.gameObject.activeInHierarchy && !App.Tweens.IsTweening(versusCancel)
           && versusCancel.anchoredPosition.Y >= VersusCancelY - 0.5f;

    public void VersusCancelBtn()
    {
        Audio.PlayButtonSound();
        if (App.Tweens.IsTweening(versusCancel)) return;
        Network.LeaveRoom();
        versusCancel.gameObject.SetActive(false);
    }
}

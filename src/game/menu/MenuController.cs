using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Menu;

/// <summary>
/// The controller of the "Menu" scene: the persistent object, the first screen, the bottom bar with the home,
/// settings and store screens, the name screen, the sound switch and the privacy link, the store's item, and
/// (in the other part of this class) the play buttons with the room, connecting and versus screens.
/// </summary>
/// <remarks>
/// Every screen has a show and a close operation that animate it in and out. Most presses do nothing while any
/// animation runs (the input guard), after their click has played. Escape goes back from the open screen and
/// Enter confirms the name and room fields and the computer's level.
/// </remarks>
public sealed partial class MenuController : Behaviour
{
    /// <summary>Frames per second the menu asks for at least.</summary>
    public const int FrameRate = 60;

    /// <summary>Seconds a one-line message stays on screen.</summary>
    public const float MessageSeconds = 4f;

    public Tessaro? tessaro;
    /// <summary>The template of the persistent object ("DontDestroy"), which is found again by the template's name.</summary>
    public Template persistentObjectTemplate = null!;
    public Entity coinObj = null!;
    public Label coinText = null!;
    public Entity noInternetScreen = null!;
    public Transform bottomBarParent = null!;
    public Entity bottomBarSettingsIndicator = null!;
    public Entity bottomBarHomeIndicator = null!;
    public Entity bottomBarStoreIndicator = null!;
    public Entity? bottomBarIndicatorCurrent;
    public Entity homeScreen = null!;
    public Entity homeLogo = null!;
    public Entity homePlayOnline = null!;
    public Entity homePlayComputer = null!;
    public Entity homePlayFriends = null!;
    public Entity homeEntryPrice = null!;
    public Label homeEntryPriceText = null!;
    public Entity setUsernameScreen = null!;
    public Entity setUsernamePanel = null!;
    public InputField setUsernameInput = null!;
    public Entity settingsScreen = null!;
    public Label settingsSoundText = null!;
    public Entity storeScreen = null!;
    public Entity storePanel = null!;

    /// <summary>The one-line message above the bottom bar: why a press did not do what it asked.</summary>
    public Label messageText = null!;

    /// <summary>The message's box, switched on while it shows.</summary>
    public Entity messageBox = null!;

    private float messageHideAt;

    // Set when the player leaves the no-internet screen to play against the computer: the check then leaves the
    // screen closed for the rest of this visit to the menu.
    private bool noInternetDismissed;

    /// <summary>The menu controller of the loaded "Menu" scene.</summary>
    public static MenuController Instance => App.Current.Instances.Get<MenuController>()
        ?? throw new InvalidOperationException("No menu controller is loaded.");

    private static AudioController Audio => AudioController.Instance;

    private Tessaro.GameSettings Settings => tessaro!.gameSettings;

    /// <summary>Whether any animation runs, the plain-value waits included: guarded presses then do nothing.</summary>
    private bool AnimationsRunning => App.Tweens.RunningCount > 0;

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnEnabled()
    {
        if (App.TargetFrameRate < FrameRate) App.TargetFrameRate = FrameRate;
        var persistent = Entity.FindActive(persistentObjectTemplate.Name);
        if (persistent is null)
        {
            persistent = persistentObjectTemplate.Instantiate();
            persistent.Name = persistentObjectTemplate.Name;
        }
        Entity.KeepAcrossScenes(persistent);
        NetworkController.Instance.Listen(this);
        if (App.Instances.Get<AdsManager>() is { } ads) ads.RewardGranted += UpdateCoinText;
        setUsernameInput.Refused += OnNameFieldRefused;
        createOrJoinInput.Refused += OnRoomFieldRefused;
        tessaro = Tessaro.Load(App);
        StoredPreferences.InitialiseFirstStart(App.Preferences, tessaro, App.Random);
        UpdateCoinText();
    }

    protected override void OnFirstFrame()
    {
        if (StoredPreferences.HasUsername(App.Preferences)) HomeShow();
        else SetUsernameShow();
    }

    // Keys and presses come with input, which steps the App; the reachability check runs with every step, and a
    // still window is stepped every few seconds. Only a shown message needs each frame, to be hidden on time.
    protected override bool NeedsEveryFrame => messageBox.IsActiveSelf;

    protected override void OnFrame()
    {
        if (!noInternetDismissed && !App.Platform.IsInternetReachable && !noInternetScreen.IsActiveSelf)
            noInternetScreen.SetActive(true);
        if (messageBox.IsActiveSelf && App.Time >= messageHideAt) messageBox.SetActive(false);
        ReadKeys();
    }

    protected override void OnDisabled()
    {
        App.Tweens.CancelAll();
        App.Instances.Get<NetworkController>()?.StopListening(this);
        if (App.Instances.Get<AdsManager>() is { } ads) ads.RewardGranted -= UpdateCoinText;
        setUsernameInput.Refused -= OnNameFieldRefused;
        createOrJoinInput.Refused -= OnRoomFieldRefused;
    }

    /// <summary>Refreshes the coin label from the stored balance.</summary>
    public void UpdateCoinText() => coinText.Text = CoinText.Format(Coins.Balance(App.Preferences));

    // Bottom bar and its screens.

    public void BottomBarSettingsBtn() => BottomBarPress(settingsScreen, bottomBarSettingsIndicator, SettingsShow);

    public void BottomBarHomeBtn() => BottomBarPress(homeScreen, bottomBarHomeIndicator, HomeShow);

    public void BottomBarStoreBtn() => BottomBarPress(storeScreen, bottomBarStoreIndicator, StoreShow);

    private void BottomBarPress(Entity ownScreen, Entity indicator, Action show)
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning || ownScreen.IsActiveSelf) return;
        BottomBarIndicatorRefresh(indicator);
        bool closed = CloseShowingScreen(ownScreen);
        App.Tweens.Wait(closed ? 0.7f : 0f).WhenDone(show);
    }

    // Closes the first active screen of the other two, in the order each button tests them. The bottom bar shows
    // its own screen next, so a settings or store screen closed here does not bring the home screen back as well.
    private bool CloseShowingScreen(Entity ownScreen)
    {
        if (ownScreen == settingsScreen)
            return CloseIfActive(homeScreen, HomeClose) || CloseIfActive(storeScreen, () => CloseStore(thenHome: false));
        if (ownScreen == homeScreen)
            return CloseIfActive(settingsScreen, () => CloseSettings(thenHome: false)) || CloseIfActive(storeScreen, () => CloseStore(thenHome: false));
        return CloseIfActive(settingsScreen, () => CloseSettings(thenHome: false)) || CloseIfActive(homeScreen, HomeClose);
    }

    private static bool CloseIfActive(Entity screen, Action close)
    {
        if (!screen.IsActiveSelf) return false;
        close();
        return true;
    }

    public void BottomBarIndicatorRefresh(Entity indicator)
    {
        bottomBarIndicatorCurrent?.SetActive(false);
        bottomBarIndicatorCurrent = indicator;
        indicator.SetActive(true);
    }

    public void HomeShow()
    {
        homeEntryPrice.SetActive(false);
        // A home screen still shrinking away is called back: its close would hide it again under the player.
        foreach (var item in HomeItems) App.Tweens.Cancel(item.Transform);
        foreach (var item in HomeItems) item.Transform.LocalScale = Vector3Zero;
        homeEntryPriceText.Text = Settings.gameEntryPrice.ToString("###,###,###");
        homeScreen.SetActive(true);
        for (int i = 0; i < HomeItems.Length; i++)
        {
            var grow = HomeItems[i].Transform.AnimateScale(1f, 0.3f).SetDelay(0.15f * i).SetEase(Ease.OutBack);
            if (i == HomeItems.Length - 1) grow.WhenDone(() => homeEntryPrice.SetActive(true));
        }
    }

    public void HomeClose()
    {
        for (int i = 0; i < HomeItems.Length; i++)
        {
            var shrink = HomeItems[i].Transform.AnimateScale(0f, 0.3f).SetDelay(0.15f * i).SetEase(Ease.InBack);
            if (i == HomeItems.Length - 1)
                shrink.WhenDone(() =>
                {
                    homeEntryPrice.SetActive(false);
                    homeScreen.SetActive(false);
                });
        }
    }

    // The order in which the home screen's parts grow and shrink.
    private Entity[] HomeItems => [homeLogo, homePlayComputer, homePlayOnline, homePlayFriends];

    private static System.Numerics.Vector3 Vector3Zero => System.Numerics.Vector3.Zero;

    public void SettingsShow()
    {
        SettingsCheck();
        var items = settingsScreen.Transform;
        for (int i = 1; i < items.ChildCount; i++) items.GetChild(i).LocalScale = Vector3Zero;
        settingsScreen.SetActive(true);
        for (int i = 1; i < items.ChildCount; i++)
            items.GetChild(i).AnimateScale(1f, 0.2f).SetDelay((i - 1) * 0.2f).SetEase(Ease.OutBack);
    }

    public void SettingsClose() => CloseSettings(thenHome: true);

    private void CloseSettings(bool thenHome)
    {
        if (AnimationsRunning) return;
        var items = settingsScreen.Transform;
        for (int i = 1; i < items.ChildCount; i++)
            items.GetChild(i).AnimateScale(0f, 0.2f).SetDelay((i - 1) * 0.2f).SetEase(Ease.InBack);
        App.Tweens.Wait(0.7f).WhenDone(() =>
        {
            settingsScreen.SetActive(false);
            if (thenHome) HomeShow();
        });
    }

    public void StoreShow()
    {
        storePanel.Transform.LocalScale = Vector3Zero;
        storeScreen.SetActive(true);
        storePanel.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void StoreClose() => CloseStore(thenHome: true);

    private void CloseStore(bool thenHome)
    {
        if (AnimationsRunning) return;
        storePanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.InBack).WhenDone(() =>
        {
            storeScreen.SetActive(false);
            if (thenHome) HomeShow();
        });
    }

    public void StoreCloseBtn()
    {
        Audio.PlayButtonSound();
        StoreClose();
    }

    /// <summary>The line shown when the store's advertisement is pressed and none is loaded yet.</summary>
    public const string AdNotReadyMessage = "No advertisement is ready yet. Try again soon.";

    /// <summary>The line shown when the store's advertisement is pressed without an internet connection.</summary>
    public const string AdNeedsInternetMessage = "Advertisements need an internet connection.";

    /// <summary>
    /// The store's items; item 0, the only one, plays a rewarded advertisement. When none can play yet, one line
    /// says why while the next one loads.
    /// </summary>
    public void StoreItemBtn(int id)
    {
        Audio.PlayButtonSound();
        if (id != 0) return;
        var ads = AdsManager.Instance;
        if (!ads.IsRewardedAdReady) ShowMessage(App.Platform.IsInternetReachable ? AdNotReadyMessage : AdNeedsInternetMessage);
        ads.ShowRewardedAd();
    }

    // Name screen.

    public void SetUsernameShow()
    {
        setUsernamePanel.Transform.LocalScale = Vector3Zero;
        setUsernameScreen.SetActive(true);
        setUsernamePanel.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>The line shown when a name too short is saved.</summary>
    public const string NameTooShortMessage = "Your name needs at least 3 characters.";

    /// <summary>The line shown when a name would pass its limit.</summary>
    public const string NameTooLongMessage = "A name has 12 characters at most.";

    public void SetUsernameSaveBtn()
    {
        Audio.PlayButtonSound();
        var name = setUsernameInput.Text;
        if (!NameLength.IsAllowed(name))
        {
            ShowMessage(name.Length < NameLength.Min ? NameTooShortMessage : NameTooLongMessage);
            return;
        }
        StoredPreferences.SaveUsername(App.Preferences, name);
        SetUsernameClose();
    }

    // The field stops at its limit; what the player typed or pasted past it is refused, and the line says why.
    private void OnNameFieldRefused(string refused) => ShowMessage(NameTooLongMessage);

    public void SetUsernameClose()
    {
        if (AnimationsRunning) return;
        setUsernamePanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.InBack).WhenDone(() =>
        {
            setUsernameScreen.SetActive(false);
            HomeShow();
        });
    }

    // Settings.

    public void SettingsCheck()
        => settingsSoundText.Text = StoredPreferences.IsSoundOn(App.Preferences) ? "Sound On" : "Sound Off";

    public void SettingsSoundBtn()
    {
        Audio.PlayButtonSound();
        StoredPreferences.ToggleSound(App.Preferences);
        SettingsCheck();
    }

    /// <summary>Opens the privacy policy in the browser; an address that is not http or https is not opened.</summary>
    public void SettingsPrivacyPolicyBtn()
    {
        Audio.PlayButtonSound();
        var address = Settings.privacyPolicyUrl;
        if (!IsWebAddress(address))
        {
            App.Log.Warning($"Did not open the privacy policy: \"{address}\" is not an http or https address");
            return;
        }
        App.Platform.OpenUrl(address);
    }

    private static bool IsWebAddress(string? address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);

    // No-internet screen.

    /// <summary>Runs the reachability check again: the screen closes when the internet is back.</summary>
    public void NoInternetRetryBtn()
    {
        Audio.PlayButtonSound();
        if (App.Platform.IsInternetReachable) noInternetScreen.SetActive(false);
    }

    /// <summary>Leaves the no-internet screen for a game against the computer, which needs no network.</summary>
    public void NoInternetPlayComputerBtn()
    {
        Audio.PlayButtonSound();
        noInternetDismissed = true;
        noInternetScreen.SetActive(false);
        if (homeScreen.IsActiveSelf) PlayWithComputer();
    }

    // One line on screen.

    /// <summary>Shows a one-line message for a few seconds; a new one takes the place of the last.</summary>
    public void ShowMessage(string message)
    {
        messageText.Text = message;
        messageBox.SetActive(true);
        messageHideAt = (float)App.Time + MessageSeconds;
    }

    // Keys.

    private void ReadKeys()
    {
        var input = App.Input;
        bool escape = input.WasKeyPressed(Key.Escape), enter = input.WasKeyPressed(Key.Enter);
        if (!escape && !enter) return;
        // A key that closed an advertisement, or a screen that covers the menu, is not the menu's.
        if (AdsManager.InstanceOrNull?.IsCoveringView == true || noInternetScreen.IsActiveSelf) return;
        if (HowToPlay.Find() is { IsShown: true } howToPlay)
        {
            if (escape) howToPlay.Close();
            return;
        }
        if (enter)
        {
            if (setUsernameScreen.IsActiveSelf) SetUsernameSaveBtn();
            else if (createOrJoinScreen.IsActiveSelf) CreateOrJoinCreateBtn();
            else if (computerLevelScreen.IsActiveSelf) ComputerLevelPlayBtn();
            return;
        }
        if (createOrJoinScreen.IsActiveSelf) CreateOrJoinCloseBtn();
        else if (computerLevelScreen.IsActiveSelf) ComputerLevelCloseBtn();
        else if (versusScreen.IsActiveSelf) { if (IsVersusCancelRaised) VersusCancelBtn(); }
        else if (settingsScreen.IsActiveSelf || storeScreen.IsActiveSelf) BottomBarHomeBtn();
    }
}

using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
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
/// Enter confirms the name and room fields.
/// </remarks>
public sealed partial class MenuController : Behaviour
{
    /// <summary>Frames per second the menu asks for at least.</summary>
    public const int FrameRate = 60;

    /// <summary>Seconds a one-line message stays on screen.</summary>
    public const float MessageSeconds = 4f;

    public Tessaro? tessaro;
    public Template persistentObjectTemplate = null!;
    public GameObject coinObj = null!;
    public Text coinText = null!;
    public GameObject noInternetScreen = null!;
    public Transform bottomBarParent = null!;
    public GameObject bottomBarSettingsIndicator = null!;
    public GameObject bottomBarHomeIndicator = null!;
    public GameObject bottomBarStoreIndicator = null!;
    public GameObject? bottomBarIndicatorCurrent;
    public GameObject homeScreen = null!;
    public GameObject homeLogo = null!;
    public GameObject homePlayOnline = null!;
    public GameObject homePlayComputer = null!;
    public GameObject homePlayFriends = null!;
    public GameObject homeEntryPrice = null!;
    public Text homeEntryPriceText = null!;
    public GameObject setUsernameScreen = null!;
    public GameObject setUsernamePanel = null!;
    public InputField setUsernameInput = null!;
    public GameObject settingsScreen = null!;
    public Text settingsSoundText = null!;
    public GameObject storeScreen = null!;
    public GameObject storePanel = null!;

    /// <summary>The one-line message under the coins: why a game did not start.</summary>
    public Text messageText = null!;

    private float messageHideAt;

    // Set when the player leaves the no-internet screen to play against the computer: the check then leaves the
    // screen closed for the rest of this visit to the menu.
    private bool noInternetDismissed;

    /// <summary>The menu controller of the loaded "Menu" scene.</summary>
    public static MenuController Instance => App.Current.Instances.Get<MenuController>()
        ?? throw new InvalidOperationException("No menu controller is loaded.");

    /// <summary>The menu controller of the loaded "Menu" scene, or null.</summary>
    public static MenuController? InstanceOrNull => App.CurrentOrNull?.Instances.Get<MenuController>();

    private static AudioController Audio => AudioController.Instance;

    private Tessaro.GameSettings Settings => tessaro!.gameSettings;

    /// <summary>Whether any animation runs, the plain-value waits included: guarded presses then do nothing.</summary>
    private bool AnimationsRunning => App.Tweens.TotalPlaying > 0;

    protected override void Awake() => App.Instances.TryRegister(this);

    protected override void OnEnable()
    {
        if (App.TargetFrameRate < FrameRate) App.TargetFrameRate = FrameRate;
        var persistent = GameObject.Find(PersistentObject.Name);
        if (persistent is null)
        {
            persistent = persistentObjectTemplate.Instantiate();
            persistent.name = PersistentObject.Name;
        }
        GameObject.DontDestroyOnLoad(persistent);
        NetworkController.Instance.StartFailed += OnStartFailed;
        tessaro = Tessaro.Load(App);
        StoredPreferences.InitialiseFirstStart(App.Preferences, tessaro, App.Random);
        UpdateCoinText();
    }

    protected override void Start()
    {
        if (StoredPreferences.HasUsername(App.Preferences)) HomeShow();
        else SetUsernameShow();
    }

    protected override void Update()
    {
        if (!noInternetDismissed && !App.Platform.IsInternetReachable && !noInternetScreen.activeSelf)
            noInternetScreen.SetActive(true);
        if (messageText.gameObject.activeSelf && App.Time >= messageHideAt) messageText.gameObject.SetActive(false);
        ReadKeys();
    }

    protected override void OnDisable()
    {
        App.Tweens.KillAll();
        if (App.Instances.Get<NetworkController>() is { } network) network.StartFailed -= OnStartFailed;
    }

    private void OnStartFailed(string reason) => SessionStartFailed();

    /// <summary>Refreshes the coin label from the stored balance.</summary>
    public void UpdateCoinText() => coinText.text = CoinText.Format(Coins.Balance(App.Preferences));

    // Bottom bar and its screens.

    public void BottomBarSettingsBtn() => BottomBarPress(settingsScreen, bottomBarSettingsIndicator, SettingsShow);

    public void BottomBarHomeBtn() => BottomBarPress(homeScreen, bottomBarHomeIndicator, HomeShow);

    public void BottomBarStoreBtn() => BottomBarPress(storeScreen, bottomBarStoreIndicator, StoreShow);

    private void BottomBarPress(GameObject ownScreen, GameObject indicator, Action show)
    {
        Audio.PlayButtonSound();
        if (AnimationsRunning || ownScreen.activeSelf) return;
        BottomBarIndicatorRefresh(indicator);
        bool closed = CloseShowingScreen(ownScreen);
        App.Tweens.Wait(closed ? 0.7f : 0f).OnComplete(show);
    }

    // Closes the first active screen of the other two, in the order each button tests them.
    private bool CloseShowingScreen(GameObject ownScreen)
    {
        if (ownScreen == settingsScreen)
            return CloseIfActive(homeScreen, HomeClose) || CloseIfActive(storeScreen, StoreClose);
        if (ownScreen == homeScreen)
            return CloseIfActive(settingsScreen, SettingsClose) || CloseIfActive(storeScreen, StoreClose);
        return CloseIfActive(settingsScreen, SettingsClose) || CloseIfActive(homeScreen, HomeClose);
    }

    private static bool CloseIfActive(GameObject screen, Action close)
    {
        if (!screen.activeSelf) return false;
        close();
        return true;
    }

    public void BottomBarIndicatorRefresh(GameObject indicator)
    {
        bottomBarIndicatorCurrent?.SetActive(false);
        bottomBarIndicatorCurrent = indicator;
        indicator.SetActive(true);
    }

    public void HomeShow()
    {
        homeEntryPrice.SetActive(false);
        foreach (var item in HomeItems) item.transform.localScale = Vector3Zero;
        homeEntryPriceText.text = Settings.gameEntryPrice.ToString("###,###,###");
        homeScreen.SetActive(true);
        for (int i = 0; i < HomeItems.Length; i++)
        {
            var tween = HomeItems[i].transform.DOScale(1f, 0.3f).SetDelay(0.15f * i).SetEase(Ease.OutBack);
            if (i == HomeItems.Length - 1) tween.OnComplete(() => homeEntryPrice.SetActive(true));
        }
    }

    public void HomeClose()
    {
        for (int i = 0; i < HomeItems.Length; i++)
        {
            var tween = HomeItems[i].transform.DOScale(0f, 0.3f).SetDelay(0.15f * i).SetEase(Ease.InBack);
            if (i == HomeItems.Length - 1)
                tween.OnComplete(() =>
                {
                    homeEntryPrice.SetActive(false);
                    homeScreen.SetActive(false);
                });
        }
    }

    // The order in which the home screen's parts grow and shrink.
    private GameObject[] HomeItems => [homeLogo, homePlayComputer, homePlayOnline, homePlayFriends];

    private static System.Numerics.Vector3 Vector3Zero => System.Numerics.Vector3.Zero;

    public void SettingsShow()
    {
        SettingsCheck();
        var items = settingsScreen.transform;
        for (int i = 1; i < items.childCount; i++) items.GetChild(i).localScale = Vector3Zero;
        settingsScreen.SetActive(true);
        for (int i = 1; i < items.childCount; i++)
            items.GetChild(i).DOScale(1f, 0.2f).SetDelay((i - 1) * 0.2f).SetEase(Ease.OutBack);
    }

    public void SettingsClose()
    {
        if (AnimationsRunning) return;
        var items = settingsScreen.transform;
        for (int i = 1; i < items.childCount; i++)
            items.GetChild(i).DOScale(0f, 0.2f).SetDelay((i - 1) * 0.2f).SetEase(Ease.InBack);
        App.Tweens.Wait(0.7f).OnComplete(() =>
        {
            settingsScreen.SetActive(false);
            HomeShow();
        });
    }

    public void StoreShow()
    {
        storePanel.transform.localScale = Vector3Zero;
        storeScreen.SetActive(true);
        storePanel.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void StoreClose()
    {
        if (AnimationsRunning) return;
        storePanel.transform.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            storeScreen.SetActive(false);
            HomeShow();
        });
    }

    public void StoreCloseBtn()
    {
        Audio.PlayButtonSound();
        StoreClose();
    }

    /// <summary>The store's items; item 0, the only one, plays a rewarded advertisement.</summary>
    public void StoreItemBtn(int id)
    {
        Audio.PlayButtonSound();
        if (id == 0) AdsManager.Instance.ShowRewardedAd();
    }

    // Name screen.

    public void SetUsernameShow()
    {
        setUsernamePanel.transform.localScale = Vector3Zero;
        setUsernameScreen.SetActive(true);
        setUsernamePanel.transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void SetUsernameSaveBtn()
    {
        Audio.PlayButtonSound();
        var name = setUsernameInput.text;
        if (!IsAllowedName(name)) return;
        StoredPreferences.SaveUsername(App.Preferences, name);
        SetUsernameClose();
    }

    /// <summary>Whether a name or room name has an allowed length: 3 to 12 UTF-16 code units, as typed.</summary>
    public static bool IsAllowedName(string text) => text.Length is >= 3 and <= 12;

    public void SetUsernameClose()
    {
        if (AnimationsRunning) return;
        setUsernamePanel.transform.DOScale(0f, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
        {
            setUsernameScreen.SetActive(false);
            HomeShow();
        });
    }

    // Settings.

    public void SettingsCheck()
        => settingsSoundText.text = StoredPreferences.IsSoundOn(App.Preferences) ? "Sound On" : "Sound Off";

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
        if (homeScreen.activeSelf) PlayWithComputer();
    }

    // One line on screen.

    /// <summary>Shows a one-line message for a few seconds.</summary>
    public void ShowMessage(string message)
    {
        messageText.text = message;
        messageText.gameObject.SetActive(true);
        messageHideAt = (float)App.Time + MessageSeconds;
    }

    // Keys.

    private void ReadKeys()
    {
        var input = App.Input;
        bool escape = input.GetKeyDown(Key.Escape), enter = input.GetKeyDown(Key.Enter);
        if (!escape && !enter) return;
        // A key that closed an advertisement, or a screen that covers the menu, is not the menu's.
        if (AdsManager.InstanceOrNull?.IsCoveringView == true || noInternetScreen.activeSelf) return;
        if (enter)
        {
            if (setUsernameScreen.activeSelf) SetUsernameSaveBtn();
            else if (createOrJoinScreen.activeSelf) CreateOrJoinCreateBtn();
            return;
        }
        if (createOrJoinScreen.activeSelf) CreateOrJoinCloseBtn();
        else if (versusScreen.activeSelf) { if (versusCancel.gameObject.activeSelf) VersusCancelBtn(); }
        else if (settingsScreen.activeSelf || storeScreen.activeSelf) BottomBarHomeBtn();
    }
}

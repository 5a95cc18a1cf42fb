using Pawnstorm.Ads;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Services;

/// <summary>
/// Keeps one interstitial and one rewarded advertisement loaded, shows the interstitial on every return to the
/// "Menu" scene after the first, and shows the rewarded one on request from the store, adding the configured
/// reward to the coins when it has been watched to its end. Lives on the persistent object.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public Advert? rewardedAd;
    public Advert? interstitialAd;
    public Tessaro? tessaro;

    /// <summary>The reward has been added to the stored coins: a coin label on screen shows the new balance.</summary>
    public event Action? RewardGranted;

    /// <summary>The advertising service this controller uses; made at its set-up.</summary>
    public AdService? Service { get; private set; }

    /// <summary>The advertising controller of this device.</summary>
    public static AdsManager Instance => App.Current.Instances.Get<AdsManager>()
        ?? throw new InvalidOperationException("No advertising controller exists.");

    /// <summary>The advertising controller of this device, or null.</summary>
    public static AdsManager? InstanceOrNull => App.CurrentOrNull?.Instances.Get<AdsManager>();

    /// <summary>Whether an advertisement covers the view now (or closed during this frame).</summary>
    public bool IsCoveringView => Service?.IsCoveringView ?? false;

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnFirstFrame()
    {
        tessaro = Tessaro.Load(App);
        App.Scenes.SceneLoaded += SceneLoaded;
        if (App.Platform.IsWebPlatform) return;
        // The service delivers every callback on the main thread, so there is nothing to ask of it for that.
        Service = new AdService(App, new HouseAds(ArtSet.Shared));
        Service.Initialize(() =>
        {
            RequestInterstitialAd();
            RequestRewardedAd();
        });
    }

    protected override void OnDestroyed() => App.Scenes.SceneLoaded -= SceneLoaded;

    private void SceneLoaded(Scene scene)
    {
        if (scene.Name == SceneNames.Menu) ShowInterstitialAd();
    }

    public void ShowInterstitialAd()
    {
        if (App.Platform.IsWebPlatform) return;
        if (interstitialAd is not null && interstitialAd.CanShow) interstitialAd.Show();
    }

    /// <summary>Whether <see cref="ShowRewardedAd"/> would play an advertisement now (on the web: grant at once).</summary>
    public bool IsRewardedAdReady => App.Platform.IsWebPlatform || rewardedAd is { CanShow: true };

    /// <summary>The store's item: shows the rewarded advertisement, or starts loading one when none can show.</summary>
    public void ShowRewardedAd()
    {
        if (App.Platform.IsWebPlatform)
        {
            GiveReward();
            return;
        }
        if (rewardedAd is not { CanShow: true } ad)
        {
            RequestRewardedAd();
            return;
        }
        ad.Show(() =>
        {
            GiveReward();
            RequestRewardedAd();
        });
    }

    private void RequestInterstitialAd()
    {
        if (App.Platform.IsWebPlatform || !App.Platform.IsInternetReachable || Service is null) return;
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Service.Load(tessaro!.adSettings.interstitialAndroidID, AdFormat.Interstitial, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                App.Log.Warning($"No interstitial advertisement: {error?.Message ?? "none came"}");
                return;
            }
            interstitialAd = ad;
            ad.Closed += RequestInterstitialAd;
            ad.ShowFailed += _ => RequestInterstitialAd();
        });
    }

    private void RequestRewardedAd()
    {
        if (App.Platform.IsWebPlatform || !App.Platform.IsInternetReachable || Service is null) return;
        if (rewardedAd is not null)
        {
            // The one on screen stays until the viewer closes it; the new one waits in the slot.
            if (!rewardedAd.IsShowing) rewardedAd.Destroy();
            rewardedAd = null;
        }
        Service.Load(tessaro!.adSettings.rewardedAndroidID, AdFormat.Rewarded, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                App.Log.Warning($"No rewarded advertisement: {error?.Message ?? "none came"}");
                return;
            }
            rewardedAd = ad;
        });
    }

    private void GiveReward()
    {
        Coins.Change(App.Preferences, tessaro!.adSettings.rewardAmount);
        RewardGranted?.Invoke();
    }
}

/*
 * Drives the menu through a test app and checks when advertisements show, what they pay and what
 * the player is told when none can. Each test starts from a settled menu with a known number of
 * coins, then clicks, steps time forward and reads the coins, the message line and the overlay.
 * The manager's loaded advertisements are inspected directly, because a new one has to replace
 * each one used before the next can show. Platform conditions are set before the app starts, as
 * they decide what happens from the first load on.
 */
using Pawnstorm.Engine;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Services;

/// <summary>The advertising controller in the menu: the interstitial on returns, the store's rewarded advertisement.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// The before action is handed to the start of the app; a flag set after this returns would
    /// come too late for the first loads.
    /// </summary>
    private static MenuApp Home(int coins = 1000, Action<AppDriver>? before = null)
    {
        var m = MenuApp.Start(name: "Ann", coins: coins, before: before);
        m.Settle();
        return m;
    }

    /// <summary>
    /// Looks the instance up on each call, so a test that reloads the scene reads the current
    /// manager and not one it kept.
    /// </summary>
    private static AdsManager Ads(MenuApp m) => m.Driver.Get(() => AdsManager.Instance);

    private static bool AdShown(MenuApp m) => m.IsShown("AdOverlay");

    private static void OpenStore(MenuApp m)
    {
        m.Click("BottomBarStoreBtn");
        m.Settle();
    }

    [Fact]
    public void Interstitial_NotOnTheFirstEntry_ButOnEveryReturn_AndANewOneLoadsAfterEachClose()
    {
        var m = Home();
        Assert.False(AdShown(m));
        // One is already loaded on the first entry, so its absence from the screen is a choice and
        // not a lack of stock.
        Assert.NotNull(Ads(m).interstitialAd);

        for (int visit = 0; visit < 3; visit++)
        {
            // Kept so that the wait at the end of the round can tell a newly loaded advertisement
            // from the one just shown.
            var before = Ads(m).interstitialAd;
            // Loading the menu scene again is what counts as a return.
            m.Driver.Do(() => m.App.Scenes.RequestLoad("Menu"));
            m.Driver.Step();
            Assert.True(AdShown(m), $"interstitial on return {visit + 1}");
            m.Click("AdCloseBtn");
            Assert.False(AdShown(m));
            m.Driver.RunUntil(() => Ads(m).interstitialAd is { CanShow: true } next && next != before, "a new interstitial to load", 2);
        }
        Assert.Empty(m.Driver.Errors);
    }

    [Fact]
    public void StoreItem_WatchedToTheEnd_Adds1000_AndTheLabelUpdatesAtOnce()
    {
        var m = Home(coins: 0);
        Assert.Equal("0", m.LabelText("CoinText"));
        OpenStore(m);
        int clicks = m.Clicks;
        m.Click("StoreItemBtn");
        Assert.Equal(clicks + 1, m.Clicks);
        Assert.True(AdShown(m));

        // Stops half a second before the end, where nothing may be paid yet; the 0.6 seconds that
        // follow pass the end by 0.1.
        m.Driver.StepSeconds(Pawnstorm.Ads.HouseAdUnits.RewardedSeconds - 0.5);
        Assert.Equal(0, m.Coins);
        m.Driver.StepSeconds(0.6);
        // The reward is already saved while the advertisement is still open, so it does not depend
        // on the close button.
        Assert.Equal(1000, m.Preferences.Saved["money"]);
        // The group separator follows the current culture, so the expected text is formatted here
        // instead of written out.
        Assert.Equal(1000.ToString("#,#"), m.LabelText("CoinText"));

        m.Click("AdCloseBtn");
        Assert.False(AdShown(m));
        // Closing after the reward must not pay a second time.
        Assert.Equal(1000, m.Coins);
        // A new rewarded advertisement is ready for the next press.
        m.Driver.RunUntil(() => Ads(m).rewardedAd is { CanShow: true }, "the next rewarded advertisement", 2);
    }

    [Fact]
    public void StoreItem_ClosedEarly_PaysNothing_AndTheNextPressShowsItAgainOrANewOne()
    {
        var m = Home(coins: 300);
        OpenStore(m);
        m.Click("StoreItemBtn");
        m.Driver.StepSeconds(3);
        m.Click("AdCloseBtn");
        // Leaves ample time after the close for a late reward to turn up, if one were still
        // pending.
        m.Driver.StepSeconds(20);
        Assert.Equal(300, m.Coins);
        Assert.Equal("300", m.LabelText("CoinText"));

        // The closed one cannot show again: the press says so and loads a new one without showing anything...
        Assert.Null(m.Line);
        // This press only starts the loading; it takes another one to show the result.
        m.Click("StoreItemBtn");
        Assert.False(AdShown(m));
        Assert.Equal(MenuController.AdNotReadyMessage, m.Line);
        m.Driver.RunUntil(() => Ads(m).rewardedAd is { CanShow: true }, "a new rewarded advertisement", 2);
        // ...and the press after that shows it, with no line of its own.
        m.Driver.StepSeconds(MenuController.MessageSeconds);
        m.Click("StoreItemBtn");
        Assert.True(AdShown(m));
        Assert.Null(m.Line);
    }

    [Fact]
    public void StoreItem_WithNoAdvertisementLoaded_SaysWhy_AndPaysNothing()
    {
        var m = Home(coins: 300);
        OpenStore(m);
        // Nothing is loaded: the one loaded at the start has gone, as after a failed load.
        m.Driver.Do(() =>
        {
            // Destroying ends the advertisement itself, and clearing the field leaves the manager
            // holding none.
            Ads(m).rewardedAd!.Destroy();
            Ads(m).rewardedAd = null;
        });
        m.Click("StoreItemBtn");
        Assert.False(AdShown(m));
        Assert.Equal(MenuController.AdNotReadyMessage, m.Line);
        Assert.True(m.IsShown("StoreScreen"), "the store stays open under the line");
        m.Driver.StepSeconds(1);
        Assert.Equal(300, m.Coins);
        // The refused press has started a load, so a second later an advertisement is there again,
        // with the coins untouched.
        Assert.NotNull(Ads(m).rewardedAd);
    }

    [Fact]
    public void NoInternet_NothingLoads_AndAStorePressOnlyClicks()
    {
        var m = Home(before: d => d.Platform.IsInternetReachable = false);
        Assert.Null(Ads(m).interstitialAd);
        Assert.Null(Ads(m).rewardedAd);
        // Calls the handler directly, as this test never opens the store whose button would lead
        // to it.
        m.Driver.Do(() => m.Menu.StoreItemBtn(0));
        Assert.Equal(MenuController.AdNeedsInternetMessage, m.Line);
        m.Driver.StepSeconds(1);
        Assert.False(AdShown(m));
        Assert.Null(Ads(m).rewardedAd);

        m.Driver.Do(() => m.App.Scenes.RequestLoad("Menu"));
        // A return would normally show an interstitial, but none could be loaded.
        m.Driver.Step(2);
        Assert.False(AdShown(m));
    }

    [Fact]
    public void WebPlatform_EveryStorePressGrantsAtOnce_WithoutAnAdvertisement()
    {
        var m = Home(coins: 0, before: d => d.Platform.IsWebPlatform = true);
        OpenStore(m);
        m.Click("StoreItemBtn");
        m.Click("StoreItemBtn");
        // Two presses at 1000 coins each, with nothing to close or wait for in between.
        Assert.Equal(2000, m.Coins);
        Assert.False(AdShown(m));
        Assert.Null(m.Line);
    }

    [Fact]
    public void Escape_ThatClosesAnAdvertisement_DoesNotAlsoGoBackInTheMenu()
    {
        var m = Home();
        OpenStore(m);
        m.Click("StoreItemBtn");
        m.Driver.PressKey(Engine.Input.Key.Escape);
        // Gives the menu time to close the store, which would show if the same key press had
        // reached it too.
        m.Settle();
        Assert.False(AdShown(m));
        Assert.True(m.IsShown("StoreScreen"), "the store is still open under the closed advertisement");
    }
}

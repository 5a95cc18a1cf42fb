/*
 * Drives the house advertisement service through a headless App, stepping frames by hand so that
 * callbacks, countdowns and clicks happen at known moments. Device builds the driver, two scenes
 * and an initialised service. Its Load wraps the callback of Service.Load into a plain return
 * value, which most tests then show, watch, close or destroy. Work on the App goes through
 * Driver.Do and Driver.Get, and its effects are checked after the steps that let them happen.
 * OverlayShown and Countdown find the overlay by entity name, so renaming those entities breaks
 * the tests.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Ads.Tests;

/// <summary>The house advertisement service on a headless App: loading by unit, the overlay, the countdown, the reward.</summary>
public class AdServiceTests
{
    /// <summary>
    /// Two numbered advertisements without a picture. Asked goes up on each indexer read, which
    /// lets a test prove that loading alone reads no content.
    /// </summary>
    private sealed class Words : IHouseAdContent
    {
        public int Asked { get; private set; }
        public int Count => 2;
        public HouseAd this[int index] { get { Asked++; return new HouseAd($"Headline {index}", "Body", null); } }
        public HouseAdStyle Style => new();
    }

    /// <summary>
    /// An App with a scene loaded and a service that has already reported ready. Each test makes
    /// its own, so no advertisement or turn in the content carries over.
    /// </summary>
    private sealed class Device
    {
        public Device()
        {
            Driver = new AppDriver();
            Driver.Do(() => Driver.App.Scenes.SetBuildList(
                new SceneDefinition("One", _ => new Entity("one")),
                new SceneDefinition("Two", _ => new Entity("two"))));
            Driver.Do(() => Driver.App.Scenes.RequestLoad("One"));
            // RequestLoad only asks for the scene; the step gives the App a frame to act on it
            // before the service is built.
            Driver.Step();
            Service = new AdService(Driver.App, Content);
            bool ready = false;
            Service.Initialize(() => ready = true);
            // Initialize answers through a callback, so frames have to run until it arrives.
            // Loading before that point is an error, as Load_BeforeInitialising_Fails shows.
            Driver.RunUntil(() => ready, "the service to initialise", 1);
        }

        public AppDriver Driver { get; }
        public Words Content { get; } = new();
        public AdService Service { get; }

        /// <summary>
        /// Runs frames until the callback has reported, and fails the test on an error, so callers
        /// get a loaded advertisement. The tuple is nullable to tell "not reported yet" from a
        /// report.
        /// </summary>
        public Advert Load(string unit, AdFormat format)
        {
            (Advert? Ad, AdError? Error)? result = null;
            Service.Load(unit, format, (ad, error) => result = (ad, error));
            Driver.RunUntil(() => result is not null, "the load to report", 1);
            Assert.Null(result!.Value.Error);
            return result.Value.Ad!;
        }

        public bool OverlayShown => Driver.Get(() => Entity.FindActive("AdOverlay") is not null);

        /// <summary>
        /// Can be read only while the overlay is up: without an active AdCountdown entity the
        /// lookup gives null and this throws.
        /// </summary>
        public string Countdown => Driver.Get(() => Entity.FindActive("AdCountdown")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// A unit must be known and must match the format asked for. A null error means the load
    /// succeeds; otherwise the text is a part of the expected message. A rewarded unit asked for as
    /// an interstitial, for example, fails with "is for rewarded advertisements".
    /// </summary>
    [Theory]
    [InlineData(HouseAdUnits.TestInterstitial, AdFormat.Interstitial, null)]
    [InlineData(HouseAdUnits.TestRewarded, AdFormat.Rewarded, null)]
    [InlineData(HouseAdUnits.TestRewardedIos, AdFormat.Rewarded, null)]
    [InlineData("ca-app-pub-0000000000000000/0000000000", AdFormat.Interstitial, "no advertisement unit")]
    [InlineData("", AdFormat.Rewarded, "no advertisement unit")]
    [InlineData(HouseAdUnits.TestRewarded, AdFormat.Interstitial, "is for rewarded advertisements")]
    [InlineData(HouseAdUnits.TestInterstitial, AdFormat.Rewarded, "is for interstitial advertisements")]
    public void Load_ByUnit_ReportsOnALaterFrame_OnTheMainThread(string unit, AdFormat format, string? error)
    {
        var d = new Device();
        var calls = new List<(Advert? Ad, AdError? Error, bool MainThread, long Frame)>();
        long asked = d.Driver.App.FrameCount;
        d.Service.Load(unit, format, (ad, e) => calls.Add((ad, e, d.Driver.App.IsMainThread, d.Driver.App.FrameCount)));
        // The callback must not run inside Load itself, so a caller can finish its own setup
        // first.
        Assert.Empty(calls);
        // Three steps leave room for the report to arrive, and for a second one to show up and
        // fail Assert.Single.
        d.Driver.Step(3);

        var call = Assert.Single(calls);
        Assert.True(call.MainThread);
        Assert.True(call.Frame > asked);
        if (error is null)
        {
            Assert.Null(call.Error);
            Assert.Equal(format, call.Ad!.Format);
            Assert.True(call.Ad.CanShow);
        }
        else
        {
            Assert.Null(call.Ad);
            Assert.Contains(error, call.Error!.Message);
        }
        // Loading draws nothing: the words and pictures are asked for when the advertisement shows.
        Assert.Equal(0, d.Content.Asked);
    }

    [Fact]
    public void Load_BeforeInitialising_Fails()
    {
        // Device would initialise the service, so the driver and service are made by hand here.
        var driver = new AppDriver();
        var service = new AdService(driver.App, new Words());
        AdError? error = null;
        service.Load(HouseAdUnits.TestRewarded, AdFormat.Rewarded, (_, e) => error = e);
        driver.Step();
        Assert.Contains("not initialised", error!.Message);
    }

    [Fact]
    public void Rewarded_PaysOnce_WhenTheCountdownHasRunToItsEnd()
    {
        var d = new Device();
        var ad = d.Load(HouseAdUnits.TestRewarded, AdFormat.Rewarded);
        int rewards = 0, closed = 0;
        ad.Closed += () => closed++;
        d.Driver.Do(() => ad.Show(() => rewards++));

        Assert.True(d.OverlayShown);
        Assert.Equal("Reward in 10 s", d.Countdown);
        // Watches 9.5 of the 10 seconds. The half second left reads "1 s" because the countdown
        // rounds up, so it does not show zero before the reward is due.
        d.Driver.StepSeconds(HouseAdUnits.RewardedSeconds - 0.5);
        Assert.Equal(0, rewards);
        Assert.Equal("Reward in 1 s", d.Countdown);
        // Brings the total to 10.1 seconds, just past the end, where the reward is paid while the
        // overlay is still open.
        d.Driver.StepSeconds(0.6);
        Assert.Equal(1, rewards);
        Assert.True(ad.IsRewardEarned);
        Assert.True(d.OverlayShown, "it stays until closed");

        // Time past the end and the closing click must not pay a second time.
        d.Driver.StepSeconds(5);
        d.Driver.Click("AdCloseBtn");
        Assert.Equal(1, rewards);
        Assert.Equal(1, closed);
        Assert.False(d.OverlayShown);
        Assert.Null(d.Service.Showing);
    }

    /// <summary>
    /// Closing just after the start, just before the end, and by Escape instead of the button must
    /// all count as leaving early.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(9.5, false)]
    [InlineData(9.5, true)]
    public void Rewarded_ClosedEarly_PaysNothing(double watched, bool byEscape)
    {
        var d = new Device();
        var ad = d.Load(HouseAdUnits.TestRewarded, AdFormat.Rewarded);
        int rewards = 0, closed = 0;
        ad.Closed += () => closed++;
        d.Driver.Do(() => ad.Show(() => rewards++));
        d.Driver.StepSeconds(watched);

        if (byEscape) d.Driver.PressKey(Key.Escape); else d.Driver.Click("AdCloseBtn");
        // Lets a whole countdown pass after closing; one that was still running unseen would reach
        // its end here and pay.
        d.Driver.StepSeconds(HouseAdUnits.RewardedSeconds);

        Assert.Equal(0, rewards);
        Assert.Equal(1, closed);
        Assert.False(d.OverlayShown);
        Assert.False(ad.CanShow, "an advertisement shows once");
    }

    [Fact]
    public void Interstitial_ClosesItselfAtTheEnd_AndShowsOnce()
    {
        var d = new Device();
        var ad = d.Load(HouseAdUnits.TestInterstitial, AdFormat.Interstitial);
        int closed = 0;
        var failures = new List<AdError>();
        ad.Closed += () => closed++;
        ad.ShowFailed += failures.Add;
        d.Driver.Do(() => ad.Show());
        Assert.Equal("Closes in 5 s", d.Countdown);

        // Nobody clicks: the closing must come from the countdown, within half a second of its
        // end.
        d.Driver.RunUntil(() => closed == 1, "the interstitial to close itself", HouseAdUnits.InterstitialSeconds + 0.5);
        Assert.False(d.OverlayShown);

        // A second Show does not throw or report at once. The failure reaches ShowFailed on the
        // next step, which is why the list is still empty right after the call.
        d.Driver.Do(() => ad.Show());
        Assert.Empty(failures);
        d.Driver.Step();
        Assert.Contains("shown already", Assert.Single(failures).Message);
        Assert.False(d.OverlayShown);
    }

    [Fact]
    public void Overlay_DrawsAboveEveryCanvas_AndStaysAcrossASceneLoad()
    {
        var d = new Device();
        // A high sorting order for the overlay to beat; without it, being on top could be an
        // accident of creation order.
        d.Driver.Do(() => Canvas.Create("High", sortingOrder: 500));
        var ad = d.Load(HouseAdUnits.TestRewarded, AdFormat.Rewarded);
        d.Driver.Do(() => ad.Show());

        d.Driver.Do(() => d.Driver.App.Scenes.RequestLoad("Two"));
        d.Driver.Step(2);
        Assert.True(d.OverlayShown);
        var order = d.Driver.Get(() =>
        {
            var graphics = new List<Graphic>();
            d.Driver.App.Ui.CollectDrawOrder(graphics);
            return d.Driver.App.Ui.Canvases.Select(c => c.Entity.Name).ToList();
        });
        // The last canvas in the list is the one drawn on top.
        Assert.Equal("AdOverlay", order[^1]);
        // The whole view is covered: a press anywhere lands on the advertisement.
        var hit = d.Driver.Get(() => d.Driver.App.Ui.TopmostAt(new System.Numerics.Vector2(10, 10)));
        Assert.Equal("AdBackdrop", hit!.Entity.Name);
    }

    /// <summary>
    /// Destroy is the owner taking the advertisement away, not the player closing it, so Closed
    /// stays silent while Showing is cleared and the advertisement can't be shown again.
    /// </summary>
    [Fact]
    public void Destroy_WhileShowing_TakesItOffWithoutAnEvent()
    {
        var d = new Device();
        var ad = d.Load(HouseAdUnits.TestInterstitial, AdFormat.Interstitial);
        int closed = 0;
        ad.Closed += () => closed++;
        d.Driver.Do(() => ad.Show());
        d.Driver.Do(ad.Destroy);
        d.Driver.Step();
        Assert.False(d.OverlayShown);
        Assert.Equal(0, closed);
        Assert.Null(d.Service.Showing);
        Assert.False(ad.CanShow);
    }

    [Fact]
    public void Advertisements_TakeTheContentInTurn()
    {
        var d = new Device();
        var first = d.Load(HouseAdUnits.TestInterstitial, AdFormat.Interstitial);
        var second = d.Load(HouseAdUnits.TestRewarded, AdFormat.Rewarded);
        var third = d.Load(HouseAdUnits.TestInterstitial, AdFormat.Interstitial);
        // Three advertisements share two entries, so the third wraps round to the first. The turn
        // is common to both formats: the rewarded one in the middle takes entry 1.
        Assert.Equal(["Headline 0", "Headline 1", "Headline 0"], new[] { first, second, third }.Select(a => a.Content.Headline));
    }
}

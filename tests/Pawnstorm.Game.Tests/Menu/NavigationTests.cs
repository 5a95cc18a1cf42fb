/*
 * Tests how the menu moves between home, settings and store: which screen and bottom bar mark end
 * up showing, and when each change happens. A typical test starts from a settled home screen,
 * presses a button, then either steps a set time to catch an animation midway or settles to see
 * the result. Times are in seconds and allow two frames of slack. Other tests cover what surrounds
 * navigation: reloading the menu scene, the frame rate, the Escape key and the loss of the
 * internet connection.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The bottom bar and its three screens, as a returning player (name stored) meets them.</summary>
public class NavigationTests
{
    /// <summary>
    /// Two of these, about 0.033 s, are the slack either side of an expected time, so 0.75 accepts
    /// roughly 0.717 to 0.783.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private static MenuApp Home()
    {
        var m = MenuApp.Start(name: "Ann");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        return m;
    }

    /// <summary>
    /// Starts from home, so asking for the home screen needs no press.
    /// </summary>
    private static void Open(MenuApp m, string screen)
    {
        if (screen == "HomeScreen") return;
        m.Click(screen == "SettingsScreen" ? "BottomBarSettingsBtn" : "BottomBarStoreBtn");
        m.Settle();
        Assert.True(m.IsShown(screen));
    }

    /// <summary>
    /// Leaving home takes 0.75 s while the new screen comes on at 0.7 s, so the two overlap for a
    /// moment. The store is gone after 0.2 s, yet the next screen still waits until 0.7 s.
    /// </summary>
    public static TheoryData<string, string, string, string, double, double> Transitions => new()
    {
        // from, button, screen that opens, its mark, when the old screen is off, when the new one is on
        { "HomeScreen", "BottomBarSettingsBtn", "SettingsScreen", "BottomBarSettingsIndicator", 0.75, 0.7 },
        { "HomeScreen", "BottomBarStoreBtn", "StoreScreen", "BottomBarStoreIndicator", 0.75, 0.7 },
        { "SettingsScreen", "BottomBarHomeBtn", "HomeScreen", "BottomBarHomeIndicator", 0.7, 0.7 },
        { "SettingsScreen", "BottomBarStoreBtn", "StoreScreen", "BottomBarStoreIndicator", 0.7, 0.7 },
        { "StoreScreen", "BottomBarHomeBtn", "HomeScreen", "BottomBarHomeIndicator", 0.2, 0.7 },
        { "StoreScreen", "BottomBarSettingsBtn", "SettingsScreen", "BottomBarSettingsIndicator", 0.2, 0.7 },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void BottomBar_ClosesTheShowingScreen_AndOpensItsOwn_OnTime_WithOnlyItsMarkOn(
        string from, string button, string to, string mark, double offAt, double onAt)
    {
        var m = Home();
        Open(m, from);
        int clicks = m.Clicks;

        m.Click(button);
        // The press itself takes two frames (down, up); the click and the close happen on the second.
        var seen = m.Watch(1.5, from, to, mark);

        Assert.Equal(clicks + 1, m.Clicks);
        // The watch lasts 1.5 s, twice the longest time expected. A change that never came leaves
        // no value here, and the test fails on reading it.
        Assert.InRange(seen[from].Off!.Value, offAt - 2 * Frame, offAt + 2 * Frame);
        Assert.InRange(seen[to].On!.Value, onAt - 2 * Frame, onAt + 2 * Frame);
        m.Settle();
        Assert.True(m.IsShown(to));
        Assert.False(m.IsShown(from));
        // Only one screen shows: the bottom bar's own, never the home screen beside it.
        var screens = new[] { "HomeScreen", "SettingsScreen", "StoreScreen" };
        Assert.Equal([to], screens.Where(m.IsShown));
        var marks = new[] { "BottomBarHomeIndicator", "BottomBarSettingsIndicator", "BottomBarStoreIndicator" };
        Assert.Equal([mark], marks.Where(m.IsShown));
        Assert.Empty(m.Driver.Errors);
    }

    [Theory]
    [InlineData("BottomBarSettingsBtn")]
    [InlineData("BottomBarStoreBtn")]
    [InlineData("BottomBarHomeBtn")]
    public void BottomBar_PressedDuringTheWait_OnlyClicks(string second)
    {
        var m = Home();
        m.Click("BottomBarSettingsBtn");
        m.Driver.StepSeconds(0.4); // home shrinking, the 0.7 s wait pending
        int clicks = m.Clicks;

        // Whichever button comes second, the first press decides the destination; the later one is
        // heard but neither redirects nor restarts the change.
        m.Click(second);
        m.Settle();

        Assert.Equal(clicks + 1, m.Clicks);
        Assert.True(m.IsShown("SettingsScreen"));
        Assert.True(m.IsShown("BottomBarSettingsIndicator"));
        Assert.False(m.IsShown("HomeScreen") || m.IsShown("StoreScreen"));
    }

    [Fact]
    public void BottomBar_OwnScreen_OnlyClicks_AndLeavesTheMark()
    {
        var m = Home();
        int clicks = m.Clicks;
        m.Click("BottomBarHomeBtn");
        // Checked straight after the press, without settling, so an animation started by it would
        // still be counted.
        Assert.Equal(0, m.RunningAnimations);
        Assert.Equal(clicks + 1, m.Clicks);
        Assert.True(m.IsShown("BottomBarHomeIndicator"));
        Assert.True(m.IsShown("HomeScreen"));
    }

    [Fact]
    public void HomeShow_GrowsItsPartsOneAfterAnother_AndTheBadgeWaitsForTheLast()
    {
        // Not settled here, unlike in the other tests, because the opening itself is what gets
        // watched.
        var m = MenuApp.Start(name: "Ann");
        // The home screen opened on the scene's first frame, which the start has just run: parts start 0.15 s apart,
        // each grows for 0.3 s, so the last one ends at 0.75 s.
        var seen = m.Watch(1.0, "HomeEntryPrice");
        Assert.InRange(seen["HomeEntryPrice"].On!.Value, 0.75 - 2 * Frame, 0.75 + 2 * Frame);
        Assert.Equal(1f, m.Driver.Get(() => m.Menu.homePlayFriends.Transform.LocalScale.X), 3);
    }

    [Fact]
    public void Settings_FirstChildKeepsItsSize_WhileTheOthersGrowInTurn()
    {
        var m = Home();
        m.Click("BottomBarSettingsBtn");
        // Stops as soon as the screen shows, because settling would run past the small starting
        // sizes read below.
        m.Driver.RunUntil(() => m.IsShown("SettingsScreen"), "the settings screen");
        var scales = m.Driver.Get(() =>
        {
            var t = m.Menu.settingsScreen.Transform;
            return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).LocalScale.X).ToArray();
        });
        // Child 0 is compared exactly, as it is not animated; the items that grow are given a
        // small tolerance once they finish.
        Assert.Equal(1f, scales[0]);
        Assert.All(scales.Skip(1), s => Assert.True(s < 0.5f, $"an item starts small, not {s}"));
        // At 0.25 s the first growing item has had its 0.2 s, while the second must still be
        // clearly short of full size.
        m.Driver.StepSeconds(0.25);
        var later = m.Driver.Get(() => Enumerable.Range(1, 2).Select(i => m.Menu.settingsScreen.Transform.GetChild(i).LocalScale.X).ToArray());
        Assert.Equal(1f, later[0], 3);   // the first item is done after 0.2 s
        Assert.True(later[1] < 0.9f, "the second item is still growing");
        m.Settle();
        Assert.Equal(1f, m.Driver.Get(() => m.Menu.settingsScreen.Transform.GetChild(0).LocalScale.X));
    }

    [Fact]
    public void Store_OwnCloseButton_ReturnsHome_WithTheStoreMarkStillOn()
    {
        var m = Home();
        Open(m, "StoreScreen");
        m.Click("StoreCloseBtn");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        Assert.False(m.IsShown("StoreScreen"));
        // The store's own button changes the screen but not the mark, whereas Escape also moves
        // the mark back to home.
        Assert.True(m.IsShown("BottomBarStoreIndicator"));
    }

    [Fact]
    public void SecondEntry_FindsThePersistentObjectByName_AndMakesNoSecond()
    {
        var m = Home();
        // Keeps the object from the first entry, so that after the reload both the count and the
        // identity can be checked: one root of that name, and still the same one.
        var first = m.Driver.Find(PersistentObject.Name);
        m.Driver.Do(() => m.App.Scenes.RequestLoad("Menu"));
        m.Driver.Step(2);
        m.Settle();
        var roots = m.Driver.Get(() => m.App.Scenes.LoadedRoots().Count(r => r.Name == PersistentObject.Name));
        Assert.Equal(1, roots);
        Assert.Same(first, m.Driver.Find(PersistentObject.Name));
        Assert.True(m.IsShown("HomeScreen"));
        Assert.Empty(m.Driver.Errors);
    }

    [Fact]
    public void Enabling_RaisesTheFrameRateTo60_AndLeavesAHigherOne()
    {
        // Sets the rate before the menu starts. 60 acts as a lower bound: 30 is raised to it, 144
        // stays.
        var low = MenuApp.Start(name: "Ann", before: d => d.App.TargetFrameRate = 30);
        Assert.Equal(60, low.App.TargetFrameRate);
        var high = MenuApp.Start(name: "Ann", before: d => d.App.TargetFrameRate = 144);
        Assert.Equal(144, high.App.TargetFrameRate);
    }

    [Fact]
    public void LeavingTheScene_CancelsEveryAnimation_AndNoCompletionRuns()
    {
        var m = Home();
        m.Click("BottomBarSettingsBtn"); // home shrinks, a 0.7 s wait is pending
        m.Driver.Do(() => m.App.Scenes.RequestLoad("Menu"));
        m.Driver.Step();
        Assert.Equal(0, m.RunningAnimations);
        // Runs well past the 0.7 s wait, so a completion that had survived the reload would have
        // opened settings by now.
        m.Driver.StepSeconds(1.5);
        Assert.False(m.IsShown("SettingsScreen"));
        Assert.Empty(m.Driver.Errors);
    }

    [Fact]
    public void Escape_GoesBackFromSettingsAndStore_ToHome()
    {
        // Each screen gets a fresh app, so the second round does not depend on how the first one
        // ended.
        foreach (var screen in new[] { "SettingsScreen", "StoreScreen" })
        {
            var m = Home();
            Open(m, screen);
            m.Driver.PressKey(Engine.Input.Key.Escape);
            m.Settle();
            Assert.True(m.IsShown("HomeScreen"), $"home after Escape on {screen}");
            Assert.False(m.IsShown(screen));
            Assert.True(m.IsShown("BottomBarHomeIndicator"));
        }
    }

    [Fact]
    public void NoInternet_ShowsWithinAFrame_AndRegainingItDoesNotCloseIt()
    {
        var m = Home();
        m.Platform.IsInternetReachable = false;
        // One step is enough for the loss to be noticed. The connection then returns for a full
        // second, and the screen must stay up.
        m.Driver.Step();
        Assert.True(m.IsShown("NoInternetScreen"));
        m.Platform.IsInternetReachable = true;
        m.Driver.StepSeconds(1);
        Assert.True(m.IsShown("NoInternetScreen"));
    }
}

/*
 * Walks the shortest path through a fresh install, from the name screen to a fully opened home
 * screen, and requires that no errors are recorded on the way.
 */
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Menu;

public class MenuSmokeTests
{
    [Fact]
    public void FreshInstall_ShowsTheNameScreen()
    {
        var m = MenuApp.Start();
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));
        Assert.False(m.IsShown("HomeScreen"));
        Assert.Empty(m.Driver.Errors);
        m.TypeInto("SetUsernameInput", "Ann");
        m.Click("SetUsernameSaveBtn");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        Assert.True(m.IsShown("HomeEntryPrice"));
        Assert.Empty(m.Driver.Errors);
    }
}

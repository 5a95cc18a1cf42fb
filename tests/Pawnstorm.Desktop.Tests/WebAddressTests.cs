/*
 * Tests which web addresses WebAddress.Check accepts and what DesktopPlatform.OpenUrl does with
 * them. Two OpenUrl tests pass a start function that records each ProcessStartInfo and returns
 * null, so no process runs; refusals and failures are read back from the App's log.
 */
using System.Diagnostics;
using Pawnstorm.Desktop.Platform;
using Pawnstorm.Engine;

namespace Pawnstorm.Desktop.Tests;

public class WebAddressTests
{
    /// <summary>
    /// Shell characters such as ;, &amp; and $( ) are no ground for refusal, since OpenUrl involves
    /// no shell.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org/a?b=c&d=e;f")]
    [InlineData("https://example.org/$(id)")]
    public void Check_HttpAddress_IsAccepted(string url)
    {
        Assert.NotNull(WebAddress.Check(url, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("-https://example.org")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\nrm")]
    [InlineData("example.org/privacy")]
    [InlineData("ssh://example.org")]
    public void Check_OtherAddress_IsRefusedWithAReason(string url)
    {
        Assert.Null(WebAddress.Check(url, out var reason));
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void OpenUrl_PassesTheAddressAsOneArgumentWithoutAShell()
    {
        var app = new App();
        var started = new List<ProcessStartInfo>();
        var platform = new DesktopPlatform(app.Log, info => { started.Add(info); return null; });

        platform.OpenUrl("https://example.org/privacy?x=1&y=`id`");

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The backticks arrive as %60, so the opener gets the escaped form and not the raw input.
        Assert.Equal(new[] { "https://example.org/privacy?x=1&y=%60id%60" }, info.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void OpenUrl_RefusedAddress_StartsNothingAndSaysWhy()
    {
        var app = new App();
        var started = new List<ProcessStartInfo>();
        var platform = new DesktopPlatform(app.Log, info => { started.Add(info); return null; });

        platform.OpenUrl("file:///etc/passwd");

        Assert.Empty(started);
        Assert.True(app.Log.Contains("Did not open a web address: only http and https"));
    }

    [Fact]
    public void OpenUrl_MissingOpener_IsALogLineNotACrash()
    {
        var app = new App();
        // Without a start function a real start is attempted, and it fails on this path.
        var platform = new DesktopPlatform(app.Log) { Opener = "/nonexistent/opener" };

        platform.OpenUrl("https://example.org");

        Assert.True(app.Log.Contains("Could not open https://example.org/"));
    }
}

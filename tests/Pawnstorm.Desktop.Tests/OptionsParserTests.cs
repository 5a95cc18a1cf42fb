/*
 * Checks how command-line words become game options and how a server address becomes the endpoints
 * to connect to. OptionsParser.Parse hands back options with an empty error, or null with a
 * one-line reason. ServerSettings.TryParse follows the same pattern with a bool. Theory rows write
 * a whole command line as one string and split it at spaces, so no argument in them can hold a
 * space. The expected texts are fragments of the messages, which leaves the rest of the wording
 * free to change.
 */
using Pawnstorm.Desktop.CommandLine;

namespace Pawnstorm.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void Parse_NoArguments_GivesDefaultsThatNeedNoFlag()
    {
        var options = OptionsParser.Parse(Array.Empty<string>(), out var error);

        Assert.NotNull(options);
        // Success leaves the error empty rather than null.
        Assert.Equal("", error);
        Assert.Equal("default", options.Profile);
        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.Equal(ServerSettings.Default, options.Server);
        Assert.Equal(60, options.ServerIdleSeconds);
        // No seed is null and not 0, because 0 is a seed a player may ask for.
        Assert.Null(options.Seed);
        Assert.False(options.ShowHelp);
    }

    /// <summary>
    /// Both spellings, "--seed 42" and "--seed=-7", must work, and a value may begin with a dash
    /// without being taken for the next flag. The rows reach both ends of int for the seed, and 1
    /// and 86400 for the idle seconds. A null seed in a row means that the flag was not given.
    /// </summary>
    [Theory]
    [InlineData("--seed 42", 42, 60)]
    [InlineData("--seed=-7", -7, 60)]
    [InlineData("--seed 0", 0, 60)]
    [InlineData("--seed 2147483647", int.MaxValue, 60)]
    [InlineData("--seed -2147483648", int.MinValue, 60)]
    [InlineData("--server-idle 2", null, 2)]
    [InlineData("--server-idle=86400 --seed 5", 5, 86400)]
    [InlineData("--server-idle 1", null, 1)]
    public void Parse_SeedAndServerIdle_AreKept(string line, int? seed, int idle)
    {
        var options = OptionsParser.Parse(line.Split(' '), out var error);

        // The parser's error serves as the failure message, so a row that is refused by mistake
        // shows the reason.
        Assert.True(options is not null, error);
        Assert.Equal(seed, options.Seed);
        Assert.Equal(idle, options.ServerIdleSeconds);
    }

    /// <summary>
    /// The width comes first, and a capital X separates as well as a small one: "300X400" gives 300
    /// by 400. The last row leaves out the profile and must still get "default".
    /// </summary>
    [Theory]
    [InlineData("--profile alice --window 720x1280", "alice", 720, 1280)]
    [InlineData("--profile=bob_2 --window=300X400", "bob_2", 300, 400)]
    [InlineData("--window 90x160", "default", 90, 160)]
    public void Parse_ProfileAndWindow_AreKept(string line, string profile, int width, int height)
    {
        var options = OptionsParser.Parse(line.Split(' '), out _);

        Assert.NotNull(options);
        Assert.Equal(profile, options.Profile);
        Assert.Equal((width, height), (options.WindowWidth, options.WindowHeight));
    }

    [Theory]
    [InlineData("ws://127.0.0.1:9000/")]
    [InlineData("wss://play.example.org/session")]
    [InlineData("https://play.example.org")]
    [InlineData("http://localhost:8080")]
    public void Parse_ServerUrl_IsKeptInTheSettings(string url)
    {
        var options = OptionsParser.Parse(new[] { "--server", url }, out _);

        Assert.NotNull(options);
        // Address keeps the scheme as given, https included. The change to ws or wss appears only
        // in WebSocketAddress, tested below.
        Assert.Equal(new Uri(url), options.Server.Address);
    }

    /// <summary>
    /// Several rows sit just past a limit: 86401 seconds is one more than the accepted 86400,
    /// 2147483648 is one more than int.MaxValue, and the long profile name has 33 characters.
    /// "--seed= 3" splits into "--seed=" and "3", so an empty value after the equals sign must be
    /// refused and not filled from the next argument.
    /// </summary>
    [Theory]
    [InlineData("--profile ../../etc", "--profile")]
    [InlineData("--profile a/b", "--profile")]
    [InlineData("--profile", "--profile needs a name")]
    [InlineData("--profile 123456789012345678901234567890123", "--profile")]
    [InlineData("--server file:///etc/passwd", "--server")]
    [InlineData("--server ftp://example.org", "--server")]
    [InlineData("--server not-a-url", "--server")]
    [InlineData("--server ws://user:secret@example.org", "no user name or password")]
    [InlineData("--window 540", "--window")]
    [InlineData("--window 0x960", "--window")]
    [InlineData("--window -540x960", "--window")]
    [InlineData("--window 40000x960", "--window")]
    [InlineData("--window 540x960x2", "--window")]
    [InlineData("--showcase widgets", "unknown argument \"--showcase\"")] // galleries are a program of their own
    [InlineData("--screenshot out.txt", "--screenshot")]
    [InlineData("--fullscreen", "unknown argument \"--fullscreen\"")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 2147483648", "--seed needs a whole number")]
    [InlineData("--seed 12a", "--seed needs a whole number")]
    [InlineData("--seed= 3", "--seed needs a whole number")]
    [InlineData("--server-idle", "--server-idle needs a number of seconds")]
    [InlineData("--server-idle 0", "--server-idle needs a number of seconds")]
    [InlineData("--server-idle -5", "--server-idle needs a number of seconds")]
    [InlineData("--server-idle 86401", "--server-idle needs a number of seconds")]
    [InlineData("--server-idle 2.5", "--server-idle needs a number of seconds")]
    [InlineData("--server-idle soon", "--server-idle needs a number of seconds")]
    public void Parse_BadArgument_GivesOneClearLine(string line, string expected)
    {
        var options = OptionsParser.Parse(line.Split(' '), out var error);

        Assert.Null(options);
        Assert.Contains(expected, error);
        // The program prints this text as its whole answer, and ProcessTests expects exactly one
        // line there.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Parse_Help_IsReportedWhateverElseIsGiven()
    {
        // Help is a successful parse: the caller gets options with ShowHelp set, not null, even
        // though another option came first.
        var options = OptionsParser.Parse(new[] { "--profile", "x", "--help" }, out _);

        Assert.NotNull(options);
        Assert.True(options.ShowHelp);
        Assert.Contains("--profile NAME", OptionsParser.Usage);
        Assert.Contains("--server URL", OptionsParser.Usage);
        Assert.Contains("--window WIDTHxHEIGHT", OptionsParser.Usage);
        Assert.Contains("--seed N", OptionsParser.Usage);
        Assert.Contains("--server-idle SECONDS", OptionsParser.Usage);
    }
}

/// <summary>
/// Covers the address rules by themselves, without the --server flag around them.
/// </summary>
public class ServerSettingsTests
{
    [Theory]
    [InlineData("ws://127.0.0.1:9000", "ws://127.0.0.1:9000/session")]
    [InlineData("http://127.0.0.1:9000/", "ws://127.0.0.1:9000/session")]
    [InlineData("https://play.example.org", "wss://play.example.org/session")]
    [InlineData("wss://play.example.org/custom/path", "wss://play.example.org/custom/path")]
    public void WebSocketAddress_ReachesTheSessionEndpoint(string given, string expected)
    {
        Assert.True(ServerSettings.TryParse(given, out var settings, out _));

        Assert.Equal(new Uri(expected), settings!.WebSocketAddress);
    }

    /// <summary>
    /// Commas separate the addresses and spaces around them are dropped. Each address goes through
    /// the scheme and path rules on its own, so one list can mix ws and wss.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:9000,ws://127.0.0.1:9001", new[] { "ws://127.0.0.1:9000/session", "ws://127.0.0.1:9001/session" })]
    [InlineData("http://a.example.org , https://b.example.org/x", new[] { "ws://a.example.org/session", "wss://b.example.org/x" })]
    public void SeveralAddresses_AreKeptInOrder(string given, string[] expected)
    {
        Assert.True(ServerSettings.TryParse(given, out var settings, out _));

        // Comparing sequences also checks the order, so a swapped pair fails.
        Assert.Equal(expected.Select(e => new Uri(e)), settings!.WebSocketAddresses);
    }

    /// <summary>
    /// One bad entry refuses the whole list, and the good ones are not kept. A trailing comma
    /// counts as an empty last entry and is refused too.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:9000,", "--server needs an http")]
    [InlineData("ws://127.0.0.1:9000,ftp://x", "--server needs an http")]
    [InlineData("ws://a,ws://u:p@b", "no user name or password")]
    public void SeveralAddresses_OneBad_IsRefusedWithItsReason(string given, string reason)
    {
        Assert.False(ServerSettings.TryParse(given, out var settings, out var error));

        Assert.Null(settings);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Default_IsTheLocalServerAtItsDefaultPort()
    {
        // The expected address spells out the scheme, port and path, so a change to any of them in
        // Default must be made here as well.
        Assert.Equal(new Uri("ws://127.0.0.1:7350/session"), ServerSettings.Default.WebSocketAddress);
    }
}

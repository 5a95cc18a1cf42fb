using System.Diagnostics;
using Pawnstorm.Testing;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Profiles as players meet them in the real executable: the avatar a fresh profile draws at its first start, and
/// one profile in two windows, which the second refuses with a window and a line that say why, changing nothing.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ProfileWindowTests
{
    private const int ComputersAvatar = 0;

    private readonly DisplayFixture fixture;

    public ProfileWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    // The drawn avatar of a fresh profile's first start, read from its preferences, and the seed its log names.
    private static (int Avatar, string SeedLine) FirstStart(Func<GameWindow> start)
    {
        using var game = start();
        int avatar = Profiles.WaitForInt(game.PreferencesFile(), "avatar", _ => true, "the first start's avatar");
        var seed = game.WaitForError(l => l.Contains("random seed "), "the log naming the seed");
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
        return (avatar, seed[(seed.IndexOf("random seed ", StringComparison.Ordinal) + "random seed ".Length)..]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FreshProfiles_DrawDifferentAvatars_NeverTheComputers_AndOneSeedDrawsOneAvatar(bool installed)
    {
        using var install = installed ? new InstalledGame() : null;
        Func<string[], GameWindow> start = install is null
            ? args => new GameWindow(fixture.Display, args)
            : args => GameWindow.Launched(fixture.Display, install.Launcher, null, args);

        // Eight fresh profiles, each started once: eight draws among the seven pictures that are not the computer's
        // show fewer than three pictures about once in a thousand runs; a game seeded alike at every start, always.
        var draws = Enumerable.Range(0, 8).Select(_ => FirstStart(() => start([]))).ToList();
        Assert.DoesNotContain(draws, d => d.Avatar == ComputersAvatar);
        Assert.True(draws.Select(d => d.Avatar).Distinct().Count() >= 3, $"avatars drawn: {string.Join(", ", draws.Select(d => d.Avatar))}");
        Assert.True(draws.Select(d => d.SeedLine).Distinct().Count() == draws.Count, $"seeds: {string.Join(", ", draws.Select(d => d.SeedLine))}");

        // A seed given on the command line draws the same avatar on two fresh profiles.
        var seeded = Enumerable.Range(0, 2).Select(_ => FirstStart(() => start(["--seed", "20250101"]))).ToList();
        Assert.All(seeded, d => Assert.Equal("20250101", d.SeedLine));
        Assert.Equal(seeded[0].Avatar, seeded[1].Avatar);
        Assert.NotEqual(ComputersAvatar, seeded[0].Avatar);
    }

    [Fact]
    public void SecondWindowOnAHeldProfile_SaysSoOnScreenAndOnStandardError_ChangesNothing_AndTheFirstKeepsItsCoins()
    {
        using var first = new GameWindow(fixture.Display, "--window", "540x960");
        first.MoveTo(0, 0);
        var file = first.PreferencesFile();

        // The first spends the entry price of a game against the computer and leaves it for the home screen.
        first.PlayAgainstComputer("Keeper");
        Assert.Equal(750, Profiles.WaitForInt(file, "money", m => m == 750, "the entry price taken"));
        first.ClickWidgetUntil("PauseBtn", 140, l => l.Widgets.ContainsKey("PauseLeaveBtn"), "the pause screen");
        first.ClickWidgetUntil("PauseLeaveBtn", 720, l => l.Scene == "Menu", "the menu after leaving");
        OnlineWindowTests.CloseInterstitialAndWaitForHome(first);
        var profileBefore = Profiles.Snapshot(first.ConfigFolder);

        // A second start on the same profile: a line on standard error and a window that say why, and how to go on.
        using (var second = GameWindow.OnHomeOf(first, null, "--window", "540x960"))
        {
            second.MoveTo(560, 0);
            var line = second.WaitForError(l => l.Contains("in use"), "the refusal on standard error");
            Assert.Contains("\"default\"", line);
            Assert.Contains("--profile", line);
            var notice = second.WaitForWidget("ProfileInUseCloseBtn", 720);
            Assert.Equal("ProfileInUse", notice.Scene);
            var shown = second.WaitForPicture(p => p.DistinctColours() >= 8, "the refusal drawn");
            Assert.True(shown.DistinctColours() >= 8);
            second.ClickWidget("ProfileInUseCloseBtn", 720);
            Assert.Equal(1, second.WaitForExit());
            Assert.DoesNotContain(second.ErrorLines, l => l.Contains("ERROR"));
        }
        Assert.Equal(profileBefore, Profiles.Snapshot(first.ConfigFolder));

        // The first plays on: the store's rewarded advertisement earns it 1000 coins, on disk with what it spent.
        first.ClickWidgetUntil("BottomBarStoreBtn", 280, l => l.Widgets.ContainsKey("StoreItemBtn"), "the store");
        first.ClickWidgetUntil("StoreItemBtn", 720, l => l.Widgets.ContainsKey("AdCloseBtn"), "the rewarded advertisement");
        Assert.Equal(1750, Profiles.WaitForInt(file, "money", m => m != 750, "the reward paid", 40));
        first.PressCloseButton();
        Assert.Equal(0, first.WaitForExit());
        Assert.Equal(1750, Profiles.Int(file, "money"));
        Assert.DoesNotContain(first.ErrorLines, l => l.Contains("ERROR"));
    }

    [Fact]
    public void AProfileHeldByAKilledWindow_IsFreeAtOnce_ThoughTheServerThatWindowStartedRunsOn()
    {
        int port = ChildProcess.FreePort();
        var local = new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = $"ws://127.0.0.1:{port}/session" };
        try
        {
            using var first = new GameWindow(fixture.Display, local, "--window", "540x960");
            first.EnterName("Crasher");
            // The window started the server on this machine as it opened: a process of its own, started by the window.
            Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count == 1), "the window's server runs");
            first.Kill();

            using var again = GameWindow.OnHomeOf(first, local, "--window", "540x960");
            var home = again.WaitForWidget("HomePlayWithComputerBtn", 720);
            Assert.Equal("Menu", home.Scene);
            Assert.DoesNotContain(again.ErrorLines, l => l.Contains("in use"));
            // The server outlived the window that started it, and held nothing of its profile.
            Assert.Single(SessionServerProcesses.Serving(port));
            again.PressCloseButton();
            Assert.Equal(0, again.WaitForExit());
        }
        finally
        {
            SessionServerProcesses.StopAll(port);
        }
    }

    /// <summary>
    /// The game installed by scripts/install into a home folder of its own, from the build this test run made (as
    /// the install script's own tests do: building ahead of time would take a minute more).
    /// </summary>
    private sealed class InstalledGame : IDisposable
    {
        private readonly string home = Directory.CreateTempSubdirectory("pawnstorm-installed-").FullName;

        public InstalledGame()
        {
            var repository = Repository();
            var build = Path.Combine(repository, "src", "desktop", "bin", "Release", "net10.0");
            var info = new ProcessStartInfo(Path.Combine(repository, "scripts", "install"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "--from", build }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = home;
            info.Environment.Remove("XDG_DATA_HOME");
            using var p = Process.Start(info)!;
            var said = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "scripts/install ended");
            Assert.True(p.ExitCode == 0, $"scripts/install failed: {said.Result}{errors.Result}");
            Launcher = Path.Combine(home, ".local", "bin", "pawnstorm");
        }

        public string Launcher { get; }

        public void Dispose() => Directory.Delete(home, recursive: true);

        private static string Repository()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pawnstorm.sln"))) return dir.FullName;
            throw new InvalidOperationException("The tests run outside the repository.");
        }
    }
}

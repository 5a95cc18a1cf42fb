namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>The window destroyed from outside (a tool, a window manager) while the game draws every frame.</summary>
[Collection(WindowCollection.Name)]
public class DestroyedWindowTests
{
    private readonly DisplayFixture fixture;

    public DestroyedWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Window_DestroyedDuringAGameAgainstTheComputer_EndsTheGameCleanly_AndKeepsItsPreferences()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        game.PlayAgainstComputer("Tester");
        // The move timer runs: the game presents frame after frame (its report counts them each second), and the
        // window goes in the middle of them.
        game.WaitForReport(l => DrawnPerReport(l) >= 5, game.Mark(), "the game drawing frame after frame");

        game.Close();

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.ErrorLines, l => l.Contains("The window was closed from outside"));
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
        var file = Directory.GetFiles(game.ConfigFolder, "preferences.json", SearchOption.AllDirectories).Single();
        Assert.Contains("\"Tester\"", File.ReadAllText(file));
    }

    // The frames drawn that a statistics line of the report counts, or -1 for another line.
    private static int DrawnPerReport(string line)
    {
        const string Key = " drawn=";
        if (!line.StartsWith("pawnstorm frames ", StringComparison.Ordinal)) return -1;
        int at = line.IndexOf(Key, StringComparison.Ordinal);
        if (at < 0) return -1;
        var digits = line.AsSpan(at + Key.Length);
        int end = digits.IndexOf(' ');
        return int.TryParse(end < 0 ? digits : digits[..end], out int n) ? n : -1;
    }
}

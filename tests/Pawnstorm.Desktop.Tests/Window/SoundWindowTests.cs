namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>Sound through the real window: a private sound server records what the game plays.</summary>
[Collection(WindowCollection.Name)]
public class SoundWindowTests
{
    private readonly DisplayFixture fixture;

    public SoundWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Move_WithASoundDevice_IsHeard()
    {
        using var sink = new SoundSink();
        using var game = new GameWindow(fixture.Display, sink.Environment, "--window", "540x960");
        var layout = game.PlayAgainstComputer();
        sink.Record();
        sink.WaitUntilRecording();

        game.Click(layout[6, 4].Centre);
        game.WaitForPicture(p => true, "a frame after the selection");
        game.Click(layout[4, 4].Centre);

        // The piece sound plays as the move ends; the first sound after a server starts can take a while.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (sink.Peak() < 1000 && waited.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
        Assert.True(sink.Peak() >= 1000, $"the move was heard (loudest sample {sink.Peak()})");
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("No audio device"));

        // Closed as a player closes it: a window destroyed from outside while a match redraws every frame can take
        // the software renderer down with it (see the menu window test for a destroy on a still screen).
        game.PressCloseButton();
        int code = game.WaitForExit();
        Assert.True(code == 0, $"the game ended with {code}; its log: {string.Join(" | ", game.ErrorLines.TakeLast(12))}");
    }

    [Fact]
    public void Move_WithoutASoundDevice_IsSilentAndFine()
    {
        var nowhere = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/pawnstorm/native" };
        using var game = new GameWindow(fixture.Display, nowhere, "--window", "540x960");
        var layout = game.PlayAgainstComputer();
        var start = game.WaitForStill(layout.BoardBox, "the board drawn and at rest");

        game.Click(layout[6, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[4, 4].Shrink(0.7)) > 0.02, "the pawn's targets");
        game.Click(layout[4, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[6, 4].Shrink(0.7)) > 0.02, "the pawn moved");

        // Closed as a player closes it: a window destroyed from outside while a match redraws every frame can take
        // the software renderer down with it (see the menu window test for a destroy on a still screen).
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
        var log = game.ErrorLines;
        Assert.Single(log, l => l.Contains("No audio device could be opened"));
        Assert.DoesNotContain(log, l => l.Contains("ERROR") || l.Contains("ALSA"));
    }
}

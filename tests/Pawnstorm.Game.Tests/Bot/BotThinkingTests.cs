using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>The deep levels think on a background task while the game's frames go on, for their time on the App's clock.</summary>
public class BotThinkingTests
{
    /// <summary>Counts the frames the App has drawn: its rendered-frame callbacks.</summary>
    private sealed class DrawnFrames : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnAfterAnimations() => Count++;
    }

    private static ChessGame StartAgainst(BotLevel level)
    {
        var preferences = new MemoryPreferences();
        preferences.SetString(PreferenceKeys.Username, "Ada");
        BotLevels.Save(preferences, level);
        return ChessGame.Load(preferences: preferences);
    }

    // White's first move by presses, as a player makes it; the turn change then sets the bot thinking.
    private static void WhiteOpens(ChessGame game)
    {
        game.Press(4, 6);
        game.Press(4, 4);
        game.Driver.RunUntil(() => game.Bot.IsThinking, "the bot to think", 5);
    }

    [Fact]
    public void Master_ThinksWhileFramesAreDrawn_ForItsTwoSecondsOnTheAppsClock_ThenMoves()
    {
        using var game = StartAgainst(BotLevel.Master);
        Assert.Equal(BotLevel.Master, game.Bot.level);
        Assert.Equal("Bot · Master", game.Match.blackPlayerNicknameText!.Text);
        var frames = game.App.Run(() => new Entity("DrawnFrames").AddComponent<DrawnFrames>());
        WhiteOpens(game);
        var blackBefore = game.Diagram();
        double started = game.App.Time;
        int drawnBefore = frames.Count;

        // Frame after frame on the App's clock, the search goes on: no frame waits for it.
        double budget = BotLevel.Master.ThinkingSeconds();
        while (game.App.Time < started + budget - 2 * Testing.AppDriver.FrameStep)
        {
            game.Driver.Step();
            Assert.True(game.Bot.IsThinking, $"the bot stopped thinking {game.App.Time - started:0.00} s into its {budget} s");
            Assert.Equal(blackBefore, game.Diagram());
        }
        Assert.InRange(frames.Count - drawnBefore, (int)(budget * 60) - 3, (int)(budget * 60) + 1);
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);

        // Its time up, it answers with the deepest iteration it finished, and the move is played.
        game.Driver.StepSeconds(3 * Testing.AppDriver.FrameStep);
        game.AwaitTheBotsAnswer();
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE, "the bot's move to land", 5);
        Assert.True(game.App.Time >= started + budget);
        Assert.NotEqual(blackBefore, game.Diagram());
        Assert.True(game.Bot.LastReport is { Depth: >= 1, Best: not null, Stopped: true });
        Assert.Empty(game.Driver.Errors);
    }

    [Fact]
    public void Hard_AnswersAfterItsHalfSecond()
    {
        using var game = StartAgainst(BotLevel.Hard);
        WhiteOpens(game);
        double started = game.App.Time;

        game.Driver.StepSeconds(BotLevel.Hard.ThinkingSeconds() - 2 * Testing.AppDriver.FrameStep);
        Assert.True(game.Bot.IsThinking);
        game.Driver.StepSeconds(3 * Testing.AppDriver.FrameStep);
        game.AwaitTheBotsAnswer();
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE, "the bot's move to land", 5);

        Assert.InRange(game.App.Time - started, BotLevel.Hard.ThinkingSeconds(), 2.0);
        Assert.Equal("Bot · Hard", game.Match.blackPlayerNicknameText!.Text);
    }

    [Fact]
    public void LeavingTheGame_StopsTheSearch_AndNothingIsPlayed()
    {
        using var game = StartAgainst(BotLevel.Master);
        // Only a stop can end this search: no number of positions or seconds will.
        game.Bot.thinkingNodeBudget = long.MaxValue;
        WhiteOpens(game);
        var thinking = game.Bot.Thinking!;

        game.Driver.Click("PauseBtn");
        game.Driver.StepSeconds(0.25);
        game.Driver.Click("PauseLeaveBtn");
        game.Driver.RunUntil(() => game.App.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu after leaving");

        Assert.True(ChessGame.Await(thinking, "the search to stop once the game was left").Stopped);
        game.Driver.StepSeconds(0.5);
        Assert.Empty(game.Driver.Errors);
    }
}

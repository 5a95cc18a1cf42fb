/*
 * Checks how each kind of ending is told: by the message band, by the title, picture and reason on
 * the result screen, and by the coins. Play brings a game to the point where its ending is decided
 * or only needs time, and the test then waits for the message and the screen. Further tests follow
 * the prize as it counts up, the place where the bottom bar comes to rest and the ways back to the
 * menu. Labels are read by entity name through Text.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

/// <summary>How a game ends, as the message band and the result screen tell it, played on the real "Game" scene.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// The rook from (0, 6) mates on (0, 7): it attacks the king on (7, 7) along row 7, while the
    /// rook on (3, 6) covers (6, 6) and (7, 6).
    /// </summary>
    private const string WhiteMatesInOne = """
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . K . .
        R . . R . . . .
        . . . . . . . k
        """;

    // The knight steps away and opens the last row to the computer's rook, which mates.
    private const string ComputerMatesNext = """
        . . . . k . r .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . N
        . . . . . . . .
        . . . . . . . .
        P P . . . . . .
        K . . . . . . .
        """;

    public static TheoryData<string, string, string?, string?, string, string> Outcomes => new()
    {
        // how the game ends, the band's line, the title (null: no result screen), its picture, White's and Black's coins won
        { "White mates", GameController.WhiteWinsMessage, GameController.WinTitle, "icon-trophy", "500", "0" },
        { "the computer mates", GameController.BlackWinsMessage, GameController.LossTitle, "icon-fallen-king", "0", "500" },
        { "White's opponent leaves", GameController.OpponentLeftMessage, GameController.WinTitle, "icon-trophy", "500", "0" },
        { "Black's opponent leaves", GameController.OpponentLeftMessage, GameController.WinTitle, "icon-trophy", "0", "500" },
        { "the time runs out", GameController.TimesUpMessage, null, null, "", "" },
    };

    /// <summary>
    /// Starts the named ending but does not wait for it, so the caller still has to run the driver
    /// until the message comes. The caller also owns the returned game and must dispose of it. The
    /// names must match those in Outcomes; an unknown one throws.
    /// </summary>
    private static ChessGame Play(string outcome)
    {
        switch (outcome)
        {
            case "White mates":
            {
                var game = ChessGame.Load(WhiteMatesInOne);
                game.Press(0, 6);
                game.Press(0, 7);
                return game;
            }
            case "the computer mates":
            {
                var game = ChessGame.Load(ComputerMatesNext);
                game.Press(7, 3);
                game.Press(5, 4);
                return game;
            }
            case "White's opponent leaves":
            {
                var game = ChessGame.Load();
                game.Driver.Do(() => game.Match.EndGame());
                return game;
            }
            case "Black's opponent leaves":
            {
                var game = ChessGame.Load().PlayAs(PieceColor.BLACK);
                game.Driver.Do(() => game.Match.EndGame());
                return game;
            }
            case "the time runs out":
                // Nothing is pressed: White's clock simply runs out while the caller waits.
                return ChessGame.Load();
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null);
        }
    }

    private static string Text(ChessGame game, string name) => game.Driver.Get(() => game.Driver.Find(name).GetComponent<Label>()!.Text);

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void GameEnd_TheBandSaysHow_AndTheResultScreenShowsTitlePictureReasonAndTheCoinsEachWon(
        string outcome, string band, string? title, string? picture, string whiteWon, string blackWon)
    {
        using var game = Play(outcome);
        // Read before the driver runs on to the message, since the last check compares the balance
        // with this value. The prize must therefore be paid after this point.
        int coinsBefore = Coins.Balance(game.App.Preferences);
        var match = game.Match;

        // The limit of 12 s leaves room for the slowest ending, White's full 10 s turn running
        // out.
        game.Driver.RunUntil(() => match.lastMessage == band, $"\"{band}\" when {outcome}", timeoutSeconds: 12);
        Assert.Equal(band, match.messageText!.Text);
        if (title is null)
        {
            // The game goes on: no result screen, and the computer plays the turn it was given.
            game.Driver.StepSeconds(GameController.MessageOpenSeconds * 2 + GameController.MessageHoldSeconds + 0.2);
            Assert.False(game.Shows("FinishScreen"));
            Assert.Equal(PieceColor.NONE, match.winnerColor);
            Assert.Single(game.Board.cells, c => c.piece is { pieceColor: PieceColor.BLACK, hasMoved: true });
            return;
        }

        game.Driver.RunUntil(() => game.Shows("FinishScreen"), "the result screen");
        game.Driver.StepSeconds(GameController.RewardCountSeconds + 0.1);
        Assert.Equal(title, Text(game, "FinishLogoText"));
        Assert.Equal(band, Text(game, "FinishReasonText"));
        Assert.Equal(picture, match.finishLogoImg!.Sprite!.Name);
        Assert.Equal("500", Text(game, "FinishRewardText"));
        Assert.Equal(whiteWon, Text(game, "FinishPlayerMoneyText"));
        Assert.Equal(blackWon, Text(game, "FinishOpponentMoneyText"));
        // Each number says what it is.
        Assert.Equal("Prize", Text(game, "FinishRewardCaption"));
        Assert.Equal("Coins won", Text(game, "FinishPlayerMoneyCaption"));
        Assert.Equal("Coins won", Text(game, "FinishOpponentMoneyCaption"));
        // Only the local player's win is paid, whichever colour they play: with Black's opponent
        // gone the title is a win and 500 is added, while the computer's mate adds nothing.
        Assert.Equal(title == GameController.WinTitle ? 500 : 0, Coins.Balance(game.App.Preferences) - coinsBefore);
    }

    [Fact]
    public void ResultScreen_ThePictureOfALoss_IsNotTheTrophy()
    {
        using var game = ChessGame.Load();
        var win = game.Match.finishWinSprite!.Texture;
        var loss = game.Match.finishLossSprite!.Texture;

        Assert.NotEqual("icon-trophy", game.Match.finishLossSprite.Name);
        int differing = 0;
        // Looks at the fourth byte of each four-byte pixel and counts clear differences only,
        // above 128. More than an eighth of the pixels must differ, for example over 512 in a 64
        // by 64 picture, so the same image under another name fails. The loss picture must be at
        // least as large as the win picture.
        for (int i = 3; i < win.Pixels.Length; i += 4)
            if (Math.Abs(win.Pixels[i] - loss.Pixels[i]) > 128) differing++;
        Assert.True(differing > win.Width * win.Height / 8, $"the two pictures differ in {differing} pixels only");
    }

    [Theory]
    [InlineData(250, "500")]
    [InlineData(600, "1,200")]
    public void Prize_CountsUpWithTheWinnersCard_AndEndsOnTheAmount(int entryPrice, string amount)
    {
        // Declared before the game so that it is disposed after it, and the configuration outlives
        // the game that was loaded from it.
        using var configuration = OwnConfiguration.With("gameEntryPrice", entryPrice.ToString());
        using var game = ChessGame.Load(WhiteMatesInOne, configuration: configuration.Path);
        game.Press(0, 6);
        game.Press(0, 7);
        game.Driver.RunUntil(() => game.Shows("FinishScreen"), "the result screen");

        // The prize is both players' entry, so 250 gives 500 and 600 gives 1,200. Starting last at
        // -1 lets the first reading of 0 pass the check.
        int reward = 2 * entryPrice, last = -1;
        var seen = new List<int>();
        // Sixty steps make a second; the extra half second shows that the number stays put once
        // the count is over. Reading before stepping makes seen[0] the value on the screen's first
        // frame.
        for (int frame = 0; frame < (GameController.RewardCountSeconds + 0.5) * 60; frame++)
        {
            int prize = int.Parse(Text(game, "FinishRewardText").Replace(",", ""));
            Assert.Equal(Text(game, "FinishRewardText"), Text(game, "FinishPlayerMoneyText"));
            Assert.True(prize >= last, $"the prize went back from {last} to {prize}");
            last = prize;
            seen.Add(prize);
            game.Driver.Step();
        }
        Assert.Equal(0, seen[0]);
        // For 500 some reading must lie between 125 and 375, which rules out a jump straight from
        // 0 to the full amount.
        Assert.Contains(seen, v => v > reward / 4 && v < reward * 3 / 4);
        Assert.Equal(amount, Text(game, "FinishRewardText"));
        Assert.Equal(amount, Text(game, "FinishPlayerMoneyText"));
        Assert.Equal("0", Text(game, "FinishOpponentMoneyText"));
    }

    [Fact]
    public void ResultScreen_ItsBarComesToRestOnTheWindowsBottomEdge()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);
        game.Press(0, 6);
        game.Press(0, 7);
        game.Driver.RunUntil(() => game.Shows("FinishScreen"), "the result screen");
        var bar = game.Match.finishMenu!;
        // Canvas heights grow upwards from the window's bottom edge at 0, so a top edge at or
        // below 0 is out of sight.
        Assert.True(game.Driver.Get(() => bar.CanvasCentre.Y + bar.Size.Y / 2f) <= 0f, "the bar starts out of sight below the edge");

        game.Driver.StepSeconds(0.65);

        float bottom = game.Driver.Get(() => bar.CanvasCentre.Y - bar.Size.Y / 2f);
        float top = game.Driver.Get(() => bar.CanvasCentre.Y + bar.Size.Y / 2f);
        // A bottom edge above 0 would leave a gap under the bar. One 200 high, for example, may
        // rest with its centre at 100 or lower.
        Assert.True(bottom <= 0f, $"the bar's bottom is {bottom} canvas units above the window's edge");
        Assert.True(top > 0f);
        float cardsBottom = game.Driver.Get(() => game.Match.finishPlayer!.CanvasCentre.Y - game.Match.finishPlayer.Size.Y / 2f);
        Assert.True(top < cardsBottom, "the bar covers the cards");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("the button")]
    [InlineData("both in one frame")]
    public void ResultScreen_EscapeDoesWhatItsButtonDoes_BackToTheMenuOnce(string way)
    {
        using var game = ChessGame.Load(WhiteMatesInOne);
        game.Press(0, 6);
        game.Press(0, 7);
        game.Driver.RunUntil(() => game.Shows("FinishScreen"), "the result screen");
        var audio = game.Driver.Audio;
        // Counted here because earlier clicks may have sounded too; exactly one more sound proves
        // that the way out was taken once.
        int buttonSounds = audio.CountOf("button");

        if (way == "Escape") game.Driver.PressKey(Key.Escape);
        else if (way == "the button") game.Driver.Click("FinishMenuBtn");
        else
        {
            // The key and the button in the same frame: the way out is taken once.
            game.Driver.Do(() => game.App.Input.PressKey(Key.Escape));
            // The handler is called directly, with the key already pressed, so that both requests
            // are pending before the next step.
            game.Driver.Do(() => game.Match.FinishMenuBtn());
            game.Driver.Step();
        }

        game.Driver.RunUntil(() => game.App.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu");
        Assert.False(game.Network.IsSessionRunning);
        Assert.Equal(buttonSounds + 1, audio.CountOf("button"));
        Assert.Empty(game.Driver.Errors);
    }
}

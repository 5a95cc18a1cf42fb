/*
 * Checks the title on the result screen from the player's side, once for a win and once for a
 * loss. The win is played out on the board, while the loss is set directly on the match, and Title
 * waits for the screen before it reads the label.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

public class ResultTitleTests
{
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

    private static string Title(ChessGame game)
    {
        game.Driver.RunUntil(() => Entity.FindActive("FinishScreen") is not null, "the result screen");
        return game.Driver.Get(() => Entity.FindActive("FinishLogoText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void ResultScreen_AfterThePlayersMate_SaysYouWin()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);

        game.Press(0, 6);
        game.Press(0, 7);

        Assert.Equal(GameController.WinTitle, Title(game));
    }

    [Fact]
    public void ResultScreen_AfterTheComputersMate_SaysYouLose()
    {
        using var game = ChessGame.Load(WhiteMatesInOne);

        // No move is played, so the loss must come from winnerColor and the message, although the
        // board favours White.
        game.Driver.Do(() =>
        {
            game.Match.winnerColor = PieceColor.BLACK;
            game.Match.MessageShow(GameController.BlackWinsMessage, true);
        });

        Assert.Equal(GameController.LossTitle, Title(game));
    }
}

/*
 * Runs the chess scene under a test driver at several screen shapes and checks positions in screen
 * pixels. Two helpers turn the board and a UI panel into the same kind of rectangle, so they can
 * be compared with each other and with the screen edges. The tests then press cells by column and
 * row and wait for the side to move to change, which shows that a press reaches the cell drawn
 * there. A resize goes through the driver and is followed by one frame before anything is asserted
 * or pressed.
 */
using Pawnstorm.Game.Services;
using System.Numerics;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Scenes;

/// <summary>
/// The "Game" scene on screens of several shapes: where the board and the panels go, that presses land on what
/// is shown there, and that turning the screen during a game changes nothing of the game.
/// </summary>
public class GameSceneLayoutTests
{
    /// <summary>
    /// A rectangle in screen pixels with Y growing upwards, so Top is the larger number.
    /// </summary>
    private readonly record struct Area(float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// The comparisons are strict, so areas that only share an edge stay apart: a panel
        /// starting at 720 beside a board ending at 720 does not overlap it.
        /// </summary>
        public bool Overlaps(Area o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
        /// <summary>
        /// Half a pixel of slack absorbs float rounding: on a 1280 wide screen a right edge of
        /// 1280.4 passes and 1281 fails.
        /// </summary>
        public bool Inside(float width, float height) => Left >= -0.5f && Bottom >= -0.5f && Right <= width + 0.5f && Top <= height + 0.5f;
    }

    /// <summary>
    /// Projects two opposite corners of the board through the main camera. Two are enough only
    /// while the camera looks straight at the board without a roll.
    /// </summary>
    private static Area BoardOnScreen(ChessGame game) => game.Driver.Get(() =>
    {
        var camera = Camera.Main!;
        // Eight cells centred on the world origin put each edge four cells away from it.
        float half = Pawnstorm.Game.Scenes.GameScene.CellSize * 4f;
        var low = camera.WorldToScreen(new Vector3(-half, -half, 0f));
        var high = camera.WorldToScreen(new Vector3(half, half, 0f));
        return new Area(low.X, low.Y, high.X, high.Y);
    });

    private static Area OnScreen(ChessGame game, UiRect rect) => game.Driver.Get(() =>
    {
        var ui = game.App.Ui;
        var centre = ui.ScreenPointOf(rect);
        // The rectangle's size is in canvas units and the centre is in pixels, so the size is
        // scaled first: 200 units at a scale of 0.5 are 100 pixels, 50 to each side.
        var half = rect.Rect.Size * ui.CanvasScale / 2f;
        return new Area(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y);
    });

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1200, 500, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1000, 960, false)] // barely wider than tall: the portrait view, bars beside it
    public void Board_AndPanels_AtEachShape_StayApart_AndPressesLandOnTheCellsShown(int width, int height, bool wide)
    {
        using var game = ChessGame.Load(screen: (width, height));
        Assert.Equal(wide, game.App.IsLandscape);
        var board = BoardOnScreen(game);
        Assert.True(board.Inside(width, height), $"the board {board} inside the {width}x{height} screen");
        // At 1280x720 this asks for a board at least 504 pixels high.
        if (wide) Assert.True(board.Top - board.Bottom >= 0.7f * height, "a wide screen gives the board most of its height");

        var match = game.Match;
        foreach (var panel in new[] { match.blackPlayerBoxImg!.UiRect, match.whitePlayerBoxImg!.UiRect })
        {
            var area = OnScreen(game, panel);
            Assert.True(area.Inside(width, height), $"a panel {area} inside the screen");
            Assert.False(area.Overlaps(board), $"a panel {area} off the board {board}");
        }
        if (wide)
        {
            // Beside the board, the opponent's panel above the own one.
            Assert.True(OnScreen(game, match.blackPlayerBoxImg.UiRect).Left >= board.Right);
            // Comparing one panel's bottom with the other's top also proves that the two do not
            // overlap.
            Assert.True(OnScreen(game, match.blackPlayerBoxImg.UiRect).Bottom > OnScreen(game, match.whitePlayerBoxImg.UiRect).Top);
        }

        // Columns and rows count from 0, and White's home row is 7. The first press selects the
        // knight and the second names its target, one column and two rows away.
        game.Press(6, 7);
        game.Press(5, 5);
        // The turn passing to Black marks the move as done; the target cell is read right then,
        // before the driver runs any further.
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the knight's move made by presses");
        Assert.Equal(PieceType.KNIGHT, game.PieceAt(5, 5).pieceType);
    }

    [Fact]
    public void WideScreen_TheSceneIsLaidOutBeforeItsFirstFrame()
    {
        // The app is put together by hand here, so the test can stop at the first frame that has a
        // main camera and look at it before later frames could correct the layout.
        var driver = new Pawnstorm.Testing.AppDriver(screenWidth: 1280, screenHeight: 720, landscapeFromAspect: PawnstormGame.AppOptions.LandscapeFromAspect);
        driver.Do(() =>
        {
            Pawnstorm.Game.Services.GameResources.Install(driver.App, null);
            // The load request below finds its scene by name, so the list has to be set first.
            driver.App.Scenes.SetBuildList(
                new Pawnstorm.Engine.Scenes.SceneDefinition(SceneNames.Menu, Pawnstorm.Game.Scenes.MenuScene.Build),
                new Pawnstorm.Engine.Scenes.SceneDefinition(SceneNames.Game, Pawnstorm.Game.Scenes.GameScene.Build));
            driver.App.Scenes.RequestLoad(SceneNames.Game);
        });
        // The frame that loads the scene ends with it built and started: its camera already frames the wide board.
        driver.RunUntil(() => Camera.MainOf(driver.App) is not null, "the scene's camera");
        float half = driver.Get(() => Camera.MainOf(driver.App)!.HalfHeight);
        // A smaller half height means a closer view. A camera still at its full orthographic size
        // would fail this limit of 70%.
        Assert.True(half < Pawnstorm.Game.Scenes.MainCamera.OrthographicSize * 0.7f, $"the camera shows the board at the screen's height (half height {half})");
    }

    [Fact]
    public void ScreenTurnedMidGame_KeepsTheSelectionAndTheBoard_AndPressesLandAfterEachTurn()
    {
        using var game = ChessGame.Load(screen: (540, 960));
        // Selects the knight before any turn, so the selection has something to lose.
        game.Press(6, 7);
        var knight = game.PieceAt(6, 7);
        Assert.Same(knight, game.Match.currentPiece);
        var before = game.Diagram();

        // Wide, tall, wide: the screen turns in both directions and ends wide for the press after
        // the loop.
        foreach (var (w, h) in new[] { (1280, 720), (540, 960), (1920, 1080) })
        {
            game.Driver.Do(() => game.App.Screen.Resize(w, h));
            game.Driver.Step();
            Assert.Equal(w > h, game.App.IsLandscape);
            Assert.Equal(before, game.Diagram());
            // Compared by reference: a scene rebuilt on a turn would hold new piece objects and
            // fail, even with an equal diagram.
            Assert.Same(knight, game.Match.currentPiece);
            Assert.True(BoardOnScreen(game).Inside(w, h), $"the board inside the screen at {w}x{h}");
        }

        // Only the target is pressed, so the move succeeds only if the selection made on the first
        // tall screen has survived all three resizes.
        game.Press(5, 5);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the knight's move, pressed on the wide board");
        Assert.Same(knight, game.PieceAt(5, 5));
        // White can move again only after the bot has answered, so the pawn's presses have to wait
        // for it.
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.WHITE, "the bot's answer");

        game.Driver.Do(() => game.App.Screen.Resize(540, 960));
        game.Driver.Step();
        // The pawn goes two rows forward from its starting row, 6 to 4.
        game.Press(4, 6);
        game.Press(4, 4);
        game.Driver.RunUntil(() => game.Match.currentPlayerColor == PieceColor.BLACK, "the pawn's move, pressed on the tall board again");
        Assert.Equal(PieceType.PAWN, game.PieceAt(4, 4).pieceType);
    }
}

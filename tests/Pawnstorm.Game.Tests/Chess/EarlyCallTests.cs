using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>
/// The other device's calls can arrive in the frame the "Game" scene has just loaded here, before that frame starts
/// the pieces: a selection and a move made then work as they would a frame later.
/// </summary>
public class EarlyCallTests
{
    // The "Game" scene loaded at the end of the first frame; its pieces have not had their first frame yet.
    private static AppDriver JustLoaded()
    {
        var driver = new AppDriver();
        driver.Do(() =>
        {
            GameResources.Install(driver.App);
            driver.App.Scenes.SetBuildList(
                new SceneDefinition(SceneNames.Menu, MenuScene.Build),
                new SceneDefinition(SceneNames.Game, app => GameScene.Build(app, BoardLayout.Standard)));
            driver.App.Scenes.RequestLoad(SceneNames.Game);
        });
        driver.Step();
        return driver;
    }

    [Fact]
    public void Selection_BeforeThePiecesFirstFrame_FindsItsTargets_AndTheFirstFrameKeepsThem()
    {
        var driver = JustLoaded();

        var roads = driver.Get(() =>
        {
            var pawn = Board.Instance.GetCell(4, 6).piece!;
            pawn.Highlight();
            return ChessGame.Roads(pawn);
        });
        driver.Step();

        Assert.Equal(new[] { (4, 5), (4, 4) }, roads);
        Assert.Equal(roads, driver.Get(() => ChessGame.Roads(Board.Instance.GetCell(4, 6).piece!)));
        Assert.Empty(driver.Errors);
    }

    [Fact]
    public void Move_BeforeThePiecesFirstFrame_SetsOffFromItsCell()
    {
        var driver = JustLoaded();

        driver.Do(() =>
        {
            var board = Board.Instance;
            var pawn = board.GetCell(4, 6).piece!;
            pawn.MoveToTarget(board.GetCell(4, 4));

            Assert.Same(board.GetCell(4, 4), pawn.myCell);
            Assert.Null(board.GetCell(4, 6).piece);
            Assert.True(pawn.hasMoved);
        });
        Assert.Empty(driver.Errors);
    }
}

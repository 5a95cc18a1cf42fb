/*
 * Measures what a player presses in screen pixels and compares the smaller side with one shared
 * minimum. UI sizes are in canvas units, so they are multiplied by the canvas scale, and for the
 * scene-wide check also by the scales of the element and its ancestors. Board cells live in the
 * world instead and are measured through the camera. The advertisement's close button is looked up
 * only once the store and the advertisement have been opened.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Scenes;

/// <summary>
/// Nothing a player must press is smaller than 44 pixels across at the default window size (540 x 960): every
/// button and text field of both scenes, shown or not, and the board's cells.
/// </summary>
public class TouchTargetTests
{
    private const float MinimumPixels = 44f;

    public static TheoryData<string> Scenes => SceneWalk.Scenes;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryButtonAndField_IsAtLeast44PixelsAcross(string scene)
    {
        var walk = SceneWalk.Start(scene);
        float scale = walk.CanvasScale;
        // The casts demand that each of these elements has a UiRect as its transform; any other
        // kind throws and fails the test.
        var pressables = walk.All<Button>().Select(b => (UiRect)b.Transform)
            .Concat(walk.All<InputField>().Select(f => (UiRect)f.Transform)).ToList();

        // The smaller side decides: a button of 120x40 pixels is listed as too small.
        var small = walk.Driver.Get(() => pressables
            .Select(r => (r.Entity.Name, Size: r.Size * scale * RestScale(r)))
            .Where(p => MathF.Min(p.Size.X, p.Size.Y) < MinimumPixels)
            .Select(p => $"{p.Name} {p.Size.X:0}x{p.Size.Y:0} px").ToList());

        // With nothing collected, the size check below would pass without having measured
        // anything.
        Assert.NotEmpty(pressables);
        Assert.Empty(small);
    }

    [Fact]
    public void AdvertisementOverlay_ItsCloseButtonIsAtLeast44PixelsAcross()
    {
        var walk = SceneWalk.Start(SceneNames.Menu);
        var driver = walk.Driver;
        driver.Click("BottomBarStoreBtn");
        // Waits for the running tweens to finish, so the item is not clicked while the store is
        // still moving.
        driver.RunUntil(() => driver.App.Tweens.RunningCount == 0, "the store to open");
        driver.Click("StoreItemBtn");
        driver.RunUntil(() => Entity.FindActive("AdCloseBtn") is not null, "the advertisement's close button");

        var size = driver.Get(() => Entity.FindActive("AdCloseBtn")!.UiRect.Size * driver.App.Ui.CanvasScale);

        Assert.True(MathF.Min(size.X, size.Y) >= MinimumPixels, $"the close button is {size.X:0}x{size.Y:0} px");
    }

    [Fact]
    public void BoardCells_AreAtLeast44PixelsAcross()
    {
        var walk = SceneWalk.Start(SceneNames.Game);

        walk.Driver.Do(() =>
        {
            var camera = Camera.Main!;
            var board = Pawnstorm.Game.Chess.Board.Instance;
            // The two cells are neighbours in a row, so the distance between their centres is the
            // width of one cell.
            var a = camera.WorldToScreen(board.GetCell(0, 0).cellObject.WorldPosition);
            var b = camera.WorldToScreen(board.GetCell(1, 0).cellObject.WorldPosition);
            Assert.True(MathF.Abs(b.X - a.X) >= MinimumPixels, $"a cell is {MathF.Abs(b.X - a.X):0} px wide");
        });
    }

    // The scale the element rests at: a screen shrunk away while hidden counts as shown at full size.
    private static float RestScale(Transform t)
    {
        float scale = 1f;
        // Multiplies the scales from the element up to the root. A button at 0.5 inside a hidden
        // screen at 0 gives 0.5, because the zero is skipped rather than wiping out the product.
        for (var p = t; p is not null; p = p.Parent)
        {
            // Absolute values let a mirrored element count at its size, and the smaller axis keeps
            // the result from flattering an uneven scale.
            float s = MathF.Min(MathF.Abs(p.LocalScale.X), MathF.Abs(p.LocalScale.Y));
            if (s > 0f) scale *= s;
        }
        return scale;
    }
}

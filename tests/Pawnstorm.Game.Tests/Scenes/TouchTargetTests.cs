using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Scenes;

/// <summary>
/// Nothing a player must press is smaller than 44 pixels across at the default window size (540 x 960): every
/// button and text field of both scenes, shown or not, and the board's cells.
/// </summary>
public class TouchTargetTests
{
    private const float MinimumPixels = 44f;
    private const int DefaultWidth = 540, DefaultHeight = 960;

    public static TheoryData<string> Scenes => new() { SceneList.Menu, SceneList.Game };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryButtonAndField_IsAtLeast44PixelsAcross(string scene)
    {
        var driver = new AppDriver(screenWidth: DefaultWidth, screenHeight: DefaultHeight);
        driver.Preferences.SetInt("firstTime", 1);
        driver.Preferences.SetString("username", "Ann");
        driver.Do(() => PawnstormGame.Configure(driver.App, firstScene: scene));
        driver.Step(2);
        driver.StepSeconds(2); // the opening animations end

        var small = driver.Get(() =>
        {
            float scale = driver.App.Ui.CanvasScale;
            var found = new List<string>();
            int count = 0;
            foreach (var root in driver.App.Scenes.LoadedRoots())
                foreach (var target in Pressables(root.Transform))
                {
                    count++;
                    var size = target.Size * scale * RestScale(target);
                    if (MathF.Min(size.X, size.Y) < MinimumPixels) found.Add($"{target.Entity.Name} {size.X:0}x{size.Y:0} px");
                }
            Assert.True(count > 0, "the scene has nothing to press");
            return found;
        });

        Assert.Empty(small);
    }

    [Fact]
    public void BoardCells_AreAtLeast44PixelsAcross()
    {
        var driver = new AppDriver(screenWidth: DefaultWidth, screenHeight: DefaultHeight);
        driver.Do(() => PawnstormGame.Configure(driver.App, firstScene: SceneList.Game));
        driver.Step(2);

        driver.Do(() =>
        {
            var camera = Camera.Main!;
            var board = Pawnstorm.Game.Chess.Board.Instance;
            var a = camera.WorldToScreen(board.GetCell(0, 0).cellObject.WorldPosition);
            var b = camera.WorldToScreen(board.GetCell(1, 0).cellObject.WorldPosition);
            Assert.True(MathF.Abs(b.X - a.X) >= MinimumPixels, $"a cell is {MathF.Abs(b.X - a.X):0} px wide");
        });
    }

    private static IEnumerable<UiRect> Pressables(Transform t)
    {
        if (t is UiRect rect && (t.GetComponent<Button>() is not null || t.GetComponent<InputField>() is not null)) yield return rect;
        foreach (var child in t.Children)
            foreach (var r in Pressables(child))
                yield return r;
    }

    // The scale the element rests at: a screen shrunk away while hidden counts as shown at full size.
    private static float RestScale(Transform t)
    {
        float scale = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            float s = MathF.Min(MathF.Abs(p.LocalScale.X), MathF.Abs(p.LocalScale.Y));
            if (s > 0f) scale *= s;
        }
        return scale;
    }
}

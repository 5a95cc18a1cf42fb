using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Scenes;

/// <summary>Text in both scenes reads at half the default window, and a player's name never leaves its box.</summary>
public class ReadabilityTests
{
    // A letter smaller than this many pixels is no longer read at a glance.
    private const float SmallestPixels = 9f;

    public static TheoryData<string> Scenes => SceneWalk.Scenes;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryLabel_IsAtLeast9PixelsHigh_AtHalfTheDefaultWindow(string scene)
    {
        var walk = SceneWalk.Start(scene, SceneWalk.DefaultWidth / 2, SceneWalk.DefaultHeight / 2);
        float scale = walk.CanvasScale;

        var small = walk.All<Label>().Where(l => l.FontSize * scale < SmallestPixels)
            .Select(l => $"{l.Entity.Name} {l.FontSize * scale:0.#} px").ToList();

        Assert.Empty(small);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void NameLabels_AreOneLineShortenedWithAnEllipsis(string scene)
    {
        var walk = SceneWalk.Start(scene);

        var names = walk.All<Label>().Where(l => l.Entity.Name.EndsWith("NameText", StringComparison.OrdinalIgnoreCase)).ToList();
        var wrapping = names.Where(l => l.Overflow != TextOverflow.Ellipsis).Select(l => l.Entity.Name).ToList();

        Assert.NotEmpty(names);
        Assert.Empty(wrapping);
    }
}

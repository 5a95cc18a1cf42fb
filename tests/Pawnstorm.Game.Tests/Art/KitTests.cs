/*
 * Checks the game's shared art set: sprites can be found by name, avatars can be told apart, icons
 * can be tinted, edges scale cleanly, text contrasts with its surface, and drawing is repeatable.
 * Most checks read raw pixel bytes, four to a pixel with alpha last. The tests share one ArtSet
 * and only read from it, so they can run in any order.
 */
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Tests.Art;

public class KitTests
{
    private static readonly ArtSet Art = ArtSet.Shared;

    [Fact]
    public void Avatars_AtLeastEight_FoundByTheirNames()
    {
        Assert.True(Art.Avatars.Length >= 8);
        for (int i = 0; i < Art.Avatars.Length; i++)
        {
            Assert.Equal($"avatar-{i}", Art.Avatars[i].Name);
            Assert.Same(Art.Avatars[i], Art.FindSprite($"avatar-{i}"));
            // The middle pixel must be fully opaque, which catches an avatar left blank or with a
            // hole in its centre.
            Assert.Equal(255, Art.Avatars[i].Texture.AlphaAt(Art.Avatars[i].Texture.Width / 2, Art.Avatars[i].Texture.Height / 2));
        }
    }

    [Fact]
    public void Avatars_DifferPairwiseAtAGlance()
    {
        // Shrunk to a thumbnail, any two pictures still differ clearly in colour.
        var failures = new List<string>();
        var thumbs = Art.Avatars.Select(a => Pictures.Shrink(a.Texture, 24, 24)).ToArray();
        for (int a = 0; a < thumbs.Length; a++)
            for (int b = a + 1; b < thumbs.Length; b++)
            {
                // Mean difference per byte, alpha included, scaled to 0 to 1; the bound of 0.08 is
                // about 20 steps of 255. The bytes are subtracted as int, so a negative difference
                // does not wrap. Pairs that fail are collected so that one run names them all.
                double diff = 0;
                for (int i = 0; i < thumbs[a].Pixels.Length; i++) diff += Math.Abs(thumbs[a].Pixels[i] - thumbs[b].Pixels[i]);
                diff /= thumbs[a].Pixels.Length * 255.0;
                if (diff <= 0.08) failures.Add($"avatar-{a} and avatar-{b} look alike ({diff:F3})");
            }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("coin")]
    [InlineData("button-primary")]
    [InlineData("button-secondary")]
    [InlineData("button-round")]
    [InlineData("panel")]
    [InlineData("panel-dialog")]
    [InlineData("bar")]
    [InlineData("field")]
    [InlineData("bar-fill")]
    [InlineData("icon-home")]
    [InlineData("icon-settings")]
    [InlineData("icon-store")]
    [InlineData("icon-pause")]
    [InlineData("icon-sound")]
    [InlineData("icon-sound-off")]
    [InlineData("icon-privacy")]
    [InlineData("icon-close")]
    [InlineData("icon-trophy")]
    [InlineData("icon-fallen-king")]
    [InlineData("pill-wide")]
    public void FindSprite_KitPicture_IsDrawnUnderItsName(string name)
    {
        var sprite = Art.FindSprite(name);
        Assert.NotNull(sprite);
        Assert.Equal(name, sprite.Name);
        int visible = 0;
        // Starts at 3 and steps by 4 to visit the alpha bytes only. More than a twentieth of the
        // pixels must be over half opaque: for a 100 by 100 picture, more than 500.
        for (int i = 3; i < sprite.Texture.Pixels.Length; i += 4) if (sprite.Texture.Pixels[i] > 128) visible++;
        Assert.True(visible > sprite.Texture.Width * sprite.Texture.Height / 20, $"{name} is nearly empty");
    }

    /// <summary>
    /// The avatar rows try an index past the end, a negative one, a missing one and one that is not
    /// a number. Each must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("avatar-99")]
    [InlineData("avatar--1")]
    [InlineData("avatar-")]
    [InlineData("avatar-x")]
    [InlineData("icon-nothing")]
    [InlineData("")]
    public void FindSprite_UnknownName_IsNull(string name) => Assert.Null(Art.FindSprite(name));

    [Fact]
    public void SpriteNames_AreUniqueAcrossTheSet()
    {
        var names = Art.WhitePieces.Concat(Art.BlackPieces).Concat(Art.Avatars).Concat(Art.Sprites.Values)
            .Append(Art.LightSquare).Append(Art.DarkSquare).Append(Art.TargetMarker).Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The dictionary key and the sprite's own name are stored separately, so they could drift
        // apart without this check.
        foreach (var (key, sprite) in Art.Sprites) Assert.Equal(key, sprite.Name);
    }

    [Fact]
    public void Icons_AreWhiteSoAnImageCanTintThem()
    {
        foreach (var icon in Art.Sprites.Values.Where(s => s.Name.StartsWith("icon-", StringComparison.Ordinal)))
        {
            var p = icon.Texture.Pixels;
            // Pixels with zero alpha are passed over, but even the faintest visible one must be
            // pure white.
            for (int i = 0; i < p.Length; i += 4)
                if (p[i + 3] > 0) Assert.True(p[i] == 255 && p[i + 1] == 255 && p[i + 2] == 255, $"{icon.Name} has a coloured pixel");
        }
    }

    /// <summary>
    /// Scaling blends neighbouring pixels, so the colour stored in a fully transparent pixel can
    /// show at the edge of a shape.
    /// </summary>
    [Fact]
    public void TransparentEdges_CarryTheirNeighboursColour_SoScaledSpritesGetNoDarkFringe()
    {
        var sprites = Art.WhitePieces.Concat(Art.Avatars).Append(Art.FindSprite("coin")!).Append(Art.FindSprite("button-primary")!);
        foreach (var sprite in sprites)
        {
            var t = sprite.Texture;
            var p = t.Pixels;
            // The outermost rows and columns are left out so that the four neighbours below stay
            // inside the picture.
            for (int y = 1; y < t.Height - 1; y++)
                for (int x = 1; x < t.Width - 1; x++)
                {
                    int o = (y * t.Width + x) * 4;
                    if (p[o + 3] != 0) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        int lo = 255, hi = 0;
                        bool any = false;
                        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                        {
                            int n = ((y + dy) * t.Width + x + dx) * 4;
                            // Neighbours that are nearly transparent do not count. A pixel with no
                            // solid neighbour is left unchecked.
                            if (p[n + 3] < 64) continue;
                            any = true;
                            lo = Math.Min(lo, p[n + k]); hi = Math.Max(hi, p[n + k]);
                        }
                        // Allows 48 steps beyond the neighbours' range: with reds of 200 and 220
                        // next to it, a transparent pixel needs at least 152, so one left black
                        // fails.
                        if (any) Assert.InRange(p[o + k], lo - 48, hi + 48);
                    }
                }
        }
    }

    [Theory]
    [InlineData("Text", "Background", 7.0)]
    [InlineData("Text", "Surface", 4.5)]
    [InlineData("Text", "SurfaceRaised", 4.5)]
    [InlineData("TextMuted", "Surface", 4.5)]
    [InlineData("TextMuted", "SurfaceRaised", 4.5)]
    [InlineData("Text", "Primary", 3.0)]
    [InlineData("Text", "Secondary", 3.0)]
    [InlineData("Text", "Danger", 3.0)]
    [InlineData("TextOnLight", "Gold", 4.5)]
    [InlineData("TextOnLight", "LightSquare", 4.5)]
    public void Palette_TextReadsOnItsSurfaces(string text, string surface, double minimum)
    {
        // Button labels use the large sizes of the type scale, which need 3:1; body text needs 4.5:1.
        static Color Get(string name) => (Color)typeof(Palette).GetField(name)!.GetValue(null)!;
        double contrast = Pictures.Contrast(Pictures.Luminance(Get(text)), Pictures.Luminance(Get(surface)));
        Assert.True(contrast >= minimum, $"{text} on {surface}: {contrast:F2}");
    }

    [Fact]
    public void ArtSet_IsTheSameOnEveryRun()
    {
        // Calls Create because reading Shared again would compare the set with itself. The arrays
        // are compared element by element, on a sample of pictures and sounds.
        var again = ArtFactory.Create();
        Assert.Equal(Art.WhitePieces[3].Texture.Pixels, again.WhitePieces[3].Texture.Pixels);
        Assert.Equal(Art.Avatars[5].Texture.Pixels, again.Avatars[5].Texture.Pixels);
        Assert.Equal(Art.FindSprite("icon-settings")!.Texture.Pixels, again.FindSprite("icon-settings")!.Texture.Pixels);
        Assert.Equal(Art.FinishClip.Samples, again.FinishClip.Samples);
        Assert.Equal(Art.PieceClip.Samples, again.PieceClip.Samples);
    }
}

using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Tests.Art;

public class PieceImageTests
{
    private static readonly ArtSet Art = ArtSet.Shared;

    /// <summary>
    /// Gives twelve rows: type indices 0 to 5, each in white and then in black.
    /// </summary>
    public static TheoryData<int, bool> AllPieces()
    {
        var data = new TheoryData<int, bool>();
        for (int type = 0; type < 6; type++)
        {
            data.Add(type, true);
            data.Add(type, false);
        }
        return data;
    }

    /// <summary>
    /// The index is the numeric value of Piece.PieceType, the order in which both arrays are laid
    /// out.
    /// </summary>
    private static Sprite Piece(int type, bool white) => (white ? Art.WhitePieces : Art.BlackPieces)[type];

    /// <summary>
    /// The index counts pixels, not bytes, and alpha is ignored. The result is meaningful only
    /// where the pixel is opaque or already laid over a square.
    /// </summary>
    private static double LuminanceAt(Texture t, int i) => Pictures.Luminance(t.Pixels[i * 4], t.Pixels[i * 4 + 1], t.Pixels[i * 4 + 2]);

    [Fact]
    public void BoardPictures_HaveTheWorldSizesTheSceneLaysOut()
    {
        Assert.Equal(6, Art.WhitePieces.Length);
        Assert.Equal(6, Art.BlackPieces.Length);
        foreach (var piece in Art.WhitePieces.Concat(Art.BlackPieces))
        {
            // The last argument is the number of decimal places compared, so width and height may
            // differ only by rounding.
            Assert.Equal(piece.Size.X, piece.Size.Y, 3);
            Assert.InRange(piece.Size.X, 1.0f, 1.1f);
            Assert.True(piece.Texture.Width >= 200, $"{piece.Name} should be drawn large enough to stay sharp");
        }
        Assert.Equal(1.2f, Art.LightSquare.Size.X, 3);
        Assert.Equal(1.2f, Art.DarkSquare.Size.Y, 3);
        Assert.Equal(0.4f, Art.TargetMarker.Size.X, 3);
    }

    [Theory]
    [MemberData(nameof(AllPieces))]
    public void Piece_IsASolidShapeThatFitsItsImage(int type, bool white)
    {
        var t = Piece(type, white).Texture;
        // The bounds start inverted, so the first pixel of at least half opacity sets them all. An
        // empty picture keeps a share of 0 and fails the range check before its bounds are used.
        int opaque = 0, minX = t.Width, maxX = -1, minY = t.Height, maxY = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (t.AlphaAt(x, y) < 128) continue;
                opaque++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        double share = opaque / (double)(t.Width * t.Height);
        Assert.InRange(share, 0.12, 0.6);
        // Nothing is cut off at the image's edge, and the piece stands tall in its cell.
        Assert.True(minX > 0 && minY > 0 && maxX < t.Width - 1 && maxY < t.Height - 1, "the piece touches the image edge");
        // Rows 20 to 220 of a 256-pixel image, for example, give 200 / 256 = 0.78, which is within
        // the range.
        Assert.InRange((maxY - minY) / (double)t.Height, 0.55, 0.98);
    }

    [Theory]
    [MemberData(nameof(AllPieces))]
    public void Piece_StandsOutOnBothSquaresAtSixtyPixels(int type, bool white)
    {
        var small = Pictures.Shrink(Piece(type, white).Texture, 60, 60);
        foreach (var square in new[] { Palette.LightSquare, Palette.DarkSquare })
        {
            var board = Pictures.Solid(60, 60, square);
            Pictures.Over(board, small, 0, 0);
            double squareLuminance = Pictures.Luminance(square);
            double strongest = 0, sum = 0;
            int covered = 0;
            for (int i = 0; i < 60 * 60; i++)
            {
                // Opacity is read from the shrunken piece because the board is opaque everywhere.
                // Skipping pixels under 200 keeps blended edges and the bare square, whose
                // contrast is near 1, from pulling the mean down.
                if (small.Pixels[i * 4 + 3] < 200) continue;
                double c = Pictures.Contrast(LuminanceAt(board, i), squareLuminance);
                strongest = Math.Max(strongest, c);
                sum += c;
                covered++;
            }
            // That is a twelfth of the 3600 pixels. Checking it first also keeps the mean below
            // from dividing by zero.
            Assert.True(covered > 300, "the piece covers too little of its cell at 60 px");
            // One strong pixel is enough here, which the outline can supply. The mean that follows
            // makes the body of the piece stand out as well.
            Assert.True(strongest >= 4.5, $"outline contrast {strongest:F2} on {square}");
            Assert.True(sum / covered >= 1.8, $"mean contrast {sum / covered:F2} on {square}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void WhiteAndBlack_SameShapeOppositeTone(int type)
    {
        var w = Art.WhitePieces[type].Texture;
        var b = Art.BlackPieces[type].Texture;
        Assert.True(Overlap(w, b) > 0.98, "both colours should share one silhouette");
        Assert.True(MedianFill(w) > 0.6, "white pieces are light");
        Assert.True(MedianFill(b) < 0.1, "black pieces are dark");
        Assert.NotEqual(Art.WhitePieces[type].Name, Art.BlackPieces[type].Name);
    }

    [Fact]
    public void PieceTypes_KeepDistinctSilhouettesAtSixtyPixels()
    {
        // At the smallest size a player sees, any two types differ over a clearly visible area of the cell.
        var small = Art.WhitePieces.Select(s => Pictures.Shrink(s.Texture, 60, 60)).ToArray();
        var failures = new List<string>();
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                int differ = 0;
                // The comparisons bind tighter than !=, so this counts pixels that are solid in
                // one silhouette and clear in the other.
                for (int i = 0; i < 60 * 60; i++)
                    if (small[a].Pixels[i * 4 + 3] >= 128 != small[b].Pixels[i * 4 + 3] >= 128) differ++;
                // 150 of 3600 pixels is about 4 percent of the cell.
                if (differ < 150) failures.Add($"{Art.WhitePieces[a].Name} and {Art.WhitePieces[b].Name} differ in {differ} pixels");
            }
        Assert.Empty(failures);
    }

    [Fact]
    public void Squares_AreCalmAndOpaqueAndToldApart()
    {
        foreach (var square in new[] { Art.LightSquare, Art.DarkSquare })
        {
            var t = square.Texture;
            for (int i = 0; i < t.Width * t.Height; i++)
            {
                Assert.Equal(255, t.Pixels[i * 4 + 3]);
                // Every pixel must match the first one, so a square is one flat colour. That is
                // why the luminance of pixel 0 can speak for the whole square below.
                for (int k = 0; k < 3; k++) Assert.Equal(t.Pixels[k], t.Pixels[i * 4 + k]);
            }
        }
        double light = LuminanceAt(Art.LightSquare.Texture, 0), dark = LuminanceAt(Art.DarkSquare.Texture, 0);
        Assert.True(light > dark);
        Assert.InRange(Pictures.Contrast(light, dark), 1.8, 4.0);
    }

    [Fact]
    public void Marker_ReadsOnBothSquaresAndLeavesAPieceBeneathVisible()
    {
        var marker = Art.TargetMarker.Texture;
        double alphaSum = 0;
        for (int i = 0; i < marker.Width * marker.Height; i++) alphaSum += marker.Pixels[i * 4 + 3] / 255.0;
        // The mean opacity keeps the marker from vanishing and from hiding the piece under it.
        Assert.InRange(alphaSum / (marker.Width * marker.Height), 0.05, 0.5);
        // The marker as shown: 0.4 world units scaled by 1.9, on a 1.2-unit cell drawn 120 px wide.
        int shown = (int)MathF.Round(120 * 0.4f * 1.9f / 1.2f);
        // The size works out as 120 * 0.4 * 1.9 / 1.2 = 76 pixels.
        var small = Pictures.Shrink(marker, shown, shown);
        foreach (var square in new[] { Palette.LightSquare, Palette.DarkSquare })
        {
            var board = Pictures.Solid(shown, shown, square);
            Pictures.Over(board, small, 0, 0);
            // Only the strongest pixel is judged. Clear parts of the marker leave the square as it
            // is, with a contrast of 1, so a mean would say little.
            double strongest = 0;
            for (int i = 0; i < shown * shown; i++)
                strongest = Math.Max(strongest, Pictures.Contrast(LuminanceAt(board, i), Pictures.Luminance(square)));
            Assert.True(strongest >= 2.0, $"marker contrast {strongest:F2} on {square}");
        }
    }

    /// <summary>Intersection over union of the parts at least half opaque.</summary>
    private static double Overlap(Texture a, Texture b)
    {
        // With 980 pixels in both shapes and 1000 in either, the result is 0.98, which just misses
        // the caller's limit. Two empty pictures give NaN, which fails that check too. Both
        // textures must have the same size, since one index serves both.
        int both = 0, either = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            bool x = a.Pixels[i * 4 + 3] >= 128, y = b.Pixels[i * 4 + 3] >= 128;
            if (x && y) both++;
            if (x || y) either++;
        }
        return both / (double)either;
    }

    /// <summary>
    /// The median luminance of the fully opaque pixels gives the fill tone, as a dark outline or a
    /// highlight does not shift it while it covers less than half of them. With an even count the
    /// upper of the two middle values is taken. A texture without a fully opaque pixel throws at
    /// the last line.
    /// </summary>
    private static double MedianFill(Texture t)
    {
        var values = new List<double>();
        for (int i = 0; i < t.Width * t.Height; i++)
            if (t.Pixels[i * 4 + 3] == 255) values.Add(LuminanceAt(t, i));
        values.Sort();
        return values[values.Count / 2];
    }
}

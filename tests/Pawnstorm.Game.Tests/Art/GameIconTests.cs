/*
 * Draws the app icon at each standard size and checks a few sample pixels: clear corners, an
 * opaque centre and the pawn's light body, then checks that sizes of 4 and 2048 throw.
 */
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Tests.Art;

public class GameIconTests
{
    public static TheoryData<int> Sizes => new(GameIcon.StandardSizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void GameIcon_AtEachStandardSize_IsARoundedTileWithThePawnInTheMiddle(int size)
    {
        var icon = GameIcon.Draw(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.True(icon.AlphaAt(0, 0) < 64, "the corners are rounded off");
        Assert.True(icon.AlphaAt(size - 1, size - 1) < 64, "the corners are rounded off");
        Assert.Equal(255, icon.AlphaAt(size / 2, size / 2));
        // The pawn's light body, below the middle, where the board's two colours meet.
        int x = size / 2, y = (int)(size * 0.64f);
        // Pixels holds four bytes per pixel, row by row. At size 16, x is 8 and y is 10, so i is
        // (160 + 8) * 4 = 672.
        int i = (y * size + x) * 4;
        Assert.True(icon.Pixels[i] > 200 && icon.Pixels[i + 1] > 200 && icon.Pixels[i + 2] > 190, "the middle shows the white pawn");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2048)]
    public void GameIcon_OutsideTheSizesIconsTake_IsRefused(int size)
        => Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(size));
}

using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void ReleasePixels_AfterUpload_LeavesTheSizeAndSaysWhyThePixelsAreGone()
    {
        var texture = new Texture(4, 2);
        texture.Pixels[3] = 200;
        Assert.True(texture.HasPixels);
        Assert.Equal(200, texture.AlphaAt(0, 0));

        texture.ReleasePixels();

        Assert.False(texture.HasPixels);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        var e = Assert.Throws<InvalidOperationException>(() => texture.AlphaAt(0, 0));
        Assert.Contains("released them after uploading", e.Message);
    }
}

/*
 * Checks the life of a Texture's pixels: written directly or painted by a callback on first read,
 * then released after upload, after which reads throw but the size remains.
 */
using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine.Tests;

public class TextureTests
{
    [Fact]
    public void ReleasePixels_AfterUpload_LeavesTheSizeAndSaysWhyThePixelsAreGone()
    {
        var texture = new Texture(4, 2);
        // A pixel takes four bytes with alpha last, so index 3 is the alpha of the first pixel.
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

public class PaintedTextureTests
{
    [Fact]
    public void PaintedTexture_IsPaintedOnItsFirstRead_OnceAcrossThreads()
    {
        int painted = 0;
        // Returns 2 * 2 * 4 = 16 bytes. The count is raised atomically so that painting on several
        // threads at once would be counted correctly.
        var texture = new Texture(2, 2, () => { Interlocked.Increment(ref painted); return Enumerable.Repeat((byte)7, 16).ToArray(); });
        Assert.False(texture.IsPainted);
        // Pixels that can still be painted count as present, and asking does not paint them.
        Assert.True(texture.HasPixels);
        Assert.Equal(0, painted);

        var seen = new byte[32][];
        Parallel.For(0, seen.Length, i => seen[i] = texture.Pixels);

        Assert.Equal(1, painted);
        // Every reader must get the same array, not an equal copy.
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.True(texture.IsPainted);
        Assert.Equal(7, texture.AlphaAt(1, 1));
    }

    [Fact]
    public void PaintedTexture_Released_IsNotPaintedAgain()
    {
        int painted = 0;
        var texture = new Texture(1, 1, () => { painted++; return new byte[4]; });
        _ = texture.Pixels;
        texture.ReleasePixels();

        Assert.False(texture.HasPixels);
        var e = Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        Assert.Contains("released them after uploading", e.Message);
        Assert.Equal(1, painted);
    }

    [Fact]
    public void PaintedTexture_PaintedWithTheWrongSize_SaysSoAndCanBeReadAgain()
    {
        int calls = 0;
        // The first call gives too few bytes and later calls the right 16, so the last read
        // succeeds only if the failed result was not kept.
        var texture = new Texture(2, 2, () => ++calls == 1 ? new byte[3] : new byte[16]);

        var e = Assert.Throws<InvalidOperationException>(() => texture.Pixels);
        Assert.Contains("painted with 3 bytes", e.Message);
        Assert.False(texture.IsPainted);
        Assert.Equal(16, texture.Pixels.Length);
    }
}

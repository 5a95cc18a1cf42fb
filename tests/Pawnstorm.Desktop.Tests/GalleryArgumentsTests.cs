/*
 * Checks how the gallery's command line is read: the name comes first, window options follow it,
 * and a bad line gives null together with an error of one line.
 */
using GalleryProgram = Pawnstorm.Gallery.Program;

namespace Pawnstorm.Desktop.Tests;

public class GalleryArgumentsTests
{
    [Theory]
    [InlineData("board", "board", 540, 960)]
    [InlineData("widgets --window 270x480", "widgets", 270, 480)]
    [InlineData("pieces --screenshot out.png --report", "pieces", 540, 960)]
    [InlineData("how-to-play-3 --window 270x480", "how-to-play-3", 270, 480)]
    [InlineData("match-black", "match-black", 540, 960)]
    public void Parse_NameThenWindowOptions(string line, string gallery, int width, int height)
    {
        // Lines without --window expect 540 by 960, so the cases also pin the default size.
        var parsed = GalleryProgram.Parse(line.Split(' '), out _);

        Assert.NotNull(parsed);
        Assert.Equal(gallery, parsed.Value.Gallery);
        Assert.Equal((width, height), (parsed.Value.Options.WindowWidth, parsed.Value.Options.WindowHeight));
    }

    [Theory]
    [InlineData("", "name a gallery first: board, pieces, avatars, widgets")]
    [InlineData("everything", "name a gallery first")]
    [InlineData("how-to-play-9", "or a screen: name, name-too-short, name-full, home, settings")]
    [InlineData("--window 540x960 board", "name a gallery first")]
    [InlineData("board --window 0x960", "--window")]
    [InlineData("board --fullscreen", "unknown argument \"--fullscreen\"")]
    public void Parse_BadArguments_GiveOneClearLine(string line, string expected)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty line is
        // passed as an empty list to test a call with no arguments.
        var parsed = GalleryProgram.Parse(line.Length == 0 ? [] : line.Split(' '), out var error);

        Assert.Null(parsed);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}

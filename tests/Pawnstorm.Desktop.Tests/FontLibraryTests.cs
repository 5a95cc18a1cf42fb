using Pawnstorm.Desktop.Rendering;

namespace Pawnstorm.Desktop.Tests;

public class FontLibraryTests
{
    private static FontLibrary Library() => new(new FontLocator.Result("/fonts/regular.ttf", "/fonts/bold.ttf", null));

    [Fact]
    public void Atlases_HoldAsciiTheChessSymbolsAndDigitSpacesFromTheStart_AndAccentsWhenShown()
    {
        var fonts = Library();

        Assert.True(fonts.Covers('A'));
        Assert.True(fonts.Covers(0x265A)); // black king
        Assert.True(fonts.Covers(0x202F)); // the narrow space some cultures group digits with
        Assert.True(fonts.Covers(0xA0));
        Assert.False(fonts.Covers('é'));

        fonts.Cover("Zoé");

        Assert.True(fonts.Covers('é'));
    }

    [Fact]
    public void Cover_AddsTheCharactersOfANameInAnotherScript()
    {
        var fonts = Library();
        Assert.False(fonts.Covers('Я'));

        fonts.Cover("Ярослава 🐉");

        Assert.True(fonts.Covers('Я'));
        Assert.True(fonts.Covers('в'));
        Assert.True(fonts.Covers(0x1F409)); // outside the basic plane, read as one character
        Assert.False(fonts.Covers(0xD83D));  // never half of a pair
    }
}

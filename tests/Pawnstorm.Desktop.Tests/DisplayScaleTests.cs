using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Host;

namespace Pawnstorm.Desktop.Tests;

/// <summary>The display's scale: the command line first, then GDK_SCALE, then the X resource Xft.dpi.</summary>
public class DisplayScaleTests
{
    [Theory]
    [InlineData(1.5, "2", "Xft.dpi:\t192\n", 1.5)]              // --scale wins
    [InlineData(null, "2", "Xft.dpi:\t144\n", 2.0)]             // GDK_SCALE next
    [InlineData(null, null, "Xft.antialias:\t1\nXft.dpi:\t144\n", 1.5)]
    [InlineData(null, "", "Xft.dpi: 96", 1.0)]
    [InlineData(null, "0", null, 1.0)]                          // a GDK_SCALE out of range counts as not set
    [InlineData(null, "abc", "Xft.dpi:\tmany\n", 1.0)]          // nothing readable: a plain display
    [InlineData(null, null, "Xft.dpi:\t960\n", 4.0)]            // held to the range
    public void DisplayScale_ComesFromTheFirstSourceThatSays(double? option, string? gdk, string? resources, double expected)
        => Assert.Equal(expected, DisplayScale.From(option, gdk, resources), 3);

    [Theory]
    [InlineData("--scale", "2", 2.0)]
    [InlineData("--scale=1.25", null, 1.25)]
    public void Scale_Option_IsParsed(string arg, string? value, double expected)
    {
        var args = value is null ? new[] { arg } : new[] { arg, value };
        var options = OptionsParser.Parse(args, out var error);
        Assert.True(options is not null, error);
        Assert.Equal(expected, options!.Scale);
    }

    [Theory]
    [InlineData("0.1")]
    [InlineData("9")]
    [InlineData("big")]
    public void Scale_OutOfRange_IsRefusedWithItsRange(string value)
    {
        Assert.Null(OptionsParser.Parse(new[] { "--scale", value }, out var error));
        Assert.Contains("--scale", error);
    }
}

/*
 * Checks where TextLayout.Wrap breaks lines, using a made-up measure of 10 units per character so
 * that the results do not depend on a font.
 */
using Pawnstorm.Desktop.Rendering;

namespace Pawnstorm.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Width(string s) => s.Length * 10f;

    /// <summary>
    /// At width 120, "Not enough" takes 100 and adding "coins" would take 160, so a new line
    /// starts. A word wider than the line stays whole, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Your turn", 200f, new[] { "Your turn" })]
    [InlineData("Not enough coins to play", 120f, new[] { "Not enough", "coins to", "play" })]
    [InlineData("one\ntwo", 200f, new[] { "one", "two" })]
    [InlineData("Supercalifragilistic word", 50f, new[] { "Supercalifragilistic", "word" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wrap_BreaksBetweenWordsToFitTheWidth(string text, float width, string[] expected)
    {
        var lines = new List<string>();

        TextLayout.Wrap(text, width, Width, lines);

        Assert.Equal(expected, lines);
    }
}

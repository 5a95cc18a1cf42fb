/*
 * Checks how the log shapes an entry and how many it keeps. An entry has a one-line form,
 * ToString, and a full form, ToText, which adds the exception's details below that line.
 */
namespace Pawnstorm.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ErrorWithACause_NamesTheCauseOnOneLine_AndKeepsTheExceptionWithItsInnerCause()
    {
        var log = new Log(() => 1.5);
        Exception thrown;
        // Thrown and caught rather than just created, because an exception gets its stack trace
        // only when thrown, and the text is checked for this method's name.
        try { throw new InvalidOperationException("outer\nsecond line", new FormatException("inner")); }
        catch (Exception e) { thrown = e; }

        log.Error("Loading failed", thrown);

        var entry = Assert.Single(log.Entries);
        Assert.Equal("Loading failed: InvalidOperationException: outer second line", entry.Message);
        Assert.Same(thrown, entry.Cause);
        var text = entry.ToText();
        Assert.StartsWith(entry.ToString() + "\n", text);
        Assert.Contains("FormatException: inner", text);
        Assert.Contains(nameof(ErrorWithACause_NamesTheCauseOnOneLine_AndKeepsTheExceptionWithItsInnerCause), text);
        // Lines after the first are indented by four spaces, which sets them apart from the start
        // of a new entry.
        Assert.All(text.Split('\n').Skip(1), l => Assert.StartsWith("    ", l));
    }

    [Fact]
    public void LineWithoutACause_IsItsOwnText()
    {
        var log = new Log(() => 0);
        log.Warning("two\nlines");

        var entry = Assert.Single(log.Entries);
        Assert.Null(entry.Cause);
        Assert.Equal(entry.ToString(), entry.ToText());
        Assert.EndsWith("WARNING two lines", entry.ToString());
    }

    [Theory]
    [InlineData(3, 10, new[] { "7", "8", "9" })]
    [InlineData(1, 4, new[] { "3" })]
    [InlineData(20, 4, new[] { "0", "1", "2", "3" })]
    public void FullLog_DropsTheOldestLines(int capacity, int written, string[] kept)
    {
        var log = new Log(() => 0) { Capacity = capacity };
        for (int i = 0; i < written; i++) log.Info(i.ToString());

        Assert.Equal(kept, log.Entries.Select(e => e.Message));
        // A dropped line must also be out of reach of Contains: "0" is found only in the row where
        // four lines fit into twenty.
        Assert.Equal(kept.Contains("0"), log.Contains("0"));
    }

    [Fact]
    public void LoweringTheCapacity_DropsTheOldestAtOnce()
    {
        var log = new Log(() => 0);
        for (int i = 0; i < 5; i++) log.Info(i.ToString());

        log.Capacity = 2;

        // No line is written after the change, so the setter itself does the trimming.
        Assert.Equal(new[] { "3", "4" }, log.Entries.Select(e => e.Message));
    }
}

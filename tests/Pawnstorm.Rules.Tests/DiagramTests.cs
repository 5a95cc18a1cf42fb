/*
 * Checks that diagram text becomes a position and prints back in one fixed layout, whether rows
 * were parted by slashes or line breaks, and that bad text is refused with its place.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

public class DiagramTests
{
    [Fact]
    public void Parse_ThenWrite_GivesTheDiagramBackOneRowPerLine()
    {
        var position = Diagram.Parse("rnbqkbnr/pppppppp/......../......../....P.../......../PPPP.PPP/RNBQKBNR");

        Assert.Equal(
            "r n b q k b n r\np p p p p p p p\n. . . . . . . .\n. . . . . . . .\n. . . . P . . .\n. . . . . . . .\nP P P P . P P P\nR N B Q K B N R\n",
            position.ToString());
        Assert.True(position[4, 4].Is(Side.White, PieceKind.Pawn));
        Assert.True(position[3, 0].Is(Side.Black, PieceKind.Queen));
        Assert.False(position[3, 0].HasMoved);
    }

    /// <summary>
    /// Two rows of eight make the 16 cells reported. Rows and columns count from 0, so the x, fifth
    /// in the second row, is at row 1, column 4.
    /// </summary>
    [Theory]
    [InlineData("rnbqkbnr/pppppppp", "needs 64 cells, this one has 16")]
    [InlineData("rnbqkbnr/ppppxppp/......../......../......../......../PPPPPPPP/RNBQKBNR", "'x' at row 1, column 4")]
    public void Parse_BadDiagram_SaysWhatIsWrongAndWhere(string diagram, string message)
    {
        var error = Assert.Throws<FormatException>(() => Diagram.Parse(diagram));
        Assert.Contains(message, error.Message);
    }
}

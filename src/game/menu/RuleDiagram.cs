using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Menu;

/// <summary>
/// A small board picture of one rule: a whole position (so the rules can be asked about it), the marks laid over
/// it as the board shows them in a match, and the part of the board the picture shows.
/// </summary>
/// <remarks>
/// Marks are written as a diagram like the pieces: "." nothing, "o" a quiet move, "x" a capture, "#" a move the
/// rules refuse, "-" a cell of the last move, "*" the selected piece, "!" a king in check.
/// </remarks>
public sealed class RuleDiagram
{
    /// <summary>What a cell of the picture shows besides its piece.</summary>
    public enum Mark { None, Quiet, Capture, Refused, LastMove, Selected, Check }

    private readonly Mark[] marks;

    private RuleDiagram(BoardLayout pieces, Mark[] marks, (int Left, int Top, int Columns, int Rows) view, bool showsTimer)
    {
        Pieces = pieces;
        this.marks = marks;
        (Left, Top, Columns, Rows) = view;
        ShowsTimer = showsTimer;
    }

    /// <summary>The whole position.</summary>
    public BoardLayout Pieces { get; }

    /// <summary>The first column and row shown, and how many of each.</summary>
    public int Left { get; }
    public int Top { get; }
    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Whether the picture carries a move clock.</summary>
    public bool ShowsTimer { get; }

    public Mark MarkAt(int x, int y) => marks[x + 8 * y];

    /// <summary>Whether the picture shows the cell.</summary>
    public bool Shows(int x, int y) => x >= Left && x < Left + Columns && y >= Top && y < Top + Rows;

    /// <summary>Reads the pieces and the marks (each a diagram of 64 cells) and the part shown.</summary>
    public static RuleDiagram Parse(string pieces, string marks, (int Left, int Top, int Columns, int Rows) view, bool showsTimer = false)
    {
        var tokens = marks.Where(c => !char.IsWhiteSpace(c) && c != '/').ToArray();
        if (tokens.Length != 64) throw new FormatException($"A mark diagram needs 64 cells, this one has {tokens.Length}.");
        if (view.Left < 0 || view.Top < 0 || view.Columns < 1 || view.Rows < 1 || view.Left + view.Columns > 8 || view.Top + view.Rows > 8)
            throw new ArgumentOutOfRangeException(nameof(view), view, "The part shown must lie on the board.");
        var read = new Mark[64];
        for (int i = 0; i < 64; i++)
            read[i] = tokens[i] switch
            {
                '.' => Mark.None,
                'o' => Mark.Quiet,
                'x' => Mark.Capture,
                '#' => Mark.Refused,
                '-' => Mark.LastMove,
                '*' => Mark.Selected,
                '!' => Mark.Check,
                var c => throw new FormatException($"Unknown mark '{c}' at row {i / 8}, column {i % 8}."),
            };
        return new RuleDiagram(BoardLayout.Parse(pieces), read, view, showsTimer);
    }
}

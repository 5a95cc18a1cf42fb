/*
 * Turns the text lines of one layout report into an object that tests query for positions and
 * scene. Parse takes the scene, window size and view from the first line, then files each later
 * line under targets or widgets by its prefix. Both kinds go through the same attribute reader,
 * which yields name-to-text pairs. Board cells are ordinary targets whose names follow the
 * row-column pattern, so the board members are lookups over the targets.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>One layout report of the running game: window and view, and every pointer target by name.</summary>
public sealed partial class Layout
{
    public string Scene { get; private init; } = "";
    public int WindowWidth { get; private init; }
    public int WindowHeight { get; private init; }
    public Box View { get; private init; }
    public Dictionary<string, Box> Targets { get; } = new();
    public Dictionary<string, Widget> Widgets { get; } = new();

    public sealed record Widget(string Kind, Box Box, string? Text);

    /// <summary>Reads the lines from "pawnstorm layout" up to "pawnstorm layout-end".</summary>
    public static Layout Parse(IReadOnlyList<string> lines)
    {
        var head = Attributes(lines[0]);
        var size = head["window"].Split('x');
        // The view arrives as left, top, width, height, unlike the boxes below, which arrive as
        // four edges: 10,20,300,400 gives right 310 and bottom 420.
        var view = head["view"].Split(',').Select(Number).ToArray();
        var layout = new Layout
        {
            Scene = head["scene"],
            WindowWidth = int.Parse(size[0], CultureInfo.InvariantCulture),
            WindowHeight = int.Parse(size[1], CultureInfo.InvariantCulture),
            View = new Box(view[0], view[1], view[0] + view[2], view[1] + view[3]),
        };
        foreach (var line in lines.Skip(1))
        {
            var a = Attributes(line);
            // Lines with neither prefix are skipped, and a repeated name keeps the last box.
            if (line.StartsWith("pawnstorm target ", StringComparison.Ordinal)) layout.Targets[a["name"]] = BoxOf(a["box"]);
            else if (line.StartsWith("pawnstorm widget ", StringComparison.Ordinal))
                layout.Widgets[a["name"]] = new Widget(a["kind"], BoxOf(a["box"]), a.TryGetValue("text", out var t) ? t : null);
        }
        return layout;
    }

    /// <summary>The board's cells, named row-column, when all 64 are there.</summary>
    public bool HasBoard => Enumerable.Range(0, 64).All(i => Targets.ContainsKey(Cell(i / 8, i % 8)));

    /// <summary>The box around all 64 cells.</summary>
    public Box BoardBox
    {
        get
        {
            // Throws when a cell is missing, so check HasBoard first. Taking extremes over the
            // cells gives the same box whichever way the board is turned.
            var cells = Enumerable.Range(0, 64).Select(i => this[i / 8, i % 8]).ToList();
            return new Box(cells.Min(b => b.Left), cells.Min(b => b.Top), cells.Max(b => b.Right), cells.Max(b => b.Bottom));
        }
    }

    public static string Cell(int row, int column) => $"{row}-{column}";

    public Box this[int row, int column] => Targets[Cell(row, column)];

    private static Box BoxOf(string text)
    {
        var n = text.Split(',').Select(Number).ToArray();
        return new Box(n[0], n[1], n[2], n[3]);
    }

    private static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static Dictionary<string, string> Attributes(string line)
    {
        var result = new Dictionary<string, string>();
        foreach (Match m in Attribute().Matches(line))
        {
            var value = m.Groups[2].Value;
            // A quoted value still carries its quotes here; reading it as JSON removes them and
            // resolves the escapes.
            result[m.Groups[1].Value] = value.StartsWith('"') ? JsonSerializer.Deserialize<string>(value)! : value;
        }
        return result;
    }

    /// <summary>
    /// The quoted form is tried first, so text="Play now" stays whole instead of ending at the
    /// space.
    /// </summary>
    [GeneratedRegex("""(\w+)=("(?:[^"\\]|\\.)*"|\S+)""")]
    private static partial Regex Attribute();
}

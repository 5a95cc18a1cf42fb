using System.Reflection;
using Pawnstorm.Game.Chess;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>Move counts after a number of plies: every leaf of the move tree, and how many of them are of each kind.</summary>
/// <remarks>
/// A promoting move counts once per piece it may become. A check is a leaf whose side to move is in check; a mate
/// is a check with no permitted move.
/// </remarks>
public readonly record struct PlyCounts(long Nodes, long Captures, long EnPassants, long Promotions, long Checks, long Mates)
{
    public override string ToString() => $"{Nodes} {Captures} {EnPassants} {Promotions} {Checks} {Mates}";
}

/// <summary>
/// A board the tests know by name: its diagram (in <see cref="ChessGame"/>'s form), the side to move, the pawns
/// whose last move was a two-row step, and the reviewed move counts for plies 1, 2, ... .
/// </summary>
public sealed record NamedPosition(
    string Name, string Diagram, Piece.PieceColor ToMove, IReadOnlyList<(int x, int y)> DoubleStepped, IReadOnlyList<PlyCounts> Counts)
{
    public override string ToString() => Name;

    /// <summary>The plain statement of the rules set up on this position.</summary>
    public PlainRules ToPlain()
    {
        var layout = BoardLayout.Parse(Diagram);
        var model = new PlainRules();
        for (int i = 0; i < 64; i++)
            if (layout[i] is { } p) model.Squares[i] = PlainRules.Encode((int)p.Color, (int)p.Type);
        foreach (var (x, y) in DoubleStepped) model.DoubleStepped[x + 8 * y] = true;
        return model;
    }

    /// <summary>The position of the rules library set up on this position, the two-row marks included.</summary>
    public Position ToPosition()
    {
        var position = BoardLayout.Parse(Diagram).ToPosition();
        foreach (var (x, y) in DoubleStepped) position[x, y] = position[x, y].WithMarks(hasMoved: false, justDoubleMoved: true);
        position.SideToMove = ToMove.ToSide();
        return position;
    }

    /// <summary>The real "Game" scene on this position, the bot kept from answering.</summary>
    public ChessGame Load()
    {
        var game = ChessGame.Load(Diagram).WithoutBot();
        foreach (var (x, y) in DoubleStepped) game.PieceAt(x, y).justDoubleMoved = true;
        return game;
    }
}

/// <summary>
/// The positions of Positions.txt, read once. The file's form, one position after another:
/// <code>
/// position NAME
/// to move white|black
/// double-stepped X,Y ...        (optional)
/// 8 diagram rows
/// ply nodes captures en-passants promotions checks mates
/// 1 N N N N N N                 (one line per ply)
/// end
/// </code>
/// Lines starting with "#" and blank lines are ignored.
/// </summary>
public static class NamedPositions
{
    private static readonly Lazy<IReadOnlyList<NamedPosition>> all = new(Read);

    public static IReadOnlyList<NamedPosition> All => all.Value;

    /// <summary>The position with this name; an unknown name is an error that lists the known ones.</summary>
    public static NamedPosition Get(string name)
        => All.FirstOrDefault(p => p.Name == name)
           ?? throw new KeyNotFoundException($"No position named \"{name}\"; known: {string.Join(", ", All.Select(p => p.Name))}.");

    /// <summary>The diagram of the position with this name.</summary>
    public static string Diagram(string name) => Get(name).Diagram;

    public const string Start = "start";
    public const string CrowdedMiddleGame = "crowded middle game";
    public const string KnightChecks = "knight checks";
    public const string QueenBesideTheKing = "queen beside the king";
    public const string OnlyACaptureEndsTheCheck = "only a capture ends the check";
    public const string RookAgainstKnight = "rook against knight";
    public const string RookMatesOnTheBackRow = "rook mates on the back row";
    public const string EnPassantOpen = "en passant open";
    public const string PromotionByCapture = "promotion by capture";

    private static IReadOnlyList<NamedPosition> Read()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Positions.txt")
                           ?? throw new InvalidOperationException("Positions.txt is not embedded in the test assembly.");
        using var reader = new StreamReader(stream);
        var lines = new List<(int number, string text)>();
        int number = 0;
        for (string? line; (line = reader.ReadLine()) is not null;)
        {
            number++;
            line = line.Trim();
            if (line.Length > 0 && !line.StartsWith('#')) lines.Add((number, line));
        }

        var positions = new List<NamedPosition>();
        int at = 0;
        (int number, string text) Next() => at < lines.Count ? lines[at++] : throw new FormatException("Positions.txt ends inside a position.");
        string After(string keyword)
        {
            var (n, text) = Next();
            if (!text.StartsWith(keyword + " ", StringComparison.Ordinal)) throw new FormatException($"Positions.txt line {n}: expected \"{keyword} ...\".");
            return text[(keyword.Length + 1)..].Trim();
        }

        while (at < lines.Count)
        {
            string name = After("position");
            var toMove = After("to move") switch
            {
                "white" => Piece.PieceColor.WHITE,
                "black" => Piece.PieceColor.BLACK,
                var other => throw new FormatException($"Positions.txt, {name}: unknown side \"{other}\"."),
            };
            var doubled = new List<(int, int)>();
            if (lines[at].text.StartsWith("double-stepped ", StringComparison.Ordinal))
                foreach (var cell in After("double-stepped").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var xy = cell.Split(',');
                    doubled.Add((int.Parse(xy[0]), int.Parse(xy[1])));
                }
            var rows = new List<string>();
            for (int r = 0; r < 8; r++) rows.Add(Next().text);
            string diagram = BoardLayout.Parse(string.Join("\n", rows)).ToString();
            if (Next().text != "ply nodes captures en-passants promotions checks mates")
                throw new FormatException($"Positions.txt, {name}: the count table's heading is missing.");
            var counts = new List<PlyCounts>();
            for (var line = Next(); line.text != "end"; line = Next())
            {
                var v = line.text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToArray();
                if (v.Length != 7 || v[0] != counts.Count + 1) throw new FormatException($"Positions.txt line {line.number}: expected ply {counts.Count + 1} and six counts.");
                counts.Add(new PlyCounts(v[1], v[2], v[3], v[4], v[5], v[6]));
            }
            positions.Add(new NamedPosition(name, diagram, toMove, doubled, counts));
        }
        return positions;
    }
}

using System.Text.RegularExpressions;

namespace Pawnstorm.Game.Tests.Layers;

/// <summary>
/// The game's namespaces, read from the sources under src/game: each file's namespace and what it imports (its
/// usings, static ones included, names written out in full, and types named from the game's root namespace, such
/// as <c>Match.GameController</c>). The layers run from art and services at the
/// bottom through chess, bot, network, match and menu to the scenes; a lower one never imports a higher one.
/// </summary>
public partial class GameLayeringTests
{
    private static readonly string[] Order =
        { "Art", "Services", "Chess", "Bot", "Network", "Match", "Menu", "Scenes", "" };

    [Fact]
    public void GameNamespaces_NoLowerLayerImportsAHigherOne()
    {
        var imports = Imports();

        Assert.Empty(imports.Where(e => Rank(e.To) > Rank(e.From)).Select(e => $"{e.From} imports {e.To}"));
    }

    [Fact]
    public void ChessAndBot_ImportNothingAboveThem()
    {
        var imports = Imports();

        Assert.Empty(imports.Where(e => e.From is "Chess" or "Bot" && Rank(e.To) > Rank(e.From)).Select(e => $"{e.From} imports {e.To}"));
    }

    [Fact]
    public void GameNamespaces_NoTwoImportEachOther()
    {
        var imports = Imports();
        var both = imports.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && imports.Contains((e.To, e.From)))
            .Select(e => $"{e.From} <-> {e.To}");

        Assert.Empty(both);
    }

    private static int Rank(string layer)
    {
        int rank = Array.IndexOf(Order, layer);
        Assert.True(rank >= 0, $"the namespace Pawnstorm.Game.{layer} has no place in the layers");
        return rank;
    }

    // Each import between two of the game's layers; a sub-namespace (Match.Aids) belongs to its layer.
    private static HashSet<(string From, string To)> Imports()
    {
        var edges = new HashSet<(string, string)>();
        var files = Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        Assert.True(files.Count > 50, "the game's sources are found");
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var declared = NamespaceLine().Match(text);
            if (!declared.Success) continue; // assembly attributes only
            var from = Layer(declared.Groups[1].Value);
            foreach (System.Text.RegularExpressions.Match used in GameName().Matches(text))
            {
                var to = Layer(used.Value);
                if (to != from) edges.Add((from, to));
            }
            foreach (System.Text.RegularExpressions.Match named in RelativeName().Matches(text))
            {
                var to = named.Groups[1].Value;
                if (to != from && NamesAGameType(named.Value)) edges.Add((from, to));
            }
        }
        return edges;
    }

    // The game's types by their full names, nested ones under their outer type's name.
    private static readonly HashSet<string> GameTypes = typeof(Pawnstorm.Game.PawnstormGame).Assembly.GetTypes()
        .Select(t => t.FullName!.Split('+')[0].Split('`')[0]).ToHashSet();

    // "Match.Aids.MoveList.Find" names a type once a leading part of it is one; "Network.GetMyPieceColor" (a member
    // that shares a layer's name) names none.
    private static bool NamesAGameType(string relative)
    {
        var parts = relative.Split('.');
        for (int n = 2; n <= parts.Length; n++)
            if (GameTypes.Contains("Pawnstorm.Game." + string.Join('.', parts[..n]))) return true;
        return false;
    }

    private static string Layer(string name)
    {
        var parts = name.Split('.');
        return parts.Length > 2 ? parts[2] : "";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pawnstorm.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Pawnstorm.sln is not above the test's folder.");
    }

    [GeneratedRegex(@"^namespace\s+(Pawnstorm\.Game(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    // A using or a written-out name of one of the game's namespaces; the layer is the third part.
    [GeneratedRegex(@"(?<![\w.])Pawnstorm\.Game\.(?:Art|Services|Chess|Bot|Network|Match|Menu|Scenes)\b")]
    private static partial Regex GameName();

    // A dotted name that starts with one of the layers, written inside the game's namespaces without the root.
    [GeneratedRegex(@"(?<![\w.])(Art|Services|Chess|Bot|Network|Match|Menu|Scenes)(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex RelativeName();
}

/*
 * Tests the how-to-play pages in two ways. Some tests drive the running menu: they open the pages
 * from home or settings, walk through them and close them. The others take the diagram behind a
 * page, either replaying it on a real board to compare its marks with the moves the rules allow,
 * or comparing its cells and sprites with what the menu draws. Page numbers count from 1
 * throughout, and board cells are indexed as x + 8 * y from the top row down.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match.Aids;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Menu.RuleDiagram;

namespace Pawnstorm.Game.Tests.Menu;

public class HowToPlayTests
{
    private const int PageCount = 7;

    /// <summary>
    /// A stored name makes the menu start on the home screen instead of the name screen, and
    /// settling lets the opening animations finish before a test presses anything.
    /// </summary>
    private static MenuApp Home()
    {
        var m = MenuApp.Start(name: "Ann");
        m.Settle();
        return m;
    }

    /// <summary>
    /// Expects the home screen to be showing, since the settings route begins at the bottom bar. It
    /// settles at the end, so callers meet the pages fully open.
    /// </summary>
    private static void Open(MenuApp m, string from)
    {
        if (from == "SettingsScreen")
        {
            m.Click("BottomBarSettingsBtn");
            m.Settle();
            m.Click("SettingsHowToPlayBtn");
        }
        else m.Click("HomeHowToPlayBtn");
        m.Settle();
    }

    /// <summary>
    /// Fails when no page or more than one is visible, so a page left on behind the next one is
    /// caught as well.
    /// </summary>
    private static int ShownPage(MenuApp m)
    {
        var shown = Enumerable.Range(1, PageCount).Where(i => m.IsShown($"HowToPlayPage{i}")).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Theory]
    [InlineData("HomeScreen")]
    [InlineData("SettingsScreen")]
    public void Open_FromHomeOrSettings_ShowsTheFirstPageOverTheMenu(string from)
    {
        var m = Home();
        int clicks = m.Clicks;

        Open(m, from);

        Assert.True(m.IsShown("HowToPlayScreen"));
        Assert.Equal(1, ShownPage(m));
        Assert.Equal($"1 / {PageCount}", m.LabelText("HowToPlayPageText"));
        Assert.False(m.IsShown("HowToPlayBackBtn"));
        Assert.True(m.IsShown(from));
        Assert.True(m.Clicks > clicks);
        // The dimmed backdrop takes the presses meant for the menu below.
        Assert.Throws<InvalidOperationException>(() => m.Click("BottomBarStoreBtn"));
    }

    [Fact]
    public void NextAndBack_WalkEveryPage_AndTheLastNextCloses()
    {
        var m = Home();
        Open(m, "HomeScreen");

        // Page 1 is already showing, so the first press must lead to page 2 and the sixth to page
        // 7. The back button, hidden on page 1, has to be there from page 2 on.
        for (int page = 2; page <= PageCount; page++)
        {
            m.Click("HowToPlayNextBtn");
            Assert.Equal(page, ShownPage(m));
            Assert.Equal($"{page} / {PageCount}", m.LabelText("HowToPlayPageText"));
            Assert.True(m.IsShown("HowToPlayBackBtn"));
        }
        Assert.Equal("Got it", m.LabelText("HowToPlayNextBtnText"));
        // The last rule quotes the move time from the game settings with at most one decimal, so
        // 10 reads as "10 seconds".
        Assert.Contains($"{m.Tessaro.gameSettings.moveTime:0.#} seconds", m.LabelText($"HowToPlayRuleText{PageCount}"));

        m.Click("HowToPlayBackBtn");
        Assert.Equal(PageCount - 1, ShownPage(m));
        Assert.Equal("Next", m.LabelText("HowToPlayNextBtnText"));
        // Two presses are needed from page 6: the first returns to page 7, the second closes the
        // pages.
        m.Click("HowToPlayNextBtn");
        m.Click("HowToPlayNextBtn");
        m.Settle();

        Assert.False(m.IsShown("HowToPlayScreen"));
        Assert.True(m.IsShown("HomeScreen"));
        // Opened again, it starts from the first page.
        Open(m, "HomeScreen");
        Assert.Equal(1, ShownPage(m));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Close_ByItsButtonOrEscape_ShrinksThePanelAway_AndLeavesTheScreenBelow(string how)
    {
        var m = Home();
        Open(m, "SettingsScreen");

        if (how == "button") m.Click("HowToPlayCloseBtn");
        else m.Driver.PressKey(Key.Escape);

        Assert.True(m.IsShown("HowToPlayScreen")); // still shrinking
        m.Settle();
        Assert.False(m.IsShown("HowToPlayScreen"));
        // The pages were opened from settings, so closing them must uncover settings and not go
        // back to home.
        Assert.True(m.IsShown("SettingsScreen"));
        Assert.False(m.IsShown("HomeScreen"));
    }

    /// <summary>
    /// Pairs each card with its page number: the card at index 0 belongs to page 1.
    /// </summary>
    private static IEnumerable<(int Page, RuleCard Card)> Cards()
        => HowToPlayRules.All(10f).Select((card, i) => (i + 1, card));

    public static TheoryData<int> Pages => new(Enumerable.Range(1, PageCount));

    /// <summary>
    /// Each picture tells the truth: set up on a real board, the selected piece may go exactly where the picture
    /// marks a move (as a capture exactly where it marks one), nowhere it marks refused, and the kings it marks in
    /// check are the attacked ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void Picture_MarksWhatTheRulesAllowInThatPosition(int page)
    {
        var d = Cards().Single(c => c.Page == page).Card.Diagram;
        var lastMove = Cells(d, Mark.LastMove);
        // A last move is played on the board: its piece starts on the empty one of its two cells.
        string layout = d.Pieces.ToString();
        if (lastMove.Count == 2)
        {
            var to = lastMove.Single(c => d.Pieces[c.x + 8 * c.y] is not null);
            var from = lastMove.Single(c => c != to);
            // Puts the moved piece back on its starting cell, so that playing the move below ends
            // in the pictured position and the match has a real last move.
            layout = Swap(layout, from, to);
        }
        using var game = ChessGame.Load(layout).WithoutBot();
        if (lastMove.Count == 2)
        {
            var to = lastMove.Single(c => d.Pieces[c.x + 8 * c.y] is not null);
            var from = lastMove.Single(c => c != to);
            game.Move(from.x, from.y, to.x, to.y);
        }
        // Confirms that loading, and replaying where needed, gave exactly the pictured position;
        // the comparisons below mean nothing otherwise.
        Assert.Equal(d.Pieces.ToString(), game.Diagram());

        var shownCheck = Cells(d, Mark.Check);
        // Kings outside the visible part of the board are dropped, because the picture has no cell
        // on which to mark them. Both lists are sorted, as the comparison depends on order.
        var attacked = new[] { Piece.PieceColor.WHITE, Piece.PieceColor.BLACK }
            .Where(game.Board.IsKingAttacked).Select(c => game.Board.FindKingCell(c)!).Select(c => (c.x, c.y))
            .Where(c => d.Shows(c.x, c.y)).ToList();
        Assert.Equal(attacked.Order(), shownCheck.Order());

        var selected = Cells(d, Mark.Selected);
        // Without a selected piece there is nothing to move, so a picture showing only a position
        // or a check must carry no move marks.
        if (selected.Count == 0)
        {
            Assert.Empty(Cells(d, Mark.Quiet).Concat(Cells(d, Mark.Capture)).Concat(Cells(d, Mark.Refused)));
            return;
        }
        var piece = game.PieceAt(selected.Single().x, selected.Single().y);
        piece.Highlight();
        // Takes the roads of the selected piece, keeps the cells it may really move to, then clips
        // them to the visible part. Captures are split off next, and what remains must equal the
        // quiet marks.
        var permitted = ChessGame.Roads(piece).Where(c => piece.CanMoveToTargetCell(game.Cell(c.x, c.y)))
            .Where(c => d.Shows(c.x, c.y)).ToList();
        var captures = permitted.Where(c => BoardAids.IsCapture(piece, game.Cell(c.x, c.y))).Order().ToList();
        Assert.Equal(captures, Cells(d, Mark.Capture).Order());
        Assert.Equal(permitted.Except(captures).Order(), Cells(d, Mark.Quiet).Order());
        // Refused marks need not cover every forbidden cell; they just must not fall on a
        // permitted one.
        Assert.Empty(Cells(d, Mark.Refused).Intersect(permitted));
    }

    /// <summary>
    /// Scans the whole board, not just the visible part, so a mark placed outside the picture fails
    /// here instead of going unnoticed.
    /// </summary>
    private static List<(int x, int y)> Cells(RuleDiagram d, Mark mark)
    {
        var cells = new List<(int, int)>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                if (d.MarkAt(x, y) == mark) cells.Add((x, y));
        Assert.All(cells, c => Assert.True(d.Shows(c.Item1, c.Item2), $"a {mark} mark at {c} lies outside the picture"));
        return cells;
    }

    /// <summary>
    /// Searches depth first, the root included, and returns the first match in child order, or null
    /// when no name matches.
    /// </summary>
    private static Transform? Deep(Transform root, string name)
    {
        if (root.Entity.Name == name) return root;
        foreach (var child in root.Children)
            if (Deep(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Drops the whitespace so that the layout becomes a flat run of cells, where (4, 6) is index 4
    /// + 8 * 6 = 52. After the exchange it is rebuilt with eight cells to a line.
    /// </summary>
    private static string Swap(string layout, (int x, int y) a, (int x, int y) b)
    {
        var cells = layout.Where(c => !char.IsWhiteSpace(c)).ToArray();
        (cells[a.x + 8 * a.y], cells[b.x + 8 * b.y]) = (cells[b.x + 8 * b.y], cells[a.x + 8 * a.y]);
        return string.Join("\n", cells.Chunk(8).Select(r => string.Join(" ", r)));
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Picture_ShowsItsCellsWithWhitesSideAtTheBottom_AndTheirPieces(int page)
    {
        var d = Cards().Single(c => c.Page == page).Card.Diagram;
        var m = Home();
        Open(m, "HomeScreen");
        m.Driver.Do(() =>
        {
            var picture = Deep(Entity.FindActive("HowToPlayCanvas")!.Transform, $"HowToPlayPicture{page}")!;
            // Cells are named row first, as in "6-4", so the hyphen tells them from other children
            // of the picture.
            Assert.Equal(d.Columns * d.Rows, picture.Children.Count(c => c.Entity.Name.Contains('-')));
            for (int y = d.Top; y < d.Top + d.Rows; y++)
                for (int x = d.Left; x < d.Left + d.Columns; x++)
                {
                    var cell = (UiRect)picture.FindChild($"{y}-{x}")!;
                    // Neighbours past the right or bottom edge of the picture are null and
                    // skipped. Anchored Y grows upwards, so the next row, which is nearer White's
                    // side, must have the smaller Y.
                    var right = x + 1 < d.Left + d.Columns ? (UiRect)picture.FindChild($"{y}-{x + 1}")! : null;
                    var below = y + 1 < d.Top + d.Rows ? (UiRect)picture.FindChild($"{y + 1}-{x}")! : null;
                    if (right is not null) Assert.True(right.AnchoredPosition.X > cell.AnchoredPosition.X);
                    if (below is not null) Assert.True(below.AnchoredPosition.Y < cell.AnchoredPosition.Y);
                    var image = cell.FindChild("Piece")?.GetComponent<Image>();
                    // An empty cell expects null, which is met both by a missing piece object and
                    // by an image without a sprite.
                    var expected = d.Pieces[x + 8 * y] is { } p
                        ? (p.Color == Piece.PieceColor.WHITE ? ArtSet.Shared.WhitePieces : ArtSet.Shared.BlackPieces)[(int)p.Type]
                        : null;
                    Assert.Same(expected, image?.Sprite);
                }
        });
    }
}

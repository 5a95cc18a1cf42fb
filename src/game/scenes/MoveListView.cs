/*
 * Makes its labels once in Build, then rewrites their text, colour and place when the move list or
 * the canvas size changes. OnFrame looks for such a change and hands the turns to Show, which
 * turns on one of two label groups and fills it through ShowLine or ShowRows. A turn here is one
 * side's move: even indexes are White's, odd ones Black's. Both layouts share one highlight, and
 * each must place a label before PlaceHighlight copies its rectangle.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Match.Aids;
using static Pawnstorm.Game.Scenes.Widgets;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// Shows the game's moves: on the portrait canvas one line of the last turns under the top panel, on a wide canvas
/// the last moves one to a row in the column between the panels. The last turn stands out in gold on a tint.
/// </summary>
public sealed class MoveListView : Behaviour
{
    /// <summary>
    /// These are the label counts Build makes, and so the most that can show: 4 turns in the line,
    /// 14 moves in the rows.
    /// </summary>
    private const int LineSlots = 4, Rows = 14;
    private const float SlotWidth = 240f, RowHeight = 76f, NumberWidth = 160f, TurnWidth = 380f;

    private readonly List<Label> line = new();
    private readonly List<(Label Number, Label White, Label Black)> rows = new();
    private Entity lineGroup = null!, rowGroup = null!;
    private Image highlight = null!;
    private int shownVersion = -1;
    private Vector2 shownCanvas;

    /// <summary>Builds the view under the game screen.</summary>
    public static MoveListView Build(Transform screen)
    {
        var root = Fill("MoveListView", screen);
        var view = root.AddComponent<MoveListView>();
        // Made before both groups so that it lies beneath their text, and a child of the root
        // because either layout may use it.
        view.highlight = Image("MoveListLast", root.Transform, "pill", new Vector2(SlotWidth, 64f), color: Palette.Gold.WithAlpha(0.22f));
        view.highlight.IsHitTarget = false;
        view.lineGroup = Fill("MoveListLine", root.Transform);
        for (int i = 0; i < LineSlots; i++)
            view.line.Add(Label($"MoveListLine{i}", view.lineGroup.Transform, "", Palette.CaptionSize, new Vector2(SlotWidth - 10f, 64f),
                color: Palette.TextMuted, overflow: TextOverflow.Ellipsis));
        view.rowGroup = Fill("MoveListRows", root.Transform);
        for (int i = 0; i < Rows; i++)
        {
            Label Cell(string part, float width, TextAlignment alignment) => Label($"MoveListRow{i}{part}", view.rowGroup.Transform, "", Palette.BodySize,
                new Vector2(width, RowHeight - 8f), alignment: alignment, color: Palette.TextMuted, overflow: TextOverflow.Ellipsis);
            view.rows.Add((Cell("Number", NumberWidth, TextAlignment.MiddleRight), Cell("White", TurnWidth, TextAlignment.MiddleCenter),
                Cell("Black", TurnWidth, TextAlignment.MiddleCenter)));
        }
        return view;
    }

    protected override void OnFrame()
    {
        var list = MoveList.Find();
        if (list is null) return;
        // A new turn appears only if Version changes with it. The canvas size counts too, since
        // the choice of layout and the row positions are worked out only on a redraw.
        if (list.Version == shownVersion && App.CanvasReferenceSize == shownCanvas) return;
        shownVersion = list.Version;
        shownCanvas = App.CanvasReferenceSize;
        Show(list.Turns, App.IsLandscape);
    }

    private void Show(IReadOnlyList<string> turns, bool wide)
    {
        lineGroup.SetActive(!wide);
        rowGroup.SetActive(wide);
        // With no turns neither layout finds a last label to move the highlight to, so it is
        // hidden here.
        highlight.Entity.SetActive(turns.Count > 0);
        if (wide) ShowRows(turns);
        else ShowLine(turns);
    }

    private void ShowLine(IReadOnlyList<string> turns)
    {
        // With 6 turns the slots hold turns 2 to 5; with 2 turns first is 0 and the last two slots
        // are blanked.
        int first = Math.Max(0, turns.Count - LineSlots);
        float y = -(GameScreens.PanelInset + GameScreens.PanelSize.Y + 45f);
        for (int slot = 0; slot < LineSlots; slot++)
        {
            var label = line[slot];
            var rect = label.UiRect;
            Pin(rect, new Vector2(0.5f, 1f));
            rect.Pivot = new Vector2(0.5f, 0.5f);
            // The slots are centred as a group, at x = -360, -120, 120 and 360.
            rect.AnchoredPosition = new Vector2((slot - (LineSlots - 1) / 2f) * SlotWidth, y);
            int turn = first + slot;
            label.Text = turn < turns.Count ? (turn % 2 == 0 ? MoveList.MoveNumber(turn) + " " : "") + turns[turn] : "";
            bool last = turn == turns.Count - 1;
            label.Color = last ? Palette.Gold : Palette.TextMuted;
            if (last) PlaceHighlight(rect, SlotWidth);
        }
    }

    private void ShowRows(IReadOnlyList<string> turns)
    {
        var g = GameSceneGeometry.Wide(App.CanvasReferenceSize);
        float top = g.TopPanelY - GameScreens.PanelSize.Y / 2f - 40f - RowHeight / 2f;
        float bottom = g.BottomPanelY + GameScreens.PanelSize.Y / 2f + 40f;
        // Both top and bottom bound row centres, hence the + 1: a span of 400 gives 5 + 1 = 6
        // rows. The clamp keeps one row on a low canvas and stays within the labels made.
        int fits = Math.Clamp((int)((top - bottom) / RowHeight) + 1, 1, Rows);
        // Rounds up so that a White turn without a reply gets its row: 31 turns make 16 moves, and
        // if 14 fit, the first shown is move index 2.
        int moves = (turns.Count + 1) / 2;
        int firstMove = Math.Max(0, moves - fits);
        float left = g.ColumnCentreX - GameSceneGeometry.ColumnWidth / 2f;
        // Runs past fits so that rows which no longer fit after a resize are blanked.
        for (int row = 0; row < Rows; row++)
        {
            var (number, white, black) = rows[row];
            int move = firstMove + row;
            float y = top - row * RowHeight;
            bool shown = row < fits;
            Place(number, left + NumberWidth / 2f, y);
            Place(white, left + NumberWidth + TurnWidth / 2f, y);
            Place(black, left + NumberWidth + TurnWidth * 1.5f, y);
            number.Text = shown && 2 * move < turns.Count ? MoveList.MoveNumber(2 * move) : "";
            Fill(white, 2 * move, shown);
            Fill(black, 2 * move + 1, shown);
        }

        void Fill(Label label, int turn, bool shown)
        {
            label.Text = shown && turn < turns.Count ? turns[turn] : "";
            bool last = shown && turn == turns.Count - 1;
            label.Color = last ? Palette.Gold : Palette.Text;
            if (last) PlaceHighlight(label.UiRect, TurnWidth);
        }
    }

    private static void Place(Label label, float x, float y)
    {
        var rect = label.UiRect;
        rect.SetAnchors(Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// Copying the anchored position works because both groups, like the root, fill their parent,
    /// so labels and highlight share one coordinate space.
    /// </summary>
    private void PlaceHighlight(UiRect over, float width)
    {
        var rect = highlight.UiRect;
        rect.AnchorMin = over.AnchorMin;
        rect.AnchorMax = over.AnchorMax;
        rect.Pivot = over.Pivot;
        rect.AnchoredPosition = over.AnchoredPosition;
        rect.SizeOffset = new Vector2(width - 16f, over.SizeOffset.Y);
    }
}

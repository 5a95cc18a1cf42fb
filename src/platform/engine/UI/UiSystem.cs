using System.Numerics;
using Pawnstorm.Engine.Input;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// Pointer and keyboard events for the user interface of one App, and the order in which its graphics draw.
/// Canvases draw in ascending sorting order (ties in hierarchy order, the active scene before the kept objects);
/// a canvas below a world object takes that object's transform, so such parents stay at the origin, unscaled.
/// Inside a canvas, parents before children and earlier siblings before later ones. A press hits the last-drawn
/// hit target under the pointer. The keyboard's focus goes over the buttons and fields a click could reach
/// (<see cref="CollectFocusable"/>) and presses them through the same click path.
/// </summary>
public sealed class UiSystem
{
    private readonly App app;
    private readonly List<Graphic> drawOrder = new();
    private readonly List<Canvas> canvases = new();
    private long drawOrderVersion = -1;

    /// <summary>How many times the draw order was made; tests read it.</summary>
    internal int DrawOrderBuilds { get; private set; }
    private Behaviour? pressed;
    private InputField? focused;
    private Behaviour? keyboardFocus;

    internal UiSystem(App app) => this.app = app;

    /// <summary>The field that has the keyboard focus, or null.</summary>
    public InputField? FocusedField => focused is not null && focused.IsAlive && focused.IsActiveAndEnabled && focused.IsInteractable ? focused : null;

    /// <summary>Canvas units per screen pixel are fitted so the whole reference canvas shows, centred.</summary>
    public float CanvasScale => MathF.Min(app.Screen.Width / app.CanvasReferenceSize.X, app.Screen.Height / app.CanvasReferenceSize.Y);

    /// <summary>Screen pixel of the canvas origin (its lower left corner).</summary>
    public Vector2 CanvasOrigin => new(
        (app.Screen.Width - app.CanvasReferenceSize.X * CanvasScale) / 2f,
        (app.Screen.Height - app.CanvasReferenceSize.Y * CanvasScale) / 2f);

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - CanvasOrigin) / CanvasScale;

    public Vector2 CanvasToScreen(Vector2 canvas) => CanvasOrigin + canvas * CanvasScale;

    /// <summary>Whether the pointer is over a hit-target element.</summary>
    public bool IsPointerOverUI() => TopmostAt(ScreenToCanvas(app.Input.PointerPosition)) is not null;

    /// <summary>The last-drawn hit target under a canvas point, or null.</summary>
    public Graphic? TopmostAt(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (g.IsHitTarget && IsVisible(g) && g.UiRect.Contains(canvasPoint)) return g;
        }
        return null;
    }

    /// <summary>Fills the list with every live graphic in draw order.</summary>
    public void CollectDrawOrder(List<Graphic> into)
    {
        into.Clear();
        into.AddRange(DrawOrder());
    }

    /// <summary>The canvases of the loaded scenes, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            DrawOrder();
            return canvases;
        }
    }

    // Made again only when the tree has changed since (an object made, moved, switched or destroyed, a component
    // added, removed or switched, a canvas reordered); so queries within a frame share one.
    private List<Graphic> DrawOrder()
    {
        long version = app.Objects.TreeVersion;
        if (version == drawOrderVersion) return drawOrder;
        drawOrder.Clear();
        canvases.Clear();
        var finder = new CanvasFinder(canvases);
        app.Scenes.Walk(ref finder);
        // Stable insertion sort keeps scene order among equal sorting orders, without allocating.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        var collector = new GraphicCollector(drawOrder);
        for (int i = 0; i < canvases.Count; i++) canvases[i].Entity.Walk(ref collector);
        drawOrderVersion = version;
        DrawOrderBuilds++;
        return drawOrder;
    }

    // The outermost canvases, wherever they sit: a canvas may hang below a world object (a kept object's overlay).
    private readonly struct CanvasFinder(List<Canvas> into) : IEntityVisitor
    {
        public WalkNext Visit(Entity entity)
        {
            var canvas = entity.GetComponent<Canvas>();
            if (canvas is null || !canvas.IsEnabled || !canvas.IsPresent) return WalkNext.Children;
            into.Add(canvas);
            return WalkNext.SkipChildren;
        }
    }

    private readonly struct GraphicCollector(List<Graphic> into) : IEntityVisitor
    {
        public WalkNext Visit(Entity entity)
        {
            var components = entity.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsEnabled && g.IsPresent) into.Add(g);
            return WalkNext.Children;
        }
    }

    private static bool IsVisible(Graphic g)
    {
        var s = g.Transform.WorldScale;
        return s.X != 0 && s.Y != 0;
    }

    /// <summary>Moves the keyboard focus to a field, or takes it away.</summary>
    public void Focus(InputField? field)
    {
        if (field is not null) keyboardFocus = field;
        if (focused == field) return;
        var old = focused;
        focused = field;
        if (old is not null && old.IsAlive) old.SetFocused(false);
        field?.SetFocused(true);
    }

    internal void ProcessEvents()
    {
        var input = app.Input;
        if (input.WasPrimaryPressed)
        {
            pressed = HandlerAt(input.PointerPosition);
            if (pressed is InputField field && field.IsInteractable) Focus(field);
            else Focus(null);
            // A player who clicks sees no ring; the keys go on from what was clicked.
            IsFocusShown = false;
            if (pressed is not null) keyboardFocus = pressed;
        }
        else ProcessFocusKeys(input);

        var field2 = FocusedField;
        if (field2 is not null)
        {
            if (input.HasTypedText) field2.Insert(input.TypedText);
            if (input.PastedText.Length > 0) field2.Paste(input.PastedText);
            if (input.WasKeyPressed(Key.Backspace)) field2.Backspace();
            if (input.WasKeyPressed(Key.Enter)) Focus(null);
        }

        if (input.WasPrimaryReleased)
        {
            var target = pressed;
            pressed = null;
            if (target is Button button && button.IsAlive && HandlerAt(input.PointerPosition) == button)
            {
                try { button.Click(); }
                catch (Exception e) { app.Log.Error($"Click on \"{button.Entity.Name}\" failed", e); }
            }
        }
    }

    /// <summary>
    /// The button or field the keyboard acts on (Tab, Shift+Tab and the arrow keys move it; Enter or Space presses
    /// a button), or null. Also set by a click, so the keys go on from there.
    /// </summary>
    public Behaviour? KeyboardFocus => keyboardFocus is { IsAlive: true, IsActiveAndEnabled: true } k ? k : null;

    /// <summary>Whether a focus key was used since the last press of the pointer: only then is the focus shown.</summary>
    public bool IsFocusShown { get; private set; }

    /// <summary>
    /// The widget whose focus ring shows now: the keyboard focus while it is shown and a click at its centre
    /// would reach it (nothing on top covers it); otherwise null.
    /// </summary>
    public Behaviour? ShownFocus => IsFocusShown && KeyboardFocus is { } k && IsReachable(k) ? k : null;

    /// <summary>
    /// While this answers true the arrow keys are left to the world (the board's cursor): they hide the focus
    /// instead of moving it, so Enter goes to the world too. Tab still shows and moves it.
    /// </summary>
    public Func<bool>? ArrowKeysGoToWorld { get; set; }

    /// <summary>
    /// Every button and field the keyboard can reach now, in reading order: top to bottom, and left to right within
    /// a row. Reachable means active, interactable, drawn at a size and not covered where it would be clicked.
    /// </summary>
    public void CollectFocusable(List<Behaviour> into)
    {
        into.Clear();
        var order = DrawOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var components = order[i].Entity.ComponentList;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Button or InputField && !into.Contains((Behaviour)components[c]) && IsReachable((Behaviour)components[c]))
                    into.Add((Behaviour)components[c]);
        }
        SortInReadingOrder(into);
    }

    private bool IsReachable(Behaviour widget)
    {
        if (!widget.IsActiveAndEnabled) return false;
        if (widget is Button { IsInteractable: false } or InputField { IsInteractable: false }) return false;
        if (widget.Transform is not UiRect rect || rect.WorldScale.X == 0 || rect.WorldScale.Y == 0) return false;
        return HandlerAt(ScreenPointOf(rect)) == widget;
    }

    /// <summary>A rectangle's bounds on the canvas, scales included.</summary>
    public static RectF CanvasBounds(UiRect rect)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorld;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // Rows are found from the top: a widget whose centre lies within the height of a row's first widget joins that
    // row. Canvas y grows upward.
    private static void SortInReadingOrder(List<Behaviour> widgets)
    {
        if (widgets.Count < 2) return;
        var bounds = widgets.ToDictionary(w => w, w => CanvasBounds((UiRect)w.Transform));
        var byTop = widgets.OrderByDescending(w => bounds[w].Max.Y).ThenBy(w => bounds[w].X).ToList();
        widgets.Clear();
        var row = new List<Behaviour>();
        while (byTop.Count > 0)
        {
            var first = bounds[byTop[0]];
            row.Clear();
            row.AddRange(byTop.Where(w => bounds[w].Centre.Y >= first.Y && bounds[w].Centre.Y <= first.Max.Y));
            if (row.Count == 0) row.Add(byTop[0]);
            byTop.RemoveAll(row.Contains);
            widgets.AddRange(row.OrderBy(w => bounds[w].X));
        }
    }

    private readonly List<Behaviour> focusable = new();

    private void ProcessFocusKeys(InputState input)
    {
        int step = 0;
        if (input.WasKeyPressed(Key.Tab)) step = 1;
        else if (input.WasKeyPressed(Key.ShiftTab)) step = -1;
        else if (ArrowKeysGoToWorld?.Invoke() == true)
        {
            // The player went back to the world: Enter is its own again, not the hidden button's.
            foreach (var arrow in Arrows)
                if (input.WasKeyPressed(arrow)) IsFocusShown = false;
        }
        else
        {
            if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.Right)) step = 1;
            else if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.Left)) step = -1;
            if (step != 0) foreach (var arrow in Arrows) input.TakeKey(arrow);
        }
        if (step != 0)
        {
            MoveFocus(step);
            return;
        }

        if (ShownFocus is Button button && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space)))
        {
            input.TakeKey(Key.Enter);
            input.TakeKey(Key.Space);
            try { button.Click(); }
            catch (Exception e) { app.Log.Error($"Click on \"{button.Entity.Name}\" failed", e); }
        }
    }

    private static readonly Key[] Arrows = { Key.Up, Key.Down, Key.Left, Key.Right };

    // The first key shows the focus where it is, or on the first widget; later keys move it, round the ends.
    private void MoveFocus(int step)
    {
        CollectFocusable(focusable);
        if (focusable.Count == 0) return;
        var current = KeyboardFocus;
        int at = current is null ? -1 : focusable.IndexOf(current);
        Behaviour next;
        if (at < 0) next = step > 0 ? focusable[0] : focusable[^1];
        else if (!IsFocusShown) next = current!;
        else next = focusable[(at + step + focusable.Count) % focusable.Count];
        IsFocusShown = true;
        keyboardFocus = next;
        if (next is InputField field) Focus(field);
        else Focus(null);
        focusable.Clear();
    }

    // The handler is the nearest button or field on the hit object or its ancestors.
    private Behaviour? HandlerAt(Vector2 screenPoint)
    {
        var hit = TopmostAt(ScreenToCanvas(screenPoint));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Entity.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button or InputField && ((Behaviour)components[i]).IsActiveAndEnabled) return (Behaviour)components[i];
        }
        return null;
    }

    /// <summary>Where a player would press to hit the element: its rectangle's centre in screen pixels.</summary>
    public Vector2 ScreenPointOf(UiRect rect) => CanvasToScreen(rect.CanvasCentre);
}

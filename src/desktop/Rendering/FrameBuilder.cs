using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Reads what an App shows into a list of draw commands in window pixels: the world's sprites through the main
/// camera (by sorting order, then hierarchy order), then the canvases in the user interface's draw order, with the
/// caret of the focused text field. Reads only; it changes nothing in the App.
/// </summary>
public sealed class FrameBuilder
{
    private readonly List<Graphic> graphics = new();
    private readonly List<(int Order, int Sequence, SpriteView Renderer)> sprites = new();

    /// <summary>The commands of the last frame built.</summary>
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The camera's background colour of the last frame built.</summary>
    public Color Background { get; private set; }

    /// <summary>
    /// When, on the App's clock, the last frame built would next look different by itself: an image whose fill runs
    /// on its own (a clock's pie) reaches its next drawn step. Infinity when nothing moves by itself.
    /// </summary>
    public double NextChangeTime { get; private set; } = double.PositiveInfinity;

    private double buildTime;

    /// <summary>Fills <see cref="Commands"/>; the caret shows when <paramref name="caretOn"/>. Call with the App current.</summary>
    public void Build(App app, ViewLayout layout, bool caretOn)
    {
        Commands.Clear();
        NextChangeTime = double.PositiveInfinity;
        buildTime = app.Time;
        var screenToWindow = layout.ScreenToWindowMatrix;
        var camera = Camera.MainOf(app);
        Background = camera?.BackgroundColor ?? Color.Black;
        if (camera is not null) AddWorld(app, camera, screenToWindow);
        AddInterface(app, screenToWindow, caretOn);
    }

    /// <summary>A hash of the last frame's commands.</summary>
    public int Signature()
    {
        var h = new HashCode();
        h.Add(Background);
        foreach (var c in Commands) h.Add(c.Signature());
        return h.ToHashCode();
    }

    private void AddWorld(App app, Camera camera, Matrix3x2 screenToWindow)
    {
        sprites.Clear();
        var collector = new SpriteCollector(sprites);
        app.Scenes.Walk(ref collector);
        sprites.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));

        var worldToWindow = WorldToScreen(app, camera) * screenToWindow;

        foreach (var (_, _, renderer) in sprites)
        {
            var sprite = renderer.Sprite!;
            var size = sprite.Size;
            Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                ToWindow = renderer.Transform.LocalToWorld * worldToWindow,
                Rect = new RectF(-size.X / 2f, -size.Y / 2f, size.X, size.Y),
                Texture = sprite.Texture,
                Color = renderer.Color,
            });
        }
    }

    /// <summary>From canvas units to the game's screen pixels.</summary>
    public static Matrix3x2 CanvasToScreen(App app)
        => Matrix3x2.CreateScale(app.Ui.CanvasScale) * Matrix3x2.CreateTranslation(app.Ui.CanvasOrigin);

    /// <summary>From world units to the game's screen pixels, through the camera.</summary>
    public static Matrix3x2 WorldToScreen(App app, Camera camera)
    {
        var screen = app.Screen;
        float pixelsPerUnit = screen.Height / (2f * camera.HalfHeight);
        var centre = camera.Transform.WorldPosition;
        return Matrix3x2.CreateTranslation(-centre.X, -centre.Y)
               * Matrix3x2.CreateScale(pixelsPerUnit)
               * Matrix3x2.CreateTranslation(screen.Width / 2f, screen.Height / 2f);
    }

    /// <summary>From world units to window pixels through the main camera; identity without one.</summary>
    public static Matrix3x2 WorldToWindow(App app, ViewLayout layout)
        => Camera.MainOf(app) is { } camera ? WorldToScreen(app, camera) * layout.ScreenToWindowMatrix : Matrix3x2.Identity;

    // The sprites of the present objects in hierarchy order, numbered so that equal sorting orders keep that order.
    private struct SpriteCollector(List<(int Order, int Sequence, SpriteView Renderer)> into) : IEntityVisitor
    {
        private int sequence;

        public WalkNext Visit(Entity entity)
        {
            foreach (var c in entity.Components)
                if (c is SpriteView r && r.IsEnabled && r.IsAlive && r.Sprite is not null && r.Color.A > 0)
                    into.Add((r.SortingOrder, sequence++, r));
            return WalkNext.Children;
        }
    }

    private void AddInterface(App app, Matrix3x2 screenToWindow, bool caretOn)
    {
        var ui = app.Ui;
        ui.CollectDrawOrder(graphics);
        var canvasToWindow = CanvasToScreen(app) * screenToWindow;
        var focused = ui.FocusedField;
        foreach (var g in graphics)
        {
            var rect = g.UiRect;
            var toWindow = rect.LocalToWorld * canvasToWindow;
            switch (g)
            {
                case Image image:
                    AddImage(image, rect.Rect, toWindow);
                    break;
                case Label text:
                    AddText(text, rect.Rect, toWindow, ui.CanvasScale);
                    if (caretOn && focused is not null && focused.TextLabel == text) AddCaret(text, rect.Rect, toWindow, ui.CanvasScale);
                    break;
            }
        }
        // A field whose text label is missing still shows where typing goes.
        if (caretOn && focused is not null && focused.TextLabel is null && focused.Transform is UiRect fieldRect)
        {
            var toWindow = fieldRect.LocalToWorld * canvasToWindow;
            var r = fieldRect.Rect;
            Commands.Add(new DrawCommand { Kind = DrawKind.Caret, ToWindow = toWindow, Rect = r, Color = Color.Black, Text = "", FontPixels = r.Height * 0.6f * ui.CanvasScale, FontScale = 1, Alignment = TextAlignment.MiddleLeft });
        }
    }

    private void AddImage(Image image, RectF rect, Matrix3x2 toWindow)
    {
        if (image.Color.A <= 0) return;
        float fill = image.FillMethod == FillMethod.None ? 1f : DrawnFill(image, rect, toWindow);
        if (image.FillMethod != FillMethod.None && fill <= 0) return;
        if (image.PreservesAspect && image.Sprite is { } s) rect = FitAspect(rect, s.Texture.Width / (float)s.Texture.Height);
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            ToWindow = toWindow,
            Rect = rect,
            Texture = image.Sprite?.Texture,
            Color = image.Color,
            Fill = image.FillMethod,
            FillAmount = fill,
            FillOrigin = image.FillOrigin,
            IsFillClockwise = image.IsFillClockwise,
        });
    }

    /// <summary>
    /// The fill as drawn now. A fill that runs on by itself is drawn in steps of one pixel along its edge (the rim
    /// of a radial fill, the length of a straight one), so the frame changes only when its pixels do, and the next
    /// step's time is noted for the host.
    /// </summary>
    private float DrawnFill(Image image, RectF rect, Matrix3x2 toWindow)
    {
        float rate = image.FillPerSecond;
        float amount = image.FillAt(buildTime);
        if (rate == 0f) return amount;
        float scale = VerticalScale(toWindow);
        float pixels = image.FillMethod switch
        {
            FillMethod.Radial360 => MathF.PI * MathF.Max(rect.Width, rect.Height) * scale,
            FillMethod.Horizontal => rect.Width * new Vector2(toWindow.M11, toWindow.M12).Length(),
            _ => rect.Height * scale,
        };
        int steps = Math.Max(1, (int)MathF.Ceiling(pixels));
        NextChangeTime = Math.Min(NextChangeTime, image.NextFillStep(buildTime, steps));
        return rate < 0f ? MathF.Ceiling(amount * steps - 1e-4f) / steps : MathF.Floor(amount * steps + 1e-4f) / steps;
    }

    private void AddText(Label text, RectF rect, Matrix3x2 toWindow, float canvasScale)
    {
        if (text.Color.A <= 0 || string.IsNullOrEmpty(text.Text)) return;
        float scale = VerticalScale(toWindow) / canvasScale;
        if (scale <= 0.01f) return;
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            ToWindow = toWindow,
            Rect = rect,
            Color = text.Color,
            Text = text.Text,
            FontPixels = text.FontSize * canvasScale,
            FontScale = scale,
            Alignment = text.Alignment,
            IsBold = text.IsBold,
            Overflow = text.Overflow,
        });
    }

    private void AddCaret(Label text, RectF rect, Matrix3x2 toWindow, float canvasScale)
    {
        float scale = VerticalScale(toWindow) / canvasScale;
        if (scale <= 0.01f) return;
        Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Caret,
            ToWindow = toWindow,
            Rect = rect,
            Color = text.Color.WithAlpha(Math.Max(text.Color.A, 0.6f)),
            Text = text.Text,
            FontPixels = text.FontSize * canvasScale,
            FontScale = scale,
            Alignment = text.Alignment,
            IsBold = text.IsBold,
            Overflow = text.Overflow,
        });
    }

    /// <summary>How long one unit of the element's plane is on the window, along its own y axis.</summary>
    private static float VerticalScale(Matrix3x2 m) => new Vector2(m.M21, m.M22).Length();

    private static RectF FitAspect(RectF rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }
}

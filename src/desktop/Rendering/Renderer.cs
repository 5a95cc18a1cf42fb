/*
 * Turns a built frame's draw commands into raylib calls, between BeginDrawing and EndDrawing. Draw
 * prepares the textures, clears, paints the bars, narrows the scissor to the view, and then
 * replays the commands in list order, so later ones cover earlier ones. Sprites become textured
 * quads or triangle fans transformed here on the CPU, while text and carets share one layout path.
 * Because rlgl batches vertices and applies blending, culling and scissor state when the batch is
 * drawn, the code flushes before changing such state. Draw leaves blending and culling switched on
 * again for whatever is drawn next.
 */
using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine.UI;
using Raylib_cs;
using EngineColor = Pawnstorm.Engine.World.Color;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Draws a frame's commands with raylib: the letterbox, the view's background, then every command in order,
/// clipped to the view. Textured rectangles go through their full matrix, so rotated and mirrored elements draw
/// as they are.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly List<Vector2> rim = new();
    private readonly TextLineCache lines = new();
    /// <summary>
    /// Created once and handed to the line cache as the text measurer. It reads measureFont and
    /// measureSize when called, so DrawText must set both before asking for lines.
    /// </summary>
    private readonly Func<string, float> measure;
    private Font measureFont;
    private float measureSize;
    /// <summary>
    /// Mirrors rlgl's blend switch so that SetBlending can skip changes that do nothing. It is only
    /// right while blending is changed through SetBlending alone during a frame.
    /// </summary>
    private bool blending = true;

    /// <param name="ready">Pictures of the first frame whose levels were made ahead of time, by texture id.</param>
    public Renderer(FontLibrary fonts, IReadOnlyDictionary<int, MipmappedImage>? ready = null)
    {
        this.fonts = fonts;
        if (ready is not null) textures.Adopt(ready);
        measure = s => FontLibrary.Measure(measureFont, s, measureSize).X;
    }

    /// <summary>
    /// Draws between raylib's BeginDrawing and EndDrawing: the whole window, or only within the clip, leaving the
    /// rest of the window's last picture as it is.
    /// </summary>
    public void Draw(FrameBuilder frame, ViewLayout layout, (int X, int Y, int Width, int Height)? clip = null)
    {
        textures.BeginFrame();
        textures.Prepare(frame.Commands);
        if (clip is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        var background = frame.Background with { A = 1 };
        // A software renderer pays for every pixel it fills: clear to the view's colour, then fill only the bars.
        Raylib.ClearBackground(ToRaylib(background));
        var bars = ToRaylib(new EngineColor(background.R * 0.6f, background.G * 0.6f, background.B * 0.6f));
        // Side bars: with a window 1000 wide and a view 800 wide at x 100, they cover 0 to 100 and
        // 900 to 1000.
        if (layout.ViewX > 0)
        {
            Raylib.DrawRectangle(0, 0, layout.ViewX, layout.WindowHeight, bars);
            Raylib.DrawRectangle(layout.ViewX + layout.ViewWidth, 0, layout.WindowWidth - layout.ViewX - layout.ViewWidth, layout.WindowHeight, bars);
        }
        if (layout.ViewY > 0)
        {
            Raylib.DrawRectangle(0, 0, layout.WindowWidth, layout.ViewY, bars);
            Raylib.DrawRectangle(0, layout.ViewY + layout.ViewHeight, layout.WindowWidth, layout.WindowHeight - layout.ViewY - layout.ViewHeight, bars);
        }
        var view = (X: layout.ViewX, Y: layout.ViewY, Width: layout.ViewWidth, Height: layout.ViewHeight);
        // A new scissor rectangle replaces the previous one instead of nesting, so the clip is
        // intersected with the view by hand. A view spanning x 100 to 900 and a clip spanning 50
        // to 250 leave 100 to 250. Where they do not meet, the size is held at zero, not negative.
        if (clip is { } part)
        {
            int x = Math.Max(view.X, part.X), y = Math.Max(view.Y, part.Y);
            int right = Math.Min(view.X + view.Width, part.X + part.Width), bottom = Math.Min(view.Y + view.Height, part.Y + part.Height);
            view = (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
        }
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        // A mirrored matrix reverses the winding of its vertices, and culling would drop those
        // elements.
        Rlgl.DisableBackfaceCulling();
        blending = true;
        foreach (var command in frame.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Sprite: DrawSprite(command); break;
                case DrawKind.Text: DrawText(command, caret: false); break;
                case DrawKind.Caret: DrawText(command, caret: true); break;
            }
        }
        SetBlending(true);
        // Draws what is still batched while culling is off and the view's scissor holds; enabling
        // culling first would lose mirrored shapes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndScissorMode();
        lines.EndFrame();
    }

    private void DrawSprite(in DrawCommand c)
    {
        // Without a picture the default white texture is used, so the colour's alpha alone decides
        // whether to blend.
        bool opaque = true;
        uint textureId = c.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(c.Texture, out opaque).Id;
        var color = ToRaylib(c.Color);
        // Tests the alpha after rounding to a byte: 0.999 becomes 255 and counts as opaque.
        SetBlending(!opaque || color.A < 255);
        switch (c.Fill)
        {
            case FillMethod.Radial360:
                DrawRadial(c, textureId, color);
                break;
            case FillMethod.Horizontal or FillMethod.Vertical:
                DrawQuad(c.ToWindow, c.Rect, FillGeometry.Linear(c.Rect, c.Fill, c.FillAmount, c.FillOrigin), textureId, color);
                break;
            default:
                DrawQuad(c.ToWindow, c.Rect, c.Rect, textureId, color);
                break;
        }
    }

    // Texture coordinates follow the element's plane: its top edge (largest y) is the picture's first row.
    private static Vector2 Uv(RectF full, Vector2 p) => new((p.X - full.X) / full.Width, 1f - (p.Y - full.Y) / full.Height);

    /// <summary>
    /// Draws part of an element while taking texture coordinates from the full rectangle, so a
    /// half-filled bar shows half the picture, not the whole picture squeezed.
    /// </summary>
    private static void DrawQuad(Matrix3x2 m, RectF full, RectF part, uint textureId, Color color)
    {
        // Empty rectangles stop here, which also keeps Uv from dividing by zero.
        if (part.Width <= 0 || part.Height <= 0 || full.Width <= 0 || full.Height <= 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(m, full, new Vector2(part.X, part.Y + part.Height));
        Vertex(m, full, new Vector2(part.X, part.Y));
        Vertex(m, full, new Vector2(part.X + part.Width, part.Y));
        Vertex(m, full, new Vector2(part.X + part.Width, part.Y + part.Height));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the fill as triangles from the centre to neighbouring rim points: 5 points give 4
    /// triangles, or 12 vertices, within the 15 reserved. Fewer than two points enclose nothing.
    /// </summary>
    private void DrawRadial(in DrawCommand c, uint textureId, Color color)
    {
        FillGeometry.RadialRim(c.Rect, c.FillAmount, c.FillOrigin, c.IsFillClockwise, rim);
        if (rim.Count < 2) return;
        var centre = c.Rect.Centre;
        Rlgl.CheckRenderBatchLimit(3 * rim.Count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < rim.Count; i++)
        {
            Vertex(c.ToWindow, c.Rect, centre);
            Vertex(c.ToWindow, c.Rect, rim[i]);
            Vertex(c.ToWindow, c.Rect, rim[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate comes from the point before it is transformed, so the picture turns
    /// with its element. It must be set before the vertex, which takes the current coordinate.
    /// </summary>
    private static void Vertex(Matrix3x2 m, RectF full, Vector2 local)
    {
        var uv = Uv(full, local);
        var p = Vector2.Transform(local, m);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Blending costs a software renderer dearly; opaque pictures (the board's squares) draw without it.
    // rlgl switches blending at once, so what is batched under the old state is drawn first.
    private void SetBlending(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <summary>
    /// Lays text out in the window-aligned box of its element, so glyphs stay upright even when the
    /// matrix rotates. The caret runs through the same layout, which puts it exactly where the
    /// drawn text ends.
    /// </summary>
    private unsafe void DrawText(in DrawCommand c, bool caret)
    {
        SetBlending(true);
        var box = WindowBox(c.ToWindow, c.Rect);
        var text = c.Text ?? "";
        fonts.Cover(text);
        var font = fonts.Get(c.IsBold, c.FontPixels);
        float size = c.FontPixels * c.FontScale;
        bool crisp = MathF.Abs(c.FontScale - 1f) < 0.01f;
        measureFont = font;
        measureSize = size;
        float lineHeight = size * 1.15f;
        // The half pixel of slack, here and in the width below, keeps float rounding from dropping
        // a line or wrapping one that just fits.
        int maxLines = TextFit.LinesThatFit(box.Height + 0.5f, size, lineHeight);
        var laid = lines.Get(text, box.Width + 0.5f, font.Texture.Id, size, c.Overflow, maxLines, measure);
        // The last line adds only its own size, without the gap below: three lines at size 20 take
        // 2 * 23 + 20 = 66 pixels.
        float blockHeight = lineHeight * (laid.Length - 1) + size;
        float top = Vertical(c.Alignment) switch
        {
            0 => box.Y,
            2 => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2f,
        };
        var color = ToRaylib(c.Color);
        for (int i = 0; i < laid.Length; i++)
        {
            var line = laid[i];
            float left = Horizontal(c.Alignment) switch
            {
                0 => box.X,
                2 => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) / 2f,
            };
            var at = new Vector2(left, top + i * lineHeight);
            // Unscaled glyphs stay sharp only on whole pixels; scaled text keeps its fractional
            // position.
            if (crisp) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (!caret)
            {
                // DrawTextEx reads up to a zero byte, so the cached bytes must end in one.
                fixed (byte* utf8 = line.Utf8) Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, FontLibrary.Spacing, color);
            }
            else if (i == laid.Length - 1)
            {
                // The caret follows the last line only, a sixteenth of the text size wide but at
                // least one pixel: 3 at size 48, 1 at size 12.
                float w = MathF.Max(1f, MathF.Round(size / 16f));
                Raylib.DrawRectangleRec(new Rectangle(MathF.Round(at.X + line.Width + 1), at.Y, w, size), color);
            }
        }
    }

    /// <summary>
    /// Alignment values count across rows of three, so 5 gives column 2 (right) and row 1 (middle).
    /// Reordering the enum would break both methods.
    /// </summary>
    private static int Horizontal(TextAlignment a) => (int)a % 3;
    private static int Vertical(TextAlignment a) => (int)a / 3;

    /// <summary>The window-aligned box around the element's rectangle.</summary>
    private static RectF WindowBox(Matrix3x2 m, RectF r)
    {
        // Takes all four corners because rotation or mirroring can make any of them the outermost:
        // a 100 by 20 rectangle turned a quarter becomes 20 by 100.
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        var d = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Unloads the pictures whose textures the game no longer holds (after a collection has found them gone).</summary>
    public void ReleaseUnusedTextures() => textures.ReleaseUnused();

    /// <summary>
    /// Clamps before the cast so that bright values saturate: 1.2 gives 306 and is held at 255,
    /// where a bare byte cast would wrap to 50.
    /// </summary>
    public static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>
    /// The renderer owns the font library passed to its constructor, so the fonts must not be used
    /// after this.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}

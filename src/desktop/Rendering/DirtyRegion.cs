using System.Numerics;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// The part of the window that differs between the frame last drawn and the next: the boxes, old and new, of the
/// commands that changed, when both frames have the same commands in the same order with only some of them
/// changed. A software renderer pays for every pixel it fills, so redrawing a clock's pie, a caret or a small
/// animation within its box costs a fraction of the whole window. Null when the whole window must be drawn.
/// </summary>
public sealed class DirtyRegion
{
    // Past this share of the window a partial redraw saves little over a whole one.
    private const float WholeShare = 0.5f;

    private readonly List<int> previous = new();
    private readonly List<RectF> previousBoxes = new();
    private Engine.World.Color previousBackground;
    private bool known;

    /// <summary>
    /// The window rectangle to redraw (whole pixels, within the window), or null for the whole window. Remembers
    /// the frame as the one drawn: call it only for a frame that will be drawn.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Next(FrameBuilder frame, int windowWidth, int windowHeight, bool whole)
    {
        var commands = frame.Commands;
        bool comparable = known && !whole && previous.Count == commands.Count && previousBackground == frame.Background;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < commands.Count && comparable; i++)
        {
            int signature = commands[i].Signature();
            if (signature == previous[i]) continue;
            Add(previousBoxes[i]);
            Add(Box(commands[i]));
        }
        Remember(frame);

        void Add(RectF box)
        {
            minX = MathF.Min(minX, box.X);
            minY = MathF.Min(minY, box.Y);
            maxX = MathF.Max(maxX, box.X + box.Width);
            maxY = MathF.Max(maxY, box.Y + box.Height);
        }

        if (!comparable || minX > maxX) return null;
        // A pixel of margin on each side for anti-aliased edges.
        int x = Math.Max(0, (int)MathF.Floor(minX) - 1), y = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int right = Math.Min(windowWidth, (int)MathF.Ceiling(maxX) + 1), bottom = Math.Min(windowHeight, (int)MathF.Ceiling(maxY) + 1);
        if (right <= x || bottom <= y) return null;
        if ((right - x) * (float)(bottom - y) > WholeShare * windowWidth * windowHeight) return null;
        return (x, y, right - x, bottom - y);
    }

    /// <summary>Forgets the frame drawn: the next one is drawn whole.</summary>
    public void Forget() => known = false;

    private void Remember(FrameBuilder frame)
    {
        previous.Clear();
        previousBoxes.Clear();
        foreach (var c in frame.Commands)
        {
            previous.Add(c.Signature());
            previousBoxes.Add(Box(c));
        }
        previousBackground = frame.Background;
        known = true;
    }

    /// <summary>The window-aligned box a command draws within (text never spills out of its rectangle).</summary>
    private static RectF Box(in DrawCommand c)
    {
        var r = c.Rect;
        var m = c.ToWindow;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        var e = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

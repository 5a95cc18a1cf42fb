using System.Numerics;
using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>The window's size, focus and visibility as the loop last saw them, and whether they changed since.</summary>
internal sealed class WindowState
{
    private readonly Func<int, int, Vector2> canvasFor;
    private bool focused, shown = true, exposed;

    /// <param name="canvasFor">The App's canvas for a window of a size, whose shape the view keeps.</param>
    public WindowState(Func<int, int, Vector2> canvasFor) => this.canvasFor = canvasFor;

    /// <summary>The view fitted into the window at its size as last seen.</summary>
    public ViewLayout Layout { get; private set; }

    /// <summary>Reads the window again; returns whether its size changed. A change of focus or visibility counts as exposure.</summary>
    public bool Refresh()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var fitted = ViewLayout.Fit(width, height, canvasFor(width, height));
        bool resized = fitted != Layout;
        Layout = fitted;
        bool nowFocused = Raylib.IsWindowFocused();
        bool nowShown = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
        exposed |= nowFocused != focused || nowShown != shown;
        focused = nowFocused;
        shown = nowShown;
        return resized;
    }

    /// <summary>Whether the window came back into view (or lost or gained focus) since this was last asked.</summary>
    public bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>Whether the window's size, focus or visibility differs from what <see cref="Refresh"/> last saw.</summary>
    public bool HasChanged()
        => Raylib.GetScreenWidth() != Layout.WindowWidth || Raylib.GetScreenHeight() != Layout.WindowHeight
           || Raylib.IsWindowFocused() != focused || (!Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized()) != shown;
}

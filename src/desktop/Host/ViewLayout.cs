using System.Numerics;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Where the game's view sits in the window: the largest area of the canvas's proportions that fits, centred, in
/// whole pixels (the whole window when the canvas takes the window's shape). Window pixels have their origin at the top left, y down; the game's screen
/// pixels have theirs at the view's bottom left, y up.
/// </summary>
public readonly record struct ViewLayout(int WindowWidth, int WindowHeight, int ViewX, int ViewY, int ViewWidth, int ViewHeight)
{
    /// <summary>The view of the canvas's proportions that fits the window.</summary>
    public static ViewLayout Fit(int windowWidth, int windowHeight, Vector2 reference)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        double scale = Math.Min(windowWidth / reference.X, windowHeight / reference.Y);
        int w = Math.Clamp((int)Math.Round(reference.X * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(reference.Y * scale), 1, windowHeight);
        return new ViewLayout(windowWidth, windowHeight, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>From the game's screen pixels to window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(ViewX + screen.X, ViewY + ViewHeight - screen.Y);

    /// <summary>From window pixels to the game's screen pixels.</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - ViewX, ViewY + ViewHeight - window.Y);

    /// <summary>The matrix of <see cref="ScreenToWindow"/>.</summary>
    public Matrix3x2 ScreenToWindowMatrix => new(1, 0, 0, -1, ViewX, ViewY + ViewHeight);
}

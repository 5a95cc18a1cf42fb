using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// The window's place on the screen: opened where the profile's window was left, shrunk to fit a smaller screen,
/// full screen on F11 and back, and what to keep when the game ends. The size kept is the window's own, never the
/// full screen's or the maximised one. Main thread only, with the window open.
/// </summary>
internal sealed class WindowPlacing
{
    private const int ScreenMargin = 48; // room for a panel or task bar around a window made to fit the screen

    private int normalWidth, normalHeight;
    private int normalX, normalY;
    private bool fullScreen;

    /// <summary>Opens the window where it was left; with none, it stays where the system put it.</summary>
    public WindowPlacing(WindowPlacement? saved)
    {
        normalWidth = Raylib.GetScreenWidth();
        normalHeight = Raylib.GetScreenHeight();
        if (saved is not null)
        {
            Raylib.SetWindowPosition(saved.X, saved.Y);
            if (saved.IsMaximised) Raylib.MaximizeWindow();
        }
        var at = Raylib.GetWindowPosition();
        (normalX, normalY) = ((int)at.X, (int)at.Y);
    }

    /// <summary>Shrinks a window larger than its screen to fit it, keeping its proportions.</summary>
    public void FitScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double scale = Math.Min(1, Math.Min((screenW - ScreenMargin) / (double)w, (screenH - ScreenMargin) / (double)h));
        if (scale >= 1) return;
        Raylib.SetWindowSize(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
        Resized();
    }

    /// <summary>Notes a new size of the window, unless it is full screen or maximised.</summary>
    public void Resized()
    {
        if (fullScreen || Raylib.IsWindowMaximized()) return;
        normalWidth = Raylib.GetScreenWidth();
        normalHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Full screen (a borderless window over the whole screen) on, or back to the window as it was.</summary>
    public void ToggleFullScreen()
    {
        if (!fullScreen) Remember();
        Raylib.ToggleBorderlessWindowed();
        fullScreen = !fullScreen;
    }

    /// <summary>What to keep of the window now.</summary>
    public WindowPlacement Current()
    {
        bool maximised = !fullScreen && Raylib.IsWindowMaximized();
        if (!fullScreen && !maximised) Remember();
        return new WindowPlacement(normalX, normalY, normalWidth, normalHeight, maximised);
    }

    private void Remember()
    {
        var at = Raylib.GetWindowPosition();
        (normalX, normalY) = ((int)at.X, (int)at.Y);
        normalWidth = Raylib.GetScreenWidth();
        normalHeight = Raylib.GetScreenHeight();
    }
}

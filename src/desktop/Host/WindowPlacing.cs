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

    /// <summary>The size a first window opens at on a screen wider than tall, before it is shrunk to fit.</summary>
    public const int WideWidth = 1280, WideHeight = 720;

    /// <summary>
    /// Fits the window to its screen: a first one (nothing kept) opens wide on a wide screen and tall on a tall one,
    /// times the display's scale, centred; any window larger than the screen is shrunk to fit, keeping its proportions.
    /// </summary>
    public void FitScreen(bool firstWindow, double scale)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (firstWindow)
        {
            (w, h) = screenW > screenH ? (WideWidth, WideHeight) : (w, h);
            (w, h) = ((int)Math.Round(w * scale), (int)Math.Round(h * scale));
            double fit = Math.Min(1, Math.Min((screenW - ScreenMargin) / (double)w, (screenH - ScreenMargin) / (double)h));
            (w, h) = (Math.Max(1, (int)(w * fit)), Math.Max(1, (int)(h * fit)));
            Raylib.SetWindowSize(w, h);
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (screenW - w) / 2, (int)origin.Y + (screenH - h) / 2);
            Resized();
            Remember();
            return;
        }
        double shrink = Math.Min(1, Math.Min((screenW - ScreenMargin) / (double)w, (screenH - ScreenMargin) / (double)h));
        if (shrink >= 1) return;
        Raylib.SetWindowSize(Math.Max(1, (int)(w * shrink)), Math.Max(1, (int)(h * shrink)));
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

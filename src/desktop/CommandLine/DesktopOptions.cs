namespace Pawnstorm.Desktop.CommandLine;

/// <summary>What one run of the desktop game was asked to do, after the command line has been checked.</summary>
public sealed record DesktopOptions
{
    public const string DefaultProfile = "default";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultServerIdleSeconds = 60;

    /// <summary>Whose preferences this window uses; two profiles on one machine are two players.</summary>
    public string Profile { get; init; } = DefaultProfile;

    /// <summary>The session server, as settings for the online game.</summary>
    public ServerSettings Server { get; init; } = ServerSettings.Default;

    /// <summary>
    /// Seconds a session server started by this window waits without a connected device before it stops by itself.
    /// </summary>
    public int ServerIdleSeconds { get; init; } = DefaultServerIdleSeconds;

    /// <summary>The seed of the game's random numbers, to replay a game as it went; null for a new one at each start.</summary>
    public int? Seed { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>The display's scale given on the command line, or null to read it from the desktop's settings.</summary>
    public double? Scale { get; init; }

    /// <summary>Whether the size was given on the command line; otherwise the profile's last window is opened again.</summary>
    public bool IsWindowSizeGiven { get; init; }

    /// <summary>Saves the window's picture to this PNG file once everything has drawn, then quits; or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Prints machine-readable lines on standard output: first frame, layout of the pointer targets, frame counts.</summary>
    public bool Report { get; init; }

    /// <summary>Draws every frame even when nothing changed (for measuring the cost of a frame).</summary>
    public bool AlwaysRedraw { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Where to write the icon's picture files instead of opening the window, or null.</summary>
    public string? IconFolder { get; init; }
}

namespace Pawnstorm.Engine;

/// <summary>What the game asks of the machine it runs on, beyond drawing and sound.</summary>
public interface IPlatform
{
    /// <summary>Whether the internet is thought reachable.</summary>
    bool IsInternetReachable { get; }

    /// <summary>Whether the game runs in a web browser. Never true for the desktop build.</summary>
    bool IsWebPlatform { get; }

    /// <summary>Opens a web address in the user's browser.</summary>
    void OpenUrl(string url);

    /// <summary>Puts text on the system clipboard, for the player to paste elsewhere.</summary>
    void CopyToClipboard(string text);
}

/// <summary>A platform for tests and headless runs: reachability is a switch, opened addresses are recorded.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> openedUrls = new();

    public bool IsInternetReachable { get; set; } = true;
    public bool IsWebPlatform { get; set; }
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void OpenUrl(string url) => openedUrls.Add(url);

    /// <summary>The last text put on the clipboard, or null.</summary>
    public string? Clipboard { get; private set; }

    public void CopyToClipboard(string text) => Clipboard = text;
}

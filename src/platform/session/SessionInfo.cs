namespace Pawnstorm.Session;

/// <summary>The current session as this device knows it. Setting a flag changes it for every participant.</summary>
public sealed class SessionInfo
{
    private readonly SessionRunner runner;
    private bool open;
    private bool visible;

    internal SessionInfo(SessionRunner runner, string? name, bool open, bool visible, int maxPlayers)
    {
        this.runner = runner;
        Name = name;
        this.open = open;
        this.visible = visible;
        MaxPlayers = maxPlayers;
    }

    /// <summary>The session's name, or null for a session started without one.</summary>
    public string? Name { get; }

    public int MaxPlayers { get; }

    public int PlayerCount => runner.ActivePlayers.Count;

    /// <summary>Whether anyone may join. A closed session takes no further participants.</summary>
    public bool IsOpen
    {
        get => open;
        set { if (open != value) { open = value; runner.SendSessionProperties(open, visible); } }
    }

    /// <summary>Whether a start without a name may find the session.</summary>
    public bool IsVisible
    {
        get => visible;
        set { if (visible != value) { visible = value; runner.SendSessionProperties(open, visible); } }
    }

    internal void Apply(bool open, bool visible)
    {
        this.open = open;
        this.visible = visible;
    }
}

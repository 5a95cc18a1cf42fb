using Pawnstorm.Protocol;

namespace Pawnstorm.Desktop.CommandLine;

/// <summary>Where the online game finds its session server.</summary>
public sealed record ServerSettings(Uri Address)
{
    /// <summary>The environment variable that names the session server when the command line does not.</summary>
    public const string EnvironmentVariable = "PAWNSTORM_SERVER";

    /// <summary>The session server on this machine, at its default port.</summary>
    public static ServerSettings Default { get; } = new(new Uri("ws://127.0.0.1:7350" + Wire.Path));

    /// <summary>
    /// The WebSocket address devices connect to: http becomes ws and https wss, and an address without a path
    /// gets the server's session endpoint.
    /// </summary>
    public Uri WebSocketAddress
    {
        get
        {
            var b = new UriBuilder(Address) { Scheme = Address.Scheme switch { "http" => "ws", "https" => "wss", var s => s } };
            if (b.Path is "" or "/") b.Path = Wire.Path;
            if (Address.IsDefaultPort) b.Port = -1;
            return b.Uri;
        }
    }

    private static readonly string[] schemes = { "http", "https", "ws", "wss" };

    /// <summary>
    /// Reads a server address: an absolute http, https, ws or wss URL with a host and no user name or password
    /// (a secret on the command line would be visible to every user of the machine).
    /// </summary>
    public static bool TryParse(string text, out ServerSettings? settings, out string error)
    {
        settings = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !schemes.Contains(uri.Scheme))
        {
            error = $"--server needs an http, https, ws or wss URL, not \"{text}\"";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            error = $"--server needs a host name in \"{text}\"";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            error = "--server takes no user name or password in the URL";
            return false;
        }
        settings = new ServerSettings(uri);
        error = "";
        return true;
    }
}

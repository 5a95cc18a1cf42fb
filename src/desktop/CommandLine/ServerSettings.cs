using Pawnstorm.Protocol;

namespace Pawnstorm.Desktop.CommandLine;

/// <summary>Where the online game finds its session server: one address, or several processes of one cluster.</summary>
public sealed record ServerSettings(Uri Address)
{
    /// <summary>The environment variable that names the session server when the command line does not.</summary>
    public const string EnvironmentVariable = "PAWNSTORM_SERVER";

    /// <summary>Further addresses of the same server, tried in turn when the connection drops.</summary>
    public IReadOnlyList<Uri> MoreAddresses { get; init; } = Array.Empty<Uri>();

    /// <summary>Every WebSocket address, the first one first.</summary>
    public IReadOnlyList<Uri> WebSocketAddresses => new[] { Address }.Concat(MoreAddresses).Select(ToWebSocket).ToArray();

    /// <summary>The session server on this machine, at its default port.</summary>
    public static ServerSettings Default { get; } = new(new Uri("ws://127.0.0.1:7350" + Wire.Path));

    /// <summary>
    /// The WebSocket address devices connect to: http becomes ws and https wss, and an address without a path
    /// gets the server's session endpoint.
    /// </summary>
    public Uri WebSocketAddress => ToWebSocket(Address);

    private static Uri ToWebSocket(Uri address)
    {
        var b = new UriBuilder(address) { Scheme = address.Scheme switch { "http" => "ws", "https" => "wss", var s => s } };
        if (b.Path is "" or "/") b.Path = Wire.Path;
        if (address.IsDefaultPort) b.Port = -1;
        return b.Uri;
    }

    private static readonly string[] schemes = { "http", "https", "ws", "wss" };

    /// <summary>
    /// Reads server addresses, separated by commas: each an absolute http, https, ws or wss URL with a host and no
    /// user name or password (a secret on the command line would be visible to every user of the machine).
    /// </summary>
    public static bool TryParse(string text, out ServerSettings? settings, out string error)
    {
        settings = null;
        var addresses = new List<Uri>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!TryParseOne(part, out var uri, out error)) return false;
            addresses.Add(uri!);
        }
        settings = new ServerSettings(addresses[0]) { MoreAddresses = addresses.Skip(1).ToArray() };
        error = "";
        return true;
    }

    private static bool TryParseOne(string text, out Uri? uri, out string error)
    {
        uri = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out uri) || !schemes.Contains(uri.Scheme))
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
        error = "";
        return true;
    }
}

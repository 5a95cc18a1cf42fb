using System.Runtime.CompilerServices;
using Pawnstorm.Engine;

namespace Pawnstorm.Session;

/// <summary>
/// Per-App defaults of the library: the session server a shared start connects to when its runner names none.
/// The host sets it once for its App; a test sets it for each device.
/// </summary>
public static class SessionDefaults
{
    private static readonly ConditionalWeakTable<App, Uri> addresses = new();

    /// <summary>Sets the WebSocket address of the session server for the App's runners (ws://host:port/session).</summary>
    public static void SetServerAddress(App app, Uri address) => addresses.AddOrUpdate(app, address);

    /// <summary>The App's server address, or null when none was set.</summary>
    public static Uri? ServerAddress(App app) => addresses.TryGetValue(app, out var uri) ? uri : null;
}

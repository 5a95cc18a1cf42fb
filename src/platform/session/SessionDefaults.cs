using System.Runtime.CompilerServices;
using Pawnstorm.Engine;

namespace Pawnstorm.Session;

/// <summary>
/// Per-App defaults of the library: the session server a shared start connects to when its runner names none, and
/// what brings that server up when nothing answers there. The host sets them once for its App; a test sets them
/// for each device.
/// </summary>
public static class SessionDefaults
{
    private static readonly ConditionalWeakTable<App, IReadOnlyList<Uri>> addresses = new();
    private static readonly ConditionalWeakTable<App, HttpMessageInvoker> invokers = new();
    private static readonly ConditionalWeakTable<App, ISessionServerStarter> starters = new();

    /// <summary>
    /// Sets what the App's runners ask to bring the session server up when a shared start reaches none of its
    /// addresses; without one, such a start fails at once.
    /// </summary>
    public static void SetServerStarter(App app, ISessionServerStarter starter) => starters.AddOrUpdate(app, starter);

    /// <summary>The App's server starter, or null when none was set.</summary>
    public static ISessionServerStarter? ServerStarter(App app) => starters.TryGetValue(app, out var starter) ? starter : null;

    /// <summary>Opens the sockets of the App's runners; tests put a faulty network in between.</summary>
    internal static void SetConnectInvoker(App app, HttpMessageInvoker invoker) => invokers.AddOrUpdate(app, invoker);

    internal static HttpMessageInvoker? ConnectInvoker(App app) => invokers.TryGetValue(app, out var invoker) ? invoker : null;

    /// <summary>Sets the WebSocket address of the session server for the App's runners (ws://host:port/session).</summary>
    public static void SetServerAddress(App app, Uri address) => SetServerAddresses(app, new[] { address });

    /// <summary>
    /// Sets several addresses of one session server (the processes of a cluster): a start goes to the first, and a
    /// runner whose connection drops tries them in turn.
    /// </summary>
    public static void SetServerAddresses(App app, IReadOnlyList<Uri> list)
    {
        if (list.Count == 0) throw new ArgumentException("At least one server address is needed.", nameof(list));
        addresses.AddOrUpdate(app, list.ToArray());
    }

    /// <summary>The App's first server address, or null when none was set.</summary>
    public static Uri? ServerAddress(App app) => ServerAddresses(app).FirstOrDefault();

    /// <summary>The App's server addresses, empty when none was set.</summary>
    public static IReadOnlyList<Uri> ServerAddresses(App app) => addresses.TryGetValue(app, out var list) ? list : Array.Empty<Uri>();
}

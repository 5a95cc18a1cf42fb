namespace Pawnstorm.Session;

/// <summary>
/// Brings up the session server at an address where nothing answers, for a host that can run one there itself (a
/// window that starts the server on its own machine). A shared start that cannot reach its server asks for it and
/// tries again, so the start waits while the server comes up instead of failing.
/// </summary>
public interface ISessionServerStarter
{
    /// <summary>
    /// Makes sure a server answers at the address, starting one if nothing does; true once one answers, false when
    /// none could be had. Called off the main thread; it ends early, answering false, when the token is cancelled.
    /// </summary>
    Task<bool> EnsureRunningAsync(Uri address, CancellationToken cancellationToken);
}

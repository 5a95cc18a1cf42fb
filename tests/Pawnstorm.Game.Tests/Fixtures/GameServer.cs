using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>A session server in this process on 127.0.0.1, on a free port, with short keep-alive intervals.</summary>
public sealed class GameServer : IAsyncLifetime
{
    public SessionServerHandle Server { get; private set; } = null!;
    public Uri Address => Server.WebSocketUri;

    public static Task<SessionServerHandle> StartAsync() => SessionServer.StartAsync(new SessionServerOptions
    {
        KeepAliveInterval = TimeSpan.FromMilliseconds(250),
        KeepAliveTimeout = TimeSpan.FromSeconds(3),
        LoggerProvider = NullLoggerProvider.Instance,
        MinimumLogLevel = LogLevel.Warning,
    });

    public async Task InitializeAsync() => Server = await StartAsync();

    public async Task DisposeAsync() => await Server.StopAsync();
}

[CollectionDefinition(Name)]
public sealed class GameServerCollection : ICollectionFixture<GameServer>
{
    public const string Name = "game server";
}

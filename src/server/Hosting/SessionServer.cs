using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Pawnstorm.Server.Gateway;
using Pawnstorm.Session.Protocol;

namespace Pawnstorm.Server.Hosting;

/// <summary>Starts a session server in the calling process: Kestrel with the WebSocket endpoint, and an Orleans silo.</summary>
public static class SessionServer
{
    public static async Task<SessionServerHandle> StartAsync(SessionServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new SessionServerOptions();
        var address = IPAddress.Parse(options.Host);
        var builder = WebApplication.CreateSlimBuilder();

        builder.Logging.ClearProviders();
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        builder.WebHost.UseKestrel(k => k.Listen(address, options.Port));
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
        int gatewayPort = options.GatewayPort != 0 ? options.GatewayPort : FreePort();
        builder.UseOrleans(silo =>
        {
            if (options.RedisConnectionString is { } redis)
            {
                silo.UseRedisClustering(redis);
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                silo.Configure<ClusterOptions>(c => { c.ClusterId = options.ClusterId; c.ServiceId = options.ServiceId; });
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, null, options.ServiceId, options.ClusterId);
            }
            silo.Configure<SiloMessagingOptions>(m => m.ResponseTimeout = options.GrainCallTimeout);
        });

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pawnstorm.Server.Gateway");
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        var idle = options.IdleShutdown is null ? null : new IdleWatch();
        app.Map(Wire.Path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var connected = idle?.Enter();
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await new Connection(socket, grains, options, logger).RunAsync(lifetime.ApplicationStopping);
        });

        await app.StartAsync(cancellationToken);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = new Uri(bound.Replace("[::]", "127.0.0.1"));
        logger.LogInformation("Session server listening on {Url} ({Clustering} clustering)", url, options.RedisConnectionString is null ? "in-memory" : "Redis");
        if (idle is not null && options.IdleShutdown is { } after)
            _ = idle.RunAsync(after, lifetime.StopApplication, logger, lifetime.ApplicationStopping);
        return new SessionServerHandle(app, url, logger);
    }

    /// <summary>A port that is free on 127.0.0.1 at the moment of asking.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

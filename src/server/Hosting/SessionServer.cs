using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Persistence;
using Pawnstorm.Server.Gateway;
using Pawnstorm.Server.Grains;
using Pawnstorm.Server.Limits;
using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Hosting;

/// <summary>Starts a session server in the calling process: Kestrel with the WebSocket endpoint, and an Orleans silo.</summary>
public static class SessionServer
{
    public static async Task<SessionServerHandle> StartAsync(SessionServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new SessionServerOptions();
        // A silo port picked here was free a moment ago; another process may take it before the silo binds it. A
        // WebSocket port that another server answers on is no such accident: that one serves, and this one gives way.
        for (int attempt = 1; ; attempt++)
        {
            try { return await StartOnceAsync(options, cancellationToken); }
            catch (Exception e) when (options.SiloPort == 0 && attempt < 3 && IsAddressInUse(e))
            {
                if (await AnswersAsync(options)) throw;
            }
        }
    }

    // Whether something accepts connections on the WebSocket port given to this server.
    private static async Task<bool> AnswersAsync(SessionServerOptions options)
    {
        if (options.Port == 0) return false;
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await client.ConnectAsync(IPAddress.Parse(options.Host), options.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        return false;
    }

    private static async Task<SessionServerHandle> StartOnceAsync(SessionServerOptions options, CancellationToken cancellationToken)
    {
        var address = IPAddress.Parse(options.Host);
        var builder = WebApplication.CreateSlimBuilder();

        builder.Logging.ClearProviders();
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        QuietLogging.Apply(builder.Services);

        var limits = new ClientLimits(options.EffectiveMaxConnections, options.MaxConnectionsPerAddress,
            options.StartsPerMinute, options.StartBurst, options.LimitLoopbackClients, options.FloodRefusal, options.Time);
        ILogger? admissionLog = null;
        // The connections' code never blocks (it only queues frames and starts grain calls), so it runs where the
        // socket's data arrives instead of taking another thread for each read and each send.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.UseKestrel(k =>
        {
            // Partial headers and silent sockets cost a descriptor each: neither may outstay the handshake timeout.
            k.Limits.RequestHeadersTimeout = options.HandshakeTimeout;
            k.Limits.KeepAliveTimeout = options.HandshakeTimeout;
            k.Listen(address, options.Port, listen =>
            {
                // HTTP/1.1 only: the WebSocket of an HTTP/2 stream would not pass through the frame meter.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => connection => AdmitAsync(connection, next, limits, admissionLog));
            });
        });
        int siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort();
        int gatewayPort = options.GatewayPort;
        builder.Services.AddSingleton(new SessionLimits(options.MaxSessionObjects, options.MaxSessionWords, options.SeatGrace));
        builder.Services.AddSingleton(new ServerClock(options.Time));
        var localObservers = new LocalObservers();
        builder.Services.AddSingleton(localObservers);
        var localSessions = new LocalSessions();
        builder.Services.AddSingleton(localSessions);
        bool durable = options.RedisConnectionString is not null && options.PersistSessions != false;
        builder.Services.AddSingleton(new SessionStorage(durable));
        builder.UseOrleans(silo =>
        {
            if (options.RedisConnectionString is { } redis)
            {
                silo.UseRedisClustering(redis);
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort, listenOnAnyHostAddress: false);
                silo.Configure<ClusterOptions>(c => { c.ClusterId = options.ClusterId; c.ServiceId = options.ServiceId; });
                // A killed server answers nothing; until the others count it out, calls to what it held fail (and its
                // sessions' devices cannot take their seats back elsewhere). Three missed probes at this period count it out;
                // a survivor that runs late itself waits longer for each probe (up to four periods).
                silo.Configure<ClusterMembershipOptions>(m =>
                {
                    m.ProbeTimeout = options.ServerProbePeriod;
                    m.NumMissedProbesLimit = SessionServerOptions.MissedProbesToCountOut;
                    // Set here, not left to the library's default: the gateway's wait for a lost server is made from it.
                    m.ExtendProbeTimeoutDuringDegradation = true;
                    m.MaxProbeTimeout = options.ServerProbePeriod * SessionServerOptions.ProbeTimeoutStretch;
                });
                // After a server is counted out, the directory would by default refuse new registrations in its
                // share for a while more, in case it still runs cut off from the rest: every start whose session or
                // matchmaker hashed there failed for seconds after each crash. A server that is cut off learns it was
                // counted out and stops; a rare double session is the lesser harm.
                silo.Configure<GrainDirectoryOptions>(d => d.RangeLeaseDuration = TimeSpan.Zero);
                if (durable)
                    silo.AddRedisGrainStorage(SessionStorage.ProviderName, (OptionsBuilder<RedisStorageOptions> b) => b.Configure<Orleans.Serialization.Serializer>((o, serializer) =>
                    {
                        o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(redis);
                        // A session whose devices all went away without a leave is not kept for ever.
                        o.EntryExpiry = TimeSpan.FromDays(1);
                        // A session that ended leaves nothing behind.
                        o.DeleteStateOnClear = true;
                        // Written after every change: the binary form costs a fraction of the default JSON.
                        o.GrainStorageSerializer = new Orleans.Storage.OrleansGrainStorageSerializer(serializer);
                    }));
                else silo.AddMemoryGrainStorage(SessionStorage.ProviderName);
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, null, options.ServiceId, options.ClusterId);
                // Never written: one process has no other to start a session again on.
                silo.AddMemoryGrainStorage(SessionStorage.ProviderName);
            }
            silo.Configure<SiloMessagingOptions>(m => m.ResponseTimeout = options.GrainCallTimeout);
            // With the built-in directory, a server that dies takes its share of the directory with it, and every
            // other server then deactivates the grains registered in that share: live sessions on live servers were
            // emptied when an unrelated process was killed. This directory recovers the lost share from the live
            // servers instead. It is marked for evaluation; the cluster tests kill a server to hold it to its word.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        });

        var app = builder.Build();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pawnstorm.Server.Gateway");
        admissionLog = logger;
        var grains = app.Services.GetRequiredService<IGrainFactory>();
        app.Use((context, next) =>
        {
            if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
                context.Features.Set<IHttpUpgradeFeature>(new MeteredUpgrade(upgrade,
                    () => new FrameMeter(new RateLimiter(options.FramesPerSecond, options.FrameBurst, options.Time))));
            return next(context);
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        var idle = options.IdleShutdown is null ? null : new IdleWatch(options.Time);
        var keepAliveWheel = new KeepAliveWheel(options.KeepAliveInterval, options.Time, logger);
        lifetime.ApplicationStopped.Register(keepAliveWheel.Dispose);
        app.Map(Wire.Path, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest || context.Features.Get<IHttpUpgradeFeature>() is not MeteredUpgrade metered)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var connected = idle?.Enter();
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var client = context.Connection.RemoteIpAddress ?? IPAddress.None;
            await new Connection(socket, metered.Stream!, client, grains, localObservers, localSessions, keepAliveWheel, limits, options, logger).RunAsync(lifetime.ApplicationStopping);
        });

        try { await app.StartAsync(cancellationToken); }
        catch
        {
            // What did start (Kestrel, parts of the silo) is let go before the caller tries again or gives up.
            try { await app.DisposeAsync().AsTask().WaitAsync(options.StopTimeout); }
            catch (Exception) { }
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = new Uri(bound.Replace("[::]", "127.0.0.1"));
        logger.LogInformation("Session server listening on {Url} ({Clustering} clustering{Storage})", url,
            options.RedisConnectionString is null ? "in-memory" : "Redis", durable ? ", sessions kept in Redis" : "");
        _ = new MemoryTrim(limits, options.Time, logger).RunAsync(lifetime.ApplicationStopping);
        if (idle is not null && options.IdleShutdown is { } after)
            _ = idle.RunAsync(after, lifetime.StopApplication, logger, lifetime.ApplicationStopping);
        return new SessionServerHandle(app, url, logger, options.StopTimeout);
    }

    /// <summary>Lets a new TCP connection through, or closes it at once when the server or its address is at its limit.</summary>
    private static async Task AdmitAsync(ConnectionContext connection, ConnectionDelegate next, ClientLimits limits, ILogger? log)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var admission = limits.TryOpen(address);
        if (admission != Admission.Admitted)
        {
            if (limits.ShouldWarn(out long refused))
                log?.LogWarning("Refusing connections ({Refused} since the last warning): {Why}; {Open} open, at most {Max} in all and {PerAddress} per address",
                    refused, admission switch
                    {
                        Admission.ServerFull => "the server is at its connection limit",
                        Admission.AddressFlooded => "an address cut off for flooding is refused for a while",
                        _ => "one address is at its connection limit",
                    },
                    limits.Open, limits.MaxConnections, limits.MaxPerAddress);
            connection.Abort();
            return;
        }
        try { await next(connection); }
        finally { limits.Close(address); }
    }

    /// <summary>A port that is free on 127.0.0.1 at the moment of asking.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

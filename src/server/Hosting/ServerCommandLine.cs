/*
 * Turns the server's arguments and environment variables into one set of options in two stages.
 * Parse first gathers raw text by option name, letting later sources overwrite earlier ones, and
 * refuses names it doesn't know; Read then checks the text that is left and builds the options.
 * The helpers Port, Flag and Seconds each judge one kind of value and tell an absent option from a
 * bad one. The first problem found ends the work with a null result and its message in the error,
 * so no half-read options get out.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Hosting;

/// <summary>
/// Reads the server's command line (and its four environment variables) into <see cref="SessionServerOptions"/>;
/// an unknown option or a bad value yields one clear line, and nothing starts.
/// </summary>
internal static class ServerCommandLine
{
    public const int ExitBadArguments = 2;

    /// <summary>
    /// Written by hand: a default changed in SessionServerOptions or in Read must be changed here
    /// too.
    /// </summary>
    public const string Usage =
        """
        Usage: Pawnstorm.Server [options]
          --urls http://HOST:PORT     where the WebSocket endpoint (/session) listens (default http://127.0.0.1:7350)
          --redis HOST:PORT           join a cluster through Redis (several processes form one cluster)
          --cluster-id NAME           the cluster's name in Redis (default pawnstorm)
          --silo-port N               fixed silo port (a free one is picked otherwise)
          --gateway-port N            an Orleans client gateway on this port (none otherwise; devices never use it)
          --rate N                    frames per second one device may send (default 200, bursts of twice that)
          --max-connections N         connections open at once (default: from the open-file limit)
          --max-per-address N         connections from one client address (default 64, 0 for no cap)
          --limit-loopback true       hold clients on this machine to the per-address limits too
          --flood-refusal SECONDS     how long an address cut off for flooding is refused (default 30, 0 for none)
          --persist-sessions false    in a Redis cluster, do not keep sessions in Redis (they are kept by default)
          --seat-grace SECONDS        how long a dropped device's seat waits for it to reconnect (default 20)
          --loglevel LEVEL            Trace, Debug, Information (default), Warning, Error, Critical or None
          --idle-exit SECONDS         stop once no device has been connected for that long (0: never)
          --help                      show this help
        PAWNSTORM_URLS, PAWNSTORM_REDIS, PAWNSTORM_RATE and PAWNSTORM_LOGLEVEL in the environment do the same;
        the command line wins.
        """;

    /// <summary>The options the environment may set, by variable.</summary>
    private static readonly (string Variable, string Option)[] FromEnvironment =
        [("PAWNSTORM_URLS", "--urls"), ("PAWNSTORM_REDIS", "--redis"), ("PAWNSTORM_RATE", "--rate"), ("PAWNSTORM_LOGLEVEL", "--loglevel")];

    /// <summary>The options, or null with the reason in <paramref name="error"/>; <paramref name="showHelp"/> when --help was given.</summary>
    public static SessionServerOptions? Parse(IReadOnlyList<string> args, IDictionary environment, out bool showHelp, out string error)
    {
        showHelp = false;
        error = "";
        // Each option's text, the environment's first and the command line's over it (the last one given wins).
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        // An empty variable counts as unset, whereas an empty value on the command line is kept
        // and reaches Read's checks. Nothing is validated here, so a bad value in the environment
        // does no harm when the command line gives the same option.
        foreach (var (variable, option) in FromEnvironment)
            if (environment[variable] is string value && value.Length > 0) given[option] = value;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = null;
            int eq = arg.IndexOf('=');
            // Only the first = splits, so "--redis=a:1,ssl=true" gives the value "a:1,ssl=true".
            // Requiring eq > 2 means a name must stand between the dashes and the =; "--=x" stays
            // whole and is refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "--help" or "-h")
            {
                // Reading goes on after this, so a later bad argument still yields null and an
                // error while showHelp is true.
                showHelp = true;
                continue;
            }
            if (!Options.Contains(arg)) return Fail($"unknown argument \"{args[i]}\" (try --help)", out error);
            if (value is null)
            {
                if (i + 1 >= args.Count) return Fail($"{arg} needs a value (try --help)", out error);
                // The next argument is taken whatever it looks like: in "--rate --help" the text
                // "--help" becomes the rate and Read refuses it.
                value = args[++i];
            }
            given[arg] = value;
        }
        return Read(given, out error);
    }

    /// <summary>
    /// The names Parse lets through. A new option needs an entry here, a check in Read and a line
    /// in Usage; --help is missing because Parse handles it before this lookup.
    /// </summary>
    private static readonly HashSet<string> Options =
    [
        "--urls", "--redis", "--cluster-id", "--silo-port", "--gateway-port", "--rate", "--max-connections", "--max-per-address",
        "--limit-loopback", "--flood-refusal", "--persist-sessions", "--seat-grace", "--loglevel", "--idle-exit",
    ];

    private static SessionServerOptions? Read(Dictionary<string, string> given, out string error)
    {
        error = "";
        // Null means the option was not given; an empty string means it was given empty, which the
        // checks below treat as a value.
        string? Text(string option) => given.GetValueOrDefault(option);
        var defaults = new SessionServerOptions();

        string host = "127.0.0.1";
        int port = 7350;
        if (Text("--urls") is { } urls)
        {
            // Kestrel takes a list; the server listens on the first.
            if (!Uri.TryCreate(urls.Split(';')[0], UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                return Fail($"--urls \"{urls}\": give an address such as http://127.0.0.1:7350", out error);
            // SessionServer reads the host with IPAddress.Parse, which takes addresses and not
            // names, so localhost is translated here. A URL without a port gets its scheme's own,
            // 80 for http, and not 7350.
            host = url.Host == "localhost" ? "127.0.0.1" : url.Host;
            port = url.Port;
        }
        var redis = Text("--redis");
        if (redis is not null && string.IsNullOrWhiteSpace(redis)) return Fail("--redis needs HOST:PORT", out error);
        var cluster = Text("--cluster-id") ?? defaults.ClusterId;
        if (string.IsNullOrWhiteSpace(cluster)) return Fail("--cluster-id needs a name", out error);
        // An absent port comes back as 0. For the silo port that makes SessionServer pick a free
        // one, and lets it retry when that one turns out to be in use.
        if (!Port(given, "--silo-port", out int siloPort, out error) || !Port(given, "--gateway-port", out int gatewayPort, out error)) return null;
        double rate = defaults.FramesPerSecond;
        // The default rate survives only when the option is absent, as TryParse overwrites it. The
        // invariant culture keeps the point as decimal mark on every machine; "1.5" passes, "1e3"
        // does not.
        if (Text("--rate") is { } rateText
            && (!double.TryParse(rateText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out rate) || rate is <= 0 or > MaximumRate))
            return Fail($"--rate needs frames per second above 0 and up to {MaximumRate}, such as 200", out error);
        int? maxConnections = null;
        if (Text("--max-connections") is { } maxText)
        {
            // NumberStyles.None admits digits alone, so "-1" and "+5" fail to parse.
            if (!int.TryParse(maxText, NumberStyles.None, CultureInfo.InvariantCulture, out int max) || max < 1)
                return Fail("--max-connections needs a whole number of connections from 1", out error);
            maxConnections = max;
        }
        int perAddress = defaults.MaxConnectionsPerAddress;
        if (Text("--max-per-address") is { } perAddressText && !int.TryParse(perAddressText, NumberStyles.None, CultureInfo.InvariantCulture, out perAddress))
            return Fail("--max-per-address needs a whole number of connections (0 for no cap)", out error);
        // Both flags stay null when absent. For persist that matters: SessionServer keeps sessions
        // in Redis unless the value is exactly false.
        if (!Flag(given, "--limit-loopback", out bool? limitLoopback, out error) || !Flag(given, "--persist-sessions", out bool? persist, out error)) return null;
        if (!Seconds(given, "--flood-refusal", out var flood, out error) || !Seconds(given, "--seat-grace", out var grace, out error)
            || !Seconds(given, "--idle-exit", out var idle, out error))
            return null;
        var level = defaults.MinimumLogLevel;
        // Enum.TryParse also accepts numbers and comma lists. The first-letter test bars "3", and
        // IsDefined bars a list whose combined value has no name, such as "Information,Critical"
        // (2 | 5 = 7).
        if (Text("--loglevel") is { } levelText
            && (levelText.Length == 0 || !char.IsAsciiLetter(levelText[0]) || !Enum.TryParse(levelText, ignoreCase: true, out level) || !Enum.IsDefined(level)))
            return Fail($"--loglevel \"{levelText}\": use Trace, Debug, Information, Warning, Error, Critical or None", out error);

        // The burst is twice the rate but at least 400: a rate of 50 gives 400, 1000 gives 2000.
        // An idle time of 0 or none becomes null, which means never stop, while a flood refusal of
        // 0 is kept and only an absent one takes the default.
        return new SessionServerOptions
        {
            Host = host,
            Port = port,
            RedisConnectionString = redis,
            PersistSessions = persist,
            SiloPort = siloPort,
            GatewayPort = gatewayPort,
            ClusterId = cluster,
            FramesPerSecond = rate,
            FrameBurst = (int)Math.Max(400, rate * 2),
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = perAddress,
            LimitLoopbackClients = limitLoopback ?? false,
            FloodRefusal = flood ?? defaults.FloodRefusal,
            SeatGrace = grace ?? defaults.SeatGrace,
            IdleShutdown = idle > TimeSpan.Zero ? idle : null,
            MinimumLogLevel = level,
        };
    }

    /// <summary>
    /// Also keeps the doubled rate, at most 2,000,000, within an int when the burst is computed.
    /// </summary>
    private const double MaximumRate = 1_000_000;

    private static bool Port(Dictionary<string, string> given, string option, out int port, out string error)
    {
        error = "";
        port = 0;
        if (!given.TryGetValue(option, out var text)) return true;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535) return true;
        error = $"{option} needs a port number from 0 to 65535";
        return false;
    }

    private static bool Flag(Dictionary<string, string> given, string option, out bool? flag, out string error)
    {
        error = "";
        flag = null;
        if (!given.TryGetValue(option, out var text)) return true;
        if (bool.TryParse(text, out bool value))
        {
            flag = value;
            return true;
        }
        error = $"{option} needs true or false";
        return false;
    }

    /// <summary>
    /// Leaves seconds null when the option is absent, so that Read can tell it from a given 0.
    /// Fractions pass ("2.5" is two and a half seconds), and the upper bound is tested before the
    /// conversion, which would throw on a huge number.
    /// </summary>
    private static bool Seconds(Dictionary<string, string> given, string option, out TimeSpan? seconds, out string error)
    {
        error = "";
        seconds = null;
        if (!given.TryGetValue(option, out var text)) return true;
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) && value <= MaximumSeconds)
        {
            seconds = TimeSpan.FromSeconds(value);
            return true;
        }
        error = $"{option} needs a number of seconds from 0 to {MaximumSeconds}";
        return false;
    }

    /// <summary>A week: longer than any wait an operator means.</summary>
    private const double MaximumSeconds = 7 * 24 * 3600;

    /// <summary>
    /// Returns null so that a caller can set the error and leave in one statement.
    /// </summary>
    private static SessionServerOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}

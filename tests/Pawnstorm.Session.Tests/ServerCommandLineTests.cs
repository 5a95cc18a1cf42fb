/*
 * Checks the server's command line at two levels: by calling ServerCommandLine.Parse directly, and
 * by starting the built server as a child process and reading its exit code and streams. The
 * direct tests hand Parse its environment as a dictionary, so the variables of the machine they
 * run on play no part. The process tests go through RunServer, which expects Pawnstorm.Server.dll
 * beside the test assembly and returns once the server has exited and both streams are read to
 * their end.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// The server's command line: an unknown option or a bad value is refused with one line and exit code 2 before
/// anything starts; a start that fails logs its exception whole.
/// </summary>
public class ServerCommandLineTests
{
    /// <summary>
    /// An empty table, so that the arguments and the built-in defaults alone decide what Parse
    /// returns. The tests share it and must not add to it.
    /// </summary>
    private static readonly IDictionary NoEnvironment = new Hashtable();

    /// <summary>
    /// Each row pairs a whole command line with a fragment its error must contain. Some values are
    /// refused although a plain parse would take them: 1e99 is a valid double but far more seconds
    /// than a TimeSpan can hold, and 3 is the number of LogLevel.Warning, yet a level has to be
    /// given by name.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "--port 7350", "unknown argument \"--port\"" },
        { "--urls=http://127.0.0.1:0 --verbose", "unknown argument \"--verbose\"" },
        { "7350", "unknown argument \"7350\"" },
        { "--urls", "--urls needs a value" },
        { "--urls 127.0.0.1:7350", "--urls \"127.0.0.1:7350\"" },
        { "--urls ftp://127.0.0.1:21", "--urls \"ftp://127.0.0.1:21\"" },
        { "--rate fast", "--rate needs" },
        { "--rate 0", "--rate needs" },
        { "--rate -5", "--rate needs" },
        { "--silo-port 70000", "--silo-port needs a port number" },
        { "--gateway-port -1", "--gateway-port needs a port number" },
        { "--max-connections 0", "--max-connections needs" },
        { "--max-per-address many", "--max-per-address needs" },
        { "--limit-loopback yes", "--limit-loopback needs true or false" },
        { "--persist-sessions=no", "--persist-sessions needs true or false" },
        { "--seat-grace -1", "--seat-grace needs a number of seconds" },
        { "--flood-refusal 1e99", "--flood-refusal needs a number of seconds" },
        { "--idle-exit soon", "--idle-exit needs a number of seconds" },
        { "--loglevel Loud", "--loglevel \"Loud\"" },
        { "--loglevel 3", "--loglevel \"3\"" },
        { "--redis=", "--redis needs HOST:PORT" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Parse_BadLine_IsRefusedWithItsReason(string line, string reason)
    {
        // Splits at single spaces with no quoting, so no row can hold a value with a space in it.
        // "--redis=" stays one argument whose value is empty.
        var options = ServerCommandLine.Parse(line.Split(' '), NoEnvironment, out _, out var error);

        Assert.Null(options);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Parse_GoodLine_SetsEveryOption()
    {
        // Mixes both spellings, "--name value" and "--name=value". It also holds zeros that are
        // valid, for --max-per-address and --flood-refusal, whereas --rate and --max-connections
        // refuse zero.
        var line = "--urls http://localhost:7351;http://127.0.0.1:7352 --redis 127.0.0.1:6379 --cluster-id east --silo-port 11111 "
            + "--gateway-port=30000 --rate 50 --max-connections 900 --max-per-address 0 --limit-loopback true --flood-refusal 0 "
            + "--persist-sessions false --seat-grace 2.5 --loglevel warning --idle-exit 60";

        var options = ServerCommandLine.Parse(line.Split(' '), NoEnvironment, out bool help, out var error)!;

        // Compared before the options are touched: had Parse refused the line, options would be
        // null, and this failure shows the reason instead of a null reference.
        Assert.Equal("", error);
        Assert.False(help);
        // Of the two addresses the first one counts, with localhost turned into 127.0.0.1.
        Assert.Equal(("127.0.0.1", 7351), (options.Host, options.Port));
        Assert.Equal(("127.0.0.1:6379", "east", 11111, 30000), (options.RedisConnectionString, options.ClusterId, options.SiloPort, options.GatewayPort));
        // No argument here sets the burst: it stays at its default of 400 although the rate drops
        // from 200 to 50.
        Assert.Equal((50.0, 400, 900, 0), (options.FramesPerSecond, options.FrameBurst, options.MaxConnections, options.MaxConnectionsPerAddress));
        Assert.True(options.LimitLoopbackClients);
        Assert.False(options.PersistSessions);
        Assert.Equal((TimeSpan.Zero, TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(60)), (options.FloodRefusal, options.SeatGrace, options.IdleShutdown));
        Assert.Equal(LogLevel.Warning, options.MinimumLogLevel);
    }

    [Fact]
    public void Parse_NoArguments_GivesTheDefaults_AndTheEnvironmentYieldsToTheCommandLine()
    {
        var defaults = ServerCommandLine.Parse([], NoEnvironment, out _, out _)!;
        Assert.Equal(("127.0.0.1", 7350, 200.0, 400), (defaults.Host, defaults.Port, defaults.FramesPerSecond, defaults.FrameBurst));
        Assert.Null(defaults.RedisConnectionString);
        // Null keeps "not given" apart from a given value: --persist-sessions false yields false,
        // not null.
        Assert.Null(defaults.PersistSessions);
        Assert.Null(defaults.IdleShutdown);
        Assert.Equal((TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(20), LogLevel.Information), (defaults.FloodRefusal, defaults.SeatGrace, defaults.MinimumLogLevel));

        // The rate is set in both places and the argument wins, giving 100 rather than 300; the
        // level is set in the environment alone, so Error holds. PAWNSTORM_SERVER matches no
        // option and, unlike an unknown argument, does not make Parse refuse.
        var environment = new Hashtable { ["PAWNSTORM_RATE"] = "300", ["PAWNSTORM_LOGLEVEL"] = "Error", ["PAWNSTORM_SERVER"] = "not the server's" };
        var options = ServerCommandLine.Parse(["--rate", "100"], environment, out _, out _)!;
        Assert.Equal((100.0, LogLevel.Error), (options.FramesPerSecond, options.MinimumLogLevel));

        // A bad value from the environment is refused too, and the error names the option, --rate,
        // not the variable.
        Assert.Null(ServerCommandLine.Parse([], new Hashtable { ["PAWNSTORM_RATE"] = "lots" }, out _, out var error));
        Assert.Contains("--rate needs", error);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so a server that wrongly got past the bad value
    /// would not collide with one already running.
    /// </summary>
    public static TheoryData<string[]> BadProcessLines => new()
    {
        new[] { "--no-such-option" },
        new[] { "--urls", "http://127.0.0.1:0", "--rate", "fast" },
        new[] { "--loglevel" },
        new[] { "--persist-sessions=maybe", "--urls", "http://127.0.0.1:0" },
    };

    [Theory]
    [MemberData(nameof(BadProcessLines))]
    public void Server_BadLine_ExitsWithCode2AndOneLine(string[] args)
    {
        var (code, output, errors) = RunServer(args);

        Assert.Equal(ServerCommandLine.ExitBadArguments, code);
        Assert.Empty(output);
        // Single fails on a second line, so a stack trace after the message would break this.
        // RunServer drops blank lines, which therefore do not count.
        var line = Assert.Single(errors);
        Assert.StartsWith("Pawnstorm server: ", line);
    }

    [Fact]
    public void Server_Help_ListsTheOptionsAndExitsWithCode0()
    {
        var (code, output, errors) = RunServer(["--help"]);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        Assert.Contains(output, l => l.Contains("--seat-grace SECONDS", StringComparison.Ordinal));
    }

    [Fact]
    public void Server_StartThatFails_LogsTheExceptionWithItsStack()
    {
        // A port another socket holds: Kestrel cannot bind it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        // The real port is known only after Start. The listener has to stay open until the server
        // has tried to bind, which the using declaration ensures by holding it to the end of the
        // method.
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;

        // Level None silences ordinary logging, so this also shows that the failure reaches the
        // error stream whatever the level.
        var (code, _, errors) = RunServer(["--urls", $"http://127.0.0.1:{port}", "--loglevel", "None"]);

        Assert.Equal(1, code);
        var text = string.Join('\n', errors);
        Assert.Contains("Pawnstorm server could not start: ", text);
        Assert.Contains("Exception", text);
        // A .NET stack frame line begins this way, so the whole exception was written and not just
        // its message.
        Assert.Contains("   at ", text);
    }

    /// <summary>Runs the built server with these arguments until it exits; its exit code and both streams' lines.</summary>
    private static (int Code, List<string> Output, List<string> Errors) RunServer(string[] args)
    {
        // Redirecting the streams and editing the environment both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Server.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        // The child inherits this process's environment; without the removal, a variable set on
        // the machine could change the outcome.
        foreach (var variable in new[] { "PAWNSTORM_URLS", "PAWNSTORM_REDIS", "PAWNSTORM_RATE", "PAWNSTORM_LOGLEVEL" }) info.Environment.Remove(variable);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        var output = new List<string>();
        var errors = new List<string>();
        // The handlers run on other threads, hence the lock. The end of a stream arrives as null,
        // which the pattern drops together with empty lines.
        process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } l) lock (output) output.Add(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } l) lock (errors) errors.Add(l); };
        // Both streams are read while the server runs; if one were left unread, its pipe could
        // fill and block the server before it exits.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(60_000))
        {
            // Killed before failing, because Assert.Fail throws and disposing a Process does not
            // end the program behind it.
            Testing.ChildProcess.StopAndDispose(process);
            Assert.Fail("the server did not exit: " + string.Join(" | ", errors));
        }
        // The wait with a limit can return before the last output has been handled. This one also
        // waits for the end of both streams, so the lists are complete and no longer change.
        process.WaitForExit();
        return (process.ExitCode, output, errors);
    }
}

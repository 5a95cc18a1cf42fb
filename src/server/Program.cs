using Pawnstorm.Server.Hosting;

// The session server as a process. With no arguments it listens on 127.0.0.1:7350 with in-memory clustering;
// --help lists the options. A bad command line is refused with one line and exit code 2.
// Socket completions run on the thread that polls the sockets, not on a pool thread each: the connections' code never
// blocks (it queues frames and starts grain calls), and a read saves a thread hop. Set before the first socket, and
// only when the environment does not say otherwise.
const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (Environment.GetEnvironmentVariable(inlineCompletions) is null) Environment.SetEnvironmentVariable(inlineCompletions, "1");

var options = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariables(), out bool showHelp, out string error);
if (options is null)
{
    Console.Error.WriteLine($"Pawnstorm server: {error}");
    return ServerCommandLine.ExitBadArguments;
}
if (showHelp)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
try
{
    await using var server = await SessionServer.StartAsync(options);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e)
{
    // The whole exception, with its causes and stacks: a start fails for reasons only they show (a port taken, Redis away).
    Console.Error.WriteLine($"Pawnstorm server could not start: {e}");
    return 1;
}

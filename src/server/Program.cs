using Pawnstorm.Server.Hosting;

// The session server as a process. With no arguments it listens on 127.0.0.1:7350 with in-memory clustering;
// --help lists the options. A bad command line is refused with one line and exit code 2.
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

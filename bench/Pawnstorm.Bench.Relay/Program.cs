using System.Diagnostics;
using Pawnstorm.Bench.Relay;

// Relay benchmark. The session server runs as a process of its own on 127.0.0.1; the load runs on the same machine.
// The headline runs the server with its default settings: idle cost, memory per connection, set-up, one game, and
// concurrent games at a chess pace (each device one move every 2 s, plus the server's keep-alive). The stress
// phases are closed loops with the rate limit raised so that the loop is not cut off; they are not a real
// server's settings. Every phase is bounded in count and time.
//   dotnet run -c Release --project bench/Pawnstorm.Bench.Relay
//     [-- --games 1000,5000,10000 --game-seconds 30 --pairs 500 --seconds 5 --only headline,stress,storage --server-dll PATH]
// The storage phase (only when asked for) compares a Redis cluster whose sessions are not stored with one whose are.
if (Arg("--worker", false))
{
    return await LoadWorker.RunAsync(new Uri(Arg("--address", "")), Arg("--games", 1), TimeSpan.FromMilliseconds(Arg("--interval-ms", 2000.0)),
        Arg("--warm", 10.0), Arg("--seconds", 30.0), Arg("--out", ""));
}

var gameLevels = Arg("--games", "1000,5000,10000").Split(',').Select(int.Parse).ToArray();
double gameSeconds = Arg("--game-seconds", 30.0);
int pairs = Arg("--pairs", 500);
double seconds = Arg("--seconds", 5.0);
string only = Arg("--only", "headline,stress");
var build = new ServerSettings(ServerDll: Arg<string?>("--server-dll", null));
var move = TimeSpan.FromSeconds(2);
int descriptors = DescriptorLimit();

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start (other work may share it), {descriptors} descriptors per process");
if (build.ServerDll is { } other) Console.WriteLine($"server build: {other}");

bool Runs(string part) => only.Contains("headline") || only.Contains(part);
if (Runs("idle") || Runs("memory") || Runs("games")) Console.WriteLine("headline: the server with its default settings");
if (Runs("idle"))
{
    await using var fresh = await ServerProcess.StartAsync(build);
    Console.WriteLine($"  start-up: first WebSocket accepted after {fresh.StartupMilliseconds:0} ms");
    // The first minute compiles the code once more with what it has learnt; the idle figure is what follows.
    await Task.Delay(TimeSpan.FromSeconds(60));
    Console.WriteLine($"  idle: {100 * await Phases.IdleCpu(fresh, 30):0.00} % of a core (30 s, after a minute up), {fresh.ResidentMiB():0} MiB resident");
    var game = await Phases.PacedCalls(fresh, 1, move, 30);
    Console.WriteLine($"  one game, each device one move every 2 s: {100 * game.ServerCores:0.00} % of a core; move relay p50 {game.P50:0.00} ms, p99 {game.P99:0.00} ms");
}
if (Runs("memory"))
{
    await using var fresh = await ServerProcess.StartAsync(build);
    var memory = await Phases.MemoryPerConnection(fresh, 1000);
    Console.WriteLine($"  memory: {memory.BaselineMiB:0.0} MiB resident when idle, {memory.LoadedMiB:0.0} MiB with 1000 connections in sessions: {memory.KiBPerConnection:0.0} KiB per connection");
    var setup = await Phases.ConnectionSetup(fresh.Address, 200);
    Console.WriteLine($"  connection set-up (connect + start, 200 one after another): p50 {setup.P50:0.00} ms, p99 {setup.P99:0.00} ms, max {setup.Max:0.00} ms");
    var paced = await Phases.PacedCalls(fresh, pairs, TimeSpan.FromMilliseconds(100), seconds);
    Console.WriteLine($"  {pairs} pairs, each device 10 calls/s: {paced.ServerCores:0.00} cores, {paced.ServerCores * 1e6 / paced.MessagesPerSecond:0} µs of server CPU per relayed message; p50 {paced.P50:0.00} ms, p99 {paced.P99:0.00} ms");
}
if (Runs("games"))
{
    Console.WriteLine("  concurrent games, each device one move every 2 s plus the keep-alive (move relay = one device's move reaching the other):");
    foreach (int asked in gameLevels)
    {
        // Each game holds two of the server's descriptors; the server holds about 220 of its own. The connection limit
        // is raised past its default (an eighth of the descriptors kept free) to fit the most games this machine can.
        int fits = (descriptors - 400) / 2;
        int games = Math.Min(asked, fits);
        await using var fresh = await ServerProcess.StartAsync(build with { MaxConnections = games * 2 + 50 });
        var result = await GameLoad.RunAsync(fresh, games, move, warmSeconds: 10, gameSeconds);
        string note = games < asked ? $" ({asked:N0} do not fit under {descriptors:N0} descriptors per process)" : "";
        Console.WriteLine($"    {games,6:N0} games{note}: move relay p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms, max {result.Max:0.0} ms ({result.Moves:N0} moves); " +
            $"server {result.ServerCores:0.00} cores, {result.ResidentMiB:0} MiB resident; load processes {result.LoadCores:0.00} cores, machine load average {LoadAverage()}");
    }
}

if (only.Contains("storage"))
{
    // A Redis cluster of one with its sessions not stored, then stored after every change: the same paced load on each.
    Console.WriteLine($"storage ({pairs} pairs, each device 10 calls/s, on a Redis cluster of one):");
    using var redis = RedisProcess.Start();
    foreach (bool stored in new[] { false, true })
    {
        await using var server = await ServerProcess.StartAsync(build with { Redis = (redis.Address, stored) });
        double redisBefore = redis.CpuSeconds();
        var paced = await Phases.PacedCalls(server, pairs, TimeSpan.FromMilliseconds(100), seconds);
        double redisCpu = redis.CpuSeconds() - redisBefore;
        double messages = paced.MessagesPerSecond * (seconds + 0.1);
        Console.WriteLine($"  sessions {(stored ? "stored    " : "not stored")}: {paced.ServerCores * 1e6 / paced.MessagesPerSecond:0} µs of server CPU and " +
            $"{redisCpu * 1e6 / messages:0.0} µs of Redis CPU per relayed message; p50 {paced.P50:0.00} ms, p99 {paced.P99:0.00} ms; {paced.MessagesPerSecond:N0} relayed messages/s");
    }
}
if (only.Contains("stress"))
{
    Console.WriteLine("stress (closed loops; the rate limit raised to 10,000,000 frames/s so that they are not cut off: not a real server's settings)");
    await using var server = await ServerProcess.StartAsync(build with { Rate = 10_000_000 });
    var one = await Phases.RoundTrips(server, 1, Math.Min(seconds, 3), window: 1);
    Console.WriteLine($"  1 pair, ping-pong: round trip p50 {one.P50:0.000} ms, p99 {one.P99:0.000} ms, max {one.Max:0.000} ms; {one.MessagesPerSecond:N0} relayed messages/s, server CPU {one.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
    var many = await Phases.RoundTrips(server, pairs, seconds, window: 1);
    Console.WriteLine($"  {pairs} pairs, ping-pong: round trip p50 {many.P50:0.000} ms, p99 {many.P99:0.000} ms, max {many.Max:0.000} ms; {many.MessagesPerSecond:N0} relayed messages/s, server CPU {many.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
    var piped = await Phases.RoundTrips(server, pairs, seconds, window: 4);
    Console.WriteLine($"  {pairs} pairs, 4 calls in flight each: round trip p50 {piped.P50:0.000} ms, p99 {piped.P99:0.000} ms; {piped.MessagesPerSecond:N0} relayed messages/s, server CPU {piped.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
}
Console.WriteLine($"load average at the end: {LoadAverage()}");
return 0;

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static int DescriptorLimit()
{
    foreach (var line in File.Exists("/proc/self/limits") ? File.ReadLines("/proc/self/limits") : [])
        if (line.StartsWith("Max open files", StringComparison.Ordinal))
            return int.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], out var soft) ? soft : 1024;
    return 1024;
}

static T Arg<T>(string name, T fallback)
{
    var args = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(args, name);
    if (i < 0) return fallback;
    if (typeof(T) == typeof(bool)) return (T)(object)true;
    if (i + 1 >= args.Length) return fallback;
    var text = args[i + 1];
    return typeof(T) == typeof(string) ? (T)(object)text
        : (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
}

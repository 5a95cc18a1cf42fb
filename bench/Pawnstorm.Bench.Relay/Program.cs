/*
 * Reads the options, then runs the chosen phases one after another and prints their figures. The
 * same program is also the load process: GameLoad starts it again with --worker, and that branch
 * hands over to LoadWorker and returns before a phase can start. Each phase block starts its own
 * server from the common build settings, changed for that phase, and disposes it at the end, so
 * one phase's memory and compiled code do not carry into the next. Phases, GameLoad and FloodLoad
 * do the measuring; the code here picks sizes and formats results.
 */
using System.Diagnostics;
using Pawnstorm.Bench.Relay;

// Relay benchmark. The session server runs as a process of its own on 127.0.0.1; the load runs on the same machine.
// The headline runs the server with its default settings: idle cost, memory per connection, set-up, one game, and
// concurrent games at a chess pace. The flood phase has flooders beside an honest pair. The stress phases are closed
// loops with the rate limit raised so that the loop is not cut off; they are not a real server's settings. Every
// phase is bounded in count and time.
const string Usage = """
    Pawnstorm.Bench.Relay: the session server's relay latency, CPU and memory, each phase against a fresh server process.
      dotnet run -c Release --project bench/Pawnstorm.Bench.Relay [-- OPTIONS]

      --only PHASES        comma-separated, from: headline (idle, memory and games), idle, memory, games, flood,
                           stress, storage (default headline,flood,stress)
      --games N,N,...      games of the games phase (default 1000,5000,10000)
      --game-seconds S     measured time of each games level (default 30, after 10 s of warm-up)
      --pairs N            pairs of the memory, storage and stress phases (default 500)
      --seconds S          measured time of those phases (default 5)
      --flood-seconds S    time of each flood (default 10)
      --server-dll PATH    measure another build of the server (Pawnstorm.Server.dll) under the same load
      --server-env N=V,... environment variables for the server processes alone (runtime settings to compare)
      --help               this text

    Games: the devices of each game take turns, each one move every 2 s, and each turn sends what the match sends on
    the wire for one: the mover's select, move and hand-over calls and its clock's stop, the other device's request
    for the state authority, the authority change to both, and the new holder's turn change and clock start (the
    move timer is published only when a clock starts and stops). Each device keeps a seat and answers the keep-alive
    with what it took in. Levels that do not fit under one process's descriptor limit run on a cluster of two server processes through
    a redis-server (scripts/setup test installs it), each with half the games, their sessions not stored.
    """;
if (Arg("--help", false) || Arg("-h", false))
{
    Console.WriteLine(Usage);
    return 0;
}
// GameLoad talks to this process over standard input and output with the lines "ready", "go" and
// "done", so it has to branch off before the report begins.
if (Arg("--worker", false))
{
    // The type of each fallback decides how the text is parsed: 2000.0 makes the interval a
    // double, while 1 makes the game count an int.
    return await LoadWorker.RunAsync(new Uri(Arg("--address", "")), Arg("--games", 1), TimeSpan.FromMilliseconds(Arg("--interval-ms", 2000.0)),
        Arg("--warm", 10.0), Arg("--seconds", 30.0), Arg("--out", ""));
}

// A level that is not a whole number throws here, before a server has started.
var gameLevels = Arg("--games", "1000,5000,10000").Split(',').Select(int.Parse).ToArray();
double gameSeconds = Arg("--game-seconds", 30.0);
int pairs = Arg("--pairs", 500);
double seconds = Arg("--seconds", 5.0);
double floodSeconds = Arg("--flood-seconds", 10.0);
string only = Arg("--only", "headline,flood,stress");
// The settings common to every phase; each block derives its own with a "with" expression and
// leaves this one unchanged.
var build = new ServerSettings(ServerDll: Arg<string?>("--server-dll", null))
{
    Environment = Arg("--server-env", "").Split(',', StringSplitOptions.RemoveEmptyEntries),
};
// The time between two moves of one device. The two devices alternate, so a game has a turn every
// second.
var move = TimeSpan.FromSeconds(2);
int descriptors = DescriptorLimit();

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} at the start (other work may share it), {descriptors} descriptors per process");
if (build.ServerDll is { } other) Console.WriteLine($"server build: {other}");

// Matches by substring, and "headline" switches on idle, memory and games together. Flood, storage
// and stress test the text directly, so "headline" alone does not start them.
bool Runs(string part) => only.Contains("headline") || only.Contains(part);
if (Runs("idle") || Runs("memory") || Runs("games")) Console.WriteLine("headline: the server with its default settings");
if (Runs("idle"))
{
    // Disposed at the end of the block, so the memory phase starts with a new process.
    await using var fresh = await ServerProcess.StartAsync(build);
    Console.WriteLine($"  start-up: first WebSocket accepted after {fresh.StartupMilliseconds:0} ms");
    // The first minute compiles the code once more with what it has learnt; the idle figure is what follows.
    await Task.Delay(TimeSpan.FromSeconds(60));
    // Has to come before the game below, whose traffic would count as idle cost. IdleCpu returns
    // cores, hence the factor of 100: 0.002 cores prints as 0.20 %.
    Console.WriteLine($"  idle: {100 * await Phases.IdleCpu(fresh, 30):0.00} % of a core (30 s, after a minute up), {fresh.ResidentMiB():0} MiB resident");
    // One pair at this pace gives about 30 samples in 30 s. With 30, the p99 index is 29, so the
    // p99 printed is simply the slowest call.
    var game = await Phases.PacedCalls(fresh, 1, move, 30);
    Console.WriteLine($"  one game, each device one move every 2 s: {100 * game.ServerCores:0.00} % of a core; move relay p50 {game.P50:0.00} ms, p99 {game.P99:0.00} ms");
}
if (Runs("memory"))
{
    await using var fresh = await ServerProcess.StartAsync(build);
    // Comes first on this server, because the connections and calls of the next two measurements
    // could raise the baseline it starts from.
    var memory = await Phases.MemoryPerConnection(fresh, 1000);
    Console.WriteLine($"  memory: {memory.BaselineMiB:0.0} MiB resident when idle, {memory.LoadedMiB:0.0} MiB with 1000 connections in sessions: {memory.KiBPerConnection:0.0} KiB per connection");
    var setup = await Phases.ConnectionSetup(fresh.Address, 200);
    Console.WriteLine($"  connection set-up (connect + start, 200 one after another): p50 {setup.P50:0.00} ms, p99 {setup.P99:0.00} ms, max {setup.Max:0.00} ms");
    // With the default 500 pairs this is 1000 devices at 10 calls/s, some 10,000 messages a
    // second. At that rate 0.5 cores would be 0.5 * 1e6 / 10,000 = 50 µs per message.
    var paced = await Phases.PacedCalls(fresh, pairs, TimeSpan.FromMilliseconds(100), seconds);
    Console.WriteLine($"  {pairs} pairs, each device 10 calls/s: {paced.ServerCores:0.00} cores, {paced.ServerCores * 1e6 / paced.MessagesPerSecond:0} µs of server CPU per relayed message; p50 {paced.P50:0.00} ms, p99 {paced.P99:0.00} ms");
}
if (Runs("games"))
{
    Console.WriteLine($"  concurrent games, turn by turn as the match sends them (each device one move every 2 s; per turn {GameTraffic.FramesSentPerTurn} frames from the devices and {GameTraffic.DeliveriesPerTurn} deliveries on average), plus the keep-alive; relay = a frame reaching the device it was for:");
    foreach (int games in gameLevels)
    {
        // Each game holds two of the server's descriptors; the server holds about 220 of its own. The connection limit
        // is raised past its default (an eighth of the descriptors kept free) to fit the most games this machine can;
        // more than fit go to a cluster of two, each with its share.
        int servers = (descriptors - 400) / 2 >= games ? 1 : 2;
        // With 20,000 descriptors, (20,000 - 400) / 2 = 9800 games fit one server: 5000 run on
        // one, 10,000 on two. Only two servers need Redis; otherwise this is null, which using
        // accepts.
        using var redis = servers > 1 ? RedisProcess.Start() : null;
        string cluster = $"bench-{Guid.NewGuid().ToString("N")[..8]}";
        // Both servers of a level get the same cluster id, and the next level gets a new one.
        // 10,000 games on two servers allow 10,000 / 2 * 2 + 50 = 10,050 connections each; the
        // spare 50 also cover the extra game one server takes when the count is odd.
        var settings = build with { MaxConnections = games / servers * 2 + 50, ClusterId = cluster, Redis = redis is null ? null : (redis.Address, false) };
        // Filled one by one outside the try, so that if the second server fails to start, the
        // first is still disposed.
        var started = new List<ServerProcess>();
        try
        {
            for (int i = 0; i < servers; i++) started.Add(await ServerProcess.StartAsync(settings));
            // Start-up's own allocations settle before the idle size is taken.
            await Task.Delay(TimeSpan.FromSeconds(5));
            // Returns only after the games have ended and the servers' memory has been watched,
            // for up to a minute, so a level lasts well beyond its warm-up and measured time.
            var r = await GameLoad.RunAsync(started, games, move, warmSeconds: 10, gameSeconds);
            string where = servers > 1 ? $" (on 2 server processes with Redis clustering: {games * 2:N0} connections do not fit under {descriptors:N0} descriptors per process)" : "";
            // Null means the memory was still above twice the idle size when the watch ended; the
            // sizes printed beside it are then those of the last look.
            string back = r.SecondsToReturn is double s ? $"within twice its idle size {s:0} s after the games ended" : "not within twice its idle size a minute after the games ended";
            Console.WriteLine($"    {games,6:N0} games{where}: relay p50 {r.P50:0.00} ms, p99 {r.P99:0.00} ms, max {r.Max:0.0} ms ({r.RelayedPerSecond:N0} relayed messages/s); " +
                $"server {r.ServerCores:0.00} cores, {r.MicrosecondsPerMessage:0.0} µs per relayed message, {string.Join(" + ", r.ResidentMiB.Select(m => $"{m:0}"))} MiB resident " +
                $"(idle {string.Join(" + ", r.IdleMiB.Select(m => $"{m:0}"))}; {string.Join(" + ", r.AfterMiB.Select(m => $"{m:0}"))} MiB {back}); " +
                $"load processes {r.LoadCores:0.00} cores, machine load average {LoadAverage()}");
        }
        finally
        {
            // Runs after a failed level too. Redis is disposed after this, at the end of the loop
            // body, so it outlives the servers that use it.
            foreach (var server in started) await server.DisposeAsync();
        }
    }
}
if (only.Contains("flood"))
{
    // Per-address limits hold for the flooders' loopback addresses as they would for remote ones.
    Console.WriteLine($"flood (20 flooders of one kind at a time, each from an address of its own, beside an honest pair whose devices each send a call every 20 ms; {floodSeconds:0} s each):");
    await using var server = await ServerProcess.StartAsync(build with { LimitLoopback = true });
    // Each entry is the kind's name, what a flooder sends first, the frame it repeats and its
    // first address number. The numbers 2 and 22 lie 20 apart, the number of flooders, so the two
    // kinds do not share addresses.
    var floods = new[]
    {
        ("pings", Array.Empty<byte>(), FloodLoad.Ping, 2),
        ("empty fragments", FloodLoad.FirstEmptyFragment, FloodLoad.EmptyFragment, 22),
    };
    // No flooders: the honest pair alone gives the figures to compare with. It runs before the
    // floods because all of them use the same server.
    var calm = await FloodLoad.RunAsync(server, Array.Empty<byte>(), FloodLoad.Ping, 0, 2, floodSeconds);
    Console.WriteLine($"  no flood: honest pair p50 {calm.HonestP50:0.00} ms, p99 {calm.HonestP99:0.00} ms; server {calm.ServerCores:0.00} cores");
    foreach (var (kind, prelude, frame, firstAddress) in floods)
    {
        var f = await FloodLoad.RunAsync(server, prelude, frame, 20, firstAddress, floodSeconds);
        Console.WriteLine($"  {kind}: honest pair p50 {f.HonestP50:0.00} ms, p99 {f.HonestP99:0.00} ms, max {f.HonestMax:0.0} ms ({f.HonestSamples} calls); server {f.ServerCores:0.00} cores; " +
            $"flooders opened {f.Connections:N0} connections, {f.Upgraded:N0} upgraded, each took bytes for {f.MedianLifeMs:0} ms (median), {f.MaxLifeMs:0} ms at most; {f.FloodMiBPerSecond:0.0} MiB/s taken in all");
    }
}

if (only.Contains("storage"))
{
    // A Redis cluster of one with its sessions not stored, then stored after every change: the same paced load on each.
    Console.WriteLine($"storage ({pairs} pairs, each device 10 calls/s, on a Redis cluster of one):");
    // One Redis serves both passes, while each pass gets a new server; only the stored setting
    // differs between them.
    using var redis = RedisProcess.Start();
    foreach (bool stored in new[] { false, true })
    {
        await using var server = await ServerProcess.StartAsync(build with { Redis = (redis.Address, stored) });
        // Redis CPU is read around the whole call, so it includes opening and closing the pairs;
        // the server's figure covers only the paced time.
        double redisBefore = redis.CpuSeconds();
        var paced = await Phases.PacedCalls(server, pairs, TimeSpan.FromMilliseconds(100), seconds);
        double redisCpu = redis.CpuSeconds() - redisBefore;
        // Turns the rate back into the number of sampled calls: PacedCalls divided by the seconds
        // plus its interval, 0.1 s here. The two must change together.
        double messages = paced.MessagesPerSecond * (seconds + 0.1);
        Console.WriteLine($"  sessions {(stored ? "stored    " : "not stored")}: {paced.ServerCores * 1e6 / paced.MessagesPerSecond:0} µs of server CPU and " +
            $"{redisCpu * 1e6 / messages:0.0} µs of Redis CPU per relayed message; p50 {paced.P50:0.00} ms, p99 {paced.P99:0.00} ms; {paced.MessagesPerSecond:N0} relayed messages/s");
    }
}
if (only.Contains("stress"))
{
    Console.WriteLine("stress (closed loops; the rate limit raised to 10,000,000 frames/s so that they are not cut off: not a real server's settings)");
    // One server serves all three loops, so the later ones run on code the earlier ones have
    // already warmed.
    await using var server = await ServerProcess.StartAsync(build with { Rate = 10_000_000 });
    // Capped at 3 s. RoundTrips discards the first half second, so a time of that length or less
    // leaves few or no samples.
    var one = await Phases.RoundTrips(server, 1, Math.Min(seconds, 3), window: 1);
    Console.WriteLine($"  1 pair, ping-pong: round trip p50 {one.P50:0.000} ms, p99 {one.P99:0.000} ms, max {one.Max:0.000} ms; {one.MessagesPerSecond:N0} relayed messages/s, server CPU {one.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
    var many = await Phases.RoundTrips(server, pairs, seconds, window: 1);
    Console.WriteLine($"  {pairs} pairs, ping-pong: round trip p50 {many.P50:0.000} ms, p99 {many.P99:0.000} ms, max {many.Max:0.000} ms; {many.MessagesPerSecond:N0} relayed messages/s, server CPU {many.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
    // Four chains per pair: with 500 pairs, 2000 calls are under way at once. Round trips include
    // the wait behind the pair's other calls, so compare throughput as well as latency.
    var piped = await Phases.RoundTrips(server, pairs, seconds, window: 4);
    Console.WriteLine($"  {pairs} pairs, 4 calls in flight each: round trip p50 {piped.P50:0.000} ms, p99 {piped.P99:0.000} ms; {piped.MessagesPerSecond:N0} relayed messages/s, server CPU {piped.ServerMicrosecondsPerMessage:0.0} µs per relayed message");
}
Console.WriteLine($"load average at the end: {LoadAverage()}");
return 0;

// The first three fields are the load averages over 1, 5 and 15 minutes. Systems without this file
// print "unknown".
static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

// The soft limit is the fourth word of the line, after "Max", "open" and "files". A value that is
// not a number, such as "unlimited", counts as 1024, and so does a system without the file; at
// 1024 a single server takes up to 312 games.
static int DescriptorLimit()
{
    foreach (var line in File.Exists("/proc/self/limits") ? File.ReadLines("/proc/self/limits") : [])
        if (line.StartsWith("Max open files", StringComparison.Ordinal))
            return int.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], out var soft) ? soft : 1024;
    return 1024;
}

// Returns the word after the first occurrence of the name, or the fallback if the name is missing
// or comes last. A bool is true by mere presence and takes no value. The next word is taken even
// if it is itself an option.
static T Arg<T>(string name, T fallback)
{
    var args = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(args, name);
    if (i < 0) return fallback;
    if (typeof(T) == typeof(bool)) return (T)(object)true;
    if (i + 1 >= args.Length) return fallback;
    var text = args[i + 1];
    // Convert.ChangeType cannot target a nullable type, hence the unwrapping. The invariant
    // culture reads "2.5" the same on every machine; text that does not fit the type throws.
    return typeof(T) == typeof(string) ? (T)(object)text
        : (T)Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
}

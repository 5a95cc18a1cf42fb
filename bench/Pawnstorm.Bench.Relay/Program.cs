using System.Diagnostics;
using Pawnstorm.Bench.Relay;

int pairs = Arg("--pairs", 500);
double seconds = Arg("--seconds", 5);
string only = Arg("--only", "idle,game,paced,pingpong");
var env = new Dictionary<string, string>();
foreach (var kv in Arg("--env", "").Split(',', StringSplitOptions.RemoveEmptyEntries)) { var p = kv.Split('='); env[p[0]] = p[1]; }

if (Arg("--attach", 0) is int attach and > 0)
{
    var s = ServerProcess.Attach(attach, new Uri(Arg("--address", "")));
    double secs = Arg("--game-seconds", 60.0);
    if (Arg("--attach-mode", "") == "pingpong")
    {
        var pp = await Phases.RoundTrips(s, 1, secs, window: 1);
        Console.WriteLine($"1 pair ping-pong attached: p50 {pp.P50:0.000} ms; {pp.MessagesPerSecond:N0} msg/s, {pp.ServerMicrosecondsPerMessage:0} µs/msg");
        return 0;
    }
    var g = await Phases.PacedCalls(s, Arg("--games", 1), TimeSpan.FromSeconds(2), secs);
    Console.WriteLine($"{Arg("--games", 1)} games attached: {100 * g.ServerCores:0.00} % of a core, p50 {g.P50:0.00} p99 {g.P99:0.00}");
    return 0;
}
if (only.Contains("idle"))
{
    await using var s = await ServerProcess.StartAsync(environment: env);
    await Task.Delay(3000);
    Console.WriteLine($"idle: {100 * await Phases.IdleCpu(s, 20):0.00} % of a core, {s.ResidentMiB():0} MiB");
}
if (only.Contains("game"))
{
    await using var s = await ServerProcess.StartAsync(environment: env);
    var g = await Phases.PacedCalls(s, 1, TimeSpan.FromSeconds(2), 20);
    Console.WriteLine($"one game: {100 * g.ServerCores:0.00} % of a core, p50 {g.P50:0.00} p99 {g.P99:0.00}");
}
if (only.Contains("paced"))
{
    await using var s = await ServerProcess.StartAsync(environment: env);
    var g = await Phases.PacedCalls(s, pairs, TimeSpan.FromMilliseconds(50), seconds);
    Console.WriteLine($"{pairs} pairs at 20 calls/s: {g.ServerCores:0.00} cores, {g.ServerCores * 1e6 / g.MessagesPerSecond:0} µs/msg, p50 {g.P50:0.00} p99 {g.P99:0.00}, {g.MessagesPerSecond:N0} msg/s");
}
if (only.Contains("pingpong"))
{
    await using var s = await ServerProcess.StartAsync(rate: 10_000_000, environment: env);
    var one = await Phases.RoundTrips(s, 1, Math.Min(seconds, 3), window: 1);
    Console.WriteLine($"1 pair ping-pong: p50 {one.P50:0.000} ms; {one.MessagesPerSecond:N0} msg/s, {one.ServerMicrosecondsPerMessage:0} µs/msg");
}
return 0;

static T Arg<T>(string name, T fallback) where T : IParsable<T>
{
    var args = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], null, out var v) ? v : fallback;
}

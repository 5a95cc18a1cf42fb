using System.Diagnostics;
using Pawnstorm.Bench.Relay;

// Relay benchmark: starts the session server as a separate process on 127.0.0.1 and measures, from this process,
// connection set-up, relay round trips for one pair and for many concurrent pairs, relayed messages per second, and
// the server's memory per connection. Every phase is bounded in count and time.
//   dotnet run -c Release --project bench/Pawnstorm.Bench.Relay [-- --pairs 500 --seconds 5]
int pairs = Arg("--pairs", 500);
double seconds = Arg("--seconds", 5);
int connections = Arg("--connections", 1000);

// Memory first, on a fresh server process, so that earlier phases do not inflate its baseline.
await using (var fresh = await ServerProcess.StartAsync())
{
    var memory = await Phases.MemoryPerConnection(fresh, connections);
    Console.WriteLine($"server memory: {memory.BaselineMiB:0.0} MiB resident when idle, {memory.LoadedMiB:0.0} MiB with {connections} connections in sessions: {memory.KiBPerConnection:0.0} KiB per connection");
}

await using var server = await ServerProcess.StartAsync();
Console.WriteLine($"server process up, first WebSocket accepted after {server.StartupMilliseconds:0} ms");

var setup = await Phases.ConnectionSetup(server.Address, 200);
Console.WriteLine($"connection set-up (connect + start, 200 sequential): p50 {setup.P50:0.00} ms, p99 {setup.P99:0.00} ms, max {setup.Max:0.00} ms");

var one = await Phases.RoundTrips(server, 1, Math.Min(seconds, 3), window: 1);
Console.WriteLine($"1 pair, ping-pong: round trip p50 {one.P50:0.000} ms, p99 {one.P99:0.000} ms, max {one.Max:0.000} ms; {one.MessagesPerSecond:N0} relayed messages/s");

var many = await Phases.RoundTrips(server, pairs, seconds, window: 1);
Console.WriteLine($"{pairs} pairs, ping-pong: round trip p50 {many.P50:0.000} ms, p99 {many.P99:0.000} ms, max {many.Max:0.000} ms; {many.MessagesPerSecond:N0} relayed messages/s, server CPU {many.ServerMicrosecondsPerMessage:0.0} µs per relayed message");

var piped = await Phases.RoundTrips(server, pairs, seconds, window: 4);
Console.WriteLine($"{pairs} pairs, 4 calls in flight each: round trip p50 {piped.P50:0.000} ms, p99 {piped.P99:0.000} ms; {piped.MessagesPerSecond:N0} relayed messages/s, server CPU {piped.ServerMicrosecondsPerMessage:0.0} µs per relayed message");

return 0;

static T Arg<T>(string name, T fallback) where T : IParsable<T>
{
    var args = Environment.GetCommandLineArgs();
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], null, out var v) ? v : fallback;
}

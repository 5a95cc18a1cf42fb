using System.Diagnostics;
using System.Globalization;
using Pawnstorm.Bench.Desktop;

// Measures the desktop window on a private virtual display: time from process start to the first presented
// frame, resident memory after ten seconds on the board, and CPU per frame while drawing every frame and while
// nothing moves. Run in Release: dotnet run -c Release --project bench/Pawnstorm.Bench.Desktop [-- --runs N]
int runs = args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], out var n) && n > 0 ? n : 5;
var game = Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Desktop.dll");
using var display = VirtualScreen.Start();
Console.WriteLine($"Pawnstorm desktop benchmark on {display.Name} (Xvfb, Mesa llvmpipe), {Environment.ProcessorCount} cores, window 540x960");

// 1. Start to first presented frame, as the game measures it from its own process start, and as seen from here.
var inside = new List<double>();
var outside = new List<double>();
for (int i = 0; i < runs; i++)
{
    using var run = GameRun.Start(game, display.Name);
    var (line, seen) = run.WaitFor("pawnstorm first-frame ", TimeSpan.FromSeconds(20));
    inside.Add(double.Parse(line.Split("ms=")[1], CultureInfo.InvariantCulture));
    outside.Add(seen.TotalMilliseconds);
}
Console.WriteLine($"first frame, from process start (game's own clock): median {Median(inside):0} ms, min {inside.Min():0}, max {inside.Max():0} over {runs} runs");
Console.WriteLine($"first frame, from Process.Start here:               median {Median(outside):0} ms, min {outside.Min():0}, max {outside.Max():0}");

// 2. Ten seconds on the still board: resident memory, CPU while nothing moves.
using (var idle = GameRun.Start(game, display.Name))
{
    idle.WaitFor("pawnstorm first-frame ", TimeSpan.FromSeconds(20));
    Thread.Sleep(5000);
    var (cpu0, frames0) = (idle.CpuSeconds(), idle.Frames());
    var wall = Stopwatch.StartNew();
    Thread.Sleep(5000);
    var (cpu1, frames1) = (idle.CpuSeconds(), idle.Frames());
    double seconds = wall.Elapsed.TotalSeconds;
    Console.WriteLine($"resident memory 10 s after start: {idle.ResidentMiB():0.0} MiB (peak {idle.PeakResidentMiB():0.0} MiB)");
    Console.WriteLine($"idle on the board: {100 * (cpu1 - cpu0) / seconds:0.00} % of one core, {(frames1.Stepped - frames0.Stepped) / seconds:0} frames stepped/s, {(frames1.Drawn - frames0.Drawn) / seconds:0.0} drawn/s");
}

// 3. Drawing every frame: the cost of one drawn frame of the board.
using (var busy = GameRun.Start(game, display.Name, "--always-redraw"))
{
    busy.WaitFor("pawnstorm first-frame ", TimeSpan.FromSeconds(20));
    Thread.Sleep(2000);
    var (cpu0, frames0) = (busy.CpuSeconds(), busy.Frames());
    var wall = Stopwatch.StartNew();
    Thread.Sleep(5000);
    var (cpu1, frames1) = (busy.CpuSeconds(), busy.Frames());
    double seconds = wall.Elapsed.TotalSeconds;
    long drawn = frames1.Drawn - frames0.Drawn;
    Console.WriteLine($"board drawn every frame: {drawn / seconds:0} frames/s, {1000 * (cpu1 - cpu0) / Math.Max(1, drawn):0.00} ms CPU per frame (all threads), {100 * (cpu1 - cpu0) / seconds:0.0} % of one core");
}
return 0;

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

using System.Diagnostics;
using System.Globalization;
using Pawnstorm.Bench.Desktop;

// Measures the game's window beside the floor, a bare raylib window in C on the same library, all on one private
// virtual display in one run: time from start to the first presented frame, resident memory on the home screen
// and in a match, CPU while nothing moves on the home screen. The game runs as installed (compiled ahead of time
// by scripts/install into a temporary home, unless --installed names one) and as scripts/play starts it.
//   dotnet run -c Release --project bench/Pawnstorm.Bench.Desktop [-- --runs N] [--installed PROGRAM] [--play PROGRAM]
// The software renderer draws on two threads for every program (LP_NUM_THREADS=2, what the game picks itself).
// Figures are taken with the game's --report lines on: while nothing moves they print nothing, and each frame
// that moves costs one hash of the layout and a line a second.
int runs = 5;
string? installed = null, play = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: runs = n; i++; break;
        case "--installed" when i + 1 < args.Length: installed = Path.GetFullPath(args[++i]); break;
        case "--play" when i + 1 < args.Length: play = Path.GetFullPath(args[++i]); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}
var repository = FindRepository();
// A server address off this machine (a documentation address), as the window tests use: a game that finds no
// server on this machine starts one in the background, which would be measured with it.
const string NoLocalServer = "ws://192.0.2.1:7350/session";
play ??= Path.Combine(repository, "scripts", "play");
var work = Directory.CreateTempSubdirectory("pawnstorm-bench-").FullName;
try
{
    var (bare, raylib) = BareWindow.Build(work);
    installed ??= Install(repository, work);
    using var display = VirtualScreen.Start();
    Console.WriteLine($"Pawnstorm desktop benchmark on {display.Name} (Xvfb, Mesa llvmpipe), {Environment.ProcessorCount} cores, window 540x960");
    Console.WriteLine($"  installed: {installed}");
    Console.WriteLine($"  play:      {play}");

    var variants = new (string Name, string Program, string[] Args, string Ready)[]
    {
        ("bare raylib window", bare, [raylib, "540", "960"], "bare first-frame"),
        ("installed build", installed, ["--report", "--window", "540x960", "--server", NoLocalServer], "pawnstorm first-frame"),
        ("scripts/play", play, ["--report", "--window", "540x960", "--server", NoLocalServer], "pawnstorm first-frame"),
    };

    // 1. Start to first presented frame, seen from here; the first round warms the disk cache and the shader cache.
    var firstFrames = variants.ToDictionary(v => v.Name, _ => new List<double>());
    for (int round = 0; round <= runs; round++)
        foreach (var v in variants)
        {
            using var run = WindowRun.Start(display.Name, freshHome: true, v.Program, v.Args);
            var (_, at) = run.WaitFor(v.Ready);
            if (round > 0) firstFrames[v.Name].Add(at.TotalMilliseconds);
        }
    double floorFrame = Median(firstFrames[variants[0].Name]);
    Console.WriteLine($"first frame, from start (median of {runs}; min..max):");
    foreach (var v in variants)
    {
        var ms = firstFrames[v.Name];
        Console.WriteLine(FormattableString.Invariant($"  {v.Name,-20} {Median(ms),6:0} ms  ({ms.Min():0}..{ms.Max():0})  {Median(ms) / floorFrame:0.00} x the bare window"));
    }

    // 2. Memory and idle CPU on the home screen, then memory in a match.
    Console.WriteLine("resident memory and idle CPU (10 s after the start, CPU over the next 10 s):");
    double floorMemory = 0;
    foreach (var v in variants)
    {
        using var run = WindowRun.Start(display.Name, freshHome: true, v.Program, v.Args);
        var started = Stopwatch.StartNew();
        run.WaitFor(v.Ready);
        if (v.Program == bare)
        {
            Settle(started);
            floorMemory = run.ResidentMiB();
            double cpu = run.CpuPercent(TimeSpan.FromSeconds(10));
            Console.WriteLine(FormattableString.Invariant($"  {v.Name,-20} {floorMemory,6:0.0} MiB  idle {cpu:0.00} % of a core"));
            continue;
        }
        var home = ReachHome(run);
        Settle(started);
        double homeMemory = run.ResidentMiB();
        double idle = run.CpuPercent(TimeSpan.FromSeconds(10));
        string screen = home is null ? "the first screen (the board)" : "the home screen";
        Console.WriteLine(FormattableString.Invariant($"  {v.Name,-20} {homeMemory,6:0.0} MiB  (+{homeMemory - floorMemory:0.0})  idle {idle:0.00} % of a core, on {screen}"));
        if (home is not null && home.Any(l => l.Contains("name=\"HomePlayWithComputerBtn\"")))
        {
            ClickUntil(run, "HomePlayWithComputerBtn", 720, l => !l.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")), "the home screen giving way");
            ClickUntil(run, "ComputerLevelPlayBtn", 720, l => !l.Any(x => x.Contains("name=\"ComputerLevelPlayBtn\"")), "the level screen giving way");
            run.WaitForLayout(l => l.Count(x => x.StartsWith("pawnstorm target ", StringComparison.Ordinal)) >= 64, "the board");
            Thread.Sleep(5000);
            double match = run.ResidentMiB();
            Console.WriteLine(FormattableString.Invariant($"  {"",-20} {match,6:0.0} MiB  (+{match - floorMemory:0.0})  in a match against the computer"));
        }
    }
    // 3. Idle where no component asks for every frame: until the game opens on its home screen, the gallery of its
    //    widgets, in the same host.
    {
        var gallery = Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Gallery.dll");
        using var run = WindowRun.Start(display.Name, freshHome: true, "dotnet", gallery, "widgets", "--report", "--window", "540x960");
        var started = Stopwatch.StartNew();
        run.WaitFor("pawnstorm first-frame");
        Settle(started);
        double idle = run.CpuPercent(TimeSpan.FromSeconds(10));
        Console.WriteLine(FormattableString.Invariant($"  {"widget gallery",-20} {run.ResidentMiB(),6:0.0} MiB  idle {idle:0.00} % of a core, a still screen in the same host (dotnet)"));
    }
    Console.WriteLine("goals: first frame within 1.2 x the bare window's; memory within 25 MiB of it; idle on the home screen under 0.3 %");
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

// The name screen of a fresh profile is passed with a name; the home screen's layout, or null when the game opens elsewhere.
// Screens animate in and refuse presses meanwhile, so a widget is pressed once it stands at its full width, and again
// until its effect shows.
static List<string>? ReachHome(WindowRun run)
{
    var first = run.WaitForLayout(_ => true, "a first layout");
    if (first.Any(l => l.Contains("name=\"SetUsernameInput\"")))
    {
        ClickUntil(run, "SetUsernameInput", 720, l => l.Any(x => x.Contains("name=\"SetUsernameInput\" kind=field-focused")), "the name field focused");
        run.Type("Bench");
        run.WaitForLayout(l => l.Any(x => x.Contains("name=\"SetUsernameInput\"") && x.Contains("text=\"Bench\"")), "the name typed");
        ClickUntil(run, "SetUsernameSaveBtn", 720, l => !l.Any(x => x.Contains("name=\"SetUsernameInput\"")), "the name screen closed");
        return run.WaitForLayout(l => l.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")), "the home screen");
    }
    return first.Any(l => l.Contains("name=\"HomePlayWithComputerBtn\"")) ? first : null;
}

static List<string> ClickUntil(WindowRun run, string widget, double canvasWidth, Func<List<string>, bool> effect, string what)
{
    for (int attempt = 1; ; attempt++)
    {
        var layout = run.WaitForLayout(l => FullWidth(l, widget, canvasWidth), $"\"{widget}\" at its full size");
        run.Click(layout, widget);
        try { return run.WaitForLayout(effect, what, 4); }
        catch (TimeoutException) when (attempt < 5) { }
    }
}

// Whether the widget's box is as wide as its canvas width makes it in this view (1080 canvas units across).
static bool FullWidth(List<string> layout, string widget, double canvasWidth)
{
    var line = layout.FirstOrDefault(l => l.Contains($" name=\"{widget}\" "));
    if (line is null) return false;
    static double[] Numbers(string line, string key)
        => line.Split(' ').First(p => p.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..]
            .Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    var box = Numbers(line, "box");
    var view = Numbers(layout[0], "view");
    return Math.Abs(box[2] - box[0] - canvasWidth * view[2] / 1080.0) <= 1.5;
}

static void Settle(Stopwatch started)
{
    var left = TimeSpan.FromSeconds(10) - started.Elapsed;
    if (left > TimeSpan.Zero) Thread.Sleep(left);
}

static string Install(string repository, string work)
{
    var home = Path.Combine(work, "home");
    Directory.CreateDirectory(home);
    var info = new ProcessStartInfo(Path.Combine(repository, "scripts", "install")) { UseShellExecute = false };
    info.Environment["HOME"] = home;
    info.Environment.Remove("XDG_DATA_HOME");
    using var p = Process.Start(info)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("scripts/install failed");
    return Path.Combine(home, ".local", "bin", "pawnstorm");
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Pawnstorm.sln"))) return dir.FullName;
    throw new InvalidOperationException("Run the benchmark from the repository's build.");
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

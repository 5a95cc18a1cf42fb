using System.Diagnostics;
using System.Globalization;
using Pawnstorm.Bench.Desktop;

// Measures the game's window beside the floor, a bare raylib window in C on the same library (built here with gcc),
// all on one private virtual display in one run: time from start to the first presented frame, resident memory on
// the home screen and in a match, CPU in a match while the player thinks, CPU while clicking through the menu's
// screens, and CPU while nothing moves on the home screen; then a soak of games against the computer in one
// process, with its memory after every tenth game. The game runs as installed (compiled ahead of time by
// scripts/install into a temporary home, unless --installed names one) and as scripts/play starts it.
// The software renderer draws on two threads for every program (LP_NUM_THREADS=2, what the game picks itself).
// Figures are taken with the game's --report lines on: while nothing moves they print nothing, and each frame
// that moves costs one hash of the layout and a line a second.
const string Usage =
    """
    Usage: dotnet run -c Release --project bench/Pawnstorm.Bench.Desktop [-- OPTIONS]
      --runs N             rounds of each start measured (default 5), after one that warms the caches
      --installed PROGRAM  the installed game to measure (default: installed by scripts/install into a temporary home)
      --play PROGRAM       the script that starts the game from source (default: scripts/play)
      --soak N             games against the computer in one process, memory after every tenth (default 50; 0: none)
      --soak-only          run the soak alone
      --help               show this help
    Measures the game's window beside a bare raylib window on a private virtual display and prints a table with
    the bare window's figures, the game's and their ratios: time to the first frame, resident memory on the home
    screen and in a match, CPU in a match waiting for the player's move, CPU while clicking through menu screens,
    idle CPU on the home screen; then the soak's memory line.
    """;
int runs = 5, soakGames = 50;
bool soakOnly = false;
string? installed = null, play = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h": Console.WriteLine(Usage); return 0;
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: runs = n; i++; break;
        case "--soak" when i + 1 < args.Length && int.TryParse(args[i + 1], out var g) && g >= 0: soakGames = g; i++; break;
        case "--soak-only": soakOnly = true; break;
        case "--installed" when i + 1 < args.Length: installed = Path.GetFullPath(args[++i]); break;
        case "--play" when i + 1 < args.Length: play = Path.GetFullPath(args[++i]); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]} (try --help)"); return 2;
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

    string[] gameArgs = ["--report", "--window", "540x960", "--server", NoLocalServer];
    if (soakOnly)
    {
        Soak(display.Name, installed, gameArgs, soakGames);
        return 0;
    }
    var variants = new Variant[]
    {
        new("bare window", bare, [raylib, "540", "960"], "bare first-frame", IsGame: false),
        new("installed build", installed, gameArgs, "pawnstorm first-frame", IsGame: true),
        new("scripts/play build", play, gameArgs, "pawnstorm first-frame", IsGame: true),
    };

    // 1. Start to first presented frame, seen from here; the first round warms the disk cache and the shader cache.
    var firstFrames = variants.ToDictionary(v => v.Name, _ => new List<double>());
    var startParts = new List<(string Name, string Line)>();
    for (int round = 0; round <= runs; round++)
        foreach (var v in variants)
        {
            using var run = WindowRun.Start(display.Name, freshHome: true, v.Program, v.Args);
            var (line, at) = run.WaitFor(v.Ready);
            if (round > 0) firstFrames[v.Name].Add(at.TotalMilliseconds);
            if (round > 0 && v.IsGame) startParts.Add((v.Name, line));
        }

    // 2. Memory and CPU, one run of each program.
    var figures = variants.ToDictionary(v => v.Name, v => Measure(display.Name, v));
    foreach (var v in variants) figures[v.Name] = figures[v.Name] with { FirstFrame = Median(firstFrames[v.Name]) };
    PrintTable(variants, figures, firstFrames);
    // Where the game's start goes, as it reports it itself (the window opening and the game being made run side by side).
    foreach (var v in variants.Where(v => v.IsGame))
    {
        var parts = startParts.Where(p => p.Name == v.Name).Select(p => p.Line.Split(' ').Skip(2).ToArray()).ToList();
        if (parts.Count == 0 || parts[0].Length < 3) continue;
        double Part(int i) => Median(parts.Select(p => double.Parse(p[i].Split('=')[1], CultureInfo.InvariantCulture)).ToList());
        Console.WriteLine(Invariant($"  {v.Name}: start to window open {Part(1):0} ms, to game made {Part(2):0} ms, to first frame {Part(0):0} ms (its own clock, medians)"));
    }

    // 3. The soak: games against the computer one after another in one installed game.
    if (soakGames > 0) Soak(display.Name, installed, gameArgs, soakGames);
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static Figures Measure(string display, Variant v)
{
    using var run = WindowRun.Start(display, freshHome: true, v.Program, v.Args);
    var started = Stopwatch.StartNew();
    run.WaitFor(v.Ready);
    if (!v.IsGame)
    {
        Settle(started);
        double memory = run.ResidentMiB();
        double idle = run.CpuPercent(TimeSpan.FromSeconds(10));
        // The same clicks the game gets on its menu, at the places its bottom bar has.
        double clicking = CpuWhile(run, TimeSpan.FromSeconds(10), i => run.ClickAt(70 + 130 * (i % 4), 900));
        return new Figures(0, memory, null, null, null, null, clicking, idle);
    }
    var home = ReachHome(run) ?? throw new InvalidOperationException($"{v.Name} did not open on its home screen");
    Settle(started);
    double homeMemory = run.ResidentMiB();
    double homeManaged = Managed(run);
    double idleCpu = run.CpuPercent(TimeSpan.FromSeconds(10));

    // Four screens of the menu, a press a second: how to play (and its close), settings, the store, home.
    string[] presses = ["HomeHowToPlayBtn", "HowToPlayCloseBtn", "BottomBarSettingsBtn", "BottomBarStoreBtn", "BottomBarHomeBtn"];
    double menuCpu = CpuWhile(run, TimeSpan.FromSeconds(10), i =>
    {
        var widget = presses[i % presses.Length];
        try { run.Click(run.WaitForLayout(l => l.Any(x => x.Contains($" name=\"{widget}\" ")), widget, 0.8), widget); }
        catch (TimeoutException) { }
    });

    BackHome(run);
    ClickUntil(run, "HomePlayWithComputerBtn", 720, l => !l.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")), "the home screen giving way");
    ClickUntil(run, "ComputerLevelPlayBtn", 720, l => !l.Any(x => x.Contains("name=\"ComputerLevelPlayBtn\"")), "the level screen giving way");
    run.WaitForLayout(l => l.Count(x => x.StartsWith("pawnstorm target ", StringComparison.Ordinal)) >= 64, "the board");
    Thread.Sleep(1000);
    // White's first turn lasts 10 s: the player thinks, only the clock moves.
    double matchCpu = run.CpuPercent(TimeSpan.FromSeconds(7));
    double matchMemory = run.ResidentMiB();
    double matchManaged = Managed(run);
    return new Figures(0, homeMemory, homeManaged, matchMemory, matchManaged, matchCpu, menuCpu, idleCpu);
}

// CPU over a span of real time while an action runs once a second.
static double CpuWhile(WindowRun run, TimeSpan span, Action<int> everySecond)
{
    double before = run.CpuSeconds();
    var wall = Stopwatch.StartNew();
    for (int i = 0; wall.Elapsed < span; i++)
    {
        var due = TimeSpan.FromSeconds(i);
        if (due > wall.Elapsed) Thread.Sleep(due - wall.Elapsed);
        if (wall.Elapsed >= span) break;
        everySecond(i);
    }
    if (span > wall.Elapsed) Thread.Sleep(span - wall.Elapsed);
    return 100 * (run.CpuSeconds() - before) / wall.Elapsed.TotalSeconds;
}

// The managed heap as the game's last frame report gave it.
static double Managed(WindowRun run)
{
    var line = run.LastLine("pawnstorm frames ");
    var part = line?.Split(' ').FirstOrDefault(p => p.StartsWith("managed-mib=", StringComparison.Ordinal));
    return part is null ? double.NaN : double.Parse(part["managed-mib=".Length..], CultureInfo.InvariantCulture);
}

static void BackHome(WindowRun run)
{
    for (int attempt = 0; attempt < 5; attempt++)
    {
        var layout = run.WaitForLayout(_ => true, "a layout");
        if (layout.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\""))) return;
        // An advertisement or a screen over the home screen: Escape closes it; the bottom bar's home goes back.
        run.Key("Escape");
        Thread.Sleep(600);
        layout = run.WaitForLayout(_ => true, "a layout");
        if (layout.Any(x => x.Contains("name=\"BottomBarHomeBtn\""))) run.Click(layout, "BottomBarHomeBtn");
        Thread.Sleep(600);
    }
    var last = run.WaitForLayout(_ => true, "a layout");
    if (!last.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")))
        throw new InvalidOperationException("the home screen did not come back; the last layout:\n" + string.Join("\n", last));
}

static void PrintTable(Variant[] variants, Dictionary<string, Figures> figures, Dictionary<string, List<double>> firstFrames)
{
    var floor = figures[variants[0].Name];
    Console.WriteLine();
    Console.WriteLine("| figure | " + string.Join(" | ", variants.Select(v => v.Name)) + " | goal |");
    Console.WriteLine("|---|" + string.Concat(variants.Select(_ => "---|")) + "---|");
    Row("first drawn frame (median)", f => Invariant($"{f.FirstFrame:0} ms"), (f, b) => Invariant($" ({f.FirstFrame / b.FirstFrame:0.00}x)"), "installed ≤ 1.2x, scripts/play ≤ 2x");
    Row("resident memory on the home screen", f => Invariant($"{f.HomeMiB:0} MiB"), (f, b) => Invariant($" (+{f.HomeMiB - b.HomeMiB:0})"), "installed ≤ +25 MiB");
    Row("managed heap on the home screen", f => f.HomeManaged is { } m ? Invariant($"{m:0.0} MiB") : "—", null, "small");
    Row("resident memory in a match", f => f.MatchMiB is { } m ? Invariant($"{m:0} MiB") : "—", (f, b) => f.MatchMiB is { } m ? Invariant($" (+{m - b.HomeMiB:0})") : "", "installed ≤ +40 MiB");
    Row("managed heap in a match", f => f.MatchManaged is { } m ? Invariant($"{m:0.0} MiB") : "—", null, "small");
    Row("CPU in a match, waiting for the player's move", f => f.MatchCpu is { } c ? Invariant($"{c:0.0} %") : "—", null, "< 5 %");
    Row("CPU while clicking through four menu screens (10 s)", f => Invariant($"{f.MenuCpu:0.0} %"), null, "< 10 %");
    Row("idle CPU on the home screen", f => Invariant($"{f.IdleCpu:0.0} %"), null, "keep it");
    Console.WriteLine(Invariant($"(first frames, min..max of {firstFrames[variants[0].Name].Count}: ") + string.Join(", ",
        variants.Select(v => Invariant($"{v.Name} {firstFrames[v.Name].Min():0}..{firstFrames[v.Name].Max():0} ms"))) + ")");

    void Row(string name, Func<Figures, string> value, Func<Figures, Figures, string>? ratio, string goal)
    {
        var cells = variants.Select((v, i) => value(figures[v.Name]) + (i > 0 && ratio is not null ? ratio(figures[v.Name], floor) : ""));
        Console.WriteLine($"| {name} | " + string.Join(" | ", cells) + $" | {goal} |");
    }
}

// Games against the computer in one process: each opens the match, plays one move, waits for the computer's
// answer, leaves by the pause screen and comes back to the home screen (closing the advertisement on the way).
static void Soak(string display, string program, string[] args, int games)
{
    const string Rich = """{ "firstTime": 1, "username": "Bench", "avatar": 0, "money": 100000000, "sound": 0 }""";
    using var run = WindowRun.Start(display, freshHome: true, Rich, program, args);
    run.WaitFor("pawnstorm first-frame");
    run.WaitForLayout(l => l.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")), "the home screen");
    var line = new List<string>();
    double? first = null;
    for (int game = 1; game <= games; game++)
    {
        ClickUntil(run, "HomePlayWithComputerBtn", 720, l => !l.Any(x => x.Contains("name=\"HomePlayWithComputerBtn\"")), "the home screen giving way");
        ClickUntil(run, "ComputerLevelPlayBtn", 720, l => !l.Any(x => x.Contains("name=\"ComputerLevelPlayBtn\"")), "the level screen giving way");
        var board = run.WaitForLayout(l => l.Count(x => x.StartsWith("pawnstorm target ", StringComparison.Ordinal)) >= 64, "the board");
        Thread.Sleep(400);
        run.Click(board, "6-4");
        Thread.Sleep(150);
        run.Click(board, "5-4");
        Thread.Sleep(1500); // the move, the computer's moment and its answer
        run.Click(board, "PauseBtn");
        ClickUntil(run, "PauseLeaveBtn", 720, l => l[0].Contains("scene=\"Menu\""), "the menu after leaving");
        BackHome(run);
        if (game % 10 == 0 || game == 1)
        {
            Thread.Sleep(1000);
            double resident = run.ResidentMiB(), managed = Managed(run);
            first ??= resident;
            line.Add(Invariant($"game {game}: {resident:0.0} MiB (managed {managed:0.0})"));
            Console.WriteLine(Invariant($"  soak after game {game,2}: resident {resident:0.0} MiB, managed heap {managed:0.0} MiB"));
        }
    }
    double last = run.ResidentMiB();
    Console.WriteLine(Invariant($"soak: {games} games against the computer in one process: ") + string.Join("; ", line)
        + Invariant($"; the last ended {last - first!.Value:+0.0;-0.0} MiB from the first (goal: within 10 MiB)"));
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

static string Invariant(FormattableString text) => FormattableString.Invariant(text);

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

internal sealed record Variant(string Name, string Program, string[] Args, string Ready, bool IsGame);

internal sealed record Figures(double FirstFrame, double HomeMiB, double? HomeManaged, double? MatchMiB, double? MatchManaged, double? MatchCpu,
    double MenuCpu, double IdleCpu);

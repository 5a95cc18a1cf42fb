/*
 * Reads the command line, runs one of two benchmarks and returns the process's exit code. A first
 * argument of "ladder" sends the rest through ParseLadder to Ladder.Run; otherwise the options are
 * read here and go to DecisionTiming.Run. The parsing helpers report bad input by throwing, and
 * the catch turns that into a message, the usage text and exit code 2.
 */
using System.Globalization;
using Pawnstorm.Bench.Bot;
using Pawnstorm.Game.Bot;

// The computer opponent's benchmarks: the Normal level's decision time, and the ladder of the levels.
const string Usage = """
    Usage: Pawnstorm.Bench.Bot [timing] [--depths 3,4,5] [--repeat N] [--verbose]
             times the Normal level's decision and counts the positions it scores at the given depths
           Pawnstorm.Bench.Bot ladder [options]
             plays each level against the next lower one and prints the scores, the rating differences they imply,
             and the positions per second and depth each level reached
      --games N            games per pairing, half with each colour (default 100)
      --parallel N         games played at once (default 4)
      --pairs LIST         pairings to play, upper level first (default normal-easy,hard-normal,master-hard)
      --time-scale F       the deep levels' time per move times F (default 1: Hard 0.5 s, Master 2 s)
      --nodes-per-second N each second of a deep level's time is N positions instead, so a run repeats exactly
      --max-plies N        a game undecided after N plies counts as a draw (default 300); the game knows no draw
      --opening-plies N    random plies from the start before the levels play (default 4)
      --seed N             seed of the openings and the levels' random draws (default 1)
      --verbose            prints every game's moves and result as it ends
      --help               this text
    """;

// Checked before any parsing, so --help works in any place, even beside arguments that would be
// rejected.
if (args.Contains("--help"))
{
    Console.WriteLine(Usage);
    return 0;
}
try
{
    if (args.Length > 0 && args[0] == "ladder") return Ladder.Run(ParseLadder(args.Skip(1).ToArray()));
    // The word "timing" is optional: without it the options are read from the first argument on.
    var rest = args.Length > 0 && args[0] == "timing" ? args.Skip(1).ToArray() : args;
    int[] depths = { 3, 4, 5 };
    int repeat = 3;
    bool verbose = false;
    for (int i = 0; i < rest.Length; i++)
    {
        switch (rest[i])
        {
            case "--depths": depths = Value(rest, ref i).Split(',').Select(int.Parse).ToArray(); break;
            case "--repeat": repeat = int.Parse(Value(rest, ref i)); break;
            case "--verbose": verbose = true; break;
            default: throw new ArgumentException($"Unknown argument \"{rest[i]}\".");
        }
    }
    return DecisionTiming.Run(depths, repeat, verbose);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    // ArgumentException comes from the helpers here, the other two from number parsing. The try
    // also spans the benchmark runs, so the same kinds of exception thrown there end up here too.
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

static LadderOptions ParseLadder(string[] args)
{
    // The record is replaced by a changed copy for each option, so options not given keep their
    // defaults. The scale and the node rate are collected apart because one Budgets value takes
    // both at the end.
    var options = new LadderOptions();
    double scale = 1;
    long nodesPerSecond = 0;
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--games": options = options with { Games = Positive(Value(args, ref i)) }; break;
            case "--parallel": options = options with { Parallel = Positive(Value(args, ref i)) }; break;
            case "--max-plies": options = options with { MaxPlies = Positive(Value(args, ref i)) }; break;
            case "--opening-plies": options = options with { OpeningPlies = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture) }; break;
            case "--seed": options = options with { Seed = int.Parse(Value(args, ref i), CultureInfo.InvariantCulture) }; break;
            case "--time-scale": scale = double.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
            case "--nodes-per-second": nodesPerSecond = long.Parse(Value(args, ref i), CultureInfo.InvariantCulture); break;
            case "--verbose": options = options with { Verbose = true }; break;
            case "--pairs": options = options with { Pairs = Value(args, ref i).Split(',').Select(Pair).ToArray() }; break;
            default: throw new ArgumentException($"Unknown argument \"{args[i]}\".");
        }
    }
    // Written as a negation so that NaN, which double.Parse accepts, is refused too; scale <= 0
    // would be false for it.
    if (!(scale > 0)) throw new ArgumentException("--time-scale needs a positive number.");
    return options with { Budgets = new Budgets(scale, nodesPerSecond) };
}

static (BotLevel, BotLevel) Pair(string text)
{
    // "hard-normal" becomes (Hard, Normal). The order matters, as the ladder reports its score
    // from the first level's side.
    var parts = text.Split('-');
    if (parts.Length != 2) throw new ArgumentException($"A pairing is two levels joined by \"-\", not \"{text}\".");
    return (Level(parts[0]), Level(parts[1]));
}

static BotLevel Level(string name)
{
    // Matches the levels' own display names, ignoring case, so "Hard" and "hard" both work.
    foreach (var level in BotLevels.All)
        if (string.Equals(level.Name(), name, StringComparison.OrdinalIgnoreCase)) return level;
    throw new ArgumentException($"No level is called \"{name}\": easy, normal, hard or master.");
}

static int Positive(string text)
{
    int n = int.Parse(text, CultureInfo.InvariantCulture);
    // Zero is refused as well: the score divides by the number of games, and ParallelOptions
    // rejects a parallelism of 0.
    if (n <= 0) throw new ArgumentException($"Expected a positive number, not {text}.");
    return n;
}

static string Value(string[] args, ref int i)
{
    if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
    // Moves the caller's index onto the value, and the caller's own i++ then steps past it. For
    // "--games 50" at index 0 it returns "50" and leaves i at 1. The value isn't checked for being
    // another option.
    return args[++i];
}

using System.Diagnostics;
using System.Text.Json;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Two windows of the real executable with fresh profiles of their own, side by side, that meet by a room's name on
/// the given session server and are in the match, each board drawn and at rest.
/// </summary>
public sealed class OnlinePairWindows : IDisposable
{
    private OnlinePairWindows(GameWindow first, GameWindow second)
    {
        First = first;
        Second = second;
    }

    /// <summary>The window that made the room, and the one that joined it.</summary>
    public GameWindow First { get; }
    public GameWindow Second { get; }

    public GameWindow[] Both => [First, Second];

    public static OnlinePairWindows Meet(VirtualDisplay display, Uri server, string room)
    {
        var environment = new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = server.ToString() };
        var first = new GameWindow(display, environment, "--profile", "a", "--window", "540x960");
        GameWindow? second = null;
        try
        {
            second = new GameWindow(display, environment, "--profile", "b", "--window", "540x960");
            first.MoveTo(0, 0);
            second.MoveTo(560, 0);
            first.EnterName("Alice");
            second.EnterName("Bruno");
            first.EnterRoom(room, create: true);
            second.EnterRoom(room, create: false);
            var firstBoard = first.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the first window's board", 30);
            var secondBoard = second.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the second window's board", 30);
            OnlineWindowTests.BySide(first, firstBoard, second, secondBoard);
            return new OnlinePairWindows(first, second);
        }
        catch
        {
            second?.Dispose();
            first.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the window's stored coins are the amount (the game writes its preferences in the background).</summary>
    public static void WaitForStoredCoins(GameWindow game, int coins, string description, int seconds = 15)
    {
        int? last = null;
        if (!Pawnstorm.Testing.ChildProcess.WaitUntil(() => (last = StoredCoins(game)) == coins, seconds))
            throw new TimeoutException($"Waited {seconds} s for {description}: {coins} coins stored, found {last?.ToString() ?? "no file"}.");
    }

    private static int? StoredCoins(GameWindow game)
    {
        var file = Directory.GetFiles(game.ConfigFolder, "preferences.json", SearchOption.AllDirectories).SingleOrDefault();
        if (file is null) return null;
        try
        {
            using var stored = JsonDocument.Parse(File.ReadAllText(file));
            return stored.RootElement.TryGetProperty("money", out var money) ? money.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    /// <summary>Waits for a line of the window's log that satisfies the condition; fails naming it after the limit.</summary>
    public static void WaitForLogLine(GameWindow game, Func<string, bool> condition, string description, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!game.ErrorLines.Any(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {description}. Its log: {string.Join(" | ", game.ErrorLines.TakeLast(10))}");
            Thread.Sleep(20);
        }
    }

    /// <summary>The names of the buttons the layout shows.</summary>
    public static string[] Buttons(Layout layout) => layout.Widgets.Where(w => w.Value.Kind == "button").Select(w => w.Key).Order().ToArray();

    public void Dispose()
    {
        Second.Dispose();
        First.Dispose();
    }
}

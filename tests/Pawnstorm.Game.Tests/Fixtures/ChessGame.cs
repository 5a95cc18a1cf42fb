using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Testing;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// A headless App with the real "Game" scene loaded, its board built from an ASCII diagram (row 0 first; upper
/// case White, lower case Black, "." empty). The App stays current on the test's thread until disposed.
/// </summary>
public sealed class ChessGame : IDisposable
{
    private readonly App.Scope scope;

    private ChessGame(AppDriver driver)
    {
        Driver = driver;
        scope = driver.App.Enter();
    }

    public AppDriver Driver { get; }
    public App App => Driver.App;
    public Board Board => Board.Instance;
    public GameController Match => GameController.Instance;
    public BotController Bot => BotController.Instance;
    public NetworkController Network => NetworkController.Instance;

    /// <summary>Loads the "Game" scene with the diagram's pieces (the starting position without one) and starts it.</summary>
    /// <param name="configuration">A configuration file to use instead of the shipped one.</param>
    /// <param name="screen">The screen's size; given, the canvas follows its shape as the game's own App does.</param>
    public static ChessGame Load(string? diagram = null, int seed = 12345, MemoryPreferences? preferences = null, string? configuration = null,
        (int Width, int Height)? screen = null)
    {
        var layout = diagram is null ? BoardLayout.Standard : BoardLayout.Parse(diagram);
        var driver = screen is { } s
            ? new AppDriver(seed, s.Width, s.Height, preferences, PawnstormGame.AppOptions.LandscapeFromAspect)
            : new AppDriver(seed, preferences: preferences);
        driver.Do(() =>
        {
            GameResources.Install(driver.App, configuration);
            driver.App.Scenes.SetBuildList(
                new SceneDefinition(SceneNames.Menu, MenuScene.Build),
                new SceneDefinition(SceneNames.Game, app => GameScene.Build(app, layout)));
            driver.App.Scenes.RequestLoad(SceneNames.Game);
        });
        // The scene loaded without a session joins a single-player one and loads again through it; then the
        // match is attached and the pieces start in the frame after.
        driver.RunUntil(() => App.Current.Instances.Get<GameController>() is { isSpawned: true }, "the match attached to its session");
        driver.Step();
        return new ChessGame(driver);
    }

    public Cell Cell(int x, int y) => Board.GetCell(x, y);

    public Piece PieceAt(int x, int y) => Cell(x, y).piece ?? throw new InvalidOperationException($"No piece on column {x}, row {y}.");

    /// <summary>Presses the cell where the camera shows it, as a player does.</summary>
    public void Press(int x, int y) => Driver.PressWorld(Cell(x, y).cellObject.WorldPosition);

    /// <summary>Steps until no animation or wait is running, the bot's move included.</summary>
    public void Settle(double seconds = 1.0) => Driver.StepSeconds(seconds);

    /// <summary>Whether the message band, open at its full height, hides any part of the board's rows.</summary>
    public bool MessageBandCoversTheBoard() => Driver.Get(BoardView.MessageBandCoversTheBoard);

    /// <summary>Whether the object is active in the loaded scenes.</summary>
    public bool Shows(string name) => Driver.Get(() => Entity.FindActive(name) is not null);

    /// <summary>The board as a diagram, in the form the fixture reads.</summary>
    public string Diagram()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var cell in Board.cells)
        {
            var p = cell.piece;
            sb.Append(BoardLayout.Letter(p is null ? null : (p.pieceColor, p.pieceType)));
            sb.Append(cell.x == 7 ? '\n' : ' ');
        }
        return sb.ToString();
    }

    /// <summary>Normalises a diagram written in a test to the form <see cref="Diagram"/> gives.</summary>
    public static string Normal(string diagram) => BoardLayout.Parse(diagram).ToString();

    /// <summary>The cells of a piece's current list, as (x, y) in list order.</summary>
    public static List<(int x, int y)> Roads(Piece piece)
        => piece.availableRoads.SelectMany(r => r.cells).Select(c => (c.x, c.y)).ToList();

    /// <summary>Moves the piece on (x, y) to (toX, toY) and lets the move's animation finish.</summary>
    public void Move(int x, int y, int toX, int toY)
    {
        PieceAt(x, y).MoveToTarget(Cell(toX, toY));
        Driver.StepSeconds(Piece.MoveDuration);
    }

    /// <summary>Plays a move through <see cref="Piece.MoveToTarget"/>; a pawn reaching its last row becomes the type given.</summary>
    public void Play(Piece piece, Cell target, PieceType promoteTo = PieceType.QUEEN)
    {
        piece.MoveToTarget(target);
        Driver.StepSeconds(Piece.MoveDuration);
        bool promotes = piece.pieceType == PieceType.PAWN
            && (piece.pieceColor == PieceColor.WHITE ? target.y == 0 : target.y == 7);
        if (!promotes) return;
        Match.currentPiece = piece;
        Match.SelectPieceSelected((int)promoteTo);
    }

    /// <summary>
    /// Plays up to the given number of random permitted moves, White first, each side in turn; stops early when
    /// the side to move has none. Returns the side to move afterwards.
    /// </summary>
    public PieceColor PlayRandomly(Random random, int plies)
    {
        var moves = new List<BotController.BotMove>();
        var side = PieceColor.WHITE;
        for (int i = 0; i < plies; i++)
        {
            Bot.GetAllLegalMoves(side, moves);
            if (moves.Count == 0) break;
            var move = moves[random.Next(moves.Count)];
            Play(move.piece!, move.target!, (PieceType)random.Next(1, 5));
            side = side == PieceColor.WHITE ? PieceColor.BLACK : PieceColor.WHITE;
        }
        return side;
    }

    /// <summary>Plays on as the device of the given colour in an online game (a session of this device alone).</summary>
    public ChessGame PlayAs(PieceColor device)
    {
        Network.gameType = NetworkController.GameType.ONLINE;
        Network.myPlayer!.myPicecolor = device;
        return this;
    }

    /// <summary>Loads the "Game" scene again through the session and waits for the new match to attach.</summary>
    public void Reload()
    {
        var before = Match;
        Network.myNetworkRunner!.RequestSceneLoad(1);
        Driver.RunUntil(() => App.Instances.Get<GameController>() is { isSpawned: true } m && m != before, "the reloaded match attached");
        Driver.Step();
    }

    /// <summary>
    /// Waits in real time, up to a generous limit, for a task of another thread (the bot's deep search) and returns
    /// its result. The wait blocks on purpose: the test's thread is the App's main thread, and an await would leave
    /// the rest of the test to the App's queue, which nobody steps meanwhile.
    /// </summary>
    public static T Await<T>(Task<T> task, string what)
    {
        if (!task.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException($"Waited two minutes for {what}.");
        return task.Result;
    }

    /// <summary>Waits in real time for the bot's running deep search to answer (see <see cref="Await{T}"/>).</summary>
    public Pawnstorm.Game.Bot.Search.SearchReport AwaitTheBotsAnswer()
    {
        var report = Await(Bot.Thinking ?? throw new InvalidOperationException("The bot has not started a deep search."), "the bot's deep search to answer");
        // The search's end reaches the bot through the App's queue, posted by the thread that finished it, which may
        // come a moment after the task shows as done: wait in real time, a frame at a time, until the bot has taken it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Driver.Get(() => Bot.IsThinking))
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("Waited two minutes for the bot to take its search's answer.");
            Thread.Sleep(1);
            Driver.Step();
        }
        return report;
    }

    /// <summary>Keeps the bot from answering: the hand-over then only flips the side to move.</summary>
    public ChessGame WithoutBot()
    {
        Network.gameType = NetworkController.GameType.NONE;
        return this;
    }

    public void Dispose() => scope.Dispose();
}

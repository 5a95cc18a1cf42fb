using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Services;
using Pawnstorm.Game;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Scenes;

namespace Pawnstorm.Gallery.Screens;

/// <summary>
/// Takes a fresh game to one of its screens as a player gets there (presses and typing through the App's input,
/// a game against the computer played on a prepared board), for a screenshot of that screen. Each screen starts
/// from a fresh game on a fresh profile; the tour steps the App by fixed frames before the window shows it.
/// </summary>
public static class ScreenTour
{
    /// <summary>A returning player's name, long enough to test the names' boxes.</summary>
    public const string PlayerName = "Alexandrina";

    private static readonly (string Name, string? Board, Action<TourDriver> Go)[] Screens =
    [
        ("name", null, t => { t.WaitFor("SetUsernameScreen"); t.Settle(); t.Click("SetUsernameInput"); t.Type("Ann"); }),
        // The lines that say why a press was refused, each on the screen where it shows.
        ("name-too-short", null, t => { t.WaitFor("SetUsernameScreen"); t.Settle(); t.Click("SetUsernameInput"); t.Type("Al"); t.Click("SetUsernameSaveBtn"); }),
        ("name-full", null, t => { t.WaitFor("SetUsernameScreen"); t.Settle(); t.Click("SetUsernameInput"); t.Type("Maximilianus Rex"); }),
        ("home", null, Home),
        ("settings", null, t => { Home(t); t.Click("BottomBarSettingsBtn"); t.Settle(); }),
        ("keyboard-focus", null, t => { Home(t); t.PressKey(Key.Tab); t.PressKey(Key.Tab); t.Settle(); }),
        ("keyboard-focus-dialog", null, t =>
        {
            Home(t);
            t.Click("HomePlayWithFriendBtn");
            t.Settle();
            foreach (var key in new[] { Key.Tab, Key.Tab, Key.Down }) t.PressKey(key);
            t.Settle();
        }),
        ("keyboard-focus-pause", MiddleGame, t => { Match(t); t.PressKey(Key.Escape); t.Settle(); t.PressKey(Key.Down); t.PressKey(Key.Down); t.Settle(); }),
        ("store", null, t => { Home(t); t.Click("BottomBarStoreBtn"); t.Settle(); }),
        ("rewarded-ad", null, t => { Home(t); t.Click("BottomBarStoreBtn"); t.Settle(); t.Click("StoreItemBtn"); t.WaitFor("AdCloseBtn"); t.Seconds(1.2); }),
        ("ad-not-ready", null, AdNotReady),
        ("too-few-coins", null, t => { Home(t); SetCoins(t, 120); t.Click("HomePlayOnlineBtn"); t.Settle(); }),
        .. Enumerable.Range(1, 7).Select(page => ($"how-to-play-{page}", (string?)null, (Action<TourDriver>)(t => HowToPlay(t, page)))),
        ("room", null, t => { Home(t); t.Click("HomePlayWithFriendBtn"); t.Settle(); t.Click("CreateOrJoinInput"); t.Type("chess-club"); }),
        ("room-too-short", null, t => { Home(t); t.Click("HomePlayWithFriendBtn"); t.Settle(); t.Click("CreateOrJoinInput"); t.Type("ab"); t.Click("CreateOrJoinCreateBtn"); }),
        ("room-full", null, t => { Home(t); t.Click("HomePlayWithFriendBtn"); t.Settle(); t.Click("CreateOrJoinInput"); t.Type("Bishop's Gambit 7"); }),
        // The level screen with the level last chosen marked, and another one pressed.
        ("computer-level", null, t => { ComputerLevel(t); t.Click("ComputerLevelHardBtn"); }),
        ("connecting", null, t => { PlayComputer(t); t.WaitFor("ConnectingScreen"); t.Seconds(0.3); }),
        // The computer's card names the level chosen.
        ("versus", null, t => { PlayComputer(t); t.WaitFor("VersusScreen"); t.Seconds(1.0); }),
        ("searching", null, t =>
        {
            OnlineTour.Connect(t.App);
            Home(t);
            var p = t.Paced();
            p.Click("HomePlayOnlineBtn");
            p.WaitFor("VersusScreen");
            p.Seconds(1.5);
        }),
        ("versus-online", null, t => { OnlineTour.Connect(t.App); OnlineTour.MeetInRoom(t); t.Seconds(0.6); }),
        ("match-black", null, t => { OnlineTour.Connect(t.App); OnlineTour.MeetInRoom(t); OnlineTour.PlayFirstMove(t); }),
        ("no-internet", null, t => { ((HeadlessPlatform)t.App.Platform).IsInternetReachable = false; t.WaitFor("NoInternetScreen"); t.Settle(); }),
        ("match-white", MiddleGame, t =>
        {
            Match(t);
            t.PressCell(7, 6);
            t.PressCell(7, 5);
            t.Until(() => Board.Instance.cells.Any(c => c.piece is { pieceColor: Piece.PieceColor.BLACK, hasMoved: true }), "the computer's reply");
            t.Seconds(2.2); // a message the reply brings has closed again
            t.PressCell(5, 5);
        }),
        ("check", QueenTakesWithCheck, t =>
        {
            // The computer's reply takes the rook and checks; the board then waits for the player.
            Match(t);
            t.PressCell(7, 6);
            t.PressCell(7, 5);
            t.Until(() => Board.Instance.GetCell(4, 5).piece is { pieceColor: Piece.PieceColor.BLACK }, "the computer's check");
            t.WaitFor("MessageScreen");
            t.Seconds(0.5);
        }),
        // Not settled: the mover's clock runs on while the picker is open.
        ("picker", PromotionNext, t => { Match(t); t.PressCell(0, 1); t.PressCell(0, 0); t.WaitFor("SelectPieceScreen"); t.Seconds(0.3); }),
        ("win-message", MateInOne, t => { Match(t); t.PressCell(0, 6); t.PressCell(0, 7); t.Seconds(0.8); }),
        ("result", MateInOne, t => { Match(t); t.PressCell(0, 6); t.PressCell(0, 7); t.WaitFor("FinishScreen"); t.Seconds(2.2); }),
        // The computer mates: the toppled king, and the prize on the computer's card.
        ("result-loss", BotMatesNext, t => { Match(t); t.PressCell(7, 3); t.PressCell(5, 4); t.WaitFor("FinishScreen"); t.Seconds(2.2); }),
        ("result-opponent-left", null, t =>
        {
            OnlineTour.Connect(t.App);
            OnlineTour.MeetInRoom(t);
            OnlineTour.PlayFirstMove(t);
            OnlineTour.OpponentLeaves(t);
        }),
        // The mover's last seconds: the clock and its seconds turn red.
        ("clock-warning", MiddleGame, t => { Match(t); t.Seconds(8.0); }),
        ("times-up", MiddleGame, t => { Match(t); t.Until(() => Pawnstorm.Game.Match.GameController.Instance.lastMessage is not null, "the timeout", 12); t.Seconds(0.25); }),
        // The clock runs out while the picker is open: the pawn becomes a queen and the turn passes.
        ("picker-times-up", PromotionWithoutCheck, t =>
        {
            Match(t);
            t.PressCell(0, 1);
            t.PressCell(0, 0);
            t.WaitFor("SelectPieceScreen");
            t.Until(() => Pawnstorm.Game.Match.GameController.Instance.lastMessage is not null, "the timeout", 12);
            t.Seconds(0.25);
        }),
        ("pause", MiddleGame, t => { Match(t); t.Click("PauseBtn"); t.Seconds(0.5); }),
        // Online the pause screen says that the clock keeps running.
        ("pause-online", null, t =>
        {
            OnlineTour.Connect(t.App);
            OnlineTour.MeetInRoom(t);
            OnlineTour.PlayFirstMove(t);
            var p = t.Paced();
            p.Click("PauseBtn");
            p.Seconds(0.5);
        }),
        // Black's panel names the level, and is marked while the computer thinks.
        ("match-master", MiddleGame, t =>
        {
            Match(t, "Master");
            t.PressCell(7, 6);
            t.PressCell(7, 5);
            t.Until(() => Pawnstorm.Game.Bot.BotController.Instance.IsThinking, "the computer to think");
            t.Seconds(0.3);
        }),
        // The band an online game holds open while the opponent's seat waits for it; the board stays in view.
        ("opponent-reconnecting", MiddleGame, t => { Match(t); t.App.Run(() => Pawnstorm.Game.Match.GameController.Instance.OpponentAway()); t.Seconds(0.5); }),
        // The end of a game whose session was lost for good: nobody wins, and the entry comes back.
        ("game-lost", MiddleGame, t => { Match(t); t.App.Run(() => Pawnstorm.Game.Match.GameController.Instance.ConnectionLost()); t.Settle(); }),
        ("interstitial", MateInOne, t =>
        {
            Match(t);
            t.PressCell(0, 6);
            t.PressCell(0, 7);
            t.WaitFor("FinishScreen");
            t.Settle();
            t.Click("FinishMenuBtn");
            t.WaitFor("AdCloseBtn");
            t.Seconds(1.2);
        }),
    ];

    /// <summary>The screens a tour can reach, in the order a player meets them.</summary>
    public static IReadOnlyList<string> Names { get; } = Screens.Select(s => s.Name).ToArray();

    /// <summary>Starts the game on the App and takes it to the screen; null, or why it could not.</summary>
    public static string? Install(App app, string screen)
    {
        var entry = Screens.FirstOrDefault(s => s.Name == screen);
        if (entry.Go is null) return $"no screen named \"{screen}\"";
        // A profile of the tour's own, fresh for every screen, and a machine whose reachability is a switch.
        app.Preferences = new MemoryPreferences();
        app.Platform = new HeadlessPlatform();
        // The name screens start as a fresh install does, with no name stored.
        if (!screen.StartsWith("name", StringComparison.Ordinal))
        {
            app.Preferences.SetInt("firstTime", 1);
            app.Preferences.SetString("username", PlayerName);
            app.Preferences.SetInt("money", 12_500);
            app.Preferences.SetInt("avatar", 3);
        }
        PawnstormGame.Configure(app);
        if (entry.Board is { } board)
            app.Scenes.SetBuildList(new SceneDefinition(SceneNames.Menu, MenuScene.Build),
                new SceneDefinition(SceneNames.Game, a => GameScene.Build(a, BoardLayout.Parse(board))));
        var tour = new TourDriver(app);
        tour.Step(2);
        try { entry.Go(tour); }
        catch (TimeoutException e) { return e.Message; }
        return null;
    }

    private static void Home(TourDriver t)
    {
        t.WaitFor("HomeScreen");
        t.Settle();
    }

    // A balance below the entry price, shown as the coin label shows it.
    private static void SetCoins(TourDriver t, int coins) => t.App.Run(() =>
    {
        t.App.Preferences.SetInt("money", coins);
        Pawnstorm.Game.Menu.MenuController.Instance.UpdateCoinText();
    });

    // The store's advertisement pressed once more after one was closed early: the next one has not loaded yet.
    private static void AdNotReady(TourDriver t)
    {
        Home(t);
        t.Click("BottomBarStoreBtn");
        t.Settle();
        t.Click("StoreItemBtn");
        t.WaitFor("AdCloseBtn");
        t.Click("AdCloseBtn");
        t.Click("StoreItemBtn");
    }

    private static void HowToPlay(TourDriver t, int page)
    {
        Home(t);
        t.Click("HomeHowToPlayBtn");
        t.Settle();
        for (int i = 1; i < page; i++) t.Click("HowToPlayNextBtn");
    }

    // From the home screen to the computer's level screen.
    private static void ComputerLevel(TourDriver t)
    {
        Home(t);
        t.Click("HomePlayWithComputerBtn");
        t.WaitFor("ComputerLevelScreen");
        t.Settle();
    }

    // From the home screen through the level screen (the level given pressed, or the one marked) into the game.
    private static void PlayComputer(TourDriver t, string? level = null)
    {
        ComputerLevel(t);
        if (level is not null) t.Click($"ComputerLevel{level}Btn");
        t.Click("ComputerLevelPlayBtn");
    }

    // From the home screen into a game against the computer, up to White's first turn.
    private static void Match(TourDriver t, string? level = null)
    {
        PlayComputer(t, level);
        t.WaitFor("Board");
        t.Until(() => Pawnstorm.Game.Match.GameController.Instance.isGameReady, "the match to start");
        // Not settled: the mover's countdown is an animation too, and it runs until the turn is over.
        t.Seconds(0.5);
    }

    private const string MiddleGame = """
        r . b q k . . r
        p p p . . p p p
        . . n . . n . .
        . . . p p . . .
        . b . . P . . .
        . . N . . N . .
        P P P P . P P P
        R . B Q K B . R
        """;

    private const string QueenTakesWithCheck = """
        k . . . q . . .
        p p . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . R . . .
        P . . . . . . P
        . . . . K . . .
        """;

    private const string PromotionNext = """
        . . . . k . . .
        P . . . . p p p
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . P P P
        . . . . K . . .
        """;

    // The new queen on row 0 gives no check, so the band says why the turn passed.
    private const string PromotionWithoutCheck = """
        . . . . . . . .
        P . . . . p p p
        . . . . k . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . P P P
        . . . . K . . .
        """;

    // White's knight steps away and opens the last row to the computer's rook.
    private const string BotMatesNext = """
        . . . . k . r .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . N
        . . . . . . . .
        . . . . . . . .
        P P . . . . . .
        K . . . . . . .
        """;

    private const string MateInOne = """
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . K . .
        R . . R . . . .
        . . . . . . . k
        """;
}

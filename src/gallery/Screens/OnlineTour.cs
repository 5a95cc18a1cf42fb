using Microsoft.Extensions.Logging.Abstractions;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Services;
using Pawnstorm.Game;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session;

namespace Pawnstorm.Gallery.Screens;

/// <summary>
/// The online screens: a session server in this process on 127.0.0.1, and an opponent's device on a second App
/// without a window, both stepped in real time while the network works. The window's player joins the
/// opponent's room, so it plays Black. The server and the opponent stay until <see cref="Stop"/>.
/// </summary>
public static class OnlineTour
{
    /// <summary>The opponent's name and the room they meet in.</summary>
    public const string OpponentName = "Bogdan", RoomName = "chess-club";

    private static SessionServerHandle? server;
    private static App? opponent;

    /// <summary>Starts the server and points the window's App at it.</summary>
    public static void Connect(App player)
    {
        // Started off the App's context: the tour holds the App's thread, so nothing could resume on it.
        server ??= Task.Run(() => SessionServer.StartAsync(new SessionServerOptions
        {
            LoggerProvider = NullLoggerProvider.Instance,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        })).GetAwaiter().GetResult();
        SessionDefaults.SetServerAddress(player, server.WebSocketUri);
    }

    /// <summary>Stops what the tour started; the window has closed by then.</summary>
    public static void Stop()
    {
        if (server is { } running) Task.Run(running.StopAsync).GetAwaiter().GetResult();
        server = null;
        opponent = null;
    }

    /// <summary>The opponent makes the room, the player joins it; both then step until the player's screen shows.</summary>
    public static void MeetInRoom(TourDriver player)
    {
        var them = new TourDriver(Opponent(), paced: true);
        var you = new TourDriver(player.App, paced: true);
        var both = new[] { them, you };
        them.WaitFor("HomeScreen");
        them.Settle();
        them.Click("HomePlayWithFriendBtn");
        them.Settle();
        them.Click("CreateOrJoinInput");
        them.Type(RoomName);
        them.Click("CreateOrJoinCreateBtn");
        TourDriver.Until(both, () => them.IsShown("VersusScreen"), "the opponent's room");

        you.WaitFor("HomeScreen");
        you.Settle();
        you.Click("HomePlayWithFriendBtn");
        you.Settle();
        you.Click("CreateOrJoinInput");
        you.Type(RoomName);
        you.Click("CreateOrJoinJoinBtn");
        TourDriver.Until(both, () => you.IsShown("VersusScreen"), "the player's versus screen");
    }

    /// <summary>From the versus screen into the match; the opponent, White, plays a first move.</summary>
    public static void PlayFirstMove(TourDriver player)
    {
        var them = new TourDriver(opponent!, paced: true);
        var you = new TourDriver(player.App, paced: true);
        var both = new[] { them, you };
        TourDriver.Until(both, () => InMatch(them) && InMatch(you), "both devices in the match", 60);
        double settled = them.App.Time + 1.0;
        TourDriver.Until(both, () => them.App.Time >= settled, "a second in the match");
        them.PressCell(4, 6);
        them.PressCell(4, 4);
        TourDriver.Until(both, () => you.App.Run(() => Board.Instance.GetCell(4, 4).piece is not null)
            && you.App.Run(() => GameController.Instance.currentPlayerColor == Piece.PieceColor.BLACK), "White's move on the player's board");
        TourDriver.Until(both, () => you.App.Tweens.RunningCount <= 1, "the move to land", 5);
    }

    /// <summary>The opponent leaves the game; the player's result screen opens and counts its prize.</summary>
    public static void OpponentLeaves(TourDriver player)
    {
        var them = new TourDriver(opponent!, paced: true);
        var you = new TourDriver(player.App, paced: true);
        them.App.Run(() => Pawnstorm.Game.Network.NetworkController.Instance.LeaveRoom());
        TourDriver.Until([them, you], () => you.IsShown("FinishScreen"), "the player's result screen");
        you.Seconds(GameController.RewardCountSeconds + 0.2);
    }

    private static bool InMatch(TourDriver device) => device.App.Run(() =>
        device.App.Scenes.ActiveScene.Name == SceneNames.Game
        && device.App.Instances.Get<GameController>() is { isSpawned: true, isGameReady: true });

    private static App Opponent()
    {
        if (opponent is not null) return opponent;
        var preferences = new MemoryPreferences();
        preferences.SetInt("firstTime", 1);
        preferences.SetString("username", OpponentName);
        preferences.SetInt("avatar", 6);
        preferences.SetInt("money", 4_000);
        var app = new App(new AppOptions { Preferences = preferences, Platform = new HeadlessPlatform(), Seed = 7 });
        app.Run(() => PawnstormGame.Configure(app));
        SessionDefaults.SetServerAddress(app, server!.WebSocketUri);
        app.Step(1f / 60f);
        app.Step(1f / 60f);
        return opponent = app;
    }
}

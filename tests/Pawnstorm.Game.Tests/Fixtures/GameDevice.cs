using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Session;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// One player's device running the real game on a headless App, from the "Menu" scene on: a stored name, avatar
/// and coins, the persistent object, and the server address. Steps are paced to real time when a server is given,
/// so the game's waits last as long as they say while the network works in real time.
/// </summary>
public sealed class GameDevice
{
    public const int StartingCoins = 1000;

    /// <summary>The balance once the menu has taken the entry price of a game.</summary>
    public const int AfterEntry = StartingCoins - 250;

    public GameDevice(string name, int avatar, Uri? server = null, string? configuration = null, BoardLayout? layout = null, int seed = 12345)
    {
        Name = name;
        var preferences = new MemoryPreferences();
        preferences.SetString(PreferenceKeys.Username, name);
        preferences.SetInt(PreferenceKeys.Avatar, avatar);
        preferences.SetInt(PreferenceKeys.Money, StartingCoins);
        preferences.SetInt(PreferenceKeys.FirstTime, 1);
        Driver = new AppDriver(seed, preferences: preferences) { Paced = server is not null };
        Driver.Do(() =>
        {
            PawnstormGame.Configure(App, configuration);
            if (layout is not null)
                App.Scenes.SetBuildList(new SceneDefinition(SceneNames.Menu, MenuScene.Build), new SceneDefinition(SceneNames.Game, app => GameScene.Build(app, layout)));
            if (server is not null) SessionDefaults.SetServerAddress(App, server);
        });
        Driver.Step();
        Driver.Do(() => PersistentObject.Ensure());
        Driver.Step();
    }

    public string Name { get; }
    public AppDriver Driver { get; }
    public App App => Driver.App;
    public MemoryPreferences Preferences => Driver.Preferences;

    public NetworkController Network => Driver.Get(() => NetworkController.Instance);
    public GameController? Match => Driver.Get(() => App.Instances.Get<GameController>());
    public Board? Board => Driver.Get(() => App.Instances.Get<Board>());
    public string Scene => Driver.Get(() => App.Scenes.ActiveScene.Name);
    public int Coins => Preferences.GetInt(PreferenceKeys.Money);

    /// <summary>Whether the match of the "Game" scene is attached and its board has started.</summary>
    public bool InMatch => Driver.Get(() => App.Scenes.ActiveScene.Name == SceneNames.Game
        && App.Instances.Get<GameController>() is { isSpawned: true } && App.Instances.Get<Board>() is { cells.Count: 64 } b
        && b.cells.All(c => c.piece is null || c.piece.myCell is not null));

    /// <summary>The side to move as this device sees it.</summary>
    public Piece.PieceColor SideToMove => Driver.Get(() => Match!.currentPlayerColor);

    public Piece.PieceColor MyColor => Driver.Get(() => NetworkController.Instance.GetMyPieceColor());

    public Piece PieceAt(int x, int y) => Driver.Get(() => Board!.GetCell(x, y).piece)
        ?? throw new InvalidOperationException($"{Name}: no piece on column {x}, row {y}.");

    /// <summary>Presses the cell where this device's camera shows it (the board may be turned).</summary>
    public void Press(int x, int y) => Driver.PressWorld(Driver.Get(() => Board!.GetCell(x, y).cellObject.WorldPosition));

    public void Click(string name) => Driver.Click(name);

    /// <summary>Opens this device's connections through a network the test can break.</summary>
    public void UseNetwork(Pawnstorm.Session.Tests.Fixtures.FaultyNetwork network) => Driver.Do(() => SessionDefaults.SetConnectInvoker(App, network.Invoker));

    /// <summary>The board as a diagram (row 0 first), with the piece that each cell names.</summary>
    public string Diagram() => Driver.Get(() =>
    {
        var sb = new System.Text.StringBuilder();
        foreach (var cell in Board!.cells)
        {
            var p = cell.piece;
            sb.Append(BoardLayout.Letter(p is null ? null : (p.pieceColor, p.pieceType)));
            sb.Append(cell.x == 7 ? '\n' : ' ');
        }
        return sb.ToString();
    });

    /// <summary>Whether the message band, open at its full height, hides any part of the board's rows on the screen.</summary>
    public bool MessageBandCoversTheBoard() => Driver.Get(BoardView.MessageBandCoversTheBoard);

    /// <summary>Whether the object is active in the loaded scenes.</summary>
    public bool Shows(string name) => Driver.Get(() => Entity.FindActive(name) is not null);

    public string Text(string name) => Driver.Get(() => Entity.FindActive(name)?.GetComponent<Pawnstorm.Engine.UI.Label>()?.Text)
        ?? throw new InvalidOperationException($"{Name}: no active text \"{name}\".");

    public override string ToString() => Name;
}

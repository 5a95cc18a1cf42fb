using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Services;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Network;

/// <summary>
/// The process-wide owner of the networked session: the kind of game, the session runner, the three ways to start a
/// game, the move into the "Game" scene, leaving, the session's notifications and the list of players with their
/// records. It sits on the persistent object, so it, its runner and the records outlive every scene change. The
/// menu and the match of the loaded scene listen to it (<see cref="IMenuListener"/>, <see cref="IMatchListener"/>).
/// </summary>
public sealed class NetworkController : SharedComponent, ISessionListener
{
    /// <summary>The kind of game.</summary>
    public enum GameType { NONE = 0, OFFLINE = 1, ONLINE = 2 }

    /// <summary>Milliseconds a play operation waits before it starts the session, and the "Game" scene load waits.</summary>
    public const int StartDelayMilliseconds = 1000;

    /// <summary>Players a session holds at most.</summary>
    public const int MaxPlayers = 2;

    /// <summary>The kind of the current or last game; NONE until the first play operation.</summary>
    public GameType gameType;

    /// <summary>The template of the runner's engine object, which carries the session runner.</summary>
    public Template runnerTemplate = null!;

    /// <summary>The current runner; its engine object is destroyed at every shutdown, after which it counts as none.</summary>
    public SessionRunner? myNetworkRunner;

    /// <summary>The template of the player record.</summary>
    public Template playerTemplate = null!;

    /// <summary>The participants of the session and their records, in ascending order of session number.</summary>
    public OrderedDictionary<PlayerId, Player> playerList = new();

    /// <summary>The record spawned for this device's player; set when that player joins a session.</summary>
    public Player? myPlayer;

    // The runner whose session has been asked into the "Game" scene: the scene loads once per game.
    private SessionRunner? gameSceneRequestedBy;

    /// <summary>The menu of the loaded "Menu" scene, while it is enabled.</summary>
    public IMenuListener? MenuListener { get; private set; }

    /// <summary>The match of the loaded "Game" scene, while it is enabled.</summary>
    public IMatchListener? MatchListener { get; private set; }

    /// <summary>The controller of this device.</summary>
    public static NetworkController Instance => App.Current.Instances.Get<NetworkController>()
        ?? throw new InvalidOperationException("No network session controller exists.");

    /// <summary>Whether this device has a live controller.</summary>
    public static bool Exists => App.Current.Instances.Get<NetworkController>() is not null;

    /// <summary>Whether a runner of this controller is running a session now.</summary>
    public bool IsSessionRunning => RunnerAlive && myNetworkRunner!.IsRunning;

    private bool RunnerAlive => myNetworkRunner is not null && myNetworkRunner.IsAlive;

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        playerList = new OrderedDictionary<PlayerId, Player>();
        CheckNetworkRunner();
    }

    public void SetGameType(GameType type) => gameType = type;

    /// <summary>The menu hears how a start goes until it stops listening.</summary>
    public void Listen(IMenuListener menu) => MenuListener = menu;

    /// <summary>The match hears what the session does during the game until it stops listening.</summary>
    public void Listen(IMatchListener match) => MatchListener = match;

    /// <summary>The menu no longer listens; a newer menu that listens already stays.</summary>
    public void StopListening(IMenuListener menu)
    {
        if (MenuListener == menu) MenuListener = null;
    }

    /// <summary>The match no longer listens; a newer match that listens already stays.</summary>
    public void StopListening(IMatchListener match)
    {
        if (MatchListener == match) MatchListener = null;
    }

    /// <summary>Starts a game against the computer: a single-player session, after the start delay.</summary>
    public Task PlayOffline() => Play(GameType.OFFLINE, SessionMode.Single, false, false, null);

    /// <summary>Starts a game against a random opponent: a visible, open shared session without a name.</summary>
    public Task PlayOnline() => Play(GameType.ONLINE, SessionMode.Shared, true, true, null);

    /// <summary>Starts or joins a game with a friend: a hidden, open shared session named by the room name.</summary>
    public Task PlayFriends(string? roomName) => Play(GameType.ONLINE, SessionMode.Shared, false, true, roomName);

    private async Task Play(GameType type, SessionMode mode, bool isVisible, bool isOpen, string? roomName)
    {
        gameType = type;
        try
        {
            CheckNetworkRunner();
            await App.WaitMillisecondsAsync(StartDelayMilliseconds);
            await CreateOrJoinRoom(mode, isVisible, isOpen, roomName);
        }
        catch (Exception e)
        {
            // Callers do not wait for the start: the failure is logged and reported here.
            App.Log.Error("The game could not start", e);
            MenuListener?.StartFailed(e.Message);
        }
    }

    /// <summary>Starts the session on the current runner; the menu hears whether it succeeded.</summary>
    public async Task CreateOrJoinRoom(SessionMode gameMode, bool isVisible, bool isOpen, string? roomName)
    {
        var args = new SessionOptions
        {
            Mode = gameMode,
            PlayerCount = MaxPlayers,
            IsOpen = isOpen,
            IsVisible = isVisible,
            SessionName = string.IsNullOrEmpty(roomName) ? null : roomName,
        };
        if (!RunnerAlive) CheckNetworkRunner();
        var result = await myNetworkRunner!.StartAsync(args);
        if (!IsAlive) return;
        if (result.IsOk)
        {
            MenuListener?.StartSucceeded();
            return;
        }
        App.Log.Warning($"The game could not start: {result.ErrorMessage}");
        MenuListener?.StartFailed(result.ErrorMessage ?? result.ShutdownReason.ToString());
    }

    /// <summary>
    /// Closes and hides the session and, on the master client or offline, loads the "Game" scene through the
    /// session after the start delay. Repeated requests within one game are absorbed: the scene loads once.
    /// </summary>
    public async Task LoadGameScene()
    {
        var runner = myNetworkRunner;
        if (runner is null || !runner.IsAlive || runner.SessionInfo is not { } session)
        {
            App.Log.Warning("The \"Game\" scene was not loaded: no session is running.");
            return;
        }
        session.IsOpen = false;
        session.IsVisible = false;
        if (gameType == GameType.ONLINE && !IsMasterClient()) return;
        if (gameSceneRequestedBy == runner) return;
        gameSceneRequestedBy = runner;

        await App.WaitMillisecondsAsync(StartDelayMilliseconds);
        // A session taking its seat back asks for the match once it has the seat again; lost meanwhile, never.
        while (myNetworkRunner == runner && runner.IsAlive && runner.IsReconnecting) await App.WaitMillisecondsAsync(100);
        runner = myNetworkRunner;
        if (runner is null || !runner.IsAlive || !runner.IsRunning)
        {
            App.Log.Warning("The \"Game\" scene was not loaded: the session ended before the load.");
            return;
        }
        try { runner.RequestSceneLoad(App.Scenes.IndexOf(SceneNames.Game)); }
        catch (InvalidOperationException e) { App.Log.Error("The \"Game\" scene was not loaded", e); }
    }

    /// <summary>
    /// Brings a "Game" scene that was loaded without a session into one: starts a single-player session unless one
    /// runs, then loads the scene again through it, so that the match is attached.
    /// </summary>
    internal async Task StartOfflineHere()
    {
        if (gameType == GameType.ONLINE) return;
        CheckNetworkRunner();
        var runner = myNetworkRunner!;
        if (!runner.IsRunning)
        {
            var result = await runner.StartAsync(new SessionOptions { Mode = SessionMode.Single, PlayerCount = MaxPlayers, IsOpen = false, IsVisible = false });
            if (!result.IsOk)
            {
                App.Log.Error($"The game against the computer could not start: {result.ErrorMessage}");
                return;
            }
        }
        if (runner.IsAlive && runner.IsRunning) runner.RequestSceneLoad(App.Scenes.IndexOf(SceneNames.Game));
    }

    /// <summary>
    /// Empties the player list and shuts the runner down; the shutdown notification then moves the screens on. With
    /// no session running there will be no notification, so the screens move on at once.
    /// </summary>
    public void LeaveRoom()
    {
        if (!IsSessionRunning)
        {
            _ = RefreshPlayerList(PlayerId.None, leave: true, myPlayer: true);
            AfterNormalShutdown();
            return;
        }
        _ = RefreshPlayerList(myNetworkRunner!.LocalPlayer, leave: true, myPlayer: true);
        _ = myNetworkRunner.ShutdownAsync(destroyEntity: false);
    }

    /// <summary>
    /// The program is about to end (its window closed, Ctrl+Q): a session still running or starting is left on
    /// purpose, the same leave as the pause screen's, so that the opponent wins at once instead of waiting out the
    /// seat's grace. The task completes once the leave has gone out to the server, or could not; the caller bounds
    /// its wait, as a server that is gone never answers. Null when there was no session to leave.
    /// </summary>
    public Task? LeaveBeforeClosing()
    {
        var runner = myNetworkRunner;
        // A game against the computer has nobody to tell.
        if (runner is null || !runner.IsAlive || runner.IsShutdown || runner.Mode != SessionMode.Shared) return null;
        App.Log.Info("Leaving the session as the program closes");
        if (IsSessionRunning) LeaveRoom();
        else _ = runner.ShutdownAsync(destroyEntity: false);
        return runner.LeaveSent;
    }

    /// <summary>Whether this device is the master client of the shared session now.</summary>
    public bool IsMasterClient() => RunnerAlive && myNetworkRunner!.IsMasterClient;

    private void CheckNetworkRunner()
    {
        if (RunnerAlive) return;
        var copy = runnerTemplate.Instantiate();
        myNetworkRunner = copy.GetComponent<SessionRunner>()
            ?? throw new InvalidOperationException($"The runner template \"{runnerTemplate.Name}\" has no session runner.");
        Entity.KeepAcrossScenes(copy);
        myNetworkRunner.AddListener(this);
        myNetworkRunner.RegisterTemplate(playerTemplate);
    }

    void ISessionListener.OnPlayerJoined(SessionRunner runner, PlayerId player)
    {
        if (runner == myNetworkRunner && player == runner.LocalPlayer)
        {
            var spawned = runner.Spawn(playerTemplate, inputAuthority: player);
            myPlayer = spawned.GetComponent<Player>();
        }
        _ = RefreshPlayerList(player, leave: false, myPlayer: false);
    }

    void ISessionListener.OnPlayerLeft(SessionRunner runner, PlayerId player)
    {
        App.Log.Info("OnPlayerLeft");
        _ = RefreshPlayerList(player, leave: true, myPlayer: false);
        // While this device takes its seat back it hears nothing from the session; a leave reported then means that
        // the session itself has ended under it (its server lost it), which ends the match as lost, not as won.
        if (runner.IsReconnecting) return;
        if (player != runner.LocalPlayer) MatchListener?.OpponentLeft();
    }

    void ISessionListener.OnPlayerAway(SessionRunner runner, PlayerId player)
    {
        App.Log.Info("OnPlayerAway");
        if (runner == myNetworkRunner && player != runner.LocalPlayer) MatchListener?.OpponentAway();
    }

    void ISessionListener.OnPlayerBack(SessionRunner runner, PlayerId player)
    {
        App.Log.Info("OnPlayerBack");
        if (runner == myNetworkRunner && player != runner.LocalPlayer) MatchListener?.OpponentBack();
    }

    void ISessionListener.OnReconnecting(SessionRunner runner, string reason)
    {
        if (runner != myNetworkRunner) return;
        MenuListener?.Reconnecting();
        MatchListener?.Reconnecting();
    }

    void ISessionListener.OnReconnected(SessionRunner runner)
    {
        if (runner != myNetworkRunner) return;
        MenuListener?.Reconnected();
        MatchListener?.Reconnected();
    }

    void ISessionListener.OnShutdown(SessionRunner runner, ShutdownReason reason)
    {
        // A runner replaced since (a new game started) tells nothing about the current one.
        bool current = runner == myNetworkRunner;
        if (current && reason == ShutdownReason.Ok) AfterNormalShutdown();
        else if (current) SessionLost(reason);
        if (runner.IsAlive) Entity.Destroy(runner.Entity);
    }

    void ISessionListener.OnConnectedToServer(SessionRunner runner)
    {
        MenuListener?.ConnectedToServer();
    }

    // A session that ends by itself: the menu takes its road into a game back, and the match says how its game ended.
    private void SessionLost(ShutdownReason reason)
    {
        MenuListener?.SessionLost();
        if (reason == ShutdownReason.SeatGivenUp) MatchListener?.SeatGivenUp();
        else MatchListener?.ConnectionLost();
    }

    // A requested shutdown moves the screens on: the versus screen closes, or the pause screen's leave reaches the menu.
    private void AfterNormalShutdown()
    {
        MenuListener?.LeftSession();
        MatchListener?.LeftSession();
    }

    /// <summary>
    /// Updates the list for a player who joined or left, then rebuilds it in ascending order of session number and,
    /// tells the menu. A join waits, a frame at a time, until the player's record is
    /// known on this device with what its device published in it; it gives up when the player leaves or the session
    /// ends first.
    /// </summary>
    private async Task RefreshPlayerList(PlayerId playerId, bool leave, bool myPlayer)
    {
        try
        {
            if (leave)
            {
                playerList.Remove(playerId);
                if (myPlayer) playerList.Clear();
            }
            else if (!playerList.ContainsKey(playerId))
            {
                var runner = myNetworkRunner;
                Player? record = null;
                while (runner is not null && !IsPublished(runner, playerId, out record))
                {
                    await App.NextFrameAsync();
                    if (!IsAlive) return;
                    if (!IsWaitWorthwhile(runner, playerId)) return;
                }
                if (record is null) return;
                playerList[playerId] = record;
            }
            Rebuild();
            MenuListener?.PlayerListChanged();
        }
        catch (Exception e)
        {
            App.Log.Error("The player list could not be refreshed", e);
        }
    }

    // A record arrives with the state it was spawned with; its device publishes the name, colour and session number
    // just after, and they can come a frame or more later. The list is ordered by that number, so it waits for them:
    // true once the wait is over: the record is there with its number, or the player's object is no record at all.
    private static bool IsPublished(SessionRunner runner, PlayerId player, out Player? record)
    {
        record = null;
        if (!runner.TryGetPlayerObject(player, out var found)) return false;
        record = found.GetComponent<Player>();
        return record is null || record.index == runner.GetSessionNumber(player);
    }

    // A join refresh waits only while its player is still in the session of the runner it started on.
    private bool IsWaitWorthwhile(SessionRunner runner, PlayerId player)
        => runner == myNetworkRunner && runner.IsAlive && runner.IsRunning && runner.ActivePlayers.Contains(player);

    // Sorts by session number, stable; records that left with an ended session are dropped, as they can no longer be read.
    private void Rebuild()
    {
        var entries = playerList.Where(e => e.Value.IsAttached).OrderBy(e => e.Value.index).ToList();
        var rebuilt = new OrderedDictionary<PlayerId, Player>();
        foreach (var e in entries) rebuilt.Add(e.Key, e.Value);
        playerList = rebuilt;
    }

    /// <summary>The number of players in the list.</summary>
    public int GetPlayerCountInRoom() => playerList.Count;

    /// <summary>
    /// The colour this device plays: its record's colour online (the last one known once the record has left the
    /// session), WHITE otherwise.
    /// </summary>
    public Piece.PieceColor GetMyPieceColor()
    {
        if (gameType != GameType.ONLINE) return Piece.PieceColor.WHITE;
        return myPlayer?.LastKnownColor
            ?? throw new InvalidOperationException("The online game has no record of this device's player yet.");
    }
}

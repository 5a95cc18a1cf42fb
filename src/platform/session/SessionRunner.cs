using System.Numerics;
using System.Text;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Session;

/// <summary>
/// Runs one session for its App: starting it (single-player on the device, or shared through the session server),
/// its participants, its networked objects and their authorities, remote calls, scene loads through the session,
/// and the shutdown. Put it on an engine object built from a runner template: one runner per copy, used for one
/// session; after its shutdown make a new copy. Every notification reaches the registered
/// <see cref="ISessionListener"/> on the App's main thread.
/// </summary>
/// <remarks>
/// <para>A typical use, from a controller on a persistent object:</para>
/// <code>
/// var copy = runnerTemplate.Instantiate();
/// Entity.KeepAcrossScenes(copy);
/// runner = copy.GetComponent&lt;SessionRunner&gt;()!;
/// runner.AddListener(this);
/// runner.RegisterTemplate(playerTemplate);
/// var result = await runner.StartAsync(new SessionOptions { Mode = SessionMode.Shared, SessionName = room, IsVisible = false, PlayerCount = 2 });
/// // OnPlayerJoined(runner, player): if (player == runner.LocalPlayer) runner.Spawn(playerTemplate, inputAuthority: player);
/// // later, on the master client: runner.RequestSceneLoad(1); when leaving: await runner.ShutdownAsync(destroyEntity: false);
/// </code>
/// <para>Ordering: every frame of one device reaches the others in the order sent, state included (a device's
/// changed words go out before any call or request it makes after writing them); the notice that an object's
/// state authority moved reaches every device before anything the new holder writes afterwards. A device writes
/// an object's words locally whether or not it holds the state authority, but only the holder's words are sent,
/// and they overwrite the others' copies.</para>
/// <para>Shared sessions need a server address: <see cref="ServerAddress"/> (or several, <see cref="ServerAddresses"/>),
/// or the App's <see cref="SessionDefaults.ServerAddress"/>.</para>
/// <para>A dropped connection is not the end of the session: the runner keeps running, reconnects by itself with its
/// seat's token (<see cref="ReconnectWindow"/>, <see cref="ISessionListener.OnReconnecting"/>), takes in what it
/// missed and sends what the session did not get. Other devices hear <see cref="ISessionListener.OnPlayerAway"/>
/// meanwhile, and <see cref="ISessionListener.OnPlayerLeft"/> only if the player does not come back in time.</para>
/// </remarks>
public sealed partial class SessionRunner : Behaviour
{
    private readonly List<ISessionListener> callbacks = new();
    private readonly Dictionary<uint, Template> templates = new();
    private readonly Dictionary<uint, SharedObject> objects = new();
    private readonly Dictionary<PlayerId, SharedObject> playerObjects = new();
    private readonly SortedSet<int> players = new();
    private App? app;
    private IReadOnlyList<Uri>? serverAddresses;
    private ServerConnection? connection;
    private TaskCompletionSource<StartResult>? startSource;
    private readonly TaskCompletionSource shutdownSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int spawnCounter;

    /// <summary>The mode of the started session; null before <see cref="StartAsync"/>.</summary>
    public SessionMode? Mode { get; private set; }

    /// <summary>Whether a session is running (started and not shut down).</summary>
    public bool IsRunning => InSession;

    /// <summary>Whether the runner has shut down; it cannot start again.</summary>
    public bool IsShutdown => State == RunnerState.ShutDown;

    /// <summary>This device's participant; <see cref="PlayerId.None"/> before the start succeeds.</summary>
    public PlayerId LocalPlayer { get; private set; }

    /// <summary>The current session; null while none runs.</summary>
    public SessionInfo? SessionInfo { get; private set; }

    /// <summary>The participants present, in ascending order of session number.</summary>
    public IReadOnlyList<PlayerId> ActivePlayers => activePlayers ??= players.Select(p => new PlayerId(p)).ToList().AsReadOnly();

    // The answer of ActivePlayers, made again only after the participants change; each answer stays as it was.
    private IReadOnlyList<PlayerId>? activePlayers;

    private bool AddPlayer(int player)
    {
        if (!players.Add(player)) return false;
        activePlayers = null;
        return true;
    }

    private bool RemovePlayer(int player)
    {
        if (!players.Remove(player)) return false;
        activePlayers = null;
        return true;
    }

    private void ClearPlayers()
    {
        players.Clear();
        activePlayers = null;
    }

    /// <summary>The present participant with the lowest number; in a single-player session the local player.</summary>
    public PlayerId MasterClient => players.Count == 0 ? PlayerId.None : new PlayerId(players.Min);

    /// <summary>Whether this device is the master client. True in a single-player session, where it is the only participant.</summary>
    public bool IsMasterClient => IsRunning && MasterClient == LocalPlayer;

    /// <summary>The session server of shared starts; by default the App's <see cref="SessionDefaults.ServerAddress"/>.</summary>
    public Uri? ServerAddress
    {
        get => ServerAddresses.FirstOrDefault();
        set => serverAddresses = value is null ? null : new[] { value };
    }

    /// <summary>
    /// The addresses of the session server: a start goes to the first, a reconnect tries the one in use and then the
    /// next ones in turn. By default the App's <see cref="SessionDefaults.ServerAddresses"/>.
    /// </summary>
    public IReadOnlyList<Uri> ServerAddresses
    {
        get => serverAddresses ?? (app is null ? Array.Empty<Uri>() : SessionDefaults.ServerAddresses(app));
        set => serverAddresses = value.ToArray();
    }

    /// <summary>How long the server may stay silent before the session counts as lost (the server probes every few seconds).</summary>
    /// <remarks>
    /// Three of the server's probes (every 2 s) may go missing first. A connection that goes silent without breaking
    /// is taken up again on a new one (see <see cref="ReconnectWindow"/>), so noticing it soon costs little.
    /// </remarks>
    public TimeSpan ServerSilenceTimeout { get; set; } = TimeSpan.FromSeconds(7);

    protected override void OnCreated()
    {
        app = App;
        app.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnFrame() => FlushState();

    protected override void OnAfterAnimations() => FlushState();

    // Both callbacks only send what other work changed, and what arrives is posted to the App: a frame is needed
    // only while changed State is still unsent.
    protected override bool NeedsEveryFrame => HasUnsentState();

    protected override void OnDestroyed()
    {
        if (app is not null) app.Scenes.SceneLoaded -= OnSceneLoaded;
        if (State != RunnerState.ShutDown) ShutdownCore(ShutdownReason.RunnerDestroyed, destroyEntity: false);
    }

    /// <summary>Registers receivers of this runner's notifications.</summary>
    public void AddListener(params ISessionListener[] receivers)
    {
        foreach (var r in receivers) if (!callbacks.Contains(r)) callbacks.Add(r);
    }

    public void RemoveListener(params ISessionListener[] receivers)
    {
        foreach (var r in receivers) callbacks.Remove(r);
    }

    /// <summary>
    /// Makes a template spawnable. Every device of a session registers the same templates (by name) before spawning
    /// or receiving objects made from them.
    /// </summary>
    public void RegisterTemplate(Template template)
    {
        uint hash = TemplateHash(template.Name);
        if (templates.TryGetValue(hash, out var known) && known.Name != template.Name)
            throw new ArgumentException($"Templates \"{known.Name}\" and \"{template.Name}\" cannot both be registered: their names collide.", nameof(template));
        templates[hash] = template;
    }

    /// <summary>
    /// Starts the session. The result says ok, or failed with a reason; a failed start shuts the runner down
    /// (<see cref="ISessionListener.OnShutdown"/> follows). A runner that already started answers failed and
    /// keeps its session.
    /// </summary>
    public Task<StartResult> StartAsync(SessionOptions args)
    {
        if (State != RunnerState.Idle)
            return Task.FromResult(StartResult.Failed(ShutdownReason.AlreadyRunning, "This runner has already started a session."));
        app ??= App;
        startSource = new TaskCompletionSource<StartResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Mode = args.Mode;
        MoveTo(RunnerState.Starting);
        var result = startSource.Task;

        if (args.PlayerCount is < 1 or > Wire.MaxPlayersLimit)
        {
            FailStart(ShutdownReason.InvalidArguments, $"a session holds 1 to {Wire.MaxPlayersLimit} players, not {args.PlayerCount}");
            return result;
        }
        if (args.Mode == SessionMode.Single) StartSinglePlayer(args);
        else StartShared(args);
        return result;
    }

    /// <summary>
    /// Leaves the session and shuts the runner down. The shutdown notification follows with the normal reason, on
    /// the next frame; then the runner's engine object is destroyed unless asked to keep it.
    /// </summary>
    public Task ShutdownAsync(bool destroyEntity = true)
    {
        if (State != RunnerState.ShutDown) ShutdownCore(ShutdownReason.Ok, destroyEntity);
        return shutdownSource.Task;
    }

    /// <summary>
    /// Completes once the leave of the shutdown has gone out to the session server: queued frames and the leave
    /// written, and the connection closed (or the seat that was being taken back left on a connection of its own).
    /// It also completes when that could not be done, and at once when there was nothing to tell the server. A
    /// program that ends right after a shutdown waits for it, briefly, so that the others hear of the leave at once
    /// instead of after the seat's grace.
    /// </summary>
    public Task LeaveSent => leaveSent;

    private Task leaveSent = Task.CompletedTask;

    /// <summary>The participant's session number: its number in a shared session, −1 in a single-player session or for someone not present.</summary>
    public int GetSessionNumber(PlayerId player)
        => Mode == SessionMode.Shared && players.Contains(player.Value) ? player.Value : -1;

    /// <summary>Records an object as the player's on this device. The registry belongs to the device and empties at shutdown.</summary>
    public void SetPlayerObject(PlayerId player, SharedObject? sharedObject)
    {
        if (sharedObject is null) playerObjects.Remove(player);
        else playerObjects[player] = sharedObject;
    }

    /// <summary>The object recorded for the player on this device, if any is recorded and still attached.</summary>
    public bool TryGetPlayerObject(PlayerId player, out SharedObject sharedObject)
    {
        if (playerObjects.TryGetValue(player, out var found) && found.IsAttached && found.IsAlive)
        {
            sharedObject = found;
            return true;
        }
        sharedObject = null!;
        return false;
    }

    /// <summary>The attached object with the id, if this device has it.</summary>
    public bool TryFindObject(uint id, out SharedObject sharedObject) => objects.TryGetValue(id, out sharedObject!);

    /// <summary>
    /// Spawns a networked object from a registered template: it exists here when the call returns, with this device
    /// holding its state authority, and is created on every other device of the session, later joiners included.
    /// The input authority is the local player or nobody; the server refuses any other, so no device can speak for another.
    /// </summary>
    public SharedObject Spawn(Template template, Vector3 position = default, float angle = 0, PlayerId inputAuthority = default)
    {
        RequireRunning("spawn");
        if (inputAuthority.IsRealPlayer && inputAuthority != LocalPlayer)
            throw new ArgumentException($"A device gives input authority over what it spawns to its own player or to nobody, not to {inputAuthority}.", nameof(inputAuthority));
        uint hash = TemplateHash(template.Name);
        if (!templates.TryGetValue(hash, out var registered) || registered.Name != template.Name)
            throw new ArgumentException($"Template \"{template.Name}\" is not registered with the runner.", nameof(template));
        if (spawnCounter >= SceneObjectIds.MaxCounter)
            throw new InvalidOperationException("This runner has spawned as many objects as one session allows.");

        var root = template.Instantiate();
        var sharedObject = root.GetComponent<SharedObject>();
        if (sharedObject is null)
        {
            Entity.Destroy(root);
            throw new ArgumentException($"Template \"{template.Name}\" has no SharedObject on its root.", nameof(template));
        }
        root.Transform.WorldPosition = position;
        root.Transform.WorldRotationDegrees = angle;

        FlushState();
        int creator = Mode == SessionMode.Shared ? LocalPlayer.Value : 1;
        uint id = SceneObjectIds.ForSpawn(creator, ++spawnCounter);
        AttachCore(sharedObject, id, inputAuthority, LocalPlayer, sharedObject.Flags, null, hash);
        if (Mode == SessionMode.Shared)
        {
            var p = root.Transform.WorldPosition;
            Send(Frames.Spawn(new ObjectFrame(id, hash, inputAuthority.Value, LocalPlayer.Value, sharedObject.Flags,
                p.X, p.Y, p.Z, root.Transform.WorldRotationDegrees, sharedObject.Words) { Rules = CallRules(sharedObject) }));
            sharedObject.SessionWords = (int[])sharedObject.Words.Clone();
        }
        RunOnAttached(sharedObject);
        return sharedObject;
    }

    /// <summary>Removes an object whose state authority this device holds, on every device (at the end of the frame).</summary>
    public void Despawn(SharedObject sharedObject)
    {
        if (!sharedObject.IsAttached || sharedObject.Runner != this) return;
        if (!sharedObject.HasStateAuthority)
            throw new InvalidOperationException($"{sharedObject} can only be despawned by its state authority.");
        Entity.Destroy(sharedObject.Entity);
    }

    /// <summary>
    /// Loads a scene of the build list through the session: the master client's load switches every participant,
    /// and the scene's networked objects attach on every device with the master client holding their state authority.
    /// A second request for the scene that is already being loaded is absorbed.
    /// </summary>
    public void RequestSceneLoad(int sceneIndex)
    {
        RequireRunning("load a scene");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client loads a scene through the session.");
        if (sceneIndex < 0 || sceneIndex >= app!.Scenes.BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(sceneIndex), $"No scene number {sceneIndex} in the build list.");
        if (awaitingSceneSeq != 0 && awaitingSceneIndex == sceneIndex)
        {
            app.Log.Info($"Scene {sceneIndex} is already being loaded through the session; the repeated request is ignored.");
            return;
        }
        int seq = sceneSeq >= SceneObjectIds.MaxSeq ? 1 : sceneSeq + 1;
        FlushState();
        if (Mode == SessionMode.Shared) Send(Frames.RequestSceneLoad(sceneIndex, seq));
        BeginSceneLoad(sceneIndex, seq);
    }

    internal static uint TemplateHash(string name)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name)) { hash ^= b; hash *= 16777619; }
        return hash;
    }

    private void RequireRunning(string what)
    {
        if (!InSession) throw new InvalidOperationException($"The runner cannot {what}: no session is running.");
    }

    private void Notify(string what, Action<ISessionListener> call)
    {
        foreach (var receiver in callbacks.ToArray())
        {
            try { call(receiver); }
            catch (Exception e) { app?.Log.Error($"{receiver.GetType().Name}.{what} failed", e); }
        }
    }
}

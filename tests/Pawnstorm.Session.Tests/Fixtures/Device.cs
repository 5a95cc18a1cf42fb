using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Session;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// One headless device: an App with two scenes ("Lobby", and "Arena" holding a networked "Match" object), a runner
/// made from a runner template, and a log of the runner's notifications.
/// </summary>
public sealed class Device
{
    public static readonly Template RecordTemplate = new("Record", parent =>
    {
        var root = new Entity("Record", parent);
        root.AddComponent<SharedObject>();
        root.AddComponent<TestRecord>();
        return root;
    });

    public static readonly Template RunnerTemplate = new("Runner", parent =>
    {
        var root = new Entity("Runner", parent);
        root.AddComponent<SessionRunner>();
        return root;
    });

    public static readonly SceneDefinition Lobby = new("Lobby", _ => new Entity("LobbyMarker"));

    public static readonly SceneDefinition Arena = new("Arena", _ =>
    {
        var match = new Entity("Match");
        match.AddComponent<SharedObject>().AllowStateAuthorityRequest = true;
        match.AddComponent<TestMatch>();
        new Entity("Floor");
        var turn = new Entity("Turn");
        turn.AddComponent<SharedObject>().AllowStateAuthorityRequest = true;
        turn.AddComponent<TurnKeeper>();
    });

    public Device(string name, Uri? server = null)
    {
        Name = name;
        Driver = new AppDriver { Paced = server is not null };
        Driver.Do(() =>
        {
            App.Scenes.SetBuildList(Lobby, Arena);
            App.Scenes.RequestLoad(0);
            if (server is not null) SessionDefaults.SetServerAddress(App, server);
        });
        Driver.Step();
        NewRunner();
    }

    public string Name { get; }
    public AppDriver Driver { get; }
    public App App => Driver.App;
    public EventLog Events { get; private set; } = new();
    public SessionRunner Runner { get; private set; } = null!;

    /// <summary>Makes a fresh runner from the template, as the game does after a shutdown.</summary>
    public void NewRunner()
    {
        Events = new EventLog();
        Driver.Do(() =>
        {
            var root = RunnerTemplate.Instantiate();
            Entity.KeepAcrossScenes(root);
            Runner = root.GetComponent<SessionRunner>()!;
            Runner.AddListener(Events);
            Runner.RegisterTemplate(RecordTemplate);
        });
    }

    /// <summary>Opens this device's connections through a network the test can break.</summary>
    public void UseNetwork(FaultyNetwork network) => Driver.Do(() => Runner.ConnectInvoker = network.Invoker);

    public Task<StartResult> Start(SessionOptions args) => Driver.Get(() => Runner.StartAsync(args));

    public Task<StartResult> StartNamed(string name, int players = 2, bool open = true)
        => Start(new SessionOptions { Mode = SessionMode.Shared, SessionName = name, IsVisible = false, IsOpen = open, PlayerCount = players });

    public TestMatch? Match => Driver.Get(() => Entity.FindActive("Match")?.GetComponent<TestMatch>());

    public TurnKeeper? Turn => Driver.Get(() => Entity.FindActive("Turn")?.GetComponent<TurnKeeper>());

    /// <summary>Spawns this device's record, which publishes the stored "username" and "avatar".</summary>
    public TestRecord SpawnRecord(string username, int avatar = 3)
    {
        Driver.Preferences.SetString("username", username);
        Driver.Preferences.SetInt("avatar", avatar);
        return Driver.Get(() => Runner.Spawn(RecordTemplate, inputAuthority: Runner.LocalPlayer).GetComponent<TestRecord>()!);
    }

    public TestRecord? RecordOf(PlayerId player)
        => Driver.Get(() => Runner.TryGetPlayerObject(player, out var o) ? o.GetComponent<TestRecord>() : null);

    public string ActiveScene => Driver.Get(() => App.Scenes.ActiveScene.Name);

    public int[] Players => Runner.ActivePlayers.Select(p => p.Value).ToArray();

    /// <summary>
    /// Sends the server an operation it refuses (the removal of an object nobody has) and steps until the refusal is
    /// back: the server has then handled everything this device sent before, and this device has taken in everything
    /// the server sent it before the refusal.
    /// </summary>
    public void RoundTrip()
    {
        uint marker = 0x000F_0000u | (uint)Interlocked.Increment(ref markers);
        string answer = $"object {marker:X8}";
        // One frame first: words written since the last one go out at its end, ahead of the marker.
        Driver.Step();
        Driver.Do(() => Runner.Send(Protocol.Frames.Despawn(marker)));
        Run.Until(this, () => Driver.LogLines.Any(l => l.Contains(answer, StringComparison.Ordinal)), $"{Name}'s marker comes back from the server");
    }

    private static int markers;

    public override string ToString() => Name;
}

/*
 * Keeps the table of attached networked objects and moves their state, authority and remote calls
 * between this device and the session. Attaching gives an object its id, its word buffer and its
 * behaviours' offsets; afterwards FlushState compares each buffer with the copy last sent and
 * sends those that differ. Remote calls, despawns and authority requests flush first, so that
 * state written earlier goes out ahead of them. Scene objects take a second path: BeginSceneLoad
 * opens a waiting period in which early arrivals collect in a pending table, and OnSceneLoaded
 * closes it, attaches the objects with what was collected and only then runs their spawn
 * callbacks.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Session.Protocol;

namespace Pawnstorm.Session;

// Networked objects: attaching, state, authority, remote calls and scene objects.
public sealed partial class NetworkRunner
{
    /// <summary>
    /// Bounds the pending table, so that messages naming ever new scene ids during a load cannot
    /// grow it without limit.
    /// </summary>
    private const int MaxPendingSceneObjects = 4096;

    /// <summary>What arrived for an object of the loading scene before the scene was built here.</summary>
    private sealed class PendingSceneState
    {
        /// <summary>
        /// Null means no authority arrived for the object; it then falls to the master client when
        /// the scene is built.
        /// </summary>
        public int? Authority;
        /// <summary>
        /// Null leaves the object with the words its own behaviours fill in at attach.
        /// </summary>
        public int[]? Words;
    }

    /// <summary>
    /// Keyed by scene object id. Entries count for one load: they are dropped when the next load
    /// begins and when the scene has been attached.
    /// </summary>
    private readonly Dictionary<uint, PendingSceneState> pending = new();
    /// <summary>
    /// Keeps its number after the load is done, unlike awaitingSceneSeq, which returns to 0 and so
    /// tells whether a load is still open.
    /// </summary>
    private int sceneSeq;
    private int awaitingSceneSeq;
    private int awaitingSceneIndex = -1;

    /// <summary>
    /// Binds an engine object to a network id. The size check comes before the object is entered in
    /// the table, so one that is too large throws without becoming attached. Spawned is not run
    /// here; the caller does that through RunSpawned.
    /// </summary>
    private void AttachCore(NetworkObject networkObject, uint id, PlayerRef input, PlayerRef authority, ObjectFlags flags, int[]? words, uint templateHash)
    {
        // Position in this array is the behaviour index that remote calls carry, and the offsets
        // follow the same order. Inactive children are included so that toggling one does not
        // shift the others. Layouts of 3, 0 and 5 words give offsets 0, 3 and 3 and a total of 8.
        var behaviours = networkObject.gameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true).ToArray();
        int total = 0;
        for (int i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].WordOffset = total;
            behaviours[i].BehaviourIndex = i;
            total += behaviours[i].Layout.Words;
        }
        if (total > Wire.MaxObjectWords)
            throw new InvalidOperationException($"\"{networkObject.gameObject.name}\" has {total} networked words; one object holds at most {Wire.MaxObjectWords}.");

        networkObject.Runner = this;
        networkObject.Id = id;
        networkObject.InputAuthority = input;
        networkObject.StateAuthority = authority;
        networkObject.AllowStateAuthorityRequest = (flags & ObjectFlags.AllowStateAuthorityRequest) != 0;
        networkObject.TemplateHash = templateHash;
        networkObject.Words = new int[total];
        // With no sent copy to compare against, the first flush by an authority holder sends the
        // whole state.
        networkObject.LastSent = null;
        networkObject.Behaviours = behaviours;
        foreach (var b in behaviours)
        {
            b.Object = networkObject;
            b.ClearTextCache();
        }
        networkObject.IsAttached = true;
        objects[id] = networkObject;

        // Runs before the received words are copied in, so those overwrite the local starting
        // values. If their length does not match, the local values stay in place.
        foreach (var b in behaviours) Guard(b, "CopyBackingFieldsToState", () => b.CopyBackingFieldsToState(true));
        if (words is not null)
        {
            if (words.Length == total) words.CopyTo(networkObject.Words, 0);
            else app!.Log.Error($"{networkObject} arrived with {words.Length} words; its behaviours declare {total}. The words were ignored.");
        }
    }

    /// <summary>
    /// Attachment is checked before each behaviour because a Spawned callback may itself detach the
    /// object, after which the remaining ones must not run.
    /// </summary>
    private void RunSpawned(NetworkObject networkObject)
    {
        foreach (var b in networkObject.Behaviours)
        {
            if (!networkObject.IsAttached) return;
            Guard(b, "Spawned", b.Spawned);
        }
    }

    /// <summary>
    /// Despawned and the copy back to fields run while the object is still attached and in the
    /// table, so they can still use its state. A second call after detaching does nothing.
    /// </summary>
    private void Detach(NetworkObject networkObject, bool destroy)
    {
        if (!networkObject.IsAttached) return;
        foreach (var b in networkObject.Behaviours)
        {
            Guard(b, "Despawned", () => b.Despawned(this, true));
            Guard(b, "CopyStateToBackingFields", b.CopyStateToBackingFields);
        }
        networkObject.IsAttached = false;
        // The entry goes only if it still points at this object; another object attached under the
        // same id keeps its place.
        if (objects.TryGetValue(networkObject.Id, out var known) && known == networkObject) objects.Remove(networkObject.Id);
        // ToArray takes a snapshot first, so removal does not alter the dictionary while it is
        // being searched.
        foreach (var entry in playerObjects.Where(e => e.Value == networkObject).ToArray()) playerObjects.Remove(entry.Key);
        if (destroy && networkObject.IsAlive) GameObject.Destroy(networkObject.gameObject);
    }

    /// <summary>An attached object's engine object is being destroyed on this device.</summary>
    internal void ObjectDestroyed(NetworkObject networkObject)
    {
        // Only the authority holder in a running shared session announces the despawn, and not for
        // scene objects. This must precede Detach, which takes the object out of the table
        // FlushState walks and would lose its last changes.
        if (state == RunnerState.Running && GameMode == Session.GameMode.Shared && networkObject.HasStateAuthority && !networkObject.IsSceneObject)
        {
            FlushState();
            Send(Frames.Despawn(networkObject.Id));
        }
        Detach(networkObject, destroy: false);
    }

    /// <summary>
    /// Does nothing if the holder is unchanged, so the callbacks run once per real change. They
    /// stop early if one of them detaches the object.
    /// </summary>
    private void SetStateAuthority(NetworkObject networkObject, PlayerRef player)
    {
        if (networkObject.StateAuthority == player) return;
        networkObject.StateAuthority = player;
        // A new holder publishes its whole state at the next flush.
        networkObject.LastSent = null;
        foreach (var b in networkObject.Behaviours)
        {
            if (!networkObject.IsAttached) return;
            Guard(b, "StateAuthorityChanged", b.StateAuthorityChanged);
        }
    }

    /// <summary>
    /// A single-player game grants the request at once. In other modes this only sends the request;
    /// the local holder stays as it was when the method returns.
    /// </summary>
    internal void RequestStateAuthority(NetworkObject networkObject)
    {
        if (networkObject.HasStateAuthority) return;
        if (!networkObject.AllowStateAuthorityRequest)
        {
            app!.Log.Warning($"State authority over {networkObject} was not requested: the object does not allow it.");
            return;
        }
        if (GameMode == Session.GameMode.Single)
        {
            SetStateAuthority(networkObject, LocalPlayer);
            return;
        }
        FlushState();
        Send(Frames.RequestAuthority(networkObject.Id));
    }

    /// <summary>Sends the words of every object this device holds the state authority of that changed since last sent.</summary>
    private void FlushState()
    {
        if (state != RunnerState.Running || GameMode != Session.GameMode.Shared || connection is null) return;
        foreach (var o in objects.Values)
        {
            if (!o.HasStateAuthority) continue;
            var words = o.Words;
            // A missing copy fails this test, so the state is sent even if nobody has written to
            // it since attach.
            if (o.LastSent is { } last && last.AsSpan().SequenceEqual(words)) continue;
            Send(Frames.State(o.Id, words));
            // Takes a separate copy, since the live buffer keeps changing; the existing array is
            // refilled when its length fits.
            if (o.LastSent is null || o.LastSent.Length != words.Length) o.LastSent = (int[])words.Clone();
            else words.CopyTo(o.LastSent, 0);
        }
    }

    /// <summary>Checks the sender's role and sends a call; returns the message length in bits, or −1 when refused.</summary>
    internal int SendRpc(NetworkBehaviour behaviour, RpcTable.Entry entry, int[] args)
    {
        var o = behaviour.Object!;
        RpcRole? role = null;
        // The first permitted role that this device fills is claimed, in the order state
        // authority, input authority, proxy. A device holding both authorities sends as state
        // authority if the call allows it, otherwise as input authority. A holder of either does
        // not count as a proxy.
        if ((entry.Sources & RpcSources.StateAuthority) != 0 && o.HasStateAuthority) role = RpcRole.StateAuthority;
        else if ((entry.Sources & RpcSources.InputAuthority) != 0 && o.HasInputAuthority) role = RpcRole.InputAuthority;
        else if ((entry.Sources & RpcSources.Proxies) != 0 && !o.HasStateAuthority && !o.HasInputAuthority) role = RpcRole.Proxy;
        if (role is null)
        {
            app!.Log.Warning($"Remote call {behaviour.GetType().Name}.{entry.Method.Name} refused on this device: it may be sent by {entry.Sources} only.");
            return -1;
        }
        var message = new RpcMessage(o.Id, (ushort)behaviour.BehaviourIndex, (byte)entry.Index, role.Value, args);
        // With no other participant or no connection nothing is sent, yet the length is still
        // returned, so the caller does not take it for a refusal.
        if (GameMode == Session.GameMode.Shared && players.Count > 1 && connection is not null)
        {
            FlushState();
            Send(Frames.Rpc(message));
        }
        return message.LengthInBits;
    }

    /// <summary>
    /// Checks run from the outside in: object, behaviour index, call index with argument count,
    /// then role. Each failure logs a warning and drops the call before any user method runs.
    /// </summary>
    private void ReceiveRpc(int sender, RpcMessage message)
    {
        if (!objects.TryGetValue(message.ObjectId, out var o))
        {
            app!.Log.Warning($"Remote call {message.Index} for object {message.ObjectId:X8}, which this device does not have, was dropped.");
            return;
        }
        if (message.Behaviour >= o.Behaviours.Length)
        {
            app!.Log.Warning($"Remote call {message.Index} for {o} names behaviour {message.Behaviour}, which it lacks; dropped.");
            return;
        }
        var behaviour = o.Behaviours[message.Behaviour];
        var entry = RpcTable.For(behaviour.GetType()).Find(message.Index);
        if (entry is null || entry.Parameters.Length != message.Arguments.Length)
        {
            app!.Log.Warning($"Remote call {message.Index} with {message.Arguments.Length} arguments does not match {behaviour.GetType().Name}; dropped.");
            return;
        }
        var claimed = message.Role switch
        {
            RpcRole.StateAuthority => RpcSources.StateAuthority,
            RpcRole.InputAuthority => RpcSources.InputAuthority,
            _ => RpcSources.Proxies,
        };
        if ((entry.Sources & claimed) == 0)
        {
            app!.Log.Warning($"Remote call {behaviour.GetType().Name}.{entry.Method.Name} from player {sender} refused: sent as {claimed}, permitted {entry.Sources}.");
            return;
        }
        // Reflection wraps what the called method throws; the inner exception is logged, as it is
        // the one that points at the failing code.
        try { behaviour.ReceiveRpc(entry, RpcTable.ToArguments(entry, message.Arguments), new PlayerRef(sender), message.LengthInBits); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            app!.Log.Error($"Remote call {behaviour.GetType().Name}.{entry.Method.Name} failed", e.InnerException);
        }
    }

    /// <summary>
    /// The waiting state is set before listeners are told and the load starts, because
    /// OnSceneLoaded ignores a scene that arrives while awaitingSceneSeq is 0. A scene index out of
    /// range puts it back to 0, which also stops collecting early arrivals.
    /// </summary>
    private void BeginSceneLoad(int sceneIndex, int seq)
    {
        sceneSeq = seq;
        awaitingSceneSeq = seq;
        awaitingSceneIndex = sceneIndex;
        pending.Clear();
        Notify(nameof(INetworkRunnerCallbacks.OnSceneLoadStart), c => c.OnSceneLoadStart(this));
        try { app!.Scenes.LoadScene(sceneIndex); }
        catch (ArgumentOutOfRangeException e)
        {
            awaitingSceneSeq = 0;
            app!.Log.Error($"The session loads scene {sceneIndex}, which this device cannot load", e);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (state != RunnerState.Running || awaitingSceneSeq == 0) return;
        int seq = awaitingSceneSeq;
        awaitingSceneSeq = 0;
        awaitingSceneIndex = -1;

        var sceneObjects = new List<NetworkObject>();
        foreach (var root in scene.RootObjects)
            foreach (var o in root.GetComponentsInChildren<NetworkObject>(includeInactive: true))
                if (!o.IsAttached) sceneObjects.Add(o);

        var attached = new List<NetworkObject>();
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            var o = sceneObjects[i];
            // The id comes from the load number and the object's position in the walk, so devices
            // must find the same objects in the same order to agree. An object that fails to
            // attach still uses up its position: if i = 1 fails, the next keeps i = 2.
            uint id = SceneObjectIds.ForScene(seq, i);
            pending.Remove(id, out var early);
            var authority = early?.Authority is int a ? new PlayerRef(a) : MasterClient;
            try { AttachCore(o, id, PlayerRef.None, authority, o.Flags, early?.Words, 0); }
            catch (InvalidOperationException e)
            {
                app!.Log.Error($"Scene object \"{o.gameObject.name}\" could not be attached", e);
                continue;
            }
            // An object for which something already arrived is not announced again. The
            // announcement carries the words, so they are recorded as sent and the next flush
            // skips them unless they change.
            if (GameMode == Session.GameMode.Shared && early is null && o.HasStateAuthority)
            {
                Send(Frames.SceneObject(new SceneObjectFrame(id, 0, o.Flags, o.Words) { Rules = CallRules(o) }));
                o.LastSent = (int[])o.Words.Clone();
            }
            attached.Add(o);
        }
        pending.Clear();
        // Runs after the whole scene is attached, so a Spawned callback can reach the other scene
        // objects whatever their order.
        foreach (var o in attached) RunSpawned(o);
        Notify(nameof(INetworkRunnerCallbacks.OnSceneLoadDone), c => c.OnSceneLoadDone(this));
    }

    /// <summary>
    /// Scene objects the leaver held go to the master client, as the server hands them on. The leaver may have gone
    /// before it announced them, in which case the server never heard of them: the new master announces them itself
    /// (for objects the server already knows, the announcement changes nothing) and publishes its state.
    /// </summary>
    private void PassSceneObjectsOf(int left)
    {
        var master = MasterClient;
        if (!master.IsRealPlayer) return;
        // The snapshot is needed because authority callbacks may detach objects and so change the
        // table; attachment is checked again afterwards for the same reason.
        foreach (var o in objects.Values.Where(o => o.IsSceneObject && o.StateAuthority.PlayerId == left).ToArray())
        {
            SetStateAuthority(o, master);
            if (o.IsAttached && o.HasStateAuthority && GameMode == Session.GameMode.Shared)
                Send(Frames.SceneObject(new SceneObjectFrame(o.Id, 0, o.Flags, o.Words) { Rules = CallRules(o) }));
        }
    }

    /// <summary>The object's calls that are reserved to some roles, declared so that the server holds senders to them.</summary>
    private static CallRule[] CallRules(NetworkObject networkObject)
    {
        var rules = new List<CallRule>();
        foreach (var b in networkObject.Behaviours)
            foreach (var (index, roles) in RpcTable.For(b.GetType()).Restricted())
                rules.Add(new CallRule((ushort)b.BehaviourIndex, (byte)index, roles));
        // 255 rules pass and 256 throw, as the count must fit in one byte.
        if (rules.Count > byte.MaxValue)
            throw new InvalidOperationException($"{networkObject} has {rules.Count} reserved remote calls; one object may have at most {byte.MaxValue}.");
        return rules.ToArray();
    }

    /// <summary>
    /// Returns the entry to fill for an early arrival, or null if the id is no scene id, belongs to
    /// another load, or no load is open. When the table is full, known ids still get their entry
    /// and new ones get null.
    /// </summary>
    private PendingSceneState? PendingFor(uint id)
    {
        if (!SceneObjectIds.IsScene(id) || SceneObjectIds.SceneSeq(id) != sceneSeq || awaitingSceneSeq == 0) return null;
        if (pending.TryGetValue(id, out var p)) return p;
        if (pending.Count >= MaxPendingSceneObjects) return null;
        return pending[id] = new PendingSceneState();
    }

    /// <summary>
    /// Logs whatever a behaviour's callback throws and carries on, so one failing behaviour does
    /// not keep the others from their callbacks or leave an attach or detach half done.
    /// </summary>
    private void Guard(NetworkBehaviour behaviour, string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            app!.Log.Error($"{behaviour.GetType().Name}.{what} on \"{behaviour.gameObject.name}\" failed", e);
        }
    }
}

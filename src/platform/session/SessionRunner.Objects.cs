/*
 * Keeps the session's objects in step between devices. AttachCore lays an object's behaviours out
 * over one array of words and registers it by id; FlushState sends the words of objects under this
 * device's state authority when they differ from SessionWords, the copy the session has. Remote
 * calls, despawns and authority requests flush first, so they arrive after the state they were
 * made in. A scene load runs from BeginSceneLoad to OnSceneLoaded, and PendingFor keeps what
 * arrives for its objects in between. Lifecycle callbacks go through Guard, so one that throws
 * does not stop the others.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Protocol;

namespace Pawnstorm.Session;

// Networked objects: attaching, state, authority, remote calls and scene objects.
public sealed partial class SessionRunner
{
    /// <summary>
    /// Bounds the memory that early scene state can take; beyond it PendingFor refuses new ids.
    /// </summary>
    private const int MaxPendingSceneObjects = 4096;

    /// <summary>What arrived for an object of the loading scene before the scene was built here.</summary>
    private sealed class PendingSceneState
    {
        /// <summary>
        /// Null when no authority has arrived; OnSceneLoaded then falls back to the master client.
        /// </summary>
        public int? Authority;
        public int[]? Words;
    }

    private readonly Dictionary<uint, PendingSceneState> pending = new();
    /// <summary>
    /// Number of the last scene load begun. It stays set after the load, unlike awaitingSceneSeq.
    /// </summary>
    private int sceneSeq;
    /// <summary>
    /// Number of the load still awaited, or 0 when there is none.
    /// </summary>
    private int awaitingSceneSeq;
    private int awaitingSceneIndex = -1;

    /// <summary>
    /// Gives the object its id, roles and words, and registers it. OnAttached is left to
    /// RunOnAttached, so that a caller can attach several objects before any callback runs. Throws
    /// before the object is registered when its words exceed the limit.
    /// </summary>
    private void AttachCore(SharedObject sharedObject, uint id, PlayerId input, PlayerId authority, ObjectFlags flags, int[]? words, uint templateHash)
    {
        // The order found here fixes BehaviourIndex and WordOffset, which give meaning to remote
        // calls and state from other devices, so it must be the same on each device. Inactive
        // behaviours count, or switching one off would shift those after it. Behaviours of 3 and 2
        // words get offsets 0 and 3, for a total of 5.
        var behaviours = sharedObject.Entity.FindAllInChildren<SharedComponent>(includeInactive: true).ToArray();
        int total = 0;
        for (int i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].WordOffset = total;
            behaviours[i].BehaviourIndex = i;
            total += behaviours[i].Layout.Words;
        }
        if (total > Wire.MaxObjectWords)
            throw new InvalidOperationException($"\"{sharedObject.Entity.Name}\" has {total} networked words; one object holds at most {Wire.MaxObjectWords}.");

        sharedObject.Runner = this;
        sharedObject.Id = id;
        sharedObject.InputAuthority = input;
        sharedObject.StateAuthority = authority;
        sharedObject.AllowStateAuthorityRequest = (flags & ObjectFlags.AllowStateAuthorityRequest) != 0;
        sharedObject.TemplateHash = templateHash;
        sharedObject.Words = new int[total];
        // Null means the session has no words from here yet, so the first flush by a holder sends
        // them even if they are all zero.
        sharedObject.SessionWords = null;
        sharedObject.Behaviours = behaviours;
        foreach (var b in behaviours)
        {
            b.SharedObject = sharedObject;
            b.ClearTextCache();
        }
        sharedObject.IsAttached = true;
        objects[id] = sharedObject;

        // Each behaviour first writes its own starting values; words that arrived then replace
        // them. On a length mismatch the starting values remain.
        foreach (var b in behaviours) Guard(b, "WriteState", b.WriteState);
        if (words is not null)
        {
            if (words.Length == total) words.CopyTo(sharedObject.Words, 0);
            else app!.Log.Error($"{sharedObject} arrived with {words.Length} words; its behaviours declare {total}. The words were ignored.");
        }
    }

    private void RunOnAttached(SharedObject sharedObject)
    {
        foreach (var b in sharedObject.Behaviours)
        {
            // An earlier OnAttached may have detached the object, for instance by destroying it;
            // the remaining behaviours are then skipped.
            if (!sharedObject.IsAttached) return;
            Guard(b, "OnAttached", b.OnAttached);
        }
    }

    private void Detach(SharedObject sharedObject, bool destroy)
    {
        // Makes a repeated call harmless, such as one that follows from the destruction below.
        if (!sharedObject.IsAttached) return;
        foreach (var b in sharedObject.Behaviours)
        {
            // Both callbacks run while the object is still attached and registered, so they can
            // still use its words and id.
            Guard(b, "OnDetached", b.OnDetached);
            Guard(b, "ReadState", b.ReadState);
        }
        sharedObject.IsAttached = false;
        // The id may by now belong to another object, whose entry must stay.
        if (objects.TryGetValue(sharedObject.Id, out var known) && known == sharedObject) objects.Remove(sharedObject.Id);
        foreach (var entry in playerObjects.Where(e => e.Value == sharedObject).ToArray()) playerObjects.Remove(entry.Key);
        if (destroy && sharedObject.IsAlive) Entity.Destroy(sharedObject.Entity);
    }

    /// <summary>An attached object's engine object is being destroyed on this device.</summary>
    internal void ObjectDestroyed(SharedObject sharedObject)
    {
        if (InSession && Mode == SessionMode.Shared && sharedObject.HasStateAuthority && !sharedObject.IsSceneObject)
        {
            // The flush must come before Detach, which takes the object out of objects; its last
            // state then precedes the despawn.
            FlushState();
            Send(Frames.Despawn(sharedObject.Id));
        }
        // The engine is already destroying the entity, so Detach must not do it again.
        Detach(sharedObject, destroy: false);
    }

    private void SetStateAuthority(SharedObject sharedObject, PlayerId player)
    {
        if (sharedObject.StateAuthority == player) return;
        sharedObject.StateAuthority = player;
        // A new holder publishes at the next flush whatever its words hold that the session does not have yet: the
        // last words sent or received are the session's.
        foreach (var b in sharedObject.Behaviours)
        {
            // A callback may detach the object, which ends the round.
            if (!sharedObject.IsAttached) return;
            Guard(b, "OnStateAuthorityChanged", b.OnStateAuthorityChanged);
        }
    }

    internal void RequestStateAuthority(SharedObject sharedObject)
    {
        if (sharedObject.HasStateAuthority) return;
        if (!sharedObject.AllowStateAuthorityRequest)
        {
            app!.Log.Warning($"State authority over {sharedObject} was not requested: the object does not allow it.");
            return;
        }
        if (Mode == SessionMode.Single)
        {
            // With no server to ask, the change takes effect at once. In shared mode the request
            // below leaves StateAuthority as it is.
            SetStateAuthority(sharedObject, LocalPlayer);
            return;
        }
        FlushState();
        Send(Frames.RequestAuthority(sharedObject.Id));
    }

    /// <summary>Sends the words of every object this device holds the state authority of that changed since last sent.</summary>
    private bool HasUnsentState()
    {
        // Applies the same tests as FlushState but sends nothing and changes nothing; it stops at
        // the first object that differs.
        if (!InSession || Mode != SessionMode.Shared || !IsLinked) return false;
        foreach (var o in objects.Values)
            if (o.HasStateAuthority && !(o.SessionWords is { } last && last.AsSpan().SequenceEqual(o.Words))) return true;
        return false;
    }

    /// <summary>How many state updates this device has sent: what its holding of objects costs the session.</summary>
    internal int StateFramesSent { get; private set; }

    /// <summary>
    /// Sends whole word arrays, not single changes. Does nothing in single-player mode or without a
    /// link; while reconnecting it still runs, and Send keeps the frames.
    /// </summary>
    private void FlushState()
    {
        if (!InSession || Mode != SessionMode.Shared || !IsLinked) return;
        foreach (var o in objects.Values)
        {
            if (!o.HasStateAuthority) continue;
            var words = o.Words;
            if (o.SessionWords is { } last && last.AsSpan().SequenceEqual(words)) continue;
            Send(Frames.State(o.Id, words));
            StateFramesSent++;
            // SessionWords must be a separate copy: if it shared the array with Words, later
            // changes would compare equal and never be sent. The buffer is reused while the length
            // fits.
            if (o.SessionWords is null || o.SessionWords.Length != words.Length) o.SessionWords = (int[])words.Clone();
            else words.CopyTo(o.SessionWords, 0);
        }
    }

    /// <summary>Checks the sender's role and sends a call; returns the message length in bits, or −1 when refused.</summary>
    internal int SendRpc(SharedComponent behaviour, RemoteCalls.Entry entry, int[] args)
    {
        var o = behaviour.SharedObject!;
        RpcRole? role = null;
        // The first permitted role that this device holds is taken. A device with both authorities
        // sends a call open to all as StateAuthority, and one reserved to InputAuthority as
        // InputAuthority. Others fits only a device with neither, so a holder is refused a call
        // declared for Others alone.
        if ((entry.Sources & RpcSources.StateAuthority) != 0 && o.HasStateAuthority) role = RpcRole.StateAuthority;
        else if ((entry.Sources & RpcSources.InputAuthority) != 0 && o.HasInputAuthority) role = RpcRole.InputAuthority;
        else if ((entry.Sources & RpcSources.Others) != 0 && !o.HasStateAuthority && !o.HasInputAuthority) role = RpcRole.Proxy;
        if (role is null)
        {
            app!.Log.Warning($"Remote call {behaviour.GetType().Name}.{entry.Name} refused on this device: it may be sent by {entry.Sources} only.");
            return -1;
        }
        var message = new RpcMessage(o.Id, (ushort)behaviour.BehaviourIndex, (byte)entry.Index, role.Value, args);
        // With one player there is nobody to receive the call, so nothing is sent, but the message
        // length is still returned.
        if (Mode == SessionMode.Shared && players.Count > 1 && IsLinked)
        {
            // Receivers should run the call against the state this device had when it made it.
            FlushState();
            Send(Frames.Rpc(message));
        }
        return message.LengthInBits;
    }

    private void ReceiveRpc(int sender, RpcMessage message)
    {
        // Each mismatch below drops the call with a warning and leaves the object untouched:
        // unknown object, behaviour index out of range, unknown call or wrong argument count, and
        // a role the call does not permit.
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
        var entry = behaviour.RemoteCalls.Find(message.Index);
        if (entry is null || entry.ParameterCount != message.Arguments.Length)
        {
            app!.Log.Warning($"Remote call {message.Index} with {message.Arguments.Length} arguments does not match {behaviour.GetType().Name}; dropped.");
            return;
        }
        // Maps the role carried in the message to its source flag. A call declared for
        // StateAuthority and InputAuthority has the value 3; sent as Proxy it is tested against 4,
        // gives 0 and is refused.
        var claimed = message.Role switch
        {
            RpcRole.StateAuthority => RpcSources.StateAuthority,
            RpcRole.InputAuthority => RpcSources.InputAuthority,
            _ => RpcSources.Others,
        };
        if ((entry.Sources & claimed) == 0)
        {
            app!.Log.Warning($"Remote call {behaviour.GetType().Name}.{entry.Name} from player {sender} refused: sent as {claimed}, permitted {entry.Sources}.");
            return;
        }
        // An exception in the called method is logged here, so it does not reach the handling of
        // later frames.
        try { behaviour.ReceiveRpc(entry, message.Arguments, new PlayerId(sender), message.LengthInBits); }
        catch (Exception e)
        {
            app!.Log.Error($"Remote call {behaviour.GetType().Name}.{entry.Name} failed", e);
        }
    }

    private void BeginSceneLoad(int sceneIndex, int seq)
    {
        // The numbers are set before the load is requested, because PendingFor and OnSceneLoaded
        // both depend on them. Entries of an earlier, unfinished load are discarded.
        sceneSeq = seq;
        awaitingSceneSeq = seq;
        awaitingSceneIndex = sceneIndex;
        pending.Clear();
        Notify(nameof(ISessionListener.OnSceneLoadStart), c => c.OnSceneLoadStart(this));
        try { app!.Scenes.RequestLoad(sceneIndex); }
        catch (ArgumentOutOfRangeException e)
        {
            // No scene will come for this number, so OnSceneLoaded must not attach a later one
            // under it, and PendingFor stops collecting.
            awaitingSceneSeq = 0;
            app!.Log.Error($"The session loads scene {sceneIndex}, which this device cannot load", e);
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Scenes loaded while the session awaits none are not attached.
        if (!InSession || awaitingSceneSeq == 0) return;
        int seq = awaitingSceneSeq;
        awaitingSceneSeq = 0;
        awaitingSceneIndex = -1;

        // The position in this list becomes part of the object's id, so devices must find the
        // objects in the same order to agree on ids.
        var sceneObjects = new List<SharedObject>();
        foreach (var root in scene.RootObjects)
            foreach (var o in root.FindAllInChildren<SharedObject>(includeInactive: true))
                if (!o.IsAttached) sceneObjects.Add(o);

        var attached = new List<SharedObject>();
        for (int i = 0; i < sceneObjects.Count; i++)
        {
            var o = sceneObjects[i];
            uint id = SceneObjectIds.ForScene(seq, i);
            // Takes out what arrived during the load; early is null when nothing did.
            pending.Remove(id, out var early);
            var authority = early?.Authority is int a ? new PlayerId(a) : MasterClient;
            try { AttachCore(o, id, PlayerId.None, authority, o.Flags, early?.Words, 0); }
            catch (InvalidOperationException e)
            {
                app!.Log.Error($"Scene object \"{o.Entity.Name}\" could not be attached", e);
                // The position is used up even so, and the ids of later objects stay the same.
                continue;
            }
            // Only the holder announces an object, and only if nothing about it has arrived. The
            // frame carries its words, so SessionWords is set to match and the next flush does not
            // repeat them.
            if (Mode == SessionMode.Shared && early is null && o.HasStateAuthority)
            {
                Send(Frames.SceneObject(new SceneObjectFrame(id, 0, o.Flags, o.Words) { Rules = CallRules(o) }));
                o.SessionWords = (int[])o.Words.Clone();
            }
            attached.Add(o);
        }
        pending.Clear();
        // Runs after the whole list is attached, so an OnAttached can already reach the other
        // scene objects.
        foreach (var o in attached) RunOnAttached(o);
        Notify(nameof(ISessionListener.OnSceneLoadDone), c => c.OnSceneLoadDone(this));
    }

    /// <summary>
    /// Scene objects the leaver held go to the master client, as the server hands them on. The leaver may have gone
    /// before it announced them, in which case the server never heard of them: the new master announces them itself
    /// (for objects the server already knows, the announcement changes nothing) and publishes its state.
    /// </summary>
    private void PassSceneObjectsOf(int left)
    {
        // MasterClient must no longer name the leaver here, or SetStateAuthority would find
        // nothing to change. With nobody left, the objects keep their holder.
        var master = MasterClient;
        if (!master.IsRealPlayer) return;
        // Copied first, because the callbacks of SetStateAuthority may add or remove objects.
        foreach (var o in objects.Values.Where(o => o.IsSceneObject && o.StateAuthority.Value == left).ToArray())
        {
            SetStateAuthority(o, master);
            // Tested again, since a callback may just have detached the object. SessionWords is
            // left alone, so the next flush still publishes any difference.
            if (o.IsAttached && o.HasStateAuthority && Mode == SessionMode.Shared)
                Send(Frames.SceneObject(new SceneObjectFrame(o.Id, 0, o.Flags, o.Words) { Rules = CallRules(o) }));
        }
    }

    /// <summary>The object's calls that are reserved to some roles, declared so that the server holds senders to them.</summary>
    private static CallRule[] CallRules(SharedObject sharedObject)
    {
        var rules = new List<CallRule>();
        foreach (var b in sharedObject.Behaviours)
            foreach (var (index, roles) in b.RemoteCalls.Restricted())
                rules.Add(new CallRule((ushort)b.BehaviourIndex, (byte)index, roles));
        // The limit is for the object as a whole: three behaviours with 100 reserved calls each
        // make 300 and throw.
        if (rules.Count > byte.MaxValue)
            throw new InvalidOperationException($"{sharedObject} has {rules.Count} reserved remote calls; one object may have at most {byte.MaxValue}.");
        return rules.ToArray();
    }

    private PendingSceneState? PendingFor(uint id)
    {
        // Gives null for an id that is not a scene object's, belongs to another load, or comes
        // when no load is awaited. Callers must expect null.
        if (!SceneObjectIds.IsScene(id) || SceneObjectIds.SceneSeq(id) != sceneSeq || awaitingSceneSeq == 0) return null;
        if (pending.TryGetValue(id, out var p)) return p;
        // At the limit, ids already known still get their entry, as they are looked up first.
        if (pending.Count >= MaxPendingSceneObjects) return null;
        return pending[id] = new PendingSceneState();
    }

    /// <summary>
    /// Runs a behaviour's callback and logs what it throws; the name in what serves the log alone.
    /// The caller is not told of the failure and carries on.
    /// </summary>
    private void Guard(SharedComponent behaviour, string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            app!.Log.Error($"{behaviour.GetType().Name}.{what} on \"{behaviour.Entity.Name}\" failed", e);
        }
    }
}

/*
 * Turns each server frame into changes of the runner's players, objects, scene and seat.
 * HandleFrame reads the type from the first byte, lets the seat, resume and start phases take
 * their frames first, and leaves the rest to one switch. Spawns go on to AddSpawnedObject, and
 * object state to ApplyWords. State or authority for an id with no object yet is stored on the
 * entry PendingFor returns, if there is one. The count of deliveries kept here is what a later
 * resume reports to the server.
 */
using Pawnstorm.Protocol;

namespace Pawnstorm.Session;

// Frames from the session server, applied on the main thread in arrival order.
public sealed partial class SessionRunner
{
    private void HandleFrame(byte[] frame)
    {
        // The length test must come before frame[0] is read, since an empty frame has no type
        // byte.
        if (State is RunnerState.Idle or RunnerState.ShutDown || frame.Length == 0) return;
        var type = (FrameType)frame[0];
        // Counted before decoding, so a delivery that proves malformed or is ignored still counts.
        // TryResume sends this number: after 12 counted deliveries, the resume frame says 12.
        if (Frames.IsSessionDelivery(type)) Volatile.Write(ref receivedFrames, receivedFrames + 1);
        try
        {
            // Taken ahead of the state checks, so a seat is stored while starting as well as while
            // running. Without one, TryResume gives up at once.
            if (type == FrameType.Seat)
            {
                seat = Frames.ReadSeat(frame);
                return;
            }
            // The pattern covers both types, so this reads as reconnecting and (Resumed or
            // StartFailed). Other frames that arrive while reconnecting go on to the switch.
            if (State == RunnerState.Reconnecting && type is FrameType.Resumed or FrameType.StartFailed)
            {
                ResumeAnswered(frame);
                return;
            }
            // Until the start is answered, every type but these two is dropped without a log line.
            if (State == RunnerState.Starting)
            {
                if (type == FrameType.Welcome) Welcome(Frames.ReadWelcome(frame));
                else if (type == FrameType.StartFailed)
                {
                    var (code, reason) = Frames.ReadStartFailed(frame);
                    FailStart(code switch
                    {
                        StartFailure.SessionFull => ShutdownReason.SessionFull,
                        StartFailure.SessionClosed => ShutdownReason.SessionClosed,
                        StartFailure.VersionMismatch => ShutdownReason.VersionMismatch,
                        StartFailure.InvalidArguments => ShutdownReason.InvalidArguments,
                        _ => ShutdownReason.Error,
                    }, reason);
                }
                return;
            }

            switch (type)
            {
                case FrameType.PlayerJoined:
                {
                    int p = Frames.ReadPlayer(frame);
                    if (AddPlayer(p))
                        Notify(nameof(ISessionListener.OnPlayerJoined), c => c.OnPlayerJoined(this, new PlayerId(p)));
                    break;
                }
                case FrameType.PlayerLeft:
                {
                    int p = Frames.ReadPlayer(frame);
                    // Cleared even if RemovePlayer then returns false, so a player who left is not
                    // still listed in AwayPlayers.
                    awayPlayers.Remove(p);
                    if (RemovePlayer(p))
                    {
                        playerObjects.Remove(new PlayerId(p));
                        Notify(nameof(ISessionListener.OnPlayerLeft), c => c.OnPlayerLeft(this, new PlayerId(p)));
                        PassSceneObjectsOf(p);
                    }
                    break;
                }
                case FrameType.PlayerAway:
                {
                    int p = Frames.ReadPlayer(frame);
                    // Add returns false for a player already marked, so a repeated frame notifies
                    // nobody; an unknown player is never marked.
                    if (players.Contains(p) && awayPlayers.Add(p))
                        Notify(nameof(ISessionListener.OnPlayerAway), c => c.OnPlayerAway(this, new PlayerId(p)));
                    break;
                }
                case FrameType.PlayerBack:
                {
                    int p = Frames.ReadPlayer(frame);
                    if (awayPlayers.Remove(p))
                        Notify(nameof(ISessionListener.OnPlayerBack), c => c.OnPlayerBack(this, new PlayerId(p)));
                    break;
                }
                case FrameType.ObjectSpawned: AddSpawnedObject(Frames.ReadObject(frame)); break;
                case FrameType.ObjectDespawned:
                    // A scene object is detached but its entity is kept; others are destroyed. An
                    // unknown id does nothing.
                    if (objects.TryGetValue(Frames.ReadId(frame), out var gone)) Detach(gone, destroy: !gone.IsSceneObject);
                    break;
                case FrameType.StateUpdate:
                {
                    var (id, words) = Frames.ReadState(frame);
                    if (objects.TryGetValue(id, out var o)) ApplyWords(o, words);
                    else if (PendingFor(id) is { } p) p.Words = words;
                    break;
                }
                case FrameType.SceneObjectState:
                {
                    var s = Frames.ReadSceneObject(frame);
                    if (objects.TryGetValue(s.Id, out var o))
                    {
                        // Authority goes first because ApplyWords tests HasStateAuthority before
                        // it takes the words.
                        SetStateAuthority(o, new PlayerId(s.StateAuthority));
                        ApplyWords(o, s.Words);
                    }
                    else if (PendingFor(s.Id) is { } p)
                    {
                        p.Authority = s.StateAuthority;
                        p.Words = s.Words;
                    }
                    break;
                }
                case FrameType.AuthorityChanged:
                {
                    var (id, player) = Frames.ReadAuthorityChanged(frame);
                    if (objects.TryGetValue(id, out var o)) SetStateAuthority(o, new PlayerId(player));
                    else if (PendingFor(id) is { } p) p.Authority = player;
                    break;
                }
                case FrameType.RpcFrom:
                {
                    var (sender, message) = Frames.ReadRpcFrom(frame);
                    ReceiveRpc(sender, message);
                    break;
                }
                case FrameType.SceneLoaded:
                {
                    var (index, seq) = Frames.ReadScene(frame);
                    // Compared for equality only: a repeat of the current number does not load
                    // again, while any other number, even a lower one, does.
                    if (seq != sceneSeq) BeginSceneLoad(index, seq);
                    break;
                }
                case FrameType.Properties:
                {
                    var (open, visible) = Frames.ReadProperties(frame);
                    SessionInfo?.Apply(open, visible);
                    break;
                }
                case FrameType.Refused:
                {
                    var (kind, id) = Frames.ReadRefused(frame);
                    app!.Log.Warning($"The session server refused {kind} for object {id:X8}.");
                    break;
                }
                default:
                    // Casting a byte to the enum checks nothing, so undefined values end here too,
                    // as does a Resumed outside reconnecting.
                    app!.Log.Warning($"Frame of type {type} from the session server was not expected and was ignored.");
                    break;
            }
        }
        catch (MalformedFrameException e)
        {
            // Caught per frame, so the next one is still handled. Other exception types pass
            // through to the caller.
            app!.Log.Error($"Malformed {type} frame from the session server ignored", e);
        }
    }

    private void AddSpawnedObject(ObjectFrame frame)
    {
        // A repeated spawn leaves the existing object as it is, including its words and position.
        if (objects.ContainsKey(frame.Id)) return;
        if (!templates.TryGetValue(frame.TemplateHash, out var template))
        {
            app!.Log.Error($"Object {frame.Id:X8} from player {SceneObjectIds.Creator(frame.Id)} uses a template this device has not registered; it was not created.");
            return;
        }
        var root = template.Instantiate();
        var sharedObject = root.GetComponent<SharedObject>();
        if (sharedObject is null)
        {
            // Instantiate has already made the entity, so each failure from here on must destroy
            // it.
            Pawnstorm.Engine.Entity.Destroy(root);
            app!.Log.Error($"Template \"{template.Name}\" has no SharedObject on its root; object {frame.Id:X8} was not created.");
            return;
        }
        // Placed before attaching, so that whatever RunOnAttached runs finds the object at its
        // spawn position.
        root.Transform.WorldPosition = new System.Numerics.Vector3(frame.X, frame.Y, frame.Z);
        root.Transform.WorldRotationDegrees = frame.Angle;
        try
        {
            AttachCore(sharedObject, frame.Id, new PlayerId(frame.InputAuthority), new PlayerId(frame.StateAuthority),
                frame.Flags, frame.Words, frame.TemplateHash);
        }
        catch (InvalidOperationException e)
        {
            Pawnstorm.Engine.Entity.Destroy(root);
            app!.Log.Error($"Object {frame.Id:X8} could not be attached", e);
            return;
        }
        // Outside the try: an exception from here is not taken for a failed attach and does not
        // destroy the entity.
        RunOnAttached(sharedObject);
    }

    private void ApplyWords(SharedObject o, int[] words)
    {
        // The device with state authority keeps its own words; an arriving update would overwrite
        // them.
        if (o.HasStateAuthority) return;
        // All or nothing: 3 words for an object of 4 change neither Words nor SessionWords.
        // Copying them would leave the last word stale, and a longer array would make CopyTo
        // throw.
        if (words.Length != o.Words.Length)
        {
            app!.Log.Error($"State of {o} arrived with {words.Length} words instead of {o.Words.Length}; ignored.");
            return;
        }
        // Copied into the existing array, so Words shares no storage with the frame's array or
        // with SessionWords, and later local changes can be told apart from what the session has.
        words.CopyTo(o.Words, 0);
        // What the session has for the object: a holder later publishes only what differs from it.
        if (o.SessionWords is null || o.SessionWords.Length != words.Length) o.SessionWords = (int[])words.Clone();
        else words.CopyTo(o.SessionWords, 0);
    }
}

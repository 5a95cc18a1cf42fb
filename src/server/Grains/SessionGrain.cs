using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;
using Pawnstorm.Server.Limits;
using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Grains;

/// <summary>One session; see <see cref="ISessionGrain"/>. It never touches a socket: it talks to connections through their observers.</summary>
[PreferLocalPlacement]
public sealed class SessionGrain(
    ILogger<SessionGrain> logger, SessionLimits limits, ServerClock clock, SessionStorage storage, LocalObservers local, LocalSessions here,
    [PersistentState("session", SessionStorage.ProviderName)] IPersistentState<SessionState> stored)
    : Grain, ISessionGrain
{
    private const int MaxObjectsPerPlayer = 256;
    private static readonly TimeSpan ProbePeriod = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    private const int MaxEarlyFrames = 4096;

    private readonly SortedDictionary<int, Participant> participants = new();
    private readonly Dictionary<uint, SessionObject> objects = new();
    // Spawned objects by the number in their ids; a number is free for a new participant only once none are left.
    private readonly Dictionary<int, int> objectsByCreator = new();
    private bool created, ended, matchmade, open, visible;
    private int maxPlayers, sceneIndex = -1, sceneSeq, words;
    private string? name;
    private IGrainTimer? probeTimer;
    private readonly List<Outgoing> outbox = new();
    private bool storageFailing;
    // Started again from storage: the session's free places are offered again once a player is back to take the
    // newcomers in, not before, since none may come back.
    private bool offerAgain;

    /// <summary>What waits to go to a connection until the change that made it is stored: a frame, a snapshot, or a cut-off.</summary>
    private readonly record struct Outgoing(IConnectionObserver To, long Sequence, byte[]? Frame, byte[][]? Frames, string? CloseReason);

    private string Key => this.GetPrimaryKeyString();

    // Log lines name a named session by a hash of its key: the name is the players' own text.
    private string LogKey => name is null ? Key : $"named-{(uint)StableHash(Key):x8}";
    private int Master => participants.Count == 0 ? 0 : participants.Keys.First();

    public async Task<JoinResult> JoinAsync(JoinRequest request)
    {
        if (ended) return new JoinResult(JoinStatus.Ended, 0);
        bool creating = !created;
        if (creating)
        {
            // Only a listed session is handed out, and it is listed once its creator is in: one that was not created
            // is one whose silo was lost with it, or that ended.
            if (request.Mode == JoinMode.JoinExisting) return new JoinResult(JoinStatus.Ended, 0);
            created = true;
            matchmade = request.Matchmade;
            open = request.Open;
            visible = request.Visible;
            maxPlayers = request.MaxPlayers;
            name = request.Name;
            StartProbing();
            logger.LogInformation("Session {Session} created for {MaxPlayers} players", LogKey, maxPlayers);
        }
        else
        {
            if (!open) return new JoinResult(JoinStatus.Closed, 0);
            // The matchmaker may still hand out a session that has just been hidden; the session itself says no.
            if (request.Mode == JoinMode.JoinExisting && !visible) return new JoinResult(JoinStatus.Closed, 0);
            if (participants.Count >= maxPlayers) return new JoinResult(JoinStatus.Full, 0);
        }

        int number = FreeNumber();
        if (number == 0) return new JoinResult(JoinStatus.Full, 0);
        var joiner = new Participant(number, request.Observer, request.SeatTokenHash, request.MaxRefusalsPerMinute, clock.Time);
        participants[number] = joiner;

        var snapshot = new byte[1 + objects.Count][];
        snapshot[0] = Frames.Welcome(new WelcomeFrame(number, open, visible, maxPlayers, name, sceneIndex, sceneSeq, participants.Keys.ToArray()));
        int next = 1;
        foreach (var o in objects.Values) snapshot[next++] = o.SnapshotFrame();
        foreach (var frame in snapshot) joiner.Sent(frame);
        outbox.Add(new Outgoing(request.Observer, joiner.NextSequence++, null, snapshot, null));
        Broadcast(Frames.PlayerJoined(number), except: number);
        logger.LogInformation("Player {Player} joined session {Session} ({Count}/{MaxPlayers})", number, LogKey, participants.Count, maxPlayers);
        await CommitAsync();
        if (creating && matchmade && open && visible && maxPlayers > 1) await ListWithMatchmakerAsync();
        return new JoinResult(JoinStatus.Joined, number);
    }

    public Task PushAsync(int player, int connection, long sequence, Immutable<byte[]> frame)
        => Take(player, connection, sequence, frame.Value) ? CommitAsync() : Task.CompletedTask;

    /// <summary>
    /// Frames from a connection of this server: queued on the session's own scheduler, so they are handled one turn at
    /// a time with everything else the session does, as a push through the cluster would be. They may run while a call
    /// waits on another grain (the matchmaker), as the probe's turns do; the session is whole at each such wait. Only
    /// a session that keeps nothing in storage takes them: one that does waits on the store between a change and its
    /// sends, and no frame may come between.
    /// </summary>
    internal void PushHere(int player, int connection, long sequence, byte[][] frames)
        => GrainContext.Scheduler.QueueAction(() =>
        {
            try { _ = PushManyAsync(player, connection, sequence, new Immutable<byte[][]>(frames)); }
            catch (Exception e) { logger.LogWarning("Session {Session}: frames from this server could not be handled: {Error}", LogKey, e.GetType().Name); }
        });

    public Task PushManyAsync(int player, int connection, long sequence, Immutable<byte[][]> frames)
    {
        bool taken = false;
        for (int i = 0; i < frames.Value.Length; i++) taken |= Take(player, connection, sequence + i, frames.Value[i]);
        return taken ? CommitAsync() : Task.CompletedTask;
    }

    /// <summary>Handles a frame in its turn, or holds it until the frames before it have come; false when it is ignored.</summary>
    private bool Take(int player, int connection, long sequence, byte[] frame)
    {
        if (!TryGetSeat(player, connection, out var sender) || sequence < sender.NextIn) return false;
        // The gateway that pushes for the seat holds its connection: it needs no probe.
        sender.HeardSinceProbe = true;
        if (sequence > sender.NextIn)
        {
            sender.Early[sequence] = frame;
            if (sender.Early.Count > MaxEarlyFrames) CutOff(sender, CloseReasons.SessionUnavailable);
            return true;
        }
        Handle(sender, frame);
        while (participants.ContainsKey(player) && sender.Early.Remove(sender.NextIn, out var next)) Handle(sender, next);
        return true;
    }

    public Task<bool> KeepAliveAsync(int player, int connection, long received)
    {
        if (!TryGetSeat(player, connection, out var p)) return Task.FromResult(false);
        p.Acknowledge(received);
        p.HeardSinceProbe = true;
        return Task.FromResult(true);
    }

    public Task LeaveAsync(int player, int connection, long sequence)
    {
        if (!TryGetSeat(player, connection, out var p)) return Task.CompletedTask;
        if (p.NextIn >= sequence) LeaveNow(player);
        else
        {
            // Frames sent before the leave are still on their way; the leave waits for them (the probe ends the wait).
            p.LeaveAt = sequence;
            p.LeaveAskedAt = clock.Time.GetTimestamp();
        }
        return CommitAsync();
    }

    public Task DisconnectedAsync(int player, int connection)
    {
        if (!TryGetSeat(player, connection, out var p) || p.IsAway || p.LeaveAt is not null) return Task.CompletedTask;
        if (!p.KeepsSeat)
        {
            LeaveNow(player);
            return CommitAsync();
        }
        p.Observer = null;
        p.AwaySince = clock.Time.GetUtcNow();
        WaitForSeat(p, limits.SeatGrace);
        logger.LogInformation("Player {Player} of session {Session} lost its connection; the seat waits {Grace} s", player, LogKey, limits.SeatGrace.TotalSeconds);
        Broadcast(Frames.PlayerAway(player), except: player);
        return CommitAsync();
    }

    private void WaitForSeat(Participant p, TimeSpan grace)
    {
        var self = this.AsReference<ISessionGrain>();
        int player = p.Number, connection = p.Connection;
        p.Grace?.Dispose();
        p.Grace = clock.Time.CreateTimer(_ => _ = self.EndGraceAsync(player, connection), null, grace < TimeSpan.Zero ? TimeSpan.Zero : grace, Timeout.InfiniteTimeSpan);
    }

    public async Task<ResumeResult> ResumeAsync(ResumeRequest request)
    {
        if (!created || ended) return new ResumeResult(ResumeStatus.Ended, 0, 0);
        if (!participants.TryGetValue(request.Player, out var p) || !p.KeepsSeat) return Refused(ResumeStatus.SeatNotHeld, "no seat is kept");
        // Nothing about the seat is spent before the token is compared: a wrong claim costs its sender alone, so the
        // right token always gets the seat back, whatever others sent.
        if (!CryptographicOperations.FixedTimeEquals(request.SeatTokenHash, p.SeatTokenHash)) return Refused(ResumeStatus.WrongToken, "wrong token");
        if (!p.CanReplayFrom(request.Received))
        {
            // What the device missed is gone: it could never agree with the others again, so the seat is given up.
            logger.LogInformation("Player {Player} of session {Session} missed more than is kept; the seat is given up", p.Number, LogKey);
            LeaveNow(p.Number);
            await CommitAsync();
            return new ResumeResult(ResumeStatus.SeatNotHeld, 0, 0);
        }

        // A connection the server still counted as live is replaced: it closes, and what it sends from now on is ignored.
        // Its token goes with it: the seat's token is now the one only the new connection was given.
        bool renewed = false;
        if (p.Observer is { } replaced)
        {
            outbox.Add(new Outgoing(replaced, p.NextSequence, null, null, CloseReasons.SeatTakenBack));
            if (request.NewSeatTokenHash is { Length: > 0 } fresh)
            {
                p.SeatTokenHash = fresh;
                renewed = true;
            }
        }
        bool wasAway = p.IsAway;
        p.StopGrace();
        p.Connection++;
        p.Observer = request.Observer;
        p.NextSequence = 0;
        p.Early.Clear();
        var missed = p.ReplayFrom(request.Received);
        outbox.Add(new Outgoing(request.Observer, p.NextSequence++, null, missed, null));
        logger.LogInformation("Player {Player} of session {Session} is back ({Missed} frames replayed)", p.Number, LogKey, missed.Length);
        if (wasAway) Broadcast(Frames.PlayerBack(p.Number), except: p.Number);
        await CommitAsync();
        if (offerAgain && matchmade && open && visible && participants.Count < maxPlayers)
        {
            offerAgain = false;
            await ListWithMatchmakerAsync();
        }
        return new ResumeResult(ResumeStatus.Resumed, p.Connection, p.NextIn, renewed);

        ResumeResult Refused(ResumeStatus status, string why)
        {
            logger.LogInformation("Resume of player {Player} of session {Session} refused: {Why}", request.Player, LogKey, why);
            return new ResumeResult(status, 0, 0);
        }
    }

    public Task EndGraceAsync(int player, int connection)
    {
        if (TryGetSeat(player, connection, out var p) && p.IsAway)
        {
            logger.LogInformation("Player {Player} of session {Session} did not come back in time", player, LogKey);
            LeaveNow(player);
        }
        return CommitAsync();
    }

    private bool TryGetSeat(int player, int connection, out Participant participant)
        => participants.TryGetValue(player, out participant!) && participant.Connection == connection;

    private void Handle(Participant sender, byte[] bytes)
    {
        sender.NextIn++;
        SubmitVerdict verdict;
        try
        {
            verdict = (FrameType)bytes[0] switch
            {
                FrameType.Rpc => Rpc(sender, bytes),
                FrameType.State => State(sender, bytes),
                FrameType.Spawn => Spawn(sender, bytes),
                FrameType.RequestAuthority => RequestAuthority(sender, bytes),
                FrameType.Despawn => Despawn(sender, bytes),
                FrameType.RequestSceneLoad => RelaySceneLoad(sender, bytes),
                FrameType.SceneObject => SceneObject(sender, bytes),
                FrameType.SetProperties => SetProperties(sender, bytes),
                _ => SubmitVerdict.Violation,
            };
        }
        catch (MalformedFrameException)
        {
            verdict = SubmitVerdict.Violation;
        }
        if (verdict == SubmitVerdict.Violation) CutOff(sender, CloseReasons.MalformedFrame);
        else if (verdict == SubmitVerdict.Refused && !sender.Refusals.TryTake()) CutOff(sender, CloseReasons.TooManyRefusals);
        else if (sender.LeaveAt is long at && sender.NextIn >= at) LeaveNow(sender.Number);
    }

    private void CutOff(Participant p, string reason)
    {
        logger.LogInformation("Player {Player} of session {Session} cut off: {Reason}", p.Number, LogKey, reason);
        if (p.Observer is { } observer) outbox.Add(new Outgoing(observer, p.NextSequence++, null, null, reason));
        LeaveNow(p.Number);
    }

    private void LeaveNow(int player)
    {
        if (!participants.Remove(player, out var leaver)) return;
        leaver.StopGrace();
        // The leaver's place is free again. It goes back to the matchmaker before anyone hears of the leave, so a
        // random start made on that news finds it.
        if (participants.Count > 0 && matchmade && open && visible) _ = GrainFactory.GetGrain<IMatchmakerGrain>(0).ReturnAsync(Key);
        logger.LogInformation("Player {Player} left session {Session}", player, LogKey);
        Broadcast(Frames.PlayerLeft(player), except: 0);
        int master = Master;
        foreach (var o in objects.Values.Where(o => o.StateAuthority == player).ToArray())
        {
            if (master != 0 && (o.IsScene || (o.Flags & ObjectFlags.AllowStateAuthorityRequest) != 0))
            {
                o.StateAuthority = master;
                Broadcast(Frames.AuthorityChanged(o.Id, master), except: 0);
            }
            else
            {
                RemoveObject(o);
                Broadcast(Frames.ObjectDespawned(o.Id), except: 0);
            }
        }
        if (participants.Count == 0) EndSession();
    }

    private SubmitVerdict Rpc(Participant sender, byte[] bytes)
    {
        var header = RpcMessage.ReadHeader(bytes.AsSpan(1));
        if (!objects.TryGetValue(header.ObjectId, out var o)) return Refuse(sender, RefusalKind.Rpc, header.ObjectId);
        bool permitted = o.RoleAllowed(header) && header.Role switch
        {
            RpcRole.StateAuthority => o.StateAuthority == sender.Number,
            RpcRole.InputAuthority => o.InputAuthority == sender.Number,
            _ => true,
        };
        if (!permitted) return Refuse(sender, RefusalKind.Rpc, header.ObjectId);
        Broadcast(Frames.RpcFrom(sender.Number, bytes), except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict State(Participant sender, byte[] bytes)
    {
        var (id, words) = Frames.ReadState(bytes);
        if (!objects.TryGetValue(id, out var o) || o.StateAuthority != sender.Number) return Refuse(sender, RefusalKind.StateWrite, id);
        if (words.Length != o.Words.Length) return SubmitVerdict.Violation;
        words.CopyTo(o.Words, 0);
        var relay = (byte[])bytes.Clone();
        relay[0] = (byte)FrameType.StateUpdate;
        Broadcast(relay, except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict Spawn(Participant sender, byte[] bytes)
    {
        var f = Frames.ReadObject(bytes);
        // A device gives input authority to itself or to nobody: naming another would let it speak for that player.
        bool inputKnown = f.InputAuthority == 0 || f.InputAuthority == sender.Number;
        if (SceneObjectIds.IsScene(f.Id) || SceneObjectIds.Creator(f.Id) != sender.Number || objects.ContainsKey(f.Id)
            || objectsByCreator.GetValueOrDefault(sender.Number) >= MaxObjectsPerPlayer || !inputKnown || !HasRoomFor(f.Words.Length))
            return Refuse(sender, RefusalKind.Object, f.Id);
        var o = new SessionObject
        {
            Id = f.Id, IsScene = false, TemplateHash = f.TemplateHash, Creator = sender.Number,
            InputAuthority = f.InputAuthority, StateAuthority = sender.Number, Flags = f.Flags,
            X = f.X, Y = f.Y, Z = f.Z, Angle = f.Angle, Words = f.Words, Rules = SessionObject.RulesFrom(f.Rules),
        };
        AddObject(o);
        Broadcast(o.SnapshotFrame(), except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict RequestAuthority(Participant sender, byte[] bytes)
    {
        uint id = Frames.ReadId(bytes);
        if (!objects.TryGetValue(id, out var o) || (o.Flags & ObjectFlags.AllowStateAuthorityRequest) == 0)
            return Refuse(sender, RefusalKind.AuthorityRequest, id);
        if (o.StateAuthority == sender.Number) return SubmitVerdict.Accepted;
        o.StateAuthority = sender.Number;
        // Everyone, the new holder included, hears of the change before anything the new holder writes next.
        Broadcast(Frames.AuthorityChanged(id, sender.Number), except: 0);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict Despawn(Participant sender, byte[] bytes)
    {
        uint id = Frames.ReadId(bytes);
        if (!objects.TryGetValue(id, out var o) || o.IsScene || o.StateAuthority != sender.Number)
            return Refuse(sender, RefusalKind.Object, id);
        RemoveObject(o);
        Broadcast(Frames.ObjectDespawned(id), except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict RelaySceneLoad(Participant sender, byte[] bytes)
    {
        var (index, seq) = Frames.ReadScene(bytes);
        if (sender.Number != Master || seq == sceneSeq) return Refuse(sender, RefusalKind.Scene, 0);
        sceneIndex = index;
        sceneSeq = seq;
        foreach (var o in objects.Values.Where(o => o.IsScene).ToArray()) RemoveObject(o);
        Broadcast(Frames.SceneLoaded(index, seq), except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict SceneObject(Participant sender, byte[] bytes)
    {
        var f = Frames.ReadSceneObject(bytes);
        // A new master announces what its predecessor held, in case the predecessor left before announcing it.
        if (objects.TryGetValue(f.Id, out var known) && known.IsScene && known.StateAuthority == sender.Number && sender.Number == Master)
            return SubmitVerdict.Accepted;
        if (sender.Number != Master || !SceneObjectIds.IsScene(f.Id) || SceneObjectIds.SceneSeq(f.Id) != sceneSeq
            || objects.ContainsKey(f.Id) || !HasRoomFor(f.Words.Length))
            return Refuse(sender, RefusalKind.Scene, f.Id);
        AddObject(new SessionObject
        {
            Id = f.Id, IsScene = true, StateAuthority = sender.Number, Flags = f.Flags, Words = f.Words, Rules = SessionObject.RulesFrom(f.Rules),
        });
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict SetProperties(Participant sender, byte[] bytes)
    {
        (open, visible) = Frames.ReadProperties(bytes);
        if (!open || !visible) Withdraw();
        Broadcast(Frames.Properties(open, visible), except: sender.Number);
        return SubmitVerdict.Accepted;
    }

    private SubmitVerdict Refuse(Participant sender, RefusalKind kind, uint id)
    {
        Deliver(sender, Frames.Refused(kind, id));
        logger.LogInformation("Refused {Kind} from player {Player} in session {Session}", kind, sender.Number, LogKey);
        return SubmitVerdict.Refused;
    }

    /// <summary>Whether the session's budget has room for one more object of this many words.</summary>
    private bool HasRoomFor(int objectWords) => objects.Count < limits.MaxObjects && words + objectWords <= limits.MaxWords;

    private void AddObject(SessionObject o)
    {
        objects[o.Id] = o;
        words += o.Words.Length;
        if (!o.IsScene) objectsByCreator[o.Creator] = objectsByCreator.GetValueOrDefault(o.Creator) + 1;
    }

    private void RemoveObject(SessionObject o)
    {
        if (!objects.Remove(o.Id)) return;
        words -= o.Words.Length;
        if (!o.IsScene && --objectsByCreator[o.Creator] == 0) objectsByCreator.Remove(o.Creator);
    }

    /// <summary>
    /// The lowest number no participant has and no object's id carries: a device may still hold a leaver's objects
    /// (handed to the master) under its number, so that number waits until they are gone. 0 when none is free.
    /// </summary>
    private int FreeNumber()
    {
        for (int n = 1; n <= SceneObjectIds.MaxCreator; n++)
            if (!participants.ContainsKey(n) && !objectsByCreator.ContainsKey(n)) return n;
        return 0;
    }

    private void Deliver(Participant to, byte[] frame)
    {
        to.Sent(frame);
        if (to.Observer is { } observer) outbox.Add(new Outgoing(observer, to.NextSequence++, frame, null, null));
    }

    private void Broadcast(byte[] frame, int except)
    {
        foreach (var p in participants.Values)
            if (p.Number != except) Deliver(p, frame);
    }

    /// <summary>Offers the session's free places to random starts; a session the matchmaker does not hear of simply waits for none.</summary>
    private async Task ListWithMatchmakerAsync()
    {
        try { await GrainFactory.GetGrain<IMatchmakerGrain>(0).ListAsync(Key, maxPlayers, participants.Count); }
        catch (Exception e)
        {
            matchmade = false;
            logger.LogWarning("Session {Session} could not be listed with the matchmaker: {Error}", LogKey, e.GetType().Name);
        }
    }

    private void Withdraw()
    {
        if (matchmade) _ = GrainFactory.GetGrain<IMatchmakerGrain>(0).WithdrawAsync(Key);
        matchmade = false;
    }

    private void EndSession()
    {
        Withdraw();
        logger.LogInformation("Session {Session} ended", LogKey);
        probeTimer?.Dispose();
        probeTimer = null;
        foreach (var p in participants.Values) p.StopGrace();
        objects.Clear();
        objectsByCreator.Clear();
        words = 0;
        if (name is not null)
        {
            // A named session may be created again under the same name.
            created = false;
            sceneIndex = -1;
            sceneSeq = 0;
        }
        else ended = true;
        // Nothing of an ended session is kept; an unnamed one that started again would find no key to answer to.
        if (storage.IsDurable) forget = true;
        DeactivateOnIdle();
    }

    private bool forget;

    /// <summary>
    /// Stores the session as it now stands, when sessions are kept, and only then sends what the change produced: a
    /// device never sees anything the session would not know of if it started again on another server.
    /// </summary>
    private async Task CommitAsync()
    {
        if (storage.IsDurable && (outbox.Count > 0 || forget))
        {
            try
            {
                if (forget)
                {
                    forget = false;
                    await stored.ClearStateAsync();
                }
                else
                {
                    stored.State = Capture();
                    await stored.WriteStateAsync();
                }
                if (storageFailing) logger.LogInformation("Session {Session} is stored again", LogKey);
                storageFailing = false;
            }
            catch (Exception e)
            {
                // The game goes on from memory; only a failover would lose what was not stored.
                if (!storageFailing) logger.LogWarning("Session {Session} could not be stored: {Error}", LogKey, e.GetType().Name);
                storageFailing = true;
            }
        }
        for (int i = 0; i < outbox.Count; i++)
        {
            var o = outbox[i];
            var to = Resolve(o.To);
            try
            {
                if (o.CloseReason is { } reason) _ = to.CloseAsync(o.Sequence, reason);
                else if (o.Frames is { } frames) _ = to.DeliverSnapshotAsync(o.Sequence, Key, new Immutable<byte[][]>(frames));
                else if (RunOfFrames(i) is var run and > 1)
                {
                    // Frames for one connection in a row go in one delivery, and out in one write.
                    var together = new byte[run][];
                    for (int k = 0; k < run; k++) together[k] = outbox[i + k].Frame!;
                    _ = to.DeliverManyAsync(o.Sequence, new Immutable<byte[][]>(together));
                    i += run - 1;
                }
                else _ = to.DeliverAsync(o.Sequence, new Immutable<byte[]>(o.Frame!));
            }
            catch (Exception e) when (!ReferenceEquals(to, o.To))
            {
                // A connection of this process that fails to take a delivery is its own fault, not the session's.
                logger.LogWarning("Session {Session}: a delivery to a connection failed: {Error}", LogKey, e.GetType().Name);
            }
        }
        outbox.Clear();
    }

    /// <summary>
    /// The observer deliveries to a connection go through: the object itself for one of this server's connections.
    /// Each connection is looked up once, not at every delivery.
    /// </summary>
    private IConnectionObserver Resolve(IConnectionObserver reference)
    {
        if (resolved.TryGetValue(reference, out var to)) return to;
        // Connections come and go over a long session: the oldest are forgotten wholesale.
        if (resolved.Count >= 64) resolved.Clear();
        return resolved[reference] = local.Resolve(reference);
    }

    private readonly Dictionary<IConnectionObserver, IConnectionObserver> resolved = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many frames from this place of the outbox on go to the same connection, numbered one after another.</summary>
    private int RunOfFrames(int first)
    {
        int end = first + 1;
        while (end < outbox.Count && outbox[end].Frame is not null && ReferenceEquals(outbox[end].To, outbox[first].To)
               && outbox[end].Sequence == outbox[end - 1].Sequence + 1)
            end++;
        return end - first;
    }

    private SessionState Capture() => new()
    {
        Created = created, Matchmade = matchmade, Open = open, Visible = visible, MaxPlayers = maxPlayers, Name = name,
        SceneIndex = sceneIndex, SceneSeq = sceneSeq,
        Seats = participants.Values.Select(p => p.Store()).ToList(),
        Objects = objects.Values.Select(o => o.Store()).ToList(),
    };

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        here.Remove(Key, this);
        return Task.CompletedTask;
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!storage.IsDurable) here.Add(Key, this);
        if (!storage.IsDurable || !stored.RecordExists || !stored.State.Created) return;
        var s = stored.State;
        created = true;
        (matchmade, open, visible, maxPlayers, name, sceneIndex, sceneSeq) = (s.Matchmade, s.Open, s.Visible, s.MaxPlayers, s.Name, s.SceneIndex, s.SceneSeq);
        foreach (var o in s.Objects) AddObject(SessionObject.Restore(o));
        var now = clock.Time.GetUtcNow();
        var connected = new List<Participant>();
        foreach (var seat in s.Seats)
        {
            var p = Participant.Restore(seat, clock.Time);
            participants[p.Number] = p;
            // A seat that waited goes on waiting for what was left of its grace.
            if (p.AwaySince is { } since) WaitForSeat(p, limits.SeatGrace - (now - since));
            else connected.Add(p);
        }
        // No connection of the session that went down can be trusted: what it sent while the session was gone is
        // lost, and what the session sent it last may never have arrived. Each is taken for lost, and its device
        // takes the seat back, which sends again whatever either side missed.
        // One that keeps no seat cannot come back, and leaves.
        foreach (var p in connected)
        {
            if (p.KeepsSeat) SeatLost(p);
            else LeaveNow(p.Number);
        }
        // The matchmaker may have gone with the server, and its listings with it.
        offerAgain = matchmade;
        StartProbing();
        logger.LogInformation("Session {Session} started again from storage with {Count} players", LogKey, participants.Count);
        if (connected.Count > 0) await CommitAsync();
    }

    /// <summary>
    /// The seat's connection is taken for lost: later calls from it are ignored, its gateway learns so on its next
    /// check (or at once, when the close reaches it), and the seat waits for its device as after a drop.
    /// </summary>
    private void SeatLost(Participant p)
    {
        if (p.Observer is { } lost) outbox.Add(new Outgoing(lost, p.NextSequence++, null, null, CloseReasons.SessionUnavailable));
        p.Connection++;
        p.Observer = null;
        p.AwaySince = clock.Time.GetUtcNow();
        WaitForSeat(p, limits.SeatGrace);
        Broadcast(Frames.PlayerAway(p.Number), except: p.Number);
    }

    private void StartProbing()
        => probeTimer ??= this.RegisterGrainTimer(ProbeParticipantsAsync, new GrainTimerCreationOptions(ProbePeriod, ProbePeriod) { Interleave = true });

    private static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text) { hash ^= c; hash *= 16777619; }
        return unchecked((int)hash);
    }

    private async Task ProbeParticipantsAsync(CancellationToken cancellationToken)
    {
        // Interleaved with the session's frames: a dead connection must not hold up the live ones while it times out.
        // What it finds is acted on in turns of their own, which store the change before anyone hears of it.
        var self = this.AsReference<ISessionGrain>();
        foreach (var p in participants.Values.ToArray())
        {
            if (p.Observer is not { } observer) continue;
            if (p.LeaveAt is not null && clock.Time.GetElapsedTime(p.LeaveAskedAt) > ProbePeriod)
            {
                _ = self.LeaveAsync(p.Number, p.Connection, 0);
                continue;
            }
            // A gateway that kept the connection alive since the last round is there: only a silent one is asked.
            if (p.HeardSinceProbe)
            {
                p.HeardSinceProbe = false;
                continue;
            }
            bool alive;
            try
            {
                await local.Resolve(observer).ProbeAsync().WaitAsync(ProbeTimeout, cancellationToken);
                alive = true;
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
            {
                alive = false;
            }
            if (!alive && participants.TryGetValue(p.Number, out var still) && still.Observer == observer)
            {
                logger.LogWarning("Player {Player} of session {Session} no longer answers; dropped", p.Number, LogKey);
                _ = self.DisconnectedAsync(p.Number, p.Connection);
            }
        }
    }
}

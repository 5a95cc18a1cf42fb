namespace Pawnstorm.Protocol;

/// <summary>Encodes and decodes every frame of the protocol. Decoders check the whole layout and throw <see cref="MalformedFrameException"/>.</summary>
/// <remarks>
/// One WebSocket binary message is one frame: a type byte, then fields little-endian with no padding. Words are a
/// u16 count and that many i32. Text is a u8 byte count and UTF-8. A call rule is u16 behaviour, u8 call, u8 roles.
/// <code>
/// Start            u8 version, u8 flags (1 visible, 2 open, 4 named, 8 keeps its seat), u8 players, [text name]
/// Spawn            u32 id, u32 template, i32 input, u8 flags, f32 x y z angle, words, u8 n, n call rules
/// State            u32 id, words                       StateUpdate  the same, from the server
/// Rpc              call message (8-byte header, i32 arguments)
/// RpcFrom          i32 sender, call message
/// RequestAuthority u32 id       Despawn / ObjectDespawned  u32 id
/// RequestSceneLoad i32 scene, i32 load number      SceneLoaded  the same, from the server
/// SceneObject      u32 id, u8 flags, words, u8 n, n call rules
/// SceneObjectState u32 id, i32 state authority, u8 flags, words
/// SetProperties    u8 open, u8 visible             Properties   the same, from the server
/// Welcome          i32 player, u8 open, u8 visible, u8 players at most, text name, i32 scene, i32 load number, u8 n, n × i32 player
/// StartFailed      u8 code, text reason             PlayerJoined / PlayerLeft  i32 player
/// ObjectSpawned    u32 id, u32 template, i32 input, i32 state authority, u8 flags, f32 x y z angle, words
/// AuthorityChanged u32 id, i32 player               Refused  u8 kind, u32 id
/// Ping, Leave      nothing                         Pong  nothing, or i64 session frames taken in
/// Seat             text session key, i32 player, 32-byte token
/// Resume           u8 version, text session key, i32 player, 32-byte token, i64 session frames taken in
/// Resumed          i64 of the device's session frames handled      PlayerAway / PlayerBack  i32 player
/// </code>
/// </remarks>
public static partial class Frames
{
    // ---- device to server ----

    public static byte[] Start(StartFrame start)
    {
        var w = new FrameWriter(FrameType.Start)
            .Byte(Wire.Version)
            .Byte((byte)((start.IsVisible ? 1 : 0) | (start.IsOpen ? 2 : 0) | (start.Name is null ? 0 : 4) | (start.KeepsSeat ? 8 : 0)))
            .Byte((byte)start.MaxPlayers);
        if (start.Name is not null) w.Utf8(start.Name);
        return w.ToArray();
    }

    /// <summary>Reads a start; the version byte is returned separately so that the server can answer a mismatch.</summary>
    public static StartFrame ReadStart(ReadOnlySpan<byte> frame, out byte version)
    {
        var r = Expect(frame, FrameType.Start);
        version = r.Byte();
        byte flags = r.Byte();
        if ((flags & ~15) != 0) throw new MalformedFrameException("unknown start flags");
        int maxPlayers = r.Byte();
        string? name = (flags & 4) != 0 ? r.Utf8() : null;
        r.End();
        return new StartFrame((flags & 1) != 0, (flags & 2) != 0, maxPlayers, name) { KeepsSeat = (flags & 8) != 0 };
    }

    public static byte[] Spawn(ObjectFrame o) => WriteObject(FrameType.Spawn, o, withStateAuthority: false);

    public static byte[] ObjectSpawned(ObjectFrame o) => WriteObject(FrameType.ObjectSpawned, o, withStateAuthority: true);

    public static ObjectFrame ReadObject(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        if (r.Type is not (FrameType.Spawn or FrameType.ObjectSpawned)) throw new MalformedFrameException("not an object frame");
        uint id = r.UInt32();
        uint template = r.UInt32();
        int input = r.Int32();
        int state = r.Type == FrameType.ObjectSpawned ? r.Int32() : 0;
        var flags = Flags(r.Byte());
        float x = r.Single(), y = r.Single(), z = r.Single(), angle = r.Single();
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z) || !float.IsFinite(angle))
            throw new MalformedFrameException("object placed at a position or angle that is not a number");
        var words = r.Words(Wire.MaxObjectWords);
        var rules = r.Type == FrameType.Spawn ? ReadRules(ref r) : Array.Empty<CallRule>();
        r.End();
        return new ObjectFrame(id, template, input, state, flags, x, y, z, angle, words) { Rules = rules };
    }

    public static byte[] State(uint id, ReadOnlySpan<int> words)
        => new FrameWriter(FrameType.State, 8 + words.Length * 4).UInt32(id).Words(words).ToArray();

    public static byte[] StateUpdate(uint id, ReadOnlySpan<int> words)
        => new FrameWriter(FrameType.StateUpdate, 8 + words.Length * 4).UInt32(id).Words(words).ToArray();

    /// <summary>Reads a <see cref="FrameType.State"/> or <see cref="FrameType.StateUpdate"/>.</summary>
    public static (uint Id, int[] Words) ReadState(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        if (r.Type is not (FrameType.State or FrameType.StateUpdate)) throw new MalformedFrameException("not a state frame");
        uint id = r.UInt32();
        var words = r.Words(Wire.MaxObjectWords);
        r.End();
        return (id, words);
    }

    public static byte[] Rpc(RpcMessage message)
    {
        var bytes = new byte[1 + message.Length];
        bytes[0] = (byte)FrameType.Rpc;
        message.WriteTo(bytes.AsSpan(1));
        return bytes;
    }

    /// <summary>The message of a device's <see cref="FrameType.Rpc"/>, checked.</summary>
    public static RpcMessage ReadRpc(ReadOnlySpan<byte> frame)
    {
        Expect(frame, FrameType.Rpc);
        return RpcMessage.Read(frame[1..]);
    }

    /// <summary>Relays a device's remote-call frame to the others, naming the sender.</summary>
    public static byte[] RpcFrom(int sender, ReadOnlySpan<byte> rpcFrame)
    {
        var bytes = new byte[rpcFrame.Length + 4];
        bytes[0] = (byte)FrameType.RpcFrom;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), sender);
        rpcFrame[1..].CopyTo(bytes.AsSpan(5));
        return bytes;
    }

    public static (int Sender, RpcMessage Message) ReadRpcFrom(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.RpcFrom);
        int sender = r.Int32();
        return (sender, RpcMessage.Read(frame[5..]));
    }

    public static byte[] RequestAuthority(uint id) => new FrameWriter(FrameType.RequestAuthority).UInt32(id).ToArray();
    public static byte[] Despawn(uint id) => new FrameWriter(FrameType.Despawn).UInt32(id).ToArray();
    public static byte[] ObjectDespawned(uint id) => new FrameWriter(FrameType.ObjectDespawned).UInt32(id).ToArray();

    /// <summary>Reads the object id of a <see cref="FrameType.RequestAuthority"/>, <see cref="FrameType.Despawn"/> or <see cref="FrameType.ObjectDespawned"/>.</summary>
    public static uint ReadId(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        uint id = r.UInt32();
        r.End();
        return id;
    }

    public static byte[] RequestSceneLoad(int sceneIndex, int seq) => new FrameWriter(FrameType.RequestSceneLoad).Int32(sceneIndex).Int32(seq).ToArray();
    public static byte[] SceneLoaded(int sceneIndex, int seq) => new FrameWriter(FrameType.SceneLoaded).Int32(sceneIndex).Int32(seq).ToArray();

    public static (int SceneIndex, int Seq) ReadScene(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        int index = r.Int32(), seq = r.Int32();
        r.End();
        if (index < 0 || seq <= 0 || seq > SceneObjectIds.MaxSeq) throw new MalformedFrameException("scene number or load out of range");
        return (index, seq);
    }

    public static byte[] SceneObject(SceneObjectFrame o)
        => WriteRules(new FrameWriter(FrameType.SceneObject).UInt32(o.Id).Byte((byte)o.Flags).Words(o.Words), o.Rules).ToArray();

    public static byte[] SceneObjectState(SceneObjectFrame o)
        => new FrameWriter(FrameType.SceneObjectState).UInt32(o.Id).Int32(o.StateAuthority).Byte((byte)o.Flags).Words(o.Words).ToArray();

    public static SceneObjectFrame ReadSceneObject(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        if (r.Type is not (FrameType.SceneObject or FrameType.SceneObjectState)) throw new MalformedFrameException("not a scene object frame");
        uint id = r.UInt32();
        int authority = r.Type == FrameType.SceneObjectState ? r.Int32() : 0;
        var flags = Flags(r.Byte());
        var words = r.Words(Wire.MaxObjectWords);
        var rules = r.Type == FrameType.SceneObject ? ReadRules(ref r) : Array.Empty<CallRule>();
        r.End();
        return new SceneObjectFrame(id, authority, flags, words) { Rules = rules };
    }

    public static byte[] SetProperties(bool open, bool visible) => new FrameWriter(FrameType.SetProperties).Bool(open).Bool(visible).ToArray();
    public static byte[] Properties(bool open, bool visible) => new FrameWriter(FrameType.Properties).Bool(open).Bool(visible).ToArray();

    public static (bool Open, bool Visible) ReadProperties(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        byte open = r.Byte(), visible = r.Byte();
        r.End();
        if (open > 1 || visible > 1) throw new MalformedFrameException("flag out of range");
        return (open == 1, visible == 1);
    }

    public static byte[] Empty(FrameType type) => new[] { (byte)type };

    // ---- server to device ----

    public static byte[] Welcome(WelcomeFrame w)
    {
        var f = new FrameWriter(FrameType.Welcome, 32 + 4 * w.Players.Length)
            .Int32(w.LocalPlayer).Bool(w.Open).Bool(w.Visible).Byte((byte)w.MaxPlayers)
            .Utf8(w.Name ?? "").Int32(w.SceneIndex).Int32(w.SceneSeq).Byte((byte)w.Players.Length);
        foreach (var p in w.Players) f.Int32(p);
        return f.ToArray();
    }

    public static WelcomeFrame ReadWelcome(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.Welcome);
        int local = r.Int32();
        bool open = r.Bool(), visible = r.Bool();
        int max = r.Byte();
        string name = r.Utf8();
        int scene = r.Int32(), seq = r.Int32();
        int count = r.Byte();
        var players = new int[count];
        for (int i = 0; i < count; i++) players[i] = r.Int32();
        r.End();
        return new WelcomeFrame(local, open, visible, max, name.Length == 0 ? null : name, scene, seq, players);
    }

    public static byte[] StartFailed(StartFailure code, string reason) => new FrameWriter(FrameType.StartFailed).Byte((byte)code).Utf8(reason).ToArray();

    public static (StartFailure Code, string Reason) ReadStartFailed(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.StartFailed);
        var code = (StartFailure)r.Byte();
        string reason = r.Utf8();
        r.End();
        return (code, reason);
    }

    public static byte[] PlayerJoined(int player) => new FrameWriter(FrameType.PlayerJoined).Int32(player).ToArray();
    public static byte[] PlayerLeft(int player) => new FrameWriter(FrameType.PlayerLeft).Int32(player).ToArray();

    public static int ReadPlayer(ReadOnlySpan<byte> frame)
    {
        var r = new FrameReader(frame);
        int player = r.Int32();
        r.End();
        return player;
    }

    public static byte[] AuthorityChanged(uint id, int player) => new FrameWriter(FrameType.AuthorityChanged).UInt32(id).Int32(player).ToArray();

    public static (uint Id, int Player) ReadAuthorityChanged(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.AuthorityChanged);
        uint id = r.UInt32();
        int player = r.Int32();
        r.End();
        return (id, player);
    }

    public static byte[] Refused(RefusalKind kind, uint id) => new FrameWriter(FrameType.Refused).Byte((byte)kind).UInt32(id).ToArray();

    public static (RefusalKind Kind, uint Id) ReadRefused(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.Refused);
        var kind = (RefusalKind)r.Byte();
        uint id = r.UInt32();
        r.End();
        return (kind, id);
    }

    /// <summary>
    /// Checks what can be checked of a frame a device sent without reading it: its size, and that its type is one a
    /// device may send (a frame of a type with no fields is exactly its type byte). Its fields are checked once, by
    /// the reader of its type where the frame is acted on. Returns null when it may go on, otherwise the close reason.
    /// </summary>
    public static string? CheckDeviceFrameType(ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return CloseReasons.MalformedFrame;
        if (frame.Length > Wire.MaxFrameBytes) return CloseReasons.FrameTooLarge;
        switch ((FrameType)frame[0])
        {
            case FrameType.Start:
            case FrameType.Spawn:
            case FrameType.State:
            case FrameType.Rpc:
            case FrameType.RequestAuthority:
            case FrameType.Despawn:
            case FrameType.RequestSceneLoad:
            case FrameType.SceneObject:
            case FrameType.SetProperties:
            case FrameType.Resume:
                return null;
            case FrameType.Pong:
                return frame.Length is 1 or 9 ? null : CloseReasons.MalformedFrame;
            case FrameType.Leave:
                return frame.Length == 1 ? null : CloseReasons.MalformedFrame;
            default:
                return CloseReasons.UnknownFrameType;
        }
    }

    private static byte[] WriteObject(FrameType type, ObjectFrame o, bool withStateAuthority)
    {
        var w = new FrameWriter(type, 40 + o.Words.Length * 4).UInt32(o.Id).UInt32(o.TemplateHash).Int32(o.InputAuthority);
        if (withStateAuthority) w.Int32(o.StateAuthority);
        w.Byte((byte)o.Flags).Single(o.X).Single(o.Y).Single(o.Z).Single(o.Angle).Words(o.Words);
        if (type == FrameType.Spawn) WriteRules(w, o.Rules);
        return w.ToArray();
    }

    private static FrameWriter WriteRules(FrameWriter w, CallRule[] rules)
    {
        if (rules.Length > byte.MaxValue) throw new ArgumentException("An object declares at most 255 reserved calls.");
        w.Byte((byte)rules.Length);
        foreach (var rule in rules) w.UInt16(rule.Behaviour).Byte(rule.Index).Byte(rule.Roles);
        return w;
    }

    private static CallRule[] ReadRules(ref FrameReader r)
    {
        int count = r.Byte();
        var rules = new CallRule[count];
        for (int i = 0; i < count; i++)
        {
            rules[i] = new CallRule(r.UInt16(), r.Byte(), r.Byte());
            if ((rules[i].Roles & ~0x0E) != 0) throw new MalformedFrameException("a call rule names an unknown role");
        }
        return rules;
    }

    private static ObjectFlags Flags(byte value)
    {
        if ((value & ~(byte)ObjectFlags.AllowStateAuthorityRequest) != 0) throw new MalformedFrameException("unknown object flags");
        return (ObjectFlags)value;
    }

    private static FrameReader Expect(ReadOnlySpan<byte> frame, FrameType type)
    {
        var r = new FrameReader(frame);
        if (r.Type != type) throw new MalformedFrameException($"expected {type}, got {r.Type}");
        return r;
    }
}

/*
 * Pins the bytes of the wire protocol and the refusal of frames that do not keep to them. Remote
 * calls are compared byte by byte, while server frames are written and read back. Device frames go
 * through Verdict, which runs the type check and then the reader for that type and turns the
 * outcome into a close reason, or null if the frame is accepted. The same helper serves the sound
 * frames, their truncated and extended forms and the bad frames, most of which are made by
 * patching one byte of a sound one. Session names and object ids are checked as plain functions.
 */
using Pawnstorm.Protocol;

namespace Pawnstorm.Session.Tests;

/// <summary>The wire protocol: frame layouts, the remote-call message, the device-frame check and session names.</summary>
public class ProtocolTests
{
    /// <summary>
    /// The size is 8 + 4 bytes per argument, so three arguments make 20 bytes or 160 bits.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 8)]
    [InlineData(new[] { 6, 6 }, 16)]
    [InlineData(new[] { 6, 6, 6, 4 }, 24)]
    [InlineData(new[] { 6, 4, 3 }, 20)]
    public void RpcMessage_IsAnEightByteHeaderThenLittleEndianWords(int[] args, int bytes)
    {
        var message = new RpcMessage(0x11223344, 2, 3, RpcRole.Proxy, args);

        var encoded = message.ToArray();

        Assert.Equal(bytes, encoded.Length);
        Assert.Equal(bytes * 8, message.LengthInBits);
        // The header holds the object id in four bytes, lowest first (0x11223344 becomes 44 33 22
        // 11), the behaviour in two (2, 0), the call's index in one and the role in one.
        Assert.Equal(new byte[] { 0x44, 0x33, 0x22, 0x11, 2, 0, 3, (byte)RpcRole.Proxy }, encoded[..8]);
        // The expected upper three bytes are zero, so this holds for arguments from 0 to 255; the
        // next test covers negative ones.
        for (int i = 0; i < args.Length; i++)
            Assert.Equal(new byte[] { (byte)args[i], 0, 0, 0 }, encoded[(8 + 4 * i)..(12 + 4 * i)]);
        Assert.Equal(args, RpcMessage.Read(encoded).Arguments);
    }

    [Fact]
    public void RpcMessage_WithANegativeArgument_RoundTrips()
    {
        var encoded = new RpcMessage(1, 0, 1, RpcRole.StateAuthority, new[] { -1, int.MinValue }).ToArray();

        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, encoded[8..12]);
        Assert.Equal(new[] { -1, int.MinValue }, RpcMessage.Read(encoded).Arguments);
    }

    /// <summary>
    /// Each frame must be exactly as long as its fields need, because the test also tries it with a
    /// byte less and a byte more.
    /// </summary>
    public static TheoryData<string, byte[]> SoundDeviceFrames => new()
    {
        { "start", Frames.Start(new StartFrame(true, true, 2, null)) },
        { "named start", Frames.Start(new StartFrame(false, true, 2, "Zimmer 7")) },
        { "spawn", Frames.Spawn(new ObjectFrame(0x00100001, 9, 1, 0, ObjectFlags.None, 1, 2, 3, 90, new int[21])) },
        { "state", Frames.State(5, new[] { 1, 2 }) },
        { "call", Frames.Rpc(new RpcMessage(5, 0, 3, RpcRole.Proxy, new[] { 6, 6, 6, 4 })) },
        { "authority request", Frames.RequestAuthority(5) },
        { "despawn", Frames.Despawn(5) },
        { "scene load", Frames.RequestSceneLoad(1, 1) },
        { "scene object", Frames.SceneObject(new SceneObjectFrame(0x80010000, 0, ObjectFlags.AllowStateAuthorityRequest, new int[2])) },
        { "scene object with a reserved call", Frames.SceneObject(new SceneObjectFrame(0x80010000, 0, ObjectFlags.None, new int[2]) { Rules = new[] { new CallRule(0, 1, CallRule.Mask(RpcRole.StateAuthority)) } }) },
        { "properties", Frames.SetProperties(false, false) },
        { "pong", Frames.Empty(FrameType.Pong) },
        { "leave", Frames.Empty(FrameType.Leave) },
    };

    [Theory]
    [MemberData(nameof(SoundDeviceFrames))]
    public void DeviceFrame_PassesTheCheck_AndIsRefusedTruncatedOrExtended(string what, byte[] frame)
    {
        Assert.True(Verdict(frame) is null, $"{what}: refused with \"{Verdict(frame)}\"");
        // Cutting a one-byte frame would leave an empty one, which has its own case among the bad
        // frames.
        if (frame.Length > 1) Assert.Equal(CloseReasons.MalformedFrame, Verdict(frame[..^1]));
        // Any reason will do here: frames without fields have no reader in Verdict, so for them it
        // is the type check that must notice the extra byte.
        Assert.True(Verdict(frame.Append((byte)0).ToArray()) is not null, $"{what} with a byte more");
    }

    /// <summary>
    /// Patch positions follow from the layout. In a call the type takes byte 0 and the id,
    /// behaviour and index take bytes 1 to 7, so the role is at 8. In a state the word count
    /// follows type and id, at 5, and claims 200 words where one is present. In the named start,
    /// byte 5 falls inside the name, and 0xFF never occurs in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[], string> BadDeviceFrames => new()
    {
        { "empty", Array.Empty<byte>(), CloseReasons.MalformedFrame },
        { "server frame", Frames.PlayerJoined(1), CloseReasons.UnknownFrameType },
        { "unknown type", new byte[] { 0x42 }, CloseReasons.UnknownFrameType },
        { "too large", new byte[Wire.MaxFrameBytes + 1], CloseReasons.FrameTooLarge },
        { "call with half a word", Frames.Rpc(new RpcMessage(1, 0, 1, RpcRole.Proxy, new[] { 1 }))[..^2], CloseReasons.MalformedFrame },
        { "call with an unknown role", Patch(Frames.Rpc(new RpcMessage(1, 0, 1, RpcRole.Proxy, Array.Empty<int>())), 8, 9), CloseReasons.MalformedFrame },
        { "state claiming more words than it has", Patch(Frames.State(1, new[] { 1 }), 5, 200), CloseReasons.MalformedFrame },
        { "start with unknown flags", Patch(Frames.Start(new StartFrame(true, true, 2, null)), 2, 0xF0), CloseReasons.MalformedFrame },
        { "name that is not UTF-8", Patch(Frames.Start(new StartFrame(true, true, 2, "ab")), 5, 0xFF), CloseReasons.MalformedFrame },
        { "scene load of a negative scene", Frames.RequestSceneLoad(-1, 1), CloseReasons.MalformedFrame },
        { "spawn at a position that is not a number", Frames.Spawn(new ObjectFrame(0x00100001, 9, 1, 0, ObjectFlags.None, float.NaN, 0, 0, 0, Array.Empty<int>())), CloseReasons.MalformedFrame },
        { "flag out of range", Patch(Frames.SetProperties(true, true), 1, 7), CloseReasons.MalformedFrame },
        { "call rule naming an unknown role", Patch(Frames.SceneObject(new SceneObjectFrame(0x80010000, 0, ObjectFlags.None, Array.Empty<int>()) { Rules = new[] { new CallRule(0, 1, 4) } }), 12, 0x81), CloseReasons.MalformedFrame },
    };

    /// <summary>
    /// The reason itself is compared, so a frame refused on the wrong ground fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDeviceFrames))]
    public void DeviceFrameCheck_RefusesABadFrameWithItsReason(string what, byte[] frame, string reason)
        => Assert.True(reason == Verdict(frame), $"{what}: expected \"{reason}\", got \"{Verdict(frame)}\"");

    /// <summary>
    /// What the server makes of a device's frame: the gateway's check of its size and type, then the one read of its
    /// fields where it is acted on (the gateway for a start, the session for the rest).
    /// </summary>
    private static string? Verdict(byte[] frame)
    {
        // Has to come first: it refuses the empty frame, which has no byte 0 for the switch to
        // look at, and types that a device may not send.
        if (Frames.CheckDeviceFrameType(frame) is { } problem) return problem;
        try
        {
            // The values read are dropped, since what counts is whether the reader throws. Pong
            // and leave have no case because they carry no fields, and pass once their type has
            // been checked.
            switch ((FrameType)frame[0])
            {
                case FrameType.Start: Frames.ReadStart(frame, out _); break;
                case FrameType.Spawn: Frames.ReadObject(frame); break;
                case FrameType.State: Frames.ReadState(frame); break;
                // The remote-call layout starts after the frame's type byte, so that byte is cut
                // off first.
                case FrameType.Rpc: RpcMessage.ReadHeader(frame.AsSpan(1)); break;
                case FrameType.RequestAuthority:
                case FrameType.Despawn: Frames.ReadId(frame); break;
                case FrameType.RequestSceneLoad: Frames.ReadScene(frame); break;
                case FrameType.SceneObject: Frames.ReadSceneObject(frame); break;
                case FrameType.SetProperties: Frames.ReadProperties(frame); break;
            }
            return null;
        }
        catch (MalformedFrameException) { return CloseReasons.MalformedFrame; }
    }

    [Fact]
    public void ServerFrames_RoundTrip()
    {
        var welcome = new WelcomeFrame(2, true, false, 2, "Zimmer", 1, 3, new[] { 1, 2 });
        var spawned = new ObjectFrame(0x00200003, 77, 2, 2, ObjectFlags.AllowStateAuthorityRequest, 1.5f, -2, 0, 180, new[] { 1, 2, 3 });

        var w = Frames.ReadWelcome(Frames.Welcome(welcome));
        var s = Frames.ReadObject(Frames.ObjectSpawned(spawned));
        // The server relays a call by taking the device's whole frame and adding the sender, so
        // reading it back must yield both player 2 and the unchanged message.
        var (sender, message) = Frames.ReadRpcFrom(Frames.RpcFrom(2, Frames.Rpc(new RpcMessage(9, 1, 4, RpcRole.Proxy, new[] { 6, 4, 3 }))));

        Assert.Equal((2, "Zimmer", 1, 3), (w.LocalPlayer, w.Name, w.SceneIndex, w.SceneSeq));
        // Arrays are compared on their own, as inside a tuple they would be compared by reference
        // and not by content.
        Assert.Equal(new[] { 1, 2 }, w.Players);
        Assert.Equal((spawned.Id, spawned.TemplateHash, spawned.StateAuthority, spawned.Flags, spawned.X, spawned.Angle), (s.Id, s.TemplateHash, s.StateAuthority, s.Flags, s.X, s.Angle));
        Assert.Equal(spawned.Words, s.Words);
        Assert.Equal((2, 9u, (ushort)1, (byte)4), (sender, message.ObjectId, message.Behaviour, message.Index));
        Assert.Equal(new[] { 6, 4, 3 }, message.Arguments);
    }

    /// <summary>
    /// An accepted name comes back in composed form: "e" followed by U+0301 becomes the single "é",
    /// so both spellings lead to the same session. The last name has 26 letters and 7 digits, 33
    /// characters, one more than allowed.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("Zimmer 7", "Zimmer 7")]
    [InlineData("équipe", "équipe")]
    [InlineData("e\u0301quipe", "équipe")]
    [InlineData("棋局", "棋局")]
    [InlineData("♞ club", "♞ club")]
    [InlineData("", null)]
    [InlineData(" padded", null)]
    [InlineData("tab\there", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", null)]
    public void SessionName_AllowsPrintableTextUpTo32Characters(string name, string? normalized)
    {
        string? result = SessionName.Normalize(name, out var error);

        Assert.Equal(normalized, result);
        // An error is given exactly when the name is refused, so callers may test either result.
        Assert.Equal(normalized is null, error is not null);
    }

    /// <summary>
    /// Both kinds of id can be taken apart again: 2 is the creator of the spawned object and 3 the
    /// sequence number of the scene load. That number is part of the id, so an object of load 3 is
    /// not mistaken for its counterpart in load 4.
    /// </summary>
    [Fact]
    public void ObjectIds_SeparateSpawnedFromSceneObjects()
    {
        uint spawned = SceneObjectIds.ForSpawn(2, 5);
        uint scene = SceneObjectIds.ForScene(3, 1);

        Assert.Equal((false, 2), (SceneObjectIds.IsScene(spawned), SceneObjectIds.Creator(spawned)));
        Assert.Equal((true, 3), (SceneObjectIds.IsScene(scene), SceneObjectIds.SceneSeq(scene)));
        Assert.NotEqual(SceneObjectIds.ForScene(3, 0), SceneObjectIds.ForScene(4, 0));
    }

    /// <summary>
    /// Changes the array it is given and returns the same one, so callers pass a frame built for
    /// that one case.
    /// </summary>
    private static byte[] Patch(byte[] frame, int at, byte value)
    {
        frame[at] = value;
        return frame;
    }
}

namespace Pawnstorm.Protocol;

// Seats: the token a device gets at its join, and taking the seat back after a dropped connection.
public static partial class Frames
{
    /// <summary>Frames the gateway makes itself, not the session: they are not counted among the session's deliveries.</summary>
    public static bool IsSessionDelivery(FrameType type)
        => type is not (FrameType.Ping or FrameType.StartFailed or FrameType.Seat or FrameType.Resumed);

    /// <summary>Frames of a device that the session handles (and numbers); the others the gateway answers itself.</summary>
    public static bool IsSessionFrame(FrameType type)
        => type is not (FrameType.Start or FrameType.Resume or FrameType.Pong or FrameType.Leave);

    public static byte[] Pong(long received) => new FrameWriter(FrameType.Pong, 9).Int64(received).ToArray();

    /// <summary>The count a keep-alive answer carries; null for an answer without one.</summary>
    public static long? ReadPong(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.Pong);
        if (r.Remaining == 0) return null;
        long received = r.Int64();
        r.End();
        if (received < 0) throw new MalformedFrameException("negative count");
        return received;
    }

    public static byte[] Seat(SeatFrame seat)
    {
        CheckToken(seat.Token);
        return new FrameWriter(FrameType.Seat, 48 + seat.SessionKey.Length).Utf8(seat.SessionKey).Int32(seat.Player).Bytes(seat.Token).ToArray();
    }

    public static SeatFrame ReadSeat(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.Seat);
        string key = r.Utf8();
        int player = r.Int32();
        var token = r.Bytes(Wire.SeatTokenBytes).ToArray();
        r.End();
        return new SeatFrame(key, player, token);
    }

    public static byte[] Resume(ResumeFrame resume)
    {
        CheckToken(resume.Token);
        return new FrameWriter(FrameType.Resume, 56 + resume.SessionKey.Length)
            .Byte(Wire.Version).Utf8(resume.SessionKey).Int32(resume.Player).Bytes(resume.Token).Int64(resume.Received).ToArray();
    }

    /// <summary>Reads a resume; the version byte is returned separately so that the server can answer a mismatch.</summary>
    public static ResumeFrame ReadResume(ReadOnlySpan<byte> frame, out byte version)
    {
        var r = Expect(frame, FrameType.Resume);
        version = r.Byte();
        string key = r.Utf8();
        int player = r.Int32();
        var token = r.Bytes(Wire.SeatTokenBytes).ToArray();
        long received = r.Int64();
        r.End();
        if (key.Length == 0 || player < 1 || received < 0) throw new MalformedFrameException("resume names no session, no player or a negative count");
        return new ResumeFrame(key, player, token, received);
    }

    public static byte[] Resumed(long handled) => new FrameWriter(FrameType.Resumed, 9).Int64(handled).ToArray();

    public static long ReadResumed(ReadOnlySpan<byte> frame)
    {
        var r = Expect(frame, FrameType.Resumed);
        long handled = r.Int64();
        r.End();
        return handled;
    }

    public static byte[] PlayerAway(int player) => new FrameWriter(FrameType.PlayerAway).Int32(player).ToArray();
    public static byte[] PlayerBack(int player) => new FrameWriter(FrameType.PlayerBack).Int32(player).ToArray();

    private static void CheckToken(byte[] token)
    {
        if (token.Length != Wire.SeatTokenBytes) throw new ArgumentException($"A seat token is {Wire.SeatTokenBytes} bytes.", nameof(token));
    }
}

using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// The other players of a connection's session, as the frames sent to the device have told it: the welcome's list,
/// then each join and leave. When the session is lost with its server, the connection tells the device that each of
/// them left, as it would have heard had they left one by one, before it closes.
/// </summary>
internal sealed class SessionRoster
{
    private readonly object gate = new();
    private readonly SortedSet<int> others = new();
    private int local;

    /// <summary>Notes a frame on its way to the device.</summary>
    public void Observe(byte[] frame)
    {
        switch ((FrameType)frame[0])
        {
            case FrameType.Welcome:
                var welcome = Frames.ReadWelcome(frame);
                lock (gate)
                {
                    local = welcome.LocalPlayer;
                    others.Clear();
                    foreach (int p in welcome.Players)
                        if (p != local) others.Add(p);
                }
                break;
            case FrameType.PlayerJoined:
                lock (gate) others.Add(Frames.ReadPlayer(frame));
                break;
            case FrameType.PlayerLeft:
                lock (gate) others.Remove(Frames.ReadPlayer(frame));
                break;
        }
    }

    /// <summary>A leave for every other player the device knows of, in player order; the roster is empty afterwards.</summary>
    public byte[][] TakeLeaves()
    {
        lock (gate)
        {
            var leaves = others.Select(Frames.PlayerLeft).ToArray();
            others.Clear();
            return leaves;
        }
    }
}

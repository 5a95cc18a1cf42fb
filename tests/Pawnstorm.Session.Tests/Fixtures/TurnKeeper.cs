using Pawnstorm.Session;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// The turn hand-over as a match runs it: every device flips the side to move when the state authority moves, the
/// holder hands over by a call that only it may send, and the receiver asks for the authority. The side at
/// attachment and, each rendered frame, the change detector's reports are written down.
/// </summary>
public sealed class TurnKeeper : SharedComponent
{
    public const int White = 1, Black = 2;
    private static readonly NetworkProperty Turn = NetworkProperty.Int32("currentPlayerColor", 0);
    private static readonly NetworkProperty MoveTime = NetworkProperty.Single("moveTime", 1);
    private static readonly NetworkProperty[] properties = { Turn, MoveTime };
    private ChangeDetector? detector;

    public readonly List<int> TurnsSeen = new();
    public int Flips { get; private set; }

    protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

    public int currentPlayerColor { get => ReadInt32(Turn); set => WriteInt32(Turn, value); }
    public float moveTime { get => ReadSingle(MoveTime); set => WriteSingle(MoveTime, value); }

    public override void OnAttached()
    {
        // The side at attachment is written down here, not left to the detector: a device that joins late attaches
        // with the holder's words already in place, and then there is no change to detect.
        currentPlayerColor = White;
        detector = GetChangeDetector();
        TurnsSeen.Add(currentPlayerColor);
    }

    protected override void OnAfterAnimations()
    {
        if (!IsAttached || detector is null) return;
        foreach (var change in detector.DetectChanges())
            if (change == "currentPlayerColor") TurnsSeen.Add(currentPlayerColor);
    }

    public override void OnStateAuthorityChanged()
    {
        currentPlayerColor = currentPlayerColor == White ? Black : White;
        Flips++;
    }

    /// <summary>What a move's completion does on both devices; only the holder's call goes anywhere.</summary>
    public void HandOver() => TransferRPC();

    protected override void DeclareRemoteCalls(RemoteCalls calls) => calls.Add(1, RpcSources.StateAuthority, TransferRPC);

    public void TransferRPC()
    {
        if (!SendRpc(1)) return;
        if (!HasStateAuthority) SharedObject!.RequestStateAuthority();
    }
}

using Pawnstorm.Session;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>A match-like behaviour: two words (side to move, time left) and four calls with 0, 2, 4 and 3 arguments.</summary>
public sealed class TestMatch : SharedComponent
{
    public static readonly NetworkProperty Turn = NetworkProperty.Int32("currentPlayerColor", 0);
    public static readonly NetworkProperty MoveTime = NetworkProperty.Single("moveTime", 1);
    private static readonly NetworkProperty[] properties = { Turn, MoveTime };

    public readonly List<string> Calls = new();
    public readonly List<RpcInfo> CallInfo = new();

    /// <summary>The time left as this device saw it when each call ran.</summary>
    public readonly List<float> MoveTimeSeen = new();

    /// <summary>For each authority change: the new holder and the side to move as this device saw it at that moment.</summary>
    public readonly List<(PlayerId Holder, int TurnSeen)> AuthorityChanges = new();

    /// <summary>When set, a device that gains the authority flips the side to move at once, as the game's turn change does.</summary>
    public bool FlipOnGain { get; set; }

    public int SpawnedCount { get; private set; }
    public int _currentPlayerColor;

    protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

    public int currentPlayerColor { get => ReadInt32(Turn); set => WriteInt32(Turn, value); }
    public float moveTime { get => ReadSingle(MoveTime); set => WriteSingle(MoveTime, value); }

    public override void WriteState() => currentPlayerColor = _currentPlayerColor;

    public override void OnAttached() => SpawnedCount++;

    public override void OnStateAuthorityChanged()
    {
        AuthorityChanges.Add((SharedObject!.StateAuthority, currentPlayerColor));
        if (FlipOnGain && HasStateAuthority) currentPlayerColor = currentPlayerColor == 1 ? 2 : 1;
    }

    protected override void DeclareRemoteCalls(RemoteCalls calls)
    {
        calls.Add(1, RpcSources.StateAuthority, TransferRPC);
        calls.Add<int, int>(2, RpcSources.All, SelectRPC);
        calls.Add<int, int, int, int>(3, RpcSources.All, MoveRPC);
        calls.Add<int, int, int>(4, RpcSources.All, ChangeTypeRPC);
    }

    public void TransferRPC()
    {
        if (!SendRpc(1)) return;
        Record("Transfer");
    }

    public void SelectRPC(int x, int y)
    {
        if (!SendRpc(2, x, y)) return;
        Record($"Select({x},{y})");
    }

    public void MoveRPC(int fromX, int fromY, int toX, int toY)
    {
        if (!SendRpc(3, fromX, fromY, toX, toY)) return;
        Record($"Move({fromX},{fromY},{toX},{toY})");
    }

    public void ChangeTypeRPC(int x, int y, int type)
    {
        if (!SendRpc(4, x, y, type)) return;
        Record($"ChangeType({x},{y},{type})");
    }

    private void Record(string call)
    {
        Calls.Add(call);
        CallInfo.Add(LastRpc);
        MoveTimeSeen.Add(moveTime);
    }
}

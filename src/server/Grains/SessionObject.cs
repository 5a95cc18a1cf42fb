using Pawnstorm.Session.Protocol;

namespace Pawnstorm.Server.Grains;

/// <summary>A networked object as the session grain keeps it: who created it, its authorities, flags and latest words.</summary>
internal sealed class SessionObject
{
    public required uint Id { get; init; }
    public required bool IsScene { get; init; }
    public uint TemplateHash { get; init; }
    public int Creator { get; init; }
    public int InputAuthority { get; init; }
    public int StateAuthority { get; set; }
    public ObjectFlags Flags { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Z { get; init; }
    public float Angle { get; init; }
    public required int[] Words { get; init; }

    /// <summary>The frame that shows this object, as it stands now, to a device that joins later.</summary>
    public byte[] SnapshotFrame() => IsScene
        ? Frames.SceneObjectState(new SceneObjectFrame(Id, StateAuthority, Flags, Words))
        : Frames.Spawned(new ObjectFrame(Id, TemplateHash, InputAuthority, StateAuthority, Flags, X, Y, Z, Angle, Words));
}

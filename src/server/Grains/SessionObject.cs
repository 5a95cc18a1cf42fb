using Pawnstorm.Protocol;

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

    /// <summary>Calls reserved to some roles, by behaviour and call index (behaviour &lt;&lt; 8 | index), as the creator declared them.</summary>
    public IReadOnlyDictionary<int, byte> Rules { get; init; } = new Dictionary<int, byte>();

    public static IReadOnlyDictionary<int, byte> RulesFrom(CallRule[] rules)
    {
        var map = new Dictionary<int, byte>();
        foreach (var r in rules) map[r.Behaviour << 8 | r.Index] = r.Roles;
        return map;
    }

    /// <summary>Whether a call with this header may be sent in the role it claims, by the declared rules.</summary>
    public bool RoleAllowed(RpcMessage header)
        => !Rules.TryGetValue(header.Behaviour << 8 | header.Index, out var roles) || (roles & CallRule.Mask(header.Role)) != 0;

    public StoredObject Store() => new(Id, IsScene, TemplateHash, Creator, InputAuthority, StateAuthority, (byte)Flags,
        new[] { X, Y, Z, Angle }, (int[])Words.Clone(), Rules.Keys.ToArray(), Rules.Values.ToArray());

    public static SessionObject Restore(StoredObject s) => new()
    {
        Id = s.Id, IsScene = s.IsScene, TemplateHash = s.TemplateHash, Creator = s.Creator, InputAuthority = s.InputAuthority,
        StateAuthority = s.StateAuthority, Flags = (ObjectFlags)s.Flags, X = s.Placement[0], Y = s.Placement[1], Z = s.Placement[2],
        Angle = s.Placement[3], Words = (int[])s.Words.Clone(), Rules = s.RuleKeys.Zip(s.RuleRoles).ToDictionary(r => r.First, r => r.Second),
    };

    /// <summary>The frame that shows this object, as it stands now, to a device that joins later.</summary>
    public byte[] SnapshotFrame() => IsScene
        ? Frames.SceneObjectState(new SceneObjectFrame(Id, StateAuthority, Flags, Words))
        : Frames.ObjectSpawned(new ObjectFrame(Id, TemplateHash, InputAuthority, StateAuthority, Flags, X, Y, Z, Angle, Words));
}

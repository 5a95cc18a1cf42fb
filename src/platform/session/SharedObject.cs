using Pawnstorm.Engine;
using Pawnstorm.Protocol;

namespace Pawnstorm.Session;

/// <summary>
/// The root component of a networked object: its id in the session, its state and input authorities, and the
/// words of all its <see cref="SharedComponent"/>s (on the object and below it, in hierarchy order).
/// An object is attached when spawned through a runner, when its copy arrives from another device, or, for an object
/// of a scene, when the session loads that scene.
/// </summary>
public sealed class SharedObject : Behaviour
{
    /// <summary>Whether any participant may take the state authority by <see cref="RequestStateAuthority"/>. Set in the template.</summary>
    public bool AllowStateAuthorityRequest { get; set; }

    /// <summary>The id within the session; 0 while not attached.</summary>
    public uint Id { get; internal set; }

    public SessionRunner? Runner { get; internal set; }

    public bool IsAttached { get; internal set; }

    public PlayerId StateAuthority { get; internal set; }

    public PlayerId InputAuthority { get; internal set; }

    public bool HasStateAuthority => IsAttached && Runner is not null && StateAuthority == Runner.LocalPlayer;

    public bool HasInputAuthority => IsAttached && Runner is not null && InputAuthority.IsRealPlayer && InputAuthority == Runner.LocalPlayer;

    /// <summary>Whether the object belongs to a scene rather than having been spawned.</summary>
    public bool IsSceneObject => SceneObjectIds.IsScene(Id);

    internal int[] Words { get; set; } = Array.Empty<int>();
    // The words the session holds for the object, as far as this device knows: the last it sent or received. Null
    // until it has sent or received any.
    internal int[]? SessionWords { get; set; }
    internal SharedComponent[] Behaviours { get; set; } = Array.Empty<SharedComponent>();
    internal uint TemplateHash { get; set; }

    internal ObjectFlags Flags => AllowStateAuthorityRequest ? ObjectFlags.AllowStateAuthorityRequest : ObjectFlags.None;

    /// <summary>
    /// Asks the session for this object's state authority for the local player. When it is granted, every device that
    /// has the object is told (<see cref="SharedComponent.OnStateAuthorityChanged"/>). Does nothing when the local player
    /// holds it already; logs a diagnostic when the object does not allow requests.
    /// </summary>
    public void RequestStateAuthority()
    {
        if (!IsAttached || Runner is null)
            throw new InvalidOperationException($"\"{Entity.Name}\" is not attached to a session; its state authority cannot be requested.");
        Runner.RequestStateAuthority(this);
    }

    protected override void OnDestroyed()
    {
        if (IsAttached) Runner?.ObjectDestroyed(this);
    }

    public override string ToString() => IsAttached ? $"{Entity.Name} (object {Id:X8})" : $"{Entity.Name} (not attached)";
}

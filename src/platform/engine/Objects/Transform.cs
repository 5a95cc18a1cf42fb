using System.Numerics;

namespace Pawnstorm.Engine;

/// <summary>
/// Place of an object in its hierarchy and in the plane: local position, rotation about the screen axis in
/// degrees, and scale (the depth component is carried but not drawn). Children are ordered; the sibling index
/// is part of the game's data.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Transform? parentLink;
    private Vector3 localPos;
    private float localAng;
    private Vector3 localScl = Vector3.One;

    // World values, worked out on first read after a change. A transform whose cache is stale has stale
    // descendants too, so a change stops descending where it meets one.
    private bool worldValid;
    private bool inverseValid;
    private bool inverseExists;
    private Matrix3x2 localToWorld;
    private Matrix3x2 worldToLocal;
    private Vector2 worldScale;
    private float worldRotation;

    public Transform? Parent => parentLink;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    internal List<Transform> ChildList => children;

    public Vector3 LocalPosition
    {
        get { var t = LocalTranslation(); return new Vector3(t.X, t.Y, localPos.Z); }
        set
        {
            localPos.Z = value.Z;
            SetLocalPlanePosition(new Vector2(value.X, value.Y));
            OnLocalChanged();
        }
    }

    /// <summary>Rotation about the screen axis, in degrees, relative to the parent.</summary>
    public float LocalRotationDegrees
    {
        get => localAng;
        set
        {
            localAng = value;
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => localScl;
        set
        {
            localScl = value;
            InvalidateWorld();
        }
    }

    /// <summary>Rotation about the screen axis in degrees, in world terms.</summary>
    public float WorldRotationDegrees
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set => LocalRotationDegrees = value - (parentLink?.WorldRotationDegrees ?? 0f);
    }

    /// <summary>Position in world terms (the depth component is kept as set locally).</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToWorld);
            return new Vector3(p, localPos.Z);
        }
        set
        {
            var local = Parent is null
                ? new Vector2(value.X, value.Y)
                : Vector2.Transform(new Vector2(value.X, value.Y), Parent.WorldToLocal);
            SetLocalPlanePosition(local);
            localPos.Z = value.Z;
            InvalidateWorld();
        }
    }

    /// <summary>Product of the scales of this transform and its ancestors.</summary>
    public Vector2 WorldScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    /// <summary>Matrix from this transform's local plane to the world (or canvas) plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    /// <summary>Marks the world values of this transform and everything below it as stale.</summary>
    protected void InvalidateWorld()
    {
        if (!worldValid) return;
        worldValid = false;
        inverseValid = false;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateWorld();
    }

    private void EnsureWorld()
    {
        if (worldValid) return;
        var parent = parentLink;
        parent?.EnsureWorld();
        RefreshLayout();
        var local = LocalMatrix();
        if (parent is null)
        {
            localToWorld = local;
            worldScale = new Vector2(localScl.X, localScl.Y);
            worldRotation = localAng;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldScale = new Vector2(localScl.X, localScl.Y) * parent.worldScale;
            worldRotation = localAng + parent.worldRotation;
        }
        worldValid = true;
    }

    /// <summary>Works out what the local matrix depends on beyond the local values; the parent's is up to date.</summary>
    private protected virtual void RefreshLayout() { }

    private Matrix3x2 LocalMatrix()
        => Matrix3x2.CreateScale(localScl.X, localScl.Y)
           * Matrix3x2.CreateRotation(localAng * MathF.PI / 180f)
           * Matrix3x2.CreateTranslation(LocalTranslation());

    /// <summary>Whether the transform can be inverted, that is no scale on the way to the world is zero.</summary>
    public bool TryGetWorldToLocal(out Matrix3x2 worldToLocal)
    {
        EnsureInverse();
        worldToLocal = inverseExists ? this.worldToLocal : default;
        return inverseExists;
    }

    /// <summary>Inverse of <see cref="LocalToWorld"/>; identity where the scale is zero.</summary>
    public Matrix3x2 WorldToLocal
    {
        get
        {
            EnsureInverse();
            return inverseExists ? worldToLocal : Matrix3x2.Identity;
        }
    }

    private void EnsureInverse()
    {
        EnsureWorld();
        if (inverseValid) return;
        inverseExists = Matrix3x2.Invert(localToWorld, out worldToLocal);
        inverseValid = true;
    }

    /// <summary>Where this transform's origin sits in its parent's plane.</summary>
    protected virtual Vector2 LocalTranslation() => new(localPos.X, localPos.Y);

    /// <summary>Moves the origin to a point of the parent's plane.</summary>
    protected virtual void SetLocalPlanePosition(Vector2 local)
    {
        localPos.X = local.X;
        localPos.Y = local.Y;
        InvalidateWorld();
    }

    protected virtual void OnLocalChanged() { }

    /// <summary>Place among the parent's children, or among the scene's roots for a root.</summary>
    public int GetSiblingIndex() => parentLink?.children.IndexOf(this) ?? Entity.RootIndex();

    /// <summary>Moves this transform to a place among its siblings (clamped to the ends); roots move among the scene's roots.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentLink is null) { Entity.MoveRoot(index); return; }
        App.Objects.TreeChanged();
        parentLink.children.Remove(this);
        parentLink.children.Insert(Math.Clamp(index, 0, parentLink.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform under a new parent (or to the scene's roots), keeping its local values.</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parentLink && (newParent is not null || Entity.Scene is not null)) return;
        if (newParent is not null && newParent.App != App)
            throw new InvalidOperationException("An object cannot move under an object of another App.");
        if (Entity.IsDestroyed || newParent is { Entity.IsDestroyed: true }) return;
        for (var t = newParent; t is not null; t = t.Parent)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        bool wasActive = Entity.IsActiveInHierarchy;
        App.Objects.TreeChanged();
        if (parentLink is null) Entity.DetachFromScene();
        else parentLink.children.Remove(this);

        parentLink = newParent;
        if (newParent is null) Entity.AttachToScene(App.Scenes.ActiveScene);
        else newParent.children.Add(this);
        InvalidateWorld();

        if (wasActive != Entity.IsActiveInHierarchy) App.Objects.RefreshHierarchy(Entity);
    }

    internal void RemoveChild(Transform child)
    {
        App.Objects.TreeChanged();
        children.Remove(child);
    }

    internal void ClearParentLink()
    {
        parentLink = null;
        InvalidateWorld();
    }

    /// <summary>The first direct child with the given name, or null.</summary>
    public Transform? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Entity.Name == name) return children[i];
        return null;
    }

    /// <summary>Whether this transform is the given one or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }
}

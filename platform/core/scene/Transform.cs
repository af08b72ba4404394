using System.Numerics;

namespace Platform;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the hierarchy.
/// The world matrix is cached; every local change or re-parent invalidates this transform and
/// its subtree at once, so what code sets reads back in the same frame. World-to-local is undone
/// level by level, and an axis of zero scale maps to 0 (a general inverse fails for (s, s, 0)).
/// </summary>
public partial class Transform : Component
{
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    // A cache, never copied: a clone (however it is made) starts without one.
    [NonSerialized] private Matrix4x4 worldMatrix;
    [NonSerialized] private bool valid;

    /// <summary>Bumped at every change that clears the cached world matrix; caches derived from it (a collider's world box) compare it.</summary>
    [NonSerialized] internal int version;

    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set => Set(ref localPositionValue, value);
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set => Set(ref localRotationValue, value);
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set => Set(ref localScaleValue, value);
    }

    /// <summary>
    /// Stores a local value and drops the caches; a value the same bit for bit as the stored one changes
    /// nothing and keeps them (a layout sets every block's place again, most of them where they stand).
    /// </summary>
    private protected void Set<T>(ref T field, T value) where T : unmanaged
    {
        if (Same(field, value)) return;
        field = value;
        Invalidate();
    }

    private protected static bool Same<T>(T a, T b) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));

    public Transform? parent => sceneObject.parentObject?.transform;
    public int childCount => sceneObject.children.Count;
    public Transform root => sceneObject.Root.transform;

    public Transform GetChild(int index) => sceneObject.children[index].transform;

    /// <summary>Matrix from local to world space (row vectors: p' = p × M).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            if (!valid)
            {
                var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) *
                            Matrix4x4.CreateTranslation(localPosition);
                var p = parent;
                worldMatrix = p is null ? local : local * p.localToWorld;
                valid = true;
            }
            return worldMatrix;
        }
    }

    /// <summary>Marks this transform and its subtree for recomputation.</summary>
    protected void Invalidate()
    {
        version++;
        bool held = valid | DropCache();
        valid = false;
        // A transform that held no cache has descendants that hold none (each cache needs its parent's).
        if (!held || sceneObject is null) return;
        var children = sceneObject.children;
        for (int i = 0; i < children.Count; i++) children[i].transform.Invalidate();
    }

    /// <summary>Drops a subclass's own cache; answers whether it held one.</summary>
    private protected virtual bool DropCache() => false;

    public Vector3 position
    {
        get => localToWorld.Translation;
        set
        {
            var p = parent;
            localPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get => parent is { } p ? Quaternion.Concatenate(localRotationValue, p.rotation) : localRotationValue;
        set => localRotation = parent is { } p ? Quaternion.Concatenate(value, Quaternion.Inverse(p.rotation)) : value;
    }

    /// <summary>The scale towards world space (product of the local scales up the chain).</summary>
    public Vector3 lossyScale => parent is { } p ? localScaleValue * p.lossyScale : localScaleValue;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorld);

    /// <summary>A world point in this transform's space: each level's translate, rotate and scale undone in turn.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (parent is { } up) p = up.InverseTransformPoint(p);
        p -= localPosition;
        p = Vector3.Transform(p, Quaternion.Conjugate(localRotationValue));
        return DivideOrZero(p, localScaleValue);
    }

    /// <summary>Per axis a ÷ b, with 0 where b is 0.</summary>
    internal static Vector3 DivideOrZero(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>
    /// Moves the object under a new parent (null: a root). Keeping the world placement keeps the
    /// world position, rotation and per-axis world scale.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        var o = sceneObject;
        if (newParent is not null && (newParent.sceneObject == o || newParent.IsBelow(this)))
        {
            DebugLog.Error("Cannot parent '" + o.name + "' under itself or its child");
            return;
        }
        var world = worldPositionStays ? position : default;
        var worldRot = worldPositionStays ? rotation : default;
        var worldScale = worldPositionStays ? lossyScale : default;
        var oldParent = o.parentObject;
        if (oldParent is not null) oldParent.children.Remove(o);
        else Scenes.RemoveRoot(o);
        o.parentObject = newParent?.sceneObject;
        if (newParent is not null)
        {
            newParent.sceneObject.children.Add(o);
            o.sceneHandle = newParent.sceneObject.Root.sceneHandle;
        }
        else
        {
            if (o.sceneHandle == Scenes.TemplateHandle) o.sceneHandle = Scenes.ActiveHandle;
            Scenes.AddRoot(o);
        }
        SceneIndex.Changed();
        Invalidate();
        if (worldPositionStays)
        {
            rotation = worldRot;
            localScale = newParent is null ? worldScale : DivideOrZero(worldScale, newParent.lossyScale);
            position = world;
        }
        Lifecycle.RefreshActive(o);
    }

    private bool IsBelow(Transform ancestor)
    {
        for (var p = sceneObject.parentObject; p is not null; p = p.parentObject)
            if (p == ancestor.sceneObject) return true;
        return false;
    }

    /// <summary>A descendant by slash path relative to this transform (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var o = sceneObject;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            SceneObject? next = null;
            var children = o.children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].name)) { next = children[i]; break; }
            if (next is null) return null;
            o = next;
        }
        return o.transform;
    }

    public int GetSiblingIndex()
    {
        var p = sceneObject.parentObject;
        return p is null ? 0 : p.children.IndexOf(sceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        var p = sceneObject.parentObject;
        if (p is null) return;
        var children = p.children;
        int from = children.IndexOf(sceneObject);
        int to = Math.Clamp(index, 0, children.Count - 1);
        if (from == to) return;
        children.RemoveAt(from);
        children.Insert(to, sceneObject);
        SceneIndex.Changed();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other) => other.sceneObject == sceneObject || IsBelow(other);

    /// <summary>Copies the local placement of another transform (used by cloning).</summary>
    protected internal virtual void CopyFrom(Transform other)
    {
        localPositionValue = other.localPositionValue;
        localRotationValue = other.localRotationValue;
        localScaleValue = other.localScaleValue;
        Invalidate();
    }
}

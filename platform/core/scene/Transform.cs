using System.Numerics;

namespace Platform;

/// <summary>Position, rotation and scale of an object relative to its parent, and the hierarchy.</summary>
public class Transform : Component
{
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    public virtual Vector3 localPosition { get => localPositionValue; set => localPositionValue = value; }
    public Quaternion localRotation { get => localRotationValue; set => localRotationValue = value; }
    public Vector3 localScale { get => localScaleValue; set => localScaleValue = value; }

    public Transform? parent => sceneObject.parentObject?.transform;
    public int childCount => sceneObject.children.Count;
    public Transform root => sceneObject.Root.transform;

    public Transform GetChild(int index) => sceneObject.children[index].transform;

    /// <summary>Matrix from local to world space (row vectors: p' = p × M).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            var p = parent;
            return p is null ? m : m * p.localToWorld;
        }
    }

    public Matrix4x4 worldToLocal => Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => Vector3.Transform(Vector3.Zero, localToWorld);
        set
        {
            var p = parent;
            localPosition = p is null ? value : Vector3.Transform(value, p.worldToLocal);
        }
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : localRotation * parent.rotation;
        set => localRotation = parent is null ? value : value * Quaternion.Inverse(parent.rotation);
    }

    /// <summary>The scale towards world space (product of the local scales up the chain).</summary>
    public Vector3 lossyScale => parent is null ? localScale : localScale * parent.lossyScale;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocal);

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
        if (worldPositionStays)
        {
            position = world;
            rotation = worldRot;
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
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o.children)
                if (c.name == part) { next = c; break; }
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
        p.children.Remove(sceneObject);
        p.children.Insert(Math.Clamp(index, 0, p.children.Count), sceneObject);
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
    }
}

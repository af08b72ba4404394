using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Distances, interpolation, placements, matrices, layers and bounds of transforms.</summary>
public static class TransformExtensions
{
    public static float Distance(this Transform a, Transform b) => Vector3.Distance(a.position, b.position);

    /// <summary>The collider whose object is nearest to <paramref name="t"/> (the first on ties); none for no colliders.</summary>
    public static Collider? FindNearest(this Transform t, Collider[]? c)
    {
        if (c == null || c.Length == 0) return null;
        var here = t.position;
        float best = float.MaxValue;
        Collider? nearest = null;
        foreach (var candidate in c)
        {
            float d = Vector3.DistanceSquared(candidate.transform.position, here);
            if (d < best)
            {
                best = d;
                nearest = candidate;
            }
        }
        return nearest;
    }

    /// <summary>Places <paramref name="t"/> between <paramref name="a"/> and <paramref name="b"/> by the weight (clamped to 0 to 1).</summary>
    public static void Lerp(this Transform t, Transform a, Transform b, float w)
    {
        t.position = VectorMath.Lerp(a.position, b.position, w);
        t.rotation = Rotations.Lerp(a.rotation, b.rotation, w);
    }

    /// <summary>Moves the object so that the centre of its mesh's bounds lands on <paramref name="p"/>.</summary>
    public static void SetLocalCenterPosition(this Transform t, Vector3 p) =>
        t.localPosition = p - t.gameObject.GetMeshBounds().center;

    /// <summary>The transform's matrix in the reference transform's space.</summary>
    public static Matrix4 GetRelativeTransform(this Transform transform, Transform referenceTransform) =>
        referenceTransform.WorldToLocalMatrix * transform.LocalToWorldMatrix;

    public static Matrix4 GetWorldMatrix(this Transform transform) =>
        Matrix4.TRS(transform.position, transform.rotation, transform.lossyScale);

    /// <summary>Local scale 1, position 0 and rotation 0, in that order: the object sits at its parent's placement.</summary>
    public static void Identity(this Transform t)
    {
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localEulerAngles = Vector3.Zero;
    }

    /// <summary>Puts the object and everything below it on the layer.</summary>
    public static void SetLayer(this Transform trans, int layer)
    {
        trans.gameObject.layer = layer;
        for (int i = 0; i < trans.childCount; i++) trans.GetChild(i).SetLayer(layer);
    }

    /// <summary>Puts the object and everything below it on the named layer; an unknown name changes nothing and is logged.</summary>
    public static void SetLayer(this Transform trans, string layer_name)
    {
        int layer = Layers.NameToLayer(layer_name);
        if (layer < 0)
        {
            DebugLog.Warning("unknown layer " + layer_name);
            return;
        }
        trans.SetLayer(layer);
    }

    /// <summary>The world box around local bounds: its centre and eight corners taken to world space.</summary>
    public static Bounds TransformBounds(this Transform self, Bounds bounds) => Enclose(bounds, self.TransformPoint);

    /// <summary>The local box around world bounds: its centre and eight corners taken to local space.</summary>
    public static Bounds InverseTransformBounds(this Transform self, Bounds bounds) => Enclose(bounds, self.InverseTransformPoint);

    private static Bounds Enclose(Bounds bounds, Func<Vector3, Vector3> map)
    {
        var result = new Bounds(map(bounds.center), Vector3.Zero);
        foreach (var corner in bounds.GetCorners()) result.Encapsulate(map(corner));
        return result;
    }

    /// <summary>The transform's forward direction in its own local space.</summary>
    public static Vector3 localForward(this Transform t) => t.WorldToLocalMatrix.MultiplyVector(t.forward);

    /// <summary>The transform's up direction in its own local space.</summary>
    public static Vector3 localUp(this Transform t) => t.WorldToLocalMatrix.MultiplyVector(t.up);

    /// <summary>The world position, the world rotation and the local scale of <paramref name="from"/>, in that order.</summary>
    public static void CopyFrom(this Transform t, Transform from)
    {
        t.position = from.position;
        t.rotation = from.rotation;
        t.localScale = from.localScale;
    }

    /// <summary>The matrix's translation as world position, its rotation as world rotation, its signed diagonal as local scale.</summary>
    public static void CopyFrom(this Transform t, Matrix4 from)
    {
        t.position = from.GetTranslation();
        t.rotation = from.GetRotation();
        t.localScale = from.GetSignedXYZScale();
    }
}

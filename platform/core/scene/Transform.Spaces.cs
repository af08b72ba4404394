using System.Numerics;

namespace Platform;

/// <summary>The transform's spaces in the engine's matrix convention (column vectors), and its directions.</summary>
public partial class Transform
{
    /// <summary>Local to world space: the cached world matrix in column-vector form.</summary>
    public Matrix4 LocalToWorldMatrix => Matrix4.FromNumerics(localToWorld);

    /// <summary>
    /// World to local space, undone level by level as <see cref="InverseTransformPoint"/> does: each
    /// level's translation, rotation and scale in turn, an axis of zero scale mapping to 0.
    /// </summary>
    public Matrix4 WorldToLocalMatrix
    {
        get
        {
            var s = localScaleValue;
            var unscale = new Vector3(s.X == 0 ? 0 : 1 / s.X, s.Y == 0 ? 0 : 1 / s.Y, s.Z == 0 ? 0 : 1 / s.Z);
            var level = Matrix4.Scale(unscale) * Matrix4.Rotate(Quaternion.Conjugate(localRotationValue)) * Matrix4.Translate(-localPosition);
            return parent is { } p ? level * p.WorldToLocalMatrix : level;
        }
    }

    /// <summary>The local rotation as Euler angles in degrees (<see cref="Rotations.Euler(Vector3)"/>'s order).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(localRotationValue);
        set => localRotation = Rotations.Euler(value);
    }

    /// <summary>The world direction of local +z.</summary>
    public Vector3 forward => TransformDirection(Vector3.UnitZ);

    /// <summary>The world direction of local +y.</summary>
    public Vector3 up => TransformDirection(Vector3.UnitY);

    /// <summary>The world direction of local +x.</summary>
    public Vector3 right => TransformDirection(Vector3.UnitX);

    /// <summary>A local direction turned into world space (rotation only: neither scale nor position).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotations.Rotate(rotation, direction);

    /// <summary>The axis-aligned world box around a local box: its eight corners through the local-to-world matrix.</summary>
    internal Bounds WorldBoxAround(Vector3 lo, Vector3 hi)
    {
        var m = localToWorld;
        var first = Vector3.Transform(lo, m);
        Vector3 min = first, max = first;
        for (int i = 1; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>A world direction turned into local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Rotations.Rotate(Quaternion.Conjugate(rotation), direction);
}

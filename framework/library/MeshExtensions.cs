using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Edits of one mesh: scaling and offsetting, flipping faces, copying, and bone weights along a line.</summary>
public static class MeshExtensions
{
    /// <summary>Every vertex scaled per axis by <paramref name="s"/>, then offset by <paramref name="off"/>.</summary>
    public static void TransformVertices(this Mesh m, Vector3 s, Vector3 off)
    {
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++) v[i] = v[i] * s + off;
        m.vertices = v;
    }

    /// <summary>Every normal scaled per axis (not made unit length again).</summary>
    public static void TransformNormals(this Mesh m, Vector3 s)
    {
        var n = m.normals;
        for (int i = 0; i < n.Length; i++) n[i] *= s;
        m.normals = n;
    }

    /// <summary>Reverses every face's winding by swapping its first two indices, in every sub-mesh.</summary>
    public static void FlipFaces(this Mesh m)
    {
        for (int sub = 0; sub < m.subMeshCount; sub++)
        {
            var t = m.GetTriangles(sub);
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
            m.SetTriangles(t, sub);
        }
    }

    /// <summary>
    /// Fills <paramref name="newmesh"/> with a copy of <paramref name="mesh"/>: vertices, the four uv
    /// sets, normals, colours, tangents, the triangles per sub-mesh, and the name without " Instance";
    /// then uploads it, keeping it readable. A mesh in use may be filled: its old data is replaced.
    /// </summary>
    public static void Copy(this Mesh newmesh, Mesh mesh)
    {
        // The old triangles go first: they may name vertices past the copy's count.
        newmesh.triangles = [];
        newmesh.vertices = mesh.vertices;
        newmesh.uv = mesh.uv;
        newmesh.uv2 = mesh.uv2;
        newmesh.uv3 = mesh.uv3;
        newmesh.uv4 = mesh.uv4;
        newmesh.normals = mesh.normals;
        newmesh.colors = mesh.colors;
        newmesh.tangents = mesh.tangents;
        newmesh.name = mesh.name.Replace(" Instance", "", StringComparison.Ordinal);
        if (mesh.subMeshCount > 1)
        {
            newmesh.subMeshCount = mesh.subMeshCount;
            for (int i = 0; i < mesh.subMeshCount; i++) newmesh.SetTriangles(mesh.GetTriangles(i), i);
        }
        else
        {
            newmesh.triangles = mesh.triangles;
        }
        newmesh.UploadMeshData(false);
    }

    /// <summary>
    /// Weights every vertex between two neighbours of a chain of <paramref name="nodes"/> bones spread
    /// from <paramref name="from"/> to <paramref name="to"/>, by its position along that axis measured
    /// from the mesh's origin.
    /// </summary>
    /// <exception cref="ArgumentException">The two ends coincide (no axis), or there are no bones.</exception>
    public static void SkinAlongLine(this Mesh m, Vector3 from, Vector3 to, int nodes)
    {
        if (nodes < 1) throw new ArgumentException("SkinAlongLine: a chain needs a bone, not " + nodes, nameof(nodes));
        float length = VectorMath.Magnitude(to - from);
        if (!(length > VectorMath.NormalizeEpsilon))
            throw new ArgumentException("SkinAlongLine: the line from " + from + " to " + to + " has no direction", nameof(to));
        var axis = VectorMath.Normalize(to - from);
        int last = nodes - 1;
        var v = m.vertices;
        var weights = new BoneWeight[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float s = Math.Clamp(last / length * VectorMath.Dot(v[i], axis), 0f, last);
            int bone = (int)MathF.Floor(s);
            float frac = s - MathF.Floor(s);
            ref var w = ref weights[i];
            w.boneIndex0 = bone;
            w.weight0 = 1f - frac;
            bool next = frac > 0f && bone < last;
            w.boneIndex1 = next ? bone + 1 : bone;
            w.weight1 = next ? frac : 0f;
        }
        m.boneWeights = weights;
    }
}

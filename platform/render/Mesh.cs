using System.Numerics;

namespace Platform;

/// <summary>
/// Mesh data: vertices with their per-vertex arrays (normals, tangents, colours, four uv sets, bone
/// weights), triangles per sub-mesh, a name and bounds. Reads answer copies and writes replace the
/// data. A per-vertex array must have the vertex count (or be empty), triangle indices must name
/// vertices; both are refused with <see cref="ArgumentException"/>. Bounds follow the vertices when
/// recalculated and whenever triangles are set. An upload can drop the readable copy, after which
/// reads and writes of the data throw <see cref="NotReadableException"/>.
/// </summary>
public sealed class Mesh : HostObject
{
    private Vector3[] vertexData = [];
    private Vector3[] normalData = [];
    private Vector4[] tangentData = [];
    private Color[] colorData = [];
    private readonly Vector2[][] uvData = [[], [], [], []];
    private BoneWeight[] boneWeightData = [];
    private int[][] subMeshes = [[]];

    public Mesh(string name = "") => this.name = name;

    public int vertexCount => vertexData.Length;

    /// <summary>Setting a new count empties the per-vertex arrays of another length; triangles must still fit.</summary>
    public Vector3[] vertices
    {
        get => Copy(Readable(vertexData));
        set
        {
            Readable(vertexData);
            ArgumentNullException.ThrowIfNull(value);
            foreach (var sub in subMeshes)
                foreach (int i in sub)
                    if (i >= value.Length)
                        throw new ArgumentException("mesh '" + name + "': a triangle names vertex " + i + " of " + value.Length, nameof(value));
            if (value.Length != vertexData.Length)
            {
                normalData = Fit(normalData, value.Length);
                tangentData = Fit(tangentData, value.Length);
                colorData = Fit(colorData, value.Length);
                for (int i = 0; i < uvData.Length; i++) uvData[i] = Fit(uvData[i], value.Length);
                boneWeightData = Fit(boneWeightData, value.Length);
            }
            vertexData = Copy(value);
        }
    }

    public Vector3[] normals { get => Copy(Readable(normalData)); set => normalData = PerVertex(value); }
    public Vector4[] tangents { get => Copy(Readable(tangentData)); set => tangentData = PerVertex(value); }
    public Color[] colors { get => Copy(Readable(colorData)); set => colorData = PerVertex(value); }
    public Vector2[] uv { get => GetUVs(0); set => SetUVs(0, value); }
    public Vector2[] uv2 { get => GetUVs(1); set => SetUVs(1, value); }
    public Vector2[] uv3 { get => GetUVs(2); set => SetUVs(2, value); }
    public Vector2[] uv4 { get => GetUVs(3); set => SetUVs(3, value); }
    public BoneWeight[] boneWeights { get => Copy(Readable(boneWeightData)); set => boneWeightData = PerVertex(value); }

    /// <summary>A texture-coordinate set, 0 to 3.</summary>
    public Vector2[] GetUVs(int set) => Copy(Readable(uvData[UvSet(set)]));

    public void SetUVs(int set, Vector2[] value) => uvData[UvSet(set)] = PerVertex(value);

    /// <summary>How many sub-meshes there are (at least one); a new count keeps the first ones and adds empty ones.</summary>
    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Readable(vertexData);
            var next = new int[value][];
            for (int i = 0; i < value; i++) next[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = next;
        }
    }

    /// <summary>Every sub-mesh's triangles, one after the other; setting makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            Readable(vertexData);
            var all = new List<int>();
            foreach (var sub in subMeshes) all.AddRange(sub);
            return all.ToArray();
        }
        set
        {
            var checkedValue = CheckTriangles(value);
            subMeshes = [checkedValue];
            RecalculateBounds();
        }
    }

    public int[] GetTriangles(int subMesh) => Copy(Readable(subMeshes)[SubMesh(subMesh)]);

    public void SetTriangles(int[] value, int subMesh)
    {
        int index = SubMesh(subMesh);
        subMeshes[index] = CheckTriangles(value);
        RecalculateBounds();
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds { get; set; }

    public void RecalculateBounds()
    {
        var v = Readable(vertexData);
        if (v.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = v[0], max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    /// <summary>False once an upload dropped the readable copy.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>How many times the mesh was sent to the graphics device.</summary>
    public int uploadCount { get; private set; }

    /// <summary>Sends the mesh to the graphics device; <paramref name="dropReadableCopy"/> keeps only the device's copy.</summary>
    public void UploadMeshData(bool dropReadableCopy)
    {
        uploadCount++;
        if (dropReadableCopy) isReadable = false;
    }

    /// <summary>The device's copy for the host's own queries (a mesh collider's ray cast): no copy made, readable or not.</summary>
    internal Vector3[] DeviceVertices => vertexData;
    internal int[][] DeviceTriangles => subMeshes;

    private int[] CheckTriangles(int[] value)
    {
        Readable(vertexData);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0)
            throw new ArgumentException("mesh '" + name + "': " + value.Length + " triangle indices are not a multiple of 3", nameof(value));
        foreach (int i in value)
            if ((uint)i >= (uint)vertexData.Length)
                throw new ArgumentException("mesh '" + name + "': a triangle names vertex " + i + " of " + vertexData.Length, nameof(value));
        return Copy(value);
    }

    private int SubMesh(int index) =>
        (uint)index < (uint)subMeshes.Length ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "mesh '" + name + "' has " + subMeshes.Length + " sub-meshes");

    private static int UvSet(int set) =>
        (uint)set < 4 ? set : throw new ArgumentOutOfRangeException(nameof(set), set, "a mesh has texture-coordinate sets 0 to 3");

    private T[] PerVertex<T>(T[] value)
    {
        Readable(vertexData);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != vertexData.Length)
            throw new ArgumentException("mesh '" + name + "': " + value.Length + " values for " + vertexData.Length + " vertices", nameof(value));
        return Copy(value);
    }

    private static T[] Fit<T>(T[] data, int count) => data.Length == count ? data : [];

    private static T[] Copy<T>(T[] data) => (T[])data.Clone();

    private T Readable<T>(T data) => isReadable ? data : throw new NotReadableException("Mesh '" + name + "' is not readable");
}

using System.Globalization;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// The meshes of scene objects: finding them, editing and counting them on an object and everything
/// below it, attaching meshes with their renderers, and the bounds of what objects render. An edit
/// through an object changes its mesh itself, so every object sharing that mesh sees it.
/// </summary>
public static partial class SceneObjectExtensions
{
    /// <summary>The mesh holder's mesh, else the skinned-mesh renderer's, else none.</summary>
    public static Mesh? GetMesh(this SceneObject gameObject)
    {
        var mesh = gameObject.GetMeshFromMeshFilter();
        return mesh == null ? gameObject.GetMeshFromSkinnedMeshRenderer() : mesh;
    }

    public static Mesh? GetMeshFromFilterOrSkinnedMeshRenderer(this SceneObject gameObject) => gameObject.GetMesh();

    public static Mesh? GetMeshFromMeshFilter(this SceneObject gameObject)
    {
        var holder = gameObject.GetComponent<MeshHolder>();
        return holder == null ? null : holder!.mesh;
    }

    public static Mesh? GetMeshFromSkinnedMeshRenderer(this SceneObject gameObject)
    {
        var skinned = gameObject.GetComponent<SkinnedMeshRenderer>();
        return skinned == null ? null : skinned!.mesh;
    }

    public static bool HasMeshFilterWithValidMesh(this SceneObject gameObject) => gameObject.GetMeshFromMeshFilter() != null;

    public static bool HasSkinnedMeshRendererWithValidMesh(this SceneObject gameObject) => gameObject.GetMeshFromSkinnedMeshRenderer() != null;

    public static bool HasMesh(this SceneObject gameObject) =>
        gameObject.HasMeshFilterWithValidMesh() || gameObject.HasSkinnedMeshRendererWithValidMesh();

    public static void TransformVertices(this SceneObject m, Vector3 s, Vector3 off) => EachMesh(m, mesh => mesh.TransformVertices(s, off));

    public static void TransformNormals(this SceneObject m, Vector3 s) => EachMesh(m, mesh => mesh.TransformNormals(s));

    public static void FlipFaces(this SceneObject m) => EachMesh(m, mesh => mesh.FlipFaces());

    public static void UploadMeshData(this SceneObject m, bool markasnoreadable) => EachMesh(m, mesh => mesh.UploadMeshData(markasnoreadable));

    public static void RecalculateBounds(this SceneObject m) => EachMesh(m, mesh => mesh.RecalculateBounds());

    /// <summary>The triangles of the object's mesh and of the meshes below it (a shared mesh counts once per object).</summary>
    public static int GetTrianglesCount(this SceneObject go)
    {
        int count = 0;
        EachMesh(go, mesh => count += mesh.triangles.Length / 3);
        return count;
    }

    /// <summary>The vertices of the object's mesh and of the meshes below it (a shared mesh counts once per object).</summary>
    public static int GetVerticesCount(this SceneObject go)
    {
        int count = 0;
        EachMesh(go, mesh => count += mesh.vertexCount);
        return count;
    }

    /// <summary>Gives the object's mesh holder (and, when <paramref name="recursively"/>, each below it) a copy of its mesh of its own.</summary>
    public static void SetEditableMeshes(this SceneObject go, bool recursively = true)
    {
        var holder = go.GetComponent<MeshHolder>();
        if (holder != null && holder!.mesh != null)
        {
            var copy = new Mesh();
            copy.Copy(holder.mesh!);
            holder.mesh = copy;
        }
        if (!recursively) return;
        foreach (var child in go.Children) child.SetEditableMeshes();
    }

    /// <summary>
    /// Shows the mesh on the object through its mesh holder and mesh renderer (each added when
    /// missing), with the material and probe use given, and a new mesh collider when asked.
    /// </summary>
    /// <returns>The object's mesh holder; none when there is no object.</returns>
    public static MeshHolder? AddMesh(this SceneObject? go, Mesh? m, Material? mat = null, bool probes = true, bool collider = false)
    {
        if (go == null) return null;
        var holder = TakeOrAdd<MeshHolder>(go!);
        var renderer = TakeOrAdd<MeshRenderer>(go!);
        Setup(renderer, mat, probes);
        holder.mesh = m;
        if (collider) go!.AddComponent<MeshCollider>();
        return holder;
    }

    /// <summary>As <see cref="AddMesh"/> with a skinned-mesh renderer rooted at the object itself.</summary>
    public static SkinnedMeshRenderer? AddSkinnedMesh(this SceneObject? go, Mesh? m, Material? mat = null, bool probes = true, bool collider = false)
    {
        if (go == null) return null;
        var renderer = TakeOrAdd<SkinnedMeshRenderer>(go!);
        Setup(renderer, mat, probes);
        renderer.rootBone = go!.transform;
        renderer.mesh = m;
        if (collider) go!.AddComponent<MeshCollider>();
        return renderer;
    }

    /// <summary>The first mesh on the object, each further one on a new child "name_partN" placed at the world origin.</summary>
    public static void AddMeshes(this SceneObject go, Mesh[] m, Material? mat = null, bool probes = true, bool collider = false)
    {
        if (m.Length == 0) return;
        go.AddMesh(m[0], mat, probes, collider);
        for (int i = 1; i < m.Length; i++)
        {
            var part = new SceneObject(go.name + "_part" + i.ToString(CultureInfo.InvariantCulture));
            part.transform.Identity();
            part.transform.SetParent(go.transform, true);
            part.AddMesh(m[i], mat, probes, collider);
        }
    }

    /// <summary>A new empty mesh shown on the object (without a collider).</summary>
    public static Mesh AddProceduralMesh(this SceneObject go, Material? mat = null, bool probes = false)
    {
        var mesh = new Mesh();
        go.AddMesh(mesh, mat, probes, false);
        return mesh;
    }

    /// <summary>The bounds of the mesh holder's mesh in the mesh's space; without one, an empty box at the object's position.</summary>
    public static Bounds GetMeshBounds(this SceneObject go)
    {
        var mesh = go.GetMeshFromMeshFilter();
        return mesh == null ? new Bounds(go.transform.position, Vector3.Zero) : mesh!.bounds;
    }

    /// <summary>The world box around everything the object and the active objects below it render.</summary>
    public static Bounds GetBounds(this SceneObject go)
    {
        var own = go.GetComponent<Renderer>();
        var bounds = own == null ? new Bounds(go.transform.position, Vector3.Zero) : own!.bounds;
        foreach (var r in go.GetComponentsInChildren<Renderer>()) bounds.Encapsulate(r.bounds);
        return bounds;
    }

    /// <summary><see cref="GetBounds"/> in the object's own space.</summary>
    public static Bounds GetLocalBounds(this SceneObject go) => go.transform.InverseTransformBounds(go.GetBounds());

    private static T TakeOrAdd<T>(SceneObject go) where T : Component, new()
    {
        var c = go.GetComponent<T>();
        return c == null ? go.AddComponent<T>() : c!;
    }

    private static void Setup(Renderer renderer, Material? mat, bool probes)
    {
        renderer.material = mat;
        renderer.lightProbeUsage = probes ? 1 : 0;
        renderer.reflectionProbeUsage = probes ? 2 : 0;
    }

    /// <summary>The object's own mesh, then each child's subtree in order (active or not); objects without a mesh are passed over.</summary>
    private static void EachMesh(SceneObject go, Action<Mesh> edit)
    {
        var mesh = go.GetMesh();
        if (mesh != null) edit(mesh!);
        foreach (var child in go.Children) EachMesh(child, edit);
    }
}

using System.Numerics;
using Platform;

namespace KVT;

/// <summary>
/// Scene objects and their hierarchies: finding children by name, layers of subtrees, adding,
/// cloning, placing and turning objects, the top-most objects of collections, what an object is,
/// and destroying children and colliders.
/// </summary>
public static partial class SceneObjectExtensions
{
    // ---- search and hierarchy ----

    /// <summary>
    /// The first object below <paramref name="go"/> named (or at the slash path) <paramref name="pathnameofchild"/>:
    /// at every level the direct look-up comes first, then each child's whole subtree in order.
    /// </summary>
    public static SceneObject? Find(this SceneObject go, string pathnameofchild, bool recursively = true)
    {
        var direct = go.transform.Find(pathnameofchild);
        if (direct != null) return direct!.gameObject;
        if (!recursively) return null;
        foreach (var child in go.Children)
        {
            var hit = child.Find(pathnameofchild, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first T on the found child or the active objects below it; none when there is no such child.</summary>
    public static T? GetComponentInChildren<T>(this SceneObject go, string childname, bool recursively = true) where T : class
    {
        var child = go.Find(childname, recursively);
        return child == null ? null : child!.GetComponentInChildren<T>();
    }

    /// <summary>The object itself, then every active object below it, depth first.</summary>
    public static List<SceneObject> GetAllChildrenIncludingSelf(this SceneObject gameObject)
    {
        var list = new List<SceneObject> { gameObject };
        foreach (var t in gameObject.GetComponentsInChildren<Transform>())
            if (t.gameObject != gameObject) list.Add(t.gameObject);
        return list;
    }

    public static HashSet<SceneObject> GetRootObjectsFromObjectCollection(List<SceneObject> gameObjects) => Roots(gameObjects);

    public static HashSet<SceneObject> GetRootObjectsFromObjectCollection(HashSet<SceneObject> gameObjects) => Roots(gameObjects);

    private static HashSet<SceneObject> Roots(IEnumerable<SceneObject> gameObjects)
    {
        var roots = new HashSet<SceneObject>();
        foreach (var go in gameObjects) roots.Add(go.Root);
        return roots;
    }

    /// <summary>The objects of the collection that have no ancestor in it, in collection order.</summary>
    public static List<SceneObject> GetParentsFromObjectCollection(List<SceneObject> gameObjects)
    {
        var parents = new List<SceneObject>();
        foreach (var a in gameObjects)
        {
            bool below = false;
            foreach (var b in gameObjects)
                if (b != a && a.transform.IsChildOf(b.transform)) { below = true; break; }
            if (!below) parents.Add(a);
        }
        return parents;
    }

    /// <summary>A new object under <paramref name="go"/> at its identity placement, with the given name (the default one when empty).</summary>
    public static SceneObject AddEmpty(this SceneObject go, string name = "")
    {
        var o = new SceneObject();
        if (name.Length > 0) o.name = name;
        o.transform.SetParent(go.transform, false);
        return o;
    }

    /// <summary>A copy at the world position and rotation, with the source's name and layer, the local scale, under the parent (world placement kept).</summary>
    public static SceneObject Clone(this SceneObject gameObject, Vector3 position, Quaternion rotation, Vector3 scale, Transform? parent = null)
    {
        var copy = HostObject.Instantiate(gameObject);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        copy.name = gameObject.name;
        copy.layer = gameObject.layer;
        copy.transform.localScale = scale;
        copy.transform.SetParent(parent, true);
        return copy;
    }

    /// <summary>Destroys every active object below the object (the object itself stays).</summary>
    public static void DestroyAllChildren(this SceneObject gameObject)
    {
        foreach (var t in gameObject.GetComponentsInChildren<Transform>())
            if (t.gameObject != gameObject) HostObject.Destroy(t.gameObject);
    }

    /// <summary>Destroys the object's own 3D colliders, then its 2D ones.</summary>
    public static void RemoveAllColliders(this SceneObject gameObject)
    {
        foreach (var c in gameObject.GetComponents<Collider>()) HostObject.Destroy(c);
        foreach (var c in gameObject.GetComponents<Collider2D>()) HostObject.Destroy(c);
    }

    // ---- layers ----

    /// <summary>Puts the object and its whole subtree on the named layer; an unknown name changes nothing and is logged.</summary>
    public static void SetLayer(this SceneObject go, string layer_name) => go.transform.SetLayer(layer_name);

    /// <summary>Sets the object's layer and, when asked, its children's: their whole subtrees with <paramref name="recursively"/>, else the direct children only.</summary>
    public static void SetLayer(this SceneObject go, int layer, bool alsochildren = true, bool recursively = true)
    {
        go.layer = layer;
        if (!alsochildren) return;
        foreach (var child in go.Children)
        {
            if (recursively) child.SetLayer(layer, true, true);
            else child.layer = layer;
        }
    }

    /// <summary>Sets the layer of the object and of every active object below it (inactive subtrees keep theirs).</summary>
    public static void SetLayerForEntireHierarchy(this SceneObject gameObject, int layer)
    {
        gameObject.layer = layer;
        foreach (var t in gameObject.GetComponentsInChildren<Transform>()) t.gameObject.layer = layer;
    }

    // ---- placement ----

    /// <summary>
    /// Turns the object so that its forward (2), up (1) or right (any other index) axis points along
    /// <paramref name="destAxis"/>; from the opposite direction it turns half a turn about an axis across it,
    /// and a zero <paramref name="destAxis"/> turns nothing.
    /// </summary>
    public static void AlignAxis(this SceneObject gameObject, Vector3 destAxis, int srcAxisIndex)
    {
        var t = gameObject.transform;
        var src = srcAxisIndex switch { 2 => t.forward, 1 => t.up, _ => t.right };
        destAxis = VectorMath.Normalize(destAxis);
        float dot = VectorMath.Dot(destAxis, src);
        if (dot > 0 && MathF.Abs(dot - 1f) < 1e-5f) return;
        var axis = VectorMath.Normalize(VectorMath.Cross(src, destAxis));
        if (axis == Vector3.Zero)
        {
            // No direction (a zero destAxis) turns nothing; opposite axes have no cross product, and
            // half a turn about any axis across the source one turns it round.
            if (dot < 0) t.rotation = Rotations.AngleAxis(180f, Across(src)) * t.rotation;
            return;
        }
        t.rotation = Rotations.AngleAxis(Maths.SafeAcos(dot) * 57.29578f, axis) * t.rotation;
    }

    private static Vector3 Across(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return VectorMath.Normalize(VectorMath.Cross(v, other));
    }

    /// <summary>Turns the object by the angle about the world-space axis through the pivot (its position and its rotation).</summary>
    public static void Rotate(this SceneObject gameObject, Vector3 rotationAxis, float angleInDegrees, Vector3 pivotPoint)
    {
        var t = gameObject.transform;
        var turn = Rotations.AngleAxis(angleInDegrees, rotationAxis);
        var offset = Rotations.Rotate(turn, t.position - pivotPoint);
        t.rotation = turn * t.rotation;
        t.position = pivotPoint + offset;
    }

    /// <summary>Gives the object the world scale, keeping its parent.</summary>
    public static void SetAbsoluteScale(this SceneObject gameObject, Vector3 absoluteScale)
    {
        var t = gameObject.transform;
        var parent = t.parent;
        t.SetParent(null, true);
        t.localScale = absoluteScale;
        t.SetParent(parent, true);
    }

    /// <summary>The screen rectangle of the object's bounds; (0, 0, 0, 0) when they are not valid.</summary>
    public static RectF GetScreenRectangle(this SceneObject gameObject, Camera camera)
    {
        var bounds = gameObject.GetBounds();
        return bounds.IsValid() ? bounds.GetScreenRectangle(camera) : new RectF(0, 0, 0, 0);
    }

    // ---- queries (components on the object itself) ----

    public static bool HasTerrain(this SceneObject gameObject) => gameObject.GetComponent<Terrain>() != null;

    public static bool HasLight(this SceneObject gameObject) => gameObject.GetComponent<Light>() != null;

    public static bool HasParticleSystem(this SceneObject gameObject) => gameObject.GetComponent<ParticleSystem>() != null;

    public static bool HasSpriteRenderer(this SceneObject gameObject) => gameObject.GetComponent<SpriteRenderer>() != null;

    public static bool HasCamera(this SceneObject gameObject) => gameObject.GetComponent<Camera>() != null;

    public static bool HasSpriteRendererWithSprite(this SceneObject gameObject)
    {
        var sr = gameObject.GetComponent<SpriteRenderer>();
        return sr != null && sr!.sprite != null;
    }

    /// <summary>No mesh, and a sprite renderer with a sprite.</summary>
    public static bool IsSprite(this SceneObject gameObject) => !gameObject.HasMesh() && gameObject.HasSpriteRendererWithSprite();

    /// <summary>Nothing to show: no mesh, terrain, light or particle system, and not a sprite.</summary>
    public static bool IsEmpty(this SceneObject gameObject) =>
        !gameObject.HasMeshFilterWithValidMesh() && !gameObject.HasSkinnedMeshRendererWithValidMesh() && !gameObject.HasTerrain() &&
        !gameObject.HasLight() && !gameObject.HasParticleSystem() && !gameObject.IsSprite();

    public static Renderer? GetRenderer(this SceneObject gameObject) => gameObject.GetComponent<Renderer>();

    public static Light[] GetAllLightComponents(this SceneObject gameObject) => gameObject.GetComponents<Light>();

    public static Light? GetFirstLightComponent(this SceneObject gameObject) => gameObject.GetComponent<Light>();

    public static ParticleSystem[] GetAllParticleSystemComponents(this SceneObject gameObject) => gameObject.GetComponents<ParticleSystem>();

    public static ParticleSystem? GetFirstParticleSystemComponent(this SceneObject gameObject) => gameObject.GetComponent<ParticleSystem>();
}

using System.Numerics;

namespace Platform;

/// <summary>
/// Box overlap queries against the box colliders of the loaded scenes, as they stand now. Results
/// come in order of distance from the query centre to each collider's box centre, ties in depth-first
/// scene order; only enabled colliders on active objects in the mask count (triggers too). The
/// colliders come from the scene index, layer by layer, each with its scene-order index.
/// </summary>
public static class Overlap
{
    private static readonly List<(BoxCollider collider, float distance, int order)> found = new(64);

    /// <summary>The colliders meeting the box (closed intervals), in the stated order.</summary>
    public static BoxCollider[] Box(Vector3 centre, Vector3 halfExtents, int mask = Layers.All)
    {
        var list = new List<BoxCollider>();
        Box(centre, halfExtents, mask, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; answers the count.</summary>
    public static int Box(Vector3 centre, Vector3 halfExtents, int mask, List<BoxCollider> results)
    {
        results.Clear();
        found.Clear();
        var query = new Bounds { center = centre, extents = halfExtents };
        var layers = SceneIndex.CollidersByLayer();
        for (int l = 0; l < layers.Length; l++)
        {
            if ((mask & (1 << l)) == 0) continue;
            var list = layers[l];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Collider is not BoxCollider { Counts: true } box) continue;
                var b = box.bounds;
                if (b.Intersects(query)) found.Add((box, Vector3.DistanceSquared(b.center, query.center), list[i].Order));
            }
        }
        // By distance, then scene order (several layers are merged).
        for (int i = 1; i < found.Count; i++)
        {
            var item = found[i];
            int j = i - 1;
            while (j >= 0 && (found[j].distance > item.distance || (found[j].distance == item.distance && found[j].order > item.order)))
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = item;
        }
        foreach (var (c, _, _) in found) results.Add(c);
        found.Clear();
        return results.Count;
    }
}

using Platform;

namespace Game;

/// <summary>Searches below a transform at any depth.</summary>
public static class TransformDeepChildExtension
{
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        var direct = parent.Find(name);
        if (direct is not null) return direct;
        for (int i = 0; i < parent.childCount; i++)
        {
            var hit = parent.GetChild(i).FindDeepChild(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static Transform? FindDeepChildByTag(this Transform parent, string tag)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.CompareTag(tag)) return c;
            var hit = c.FindDeepChildByTag(tag);
            if (hit is not null) return hit;
        }
        return null;
    }
}

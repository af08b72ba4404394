using System.Collections;
using System.Numerics;
using Platform;

namespace KVT;

/// <summary>Native texts, delayed calls, UI sizes, animation clips and screen rectangles.</summary>
public static partial class ObjectsExtensions
{
    /// <summary>A callback without arguments or result.</summary>
    public delegate void DOCODE();

    /// <summary>A new zero-terminated 8-bit copy of the text (as <see cref="kvt.ptr"/>); the caller frees it.</summary>
    public static IntPtr str2ptr(this object o, string s) => kvt.ptr(s);

    /// <summary>Calls <paramref name="code"/> after the scaled seconds, in a routine of the behaviour, and returns at once.</summary>
    public static void Run(this Behaviour o, DOCODE code, float waitsecs) => o.StartRoutine(Wait(code, waitsecs));

    /// <summary>Waits the scaled seconds, calls <paramref name="d"/>, waits one more frame and ends.</summary>
    public static IEnumerator Wait(DOCODE d, float s)
    {
        yield return new WaitSeconds(s);
        d();
        yield return null;
    }

    /// <summary>Sets the height of the rectangle's size, keeping its width.</summary>
    public static void SetHeight(this RectTransform rt, float h) => rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);

    /// <summary>The first clip of the animator's graph with exactly that name, or none.</summary>
    public static AnimClip? GetAnimationClip(this StateAnimator a, string name) => a.clips.Find(c => c.name == name);

    /// <summary>
    /// The bounds' screen rectangle with a top-left origin: (min.x, sh − min.y, max.x − min.x, min.y − max.y)
    /// of their projected corners, so its height is negative when the max corner projects above the min corner.
    /// A negative <paramref name="sh"/> stands for the screen's height, or the target texture's.
    /// </summary>
    public static RectF ToScreenSpace(this Camera cam, Bounds bounds, float sh = -1f)
    {
        if (sh < 0) sh = cam.targetTexture == null ? DeviceInfo.ScreenHeight : cam.targetTexture!.height;
        var p1 = cam.WorldToScreenPoint(bounds.min);
        var p2 = cam.WorldToScreenPoint(bounds.max);
        return new RectF(p1.X, sh - p1.Y, p2.X - p1.X, p1.Y - p2.Y);
    }
}

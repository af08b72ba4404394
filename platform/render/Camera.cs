using System.Numerics;

namespace Platform;

/// <summary>
/// A camera: perspective (vertical field of view) or orthographic (half height), drawing to the
/// screen or to a target texture, whose size is its pixel rectangle. Projection undoes the camera's
/// world position and rotation (not its scale); screen z is the depth along its forward axis, and a
/// perspective point behind it comes out mirrored with z &lt; 0.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainTag = "MainCamera";

    public bool orthographic { get; set; }

    /// <summary>The vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Where it draws instead of the screen; none draws to the screen.</summary>
    public Texture? targetTexture { get; set; }

    /// <summary>The target's pixels: the target texture's, else the screen's.</summary>
    public RectF pixelRect => targetTexture == null
        ? new RectF(0, 0, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight)
        : new RectF(0, 0, targetTexture!.width, targetTexture.height);

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.width / r.height;
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in scene order; none without.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var o in SceneObject.FindAllWithTag(MainTag))
                foreach (var c in o.GetComponents<Camera>())
                    if (c.enabled) return c;
            return null;
        }
    }

    /// <summary>A world point in screen pixels, with its depth in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var p = Rotations.Rotate(Quaternion.Conjugate(t.rotation), world - t.position);
        var r = pixelRect;
        float x, y;
        if (orthographic)
        {
            x = p.X / (orthographicSize * aspect);
            y = p.Y / orthographicSize;
        }
        else
        {
            float h = MathF.Tan(fieldOfView * 0.5f * VectorMath.Deg2Rad);
            x = p.X / (p.Z * h * aspect);
            y = p.Y / (p.Z * h);
        }
        return new Vector3(r.x + (x + 1f) * 0.5f * r.width, r.y + (y + 1f) * 0.5f * r.height, p.Z);
    }

    /// <summary>Screen pixels as a share of the pixel rectangle from its corner; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height, screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));
}

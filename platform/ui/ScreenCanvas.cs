using System.Numerics;

namespace Platform;

/// <summary>
/// A canvas on a root rect object. It drives its root: size = screen ÷ k, local scale = k, centred
/// on the screen, so world units are screen pixels. k is set again whenever the screen or a
/// scaling value changes, and is right from creation. A nested canvas takes its root canvas's k.
/// </summary>
public sealed class ScreenCanvas : Behaviour
{
    private CanvasScaling scalingValue = CanvasScaling.Constant;
    private float constantFactorValue = 1f;
    private Vector2 referenceResolutionValue = new(800, 600);
    private float matchValue;

    public CanvasScaling scaling { get => scalingValue; set { scalingValue = value; Apply(); } }
    public float constantScaleFactor { get => constantFactorValue; set { constantFactorValue = value; Apply(); } }
    public Vector2 referenceResolution { get => referenceResolutionValue; set { referenceResolutionValue = value; Apply(); } }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => matchValue; set { matchValue = value; Apply(); } }

    /// <summary>Higher sort orders are in front; equal ones go by root order (later in front).</summary>
    public int sortOrder { get; set; }

    /// <summary>Whether its raycast targets take the pointer.</summary>
    public bool takesPointers { get; set; } = true;

    public bool isRootCanvas => transform.parent is null;

    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas?.scaleFactor ?? 1f;
            if (scalingValue == CanvasScaling.Constant) return constantFactorValue;
            var r = referenceResolutionValue;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            float logW = MathF.Log2(InputState.ScreenWidth / r.X);
            float logH = MathF.Log2(InputState.ScreenHeight / r.Y);
            return MathF.Pow(2f, logW + (logH - logW) * matchValue);
        }
    }

    /// <summary>The canvas at the root above this one.</summary>
    public ScreenCanvas? rootCanvas => gameObject.Root.GetComponent<ScreenCanvas>();

    protected internal override void OnCreate()
    {
        UiLoop.EnsureInstalled();
        Apply();
    }

    /// <summary>Sets the root rect from the screen and k.</summary>
    internal void Apply()
    {
        if (!isRootCanvas || transform is not RectTransform rt) return;
        float k = scaleFactor;
        var screen = new Vector2(InputState.ScreenWidth, InputState.ScreenHeight);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = k > 0 ? screen / k : Vector2.Zero;
        rt.localScale = new Vector3(k, k, k);
        rt.localRotation = Quaternion.Identity;
        rt.localPosition = new Vector3(screen / 2, 0);
    }
}

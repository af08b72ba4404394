using System.Numerics;
using Platform;

namespace Tests.Platform.Render;

/// <summary>The conventions the framework's geometry stands on: camera projection and the transform's matrix forms.</summary>
public sealed class SpaceAndCameraTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Camera NewCamera(Vector3 position, Quaternion rotation, string tag = "MainCamera")
    {
        var o = new SceneObject("Camera") { tag = tag };
        o.transform.position = position;
        o.transform.rotation = rotation;
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(7.5f)]
    [InlineData(300f)]
    public void APointOnTheAxisLandsMidScreenAtItsDepthAndTheTopEdgeIsHalfTheFieldOfViewUp(float d)
    {
        // Turned to look along +x, scaled (which projection ignores), off the origin.
        var cam = NewCamera(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        cam.transform.localScale = new Vector3(2, 3, 4);
        Assert.Equal(new RectF(0, 0, 1920, 1080), cam.pixelRect);
        Near(new Vector3(960, 540, d), cam.WorldToScreenPoint(new Vector3(1 + d, 2, 3)));

        var straight = NewCamera(Vector3.Zero, Quaternion.Identity, "Untagged");
        float top = d * MathF.Tan(30f * VectorMath.Deg2Rad);
        Near(new Vector3(960, 1080, d), straight.WorldToScreenPoint(new Vector3(0, top, d)));
        // Behind the camera the point comes out mirrored, with a negative depth.
        Near(new Vector3(960, 0, -d), straight.WorldToScreenPoint(new Vector3(0, top, -d)));
        Near(new Vector3(0.5f, 1f, d), straight.WorldToViewportPoint(new Vector3(0, top, d)), 1e-5f);
    }

    [Fact]
    public void AnOrthographicCameraSpansItsHalfHeightAndTheAspectAndATargetTextureSetsThePixels()
    {
        var cam = NewCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        cam.orthographic = true;
        Assert.Equal(5f, cam.orthographicSize);
        float halfWidth = 5f * 1920f / 1080f;
        Near(new Vector3(1920, 1080, 17), cam.WorldToScreenPoint(new Vector3(halfWidth, 5, 7)));
        Near(new Vector3(960, 540, 10), cam.WorldToScreenPoint(Vector3.Zero));

        cam.targetTexture = new Texture(256, 128);
        Assert.Equal(new RectF(0, 0, 256, 128), cam.pixelRect);
        Near(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(-10, -5, 0)));
        Assert.Equal(new Vector3(0.25f, 0.5f, 3f), cam.ScreenToViewportPoint(new Vector3(64, 64, 3)));
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneOnAnActiveObjectTaggedMainCamera()
    {
        Assert.True(Camera.main == null);
        var off = NewCamera(Vector3.Zero, Quaternion.Identity);
        off.enabled = false;
        NewCamera(Vector3.Zero, Quaternion.Identity, "Untagged");
        var hidden = NewCamera(Vector3.Zero, Quaternion.Identity);
        hidden.gameObject.SetActive(false);
        Assert.True(Camera.main == null);
        var main = NewCamera(Vector3.One, Quaternion.Identity);
        NewCamera(Vector3.One, Quaternion.Identity);
        Assert.Same(main, Camera.main);
    }

    [Fact]
    public void TheMatrixFormsOfAChainMatchItsPointTransformsEvenWithAnAxisScaledToZero()
    {
        var root = new SceneObject("Root").transform;
        root.localPosition = new Vector3(1, 2, 3);
        root.localRotation = Rotations.Euler(10, 20, 30);
        root.localScale = new Vector3(2, 1, 1);
        var flat = new SceneObject("Flat", root).transform;
        flat.localPosition = new Vector3(0, 1, 0);
        flat.localRotation = Rotations.Euler(0, 90, 0);
        flat.localScale = new Vector3(1, 0, 3);
        var leaf = new SceneObject("Leaf", flat).transform;
        leaf.localPosition = new Vector3(1, 1, 1);
        leaf.localRotation = Rotations.Euler(30, 0, 0);
        leaf.localScale = new Vector3(1, 2, 1);

        var toWorld = leaf.LocalToWorldMatrix;
        var toLocal = leaf.WorldToLocalMatrix;
        Assert.Equal(new Vector4(leaf.position, 1f), toWorld.GetColumn(3));
        foreach (var p in new[] { Vector3.Zero, new Vector3(1, -2, 0.5f), new Vector3(-3, 4, 7) })
        {
            Near(leaf.TransformPoint(p), toWorld.MultiplyPoint(p));
            Near(leaf.InverseTransformPoint(p), toLocal.MultiplyPoint(p));
            Near(leaf.InverseTransformPoint(p), toLocal.MultiplyPoint3x4(p));
        }
        Near(root.TransformPoint(Vector3.UnitX) - root.position, root.LocalToWorldMatrix.MultiplyVector(Vector3.UnitX));

        Near(Rotations.Rotate(leaf.rotation, Vector3.UnitZ), leaf.forward, 1e-5f);
        Near(Rotations.Rotate(leaf.rotation, Vector3.UnitY), leaf.up, 1e-5f);
        Near(Rotations.Rotate(leaf.rotation, Vector3.UnitX), leaf.right, 1e-5f);
        Near(new Vector3(0.3f, -0.4f, 2f), leaf.InverseTransformDirection(leaf.TransformDirection(new Vector3(0.3f, -0.4f, 2f))), 1e-5f);
        Assert.Equal(1f, leaf.forward.Length(), 5);
    }

    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-30f, 400f, -10f, 330f, 40f, 350f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 45f, 0f, 90f, 45f, 0f)]
    public void LocalEulerAnglesReadBackInTheirOwnOrder(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("Turned").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        Near(new Vector3(ex, ey, ez), back, 0.01f);
        var q = Rotations.Euler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, t.localRotation)) > 0.99999f, $"{back} is another rotation");
    }

    [Fact]
    public void RotationInterpolationIsNormalisedAndClamped()
    {
        var a = Quaternion.Identity;
        var b = Rotations.Euler(0, 90, 0);
        Assert.Equal(1f, Quaternion.Dot(b, Rotations.Lerp(a, b, 2f)), 5);
        Assert.Equal(1f, Quaternion.Dot(a, Rotations.Lerp(a, b, -1f)), 5);
        Assert.Equal(1f, Rotations.Lerp(a, b, 0.3f).Length(), 5);
        Near(Rotations.Rotate(Rotations.Euler(0, 45, 0), Vector3.UnitZ), Rotations.Rotate(Rotations.Slerp(a, b, 0.5f), Vector3.UnitZ), 1e-5f);
        Assert.Equal(1f, Quaternion.Dot(b, Rotations.Slerp(a, b, 5f)), 5);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void ALayerOutsideZeroToThirtyOneIsRefused(int layer)
    {
        var o = new SceneObject("Layered") { layer = 9 };
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = layer);
        Assert.Equal(9, o.layer);
        o.layer = 31;
        Assert.Equal(31, o.layer);
    }
}

using System.Numerics;
using Platform;
using Plane = Platform.Plane;

namespace Tests.Platform.Maths;

public sealed class ConventionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]  // +90° about y turns +x to −z
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // and +z (forward) to +x (right)
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]   // +90° about x turns up to forward
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // +90° about z turns right to up
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // z, then x, then y: x first sends forward down, y leaves it
    public void EulerRotationsFollowTheEngineAxesAndOrder(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Rotations.Rotate(Rotations.Euler(ex, ey, ez), new Vector3(vx, vy, vz)));

    [Fact]
    public void TrsPutsTheTranslationInColumnThreeAndActsOnColumnVectors()
    {
        var m = Matrix4.TRS(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), new Vector3(2, 2, 2));
        Assert.Equal(new Vector4(1, 2, 3, 1), m.GetColumn(3));
        Assert.Equal(1f, m[0, 3]);
        Assert.Equal(3f, m[2, 3]);
        // Column 0 is the image of +x: scaled by 2 and turned to −z.
        Near(new Vector3(0, 0, -2), new Vector3(m[0, 0], m[1, 0], m[2, 0]));
        Near(new Vector3(1, 2, 1), m.MultiplyPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0, -2), m.MultiplyVector(new Vector3(1, 0, 0)));
        Near(Vector3.Zero, m.inverse.MultiplyPoint(new Vector3(1, 2, 3)));
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
    }

    [Fact]
    public void MultiplyPointDividesByTheResultingW()
    {
        var m = Matrix4.identity;
        m[3, 3] = 2f;
        m[3, 0] = 1f;
        // w = 1·x + 2 = 4 for x = 2.
        Near(new Vector3(0.5f, 0.75f, 1f), m.MultiplyPoint(new Vector3(2, 3, 4)));
        Near(new Vector3(2, 3, 4), m.MultiplyPoint3x4(new Vector3(2, 3, 4)));
    }

    [Fact]
    public void MatrixProductsComposeRightToLeftLikeTheEngine()
    {
        var t = Matrix4.Translate(new Vector3(5, 0, 0));
        var r = Matrix4.Rotate(Rotations.Euler(0, 90, 0));
        // t × r rotates first, then translates.
        Near(new Vector3(5, 0, -1), (t * r).MultiplyPoint(Vector3.UnitX));
        Near(new Vector3(0, 0, -6), (r * t).MultiplyPoint(Vector3.UnitX));
        Assert.Equal(Matrix4.TRS(new Vector3(5, 0, 0), Rotations.Euler(0, 90, 0), Vector3.One).GetColumn(3), (t * r).GetColumn(3));
    }

    [Theory]
    [InlineData(1e-5f, true)]
    [InlineData(1.1e-5f, false)]
    [InlineData(0f, true)]
    public void NormaliseOfALengthAtOrBelowTheEpsilonIsZero(float length, bool zero)
    {
        var n = VectorMath.Normalize(new Vector3(length, 0, 0));
        Assert.Equal(zero, n == Vector3.Zero);
        Assert.False(float.IsNaN(n.X));
    }

    [Fact]
    public void VectorsAreTheSameBelowTheSquaredDistanceThreshold()
    {
        Assert.Equal(9.99999944e-11f, VectorMath.EqualitySqrDistance);
        Assert.True(VectorMath.Same(Vector3.Zero, new Vector3(9e-6f, 0, 0)));
        Assert.False(VectorMath.Same(Vector3.Zero, new Vector3(1e-5f, 0, 0)));
        Assert.Equal(90f, VectorMath.Angle(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void RaysAreNormalisedAtConstructionAndWhenTheirDirectionIsSet()
    {
        var ray = new Ray(Vector3.One, new Vector3(0, 0, 5));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        ray.direction = new Vector3(0, -3, 0);
        Assert.Equal(-Vector3.UnitY, ray.direction);
        Assert.Equal(new Vector3(1, -1, 1), ray.GetPoint(2));
    }

    [Fact]
    public void APlaneHoldsItsUnitNormalAndSignedDistance()
    {
        var p = new Plane(new Vector3(0, 2, 0), new Vector3(0, 3, 0));
        Assert.Equal(Vector3.UnitY, p.normal);
        Assert.Equal(-3f, p.distance);
        Assert.Equal(2f, p.GetDistanceToPoint(new Vector3(7, 5, 1)));
        Assert.True(p.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out float enter));
        Assert.Equal(3f, enter);
        Assert.False(p.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out enter));
        Assert.Equal(-2f, enter);
        Assert.False(p.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out enter));
        Assert.Equal(0f, enter);
    }

    [Fact]
    public void LookRotationTurnsForwardAndKeepsUp()
    {
        var q = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Near(Vector3.UnitX, Rotations.Rotate(q, Vector3.UnitZ));
        Near(Vector3.UnitY, Rotations.Rotate(q, Vector3.UnitY));
        Near(-Vector3.UnitZ, Rotations.Rotate(q, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0.94f, 239)]
    [InlineData(0.5f, 127)]
    [InlineData(1f, 255)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    public void AFloatColourChannelIsClampedScaledAndTruncated(float channel, byte expected)
    {
        Color32 c = new Color(channel, 0f, 0f, 1f);
        Assert.Equal(expected, c.r);
    }

    [Fact]
    public void TheEasingCurveIsHermiteBetweenKeysAndHoldsItsEnds()
    {
        var line = EasingCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(0.25f, line.Evaluate(0.25f), 6);
        Assert.Equal(0f, line.Evaluate(-1f));
        Assert.Equal(1f, line.Evaluate(2f));
        // Flat tangents ease in and out: the smooth step 3s² − 2s³.
        var ease = new EasingCurve(new CurveKey(0f, 0f), new CurveKey(2f, 4f));
        Assert.Equal(4f * (3f * 0.0625f - 2f * 0.015625f), ease.Evaluate(0.5f), 5);
        Assert.Equal(2f, ease.Evaluate(1f), 5);
    }

    [Fact]
    public void DirectionInterpolationTurnsAndScales()
    {
        Near(new Vector3(0, 0, 3), VectorMath.Slerp(Vector3.UnitX, new Vector3(0, 0, 3), 1f));
        Near(2f * Vector3.Normalize(new Vector3(1, 0, 1)), VectorMath.Slerp(Vector3.UnitX, new Vector3(0, 0, 3), 0.5f));
        var half = VectorMath.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(0f, half.X, 5);
        Assert.Equal(1f, half.Length(), 5);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)) * 1.5f, VectorMath.RotateTowards(Vector3.UnitX, new Vector3(0, 0, 4), MathF.PI / 4f, 0.5f));
        Near(new Vector3(0, 0, 4), VectorMath.RotateTowards(Vector3.UnitX, new Vector3(0, 0, 4), 2f, 10f));
        Near(new Vector3(0, 0, 1), Rotations.Rotate(Rotations.FromToRotation(Vector3.UnitY, Vector3.UnitZ), Vector3.UnitY));
        Near(-Vector3.UnitY, Rotations.Rotate(Rotations.FromToRotation(Vector3.UnitY, -Vector3.UnitY), Vector3.UnitY));
    }

    [Fact]
    public void OrthoNormaliseMakesAnOrthonormalFrame()
    {
        Vector3 n = new(0, 0, 3), t = new(1, 0, 1), b = new(1, 1, 1);
        VectorMath.OrthoNormalize(ref n, ref t, ref b);
        Near(Vector3.UnitZ, n);
        Near(Vector3.UnitX, t);
        Near(Vector3.UnitY, b);
        Vector3 n2 = new(0, 2, 0), t2 = new(0, 5, 0);
        VectorMath.OrthoNormalize(ref n2, ref t2);
        Assert.Equal(0f, Vector3.Dot(n2, t2), 5);
        Assert.Equal(1f, t2.Length(), 5);
    }
}

using System.Numerics;
using KVT;

namespace Tests.Framework.Library;

public sealed class VectorTypesTests
{
    [Fact]
    public void TheIndexerReachesTheThreeComponentsAndRefusesOthers()
    {
        var v = new vec3(4, 5);
        Assert.Equal(0f, v.z);
        v[2] = 7f;
        Assert.Equal((4f, 5f, 7f), (v[0], v[1], v[2]));
        Assert.Equal("Invalid vec3 index!", Assert.Throws<IndexOutOfRangeException>(() => v[3]).Message);
        Assert.Throws<IndexOutOfRangeException>(() => v[-1] = 1f);
        Assert.Equal(new vec3(4, 5, 7), v);
    }

    [Fact]
    public void ShortVectorsNormaliseToZeroSoTheirAnglesAreRightAngles()
    {
        Assert.True(vec3.Normalize(new vec3(1e-5f, 0, 0)).Equals(vec3.zero));
        Assert.Equal(90f, vec3.Angle(vec3.zero, new vec3(3, 1, 2)));
        Assert.Equal(MathF.PI / 2f, vec3.AngleBetween(vec3.zero, vec3.up), 6);
        var n = new vec3(0, 3, 4);
        n.Normalize();
        Assert.True(n.Equals(new vec3(0, 0.6f, 0.8f)));
    }

    [Fact]
    public void EqualityOperatorsUseTheSquaredDistanceWhileEqualsComparesComponents()
    {
        var a = new vec3(1, 2, 3);
        var b = new vec3(1 + 9e-6f, 2, 3);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.False(a.Equals(b));
        var nan = new vec3(float.NaN, 0, 0);
        var other = new vec3(float.NaN, 0, 0);
        Assert.False(nan == other);
        Assert.False(nan != other);
        Assert.True(nan.Equals(other));
    }

    public static TheoryData<int, int> EqualPatterns => new()
    {
        { 0, unchecked((int)0x80000000) },          // +0 and −0
        { 0x7FC00000, unchecked((int)0xFFC00001) }, // two not-a-numbers of other sign and payload
    };

    [Theory, MemberData(nameof(EqualPatterns))]
    public void ValuesThatAreEqualHashEqually(int aBits, int bBits)
    {
        float a = BitConverter.Int32BitsToSingle(aBits), b = BitConverter.Int32BitsToSingle(bBits);
        var left = new vec3(a, 1, a);
        var right = new vec3(b, 1, b);
        Assert.True(left.Equals(right));
        Assert.Equal(left.GetHashCode(), right.GetHashCode());
    }

    [Fact]
    public void TheHashMixesTheComponentBitPatterns()
    {
        var v = new vec3(1, 2, 3);
        int h(float f) => BitConverter.SingleToInt32Bits(f);
        Assert.Equal(h(1) ^ (h(2) << 2) ^ (h(3) >> 2), v.GetHashCode());
    }

    [Theory]
    [InlineData("it-IT", "(1,0, 2,5, -3,0)", "(1,00, 2,50, -3,00)")]
    [InlineData("en-US", "(1.0, 2.5, -3.0)", "(1.00, 2.50, -3.00)")]
    public void TextFormsFollowTheLocale(string culture, string plain, string twoDecimals)
    {
        using var _ = new CultureScope(culture);
        var v = new vec3(1, 2.5f, -3);
        Assert.Equal(plain, v.ToString());
        Assert.Equal(twoDecimals, v.ToString("F2"));
        Assert.Equal("(-3, 0, 12)", new iVector3(-3, 0, 12).ToString());
        Assert.Equal("(-003, 000, 012)", new iVector3(-3, 0, 12).ToString("D3"));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTargetAndANegativeStepMovesAway()
    {
        var target = new vec3(3, 0, 0);
        Assert.True(vec3.MoveTowards(vec3.zero, target, 3f).Equals(target));
        Assert.True(vec3.MoveTowards(vec3.zero, target, 1f).Equals(new vec3(1, 0, 0)));
        Assert.True(vec3.MoveTowards(vec3.zero, target, -1f).Equals(new vec3(-1, 0, 0)));
    }

    [Fact]
    public void SmoothDampClampsTheSmoothTimeAndStopsAtTheGoal()
    {
        var velocity = vec3.zero;
        var step = vec3.SmoothDamp(vec3.zero, new vec3(10, 0, 0), ref velocity, 1f, float.PositiveInfinity, 0.1f);
        // omega 2, x 0.2: decay 1 / (1 + 0.2 + 0.0192 + 0.00188).
        float decay = 1f / (1f + 0.2f + 0.48f * 0.04f + 0.235f * 0.008f);
        float temp = 2f * -10f * 0.1f;
        Assert.Equal(10f + (-10f + temp) * decay, step.x, 5);
        Assert.Equal((0f - 2f * temp) * decay, velocity.x, 5);

        vec3 v0 = vec3.zero, v1 = vec3.zero;
        var zeroTime = vec3.SmoothDamp(vec3.zero, new vec3(1, 0, 0), ref v0, 0f, float.PositiveInfinity, 0.1f);
        var leastTime = vec3.SmoothDamp(vec3.zero, new vec3(1, 0, 0), ref v1, 0.0001f, float.PositiveInfinity, 0.1f);
        Assert.True(zeroTime.Equals(leastTime) && v0.Equals(v1));

        var rushing = new vec3(100, 0, 0);
        var overshot = vec3.SmoothDamp(vec3.zero, new vec3(1, 0, 0), ref rushing, 1f, float.PositiveInfinity, 0.1f);
        Assert.True(overshot.Equals(new vec3(1, 0, 0)));
        Assert.True(rushing.Equals(vec3.zero));
    }

    [Fact]
    public void OtherOperationsFollowTheirFormulas()
    {
        Assert.True(vec3.Reflect(new vec3(1, -1, 0), vec3.up).Equals(new vec3(1, 1, 0)));
        Assert.True(vec3.Project(new vec3(2, 3, 0), new vec3(0, 2, 0)).Equals(new vec3(0, 3, 0)));
        Assert.True(vec3.Project(new vec3(2, 3, 0), vec3.zero).Equals(vec3.zero));
        Assert.True(vec3.ProjectOnPlane(new vec3(2, 3, 0), vec3.up).Equals(new vec3(2, 0, 0)));
        Assert.True(vec3.ClampMagnitude(new vec3(0, 0, 10), 2f).Equals(new vec3(0, 0, 2)));
        Assert.True(vec3.Lerp(vec3.zero, vec3.one, 2f).Equals(vec3.one));
        Assert.True(vec3.Cross(vec3.right, vec3.up).Equals(vec3.forward));
        Assert.True((-vec3.zero).Equals(vec3.zero));
        Assert.True(float.IsNegative((-vec3.zero).x));
        Assert.True(vec3.Slerp(vec3.right, vec3.forward, 0.5f) == new vec3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)));
        vec3 n = new(0, 2, 0), t = new(1, 1, 0);
        vec3.OrthoNormalize(ref n, ref t);
        Assert.True(n == vec3.up && t == vec3.right);
    }

    [Fact]
    public void IntegerVectorsTruncateTowardZeroAndWrap()
    {
        var p = new ivec2(new Vector2(2.9f, -2.9f));
        Assert.Equal((2, -2), (p.x, p.y));
        var q = new ivec3(new Vector3(-0.5f, 7.99f, -7.99f));
        Assert.Equal((0, 7, -7), (q.x, q.y, q.z));
        var w = new iVector3(int.MaxValue, 0, 0) + iVector3.one;
        Assert.Equal((int.MinValue, 1, 1), (w.x, w.y, w.z));
        var m = -new iVector3(int.MinValue, 2, 3) * 2;
        Assert.Equal((0, -4, -6), (m.x, m.y, m.z));
    }
}

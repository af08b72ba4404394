using System.Numerics;
using System.Reflection;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class MathsTests
{
    public static TheoryData<string> Cultures => new() { "it-IT", "en-US" };

    [Fact]
    public void BesideMathsStandAnEmptyComponentSubclassAndAnEmptyExtensionsClass()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var sub = Assert.Single(typeof(Maths).Assembly.GetTypes(), t => t.BaseType == typeof(Maths));
        Assert.True(sub.IsPublic && !sub.IsAbstract && sub.Namespace == typeof(Maths).Namespace, sub.FullName);
        Assert.Equal([".ctor"], sub.GetMembers(declared).Select(m => m.Name));
        Assert.NotNull(sub.GetConstructor(Type.EmptyTypes));
        Assert.True(typeof(MathsExtensions).IsAbstract && typeof(MathsExtensions).IsSealed);
        Assert.Empty(typeof(MathsExtensions).GetMembers(declared));
    }

    [Theory, MemberData(nameof(Cultures))]
    public void FloatKeywordsAndTheLocaleParse(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.True(Maths.StringAsFloat("max", out float v));
        Assert.Equal(3.4028235e38f, v);
        Assert.True(Maths.StringAsFloat("-inf", out v) && float.IsNegativeInfinity(v));
        Assert.True(Maths.StringAsFloat("min", out v) && v == -3.4028235e38f);
        Assert.False(Maths.StringAsFloat("Max", out v));
        Assert.Equal(0f, v);
        Assert.False(Maths.StringAsFloat("", out v));
        Assert.False(Maths.StringAsFloat(null, out v));
        Assert.True(Maths.StringAsInt("", out int i) && i == 0);
        Assert.True(Maths.StringAsInt(" -12 ", out i) && i == -12);
        Assert.True(Maths.StringAsInt("max", out i) && i == int.MaxValue);
        Assert.False(Maths.StringAsInt("1.5", out i));
        Assert.Equal(7f, Maths.StringToFloat("x1", 7f));
        Assert.Equal(9, Maths.StringToInt("x1", 9));
        Assert.True(Maths.StringAsFloat(float.NaN.ToString(System.Globalization.CultureInfo.CurrentCulture), out v));
        Assert.Equal(0f, v);
        string decimalText = culture == "it-IT" ? "3,5" : "3.5";
        Assert.Equal(3.5f, Maths.StringToFloat(decimalText));
        Assert.Equal(decimalText, Maths.AsString(3.5f));
        Assert.Equal(culture == "it-IT" ? "( 1, 2,5, 3 )" : "( 1, 2.5, 3 )", Maths.AsString(new Vector3(1, 2.5f, 3)));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("-", true)]
    [InlineData("i", true)]
    [InlineData("nf", true)]
    [InlineData("m", true)]
    [InlineData("ax", true)]
    [InlineData("x1", false)]
    [InlineData("12", true)]
    public void TextStillBeingTypedIsLikeAFloat(string text, bool like) => Assert.Equal(like, Maths.StringLikeFloat(text));

    [Fact]
    public void LikeIntAcceptsDecimals()
    {
        using var _ = new CultureScope("en-US");
        Assert.True(Maths.StringLikeInt("1.5"));
        Assert.True(Maths.StringLikeInt("ma"));
        Assert.False(Maths.StringLikeInt("nf"));
    }

    [Fact]
    public void KeywordTexts()
    {
        Assert.Equal("max", Maths.AsString(float.MaxValue));
        Assert.Equal("inf", Maths.AsString(float.PositiveInfinity));
        Assert.Equal("min", Maths.AsString(float.MinValue));
        Assert.Equal("min", Maths.IntAsString(int.MinValue));
        Assert.Equal("max", Maths.IntAsString(int.MaxValue));
        Assert.Equal("-5", Maths.IntAsString(-5));
        Assert.Equal("( 1, 2, 3, 4 )", Maths.AsString(new Quaternion(1, 2, 3, 4)));
    }

    [Fact]
    public void WordsPackBigEndian()
    {
        Assert.Equal(0x12345678, Maths.PACK4(new byte[] { 0x12, 0x34, 0x56, 0x78 }, 0));
        Assert.Equal(-16777216, Maths.PACK4(0xFF, 0, 0, 0));
        var bytes = new byte[5];
        Maths.UNPACK4(-2, bytes, 1);
        Assert.Equal(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFE }, bytes);
        Assert.Throws<IndexOutOfRangeException>(() => Maths.PACK4(bytes, 2));
        var partial = new byte[3];
        Assert.Throws<IndexOutOfRangeException>(() => Maths.UNPACK4(0x01020304, partial, 0));
        Assert.Equal(new byte[] { 1, 2, 3 }, partial);
    }

    [Fact]
    public void ColoursPackAsAlphaRedGreenBlue()
    {
        Assert.Equal(0xFFFF0000u, Maths.ARGB(255, 0, 0));
        Assert.Equal(0x002C0000u, Maths.ARGB(300, 0, 0, 0));
        Assert.Equal(new Color32(0x11, 0x22, 0x33, 0x44), Maths.C32(0x44112233u));
        Assert.Equal(0x44112233u, Maths.ARGB(new Color32(0x11, 0x22, 0x33, 0x44)));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Maths.C(0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), Maths.C(0.5f, 0.2f));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Maths.C(0xFFFF0000u));
        Assert.Equal(510f / 255f, Maths.C(510, 0, 0).r, 5);
        Assert.Equal(new Color(1, 2, 3, 1), Maths.Conv(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    [InlineData((1 << 30) + 1, int.MinValue)]
    public void NextPow2(int v, int expected) => Assert.Equal(expected, Maths.NextPow2(v));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(-99, 2)]
    [InlineData(4321, 4)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(int.MinValue, 10)]
    public void NumberOfDigits(int number, int digits) => Assert.Equal(digits, Maths.GetNumberOfDigits(number));

    [Fact]
    public void SmallFormulas()
    {
        Assert.Equal(359f, Maths.Modf(-1f, 360f));
        Assert.Equal(-2f, Maths.Modf(7f, -3f));
        Assert.True(Maths.SolveQuadratic(1, -3, 2, out float t1, out float t2));
        Assert.Equal((1f, 2f), (t1, t2));
        Assert.False(Maths.SolveQuadratic(1, 0, 1, out t1, out t2));
        Assert.Equal((float.MaxValue, float.MaxValue), (t1, t2));
        Assert.True(Maths.SolveQuadratic(1, -2, 1, out t1, out t2));
        Assert.Equal((1f, 1f), (t1, t2));
        Assert.Equal(90f, Maths.Angle(Vector3.UnitZ, Vector3.UnitX), 4);
        Assert.Equal(-90f, Maths.Angle(Vector3.UnitX, Vector3.UnitZ), 4);
        Assert.Equal(MathF.PI, Maths.SafeAcos(-3f));
        Assert.Equal(25f, Maths.DistanceSqr(Vector3.Zero, new Vector3(3, 4, 0)));
        Assert.Equal(new RectF(-1, 0, 6, 7), Maths.Merge(new RectF(0, 0, 5, 5), new RectF(-1, 2, 2, 5)));
        Assert.Equal(new Vector2(0.5f, -0.25f), Maths.Recip(new Vector2(2, -4)));
        Assert.Equal(new iVector3(3, 3, 3).ToString(), Maths.iV3(3).ToString());
    }
}

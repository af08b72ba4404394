using System.Numerics;
using KVT;

namespace Tests.Framework.Services;

public sealed class SerializableVectorTests
{
    [Theory]
    [InlineData(1f, -2.5f, 3f)]
    [InlineData(-0f, float.NaN, float.PositiveInfinity)]
    [InlineData(float.Epsilon, float.MaxValue, float.MinValue)]
    public void VectorsPassThroughBitForBit(float a, float b, float c)
    {
        var v3 = new Vector3(a, b, c);
        SerializableVector3 s3 = v3;
        Vector3 back3 = s3;
        Assert.Equal(Bits(a, b, c), Bits(back3.X, back3.Y, back3.Z));

        SerializableVector2 s2 = new Vector2(a, b);
        Vector2 back2 = s2;
        Assert.Equal(Bits(a, b), Bits(back2.X, back2.Y));

        SerializableVector4 s4 = new Vector4(a, b, c, 7f);
        Vector4 back4 = s4;
        Assert.Equal(Bits(a, b, c, 7f), Bits(back4.X, back4.Y, back4.Z, back4.W));
    }

    private static int[] Bits(params float[] v) => v.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Fact]
    public void ComponentsAreSeparateMembersAndAQuaternionIsNeverNormalised()
    {
        var s3 = new SerializableVector3(1f, 2f);
        Assert.Equal((1f, 2f, 0f), (s3.x, s3.y, s3.z));

        var s4 = new SerializableVector4(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), (Vector4)s4);
        s4.w = 9f;
        Assert.Equal((3f, 9f), (s4.z, s4.w));

        var q = new Quaternion(2f, 0f, -3f, 5f);
        SerializableVector4 sq = q;
        Assert.Equal(q, (Quaternion)sq);
        Assert.Equal(q, (Quaternion)new SerializableVector4(q));
        Assert.Equal(16, System.Runtime.InteropServices.Marshal.SizeOf<SerializableVector4>());
        Assert.Equal(8, System.Runtime.InteropServices.Marshal.OffsetOf<SerializableVector3>("z").ToInt32());
    }
}

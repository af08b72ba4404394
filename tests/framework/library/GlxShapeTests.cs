using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class GlxShapeTests : DrawRig
{
    public static TheoryData<string, int, Action> Shapes => new()
    {
        { "point", 3, () => GLX.DrawPoint(Vector3.One, new Color(1, 0, 0, 1)) },
        { "bounds", 12, () => GLX.DrawBounds(new Bounds(Vector3.Zero, Vector3.One), new Color(1, 0, 0, 1)) },
        { "box under a transform", 12, () => GLX.DrawLocalCube(new SceneObject("Box").transform, Vector3.One, new Color(1, 0, 0, 1)) },
        { "box under a matrix", 12, () => GLX.DrawLocalCube(Matrix4.identity, Vector3.One, new Color(1, 0, 0, 1)) },
        { "circle", 91, () => GLX.DrawCircle(Vector3.Zero, Vector3.UnitZ, new Color(1, 0, 0, 1), 2f) },
        { "cylinder", 281, () => GLX.DrawCylinder(Vector3.Zero, Vector3.UnitX, new Color(1, 0, 0, 1)) },
        { "cone", 186, () => GLX.DrawCone(Vector3.Zero, Vector3.UnitX, new Color(1, 0, 0, 1)) },
        { "arrow", 187, () => GLX.DrawArrow(Vector3.Zero, Vector3.UnitX, new Color(1, 0, 0, 1)) },
        { "capsule", 386, () => GLX.DrawCapsule(Vector3.Zero, new Vector3(0, 5, 0), new Color(1, 0, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachSegmentIsABatchInTheShapesColourAndTheCurrentColourIsPutBack(string shape, int batches, Action draw)
    {
        GLX.color = Blue;
        draw();
        Assert.True(batches == Batches.Count, shape + ": " + Batches.Count + " batches");
        Assert.All(Batches, b => Assert.Equal(Red, b.Pass!.MainColor));
        Assert.All(Segments(), s => Assert.Equal(Red, s.Color));
        Assert.Equal(Blue, GLX.color);
    }

    [Fact]
    public void AShapeWithoutAColourDrawsInTheCurrentOneYellowAtFirst()
    {
        GLX.DrawCapsule(Vector3.Zero, Vector3.UnitY);
        Assert.All(Segments(), s => Assert.Equal(Yellow, s.Color));
        Assert.Equal(Yellow, GLX.color);
        Immediate.Clear();
        GLX.color = Green;
        GLX.DrawCircle(Vector3.One, Vector3.UnitX, 3f);
        var plain = Segments();
        Immediate.Clear();
        GLX.DrawCircle(Vector3.One, Vector3.UnitX, Green, 3f);
        Assert.Equal(Segments(), plain);
    }

    [Fact]
    public void APointIsThreeLinesOfItsScaleCentredOnItAlongUpRightAndForward()
    {
        GLX.DrawPoint(new Vector3(1, 2, 3));
        Assert.Equal(
        [
            (new Vector3(1, 2.5f, 3), new Vector3(1, 1.5f, 3), Yellow),
            (new Vector3(1.5f, 2, 3), new Vector3(0.5f, 2, 3), Yellow),
            (new Vector3(1, 2, 3.5f), new Vector3(1, 2, 2.5f), Yellow),
        ], Segments());
    }

    [Fact]
    public void BoundsAndBoxesDrawTheirEdgesInTheirOrders()
    {
        GLX.DrawBounds(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)));
        Vector3 P(int i) => new((i & 2) == 0 ? 1 : -1, i < 4 ? 2 : -2, (i & 1) == 0 ? 3 : -3);
        int[] bounds = [0, 2, 0, 1, 2, 3, 1, 3, 0, 4, 1, 5, 2, 6, 3, 7, 4, 6, 4, 5, 6, 7, 7, 5];
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (P(bounds[2 * i]), P(bounds[2 * i + 1]), Yellow)), Segments());

        Immediate.Clear();
        var t = new SceneObject("Box").transform;
        t.position = new Vector3(10, 0, 0);
        t.localScale = new Vector3(2, 2, 2);
        GLX.DrawLocalCube(t, new Vector3(1, 1, 1), Red, new Vector3(0, 1, 0));
        var viaTransform = Segments();
        Immediate.Clear();
        GLX.DrawLocalCube(t.LocalToWorldMatrix, new Vector3(1, 1, 1), Red, new Vector3(0, 1, 0));
        Assert.Equal(viaTransform, Segments());
        Vector3 Q(int x, int y, int z) => new(10 + x, 2 + y, z);
        Vector3[] q = [Q(-1, -1, -1), Q(1, -1, -1), Q(1, -1, 1), Q(-1, -1, 1), Q(-1, 1, -1), Q(1, 1, -1), Q(1, 1, 1), Q(-1, 1, 1)];
        int[] cube = [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7];
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (q[cube[2 * i]], q[cube[2 * i + 1]], Red)), viaTransform);
    }

    [Fact]
    public void ACircleStepsEveryFourDegreesFromAZeroLengthSegmentAndClosesItself()
    {
        var c = new Vector3(1, 2, 3);
        GLX.DrawCircle(c, new Vector3(0, 0, 5), Red, 2f);
        var s = Segments();
        Assert.Equal(91, s.Count);
        Assert.Equal(s[0].From, s[0].To);
        Near(s[0].From, s[90].To);
        for (int i = 1; i < 91; i++)
        {
            Assert.Equal(s[i - 1].To, s[i].From);
            Assert.Equal(2f, Vector3.Distance(c, s[i].To), 4);
            Assert.Equal(0f, s[i].To.Z - c.Z, 4);
            float step = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(s[i].From - c), Vector3.Normalize(s[i].To - c)), -1f, 1f));
            Assert.Equal(4f, step * VectorMath.Rad2Deg, 2);
        }
    }

    [Fact]
    public void ACircleAboutNoDirectionLiesFlatAndTransparentBlackDrawsWhite()
    {
        GLX.color = Blue;
        GLX.DrawCircle(Vector3.Zero, Vector3.Zero, new Color(0, 0, 0, 0));
        Assert.All(Segments(), s => Assert.Equal(new Color(1, 1, 1, 1), s.Color));
        Assert.All(Segments(), s => Assert.Equal(0f, s.To.Y, 5));
        Assert.Equal(Blue, GLX.color);
    }

    [Theory]
    [InlineData(45f, 2f, 1f, 2f * 1.4142135f)]
    [InlineData(90f, 2f, 1f, 0f)]
    public void AConesCirclesMeetItsRaysAtTheFarAndMiddlePlanes(float angle, float far, float middle, float ray)
    {
        var apex = new Vector3(5, 0, 0);
        GLX.DrawCone(apex, new Vector3(0, 2, 0), Red, angle);
        var s = Segments();
        Assert.Equal(186, s.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(apex, s[i].From);
            Assert.Equal(ray, Vector3.Distance(s[i].From, s[i].To), 3);
        }
        foreach (var (start, centre, radius) in new[] { (4, apex + new Vector3(0, 2, 0), far), (95, apex + new Vector3(0, 1, 0), middle) })
        {
            for (int i = start; i < start + 91; i++)
            {
                Assert.Equal(radius, Vector3.Distance(centre, s[i].To), 3);
                Assert.Equal(centre.Y, s[i].To.Y, 4);
            }
        }
        // Each ray ends on the far circle (at 90 degrees they run along the far plane with no length).
        if (ray > 0f) Assert.All(s.Take(4), l => Assert.Equal(far, Vector3.Distance(apex + new Vector3(0, 2, 0), l.To), 3));
    }

    [Fact]
    public void ACylinderFromAPointToItselfIsThreeFlatCirclesAndEightPoints()
    {
        var p = new Vector3(1, 1, 1);
        GLX.DrawCylinder(p, p, Red, 0.5f);
        var s = Segments();
        Assert.All(s.Take(273), l => Assert.Equal(p.Y, l.To.Y, 5));
        Assert.Equal(s.Take(91), s.Skip(91).Take(91));
        Assert.All(s.Skip(273), l => Assert.Equal((p, p), (l.From, l.To)));
    }

    /// <summary>
    /// The side vectors r and f of a circle drawn about <paramref name="centre"/>: its first point is
    /// centre + r, its point at 4° centre + r cos 4° + f sin 4°.
    /// </summary>
    private static (Vector3 R, Vector3 F) CircleSides(List<(Vector3 From, Vector3 To, Color Color)> circle, Vector3 centre)
    {
        var r = circle[0].From - centre;
        float a = 4f * VectorMath.Deg2Rad;
        var f = (circle[1].To - centre - r * MathF.Cos(a)) / MathF.Sin(a);
        Assert.Equal(0f, Vector3.Dot(r, f), 3);
        return (r, f);
    }

    [Fact]
    public void ACylinderDrawsItsThreeCirclesThenItsEightLinesInTheirOrder()
    {
        Vector3 start = new(1, 2, 3), end = new(4, 6, 3);
        GLX.DrawCylinder(start, end, Red, 0.5f);
        var s = Segments();
        var (r, f) = CircleSides(s, start);
        Assert.Equal(0.5f, r.Length(), 4);
        Assert.Equal(0.5f, f.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(r, end - start), 3);
        Assert.Equal(0f, Vector3.Dot(f, end - start), 3);
        foreach (var (first, centre) in new[] { (91, end), (182, (start + end) * 0.5f) })
            Assert.All(s.Skip(first).Take(91), l => Assert.Equal(0.5f, Vector3.Distance(centre, l.To), 4));
        Near((start + end) * 0.5f + r, s[182].From);

        (Vector3, Vector3)[] lines =
        [
            (start + r, end + r), (start - r, end - r), (start + f, end + f), (start - f, end - f),
            (start - r, start + r), (start - f, start + f), (end - r, end + r), (end - f, end + f),
        ];
        for (int i = 0; i < 8; i++)
        {
            Near(lines[i].Item1, s[273 + i].From, 1e-3f);
            Near(lines[i].Item2, s[273 + i].To, 1e-3f);
        }
    }

    [Fact]
    public void AConesRaysLeanTowardsUpDownRightAndLeftInThatOrder()
    {
        var apex = new Vector3(1, 1, 1);
        var d = new Vector3(0, 0, 3);
        GLX.DrawCone(apex, d, Red);
        var s = Segments();
        var (r, f) = CircleSides(s.Skip(4).Take(91).ToList(), apex + d);
        var n = Vector3.Normalize(d);
        Vector3[] sides = [Vector3.Normalize(f), -Vector3.Normalize(f), Vector3.Normalize(r), -Vector3.Normalize(r)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(apex, s[i].From);
            // 45° from the axis towards each side: the ray ends on the far circle.
            Near(Vector3.Normalize(n + sides[i]), Vector3.Normalize(s[i].To - apex));
            Near(apex + d + sides[i] * 3f, s[i].To, 1e-3f);
        }
    }

    [Fact]
    public void ACapsuleDrawsItsEndCirclesSideLinesAndQuarterArcsInTheirOrder()
    {
        GLX.DrawCapsule(Vector3.Zero, new Vector3(0, 5, 0), Red, 1f);
        var s = Segments();
        // Cap centres 1.5 either side of the middle.
        Vector3 start = new(0, 1, 0), end = new(0, 4, 0), u = Vector3.UnitY;
        var (r, f) = CircleSides(s, start);
        Assert.All(s.Skip(91).Take(91), l => Assert.Equal(1f, Vector3.Distance(end, l.To), 4));
        (Vector3, Vector3)[] sideLines = [(start + r, end + r), (start - r, end - r), (start + f, end + f), (start - f, end - f)];
        for (int i = 0; i < 4; i++)
        {
            Near(sideLines[i].Item1, s[182 + i].From);
            Near(sideLines[i].Item2, s[182 + i].To);
        }

        // Eight arcs run together, a segment of each per step: r, −r, f, −f over the start cap towards −u, then over the end cap towards u.
        Vector3[] from = [r, -r, f, -f];
        for (int k = 0; k < 8; k++)
        {
            var (centre, pole) = k < 4 ? (start, -u) : (end, u);
            Near(centre + from[k % 4], s[186 + k].To);
            Near(centre + pole, s[186 + 24 * 8 + k].From);
            for (int i = 0; i < 25; i++)
            {
                var line = s[186 + i * 8 + k];
                Assert.Equal(1f, Vector3.Distance(centre, line.From), 4);
                if (i > 0) Assert.Equal(s[186 + (i - 1) * 8 + k].From, line.To);
            }
        }
    }

    [Fact]
    public void ACapsuleOfEndsWithinTwoRadiiHasBothCapsAtItsMiddle()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(0, 1.5f, 0);
        var m = (a + b) * 0.5f;
        GLX.DrawCapsule(a, b, Green, 1f);
        var s = Segments();
        // The end circles coincide, the side lines have zero length, and the arcs stay on the unit sphere about the middle.
        Assert.All(s.Take(91), l => Assert.Equal(1f, Vector3.Distance(m, l.To), 4));
        Assert.All(s.Skip(91).Take(91), l => Assert.Contains(s.Take(91), k => Vector3.Distance(k.To, l.To) < 1e-3f));
        Assert.All(s.Skip(182).Take(4), l => Assert.Equal(0f, Vector3.Distance(l.From, l.To), 5));
        Assert.All(s.Skip(186), l => Assert.Equal(1f, Vector3.Distance(m, l.From), 4));
        Assert.All(s, l => Assert.True(Vector3.Distance(m, l.To) <= 1.0001f));
    }

    [Fact]
    public void AnArrowIsItsShaftThenAFifteenDegreeConeBackFromTheTip()
    {
        GLX.DrawArrow(Vector3.Zero, new Vector3(0, 0, 3), Red);
        var s = Segments();
        Assert.Equal((Vector3.Zero, new Vector3(0, 0, 3)), (s[0].From, s[0].To));
        var tip = new Vector3(0, 0, 3);
        for (int i = 1; i < 5; i++)
        {
            Assert.Equal(tip, s[i].From);
            float back = MathF.Acos(Vector3.Dot(Vector3.Normalize(s[i].To - tip), -Vector3.UnitZ)) * VectorMath.Rad2Deg;
            Assert.Equal(15f, back, 2);
        }
        Assert.Equal(3f - 0.999f, s[5].To.Z, 4);
    }
}

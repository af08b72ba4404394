using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class GlxLineTests : DrawRig
{
    [Fact]
    public void ALineSetsTheMainColourThenPassZeroAndDrawsOneBatchARayIsTheSameLine()
    {
        var p = new Vector3(1, 2, 3);
        var d = new Vector3(0, 0, 4);
        GLX.DrawLine(p, p + d, Red);
        GLX.DrawRay(p, d, Red);
        var a = Batches[0];
        var b = Batches[1];
        Assert.Equal(new DrawPass(Line, 0, Red), a.Pass);
        Assert.Equal((a.Kind, a.Pass, a.Depth, a.Ortho), (b.Kind, b.Pass, b.Depth, b.Ortho));
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal([(p, p + d, Red)], Pairs(a));

        // Without a colour: the current one, yellow before any assignment and kept once assigned.
        GLX.DrawRay(p, d);
        Assert.Equal(Yellow, Segments()[2].Color);
        GLX.color = Blue;
        GLX.DrawLine(p, p);
        Assert.Equal(Blue, Segments()[3].Color);
        Assert.Equal(Blue, GLX.color);
    }

    [Fact]
    public void ATwoColourLineRunsFromOneColourToTheOtherAndACallersMaterialKeepsTheLastColour()
    {
        var own = new Material(Shader.Find(GLX.LineShader)!);
        GLX.DrawLine(Vector3.Zero, Vector3.One, Red, Green, own);
        var b = Assert.Single(Batches);
        Assert.Equal(new DrawPass(own, 0, Red), b.Pass);
        Assert.Equal([new DrawVertex(Vector3.Zero, Red), new DrawVertex(Vector3.One, Green)], b.Vertices);
        GLX.DrawLine(Vector3.Zero, Vector3.One, Blue, own);
        Assert.Equal(Blue, own.color);
        Assert.True(GLX._LineMaterial == null, "the shared material is made only when needed");
    }

    public static TheoryData<int, bool, bool, int[], int[]> LineLists => new()
    {
        // points, connected, loop: the lines (point pairs) and their colour indices (−1: the loop colour).
        { 5, false, false, [0, 1, 2, 3], [0, 1] },
        { 3, true, true, [0, 1, 1, 2, 0, 2], [0, 1, -1] },
        { 1, true, true, [0, 0], [-1] },
        { 4, true, false, [0, 1, 1, 2, 2, 3], [0, 1, 2] },
        { 0, false, false, [], [] },
    };

    [Theory]
    [MemberData(nameof(LineLists))]
    public void ALineListDrawsAllItsLinesInOneBatchEachInItsColour(int n, bool connected, bool loop, int[] ends, int[] colours)
    {
        var points = Enumerable.Range(0, n).Select(i => new Vector3(i, i * i, 0)).ToArray();
        Color[] palette = [Red, Green, Blue, new Color(0.5f, 0.5f, 0.5f, 1)];
        var loopColour = new Color(1, 1, 1, 0.5f);
        GLX.DrawLines(points, palette, connected, loop, loopColour);

        var b = Assert.Single(Batches);
        // No colour is set before the pass; each line then sets its own.
        Assert.Equal(new DrawPass(Line, 0, default), b.Pass);
        var expected = colours.Select((c, i) => (points[ends[2 * i]], points[ends[2 * i + 1]], c < 0 ? loopColour : palette[c])).ToList();
        Assert.Equal(expected, Pairs(b));
        Assert.Equal(expected.Select(e => e.Item3), ColourChanges(Line));
    }

    public static TheoryData<Action> ShortArrays => new()
    {
        () => GLX.DrawLines([Vector3.Zero, Vector3.One, Vector3.UnitX], [new Color(1, 0, 0, 1)], true, false, default),
        () => GLX.DrawLines([Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY], [new Color(1, 0, 0, 1)], false, false, default),
        () => GLX.DrawLines([], [], true, true, default),
        () => GLX.DrawCircleBorderLines2D([], Vector3.Zero, default, 1f),
    };

    [Theory]
    [MemberData(nameof(ShortArrays))]
    public void ArraysShorterThanTheDrawingNeedsAreRefusedBeforeAnyPassOrBatch(Action draw)
    {
        MainCamera();
        Assert.Throws<ArgumentException>(draw);
        Assert.Empty(Batches);
        Assert.Null(Immediate.CurrentPass);
        Assert.Equal(0, Immediate.Depth);
    }

    [Fact]
    public void TheColourTheMaterialAndTheRecordStartAfreshWithTheRuntime()
    {
        GLX.color = Blue;
        GLX.DrawLine(Vector3.Zero, Vector3.One);
        Runtime.Reset(new RuntimeOptions { DataPath = Storage.DataPath });
        Assert.Equal(Yellow, GLX.color);
        Assert.True(GLX._LineMaterial == null);
        Assert.Empty(Batches);
        Assert.Null(Shader.Find(GLX.LineShader));
    }

    [Fact]
    public void TheSharedLineMaterialIsMadeAgainWhenThePlatformHasDestroyedIt()
    {
        var first = GLX.LineMaterial;
        Assert.Same(first, GLX.LineMaterial);
        Assert.Same(Shader.Find(GLX.LineShader), first.shader);
        HostObject.Destroy(first);
        host.Frames(1);
        var again = GLX.LineMaterial;
        Assert.NotSame(first, again);
        Assert.Same(again, GLX._LineMaterial);
    }

    [Fact]
    public void AWorldDiscOfNinetyDegreesIsNinetyTrianglesFromTheFirstDirectionTheShortWay()
    {
        var c = new Vector3(1, 0, 0);
        GLX.DrawFilledDisc(c, c + new Vector3(2, 0, 0), c + new Vector3(0, 0, 5), Vector3.UnitY, Red);
        var b = Assert.Single(Batches);
        Assert.Equal(PrimitiveKind.Triangles, b.Kind);
        Assert.Equal(new DrawPass(Line, 0, Red), b.Pass);
        Assert.Equal(270, b.Vertices.Count);
        Assert.All(b.Vertices, v => Assert.Equal(Red, v.Color));
        // Each triangle is (centre, point, previous point); the first has zero area.
        Assert.Equal(b.Vertices[1].Position, b.Vertices[2].Position);
        Near(c + new Vector3(2, 0, 0), b.Vertices[1].Position);
        Near(c + new Vector3(0, 0, 2), b.Vertices[268].Position);
        for (int i = 0; i < 270; i += 3)
        {
            Assert.Equal(c, b.Vertices[i].Position);
            Assert.Equal(2f, Vector3.Distance(c, b.Vertices[i + 1].Position), 4);
        }
        // Seen against the normal the slice turns the other way, still the short way round.
        GLX.DrawFilledDisc(c, c + new Vector3(2, 0, 0), c + new Vector3(0, 0, 5), -Vector3.UnitY, Red);
        Near(c + new Vector3(0, 0, 2), Batches[1].Vertices[268].Position);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    public void ADiscUnderTwoDegreesDrawsNothingAndLeavesTheMaterialAlone(float degrees)
    {
        var own = new Material(Shader.Find(GLX.LineShader)!);
        var second = Rotations.Rotate(Rotations.AngleAxis(degrees, Vector3.UnitY), Vector3.UnitX);
        GLX.DrawFilledDisc(Vector3.Zero, Vector3.UnitX, second, Vector3.UnitY, Red, own);
        Assert.Empty(Batches);
        Assert.Empty(own.changes);
        Assert.Null(Immediate.CurrentPass);
    }

    [Fact]
    public void ScreenShapesPushLoadTheViewportDrawOneBatchAndPop()
    {
        MainCamera();
        var rect = new RectF(192, 108, 960, 540);
        GLX.DrawRectangleBorderLines(rect, Green);
        GLX.DrawFilledRectangle(rect, Blue);
        GLX.DrawLine(Vector2.Zero, new Vector2(1920, 1080), Red);
        Assert.Equal(3, Batches.Count);
        Assert.All(Batches, b => Assert.Equal((1, true), (b.Depth, b.Ortho)));
        Assert.Equal((0, false), (Immediate.Depth, Immediate.OrthoLoaded));

        Vector3 ll = new(0.1f, 0.1f, 0), lr = new(0.6f, 0.1f, 0), ur = new(0.6f, 0.6f, 0), ul = new(0.1f, 0.6f, 0);
        var edges = Pairs(Batches[0]);
        Assert.Equal(new DrawPass(Line, 0, Green), Batches[0].Pass);
        Assert.Equal(4, edges.Count);
        (Vector3, Vector3)[] order = [(ll, lr), (lr, ur), (ur, ul), (ul, ll)];
        for (int i = 0; i < 4; i++)
        {
            Near(order[i].Item1, edges[i].From);
            Near(order[i].Item2, edges[i].To);
        }
        Assert.Equal(PrimitiveKind.Quads, Batches[1].Kind);
        Assert.Equal(new DrawPass(Line, 0, Blue), Batches[1].Pass);
        Vector3[] corners = [ll, lr, ur, ul];
        for (int i = 0; i < 4; i++) Near(corners[i], Batches[1].Vertices[i].Position);
        // A line from the corner to the pixel size spans the viewport's diagonal.
        Assert.Equal([(Vector3.Zero, new Vector3(1, 1, 0), Red)], Pairs(Batches[2]));
    }

    [Fact]
    public void WithoutACameraScreenShapesDrawNothingAndAGivenCameraServesInsteadOfTheMain()
    {
        var own = new Material(Shader.Find(GLX.LineShader)!);
        GLX.DrawLine(Vector2.Zero, Vector2.One, Red, own);
        GLX.DrawRectangleBorderLines(new RectF(0, 0, 1, 1), Red, own);
        GLX.DrawFilledRectangle(new RectF(0, 0, 1, 1), Red, own);
        GLX.DrawCircleBorderLines2D([Vector3.One], Vector3.Zero, Red, 1f, own);
        GLX.DrawFilledDisc(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Red, own);
        Assert.Empty(Batches);
        Assert.Empty(own.changes);

        var offScreen = new SceneObject("Tool").AddComponent<Camera>();
        offScreen.targetTexture = new Texture(100, 50);
        GLX.DrawLine(Vector2.Zero, new Vector2(50, 50), Red, own, offScreen);
        Assert.Equal([(Vector3.Zero, new Vector3(0.5f, 1f, 0), Red)], Pairs(Assert.Single(Batches)));
    }

    [Fact]
    public void ACircleOutlinePutsEveryPointOnTheScaledCircleOfTheFirst()
    {
        MainCamera();
        var centre = new Vector3(960, 540, 0);
        Vector3[] points = [centre + new Vector3(108, 0, 0), centre + new Vector3(0, 54, 0), centre + new Vector3(-300, 0, 0)];
        GLX.DrawCircleBorderLines2D(points, centre, Green, 2f);
        var lines = Pairs(Assert.Single(Batches));
        Assert.Equal(3, lines.Count);
        // Radius 108 px × 2 in every direction.
        Near(new Vector3(0.6125f, 0.5f, 0), lines[0].From);
        Near(new Vector3(0.5f, 0.7f, 0), lines[0].To);
        Near(new Vector3(0.3875f, 0.5f, 0), lines[1].To);
        Near(lines[0].From, lines[2].To);
    }

    [Fact]
    public void AScreenDiscIsTheSameSliceInViewportPoints()
    {
        MainCamera();
        var c = new Vector2(960, 540);
        GLX.DrawFilledDisc(c, c + new Vector2(100, 0), c + new Vector2(0, 300), Red);
        var b = Assert.Single(Batches);
        Assert.Equal((PrimitiveKind.Triangles, 270, 1, true), (b.Kind, b.Vertices.Count, b.Depth, b.Ortho));
        Near(new Vector3(0.5f, 0.5f, 0), b.Vertices[0].Position);
        Near(new Vector3(1060f / 1920f, 0.5f, 0), b.Vertices[1].Position);
        Near(new Vector3(0.5f, 640f / 1080f, 0), b.Vertices[268].Position);
        Assert.Equal(0, Immediate.Depth);
    }
}

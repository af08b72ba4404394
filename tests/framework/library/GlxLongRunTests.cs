using System.Numerics;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// A tool that draws every shape and its panel each frame for as long as the app runs: what the host
/// records of its drawing (batches, the materials' changes, the panel's controls) stays bounded, so the
/// heap does not grow with the minutes.
/// </summary>
public sealed class GlxLongRunTests : DrawRig
{
    private sealed class EveryShape : Behaviour
    {
        private static readonly Vector3[] Chain = [Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY];
        private static readonly Color[] ChainColours = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
        private static readonly Vector3[] Outline = [new(10, 0, 0), new(0, 12, 0), new(-9, 0, 0), new(0, -11, 0)];
        private static readonly Vector2[] Polygon = [new(5, 5), new(50, 5), new(30, 40)];
        private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);

        public Material Own = null!;
        private SceneObject box = null!;
        private int frame;

        protected override void OnStart() => box = new SceneObject("Box");

        protected override void OnAfterRender()
        {
            // The positions move from frame to frame, as a tool's do.
            var at = new Vector3(frame++ % 7, 0, 0);
            GLX.DrawPoint(at, Tint);
            GLX.DrawBounds(new Bounds(at, Vector3.One));
            GLX.DrawLocalCube(box.transform, Vector3.One, Tint);
            GLX.DrawLocalCube(Matrix4.identity, Vector3.One);
            GLX.DrawCircle(at, Vector3.UnitZ, Tint, 2f);
            GLX.DrawCylinder(at, at + Vector3.UnitX, Tint);
            GLX.DrawCone(at, Vector3.UnitX);
            GLX.DrawArrow(at, Vector3.UnitY, Tint);
            GLX.DrawCapsule(at, at + new Vector3(0, 5, 0));
            GLX.DrawLine(at, Vector3.One, Tint);
            GLX.DrawLine(at, Vector3.One, Tint, Tint, Own);
            GLX.DrawRay(at, Vector3.UnitZ);
            GLX.DrawLines(Chain, ChainColours, true, true, Tint, Own);
            GLX.DrawFilledDisc(at, at + Vector3.UnitX, at + Vector3.UnitZ, Vector3.UnitY, Tint);
            GLX.DrawLine(new Vector2(0, 0), new Vector2(1920, 1080), Tint);
            GLX.DrawCircleBorderLines2D(Outline, Vector3.Zero, Tint, 1.5f);
            GLX.DrawRectangleBorderLines(Polygon, Tint, Own);
            GLX.DrawRectangleBorderLines(new RectF(10, 10, 100, 50), Tint);
            GLX.DrawFilledRectangle(new RectF(10, 10, 100, 50), Tint, Own);
            GLX.DrawFilledDisc(new Vector2(100, 100), new Vector2(150, 100), new Vector2(100, 150), Tint);
            // And its panel, repainted each frame.
            ToolPanel.Pass(PanelEvent.Repaint, () =>
            {
                var edit = new Edit(new RectF(0, 0, 300, 400));
                edit.Label("Frame");
                edit.IntField(frame, "n");
                edit.FloatField(at.X, "x");
                edit.TextField("tool", "name");
                edit.Toggle(true, "on");
                edit.Button("Reset");
            });
        }
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// The heap at the first frame from now in which the record of batches drops its older half: the
    /// record of batches then holds the same (within one frame's), whatever minute it is.
    /// </summary>
    private long HeapOnceTheBatchesHalve()
    {
        int before = Immediate.Batches.Count;
        host.Until(() =>
        {
            bool halved = Immediate.Batches.Count < before;
            before = Immediate.Batches.Count;
            return halved;
        }, maxSeconds: 120f);
        return Heap();
    }

    [Fact]
    public void TenMinutesOfEveryShapeEachFrameKeepTheHeapWithinAMegabyteOfTheFirstMinute()
    {
        MainCamera();
        var own = new Material(GLX.LineMaterial);
        new SceneObject("Tool").AddComponent<EveryShape>().Own = own;
        // Frames of a second keep the run short; each still draws every shape once, which is what grows a record.
        host.FrameSeconds = 1f;
        host.Seconds(60f);
        long firstMinute = HeapOnceTheBatchesHalve();
        host.Seconds(540f);
        long tenMinutes = HeapOnceTheBatchesHalve();
        Assert.True(tenMinutes - firstMinute < 1 << 20, $"the heap grew by {tenMinutes - firstMinute:N0} bytes from the first minute to the tenth");
        // The materials' records are full and keep the latest: the last change is the last frame's.
        Assert.Equal((Material.ChangesKept, Material.ChangesKept), (Line.changes.Count, own.changes.Count));
        Assert.Equal(new MaterialChange(MaterialChangeKind.Color, Material.MainColor, new Color(0.2f, 0.4f, 0.6f, 1f)), own.changes[^1]);
    }
}

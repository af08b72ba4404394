using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>A world rectangle read at depth 7 under a canvas: cached, and after an ancestor moved.</summary>
[MemoryDiagnoser]
public class WorldRectBench
{
    private RectTransform leaf = null!;
    private RectTransform top = null!;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<ScreenCanvas>().constantScaleFactor = 1.5f;
        Transform parent = canvas.transform;
        for (int i = 0; i < 7; i++)
        {
            var o = new SceneObject("L" + i, parent, rect: true);
            o.rectTransform!.sizeDelta = new Vector2(500 - i * 50, 300 - i * 30);
            o.transform.localScale = new Vector3(1.1f, 1.1f, 0);
            parent = o.transform;
        }
        leaf = (RectTransform)parent;
        top = canvas.transform.GetChild(0) as RectTransform ?? throw new InvalidOperationException();
    }

    [Benchmark]
    public RectF Cached() => leaf.worldRect;

    [Benchmark]
    public RectF AfterAncestorMoved()
    {
        top.anchoredPosition = new Vector2(x++ % 100, 0);
        return leaf.worldRect;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>Instantiating a 50-object tree shaped like a program block: rect transforms, parts with links, lists and stored data.</summary>
[MemoryDiagnoser]
[InvocationCount(100)]
public class InstantiateBench
{
    [Serializable]
    public sealed class Parameter
    {
        public string Label = "speed";
        public float Value = 0.5f;
        public List<int> Steps = [1, 2, 3];
    }

    public sealed class Part : Behaviour
    {
        public SceneObject? Owner;
        public Part? Next;
        public List<SceneObject> Slots = new();
        public Parameter Setting = new();
        public int[] Codes = [1, 2, 3, 4];
        public Vector2 Offset;
        public string Kind = "Move";
    }

    private SceneObject template = null!;
    private readonly List<SceneObject> clones = new(100);

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Scenes.Register("Bench", () => { });
        Scenes.LoadNow("Bench");
        template = SceneObject.CreateTemplate("Block", rect: true);
        var root = template.AddComponent<Part>();
        Part? previous = null;
        for (int i = 0; i < 7; i++)
        {
            var row = new SceneObject("Row" + i, template.transform, rect: true);
            var rowPart = row.AddComponent<Part>();
            rowPart.Owner = template;
            root.Slots.Add(row);
            for (int j = 0; j < 6; j++)
            {
                var cell = new SceneObject("Cell" + j, row.transform, rect: true);
                var p = cell.AddComponent<Part>();
                p.Owner = row;
                p.Next = previous;
                p.Offset = new Vector2(i, j);
                rowPart.Slots.Add(cell);
                previous = p;
            }
        }
        // 1 + 7 + 42 = 50 objects
    }

    [Benchmark]
    public SceneObject Instantiate()
    {
        var clone = HostObject.Instantiate(template);
        clones.Add(clone);
        return clone;
    }

    [IterationCleanup]
    public void DropClones()
    {
        foreach (var c in clones) HostObject.Destroy(c);
        clones.Clear();
        Runtime.Step(0f);
    }
}

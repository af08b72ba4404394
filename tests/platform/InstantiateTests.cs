using Platform;

namespace Tests.Platform;

public sealed class InstantiateTests : HostTest
{
    [Serializable]
    public sealed class Node
    {
        public int Value;
        public Node? Next;
        public Node? Parent;
        public List<Node> Children = new();
    }

    [Serializable]
    public sealed class SceneCall
    {
        public SceneObject? Target;
        public string Method = "";
    }

    [Serializable]
    public sealed class Listeners
    {
        public List<SceneCall> Calls = new();
        [NonSerialized] public List<Action> Code = new();
    }

    private sealed class Store : Behaviour
    {
        public Node? Ring;
        public Node? Tree;
        public List<int>? SharedA, SharedB;
        public Node? Same1, Same2;
        public Dictionary<SceneObject, string> ByObject = new();
        public HashSet<Component> Parts = new();
        public Dictionary<string, Node> ByName = new(StringComparer.OrdinalIgnoreCase);
        public Stack<SceneObject> Stack = new();
        public Listeners Clicked = new();
        public Action? Callback;
        public List<Action> Handlers = new();
    }

    private static (SceneObject Root, Store Store, SceneObject A, SceneObject B) Build()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.transform);
        var b = new SceneObject("B", a.transform);
        return (root, root.AddComponent<Store>(), a, b);
    }

    private static IEnumerable<Node> Walk(Node n, HashSet<Node> seen)
    {
        if (!seen.Add(n)) yield break;
        yield return n;
        foreach (var x in new[] { n.Next, n.Parent }.Concat(n.Children))
            if (x is not null)
                foreach (var y in Walk(x, seen)) yield return y;
    }

    [Fact]
    public void ARingOfStoredDataIsCopiedOnceAndNoNodeOfTheCloneIsTheTemplates()
    {
        var (_, s, _, _) = Build();
        var first = new Node { Value = 1 };
        first.Next = new Node { Value = 2, Next = new Node { Value = 3, Next = first } };
        s.Ring = first;

        var c = HostObject.Instantiate(s).Ring!;
        var original = Walk(first, new(ReferenceEqualityComparer.Instance)).ToHashSet(ReferenceEqualityComparer.Instance);
        var copied = Walk(c, new(ReferenceEqualityComparer.Instance)).ToList();
        Assert.Equal([1, 2, 3], copied.Select(n => n.Value));
        Assert.Same(c, c.Next!.Next!.Next);
        Assert.DoesNotContain(copied, n => original.Contains(n));
        c.Next.Value = 20;
        Assert.Equal(2, first.Next.Value);
    }

    [Fact]
    public void NodesPointingBackAreCopiedOnceEachAndSharedReferencesStayShared()
    {
        var (_, s, _, _) = Build();
        // Four levels of five children, each pointing back at its parent: 156 nodes.
        var top = new Node();
        var level = new List<Node> { top };
        for (int depth = 0; depth < 3; depth++)
        {
            var next = new List<Node>();
            foreach (var p in level)
                for (int i = 0; i < 5; i++)
                {
                    var child = new Node { Parent = p, Value = i };
                    p.Children.Add(child);
                    next.Add(child);
                }
            level = next;
        }
        s.Tree = top;
        s.SharedA = s.SharedB = [1, 2];
        s.Same1 = s.Same2 = top.Children[2];

        var c = HostObject.Instantiate(s);
        var nodes = Walk(c.Tree!, new(ReferenceEqualityComparer.Instance)).ToList();
        Assert.Equal(156, nodes.Count);
        Assert.All(nodes.Where(n => n.Parent is not null), n => Assert.Contains(n, n.Parent!.Children));
        Assert.Same(c.SharedA, c.SharedB);
        Assert.NotSame(s.SharedA, c.SharedA);
        Assert.Same(c.Same1, c.Same2);
        Assert.Same(c.Tree!.Children[2], c.Same1);
    }

    [Fact]
    public void CollectionsKeyedByObjectsOfTheTreeArePointedAtTheCloneAndStillWork()
    {
        var (root, s, a, b) = Build();
        s.ByObject[a] = "a";
        s.ByObject[b] = "b";
        var outside = new SceneObject("Outside");
        s.ByObject[outside] = "outside";
        s.Parts.Add(a.transform);
        s.Parts.Add(s);
        s.ByName["First"] = new Node { Value = 5 };
        s.Stack.Push(a);
        s.Stack.Push(b);

        var c = HostObject.Instantiate(s);
        var ca = c.transform.GetChild(0).gameObject;
        var cb = ca.transform.GetChild(0).gameObject;
        Assert.Equal(("a", "b", "outside"), (c.ByObject[ca], c.ByObject[cb], c.ByObject[outside]));
        Assert.False(c.ByObject.ContainsKey(a));
        Assert.True(c.Parts.Contains(ca.transform) && c.Parts.Contains(c) && !c.Parts.Contains(s));
        c.ByObject.Remove(ca);
        Assert.Equal(2, c.ByObject.Count);
        Assert.Equal(3, s.ByObject.Count);
        Assert.Equal(5, c.ByName["FIRST"].Value); // the comparer is kept
        Assert.NotSame(s.ByName["First"], c.ByName["First"]);
        Assert.Equal([cb, ca], c.Stack);
        Assert.Same(root, s.gameObject);
    }

    [Fact]
    public void StoredListenersArePointedIntoTheCloneAndCodeListenersAndDelegatesAreNotCopied()
    {
        var (_, s, a, _) = Build();
        var outside = new SceneObject("Outside");
        s.Clicked.Calls.Add(new SceneCall { Target = a, Method = "Open" });
        s.Clicked.Calls.Add(new SceneCall { Target = outside, Method = "Close" });
        s.Clicked.Code.Add(() => { });
        s.Callback = () => { };
        s.Handlers.Add(() => { });

        var c = HostObject.Instantiate(s);
        Assert.NotSame(s.Clicked, c.Clicked);
        Assert.Same(c.transform.GetChild(0).gameObject, c.Clicked.Calls[0].Target);
        Assert.Equal("Open", c.Clicked.Calls[0].Method);
        Assert.Same(outside, c.Clicked.Calls[1].Target);
        Assert.Empty(c.Clicked.Code);
        Assert.Null(c.Callback);
        Assert.Empty(c.Handlers);
    }

    private sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public SceneObject? Own;
        [NonSerialized] public SceneObject? Made;

        protected override void OnCreate()
        {
            if (Template != null) Made = Instantiate(Template, transform);
        }
    }

    /// <summary>
    /// Clones made one after another, and one made by a creation callback of another while that one is
    /// put in place: each clone's references lead into its own tree, none into another clone's.
    /// </summary>
    [Fact]
    public void EachCloneMadeInTurnOrByACallbackPointsIntoItsOwnTree()
    {
        var inner = new SceneObject("Inner");
        inner.AddComponent<Spawner>().Own = new SceneObject("InnerPart", inner.transform);
        var outer = new SceneObject("Outer");
        var spawner = outer.AddComponent<Spawner>();
        spawner.Own = new SceneObject("OuterPart", outer.transform);
        spawner.Template = inner;

        var clones = new[] { HostObject.Instantiate(outer), HostObject.Instantiate(outer) };
        foreach (var clone in clones)
        {
            var s = clone.GetComponent<Spawner>()!;
            Assert.Same(clone.transform.GetChild(0).gameObject, s.Own);
            Assert.Same(inner, s.Template);
            var made = s.Made!;
            Assert.Same(clone.transform, made.transform.parent);
            var m = made.GetComponent<Spawner>()!;
            Assert.Same(made.transform.GetChild(0).gameObject, m.Own);
            Assert.Null(m.Made);
        }
        Assert.NotSame(clones[0].GetComponent<Spawner>()!.Own, clones[1].GetComponent<Spawner>()!.Own);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ALongChainOfStoredDataIsCopiedWithoutNesting()
    {
        var (_, s, _, _) = Build();
        var head = new Node();
        var n = head;
        for (int i = 1; i < 200_000; i++) n = n.Next = new Node { Value = i };

        s.Ring = head;
        var copy = HostObject.Instantiate(s).Ring!;
        int count = 0;
        var last = copy;
        for (var x = copy; x is not null; x = x.Next, count++) last = x;
        Assert.Equal(200_000, count);
        Assert.NotSame(n, last);
        Assert.Empty(host.Errors);
    }
}

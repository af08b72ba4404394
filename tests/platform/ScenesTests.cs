using System.Numerics;
using Platform;

namespace Tests.Platform;

public sealed class ScenesTests : IDisposable
{
    private readonly HostHarness host;

    public ScenesTests()
    {
        host = new HostHarness(() =>
        {
            Scenes.Register("A", () => new SceneObject("InA").AddComponent<Loader>());
            Scenes.Register("B", () => new SceneObject("InB"));
            Resources.RegisterTemplate("Prefabs/Pair", BuildPair);
        });
        host.StartIn("A");
    }

    public void Dispose() => host.Dispose();

    private sealed class Loader : Behaviour
    {
        public bool Load;
        protected override void OnFrame()
        {
            if (Load) Scenes.Load("B");
        }
    }

    private sealed class LeavesSomethingBehind : Behaviour
    {
        protected override void OnDestroyed() => new SceneObject("Leftover");
    }

    [Fact]
    public void AnObjectMadeWhileTheOldSceneUnloadsGoesWithIt()
    {
        host.Get("InA").AddComponent<LeavesSomethingBehind>();
        Scenes.Load("B");
        host.Frames(1);
        Assert.Null(host.Find("Leftover"));
        Assert.NotNull(host.Find("InB"));
    }

    /// <summary>Leaves a successor behind when it is destroyed, for so many generations.</summary>
    private sealed class Heir : Behaviour
    {
        public int Left;
        protected override void OnDestroyed()
        {
            if (Left > 0) new SceneObject("Heir" + Left).AddComponent<Heir>().Left = Left - 1;
        }
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(int.MaxValue, true)] // never stops: bounded, and the last generation goes without callbacks
    public void AnUnloadGoesOnUntilNoObjectMadeByADestroyCallbackIsLeft(int generations, bool bounded)
    {
        host.Get("InA").AddComponent<Heir>().Left = generations;
        Scenes.Load("B");
        host.Frames(1);
        Assert.Equal(["InB"], SceneObject.FindAll<Transform>(includeInactive: true).Where(t => t.parent == null).Select(t => t.name));
        Assert.Equal(bounded, host.Logged("still made 1 objects while unloading after 64 passes", LogLevel.Error));
    }

    private sealed class Survivor : Behaviour
    {
        public SceneObject? Friend;
    }

    [Fact]
    public void ALoadRequestedInUpdateLandsAfterTheFrameAndKeptObjectsSurvive()
    {
        var kept = new SceneObject("Kept");
        var friend = new SceneObject("Friend", kept.transform);
        var s = kept.AddComponent<Survivor>();
        s.Friend = friend;
        HostObject.KeepAcrossLoads(kept);
        var inA = host.Get("InA");
        inA.GetComponent<Loader>()!.Load = true;

        host.Frames(1);
        Assert.Equal("B", Scenes.ActiveName);
        Assert.True(inA == null);
        Assert.NotNull(host.Find("InB"));
        Assert.False(s == null);
        Assert.Same(friend, s.Friend);
        Assert.NotNull(host.Find("Kept/Friend"));
        Assert.Equal(0f, HostClock.TimeSinceSceneLoad);
    }

    [Fact]
    public void AsyncLoadSetsItsDoneFlagAndReloadUsesTheBuildIndex()
    {
        var op = Scenes.LoadAsync("B");
        Assert.False(op.IsDone);
        host.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1, Scenes.ActiveBuildIndex);
        var first = host.Get("InB");
        Scenes.Load(Scenes.ActiveBuildIndex);
        host.Frames(1);
        Assert.True(first == null);
        Assert.NotNull(host.Find("InB"));
    }

    [Fact]
    public void ALoadAskedForAfterAnAsyncOneStillFinishesTheAsyncOperation()
    {
        var op = Scenes.LoadAsync("B");
        Scenes.Load("A");
        host.Frames(1);
        Assert.Equal(("A", true), (Scenes.ActiveName, op.IsDone));
    }

    [Serializable]
    public struct Slot
    {
        public SceneObject? Target;
        public int[] Items;
    }

    [Serializable]
    public sealed class Node
    {
        public Node? Next;
    }

    private sealed class Holder : Behaviour
    {
        public Slot Slot;
        public Node Ring = new();
    }

    [Fact]
    public void InstantiatingCopiesStoredStructsAndStopsOnCycles()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.transform);
        var h = root.AddComponent<Holder>();
        h.Slot = new Slot { Target = child, Items = [4] };
        h.Ring.Next = h.Ring;

        var c = HostObject.Instantiate(h);
        Assert.Same(c.transform.GetChild(0).gameObject, c.Slot.Target);
        Assert.NotSame(h.Slot.Items, c.Slot.Items);
        Assert.Equal([4], c.Slot.Items);
        Assert.NotSame(h.Ring, c.Ring);
        Assert.NotNull(c.Ring.Next);
    }

    [Serializable]
    public sealed class Settings
    {
        public int Count;
        public List<float> Values = new();
    }

    private sealed class Linked : Behaviour
    {
        public SceneObject? Child;
        public Linked? Other;
        public SceneObject? Outside;
        public int Number;
        public Settings Data = new();
        public int[] Array = [];
        public int CreatedWithNumber = -1;
        protected override void OnCreate() => CreatedWithNumber = Number;
    }

    private static SceneObject? outside;

    private static SceneObject BuildPair()
    {
        var root = SceneObject.CreateTemplate("Pair");
        var child = new SceneObject("Child", root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Child = child;
        a.Other = b;
        a.Outside = outside;
        a.Number = 7;
        a.Data.Count = 3;
        a.Data.Values.Add(1.5f);
        a.Array = [1, 2];
        return root;
    }

    [Fact]
    public void InstantiatingATemplateCopiesFieldsAndRepointsInternalReferences()
    {
        outside = new SceneObject("Outside");
        var template = Resources.Load<SceneObject>("Prefabs/Pair")!;
        var t = template.GetComponent<Linked>()!;
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(-1, t.CreatedWithNumber); // templates never run
        Assert.Null(host.Find("Pair"));

        var clone = HostObject.Instantiate(template);
        var c = clone.GetComponent<Linked>()!;
        Assert.Equal("Pair(Clone)", clone.name);
        Assert.Equal(7, c.Number);
        Assert.Equal(7, c.CreatedWithNumber); // fields are in place before creation
        Assert.NotSame(t.Child, c.Child);
        Assert.Same(clone.transform.GetChild(0).gameObject, c.Child);
        Assert.Same(c.Child!.GetComponent<Linked>(), c.Other);
        Assert.Same(outside, c.Outside);
        Assert.NotSame(t.Data, c.Data);
        Assert.Equal([1.5f], c.Data.Values);
        Assert.NotSame(t.Data.Values, c.Data.Values);
        Assert.Equal([1, 2], c.Array);
        Assert.Equal(new Vector3(1, 2, 3), c.Child.transform.localPosition);

        // A clone of a live clone carries its changed state.
        c.Number = 9;
        var again = HostObject.Instantiate(c);
        Assert.Equal(9, again.Number);
        Assert.Same(again.Child, again.transform.GetChild(0).gameObject);
    }

    [Fact]
    public void LookUpsByNamePathTagAndType()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", canvas.transform);
        var button = new SceneObject("Button", panel.transform) { tag = "Start" };
        button.AddComponent<Survivor>();
        var hidden = new SceneObject("Hidden", panel.transform);
        hidden.AddComponent<Survivor>();
        hidden.SetActive(false);

        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, SceneObject.Find("/Canvas/Panel/Button"));
        Assert.Same(button, SceneObject.Find("Panel/Button"));
        Assert.Null(SceneObject.Find("/Panel/Button"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(hidden.transform, canvas.transform.Find("Panel/Hidden"));
        Assert.Same(button, SceneObject.FindWithTag("Start"));
        Assert.Single(SceneObject.FindAll<Survivor>());
        Assert.Equal(2, SceneObject.FindAll<Survivor>(includeInactive: true).Length);
        Assert.Equal("Canvas/Panel/Button", button.Path);
    }

    [Fact]
    public void RectTransformsGiveWorldCornersFromAnchorsPivotAndScale()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        var crt = canvas.rectTransform!;
        crt.sizeDelta = new Vector2(800, 600);
        crt.pivot = Vector2.Zero;
        crt.localScale = new Vector3(2, 2, 1); // canvas scale factor
        var child = new SceneObject("Box", canvas.transform, rect: true);
        var rt = child.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0); // bottom right
        rt.pivot = new Vector2(1, 0);
        rt.sizeDelta = new Vector2(100, 50);
        rt.anchoredPosition = new Vector2(-10, 20);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(1380, 40, 0), corners[0]);
        Assert.Equal(new Vector3(1580, 140, 0), corners[2]);
        Assert.Equal(new Vector3(1580, 40, 0), rt.position);
        rt.position = new Vector3(100, 100, 0);
        Assert.Equal(new Vector2(-750, 50), rt.anchoredPosition);
    }
}

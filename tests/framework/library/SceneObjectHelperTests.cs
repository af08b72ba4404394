/*
 * Exercises the scene-object helpers for searching, cloning, layers, axis alignment, destruction,
 * colliders, screen rectangles, type lookup, labels and delayed calls. A test builds its own small
 * hierarchy, often with Tree or Child, calls a helper and reads the outcome back from the objects.
 * Destruction and routines take effect as frames pass, so those tests step the inherited host
 * before they assert. Farewell.Order is static and has to be cleared before a test relies on it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class SceneObjectHelperTests : HostTest
{
    /// <summary>
    /// Compares by distance, since rotated vectors carry rounding errors; exact equality is kept
    /// for cases where nothing may change at all.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.transform);

    /// <summary>A has the children B and D, B has the child C.</summary>
    private static (SceneObject A, SceneObject B, SceneObject C, SceneObject D) Tree(string c = "C", string d = "D")
    {
        // C hangs below B while D hangs directly below A, so the tree holds both a grandchild and
        // a direct child; their names can be made equal to test precedence.
        var a = new SceneObject("A");
        var b = Child(a, "B");
        var cc = Child(b, c);
        var dd = Child(a, d);
        return (a, b, cc, dd);
    }

    [Fact]
    public void Find_looks_up_directly_at_each_level_before_descending()
    {
        // C and D are both called X. A plain depth-first walk would reach C first through B, but
        // the direct child D has to win.
        var both = Tree("X", "X");
        Assert.Same(both.D, both.A.Find("X"));

        // Only the grandchild is called X now, so the search finds it by descending. Without
        // recursion the bare name fails, yet the path "B/X" still resolves because it spells out
        // each level.
        var one = Tree("X", "D");
        Assert.Same(one.C, one.A.Find("X"));
        Assert.Null(one.A.Find("X", recursively: false));
        Assert.Same(one.C, one.A.Find("B/X", recursively: false));
        Assert.Null(one.A.Find("Nobody"));

        // The light sits on C, not on B: the name picks the child where the search starts, and the
        // component may lie below it. A named child without a light and an unknown name both give
        // null.
        one.C.AddComponent<Light>();
        Assert.NotNull(one.A.GetComponentInChildren<Light>("B"));
        Assert.Null(one.A.GetComponentInChildren<Light>("D"));
        Assert.Null(one.A.GetComponentInChildren<Light>("Nobody"));
        // The order is part of the check: the object itself, then each child followed by its own
        // subtree, hence C before D.
        Assert.Equal([one.A, one.B, one.C, one.D], one.A.GetAllChildrenIncludingSelf());
    }

    [Fact]
    public void A_clone_keeps_the_name_and_layer_and_takes_the_placement_and_parent()
    {
        var crate = new SceneObject("Crate") { layer = 8 };
        Child(crate, "Lid");
        var shelf = new SceneObject("Shelf");
        // The parent is moved off the origin so that world and local placement differ: a copy at
        // world x 1 under a shelf at x 10 has local x -9.
        shelf.transform.position = new Vector3(10, 0, 0);

        // The position is taken as a world position even though a parent is given. The shelf is
        // neither rotated nor scaled, so for those two values world and local agree here.
        var copy = crate.Clone(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), new Vector3(2, 2, 2), shelf.transform);

        Assert.Equal(("Crate", 8), (copy.name, copy.layer));
        Assert.Same(shelf, copy.Parent);
        Near(new Vector3(1, 2, 3), copy.transform.position);
        Near(Rotations.Rotate(Rotations.Euler(0, 90, 0), Vector3.UnitZ), copy.transform.forward);
        Near(new Vector3(2, 2, 2), copy.transform.lossyScale);
        Assert.Equal("Lid", copy.Children[0].name);
        Assert.NotSame(crate, copy);
    }

    [Fact]
    public void Layers_for_direct_children_whole_subtrees_and_the_active_part_of_a_hierarchy()
    {
        var (a, b, c, d) = Tree();
        // The last argument stops the change at the direct children: B and D get 5, while the
        // grandchild C keeps 0.
        a.SetLayer(5, true, false);
        Assert.Equal((5, 5, 0, 5), (a.layer, b.layer, c.layer, d.layer));

        // The inactive D is passed over by the entire-hierarchy form and keeps 5, whereas the
        // plain SetLayer call after it reaches D and also the grandchild C.
        d.SetActive(false);
        a.SetLayerForEntireHierarchy(9);
        Assert.Equal((9, 9, 9, 5), (a.layer, b.layer, c.layer, d.layer));
        a.SetLayer(4);
        Assert.Equal((4, 4, 4, 4), (a.layer, b.layer, c.layer, d.layer));
        // The name resolves to layer 9, and the change goes down the subtree just as with a
        // number.
        a.SetLayer("Vertical");
        Assert.Equal((9, 9, 9, 9), (a.layer, b.layer, c.layer, d.layer));
        a.SetLayer(1, alsochildren: false);
        Assert.Equal((1, 9), (a.layer, b.layer));
    }

    [Fact]
    public void An_unknown_layer_name_changes_nothing_and_is_logged()
    {
        var (a, b, _, _) = Tree();
        a.SetLayer(3);
        // The failed lookup must leave the earlier 3 on both the object and its child, not fall
        // back to some default layer.
        a.SetLayer("NoSuchLayer");
        Assert.Equal((3, 3), (a.layer, b.layer));
        Assert.True(host.Logged("unknown layer NoSuchLayer", LogLevel.Warning));
    }

    [Fact]
    public void AlignAxis_turns_an_axis_onto_a_direction_and_half_round_from_the_opposite_one()
    {
        var o = new SceneObject("O");
        o.transform.rotation = Rotations.Euler(0, 30, 0);
        var before = o.transform.rotation;
        // Axis 1 is up, 2 is forward and 0 is right. Up already points this way, so the rotation
        // must stay exactly equal; the factor 3 shows that the direction need not have unit
        // length.
        o.AlignAxis(o.transform.up * 3, 1);
        Assert.Equal(before, o.transform.rotation);

        o.AlignAxis(Vector3.UnitX, 2);
        Near(Vector3.UnitX, o.transform.forward);

        // Opposite directions have no unique turning axis, since their cross product is zero,
        // which could give a rotation that is not a number. So far the object has only turned
        // about y, so up is still +y and must end at -y.
        o.AlignAxis(-o.transform.up, 1);
        Near(-Vector3.UnitY, o.transform.up);
        Assert.True(float.IsFinite(o.transform.rotation.W));
        o.AlignAxis(new Vector3(0, 0, -1), 0);
        Near(new Vector3(0, 0, -1), o.transform.right);
    }

    /// <summary>
    /// Runs for each of the three axes, from a rotation tilted about x, y and z, so that a reset to
    /// identity would be noticed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void AlignAxis_towards_no_direction_turns_nothing(int axis)
    {
        var o = new SceneObject("O");
        o.transform.rotation = Rotations.Euler(10, 30, 50);
        var before = o.transform.rotation;
        o.AlignAxis(Vector3.Zero, axis);
        Assert.Equal(before, o.transform.rotation);
        // A direction too short to normalise is no direction either.
        o.AlignAxis(new Vector3(0, 1e-6f, 0), axis);
        Assert.Equal(before, o.transform.rotation);
    }

    [Fact]
    public void Rotate_turns_about_an_axis_through_the_pivot_and_scale_can_be_set_in_the_world()
    {
        var o = new SceneObject("O");
        o.transform.position = new Vector3(1, 0, 0);
        // A quarter turn about y takes +x to -z and +z to +x, so the position (1, 0, 0) goes to
        // (0, 0, -1) and forward becomes +x.
        o.Rotate(Vector3.UnitY, 90, Vector3.Zero);
        Near(new Vector3(0, 0, -1), o.transform.position);
        Near(new Vector3(1, 0, 0), o.transform.forward);
        // Relative to this pivot the object is at (0, 0, 1); the turn makes that (1, 0, 0), and
        // adding the pivot back gives (1, 0, -2).
        o.Rotate(Vector3.UnitY, 90, new Vector3(0, 0, -2));
        Near(new Vector3(1, 0, -2), o.transform.position);

        var parent = new SceneObject("P");
        parent.transform.localScale = new Vector3(2, 4, 8);
        // Two quarter turns leave the object half round about y, so its axes still line up with
        // the parent's. A world scale of 1 then needs the local scale (0.5, 0.25, 0.125).
        o.transform.SetParent(parent.transform, true);
        o.SetAbsoluteScale(new Vector3(1, 1, 1));
        Assert.Same(parent, o.Parent);
        Near(Vector3.One, o.transform.lossyScale);
    }

    [Fact]
    public void The_top_most_objects_and_the_roots_of_a_collection()
    {
        var (a, b, c, d) = Tree();
        // C is dropped because its ancestor A is also in the collection, although A is two levels
        // up and comes later in the list.
        Assert.Equal([a], SceneObjectExtensions.GetParentsFromObjectCollection([c, a]).AsEnumerable());
        // B and D both stay: their common parent A is not in the collection, so neither has an
        // ancestor there.
        Assert.Equal([b, d], SceneObjectExtensions.GetParentsFromObjectCollection([c, b, d]).AsEnumerable());
        // Duplicates are kept, because an object does not count as its own ancestor.
        Assert.Equal([c, c], SceneObjectExtensions.GetParentsFromObjectCollection([c, c]).AsEnumerable());
        var other = new SceneObject("Other");
        // Here the walk goes to the top of the hierarchy whether or not that object is in the
        // collection: C and D both lead to A, which the set holds once.
        Assert.Equal(new HashSet<SceneObject> { a, other }, SceneObjectExtensions.GetRootObjectsFromObjectCollection(new List<SceneObject> { c, d, other }));
        Assert.Equal(new HashSet<SceneObject> { a }, SceneObjectExtensions.GetRootObjectsFromObjectCollection(new HashSet<SceneObject> { b, c }));
    }

    /// <summary>
    /// Records the object's name when it is destroyed, which makes the order of destruction visible
    /// to the test.
    /// </summary>
    private sealed class Farewell : Behaviour
    {
        public static readonly List<string> Order = [];
        protected override void OnDestroyed() => Order.Add(name);
    }

    [Fact]
    public void Children_are_destroyed_last_first_and_only_active_ones_by_the_hierarchy_form()
    {
        Farewell.Order.Clear();
        var box = new SceneObject("Box");
        foreach (var n in new[] { "1", "2", "3" }) Child(box, n).AddComponent<Farewell>();
        Objects.DestroyChildren(box);
        // A null parent is accepted and must not throw.
        Objects.DestroyChildren(null);
        host.Frames(1);
        Assert.Equal(["3", "2", "1"], Farewell.Order);
        Assert.Empty(box.Children);

        var (a, b, _, d) = Tree();
        // The hierarchy form spares inactive children, so D survives while B goes; A itself is not
        // touched.
        d.SetActive(false);
        a.DestroyAllChildren();
        host.Frames(1);
        // The local b still holds a reference, so this relies on the type's own == treating a
        // destroyed object as null; Assert.Null would test the reference instead.
        Assert.True(b == null);
        Assert.False(d == null);
        Assert.False(a == null);
    }

    [Fact]
    public void Colliders_of_the_object_itself_go_3D_first()
    {
        // The 3D collider is added between two 2D ones, and one call has to remove both families.
        // The collider on the child stays, as the removal does not descend.
        var o = new SceneObject("O");
        o.AddComponent<CircleCollider2D>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<BoxCollider2D>();
        var below = Child(o, "Below").AddComponent<BoxCollider>();
        o.RemoveAllColliders();
        host.Frames(1);
        Assert.Empty(o.GetComponents<Collider>());
        Assert.Empty(o.GetComponents<Collider2D>());
        Assert.False(below == null);
    }

    [Fact]
    public void What_an_object_is()
    {
        var lit = new SceneObject("Lit");
        lit.AddComponent<Light>();
        // A second light on the same object separates the helper that returns the whole array from
        // the one that returns its first element.
        lit.AddComponent<Light>();
        Assert.False(lit.IsEmpty());
        Assert.True(lit.HasLight());
        Assert.Equal(2, lit.GetAllLightComponents().Length);
        Assert.Same(lit.GetAllLightComponents()[0], lit.GetFirstLightComponent());

        // A sprite renderer without a sprite still counts as a renderer, yet leaves the object
        // empty; assigning the sprite below flips both IsEmpty and IsSprite.
        var blank = new SceneObject("Blank");
        blank.AddComponent<SpriteRenderer>();
        Assert.True(blank.HasSpriteRenderer());
        Assert.False(blank.HasSpriteRendererWithSprite());
        Assert.True(blank.IsEmpty());
        Assert.Null(blank.GetFirstParticleSystemComponent());
        Assert.Empty(blank.GetAllParticleSystemComponents());
        Assert.NotNull(blank.GetRenderer());

        blank.GetComponent<SpriteRenderer>()!.sprite = new Sprite("S", 4, 4);
        Assert.True(blank.IsSprite());
        Assert.False(blank.IsEmpty());
        // A mesh on the same object ends its being a sprite, although the sprite renderer and its
        // sprite are still there.
        blank.AddComponent<MeshHolder>().mesh = new Mesh();
        Assert.False(blank.IsSprite());

        var other = new SceneObject("Other");
        // Each question is asked before and after its own component is added. The components pile
        // up on one object, so an earlier one must not make a later question true.
        foreach (var (add, ask) in new (Action, Func<bool>)[]
                 {
                     (() => other.AddComponent<Terrain>(), other.HasTerrain),
                     (() => other.AddComponent<ParticleSystem>(), other.HasParticleSystem),
                     (() => other.AddComponent<Camera>(), other.HasCamera),
                 })
        {
            Assert.False(ask());
            add();
            Assert.True(ask());
        }
    }

    [Fact]
    public void A_screen_rectangle_with_a_top_left_origin_uses_the_screen_height()
    {
        // A precondition: the expected values below use 1080 as a literal.
        Assert.Equal(1080, DeviceInfo.ScreenHeight);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var p1 = cam.WorldToScreenPoint(bounds.min);
        var p2 = cam.WorldToScreenPoint(bounds.max);

        // The minimum corner, at depth 9, projects to y about 436.1, and the maximum, at depth 11,
        // to about 625.0. Flipping the origin gives y 643.9 and the negative height 436.1 - 625.0
        // = -188.9, which callers must expect.
        var r = cam.ToScreenSpace(bounds);
        Assert.Equal(new RectF(p1.X, 1080 - p1.Y, p2.X - p1.X, p1.Y - p2.Y), r);
        Assert.True(r.height < 0);
        Assert.Equal(100 - p1.Y, cam.ToScreenSpace(bounds, 100).y);
        // With a target texture, its height of 32 replaces the screen's. The point is projected
        // again because the camera now maps to the texture's pixels.
        cam.targetTexture = new Texture(64, 32);
        Assert.Equal(32 - cam.WorldToScreenPoint(bounds.min).Y, cam.ToScreenSpace(bounds).y);

        var box = new SceneObject("Box");
        box.AddComponent<SpriteRenderer>().sprite = new Sprite("S", 100, 100);
        Assert.Equal(box.GetBounds().GetScreenRectangle(cam), box.GetScreenRectangle(cam));
        // On the screen: a unit square 10 in front of a 60° camera spans 540 / (10 tan 30°) px each way.
        var screen = new SceneObject("Screen").AddComponent<Camera>();
        screen.transform.position = new Vector3(0, 0, -10);
        float side = 540f / (10f * MathF.Tan(MathF.PI / 6f));
        // The side is about 93.5 px, centred on (960, 540), so the rectangle starts near (913.2,
        // 493.2).
        var rect = box.GetScreenRectangle(screen);
        Assert.Equal(960f - side / 2, rect.x, 2);
        Assert.Equal(540f - side / 2, rect.y, 2);
        Assert.Equal(side, rect.width, 2);
        Assert.Equal(side, rect.height, 2);
    }

    [Fact]
    public void Types_by_name_with_nested_types_of_namespaced_classes()
    {
        Assert.Equal(typeof(Measures), Objects.GetType("KVT.Measures"));
        // A nested type is found with the runtime's own "+" and also with a plain dot; a missing
        // outer type or member gives null, not an exception.
        Assert.Equal(typeof(Measures.Type), Objects.GetType("KVT.Measures+Type"));
        Assert.Equal(typeof(Measures.Type), Objects.GetType("KVT.Measures.Type"));
        Assert.Equal(typeof(Editors.VersionDeserializationBinder), Objects.GetType("KVT.Editors.VersionDeserializationBinder"));
        Assert.Equal(typeof(string), Objects.GetType("System.String"));
        Assert.Null(Objects.GetType("NoSuchType"));
        Assert.Null(Objects.GetType("KVT.NoSuchOuter.Type"));
        Assert.Null(Objects.GetType("KVT.Measures.NoSuchMember"));
        Assert.Equal(["Sphere", "Box", "Taper", "Circle"], Objects.GetMembersName(typeof(Measures.Type)));
    }

    [Fact]
    public void A_label_is_set_on_the_child_called_Label_or_else_on_the_first_label_below()
    {
        // The child named Label carries no Label component, so the name alone is not enough and
        // the text goes to the caption.
        var button = new SceneObject("Button");
        Child(button, "Label");
        var caption = Child(button, "Caption").AddComponent<Label>();
        button.SetLabel("Go");
        Assert.Equal("Go", caption.text);

        var panel = new SceneObject("Panel");
        var first = Child(panel, "Caption").AddComponent<Label>();
        // This one lies a level deeper and comes after the caption, yet its name gives it
        // precedence; the caption must stay empty.
        var named = Child(Child(panel, "Inner"), "Label").AddComponent<Label>();
        panel.SetLabel("Stop");
        Assert.Equal(("", "Stop"), (first.text, named.text));
        // With no label anywhere the call does nothing and must not throw.
        new SceneObject("Bare").SetLabel("nothing to set");
    }

    /// <summary>
    /// An empty behaviour whose only role is to own the routines started on it.
    /// </summary>
    private sealed class Host : Behaviour;

    [Fact]
    public void A_delayed_call_comes_after_the_scaled_seconds_and_its_routine_ends_a_frame_later()
    {
        var runner = new SceneObject("Runner").AddComponent<Host>();
        // At double speed one scaled second lasts half a real one: 0.45 s gives 0.9 and is too
        // early, and 0.1 s more gives 1.1.
        HostClock.TimeScale = 2f;
        int calls = 0, other = 0;
        Objects.Run(runner, () => calls++, 1f);
        runner.Run(() => other++, 1f);
        host.Seconds(0.45f);
        Assert.Equal((0, 0), (calls, other));
        host.Seconds(0.1f);
        Assert.Equal((1, 1), (calls, other));

        int at = -1;
        // Even with no delay the action waits for the first frame, and the routine needs one more
        // frame to finish. Holding the frame number shows that the action has run while IsDone is
        // still false.
        var routine = runner.StartRoutine(ObjectsExtensions.Wait(() => at = HostClock.FrameCount, 0f));
        host.Frames(1);
        Assert.False(routine.IsDone);
        Assert.True(at > 0);
        host.Frames(1);
        Assert.True(routine.IsDone);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Small_object_helpers()
    {
        var rt = new SceneObject("Panel", rect: true).rectTransform!;
        rt.sizeDelta = new Vector2(30, 40);
        rt.SetHeight(12);
        Assert.Equal(new Vector2(30, 12), rt.sizeDelta);

        var animator = new SceneObject("Anim").AddComponent<StateAnimator>();
        animator.clips.Add(new AnimClip { name = "Open", length = 0.5f });
        animator.clips.Add(new AnimClip { name = "Close", length = 1f });
        Assert.Equal(1f, animator.GetAnimationClip("Close")!.length);
        // Clip names are matched with case, so "close" finds nothing.
        Assert.Null(animator.GetAnimationClip("close"));

        // The text is stored with one byte per character: à survives, while € has no such byte and
        // becomes a question mark. Seven characters put the terminating zero at index 7.
        var p = new object().str2ptr("Città €");
        try
        {
            Assert.Equal("Citt\u00e0 ?", kvt.str(p));
            Assert.Equal(0, Marshal.ReadByte(p, 7));
        }
        finally
        {
            // The caller owns the unmanaged block and has to free it, even when an assertion
            // fails.
            Marshal.FreeHGlobal(p);
        }

        var root = new SceneObject("Root");
        // The parent is moved, turned and scaled so that a child created with a world identity
        // placement would show non-identity local values.
        root.transform.position = new Vector3(4, 5, 6);
        root.transform.rotation = Rotations.Euler(0, 90, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var empty = root.AddEmpty();
        var named = root.AddEmpty("Named");
        Assert.Equal(("New Object", "Named"), (empty.name, named.name));
        Assert.Same(root, named.Parent);
        // An identity local placement: the new object sits at its parent's placement.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (named.transform.localPosition, named.transform.localRotation, named.transform.localScale));
        Near(new Vector3(4, 5, 6), named.transform.position);
    }
}

/*
 * Tests PointerRouter.HitsAt, PointerRouter.HitAt and Overlap.Box by asking them the same
 * questions as a slow reference and requiring the same answers in the same order. Build makes the
 * scene, then each pass calls Change for one mutation and Compare for a batch of queries around
 * the object that Change returned. Compare creates a new Walk each time, because a Walk stores
 * matrices and sizes that hold just until the next change. The objects list links the phases:
 * whatever is created goes into it, and Pick draws from it. A single seeded Random drives scene,
 * changes and queries, so adding or removing one draw alters everything that follows for that
 * seed.
 */
using System.Numerics;
using Platform;
using Random = System.Random;

namespace Tests.Platform.Ui;

/// <summary>
/// Generated screens (nested canvases with sort orders, clip rects, hidden and disabled objects,
/// rotated and zero-scaled parents, plain transforms among the rects, colliders of every shape on
/// and off) whose hit-tests and box overlaps are compared with a direct walk of the scene at random
/// points and boxes, before and while random changes re-parent, re-layer, move, resize, switch,
/// clone and destroy objects, components and roots, add canvases and resize the screen. The walk
/// below is the reference: it computes every world matrix afresh from the local values.
/// </summary>
public sealed class SceneWalkEquivalenceTests : UiFixture
{
    /// <summary>
    /// Each entry is a bit position for the masks below, so a layer number must fit in an int's
    /// bits.
    /// </summary>
    private static readonly int[] LayersUsed = [0, 5, 8, 9];
    /// <summary>
    /// The shift binds tighter than the or, so the last mask is (1 &lt;&lt; 5) | 1 = 33 and selects
    /// layers 5 and 0.
    /// </summary>
    private static readonly int[] Masks = [Layers.All, 1 << 8, 1 << 9, (1 << 8) | (1 << 9), 1, 1 << 5 | 1];

    /// <summary>
    /// Candidates for Change. Clones must be added together with their descendants, or later
    /// changes could not pick those.
    /// </summary>
    private readonly List<SceneObject> objects = new();
    /// <summary>
    /// Totals over all Compare calls of one test. Each query asks one point and one box, so queried
    /// is the base for both kinds of share.
    /// </summary>
    private int queried, hitSomething, overlapSomething, severalHits;

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void Hits_and_overlaps_equal_a_direct_walk_before_and_through_random_changes(int seed)
    {
        // The seed alone fixes the run, so a failure is repeated by running the same seed.
        var rand = new Random(seed);
        Build(rand);
        // Canvases size their roots in a frame, so one has to pass before the first comparison.
        host.Frames(1);
        Compare(rand, 10_000, "at the start");
        for (int round = 0; round < 60; round++)
        {
            // Draws 1 to 5 changes; n counts down, so "round 7.1" in a failure message is the last
            // change of round 7.
            for (int n = rand.Next(1, 6); n > 0; n--)
            {
                // Asked at once after each change, half the time about what changed: one change left unseen
                // shows before another one refreshes the index or the caches.
                var changed = Change(rand);
                // Some are asked about before the frame carries out destroys and runs starts, some after.
                if (rand.Next(3) == 0) host.Frames(1);
                Compare(rand, 60, "round " + round + "." + n, changed);
            }
        }
        // Not vacuous: most points hit something, often several things, and many boxes meet colliders.
        Assert.True(hitSomething > queried / 3 && severalHits > queried / 10 && overlapSomething > queried / 4,
            hitSomething + " hits, " + severalHits + " several, " + overlapSomething + " overlaps of " + queried);
    }

    // ---- the generated screen ----

    private void Build(Random rand)
    {
        objects.Clear();
        for (int i = 0; i < 4; i++)
        {
            // Zero stands twice among the five sort orders so that canvases often tie, which
            // exercises the rule that a later root lies in front.
            var canvas = Canvas("Canvas" + i, k: new[] { 1f, 1.5f, 0.75f }[rand.Next(3)], sortOrder: new[] { 0, 0, 1, -1, 2 }[rand.Next(5)]);
            if (rand.Next(5) == 0) canvas.GetComponent<ScreenCanvas>()!.takesPointers = false;
            objects.Add(canvas);
            Tree(rand, canvas, 0);
        }
        // A root without a canvas: its targets are never hit, its colliders count.
        var loose = new SceneObject("Loose", rect: true);
        objects.Add(loose);
        // Starting at depth 1 gives fewer children at the top and one level less than under a
        // canvas.
        Tree(rand, loose, 1);
        var plain = new SceneObject("Plain");
        objects.Add(plain);
        for (int i = 0; i < 5; i++) PlainCollider(rand, plain);
    }

    private void Tree(Random rand, SceneObject parent, int depth)
    {
        // The count is drawn once, at loop start: 2 to 6 children directly under a canvas, 2 to 4
        // elsewhere.
        for (int n = rand.Next(2, depth == 0 ? 7 : 5); n > 0; n--)
        {
            // Now and then a plain transform among the rects: its visual takes no pointer, its clip clips nothing.
            var o = rand.Next(12) == 0 ? PlainNode(rand, parent) : Node(rand, parent);
            // Recursion stops at depth 3, so a tree started at 0 has at most four levels of nodes;
            // above that, two nodes in three get children.
            if (depth < 3 && rand.Next(3) > 0) Tree(rand, o, depth + 1);
        }
    }

    private SceneObject PlainNode(Random rand, SceneObject parent)
    {
        // The number keeps failure messages readable but is not a unique key: the list shrinks
        // when Pick drops destroyed objects, so a count can come up again.
        var o = new SceneObject("T" + objects.Count, parent.transform);
        objects.Add(o);
        o.transform.localPosition = new Vector3(F(rand, -100, 400), F(rand, -100, 300), F(rand, -20, 20));
        Shape(rand, o.transform);
        if (rand.Next(2) == 0) o.AddComponent<ImageView>();
        if (rand.Next(3) == 0) o.AddComponent<ClipRect>();
        if (rand.Next(2) == 0) Collider(rand, o);
        return o;
    }

    private SceneObject Node(Random rand, SceneObject parent)
    {
        var o = new SceneObject("N" + objects.Count, parent.transform, rect: true);
        objects.Add(o);
        var rt = o.rectTransform!;
        rt.anchorMin = new Vector2(F(rand, 0, 0.6f), F(rand, 0, 0.6f));
        // Two times in three the anchors coincide and the size is sizeDelta alone. Otherwise the
        // rect stretches with its parent; the largest anchor is 0.6 + 0.4 = 1, the parent's far
        // edge.
        rt.anchorMax = rand.Next(3) == 0 ? rt.anchorMin + new Vector2(F(rand, 0, 0.4f), F(rand, 0, 0.4f)) : rt.anchorMin;
        rt.pivot = new Vector2(F(rand, 0, 1), F(rand, 0, 1));
        rt.sizeDelta = new Vector2(F(rand, 0, 500), F(rand, 0, 400));
        rt.anchoredPosition = new Vector2(F(rand, -200, 600), F(rand, -150, 400));
        Shape(rand, rt);
        o.layer = LayersUsed[rand.Next(LayersUsed.Length)];
        // The value 3 has no case, so about a quarter of the nodes carry no visual and serve as
        // mere containers.
        switch (rand.Next(4))
        {
            case 0: o.AddComponent<ImageView>(); break;
            case 1: o.AddComponent<Label>(); break;
            case 2: o.AddComponent<TextureView>(); break;
        }
        if (o.GetComponent<Visual>() is { } v)
        {
            if (rand.Next(6) == 0) v.raycastTarget = false;
            if (rand.Next(10) == 0) v.enabled = false;
        }
        if (rand.Next(9) == 0) o.AddComponent<ClipRect>().enabled = rand.Next(4) > 0;
        if (rand.Next(4) == 0) Collider(rand, o);
        // Colliders of other shapes (the framework's): the box query leaves them out.
        if (rand.Next(10) == 0) o.AddComponent<SphereCollider>().radius = F(rand, 10, 200);
        if (rand.Next(15) == 0) o.AddComponent<MeshCollider>();
        // The reference looks for canvases on roots alone, so a canvas down here gets no sort
        // order of its own there; its targets are walked as part of the root's tree.
        if (rand.Next(25) == 0) o.AddComponent<ScreenCanvas>();
        // Tree may still add children below a switched-off node, which gives active objects that
        // are inactive in the hierarchy.
        if (rand.Next(12) == 0) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Sets either rotation or scale and leaves the other alone, so repeated calls on one transform
    /// combine. Five of the ten draws change nothing.
    /// </summary>
    private static void Shape(Random rand, Transform t)
    {
        switch (rand.Next(10))
        {
            case 0: t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F(rand, -3.2f, 3.2f)); break;
            // A zero Z scale makes the matrix singular while the quad keeps its area in X and Y,
            // so it can still be hit.
            case 1: t.localScale = new Vector3(F(rand, 0.3f, 1.7f), F(rand, 0.3f, 1.7f), 0f); break;
            // A zero X scale squeezes the quad into a line, which Contains rejects even for points
            // on that line.
            case 2: t.localScale = new Vector3(0f, F(rand, 0.5f, 1.5f), 1f); break;
            case 3: t.localScale = new Vector3(F(rand, 0.5f, 2f), F(rand, 0.5f, 2f), 1f); break;
            case 4: t.localScale = rand.Next(2) == 0 ? Vector3.Zero : new Vector3(1f, 0f, 1f); break;
        }
    }

    private static void Collider(Random rand, SceneObject o)
    {
        var c = o.AddComponent<BoxCollider>();
        c.fitRect = rand.Next(3) > 0;
        // Half of the depths are exactly zero, which makes a fitted box flat and puts its two
        // faces at the same Z.
        c.depth = rand.Next(2) == 0 ? 0f : F(rand, 0, 50);
        // Center and size are filled in even when fitRect is on, so that switching fitRect off
        // later brings up a different box at once.
        c.center = new Vector3(F(rand, -50, 50), F(rand, -50, 50), F(rand, -10, 10));
        c.size = new Vector3(F(rand, 0, 200), F(rand, 0, 200), F(rand, 0, 40));
        // The reference does not look at isTrigger, so triggers are expected among the overlaps
        // like other boxes.
        c.isTrigger = rand.Next(4) == 0;
        if (rand.Next(6) == 0) c.enabled = false;
    }

    private void PlainCollider(Random rand, SceneObject parent)
    {
        var o = new SceneObject("P" + objects.Count, parent.transform);
        objects.Add(o);
        o.transform.localPosition = new Vector3(F(rand, 0, 1900), F(rand, 0, 1000), F(rand, -20, 20));
        Shape(rand, o.transform);
        o.layer = LayersUsed[rand.Next(LayersUsed.Length)];
        Collider(rand, o);
    }

    /// <summary>
    /// NextDouble stays below 1, but the cast to float can round up to 1, so hi itself is possible.
    /// </summary>
    private static float F(Random rand, float lo, float hi) => lo + (float)rand.NextDouble() * (hi - lo);

    // ---- random changes ----

    private SceneObject Pick(Random rand)
    {
        // Destroyed objects compare equal to null and are dropped here, before the draw, so that
        // changes are spent on objects that still exist.
        objects.RemoveAll(o => o == null);
        return objects[rand.Next(objects.Count)];
    }

    /// <summary>One random change; answers the object it changed (or made).</summary>
    private SceneObject Change(Random rand)
    {
        // A draw that does not suit the picked object changes nothing, and the comparison after it
        // still runs.
        var o = Pick(rand);
        var rt = o.rectTransform;
        switch (rand.Next(34))
        {
            case 0: o.SetActive(!o.ActiveSelf); break;
            case 1: if (o.GetComponent<Visual>() is { } v) v.enabled = !v.enabled; break;
            case 2: if (o.GetComponent<Visual>() is { } w) w.raycastTarget = !w.raycastTarget; break;
            case 3: if (o.GetComponent<ClipRect>() is { } clip) clip.enabled = !clip.enabled; else o.AddComponent<ClipRect>(); break;
            case 4: if (o.GetComponent<BoxCollider>() is { } c) c.enabled = !c.enabled; else Collider(rand, o); break;
            case 5: o.layer = LayersUsed[rand.Next(LayersUsed.Length)]; break;
            case 6:
            case 7:
                // One time in eight the object is detached and becomes a root. The target comes
                // from the whole list, so it can also be the object itself or one of its
                // descendants.
                var to = rand.Next(8) == 0 ? null : Pick(rand);
                o.transform.SetParent(to?.transform, rand.Next(2) == 0);
                break;
            // Asks for indexes from -1 to 5, so positions before the first and beyond the last
            // sibling occur too.
            case 8: o.transform.SetSiblingIndex(rand.Next(-1, 6)); break;
            case 9: if (rand.Next(2) == 0) o.transform.SetAsFirstSibling(); else o.transform.SetAsLastSibling(); break;
            case 10: if (rt is not null) rt.anchoredPosition += new Vector2(F(rand, -80, 80), F(rand, -80, 80)); else o.transform.localPosition += new Vector3(F(rand, -80, 80), F(rand, -80, 80), 0); break;
            case 11: if (rt is not null) rt.sizeDelta = new Vector2(F(rand, 0, 500), F(rand, 0, 400)); break;
            case 12: Shape(rand, o.transform); break;
            case 13: if (rt is not null) rt.pivot = new Vector2(F(rand, 0, 1), F(rand, 0, 1)); break;
            case 14: if (o.GetComponent<ScreenCanvas>() is { } sc) sc.sortOrder = rand.Next(-1, 3); break;
            case 15: if (o.GetComponent<ScreenCanvas>() is { } tc) { if (rand.Next(2) == 0) tc.takesPointers = !tc.takesPointers; else tc.enabled = !tc.enabled; } break;
            case 16: if (o.GetComponent<Visual>() is null && rt is not null) o.AddComponent<ImageView>(); break;
            case 17:
                if (o.Parent is null) break;
                var clone = HostObject.Instantiate(o, o.Parent.transform);
                objects.Add(clone);
                foreach (var t in clone.GetComponentsInChildren<Transform>(true)) if (t.gameObject != clone) objects.Add(t.gameObject);
                return clone;
            case 18: if (o.Parent is not null && rand.Next(3) == 0) HostObject.Destroy(o); break;
            case 19:
                // When the coin favours the collider but there is none, the else branch still
                // tries the visual.
                if (rand.Next(2) == 0 && o.GetComponent<BoxCollider>() is { } dc) HostObject.Destroy(dc);
                else if (o.GetComponent<Visual>() is { } dv) HostObject.Destroy(dv);
                break;
            case 20:
                // Any collider of the scene: a change of its own values is seen without a move.
                var all = SceneObject.FindAll<BoxCollider>(includeInactive: true);
                if (all.Length == 0) break;
                var bc = all[rand.Next(all.Length)];
                // The collider may sit on another object than the picked one; reassigning o makes
                // the following queries aim at the object that really changed.
                o = bc.gameObject;
                switch (rand.Next(3))
                {
                    case 0: bc.fitRect = !bc.fitRect; break;
                    case 1: bc.depth = F(rand, 0, 30); break;
                    default: bc.size = new Vector3(F(rand, 0, 200), F(rand, 0, 200), F(rand, 0, 40)); break;
                }
                break;
            // Both anchors share the same Y, so the rect stretches across X alone.
            case 21: if (rt is not null) { rt.anchorMin = new Vector2(F(rand, 0, 0.6f), F(rand, 0, 0.6f)); rt.anchorMax = rt.anchorMin + new Vector2(F(rand, 0, 0.4f), 0); } break;
            case 22: if (o.GetComponent<BoxCollider>() is { } moved) moved.center = new Vector3(F(rand, -80, 80), F(rand, -80, 80), F(rand, -20, 20)); break;
            case 23: if (o.GetComponent<ClipRect>() is { } gone) HostObject.Destroy(gone); break;
            // A second visual on an object (a label over an image), or the first of two taken away.
            case 24:
                // The first call adds a second visual, a later one removes the first. The
                // reference lists an object once however many of its visuals take pointers.
                if (o.GetComponent<Visual>() is { } first && rt is not null)
                {
                    if (o.GetComponents<Visual>().Length > 1) HostObject.Destroy(first);
                    else o.AddComponent<Label>().raycastTarget = rand.Next(2) == 0;
                }
                break;
            case 25:
                var root = Canvas("Late" + objects.Count, k: 1.25f, sortOrder: rand.Next(-1, 3));
                objects.Add(root);
                Tree(rand, root, 1);
                return root;
            case 26: if (o.Parent is null && rand.Next(2) == 0) HostObject.Destroy(o); break;
            case 27:
                // Adding or removing a canvas on a root puts its whole tree into the hit-tests or
                // takes it out, while its colliders count either way.
                if (o.Parent is not null) break;
                if (o.GetComponent<ScreenCanvas>() is { } canvas) HostObject.Destroy(canvas);
                else if (rt is not null) o.AddComponent<ScreenCanvas>().sortOrder = rand.Next(-1, 3);
                break;
            case 28:
                var copy = HostObject.Instantiate(o);
                objects.Add(copy);
                foreach (var t in copy.GetComponentsInChildren<Transform>(true)) if (t.gameObject != copy) objects.Add(t.gameObject);
                return copy;
            // The screen turns or resizes: the canvases size their roots again (at the next frame).
            case 29: if (rand.Next(4) == 0) host.Ui.Screen(new[] { 1920, 1280, 2400 }[rand.Next(3)], new[] { 1080, 800 }[rand.Next(2)]); break;
            case 30:
                if (rt is null) break;
                if (rand.Next(2) == 0) rt.SetSizeWithCurrentAnchors(rand.Next(2), F(rand, 0, 500));
                else if (rand.Next(2) == 0) rt.offsetMin += new Vector2(F(rand, -60, 60), F(rand, -60, 60));
                else rt.offsetMax += new Vector2(F(rand, -60, 60), F(rand, -60, 60));
                break;
            // Hit-tests read X and Y alone, so this move matters to collider boxes and not to
            // pointer targets.
            case 31: o.transform.localPosition += new Vector3(0f, 0f, F(rand, -30, 30)); break;
            // Whatever a component is (the tutorial strips a copy down to what it draws), it may go.
            case 32:
                var comps = o.Components.Where(c => c is not Transform).ToList();
                if (comps.Count > 0) HostObject.Destroy(comps[rand.Next(comps.Count)]);
                break;
            // Switching twice leaves the active state as it was, so the flipped raycastTarget is
            // the one lasting difference, and the switching must not hide it.
            case 33: if (o.GetComponent<Visual>() is { } shown) shown.raycastTarget = !shown.raycastTarget; o.SetActive(!o.ActiveSelf); o.SetActive(!o.ActiveSelf); break;
        }
        // The returned object may already be destroyed; Walk checks for that before using it as
        // focus.
        return o;
    }

    // ---- comparing ----

    private void Compare(Random rand, int queries, string when, SceneObject? focus = null)
    {
        // One walk serves the whole batch, which holds because nothing in the loop changes the
        // scene.
        var walk = new Walk(focus);
        float w = InputState.ScreenWidth, h = InputState.ScreenHeight;
        // Both lists are reused across queries, so results left over from an earlier call would
        // show up as a mismatch.
        var hits = new List<SceneObject>();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < queries; i++)
        {
            // Points reach 40 units past each screen edge, where the reference expects no hits.
            var p = new Vector2(F(rand, -40, w + 40), F(rand, -40, h + 40));
            // Now and then exactly on a corner of something, where closed edges matter; after a change,
            // half the time at a corner of what changed (or of what it holds).
            if ((i % 10 == 0 || (focus is not null && i % 2 == 0)) && walk.Corner(rand, focused: i % 2 == 0) is { } corner) p = corner;
            var expected = walk.HitsAt(p);
            queried++;
            if (expected.Count > 0) hitSomething++;
            if (expected.Count > 1) severalHits++;
            PointerRouter.HitsAt(p, hits);
            // SequenceEqual compares order as well as content: the frontmost target has to come
            // first.
            Assert.True(expected.SequenceEqual(hits), when + ": hits at " + p + ": " + Names(expected) + " / " + Names(hits));
            Assert.Equal(expected.Count > 0 ? expected[0] : null, PointerRouter.HitAt(p));

            var centre = new Vector3(F(rand, -40, w + 40), F(rand, -40, h + 40), F(rand, -30, 30));
            var half = new Vector3(F(rand, 0, 150), F(rand, 0, 150), F(rand, 0, 30));
            if ((i % 10 == 5 || (focus is not null && i % 2 == 1)) && walk.BoxCorner(rand, focused: i % 2 == 1) is { } edge)
            {
                centre = edge;
                // A point query at a corner: a box that was larger or smaller in any axis answers otherwise.
                if (i % 4 == 1) half = Vector3.Zero;
            }
            int mask = Masks[rand.Next(Masks.Length)];
            var found = walk.Overlaps(centre, half, mask);
            if (found.Count > 0) overlapSomething++;
            Overlap.Box(centre, half, mask, boxes);
            Assert.True(found.SequenceEqual(boxes), when + ": overlaps at " + centre + " ± " + half + ": " + Names(found.Select(b => b.gameObject)) + " / " + Names(boxes.Select(b => b.gameObject)));
        }
    }

    private static string Names(IEnumerable<SceneObject> list) => string.Join(",", list.Select(o => o.name));

    /// <summary>The reference: the loaded scene walked as it stands, every world matrix computed from the local values.</summary>
    private sealed class Walk
    {
        private readonly List<SceneObject> roots = new();
        private readonly List<SceneObject> order = new();
        private readonly Dictionary<SceneObject, Matrix4x4> world = new();
        private readonly Dictionary<SceneObject, Vector2> sizes = new();
        private readonly List<Vector3> corners = new(), focusCorners = new();
        private readonly List<Vector3> boxCorners = new(), focusBoxCorners = new();

        /// <param name="focus">An object whose subtree's corners <see cref="Corner"/> and <see cref="BoxCorner"/> offer apart.</param>
        public Walk(SceneObject? focus = null)
        {
            // Relies on FindAll giving parents before their children, since a parent missing from
            // world would throw. The same order decides ties between canvases and between
            // overlaps.
            foreach (var t in SceneObject.FindAll<Transform>(includeInactive: true))
            {
                var o = t.gameObject;
                order.Add(o);
                if (o.Parent is null) roots.Add(o);
                // System.Numerics multiplies row vectors, so the local matrix stands left of the
                // parent's.
                world[o] = Local(o) * (o.Parent is null ? Matrix4x4.Identity : world[o.Parent]);
                bool focused = focus is not null && !focus.IsDestroyed && (o == focus || o.transform.IsChildOf(focus.transform));
                if (o.transform is RectTransform)
                {
                    var quad = Quad(o);
                    corners.AddRange(quad);
                    if (focused) focusCorners.AddRange(quad);
                }
                // Disabled colliders and those on inactive objects give corners too, so queries
                // also probe places where a box should no longer answer.
                foreach (var c in o.Components)
                {
                    if (c is not BoxCollider box) continue;
                    var b = BoxOf(box);
                    boxCorners.Add(b.min);
                    boxCorners.Add(b.max);
                    if (focused) { focusBoxCorners.Add(b.min); focusBoxCorners.Add(b.max); }
                }
            }
        }

        /// <summary>
        /// Size is the parent's size times the anchor span, plus sizeDelta: in a parent 800 wide,
        /// anchors 0.25 to 0.75 and a sizeDelta of 100 give 400 + 100 = 500. A missing or plain
        /// parent counts as zero. Results are kept for the life of the walk.
        /// </summary>
        private Vector2 SizeOf(SceneObject o)
        {
            if (o.transform is not RectTransform rt) return Vector2.Zero;
            if (sizes.TryGetValue(o, out var s)) return s;
            var parent = o.Parent is { } p && p.transform is RectTransform ? SizeOf(p) : Vector2.Zero;
            s = parent * (rt.anchorMax - rt.anchorMin) + rt.sizeDelta;
            sizes[o] = s;
            return s;
        }

        /// <summary>
        /// The rect is relative to the pivot: 200 wide with pivot 0.5 spans -100 to 100. The cast
        /// throws on a plain transform, so callers test for a RectTransform first.
        /// </summary>
        private RectF RectOf(SceneObject o)
        {
            var rt = (RectTransform)o.transform;
            var size = SizeOf(o);
            return new RectF(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        }

        private Matrix4x4 Local(SceneObject o)
        {
            var t = o.transform;
            var lp = t.localPosition;
            if (t is RectTransform rt)
            {
                var anchor = Vector2.Zero;
                if (o.Parent is { } p && p.transform is RectTransform)
                {
                    var pr = RectOf(p);
                    // The reference point lies between the two anchors at the pivot's fraction. In
                    // a parent spanning -400 to 400, anchors 0.25 and 0.75 with pivot 0.5 give a =
                    // 0.5 and so -400 + 800 * 0.5 = 0, to which anchoredPosition is added.
                    var a = rt.anchorMin + (rt.anchorMax - rt.anchorMin) * rt.pivot;
                    anchor = new Vector2(pr.x, pr.y) + new Vector2(pr.width, pr.height) * a;
                }
                lp = new Vector3(anchor + rt.anchoredPosition, lp.Z);
            }
            // Scale comes first, then rotation, then translation; another order would skew or
            // shift the result.
            return Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(lp);
        }

        /// <summary>
        /// The corners follow the outline, because Contains takes each neighbouring pair as an
        /// edge.
        /// </summary>
        private Vector3[] Quad(SceneObject o)
        {
            var r = RectOf(o);
            var m = world[o];
            return
            [
                Vector3.Transform(new Vector3(r.x, r.y, 0), m),
                Vector3.Transform(new Vector3(r.x, r.yMax, 0), m),
                Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m),
                Vector3.Transform(new Vector3(r.xMax, r.y, 0), m),
            ];
        }

        /// <summary>
        /// A point is inside when it lies on the same side of all four edges, whichever way the
        /// outline turns, so mirrored quads work. For a square from 0 to 10, the point (10, 5)
        /// gives -50, -50, 0, -50: the zero is skipped and the point counts as inside.
        /// </summary>
        private bool Contains(SceneObject o, Vector2 p)
        {
            var c = Quad(o);
            float sign = 0;
            for (int i = 0; i < 4; i++)
            {
                var a = c[i];
                var b = c[(i + 1) & 3];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                if (cross == 0) continue;
                if (sign == 0) sign = MathF.Sign(cross);
                else if (MathF.Sign(cross) != sign) return false;
            }
            // With all four products zero the quad has no area, or none that can be told from this
            // point, and it contains nothing.
            return sign != 0;
        }

        /// <summary>A corner of some quad, or a point on the lines of two corners.</summary>
        public Vector2? Corner(Random rand, bool focused = false)
        {
            // Falls back to the whole scene when there is no focus or its subtree has no corners.
            var from = focused && focusCorners.Count > 0 ? focusCorners : corners;
            if (from.Count == 0) return null;
            var a = from[rand.Next(from.Count)];
            var b = rand.Next(2) == 0 ? a : from[rand.Next(from.Count)];
            return new Vector2(a.X, b.Y);
        }

        public Vector3? BoxCorner(Random rand, bool focused = false)
        {
            var from = focused && focusBoxCorners.Count > 0 ? focusBoxCorners : boxCorners;
            return from.Count == 0 ? null : from[rand.Next(from.Count)];
        }

        public List<SceneObject> HitsAt(Vector2 p)
        {
            var result = new List<SceneObject>();
            // The screen edges are inclusive: a point at exactly the full width or height can
            // still hit.
            if (p.X < 0 || p.Y < 0 || p.X > InputState.ScreenWidth || p.Y > InputState.ScreenHeight) return result;
            // Higher sort orders in front; among equal ones a later root in front.
            var canvases = roots
                .Select((o, i) => (o, i, c: o.GetComponent<ScreenCanvas>()))
                .Where(x => x.c is not null && x.c.isActiveAndEnabled && x.c.takesPointers)
                .OrderByDescending(x => x.c!.sortOrder).ThenByDescending(x => x.i);
            foreach (var (o, _, _) in canvases)
            {
                var found = new List<SceneObject>();
                Visit(o, p, found);
                // Visit collects back to front, parents before children and earlier siblings
                // first. Reversing per canvas keeps the canvases themselves in their front-to-back
                // order.
                found.Reverse();
                result.AddRange(found);
            }
            return result;
        }

        private void Visit(SceneObject o, Vector2 p, List<SceneObject> found)
        {
            if (!o.ActiveInHierarchy) return;
            bool rect = o.transform is RectTransform;
            // A point outside an active clip cuts off the whole subtree, the object's own visual
            // included. The test must come before the visual is considered.
            if (rect && o.Components.Any(c => c is ClipRect clip && clip.isActiveAndEnabled) && !Contains(o, p)) return;
            if (rect && o.Components.Any(c => c is Visual v && v.raycastTarget && v.isActiveAndEnabled) && Contains(o, p)) found.Add(o);
            foreach (var ch in o.Children) Visit(ch, p, found);
        }

        private Bounds BoxOf(BoxCollider c)
        {
            var o = c.gameObject;
            Vector3 lo, hi;
            // fitRect needs a rect to follow; on a plain transform the box comes from center and
            // size although the flag is set.
            if (c.fitRect && o.transform is RectTransform)
            {
                var r = RectOf(o);
                lo = new Vector3(r.x, r.y, -c.depth / 2);
                hi = new Vector3(r.xMax, r.yMax, c.depth / 2);
            }
            else
            {
                lo = c.center - c.size / 2;
                hi = c.center + c.size / 2;
            }
            var m = world[o];
            Vector3 min = Vector3.Transform(lo, m), max = min;
            for (int i = 1; i < 8; i++)
            {
                // The three low bits of i choose the corner: i = 5 is binary 101 and takes hi.X,
                // lo.Y, hi.Z. Taking all eight keeps the world box right under rotation, where lo
                // and hi alone would not bound it.
                var q = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }

        public List<BoxCollider> Overlaps(Vector3 centre, Vector3 half, int mask)
        {
            // Extents are half sizes, so a half of zero makes the query a single point.
            var query = new Bounds { center = centre, extents = half };
            var found = new List<(BoxCollider C, float D)>();
            foreach (var o in order)
            {
                // Layer 9 against mask 1 << 8 gives zero and is skipped. Activity is settled here
                // for the whole object, so below just the collider's own enabled flag is left to
                // check.
                if (!o.ActiveInHierarchy || (mask & (1 << o.layer)) == 0) continue;
                foreach (var c in o.Components)
                {
                    if (c is not BoxCollider box || !box.enabled) continue;
                    var b = BoxOf(box);
                    if (b.Intersects(query)) found.Add((box, Vector3.DistanceSquared(b.center, query.center)));
                }
            }
            // Stable: scene order among equal distances.
            return found.OrderBy(x => x.D).Select(x => x.C).ToList();
        }
    }
}

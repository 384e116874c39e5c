/*
 * Drives the UI through a simulated host: tests build nodes on a canvas, feed pointer or wheel
 * input, step frames and read back the state. Several watch counters, UiInput.Walks for hit-test
 * walks over the tree and LayerSorts for canvas sorting, to prove that work is skipped when
 * nothing relevant changed and redone when it did. Input takes effect on a step, so each change is
 * followed by Host.Step before its result is checked, unless a direct query is the point. The
 * canvas scale is 0.5: 100 screen pixels are 200 canvas units, and screen Y grows upwards.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests;

/// <summary>The pointer pass's still-pointer shortcut, scroll views, the row layout, masks and point conversions.</summary>
public sealed class ToolkitTests : UiTest
{
    /// <summary>
    /// Counts presses that reach the object it sits on, which shows whether a pointer event was
    /// delivered and not merely whether something was hit.
    /// </summary>
    private sealed class Presses : Component, IPointerDownHandler
    {
        public int Count;
        public void OnPointerDown(PointerEventData e) => Count++;
    }

    [Fact]
    public void A_still_pointer_over_unchanged_ui_walks_nothing_and_any_change_walks_again()
    {
        var canvas = MakeCanvas();
        var img = ImageAt("img", canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        var presses = img.AddComponent<Presses>();
        var input = UiInput.For(Runtime)!;
        Host.PointerMove(Center);
        // Lets the move be handled and the layout settle, so the count read next is a resting
        // baseline.
        Host.Step(2);

        var walks = input.Walks;
        Host.Step(30);
        Assert.Equal(walks, input.Walks);
        Assert.True(Runtime.Input.IsPointerOverUi()); // answered from the last walk
        Assert.Equal(walks, input.Walks);

        // A press on a still pointer still reaches the cached target.
        Host.PointerDown(Center);
        Host.Step();
        Host.PointerUp(Center);
        Host.Step();
        Assert.Equal(1, presses.Count);

        // Each of these can change the hit, so each makes the next frame walk again.
        var changes = new Action[]
        {
            () => img.Rect.AnchoredPosition = new Vector2(1000, 0),
            () => img.Transform.LocalScale = Vector3.Zero,
            () => img.GameObject.SetActive(false),
            () => img.RaycastTarget = false,
            () => canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false,
        };
        // Each case must turn the hit from true to false, then the undo must turn it back, so the
        // undo is tested as a change too. Without a full undo, a later case could pass only
        // because an earlier one still hid the image.
        foreach (var change in changes)
        {
            change();
            Host.Step();
            Assert.False(Runtime.Input.IsPointerOverUi(), "the change was not seen");
            // Undo for the next case.
            img.Rect.AnchoredPosition = Vector2.Zero;
            img.Transform.LocalScale = Vector3.One;
            img.GameObject.SetActive(true);
            img.RaycastTarget = true;
            // Only the last case adds a group; in the other cases the lookup gives null and
            // nothing is destroyed.
            if (canvas.GetComponent<CanvasGroup>() is { } g) GameObject.Destroy(g);
            Host.Step();
            Assert.True(Runtime.Input.IsPointerOverUi());
        }

        // A moved pointer walks; a resized screen walks.
        walks = input.Walks;
        // The image is 200 units wide, so it covers 50 pixels either side of the centre, and (5,
        // 5) lies well outside it.
        Host.PointerMove(new Vector2(5, 5));
        Host.Step();
        Assert.False(Runtime.Input.IsPointerOverUi());
        Host.PointerMove(Center);
        Runtime.Screen.Width = 2000; // the image's rectangle moves with the canvas scale
        Host.Step();
        Assert.True(input.Walks > walks);
    }

    [Fact]
    public void Without_a_pointer_the_pass_walks_nothing_and_hits_nothing_until_one_arrives()
    {
        // An image over the screen's corner, where a pointer that was never reported would sit.
        var canvas = MakeCanvas();
        // The offset is measured from the canvas centre: -2 * (270, 480) units is (-270, -480)
        // pixels, which lands on screen point (0, 0).
        var corner = -2 * Center; // in canvas units, twice the screen's
        var img = ImageAt("img", canvas.GameObject, corner, new Vector2(200, 200));
        var presses = img.AddComponent<Presses>();
        var input = UiInput.For(Runtime)!;
        for (var i = 0; i < 5; i++)
        {
            // The drift reaches only 4 units, or 2 pixels, so the image stays over the corner and
            // a walk at (0, 0) would still hit it.
            img.Rect.AnchoredPosition = corner + new Vector2(i, 0); // a change every frame
            Host.Step();
        }
        Assert.Equal(0, input.Walks);
        Assert.False(Runtime.Input.IsPointerOverUi());
        Assert.True(Runtime.Input.IsPointerOverUi(Vector2.Zero)); // an explicit point is still answered

        // The first pointer report is a press with no move before it; it must both set the
        // position and deliver the press within one step.
        Host.PointerDown(Vector2.Zero);
        Host.Step();
        Assert.Equal(1, presses.Count);
        Assert.True(Runtime.Input.IsPointerOverUi());
    }

    /// <summary>
    /// Three tables run in turn on one scene, and changes are not undone between rows, so each row
    /// starts from the state the rows above it left. Reordering or removing a row can alter the
    /// expected result of later ones. The first two tables require an unchanged walk count, the
    /// third a higher one.
    /// </summary>
    [Fact]
    public void Changes_to_world_objects_leave_the_last_walk_standing_and_the_same_changes_in_the_ui_do_not()
    {
        // A busy board switches world objects on and off every frame; only UI changes may
        // make the still pointer walk the tree again.
        var root = new GameObject("ui root");                 // a plain object above the canvas
        var canvas = MakeCanvas();
        canvas.GameObject.SetParent(root);
        var img = ImageAt("img", canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        var plain = new GameObject("plain in the ui", img.GameObject); // no rect node, but inside the UI
        var world = new GameObject("unit");
        var worldChild = new GameObject("shadow", world);
        var sprite = world.AddComponent<SpriteRenderer>();
        var otherWorld = new GameObject("pool");
        var label = new GameObject("label", canvas.GameObject).AddComponent<RectNode>(); // over the image, takes no pointer
        label.AddComponent<Text>();
        var holder = new GameObject("holder", canvas.GameObject).AddComponent<RectNode>();
        // Parked 2000 units from the centre, so "deep" below it is out of reach until the holder
        // itself is moved back. That tests a move of an ancestor that takes no pointer itself.
        holder.AnchoredPosition = new Vector2(2000, 0);
        var deep = ImageAt("deep", holder.GameObject, Vector2.Zero, new Vector2(50, 50));
        var box = new GameObject("box", canvas.GameObject).AddComponent<RectNode>(); // no pointer target of its own
        box.AnchoredPosition = new Vector2(3000, 0);
        var caption = new GameObject("caption", canvas.GameObject).AddComponent<Text>();
        var input = UiInput.For(Runtime)!;
        Host.PointerMove(Center);
        Host.Step(2);

        // The count is compared after every row, so a failure names the change that caused the
        // needless walk. "shadow" changes parent before it is reordered and destroyed, so those
        // last rows act on it under "pool".
        var worldChanges = new (string What, Action Change)[]
        {
            ("switched off", () => world.SetActive(false)),
            ("switched on", () => world.SetActive(true)),
            ("component off and on", () => { sprite.Enabled = false; sprite.Enabled = true; }),
            ("moved to another parent", () => worldChild.SetParent(otherWorld)),
            ("reordered", () => worldChild.SetSiblingIndex(0)),
            ("given a component", () => world.AddComponent<SpriteRenderer>()),
            ("destroyed", () => GameObject.Destroy(worldChild)),
        };
        foreach (var (what, change) in worldChanges)
        {
            var walks = input.Walks;
            change();
            Host.Step();
            Assert.True(walks == input.Walks, $"a world object {what}: the pointer walked the UI again");
        }

        // Nor do changes in the UI where nothing below the changed object takes the pointer:
        // a floating label, a plain object.
        var stillChanges = new (string What, Action Change)[]
        {
            ("plain object in the ui switched off", () => plain.SetActive(false)),
            ("plain object in the ui switched on", () => plain.SetActive(true)),
            ("label moved", () => label.AnchoredPosition += new Vector2(3, 1)),
            ("label resized", () => label.SizeDelta = new Vector2(400, 400)),
            ("label scaled", () => label.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1)),
            ("label put first among its siblings", () => label.GameObject.SetSiblingIndex(0)),
            ("label switched off", () => label.GameObject.SetActive(false)),
            ("caption moved", () => caption.Rect.AnchoredPosition = new Vector2(3000, 0)),
        };
        // The label ends up larger and scaled over the image, yet the image must remain the hit,
        // because the label is not a pointer target at this stage.
        foreach (var (what, change) in stillChanges)
        {
            var walks = input.Walks;
            change();
            Host.Step();
            Assert.True(walks == input.Walks, $"{what}: the pointer walked the UI again");
            Assert.True(Runtime.Input.IsPointerOverUi(), $"{what}: the image is still under the pointer");
        }

        // The flag says whether the pointer is over the UI once the row has run. For example,
        // disabling the image gives false as the label is off and the holder is far away; moving
        // the holder to the centre brings "deep" under the pointer and gives true; switching the
        // holder off gives false again. Making the far caption a target must cause a walk even
        // though the answer stays false.
        var uiChanges = new (string What, Action Change, bool OverUi)[]
        {
            ("image put last among its siblings", () => img.GameObject.SetSiblingIndex(10), true),
            ("image in the ui switched off", () => img.Enabled = false, false),
            ("node whose child takes the pointer moved under it", () => holder.AnchoredPosition = Vector2.Zero, true),
            ("that node switched off", () => holder.GameObject.SetActive(false), false),
            ("the label switched on and given a pointer target", () => { label.GameObject.SetActive(true); label.AddComponent<Image>(); }, true),
            ("that label moved off the pointer", () => label.AnchoredPosition = new Vector2(3000, 0), false),
            ("a pointer target moved under a node far away", () => deep.GameObject.SetParent(box.GameObject, worldPositionStays: false), false),
            ("that node moved under the pointer", () => box.AnchoredPosition = Vector2.Zero, true),
            ("that node switched off again", () => box.GameObject.SetActive(false), false),
            ("a caption far away made a pointer target", () => caption.RaycastTarget = true, false),
            ("that caption moved under the pointer", () => caption.Rect.AnchoredPosition = Vector2.Zero, true),
            ("world object moved into the ui", () => { img.Enabled = true; otherWorld.SetParent(plain); }, true),
            ("group on the plain object above the canvas", () => root.AddComponent<CanvasGroup>().BlocksRaycasts = false, false),
            ("that group switched off", () => root.GetComponent<CanvasGroup>()!.Enabled = false, true),
            ("the object above the canvas switched off", () => root.SetActive(false), false),
        };
        foreach (var (what, change, overUi) in uiChanges)
        {
            var walks = input.Walks;
            change();
            Host.Step();
            // Requires at least one more walk, not an exact number, since a single row may make
            // several changes.
            Assert.True(input.Walks > walks, $"{what}: the change was not seen");
            Assert.True(overUi == Runtime.Input.IsPointerOverUi(), $"{what}: over the UI should be {overUi}");
        }
    }

    // The draw walk reads each child's switch from its parent; every way a child comes, goes,
    // moves or is switched must keep what it reads true.
    [Fact]
    public void The_draw_walk_shows_exactly_the_children_switched_on_in_sibling_order_through_every_change()
    {
        // "kids" keeps creation order whatever the sibling order becomes, so kids[1] is "b"
        // throughout. "elsewhere" is switched off so that a child moved there vanishes from the
        // drawing.
        var canvas = MakeCanvas();
        var parent = Node("parent", canvas.GameObject, Vector2.Zero, new Vector2(500, 500));
        var elsewhere = Node("elsewhere", canvas.GameObject, Vector2.Zero, new Vector2(10, 10));
        elsewhere.SetActive(false);
        // Each child's text is its own name, so the joined text of a frame spells out which
        // children were drawn and in what order.
        GameObject Child(string name, bool active = true)
        {
            var child = new GameObject(name, parent, active);
            child.AddComponent<Text>().Value = name;
            return child;
        }
        var kids = "abcde".Select(n => Child(n.ToString())).ToList();
        void Shows(string expected)
        {
            // Without the reset, letters from earlier frames would be joined on in front of this
            // one's.
            Device.Reset();
            Graphics.DrawFrame(Runtime, Device);
            Assert.Equal(expected, string.Concat(Device.Of(DrawKind.Text).Select(c => c.Text)));
        }

        Shows("abcde");
        kids[1].SetActive(false);
        kids[3].SetActive(false);
        Shows("ace");
        kids[3].SetActive(true);
        Shows("acde");
        // The siblings become e, a, b, c, d; then "b", still off, goes to the end, giving e, a, c,
        // d, b. "b" is not shown until it is switched on, when it must appear in that last place.
        kids[4].SetSiblingIndex(0); // moved while on
        kids[1].SetSiblingIndex(4); // and while off
        Shows("eacd");
        kids[1].SetActive(true);
        Shows("eacdb");
        kids[1].SetActive(false);
        kids[1].SetSiblingIndex(0);
        Shows("eacd");
        kids[1].SetActive(true); // switched on first among its siblings
        Shows("beacd");
        // "f" is created switched off and holds a place between "d" and "g" without being drawn.
        Child("f", active: false);
        Child("g");
        Shows("beacdg");
        kids[0].SetParent(elsewhere); // away, switched off there, and back on at the end
        kids[0].SetActive(false);
        Shows("becdg");
        // A child that comes back is appended after its siblings, so "a" is drawn last rather than
        // in its former place.
        kids[0].SetParent(parent);
        kids[0].SetActive(true);
        Shows("becdga");
        GameObject.Destroy(kids[2]);
        Shows("bedga");
    }

    /// <summary>
    /// Both images cover the centre, so the canvas order alone decides which one a raycast finds.
    /// </summary>
    [Fact]
    public void Canvases_are_sorted_once_until_one_joins_leaves_or_resorts()
    {
        var a = MakeCanvas("a", 1);
        var b = MakeCanvas("b", 2);
        ImageAt("ia", a.GameObject, Vector2.Zero, new Vector2(100, 100));
        var ib = ImageAt("ib", b.GameObject, Vector2.Zero, new Vector2(100, 100));
        var registry = RenderRegistry.For(Runtime);
        // Makes each step draw as well, so pointer pass and draw pass both use the canvas order
        // and the count covers the two together.
        Host.OnDraw = r => UiRenderer.Draw(r, Device);
        Host.Step(2);

        var sorts = registry.LayerSorts;
        Host.PointerMove(new Vector2(3, 3));
        Host.Step(10); // a moving pointer walks but does not sort
        Assert.Equal(sorts, registry.LayerSorts);

        b.SortOrder = 0;
        // Asked without a step in between: order 0 puts "b" below "a", and the raycast must
        // already see it at the cost of a single sort.
        Assert.NotSame(ib, UiInput.For(Runtime)!.Raycast(Center));
        Assert.Equal(sorts + 1, registry.LayerSorts);
        b.GameObject.SetActive(false);
        Host.Step();
        Assert.Equal(sorts + 2, registry.LayerSorts);
    }

    /// <summary>
    /// Covers the pointer pass, a row layout with buttons and a scroll view together, all at rest.
    /// Five steps come first so that one-time allocations fall outside the measurement of the
    /// following 60.
    /// </summary>
    [Fact]
    public void Steady_frames_with_a_still_pointer_allocate_nothing()
    {
        var canvas = MakeCanvas();
        var panel = ImageAt("panel", canvas.GameObject, Vector2.Zero, new Vector2(600, 600));
        var row = panel.AddComponent<RowLayout>();
        row.Spacing = 10;
        for (var i = 0; i < 3; i++) ImageAt($"card{i}", panel.GameObject, Vector2.Zero, new Vector2(150, 200)).AddComponent<Button>();
        var scroll = MakeScroll(canvas.GameObject, 10).Scroll;
        // (Drawing is left out: the recording device keeps every call. The game's steady-frame test draws.)
        Host.PointerMove(Center);
        Host.Step(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(scroll);
    }

    // A viewport 400 x 400 canvas units at the centre, content 400 wide and 100 per row, top-aligned.
    private (ScrollView Scroll, RectNode Content, Button[] Rows) MakeScroll(GameObject canvas, int rows)
    {
        var viewport = ImageAt("viewport", canvas, Vector2.Zero, new Vector2(400, 400));
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = Node("content", viewport.GameObject, Vector2.Zero, new Vector2(400, rows * 100)).GetComponent<RectNode>()!;
        // With anchor and pivot both at the top centre, an anchored Y of 0 lines up the two top
        // edges, and a larger Y moves the content up to reveal later rows. Ten rows are 1000 units
        // tall in a 400 unit viewport, which leaves 600 to scroll.
        content.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        var buttons = new Button[rows];
        for (var i = 0; i < rows; i++)
        {
            // Centres lie 50 units below the content's top for row 0 and 950 for row 9; a height
            // of 90 in a slot of 100 leaves a gap of 10 between rows.
            var b = ImageAt($"row{i}", content.GameObject, new Vector2(0, -50 - 100 * i), new Vector2(400, 90));
            var r = b.Rect;
            r.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            buttons[i] = b.AddComponent<Button>();
        }
        return (scroll, content, buttons);
    }

    /// <summary>
    /// Plays a whole gesture at one move per frame: press, evenly spaced moves, release at the end
    /// point. With 4 steps the moves land at 25, 50, 75 and 100 percent of the way. Fewer steps
    /// over the same distance mean a faster drag, which matters when the view has inertia.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.PointerDown(from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Host.PointerUp(to);
        Host.Step();
    }

    [Fact]
    public void Scroll_view_follows_a_drag_over_its_buttons_without_clicking_them_and_stays_in_bounds()
    {
        var canvas = MakeCanvas();
        var (scroll, content, rows) = MakeScroll(canvas.GameObject, 10);
        // With inertia on, the content could keep moving after release and the exact positions
        // below would not hold.
        scroll.Inertia = false;
        var clicks = 0;
        rows[0].OnClick.AddListener(() => clicks++);
        Host.Step();
        var top = content.AnchoredPosition;
        // Taken once and kept as a fixed screen point; after the content scrolls, the later drags
        // begin on whatever is there by then.
        var row0 = rows[0].GetComponent<RectNode>()!.ScreenPosition;

        Drag(row0, row0 + new Vector2(0, 100)); // 100 px up = 200 canvas units at half scale
        Assert.Equal(0, clicks);
        Assert.Equal(top.Y + 200, content.AnchoredPosition.Y, 3);

        // Down 400 pixels asks for -800 units from an offset of 200, which would be 600 above the
        // top, so the view must clamp.
        Drag(row0, row0 + new Vector2(0, -400)); // far past the top: held at the top
        Assert.Equal(top.Y, content.AnchoredPosition.Y, 3);
        Drag(row0, row0 + new Vector2(0, 2000)); // far past the bottom: the last row ends at the viewport's bottom
        // The limit is the content height less the viewport height, 1000 - 400 = 600. The
        // normalised position runs from 1 at the top to 0 here.
        Assert.Equal(top.Y + 600, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);

        // A row scrolled out of the viewport takes no taps even where it is drawn past the mask.
        Assert.False(Runtime.Input.IsPointerOverUi(row0 + new Vector2(0, 150)) &&
                     UiInput.For(Runtime)!.Raycast(row0 + new Vector2(0, 150)) is { } g && g.GameObject.Name.StartsWith("row"));

        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(top.Y, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Switching_the_scroll_view_off_on_press_turns_the_drag_into_a_tap()
    {
        var canvas = MakeCanvas();
        var (scroll, content, rows) = MakeScroll(canvas.GameObject, 10);
        var guard = rows[0].AddComponent<PressGuard>();
        guard.ScrollView = scroll;
        var clicks = 0;
        rows[0].OnClick.AddListener(() => clicks++);
        Host.Step();
        var top = content.AnchoredPosition;
        var row0 = rows[0].GetComponent<RectNode>()!.ScreenPosition;

        // The row is 90 units high, 45 pixels, so a drag of 20 pixels from its centre is still on
        // the row at release and can count as a click.
        Drag(row0, row0 + new Vector2(0, 20));
        Assert.Equal(top, content.AnchoredPosition);
        Assert.Equal(1, clicks);
        Assert.True(scroll.Enabled);
    }

    /// <summary>
    /// Switches the scroll view off for the length of a press, so it takes no part in the drag.
    /// ScrollView must be assigned before the first press, since both handlers use it without a
    /// null check.
    /// </summary>
    private sealed class PressGuard : Component, IPointerDownHandler, IPointerUpHandler
    {
        public ScrollView? ScrollView;
        public void OnPointerDown(PointerEventData e) => ScrollView!.Enabled = false;
        public void OnPointerUp(PointerEventData e) => ScrollView!.Enabled = true;
    }

    [Fact]
    public void Scroll_view_glides_after_a_flick_and_the_wheel_moves_it()
    {
        var canvas = MakeCanvas();
        var (scroll, content, rows) = MakeScroll(canvas.GameObject, 10);
        Host.Step();
        var top = content.AnchoredPosition.Y;
        var row0 = rows[0].GetComponent<RectNode>()!.ScreenPosition;

        // Two moves of 20 pixels each, 40 canvas units a frame, leave the view with speed at
        // release.
        Drag(row0, row0 + new Vector2(0, 40), steps: 2);
        var released = content.AnchoredPosition.Y;
        Host.Step(10);
        Assert.True(content.AnchoredPosition.Y > released, "no glide");
        // Ten seconds at 60 steps a second would be ample, but what counts is that the velocity
        // ends at exactly zero rather than fading for ever, and that the glide stops within the
        // 600 unit range.
        Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(content.AnchoredPosition.Y <= top + 600.001f);

        scroll.VerticalNormalizedPosition = 1;
        // The flick ended 40 pixels above row 0, at height 595, while the viewport's top is at
        // 580; the pointer must come back over the list for the wheel to act on it.
        Host.PointerMove(row0);
        Runtime.Input.Scrolled(-1); // towards the player: further down the list
        Host.Step();
        Assert.Equal(top + scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The inner width is 600 - 30 = 570, from -285 to 285. Three children and two gaps take 470,
    /// so centred they start at -235 and the first centre is -160; left-aligned they start at -285,
    /// giving -210. With controlled width each child gets (570 - 20) / 3 = 183.333, so the first
    /// centre is -285 + 91.667 = -193.333.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, false, new[] { -160f, 0f, 160f })]
    [InlineData(TextAnchor.MiddleLeft, false, new[] { -210f, -50f, 110f })]
    [InlineData(TextAnchor.MiddleCenter, true, new[] { -193.333f, 0f, 193.333f })]
    public void Row_layout_places_children_side_by_side(TextAnchor alignment, bool controlWidth, float[] centres)
    {
        // A 600 wide row with 15 of padding each side, three 150-wide children, 10 apart.
        var canvas = MakeCanvas();
        var row = Node("row", canvas.GameObject, Vector2.Zero, new Vector2(600, 300));
        var layout = row.AddComponent<RowLayout>();
        layout.Spacing = 10;
        // X and Z hold the padding at the two sides, the pair that narrows the row.
        layout.Padding = new Vector4(15, 0, 15, 0);
        layout.ChildAlignment = alignment;
        layout.ControlChildWidth = controlWidth;
        var kids = Enumerable.Range(0, 4).Select(i => Node($"c{i}", row, Vector2.Zero, new Vector2(150, 100)).GetComponent<RectNode>()!).ToArray();
        kids[3].GameObject.SetActive(false); // inactive children take no slot
        layout.LayoutChildren();

        var rowRect = row.GetComponent<RectNode>()!;
        for (var i = 0; i < 3; i++)
        {
            // Going through screen space and back into the row's own coordinates compares final
            // positions in canvas units, whatever anchors the layout used to get there.
            var local = rowRect.ComputeLayout().ScreenToLocal(kids[i].ScreenRect.Center);
            Assert.Equal(centres[i], local.X, 2);
            Assert.Equal(0, local.Y, 2);
        }
        if (controlWidth) Assert.Equal(183.333f, kids[0].Size.X, 2);

        // Switched off, it leaves the children where they are.
        layout.Enabled = false;
        // Shifts a child by hand; a layout still running would pull it back to 0 on the next step.
        kids[0].AnchoredPosition += new Vector2(0, 50);
        Host.Step();
        Assert.Equal(50, rowRect.ComputeLayout().ScreenToLocal(kids[0].ScreenRect.Center).Y, 2);
    }

    [Fact]
    public void Points_convert_between_screen_canvas_and_world()
    {
        var canvas = MakeCanvas();
        var node = Node("node", canvas.GameObject, new Vector2(100, -200), new Vector2(50, 50)).GetComponent<RectNode>()!;
        var screen = new Vector2(300, 400);
        // The node's centre is at (270 + 100 * 0.5, 480 - 200 * 0.5) = (320, 380) on the screen,
        // so the point lies 20 pixels left of it and 20 above, or (-40, 40) in local units.
        Assert.True(UiPoints.ScreenToLocal(node, screen, out var local));
        Assert.Equal(screen, UiPoints.LocalToScreen(node, local));
        Assert.Equal(new Vector2((300 - 320) / 0.5f, (400 - 380) / 0.5f), local);

        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.OrthographicSize = 4.8f; // 100 pixels per unit on a 960-high screen
        // The point is 100 pixels right of and above the screen's centre, one world unit each way
        // from the camera at (1, 2), hence (2, 3) on the plane z = 0.
        var world = UiPoints.ScreenToWorld(camera, new Vector2(370, 580));
        Assert.Equal(new Vector3(2, 3, 0), world);
        Assert.True(UiPoints.WorldToLocal(camera, canvas.Rect, world, out var onCanvas));
        // The same 100 pixels from the centre, divided by the canvas scale of 0.5, are 200 canvas
        // units.
        Assert.Equal(new Vector2(200, 200), onCanvas);
        Assert.False(UiPoints.WorldToLocal(camera, canvas.Rect, new Vector3(2, 3, -20), out _)); // behind the camera
        // A zero scale squeezes the node to a point and cannot be inverted, so the conversion must
        // report failure instead of giving a position.
        node.Transform.LocalScale = Vector3.Zero;
        Assert.False(UiPoints.ScreenToLocal(node, screen, out _));
    }
}

/*
 * Checks where rect nodes land on the screen, what is drawn for them, and that UI tweens follow
 * the life of their component. The tests build small trees under a canvas with helpers inherited
 * from UiTest, then read ScreenRect or draw a frame and look at the calls recorded by Device.
 * Layout figures are in canvas units and expected rectangles in pixels, so with the usual scale of
 * 0.5 an expected size is half the size given. Screen rectangles have y running up while recorded
 * draws have it running down.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests;

public sealed class LayoutTests : UiTest
{
    // Parent: the canvas, 1080 x 1920 reference units on a 540 x 960 screen (scale 0.5).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (pixels, y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new RectF(220, 455, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 100), new RectF(5, 10, 50, 50) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(100, 40), new RectF(490, 940, 50, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new RectF(0, 0, 540, 960) },
        // stretched across the width with 40-unit margins, 300 tall, hugging the top
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-80, 300), new RectF(20, 810, 500, 150) },
        // pivot at the right edge moves the rectangle left of its anchor point
        { new(0.5f, 0), new(0.5f, 0), new(1, 0), new(0, 100), new(200, 200), new RectF(170, 50, 100, 100) },
    };

    /// <summary>
    /// In the first row 200 x 100 units become 100 x 50 px around the screen centre (270, 480), so
    /// the corner is (220, 455). In the stretched row the width is 1080 - 80 = 1000 units, or 500
    /// px, and the height 150 px; the pivot at the top puts the lower edge at 960 - 150 = 810.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Screen_rect_follows_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        var canvas = MakeCanvas();
        var r = new GameObject("n", canvas.GameObject).AddComponent<RectNode>();
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta) = (aMin, aMax, pivot, pos, size);
        // Read straight after the properties are set, with no frame in between, so the rectangle
        // has to be worked out on request.
        var got = r.ScreenRect;
        Assert.True(Near(expected, got), $"expected {expected}, got {got}");
    }

    /// <summary>
    /// Compares each component within a thousandth of a pixel, as scaling leaves small float
    /// errors.
    /// </summary>
    private static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;

    [Fact]
    public void Canvas_scale_matches_the_reference_and_blends_width_and_height()
    {
        var canvas = MakeCanvas();
        // 540 / 1080 and 960 / 1920 are both 0.5, so here the width and height blend makes no
        // difference.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        Runtime.Screen.Width = 1080; // a square window: width scale 1, height scale 0.5625
        Runtime.Screen.Height = 1080;
        canvas.MatchWidthOrHeight = 0;
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        canvas.MatchWidthOrHeight = 1;
        Assert.Equal(0.5625f, canvas.ScaleFactor, 4);
        // sqrt(1 * 0.5625) = 0.75, where a plain average would give 0.78125.
        canvas.MatchWidthOrHeight = 0.5f;
        Assert.Equal(0.75f, canvas.ScaleFactor, 4); // geometric mean
    }

    [Fact]
    public void Parent_scale_shrinks_children_about_the_parent_pivot_and_positions_round_trip()
    {
        var canvas = MakeCanvas();
        var panel = Node("panel", canvas.GameObject, new Vector2(200, 0), new Vector2(400, 400));
        var child = Node("child", panel, new Vector2(100, 0), new Vector2(100, 100)).GetComponent<RectNode>()!;
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // panel pivot at screen (270 + 100, 480); the child sits 100 * 0.5 * 0.5 px right of it
        Assert.Equal(new Vector2(395, 480), child.ScreenPosition);
        // 100 units, halved by the panel's scale and again by the canvas, give 25 px.
        Assert.Equal(25, child.ScreenRect.Width, 3);

        // The setter has to undo the whole chain of parent scales and anchors, so reading the
        // position back checks that both directions agree.
        child.ScreenPosition = new Vector2(300, 500);
        Assert.True(Vector2.Distance(new Vector2(300, 500), child.ScreenPosition) < 1e-3f);
        // The corner is 270 px and 480 px from the centre; divided by the scale of 0.5 that is 540
        // and 960 units.
        Assert.True(canvas.Rect.ScreenPointToLocal(new Vector2(540, 960), out var local));
        Assert.Equal(new Vector2(540, 960), local); // top-right corner in canvas units from the centre
    }

    [Fact]
    public void Slider_fill_spans_its_value_and_filled_image_draws_a_share()
    {
        var canvas = MakeCanvas();
        var bar = Node("bar", canvas.GameObject, Vector2.Zero, new Vector2(400, 40));
        var fill = new GameObject("fill", bar).AddComponent<Image>();
        fill.Rect.Stretch();
        var slider = bar.AddComponent<Slider>();
        // From here the slider drives the fill's rectangle, so the width checked below comes from
        // Value and not from the earlier Stretch alone.
        slider.FillRect = fill.Rect;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 0.25f;
        // Clamped to 1 and reported as 1. Setting 1 afterwards changes nothing and raises no
        // event, which is why only two values are seen.
        slider.Value = 3f;
        slider.Value = 1f;
        Assert.Equal(new[] { 0.25f, 1f }, seen);
        slider.Value = 0.25f;
        Assert.Equal(50, fill.Rect.ScreenRect.Width, 3); // a quarter of 200 px
        Assert.Equal(bar.GetComponent<RectNode>()!.ScreenRect.X, fill.Rect.ScreenRect.X, 3);

        // Filled trims what is drawn, not the layout: the fill's rectangle stays 50 px wide, and
        // half of it, 25 px, is drawn against its right edge.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.5f;
        fill.FillOrigin = FillOrigin.Right;
        Graphics.DrawFrame(Runtime, Device);
        var r = Device.Of(DrawKind.Rectangle).Single().Dest;
        Assert.Equal(25, r.Width, 3);
        Assert.Equal(fill.Rect.ScreenRect.Right, r.Right, 3);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_canvas_group_alpha_multiplies()
    {
        var canvas = MakeCanvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = ImageAt("panel", canvas.GameObject, Vector2.Zero, new Vector2(400, 200));
        // Borders of 10 on a 30 x 30 texture cut it into nine parts of 10 x 10, so nine draws are
        // expected.
        img.Sprite = new Sprite(new Texture("frame", 30, 30), border: new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        img.Color = Color.White.WithAlpha(0.8f);
        Graphics.DrawFrame(Runtime, Device);
        var parts = Device.Of(DrawKind.Texture).ToList();
        Assert.Equal(9, parts.Count);
        // Corners stay 10 units (5 px); the middle stretches.
        Assert.Equal(new RectF(0, 0, 10, 10), parts[0].Source);
        Assert.Equal(5, parts[0].Dest.Width, 3);
        // Part 4 is the middle one: the image is 200 px wide, less a 5 px corner on either side.
        Assert.Equal(200 - 10, parts[4].Dest.Width, 3);
        // The group's 0.5 times the image's own 0.8 is 0.4, and all nine parts must carry it.
        Assert.All(parts, p => Assert.Equal(0.4f, p.Color.A, 4));
        // Parts 0 and 8 are opposite corners, so the span between them is the whole image. It is
        // centred on the screen, so the direction of y does not affect the result.
        Assert.Equal(new RectF(170, 430, 200, 100), new RectF(parts[0].Dest.X, parts[0].Dest.Y, parts[8].Dest.Right - parts[0].Dest.X, parts[8].Dest.Bottom - parts[0].Dest.Y));
    }

    [Fact]
    public void A_label_switched_on_under_holders_that_draw_nothing_lands_where_its_holders_place_it()
    {
        var canvas = MakeCanvas();
        var holder = Node("holder", canvas.GameObject, new Vector2(100, 50), new Vector2(80, 40));
        holder.AddComponent<CanvasGroup>().Alpha = 0.5f;
        holder.GetComponent<RectNode>()!.Transform.LocalScale = new Vector3(2, 2, 1);
        var inner = Node("inner", holder, new Vector2(10, -5), new Vector2(60, 30));
        var label = ImageAt("label", inner, new Vector2(3, 4), new Vector2(20, 10));
        // Switched off before the first frame is drawn, so that frame passes over the label and
        // its later place cannot come from an earlier draw.
        label.GameObject.SetActive(false);
        ImageAt("other", canvas.GameObject, new Vector2(-100, 0), new Vector2(10, 10));

        RectF[] Drawn()
        {
            // Clears the record first; otherwise draws from the previous call would be counted
            // again.
            Device.Reset();
            Graphics.DrawFrame(Runtime, Device);
            return Device.Of(DrawKind.Rectangle).Select(d => d.Dest).ToArray();
        }
        Assert.Single(Drawn()); // only "other"

        label.GameObject.SetActive(true);
        var drawn = Drawn();
        Assert.Equal(2, drawn.Length);
        // The label is the first of the two draws because its holder comes before "other" among
        // the canvas's children.
        var expected = label.Rect.ScreenRect;
        Assert.Equal(expected.X, drawn[0].X, 3);
        // Bottom is Y plus Height, which is the upper edge where y runs up, so the flip turns it
        // into the draw's Y.
        Assert.Equal(960 - expected.Bottom, drawn[0].Y, 3); // the device's y runs down
        Assert.Equal(20, drawn[0].Width, 3); // 20 units, twice by the holder, half by the canvas
        // Dividing by the label's own alpha leaves the share that came from above, the holder
        // group's 0.5.
        Assert.Equal(0.5f, Device.Of(DrawKind.Rectangle).First().Color.A * (1 / label.Color.A), 3);

        // The label's own flag stays on; it must vanish because a parent is off.
        inner.SetActive(false);
        Assert.Single(Drawn());
    }

    [Fact]
    public void A_layout_asked_again_follows_the_screen_the_canvas_settings_and_rect_nodes_joining_or_leaving_its_chain()
    {
        // The same chain built afresh is the reference: a new one has nothing kept from before.
        (Canvas Canvas, GameObject Middle, Image Label) Chain(Vector2 reference, float match, bool middleRect)
        {
            var canvas = MakeCanvas();
            canvas.ReferenceResolution = reference;
            canvas.MatchWidthOrHeight = match;
            var middle = new GameObject("middle", canvas.GameObject);
            if (middleRect) AddMiddleRect(middle);
            return (canvas, middle, ImageAt("label", middle, new Vector2(30, 40), new Vector2(50, 20)));
        }
        static void AddMiddleRect(GameObject middle)
        {
            var r = middle.AddComponent<RectNode>();
            // The offset and size make the label's place depend on whether the middle has a rect
            // node, so a stale rectangle would differ from the fresh one.
            r.AnchoredPosition = new Vector2(-100, 60);
            r.SizeDelta = new Vector2(300, 200);
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        var (canvas, middle, label) = Chain(new Vector2(1080, 1920), 0.5f, false);
        // Builds a second chain with the given settings in the same runtime and compares it with
        // the long-lived label. The arguments must describe the kept chain's present state, so
        // each change to it goes with a matching call.
        void Same(Vector2 reference, float match, bool middleRect, string what)
        {
            var fresh = Chain(reference, match, middleRect).Label.Rect.ScreenRect;
            var kept = label.Rect.ScreenRect;
            Assert.True(Math.Abs(fresh.X - kept.X) < 1e-3 && Math.Abs(fresh.Y - kept.Y) < 1e-3 && Math.Abs(fresh.Width - kept.Width) < 1e-3,
                $"{what}: kept {kept}, fresh {fresh}");
        }
        // Asking once before anything changes matters: a rectangle first worked out after a change
        // could not reveal an outdated one.
        Same(new Vector2(1080, 1920), 0.5f, false, "at first");

        Runtime.Screen.Width = 900;
        Same(new Vector2(1080, 1920), 0.5f, false, "wider screen");
        canvas.ReferenceResolution = new Vector2(540, 960);
        Same(new Vector2(540, 960), 0.5f, false, "smaller reference");
        canvas.MatchWidthOrHeight = 0f;
        Same(new Vector2(540, 960), 0f, false, "matching the width");
        AddMiddleRect(middle);
        Same(new Vector2(540, 960), 0f, true, "a rect node joined the middle");
        // No frame is stepped before the next comparison, so the layout must stop counting the
        // node as soon as Destroy returns.
        GameObject.Destroy(middle.GetComponent<RectNode>());
        Same(new Vector2(540, 960), 0f, false, "the middle's rect node left");

        // Destroyed whole, the middle's rect node is gone for a label asking as it goes.
        AddMiddleRect(middle);
        var asking = label.AddComponent<PlaceOnDestroy>();
        asking.Rect = label.Rect;
        // Takes the label down with it, and the component on the label asks for its rectangle
        // during that teardown. The answer must match a chain whose middle has no rect node.
        GameObject.Destroy(middle);
        var without = Chain(new Vector2(540, 960), 0f, false).Label.Rect.ScreenRect;
        Assert.Equal(without.X, asking.Place.X, 3);
        Assert.Equal(without.Y, asking.Place.Y, 3);
    }

    /// <summary>
    /// Copies the rectangle out while its object is being destroyed, so the test can read it
    /// afterwards. Rect must be assigned before the destroy, or OnDestroy throws.
    /// </summary>
    private sealed class PlaceOnDestroy : Component
    {
        public RectNode? Rect;
        public RectF Place;
        protected override void OnDestroy() => Place = Rect!.ScreenRect;
    }
}

public sealed class UiTweenTests : UiTest
{
    [Fact]
    public void Ui_tweens_reach_their_targets_and_die_with_their_component()
    {
        var canvas = MakeCanvas();
        var img = ImageAt("img", canvas.GameObject, Vector2.Zero, new Vector2(10, 10));
        var slider = img.AddComponent<Slider>();
        img.Alpha = 0;
        img.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);
        slider.TweenValue(0.8f, 0.5f);
        img.Rect.TweenAnchoredPosition(new Vector2(100, 0), 0.5f);
        Host.StepSeconds(0.25f);
        // A quarter second is about half of the linear 0.5 s tween. The range allows for how the
        // host splits time into frames; the other two tweens use the default curve and are checked
        // only at their ends.
        Assert.InRange(img.Alpha, 0.4f, 0.6f);
        Host.StepSeconds(0.5f);
        Assert.Equal(1, img.Alpha, 4);
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.Equal(new Vector2(100, 0), img.Rect.AnchoredPosition);

        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var t = group.TweenAlpha(0, 1f);
        // Destroying the canvas object takes the group with it. The 1.1 s that follow outlast the
        // 1 s tween, so a surviving one would have completed.
        GameObject.Destroy(canvas.GameObject);
        Host.StepSeconds(1.1f); // no exception, no completion on a destroyed group
        Assert.False(t.IsComplete);
    }
}

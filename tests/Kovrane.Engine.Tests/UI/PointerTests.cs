/*
 * Checks which UI element a pointer hits and which events reach it. The tests lay images out on
 * canvases made by helpers from UiTest, then either query the hit test directly or send pointer
 * input through the host. Input sent through Host is handled when a frame is stepped, so each
 * press, move and release is followed by a Step. Positions of elements are in canvas units and
 * pointer positions in pixels, at half the scale.
 */
using System.Numerics;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests;

public sealed class PointerTests : UiTest
{
    /// <summary>
    /// Writes the events into one list, so a test can compare their full order. Drags also carry
    /// the pointer's X, which shows where each one was reported.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// The button is 200 units, or 100 px, square. Each click adds its name to the returned list,
    /// so an empty list means no click arrived.
    /// </summary>
    private (Button Button, List<string> Clicks) MakeButton(GameObject parent, string name, Vector2 pos)
    {
        var img = ImageAt(name, parent, pos, new Vector2(200, 200));
        var button = img.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    [Fact]
    public void Hit_test_skips_scale_zero_inactive_and_see_through_groups()
    {
        var canvas = MakeCanvas();
        var img = ImageAt("img", canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        Assert.True(Runtime.Input.IsPointerOverUi(Center));
        // The image reaches only 50 px from the centre, so this point lies on the bare canvas,
        // which does not count as UI by itself.
        Assert.False(Runtime.Input.IsPointerOverUi(new Vector2(10, 10)));

        // Each condition is put back before the next one is tried, so every miss below has a
        // single cause.
        img.Transform.LocalScale = Vector3.Zero;
        Assert.False(Runtime.Input.IsPointerOverUi(Center));
        img.Transform.LocalScale = Vector3.One;

        img.GameObject.SetActive(false);
        Assert.False(Runtime.Input.IsPointerOverUi(Center));
        img.GameObject.SetActive(true);

        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.False(Runtime.Input.IsPointerOverUi(Center));
        group.BlocksRaycasts = true;
        img.RaycastTarget = false;
        Assert.False(Runtime.Input.IsPointerOverUi(Center));
    }

    [Fact]
    public void Higher_canvas_then_last_drawn_sibling_takes_the_pointer()
    {
        var low = MakeCanvas("low", sortOrder: 5);
        var high = MakeCanvas("high", sortOrder: 10);
        var lowImg = ImageAt("low-img", low.GameObject, Vector2.Zero, new Vector2(100, 100));
        var highImg = ImageAt("high-img", high.GameObject, Vector2.Zero, new Vector2(100, 100));
        var top = ImageAt("top", high.GameObject, Vector2.Zero, new Vector2(100, 100));
        var input = UiInput.For(Runtime)!;

        // All three images cover the centre. The higher canvas wins first, and within it the
        // sibling drawn last.
        Assert.Same(top, input.Raycast(Center));
        // As first sibling it is drawn beneath high-img, which now takes the hit. No frame is
        // stepped, so the order is read at the time of the query.
        top.Transform.SetAsFirstSibling();
        Assert.Same(highImg, input.Raycast(Center));
        // 0 is below the other canvas's 5, so the canvases swap rank.
        high.SortOrder = 0;
        Assert.Same(lowImg, input.Raycast(Center));
    }

    [Fact]
    public void Full_screen_cover_swallows_taps_until_it_lets_them_through()
    {
        var canvas = MakeCanvas();
        var (_, clicks) = MakeButton(canvas.GameObject, "play", Vector2.Zero);
        var coverCanvas = MakeCanvas("cover-canvas", sortOrder: 32767);
        var cover = Cover(coverCanvas.GameObject);
        cover.Color = Color.Black.WithAlpha(0); // invisible still swallows

        Tap(Center);
        Assert.Empty(clicks);
        // Near the corner there is only the cover, as the button is a 100 px square at the centre.
        Assert.True(Runtime.Input.IsPointerOverUi(new Vector2(1, 1)));

        var group = coverCanvas.GameObject.AddComponent<CanvasGroup>();
        // The cover is still there and still drawn on top, but the hit test now passes over its
        // whole group, so the tap reaches the button.
        group.BlocksRaycasts = false;
        Tap(Center);
        Assert.Equal(new[] { "play" }, clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_interactable_button()
    {
        var canvas = MakeCanvas();
        var (a, clicksA) = MakeButton(canvas.GameObject, "a", new Vector2(-300, 0));
        var (_, clicksB) = MakeButton(canvas.GameObject, "b", new Vector2(300, 0));
        var aScreen = a.GetComponent<RectNode>()!.ScreenPosition;
        // The buttons are 600 units apart, which is 300 px.
        var bScreen = aScreen + new Vector2(300, 0);

        // A label over the button passes the press on to it.
        var label = new GameObject("label", a.GameObject).AddComponent<Text>();
        label.RaycastTarget = true;
        label.Value = "Play";

        Host.PointerDown(aScreen);
        Host.Step();
        Host.PointerUp(bScreen); // released over the other button
        Host.Step();
        Assert.Empty(clicksA);
        Assert.Empty(clicksB);

        Tap(aScreen);
        Assert.Equal(new[] { "a" }, clicksA);

        a.Interactable = false;
        Tap(aScreen);
        // The button is switched on again before the group is switched off, so the second tap is
        // refused by the group alone. The list still holds only the earlier click.
        a.Interactable = true;
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(aScreen);
        Assert.Equal(new[] { "a" }, clicksA);
        Assert.True(Runtime.Input.IsPointerOverUi(aScreen)); // a disabled button still blocks the board
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_follows_the_pointer()
    {
        var canvas = MakeCanvas();
        var item = ImageAt("item", canvas.GameObject, Vector2.Zero, new Vector2(200, 200));
        var rec = item.AddComponent<Recorder>();

        Host.PointerDown(Center);
        Host.Step();
        Host.PointerMove(Center + new Vector2(5, 0)); // under the 10-pixel threshold
        Host.Step();
        // Now 40 px from the press, so this one move yields both "begin" and the first "drag". The
        // 5 px move before it leaves no entry at all.
        Host.PointerMove(Center + new Vector2(40, 0));
        Host.Step();
        Host.PointerMove(Center + new Vector2(400, 0)); // the drag goes on off the item
        Host.Step();
        // On release "up" is delivered before "end", and both go to the item that was pressed
        // although the pointer is no longer over it.
        Host.PointerUp(Center + new Vector2(400, 0));
        Host.Step();

        // The release lands off the item, so there is no click.
        Assert.Equal(new[] { "down", "begin", $"drag {Center.X + 40}", $"drag {Center.X + 400}", "up", "end" }, rec.Events);
    }
}

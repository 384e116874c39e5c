/*
 * Exercises text layout through what reaches the graphics device: line breaks and offsets under a
 * changed node scale, allocation while a label's text and scale change, and shrinking to a width.
 * Two of the tests draw through DrawnPieces and compare recorded calls; the allocation test uses a
 * counting device instead, because recording calls would itself allocate.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests.UI;

/// <summary>A label's layout is kept while only its size changes, and changing a plain label's text makes no garbage.</summary>
public sealed class TextLayoutTests : UiTest
{
    [Theory]
    [InlineData("one two three four", false)]
    [InlineData("<color=red>one</color> two three four", true)]
    public void A_label_drawn_at_another_scale_breaks_its_lines_alike_and_scales_every_piece(string value, bool rich)
    {
        var canvas = MakeCanvas();
        var node = Node("label", canvas.GameObject, Vector2.Zero, new Vector2(200, 400));
        var text = node.AddComponent<Text>();
        text.LetterSpacing = 0;
        text.Value = value;

        var small = DrawnPieces();
        // Only the node's scale changes here, not its text or rectangle, so line breaks must stay
        // put while pixel sizes double.
        node.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var large = DrawnPieces();
        var again = DrawnPieces(); // drawn from the kept layout

        // The rich label yields an extra piece because a colour change splits the first line. The
        // space after "one" belongs to the second run and is kept, while the space at the line
        // break is dropped.
        Assert.Equal(rich ? new[] { "one", " two", "three four" } : new[] { "one two", "three four" }, small.Select(d => d.Text));
        Assert.Equal(small.Select(d => d.Text), large.Select(d => d.Text));
        // The node grows about its centre (the screen's centre here), so every offset from it doubles.
        var centre = new Vector2(270, 480);
        for (var i = 0; i < small.Count; i++)
        {
            Assert.Equal(small[i].Size * 2, large[i].Size, 3);
            Assert.Equal((small[i].Dest.X - centre.X) * 2, large[i].Dest.X - centre.X, 2);
            Assert.Equal((small[i].Dest.Y - centre.Y) * 2, large[i].Dest.Y - centre.Y, 2);
        }
        Assert.Equal(large.Select(d => (d.Text, d.Dest, d.Size)), again.Select(d => (d.Text, d.Dest, d.Size)));
        Assert.Equal(text.Measure(Device, 200), text.Measure(Device, 200));
    }

    [Fact]
    public void A_plain_label_whose_number_changes_while_it_pops_draws_without_garbage()
    {
        var canvas = MakeCanvas();
        var node = Node("damage", canvas.GameObject, Vector2.Zero, new Vector2(240, 80));
        var text = node.AddComponent<Text>();
        text.WordWrap = false;
        // The strings are made once, outside the measured loop, so that swapping them in adds no
        // garbage of the test's own.
        string[] numbers = ["-12", "-3.4K", "-128", "-7"];
        var device = new CountingGraphicsDevice();
        void Pops()
        {
            for (var i = 0; i < 100; i++)
            {
                text.Value = numbers[i % numbers.Length];
                node.Transform.LocalScale = new Vector3(0.3f + i * 0.01f);
                Graphics.DrawFrame(Runtime, device);
            }
        }
        // The first round pays for one-time work such as compilation and cache growth; the second
        // repeats the same texts and scales, so it must allocate nothing.
        Pops();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pops();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two rounds of 100 frames with one text call each, which proves that the label really was
        // drawn while allocation was measured.
        Assert.Equal(200, device.TextDraws);
    }

    [Theory]
    // text, rectangle width: drawn at (its size, or smaller to fit the width)
    [InlineData("Masons at Work", 120f)]
    [InlineData("Whetstone", 1000f)]
    public void A_shrinking_label_fits_its_width_centred_and_never_grows(string value, float width)
    {
        var canvas = MakeCanvas();
        var node = Node("title", canvas.GameObject, Vector2.Zero, new Vector2(width, 60));
        var text = node.AddComponent<Text>();
        text.WordWrap = false;
        text.FontSize = 40;
        text.Value = value;
        // Measured before ShrinkToFit is set, so this is the natural width the expected scale is
        // worked out from. The 1000-wide case gives a ratio above 1, which the Min below caps at
        // 1.
        var full = text.Measure(Device);
        text.ShrinkToFit = true;

        var piece = Assert.Single(DrawnPieces());
        var scale = MathF.Min(1f, width / full.X);
        var screen = node.GetComponent<RectNode>()!.ScreenRect;
        var pixels = screen.Width / width; // the canvas's scale to the screen
        Assert.Equal(40 * scale * pixels, piece.Size, 2);
        var drawnWidth = full.X * scale * pixels;
        Assert.Equal(screen.X + (screen.Width - drawnWidth) / 2, piece.Dest.X, 1); // centred across
        Assert.True(drawnWidth <= screen.Width + 0.01f);
    }

    private List<DrawCall> DrawnPieces()
    {
        // Clears earlier calls so that the list holds one frame; ToList then copies the result out
        // before the next reset.
        Device.Reset();
        Graphics.DrawFrame(Runtime, Device);
        return Device.Of(DrawKind.Text).ToList();
    }

}

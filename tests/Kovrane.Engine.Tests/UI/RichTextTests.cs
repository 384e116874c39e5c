/*
 * Checks how colour tags in label text become runs and how those runs are drawn. The table feeds
 * RichText.Parse directly, with no canvas involved. The other tests put a Text on a canvas, draw
 * one frame and read back the recorded text calls, whose positions and sizes are in pixels, half
 * the canvas units.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.UI;

namespace Kovrane.Engine.Tests;

public sealed class RichTextTests : UiTest
{
    /// <summary>
    /// Colour tags nest like a stack: in the fourth case the first closing tag brings red back for
    /// "d" and the second returns "e" to the label's colour. An unknown tag or colour name stays as
    /// literal text, but a closing tag with nothing open is dropped.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // input -> runs as "text|colour" ("-" keeps the label's colour)
        { "<color=white>Deals damage</color> +1", new[] { "Deals damage|#FFFFFFFF", " +1|-" } },
        { "<color=#FF0000>red</color>", new[] { "red|#FF0000FF" } },
        { "<color=#00FF0080>half</color>", new[] { "half|#00FF0080" } },
        { "a<color=red>b<color=blue>c</color>d</color>e", new[] { "a|-", "b|#FF0000FF", "c|#0000FFFF", "d|#FF0000FF", "e|-" } },
        { "<color=white>never closed", new[] { "never closed|#FFFFFFFF" } },
        { "<b>bold</b> x", new[] { "bold|-", " x|-" } },
        { "2 < 3 and <unknown>tag", new[] { "2 < 3 and <unknown>tag|-" } },
        { "<color=nosuch>x</color>", new[] { "<color=nosuch>x|-" } },
        { "stray </color>end", new[] { "stray end|-" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_splits_into_coloured_runs(string input, string[] expected)
    {
        var runs = RichText.Parse(input);
        Assert.Equal(expected, runs.Select(r => $"{r.Text}|{(r.Color is { } c ? Hex(c) : "-")}"));
    }

    /// <summary>
    /// Rounds because channels are fractions: 0x80 is held as about 128/255, and a product just
    /// under 128 would truncate to 7F.
    /// </summary>
    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    [Fact]
    public void Label_draws_tagged_part_in_its_colour_faded_with_the_label()
    {
        var canvas = MakeCanvas();
        var text = Node("label", canvas.GameObject, Vector2.Zero, new Vector2(1000, 200)).AddComponent<Text>();
        text.Value = "<color=white>Attack</color> +10%";
        text.Color = new Color(1, 0.8f, 0, 0.5f);
        Graphics.DrawFrame(Runtime, Device);
        var draws = Device.Of(DrawKind.Text).ToList();
        Assert.Equal(new[] { "Attack", " +10%" }, draws.Select(d => d.Text));
        // The tag replaces the label's colour, yet the label's alpha still multiplies in: 1 * 0.5
        // = 0.5.
        Assert.Equal(new Color(1, 1, 1, 0.5f), draws[0].Color);
        Assert.Equal(text.Color, draws[1].Color);
        Assert.True(draws[1].Dest.X > draws[0].Dest.X);
        Assert.Equal(draws[0].Dest.Y, draws[1].Dest.Y);
        Assert.Equal(20, draws[0].Size, 3); // 40 units at scale 0.5
    }

    [Fact]
    public void Long_text_wraps_between_words_inside_its_width()
    {
        var canvas = MakeCanvas();
        // 200 units = 100 px; 40-unit text is 20 px, 10 px per character: ten characters a line.
        var text = Node("label", canvas.GameObject, Vector2.Zero, new Vector2(200, 400)).AddComponent<Text>();
        text.LetterSpacing = 0;
        text.Alignment = TextAnchor.UpperLeft;
        text.Value = "one two three four";
        Graphics.DrawFrame(Runtime, Device);
        var lines = Device.Of(DrawKind.Text).ToList();
        // "one two three" would need 13 characters, so the line breaks after "two"; "three four"
        // is exactly ten and still fits. The space at the break is not drawn.
        Assert.Equal(new[] { "one two", "three four" }, lines.Select(l => l.Text));
        Assert.Equal(lines[0].Dest.X, lines[1].Dest.X);
        Assert.True(lines[1].Dest.Y > lines[0].Dest.Y);
    }
}

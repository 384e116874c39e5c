/*
 * Draws a 4 x 3 mask through the guide_grid material in a real window, saves a screenshot and
 * samples it cell by cell. Mask rows count from the bottom while screen rows count from the top,
 * so the At helper flips the row before it reads a pixel. Colours are compared as packed RGB
 * against the background, by difference and direction and not by exact blended value.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>The game's guide-grid shader, drawn in a real window: only the marked cells light up, rows counted from the bottom.</summary>
public class GuideGridShaderTests
{
    private static readonly Color Paper = Color.FromBytes(10, 20, 30);
    private static readonly Color Highlight = new(0.5771182f, 0.8553032f, 0.9339623f, 0.7f);
    /// <summary>
    /// In pixels the grid spans x 100 to 500 and y 100 to 400.
    /// </summary>
    private const int Cell = 100, Left = 100, Top = 100, Columns = 4, Rows = 3;

    [NeedsDisplayFact]
    public void Marked_cells_are_filled_and_outlined_in_the_highlight_and_the_rest_stays_clear()
    {
        // Texel index = column + row * width, rows from the bottom: (0, 0) and (2, 1) marked.
        var mask = new byte[Columns * Rows];
        mask[0] = 255;
        mask[2 + 1 * Columns] = 255;
        PngImage png;
        var dir = Directory.CreateTempSubdirectory("kovrane-guide-");
        try
        {
            var shot = Path.Combine(dir.FullName, "frame.png");
            Texture? texture = null;
            var host = new RaylibHost.RaylibHost(new HostOptions { Frames = 3, ScreenshotPath = shot })
            {
                Draw = (_, d) =>
                {
                    // The device is at hand only inside Draw, so the texture is made on the first
                    // frame and reused on the later ones.
                    texture ??= d.CreateMaskTexture("mask", Columns, Rows, mask);
                    var material = new Material("guide_grid");
                    material.SetVector("_GridMin", new Vector4(0, 0, 0, 0));
                    material.SetVector("_GridMax", new Vector4(Columns, Rows, 0, 0));
                    material.SetVector("_GridSize", new Vector4(0.4f, 0.4f, 0, 0));
                    material.SetTexture("_HighlightedCells", texture);
                    // Must equal the number of cells set in the mask above.
                    material.SetFloat("_HighlightedCellCount", 2);
                    material.SetColor("_HighlightCellColor", Highlight);
                    d.Clear(Paper);
                    d.BeginMaterial(material);
                    // The source is the whole mask, one texel to a cell, so each texel is
                    // stretched over 100 x 100 pixels.
                    d.DrawTexture(texture, new RectF(0, 0, Columns, Rows), new RectF(Left, Top, Columns * Cell, Rows * Cell), Vector2.Zero, 0, Color.White);
                    d.EndMaterial();
                },
            };
            Assert.Equal(0, host.Run(_ => { }));
            png = PngImage.Read(shot);
        }
        finally { dir.Delete(recursive: true); }

        // Screen point of a spot in cell (column, row), rows counted from the bottom.
        uint At(int column, int row, int dx = Cell / 2, int dy = Cell / 2) =>
            png[Left + column * Cell + dx, Top + (Rows - 1 - row) * Cell + dy] >> 8;
        var paper = Rgb(Paper);

        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                var marked = (column, row) is (0, 0) or (2, 1);
                // Cell (2, 1) is read at pixel (350, 250), and cell (0, 0), in the bottom row, at
                // (150, 350).
                var centre = At(column, row);
                Assert.True(marked ? centre != paper : centre == paper, $"cell ({column}, {row}) centre {centre:X6}");
                if (!marked) continue;
                // The outline is drawn stronger than the fill, so neighbouring marked cells still read as cells.
                var edge = At(column, row, 3, Cell / 2);
                // The edge sample lies 3 pixels in from the cell's left side at mid-height. The
                // margin of 20 is summed over three channels, so rounding differences alone cannot
                // satisfy it.
                Assert.True(Distance(edge, paper) > Distance(centre, paper) + 20, $"edge {edge:X6}, centre {centre:X6}");
                Assert.True(Blue(centre) > Blue(paper) && Green(centre) > Green(paper), $"centre {centre:X6} is not the cyan highlight");
            }
    }

    /// <summary>
    /// Packs the colour as RRGGBB, the layout a screenshot pixel has once &gt;&gt; 8 drops its
    /// lowest byte. Paper (10, 20, 30) becomes 0A141E.
    /// </summary>
    private static uint Rgb(Color c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0, 1) * 255);
        return B(c.R) << 16 | B(c.G) << 8 | B(c.B);
    }

    private static int Green(uint rgb) => (int)(rgb >> 8 & 0xFF);
    private static int Blue(uint rgb) => (int)(rgb & 0xFF);
    /// <summary>
    /// Sum of the channel differences, from 0 to 765. Channels are cast to int before subtracting,
    /// because unsigned subtraction would wrap when b is the larger.
    /// </summary>
    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 16 & 0xFF) - (int)(b >> 16 & 0xFF)) + Math.Abs(Green(a) - Green(b)) + Math.Abs(Blue(a) - Blue(b));
}

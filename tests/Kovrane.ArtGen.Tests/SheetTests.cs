/*
 * Checks the sprite sheets against data/animations.json, which tells for each sheet its file, cell
 * size, columns, rows and clips. Tests read the JSON through the fixture g, and those that need
 * pixels decode the PNG from g.Out. Together they tie the described layout to what is drawn: which
 * clips exist, which cells are filled, where death clips raise their event and what colour the
 * units' top edge has.
 */
using System.Text.Json;
using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Tests;

[Collection("generated")]
public class SheetTests(GeneratedAssets g)
{
    static readonly string[] Unit = ["Idle", "Attack", "Die"];

    /// <summary>
    /// Clip order counts, because the test compares the names as a sequence.
    /// </summary>
    public static TheoryData<string, string[]> Clips => new()
    {
        { "base", Unit },
        { "enemy", ["Idle", "Move", "Die"] },
        { "unit_warrior", Unit }, { "unit_archer", Unit }, { "unit_spear", Unit }, { "unit_shield", Unit },
        { "unit_blade", ["Idle"] },
        { "fx_spawn", ["Play"] }, { "fx_explosion", ["Play"] }, { "fx_upgrade", ["Play"] },
    };

    /// <summary>
    /// Single makes a missing sheet, or two of the same name, an error.
    /// </summary>
    JsonElement SheetNamed(string name) =>
        g.ReadJson("data/animations.json").GetProperty("sheets").EnumerateArray().Single(s => s.GetProperty("name").GetString() == name);

    [Theory, MemberData(nameof(Clips))]
    public void Each_sheet_has_exactly_its_clips(string sheet, string[] clips)
    {
        var names = SheetNamed(sheet).GetProperty("clips").EnumerateArray().Select(c => c.GetProperty("name").GetString());
        Assert.Equal(clips, names);
    }

    [Fact]
    public void Every_sheet_is_whole_cells_and_every_clip_fits_and_is_drawn()
    {
        var sheets = g.ReadJson("data/animations.json").GetProperty("sheets").EnumerateArray().ToList();
        Assert.NotEmpty(sheets);
        foreach (var s in sheets)
        {
            var file = s.GetProperty("file").GetString()!;
            int cell = s.GetProperty("cellSize").GetInt32();
            // Pinned to 128 because the size checks below use that number directly, while the row,
            // column and pixel checks use cell.
            Assert.Equal(128, cell);
            var img = Png.Decode(File.ReadAllBytes(Path.Combine(g.Out, file)));
            Assert.True(img.W % 128 == 0 && img.H % 128 == 0, $"{file} is {img.W}x{img.H}");
            Assert.Equal(img.W / cell, s.GetProperty("columns").GetInt32());
            Assert.Equal(img.H / cell, s.GetProperty("rows").GetInt32());
            // Add returns false for a row already taken, which is how two clips on one row are
            // caught.
            var rows = new HashSet<int>();
            foreach (var c in s.GetProperty("clips").EnumerateArray())
            {
                int row = c.GetProperty("row").GetInt32(), frames = c.GetProperty("frames").GetInt32();
                string what = $"{file} {c.GetProperty("name").GetString()}";
                Assert.True(rows.Add(row), $"{what} shares its row");
                // Rows count from 0 and frames from 1: a 768x384 image has 6 columns and 3 rows,
                // so row may be 0 to 2 and frames 1 to 6.
                Assert.InRange(row, 0, img.H / cell - 1);
                Assert.InRange(frames, 1, img.W / cell);
                Assert.True(c.GetProperty("fps").GetSingle() > 0, what);
                // the named frames hold a picture; the cells after them in the row are empty
                for (int f = 0; f < img.W / cell; f++)
                    Assert.True(Opaque(img, f * cell, row * cell, cell) == f < frames, $"{what} frame {f}");
            }
        }
    }

    [Fact]
    public void Death_clips_stop_on_their_last_frame_and_tell_the_unit_there()
    {
        foreach (var name in new[] { "base", "enemy", "unit_warrior", "unit_archer", "unit_spear", "unit_shield" })
        {
            var die = SheetNamed(name).GetProperty("clips").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Die");
            Assert.False(die.GetProperty("loop").GetBoolean(), name);
            var ev = Assert.Single(die.GetProperty("events").EnumerateArray());
            Assert.Equal("OnDieAnimationCompleted", ev.GetProperty("methodName").GetString());
            // Frames are numbered from 0, so a clip of 6 frames must raise its event on frame 5.
            Assert.Equal(die.GetProperty("frames").GetInt32() - 1, ev.GetProperty("frame").GetInt32());
        }
    }

    [Fact]
    public void Units_carry_the_dark_rim_at_their_edge()
    {
        // the topmost drawn pixel of every unit's first idle frame is the outline colour
        foreach (var name in new[] { "base", "enemy", "unit_warrior", "unit_blade", "unit_archer", "unit_spear", "unit_shield" })
        {
            var img = Png.Decode(File.ReadAllBytes(Path.Combine(g.Out, $"sprites/{name}.png")));
            // Scans the top-left cell row by row, left to right. Requiring alpha 255 passes over
            // half-transparent edge pixels, whose colour may be blended; a cell with no solid
            // pixel makes First throw.
            var top = Enumerable.Range(0, 128).SelectMany(y => Enumerable.Range(0, 128).Select(x => (x, y))).First(p => img[p.x, p.y].A == 255);
            Assert.Equal(Pal.Ink, img[top.x, top.y]);
        }
    }

    /// <summary>
    /// True as soon as one pixel in the square has any alpha at all, so even a faint pixel counts
    /// as drawn.
    /// </summary>
    static bool Opaque(Img img, int x0, int y0, int size)
    {
        for (int y = y0; y < y0 + size; y++) for (int x = x0; x < x0 + size; x++) if (img[x, y].A > 0) return true;
        return false;
    }
}

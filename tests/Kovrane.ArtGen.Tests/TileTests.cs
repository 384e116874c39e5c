/*
 * Checks the tile art and the table that picks a tile from a mask of its eight neighbours. The
 * first test works on the numbers in data/tiles.json alone; the others decode PNGs from g.Out and
 * compare pixels at chosen corners, edge middles and centres. Tile finds its picture through the
 * static _out, so a test must set that before calling it.
 */
using Kovrane.ArtGen.Art;
using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen.Tests;

[Collection("generated")]
public class TileTests(GeneratedAssets g)
{
    [Fact]
    public void Lookup_folds_the_256_masks_into_47_tiles_ignoring_corners_without_both_sides()
    {
        var json = g.ReadJson("data/tiles.json");
        var lookup = json.GetProperty("lookup").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var masks = json.GetProperty("masks").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(256, lookup.Length);
        Assert.Equal(47, masks.Length);
        Assert.Equal(47, lookup.Distinct().Count());
        // Each listed mask must lead back to its own index, so lookup values can serve as
        // positions in masks.
        for (int i = 0; i < masks.Length; i++) Assert.Equal(i, lookup[masks[i]]);
        // a north-east corner with its east side open changes nothing
        int n = Tiles.N, e = Tiles.E, ne = Tiles.NE;
        Assert.Equal(lookup[n], lookup[n | ne]);
        // With north and east both set the corner bit does matter, so the two masks need different
        // tiles.
        Assert.NotEqual(lookup[n | e], lookup[n | e | ne]);
    }

    /// <summary>
    /// Folds the mask to its canonical form, which must be in Tiles.Masks, and turns its index into
    /// a cell. With 8 columns, index 10 would be column 2, row 1, cropped from (256, 128).
    /// </summary>
    static Img Tile(string file, int mask)
    {
        var atlas = Png.Decode(File.ReadAllBytes(Path.Combine(AssetsOf(file))));
        int i = Array.IndexOf(Tiles.Masks, Tiles.Canonical(mask));
        return atlas.Crop(i % Tiles.Columns * 128, i / Tiles.Columns * 128, 128, 128);
    }

    static string _out = "";
    static string AssetsOf(string file) => Path.Combine(_out, file);

    [Theory]
    [InlineData("tiles/island.png")]
    [InlineData("tiles/fog.png")]
    public void Surrounded_tiles_are_solid_and_lone_tiles_are_rounded(string file)
    {
        _out = g.Out;
        var full = Tile(file, 255);
        Assert.All(full.Px, c => Assert.Equal(255, c.A));
        var lone = Tile(file, 0);
        Assert.Equal(255, lone[64, 64].A);
        Assert.Equal(0, lone[0, 0].A);
        Assert.Equal(0, lone[127, 127].A);
        // an open side shows its edge only on that side
        var openNorth = Tile(file, 255 & ~(Tiles.N | Tiles.NE | Tiles.NW));
        // Samples the middle of three sides: the north one must change, the south and west ones
        // must not.
        Assert.NotEqual(full[64, 0], openNorth[64, 0]);
        Assert.Equal(full[64, 127], openNorth[64, 127]);
        Assert.Equal(full[0, 64], openNorth[0, 64]);
    }

    [Fact]
    public void Inner_corner_marks_only_its_own_corner()
    {
        _out = g.Out;
        // Only the corner bit is cleared; north and east stay set, so this is an inner corner and
        // not an open side.
        var t = Tile("tiles/island.png", 255 & ~Tiles.NE);
        var full = Tile("tiles/island.png", 255);
        Assert.NotEqual(full[127, 0], t[127, 0]);
        Assert.Equal(full[0, 127], t[0, 127]);
        Assert.Equal(full[64, 64], t[64, 64]);
    }

    [Fact]
    public void Sea_wraps_without_a_seam()
    {
        var sea = Png.Decode(File.ReadAllBytes(Path.Combine(g.Out, "tiles/sea.png")));
        Assert.All(sea.Px, c => Assert.Equal(255, c.A));
        // the colours across the wrap differ no more often than across any column inside
        int Diff(int a, int b) => Enumerable.Range(0, 128).Count(y => sea[a, y] != sea[b, y]);
        // Diff counts the rows where two columns differ. The wrap pair (127, 0) is held against
        // the worst of 31 inner pairs: (3, 4), (7, 8) and so on to (123, 124).
        int across = Diff(127, 0), inside = Enumerable.Range(1, 31).Max(c => Diff(c * 4 - 1, c * 4));
        Assert.True(across <= inside, $"wrap {across} vs inside {inside}");
    }
}

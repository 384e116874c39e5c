/*
 * Builds the asset set in memory and syncs it to a folder. Make runs the builders on one shared
 * AssetSet, then adds the JSON that describes their output, so the data files must come after the
 * builders and the manifest last. Write takes that set, uses the previous run's manifest to delete
 * stale files, writes what changed and copies in the font and its licence. FindRepoRoot gives the
 * caller its default folders.
 */
using Kovrane.ArtGen.Art;
using Kovrane.ArtGen.Audio;
using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen;

/// <summary>Makes every asset of the game in memory, then writes them out.</summary>
public static class Generator
{
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf", FontLicence = "fonts/LICENSE-DejaVu.txt";

    public static AssetSet Make(string fontPath)
    {
        Text.UseFont(fontPath);
        var set = new AssetSet();
        Units.Build(set);
        Items.Build(set);
        Tiles.Build(set);
        Ui.Build(set);
        Flags.Build(set);
        Sounds.Build(set);
        set.Previews.Add(new Preview("Board", "sample board", SampleBoard().Scaled(2)));

        // Built from set.Sheets, so a sheet added after this point would be missing from the data.
        set.Add("data/animations.json", "data", Json.Bytes(new
        {
            cellSize = AssetSet.Cell,
            defaultFps = 30,
            sheets = set.Sheets.Select(s => new
            {
                name = s.Name,
                file = s.File,
                cellSize = s.CellSize,
                columns = s.Columns,
                rows = s.Rows,
                clips = s.Clips.Select(c => new
                {
                    name = c.Name,
                    row = c.Row,
                    frames = c.Frames,
                    fps = c.Fps,
                    loop = c.Loop,
                    pivotOffset = new[] { 0f, 0f },
                    events = c.Events.Select(e => new { frame = e.Frame, methodName = e.MethodName }),
                }),
            }),
        }));
        set.Add("data/ui.json", "data", Json.Bytes(new { scale = 4, slices = Ui.Slices }));

        // Ordinal sorting keeps the file's order the same whatever the culture or build order. The
        // manifest is added after the loop, so it does not list itself; the font and licence are
        // listed by hand because Write copies them from disk and they are not in set.Files.
        var manifest = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in set.Files) manifest[f.Path] = f.Kind;
        manifest[FontFile] = "font";
        manifest[FontLicence] = "licence";
        set.Add("manifest.json", "data", Json.Bytes(manifest));
        return set;
    }

    /// <summary>A small island in the sea, half fogged: how the tiles meet on the board.</summary>
    public static Img SampleBoard()
    {
        var land = new HashSet<(int, int)> { (2, 2), (3, 2), (2, 3), (3, 3), (4, 3), (1, 3), (3, 4), (5, 4), (2, 1), (4, 1), (4, 2) };
        bool Land(int x, int y) => land.Contains((x, y));
        // A cell is clear when it is land or shares an edge with land: (0, 3) is clear beside (1,
        // 3), while (0, 0), three steps from (2, 1), stays fogged.
        bool Clear(int x, int y) => land.Any(c => Math.Abs(c.Item1 - x) + Math.Abs(c.Item2 - y) <= 1);
        return Ui.Board(7 * 32, 6 * 32, Land, Clear, 0, 0);
    }

    public static void Write(AssetSet set, string outDir, string fontDir)
    {
        Directory.CreateDirectory(outDir);
        // Only files an earlier run made (as its manifest lists them) are ever removed: the assets
        // folder also holds content that others write by hand.
        var made = new HashSet<string>(set.Files.Select(f => f.Path));
        var oldManifest = Path.Combine(outDir, "manifest.json");
        // Must run before the write loop, which replaces this manifest with the new one. With no
        // manifest yet, nothing is deleted.
        if (File.Exists(oldManifest))
        {
            var old = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(oldManifest)) ?? [];
            // The font and licence are never in the made set, so their kinds are what spares them
            // here.
            foreach (var (path, kind) in old)
                if (!made.Contains(path) && kind != "font" && kind != "licence" && File.Exists(Path.Combine(outDir, path)))
                    File.Delete(Path.Combine(outDir, path));
        }
        foreach (var f in set.Files)
        {
            var path = Path.Combine(outDir, f.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Identical files are left untouched, so a repeat run does not change their
            // timestamps.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(f.Bytes)) File.WriteAllBytes(path, f.Bytes);
        }
        // the bundled font is not drawn by us; it travels with its licence
        foreach (var name in new[] { FontFile, FontLicence })
        {
            var src = Path.Combine(fontDir, Path.GetFileName(name));
            var dst = Path.Combine(outDir, name);
            // With the default folders source and destination are the same file, and copying a
            // file onto itself throws.
            if (Path.GetFullPath(src) == Path.GetFullPath(dst)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(src, dst, overwrite: true);
        }
    }

    /// <summary>The repository root: the nearest folder upwards holding Kovrane.sln.</summary>
    public static string? FindRepoRoot(string start)
    {
        // Parent is null at the top of the file system, which ends the search.
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kovrane.sln"))) return d.FullName;
        return null;
    }
}

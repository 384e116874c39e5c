/*
 * Checks the art generator's output set, held by the shared fixture g, against the files in the
 * committed folder. The comparison runs both ways: one test looks for made files that are absent
 * or differ, another for files on disk that the set lacks. The rest cover the contact sheet, the
 * manifest, the font's licence, repeatability within a process and the clean-up that
 * Generator.Write does. That last test writes, so it works in a folder of its own.
 */
using Kovrane.ArtGen;

namespace Kovrane.ArtGen.Tests;

[Collection("generated")]
public class RegenerationTests(GeneratedAssets g)
{
    [Fact]
    public void Committed_assets_match_a_fresh_run_byte_for_byte()
    {
        // The existence check must come first: a missing file then counts as stale instead of
        // making ReadAllBytes throw. Paths are collected rather than asserted singly, so one
        // failure names them all.
        var stale = g.Set.Files
            .Where(f => !File.Exists(Path.Combine(g.Committed, f.Path)) || !File.ReadAllBytes(Path.Combine(g.Committed, f.Path)).AsSpan().SequenceEqual(f.Bytes))
            .Select(f => f.Path).ToList();
        Assert.True(stale.Count == 0, "regenerate with `dotnet run --project tools/Kovrane.ArtGen`; out of date: " + string.Join(", ", stale));
    }

    [Fact]
    public void The_generated_folders_hold_nothing_a_fresh_run_does_not_make()
    {
        // Only the art tool writes these folders, so a file it stopped making is left behind by mistake.
        var made = g.Set.Files.Select(f => f.Path).ToHashSet();
        // GetFiles throws on a missing folder, so all five must exist. The set's paths use forward
        // slashes, so without the Replace each file on Windows would look left over.
        var left = new[] { "audio", "sprites", "tiles", "ui", "flags" }
            .SelectMany(dir => Directory.GetFiles(Path.Combine(g.Committed, dir), "*", SearchOption.AllDirectories))
            .Select(path => Path.GetRelativePath(g.Committed, path).Replace('\\', '/'))
            .Where(path => !made.Contains(path)).ToList();
        Assert.True(left.Count == 0, "no longer made; delete them or run the generator: " + string.Join(", ", left));
    }

    [Fact]
    public void Committed_contact_sheet_matches_a_fresh_run()
    {
        var sheet = Path.Combine(g.Root, "docs", "art.png");
        Assert.True(File.Exists(sheet) && File.ReadAllBytes(sheet).AsSpan().SequenceEqual(g.Sheet), "docs/art.png is out of date");
    }

    [Fact]
    public void Two_runs_in_one_process_give_identical_bytes()
    {
        var again = Generator.Make(Path.Combine(g.Committed, "fonts", "DejaVuSans-Bold.ttf"));
        // Zip pairs by position and stops at the shorter list, so this check of paths and order is
        // what makes the byte comparison below cover both sets fully.
        Assert.Equal(g.Set.Files.Select(f => f.Path), again.Files.Select(f => f.Path));
        foreach (var (a, b) in g.Set.Files.Zip(again.Files)) Assert.True(a.Bytes.AsSpan().SequenceEqual(b.Bytes), a.Path);
    }

    [Fact]
    public void Manifest_lists_every_generated_file_and_the_font_and_all_of_them_exist()
    {
        var manifest = g.ReadJson("manifest.json").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        // The manifest need not list itself. A path it lacks fails too, since the indexer throws.
        foreach (var f in g.Set.Files.Where(f => f.Path != "manifest.json")) Assert.Equal(f.Kind, manifest[f.Path]);
        Assert.Equal("font", manifest["fonts/DejaVuSans-Bold.ttf"]);
        Assert.Equal("licence", manifest["fonts/LICENSE-DejaVu.txt"]);
        foreach (var path in manifest.Keys)
            Assert.True(File.Exists(Path.Combine(g.Committed, path)), $"manifest names {path}, which is not committed");
    }

    [Fact]
    public void Writing_again_removes_only_files_an_earlier_run_made()
    {
        var dir = Path.Combine(g.Out, "..", "kovrane-stale-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first write also creates the sprites and data folders that the two planted files
            // need.
            Generator.Write(g.Set, dir, Path.Combine(g.Committed, "fonts"));
            // one file a former run made (it is in the old manifest), one written by hand
            File.WriteAllText(Path.Combine(dir, "sprites", "old_unit.png"), "x");
            File.WriteAllText(Path.Combine(dir, "data", "units.json"), "{}");
            // Relies on the manifest being one flat object: Replace acts on each opening brace,
            // and the trailing comma needs an entry after it.
            var manifest = File.ReadAllText(Path.Combine(dir, "manifest.json")).Replace("{", "{\n  \"sprites/old_unit.png\": \"spritesheet\",");
            File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest);

            // Now old_unit.png is in the old manifest but not in the set, so it must go;
            // units.json is in neither and must stay.
            Generator.Write(g.Set, dir, Path.Combine(g.Committed, "fonts"));

            Assert.False(File.Exists(Path.Combine(dir, "sprites", "old_unit.png")));
            Assert.True(File.Exists(Path.Combine(dir, "data", "units.json")));
            Assert.True(File.Exists(Path.Combine(dir, "fonts", "DejaVuSans-Bold.ttf")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_font_travels_with_its_licence()
    {
        var licence = File.ReadAllText(Path.Combine(g.Committed, "fonts", "LICENSE-DejaVu.txt"));
        Assert.Contains("Bitstream", licence);
        Assert.Contains("Permission is hereby granted", licence);
    }
}

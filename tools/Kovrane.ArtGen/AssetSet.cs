using Kovrane.ArtGen.Drawing;

namespace Kovrane.ArtGen;

/// <summary>One file the generator writes, by its path under the assets folder.</summary>
public sealed record AssetFile(string Path, string Kind, byte[] Bytes);

/// <summary>A picture shown on the contact sheet; <paramref name="Cell"/> &gt; 0 marks a sheet of square cells.</summary>
public sealed record Preview(string Section, string Label, Img Image, int Cell = 0, IReadOnlyList<ClipRecord>? Clips = null);

public sealed record ClipEvent(int Frame, string MethodName);

/// <summary>One clip of a sheet: its frames are the first <c>Frames</c> cells of row <c>Row</c>.</summary>
public sealed record ClipRecord(string Name, int Row, int Frames, float Fps, bool Loop, IReadOnlyList<ClipEvent> Events);

public sealed record SheetRecord(string Name, string File, int CellSize, int Columns, int Rows, IReadOnlyList<ClipRecord> Clips);

/// <summary>Everything one run produces, in the order it was made.</summary>
public sealed class AssetSet
{
    public const int Cell = 128;

    public List<AssetFile> Files { get; } = [];
    public List<Preview> Previews { get; } = [];
    public List<SheetRecord> Sheets { get; } = [];

    public void Add(string path, string kind, byte[] bytes)
    {
        if (Files.Any(f => f.Path == path)) throw new InvalidOperationException($"asset {path} made twice");
        Files.Add(new AssetFile(path, kind, bytes));
    }

    /// <summary>Adds a finished picture (already at its final size).</summary>
    public void Image(string path, string kind, Img img, string section, string? label = null)
    {
        Add(path, kind, Png.Encode(img));
        Previews.Add(new Preview(section, label ?? System.IO.Path.GetFileNameWithoutExtension(path), img));
    }

    /// <summary>Adds a sprite sheet drawn at art size, one row per clip, and records its clips.</summary>
    public void Sheet(string name, string section, int artCell, IReadOnlyList<(ClipRecord Clip, IReadOnlyList<Img> Frames)> clips)
    {
        int scale = Cell / artCell;
        int cols = clips.Max(c => c.Frames.Count), rows = clips.Count;
        var sheet = new Img(cols * artCell, rows * artCell);
        for (int r = 0; r < rows; r++)
        {
            if (clips[r].Clip.Row != r || clips[r].Clip.Frames != clips[r].Frames.Count)
                throw new InvalidOperationException($"{name}: clip {clips[r].Clip.Name} does not match its frames");
            for (int f = 0; f < clips[r].Frames.Count; f++) sheet.Blit(clips[r].Frames[f], f * artCell, r * artCell);
        }
        var big = sheet.Scaled(scale);
        string file = $"sprites/{name}.png";
        Add(file, "spritesheet", Png.Encode(big));
        var rec = new SheetRecord(name, file, Cell, cols, rows, clips.Select(c => c.Clip).ToList());
        Sheets.Add(rec);
        Previews.Add(new Preview(section, name, big, Cell, rec.Clips));
    }
}

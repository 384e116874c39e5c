using System.Numerics;
using System.Text.Json.Serialization;
using Kovrane.Engine.Rendering;

namespace Kovrane.Content;

/// <summary>The 9-slice border of one interface picture, in pixels of the picture.</summary>
public readonly record struct UiSlice(int Left, int Top, int Right, int Bottom)
{
    /// <summary>The border as a sprite holds it: left, bottom, right, top.</summary>
    public Vector4 SpriteBorder => new(Left, Bottom, Right, Top);
}

/// <summary>
/// The 9-slice borders of the interface pictures meant to stretch, from "data/ui.json": for each
/// picture (by its path under the assets, "ui/panel.png") its left, top, right and bottom border.
/// Read and checked with the rest of the content.
/// </summary>
public sealed class UiSlices
{
    public const string FileName = "ui.json";

    public static readonly UiSlices Empty = new(1, new Dictionary<string, UiSlice>());

    public UiSlices(int scale, IReadOnlyDictionary<string, UiSlice> slices)
    {
        Scale = scale;
        Slices = slices;
    }

    /// <summary>Texels per art pixel: the pictures are drawn small and enlarged by this much.</summary>
    public int Scale { get; }

    public IReadOnlyDictionary<string, UiSlice> Slices { get; }

    public bool TryGet(string picture, out UiSlice slice) => Slices.TryGetValue(picture, out slice);

    /// <summary>
    /// A sprite of the whole picture, with its 9-slice border when the picture has one, so an image
    /// drawn sliced keeps its corners at their size.
    /// </summary>
    public Sprite Sprite(string picture, float pixelsPerUnit = 100f) =>
        Assets.Sprite(picture, pixelsPerUnit: pixelsPerUnit, border: TryGet(picture, out var s) ? s.SpriteBorder : default);

    /// <summary>Reads and checks "ui.json" from <paramref name="dataDirectory"/>.</summary>
    /// <exception cref="GameDataException">The file is missing, malformed or an entry is wrong.</exception>
    public static UiSlices Load(string dataDirectory) => Build(ContentReader.Read<UiFile>(dataDirectory, FileName));

    /// <summary>Reads and checks the text of a ui file.</summary>
    public static UiSlices Parse(string json) => Build(ContentReader.Parse<UiFile>(json, ContentReader.FileLabel(FileName)));

    private static UiSlices Build(UiFile file)
    {
        var label = ContentReader.FileLabel(FileName);
        var slices = new Dictionary<string, UiSlice>(StringComparer.Ordinal);
        // Required, and null is no table of borders either.
        var entries = file.Slices ?? throw new GameDataException($"{label}: \"slices\" is null; it must be an object of the pictures' borders ({{}} for none)");
        foreach (var (picture, border) in entries)
        {
            var where = $"{label}: slices \"{picture}\"";
            if (picture.Length == 0 || picture.Contains('\\') || Path.IsPathRooted(picture) || picture.Split('/').Contains(".."))
                throw new GameDataException($"{where}: a picture is named by its path under the assets, with \"/\"");
            if (border is not { Length: 4 })
                throw new GameDataException($"{where}: the border must be [left, top, right, bottom], not {border?.Length ?? 0} numbers");
            slices[picture] = new UiSlice(border[0], border[1], border[2], border[3]);
        }
        return new UiSlices(file.Scale, slices);
    }

    // ---- the file's shape ----

    private sealed class UiFile
    {
        [ValueRange(1)] public int Scale { get; set; } = 1;
        [JsonRequired, ValueRange(0)] public Dictionary<string, int[]>? Slices { get; set; }
    }
}

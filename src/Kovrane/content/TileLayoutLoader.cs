using System.Text.Json.Serialization;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Content;

/// <summary>
/// Reads and checks "data/tiles.json", the layout of the island and fog sheets, into the board's
/// <see cref="BoardTiles.Layout"/>.
/// </summary>
public static class TileLayoutLoader
{
    public const string FileName = "tiles.json";

    /// <summary>The largest sheet cell a layout may give, in pixels; far past any tile the art makes.</summary>
    public const int MaxCellSize = 4096;

    /// <summary>
    /// Reads the sheet layout and checks it: the eight directions each with its own bit of one
    /// byte, a picture index for every one of the 256 masks, and indices, cell size and sheet
    /// size that fit the pictures. The pictures are measured when they are there.
    /// </summary>
    /// <param name="dataDirectory">The folder of the data files; null means assets/data.</param>
    /// <exception cref="GameDataException">The file is missing, malformed or a value is wrong.</exception>
    public static BoardTiles.Layout Load(string? dataDirectory = null)
    {
        var dir = dataDirectory ?? GameResources.DefaultDataDirectory;
        var file = ContentReader.Read<TilesFile>(dir, FileName);
        var label = ContentReader.FileLabel(FileName);

        var bits = file.Bits!;
        var names = BoardTiles.DirectionNames;
        foreach (var key in bits.Keys)
            if (!names.Contains(key))
                throw new GameDataException($"{label}: \"bits\" names the direction \"{key}\", which is none of {string.Join(", ", names)}");
        var taken = new Dictionary<int, string>();
        foreach (var name in names)
        {
            if (!bits.TryGetValue(name, out var bit))
                throw new GameDataException($"{label}: \"bits\" gives no bit for the direction \"{name}\"");
            if (bit is < 1 or > 128 || (bit & (bit - 1)) != 0)
                throw new GameDataException($"{label}: \"bits.{name}\" is {bit}; a bit is one of 1, 2, 4, 8, 16, 32, 64, 128");
            if (taken.TryGetValue(bit, out var other))
                throw new GameDataException($"{label}: \"bits.{name}\" is {bit}, the bit of \"{other}\" already");
            taken[bit] = name;
        }

        var cells = file.Columns * file.Rows;
        var lookup = file.Lookup!;
        if (lookup.Count != 256)
            throw new GameDataException($"{label}: \"lookup\" has {lookup.Count} entries; it needs one for each of the 256 neighbour masks");
        for (var m = 0; m < lookup.Count; m++)
            if (lookup[m] >= cells)
                throw new GameDataException($"{label}: \"lookup[{m}]\" is {lookup[m]}, but the sheet has {cells} cells ({file.Columns} x {file.Rows}, 0 to {cells - 1})");

        var root = Path.GetDirectoryName(Path.GetFullPath(dir)) ?? dir;
        foreach (var picture in file.Sets ?? new List<string>())
        {
            if (!PngSize.TryRead(Path.Combine(root, picture), out var width, out var height)) continue;
            if (width < file.Columns * file.CellSize || height < file.Rows * file.CellSize)
                throw new GameDataException($"{label}: the sheet {picture} is {width} x {height} pixels, smaller than {file.Columns} x {file.Rows} cells of {file.CellSize} pixels");
        }

        return new BoardTiles.Layout(file.CellSize, file.Columns, new Dictionary<string, int>(bits), lookup.AsReadOnly()) { Rows = file.Rows };
    }

    /// <summary>Reads the sheet layout; null (with one logged error) when it cannot be used.</summary>
    public static BoardTiles.Layout? Read(string? contentDirectory = null)
    {
        try
        {
            return Load(Path.Combine(contentDirectory ?? AppPaths.ContentDirectory, "data"));
        }
        catch (GameDataException e)
        {
            Log.Error("BoardTiles", e.Message);
            return null;
        }
    }

    private sealed class TilesFile
    {
        [JsonRequired, ValueRange(1, MaxCellSize)] public int CellSize { get; set; }
        [JsonRequired, ValueRange(1)] public int Columns { get; set; }
        [JsonRequired, ValueRange(1)] public int Rows { get; set; }
        [JsonRequired] public Dictionary<string, int>? Bits { get; set; }
        [ValueRange(0, 255)] public List<int>? Masks { get; set; }
        [JsonRequired, ValueRange(0)] public List<int>? Lookup { get; set; }
        public List<string>? Sets { get; set; }
    }
}

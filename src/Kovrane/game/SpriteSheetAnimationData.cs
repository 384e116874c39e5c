using System.Numerics;
using System.Runtime.CompilerServices;
using Kovrane.Content;
using Kovrane.Engine;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>A frame event of a sprite-sheet clip: at <see cref="frame"/> the action named <see cref="methodName"/> runs.</summary>
public sealed class SpriteSheetAnimationEvent
{
    /// <summary>Frame index (0-based) at which the event fires.</summary>
    public int frame;

    /// <summary>Key looked up in the animator's event map.</summary>
    public string methodName = "";

    public override string ToString() => $"{methodName}@{frame}";
}

/// <summary>
/// One sprite-sheet clip, shared by every unit that plays it: which sheet, how its cells are
/// laid out, which cells are the clip's frames, how fast and whether it repeats, and its frame
/// events. The game's clips are made from data/animations.json by <see cref="SpriteSheetClips"/>.
/// </summary>
public sealed class SpriteSheetAnimationData
{
    /// <summary>Cells are squares of this many pixels.</summary>
    public const int CellPixels = 128;

    /// <summary>Name under which <see cref="SpriteSheetAnimator.Play"/> finds the clip.</summary>
    public string StateName = "";

    public Texture? SpriteSheet;

    /// <summary>Cells across and down the sheet, derived from its size (<see cref="OnValidate"/>).</summary>
    public int Columns;
    public int Rows;

    /// <summary>Frames of the clip: the cells from <see cref="FirstCell"/> on, in reading order.</summary>
    public int SpriteCount;

    /// <summary>
    /// The cell (in reading order, top row first) that shows frame 0. Our sheets give each clip a
    /// row of its own, so a clip on row r starts at cell r × <see cref="Columns"/>.
    /// </summary>
    public int FirstCell;

    public bool IsLoop;

    /// <summary>Frames per second at speed 1.</summary>
    public float FrameRate = 30f;

    /// <summary>Local position given to the renderer while the clip plays.</summary>
    public Vector2 PivotOffset;

    /// <summary>Frame events in authoring order.</summary>
    public List<SpriteSheetAnimationEvent> Events = new();

    /// <summary>Derives <see cref="Columns"/> and <see cref="Rows"/> from the sheet's size; without a sheet nothing changes.</summary>
    public void OnValidate()
    {
        if (SpriteSheet is null) return;
        Columns = SpriteSheet.Width / CellPixels;
        Rows = SpriteSheet.Height / CellPixels;
    }

    public override string ToString() => $"{StateName} ({SpriteSheet?.Name ?? "no sheet"}, {SpriteCount} frames{(IsLoop ? ", loop" : "")})";
}

/// <summary>
/// The clips of the game's sheets as <see cref="SpriteSheetAnimationData"/>, made once per sheet
/// from the records of data/animations.json (<see cref="AnimationLibrary"/>) and then shared by
/// every unit that plays them, with the sheet's picture from the asset cache.
/// </summary>
public static class SpriteSheetClips
{
    private static readonly ConditionalWeakTable<AnimationLibrary, Dictionary<string, IReadOnlyList<SpriteSheetAnimationData>>> Made = new();

    /// <summary>
    /// Every clip of the sheet named <paramref name="sheetName"/> ("enemy", "unit_warrior"); empty,
    /// with an error logged, when the library has no such sheet.
    /// </summary>
    public static IReadOnlyList<SpriteSheetAnimationData> For(AnimationLibrary library, string sheetName)
    {
        ArgumentNullException.ThrowIfNull(library);
        var bySheet = Made.GetOrCreateValue(library);
        if (bySheet.TryGetValue(sheetName, out var known)) return known;
        if (library.FindSheet(sheetName) is not { } sheet)
        {
            Log.Error("Animations", $"{ContentReader.FileLabel(AnimationLibrary.FileName)}: no sheet is named \"{sheetName}\"");
            return bySheet[sheetName] = [];
        }
        var texture = Assets.Texture(sheet.File);
        // The grid follows the picture's own size. A device without a window loads stand-in
        // textures, so the size is read from the file's header rather than from the texture.
        var (width, height) = PngSize.TryRead(Assets.Cache.Resolve(sheet.File), out var w, out var h)
            ? (w, h)
            : (sheet.Columns * SpriteSheetAnimationData.CellPixels, sheet.Rows * SpriteSheetAnimationData.CellPixels);
        var clips = new List<SpriteSheetAnimationData>(sheet.Clips.Count);
        foreach (var record in sheet.Clips) clips.Add(FromRecord(record, texture, width, height));
        return bySheet[sheetName] = clips.AsReadOnly();
    }

    /// <summary>
    /// A clip of <paramref name="sheet"/> from its record. The grid comes from the picture's size in
    /// pixels, <paramref name="width"/> by <paramref name="height"/> (the texture's own when not given).
    /// </summary>
    public static SpriteSheetAnimationData FromRecord(AnimationClipRecord record, Texture sheet, int? width = null, int? height = null)
    {
        var clip = new SpriteSheetAnimationData
        {
            StateName = record.Name,
            SpriteSheet = sheet,
            SpriteCount = record.Frames,
            FirstCell = record.FirstCell,
            IsLoop = record.Loop,
            FrameRate = record.Fps,
            PivotOffset = record.PivotOffset,
        };
        foreach (var e in record.Events) clip.Events.Add(new SpriteSheetAnimationEvent { frame = e.Frame, methodName = e.MethodName });
        clip.OnValidate();
        if (width is { } pw && height is { } ph)
        {
            clip.Columns = pw / SpriteSheetAnimationData.CellPixels;
            clip.Rows = ph / SpriteSheetAnimationData.CellPixels;
        }
        return clip;
    }

    /// <summary>
    /// Sets <paramref name="effect"/> to play clip <paramref name="clipName"/> of an effect sheet
    /// ("fx_spawn", "fx_explosion", "fx_upgrade") as its flipbook, one cell covering
    /// <paramref name="worldSize"/> world units. A sheet or clip the library lacks logs an error
    /// and leaves the effect as it was.
    /// </summary>
    public static void ConfigureEffect(ParticleEffect effect, AnimationLibrary library, string sheetName, float worldSize, string clipName = "Play")
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (library.FindSheet(sheetName) is not { } sheet || sheet.FindClip(clipName) is not { } clip)
        {
            Log.Error("Animations", $"{ContentReader.FileLabel(AnimationLibrary.FileName)}: no clip \"{clipName}\" in a sheet named \"{sheetName}\"");
            return;
        }
        var frames = new Sprite[clip.Frames];
        for (var i = 0; i < frames.Length; i++)
        {
            var cell = clip.FirstCell + i;
            var region = new RectF(cell % sheet.Columns * sheet.CellSize, cell / sheet.Columns * sheet.CellSize, sheet.CellSize, sheet.CellSize);
            frames[i] = Assets.Sprite(sheet.File, region, new Vector2(0.5f, 0.5f), sheet.CellSize / worldSize);
        }
        effect.Frames = frames;
        effect.FrameRate = clip.Fps;
        effect.Loop = clip.Loop;
    }
}

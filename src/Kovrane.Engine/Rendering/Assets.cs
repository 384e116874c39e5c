using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// Loads textures, sprites and fonts by path relative to <see cref="AppPaths.ContentDirectory"/>
/// through the graphics device, once each. A missing file logs one error and gives a magenta
/// placeholder (or the default font), never an exception.
/// </summary>
public sealed class TextureCache
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, RectF?, Vector2?, float, Vector4), Sprite> _sprites = new();
    private readonly Dictionary<(string, int), FontHandle?> _fonts = new();
    private Texture? _placeholder;
    private Texture? _white;

    public TextureCache(IGraphicsDevice device, string? contentDirectory = null)
    {
        Device = device;
        ContentDirectory = contentDirectory;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>Root for relative paths; null means <see cref="AppPaths.ContentDirectory"/> at load time.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>The full path of a file as this cache loads it.</summary>
    public string Resolve(string path) =>
        Path.IsPathRooted(path) ? path : Path.Combine(ContentDirectory ?? AppPaths.ContentDirectory, path);

    public Texture Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var full = Resolve(path);
        Texture? loaded = null;
        try { loaded = Device.LoadTexture(full); }
        catch (Exception e) { Log.Error("Assets", $"Reading texture {full} failed: {e.Message}"); }
        if (loaded is null)
        {
            Log.Error("Assets", $"Texture not found: {full}");
            loaded = Placeholder;
        }
        _textures[path] = loaded;
        return loaded;
    }

    /// <summary>A sprite of a whole texture or of a region of it (pixels, y down).</summary>
    public Sprite Sprite(string path, RectF? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var key = (path, region, pivot, pixelsPerUnit, border);
        if (_sprites.TryGetValue(key, out var s)) return s;
        var tex = Texture(path);
        // A placeholder stands in at the size the region asked for, so layouts keep their shape.
        var rect = tex.IsPlaceholder ? new RectF(0, 0, tex.Width, tex.Height) : region;
        var ppu = tex.IsPlaceholder && region is { } r ? pixelsPerUnit * tex.Width / MathF.Max(1, r.Width) : pixelsPerUnit;
        s = new Sprite(tex, rect, pivot, ppu, tex.IsPlaceholder ? default : border, Path.GetFileNameWithoutExtension(path));
        _sprites[key] = s;
        return s;
    }

    /// <summary>A font by path at a base size; null (the backend's default font) when it is missing.</summary>
    public FontHandle? Font(string path, int baseSize)
    {
        var key = (path, baseSize);
        if (_fonts.TryGetValue(key, out var f)) return f;
        var full = Resolve(path);
        try { f = Device.LoadFont(full, baseSize); }
        catch (Exception e) { Log.Error("Assets", $"Reading font {full} failed: {e.Message}"); }
        if (f is null) Log.Error("Assets", $"Font not found: {full}; using the default font");
        _fonts[key] = f;
        return f;
    }

    /// <summary>Magenta and black checks, 8 x 8 pixels.</summary>
    public Texture Placeholder => _placeholder ??= MakePlaceholder();

    /// <summary>One white pixel, for tinted plain shapes.</summary>
    public Texture White => _white ??= Device.CreateTexture("white", 1, 1, new[] { Color.White });

    private Texture MakePlaceholder()
    {
        var px = new Color[64];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                px[y * 8 + x] = ((x / 4 + y / 4) & 1) == 0 ? new Color(1, 0, 1, 1) : Color.Black;
        var t = Device.CreateTexture("missing", 8, 8, px);
        return new Texture(t.Name, t.Width, t.Height, t.Handle) { IsPlaceholder = true };
    }
}

/// <summary>
/// The game's asset loader. The host calls <see cref="Use"/> with its device before scenes
/// load; without one (headless runs) a recording device stands in.
/// </summary>
public static class Assets
{
    private static TextureCache? _cache;

    public static TextureCache Cache => _cache ??= new TextureCache(new RecordingGraphicsDevice());

    public static void Use(IGraphicsDevice device, string? contentDirectory = null) =>
        _cache = new TextureCache(device, contentDirectory);

    public static Texture Texture(string path) => Cache.Texture(path);

    public static Sprite Sprite(string path, RectF? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Cache.Sprite(path, region, pivot, pixelsPerUnit, border);

    public static FontHandle? Font(string path, int baseSize) => Cache.Font(path, baseSize);
}

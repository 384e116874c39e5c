using System.Numerics;

namespace Kovrane.Engine.Rendering;

/// <summary>
/// Shader property names as small whole numbers, the same for the whole process, so code
/// that touches a property every frame can skip hashing its name.
/// </summary>
public static class ShaderProperty
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    /// <summary>The sprite's picture; a renderer's override draws this texture in place of the sprite's.</summary>
    public const string MainTexName = "_MainTex";

    /// <summary>Scale (x, y) and offset (z, w) of the texture coordinates, v up: which part of "_MainTex" is drawn.</summary>
    public const string MainTexSTName = "_MainTex_ST";

    public static readonly int MainTex = Id(MainTexName);
    public static readonly int MainTexST = Id(MainTexSTName);

    /// <summary>The id of a property name; the first call for a name gives it the next id.</summary>
    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : throw new ArgumentOutOfRangeException(nameof(id), $"no shader property has id {id}");
    }
}

/// <summary>The kind of value a material property holds.</summary>
public enum ShaderPropertyKind { Float, Vector, Color, Texture }

/// <summary>One override: a property id, its kind and its value (floats in X, colours as R, G, B, A).</summary>
public readonly record struct ShaderPropertyValue(int Id, ShaderPropertyKind Kind, Vector4 Value, Texture? Texture);

/// <summary>
/// Per-renderer overrides of material properties: floats, colours, vectors and textures that
/// one renderer draws with in place of its shared material's values, so many renderers share
/// one material (and one shader) while each shows its own values. Copy values in and out of a
/// renderer with <see cref="SpriteRenderer.GetPropertyBlock"/> and
/// <see cref="SpriteRenderer.SetPropertyBlock"/>; reuse one block rather than making one a
/// frame: once its entries exist, setting them allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private ShaderPropertyValue[] _entries = [];
    private int _count;

    /// <summary>Changes whenever a value changes, so a reader can skip work when it has not.</summary>
    public int Version { get; private set; }

    public int Count => _count;
    public bool IsEmpty => _count == 0;

    /// <summary>The entries in the order they were first set.</summary>
    public ShaderPropertyValue this[int index] =>
        (uint)index < (uint)_count ? _entries[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.Id(name), value);
    public void SetFloat(int id, float value) => Set(new ShaderPropertyValue(id, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null));

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.Id(name), value);
    public void SetVector(int id, Vector4 value) => Set(new ShaderPropertyValue(id, ShaderPropertyKind.Vector, value, null));

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.Id(name), value);
    public void SetColor(int id, Color value) => Set(new ShaderPropertyValue(id, ShaderPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), null));

    public void SetTexture(string name, Texture value) => SetTexture(ShaderProperty.Id(name), value);
    public void SetTexture(int id, Texture value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(new ShaderPropertyValue(id, ShaderPropertyKind.Texture, default, value));
    }

    public bool TryGet(int id, out ShaderPropertyValue value)
    {
        var i = IndexOf(id);
        value = i >= 0 ? _entries[i] : default;
        return i >= 0;
    }

    public bool HasProperty(string name) => IndexOf(ShaderProperty.Id(name)) >= 0;

    public float GetFloat(string name, float fallback = 0) => GetFloat(ShaderProperty.Id(name), fallback);
    public float GetFloat(int id, float fallback = 0) =>
        TryGet(id, out var v) && v.Kind == ShaderPropertyKind.Float ? v.Value.X : fallback;

    public Vector4 GetVector(string name, Vector4 fallback = default) => GetVector(ShaderProperty.Id(name), fallback);
    public Vector4 GetVector(int id, Vector4 fallback = default) =>
        TryGet(id, out var v) && v.Kind is ShaderPropertyKind.Vector or ShaderPropertyKind.Color ? v.Value : fallback;

    public Color GetColor(string name, Color fallback) => GetColor(ShaderProperty.Id(name), fallback);
    public Color GetColor(int id, Color fallback) =>
        TryGet(id, out var v) && v.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector ? new Color(v.Value.X, v.Value.Y, v.Value.Z, v.Value.W) : fallback;

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.Id(name));
    public Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;

    /// <summary>Drops every override (the entries' room is kept).</summary>
    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_entries, 0, _count);
        _count = 0;
        Version++;
    }

    /// <summary>Makes this block hold exactly the entries of <paramref name="source"/> (null: none).</summary>
    public void CopyFrom(MaterialPropertyBlock? source)
    {
        if (ReferenceEquals(source, this)) return;
        var n = source?._count ?? 0;
        if (n == _count && (n == 0 || _entries.AsSpan(0, n).SequenceEqual(source!._entries.AsSpan(0, n)))) return;
        if (_entries.Length < n) _entries = new ShaderPropertyValue[Math.Max(n, 4)];
        if (n > 0) Array.Copy(source!._entries, _entries, n);
        if (_count > n) Array.Clear(_entries, n, _count - n);
        _count = n;
        Version++;
    }

    private void Set(in ShaderPropertyValue entry)
    {
        var i = IndexOf(entry.Id);
        if (i >= 0)
        {
            if (_entries[i] == entry) return;
            _entries[i] = entry;
            Version++;
            return;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
        _entries[_count++] = entry;
        Version++;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _count; i++)
            if (_entries[i].Id == id) return i;
        return -1;
    }

    public override string ToString() =>
        $"MaterialPropertyBlock({string.Join(", ", _entries.Take(_count).Select(e => $"{ShaderProperty.NameOf(e.Id)}={(e.Kind == ShaderPropertyKind.Texture ? e.Texture?.Name : e.Kind == ShaderPropertyKind.Float ? e.Value.X.ToString() : e.Value.ToString())}"))})";
}

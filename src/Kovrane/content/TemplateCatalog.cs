using Kovrane.Engine;

namespace Kovrane.Content;

/// <summary>
/// Object templates by the keys that the data files name. Each key has a builder; the
/// template is built once, on first use, so every record naming a key shares one template
/// (pools key on templates). The game's own catalogue is put together with the templates, where
/// the app is built; content knows only the keys.
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Func<Template>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitKind> _units = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds or replaces the builder of a key; a replaced key is built afresh on next use. A unit
    /// template gives the <paramref name="unit"/> it builds, against which the content is checked.
    /// </summary>
    public void Register(string key, Func<Template> build, UnitKind? unit = null)
    {
        _builders[key] = build;
        _built.Remove(key);
        if (unit is null) _units.Remove(key);
        else _units[key] = unit;
    }

    /// <summary>What the unit template of this key builds, or null for a key that is no unit's.</summary>
    public UnitKind? UnitOf(string key) => _units.GetValueOrDefault(key);

    public bool Contains(string key) => _builders.ContainsKey(key);

    public IEnumerable<string> Keys => _builders.Keys;

    public bool TryResolve(string key, out Template template)
    {
        if (_built.TryGetValue(key, out template!)) return true;
        if (!_builders.TryGetValue(key, out var build)) return false;
        template = build();
        _built[key] = template;
        return true;
    }
}

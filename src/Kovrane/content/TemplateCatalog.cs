using Kovrane.Engine;

namespace Kovrane.Content;

/// <summary>
/// Object templates by the keys that the data files name. Each key has a builder; the
/// template is built once, on first use, so every record naming a key shares one template
/// (pools key on templates). The game's own catalogue is put together with the templates
/// (<see cref="Scenes.Templates.ContentTemplates"/>).
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Func<Template>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnitSheet> _sheets = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds or replaces the builder of a key; a replaced key is built afresh on next use. A unit
    /// template gives its <paramref name="sheet"/>, against which the content's clips are checked.
    /// </summary>
    public void Register(string key, Func<Template> build, UnitSheet? sheet = null)
    {
        _builders[key] = build;
        _built.Remove(key);
        if (sheet is null) _sheets.Remove(key);
        else _sheets[key] = sheet;
    }

    /// <summary>The sheet the unit template of this key plays, or null for a key that is no unit's.</summary>
    public UnitSheet? SheetOf(string key) => _sheets.GetValueOrDefault(key);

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

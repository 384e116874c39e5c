using Kovrane.Content;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// The templates the content files may name, by key: the units and projectiles of
/// data/units.json and the recording mode's overlays.
/// </summary>
public static class ContentTemplates
{
    /// <summary>The catalogue the game loads its content with.</summary>
    public static TemplateCatalog Shared { get; } = Create();

    public static TemplateCatalog Create()
    {
        var catalog = new TemplateCatalog();
        UnitTemplates.Register(catalog);
        CreativeOverlayTemplates.Register(catalog);
        return catalog;
    }
}

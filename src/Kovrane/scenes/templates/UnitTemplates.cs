using Kovrane.Content;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The unit templates built so far, by the keys that data/units.json names.</summary>
public static class UnitTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        catalog.Register(BaseTemplate.Key, BaseTemplate.Create);
        catalog.Register(EnemyTemplate.Key, EnemyTemplate.Create);
        catalog.Register(EnemyTemplate.CreativeKey, EnemyTemplate.CreateCreative);
        catalog.Register(WarriorTemplate.Key, WarriorTemplate.Create);
        catalog.Register(SpearmanTemplate.Key, SpearmanTemplate.Create);
        catalog.Register(ShieldbearerTemplate.Key, ShieldbearerTemplate.Create);
        catalog.Register(ArcherTemplate.Key, ArcherTemplate.Create);
        catalog.Register(BladeTemplate.Key, BladeTemplate.Create);
        catalog.Register(ArrowTemplate.Key, ArrowTemplate.Create);
        catalog.Register(ShellTemplate.Key, ShellTemplate.Create);
    }
}

using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The unit templates built so far, by the keys that data/units.json names.</summary>
public static class UnitTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        catalog.Register(BaseTemplate.Key, BaseTemplate.Create);
        catalog.Register(EnemyTemplate.Key, EnemyTemplate.Create);
        catalog.Register(WarriorTemplate.Key, WarriorTemplate.Create);
        catalog.Register(SpearmanTemplate.Key, SpearmanTemplate.Create);
        catalog.Register(ShieldbearerTemplate.Key, ShieldbearerTemplate.Create);
    }
}

using Kovrane.Content;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The unit templates built so far, by the keys that data/units.json names.</summary>
public static class UnitTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        // Each unit with the sheet its body plays and the kind of unit it builds, whose frame events the clips may name.
        catalog.Register(BaseTemplate.Key, BaseTemplate.Create, Sheet<RangeCharacter>(BaseTemplate.Sheet));
        catalog.Register(EnemyTemplate.Key, EnemyTemplate.Create, Sheet<EnemyCharacter>(EnemyTemplate.Sheet));
        catalog.Register(EnemyTemplate.CreativeKey, EnemyTemplate.CreateCreative, Sheet<CreativeEnemyCharacter>(EnemyTemplate.Sheet));
        catalog.Register(WarriorTemplate.Key, WarriorTemplate.Create, Sheet<MeleeCharacter>(WarriorTemplate.Sheet));
        catalog.Register(SpearmanTemplate.Key, SpearmanTemplate.Create, Sheet<MeleeCharacter>(SpearmanTemplate.Sheet));
        catalog.Register(ShieldbearerTemplate.Key, ShieldbearerTemplate.Create, Sheet<MeleeCharacter>(ShieldbearerTemplate.Sheet));
        catalog.Register(ArcherTemplate.Key, ArcherTemplate.Create, Sheet<RangeCharacter>(ArcherTemplate.Sheet));
        catalog.Register(BladeTemplate.Key, BladeTemplate.Create, Sheet<RotatorCharacter>(BladeTemplate.Sheet));
        catalog.Register(ArrowTemplate.Key, ArrowTemplate.Create);
        catalog.Register(ShellTemplate.Key, ShellTemplate.Create);
    }

    private static UnitSheet Sheet<TUnit>(string picture) where TUnit : Character =>
        new(picture, UnitSheetEvents.For<TUnit>().Names);
}

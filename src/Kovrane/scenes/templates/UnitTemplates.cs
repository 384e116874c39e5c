using Kovrane.Content;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The unit templates built so far, by the keys that data/units.json names.</summary>
public static class UnitTemplates
{
    public static void Register(TemplateCatalog catalog)
    {
        // Each unit with the sheet its body plays and the kind of unit it builds, whose frame events the clips may name.
        catalog.Register(BaseTemplate.Key, BaseTemplate.Create, Unit<RangeCharacter>(BaseTemplate.Sheet));
        catalog.Register(EnemyTemplate.Key, EnemyTemplate.Create, Unit<EnemyCharacter>(EnemyTemplate.Sheet));
        catalog.Register(EnemyTemplate.CreativeKey, EnemyTemplate.CreateCreative, Unit<CreativeEnemyCharacter>(EnemyTemplate.Sheet));
        foreach (var melee in MeleeTemplate.All) catalog.Register(melee.Key, melee.Create, Unit<MeleeCharacter>(melee.Sheet));
        catalog.Register(ArcherTemplate.Key, ArcherTemplate.Create, Unit<RangeCharacter>(ArcherTemplate.Sheet));
        catalog.Register(BladeTemplate.Key, BladeTemplate.Create, Unit<RotatorCharacter>(BladeTemplate.Sheet));
        catalog.Register(ArrowTemplate.Key, ArrowTemplate.Create);
        catalog.Register(ShellTemplate.Key, ShellTemplate.Create);
    }

    private static UnitKind Unit<TUnit>(string sheet) where TUnit : Character =>
        new(sheet, UnitSheetEvents.For<TUnit>().Names, Shoots: typeof(RangeCharacter).IsAssignableFrom(typeof(TUnit)));
}

/*
 * Builds the unit under the key "spear" in two ordered steps: the unit is added to the root first,
 * because the weapon step attaches to the unit it returns.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Spearman, a melee unit placed from its card.</summary>
public static class SpearmanTemplate
{
    public const string Key = "spear";
    public const string Sheet = "sprites/unit_spear.png";
    public const string Weapon = "sprites/weapon_spear.png";

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f));
    });
}

/*
 * Builds the unit under the key "warrior" in two ordered steps: the unit is added to the root
 * first, because the weapon step attaches to the unit it returns.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>The Warrior, a melee unit placed from its card.</summary>
public static class WarriorTemplate
{
    public const string Key = "warrior";
    public const string Sheet = "sprites/unit_warrior.png";
    public const string Weapon = "sprites/weapon_sword.png";

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f));
    });
}

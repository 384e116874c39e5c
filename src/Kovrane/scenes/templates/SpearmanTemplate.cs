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

    public const float BodyRadius = 0.16f;

    // The weapon's attack clip: the strike lands at its hit and the weapon is back by its end.
    public const float AttackLength = 0.5f;
    public const float HitTime = 0.3f;
    public const float Thrust = 0.14f;

    public static Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f, BodyRadius);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f), 0.8f, AttackLength, HitTime, Thrust);
    });
}

using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Scenes.Templates;

/// <summary>
/// A melee unit placed from its card: a body and the weapon it strikes with; the kinds
/// differ only in these numbers. The weapon's attack clip lasts <c>AttackLength</c>: the
/// strike lands at <c>HitTime</c>, thrust out by <c>Thrust</c>, and the weapon is back by its end.
/// </summary>
public sealed record MeleeTemplate(string Key, string Sheet, string Weapon, float BodyRadius, float WeaponScale,
    float AttackLength, float HitTime, float Thrust)
{
    public static readonly MeleeTemplate Warrior = new("warrior", "sprites/unit_warrior.png", "sprites/weapon_sword.png",
        BodyRadius: 0.16f, WeaponScale: 0.7f, AttackLength: 0.4f, HitTime: 0.2f, Thrust: 0.08f);

    public static readonly MeleeTemplate Spearman = new("spear", "sprites/unit_spear.png", "sprites/weapon_spear.png",
        BodyRadius: 0.16f, WeaponScale: 0.8f, AttackLength: 0.5f, HitTime: 0.3f, Thrust: 0.14f);

    public static readonly MeleeTemplate Shieldbearer = new("shield", "sprites/unit_shield.png", "sprites/weapon_shield.png",
        BodyRadius: 0.17f, WeaponScale: 0.7f, AttackLength: 0.45f, HitTime: 0.25f, Thrust: 0.05f);

    public static IReadOnlyList<MeleeTemplate> All { get; } = [Warrior, Spearman, Shieldbearer];

    public Template Create() => new(Key, root =>
    {
        var unit = UnitParts.AddUnit<MeleeCharacter>(root, Sheet, 1f, BodyRadius);
        UnitParts.AddWeapon(unit, Weapon, new Vector3(0.06f, 0.02f, 0f), WeaponScale, AttackLength, HitTime, Thrust);
    });
}

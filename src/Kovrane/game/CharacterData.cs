using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// The balance and content of one unit kind: the player's units, the enemy and the base.
/// Loaded from units.json by <see cref="GameResources"/>; pictures and sounds are asset
/// paths under the content folder, resolved by whoever draws or plays them.
/// </summary>
public sealed class CharacterData
{
    /// <summary>The unit id, unique among all units: 1 is the base, 901 the enemy.</summary>
    public int CharacterId;
    public string Name = "";
    public string Description = "";
    public float Radius;
    public float BaseATK;
    /// <summary>Base health; for the enemy, its health on the first day.</summary>
    public float BaseHP;
    public float BaseASPD;
    public float MoveSpeed;
    public float RotateSpeed;
    public float AttackDistance;
    public float ProjectileSpeed;
    public float AreaDamageRadius;
    public string Sprite = "";
    /// <summary>The unit's object template (pooled for units, built directly for the base).</summary>
    public Template? Template;
    public Template? ProjectileTemplate;
    public CharacterType CharacterType = CharacterType.Melee;
    public UnitType UnitType = UnitType.Warrior;
    public CharacterRarity Rarity = CharacterRarity.Common;
    public List<string> HitAudios = new();
    public string HitAudio = "";
    public float HitAudioVolume = 1f;
    public string ProjectileHitAudio = "";
    public float ProjectileHitAudioVolume = 1f;
    public bool IsPlayerCharacter;
    public CharacterRole Role;

    public override string ToString() => $"unit {CharacterId} \"{Name}\"";
}

/// <summary>
/// The common shape of a unit record, kept as part of the data model; no record kind
/// derives from it yet.
/// </summary>
public abstract class BaseUnitData
{
    public int UnitId;
    public string Name = "";
    public float AttackDistance;
    public string Sprite = "";
    public Template? Template;
    public Template? ProjectileTemplate;
    public CharacterType CharacterType;
}

/// <summary>
/// Marked spawn points of a scene: one for the enemies and a list for the army. Kept with
/// the data model; enemies spawn on the fog border instead and nothing reads these.
/// </summary>
public sealed class SpawnPosition : Component
{
    public Transform? EnemySpawnTransform;
    public List<Transform> ArmySpawnTransforms = new();
}

using Kovrane.Engine.Particles;

namespace Kovrane.Game;

/// <summary>
/// The recording-mode rotator: each attack upgrade brings the next blade variant out, and
/// each attack-speed upgrade spins the blade faster by one more step of its base speed.
/// </summary>
public sealed class CreativeRotatorCharacter : RotatorCharacter
{
    /// <summary>The blade variants, by attack-upgrade count; set on the template.</summary>
    public List<RotatorWeapon> Weapons = new();
    public Action? RotatorWeaponChanged;
    public Action? RotatorWeaponWillChange;
    public ParticleEffect? UpgradeParticleSystem;

    private int _currentAttackUpgradeCount;
    private int _currentAttackSpeedUpgradeCount;

    public int CurrentAttackUpgradeCount => _currentAttackUpgradeCount;
    public int CurrentAttackSpeedUpgradeCount => _currentAttackSpeedUpgradeCount;

    /// <summary>In place of the usual fold: only the counts of attack and attack-speed upgrades matter, whatever they aim at.</summary>
    public override void ApplyUpgrades(IReadOnlyList<UpgradeModel> upgradeModels, bool isInitial)
    {
        var attackCount = 0;
        var speedCount = 0;
        for (var i = 0; i < upgradeModels.Count; i++)
        {
            if (upgradeModels[i].Type == UpgradeType.Attack) attackCount++;
            else if (upgradeModels[i].Type == UpgradeType.AttackSpeed) speedCount++;
        }
        if (attackCount > _currentAttackUpgradeCount)
        {
            UpgradeParticleSystem?.Play();
            ActivateRotatorWeapon(attackCount);
            _currentAttackUpgradeCount = attackCount;
        }
        if (speedCount > _currentAttackSpeedUpgradeCount)
        {
            AttackSpeed = (speedCount + 1) * (CharacterData?.BaseASPD ?? 0f);
            RotatorWeapon?.SetRotationSpeed(AttackSpeed);
            _currentAttackSpeedUpgradeCount = speedCount;
        }
    }

    /// <summary>Shows only the variant at <paramref name="index"/>; past the list's end every variant hides and the blade stays.</summary>
    public void ActivateRotatorWeapon(int index)
    {
        RotatorWeaponWillChange?.Invoke();
        for (var i = 0; i < Weapons.Count; i++) Weapons[i].GameObject.SetActive(i == index);
        if (index >= 0 && index < Weapons.Count) RotatorWeapon = Weapons[index];
        RotatorWeaponChanged?.Invoke();
    }
}

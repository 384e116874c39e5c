namespace Kovrane.Game;

/// <summary>Which value of a unit an upgrade changes.</summary>
public enum UpgradeType
{
    Attack = 0,
    Health = 1,
    AttackSpeed = 2,
    CriticalChance = 3,
    CriticalDamage = 4,
    HealthRegeneration = 5,
    Visiblity = 6,
}

/// <summary>How an upgrade's value reads on its card.</summary>
public enum UpgradeOperationType
{
    Additive = 0,
    Multiplicative = 1,
    MultiplicativeBaseOnly = 2,
}

/// <summary>Which units an upgrade applies to.</summary>
public enum UpgradeTargetType
{
    /// <summary>Every unit but the base.</summary>
    Character = 0,
    /// <summary>Only the base.</summary>
    BaseCharacter = 1,
    /// <summary>Every unit.</summary>
    All = 2,
}

public enum ChoiceType
{
    /// <summary>A card that places a unit.</summary>
    Character = 0,
    /// <summary>A card that grants an upgrade.</summary>
    Upgrade = 1,
}

public enum CharacterType
{
    Melee = 0,
    Ranged = 1,
}

/// <summary>The role of a unit; 0 is deliberately no member (the value of a fresh record).</summary>
public enum CharacterRole
{
    Range = 1,
    Melee = 2,
    Tank = 3,
}

public enum CharacterRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
    Mythic = 4,
}

public enum UnitType
{
    None = -1,
    Warrior = 0,
    Blade = 1,
    Archer = 2,
    Spear = 3,
    Shield = 4,
    MaxUnitCount = 5,
}

public enum BonusTileType
{
    ATK = 0,
    ASPD = 1,
}

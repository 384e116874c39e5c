namespace Kovrane.Game;

/// <summary>
/// The run-time identity of one spawned unit and its own upgrades. Two models are the
/// same model exactly when their <see cref="UniqueId"/> matches.
/// </summary>
public sealed class CharacterModel
{
    public int UniqueId = -1;
    /// <summary>Unit id: 1 for the base, the card's unit id for a placed unit.</summary>
    public int CharacterId = -1;
    public int Level;
    public int CurrentXP;
    public bool IsDeployed;
    public int DeckPosition = -1;
    /// <summary>The unit's own upgrades, folded in after the run-wide ones.</summary>
    public List<UpgradeModel> Upgrades = new();
    public CharacterRole Role;

    public CharacterModel()
    {
        UniqueId = Guid.NewGuid().GetHashCode();
    }

    public override bool Equals(object? obj) => obj is CharacterModel other && other.UniqueId == UniqueId;

    public override int GetHashCode() => UniqueId;

    public override string ToString() => $"CharacterModel #{UniqueId} (unit {CharacterId}, level {Level})";
}

namespace Kovrane.Game;

/// <summary>
/// One upgrade, run-wide (from an upgrade card) or carried by a single unit (from a
/// bonus tile). A plain record: units fold it into their values themselves.
/// </summary>
public sealed class UpgradeModel
{
    public UpgradeType Type;
    /// <summary>The amount; a fraction for the multiplicative kinds (0.1 reads +10%).</summary>
    public float Value;
    /// <summary>Decides only how the value is written on a card.</summary>
    public UpgradeOperationType OperationType;
    public UpgradeTargetType UpgradeTargetType;

    public UpgradeModel Clone() => (UpgradeModel)MemberwiseClone();

    public override string ToString() => $"{Type} {GameUtilities.GetUpgradeValueText(Value, OperationType)} ({UpgradeTargetType})";
}

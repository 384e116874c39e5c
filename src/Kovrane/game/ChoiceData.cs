using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>One level-up card: a unit to place, or an upgrade for the run.</summary>
public sealed class ChoiceData
{
    /// <summary>The card's title; also the name the choice is reported under.</summary>
    public string Title = "";
    public string Description = "";
    /// <summary>The card's picture, an asset path; also shown on the drag item.</summary>
    public string Sprite = "";
    public ChoiceType Type = ChoiceType.Character;
    /// <summary>For a unit card: the unit id to spawn.</summary>
    public int CharacterId;
    /// <summary>For a card that is not a unit card, what the drag code would build.</summary>
    public Template? Template;
    /// <summary>For an upgrade card: the upgrade it grants.</summary>
    public UpgradeModel? UpgradeModel;

    public override string ToString() => $"card \"{Title}\"";
}

using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Content;

/// <summary>What the data files hold, once read and checked.</summary>
public sealed record GameContent(
    List<CharacterData> Characters,
    List<ChoiceData> Choices,
    List<BonusTileData> BonusTiles,
    Template? BaseTemplate)
{
    /// <summary>The sprite sheets and their clips, from data/animations.json.</summary>
    public AnimationLibrary Animations { get; init; } = AnimationLibrary.Empty;

    /// <summary>The 9-slice borders of the interface pictures, from data/ui.json.</summary>
    public UiSlices UiSlices { get; init; } = UiSlices.Empty;

    /// <summary>The island and fog sheets' layout, from data/tiles.json.</summary>
    public BoardTiles.Layout? TileLayout { get; init; }
}

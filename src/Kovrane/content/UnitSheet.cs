namespace Kovrane.Content;

/// <summary>
/// What a unit template's body plays: the picture of its sheet ("sprites/unit_archer.png"), which
/// data/animations.json describes, and the names of the frame events its kind of unit answers.
/// </summary>
public sealed record UnitSheet(string Picture, IReadOnlyCollection<string> Events);

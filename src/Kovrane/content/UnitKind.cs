namespace Kovrane.Content;

/// <summary>
/// What a unit template builds, as far as the content is checked against it: the picture of the
/// sheet its body plays ("sprites/unit_archer.png"), which data/animations.json describes, the names
/// of the frame events its kind of unit answers, and whether it shoots (and so needs a projectile).
/// </summary>
public sealed record UnitKind(string Sheet, IReadOnlyCollection<string> SheetEvents, bool Shoots);

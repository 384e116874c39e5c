using System.Globalization;
using System.Numerics;
using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// What the nearest-unit searches need of a unit. The unit class implements it; the
/// searches are written over it so that they do not depend on the unit hierarchy.
/// </summary>
public interface ITargetUnit
{
    /// <summary>False once the unit's scene object is gone.</summary>
    bool Exists { get; }
    bool IsDead { get; }
    /// <summary>The unit's process-wide id (see <see cref="GameUtilities.GetUniqueId"/>).</summary>
    long CharacterId { get; }
    Vector3 Position { get; }
}

/// <summary>Small game rules shared by units, projectiles and cards.</summary>
public static class GameUtilities
{
    /// <summary>Squared distance bound of the search that skips units by id (about 54.8 units).</summary>
    public const float NotIncludingSearchBound = 3000f;

    private static long _characterId;

    /// <summary>True when <paramref name="randomChance"/> (percent) is at least a uniform draw from [0, 100].</summary>
    public static bool IsRandom(float randomChance) => randomChance >= GameRandom.Range(0f, 100f);

    /// <summary>The next unit id of the process: 1, 2, 3... never reset between runs.</summary>
    public static long GetUniqueId() => ++_characterId;

    /// <summary>
    /// The living unit nearest to <paramref name="position"/> within <paramref name="radius"/>
    /// (a unit exactly at the radius counts), or null. On equal distance the later unit
    /// of the list wins. Distances are three-dimensional.
    /// </summary>
    public static T? GetClosestCharacterInRadius<T>(Vector3 position, IReadOnlyList<T?> characters, float radius)
        where T : class, ITargetUnit =>
        Closest(position, characters, radius * radius, null);

    /// <summary>
    /// The living unit nearest to <paramref name="position"/> within a squared distance of
    /// 3000 whose id is not in <paramref name="excludedIds"/>, or null.
    /// </summary>
    public static T? GetClosestCharacterInRadiusNotIncluding<T>(Vector3 position, IReadOnlyList<T?> characters, IReadOnlyCollection<long> excludedIds)
        where T : class, ITargetUnit =>
        Closest(position, characters, NotIncludingSearchBound, excludedIds);

    private static T? Closest<T>(Vector3 position, IReadOnlyList<T?> characters, float bound, IReadOnlyCollection<long>? excludedIds)
        where T : class, ITargetUnit
    {
        T? result = null;
        for (var i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c is null || !c.Exists || c.IsDead) continue;
            if (excludedIds is not null && excludedIds.Contains(c.CharacterId)) continue;
            var d = Vector3.DistanceSquared(c.Position, position);
            if (d <= bound)
            {
                result = c;
                bound = d;
            }
        }
        return result;
    }

    /// <summary>Sets the layer of the object and of every object below it, inactive ones included.</summary>
    public static void SetLayerAllChildren(Transform root, int layer) => root.GameObject.SetLayerRecursively(layer);

    /// <summary>
    /// The text of an upgrade's value on a card: "+10%" for a multiplicative 0.1, "+5" for
    /// an additive 5, "+2.50" for an additive 2.5; negative values carry their minus sign.
    /// </summary>
    public static string GetUpgradeValueText(float value, UpgradeOperationType operationType)
    {
        if (operationType is UpgradeOperationType.Multiplicative or UpgradeOperationType.MultiplicativeBaseOnly)
        {
            var percent = (int)MathF.Round(value * 100f, MidpointRounding.ToEven);
            var text = percent.ToString(CultureInfo.InvariantCulture) + "%";
            return percent >= 0 ? "+" + text : text;
        }

        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        if (Approximately(value, rounded))
        {
            var whole = (int)rounded;
            var text = whole.ToString(CultureInfo.InvariantCulture);
            return whole >= 0 ? "+" + text : text;
        }
        var decimals = value.ToString("F2", CultureInfo.CurrentCulture);
        return value >= 0 ? "+" + decimals : decimals;
    }

    /// <summary>Float equality within a relative tolerance of one millionth.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// A uniform pick from <paramref name="list"/> with the shared random generator. An
    /// empty list gives false and a warning naming <paramref name="listName"/> instead of
    /// an index error.
    /// </summary>
    public static bool TryPickRandom<T>(IReadOnlyList<T> list, string listName, out T item)
    {
        if (list.Count == 0)
        {
            Log.Warning("GameUtilities", $"Nothing to pick: {listName} is empty.");
            item = default!;
            return false;
        }
        item = list[GameRandom.Range(0, list.Count)];
        return true;
    }
}

namespace Kovrane.Game;

/// <summary>
/// The frame events one kind of unit answers on its body's sheet player, each name with the call it
/// makes on the unit. The one list of them: a unit binds its sheet player from its kind's table when
/// it is created, and the content check refuses an event in data/animations.json that the kind
/// playing the sheet does not answer, so a misspelt name stops the start instead of losing a death.
/// </summary>
public sealed class UnitSheetEvents
{
    private readonly Dictionary<string, Action<Character>> _calls = new(StringComparer.Ordinal);

    /// <summary>What every unit answers: the end of its death clip.</summary>
    public static readonly UnitSheetEvents Common = new UnitSheetEvents()
        .Add(Character.DieAnimationCompletedEvent, unit => unit.OnDieAnimationCompleted());

    // A kind that answers more than the common events gets its table here; the others take the
    // table of the nearest kind they derive from.
    private static readonly Dictionary<Type, UnitSheetEvents> ByKind = new()
    {
        [typeof(Character)] = Common,
    };

    public IReadOnlyCollection<string> Names => _calls.Keys;

    /// <summary>The table of a unit kind (a <see cref="Character"/> type).</summary>
    public static UnitSheetEvents For(Type unitKind)
    {
        if (!typeof(Character).IsAssignableFrom(unitKind))
            throw new ArgumentException($"{unitKind.Name} is not a kind of unit", nameof(unitKind));
        for (var t = unitKind; ; t = t.BaseType!)
            if (ByKind.TryGetValue(t, out var table)) return table;
    }

    public static UnitSheetEvents For<TUnit>() where TUnit : Character => For(typeof(TUnit));

    /// <summary>
    /// Binds every event of the table on <paramref name="animator"/> to <paramref name="unit"/>; a name
    /// already bound keeps its action.
    /// </summary>
    public void Bind(SpriteSheetAnimator animator, Character unit)
    {
        foreach (var (name, call) in _calls) animator.EventMap.TryAdd(name, () => call(unit));
    }

    private UnitSheetEvents Add(string eventName, Action<Character> call)
    {
        _calls.Add(eventName, call);
        return this;
    }
}

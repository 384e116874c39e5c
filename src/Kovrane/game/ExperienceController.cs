using Kovrane.Engine;

namespace Kovrane.Game;

/// <summary>
/// Counts the enemies killed in the run (one experience point each) and defines the
/// level curve that the level-up choices follow.
/// </summary>
public sealed class ExperienceController : Component
{
    /// <summary>Raised with the new total after every counted kill.</summary>
    public static event Action<int>? ExperienceChanged;

    private int _experience;

    public int Experience => _experience;

    protected override void OnCreate() => Character.CharacterKilled += OnCharacterKilled;
    protected override void OnDestroy() => Character.CharacterKilled -= OnCharacterKilled;

    public void Init(GameController gameController) { }

    private void OnCharacterKilled(Character character)
    {
        if (character.IsHome) return;
        _experience++;
        ExperienceChanged?.Invoke(_experience);
    }

    /// <summary>The level reached with a total: level L is reached at L*L - 1 (2 at 3, 3 at 8).</summary>
    public int GetExperienceLevel(int experience)
    {
        var level = 1;
        var step = 3;
        var remaining = experience;
        while (remaining >= step)
        {
            remaining -= step;
            level++;
            step += 2;
        }
        return level;
    }

    /// <summary>Experience needed to go from <paramref name="level"/> to the next.</summary>
    public int GetRequiredExperienceForLevel(int level) => 2 * level + 1;
}

using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;

namespace Kovrane.Game;

/// <summary>
/// The run's balance rules: a unit's values from its data (player units at their base
/// values, enemies scaled by the wave), the number of enemies of a wave, and the game-speed
/// multiplier that units apply to their speeds and regeneration.
/// </summary>
public sealed class EconomyController : Component
{
    /// <summary>Declared for listeners of the game speed; nothing changes the speed yet.</summary>
#pragma warning disable CS0067
    public static event Action<float>? GameSpeedChanged;
#pragma warning restore CS0067

    /// <summary>Multiplier of attack speed, projectile speed and regeneration.</summary>
    public float GameSpeed = 1f;

    /// <summary>Base enemy count of the waves of each group of ten.</summary>
    public int[] spawnPattern = { 10, 16, 22, 28, 32, 36, 40, 44, 48, 56 };

    /// <summary>Growth of enemy health per day, and the flat health added per day.</summary>
    public const double EnemyHealthGrowth = 1.12;
    public const double EnemyHealthPerDay = 1.2;

    private GameResources? _gameResources;
    private UserController? _userController;
    private CreativeController? _creativeController;
    private LevelController? _levelController;
    private GameController? _gameController;

    private float _creativeHPTime;
    private int _creativeHPIndex;

    protected override void OnCreate()
    {
        var registry = ControllerManager.Instance;
        _gameResources = registry?.GameResources;
        _userController = registry?.UserController;
        _creativeController ??= registry?.CreativeController;
    }

    public void Init(GameController gameController)
    {
        _gameController = gameController;
        _levelController = gameController.LevelController;
    }

    /// <summary>For tests and tools that run the rules without a scene.</summary>
    internal void Configure(LevelController? levelController, CreativeController? creativeController)
    {
        _levelController = levelController;
        _creativeController = creativeController;
    }

    private int CurrentWave => _levelController?.CurrentWave ?? 1;

    public float GetCharacterBaseValue(UpgradeType upgradeType, CharacterData characterData) => upgradeType switch
    {
        UpgradeType.Attack => characterData.BaseATK,
        UpgradeType.Health => characterData.BaseHP,
        UpgradeType.AttackSpeed => characterData.BaseASPD,
        UpgradeType.CriticalChance => 0f,
        UpgradeType.CriticalDamage => 5f,
        _ => 1f,
    };

    /// <summary>A player unit's value: the base value, whatever the wave (its growth comes from upgrades).</summary>
    public BigValue GetHomeCharacterValue(UpgradeType upgradeType, CharacterData characterData) =>
        new(GetCharacterBaseValue(upgradeType, characterData));

    /// <summary>An enemy's value: wave-scaled health, its own attack speed, 1 for everything else.</summary>
    public BigValue GetEnemyCharacterValue(UpgradeType upgradeType, CharacterData characterData) => upgradeType switch
    {
        UpgradeType.AttackSpeed => new BigValue(GetCharacterBaseValue(upgradeType, characterData)),
        UpgradeType.Health => GetEnemyHP(new BigValue(GetCharacterBaseValue(upgradeType, characterData)), CurrentWave),
        _ => BigValue.One,
    };

    /// <summary>The number of enemies of a wave (waves start at 1); never fewer than one.</summary>
    public int GetEnemyCountForWave(int wave)
    {
        if (wave < 1) throw new ArgumentOutOfRangeException(nameof(wave), wave, "Waves start at 1.");
        var count = spawnPattern[(wave - 1) % spawnPattern.Length];
        if (wave % 10 == 0) count += wave;
        else if (wave % 7 == 0) count += (int)MathF.Round(wave * 0.2f, MidpointRounding.ToEven);
        else if (wave % 5 == 0) count -= (int)MathF.Round(wave * 0.5f, MidpointRounding.ToEven);
        return Math.Max(count, 1);
    }

    /// <summary>Enemy health at a wave: 1.12^(wave-1) times the base, plus 1.2 per day after the first.</summary>
    internal BigValue GetEnemyHP(BigValue baseValue, int wave)
    {
        if (_creativeController is { } creative && creative.IsEnemyHPIncreaseEnabled()) return GetCreativeEnemyHP();
        return new BigValue(EnemyHealthGrowth).Pow(wave - 1) * baseValue + new BigValue((wave - 1) * EnemyHealthPerDay);
    }

    internal BigValue GetCreativeEnemyHP()
    {
        var list = _creativeController!.EnemyHPs;
        if (list.Count == 0)
        {
            Log.Warning("EconomyController", "The recording's enemy health list is empty; enemies get 1 health.");
            return BigValue.One;
        }
        return new BigValue(list[Math.Clamp(_creativeHPIndex, 0, list.Count - 1)]);
    }

    protected override void OnUpdate()
    {
        if (_creativeController is not { } creative || !creative.IsEnemyHPIncreaseEnabled()) return;
        _creativeHPTime += Time.DeltaTime;
        // An interval of 0 steps every frame; one step a frame at most, whatever the interval.
        if (_creativeHPTime >= creative.EnemyHPIncreaseInterval)
        {
            _creativeHPTime -= creative.EnemyHPIncreaseInterval;
            _creativeHPIndex++;
        }
    }
}

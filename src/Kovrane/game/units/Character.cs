using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Numerics;
using Kovrane.Engine.Particles;
using Kovrane.Engine.Physics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// The base of every unit on the board: the player's units (the base among them) and the
/// enemies. Owns the unit's values and derives them from its data, the economy and the
/// upgrades; takes damage and dies; pauses with the game; and announces combat through
/// the static events that health bars, damage numbers, experience and the game listen to.
/// Each kind registers its states and then runs <see cref="InitializeCharacter"/>.
/// </summary>
public abstract class Character : Component, ITargetUnit, IPoolable
{
    /// <summary>The boss overlay colour.</summary>
    public static readonly Color BossColor = new(193f / 255f, 62f / 255f, 23f / 255f, 1f);

    public const string DieAnimationCompletedEvent = "OnDieAnimationCompleted";

    // ---- static events ----
    public static event Action<Character>? HealthChanged;
    public static event Action<Character>? CharacterSpawned;
    public static event Action<Character>? CharacterDied;
    public static event Action<Character>? CharacterKilled;
    public static event Action<Character>? CharacterRemoved;
    /// <summary>The unit is off the board, by whatever path: back in its pool, or destroyed by the spawner.</summary>
    public static event Action<Character>? CharacterLeftBoard;
    /// <summary>Receiver, dealer, the amount actually taken.</summary>
    public static event Action<Character, Character, BigValue>? CharacterReceivedDamage;
    /// <summary>Receiver, damage, critical: a hit without a dealer.</summary>
    public static event Action<Character, BigValue, bool>? DealtDamage;
    /// <summary>Receiver, dealer, the full damage of the hit, critical.</summary>
    public static event Action<Character, Character, BigValue, bool>? CharacterDealtDamage;

    // ---- instance actions ----
    public Action? AttackAnimationHit;
    public Action? AttackAnimationCompleted;
    public Action? PrepareAnimationCompleted;
    public Action? DieAnimationCompleted;
    public readonly ActionList CharacterDiedEvent = new();

    // ---- set on the template ----
    public List<SpriteRenderer> SpriteRenderers = new();
    public SpriteRenderer? CharacterSpriteRenderer;
    public SpriteRenderer? BlockSpriteRenderer;
    public Transform? WeaponTransform;
    public WeaponAnimator? WeaponAnimator;
    public CharacterData? CharacterData;
    public Transform? CharacterTransform;
    public ParticleEffect? SpawnParticleSystem;
    public bool IsBase;

    // ---- found on the unit's object ----
    public SpriteSheetAnimator? Animator;
    public Collider2D? BodyCollider;
    public StateController? StateController;
    public ColorTransition? ColorTransition;

    // ---- values ----
    public Character? TargetCharacter;
    public bool IsDead { get; set; }
    public float AttackDistance;
    public BigValue Health;
    public BigValue MaxHealth;
    public BigValue AttackPower;
    public double MoveSpeed;
    public float AttackSpeed;
    public float CriticalChance;
    public double CriticalDamage;
    public double ProjectileSpeed;
    public double AreaDamageRadius;
    public float HealthRegen;
    public float AttackCooldown;

    // ---- collaborators ----
    public GameController? GameController;
    public SpawnController? SpawnController;
    public LevelController? LevelController;
    public GameResources? GameResources;
    public UserController? UserController;
    public EconomyController? EconomyController;
    public CameraController? CameraController;
    public AudioController? AudioController;

    /// <summary>A player unit (the base among them); only these regenerate, so an enemy's update hook sleeps.</summary>
    public bool IsHome
    {
        get => _isHome;
        set
        {
            _isHome = value;
            UpdateAsleep = !value;
        }
    }
    private bool _isHome;
    public bool FromPool = true;
    public long CharacterId { get; private set; }
    public bool IsDungeonEnemy;

    private bool _isInitialized;
    private bool _isPaused;
    private MaterialPropertyBlock? _materialPropertyBlock;
    private bool _isOverlayColorEnabled;
    private Color _overlayColor = Color.White;
    private float _healthRegenTimer;
    private CharacterModel? _characterModel;
    private bool _isBoss;
    private readonly List<int> _originalOrders = new();

    // Cached delegates, so subscribing allocates nothing after the first time.
    private readonly Action<GameState> _onStateChanged;
    private readonly Action _onLevelLoaded;
    private readonly Action _onUpgradeModelsChanged;
    private readonly Action _onAttackAnimationHit;
    private readonly Action _onAttackAnimationCompleted;

    protected Character()
    {
        UpdateAsleep = true; // not a player unit until it says so
        _onStateChanged = OnStateChanged;
        _onLevelLoaded = OnLevelLoaded;
        _onUpgradeModelsChanged = OnUpgradeModelsChanged;
        _onAttackAnimationHit = OnAttackAnimationHit;
        _onAttackAnimationCompleted = OnAttackAnimationCompleted;
    }

    public bool IsInitialized => _isInitialized;
    public bool IsBoss => _isBoss;
    public bool IsPaused => _isPaused;
    public bool IsOverlayColorEnabled => _isOverlayColorEnabled;
    public Color OverlayColor => _overlayColor;
    public bool Exists => !IsDestroyed && !GameObject.IsDestroyed;
    public Vector3 Position => Transform.Position;

    /// <summary>
    /// The run-wide upgrades chosen so far. The choice flow owns the list; until it sets
    /// this, units fold an empty one.
    /// </summary>
    public static IReadOnlyList<UpgradeModel> RunUpgrades { get; set; } = Array.Empty<UpgradeModel>();

    /// <summary>Raised by the choice flow after each run-wide upgrade is added.</summary>
    public static event Action? UpgradeModelsChanged;
    public static void RaiseUpgradeModelsChanged() => UpgradeModelsChanged?.Invoke();

    protected override void OnCreate()
    {
        _originalOrders.Clear();
        foreach (var r in SpriteRenderers) _originalOrders.Add(r.SortingOrder);
        ColorTransition ??= GetComponent<ColorTransition>();
        Animator ??= GetComponent<SpriteSheetAnimator>();
        StateController ??= GetComponent<StateController>();
        BodyCollider ??= GetComponent<Collider2D>();

        var registry = ControllerManager.Instance;
        UserController = registry?.UserController;
        GameResources = registry?.GameResources;
        AudioController = registry?.AudioController;
        GameController = Game.GameController.Instance;
        if (GameController is { } game)
        {
            SpawnController = game.SpawnController;
            EconomyController = game.EconomyController;
            CameraController = game.CameraController;
            LevelController = game.LevelController;
        }
        Game.GameController.StateChanged += _onStateChanged;
        LevelController.LevelLoaded += _onLevelLoaded;
        UpgradeModelsChanged += _onUpgradeModelsChanged;
        if (Animator is { } sheetPlayer) UnitSheetEvents.For(GetType()).Bind(sheetPlayer, this);
    }

    protected override void OnStart()
    {
        if (WeaponAnimator is { } relay)
        {
            relay.OnAttackAnimationHit += _onAttackAnimationHit;
            relay.OnAttackAnimationCompleted += _onAttackAnimationCompleted;
        }
    }

    protected override void OnDestroy()
    {
        Game.GameController.StateChanged -= _onStateChanged;
        LevelController.LevelLoaded -= _onLevelLoaded;
        UpgradeModelsChanged -= _onUpgradeModelsChanged;
        if (WeaponAnimator is { } relay)
        {
            relay.OnAttackAnimationHit -= _onAttackAnimationHit;
            relay.OnAttackAnimationCompleted -= _onAttackAnimationCompleted;
        }
    }

    // ---- initialisation and values ----

    /// <summary>Readies the unit for play: fresh id, full values, the spawn event, idle (paused unless playing).</summary>
    public virtual void InitializeCharacter(bool isHome, bool fromPool)
    {
        var debug = Log.MinimumLevel <= LogLevel.Debug;
        if (debug) Log.Debug("Character", $"[Character InitializeCharacter] Starting initialization at position {Position}");
        CharacterId = GameUtilities.GetUniqueId();
        FromPool = fromPool;
        _isInitialized = true;
        IsDead = false;
        IsHome = isHome;
        UpdateValues(true);
        CharacterSpawned?.Invoke(this);
        SetLayer();
        if (!fromPool) StateController?.Activate();
        StateController?.SetState(StateController.IdleState);
        if (GameController is { } game && game.CurrentState != GameState.Playing) Pause(true);
        if (debug) Log.Debug("Character", $"[Character InitializeCharacter] Finished initialization at position {Position}");
    }

    public void SetCharacterModel(CharacterModel characterModel)
    {
        _characterModel = characterModel;
        UpdateValues(false);
    }

    public CharacterModel? GetCharacterModel() => _characterModel;

    public void AddUpgrade(UpgradeModel upgradeModel)
    {
        _characterModel ??= new CharacterModel { CharacterId = CharacterData?.CharacterId ?? -1 };
        _characterModel.Upgrades.Add(upgradeModel);
        UpdateValues(false);
    }

    /// <summary>Recomputes every value from the data, the economy and the upgrades; the health ratio survives.</summary>
    public virtual void UpdateValues(bool isInitial)
    {
        var data = CharacterData ?? throw new InvalidOperationException($"{this} has no unit data on its template.");
        var economy = EconomyController ?? throw new InvalidOperationException($"{this} has no economy controller.");
        var speed = economy.GameSpeed;
        AttackDistance = data.AttackDistance;
        if (IsHome)
        {
            var baseHealth = economy.GetHomeCharacterValue(UpgradeType.Health, data);
            if (isInitial) Health = MaxHealth = baseHealth;
            else
            {
                Health = HealthRatio() * baseHealth;
                MaxHealth = baseHealth;
            }
            AttackPower = economy.GetHomeCharacterValue(UpgradeType.Attack, data);
            MoveSpeed = data.MoveSpeed;
            AttackSpeed = (float)(economy.GetHomeCharacterValue(UpgradeType.AttackSpeed, data).ToDouble() * speed);
            CriticalDamage = economy.GetHomeCharacterValue(UpgradeType.CriticalDamage, data).ToDouble();
            ProjectileSpeed = data.ProjectileSpeed * speed;
            CriticalChance = 0;
            HealthRegen = 0;
            AreaDamageRadius = data.AreaDamageRadius;
            ApplyUpgrades(RunUpgrades, isInitial);
            if (_characterModel is { } model) ApplyUpgrades(model.Upgrades, isInitial);
        }
        else
        {
            if (isInitial) Health = MaxHealth = economy.GetEnemyCharacterValue(UpgradeType.Health, data);
            AttackPower = economy.GetEnemyCharacterValue(UpgradeType.Attack, data);
            MoveSpeed = data.MoveSpeed;
            AttackSpeed = data.BaseASPD * speed;
            ProjectileSpeed = speed * data.ProjectileSpeed;
            AreaDamageRadius = data.AreaDamageRadius;
        }
    }

    /// <summary>
    /// Health over maximum health. Before the first initialisation both are 0; that counts
    /// as full health rather than 0/0.
    /// </summary>
    private BigValue HealthRatio() => MaxHealth.IsZero ? BigValue.One : Health / MaxHealth;

    /// <summary>
    /// Folds one list of upgrades into the values: within the list the factors add, so two
    /// lists multiply. Only the upgrades aimed at this kind of unit count.
    /// </summary>
    public virtual void ApplyUpgrades(IReadOnlyList<UpgradeModel> upgradeModels, bool isInitial)
    {
        var attackFactor = 1.0;
        var speedFactor = 1.0;
        var chanceSum = 0f;
        var regenSum = HealthRegen;
        var newMaximum = MaxHealth;
        for (var i = 0; i < upgradeModels.Count; i++)
        {
            var u = upgradeModels[i];
            var applies = u.UpgradeTargetType switch
            {
                UpgradeTargetType.Character => !IsBase,
                UpgradeTargetType.BaseCharacter => IsBase,
                UpgradeTargetType.All => true,
                _ => false,
            };
            if (!applies) continue;
            switch (u.Type)
            {
                case UpgradeType.Attack: attackFactor += u.Value; break;
                case UpgradeType.Health: newMaximum += new BigValue(u.Value); break;
                case UpgradeType.AttackSpeed: speedFactor += u.Value; break;
                case UpgradeType.CriticalChance: chanceSum += u.Value; break;
                case UpgradeType.HealthRegeneration: regenSum += u.Value; break;
            }
        }
        var ratio = HealthRatio();
        AttackPower *= new BigValue(attackFactor);
        MaxHealth = newMaximum;
        AttackSpeed = (float)(speedFactor * AttackSpeed);
        CriticalChance = chanceSum + CriticalChance;
        HealthRegen = regenSum;
        Health = ratio * MaxHealth;
    }

    private void OnUpgradeModelsChanged()
    {
        if (IsHome && _isInitialized) UpdateValues(false);
    }

    // ---- every frame: regeneration ----

    protected override void OnUpdate()
    {
        if (!IsHome || _isPaused || Health <= BigValue.Zero || Health >= MaxHealth) return;
        _healthRegenTimer += Time.DeltaTime;
        if (_healthRegenTimer >= 1f)
        {
            Health += new BigValue(HealthRegen * (EconomyController?.GameSpeed ?? 1f));
            _healthRegenTimer -= 1f;
            HealthChanged?.Invoke(this);
        }
        Health = BigValue.Min(MaxHealth, Health);
    }

    // ---- combat ----

    /// <summary>One hit on <paramref name="enemyCharacter"/>; only player units roll for a critical hit.</summary>
    public void DealDamage(Character enemyCharacter)
    {
        var damage = AttackPower;
        var isCritical = false;
        if (IsHome && GameUtilities.IsRandom(CriticalChance * 100f))
        {
            damage = AttackPower * new BigValue(CriticalDamage);
            isCritical = true;
        }
        enemyCharacter.TakeDamage(this, damage, isCritical);
    }

    public virtual void TakeDamage(Character character, BigValue damage, bool isCritical)
    {
        if (!_isInitialized) return;
        CharacterDealtDamage?.Invoke(this, character, damage, isCritical);
        var dealt = BigValue.Min(Health, damage);
        Health -= dealt;
        CharacterReceivedDamage?.Invoke(this, character, dealt);
        if (Health <= BigValue.Zero)
        {
            if (!IsDead) CharacterKilled?.Invoke(this);
            Health = BigValue.Zero;
            Die();
        }
    }

    public virtual void TakeDamage(BigValue damage, bool isCritical)
    {
        if (!_isInitialized) return;
        DealtDamage?.Invoke(this, damage, isCritical);
        Health -= BigValue.Min(Health, damage);
        if (Health <= BigValue.Zero)
        {
            Health = BigValue.Zero;
            Die();
        }
    }

    public virtual void Die()
    {
        if (IsDead) return;
        IsDead = true;
        StateController?.SetState(StateController.DieState);
        CharacterDiedEvent.Raise();
        CharacterDied?.Invoke(this);
    }

    public void SetHealth(BigValue newHealth)
    {
        Health = newHealth;
        if (Health <= BigValue.Zero) Die();
        HealthChanged?.Invoke(this);
    }

    /// <summary>While alive: pause (the pause state) or resume (back to idle). A dead unit ignores it.</summary>
    public virtual void Pause(bool isPaused)
    {
        if (IsDead) return;
        _isPaused = isPaused;
        StateController?.SetState(isPaused ? StateController.PauseState : StateController.IdleState);
    }

    protected virtual void OnStateChanged(GameState gameState)
    {
        switch (gameState)
        {
            case GameState.Playing: Pause(false); break;
            case GameState.Choice:
            case GameState.Drag:
            case GameState.EndGame: Pause(true); break;
        }
    }

    protected virtual void OnLevelLoaded()
    {
        if (IsHome && GameObject.ActiveInHierarchy) StateController?.SetState(StateController.IdleState);
    }

    // ---- looks ----

    public void SetBoss(bool isEnabled)
    {
        _isBoss = isEnabled;
        if (isEnabled) SetCharacterColor(BossColor, true);
        else SetCharacterColor(Color.White, false);
    }

    /// <summary>Writes the overlay switch and colour into the body sprite's own overrides (the shared material stays as it is).</summary>
    public void SetCharacterColor(Color color, bool enabled)
    {
        _materialPropertyBlock ??= new MaterialPropertyBlock();
        _isOverlayColorEnabled = enabled;
        _overlayColor = color;
        if (CharacterSpriteRenderer is not { } body) return;
        body.GetPropertyBlock(_materialPropertyBlock);
        _materialPropertyBlock.SetFloat(UnitMaterial.IsOverlayColorEnabled, enabled ? 1f : 0f);
        _materialPropertyBlock.SetColor(UnitMaterial.OverlayColor, color);
        body.SetPropertyBlock(_materialPropertyBlock);
    }

    public void SetBlockColor(Color color)
    {
        if (BlockSpriteRenderer is { } block) block.Color = color;
    }

    /// <summary>Puts the unit on the home layer, then on the enemy layer unless it is a player unit.</summary>
    public virtual void SetLayer()
    {
        GameObject.Layer = Layers.Home;
        if (!IsHome) GameObject.Layer = Layers.Enemy;
    }

    public void SetDungeonEnemy(bool isDungeonEnemy)
    {
        IsDungeonEnemy = isDungeonEnemy;
        if (isDungeonEnemy) GameObject.Layer = Layers.DungeonEnemy;
    }

    /// <summary>Lifts every sprite of the unit above <paramref name="order"/>, keeping their order among themselves.</summary>
    public void MoveSpritesToFrontOf(int order)
    {
        for (var i = 0; i < SpriteRenderers.Count && i < _originalOrders.Count; i++)
            SpriteRenderers[i].SortingOrder = order + _originalOrders[i];
    }

    public void ResetSpriteOrderInLayers()
    {
        for (var i = 0; i < SpriteRenderers.Count && i < _originalOrders.Count; i++)
            SpriteRenderers[i].SortingOrder = _originalOrders[i];
    }

    public void PlayParticleSystem(ParticleEffect? particleSystem) => particleSystem?.Play();

    public void MoveToPosition(Vector3 position)
    {
        Log.Info($"[Character MoveToPosition] Moving from {Transform.Position} to {position}\nStack trace: {Environment.StackTrace}");
        Transform.Position = position;
    }

    public RoutineHandle Delay(float secs, Action? callback) => StartRoutine(DelayRoutine(secs, callback));

    private static System.Collections.IEnumerator DelayRoutine(float secs, Action? callback)
    {
        yield return Wait.Seconds(secs);
        callback?.Invoke();
    }

    // ---- animation relays ----

    public virtual void OnAttackAnimationHit() => AttackAnimationHit?.Invoke();
    public virtual void OnAttackAnimationCompleted() => AttackAnimationCompleted?.Invoke();
    public virtual void OnPrepareAnimationCompleted() => PrepareAnimationCompleted?.Invoke();
    public virtual void OnDieAnimationCompleted() => DieAnimationCompleted?.Invoke();

    // ---- the pool ----

    public virtual void OnTakenFromPool()
    {
        CharacterTransform?.GameObject.SetActive(true);
        TargetCharacter = null;
        if (BodyCollider is { } body) body.Enabled = true;
        StateController?.Activate();
    }

    public virtual void OnReturnedToPool()
    {
        StateController?.Deactivate();
        CharacterLeftBoard?.Invoke(this);
    }

    // Raised by the spawner, which owns unloading and destruction.
    internal static void RaiseCharacterDied(Character c) => CharacterDied?.Invoke(c);
    internal static void RaiseCharacterRemoved(Character c) => CharacterRemoved?.Invoke(c);
    internal static void RaiseCharacterLeftBoard(Character c) => CharacterLeftBoard?.Invoke(c);

    public override string ToString() => CharacterData is { } d ? $"{GetType().Name} {d}" : base.ToString();
}

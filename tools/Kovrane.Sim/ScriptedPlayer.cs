using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Sim;

/// <summary>
/// A simple player for one run: for every level gained it is offered three cards as the
/// choice popup offers them, takes one of them at random, and places a unit card on a
/// random cell where a drop is accepted. It plays between frames, only while the run is
/// playing, the way a card click and a drop arrive from the pointer.
/// </summary>
internal sealed class ScriptedPlayer : IDisposable
{
    /// <summary>Cards on offer at each level gained.</summary>
    public const int CardsOffered = 3;
    /// <summary>A dragged unit's sprites sit above the board by this much, as while it is carried.</summary>
    private const int DragSortingOrder = 210;

    private readonly GameController _game;
    private readonly GameResources _resources;
    private readonly Random _random;
    private readonly List<UpgradeModel> _runUpgrades = new();
    private readonly Action<int> _onExperienceChanged;
    private int _levelsSeen = 1;
    private int _levelsPending;

    public ScriptedPlayer(GameController game, GameResources resources, int seed)
    {
        _game = game;
        _resources = resources;
        _random = new Random(seed);
        Character.RunUpgrades = _runUpgrades;
        _onExperienceChanged = OnExperienceChanged;
        ExperienceController.ExperienceChanged += _onExperienceChanged;
    }

    /// <summary>Title of every card taken, in order.</summary>
    public List<string> Taken { get; } = new();
    /// <summary>Unit cards that found no accepted cell.</summary>
    public int UnitsNotPlaced { get; private set; }

    private void OnExperienceChanged(int total)
    {
        var level = _game.ExperienceController?.GetExperienceLevel(total) ?? 1;
        if (level <= _levelsSeen) return;
        _levelsPending += level - _levelsSeen;
        _levelsSeen = level;
    }

    /// <summary>Takes the cards of the levels gained since the last call, while play is running.</summary>
    public void Play()
    {
        while (_levelsPending > 0 && _game.CurrentState == GameState.Playing)
        {
            _levelsPending--;
            var offer = _resources.DrawChoices(CardsOffered);
            if (offer.Count == 0) return;
            Take(offer[_random.Next(offer.Count)]);
        }
    }

    private void Take(ChoiceData card)
    {
        Taken.Add(card.Title);
        _game.ChangeState(GameState.Choice);
        switch (card.Type)
        {
            case ChoiceType.Upgrade when card.UpgradeModel is { } upgrade:
                ApplyUpgrade(upgrade);
                _game.ChangeState(GameState.Playing);
                break;
            case ChoiceType.Character:
                _game.ChangeState(GameState.Drag);
                PlaceUnit(card);
                _game.ChangeState(GameState.Playing);
                break;
            default:
                _game.ChangeState(GameState.Playing);
                break;
        }
    }

    private void ApplyUpgrade(UpgradeModel upgrade)
    {
        if (upgrade.Type == UpgradeType.Visiblity)
        {
            if (_game.MapController is { } map) map.UpdateVisibilityRange(map.VisibilityRange + 1);
            return;
        }
        _runUpgrades.Add(upgrade);
        Character.RaiseUpgradeModelsChanged();
    }

    private void PlaceUnit(ChoiceData card)
    {
        var spawner = _game.SpawnController ?? throw new InvalidOperationException("The run has no spawner.");
        var grid = _game.GridController ?? throw new InvalidOperationException("The run has no grid.");
        var model = new CharacterModel { Level = 1, CharacterId = card.CharacterId };
        var unit = spawner.SpawnCharacter(true, false, card.CharacterId, model, System.Numerics.Vector3.Zero);
        unit.Pause(true);
        unit.MoveSpritesToFrontOf(DragSortingOrder);

        var cells = grid.GetGuidePlaceablePositions();
        if (cells.Count == 0)
        {
            UnitsNotPlaced++;
            spawner.DespawnCharacter(unit);
            return;
        }
        var cell = cells[_random.Next(cells.Count)];
        if (!grid.CanPlaceObjectWithPathCheck(unit.GameObject, cell))
            throw new InvalidOperationException($"The grid offered cell {cell} for a drop and then refused it.");
        grid.AddObjectToGrid(unit.GameObject, cell);
        unit.Transform.Position = grid.GridToWorld(cell);
        if (grid.GetBonusUpgradeAt(cell) is { } bonus) unit.AddUpgrade(bonus);
        unit.PlayParticleSystem(unit.SpawnParticleSystem);
        unit.Pause(false);
        unit.ResetSpriteOrderInLayers();
        _game.MapController?.UpdateMap(cell);
    }

    public void Dispose()
    {
        ExperienceController.ExperienceChanged -= _onExperienceChanged;
        Character.RunUpgrades = Array.Empty<UpgradeModel>();
    }
}

using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

/// <summary>
/// A real run of the gameplay scene, started and then quietened: the first wave's routine is
/// stopped and its enemies taken off the board, so a test places the units it needs itself.
/// </summary>
public abstract class RunTest : GameTest
{
    protected GameController Game = null!;
    protected SpawnController Spawner => Game.SpawnController!;
    protected LevelController Level => Game.LevelController!;
    protected Character Base => Spawner.BaseCharacter!;
    protected GameResources Resources => ControllerManager.Instance!.GameResources!;

    protected void StartRun(bool quiet = true)
    {
        App.Start(Runtime);
        // The start fades into the run; the run begins once the gameplay scene is open.
        Host.StepUntil(() => GameController.Instance is not null, 600);
        Game = GameController.Instance!;
        if (!quiet) return;
        Spawner.StopAllRoutines();
        Spawner.RemoveAwayCharacters();
        // The base may have been striking one of them; a pooled enemy handed out again must not be its target.
        Base.TargetCharacter = null;
        Base.StateController!.SetState(StateController.IdleState);
        Level.Enabled = false;
    }

    protected Character SpawnEnemy(Vector3 position) =>
        Spawner.SpawnCharacter(false, false, GameResources.EnemyCharacterId, null, position);

    protected Character SpawnUnit(int unitId, Vector3 position, CharacterModel? model = null) =>
        Spawner.SpawnCharacter(true, false, unitId, model ?? new CharacterModel { CharacterId = unitId }, position);

    /// <summary>
    /// Keeps a unit where it stands for a test that shoots or swings at it: it neither walks
    /// nor strikes back, but still takes hits and dies.
    /// </summary>
    protected static T Held<T>(T unit) where T : Character
    {
        if (unit is EnemyCharacter { MovementAgent: { } agent }) agent.Enabled = false;
        // Its first look round may already have started a swing: pause it, then stop the machine.
        unit.StateController!.SetState(StateController.PauseState);
        unit.StateController.Enabled = false;
        return unit;
    }

    protected string? StateOf(Character c) => c.StateController!.StateSerialized;
}

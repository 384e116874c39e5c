/*
 * Exercises the spawner in a started run: the base's place on the grid and in the path graph, the
 * list of units for each side, the pace and places of a wave, and the enemies' route round
 * obstacles. StartRun leaves the board empty and the level controller disabled, so the wave tests
 * call StartWave themselves and set its size and interval through the CreativeController. Units
 * that must not move or fight are held. Handlers on the static Character events are removed in a
 * finally block, as they would otherwise outlive the test.
 */
using System.Numerics;
using Kovrane.Content;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class SpawnControllerTests : RunTest
{
    [Fact]
    public void The_base_stands_on_cell_0_0_built_not_pooled_listed_on_neither_side_and_is_the_paths_goal()
    {
        StartRun();
        Assert.Equal(Vector3.Zero, Base.Position);
        Assert.True(Base.IsBase);
        Assert.False(Base.FromPool);
        Assert.False(Runtime.Pools.IsPooled(Base.GameObject));
        Assert.True(Game.GridController!.IsOccupied(Vector2Int.Zero));
        Assert.DoesNotContain(Base, Spawner.HomeCharacters);
        Assert.DoesNotContain(Base, Spawner.AwayCharacters);
        var paths = Spawner.PathGraph!;
        Assert.Equal(Vector2Int.Zero, paths.Goal);
        // The goal is itself a blocked cell because the base stands on it, so a path must be
        // allowed to end there while other blocked cells are walked round.
        Assert.True(paths.IsBlocked(Vector2Int.Zero));
        Assert.True(paths.IsReachable(new Vector2Int(35, -35)), "the far corner of the fog area should lead to the base");
    }

    [Fact]
    public void Units_are_listed_by_side_until_despawned_and_the_wave_is_over_only_when_every_listed_enemy_is_dead()
    {
        StartRun();
        Assert.True(Spawner.IsWaveEnd()); // an empty list
        var unit = Held(SpawnUnit(101, new Vector3(0.4f, 0, 0)));
        // The cell is taken in a step of its own after spawning; despawning the unit has to free
        // it again, as checked below.
        Game.GridController!.AddObjectToGrid(unit.GameObject, new Vector2Int(1, 0));
        var a = Held(SpawnEnemy(new Vector3(3, 3, 0)));
        var b = Held(SpawnEnemy(new Vector3(-3, 3, 0)));
        Assert.Equal(new[] { unit }, Spawner.HomeCharacters);
        Assert.Equal(new[] { a, b }, Spawner.AwayCharacters);
        Assert.Equal(new[] { a, b }, Spawner.GetCharactersOfUnitId(GameResources.EnemyCharacterId, false));
        // The very same list is handed out, not a copy, so a caller that loops over it while units
        // spawn or despawn would see it change.
        Assert.Same(Spawner.AwayCharacters, Spawner.GetOppositeCharacters(true));

        a.Die();
        // The wave's end depends on every listed enemy being dead, not on the list being empty:
        // with a dead and b alive it is still running.
        Assert.False(Spawner.IsWaveEnd());
        Assert.Contains(a, Spawner.AwayCharacters); // a dying enemy stays listed until handed back
        b.Die();
        Assert.True(Spawner.IsWaveEnd());

        Spawner.DespawnCharacter(unit);
        Assert.Empty(Spawner.HomeCharacters);
        Assert.False(Game.GridController.IsOccupied(new Vector2Int(1, 0)));
        Assert.True(Runtime.Pools.IsPooled(unit.GameObject));
    }

    [Fact]
    public void Unloading_announces_every_unit_as_removed_and_empties_both_lists()
    {
        StartRun();
        var removed = new List<Character>();
        void Removed(Character c) => removed.Add(c);
        Character.CharacterRemoved += Removed;
        try
        {
            var unit = Held(SpawnUnit(101, new Vector3(0.4f, 0, 0)));
            var enemy = Held(SpawnEnemy(new Vector3(3, 3, 0)));
            Spawner.UnloadCharacters();
            // The order counts: home units are announced before away units.
            Assert.Equal(new Character[] { unit, enemy }, removed);
            Assert.Empty(Spawner.HomeCharacters);
            Assert.Empty(Spawner.AwayCharacters);
            // The base is in neither list, so unloading passes it by.
            Assert.False(Base.GameObject.IsDestroyed);
        }
        finally { Character.CharacterRemoved -= Removed; }
    }

    [Fact]
    public void A_recording_count_of_0_spawns_nothing_and_an_unknown_unit_id_fails_with_the_lookup_error()
    {
        StartRun();
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableCustomEnemyCount = true;
        creative.CustomEnemyCount = 0;
        Spawner.StartWave();
        Host.StepSeconds(3f);
        Assert.Empty(Spawner.AwayCharacters);

        Assert.ThrowsAny<Exception>(() => Spawner.SpawnCharacter(false, false, 4242, null, new Vector3(3, 3, 0)));
        // The failed lookup must leave no half-made entry behind, since a listed enemy that never
        // dies would keep the wave from ending.
        Assert.Empty(Spawner.AwayCharacters);
    }

    [Fact]
    public void Enemies_walk_round_a_wall_of_placed_units_to_the_base_after_a_rescan()
    {
        StartRun();
        // A held base does not shoot, so the enemy lives long enough to walk the whole way.
        Held(Base);
        var grid = Game.GridController!;
        // A wall across x = 2 from y = -3 to 3, between the enemy and the base.
        var wall = new List<Vector2Int>();
        for (var y = -3; y <= 3; y++)
        {
            var cell = new Vector2Int(2, y);
            var unit = Held(SpawnUnit(105, grid.GridToWorld(cell)));
            grid.AddObjectToGrid(unit.GameObject, cell);
            wall.Add(cell);
        }
        // Done once after the last unit is placed, so that the graph takes in all seven cells of
        // the wall.
        Spawner.RescanPaths();

        var enemy = (EnemyCharacter)SpawnEnemy(grid.GridToWorld(new Vector2Int(4, 0)));
        var health = Base.Health;
        var crossed = false;
        // At most 7200 steps, 120 s at 60 a second. The loop normally ends earlier, when the enemy
        // reaches the base and dies there.
        for (var i = 0; i < 60 * 120 && !enemy.IsDead; i++)
        {
            Host.Step();
            // Looked at after every step, because the end position alone would not show a walk
            // through the wall.
            if (wall.Contains(grid.WorldToGrid(enemy.Position))) crossed = true;
        }
        Assert.True(enemy.IsDead, "the enemy should have found its way round the wall");
        Assert.False(crossed, "the enemy walked through a blocked cell");
        // Reaching the base costs it exactly 1 health, which also shows that the enemy did not die
        // on the way.
        Assert.Equal(health - 1, Base.Health);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.004f)] // twice the interval is still shorter than a frame
    public void An_interval_shorter_than_a_frame_releases_one_enemy_a_frame_until_the_wave_is_out(float interval)
    {
        StartRun();
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableCustomEnemyCount = true;
        creative.CustomEnemyCount = 4;
        creative.EnableSpawnInterval = true;
        creative.SpawnInterval = interval;
        Spawner.StartWave();
        // Counted before any step: StartWave releases the first enemy at once. Each step then adds
        // one up to the 4 ordered, and the last three steps add none.
        var counts = new List<int> { Spawner.AwayCharacters.Count };
        for (var i = 0; i < 6; i++)
        {
            Host.Step();
            counts.Add(Spawner.AwayCharacters.Count);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4, 4 }, counts);
    }

    [Fact]
    public void Enemies_spawn_on_every_cell_of_the_fog_border_the_last_one_too_and_nowhere_else()
    {
        StartRun();
        // A fixed seed makes the random choice of cells the same on each run.
        GameRandom.InitState(7);
        var border = Game.MapController!.CachedFogSpawnPositions.Select(p => p with { Z = 0 }).ToHashSet();
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableCustomEnemyCount = true;
        // Forty draws for each cell on average: with even odds, the chance of missing a given cell
        // is about e to the power of -40.
        creative.CustomEnemyCount = 40 * border.Count;
        creative.EnableSpawnInterval = true;
        creative.SpawnInterval = 0f;
        var spawnedAt = new HashSet<Vector3>();
        // The position is taken at the moment of spawning, before the enemy walks off its cell.
        void Spawned(Character c) { if (!c.IsHome) spawnedAt.Add(c.Position); }
        Character.CharacterSpawned += Spawned;
        try
        {
            Spawner.StartWave();
            // With an interval of 0 one enemy comes out each step, so as many steps as enemies see
            // the whole wave out.
            Host.Step(creative.CustomEnemyCount);
        }
        finally { Character.CharacterSpawned -= Spawned; }
        Assert.True(border.Count > 1);
        // Comparing the two sorted sets in full catches both a border cell that was never used and
        // a spawn outside the border.
        Assert.Equal(border.OrderBy(p => p.X).ThenBy(p => p.Y), spawnedAt.OrderBy(p => p.X).ThenBy(p => p.Y));
    }
}

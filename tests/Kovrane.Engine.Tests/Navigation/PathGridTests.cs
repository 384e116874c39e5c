/*
 * Checks the distance field of PathGrid and the agents that walk along it. The constructor puts a
 * blocked base on cell (0, 0), which is the goal; Walker places an agent that targets it, and
 * WalkToBase steps the host while checking each move. Tests that change blocked cells call Scan
 * before they look at distances or routes. The remaining tests read the field directly or measure
 * what scans and steps allocate.
 */
using System.Numerics;
using Kovrane.Engine.Navigation;

namespace Kovrane.Engine.Tests.Navigation;

public sealed class PathGridTests : EngineTest
{
    private readonly PathGrid _grid;
    private readonly GameObject _base;

    public PathGridTests()
    {
        _grid = new GameObject("graph").AddComponent<PathGrid>();
        _base = new GameObject("base");
        _grid.SetBlocked(Vector2Int.Zero, true); // the base stands on the goal
    }

    private MovementAgent Walker(Vector2Int cell, float speed = 2f)
    {
        var obj = new GameObject($"walker {cell}");
        var p = _grid.CellToWorld(cell);
        obj.Transform.Position = new Vector3(p, 0);
        var agent = obj.AddComponent<MovementAgent>();
        agent.MaxSpeed = speed;
        obj.AddComponent<DestinationSetter>().Target = _base.Transform;
        return agent;
    }

    private static Vector2 Flat(Transform t) => new(t.Position.X, t.Position.Y);

    // Cells at Chebyshev distance 3 from the base, all blocked but the gaps.
    private void Ring(params Vector2Int[] gaps)
    {
        // The square from -3 to 3 has 49 cells, of which the outer 24 are at distance 3. A cell
        // outside the gaps is set blocked and a gap is set free, so a second call with other gaps
        // closes the old ones.
        for (var x = -3; x <= 3; x++)
            for (var y = -3; y <= 3; y++)
                if (Math.Max(Math.Abs(x), Math.Abs(y)) == 3)
                    _grid.SetBlocked(new Vector2Int(x, y), !gaps.Contains(new Vector2Int(x, y)));
    }

    /// <summary>Steps until every agent is within 0.3 of the base; fails on a step into a blocked cell or one faster than the agent's speed.</summary>
    private List<Vector2Int> WalkToBase(int maxFrames, params MovementAgent[] agents)
    {
        var visited = new List<Vector2Int>();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            // Positions are taken before the step so that the distance covered in this one frame
            // can be checked below.
            var before = agents.Select(a => Flat(a.Transform)).ToArray();
            Host.Step();
            var arrived = true;
            for (var i = 0; i < agents.Length; i++)
            {
                var here = Flat(agents[i].Transform);
                var cell = _grid.WorldToCell(here);
                // The base cell is blocked as well, yet it is the goal, so it is the one blocked
                // cell an agent may enter.
                Assert.False(_grid.IsBlocked(cell) && cell != Vector2Int.Zero, $"{agents[i].Name} walked into blocked {cell} on frame {frame}");
                // A frame lasts 1/60 s here, so an agent of speed 2 may cover 0.0333 units; the
                // 1e-4 allows for float rounding.
                Assert.True(Vector2.Distance(before[i], here) <= agents[i].MaxSpeed / 60f + 1e-4f, $"{agents[i].Name} went too fast");
                // Repeats in a row are stored once. With several agents their cells are mixed in
                // this list, so it describes a route only when one agent walks.
                if (visited.Count == 0 || visited[^1] != cell) visited.Add(cell);
                // The flag is reset each frame, so all agents have to be near the base in the same
                // frame, not merely one after another.
                if (Vector2.Distance(here, Vector2.Zero) > 0.3f) arrived = false;
            }
            if (arrived) return visited;
        }
        Assert.Fail($"not every agent reached the base in {maxFrames} frames");
        return visited;
    }

    [Fact]
    public void Agents_walk_round_a_blocked_ring_through_its_gap_and_stop_at_the_base()
    {
        Ring(gaps: new Vector2Int(3, 0));
        _grid.Scan();
        var agent = Walker(new Vector2Int(-8, 0));

        var cells = WalkToBase(60 * 20, agent);

        Assert.Contains(new Vector2Int(3, 0), cells); // came in through the gap on the far side
        Host.Step(30);
        Assert.True(agent.ReachedDestination);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(Vector2.Distance(Flat(agent.Transform), Vector2.Zero) <= 0.3f);
    }

    [Fact]
    public void After_a_rescan_walking_agents_follow_the_new_way()
    {
        Ring(gaps: new Vector2Int(0, 3));
        _grid.Scan();
        var agent = Walker(new Vector2Int(0, 12));
        // One second at speed 2 covers about two cells, so the agent is near (0, 10), still
        // outside the ring, when the gaps change.
        Host.Step(60); // on its way to the top gap

        Ring(gaps: new Vector2Int(0, -3)); // the top gap closes, the bottom one opens
        _grid.Scan();
        var cells = WalkToBase(60 * 20, agent);

        Assert.Contains(new Vector2Int(0, -3), cells);
        Assert.DoesNotContain(new Vector2Int(0, 3), cells);
    }

    [Fact]
    public void An_agent_under_a_newly_blocked_cell_walks_out_of_it_and_on_to_the_base()
    {
        var agent = Walker(new Vector2Int(6, 6));
        Host.Step();
        _grid.SetBlocked(new Vector2Int(6, 6), true);
        // (5, 5) is the diagonal step towards the base, so with it blocked too the way out of (6,
        // 6) has to lead through another neighbour.
        _grid.SetBlocked(new Vector2Int(5, 5), true);
        _grid.Scan();

        Assert.True(_grid.TryGetNextCell(new Vector2Int(6, 6), out var next));
        Assert.False(_grid.IsBlocked(next));
        // WalkToBase does not fit here: it would fail at once on an agent that starts inside a
        // blocked cell.
        Host.StepUntil(() => Vector2.Distance(Flat(agent.Transform), Vector2.Zero) <= 0.3f, 60 * 20);
        Assert.True(Vector2.Distance(Flat(agent.Transform), Vector2.Zero) <= 0.3f);
    }

    /// <summary>
    /// A straight step costs 1 and a diagonal one 1.4, not the square root of 2: (35, 35) is 35
    /// diagonals, so 49. The wall case adds up to 14.4, its 1.4 being the diagonal from (1, 6) to
    /// (0, 5).
    /// </summary>
    public static TheoryData<string, Vector2Int, float> DistanceCases => new()
    {
        { "", new Vector2Int(3, 0), 3f },
        { "", new Vector2Int(-2, -2), 2.8f },
        { "", new Vector2Int(35, 35), 49f }, // the corner of the fog area is reached
        // No corner cutting: with (1, 0) blocked, (1, 1) goes round through (0, 1).
        { "1,0", new Vector2Int(1, 1), 2f },
        // A wall from (2, -5) to (2, 5): (3, 0) goes up to (3, 6), across the end to (1, 6), then down.
        { "wall", new Vector2Int(3, 0), 6f + 1f + 1f + 1.4f + 5f },
        { "walled in", new Vector2Int(10, 10), float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void The_field_measures_eight_way_ways_without_cutting_corners(string blocks, Vector2Int cell, float distance)
    {
        switch (blocks)
        {
            case "1,0": _grid.SetBlocked(new Vector2Int(1, 0), true); break;
            case "wall": for (var y = -5; y <= 5; y++) _grid.SetBlocked(new Vector2Int(2, y), true); break;
            // A ring without gaps cuts the outside off, so the distance to (10, 10) is infinite
            // and the cell counts as unreachable.
            case "walled in": Ring(); break;
        }
        _grid.Scan();
        Assert.Equal(distance, _grid.GetDistance(cell), 3);
        Assert.Equal(!float.IsInfinity(distance), _grid.IsReachable(cell));
    }

    [Theory]
    [InlineData("ordered")]
    [InlineData("plain")]
    [InlineData("read-only view")]
    public void A_scan_from_an_occupancy_map_blocks_exactly_the_occupied_cells(string kind)
    {
        _grid.SetBlocked(new Vector2Int(9, 9), true); // a stale mark is dropped
        // (2, 0) is present with the value false, so a key alone must not block its cell. (99, 0)
        // lies far beyond the corner cell (35, 35) and must not upset the scan.
        var cells = new (Vector2Int Cell, bool Occupied)[]
        {
            (Vector2Int.Zero, true), (new Vector2Int(1, 0), true), (new Vector2Int(2, 0), false), (new Vector2Int(99, 0), true),
        };
        var ordered = new OrderedDictionary<Vector2Int, bool>();
        foreach (var (cell, occupied) in cells) ordered[cell] = occupied;
        // The same entries arrive as three runtime types behind one interface, and the result must
        // not depend on which one it is.
        IReadOnlyDictionary<Vector2Int, bool> occupancy = kind switch
        {
            "ordered" => ordered,
            "plain" => new Dictionary<Vector2Int, bool>(ordered),
            _ => new System.Collections.ObjectModel.ReadOnlyDictionary<Vector2Int, bool>(ordered),
        };
        _grid.Scan(occupancy);

        Assert.True(_grid.IsBlocked(Vector2Int.Zero) && _grid.IsBlocked(new Vector2Int(1, 0)));
        Assert.False(_grid.IsBlocked(new Vector2Int(2, 0)) || _grid.IsBlocked(new Vector2Int(9, 9)));
        Assert.Equal(0f, _grid.GetDistance(Vector2Int.Zero)); // the occupied base cell stays the goal
        Assert.Equal(4f, _grid.GetDistance(new Vector2Int(2, 0)), 3); // up, two left past (1, 0), down: no diagonal beside a blocked cell
    }

    [Fact]
    public void Speed_zero_holds_an_agent_and_velocity_reports_the_walk()
    {
        var agent = Walker(new Vector2Int(0, 10), speed: 1.5f);
        Host.Step();
        Assert.Equal(1.5f, agent.Velocity.Length(), 3);
        Assert.True(agent.Velocity.Y < 0);

        agent.MaxSpeed = 0;
        var here = agent.Transform.Position;
        Host.Step(30);
        Assert.Equal(here, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_hundred_agents_arrive_and_rescans_and_steps_allocate_nothing()
    {
        Ring(new Vector2Int(3, 0), new Vector2Int(-3, 0));
        _grid.Scan();
        var random = new Random(5);
        var agents = new MovementAgent[100];
        for (var i = 0; i < agents.Length; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            // The cast cuts the coordinates towards zero, so agents start at most 20 units from
            // the base, with speeds from 1 up to 2.
            agents[i] = Walker(new Vector2Int((int)(MathF.Cos(angle) * 20), (int)(MathF.Sin(angle) * 20)), 1f + random.NextSingle());
        }
        var occupancy = new OrderedDictionary<Vector2Int, bool>(); // as the placement grid keeps it
        // The map copies the cells that are blocked now, ring and base included, so the rescans
        // below leave the routes as they were.
        for (var x = -35; x <= 35; x++)
            for (var y = -35; y <= 35; y++)
                if (_grid.IsBlocked(new Vector2Int(x, y))) occupancy[new Vector2Int(x, y)] = true;
        // These steps and this scan come before the first reading, so that one-off allocations are
        // not counted.
        Host.Step(5);
        _grid.Scan(occupancy);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            if (i % 10 == 0) _grid.Scan(occupancy);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The slowest agents move about 1 unit a second, so 1800 frames give them 30 units for a
        // start at most 20 away plus the detour to a gap.
        WalkToBase(60 * 30, agents);
    }
}

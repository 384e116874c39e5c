/*
 * Checks how the camera controller turns pointer input into dragging, momentum and spring-back,
 * and how it holds the camera in the range given by the map's fog border. A test first calls
 * Build, which fills the camera, grid and map fields and, by default, places the base so that
 * boundaries exist. It then plays a gesture through Down, MoveBy, Hold and Up, which share
 * _pointer and step the host frame by frame, and reads back position, velocity and flags. Tests
 * that measure release speed or decay build without the base, so no boundary cuts the glide short.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Engine.Tilemaps;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class CameraControllerTests : GameTest
{
    // 1080 x 1920 screen, orthographic size 5: 2 * 5 / 1920 world units per pixel, aspect 0.5625.
    private const float UnitsPerPixel = 10f / 1920f;
    /// <summary>
    /// Horizontal drags are scaled by this on top of UnitsPerPixel: 100 px sideways move the camera
    /// 0.293 units, while 100 px up or down move it 0.521.
    /// </summary>
    private const float Aspect = 1080f / 1920f;

    /// <summary>
    /// Build fills these three fields, so a test has to call it before it touches them or uses the
    /// pointer helpers.
    /// </summary>
    private CameraController _camera = null!;
    private GridController _grid = null!;
    private MapController _map = null!;
    /// <summary>
    /// Last pointer position in pixels, starting at the centre of the screen. MoveBy adds to it and
    /// Up releases at it, so a gesture stays continuous across calls.
    /// </summary>
    private Vector2 _pointer = new(540, 960);

    /// <summary>
    /// Creates the three controllers together, then wires them by hand. With withBase false it
    /// returns before there is a fog border, so ClampToBoundaries gives back its input and the
    /// camera can be put anywhere. Use configure for settings that must be in place when the camera
    /// is created, such as the size of the velocity buffer.
    /// </summary>
    private void Build(bool withBase = true, Action<CameraController>? configure = null)
    {
        (_camera, _grid, _map) = Runtime.Build(() =>
        {
            var cameraObject = new GameObject("Camera");
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
            var camera = cameraObject.AddComponent<CameraController>();
            configure?.Invoke(camera); // before its create hook
            var grid = new GameObject("Grid").AddComponent<GridController>();
            var map = new GameObject("Map").AddComponent<MapController>();
            map.TilemapIsland = new GameObject("Island").AddComponent<Tilemap>();
            map.TilemapBonus = new GameObject("Bonus").AddComponent<Tilemap>();
            map.TilemapFog = new GameObject("Fog").AddComponent<Tilemap>();
            map.FogRuleTile = new Tile(null);
            map.IslandRuleTile = new Tile(null);
            return (camera, grid, map);
        });
        var creative = new CreativeController();
        _grid.Configure(null, creative);
        _camera.Init(_map);
        _map.Init(_grid, creative);
        if (!withBase) return;
        _grid.CreateBase(new GameObject("Base"));
        // The map update produces the fog border from which the camera takes its boundaries, so it
        // has to come after the base is on the grid and before InitializeBoundaries.
        _map.UpdateMap(Vector2Int.Zero);
        _camera.InitializeBoundaries();
    }

    private Vector3 Position => _camera.Transform.Position;

    private void Down(Vector2 at) { _pointer = at; Host.PointerDown(at); Host.Step(); }
    /// <summary>
    /// Takes offsets but sends the host an absolute position. The single frame per call makes every
    /// move during a drag one velocity sample, which the momentum tests count on.
    /// </summary>
    private void MoveBy(float dx, float dy) { _pointer += new Vector2(dx, dy); Host.PointerMove(_pointer); Host.Step(); }
    private void Hold(int frames) => Host.Step(frames);
    private void Up() { Host.PointerUp(_pointer); Host.Step(); }

    /// <summary>Press, pass the drag threshold, then move by the given steps, one frame each.</summary>
    private void Drag(params (float Dx, float Dy)[] steps)
    {
        Down(new Vector2(540, 960));
        // 13 px is just over the 12 px threshold. This frame starts the drag without moving the
        // camera, so the distance a test expects comes from its own steps alone.
        MoveBy(0, 13);
        foreach (var (dx, dy) in steps) MoveBy(dx, dy);
    }

    /// <summary>
    /// The base alone gives a fog border 0.8 units from the origin on each side; with the margin of
    /// 2 that makes 2.8.
    /// </summary>
    [Fact]
    public void With_only_the_base_the_boundaries_are_the_fog_border_plus_two()
    {
        Build();
        Assert.True(_camera.BoundariesCalculated);
        Assert.Equal(-2.8f, _camera.BoundaryMin.X, 4);
        Assert.Equal(-2.8f, _camera.BoundaryMin.Y, 4);
        Assert.Equal(2.8f, _camera.BoundaryMax.X, 4);
        Assert.Equal(2.8f, _camera.BoundaryMax.Y, 4);
        Assert.Equal(-10f, _camera.BoundaryMin.Z);
    }

    /// <summary>
    /// At orthographic size 5 the view is 5 * 0.5625 = 2.8125 units wide on each side of the
    /// centre, more than the 2.8 of the bounds, so there is no room left to move. The minimum range
    /// then gives x from -5 to 5 and y from -4 to 4: (-7, 6) becomes (-5, 4), and (4.5, -3.9) lies
    /// inside and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(7f, 0f, 5f, 0f)]        // the view is wider than the bounds: the 10 x 8 minimum range applies
    [InlineData(-7f, 6f, -5f, 4f)]
    [InlineData(4.5f, -3.9f, 4.5f, -3.9f)]
    [InlineData(100f, -100f, 5f, -4f)]
    public void The_centre_is_held_in_a_range_of_at_least_ten_by_eight(float x, float y, float cx, float cy)
    {
        Build();
        var c = _camera.ClampToBoundaries(new Vector3(x, y, -10));
        Assert.Equal(cx, c.X, 4);
        Assert.Equal(cy, c.Y, 4);
        Assert.Equal(-10f, c.Z);
    }

    [Fact]
    public void Boundaries_follow_the_fog_border_and_are_missing_before_the_base()
    {
        Build(withBase: false);
        Assert.False(_camera.BoundariesCalculated);
        // Without boundaries the clamp has to hand the point back unchanged; clamping to unset,
        // zero bounds would pull the camera to the origin.
        Assert.Equal(new Vector3(50, 50, -10), _camera.ClampToBoundaries(new Vector3(50, 50, -10)));

        _grid.CreateBase(new GameObject("Base"));
        _map.UpdateMap(Vector2Int.Zero);
        Assert.True(_camera.BoundariesCalculated);

        // One cell to the right pushes the border out by 0.4 units, so the right edge goes from
        // 2.8 to 3.2 while the left edge keeps its value.
        _grid.AddObjectToGrid(new GameObject("unit"), new Vector2Int(1, 0));
        _map.UpdateMap(new Vector2Int(1, 0));
        Assert.Equal(3.2f, _camera.BoundaryMax.X, 4);
        Assert.Equal(-2.8f, _camera.BoundaryMin.X, 4);
    }

    [Fact]
    public void Initializing_the_boundaries_snaps_a_camera_that_lies_outside()
    {
        // The base is left out at first so that the camera can be placed outside the later range
        // before any boundary exists.
        Build(withBase: false);
        _camera.Transform.Position = new Vector3(9, -9, -10);
        _grid.CreateBase(new GameObject("Base"));
        _map.UpdateMap(Vector2Int.Zero);
        Assert.Equal(new Vector3(9, -9, -10), Position); // the border update alone does not move it

        _camera.InitializeBoundaries();
        Assert.Equal(5f, Position.X, 4);
        Assert.Equal(-4f, Position.Y, 4);
    }

    [Fact]
    public void A_press_must_travel_twelve_pixels_and_movement_follows_from_the_next_frame()
    {
        Build();
        Down(new Vector2(540, 960));
        MoveBy(0, 11.9f);
        // Frames without movement show that holding the pointer down does not start a drag,
        // however long the press lasts.
        Hold(3);
        Assert.Equal(Vector3.Zero with { Z = -10 }, Position);
        Assert.False(_camera.IsDragging);

        MoveBy(0, 0.2f);                     // passes 12 px: the drag starts, nothing moves yet
        Assert.True(_camera.IsDragging);
        Assert.Equal(0f, Position.Y);

        MoveBy(0, 100);                      // 100 px towards the top moves the camera down
        Assert.Equal(-100 * UnitsPerPixel, Position.Y, 4);
        Assert.Equal(-0.5208f, Position.Y, 3);

        MoveBy(100, 0);                      // 100 px to the right moves it left, scaled by the aspect
        Assert.Equal(-100 * UnitsPerPixel * Aspect, Position.X, 4);
        Assert.Equal(-0.293f, Position.X, 3);
    }

    /// <summary>
    /// Up and the thirty frames after it are part of the check: a gesture that moved nothing must
    /// not leave a glide behind on release either.
    /// </summary>
    [Fact]
    public void With_drag_turned_off_as_the_drawing_tool_does_a_drag_moves_nothing_until_it_is_back_on()
    {
        Build();
        _camera.EnableDrag = false;
        Drag((0, -100), (0, -100));
        Up();
        Hold(30);
        Assert.Equal(new Vector3(0, 0, -10), Position);
        Assert.False(_camera.IsDragging);
        Assert.False(_camera.IsMomentumActive);

        _camera.EnableDrag = true;
        Drag((0, -50));
        Assert.True(Position.Y > 0);
    }

    /// <summary>
    /// The press decides who owns the gesture. At y = 960 it lands on the pretend panel above y =
    /// 900, and the hit test then turns false before the pointer moves, so a controller that asked
    /// again on each frame would start dragging here and fail.
    /// </summary>
    [Fact]
    public void A_press_that_begins_over_the_interface_never_moves_the_camera()
    {
        Build();
        Runtime.Input.UiHitTest = p => p.Y > 900;
        Down(new Vector2(540, 960));
        Runtime.Input.UiHitTest = _ => false;  // the pointer leaves the panel: still ignored
        MoveBy(0, 200);
        MoveBy(-300, 0);
        Up();
        Hold(30);

        Assert.Equal(new Vector3(0, 0, -10), Position);
        Assert.False(_camera.IsMomentumActive);

        // The next press over the board drags normally.
        Drag((0, -50));
        Assert.True(Position.Y > 0);
    }

    /// <summary>
    /// The press and the two moves take 3 / 60 = 0.05 s, and four held frames raise that to 7 / 60
    /// = 0.117 s, past the 0.08 s gate. The distance is 13 + 0.5 = 13.5 px or 13 + 2 = 15 px
    /// against a gate of 14 px. The first move of 13 px makes each row a real drag, so the gate
    /// alone decides the result.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, false)]   // 0.05 s and 13.5 px: a flick leaves nothing
    [InlineData(4, 0.5f, true)]    // held past 0.08 s
    [InlineData(0, 2f, true)]      // travelled 15 px
    public void Momentum_needs_either_time_or_distance(int extraHeldFrames, float lastStep, bool expectMomentum)
    {
        Build();
        Down(new Vector2(540, 960));
        Hold(extraHeldFrames);
        MoveBy(0, 13);
        MoveBy(0, lastStep);
        Up();
        Assert.Equal(expectMomentum, _camera.IsMomentumActive);
    }

    /// <summary>
    /// Both limits are inclusive, and passing one is enough. At 0.02 s a frame, three frames make
    /// 0.06 s and a fourth makes 0.08 s; 13 + 1 px makes exactly 14 px. A strict comparison would
    /// fail the last two rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0.99f, false)]  // 0.06 s and 13.99 px
    [InlineData(1, 0.99f, true)]   // exactly 0.08 s is enough
    [InlineData(0, 1f, true)]      // exactly 14 px is enough
    public void The_momentum_gate_opens_at_exactly_its_time_or_its_distance(int extraHeldFrames, float lastStep, bool expectMomentum)
    {
        Host.FrameDelta = 0.02f; // four frames make 0.08 s to the last bit
        Build();
        Down(new Vector2(540, 960));
        Hold(extraHeldFrames);
        MoveBy(0, 13);
        MoveBy(0, lastStep);
        Up();
        Assert.Equal(expectMomentum, _camera.IsMomentumActive);
    }

    [Fact]
    public void The_release_speed_is_the_weighted_mean_of_the_last_five_samples()
    {
        Build(withBase: false);
        // Seven moves wrap the ring of five; the newest five, 3 to 7 px, count 1, 0.8, ... 0.2.
        Drag((0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (0, 6), (0, 7));
        // The weights add up to 3, so this is (7 + 4.8 + 3 + 1.6 + 0.6) / 3 = 5.667 px a frame, or
        // 1.771 units per second. That is well under the cap of 10, which would otherwise hide the
        // weighting.
        var weighted = (7 * 1f + 6 * 0.8f + 5 * 0.6f + 4 * 0.4f + 3 * 0.2f) / 3f;
        var expected = weighted * UnitsPerPixel * 60f; // world units per second, towards -y

        Host.PointerUp(_pointer);
        Host.Step();

        // The release frame already decayed it once.
        Assert.True(_camera.IsMomentumActive);
        Assert.Equal(-expected * 0.95f, _camera.DragVelocity.Y, 3);
        Assert.Equal(0f, _camera.DragVelocity.X, 4);
    }

    /// <summary>
    /// The drag's first frame stores a zero sample. With n samples held, the oldest weighs 1 / n
    /// and the newest 1, and the sum is divided by the sum of the weights. After two moves that is
    /// (0 * 1/3 + 2/3 + 1) / 2 = 0.833 of the speed; from the fifth move on the zero has been
    /// overwritten.
    /// </summary>
    [Theory]
    [InlineData(1, 1f / 1.5f)]                            // [start 0, v]: weights 0.5 and 1
    [InlineData(2, (1f + 2f / 3f) / 2f)]                  // [0, v, v]: weights 1/3, 2/3, 1
    [InlineData(4, (1f + 0.8f + 0.6f + 0.4f) / 3f)]       // [0, v, v, v, v]: the zero still weighs 0.2
    [InlineData(5, 1f)]                                   // the ring of five has pushed the zero out
    public void The_frame_that_starts_a_drag_adds_a_still_sample_to_the_release_speed(int moves, float factor)
    {
        Build(withBase: false);
        var steps = Enumerable.Repeat((0f, 30f), moves).ToArray();
        Drag(steps);
        Up();

        // 30 px a frame come to 9.375 units per second, just below the cap of 10. A larger step
        // would be cut off and the factors could no longer be told apart.
        var sample = 30 * UnitsPerPixel * 60f;              // one 30 px move in a 60th of a second
        Assert.True(_camera.IsMomentumActive);
        Assert.Equal(-sample * factor * 0.95f, _camera.DragVelocity.Y, 0.001f);
    }

    /// <summary>
    /// Decay goes by time, not by frame: each frame multiplies the speed by 0.95 to the power 60 /
    /// fps, which is 0.95 at 60 fps and 0.9025 at 30 fps. One second therefore leaves the same
    /// share, 0.95^60 or about 4.6 %, at every frame rate.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void Momentum_starts_at_most_at_ten_and_keeps_095_to_the_60th_after_a_second(int fps)
    {
        Build(withBase: false);
        Drag((0, 600), (0, 600));            // far faster than 10 units per second
        // The frame time changes after the drag, so the drag itself is the same in each row and
        // the rate under test applies from the release on.
        Host.FrameDelta = 1f / fps;
        Host.PointerUp(_pointer);
        Host.Step();
        var afterRelease = _camera.DragVelocity.Length();
        Assert.Equal(10f * MathF.Pow(0.95f, 60f / fps), afterRelease, 3);

        var start = Position;
        Host.Step(fps);
        Assert.Equal(10f * MathF.Pow(0.95f, 60f / fps) * MathF.Pow(0.95f, 60), _camera.DragVelocity.Length(), 3);
        Assert.True(Position.Y < start.Y);   // the pointer went up, so the camera glides on downwards
    }

    [Fact]
    public void Momentum_that_meets_a_boundary_springs_back_onto_it_and_snaps()
    {
        Build();
        Drag((0, -20), (0, -20));            // camera moves up
        Up();
        Assert.True(_camera.IsMomentumActive);
        _camera.Transform.Position = new Vector3(0, 7f, -10); // carried well past the top boundary (4)

        Host.Step();
        Assert.True(_camera.IsSpringBackActive);
        Assert.False(_camera.IsMomentumActive);
        Assert.Equal(Vector3.Zero, _camera.DragVelocity);
        Assert.InRange(Position.Y, 4f, 7f);

        // The limit of 3000 frames, 50 seconds, turns a spring that does not settle into a failed
        // assertion instead of an endless loop. The lower bound of 3.5 leaves room for a small
        // overshoot below the boundary at 4.
        var steps = 0;
        while (_camera.IsSpringBackActive && steps++ < 3000)
        {
            Host.Step();
            Assert.InRange(Position.Y, 3.5f, 7f);
        }
        Assert.False(_camera.IsSpringBackActive);
        Assert.Equal(4f, Position.Y, 5);
        Assert.True(steps > 5, "the spring-back eases in over several frames");
    }

    [Fact]
    public void The_spring_back_pulls_with_its_strength_and_is_damped_once_a_frame()
    {
        Build();
        Drag((0, -20), (0, -20));
        Up();
        _camera.Transform.Position = new Vector3(0, 7f, -10); // 3 past the top boundary (4)

        // velocity = (velocity + (target - position) * 5 * dt) * 0.8, then position += velocity * dt
        const float dt = 1f / 60f;
        // v starts at zero because the spring-back discards the drag velocity when it takes over.
        // The first frame gives v = (0 - 3 * 5 / 60) * 0.8 = -0.2 and y = 7 - 0.2 / 60 = 6.9967;
        // the third ends at 6.9826.
        float y = 7f, v = 0f;
        for (var frame = 0; frame < 3; frame++)
        {
            Host.Step();
            v = (v + (4f - y) * 5f * dt) * 0.8f;
            y += v * dt;
            Assert.Equal(y, Position.Y, 5);
        }
        Assert.Equal(6.9826f, Position.Y, 3); // a strength of 1 or an undamped spring lands elsewhere
    }

    [Fact]
    public void With_the_boundaries_off_the_camera_goes_anywhere_and_never_springs_back()
    {
        Build(configure: c => c.EnableBoundaryConstraints = false);
        Assert.False(_camera.BoundariesCalculated); // the base's fog border is not taken
        _camera.Transform.Position = new Vector3(9, -9, -10);
        _camera.InitializeBoundaries();
        Assert.Equal(new Vector3(9, -9, -10), Position);

        // 2000 px are 10.417 units, so the drag ends at y = 1.417. The capped release speed then
        // adds a little over 3 units of glide, which carries the camera past 4, where the range
        // would have ended.
        Drag((0, -2000));
        Assert.Equal(-9f + 2000 * UnitsPerPixel, Position.Y, 3);
        Up();
        Host.Step(120);
        Assert.False(_camera.IsSpringBackActive);
        Assert.True(Position.Y > 4f);
    }

    /// <summary>
    /// Here the boundaries have already been calculated when the switch goes off, so the drag has
    /// to respect the switch and not just the presence of boundaries. 1000 px are 5.208 units,
    /// beyond the limit of 4.
    /// </summary>
    [Fact]
    public void A_drag_is_not_held_by_boundaries_once_they_are_switched_off()
    {
        Build();
        Assert.True(_camera.BoundariesCalculated);
        _camera.EnableBoundaryConstraints = false;

        Drag((0, -1000));
        Assert.Equal(1000 * UnitsPerPixel, Position.Y, 3); // past the top of the range (4)
    }

    /// <summary>
    /// With a single slot the 30 px sample replaces the 10 px one and the mean is that sample
    /// itself: 9.375 units per second, or 8.906 after the decay of the release frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_sample_ring_below_one_is_raised_to_one_and_the_release_takes_the_last_sample(int size)
    {
        Build(withBase: false, configure: c => c.VelocityBufferSize = size);
        Assert.Equal(1, _camera.VelocityBufferSize);

        Drag((0, 10), (0, 30));
        Up();

        Assert.True(_camera.IsMomentumActive);
        Assert.Equal(-30 * UnitsPerPixel * 60f * 0.95f, _camera.DragVelocity.Y, 3);
    }

    [Fact]
    public void A_destroyed_camera_no_longer_listens_to_the_game_state_or_the_fog_border()
    {
        Build();
        // Looks for the camera among the subscribers of both static events. Static events outlive
        // a test's objects, so a handler left behind would keep the destroyed camera reachable and
        // still be called.
        bool Listens() =>
            (Handlers(typeof(MapController), nameof(MapController.FogBorderUpdated))?.GetInvocationList() ?? []).Any(d => d.Target == _camera)
            || (Handlers(typeof(GameController), nameof(GameController.StateChanged))?.GetInvocationList() ?? []).Any(d => d.Target == _camera);
        Assert.True(Listens());

        GameObject.Destroy(_camera.GameObject);
        Host.Step();

        Assert.False(Listens());
    }

    /// <summary>
    /// A field-like event keeps its handlers in a private static field of the same name, which
    /// reflection can read from outside the class. The value is null while nobody is subscribed, so
    /// the caller falls back to an empty list. An event with hand-written accessors has no such
    /// field and this lookup would throw.
    /// </summary>
    private static Delegate? Handlers(Type type, string staticEvent) =>
        (Delegate?)type.GetField(staticEvent, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null);

    [Fact]
    public void Choice_stops_the_glide_and_the_drag_until_it_closes()
    {
        var game = Runtime.Build(() => new GameObject("Game").AddComponent<GameController>());
        Build(withBase: false);
        Host.Step();
        Drag((0, -40), (0, -40));
        Up();
        Assert.True(_camera.IsMomentumActive);

        game.ChangeState(GameState.Choice);
        // No frame is stepped between the state change and this check, so the change itself has to
        // end the momentum.
        Assert.False(_camera.IsMomentumActive);
        var held = Position;
        Drag((0, -100));
        Up();
        Hold(10);
        Assert.Equal(held, Position);

        game.ChangeState(GameState.Playing);
        Hold(10);
        Assert.Equal(held, Position);         // leaving the choice does not bring the glide back
        Drag((0, -100));
        Assert.NotEqual(held, Position);
    }

    /// <summary>
    /// The duration picks the mode and not the speed: zero or less jumps without needing a frame,
    /// and a positive value glides for one second. That is why 0.2 and 5 both stand at (1.5, -1)
    /// after 30 frames and have arrived after 61 or more. The target's z of 99 is ignored, so the
    /// camera keeps its depth of -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1f)]
    [InlineData(-1f, 1, 1f)]
    [InlineData(0.2f, 30, 0.5f)]
    [InlineData(5f, 30, 0.5f)]
    [InlineData(0.2f, 61, 1f)]
    [InlineData(5f, 75, 1f)]
    public void MoveTo_jumps_or_glides_linearly_over_one_second(float duration, int frames, float expectedFraction)
    {
        Build(withBase: false);
        _camera.MoveTo(new Vector3(3, -2, 99), duration);
        if (duration > 0) Host.Step(frames);
        Assert.Equal(3f * expectedFraction, Position.X, 3);
        Assert.Equal(-2f * expectedFraction, Position.Y, 3);
        Assert.Equal(-10f, Position.Z);
        Assert.Equal(expectedFraction < 1, _camera.IsMoving);
    }
}

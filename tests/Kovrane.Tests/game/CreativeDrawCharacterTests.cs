using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Navigation;
using Kovrane.Engine.UI;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class CreativeDrawCharacterTests : RunTest
{
    private static readonly int[] Paintable = [101, 104, 105];

    private CreativeDrawCharacter _tool = null!;
    private GridController Grid => Game.GridController!;
    private CameraController CameraControl => Game.CameraController!;

    /// <summary>A quiet run in the recording mode with the drawing tool and the given switches.</summary>
    private void StartDrawing(bool helper = false, bool enabled = true)
    {
        App.Start(Runtime);
        Assert.True(Host.StepUntil(() => ControllerManager.Instance?.CreativeController is not null, 10));
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = enabled;
        creative.EnableDrawCharacter = true;
        creative.EnableDrawHelper = helper;
        creative.NumpadCharacters = Paintable.Select(id => ControllerManager.Instance.GameResources!.GetCharacterData(id)).ToList();
        Assert.True(Host.StepUntil(() => GameController.Instance is not null, 600));
        Game = GameController.Instance!;
        Spawner.StopAllRoutines();
        Spawner.RemoveAwayCharacters();
        Level.Enabled = false;
        StepIntoNewRunSettled();
        if (enabled) _tool = Game.GetComponent<CreativeDrawCharacter>()!;
    }

    // The run opens behind the start's fade; wait until it has cleared so the pointer reaches the board.
    private void StepIntoNewRunSettled() =>
        Assert.True(Host.StepUntil(() => ControllerManager.Instance?.SceneLoadingController is not { IsLoading: true }, 600));

    private Vector2 ScreenOf(Vector2Int cell) => ScreenOf(Grid.GridToWorld(cell));

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = CameraControl.Camera!.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    private List<Character> Painted => Spawner.HomeCharacters.ToList();

    private Vector2Int[] PaintedCells => Painted.Select(c => Grid.WorldToGrid(c.Position)).OrderBy(c => c.X).ThenBy(c => c.Y).ToArray();

    /// <summary>Presses at the first point, then moves through the rest, a few frames at each, and releases at the last.</summary>
    private void Stroke(params Vector2[] points)
    {
        Host.PointerDown(points[0]);
        Host.Step(3);
        foreach (var p in points.Skip(1))
        {
            Host.PointerMove(p);
            Host.Step(3);
        }
        Host.PointerUp(points[^1]);
        Host.Step();
    }

    [Fact]
    public void A_stroke_paints_one_paused_then_live_unit_per_free_cell_and_none_on_a_taken_one()
    {
        StartDrawing();
        Assert.False(CameraControl.EnableDrag);
        var cells = new[] { new Vector2Int(-2, 0), new Vector2Int(-1, 0), Vector2Int.Zero, new Vector2Int(1, 0) };

        Stroke(cells.Select(ScreenOf).ToArray());
        Host.Step(30); // every held frame spawned a unit; all but the placed ones went back

        Assert.Equal(new[] { new Vector2Int(-2, 0), new Vector2Int(-1, 0), new Vector2Int(1, 0) }, PaintedCells);
        Assert.All(Painted, c => Assert.False(c.IsPaused));
        Assert.All(Painted, c => Assert.Equal(Grid.GridToWorld(Grid.WorldToGrid(c.Position)), c.Position));
        Assert.All(Painted, c => Assert.True(Grid.IsOccupied(Grid.WorldToGrid(c.Position))));
        var live = Runtime.Scenes.ActiveScene.Roots.SelectMany(r => r.SelfAndDescendants())
            .Count(o => o.ActiveInHierarchy && o.GetComponent<Character>() is { IsBase: false, IsHome: true });
        Assert.Equal(3, live);
    }

    public static TheoryData<Key[], int[]> KeyCases => new()
    {
        { [], [101] },                          // the first entry by default
        { [Key.Alpha2], [104] },
        { [Key.Alpha3], [105] },
        { [Key.Alpha4], Paintable },            // beyond the list: a random entry
        { [Key.Alpha6], Paintable },
        { [Key.Alpha3, Key.Alpha2], [104] },    // pressed in one frame: the lower number wins
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_number_keys_choose_the_unit_painted(Key[] keys, int[] expected)
    {
        StartDrawing();
        foreach (var k in keys) Host.PressKey(k);
        Host.Step();
        foreach (var k in keys) Host.ReleaseKey(k);
        Stroke(ScreenOf(new Vector2Int(2, 2)));
        Assert.Contains(Assert.Single(Painted).CharacterData!.CharacterId, expected);
    }

    [Fact]
    public void D_switches_to_camera_dragging_and_ends_the_stroke_in_the_same_frame()
    {
        StartDrawing();
        Host.PointerDown(ScreenOf(new Vector2Int(1, 1)));
        Host.Step(2);
        Host.PressKey(Key.D);
        Host.PointerMove(ScreenOf(new Vector2Int(2, 1)));
        Host.Step();
        Host.ReleaseKey(Key.D);
        Assert.True(CameraControl.EnableDrag);
        Assert.False(_tool.IsDrawing);
        Host.PointerMove(ScreenOf(new Vector2Int(3, 1)));
        Host.Step(3);
        Host.PointerUp(ScreenOf(new Vector2Int(3, 1)));
        Host.Step();
        Assert.Equal(new[] { new Vector2Int(1, 1) }, PaintedCells);

        Host.TapKey(Key.D);
        Assert.False(CameraControl.EnableDrag);
    }

    [Fact]
    public void A_press_on_the_interface_starts_no_stroke_and_a_stroke_ends_where_it_reaches_it()
    {
        StartDrawing();
        // A panel over the upper part of the screen, above cell row 3.
        var canvas = new GameObject("Panel canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.GameObject).AddComponent<Image>();
        panel.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        panel.Rect.SizeDelta = Vector2.Zero;
        panel.Rect.AnchorMin = new Vector2(0, (ScreenOf(new Vector2Int(0, 3)).Y - 20) / Runtime.Screen.Height);
        Host.Step();

        Stroke(ScreenOf(new Vector2Int(1, 4)), ScreenOf(new Vector2Int(1, 1)));
        Assert.Empty(Painted);

        Stroke(ScreenOf(new Vector2Int(2, 1)), ScreenOf(new Vector2Int(2, 2)), ScreenOf(new Vector2Int(2, 4)), ScreenOf(new Vector2Int(3, 2)));
        Assert.Equal(new[] { new Vector2Int(2, 1), new Vector2Int(2, 2) }, PaintedCells);
    }

    [Fact]
    public void With_the_draw_helper_a_stroke_that_sets_out_sideways_keeps_its_starting_row()
    {
        StartDrawing(helper: true);
        var start = Grid.GridToWorld(new Vector2Int(-3, -2));
        Stroke(ScreenOf(start), ScreenOf(start + new Vector3(0.6f, 0.2f, 0)), ScreenOf(start + new Vector3(1.0f, 0.9f, 0)),
            ScreenOf(start + new Vector3(1.4f, -0.9f, 0)));

        Assert.All(PaintedCells, c => Assert.Equal(-2, c.Y));
        Assert.Equal(new[] { -3, -2, -1, 0 }, PaintedCells.Select(c => c.X));
        Assert.Equal(CreativeDrawCharacter.DrawDirection.None, _tool.CurrentDrawDirection);
    }

    [Fact]
    public void A_stroke_that_sets_out_as_far_up_as_sideways_is_vertical()
    {
        StartDrawing(helper: true);
        var press = ScreenOf(Grid.GridToWorld(new Vector2Int(-3, -2)));
        Host.PointerDown(press);
        Host.Step();
        var start = _tool.ScreenToWorldPoint(press);
        // A diagonal point whose two distances from the start come out equal in floats.
        var tie = new[] { 0.75f, 1f, 1.25f, 1.5f, 2f, 3f }
            .Select(d => new Vector3(start.X + d, start.Y + d, 0))
            .First(p => MathF.Abs(p.X - start.X) == MathF.Abs(p.Y - start.Y));
        Assert.Equal(CreativeDrawCharacter.DrawDirection.Vertical, _tool.DetectDrawDirection(tie));
        Assert.Equal(CreativeDrawCharacter.DrawDirection.Horizontal, _tool.DetectDrawDirection(tie + new Vector3(0.01f, 0, 0)));
        Assert.Equal(CreativeDrawCharacter.DrawDirection.None, _tool.DetectDrawDirection(start + new Vector3(0.45f, -0.45f, 0)));
        Host.PointerUp(press);
    }

    [Fact]
    public void A_continuous_stroke_rebuilds_the_path_field_once_a_fifth_of_a_second_after_its_last_unit()
    {
        StartDrawing();
        var path = new GameObject("Path").AddComponent<PathGrid>();
        Host.Step();
        var before = path.ScanCount;
        Stroke(ScreenOf(new Vector2Int(1, 2)), ScreenOf(new Vector2Int(2, 2)), ScreenOf(new Vector2Int(3, 2)), ScreenOf(new Vector2Int(4, 2)));
        // The last unit went down at the last point's first frame, three frames (0.05 s) before the release.
        Host.StepSeconds(0.1f);
        Assert.Equal(before, path.ScanCount);
        Host.StepSeconds(0.1f);
        Assert.Equal(before + 1, path.ScanCount);
        Assert.True(path.IsBlocked(new Vector2Int(3, 2)));
        Host.StepSeconds(1f);
        Assert.Equal(before + 1, path.ScanCount);
    }

    [Fact]
    public void The_tool_comes_with_every_new_run_and_not_at_all_with_the_mode_off()
    {
        StartDrawing();
        Host.TapKey(Key.R);
        StepIntoNewRun();
        Assert.NotNull(GameController.Instance!.GetComponent<CreativeDrawCharacter>());
        Assert.False(GameController.Instance.CameraController!.EnableDrag);
    }

    [Fact]
    public void With_the_mode_off_there_is_no_tool_and_the_camera_drags()
    {
        StartDrawing(enabled: false);
        Assert.Null(Game.GetComponent<CreativeDrawCharacter>());
        Assert.True(CameraControl.EnableDrag);
    }
}

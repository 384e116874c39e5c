/*
 * Drives placing a unit from the card popup to the board with simulated pointer input. ChooseUnit
 * puts one card in the tray and must follow StartRun and come before any drag, because DragOver
 * and DragTo press on the tray item. DragOver leaves the pointer held so that the state during the
 * drag can be checked, while DragTo also holds and releases. A drop then either places the unit
 * and resumes play or gives the card back with the game still in its drag state. The last tests
 * cover the guide grid's material, cell mask and pulse, the final two without a run.
 */
using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

/// <summary>A chosen unit is dragged from the tray with the pointer and dropped on the board.</summary>
public sealed class DragPlacementTests : RunTest
{
    private DragUI Drag => Game.GameplayUI!.DragUI!;
    private GridController Grid => Game.GridController!;
    private Camera Camera => Game.CameraController!.Camera!;

    private void ChooseUnit(string title = "Warrior")
    {
        // The start's black cover takes every tap until it has faded.
        Assert.True(Host.StepUntil(() => ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        // The override leaves the named card as the only choice, so the first button of the popup
        // is bound to be that unit. Single throws if no card, or more than one, has the title.
        var creative = ControllerManager.Instance!.CreativeController!;
        creative.IsEnabled = true;
        creative.EnableChoiceOverride = true;
        creative.ChoiceOverride = new List<ChoiceData> { Resources.ChoiceDatas.Single(c => c.Title == title) };
        Game.ChoiceController!.ShowChoicePopup();
        ((ChoicePopup)ControllerManager.Instance.PopupController!.ActivePopup!).ChoiceUIs[0].OnChoiceButtonClicked();
        Host.StepSeconds(0.3f); // the popup is gone
    }

    /// <summary>
    /// Projects the cell's world position through the run's camera, so the point holds only for the
    /// camera's view at the time of the call.
    /// </summary>
    private Vector2 ScreenOf(Vector2Int cell)
    {
        var s = Camera.WorldToScreen(Grid.GridToWorld(cell));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on the tray item and drags it to <paramref name="to"/>, still held.</summary>
    private void DragOver(Vector2 to)
    {
        // An empty tray stops the test here with a clear message instead of letting it press on
        // nothing.
        var from = Drag.DragItemScreenPosition ?? throw new InvalidOperationException("no item in the tray");
        Host.PointerMove(from);
        Host.PointerDown(from);
        Host.Step();
        // The press, a short first move and the arrival each get a frame of their own, so the UI
        // sees a pointer that travels while held and not a single jump.
        Host.PointerMove(from + new Vector2(0, 40));
        Host.Step();
        Host.PointerMove(to);
        Host.Step();
    }

    /// <summary>Presses on the tray item, drags it to <paramref name="to"/>, holds it there <paramref name="holdSeconds"/> and lets go.</summary>
    private void DragTo(Vector2 to, float holdSeconds = 0)
    {
        DragOver(to);
        // The pointer is still down while these seconds pass, so they belong to the drag; the step
        // after the release lets the drop be handled.
        Host.StepSeconds(holdSeconds);
        Host.PointerUp(to);
        Host.Step();
    }

    [Fact]
    public void An_accepted_drop_places_the_unit_grows_the_island_rescans_the_path_and_resumes_play()
    {
        StartRun();
        ChooseUnit();
        var cell = new Vector2Int(1, 0);
        // Checks first that the grid offers the cell, so a later failure points at the drop and
        // not at a badly chosen cell.
        Assert.Contains(cell, Grid.GetGuidePlaceablePositions());
        // Scans and island cells are counted after the choice and just before the drag, so the
        // differences below belong to the drag and drop. Exactly one more scan is allowed.
        var scans = Spawner.PathGraph!.ScanCount;
        var islandCells = Game.MapController!.VisibleCells.Count;

        DragTo(ScreenOf(cell));

        var unit = Assert.Single(Spawner.HomeCharacters);
        Assert.Equal(101, unit.CharacterData!.CharacterId);
        Assert.True(Grid.IsOccupied(cell));
        Assert.Equal(Grid.GridToWorld(cell), unit.Position);
        Assert.False(unit.IsPaused);
        Assert.Equal(GameState.Playing, Game.CurrentState);
        Assert.Equal(scans + 1, Spawner.PathGraph.ScanCount);
        Assert.True(Spawner.PathGraph.IsBlocked(cell));
        Assert.True(Game.MapController.VisibleCells.Count > islandCells);
        Assert.Null(Drag.CurrentDragItemUI);
        Assert.False(Drag.IsDragging);
        Assert.False(Drag.GuideGrid!.ActiveSelf);
        Assert.False(Drag.ItemParent!.ActiveSelf);
        Assert.True(Game.CameraController!.EnableDrag);
    }

    [Fact]
    public void The_drop_is_announced_while_the_unit_is_still_being_dragged()
    {
        StartRun();
        ChooseUnit();
        var seen = new List<bool>();
        // Records the flag at the moment of the event. A list of exactly one true shows both that
        // the event came once and that it came before the flag was cleared.
        Action listener = () => seen.Add(Drag.IsDragging);
        DragUI.OnDragFinished += listener;
        try { DragTo(ScreenOf(new Vector2Int(1, 0))); }
        finally { DragUI.OnDragFinished -= listener; }

        Assert.Equal(new[] { true }, seen);
        Assert.False(Drag.IsDragging);
    }

    [Fact]
    public void A_refused_drop_gives_the_card_back_to_the_tray_and_the_next_drag_places_it()
    {
        StartRun();
        ChooseUnit();
        var far = new Vector2Int(6, 6); // not next to the island
        var item = Drag.CurrentDragItemUI;

        DragTo(ScreenOf(far));

        Assert.Empty(Spawner.HomeCharacters);
        Assert.False(Grid.IsOccupied(far));
        // The game stays in its drag state after a refusal, which is why the second DragTo needs
        // no new ChooseUnit.
        Assert.Equal(GameState.Drag, Game.CurrentState);
        Assert.Same(item, Drag.CurrentDragItemUI);
        Assert.True(Drag.ItemParent!.ActiveSelf);
        Assert.True(Drag.GuideGrid!.ActiveSelf);
        Assert.True(Game.CameraController!.EnableDrag);

        DragTo(ScreenOf(new Vector2Int(0, 1)));
        Assert.Single(Spawner.HomeCharacters);
        Assert.Equal(GameState.Playing, Game.CurrentState);
    }

    [Fact]
    public void While_dragging_the_unit_is_paused_in_front_and_snaps_to_the_cell_under_the_pointer()
    {
        StartRun();
        ChooseUnit();
        // The small offset keeps the pointer inside the cell but off its centre, so the exact
        // position below can only come from snapping.
        DragOver(ScreenOf(new Vector2Int(-1, 0)) + new Vector2(3, -2)); // off the centre

        Assert.True(Drag.IsDragging);
        var unit = Drag.CurrentDragCharacter!;
        Assert.True(unit.IsPaused);
        Assert.Equal(Grid.GridToWorld(new Vector2Int(-1, 0)), unit.Position);
        Assert.False(Drag.ItemParent!.ActiveSelf);
        Assert.False(Game.CameraController!.EnableDrag);

        // Cancelling hides the guide grid, unlike a refused drop, which leaves it showing for the
        // next try.
        Drag.DragCancelButtonClicked();
        Assert.False(Drag.IsDragging);
        Assert.Empty(Spawner.HomeCharacters);
        Assert.True(Game.CameraController.EnableDrag);
        Assert.False(Drag.GuideGrid!.ActiveSelf);
    }

    [Fact]
    public void The_dragged_unit_is_drawn_in_front_of_the_board_and_an_accepted_drop_gives_its_sprites_their_own_orders_back()
    {
        StartRun();
        // A warrior as its template draws it: the orders each of its sprites keeps on the board.
        var reference = SpawnUnit(101, new Vector3(-40, -40, 0));
        // ToArray reads the orders now, while the reference unit is still in play; a lazy query
        // would read its renderers only after the despawn.
        var own = reference.SpriteRenderers.Select(r => r.SortingOrder).ToArray();
        Spawner.DespawnCharacter(reference);
        // At least two sprites are needed to show that their orders relative to each other survive
        // the drag.
        Assert.True(own.Length >= 2);
        ChooseUnit();
        var to = ScreenOf(new Vector2Int(1, 0));
        DragOver(to);

        var unit = Drag.CurrentDragCharacter!;
        Assert.Equal(own.Select(o => DragUI.DragSortingOrder + o), unit.SpriteRenderers.Select(r => r.SortingOrder));

        Host.PointerUp(to);
        Host.Step();
        Assert.Same(unit, Assert.Single(Spawner.HomeCharacters));
        Assert.Equal(own, unit.SpriteRenderers.Select(r => r.SortingOrder));
    }

    [Fact]
    public void A_unit_dropped_on_a_bonus_tile_carries_its_upgrade()
    {
        StartRun();
        Grid.BonusTileRatio = 2f; // every cell a candidate
        Grid.MinBonusTileDistance = 1;
        // The tiles are laid again here because the two settings above were changed after the run
        // had started.
        Grid.InitializeBonusTiles();
        var cell = new Vector2Int(0, -1);
        // The upgrade is noted before the drop, so the unit is compared with what the tile offered
        // beforehand.
        var bonus = Grid.GetBonusTileAt(cell)!.UpgradeModel!;
        ChooseUnit();

        DragTo(ScreenOf(cell));

        var unit = Assert.Single(Spawner.HomeCharacters);
        Assert.Contains(bonus, unit.GetCharacterModel()!.Upgrades);
    }

    /// <summary>
    /// Stored counts 0 and 4 lie below the limit of five, and 5 is the first value at it, where
    /// nothing is sent and the count stays 5.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_the_first_five_accepted_drops_of_a_profile_are_reported(int storedCount, bool reported)
    {
        StartRun();
        var user = ControllerManager.Instance!.UserController!;
        user.SetDragCount(storedCount);
        var sent = new List<(int Seconds, int Count)>();
        Action<int, int> onDrag = (s, n) => sent.Add((s, n));
        GameEvents.OnCharacterDragged += onDrag;
        try
        {
            ChooseUnit();
            DragTo(ScreenOf(new Vector2Int(6, 6)), holdSeconds: 3f); // refused: never reported, and its time is not counted
            Host.StepSeconds(1.2f);
            // A hold of 2.6 s must be reported as 2. Counting the 1.2 s in the tray as well would
            // give 3, and adding the refused 3 s would give 6.
            DragTo(ScreenOf(new Vector2Int(1, 0)), holdSeconds: 2.6f);
        }
        finally { GameEvents.OnCharacterDragged -= onDrag; }

        if (reported)
        {
            // The report carries the count from before this drop: with 4 stored it sends 4, and
            // the stored value then becomes 5.
            Assert.Equal((2, storedCount), Assert.Single(sent)); // whole seconds of this drag, cut, not rounded
            Assert.Equal(storedCount + 1, user.GetDragCount());
        }
        else
        {
            Assert.Empty(sent);
            Assert.Equal(storedCount, user.GetDragCount());
        }
    }

    [Fact]
    public void The_guide_grid_gets_the_grid_shape_and_a_mask_of_the_accepting_cells()
    {
        StartRun();
        ChooseUnit();
        var material = Drag.GuideGridMaterial!;

        Assert.Equal(new Vector4(0.4f, 0.4f, 0, 0), material.GetVector(GuideGrid.GridSizeProperty));
        Assert.Equal(new Vector4(-15, -15, 0, 0), material.GetVector(GuideGrid.GridMinProperty));
        Assert.Equal(new Vector4(15, 15, 0, 0), material.GetVector(GuideGrid.GridMaxProperty));
        var mask = material.GetTexture(GuideGrid.HighlightedCellsProperty)!;
        // The grid runs from -15 to 15 on both axes, so the mask has 30 by 30 texels, one for each
        // cell.
        Assert.Equal((30, 30), (mask.Width, mask.Height));
        Assert.Equal(Grid.GetGuidePlaceablePositions().Count, material.GetFloat(GuideGrid.HighlightedCellCountProperty));
        var alpha = material.GetColor(GuideGrid.HighlightCellColorProperty, default).A;
        Host.StepSeconds(0.1f);
        var later = material.GetColor(GuideGrid.HighlightCellColorProperty, default).A;
        Assert.InRange(alpha, 0.2f, 0.7f);
        // The absolute difference is used because the pulse may be falling. Both values are
        // rounded to one decimal, which leaves room for frame timing.
        Assert.Equal(0.1f, MathF.Abs(later - alpha), 1); // it pulses by frame, half a unit of alpha a half second
    }

    [Fact]
    public void The_cell_mask_counts_rows_from_the_bottom_and_skips_cells_outside()
    {
        // The upper corner is exclusive: x runs from -2 to 1 and y from -1 to 1. So (2, 0) falls
        // just outside on the right and (0, -2) one row below.
        var mask = GuideGrid.BuildMask(new Vector2Int(-2, -1), new Vector2Int(2, 2),
            new[] { new Vector2Int(-2, -1), new Vector2Int(1, 1), new Vector2Int(2, 0), new Vector2Int(0, -2) });

        Assert.Equal(12, mask.Length); // 4 x 3
        Assert.Equal(255, mask[0]);             // (-2, -1): column 0, row 0
        Assert.Equal(255, mask[3 + 2 * 4]);     // (1, 1): column 3, row 2
        Assert.Equal(2, mask.Count(b => b != 0)); // the other two lie outside
    }

    /// <summary>
    /// The wave is a triangle: alpha climbs by 0.5 in the first half second and falls back in the
    /// second. At 0.75 s it has dropped 0.25 from 0.7 to 0.45, and 1.5 s repeats 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.25f, 0.45f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0.75f, 0.45f)]
    [InlineData(1f, 0.2f)]
    [InlineData(1.5f, 0.7f)]
    public void The_highlight_pulses_between_two_tenths_and_seven_tenths_each_second(float t, float alpha) =>
        Assert.Equal(alpha, GuideGrid.PulseAlpha(t), 4);
}

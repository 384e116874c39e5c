/*
 * Checks the hand that shows the player how to drag the tray item to a free cell. Hand() opens a
 * run and gives the UI a scripted drag host, so a test sets the item's position and the drag flag
 * directly instead of moving a pointer. StartTutorial begins a glide, or defers it while a drag is
 * on, and from then on Host.Step moves the hand frame by frame. Frames last 0.25 s, so a 1.5 s
 * glide takes six steps and the one-second rest four.
 */
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Game;
using Kovrane.Scenes.Templates;
using Kovrane.Tests.Game;
using Kovrane.UI;

namespace Kovrane.Tests.UI;

public sealed class DragTutorialUITests : GameTest
{
    private readonly ScriptedDragHost _host = new();

    private DragTutorialUI Hand()
    {
        OpenFirstRun();
        Host.FrameDelta = 0.25f;
        var hand = DragTutorialUITemplate.Template.Instantiate(new GameObject("Canvas")).GetComponent<DragTutorialUI>()!;
        // The scripted host must be in place before StartTutorial, which depends on its drag flag
        // and item position.
        hand.DragUI = _host;
        return hand;
    }

    private static Vector2 At(DragTutorialUI hand) => hand.HandTransform!.ScreenPosition;

    /// <summary>Screen points of the cells a unit could take now, moved down by 0.1 world units as the hand aims.</summary>
    private static List<Vector2> Targets()
    {
        var game = GameController.Instance!;
        return game.GridController!.GetAllPlacablePositions()
            .Select(c => game.CameraController!.Camera!.WorldToScreen(c with { Y = c.Y - 0.1f }))
            .Select(s => new Vector2(s.X, s.Y)).ToList();
    }

    /// <summary>
    /// Allows half a screen unit of difference, so rounding in the projection and the interpolation
    /// does not fail a test.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_hand_glides_from_the_item_to_a_free_cell_in_a_line_rests_a_second_and_starts_again()
    {
        var hand = Hand();
        var start = _host.DragItemScreenPosition!.Value;
        hand.StartTutorial();
        Assert.True(hand.HandTransform!.GameObject.ActiveSelf);
        Near(start, At(hand));
        var target = new Vector2(hand.TargetPositionScreen.X, hand.TargetPositionScreen.Y);
        // The hand may pick any free cell, so the test asks only that the target be one of them
        // and works out later positions from the actual pick.
        Assert.Contains(Targets(), t => Vector2.Distance(t, target) < 0.01f);

        Host.Step(3); // 0.75 s of 1.5 s: half way, with no easing
        Near(start + (target - start) * 0.5f, At(hand));
        Host.Step(3);
        Near(target, At(hand));
        Assert.Equal(DragTutorialUI.AnimationState.Waiting, hand.CurrentState);
        // Three steps are 0.75 s of the rest; the fourth completes the second and switches the
        // state back to Lerping.
        Host.Step(3);
        Near(target, At(hand)); // resting
        Host.Step(1);
        Assert.Equal(DragTutorialUI.AnimationState.Lerping, hand.CurrentState);
        Host.Step(1);
        Near(start + (target - start) * (0.25f / 1.5f), At(hand)); // back at the start: the same cell every glide
    }

    [Fact]
    public void The_glide_starts_wherever_the_tray_item_is_now()
    {
        var hand = Hand();
        hand.StartTutorial();
        // The target is read before the item moves. Half-way is then measured from the new start
        // to the old target, which shows that only the start follows the item.
        var target = new Vector2(hand.TargetPositionScreen.X, hand.TargetPositionScreen.Y);
        var moved = new Vector2(300, 120);
        _host.DragItemScreenPosition = moved;
        Host.Step(3);
        Near(moved + (target - moved) * 0.5f, At(hand));
    }

    [Fact]
    public void A_drag_hides_the_hand_and_after_a_failed_drop_it_comes_back_with_a_new_pick()
    {
        var hand = Hand();
        hand.StartTutorial();
        Host.Step(2);
        _host.IsDragging = true;
        Host.Step();
        Assert.False(hand.HandTransform!.GameObject.ActiveSelf);
        Assert.True(hand.IsWaitingForDragToStop);
        // Ten steps make 2.5 s, as long as a whole glide and rest, so the hand does not restart by
        // itself while the drag lasts.
        Host.Step(10);
        Assert.False(hand.IsPlaying);

        _host.IsDragging = false; // the drop was refused: the item is back in the tray
        Host.Step();
        Assert.True(hand.IsPlaying);
        Assert.True(hand.HandTransform.GameObject.ActiveSelf);
        Near(_host.DragItemScreenPosition!.Value, At(hand));
    }

    [Fact]
    public void Asked_to_start_during_a_drag_the_hand_waits_for_the_drop()
    {
        var hand = Hand();
        _host.IsDragging = true;
        hand.StartTutorial();
        Host.Step(4);
        Assert.False(hand.HandTransform!.GameObject.ActiveSelf);
        _host.IsDragging = false;
        Host.Step();
        Assert.True(hand.IsPlaying);
    }

    [Fact]
    public void Without_a_tray_item_the_hand_stands_still()
    {
        var hand = Hand();
        hand.StartTutorial();
        var before = At(hand);
        _host.DragItemScreenPosition = null;
        Host.Step(4);
        Assert.Equal(before, At(hand));
        // A missing item position halts the movement but does not end the tutorial.
        Assert.True(hand.IsPlaying);
    }

    [Fact]
    public void With_no_cell_to_aim_at_a_start_is_dropped_but_a_deferred_one_retries_until_a_cell_frees_up()
    {
        var hand = Hand();
        var game = GameController.Instance!;
        var grid = game.GridController!;
        // The base is appended last, so placed[^1] and cells[^1] stand for it when it is put back
        // below. Both lists are filled before the removal, as the cells are worked out from the
        // objects' positions.
        var placed = game.SpawnController!.HomeCharacters.Select(c => c.GameObject).Append(game.SpawnController.BaseCharacter!.GameObject).ToList();
        var cells = placed.Select(o => grid.WorldToGrid(o.Transform.Position)).ToList();
        foreach (var o in placed) grid.RemoveObjectFromGrid(o);
        Assert.Empty(grid.GetAllPlacablePositions());

        hand.StartTutorial();
        Host.Step(2);
        Assert.False(hand.IsPlaying);
        Assert.False(hand.IsWaitingForDragToStop);
        Assert.False(hand.HandTransform!.GameObject.ActiveSelf);

        _host.IsDragging = true;
        hand.StartTutorial();
        // The flag is true only during the StartTutorial call, with no frame in between. That is
        // enough to make the request a deferred one, which survives a lack of cells where the
        // direct start above was dropped.
        _host.IsDragging = false;
        Host.Step(3);
        Assert.False(hand.IsPlaying);
        Assert.True(hand.IsWaitingForDragToStop); // still asking, every frame

        grid.AddObjectToGrid(placed[^1], cells[^1]);
        Host.Step();
        Assert.True(hand.IsPlaying);
        Assert.True(hand.HandTransform.GameObject.ActiveSelf);
    }
}

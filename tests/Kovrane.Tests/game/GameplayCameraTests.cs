using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Tests.Game;

/// <summary>The gameplay scene's camera, as the scene sets it: however far the board is panned, the island stays in sight.</summary>
public sealed class GameplayCameraTests : RunTest
{
    private readonly record struct Span(float Low, float High)
    {
        public bool Holds(Span s, float slack = 0.5f) => s.Low >= Low - slack && s.High <= High + slack;
        public float Length => High - Low;
        public float Middle => (Low + High) / 2;
    }

    private void PanFar(Vector2 step)
    {
        var at = new Vector2(540, 960);
        Host.PointerMove(at);
        Host.PointerDown(at);
        Host.Step();
        for (var i = 0; i < 30; i++)
        {
            at += step;
            Host.PointerMove(at);
            Host.Step();
        }
        Host.PointerUp(at);
        Host.Step();
        Host.StepSeconds(3f); // any glide and spring-back have settled
    }

    [Theory]
    [InlineData(1)] // the keep alone
    [InlineData(7)] // nearly as tall as the space between the bars, wider than the screen
    public void A_pan_to_each_side_leaves_the_island_between_the_top_bar_and_the_tray(int visibilityRange)
    {
        StartRun();
        Assert.True(Host.StepUntil(() => ControllerManager.Instance!.SceneLoadingController is not { IsLoading: true }, 600));
        Game.MapController!.UpdateVisibilityRange(visibilityRange);
        Host.Step();
        var hud = Game.GameplayUI!;
        var camera = Game.CameraController!.Camera!;
        var tray = hud.DragUI!.ItemParent!.GetComponent<Engine.UI.RectNode>()!.ScreenRect;
        var day = hud.DayUI!.GetComponent<Engine.UI.RectNode>()!.ScreenRect;
        var bar = hud.ExperienceBarUI!.GetComponent<Engine.UI.RectNode>()!.ScreenRect;
        var band = new Span(tray.Bottom, MathF.Min(day.Top, bar.Top)); // y up: a rect's Y is its lower edge
        var across = new Span(0, camera.PixelWidth);
        Assert.True(band.Length > 900, $"{band}");

        foreach (var step in new[] { new Vector2(0, -120), new Vector2(0, 120), new Vector2(-120, 0), new Vector2(120, 0) })
        {
            PanFar(step);
            var (x, y) = IslandOnScreen(camera);
            // Island that fits: all of it in sight. One that does not: it still fills the middle.
            Assert.True(y.Length <= band.Length ? band.Holds(y) : y.Low <= band.Middle && y.High >= band.Middle,
                $"pan {step}: island {y} against the band {band}, camera at {camera.Transform.Position}");
            Assert.True(x.Length <= across.Length ? across.Holds(x) : x.Low <= across.Middle && x.High >= across.Middle,
                $"pan {step}: island {x} across the screen {across}, camera at {camera.Transform.Position}");
        }
    }

    private (Span X, Span Y) IslandOnScreen(Camera camera)
    {
        var grid = Game.GridController!;
        var half = grid.CellSize / 2;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var cell in Game.MapController!.VisibleCells)
        {
            var c = grid.GridToWorld(cell);
            minX = MathF.Min(minX, c.X - half);
            maxX = MathF.Max(maxX, c.X + half);
            minY = MathF.Min(minY, c.Y - half);
            maxY = MathF.Max(maxY, c.Y + half);
        }
        var low = camera.WorldToScreen(new Vector3(minX, minY, 0));
        var high = camera.WorldToScreen(new Vector3(maxX, maxY, 0));
        return (new Span(low.X, high.X), new Span(low.Y, high.Y));
    }
}

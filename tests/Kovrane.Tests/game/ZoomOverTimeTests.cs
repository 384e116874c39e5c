using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class ZoomOverTimeTests : GameTest
{
    [Theory]
    [InlineData(1f, 0.0, 1.0)]
    [InlineData(1f, 2.5, 12.1825)]          // e^2.5
    [InlineData(1f, 9.999, 22004.0)]        // just below e^10
    [InlineData(1f, 10.0, 1.0)]             // starts over
    [InlineData(1f, 12.5, 12.1825)]
    [InlineData(1f, 20.0, 1.0)]
    [InlineData(0f, 7.0, 1.0)]
    [InlineData(-1f, 12.5, 0.082085)]       // e^-2.5: the remainder keeps the dividend's sign
    [InlineData(0.5f, 5.0, 12.1825)]
    public void Scale_is_e_to_the_remainder_of_speed_times_time_over_ten(float speed, double seconds, double expected)
    {
        var value = ZoomOverTime.ScaleAt(speed, seconds);
        Assert.Equal(expected, value, expected * 1e-3);
    }

    [Fact]
    public void The_material_follows_the_scene_clock_every_frame()
    {
        var material = new Material("sea");
        var zoom = Runtime.Build(() => new GameObject("Sea").AddComponent<ZoomOverTime>());
        zoom.material = material;

        Host.FrameDelta = 0.25f;
        Host.Step(10);                      // 2.5 s of game time
        Assert.Equal(12.1825f, material.GetFloat("_Scale"), 2);

        Runtime.Clock.TimeScale = 0;        // game time stands still, and so does the zoom
        Host.Step(8);
        Assert.Equal(12.1825f, material.GetFloat("_Scale"), 2);
    }

    [Fact]
    public void The_zoom_starts_over_when_its_scene_is_loaded_again()
    {
        Host.FrameDelta = 0.25f;
        var (zoom, material) = Runtime.Build(() =>
        {
            var z = new GameObject("Sea").AddComponent<ZoomOverTime>();
            z.material = new Material("sea");
            return (z, z.material);
        });
        Runtime.Scenes.Register("Zoomed", _ =>
        {
            var again = new GameObject("Sea").AddComponent<ZoomOverTime>();
            again.material = material;
            again.speedFactor = zoom.speedFactor;
        });
        Host.Step(10);                      // 2.5 s into the first scene
        Assert.Equal(12.1825f, material.GetFloat("_Scale"), 2);

        Runtime.Scenes.LoadScene("Zoomed");
        Host.Step(2);                       // 0.5 s into the new one, 3 s of game time in all

        Assert.Equal(3.0, Time.GameTimeAsDouble, 6);
        Assert.Equal(1.6487f, material.GetFloat("_Scale"), 3); // e^0.5, not e^3
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.718282f)]
    [InlineData(22026.4f)]                  // e^10, where the zoom starts over
    public void The_sea_shows_the_same_picture_on_both_sides_of_each_step_of_e(float scale)
    {
        // Just below a step, the upper layer is fully shown at the size the lower layer has just after it.
        var (_, upperBefore, alphaBefore) = SeaRenderer.Layers(scale * 0.99999f, 1f);
        var (lowerAfter, _, alphaAfter) = SeaRenderer.Layers(scale * 1.00001f, 1f);
        Assert.Equal(1f, alphaBefore, 2);
        Assert.Equal(0f, alphaAfter, 2);
        Assert.Equal(lowerAfter, upperBefore, 2);
    }
}

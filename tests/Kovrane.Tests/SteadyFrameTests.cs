using System.Numerics;
using Kovrane.Core;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Tests;

/// <summary>
/// A run in steady play, drawn every frame: no frame may allocate, or the garbage
/// collector stutters the game on slow machines.
/// </summary>
public sealed class SteadyFrameTests : GameTest
{
    [Fact]
    public void A_steady_drawn_frame_of_a_run_allocates_nothing()
    {
        var device = new CountingDevice();
        Assets.Use(device, AppPaths.ContentDirectory);
        Host.OnDraw = runtime => Graphics.DrawFrame(runtime, device);
        App.Start(Runtime);
        Host.Step(200); // past start-up (the ad service starts at 2 s), the first saves and the first tile builds
        WarmEnemyPool(12); // the first wave is still coming out of the fog
        Log.Dispose(); // as shipped: debug lines (a unit's initialisation) are not formatted
        Host.Step(1);

        var draws = device.Draws;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(device.Draws - draws > 60 * 100, "the board should be drawn every frame");
        Assert.True(allocated == 0, $"60 steady frames allocated {allocated} bytes");
    }

    /// <summary>Spawns <paramref name="count"/> enemies and hands them back, so later spawns reuse readied units.</summary>
    internal static void WarmEnemyPool(int count)
    {
        var spawner = Kovrane.Game.GameController.Instance!.SpawnController!;
        var taken = new List<Kovrane.Game.Character>();
        for (var i = 0; i < count; i++)
            taken.Add(spawner.SpawnCharacter(false, false, Kovrane.Game.GameResources.EnemyCharacterId, null, new Vector3(100, 100, 0)));
        foreach (var c in taken) spawner.DespawnCharacter(c);
    }

    /// <summary>Counts draw calls and keeps nothing, so any allocation is the game's own.</summary>
    private sealed class CountingDevice : IGraphicsDevice
    {
        public long Draws;
        public Texture? LoadTexture(string path) => File.Exists(path) ? new Texture(path, 1024, 1024) : null;
        public Texture CreateTexture(string name, int width, int height, Color[] pixels) => new(name, width, height);
        public FontHandle? LoadFont(string path, int baseSize) => new(path, baseSize);
        public Vector2 MeasureText(FontHandle? font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);
        public void Clear(Color color) { }
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Draws++;
        public void DrawRectangle(RectF dest, Vector2 origin, float rotationDegrees, Color color) => Draws++;
        public void DrawText(FontHandle? font, string text, Vector2 position, float size, float spacing, Color color) => Draws++;
        public void BeginScissor(RectF rect) { }
        public void EndScissor() { }
        public void BeginMaterial(Material material) { }
        public void EndMaterial() { }
    }
}

/*
 * Draws sprites through Graphics.DrawFrame and reads from the device what the renderer asked for
 * when a property block overrides its material. A test makes renderers with MakeRenderer, fills a
 * block, hands it over with SetPropertyBlock, draws, then checks the recorded calls. Renderers
 * copy the block, so a later change to it counts only after another SetPropertyBlock. Recorded
 * calls pile up over frames, so a second frame needs Reset first.
 */
using System.Numerics;
using Kovrane.Engine.Rendering;

namespace Kovrane.Engine.Tests;

/// <summary>
/// Per-renderer material overrides: the sheet cell they pick, their copy-in, copy-out rules,
/// what a device is handed, and that drawing with them allocates nothing.
/// </summary>
public sealed class MaterialOverrideTests : EngineTest
{
    private readonly RecordingGraphicsDevice _device = new();

    /// <summary>
    /// The screen and camera are set up by the first call only, so several renderers share one view
    /// of 1000 pixels over 10 world units.
    /// </summary>
    private SpriteRenderer MakeRenderer(Sprite sprite, Material? material = null)
    {
        if (Camera.Main is null)
        {
            Runtime.Screen.Width = 1000;
            Runtime.Screen.Height = 1000;
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10); // 100 px per unit
        }
        var r = new GameObject("r").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Material = material;
        return r;
    }

    [Theory]
    // A 1024 x 512 sheet of 128-pixel cells, 8 x 4: frame 10 is column 2 of row 1.
    [InlineData(0.125f, 0.25f, 0.25f, 0.5f, 256, 128, 128, 128)]
    // Frame 0 is the top-left cell: v is 0 at the bottom, so the top row has offset 1 - 0.25.
    [InlineData(0.125f, 0.25f, 0f, 0.75f, 0, 0, 128, 128)]
    // The last cell, bottom right.
    [InlineData(0.125f, 0.25f, 0.875f, 0f, 896, 384, 128, 128)]
    // The whole sheet.
    [InlineData(1f, 1f, 0f, 0f, 0, 0, 1024, 512)]
    public void Scale_and_offset_pick_the_part_of_the_sheet_drawn_at_its_own_size(float sx, float sy, float ox, float oy, float x, float y, float w, float h)
    {
        // The source x is ox * 1024, and y counts down from the top: (1 - oy - sy) * 512. Frame 10
        // gives 0.25 * 1024 = 256 and (1 - 0.5 - 0.25) * 512 = 128.
        var sheet = new Texture("sheet", 1024, 512);
        var cell = new Sprite(sheet, new RectF(0, 0, 128, 128), new Vector2(0.5f, 0f), pixelsPerUnit: 128);
        var r = MakeRenderer(cell);
        var block = new MaterialPropertyBlock();
        block.SetVector("_MainTex_ST", new Vector4(sx, sy, ox, oy));
        r.SetPropertyBlock(block);

        Graphics.DrawFrame(Runtime, _device);
        var call = _device.Of(DrawKind.Texture).Single();
        Assert.Equal(new RectF(x, y, w, h), call.Source);
        // One unit per 128 pixels, 100 screen pixels per unit; the pivot stays bottom-centre.
        Assert.Equal(w / 128 * 100, call.Dest.Width, 3);
        // The whole sheet comes out 800 by 400 pixels (1024 / 128 * 100 and 512 / 128 * 100): size
        // follows the overridden part, not the sprite's 128-pixel rectangle.
        Assert.Equal(h / 128 * 100, call.Dest.Height, 3);
        Assert.Equal(new Vector2(call.Dest.Width / 2, call.Dest.Height), call.Origin);
    }

    [Fact]
    public void The_main_texture_override_replaces_the_picture_and_an_empty_cell_draws_nothing()
    {
        var r = MakeRenderer(new Sprite(new Texture("still", 128, 128)));
        var sheet = new Texture("sheet", 512, 256);
        var block = new MaterialPropertyBlock();
        block.SetTexture(ShaderProperty.MainTex, sheet);
        r.SetPropertyBlock(block);
        Graphics.DrawFrame(Runtime, _device);
        Assert.Same(sheet, _device.Of(DrawKind.Texture).Single().Texture);
        Assert.Equal(new RectF(0, 0, 128, 128), _device.Of(DrawKind.Texture).Single().Source); // no scale/offset: the sprite's own rectangle

        _device.Reset();
        // A horizontal scale of 0 leaves a source 0 pixels wide, so no texture call is made. The
        // block still holds the sheet, and the renderer needs the second SetPropertyBlock to see
        // the vector.
        block.SetVector(ShaderProperty.MainTexST, new Vector4(0, 0.5f, 0, 0));
        r.SetPropertyBlock(block);
        Graphics.DrawFrame(Runtime, _device);
        Assert.Empty(_device.Of(DrawKind.Texture));
    }

    [Fact]
    public void A_renderer_keeps_its_own_copy_and_the_shared_material_is_never_touched()
    {
        var shared = new Material("unit");
        shared.SetFloat("_Transition", 0);
        var a = MakeRenderer(new Sprite(new Texture("a", 10, 10)), shared);
        var b = MakeRenderer(new Sprite(new Texture("b", 10, 10)), shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Transition", 1);
        block.SetColor("_TargetColor", Color.White);
        a.SetPropertyBlock(block);
        block.SetFloat("_Transition", 0.5f); // not set again: a keeps 1

        var read = new MaterialPropertyBlock();
        read.SetFloat("_Other", 3); // a read replaces what the block held
        a.GetPropertyBlock(read);
        Assert.Equal(1, read.GetFloat("_Transition"));
        Assert.False(read.HasProperty("_Other"));
        Assert.Equal(Color.White, read.GetColor("_TargetColor", Color.Black));

        Graphics.DrawFrame(Runtime, _device);
        // Both renderers open the shared material for themselves. Their sorting orders are equal,
        // so creation order decides: begins[0] is a, begins[1] is b.
        var begins = _device.Of(DrawKind.BeginMaterial).ToList();
        Assert.Equal(2, begins.Count);
        Assert.All(begins, c => Assert.Same(shared, c.Material));
        Assert.Equal(1, begins[0].Overrides!.GetFloat("_Transition"));
        Assert.Null(begins[1].Overrides); // b has none
        Assert.Equal(0, shared.GetFloat("_Transition"));
        Assert.Equal(1, shared.Version); // only the one SetFloat above

        a.SetPropertyBlock(new MaterialPropertyBlock()); // empty: drops every override
        Assert.False(a.HasPropertyBlock);
        a.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void Blocks_only_bump_their_version_for_real_changes()
    {
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Transition", 1);
        var v = block.Version;
        block.SetFloat("_Transition", 1);
        // The first copy fills an empty block and is a change; the second finds equal contents and
        // must leave cv as it is.
        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        var cv = copy.Version;
        copy.CopyFrom(block);
        Assert.Equal(v, block.Version);
        Assert.Equal(cv, copy.Version);
        block.SetFloat("_Transition", 0.25f);
        Assert.NotEqual(v, block.Version);
        // A value of another kind under the same name is a change, and reads by kind honour it.
        block.SetTexture("_Transition", new Texture("t", 1, 1));
        // The texture took the float's place under the same name, so the float read gives 0, not
        // the old 0.25, and one entry remains.
        Assert.Equal(0, block.GetFloat("_Transition"));
        Assert.Equal(1, block.Count);
    }

    [Fact]
    public void Drawing_and_changing_overrides_every_frame_allocates_nothing_once_warm()
    {
        // Counts instead of recording: a device that stores its calls could allocate by itself and
        // spoil the measurement.
        var device = new CountingGraphicsDevice();
        var shared = new Material("unit");
        var sheet = new Texture("sheet", 1024, 384);
        var renderers = new List<SpriteRenderer>();
        for (var i = 0; i < 100; i++)
        {
            var r = MakeRenderer(new Sprite(sheet, new RectF(0, 0, 128, 128)), shared);
            r.Transform.LocalPosition = new Vector3(i * 0.01f, 0, 0);
            renderers.Add(r);
        }
        var block = new MaterialPropertyBlock();
        var frame = 0;
        void Frame()
        {
            frame++;
            foreach (var r in renderers)
            {
                r.GetPropertyBlock(block);
                block.SetTexture(ShaderProperty.MainTex, sheet);
                // The sheet is 8 columns by 3 rows, so offset 2/3 is the top row and frame % 8
                // walks along it: frame 10 gives 2 * 0.125 = 0.25, pixel 256. Values differ
                // between consecutive frames, so copying in is real work.
                block.SetVector(ShaderProperty.MainTexST, new Vector4(0.125f, 1 / 3f, frame % 8 * 0.125f, 2 / 3f));
                block.SetFloat("_Transition", frame % 5 * 0.25f);
                r.SetPropertyBlock(block);
            }
            Graphics.DrawFrame(Runtime, device);
        }
        // Warm-up lets buffers reach their size before the counter is read. The counter covers
        // this thread alone, so work on other threads does not disturb it.
        for (var i = 0; i < 5; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"30 frames of 100 overridden sprites allocated {allocated} bytes");
        // 5 warm-up and 30 measured frames make 3500 draws, which shows the zero was not reached
        // by skipping sprites.
        Assert.Equal(35 * 100, device.TextureDraws);
    }

}

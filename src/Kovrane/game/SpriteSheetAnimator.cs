using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;

namespace Kovrane.Game;

/// <summary>
/// Plays one named sprite-sheet clip at a time on a unit's body renderer: steps frames by game
/// time, shows a frame by giving the renderer's overrides the sheet ("_MainTex") and the cell's
/// texture scale and offset ("_MainTex_ST"), and fires the clip's frame events through
/// <see cref="EventMap"/>. The renderer's shared material is never touched.
/// <see cref="Play"/> also moves the renderer to the clip's pivot offset, so the renderer sits
/// on a child of the unit, not on the unit's own object.
/// </summary>
public sealed class SpriteSheetAnimator : Component
{
    public SpriteRenderer? TargetRenderer;
    public List<SpriteSheetAnimationData> Animations = new();

    /// <summary>Actions by event name; the unit binds those of its kind (<see cref="UnitSheetEvents"/>).</summary>
    public readonly Dictionary<string, Action?> EventMap = new(StringComparer.Ordinal);

    /// <summary>Multiplier of elapsed time; 0 freezes the clip like a pause, without pausing.</summary>
    public float Speed = 1f;

    private SpriteSheetAnimationData? currentAnim;
    private float time;
    private int totalFrames;
    private int currentFrame;
    private MaterialPropertyBlock? propertyBlock;
    private bool isPaused;

    public SpriteSheetAnimationData? CurrentAnim => currentAnim;

    /// <summary>Seconds played in the current clip, already multiplied by <see cref="Speed"/>; never wrapped.</summary>
    public float CurrentTime => time;

    public int TotalFrames => totalFrames;

    /// <summary>The frame last shown; -1 from <see cref="Play"/> until the first step.</summary>
    public int CurrentFrame => currentFrame;

    public bool IsPaused => isPaused;

    /// <summary>
    /// Starts the first clip named <paramref name="stateName"/> (exact match) from its start,
    /// restarting it if it already plays. A name no clip has changes nothing.
    /// </summary>
    public void Play(string stateName)
    {
        SpriteSheetAnimationData? clip = null;
        for (var i = 0; i < Animations.Count; i++)
            if (Animations[i] is { } a && a.StateName == stateName) { clip = a; break; }
        if (clip is null) return;

        currentAnim = clip;
        time = 0;
        currentFrame = -1;
        totalFrames = clip.SpriteCount;
        propertyBlock ??= new MaterialPropertyBlock();
        if (TargetRenderer is { } renderer && clip.SpriteSheet is { } sheet)
        {
            renderer.GetPropertyBlock(propertyBlock);
            propertyBlock.SetTexture(UnitMaterial.MainTex, sheet);
            renderer.SetPropertyBlock(propertyBlock);
        }
        if (TargetRenderer is { } r) r.Transform.LocalPosition = new Vector3(clip.PivotOffset.X, clip.PivotOffset.Y, 0);
        UpdateFrame(0); // shown at once; currentFrame stays -1 so the first step fires frame 0's events
    }

    /// <summary>Stops or resumes the clock; the frame shown stays.</summary>
    public void Pause(bool paused) => isPaused = paused;

    public void SetSpeed(float speed) => Speed = speed;

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame's step of <paramref name="deltaTime"/> seconds of game time (the update pass calls it).</summary>
    public void Step(float deltaTime)
    {
        if (isPaused || currentAnim is not { SpriteSheet: not null } clip) return;
        if (!(clip.FrameRate > 0) || totalFrames <= 0) return; // nothing to step through
        time += deltaTime * Speed;
        var duration = totalFrames / clip.FrameRate;
        var t = clip.IsLoop ? time % duration : MathF.Min(time, duration);
        var frame = (int)MathF.Floor(clip.FrameRate * t);
        frame = Math.Clamp(frame, 0, Math.Max(0, totalFrames - 1));
        if (frame == currentFrame) return;
        var from = currentFrame;
        currentFrame = frame;
        UpdateFrame(frame);
        FireEvents(from, frame);
    }

    private void UpdateFrame(int frame)
    {
        if (currentAnim is not { SpriteSheet: { } sheet } clip) return;
        if (frame < 0 || frame >= clip.SpriteCount || clip.Columns < 1 || clip.Rows < 1) return;
        var cell = clip.FirstCell + frame;
        var row = cell / clip.Columns;
        if (row >= clip.Rows) return;
        var column = cell % clip.Columns;
        if (TargetRenderer is not { } renderer) return;

        var sx = 1f / clip.Columns;
        var sy = 1f / clip.Rows;
        propertyBlock ??= new MaterialPropertyBlock();
        renderer.GetPropertyBlock(propertyBlock);
        propertyBlock.SetTexture(UnitMaterial.MainTex, sheet);
        propertyBlock.SetVector(UnitMaterial.MainTexST, new Vector4(sx, sy, column * sx, 1 - sy * (row + 1)));
        renderer.SetPropertyBlock(propertyBlock);
    }

    private void FireEvents(int from, int to)
    {
        var events = currentAnim!.Events;
        if (from == -1)
        {
            for (var i = 0; i < events.Count; i++)
                if (events[i].frame == 0) Fire(events[i]);
            return;
        }
        if (to < from && currentAnim.IsLoop)
        {
            for (var i = 0; i < events.Count; i++)
                if (events[i].frame > from && events[i].frame < totalFrames) Fire(events[i]);
            for (var i = 0; i < events.Count; i++)
                if (events[i].frame <= to) Fire(events[i]);
            return;
        }
        for (var i = 0; i < events.Count; i++)
            if (events[i].frame > from && events[i].frame <= to) Fire(events[i]);
    }

    private void Fire(SpriteSheetAnimationEvent e)
    {
        if (EventMap.TryGetValue(e.methodName, out var action)) action?.Invoke();
    }
}

using System.Numerics;

namespace Kovrane.Engine;

/// <summary>
/// Runs the engine without a window: frames advance with a fixed delta, real time
/// advances with them (or on its own, as while the app sits in the background), and
/// tests inject keys and pointer input between frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        Runtime = new Runtime();
    }

    public Runtime Runtime { get; }
    public float FrameDelta { get; set; }
    public double RealNow { get; private set; } = 1000.0;

    public InputState Input => Runtime.Input;
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Called between the update part of a frame and its end, where a window would draw.</summary>
    public Action<Runtime>? OnDraw { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++) StepOnce(FrameDelta);
    }

    /// <summary>One frame with its own delta (a long frame stays one step).</summary>
    public void StepOnce(float delta)
    {
        RealNow += delta;
        Runtime.Step(delta, RealNow);
        OnDraw?.Invoke(Runtime);
        Runtime.EndFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Real time passes with no frame, as when the app is in the background.</summary>
    public void AdvanceRealTime(double seconds) => RealNow += seconds;

    public void PressKey(Key key) { Input.KeyPressed(key); }
    public void ReleaseKey(Key key) { Input.KeyReleased(key); }

    /// <summary>A key that goes down and up within one frame.</summary>
    public void TapKey(Key key)
    {
        Input.KeyPressed(key);
        Step();
        Input.KeyReleased(key);
    }

    public void PointerDown(Vector2 position) => Input.PointerPressed(position);
    public void PointerMove(Vector2 position) => Input.PointerMoved(position);
    public void PointerUp(Vector2 position) => Input.PointerReleased(position);

    public void Dispose()
    {
        if (!Runtime.HasQuit) Runtime.Quit();
    }
}

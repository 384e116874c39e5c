using System.Diagnostics;
using System.Numerics;
using Kovrane.Engine;
using Kovrane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovrane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Kovrane.RaylibHost;

/// <summary>The window could not be opened or the host could not get going.</summary>
public sealed class HostStartException(string message) : Exception(message);

/// <summary>
/// Runs the engine in a native window. Each frame: window events (focus, minimise, close),
/// input into the runtime, <see cref="Runtime.Step"/>, drawing, <see cref="Runtime.EndFrame"/>,
/// then the frame is shown. The game draws in virtual-screen pixels (1080 x 1920); the host
/// scales and places that drawing straight into the window's letterboxed picture (black bars
/// around it, clipped to it), so a frame fills only the pixels the window shows. Frames keep
/// running while the window is unfocused or minimised, so real-time waits go on advancing.
/// Closing the window, <see cref="Runtime.RequestQuit"/> or the frame budget of
/// <c>--frames</c> ends the loop; the screenshot (if asked for) is the last drawn frame at
/// the full virtual size, from an off-screen target of that size: the last frame of a budget
/// is drawn there (and shown from there), and a loop that ends otherwise draws its last state
/// once more there. Then <see cref="Runtime.Quit"/> runs the quit hooks and tears the scenes down.
/// </summary>
public sealed class RaylibHost
{
    public const string WindowTitle = "Kovrane";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const int VirtualWidth = 1080;
    public const int VirtualHeight = 1920;
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// The longest step one frame hands the engine, in seconds; a frame that took longer (the
    /// first frames after the content loads, a dragged window, a busy machine) moves the game
    /// on by this much only, so a stall slows the game for a moment instead of jumping the board
    /// (and the start's fades and loading bar) ahead. At 0.1 s, 10 frames a second still play at
    /// full speed; such a frame's 0.02 s physics steps (five) stay inside the clock's budget of
    /// eight, and a 0.5 s fade still shows over five frames. Real time (sessions, real-time
    /// waits) keeps the wall clock. The engine takes any delta it is given as one step, so this
    /// is the game's one cap on frame time.
    /// </summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>What the off-screen target is cleared to before the game draws.</summary>
    public static readonly EngineColor Background = EngineColor.FromBytes(0x14, 0x20, 0x2c);

    private readonly HostOptions _options;
    private readonly Stopwatch _clock = new();
    private RenderTexture2D _fullTarget; // the virtual screen's size, made for the screenshot only
    private bool _lastFrameFull;         // the last frame drawn went into it
    private string? _pictureRequest;     // where to save the next shown picture (tests)
    private RaylibGraphicsDevice? _graphics;
    private int _appliedFrameRate = -1; // none yet
    private WindowWatch? _window;
    private readonly InputQueue _presses = new();
    private bool _seesEveryPress; // GLFW's own key and button callbacks feed _presses

    public RaylibHost(HostOptions options) => _options = options;

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>After each whole frame, once it is shown in the window (the frame benchmark times frames here).</summary>
    public Action<Runtime>? FrameEnded { get; set; }

    /// <summary>Draws one frame into the virtual screen: the engine's world and canvases unless replaced (tests draw their own).</summary>
    public Action<Runtime, IGraphicsDevice> Draw { get; set; } = Graphics.DrawFrame;

    /// <summary>
    /// Opens the window, builds the game with <paramref name="setup"/> and runs it until it
    /// ends. Returns the process exit code: 0 for a clean end, 1 when the screenshot could
    /// not be saved. Throws <see cref="HostStartException"/> when the window cannot open.
    /// </summary>
    public int Run(Action<Runtime> setup)
    {
        DisplayConnection.Hold(); // for the rest of the process: see there why
        OpenWindow();
        _presses.Clear();
        _seesEveryPress = GlfwInput.TryInstall(_presses);
        if (!_seesEveryPress) Log.Info("Host", $"a press released before the next frame may go unseen: {GlfwInput.Unavailable}");
        Runtime? runtime = null;
        try
        {
            _graphics = new RaylibGraphicsDevice();
            Assets.Use(_graphics);
            runtime = new Runtime();
            if (RaylibAudioDevice.TryOpen() is { } audio) runtime.Audio = audio;
            else Log.Info("Audio: no audio device, running silent"); // the runtime's null device stands in
            runtime.Screen.Width = VirtualWidth;
            runtime.Screen.Height = VirtualHeight;
            UpdateWindowSize(runtime.Screen);
            setup(runtime);

            _clock.Start();
            _window = new WindowWatch(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            Loop(runtime);

            var code = 0;
            if (_options.ScreenshotPath is { } shot)
            {
                if (!_lastFrameFull && FullTarget() is { Id: not 0 }) DrawFull(runtime);
                if (!SaveScreenshot(shot)) code = 1;
            }
            runtime.Quit();
            return code;
        }
        finally
        {
            if (runtime is { HasQuit: false })
            {
                try { runtime.Quit(); }
                catch (Exception e) { Log.Error("Host", $"quit after a failure threw: {e.Message}"); }
            }
            runtime?.Audio.Shutdown();
            _graphics?.Dispose();
            if (_fullTarget.Id != 0) Raylib.UnloadRenderTexture(_fullTarget);
            GlfwInput.Uninstall();
            Raylib.CloseWindow();
        }
    }

    private void OpenWindow()
    {
        RaylibLog.Install();
        // AlwaysRunWindow keeps frames coming while minimised; Raylib would otherwise block.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        RaylibLog.StartFailed = StartFailedInsideRaylib;
        try { Raylib.InitWindow(DefaultWindowWidth, DefaultWindowHeight, WindowTitle); }
        finally { RaylibLog.StartFailed = null; }
        if (!Raylib.IsWindowReady())
            throw new HostStartException("could not open the game window (no X display? run under xvfb-run)");
        Raylib.SetWindowMinSize(DefaultWindowWidth / 4, DefaultWindowHeight / 4);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
    }

    private RenderTexture2D FullTarget()
    {
        if (_fullTarget.Id != 0) return _fullTarget;
        _fullTarget = Raylib.LoadRenderTexture(VirtualWidth, VirtualHeight);
        if (_fullTarget.Id == 0) Log.Error("Host", $"could not create a {VirtualWidth}x{VirtualHeight} render target for the screenshot");
        else Raylib.SetTextureFilter(_fullTarget.Texture, TextureFilter.Bilinear);
        return _fullTarget;
    }

    /// <summary>
    /// GLFW could not start although the display passed its checks. Raylib would go on into a
    /// crash once this returns, and no exception can be thrown through its native frames, so
    /// the process ends here with the same one line a failed start gives (GLFW's own error is
    /// in the log already).
    /// </summary>
    private static void StartFailedInsideRaylib(string reason)
    {
        Console.Error.WriteLine($"Kovrane: could not open the game window: {reason}");
        Console.Error.Flush();
        Environment.Exit(1);
    }

    private void Loop(Runtime runtime)
    {
        // A quit asked for between frames (a signal, while minimised too) ends the loop here.
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            ApplyFrameRate(runtime.Screen.TargetFrameRate);
            UpdateWindowSize(runtime.Screen);
            _window!.Observe(runtime, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

            // Minimised, with running in the background turned off: the game stands still
            // (game-time waits hold, real time goes on) while window events are still polled
            // and the music stream is kept fed.
            var delta = MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
            if (runtime.IsPaused && !runtime.Screen.RunInBackground)
            {
                runtime.Audio.Update(delta);
                _presses.Clear(); // the game is not reading: nothing is kept for later (it let go of everything held as it paused)
                if (Raylib.IsWindowMinimized())
                {
                    Raylib.BeginDrawing(); // nothing shows: the swap alone keeps the loop's pace
                    Raylib.EndDrawing();
                }
                else ShowFrame(runtime, full: false); // the same state drawn again
                continue;
            }

            ReadInput(runtime.Input);

            runtime.Step(delta, _clock.Elapsed.TotalSeconds);
            // The budget's last frame is the screenshot: drawn at the full size once.
            var full = _options.ScreenshotPath is not null && _options.Frames is { } budget && FrameCount + 1 >= budget;
            ShowFrame(runtime, full && FullTarget().Id != 0);
            runtime.Audio.Update(delta); // the frame's volume changes are all made by now
            runtime.EndFrame();
            FrameCount++;
            FrameEnded?.Invoke(runtime);

            if (runtime.QuitRequested || runtime.HasQuit) break;
            if (_options.Frames is { } limit && FrameCount >= limit) break;
        }
    }

    private static void UpdateWindowSize(ScreenInfo screen)
    {
        screen.WindowWidth = Raylib.GetRenderWidth();
        screen.WindowHeight = Raylib.GetRenderHeight();
    }

    private void ApplyFrameRate(int requested)
    {
        var fps = _options.Uncapped ? 0 : requested > 0 ? requested : DefaultFrameRate; // Raylib takes 0 as no limit
        if (fps == _appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }

    private static Letterbox CurrentLetterbox() =>
        new(VirtualWidth, VirtualHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// The frame's input: every press and release GLFW reported, a click or tap that came and
    /// went between two frames included (see <see cref="InputQueue"/>); or, where GLFW's
    /// callbacks are out of reach, Raylib's state, which misses those.
    /// </summary>
    private void ReadInput(InputState input)
    {
        var pointer = CurrentLetterbox().WindowToVirtual(Raylib.GetMousePosition());
        input.PointerMoved(pointer);
        if (_seesEveryPress) _presses.Apply(input, pointer);
        else
        {
            foreach (var (rl, key) in KeyMap.All)
            {
                if (Raylib.IsKeyPressed(rl)) input.KeyPressed(key);
                if (Raylib.IsKeyReleased(rl)) input.KeyReleased(key);
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerPressed(pointer);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerReleased(pointer);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scrolled(wheel);
    }

    /// <summary>
    /// Draws the frame and shows it: straight into the window's picture, or (for the
    /// screenshot) into the full-size target, which is then shown scaled down.
    /// </summary>
    private void ShowFrame(Runtime runtime, bool full)
    {
        if (full) DrawFull(runtime);
        var (x, y, w, h) = BeginWindowFrame();
        if (w > 0 && h > 0)
        {
            if (full)
            {
                // Render targets are stored bottom row first: a negative source height turns it upright.
                var source = new Rectangle(0, 0, VirtualWidth, -VirtualHeight);
                // Translucent drawing leaves the target's alpha below one; the frame itself is opaque.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(_fullTarget.Texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else DrawPicture(runtime, x, y, w, h, clip: true);
            if (_pictureRequest is { } path)
            {
                _pictureRequest = null;
                SaveWindow(path);
            }
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Begins drawing a window frame and gives where the picture sits in the window (nothing to
    /// draw when its size is 0): the bars around it are black; a picture that fills the window
    /// clears itself. The frame benchmark's replay opens its frames here too.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) BeginWindowFrame()
    {
        Raylib.BeginDrawing();
        var (x, y, w, h) = CurrentLetterbox().PixelViewport;
        if (w <= 0 || h <= 0 || w < Raylib.GetScreenWidth() || h < Raylib.GetScreenHeight()) Raylib.ClearBackground(RlColor.Black);
        return (x, y, w, h);
    }

    /// <summary>The frame into the full-size target, as the screenshot keeps it.</summary>
    private void DrawFull(Runtime runtime)
    {
        Raylib.BeginTextureMode(_fullTarget);
        DrawPicture(runtime, 0, 0, VirtualWidth, VirtualHeight, clip: false);
        Raylib.EndTextureMode();
        _lastFrameFull = true;
    }

    private void DrawPicture(Runtime runtime, int x, int y, int width, int height, bool clip)
    {
        var device = _graphics!;
        device.BeginPicture(x, y, width, height, VirtualWidth, VirtualHeight, clip);
        device.Clear(Background);
        Draw(runtime, device);
        device.EndFrame();
        device.EndPicture();
        _lastFrameFull = false;
    }

    private bool SaveScreenshot(string path)
    {
        if (!_lastFrameFull)
        {
            Log.Error("Host", $"could not save the screenshot to '{path}': no frame was drawn at the full size");
            return false;
        }
        if (!SavePicture(_fullTarget, path, out var full)) return false;
        Log.Info("Host", $"screenshot of frame {FrameCount} saved to {full}");
        return true;
    }

    /// <summary>Saves the next frame as the window shows it, bars and all, as a PNG: for tests.</summary>
    internal void SaveNextWindow(string path) => _pictureRequest = path;

    private static void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, path)) Log.Error("Host", $"could not save the window's picture to '{path}'");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool SavePicture(RenderTexture2D target, string path, out string full)
    {
        full = path;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // opaque, as the window shows it
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error("Host", $"could not save the screenshot to '{full}'");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Host", $"could not save the screenshot to '{path}': {e.Message}");
            return false;
        }
    }
}

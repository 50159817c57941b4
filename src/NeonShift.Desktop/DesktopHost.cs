using NeonShift.Engine;
using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The window and its loop: input in, one engine frame, then the scene, post effects and UI drawn.
/// Also follows the game's frame-rate, vsync and full-screen wishes and its quit request, and reports focus and minimise changes.
/// </summary>
internal sealed class DesktopHost(Runtime runtime, GameOptions options)
{
    /// <summary>Frame rate used while the game asks for none (-1).</summary>
    private const int DefaultFrameRate = 120;
    /// <summary>A stalled frame (dragging the window, a breakpoint) never advances the game by more than this.</summary>
    private const float MaxFrameDelta = 0.1f;

    private int _appliedFrameRate = int.MinValue, _appliedVSync = int.MinValue;
    private bool _focused = true, _minimised;
    /// <summary>Whether the window is in (borderless) full screen; the game's wish is followed when it differs.</summary>
    private bool _fullScreen;

    public int Run()
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"NeonShift: cannot open a window: {problem}");
            return RaylibLog.FailedStartExitCode;
        }
        QuietConsole.Install();
        SetTraceLogLevel(GamePlatform.Device.IsDevelopmentBuild ? TraceLogLevel.Info : TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RaylibLog.InitWindowGuarded(options.Width, options.Height, $"NeonShift {GameOptions.Version}");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("NeonShift: cannot open a window (is a display available?)");
            return RaylibLog.FailedStartExitCode;
        }
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        FitToMonitor();
        WindowIcon.Apply();

        var input = new InputReader(options.Script);
        var scene = new FrameScene();
        var renderer = new SceneRenderer();
        var post = new PostEffects();
        UiRenderer.Load(runtime, options);
        AudioDevice.Init(runtime);

        // Ctrl+C and SIGTERM end the loop like a closed window: the handler only raises the flag.
        using var stop = new StopRequest();
        bool screenshotSaved = false;
        long frame = 0;
        while (true)
        {
            // A closing window still draws this one last frame, so --screenshot also works when a player quits.
            bool last = WindowShouldClose() || stop.Requested || runtime.QuitRequested || (options.Frames > 0 && frame + 1 >= options.Frames);
            if (runtime.Screen.FullScreen != _fullScreen) { _fullScreen = runtime.Screen.FullScreen; ToggleBorderlessWindowed(); }
            ApplyFrameRate();
            NotifyWindowState();

            input.Read(runtime.Input, frame);
            runtime.Screen.Width = GetScreenWidth();
            runtime.Screen.Height = GetScreenHeight();
            runtime.Frame(Math.Clamp(GetFrameTime(), 0f, MaxFrameDelta));
            try { AudioDevice.Update(runtime); }
            catch (Exception e) { Report("Sound", e); }

            BeginDrawing();
            try
            {
                scene.Gather(runtime);
                renderer.Draw(scene, runtime);
                post.Apply(scene.Glitch, runtime);
            }
            catch (Exception e) { Report("Drawing the scene", e); }
            try { UiRenderer.Draw(runtime); }
            catch (Exception e) { Report("Drawing the UI", e); }
            if (options.Screenshot != null && (last || frame == options.ScreenshotAt))
                screenshotSaved |= Screenshot.Save(options.Screenshot, frame, last);
            EndDrawing();

            frame++;
            if (last) break;
        }

        // The record of the scene in play (the race's results, the shop) is saved before anything is torn down.
        GameScenes.SaveProgress(runtime);

        AudioDevice.Close();
        UiRenderer.Unload();
        post.Dispose();
        renderer.Dispose();
        CloseWindow();
        if (options.Screenshot != null && !screenshotSaved)
        {
            Console.Error.WriteLine($"NeonShift: no screenshot was written to \"{options.Screenshot}\"");
            return 1;
        }
        return stop.ExitCode;
    }

    /// <summary>A window asked larger than its monitor is shrunk to fit, with one line on the error output.</summary>
    private void FitToMonitor()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (options.Width <= mw && options.Height <= mh)) return;
        int w = Math.Min(options.Width, mw), h = Math.Min(options.Height, mh);
        Console.Error.WriteLine($"NeonShift: a {options.Width}x{options.Height} window doesn't fit the {mw}x{mh} monitor; using {w}x{h}");
        SetWindowSize(w, h);
    }

    private readonly HashSet<string> _reported = new();

    /// <summary>A failing host part is logged once and the game goes on.</summary>
    private void Report(string what, Exception e)
    {
        if (_reported.Add(what)) Log.Error($"{what} failed: {e}");
    }

    private void ApplyFrameRate()
    {
        int target = runtime.Time.TargetFrameRate;
        if (target != _appliedFrameRate)
        {
            _appliedFrameRate = target;
            SetTargetFPS(target > 0 ? target : DefaultFrameRate);
        }
        int vsync = runtime.Time.VSyncCount;
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync > 0) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void NotifyWindowState()
    {
        bool focused = IsWindowFocused(), minimised = IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; runtime.AppPause(minimised); }
        if (focused != _focused) { _focused = focused; runtime.AppFocus(focused); }
    }
}

using NeonShift.Engine;
using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The window and its loop: input in, one engine frame, then the scene, post effects and UI drawn.
/// Also follows the game's frame-rate, vsync and full-screen wishes and its quit request, and reports focus and minimise changes.
/// </summary>
internal sealed class DesktopHost(Runtime runtime, GameOptions options, Updates updates)
{
    /// <summary>A stalled frame (dragging the window, a breakpoint) never advances the game by more than this.</summary>
    private const float MaxFrameDelta = 0.1f;

    private int _appliedFrameRate = int.MinValue;
    private bool? _appliedVSync;
    private bool _focused = true, _minimised;
    /// <summary>Whether the window is in (borderless) full screen; the game's wish is followed when it differs.</summary>
    private bool _fullScreen;

    /// <summary>Whether the player took the update offer: the caller lets go of the data folder, then applies it.</summary>
    public bool UpdateTaken { get; private set; }

    public int Run()
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"NeonShift: cannot open a window: {problem}");
            return RaylibLog.FailedStartExitCode;
        }
        QuietConsole.Install();
        SetTraceLogLevel(GamePlatform.Device.IsDevelopmentBuild ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var graphics = runtime.Graphics;
        graphics.CopyFrom(options.Graphics);
        // Multisampling is chosen when the window opens; a later change of the setting waits for the next start.
        bool multisampled = graphics.AntiAliasing == AntiAliasing.Msaa4x;
        // raylib's capture keys write where the window opened: the screenshot folder, never the start folder.
        var captures = Captures.Prepare(GamePlatform.Device.PersistentDataPath);
        var toast = new Toast();
        // High-DPI on Windows and macOS: raylib sizes the window by the monitor's scale and draws at the display's own
        // resolution. On X11 its flag leaves the window at its unscaled size while drawing at the scaled one (the picture
        // is cut off), so there the window is made larger by the scale instead, and the UI follows the window's size.
        bool highDpiFlag = !OperatingSystem.IsLinux();
        SetConfigFlags(ConfigFlags.ResizableWindow | (highDpiFlag ? ConfigFlags.HighDpiWindow : 0) | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        RaylibLog.InitWindowGuarded(options.Width, options.Height, $"NeonShift {GameOptions.Version}");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("NeonShift: cannot open a window (is a display available?)");
            return RaylibLog.FailedStartExitCode;
        }
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        Log.Info($"Window {GetScreenWidth()}x{GetScreenHeight()}, drawn at {GetRenderWidth()}x{GetRenderHeight()}, monitor scale {GetWindowScaleDPI().X:0.##}");
        if (!WindowPlace.Restore(GameSettings.Current, options) && !highDpiFlag && GetWindowScaleDPI().X is > 1.01f and var scale)
        {
            SetWindowSize((int)(GetScreenWidth() * scale), (int)(GetScreenHeight() * scale));
            WindowPlace.Centre();
        }
        FitToMonitor();
        WindowIcon.Apply();

        PadReader.LoadMappings(GamePlatform.Device.Folders.Config);
        var input = new InputReader(options.Script);
        using var attract = new AttractMode(options);
        var probe = new SteeringProbe();
        var scene = new FrameScene();
        var renderer = new SceneRenderer();
        var post = new PostEffects(multisampled);
        var ui = new UiRenderer(runtime, options);
        AudioDevice.Init(runtime);

        var stats = options.Stats ? new FrameStats() : null;
        // Ctrl+C and SIGTERM end the loop like a closed window: the handler only raises the flag.
        using var stop = new StopRequest();
        bool screenshotSaved = false, update = false;
        long frame = 0;
        // --replay opens watching; leaving it goes on to the game.
        ReplayWatch? watch = options.Replay != null ? ReplayWatch.Open(options.Replay, runtime.Localization) : null;
        while (true)
        {
            // A closing window still draws this one last frame, so --screenshot also works when a player quits.
            stats?.Tick();
            bool last = WindowShouldClose() || stop.Requested || runtime.QuitRequested || (options.Frames > 0 && frame + 1 >= options.Frames);
            if (runtime.Screen.FullScreen != _fullScreen)
            {
                // Full screen covers the monitor the window is on; the window's own place is kept for coming back.
                if (!_fullScreen) WindowPlace.Remember(GameSettings.Current);
                _fullScreen = runtime.Screen.FullScreen;
                ToggleBorderlessWindowed();
            }
            ApplyFrameRate();
            NotifyWindowState();

            // While a replay is watched the player's input goes to its controls, and the game waits.
            input.Read(watch?.Controls.Input ?? runtime.Input, frame);
            if (input.Pads.TakeChange() is { } pad)
                toast.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, runtime.Localization.Get(pad.Key), pad.Name), GetTime());
            if (frame == options.CrashAt && GamePlatform.Device.IsDevelopmentBuild)
                throw new InvalidOperationException($"a crash asked for with --crash-at {frame}");
            // Whole microseconds: a replay stores a frame's length as the change from the last one.
            float delta = options.FixedFrameSeconds ? options.FrameSeconds : MathF.Round(Math.Clamp(GetFrameTime(), 0f, MaxFrameDelta) * 1e6f) / 1e6f;
            Runtime shown;
            if (watch != null)
            {
                runtime.Screen.Width = GetScreenWidth();
                runtime.Screen.Height = GetScreenHeight();
                FitTo(watch.Controls.Screen);
                watch.Frame(delta);
                // The replayed race laid itself out for its recorded window; it is drawn for this one.
                FitTo(watch.Replay.Runtime.Screen);
                shown = watch.Replay.Runtime;
            }
            else
            {
                // The game's runtime, or the attract mode's race while it plays itself.
                shown = attract.Frame(runtime, input, delta, GetScreenWidth(), GetScreenHeight());
                if (shown == runtime) probe.Frame(runtime, frame);
            }
            try { AudioDevice.Update(watch?.Replay.Runtime ?? runtime); }
            catch (Exception e) { Report("Sound", e); }

            BeginDrawing();
            try
            {
                scene.Gather(shown);
                post.BeginScene(graphics);
                renderer.Draw(scene, shown, post.SkyInScene);
                post.Apply(scene.Glitch, graphics, shown, renderer.Sky);
            }
            catch (Exception e) { Report("Drawing the scene", e); }
            try
            {
                ui.Draw(shown);
                if (watch != null) ui.Draw(watch.Controls);
            }
            catch (Exception e) { Report("Drawing the UI", e); }
            if (toast.Alpha(GetTime()) is > 0 and var alpha) ui.DrawToast(toast.Text!, alpha, runtime.Drawing.InterfaceScale);
            if (watch == null && shown == runtime && updates.Offer(runtime, ui)) update = true;
            if (options.Screenshot != null && (last || frame == options.ScreenshotAt))
                screenshotSaved |= Screenshot.Save(options.Screenshot, frame, last);
            captures.BeforeEndDrawing();
            EndDrawing();
            if (captures.AfterEndDrawing(runtime.Localization, DateTime.Now) is { } saved) toast.Show(saved, GetTime());
            if (frame == 0) ui.FirstFrameDrawn();

            frame++;
            if (watch is { HasLeft: true })
            {
                watch.Dispose();
                watch = null;
            }
            else if (watch == null && ReplayWatch.TakeRequest(runtime) is { } path) watch = ReplayWatch.Open(path, runtime.Localization, runtime);
            if (last || update) break;
        }
        watch?.Dispose();

        if (stats != null) Console.WriteLine(stats.Line());
        // The record of the scene in play (the race's results, the shop) is saved before anything is torn down.
        GameScenes.SaveProgress(runtime);

        WindowPlace.Remember(GameSettings.Current);
        AudioDevice.Close();
        ui.Dispose();
        post.Dispose();
        renderer.Dispose();
        CloseWindow();
        UpdateTaken = update;
        if (options.Screenshot != null && !screenshotSaved)
        {
            Console.Error.WriteLine($"NeonShift: no screenshot was written to \"{GameOptions.Echo(options.Screenshot)}\"");
            return 1;
        }
        return stop.ExitCode;
    }

    /// <summary>The window's size and the --safe-area, for a runtime that is drawn but not the game's.</summary>
    private void FitTo(ScreenInfo s)
    {
        s.Width = GetScreenWidth();
        s.Height = GetScreenHeight();
        s.SafeAreaOverride = options.SafeArea;
    }

    /// <summary>A window asked larger than its monitor is shrunk to fit, with one line on the error output.</summary>
    private void FitToMonitor()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        int w = Math.Min(width, mw), h = Math.Min(height, mh);
        Console.Error.WriteLine($"NeonShift: a {width}x{height} window doesn't fit the {mw}x{mh} monitor; using {w}x{h}");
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
        // The game asks (no vsync, 120 a second); the player's settings decide what that means here.
        int rate = runtime.Graphics.FrameRateFor(runtime.Time.TargetFrameRate);
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            SetTargetFPS(rate);
        }
        bool vsync = runtime.Graphics.VSyncFor(runtime.Time.VSyncCount);
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync) SetWindowState(ConfigFlags.VSyncHint);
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

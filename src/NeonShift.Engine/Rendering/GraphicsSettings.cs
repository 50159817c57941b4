namespace NeonShift.Engine;

/// <summary>How edges are smoothed.</summary>
public enum AntiAliasing
{
    Off,
    /// <summary>A post pass on the finished picture: cheap, and it follows the render scale.</summary>
    Fxaa,
    /// <summary>4× multisampling of the window. It is chosen when the window opens, so a change applies at the next start, and the 3D pass then always draws at full resolution.</summary>
    Msaa4x,
}

/// <summary>Whether the window waits for the display's refresh.</summary>
public enum VSyncMode
{
    /// <summary>As the game asks (<see cref="Clock.VSyncCount"/>).</summary>
    Game,
    On,
    Off,
}

/// <summary>
/// The player's graphics settings, as plain values a settings screen can bind and the desktop host
/// applies every frame: the render scale of the 3D pass and its effects (the UI is always drawn at
/// full resolution), the anti-aliasing, and what the game's frame-rate and vsync calls do.
/// </summary>
public sealed class GraphicsSettings
{
    public const int MinRenderScale = 50, MaxRenderScale = 100, DefaultRenderScale = 75;
    public const int MaxFrameCap = 1000;
    /// <summary>Frame rate used while the game asks for none (-1) and no cap is set.</summary>
    public const int DefaultFrameRate = 120;

    private int _renderScale = DefaultRenderScale;
    private int _frameCap = -1;

    /// <summary>Percent of the window's size at which the 3D pass and the glow are drawn, 50 to 100.</summary>
    public int RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, MinRenderScale, MaxRenderScale);
    }

    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Fxaa;

    /// <summary>Frames a second at most: -1 follows the game's own target, 0 draws as fast as it can.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => _frameCap = value < 0 ? -1 : Math.Min(value, MaxFrameCap);
    }

    public VSyncMode VSync { get; set; } = VSyncMode.Game;

    /// <summary>The frame rate to ask the window for (0: no limit), given the game's own target (-1: none).</summary>
    public int FrameRateFor(int gameTarget) => _frameCap >= 0 ? _frameCap : gameTarget > 0 ? gameTarget : DefaultFrameRate;

    /// <summary>Whether to wait for the display's refresh, given the game's own vsync count.</summary>
    public bool VSyncFor(int gameVSyncCount) => VSync switch
    {
        VSyncMode.On => true,
        VSyncMode.Off => false,
        _ => gameVSyncCount > 0,
    };

    public void CopyFrom(GraphicsSettings other)
    {
        RenderScale = other.RenderScale;
        AntiAliasing = other.AntiAliasing;
        FrameCap = other.FrameCap;
        VSync = other.VSync;
    }
}

namespace NeonShift.Engine;

/// <summary>
/// The three clocks of the game: game time (scaled by <see cref="TimeScale"/>), real time, and the
/// frame counter. Inside a physics step <see cref="GameTime"/> and <see cref="DeltaTime"/> report the
/// physics clock and step length.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>A single frame never advances game time by more than this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// The game's time scale: what the game set last. While <see cref="HeldStill"/> game time stands still
    /// whatever it says, and what the game sets meanwhile is in force as soon as the hold ends.
    /// </summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time stands still whatever the time scale: a screen over the whole game (an advert break) holds it.</summary>
    public bool HeldStill { get; set; }
    /// <summary>The scale game time runs at: the time scale, or 0 while held still.</summary>
    public float RunningScale => HeldStill ? 0f : TimeScale;
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 0;

    public long FrameCount { get; internal set; }
    internal bool InPhysicsStep;

    internal double FrameTime;   // game time at the start of this frame
    internal double FixedTimeD;  // game time of the current/last physics step
    internal double Unscaled;
    internal double FixedUnscaled;
    internal float FrameDelta;
    internal float UnscaledFrameDelta;

    /// <summary>Scaled seconds since start (the physics clock inside a physics step).</summary>
    public float GameTime => (float)GameTimeD;
    public double GameTimeD => InPhysicsStep ? FixedTimeD : FrameTime;
    /// <summary>Game time of the last physics step.</summary>
    public float FixedTime => (float)FixedTimeD;
    /// <summary>The step's delta: the physics step length inside a physics step, else the last frame's scaled duration.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;
    public float UnscaledDeltaTime => UnscaledFrameDelta;
    /// <summary>Unscaled seconds since start, as of this frame.</summary>
    public float UnscaledTime => (float)Unscaled;
    /// <summary>Unscaled time of the last physics step.</summary>
    public float FixedUnscaledTime => (float)FixedUnscaled;
    /// <summary>Real seconds since the app started (the host's clock; fixed steps in the headless host).</summary>
    public double RealtimeSinceStartup => Unscaled;

    /// <summary>Fraction of a physics step between the last step and now, for drawing.</summary>
    public float InterpolationAlpha { get; internal set; }
}

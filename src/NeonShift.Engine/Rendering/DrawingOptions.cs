namespace NeonShift.Engine;

/// <summary>
/// How a host draws, for players who want a calmer or clearer picture. Nothing here changes what the
/// game computes: the same frames, poses and random draws, only drawn differently.
/// </summary>
public sealed class DrawingOptions
{
    public const float MinInterfaceScale = 1f, MaxInterfaceScale = 2f;
    private float _interfaceScale = 1f;

    /// <summary>Draw objects in their calm poses (see <see cref="Transform.CalmLocalPosition"/>), no glitch, softer flashes and pulses.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Solid bodies and surfaces at their strongest separation, less glow, opaque panels.</summary>
    public bool HighContrast { get; set; }

    /// <summary>Size of the UI layers' text and panels, 1 to 2 times their usual size (see <see cref="Canvas.ScaleFor"/>).</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }
}

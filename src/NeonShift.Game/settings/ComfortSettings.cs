using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The comfort options: calmer motion, a palette that colour-blind players can tell apart, high
/// contrast and a larger interface. They change only how the game looks: the race is the same race
/// with any of them (same frames, same random draws, the camera's shake still computed and applied).
/// </summary>
public sealed record ComfortSettings(bool ReducedMotion = false, bool ColourBlindPalette = false, bool HighContrast = false, float InterfaceScale = 1f)
{
    /// <summary>The share of a shop decoration's sway and spin that is drawn with reduced motion.</summary>
    public const float CalmMotion = 0.4f;

    /// <summary>The options of this run: the player's settings' own, read by the scenes as they are built.</summary>
    public static ComfortSettings Current
    {
        get => GameSettings.Current.Comfort;
        set => GameSettings.Current.Comfort = value;
    }

    /// <summary>What the command line and the environment asked for; it switches options on for the run, over the settings file.</summary>
    public static ComfortSettings Requested { get => Session.Current.Get<Asked>().Value; set => Session.Current.Get<Asked>().Value = value; }

    private sealed class Asked { public ComfortSettings Value = new(); }

    /// <summary>These options with whatever <paramref name="asked"/> switches on, and the larger of the two scales.</summary>
    public ComfortSettings With(ComfortSettings asked) => new(ReducedMotion || asked.ReducedMotion, ColourBlindPalette || asked.ColourBlindPalette,
        HighContrast || asked.HighContrast, MathF.Max(InterfaceScale, asked.InterfaceScale));

    /// <summary>Makes these the run's options, hands them to the host's drawing and paints the pickups in their palette.</summary>
    public void Apply(Runtime rt)
    {
        Current = this;
        rt.Drawing.ReducedMotion = ReducedMotion;
        rt.Drawing.HighContrast = HighContrast;
        rt.Drawing.InterfaceScale = InterfaceScale;
        SampleScene.PaintPickups(rt);
        ShopScene.PaintDisplays(rt);
    }
}

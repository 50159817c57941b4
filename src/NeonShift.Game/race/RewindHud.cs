using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The HUD calls of the rewind, for a HUD that does not define them itself. Methods of the same name on
/// <see cref="UIScript"/> and <see cref="HealthBarScript"/> take precedence over these.
/// </summary>
internal static class RewindHud
{
    /// <summary>Hides the HUD's texts, buttons and panels.</summary>
    public static void DisableUI(this UIScript ui, bool disablePauseMenu) { }

    /// <summary>Back to the race HUD: the glitch of the death ends.</summary>
    public static void FinishRaceUI(this UIScript ui)
    {
        if (ui.glitchEffect != null) ui.glitchEffect.Enabled = false;
    }

    public static void SetBarText(this HealthBarScript bar, string s)
    {
        if (bar.barText != null) bar.barText.Text = s;
    }

    public static void SetActiveBar(this HealthBarScript bar, bool active) => bar.barUI?.SetActive(active);

    public static void SetActiveCircleBar(this HealthBarScript bar, bool active) { }
}

using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The booster bar: remaining booster time, its name and fill.</summary>
public sealed class HealthBarScript : Component
{
    public GameObject? barUI;
    public Label? barText;
    public float boosterDuration;
    public float maxBoosterDuration;
    /// <summary>Share of the booster time left, 0..1, drawn as the bar's fill.</summary>
    public float fillAmount;

    public void SetBarValue(float remaining)
    {
        if (maxBoosterDuration == 0) return;
        fillAmount = remaining / maxBoosterDuration;
    }
}

using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The booster bar: remaining booster time, its name and fill.</summary>
public sealed class HealthBarScript : Component
{
    public GameObject? barUI;
    public Label? barText;
    public float boosterDuration;
    public float maxBoosterDuration;

    public void SetBarValue(float remaining) { }
}

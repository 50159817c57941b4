using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The booster bar (remaining booster time and its name) and the resurrection offer's countdown circle.</summary>
public sealed class HealthBarScript : Component
{
    public Bar? slider;
    public GameObject? barUI;
    public Label? barText;
    public Image? circleBar;
    public float boosterDuration;
    public float maxBoosterDuration;
    public float circleTimerValue;
    public float maxCircleTimerValue;

    /// <summary>The bar shows the remaining fraction of the booster; a booster without a full duration leaves it alone.</summary>
    public void SetBarValue(float remaining)
    {
        if (maxBoosterDuration == 0 || slider == null) return;
        slider.Value = remaining / maxBoosterDuration;
    }

    public void SetMaxBarValue(float maxValue)
    {
        if (slider != null) slider.MaxValue = maxValue;
    }

    public void SetBarText(string s)
    {
        if (barText != null) barText.Text = s;
    }

    public void SetActiveBar(bool var) => barUI?.SetActive(var);

    /// <summary>
    /// One countdown step: false once the circle is empty (so the offer ends one step after the fill
    /// reaches 0), otherwise the time goes down and the fill follows it.
    /// </summary>
    public bool DecreaseCircleValue(float value)
    {
        if (circleBar == null || circleBar.FillAmount <= 0) return false;
        circleTimerValue -= value;
        circleBar.FillAmount = circleTimerValue / maxCircleTimerValue;
        return true;
    }

    public void SetMaxCircleValue(float maxDuration)
    {
        circleTimerValue = maxCircleTimerValue = maxDuration;
        if (circleBar != null) circleBar.FillAmount = 1f;
    }

    public void SetActiveCircleBar(bool var) => circleBar?.GameObject.SetActive(var);

    /// <summary>Whether the countdown circle is shown.</summary>
    public bool IsCircleShown => circleBar != null && circleBar.GameObject.ActiveSelf;
}

using NeonShift.Engine;

namespace NeonShift.Game;

// Booster effects: apply, count down and undo the six power-ups.
public sealed partial class PlayerMovement
{
    public void ApplyBoosterEffect(States state, float duration)
    {
        DisapplyBoosterEffect(activeState);
        activeState = state;
        if (bar != null) { bar.maxBoosterDuration = duration; bar.boosterDuration = duration; }
        raceBoosters += 1;
    }

    public void UpdateBoosterEffect(ref float duration)
    {
        if (!isGameStarted || PauseMenu.isGamePaused) return;
        duration -= Time.FixedDeltaTime;
        if (duration < 0) DisapplyBoosterEffect(activeState);
    }

    public void DisapplyBoosterEffect(States state)
    {
        activeState = States.common;
    }
}

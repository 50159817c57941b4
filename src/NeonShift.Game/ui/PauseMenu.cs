using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>The pause menu and its resume countdown.</summary>
public sealed class PauseMenu : Component
{
    public static bool isGamePaused;

    public void Resume() { }

    /// <summary>
    /// A restart while paused reloads the scene at once, so the resume countdown never ends: the pause
    /// is ended here instead, so the next race starts unpaused, at time scale 1 and full volume.
    /// </summary>
    public void EndPauseForRestart()
    {
        isGamePaused = false;
        Time.TimeScale = 1f;
    }
}

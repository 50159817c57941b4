using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Until the player has taken a first booster, the booster that comes into view ahead carries a small hint,
/// "hop under it to take it", that rides just above it down the track (and above the far end of the track,
/// so it never covers the way ahead). The first booster taken ends the
/// hints for good: the settings file keeps that it was taken. A replayed race shows none and changes nothing.
/// </summary>
public sealed class BoosterHint : Component
{
    public PlayerMovement? player;
    /// <summary>The hint's panel, a child of a HUD area that fills the safe area.</summary>
    public GameObject? hint;
    /// <summary>A booster gets the hint from this far ahead of the cube (world units) until it is this near.</summary>
    public const float From = 110f, To = 12f;
    /// <summary>The booster the hint rides on, while there is one.</summary>
    public GameObject? Target { get; private set; }

    public override void OnFrame()
    {
        Target = null;
        var settings = GameSettings.Current;
        if (player == null || settings.BoosterTaken || RaceFacts.IsReplay(Runtime)) { Show(false); return; }
        if (player.playerCollision is { boostersPickedUp: > 0 })
        {
            settings.BoosterTaken = true;
            settings.Changed();
            Show(false);
            return;
        }
        Show(player.isGameStarted && !player.isDead && !PauseMenu.isGamePaused && Place());
    }

    /// <summary>Puts the hint over the nearest booster in view; false when there is none.</summary>
    private bool Place()
    {
        if (player?.spawner is not { } spawner || player.cameraScript?.GetComponent<Camera>() is not { } camera
            || hint?.GetComponent<UIRect>() is not { } rect) return false;
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return false;
        float cubeZ = player.Transform.Position.Z, best = float.MaxValue;
        Vector2 at = default;
        foreach (var booster in spawner.boosters)
        {
            if (booster.IsDestroyed) continue;
            var p = booster.Transform.Position;
            float ahead = p.Z - cubeZ;
            if (ahead < To || ahead > From || ahead >= best) continue;
            if (camera.WorldToViewport(p, (float)screen.Width / screen.Height) is not { } v || v.X < 0.05f || v.X > 0.95f || v.Y < 0 || v.Y > 0.9f) continue;
            (best, at, Target) = (ahead, v, booster);
        }
        if (Target == null) return false;
        // Never lower than the far end of the track: the hint keeps to the sky above the track ahead.
        float top = spawner.lastGround is { } ground ? ground.Transform.Position.Y + ground.Transform.LossyScale.Y / 2 : SampleScene.GroundHeight / 2;
        if (camera.WorldToViewport(new Vector3(player.Transform.Position.X, top, cubeZ + TrackView.Reach), (float)screen.Width / screen.Height) is { } far && far.Y > at.Y)
            at.Y = far.Y;
        var safe = screen.SafeArea;
        var anchor = new Vector2((at.X * screen.Width - safe.X) / Math.Max(1f, safe.W), (at.Y * screen.Height - safe.Y) / Math.Max(1f, safe.H));
        rect.AnchorMin = rect.AnchorMax = anchor;
        return true;
    }

    private void Show(bool shown)
    {
        if (hint != null && hint.ActiveSelf != shown) hint.SetActive(shown);
    }
}

using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Makes a resurrection's rewind plain to see: while time runs back a cool tint and a "rewind" label
/// show, the dimmed pause layer behind it lets the scene through, and the death's glitch calms down
/// to a light colour drift, so the bright pieces can be watched flying back into the cube.
/// </summary>
public sealed class RewindCue : Component
{
    public PlayerMovement? player;
    public ExplosionScript? explosion;
    /// <summary>The tint and the label.</summary>
    public GameObject? cue;
    /// <summary>The pause layer's dim picture, lighter during the rewind.</summary>
    public Image? dim;
    public GlitchEffect? glitch;
    public float rewindDimAlpha = 0.12f;

    private bool _shown;
    private float _dimAlpha;

    /// <summary>Whether a rewind (or the short wait before a fall's restoration) is under way.</summary>
    public bool IsShown => _shown;

    public override void OnFrame()
    {
        if (player == null || explosion == null) return;
        bool on = _shown ? player.isDead : explosion.isRewinding;
        if (on != _shown)
        {
            _shown = on;
            cue?.SetActive(on);
            if (dim != null)
            {
                if (on) _dimAlpha = dim.Color.A;
                dim.Color = dim.Color.WithAlpha(on ? rewindDimAlpha : _dimAlpha);
            }
        }
        if (on && glitch != null)
        {
            glitch.ScanLineJitter = 0.1f;
            glitch.VerticalJump = 0f;
            glitch.HorizontalShake = 0f;
            glitch.ColorDrift = 0.3f;
        }
    }
}

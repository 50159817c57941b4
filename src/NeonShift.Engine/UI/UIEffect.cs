using System.Numerics;

namespace NeonShift.Engine;

public enum UIEffectKind
{
    /// <summary>Fades in.</summary>
    FadeIn,
    /// <summary>Fades in while sliding up by <see cref="UIEffect.Distance"/>.</summary>
    SlideUp,
    /// <summary>Fades in while growing from 85 %.</summary>
    ScaleIn,
    /// <summary>Starts fully shown and fades out (a flash).</summary>
    Flash,
    /// <summary>Fades in, holds for <see cref="UIEffect.Hold"/> seconds, fades out (a passing message).</summary>
    Message,
    /// <summary>Breathes: a slow loop of size and brightness.</summary>
    Pulse,
}

/// <summary>
/// A simple transition of a widget and its children, played on real time. It starts when the object
/// is shown (so hiding and showing it again restarts it) or, when <see cref="Flag"/> is set, when that
/// flag of <see cref="Animator"/> turns true; when <see cref="ExitFlag"/> turns true it plays backwards.
/// </summary>
public sealed class UIEffect : Component
{
    public UIEffectKind Kind { get; set; } = UIEffectKind.FadeIn;
    public float Duration { get; set; } = 0.35f;
    public float Hold { get; set; } = 2f;
    public float Distance { get; set; } = 60f;
    public Animator? Animator { get; set; }
    public string? Flag { get; set; }
    public string? ExitFlag { get; set; }
    /// <summary>When <see cref="Flag"/> turns false the transition plays backwards instead of hiding at once.</summary>
    public bool ReverseWhenCleared { get; set; }

    /// <summary>The peak of a flash with reduced motion, as a share of its full strength.</summary>
    public const float CalmFlash = 0.25f;

    private float _shownAt = float.NegativeInfinity;

    public override void OnActivated() => _shownAt = Runtime.Time.UnscaledTime;

    private float Now => GameObject.Runtime?.Time.UnscaledTime ?? 0f;

    /// <summary>Opacity, offset (reference pixels, y up) and size factor at this moment.</summary>
    public (float Alpha, Vector2 Offset, float Scale) Evaluate()
    {
        float t = Now - _shownAt;
        float d = Math.Max(Duration, 1e-3f);
        if (Animator != null && Flag != null)
        {
            bool on = Animator.GetBool(Flag);
            t = on ? Animator.SinceChange(Flag) : ReverseWhenCleared ? Math.Max(0f, d - Animator.SinceChange(Flag)) : 0f;
        }
        // With reduced motion a pulse barely breathes and a flash is a soft glow.
        bool calm = GameObject.Runtime?.Drawing.ReducedMotion == true;
        if (Kind == UIEffectKind.Pulse)
        {
            float w = 0.5f + 0.5f * (float)PortableMath.Sin(Now * Math.PI * 2 / d) * (calm ? 0.25f : 1f);
            return (0.75f + 0.25f * w, Vector2.Zero, 1f + 0.04f * w);
        }
        float p = Math.Clamp(t / d, 0f, 1f);
        if (Kind == UIEffectKind.Flash) return ((1f - p) * (calm ? CalmFlash : 1f), Vector2.Zero, 1f);
        if (Kind == UIEffectKind.Message)
        {
            float outP = Math.Clamp((t - d - Hold) / d, 0f, 1f);
            p = Math.Min(p, 1f - outP);
        }
        if (Animator != null && ExitFlag != null && Animator.GetBool(ExitFlag))
            p = Math.Min(p, 1f - Math.Clamp(Animator.SinceChange(ExitFlag) / d, 0f, 1f));
        float e = 1f - (1f - p) * (1f - p) * (1f - p); // ease out
        return Kind switch
        {
            UIEffectKind.SlideUp => (e, new Vector2(0, -Distance * (1f - e)), 1f),
            UIEffectKind.ScaleIn => (e, Vector2.Zero, 0.85f + 0.15f * e),
            _ => (e, Vector2.Zero, 1f),
        };
    }
}

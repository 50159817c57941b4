using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Closes the gap a hidden row leaves in a panel: while <see cref="row"/> is hidden, the panel's bottom edge comes up by <see cref="gap"/>.</summary>
public sealed class CollapseGap : Component
{
    public GameObject? row;
    public float gap;
    private Vector2? _offsetMin;

    /// <summary>The panel was placed anew: its resting place is taken again at the next frame.</summary>
    public void Rest() => _offsetMin = null;

    public override void OnFrame()
    {
        if (row == null || !Enabled || GetComponent<UIRect>() is not { } rect) return;
        _offsetMin ??= rect.OffsetMin;
        rect.OffsetMin = _offsetMin.Value + new Vector2(0, row.ActiveSelf ? 0 : gap);
    }
}

/// <summary>
/// The touch-style steering pads stay small and faint on a desktop screen until the pointer first
/// presses one; from then on, for the rest of the run, they show in full.
/// </summary>
public sealed class TouchPads : Component
{
    public Button? left, right;
    public float faintAlpha = 0.3f;
    // Once pressed, the pads stay full for the rest of the run (its session).
    private sealed class Used { public bool Value; }
    private static bool s_used { get => Session.Current.Get<Used>().Value; set => Session.Current.Get<Used>().Value = value; }

    public override void OnFrame()
    {
        if (left == null || right == null) return;
        s_used |= left.IsPressed || right.IsPressed;
        float a = s_used ? 1f : faintAlpha;
        Fade(left, a);
        Fade(right, a);
    }

    private static void Fade(Button b, float alpha)
    {
        if (b.GetComponent<Image>() is { } img && img.Color.A != alpha) img.Color = img.Color.WithAlpha(alpha);
    }
}

/// <summary>Small arrows beside a scrolling list that show while there is more of it above or below its view.</summary>
public sealed class ScrollCue : Component
{
    public ScrollView? list;
    public GameObject? up, down;

    public override void OnFrame()
    {
        if (list == null) return;
        Show(up, list.Offset > 0.5f);
        Show(down, list.Offset < list.MaxOffset - 0.5f);
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}

using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// A UI layer. Its widgets (every descendant with a <see cref="UIRect"/>) are drawn over the 3D scene,
/// layers in ascending <see cref="SortOrder"/>. Offsets and font sizes are in reference pixels: the
/// layer is scaled to the window by the smaller of the two ratios to the reference size, times the
/// interface scale. A larger scale leaves fewer reference pixels of room: the layer's
/// <see cref="Reflow"/> widgets arrange themselves for the room they get.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private float _referenceWidth = 1280f, _referenceHeight = 720f;
    private bool _followsInterfaceScale = true;
    public int SortOrder { get => _sortOrder; set => Relayout(ref _sortOrder, value); }
    public float ReferenceWidth { get => _referenceWidth; set => Relayout(ref _referenceWidth, value); }
    public float ReferenceHeight { get => _referenceHeight; set => Relayout(ref _referenceHeight, value); }
    /// <summary>Whether the interface scale grows this layer (the steering pads keep their size).</summary>
    public bool FollowsInterfaceScale { get => _followsInterfaceScale; set => Relayout(ref _followsInterfaceScale, value); }

    public float ScaleFor(ScreenInfo screen, float interfaceScale = 1f)
    {
        float fit = Math.Max(0.05f, Math.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));
        if (!FollowsInterfaceScale || !float.IsFinite(interfaceScale)) return fit;
        return fit * Math.Clamp(interfaceScale, 1f, 2f);
    }
}

/// <summary>
/// A widget that lays out its children for the room it gets: <see cref="Arrange"/> runs with the size of
/// its parent's rectangle in reference pixels whenever that size changes (a new window size, interface
/// scale or safe area), before the widget and its children are placed.
/// </summary>
public sealed class Reflow : Component
{
    public Action<System.Numerics.Vector2>? Arrange { get; set; }
    internal System.Numerics.Vector2 Room = new(-1, -1);

    /// <summary>Arranges again at the next layout (after a change of the texts the arrangement depends on).</summary>
    public void Again()
    {
        Room = new(-1, -1);
        GameObject?.Runtime?.Layout.Invalidate();
    }
}

/// <summary>
/// A scrolling list: the children move up by <see cref="Offset"/> reference pixels, and those not wholly
/// inside this widget's rectangle are hidden (they still take the keyboard focus, which scrolls them into
/// view). The mouse wheel over it scrolls it.
/// </summary>
public sealed class ScrollView : Component
{
    private float _offset;
    /// <summary>How far the content is scrolled, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset { get => _offset; set => Relayout(ref _offset, value); }
    /// <summary>The offset as the layout itself scrolls the list (to bring the focus into view), while it is being built.</summary>
    internal float Scrolled { set => _offset = value; }
    /// <summary>How far one notch of the wheel scrolls.</summary>
    public float Step { get; set; } = 60f;
    /// <summary>How far the content reaches past the bottom of the view (0 when it all fits), as last laid out.</summary>
    public float MaxOffset { get; internal set; }
    /// <summary>The view's window rectangle, as last laid out.</summary>
    public ScreenRect View { get; internal set; }
    /// <summary>Up and down (the arrow keys, the pad, page up and down) scroll it too: for a list with nothing to focus in it.</summary>
    public bool KeysScroll { get; set; }
    /// <summary>Window pixels per reference pixel, as last laid out.</summary>
    internal float LayoutScale = 1f;
    /// <summary>The focused button the list last scrolled for.</summary>
    internal Button? Followed;

    public override void OnFrame()
    {
        var input = Runtime.Input;
        float by = 0;
        if (View.Contains(input.PointerPosition)) by = input.RawKeyDown("wheel.down") ? Step : input.RawKeyDown("wheel.up") ? -Step : 0;
        if (KeysScroll && by == 0)
        {
            float page = Math.Max(Step, View.H / LayoutScale - Step);
            if (input.RawKeyDown("down") || input.RawKeyDown("pad.down")) by = Step;
            else if (input.RawKeyDown("up") || input.RawKeyDown("pad.up")) by = -Step;
            else if (input.RawKeyDown("pagedown")) by = page;
            else if (input.RawKeyDown("pageup")) by = -page;
        }
        if (by == 0) return;
        Offset = Math.Clamp(Offset + by, 0f, MaxOffset);
    }
}

/// <summary>
/// A widget's rectangle inside its parent's. Anchors are fractions of the parent rectangle with
/// (0, 0) at the bottom-left and (1, 1) at the top-right; the offsets (reference pixels, y up) move
/// the rectangle's corners away from the anchored points. Zero offsets with anchors (0, 0)-(1, 1) fill the parent.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = Vector2.Zero, _anchorMax = Vector2.One, _offsetMin, _offsetMax;
    public Vector2 AnchorMin { get => _anchorMin; set => Relayout(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Relayout(ref _anchorMax, value); }
    public Vector2 OffsetMin { get => _offsetMin; set => Relayout(ref _offsetMin, value); }
    public Vector2 OffsetMax { get => _offsetMax; set => Relayout(ref _offsetMax, value); }

    /// <summary>
    /// A fixed-size rectangle: its pivot (fractions of its own size) sits at <paramref name="position"/>
    /// reference pixels from the anchor point.
    /// </summary>
    public UIRect Fixed(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = position - pivot * size;
        OffsetMax = position + (Vector2.One - pivot) * size;
        return this;
    }

    /// <summary>Stretches between two anchors with the given insets (left, bottom) and (right, top).</summary>
    public UIRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 insetMin = default, Vector2 insetMax = default)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = insetMin;
        OffsetMax = -insetMax;
        return this;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn by the host inside its rectangle; too-long text is shrunk to fit.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Wrap at word boundaries to the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Lines start at the top of the rectangle instead of being centred in it.</summary>
    public bool AlignTop { get; set; }
    /// <summary>A soft glow of the text's own colour behind it.</summary>
    public bool Glow { get; set; }
    /// <summary>The localization key the text comes from, so the text can follow a change of language.</summary>
    public string? Key { get; set; }
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>
/// A picture: a named sprite (drawn by the host; null or "" for a plain rectangle) tinted by
/// <see cref="Color"/>, optionally filled only in part (left to right, or clockwise from the top).
/// </summary>
public sealed class Image : Component
{
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod Fill { get; set; }
    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    /// <summary>Pointer presses on the picture stop here instead of reaching buttons drawn below it.</summary>
    public bool BlocksPointer { get; set; }
}

/// <summary>
/// A horizontal bar showing <see cref="Value"/> between 0 and <see cref="MaxValue"/>. The host draws its
/// track; the filled part is the picture <see cref="FillImage"/>, whose fill amount follows the bar.
/// </summary>
public sealed class Bar : Component
{
    private float _value, _max = 1f;
    private Image? _fill;
    public float MaxValue { get => _max; set { _max = float.IsFinite(value) ? value : 0f; Sync(); } }
    public float Value { get => _value; set { _value = float.IsFinite(value) ? value : 0f; Sync(); } }
    public Image? FillImage { get => _fill; set { _fill = value; Sync(); } }
    public Color BackColor { get; set; } = new(1, 1, 1, 0.12f);
    /// <summary>The filled fraction, 0 to 1 (0 for a non-positive maximum).</summary>
    public float Fraction => _max > 0 ? Math.Clamp(_value / _max, 0f, 1f) : 0f;

    private void Sync()
    {
        if (_fill == null) return;
        _fill.Fill = FillMethod.Horizontal;
        _fill.FillAmount = Fraction;
    }
}

/// <summary>
/// A button over its rectangle. <see cref="OnClick"/> runs when a press and its release both land on
/// the button; <see cref="OnPress"/> and <see cref="OnRelease"/> report holding (touch-style controls).
/// </summary>
public sealed class Button : Component
{
    public Action? OnClick { get; set; }
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    public bool Interactable { get; set; } = true;
    private string? _shortcut;
    /// <summary>Keys (comma-separated names) that click the button while it is shown.</summary>
    public string? Shortcut
    {
        get => _shortcut;
        set
        {
            _shortcut = value;
            ShortcutKeys = value?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        }
    }
    /// <summary>The names in <see cref="Shortcut"/>, split once.</summary>
    internal string[] ShortcutKeys { get; private set; } = [];
    /// <summary>The key name shown on the button (such as "Enter"); the host draws it as a small keycap.</summary>
    public string? KeyHint { get; set; }
    /// <summary>A short text the host shows beside the button while the pointer is over it.</summary>
    public string? Tooltip { get; set; }
    /// <summary>The localization key of <see cref="Tooltip"/>.</summary>
    public string? TooltipKey { get; set; }
    /// <summary>The key cap is drawn large, under the caption (the one control a screen is about).</summary>
    public bool LargeKeyHint { get; set; }
    /// <summary>Arrow keys, Tab and the d-pad can move the focus here (see <see cref="UIFocus"/>).</summary>
    public bool Focusable { get; set; } = true;
    /// <summary>Takes the focus when its screen shows and nothing else holds it.</summary>
    public bool DefaultFocus { get; set; }
    /// <summary>Left and right (-1, +1) while focused, for sliders and choices; null lets them move the focus.</summary>
    public Action<int>? OnStep { get; set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
}

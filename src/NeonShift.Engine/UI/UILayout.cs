using System.Numerics;

namespace NeonShift.Engine;

/// <summary>A rectangle in window pixels, origin at the top-left corner, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>One widget object to draw: its window rectangle, opacity and the size factor for its text and lines.</summary>
public readonly record struct UIElement(GameObject Object, ScreenRect Rect, float Alpha, float Scale, int Layer)
{
    /// <summary>The object's button, if it has one (found while the layout is built).</summary>
    public Button? Button { get; init; }
    /// <summary>Scrolled out of its list's view: not drawn and not under the pointer (alpha 0), but the focus may still move to it.</summary>
    public bool Clipped { get; init; }
}

/// <summary>
/// Resolves the UI layers into window rectangles, in drawing order: layers by sort order, and inside
/// a layer parents before children, children in order. Shared: the pointer handling hit-tests it from the
/// end, the host draws it. It is built again only when something it reads may have changed since: an object
/// shown, hidden, moved to another parent, destroyed or given a component; a layer, rectangle, list or
/// arrangement changed; the window, the interface scale or the focus; a button's call, a scene load; or
/// a transition playing (each transition met is evaluated again and compared). The lists are reused, so
/// building allocates nothing.
/// </summary>
public sealed class UILayout
{
    private readonly Runtime _rt;
    private readonly List<UIElement> _elements = new(256);
    private readonly List<Canvas> _canvases = new(8);
    // The transitions met while building, with what each gave then.
    private readonly List<(UIEffect Effect, (float Alpha, Vector2 Offset, float Scale) Value)> _effects = new(16);
    private bool _valid;
    // What the layout was built from, besides the objects and components that invalidate it themselves.
    private (int Width, int Height, float InterfaceScale) _screen;
    private Button? _focus;

    private static readonly Comparison<Canvas> LayerOrder = (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.GameObject.Id.CompareTo(b.GameObject.Id);
    };

    internal UILayout(Runtime rt) { _rt = rt; }

    /// <summary>The layout as things stand: the one built this frame, or a new one when it may be out of date.</summary>
    public IReadOnlyList<UIElement> Current
    {
        get
        {
            if (!UpToDate()) Build();
            return _elements;
        }
    }

    /// <summary>Marks the layout out of date; the next use builds it again.</summary>
    public void Invalidate() => _valid = false;

    private bool UpToDate()
    {
        if (!_valid || _screen != ScreenNow() || _focus != UIFocus.Focused(_rt)) return false;
        foreach (var (fx, value) in _effects)
            if (!fx.Enabled || fx.Evaluate() != value) return false;
        return true;
    }

    /// <summary>
    /// An object is about to be or was just shown, hidden, moved to another parent or destroyed: the layout is out
    /// of date when the object is a layer, lies in one or holds one below it.
    /// </summary>
    internal void Touched(GameObject go)
    {
        if (!_valid) return;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) { _valid = false; return; }
        foreach (var canvas in _rt.Canvases)
            for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
                if (t == go.Transform) { _valid = false; return; }
    }

    private (int, int, float) ScreenNow() => (_rt.Screen.Width, _rt.Screen.Height, _rt.Drawing.InterfaceScale);

    private void Build()
    {
        _elements.Clear();
        _canvases.Clear();
        _effects.Clear();
        _valid = true;
        _screen = ScreenNow();
        _focus = UIFocus.Focused(_rt);
        var scene = _rt.ActiveScene;
        if (scene == null) return;
        _rt.Canvases.RemoveAll(static c => c.GameObject.IsDestroyed);
        foreach (var canvas in _rt.Canvases)
        {
            var o = canvas.GameObject;
            // An object's first layer is the one it draws (as GetComponent finds it).
            if (o.Scene == scene && o.ActiveInHierarchy && canvas.Enabled && o.GetComponent<Canvas>() == canvas) _canvases.Add(canvas);
        }
        _canvases.Sort(LayerOrder);
        var screen = _rt.Screen;
        for (int layer = 0; layer < _canvases.Count; layer++)
        {
            var canvas = _canvases[layer];
            float scale = canvas.ScaleFor(screen, _rt.Drawing.InterfaceScale);
            // Layout space: window pixels with y up.
            var root = new LayoutRect(0, 0, screen.Width, screen.Height);
            Walk(canvas.GameObject, root, 1f, Vector2.Zero, 1f, Vector2.Zero, scale, screen.Height, layer, isRoot: true);
        }
    }

    /// <summary>A view that holds no widget.</summary>
    private static readonly LayoutRect Nothing = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    private readonly record struct LayoutRect(float X0, float Y0, float X1, float Y1)
    {
        public bool Holds(LayoutRect r) => r.X0 >= X0 - 0.5f && r.X1 <= X1 + 0.5f && r.Y0 >= Y0 - 0.5f && r.Y1 <= Y1 + 0.5f;
    }

    private void Walk(GameObject go, LayoutRect parent, float alpha, Vector2 shift, float zoom, Vector2 zoomCenter,
        float scale, float screenH, int layer, bool isRoot, LayoutRect? clip = null)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // One walk over the components finds the layer, the rectangle, the button, the effects and the arrangers.
        var components = go.ComponentList;
        UIRect? ur = null;
        Button? button = null;
        ScrollView? scroll = null;
        bool effects = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas when !isRoot: return; // nested layers are drawn on their own
                case UIRect u: ur ??= u; break;
                case Button b: button ??= b; break;
                case UIEffect: effects = true; break;
                case ScrollView v: scroll ??= v; break;
                case Reflow { Enabled: true } f:
                    var room = new Vector2((parent.X1 - parent.X0) / scale, (parent.Y1 - parent.Y0) / scale);
                    if (Vector2.DistanceSquared(room, f.Room) > 0.01f)
                    {
                        f.Room = room;
                        try { f.Arrange?.Invoke(room); }
                        catch (Exception ex) { Log.Error($"Arranging {go.Name} failed: {ex}"); }
                    }
                    break;
            }
        }
        var r = parent;
        if (ur != null)
        {
            float pw = parent.X1 - parent.X0, ph = parent.Y1 - parent.Y0;
            r = new LayoutRect(
                parent.X0 + ur.AnchorMin.X * pw + ur.OffsetMin.X * scale,
                parent.Y0 + ur.AnchorMin.Y * ph + ur.OffsetMin.Y * scale,
                parent.X0 + ur.AnchorMax.X * pw + ur.OffsetMax.X * scale,
                parent.Y0 + ur.AnchorMax.Y * ph + ur.OffsetMax.Y * scale);
        }
        for (int i = 0; effects && i < components.Count; i++)
        {
            if (components[i] is not UIEffect { Enabled: true } fx) continue;
            var value = fx.Evaluate();
            _effects.Add((fx, value));
            var (a, off, s) = value;
            alpha *= a;
            shift += off * scale;
            if (s != 1f)
            {
                // Grow about this widget's own centre (after the shifts of its parents).
                zoomCenter = new Vector2((r.X0 + r.X1) / 2, (r.Y0 + r.Y1) / 2) + shift;
                zoom *= s;
            }
        }
        // The layout rectangle stays unshifted for the children; effects apply when drawn.
        float x0 = r.X0 + shift.X, y0 = r.Y0 + shift.Y, x1 = r.X1 + shift.X, y1 = r.Y1 + shift.Y;
        if (zoom != 1f)
        {
            x0 = zoomCenter.X + (x0 - zoomCenter.X) * zoom; x1 = zoomCenter.X + (x1 - zoomCenter.X) * zoom;
            y0 = zoomCenter.Y + (y0 - zoomCenter.Y) * zoom; y1 = zoomCenter.Y + (y1 - zoomCenter.Y) * zoom;
        }
        var rect = new ScreenRect(x0, screenH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        bool clipped = clip is { } c && !c.Holds(r);
        if (!isRoot) _elements.Add(new UIElement(go, rect, clipped ? 0f : Math.Clamp(alpha, 0f, 1f), scale * zoom, layer) { Button = button, Clipped = clipped });
        var children = go.Transform.Children;
        // A widget scrolled out of view takes its children with it.
        if (clipped) clip = Nothing;
        if (scroll != null)
        {
            WalkScrolled(scroll, children, r, alpha, shift, zoom, zoomCenter, scale, screenH, layer, rect);
            return;
        }
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].GameObject, r, alpha, shift, zoom, zoomCenter, scale, screenH, layer, isRoot: false, clip);
    }

    /// <summary>
    /// A scrolling list's children, moved up by its offset and hidden outside its view; when the focus is on
    /// one of them out of view, the list scrolls to it and is laid out again.
    /// </summary>
    private void WalkScrolled(ScrollView scroll, IReadOnlyList<Transform> children, LayoutRect view, float alpha, Vector2 shift, float zoom,
        Vector2 zoomCenter, float scale, float screenH, int layer, ScreenRect viewRect)
    {
        int first = _elements.Count;
        var focused = UIFocus.Focused(_rt);
        for (int pass = 0; pass < 2; pass++)
        {
            float offset = scroll.Offset * scale;
            var content = view with { Y0 = view.Y0 + offset, Y1 = view.Y1 + offset };
            for (int i = 0; i < children.Count; i++)
                Walk(children[i].GameObject, content, alpha, shift, zoom, zoomCenter, scale, screenH, layer, isRoot: false, view);
            // How far the content reaches below the view, from the lowest child (in layout space, y up).
            float lowest = view.Y0;
            for (int i = first; i < _elements.Count; i++)
                if (_elements[i].Object.Transform.Parent?.GameObject.GetComponent<ScrollView>() == scroll)
                    lowest = Math.Min(lowest, screenH - (_elements[i].Rect.Y + _elements[i].Rect.H) - offset);
            scroll.MaxOffset = Math.Max(0f, (view.Y0 - lowest) / scale);
            scroll.View = viewRect;
            scroll.LayoutScale = scale;
            float wanted = Math.Clamp(scroll.Offset, 0f, scroll.MaxOffset);
            // Only a focus that moved brings its row into view: the wheel may scroll a focused row away.
            if (pass == 0 && focused != null && focused != scroll.Followed)
                for (int i = first; i < _elements.Count; i++)
                {
                    if (_elements[i].Button != focused || !_elements[i].Clipped) continue;
                    // The whole row the focused button sits in comes into view.
                    var row = _elements[i].Object.Transform;
                    while (row.Parent != null && row.Parent.GameObject != scroll.GameObject) row = row.Parent;
                    var fr = _elements[i].Rect;
                    for (int k = first; k < _elements.Count; k++)
                        if (_elements[k].Object == row.GameObject) { fr = _elements[k].Rect; break; }
                    // Screen y down: a row above the view scrolls the list back, one below scrolls it on.
                    if (fr.Y < viewRect.Y) wanted -= (viewRect.Y - fr.Y) / scale;
                    else if (fr.Y + fr.H > viewRect.Y + viewRect.H) wanted += (fr.Y + fr.H - viewRect.Y - viewRect.H) / scale;
                    wanted = Math.Clamp(wanted, 0f, scroll.MaxOffset);
                    break;
                }
            if (pass == 0) scroll.Followed = focused;
            if (pass == 1 || MathF.Abs(wanted - scroll.Offset) < 0.01f) return;
            scroll.Scrolled = wanted;
            _elements.RemoveRange(first, _elements.Count - first);
        }
    }

    /// <summary>The window rectangle of a widget as drawn now, or null when it is not shown.</summary>
    public static ScreenRect? RectOf(Runtime rt, GameObject go)
    {
        rt.Layout.Invalidate();
        foreach (var e in rt.Layout.Current) if (e.Object == go) return e.Rect;
        return null;
    }
}

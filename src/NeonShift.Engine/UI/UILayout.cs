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
}

/// <summary>
/// Resolves the UI layers into window rectangles, in drawing order: layers by sort order, and inside
/// a layer parents before children, children in order. Built once per frame and shared: the pointer
/// handling hit-tests it from the end, the host draws it. It is built again only when something may have
/// changed it since (a new frame, a button's call, a destroyed object, a scene load). The lists are reused,
/// so building allocates nothing.
/// </summary>
public sealed class UILayout
{
    private readonly Runtime _rt;
    private readonly List<UIElement> _elements = new(256);
    private readonly List<Canvas> _canvases = new(8);
    private bool _valid;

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
            if (!_valid) Build();
            return _elements;
        }
    }

    /// <summary>Marks the layout out of date; the next use builds it again.</summary>
    public void Invalidate() => _valid = false;

    private void Build()
    {
        _elements.Clear();
        _canvases.Clear();
        _valid = true;
        var scene = _rt.ActiveScene;
        if (scene == null) return;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Canvas>() is { Enabled: true } canvas) _canvases.Add(canvas);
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

    private readonly record struct LayoutRect(float X0, float Y0, float X1, float Y1);

    private void Walk(GameObject go, LayoutRect parent, float alpha, Vector2 shift, float zoom, Vector2 zoomCenter,
        float scale, float screenH, int layer, bool isRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // One walk over the components finds the layer, the rectangle, the button and the effects.
        var components = go.ComponentList;
        UIRect? ur = null;
        Button? button = null;
        bool effects = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas when !isRoot: return; // nested layers are drawn on their own
                case UIRect u: ur ??= u; break;
                case Button b: button ??= b; break;
                case UIEffect: effects = true; break;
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
            var (a, off, s) = fx.Evaluate();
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
        if (!isRoot) _elements.Add(new UIElement(go, rect, Math.Clamp(alpha, 0f, 1f), scale * zoom, layer) { Button = button });
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].GameObject, r, alpha, shift, zoom, zoomCenter, scale, screenH, layer, isRoot: false);
    }

    /// <summary>The window rectangle of a widget as drawn now, or null when it is not shown.</summary>
    public static ScreenRect? RectOf(Runtime rt, GameObject go)
    {
        rt.Layout.Invalidate();
        foreach (var e in rt.Layout.Current) if (e.Object == go) return e.Rect;
        return null;
    }
}

using System.Numerics;

namespace NeonShift.Engine;

/// <summary>A rectangle in window pixels, origin at the top-left corner, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>One widget object to draw: its window rectangle, opacity and the size factor for its text and lines.</summary>
public readonly record struct UIElement(GameObject Object, ScreenRect Rect, float Alpha, float Scale, int Layer);

/// <summary>
/// Resolves the UI layers into window rectangles, in drawing order: layers by sort order, and inside
/// a layer parents before children, children in order. The host draws this list; the pointer
/// handling hit-tests it from the end.
/// </summary>
public static class UILayout
{
    public static List<UIElement> Build(Runtime rt)
    {
        var list = new List<UIElement>();
        var scene = rt.ActiveScene;
        if (scene == null) return list;
        var canvases = scene.Objects
            .Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<Canvas>() is { Enabled: true })
            .Select(o => o.GetComponent<Canvas>()!)
            .OrderBy(c => c.SortOrder).ThenBy(c => c.GameObject.Id).ToList();
        var screen = rt.Screen;
        for (int layer = 0; layer < canvases.Count; layer++)
        {
            var canvas = canvases[layer];
            float scale = canvas.ScaleFor(screen, rt.Drawing.InterfaceScale);
            // Layout space: window pixels with y up.
            var root = new LayoutRect(0, 0, screen.Width, screen.Height);
            Walk(canvas.GameObject, root, 1f, Vector2.Zero, 1f, Vector2.Zero, scale, screen.Height, layer, list, isRoot: true);
        }
        return list;
    }

    private readonly record struct LayoutRect(float X0, float Y0, float X1, float Y1);

    private static void Walk(GameObject go, LayoutRect parent, float alpha, Vector2 shift, float zoom, Vector2 zoomCenter,
        float scale, float screenH, int layer, List<UIElement> list, bool isRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!isRoot && go.GetComponent<Canvas>() != null) return; // nested layers are drawn on their own
        var r = parent;
        if (go.GetComponent<UIRect>() is { } ur)
        {
            float pw = parent.X1 - parent.X0, ph = parent.Y1 - parent.Y0;
            r = new LayoutRect(
                parent.X0 + ur.AnchorMin.X * pw + ur.OffsetMin.X * scale,
                parent.Y0 + ur.AnchorMin.Y * ph + ur.OffsetMin.Y * scale,
                parent.X0 + ur.AnchorMax.X * pw + ur.OffsetMax.X * scale,
                parent.Y0 + ur.AnchorMax.Y * ph + ur.OffsetMax.Y * scale);
        }
        foreach (var fx in go.GetComponents<UIEffect>())
        {
            if (!fx.Enabled) continue;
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
        if (!isRoot) list.Add(new UIElement(go, rect, Math.Clamp(alpha, 0f, 1f), scale * zoom, layer));
        foreach (var child in go.Transform.Children.ToArray())
            Walk(child.GameObject, r, alpha, shift, zoom, zoomCenter, scale, screenH, layer, list, isRoot: false);
    }

    /// <summary>The window rectangle of a widget as drawn now, or null when it is not shown.</summary>
    public static ScreenRect? RectOf(Runtime rt, GameObject go)
    {
        foreach (var e in Build(rt)) if (e.Object == go) return e.Rect;
        return null;
    }
}

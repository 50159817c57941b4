using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Keeps a UI panel inside the screen's safe area by stretching its anchors to it, and follows changes.</summary>
public sealed class SafeAreaScript : Component
{
    public UIRect? Panel;
    public (float X, float Y, float W, float H) LastSafeArea;

    public override void OnCreate()
    {
        Panel = GetComponent<UIRect>();
        Refresh();
    }

    /// <summary>A panel that was hidden catches up at once when it is shown.</summary>
    public override void OnActivated() => Refresh();

    public override void OnFrame()
    {
        if (Time.FrameCount % 5 == 0) Refresh();
    }

    private void Refresh()
    {
        var r = GetSafeArea();
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    /// <summary>The safe area in screen pixels, origin at the bottom-left corner.</summary>
    private (float X, float Y, float W, float H) GetSafeArea() => Runtime.Screen.SafeArea;

    private void ApplySafeArea((float X, float Y, float W, float H) r)
    {
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        Panel ??= GetComponent<UIRect>();
        if (Panel == null || w <= 0 || h <= 0) return;
        LastSafeArea = r;
        Panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
        Panel.AnchorMax = new Vector2((r.X + r.W) / w, (r.Y + r.H) / h);
    }
}

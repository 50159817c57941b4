/*
 * Checks that a UI panel's anchors follow the screen's safe area, given as x, y, width and height
 * in pixels. Scene builds a canvas with one panel carrying SafeAreaScript, and the tests read the
 * anchors after loading or after stepping the host.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>A panel kept inside the screen's safe area.</summary>
public sealed class SafeAreaTests
{
    private static (HeadlessHost Host, UIRect Panel) Scene(int width, int height, (float, float, float, float)? safe)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Runtime.Screen.SafeAreaOverride = safe;
        UIRect? panel = null;
        host.Runtime.RegisterScene("Safe", s =>
        {
            var layer = s.Create("Layer");
            layer.AddComponent<Canvas>();
            var go = s.Create("Panel", layer.Transform);
            panel = go.AddComponent<UIRect>();
            go.AddComponent<SafeAreaScript>();
        });
        host.Runtime.LoadScene("Safe");
        // The scene callback assigns the panel while LoadScene runs, so the result is set only
        // after that call.
        return (host, panel!);
    }

    [Fact]
    public void AnchorsStretchToTheSafeArea_AndFollowItsChanges()
    {
        var (host, panel) = Scene(1000, 2000, (0, 100, 1000, 1800));
        // 100 / 2000 = 0.05 and (100 + 1800) / 2000 = 0.95.
        Assert.Equal(new Vector2(0, 0.05f), panel.AnchorMin);   // applied at creation
        Assert.Equal(new Vector2(1, 0.95f), panel.AnchorMax);
        var rect = UILayout.RectOf(host.Runtime, panel.GameObject)!.Value;
        Assert.Equal(new ScreenRect(0, 100, 1000, 1800), rect);

        // Unchanged: the anchors are left alone.
        panel.AnchorMin = new Vector2(0.3f, 0.3f);
        host.Step(10);
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.AnchorMin);

        // Changed: applied within five frames.
        host.Runtime.Screen.SafeAreaOverride = (50, 0, 900, 2000);
        host.Step(5);
        // 50 / 1000 = 0.05 and (50 + 900) / 1000 = 0.95.
        Assert.Equal(new Vector2(0.05f, 0), panel.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1), panel.AnchorMax);
    }

    [Fact]
    public void WithoutADeviceSafeArea_ThePanelFillsTheWindow()
    {
        var (_, panel) = Scene(1280, 720, null);
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }
}

/*
 * Drives a headless runtime through whole frames and checks the UI from outside: resolved
 * rectangles, button clicks and shortcuts, the shared layout list, and modal input. A test first
 * calls Load, which sizes the window, loads a one-layer scene and then runs the test's own
 * builder. It then changes objects or input, steps the host and reads counters raised by button
 * handlers, or the layout. Offsets count upwards from an anchor while resolved rectangles and
 * pointer positions count down from the window's top left, so expected values flip the vertical
 * axis.
 */
using System.Numerics;
using NeonShift.Engine;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The engine's UI: rectangles resolved against the window, and pointer and shortcut handling.</summary>
public sealed class HudWidgetTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the runtime, its scene and
    /// the pointer state start afresh and no test depends on another's order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private Runtime Rt => _host.Runtime;
    /// <summary>
    /// Set by the scene callback inside Load, so it is null until a test has called that.
    /// </summary>
    private GameObject _layer = null!;

    /// <summary>
    /// The pivot is fixed at the middle, so pos is the offset of the widget's centre from its
    /// anchor. It needs an active scene, which is why builders run only after LoadScene.
    /// </summary>
    private GameObject Widget(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = Rt.ActiveScene!.Create(name, parent);
        go.AddComponent<UIRect>().Fixed(anchor, new Vector2(0.5f), pos, size);
        return go;
    }

    /// <summary>
    /// The order matters: the scene callback must have filled _layer and the scene must be active
    /// before build creates widgets under it.
    /// </summary>
    private void Load(int width, int height, Action<Transform> build)
    {
        Rt.Screen.Width = width;
        Rt.Screen.Height = height;
        Rt.RegisterScene("UI", s =>
        {
            _layer = s.Create("Layer");
            _layer.AddComponent<Canvas>();
        });
        Rt.LoadScene("UI");
        build(_layer.Transform);
    }

    /// <summary>
    /// Each call runs one frame with the given button state, so a click takes two calls, one down
    /// and one up.
    /// </summary>
    private void PointerAt(Vector2 p, bool down) { Rt.Input.SetPointer(p, down); _host.Step(); }

    /// <summary>
    /// At 1280x1440 the ratios to 1280x720 are 1 and 2, and the smaller one gives scale 1; the
    /// corner widget still follows the real window edge.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]   // the layer scales with the window
    [InlineData(1280, 1440, 1f)]   // by the smaller ratio
    public void Rectangles_AreAnchoredAndScaled(int width, int height, float scale)
    {
        GameObject? corner = null, child = null;
        Load(width, height, layer =>
        {
            corner = Widget("Corner", layer, new Vector2(1, 1), new Vector2(-60, -40), new Vector2(100, 50));
            child = Rt.ActiveScene!.Create("Fill", corner.Transform);
            child.AddComponent<UIRect>().Stretch(Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(10, 10));
        });
        var r = UILayout.RectOf(Rt, corner!)!.Value;
        // At scale 1 and width 1280 the centre is 60 in from the right and 40 down from the top,
        // at (1220, 40). Taking off half of 100x50 gives the corner (1170, 15), which is width -
        // 110 and 15.
        Assert.Equal(new ScreenRect(width - 110 * scale, 15 * scale, 100 * scale, 50 * scale), r);
        var c = UILayout.RectOf(Rt, child!)!.Value;
        // Ten units are taken from each side, so the size shrinks by 20: 100x50 becomes 80x30 at
        // scale 1.
        Assert.Equal(new ScreenRect(r.X + 10 * scale, r.Y + 10 * scale, r.W - 20 * scale, r.H - 20 * scale), c);
        corner!.SetActive(false);
        // The child itself is still active; deactivating its parent is enough to leave it without
        // a rectangle.
        Assert.Null(UILayout.RectOf(Rt, child!));
    }

    [Fact]
    public void Clicks_NeedPressAndReleaseOnTheSameButton_AndBlockingPicturesStopThem()
    {
        int a = 0, b = 0, keyed = 0;
        GameObject? cover = null, hidden = null;
        Load(1280, 720, layer =>
        {
            var ba = Widget("A", layer, new Vector2(0.5f), new Vector2(-200, 0), new Vector2(100, 100)).AddComponent<Button>();
            ba.OnClick = () => a++;
            ba.Shortcut = "return";
            var bb = Widget("B", layer, new Vector2(0.5f), new Vector2(200, 0), new Vector2(100, 100)).AddComponent<Button>();
            bb.OnClick = () => b++;
            hidden = Widget("Hidden", layer, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            hidden.AddComponent<Button>().OnClick = () => keyed++;
            hidden.GetComponent<Button>()!.Shortcut = "space";
            hidden.SetActive(false);
            // Centred on B and 300 wide, it spans x 690 to 990, clear of A, which ends at 490. It
            // is created after B, so it lies above it.
            cover = Widget("Cover", layer, new Vector2(0.5f), new Vector2(200, 0), new Vector2(300, 300));
            cover.AddComponent<Image>().BlocksPointer = true;
            cover.SetActive(false);
        });
        // Window centre (640, 360) plus each button's horizontal offset: A is hit at x 440 and B
        // at x 840.
        var pa = new Vector2(640 - 200, 360);
        var pb = new Vector2(640 + 200, 360);

        PointerAt(pa, true); PointerAt(pa, false);
        Assert.Equal(1, a);
        PointerAt(pa, true); PointerAt(pb, false);          // dragged off: no click anywhere
        Assert.Equal((1, 0), (a, b));

        cover!.SetActive(true);                              // a panel over B takes its presses
        PointerAt(pb, true); PointerAt(pb, false);
        Assert.Equal(0, b);
        cover.SetActive(false);
        PointerAt(pb, true); PointerAt(pb, false);
        Assert.Equal(1, b);

        // The counter is read with no Step in between, so this relies on Press running the frame
        // that handles the shortcut.
        _host.Press("return");
        Assert.Equal(2, a);
        _host.Press("space");                                // the hidden button's key does nothing
        Assert.Equal(0, keyed);
    }

    [Fact]
    public void TheSharedLayout_ShowsWhatAClickOrADestroyChangedThatFrame_AndBuildsWithoutAllocating()
    {
        GameObject? panel = null, doomed = null;
        Load(1280, 720, layer =>
        {
            panel = Widget("Panel", layer, new Vector2(0.5f), new Vector2(0, 200), new Vector2(200, 100));
            doomed = Widget("Doomed", layer, new Vector2(0.5f), new Vector2(0, -200), new Vector2(50, 50));
            var close = Widget("Close", layer, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Button>();
            close.OnClick = () => panel!.SetActive(false);
            close.Shortcut = "return";
        });
        // Reads the layout as it stands, without Invalidate, so a stale list would be noticed
        // here.
        bool Shown(GameObject go) { foreach (var e in Rt.Layout.Current) if (e.Object == go) return true; return false; }
        _host.Step();
        Assert.True(Shown(panel!) && Shown(doomed!));

        // The layout the pointer handling used is the one drawn: a click's changes show in the same frame,
        // and so does an object destroyed at the end of the frame, after the pointer handling.
        _host.Press("return");
        Assert.False(Shown(panel!));
        Assert.True(Shown(doomed!));
        Rt.Destroy(doomed, 0.05f);
        Assert.True(_host.StepUntil(() => doomed!.IsDestroyed, 60));
        Assert.False(Shown(doomed!));

        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rt.Layout.Invalidate();
        // Invalidate alone builds nothing to measure; reading Current forces the rebuild between
        // the two counter readings.
        _ = Rt.Layout.Current.Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// These names select the switch cases of the test below. "a layer destroyed" has no case of
    /// its own and is handled by default, as any unmatched name would be.
    /// </summary>
    public static TheoryData<string> LayoutChanges => new()
    {
        "a rectangle moved", "a layer hidden by the object above it", "a widget moved to a hidden parent", "a layer's order",
        "a transition playing", "the window resized", "the interface scale", "a button added", "a layer cloned in", "a layer destroyed",
    };

    /// <summary>
    /// The layout is kept from one frame to the next until something it reads changes: after each kind of
    /// change, what it holds is what a fresh build gives, and not what it held before.
    /// </summary>
    [Theory, MemberData(nameof(LayoutChanges))]
    public void TheSharedLayout_FollowsEveryChangeItReads(string change)
    {
        GameObject? holder = null, second = null, widget = null, hidden = null, fading = null;
        Load(1280, 720, layer =>
        {
            widget = Widget("Widget", layer, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            hidden = Widget("Hidden", layer, new Vector2(0.5f), new Vector2(0, 200), new Vector2(100, 100));
            hidden.SetActive(false);
            // A second layer below an object that is no widget, drawn before the first.
            holder = Rt.ActiveScene!.Create("Holder");
            second = Rt.ActiveScene.Create("Second", holder.Transform);
            second.AddComponent<Canvas>().SortOrder = -1;
            fading = Widget("Fading", second.Transform, new Vector2(0.25f), Vector2.Zero, new Vector2(40, 40));
        });
        _host.Step();
        // With Fading hidden, the first snapshot lacks it. The idle frames that follow leave a
        // layout that has been kept for a while, not one just built.
        fading!.SetActive(false);
        _host.Step(30);
        // Copies the list, so a snapshot keeps its contents whatever the layout does later.
        UIElement[] Snapshot() => Rt.Layout.Current.ToArray();
        var before = Snapshot();
        switch (change)
        {
            case "a rectangle moved": widget!.GetComponent<UIRect>()!.Fixed(new Vector2(0.5f), new Vector2(0.5f), new Vector2(30, 0), new Vector2(100, 100)); break;
            // Only the ancestor is switched off, and Fading is hidden already, so the difference
            // has to come from what the layout holds for the layer itself.
            case "a layer hidden by the object above it": holder!.SetActive(false); break;
            case "a widget moved to a hidden parent": widget!.Transform.SetParent(hidden!.Transform, false); break;
            case "a layer's order": second!.GetComponent<Canvas>()!.SortOrder = 5; break;
            // Showing Fading would by itself differ from the earlier snapshot. So before is taken
            // again once it is visible, and only the ten frames of the running effect can make the
            // difference.
            case "a transition playing":
                fading.AddComponent<UIEffect>().Duration = 1f;
                fading.SetActive(true);
                _ = Snapshot();
                before = Snapshot();
                _host.Step(10);
                break;
            // The height ratio keeps the scale at 1, but the centre moves from x 640 to 800, and
            // the centred widgets with it.
            case "the window resized": Rt.Screen.Width = 1600; break;
            case "the interface scale": Rt.Drawing.InterfaceScale = 1.5f; break;
            // The rectangle stays the same; what changes is the button the layout element carries.
            case "a button added": widget!.AddComponent<Button>(); break;
            // The child is parented to the template before Instantiate, so that the copy brings a
            // whole layer with a widget into the scene.
            case "a layer cloned in":
                var template = Rt.ActiveScene!.CreateTemplate("Popup");
                template.AddComponent<Canvas>().SortOrder = 9;
                var inside = new GameObject("Inside");
                inside.AddComponent<UIRect>();
                inside.Transform.SetParent(template.Transform, false);
                Rt.Instantiate(template);
                break;
            default: Rt.DestroyNow(second!); break;
        }
        // Must be read before Invalidate; afterwards the comparison would be between two fresh
        // builds and prove nothing.
        var kept = Snapshot();
        Rt.Layout.Invalidate();
        Assert.Equal(Snapshot(), kept);
        // Guards the test itself: a change that altered nothing would pass the equality above.
        Assert.NotEqual(before, kept);
    }

    [Fact]
    public void AModalLayer_TakesEveryKeyAndClick_OnlyWhileItIsShown()
    {
        int under = 0, modal = 0;
        GameObject? modalLayer = null;
        Load(1280, 720, layer =>
        {
            var b = Widget("Under", layer, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Button>();
            b.OnClick = () => under++;
            b.Shortcut = "return";
            modalLayer = Rt.ActiveScene!.Create("Modal");
            modalLayer.AddComponent<Canvas>().SortOrder = 5;
            // Anchored bottom right with its centre at (1180, 660), well away from the button
            // under test at the window's middle.
            var m = Widget("Skip", modalLayer.Transform, new Vector2(1, 0), new Vector2(-100, 60), new Vector2(100, 60)).AddComponent<Button>();
            m.OnClick = () => modal++;
            m.Shortcut = "escape";
        });
        var centre = new Vector2(640, 360);
        Rt.Input.ModalLayer = modalLayer!.GetComponent<Canvas>();

        _host.Hold("return");
        _host.Step();
        Assert.False(Rt.Input.GetKey("return") || Rt.Input.GetKeyDown("return"), "the game reads no key under the modal layer");
        _host.ReleaseAll();
        PointerAt(centre, true);
        Assert.False(Rt.Input.PointerPressed);
        PointerAt(centre, false);
        // Covers both attempts, the held shortcut and the click.
        Assert.Equal(0, under);                              // nothing covers the button, yet it takes nothing
        _host.Press("escape");
        Assert.Equal(1, modal);                              // the modal layer's own buttons answer

        modalLayer.SetActive(false);                         // hidden but never cleared: it blocks nothing
        _host.Press("return");
        PointerAt(centre, true); PointerAt(centre, false);
        // One from the shortcut and one from the click, although ModalLayer still refers to the
        // hidden layer.
        Assert.Equal(2, under);
    }
}

namespace NeonShift.Engine;

/// <summary>
/// Pointer and shortcut handling of the UI, once per frame after the per-frame calls: finds the
/// top-most button under the pointer (a blocking picture above it hides it), presses it on pointer
/// down, releases it on pointer up (clicking it when the pointer is still on it), and clicks shown
/// buttons whose shortcut key went down; one button acts per frame. While the input's modal layer is
/// shown, only its buttons answer. Runs in the engine so the headless host can click too.
/// </summary>
public static class UIEvents
{
    private sealed class State
    {
        public Button? Pressed;
        public readonly HashSet<string> Used = new();
    }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, State> States = new();

    /// <summary>Widgets this faint are treated as hidden.</summary>
    private const float MinAlpha = 0.05f;

    public static void Process(Runtime rt)
    {
        try { ProcessFrame(rt); }
        catch (Exception ex) { Log.Error($"UI input failed: {ex}"); }
    }

    private static void ProcessFrame(Runtime rt)
    {
        var state = States.GetOrCreateValue(rt);
        var input = rt.Input;
        var elements = rt.Layout.Current;
        var modal = input.IsBlocked ? input.ModalLayer : null;

        Button? hovered = null;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Alpha < MinAlpha || !e.Rect.Contains(input.PointerPosition) || !Answers(e.Object, modal)) continue;
            if (e.Button is { Enabled: true, Interactable: true } b) { hovered = b; break; }
            if (e.Object.GetComponent<Image>() is { Enabled: true, BlocksPointer: true }) break;
        }

        // A held button that disappears is released, so a steering button never sticks.
        if (state.Pressed is { } held && !IsShown(held, elements))
        {
            state.Pressed = null;
            held.IsPressed = false;
            Call(rt, held, held.OnRelease);
        }

        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Button is { } b) b.IsHovered = b == hovered;

        if (input.RawPointerPressed && hovered != null)
        {
            state.Pressed = hovered;
            hovered.IsPressed = true;
            Call(rt, hovered, hovered.OnPress);
        }
        bool clicked = false;
        if (input.RawPointerReleased && state.Pressed is { } p)
        {
            state.Pressed = null;
            p.IsPressed = false;
            Call(rt, p, p.OnRelease);
            if (p == hovered) { Call(rt, p, p.OnClick); clicked = true; }
        }

        // One button acts per frame: what it does (a restart, a screen over the game) is all that frame
        // does, so two keys pressed together never act one under the other's screen.
        var used = state.Used;
        used.Clear();
        if (clicked || UIFocus.Process(rt, elements, used)) return;

        // Shortcuts: the top-most shown button with the key wins, one click per key press (also while it
        // fades in); a button under a dialogue (a blocking picture over it) takes none.
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Button is not { Enabled: true, Interactable: true, Shortcut: not null } b) continue;
            foreach (var key in b.ShortcutKeys)
            {
                if (used.Contains(key) || !input.RawKeyDown(key)) continue;
                // Whether it takes keys at all is asked only once one of its keys went down.
                if (!Answers(e.Object, modal) || UIFocus.IsCovered(elements, i)) break;
                Call(rt, b, b.OnClick);
                return;
            }
        }
    }

    /// <summary>Whether a widget takes input: always, unless a modal layer is shown and the widget is not in it.</summary>
    internal static bool Answers(GameObject go, Canvas? modal)
    {
        if (modal == null) return true;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == modal.GameObject) return true;
        return false;
    }

    private static bool IsShown(Button b, IReadOnlyList<UIElement> elements)
    {
        if (b.GameObject.IsDestroyed || !b.Enabled) return false;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Object == b.GameObject && elements[i].Alpha >= MinAlpha) return true;
        return false;
    }

    /// <summary>Runs a button's call; what it does may change the UI, so the layout is built again before it is drawn.</summary>
    internal static void Call(Runtime rt, Button b, Action? action)
    {
        if (action == null) return;
        rt.Layout.Invalidate();
        try { action(); }
        catch (Exception ex) { Log.Error($"Button {b.GameObject.Name} failed: {ex}"); }
    }
}

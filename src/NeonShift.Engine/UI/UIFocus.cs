using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Keyboard and gamepad focus over the shown buttons: the arrow keys and the d-pad move it to the
/// nearest button in that direction, Tab (Shift+Tab) through them in drawing order, Enter or the
/// pad's A clicks the focused one. A focused button with <see cref="Button.OnStep"/> takes left and
/// right itself (a slider). Only buttons a pointer could reach count: one under a blocking picture
/// (a dialogue above it) is skipped. A screen's <see cref="Button.DefaultFocus"/> button (the first
/// one drawn, when several show) takes the focus when it shows and nothing else has it. The host draws the ring while the pointer was not
/// the last thing used.
/// </summary>
public static class UIFocus
{
    private sealed class State
    {
        public Button? Focused;
        /// <summary>The frame in which the game last placed the focus itself (see <see cref="Steer"/>).</summary>
        public long SteeredFrame = -1;
        public readonly List<(Button Button, ScreenRect Rect)> Candidates = new();
    }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, State> States = new();

    private const float MinAlpha = 0.05f;
    private static readonly string[] ConfirmKeys = { "return", "pad.a" };

    /// <summary>The focused button, if any.</summary>
    public static Button? Focused(Runtime rt) => States.TryGetValue(rt, out var s) ? s.Focused : null;

    /// <summary>Whether the host should draw the focus ring (the pointer was not used last).</summary>
    public static bool RingShown(Runtime rt) => Focused(rt) != null && rt.Input.LastDevice != InputDevice.Pointer;

    public static void Focus(Runtime rt, Button? button) => States.GetOrCreateValue(rt).Focused = button;

    /// <summary>
    /// For a screen that reads the keys itself (the shop): the focus (and its ring) goes where the game
    /// puts it, and the keys are left alone in this frame. Called every frame the screen is in charge.
    /// </summary>
    public static void Steer(Runtime rt, Button? button)
    {
        var state = States.GetOrCreateValue(rt);
        state.Focused = button;
        state.SteeredFrame = rt.Time.FrameCount;
    }

    /// <summary>One frame of focus handling; the keys it used are added to <paramref name="used"/> so shortcuts skip them; true when it pressed or stepped a button.</summary>
    internal static bool Process(Runtime rt, IReadOnlyList<UIElement> elements, HashSet<string> used)
    {
        var state = States.GetOrCreateValue(rt);
        var input = rt.Input;
        var modal = input.IsBlocked ? input.ModalLayer : null;
        if (state.Focused is { } f && !Reachable(f, elements, modal, out _)) state.Focused = null;
        if (state.SteeredFrame == rt.Time.FrameCount) return false;
        state.Focused ??= DefaultFocus(elements, modal);

        int dx = 0, dy = 0;
        if (Down(input, "left", "pad.left", used, elements, modal)) dx = -1;
        else if (Down(input, "right", "pad.right", used, elements, modal)) dx = 1;
        else if (Down(input, "up", "pad.up", used, elements, modal)) dy = 1;
        else if (Down(input, "down", "pad.down", used, elements, modal)) dy = -1;
        bool tab = KeyDown(input, "tab");

        if (dx != 0 && state.Focused is { OnStep: { } step } slider)
        {
            // Captured here, not in the method's own scope: that closure would be allocated on every frame.
            var onStep = step;
            int by = dx;
            UIEvents.Call(rt, slider, () => onStep(by));
            return true;
        }
        if (dx != 0 || dy != 0 || tab)
        {
            Gather(state, elements, modal);
            if (state.Candidates.Count == 0) return false;
            if (tab) used.Add("tab");
            state.Focused = state.Focused == null ? state.Candidates[0].Button
                : tab ? Cycle(state, input.GetKey("shift") ? -1 : 1)
                : Nearest(state, new Vector2(dx, -dy)) ?? state.Focused;
            return false;
        }
        if (state.Focused is { } target)
            foreach (var key in ConfirmKeys)
                if (KeyDown(input, key))
                {
                    used.Add(key);
                    UIEvents.Call(rt, target, target.OnClick);
                    return true;
                }
        return false;
    }

    // While a modal layer is shown only its buttons take the focus, and the keys are read past its block.
    private static bool KeyDown(InputState input, string key) => input.RawKeyDown(key);

    /// <summary>A navigation key that went down, unless a shown button takes it as its shortcut (that button wins).</summary>
    private static bool Down(InputState input, string key, string pad, HashSet<string> used, IReadOnlyList<UIElement> elements, Canvas? modal)
    {
        if (KeyDown(input, key) && !IsShortcut(key, elements, modal)) { used.Add(key); return true; }
        if (KeyDown(input, pad) && !IsShortcut(pad, elements, modal)) { used.Add(pad); return true; }
        return false;
    }

    private static bool IsShortcut(string key, IReadOnlyList<UIElement> elements, Canvas? modal)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i].Button is not { Enabled: true, Interactable: true, Shortcut: not null } b || !UIEvents.Answers(elements[i].Object, modal)) continue;
            foreach (var k in b.ShortcutKeys) if (k == key) return true;
        }
        return false;
    }

    private static bool Eligible(UIElement e, Canvas? modal, out Button button)
    {
        button = null!;
        if ((e.Alpha < MinAlpha && !e.Clipped) || e.Button is not { Enabled: true, Interactable: true, Focusable: true } b) return false;
        if (!UIEvents.Answers(e.Object, modal)) return false;
        if (b.OnClick == null && b.OnStep == null) return false;
        button = b;
        return true;
    }

    /// <summary>A shown, focusable button that a pointer at its centre would hit.</summary>
    private static bool Reachable(Button b, IReadOnlyList<UIElement> elements, Canvas? modal, out ScreenRect rect)
    {
        rect = default;
        int index = -1;
        for (int i = elements.Count - 1; i >= 0; i--)
            if (elements[i].Object == b.GameObject) { index = i; break; }
        if (index < 0 || b.GameObject.IsDestroyed || !Eligible(elements[index], modal, out _)) return false;
        rect = elements[index].Rect;
        // A row scrolled out of its list's view comes into view when it takes the focus, unless a dialogue covers the list.
        if (elements[index].Clipped) return ListOf(b.GameObject) is { } list && !IsBlocked(elements, index, list.View.Center);
        return !IsCovered(elements, index);
    }

    /// <summary>Whether another button or a blocking picture drawn later lies over the centre of the element at <paramref name="index"/>.</summary>
    internal static bool IsCovered(IReadOnlyList<UIElement> elements, int index)
    {
        var c = elements[index].Rect.Center;
        for (int i = elements.Count - 1; i > index; i--)
        {
            var e = elements[i];
            if (e.Alpha < MinAlpha || !e.Rect.Contains(c)) continue;
            if (e.Button is { Enabled: true, Interactable: true }) return true;
            if (e.Object.GetComponent<Image>() is { Enabled: true, BlocksPointer: true }) return true;
        }
        return false;
    }

    private static ScrollView? ListOf(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollView>() is { } list) return list;
        return null;
    }

    /// <summary>Whether a blocking picture drawn after the element at <paramref name="index"/> lies over <paramref name="point"/>.</summary>
    private static bool IsBlocked(IReadOnlyList<UIElement> elements, int index, Vector2 point)
    {
        for (int i = elements.Count - 1; i > index; i--)
            if (elements[i].Alpha >= MinAlpha && elements[i].Rect.Contains(point) && elements[i].Object.GetComponent<Image>() is { Enabled: true, BlocksPointer: true }) return true;
        return false;
    }

    private static Button? DefaultFocus(IReadOnlyList<UIElement> elements, Canvas? modal)
    {
        // Looked for every frame nothing holds the focus: the flag first, the costlier checks only for a button that has it.
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Button is { DefaultFocus: true } && Eligible(elements[i], modal, out var b) && Reachable(b, elements, modal, out _)) return b;
        return null;
    }

    private static void Gather(State state, IReadOnlyList<UIElement> elements, Canvas? modal)
    {
        state.Candidates.Clear();
        foreach (var e in elements)
            if (Eligible(e, modal, out var b) && Reachable(b, elements, modal, out var r)) state.Candidates.Add((b, r));
    }

    private static Button Cycle(State state, int dir)
    {
        int at = state.Candidates.FindIndex(c => c.Button == state.Focused);
        int n = state.Candidates.Count;
        return state.Candidates[((at < 0 ? (dir > 0 ? -1 : 0) : at) + dir + n) % n].Button;
    }

    /// <summary>The closest button whose centre lies in the direction (screen coordinates, y down), straight lines first.</summary>
    private static Button? Nearest(State state, Vector2 dir)
    {
        int at = state.Candidates.FindIndex(c => c.Button == state.Focused);
        if (at < 0) return state.Candidates[0].Button;
        var from = state.Candidates[at].Rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, r) in state.Candidates)
        {
            if (b == state.Focused) continue;
            var d = r.Center - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (along <= 1f || across > 2f * along) continue; // within about 63 degrees of the direction
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}

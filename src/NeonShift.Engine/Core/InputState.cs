using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Keys by name ("a", "d", "space", "escape", "return", "left", "right", ...) held or pressed this frame,
/// and the pointer. Hosts write the held keys each frame; the engine derives presses and releases.
/// Gamepad buttons have names of their own ("pad.a", "pad.b", "pad.start", "pad.left", ...).
/// While a <see cref="ModalLayer"/> is shown, every read here sees no key and no pointer: only that
/// layer's buttons answer (the UI layer reads past the block for them).
/// </summary>
public sealed class InputState
{
    private HashSet<string> _held = new();
    private HashSet<string> _previous = new();
    private readonly HashSet<string> _next = new();
    private readonly HashSet<string> _tapped = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld => !IsBlocked && RawPointerHeld;
    public bool PointerPressed => !IsBlocked && RawPointerPressed;
    public bool PointerReleased => !IsBlocked && RawPointerReleased;
    internal bool RawPointerHeld { get; private set; }
    internal bool RawPointerPressed { get; private set; }
    internal bool RawPointerReleased { get; private set; }
    private bool _nextPointer, _pointerTap;

    /// <summary>
    /// A layer that takes all input while it is shown, such as a full-screen break over the game.
    /// A hidden, disabled or destroyed layer blocks nothing, so a forgotten one can never lock the game out.
    /// </summary>
    public Canvas? ModalLayer { get; set; }

    /// <summary>Whether a shown modal layer holds the input now.</summary>
    public bool IsBlocked => ModalLayer is { Enabled: true } m && !m.GameObject.IsDestroyed && m.GameObject.ActiveInHierarchy;

    /// <summary>Host side: the keys held during the coming frame.</summary>
    public void SetHeld(IEnumerable<string> keys)
    {
        _next.Clear();
        foreach (var k in keys) _next.Add(k.ToLowerInvariant());
    }

    /// <summary>Host side: the keys held this frame (a list, walked without allocating).</summary>
    public void SetHeld(IReadOnlyList<string> keys)
    {
        _next.Clear();
        for (int i = 0; i < keys.Count; i++) _next.Add(keys[i].ToLowerInvariant());
    }

    /// <summary>
    /// Host side: a key that went down since the last frame counts as held for this frame (its physics
    /// steps included), so one that went up again before it is still pressed once. A key held in the frame
    /// before reads as held on, not pressed again: a recorded race keeps the held keys of each frame, and
    /// its replay must read the same presses.
    /// </summary>
    public void Tap(string key) => _tapped.Add(key.ToLowerInvariant());

    public void SetPointer(Vector2 position, bool held) { PointerPosition = position; _nextPointer = held; }
    public void TapPointer(Vector2 position) { PointerPosition = position; _pointerTap = true; }

    internal void BeginFrame()
    {
        (_previous, _held) = (_held, _previous);
        _held.Clear();
        foreach (var k in _next) _held.Add(k);
        foreach (var k in _tapped) _held.Add(k);
        _tapped.Clear();

        bool wasHeld = RawPointerHeld;
        RawPointerHeld = _nextPointer || _pointerTap;
        RawPointerPressed = RawPointerHeld && !wasHeld;
        RawPointerReleased = !RawPointerHeld && wasHeld;
        _pointerTap = false;
    }

    /// <summary>
    /// Sets the keys and pointer button as held in the frame just gone, so the next frame's presses and
    /// releases come out as they did when a scene was loaded (a replay starting mid-run).
    /// </summary>
    public void SetPrevious(IEnumerable<string> keys, bool pointerHeld)
    {
        _held.Clear();
        foreach (var k in keys) _held.Add(k.ToLowerInvariant());
        RawPointerHeld = pointerHeld;
    }

    public bool GetKey(string key) => !IsBlocked && _held.Contains(key);
    public bool GetKeyDown(string key) => !IsBlocked && RawKeyDown(key);
    public bool GetKeyUp(string key) => !IsBlocked && !_held.Contains(key) && _previous.Contains(key);
    public IReadOnlyCollection<string> Held => IsBlocked ? Array.Empty<string>() : _held;

    internal bool RawKeyDown(string key) => _held.Contains(key) && !_previous.Contains(key);

    /// <summary>What the player touched last; hosts set it, key caps and the focus ring follow it.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>A key that went down this frame (the first one found), for capturing a new key binding.</summary>
    public bool TryGetKeyDown(out string key)
    {
        if (!IsBlocked)
            foreach (var k in _held)
                if (!_previous.Contains(k)) { key = k; return true; }
        key = "";
        return false;
    }
}

public enum InputDevice { Keyboard, Pointer, Gamepad }

using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Keys by name ("a", "d", "space", "escape", "return", "left", "right", ...) held or pressed this frame,
/// and the pointer. Hosts write the held keys each frame; the engine derives presses and releases.
/// Gamepad buttons have names of their own ("pad.a", "pad.b", "pad.start", "pad.left", ...).
/// </summary>
public sealed class InputState
{
    private HashSet<string> _held = new();
    private HashSet<string> _previous = new();
    private readonly HashSet<string> _next = new();
    private readonly HashSet<string> _tapped = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    private bool _nextPointer, _pointerTap;

    /// <summary>Host side: the keys held during the coming frame.</summary>
    public void SetHeld(IEnumerable<string> keys)
    {
        _next.Clear();
        foreach (var k in keys) _next.Add(k.ToLowerInvariant());
    }

    /// <summary>Host side: a key that went down and up between two frames still counts as pressed once.</summary>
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

        bool wasHeld = PointerHeld;
        PointerHeld = _nextPointer || _pointerTap;
        PointerPressed = PointerHeld && !wasHeld;
        PointerReleased = !PointerHeld && wasHeld;
        _pointerTap = false;
    }

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _held.Contains(key) && !_previous.Contains(key);
    public bool GetKeyUp(string key) => !_held.Contains(key) && _previous.Contains(key);
    public IReadOnlyCollection<string> Held => _held;

    /// <summary>What the player touched last; hosts set it, key caps and the focus ring follow it.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>A key that went down this frame (the first one found), for capturing a new key binding.</summary>
    public bool TryGetKeyDown(out string key)
    {
        foreach (var k in _held)
            if (!_previous.Contains(k)) { key = k; return true; }
        key = "";
        return false;
    }
}

public enum InputDevice { Keyboard, Pointer, Gamepad }

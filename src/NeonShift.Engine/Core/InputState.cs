using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// Keys by name ("a", "d", "space", "escape", "return", "left", "right", ...) held or pressed this frame,
/// and the pointer. Hosts write the held keys each frame; the engine derives presses and releases.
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

    /// <summary>
    /// Sets the keys and pointer button as held in the frame just gone, so the next frame's presses and
    /// releases come out as they did when a scene was loaded (a replay starting mid-run).
    /// </summary>
    public void SetPrevious(IEnumerable<string> keys, bool pointerHeld)
    {
        _held.Clear();
        foreach (var k in keys) _held.Add(k.ToLowerInvariant());
        PointerHeld = pointerHeld;
    }

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _held.Contains(key) && !_previous.Contains(key);
    public bool GetKeyUp(string key) => !_held.Contains(key) && _previous.Contains(key);
    public IReadOnlyCollection<string> Held => _held;
}

using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// Keyboard, gamepad and mouse into the engine's key names, plus the keys of the input script.
/// Every common key has a name (letters "a".."z", digits "0".."9", "left", "space", "shift", "f1", ...),
/// so any of them can be bound. The gamepads write their own names (see <see cref="PadReader"/>).
/// Also notes what the player used last.
/// </summary>
internal sealed class InputReader(InputScript script)
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    /// <summary>The gamepads (see <see cref="PadReader"/>).</summary>
    public PadReader Pads { get; } = new();
    private static readonly Dictionary<KeyboardKey, string> Names = BuildNames();
    private readonly List<string> _held = new(32);
    private readonly HashSet<string> _pressed = new();
    private Vector2 _lastMouse;
    private const int SettleFrames = 3;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Enter, "return"), (KeyboardKey.KpEnter, "return"),
            (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"), (KeyboardKey.PageUp, "pageup"), (KeyboardKey.PageDown, "pagedown"),
            (KeyboardKey.LeftShift, "shift"), (KeyboardKey.RightShift, "shift"), (KeyboardKey.LeftControl, "ctrl"), (KeyboardKey.RightControl, "ctrl"),
            (KeyboardKey.LeftAlt, "alt"), (KeyboardKey.RightAlt, "alt"),
            (KeyboardKey.Comma, ","), (KeyboardKey.Period, "."), (KeyboardKey.Slash, "/"), (KeyboardKey.Semicolon, ";"),
            (KeyboardKey.Apostrophe, "'"), (KeyboardKey.LeftBracket, "["), (KeyboardKey.RightBracket, "]"), (KeyboardKey.Backslash, "\\"),
            (KeyboardKey.Minus, "-"), (KeyboardKey.Equal, "="), (KeyboardKey.Grave, "`"),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The keypad's digits are the digits (the shop picks its boosters with 1 to 7).
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Kp0 + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, "f" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return keys.ToArray();
    }

    private static Dictionary<KeyboardKey, string> BuildNames()
    {
        var names = new Dictionary<KeyboardKey, string>();
        foreach (var (key, name) in Keys) names[key] = name;
        return names;
    }

    /// <summary>Whether the player touched anything this frame: a key, the mouse, a pad button or stick (or the script).</summary>
    public bool Touched { get; private set; }
    /// <summary>Whether any key or button is held down this frame.</summary>
    public bool AnyHeld { get; private set; }

    public void Read(InputState input, long frame)
    {
        _held.Clear();
        // raylib's queue holds every key that went down since the last frame, also one that went up again
        // before it (the key's state then reads up, and the press would be lost): each counts as pressed
        // once and as held for this frame.
        _pressed.Clear();
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (Names.TryGetValue((KeyboardKey)code, out var pressed)) _pressed.Add(pressed);
        foreach (var name in _pressed) input.Tap(name);
        bool keyboard = _pressed.Count > 0;
        Touched = keyboard || GetGamepadButtonPressed() != 0 || GetMouseDelta() != Vector2.Zero
            || IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonPressed(MouseButton.Right) || GetMouseWheelMove() != 0;
        foreach (var (key, name) in Keys)
            if (IsKeyDown(key)) _held.Add(name);
        // A notch of the mouse wheel is a tap of its own key (the scrolling lists read it).
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.Tap(wheel > 0 ? "wheel.up" : "wheel.down");
        bool pad = Pads.Read(_held, GameSettings.Current.Pad);
        int before = _held.Count;
        script.AddKeysAt(frame, _held);
        keyboard |= _held.Count > before;
        AnyHeld = _held.Count > 0 || IsMouseButtonDown(MouseButton.Left);
        Touched |= AnyHeld;
        input.SetHeld(_held);

        var mouse = GetMousePosition();
        bool down = IsMouseButtonDown(MouseButton.Left);
        // The window reports its first pointer position a frame or two late: that jump is no move of the player's.
        bool pointer = IsMouseButtonPressed(MouseButton.Left) || (frame > SettleFrames && Vector2.DistanceSquared(mouse, _lastMouse) > 4f);
        _lastMouse = mouse;
        // raylib keeps no queue of mouse buttons: a click down and up between two frames reads as neither,
        // and is lost.
        if (!down && IsMouseButtonPressed(MouseButton.Left)) input.TapPointer(mouse);
        else input.SetPointer(mouse, down);

        if (pointer) input.LastDevice = InputDevice.Pointer;
        else if (pad) input.LastDevice = InputDevice.Gamepad;
        else if (keyboard) input.LastDevice = InputDevice.Keyboard;
    }
}

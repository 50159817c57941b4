using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// Keyboard, gamepad and mouse into the engine's key names, plus the keys of the input script.
/// The gamepad's left stick or d-pad steers ("a"/"d"), its A button jumps ("space"), Start pauses ("escape"),
/// X watches an advert ("w").
/// </summary>
internal sealed class InputReader(InputScript script)
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private const float StickDeadZone = 0.5f;
    private readonly List<string> _held = new(32);

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.A, "a"), (KeyboardKey.D, "d"), (KeyboardKey.Space, "space"), (KeyboardKey.Escape, "escape"),
            (KeyboardKey.Enter, "return"), (KeyboardKey.KpEnter, "return"),
            (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"), (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"),
            (KeyboardKey.M, "m"), (KeyboardKey.N, "n"), (KeyboardKey.R, "r"), (KeyboardKey.P, "p"), (KeyboardKey.S, "s"), (KeyboardKey.W, "w"),
            (KeyboardKey.C, "c"), (KeyboardKey.L, "l"),
        };
        for (int i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        // The digits, from the top row and the keypad alike (the shop picks its boosters with 1 to 7).
        for (int i = 0; i <= 9; i++)
        {
            keys.Add((KeyboardKey.Zero + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            keys.Add((KeyboardKey.Kp0 + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        return keys.ToArray();
    }

    /// <summary>Whether the player touched anything this frame: a key, the mouse, a pad button or stick (or the script).</summary>
    public bool Touched { get; private set; }
    /// <summary>Whether any key or button is held down this frame.</summary>
    public bool AnyHeld { get; private set; }

    public void Read(InputState input, long frame)
    {
        _held.Clear();
        Touched = GetKeyPressed() != 0 || GetGamepadButtonPressed() != 0 || GetMouseDelta() != Vector2.Zero
            || IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonPressed(MouseButton.Right) || GetMouseWheelMove() != 0;
        foreach (var (key, name) in Keys)
        {
            if (IsKeyDown(key)) _held.Add(name);
            else if (IsKeyPressed(key)) input.Tap(name); // went down and up within one frame
        }
        ReadGamepad();
        script.AddKeysAt(frame, _held);
        AnyHeld = _held.Count > 0 || IsMouseButtonDown(MouseButton.Left);
        Touched |= AnyHeld;
        input.SetHeld(_held);

        var mouse = GetMousePosition();
        bool down = IsMouseButtonDown(MouseButton.Left);
        if (!down && IsMouseButtonPressed(MouseButton.Left)) input.TapPointer(mouse);
        else input.SetPointer(mouse, down);
    }

    private void ReadGamepad()
    {
        const int pad = 0;
        if (!IsGamepadAvailable(pad)) return;
        float x = GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        if (x < -StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) _held.Add("a");
        if (x > StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) _held.Add("d");
        if (IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) _held.Add("space");
        if (IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) _held.Add("escape");
        if (IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft)) _held.Add("w");
    }
}

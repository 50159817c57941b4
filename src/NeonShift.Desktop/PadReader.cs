using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The gamepads: any connected pad drives the game, the one used last (a button pressed or the stick pushed out);
/// its held buttons are reported under the names of the player's layout (<see cref="PadLayout"/>): the d-pad or
/// the left stick "pad.left", "pad.right", "pad.up", "pad.down"; the buttons "pad.a", "pad.b", "pad.x", "pad.y",
/// "pad.start", "pad.select", "pad.lb", "pad.rb". Notes pads connected and lost, for a toast.
/// </summary>
internal sealed class PadReader
{
    /// <summary>raylib's number of pads.</summary>
    private const int MaxPads = 4;
    private const float StickDeadZone = 0.5f;
    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "pad.a"), (GamepadButton.RightFaceRight, "pad.b"),
        (GamepadButton.RightFaceLeft, "pad.x"), (GamepadButton.RightFaceUp, "pad.y"),
        (GamepadButton.MiddleRight, "pad.start"), (GamepadButton.MiddleLeft, "pad.select"),
        (GamepadButton.LeftTrigger1, "pad.lb"), (GamepadButton.RightTrigger1, "pad.rb"),
    };
    private readonly bool[] _available = new bool[MaxPads];
    private readonly bool[] _stickOut = new bool[MaxPads];
    private readonly string[] _names = new string[MaxPads];
    private int _active = -1;
    private (string Key, string Name)? _change;

    /// <summary>The last pad connected or lost since asked: the toast's localization key and the pad's name.</summary>
    public (string Key, string Name)? TakeChange()
    {
        var c = _change;
        _change = null;
        return c;
    }

    /// <summary>Adds the active pad's held buttons; true when a pad was used this frame.</summary>
    public bool Read(List<string> held, PadLayout layout)
    {
        bool used = false;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool available = IsGamepadAvailable(pad);
            if (available != _available[pad])
            {
                _available[pad] = available;
                if (available) _names[pad] = GetGamepadName_(pad) is { Length: > 0 } n ? n : $"#{pad + 1}";
                _change = (available ? "TOAST_PAD_CONNECTED" : "TOAST_PAD_LOST", _names[pad] ?? $"#{pad + 1}");
                if (!available && _active == pad) _active = -1;
            }
            if (!available) continue;
            if (UsedNow(pad)) { _active = pad; used = true; }
            else if (_active < 0) _active = pad;
        }
        if (_active < 0) return false;

        int p = _active;
        float x = GetGamepadAxisMovement(p, GamepadAxis.LeftX), y = GetGamepadAxisMovement(p, GamepadAxis.LeftY);
        Direction(x < -StickDeadZone, GamepadButton.LeftFaceLeft, "pad.left");
        Direction(x > StickDeadZone, GamepadButton.LeftFaceRight, "pad.right");
        Direction(y < -StickDeadZone, GamepadButton.LeftFaceUp, "pad.up");
        Direction(y > StickDeadZone, GamepadButton.LeftFaceDown, "pad.down");
        foreach (var (button, name) in PadButtons)
            if (IsGamepadButtonDown(p, button)) held.Add(layout.RoleOf(name));
        return used;

        void Direction(bool stick, GamepadButton dpad, string name)
        {
            if (stick || IsGamepadButtonDown(p, dpad)) held.Add(name);
        }
    }

    /// <summary>Whether a button of the pad went down this frame or its stick went out past the dead zone.</summary>
    private bool UsedNow(int pad)
    {
        bool out_ = MathF.Abs(GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) > StickDeadZone
            || MathF.Abs(GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) > StickDeadZone;
        bool pushed = out_ && !_stickOut[pad];
        _stickOut[pad] = out_;
        if (pushed) return true;
        for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
            if (IsGamepadButtonPressed(pad, b)) return true;
        return false;
    }

    /// <summary>Loads the community's pad descriptions from the config folder when the player put them there.</summary>
    public static void LoadMappings(string configFolder)
    {
        string file = Path.Combine(configFolder, "gamecontrollerdb.txt");
        try
        {
            if (!File.Exists(file)) return;
            if (new FileInfo(file).Length > 8 << 20) { Console.Error.WriteLine($"NeonShift: {file} is too large to be a pad list; not loaded"); return; }
            if (SetGamepadMappings(File.ReadAllText(file)) <= 0)
                Console.Error.WriteLine($"NeonShift: {file} holds no pad description raylib could read; not loaded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonShift: {file} couldn't be read ({e.Message}); not loaded");
        }
    }
}

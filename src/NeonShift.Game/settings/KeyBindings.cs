namespace NeonShift.Game;

/// <summary>The race's actions that the player can put on other keys.</summary>
public enum GameAction { SteerLeft, SteerRight, Jump, Pause }

/// <summary>
/// Which keyboard keys (engine key names such as "a", "left", "space") do each action; up to
/// <see cref="SlotsPerAction"/> keys each. A key does one action only, and the keys the menus keep
/// for themselves (<see cref="Reserved"/>) are never bound. The gamepad's buttons are fixed
/// (<see cref="PadKeys"/>) and always work beside the keys.
/// </summary>
public sealed class KeyBindings
{
    public const int SlotsPerAction = 3;
    /// <summary>The refusal of a key the game doesn't bind at all.</summary>
    public const string Unusable = "KEYS_UNUSABLE";
    public static readonly GameAction[] Actions = { GameAction.SteerLeft, GameAction.SteerRight, GameAction.Jump, GameAction.Pause };

    /// <summary>Keys with a fixed meaning, and the localization key that says what they do.</summary>
    public static readonly IReadOnlyDictionary<string, string> Reserved = new Dictionary<string, string>
    {
        ["return"] = "KEYS_TAKEN_CONFIRM", ["tab"] = "KEYS_TAKEN_FOCUS", ["backspace"] = "KEYS_TAKEN_CLEAR", ["delete"] = "KEYS_TAKEN_CLEAR",
        ["m"] = "KEYS_TAKEN_MUSIC", ["n"] = "KEYS_TAKEN_MUSIC", ["r"] = "KEYS_TAKEN_RESTART", ["s"] = "KEYS_TAKEN_SHOP", ["p"] = "KEYS_TAKEN_REPLAY", ["t"] = "KEYS_TAKEN_DAILY", ["f11"] = "KEYS_TAKEN_FULLSCREEN",
        ["f7"] = "KEYS_TAKEN_DEV", ["f8"] = "KEYS_TAKEN_DEV", ["f9"] = "KEYS_TAKEN_DEV", ["f10"] = "KEYS_TAKEN_DEV",
    };

    /// <summary>The gamepad's buttons for each action (engine key names written by the host).</summary>
    public static string[] PadKeys(GameAction action) => action switch
    {
        GameAction.SteerLeft => PadLeft,
        GameAction.SteerRight => PadRight,
        GameAction.Jump => PadJump,
        _ => PadPause,
    };
    private static readonly string[] PadLeft = { "pad.left" }, PadRight = { "pad.right" }, PadJump = { "pad.a" }, PadPause = { "pad.start" };

    private readonly string?[][] _slots;

    private KeyBindings(string?[][] slots) => _slots = slots;

    public static KeyBindings Defaults() => new(new[]
    {
        new string?[] { "a", "left", null },
        new string?[] { "d", "right", null },
        new string?[] { "space", "w", "up" },
        new string?[] { "escape", null, null },
    });

    public KeyBindings Clone() => new(_slots.Select(s => (string?[])s.Clone()).ToArray());

    /// <summary>The key in a slot, or null for an empty slot.</summary>
    public string? Get(GameAction action, int slot) => _slots[(int)action][slot];

    /// <summary>Whether a key or pad button of the action is held.</summary>
    public bool Held(NeonShift.Engine.InputState input, GameAction action)
    {
        foreach (var k in _slots[(int)action]) if (k != null && input.GetKey(k)) return true;
        foreach (var k in PadKeys(action)) if (input.GetKey(k)) return true;
        return false;
    }

    /// <summary>Whether a key or pad button of the action went down this frame.</summary>
    public bool Down(NeonShift.Engine.InputState input, GameAction action)
    {
        foreach (var k in _slots[(int)action]) if (k != null && input.GetKeyDown(k)) return true;
        foreach (var k in PadKeys(action)) if (input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>The bound keys of an action, in slot order.</summary>
    public IEnumerable<string> KeysOf(GameAction action)
    {
        foreach (var k in _slots[(int)action]) if (k != null) yield return k;
    }

    /// <summary>The action a key is bound to, if any.</summary>
    public GameAction? ActionOf(string key)
    {
        foreach (var a in Actions)
            foreach (var k in _slots[(int)a])
                if (k == key) return a;
        return null;
    }

    /// <summary>Why a key can't go into a slot: null when it can, else the refusal (an action, or a reserved key's use).</summary>
    public BindingRefusal? Check(GameAction action, int slot, string key)
    {
        if (Reserved.TryGetValue(key, out var use)) return new BindingRefusal(key, null, use);
        // Only keys a recorded race can hold are bound, so a replay plays what was pressed.
        if (!NeonShift.Engine.InputScript.KnownKeys.Contains(key)) return new BindingRefusal(key, null, Unusable);
        var owner = ActionOf(key);
        if (owner == null || (owner == action && _slots[(int)action][slot] == key)) return null;
        return new BindingRefusal(key, owner, null);
    }

    /// <summary>Puts a key into a slot unless <see cref="Check"/> refuses it; returns the refusal, or null when bound.</summary>
    public BindingRefusal? Bind(GameAction action, int slot, string key)
    {
        key = key.ToLowerInvariant();
        if (Check(action, slot, key) is { } refused) return refused;
        _slots[(int)action][slot] = key;
        return null;
    }

    /// <summary>Empties a slot; the last key of an action stays, so no action is ever left without a key.</summary>
    public bool Clear(GameAction action, int slot)
    {
        if (_slots[(int)action][slot] == null || KeysOf(action).Count() <= 1) return false;
        _slots[(int)action][slot] = null;
        return true;
    }

    /// <summary>
    /// Bindings read from a file: each action's list as given, except keys that are reserved,
    /// repeated or already taken by an earlier action, and anything beyond the slots. An action
    /// left with no key gets its default keys back where they are free. Returns whether anything was dropped.
    /// </summary>
    public static KeyBindings FromLists(IReadOnlyDictionary<GameAction, string[]> lists, out bool dropped)
    {
        dropped = false;
        var defaults = Defaults();
        var result = new KeyBindings(Actions.Select(_ => new string?[SlotsPerAction]).ToArray());
        foreach (var a in Actions)
        {
            if (!lists.TryGetValue(a, out var keys)) continue;
            int slot = 0;
            foreach (var raw in keys)
            {
                var key = raw.Trim().ToLowerInvariant();
                if (slot >= SlotsPerAction || key.Length == 0 || Reserved.ContainsKey(key) || !NeonShift.Engine.InputScript.KnownKeys.Contains(key)
                    || result.ActionOf(key) != null) { dropped = true; continue; }
                result._slots[(int)a][slot++] = key;
            }
        }
        foreach (var a in Actions)
        {
            if (result.KeysOf(a).Any()) continue;
            int slot = 0;
            foreach (var key in defaults.KeysOf(a))
                if (result.ActionOf(key) == null) result._slots[(int)a][slot++] = key;
        }
        return result;
    }

    public Dictionary<GameAction, string[]> ToLists() => Actions.ToDictionary(a => a, a => KeysOf(a).ToArray());
}

/// <summary>A key that can't be bound: taken by <see cref="Owner"/>, or reserved for the use that <see cref="ReservedFor"/> names.</summary>
public sealed record BindingRefusal(string Key, GameAction? Owner, string? ReservedFor);

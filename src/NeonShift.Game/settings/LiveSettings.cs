using System.Text;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Keeps a scene in step with the player's settings: the window's full screen (F11 flips it), the
/// graphics (once chosen), the volumes, the language of every text that came from the localization table, and the key caps and
/// hints, which name the player's keys, or the pad's buttons when the pad was used last.
///
/// Texts and key caps may hold the tokens {left}, {right}, {jump}, {pause} (the bound keys),
/// {confirm}, {back}, {advert} (the key that watches an advert) and {daily} (the daily race's); a key cap with a plain key name has no pad button and is hidden in pad mode.
/// </summary>
public sealed class LiveSettings : Component
{
    private int _revision = -1;
    private bool _pad;
    private readonly Dictionary<Button, string?> _capTemplates = new(ReferenceEqualityComparer.Instance);

    public override void OnFirstFrame() => Apply();

    public override void OnFrame()
    {
        var settings = GameSettings.Current;
        if (Input.GetKeyDown("f11"))
        {
            settings.FullScreen = !settings.FullScreen;
            settings.Changed();
        }
        if (settings.Revision != _revision || (Input.LastDevice == InputDevice.Gamepad) != _pad) Apply();
    }

    /// <summary>Applies everything again now (after widgets were added, say).</summary>
    public void Refresh() => Apply();

    private void Apply()
    {
        var settings = GameSettings.Current;
        _revision = settings.Revision;
        _pad = Input.LastDevice == InputDevice.Gamepad;
        Runtime.Screen.FullScreen = settings.FullScreen;
        if (settings.HasGraphics) Runtime.Graphics.CopyFrom(settings.Graphics);
        AudioManager.instance?.ApplyMix(settings.MusicVolume, settings.EffectsVolume);
        settings.Comfort.Apply(Runtime);
        var language = settings.EffectiveLanguage(GamePlatform.Device.SystemLanguage);
        if (Runtime.Localization.Language != language)
            Runtime.Localization = Localization.Load(Runtime.Resources, language);
        Relabel(settings.Keys);
    }

    /// <summary>Every text from the table again, in the current language, with the current keys filled in.</summary>
    private void Relabel(KeyBindings keys)
    {
        var loc = Runtime.Localization;
        foreach (var label in Runtime.FindObjectsOfType<Label>())
            if (label.Key != null) label.Text = Fill(loc.Get(label.Key), keys, _pad);
        foreach (var button in Runtime.FindObjectsOfType<Button>())
        {
            if (button.TooltipKey != null) button.Tooltip = Fill(loc.Get(button.TooltipKey), keys, _pad);
            if (!_capTemplates.TryGetValue(button, out var template)) _capTemplates[button] = template = button.KeyHint;
            if (template != null) button.KeyHint = Cap(template, keys, _pad);
        }
    }

    /// <summary>A key cap's text: the template's token resolved, a plain key as it stands (none on the pad).</summary>
    public static string? Cap(string template, KeyBindings keys, bool pad) =>
        template.Contains('{') ? Fill(template, keys, pad) : pad ? null : template;

    /// <summary>Replaces the key tokens in a text by the keys' names.</summary>
    public static string Fill(string text, KeyBindings keys, bool pad)
    {
        if (!text.Contains('{')) return text;
        var sb = new StringBuilder(text);
        sb.Replace("{left}", Keys(keys, GameAction.SteerLeft, pad));
        sb.Replace("{right}", Keys(keys, GameAction.SteerRight, pad));
        sb.Replace("{jump}", Keys(keys, GameAction.Jump, pad));
        sb.Replace("{pause}", Keys(keys, GameAction.Pause, pad));
        sb.Replace("{confirm}", pad ? KeyNames.Display("pad.a") : KeyNames.Display("return"));
        sb.Replace("{back}", pad ? KeyNames.Display("pad.b") : KeyNames.Display("escape"));
        sb.Replace("{advert}", pad ? KeyNames.Display("pad.x") : KeyNames.Display("w"));
        sb.Replace("{daily}", pad ? KeyNames.Display("pad.y") : KeyNames.Display("t"));
        return sb.ToString();
    }

    private static string Keys(KeyBindings keys, GameAction action, bool pad) =>
        string.Join(" / ", (pad ? KeyBindings.PadKeys(action) : keys.KeysOf(action)).Select(KeyNames.Display));
}

/// <summary>How key names look on key caps and in texts.</summary>
public static class KeyNames
{
    /// <summary>A key's name on screen; a pad button's is that of the button the player put its role on.</summary>
    public static string Display(string key) => Face(Array.IndexOf(PadLayout.Buttons, key) >= 0 ? GameSettings.Current.Pad.ButtonOf(key) : key);

    private static string Face(string key) => key switch
    {
        "left" => "←",
        "right" => "→",
        "up" => "↑",
        "down" => "↓",
        "space" => "Space",
        "escape" => "Esc",
        "return" => "Enter",
        "tab" => "Tab",
        "backspace" => "Backspace",
        "delete" => "Del",
        "insert" => "Ins",
        "home" => "Home",
        "end" => "End",
        "pageup" => "PgUp",
        "pagedown" => "PgDn",
        "shift" => "Shift",
        "ctrl" => "Ctrl",
        "alt" => "Alt",
        "pad.left" => "◀",
        "pad.right" => "▶",
        "pad.up" => "▲",
        "pad.down" => "▼",
        "pad.a" => "A",
        "pad.b" => "B",
        "pad.x" => "X",
        "pad.y" => "Y",
        "pad.start" => "Start",
        "pad.select" => "Select",
        "pad.lb" => "LB",
        "pad.rb" => "RB",
        _ when key.Length > 0 => char.ToUpperInvariant(key[0]) + key[1..],
        _ => key,
    };
}

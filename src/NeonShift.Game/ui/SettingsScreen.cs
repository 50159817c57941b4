using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The settings screen, opened from the start menu and the pause menu: music and effects volume,
/// language, full screen, the graphics (render scale, anti-aliasing, frame cap, vsync) and the key bindings. Every change is applied and saved at once (see
/// <see cref="LiveSettings"/> and <see cref="GameSettings"/>). Rebinding waits for the next key:
/// Escape cancels, Backspace empties the slot, a key that is taken is refused with a message.
/// While the screen is open the race's own keys (pause, music) are left alone.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const float VolumeStep = 0.1f;

    public GameObject? root;
    public Bar? musicBar, effectsBar;
    public Label? musicValue, effectsValue, languageValue, fullScreenValue;
    public Label? renderScaleValue, antiAliasingValue, frameCapValue, vsyncValue;
    /// <summary>The key slots' captions and buttons, action by action, <see cref="KeyBindings.SlotsPerAction"/> each.</summary>
    public Label?[] slotLabels = new Label?[KeyBindings.Actions.Length * KeyBindings.SlotsPerAction];
    public Button?[] slotButtons = new Button?[KeyBindings.Actions.Length * KeyBindings.SlotsPerAction];
    /// <summary>The pad's buttons for each role of <see cref="PadLayout.Roles"/>.</summary>
    public Label?[] padLabels = new Label?[PadLayout.Roles.Length];
    /// <summary>The prompt's second line: how to cancel.</summary>
    public Label? promptHint;
    public Button?[] padButtons = new Button?[PadLayout.Roles.Length];
    public Label? message;
    /// <summary>The comfort options' box, its row on the panel and the control that takes the focus in it.</summary>
    public GameObject? comfortBox;
    public Button? comfortRow, comfortFirst;
    public Label? comfortValue, reducedMotionValue, paletteValue, contrastValue, scaleValue;
    public Action? buildComfort;
    public const float ScaleStep = 0.25f;
    public GameObject? prompt;
    public Label? promptText;
    /// <summary>The control that takes the focus when the screen opens.</summary>
    public Button? firstControl;
    /// <summary>Makes the panel's widgets; run at the first opening.</summary>
    public Action? buildPanel;

    private (GameAction Action, int Slot)? _rebinding;
    /// <summary>The pad role waiting for its new button, if any.</summary>
    private int? _padRebinding;
    private long _promptFrame = -1, _closedFrame = -1, _promptClosedFrame = -1;
    private Button? _returnFocus;

    public bool IsOpen => root != null && root.ActiveSelf;
    public bool ComfortOpen => comfortBox != null && comfortBox.ActiveSelf;

    /// <summary>Whether the screen holds the keys this frame (open, or closed by a key in this very frame).</summary>
    public bool TakesInput => IsOpen || _closedFrame == Time.FrameCount;

    private static GameSettings Settings => GameSettings.Current;
    private string T(string key) => Runtime.Localization.Get(key);

    public void Open()
    {
        if (root == null || IsOpen) return;
        _returnFocus = UIFocus.Focused(Runtime);
        if (buildPanel is { } build)
        {
            buildPanel = null;
            build();
            Runtime.FindObjectOfType<LiveSettings>()?.Refresh();
        }
        root.SetActive(true);
        prompt?.SetActive(false);
        comfortBox?.SetActive(false);
        _rebinding = null;
        _padRebinding = null;
        if (message != null) message.Text = "";
        Refresh();
        UIFocus.Focus(Runtime, firstControl);
    }

    public void Close()
    {
        if (!IsOpen) return;
        root!.SetActive(false);
        _rebinding = null;
        _padRebinding = null;
        prompt?.SetActive(false);
        _closedFrame = Time.FrameCount;
        UIFocus.Focus(Runtime, _returnFocus);
    }

    public void OpenComfort()
    {
        bool built = comfortBox == null;
        if (built) buildComfort?.Invoke();
        if (comfortBox == null) return;
        comfortBox.SetActive(true);
        // A new box's key caps name the keys in use, like the panel's.
        if (built) Runtime.FindObjectOfType<LiveSettings>()?.Refresh();
        Refresh();
        UIFocus.Focus(Runtime, comfortFirst);
    }

    public void CloseComfort()
    {
        if (!ComfortOpen) return;
        comfortBox!.SetActive(false);
        UIFocus.Focus(Runtime, comfortRow);
    }

    public void ToggleReducedMotion() { Settings.Comfort = Settings.Comfort with { ReducedMotion = !Settings.Comfort.ReducedMotion }; Changed(); }
    public void TogglePalette() { Settings.Comfort = Settings.Comfort with { ColourBlindPalette = !Settings.Comfort.ColourBlindPalette }; Changed(); }
    public void ToggleContrast() { Settings.Comfort = Settings.Comfort with { HighContrast = !Settings.Comfort.HighContrast }; Changed(); }

    /// <summary>A quarter up or down, from 100 % to 200 %.</summary>
    public void StepInterfaceScale(int dir)
    {
        float scale = Math.Clamp(MathF.Round(Settings.Comfort.InterfaceScale / ScaleStep + dir) * ScaleStep, 1f, 2f);
        Settings.Comfort = Settings.Comfort with { InterfaceScale = scale };
        Changed();
    }

    public void StepMusic(int dir) { Settings.MusicVolume = StepVolume(Settings.MusicVolume, dir); Changed(); }
    public void StepEffects(int dir) { Settings.EffectsVolume = StepVolume(Settings.EffectsVolume, dir); Changed(); }

    /// <summary>One tenth up or down, kept on the tenths from 0 to 1.</summary>
    public static float StepVolume(float volume, int dir) => Math.Clamp(MathF.Round(volume / VolumeStep + dir) * VolumeStep, 0f, 1f);

    public void StepLanguage(int dir)
    {
        var all = GameSettings.Languages;
        int at = Math.Max(0, Array.IndexOf(all, Settings.Language));
        Settings.Language = all[((at + dir) % all.Length + all.Length) % all.Length];
        Changed();
    }

    public void ToggleFullScreen()
    {
        Settings.FullScreen = !Settings.FullScreen;
        Changed();
    }

    /// <summary>The frame caps offered, -1 the game's own target and 0 no limit.</summary>
    public static readonly int[] FrameCaps = { -1, 30, 60, 90, 120, 144, 165, 240, 0 };
    private static readonly AntiAliasing[] AntiAliasings = { AntiAliasing.Fxaa, AntiAliasing.Msaa4x, AntiAliasing.Off };
    private static readonly VSyncMode[] VSyncModes = { VSyncMode.Game, VSyncMode.On, VSyncMode.Off };

    private GraphicsSettings ChosenGraphics()
    {
        Settings.ChooseGraphics(Runtime.Graphics);
        return Settings.Graphics;
    }

    private static T Cycle<T>(T[] all, T current, int dir)
    {
        int at = Math.Max(0, Array.IndexOf(all, current));
        return all[((at + dir) % all.Length + all.Length) % all.Length];
    }

    public void StepRenderScale(int dir)
    {
        var g = ChosenGraphics();
        g.RenderScale = (int)MathF.Round(g.RenderScale / 5f) * 5 + dir * 5;
        Changed();
    }

    public void StepAntiAliasing(int dir) { var g = ChosenGraphics(); g.AntiAliasing = Cycle(AntiAliasings, g.AntiAliasing, dir); Changed(); }
    public void StepFrameCap(int dir) { var g = ChosenGraphics(); g.FrameCap = Cycle(FrameCaps, g.FrameCap, dir); Changed(); }
    public void StepVSync(int dir) { var g = ChosenGraphics(); g.VSync = Cycle(VSyncModes, g.VSync, dir); Changed(); }

    public void ResetKeys()
    {
        Settings.Keys = KeyBindings.Defaults();
        Settings.Pad = PadLayout.Standard();
        Say("");
        Changed();
    }

    /// <summary>Waits for the next key to put into a slot.</summary>
    public void BeginRebind(GameAction action, int slot)
    {
        _rebinding = (action, slot);
        _promptFrame = Time.FrameCount;
        _returnFocus = slotButtons[Index(action, slot)];
        if (promptText != null) promptText.Text = T("KEYS_PROMPT").Replace("{action}", ActionText(action));
        if (promptHint != null) promptHint.Text = T("KEYS_PROMPT_HINT");
        prompt?.SetActive(true);
    }

    /// <summary>Waits for the next pad button to give a role (see <see cref="PadLayout"/>).</summary>
    public void BeginPadRebind(int role)
    {
        _padRebinding = role;
        _promptFrame = Time.FrameCount;
        _returnFocus = padButtons[role];
        if (promptText != null) promptText.Text = T("PAD_PROMPT").Replace("{action}", T(PadRoleKeys[role]));
        if (promptHint != null) promptHint.Text = T("PAD_PROMPT_HINT");
        prompt?.SetActive(true);
    }

    /// <summary>What each pad role is called on the screen.</summary>
    public static readonly string[] PadRoleKeys = { "PAD_JUMP", "PAD_BACK", "PAD_PAUSE", "PAD_ADVERT" };

    /// <summary>A pad button pressed while a role waits: that role moves to it (the two roles swap); Escape cancels.</summary>
    private void EndPadRebind(int role, string key)
    {
        _padRebinding = null;
        _promptClosedFrame = Time.FrameCount;
        if (key is "escape" or "backspace" or "delete") return;
        // The host reports a button under the name of the role it has now; the button itself is the one that role is on.
        string button = Settings.Pad.ButtonOf(key);
        string roleName = PadLayout.Roles[role].Role;
        Settings.Pad.Assign(roleName, button);
        Say(T("KEYS_BOUND").Replace("{action}", T(PadRoleKeys[role])).Replace("{key}", KeyNames.Display(roleName)));
        Changed();
    }

    public override void OnFrame()
    {
        if (!IsOpen) return;
        if (_padRebinding is { } padRole)
        {
            if (Time.FrameCount == _promptFrame || !Input.TryGetKeyDown(out var key)) return;
            if (Array.IndexOf(PadLayout.Buttons, key) >= 0 || key is "escape" or "backspace" or "delete") EndPadRebind(padRole, key);
            return;
        }
        if (_promptClosedFrame == Time.FrameCount - 1 && _rebinding == null)
        {
            prompt?.SetActive(false);
            UIFocus.Focus(Runtime, _returnFocus);
        }
        if (_rebinding is { } r)
        {
            // The press that opened the prompt is not the key asked for.
            if (Time.FrameCount == _promptFrame || !Input.TryGetKeyDown(out var key) || key.StartsWith("wheel.", StringComparison.Ordinal)) return;
            if (key.StartsWith("pad.", StringComparison.Ordinal))
            {
                if (key != "pad.b") return; // the pad's buttons are fixed; B cancels like Escape
                key = "escape";
            }
            EndRebind(r.Action, r.Slot, key);
            return;
        }
        if (Input.GetKeyDown("escape") || Input.GetKeyDown("pad.b"))
        {
            if (ComfortOpen) CloseComfort();
            else Close();
        }
    }

    private void EndRebind(GameAction action, int slot, string key)
    {
        _rebinding = null;
        // The prompt stays up for the rest of this frame, so the key reaches no button behind it.
        _promptClosedFrame = Time.FrameCount;
        if (key == "escape") return;
        var keys = Settings.Keys;
        if (key is "backspace" or "delete")
        {
            if (!keys.Clear(action, slot) && keys.Get(action, slot) != null) Say(T("KEYS_LAST").Replace("{action}", ActionText(action)));
            else Say("");
            Changed();
            return;
        }
        if (keys.Bind(action, slot, key) is { } refused)
        {
            Say(refused.Owner is { } owner
                ? T("KEYS_TAKEN").Replace("{key}", KeyNames.Display(key)).Replace("{action}", ActionText(owner))
                : refused.ReservedFor == KeyBindings.Unusable ? T(KeyBindings.Unusable).Replace("{key}", KeyNames.Display(key))
                : T("KEYS_TAKEN_RESERVED").Replace("{key}", KeyNames.Display(key)).Replace("{use}", T(refused.ReservedFor!)));
            return;
        }
        Say(T("KEYS_BOUND").Replace("{action}", ActionText(action)).Replace("{key}", KeyNames.Display(key)));
        Changed();
    }

    private void Say(string text) { if (message != null) message.Text = text; }

    private void Changed()
    {
        Settings.Changed();
        Refresh();
    }

    private string ActionText(GameAction a) => T(a switch
    {
        GameAction.SteerLeft => "ACTION_STEER_LEFT",
        GameAction.SteerRight => "ACTION_STEER_RIGHT",
        GameAction.Jump => "ACTION_JUMP",
        _ => "ACTION_PAUSE",
    });

    public static int Index(GameAction action, int slot) => (int)action * KeyBindings.SlotsPerAction + slot;

    /// <summary>Shows the current values (after a change, and in a newly chosen language).</summary>
    public void Refresh()
    {
        // A new language is loaded now, so this screen's own texts are in it at once.
        var language = Settings.EffectiveLanguage(GamePlatform.Device.SystemLanguage);
        if (Runtime.Localization.Language != language) Runtime.Localization = Localization.Load(Runtime.Resources, language);
        if (musicBar != null) musicBar.Value = Settings.MusicVolume;
        if (effectsBar != null) effectsBar.Value = Settings.EffectsVolume;
        if (musicValue != null) musicValue.Text = GameSettings.Percent(Settings.MusicVolume);
        if (effectsValue != null) effectsValue.Text = GameSettings.Percent(Settings.EffectsVolume);
        if (languageValue != null) languageValue.Text = LanguageName(Settings.Language);
        if (fullScreenValue != null) fullScreenValue.Text = T(Settings.FullScreen ? "SETTINGS_ON" : "SETTINGS_OFF");
        var g = Settings.HasGraphics ? Settings.Graphics : Runtime.Graphics;
        if (renderScaleValue != null) renderScaleValue.Text = g.RenderScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        if (antiAliasingValue != null) antiAliasingValue.Text = T(g.AntiAliasing switch
        {
            AntiAliasing.Fxaa => "SETTINGS_AA_FXAA",
            AntiAliasing.Msaa4x => "SETTINGS_AA_MSAA",
            _ => "SETTINGS_OFF",
        });
        if (frameCapValue != null) frameCapValue.Text = g.FrameCap switch
        {
            < 0 => T("SETTINGS_FRAME_CAP_GAME"),
            0 => T("SETTINGS_FRAME_CAP_NONE"),
            var cap => cap.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (vsyncValue != null) vsyncValue.Text = T(g.VSync switch
        {
            VSyncMode.On => "SETTINGS_ON",
            VSyncMode.Off => "SETTINGS_OFF",
            _ => "SETTINGS_VSYNC_GAME",
        });
        var c = Settings.Comfort;
        if (reducedMotionValue != null) reducedMotionValue.Text = T(c.ReducedMotion ? "SETTINGS_ON" : "SETTINGS_OFF");
        if (paletteValue != null) paletteValue.Text = T(c.ColourBlindPalette ? "SETTINGS_ON" : "SETTINGS_OFF");
        if (contrastValue != null) contrastValue.Text = T(c.HighContrast ? "SETTINGS_ON" : "SETTINGS_OFF");
        if (scaleValue != null) scaleValue.Text = GameSettings.Percent(c.InterfaceScale);
        int on = (c.ReducedMotion ? 1 : 0) + (c.ColourBlindPalette ? 1 : 0) + (c.HighContrast ? 1 : 0);
        if (comfortValue != null) comfortValue.Text = $"{on}/3 · {GameSettings.Percent(c.InterfaceScale)}";
        foreach (var a in KeyBindings.Actions)
            for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
                if (slotLabels[Index(a, slot)] is { } l) l.Text = Settings.Keys.Get(a, slot) is { } k ? KeyNames.Display(k) : "—";
        for (int i = 0; i < PadLayout.Roles.Length; i++)
            if (padLabels[i] is { } l) l.Text = KeyNames.Display(PadLayout.Roles[i].Role);
    }

    /// <summary>Each language in its own words, so a player who can't read the current one still finds theirs.</summary>
    private string LanguageName(string language) => language switch
    {
        "English" => "English",
        "Russian" => "Русский",
        "Ukrainian" => "Українська",
        _ => T("SETTINGS_LANGUAGE_SYSTEM"),
    };
}

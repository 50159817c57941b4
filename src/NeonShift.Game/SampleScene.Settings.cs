using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the settings screen and its rebinding prompt.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        // Rows of the settings panel: y of each row's centre from the panel's top, and the columns.
        private const float RowHeight = 42f, CaptionX = -250f, ControlLeft = -40f, ControlRight = 410f;

        /// <summary>The settings screen over everything but the cloud dialogues; one row per setting, then the keys.</summary>
        public SettingsScreen SettingsLayer()
        {
            var layer = Layer("CanvasSettings", 3, safe: false);
            var screen = hud.AddComponent<SettingsScreen>();
            screen.root = layer;
            Picture(Node("SettingsDim", layer.Transform), null, dimScreen, blocks: true);
            var panel = Node("SettingsPanel", layer.Transform);
            Rect(panel).Fixed(center, center, Vector2.Zero, new Vector2(900, 650));
            Picture(panel, "panel", neonCyan, blocks: true);
            panel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            TextNode("SettingsTitle", panel.Transform, topCenter, topCenter, new Vector2(0, -18), new Vector2(800, 56), L("SETTINGS_TITLE"), 42, neonCyan, glow: true);

            float y = -96;
            var music = SliderRow(panel, "Music", y, L("SETTINGS_MUSIC"), screen.StepMusic);
            (screen.musicBar, screen.musicValue) = (music.Bar, music.Value);
            screen.firstControl = music.Row;
            var effects = SliderRow(panel, "Effects", y -= 46, L("SETTINGS_EFFECTS"), screen.StepEffects);
            (screen.effectsBar, screen.effectsValue) = (effects.Bar, effects.Value);
            screen.languageValue = ChoiceRow(panel, "Language", y -= 46, L("SETTINGS_LANGUAGE"), screen.StepLanguage, () => screen.StepLanguage(1));
            screen.fullScreenValue = ChoiceRow(panel, "FullScreen", y -= 46, L("SETTINGS_FULLSCREEN"), _ => screen.ToggleFullScreen(), screen.ToggleFullScreen);
            // Graphics rows (render scale, anti-aliasing, frame cap, vsync) go here, one ChoiceRow each.

            TextNode("KeysTitle", panel.Transform, topCenter, center, new Vector2(0, y -= 50), new Vector2(820, 34), L("SETTINGS_KEYS"), 26, neonPink, glow: true);
            string[] actionKeys = { "ACTION_STEER_LEFT", "ACTION_STEER_RIGHT", "ACTION_JUMP", "ACTION_PAUSE" };
            foreach (var action in KeyBindings.Actions)
            {
                y -= 44;
                TextNode("Keys" + action + "Caption", panel.Transform, topCenter, center, new Vector2(CaptionX, y), new Vector2(340, 36), L(actionKeys[(int)action]), 22, textWhite, TextAlign.Left);
                for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
                {
                    var (a, s) = (action, slot);
                    var go = TextButton("Keys" + action + "Slot" + slot, panel.Transform, topCenter, center, new Vector2(20 + slot * 160, y), new Vector2(148, 36), "—", neonCyan,
                        () => screen.BeginRebind(a, s), fontSize: 20);
                    screen.slotButtons[SettingsScreen.Index(a, s)] = go.GetComponent<Button>();
                    screen.slotLabels[SettingsScreen.Index(a, s)] = go.GetComponent<Label>();
                }
            }
            TextNode("PadKeys", panel.Transform, topCenter, center, new Vector2(0, y -= 38), new Vector2(820, 28), L("SETTINGS_PAD"), 18, textDim);
            screen.message = TextNode("SettingsMessage", panel.Transform, bottomCenter, center, new Vector2(0, 92), new Vector2(820, 30), "", 20, neonPink);
            TextButton("ResetKeysButton", panel.Transform, bottomCenter, bottomCenter, new Vector2(-170, 22), new Vector2(280, 50), L("SETTINGS_RESET_KEYS"), neonPink,
                screen.ResetKeys, fontSize: 22);
            TextButton("SettingsBackButton", panel.Transform, bottomCenter, bottomCenter, new Vector2(170, 22), new Vector2(280, 50), L("SETTINGS_BACK"), neonCyan,
                screen.Close, keyHint: "{back}", fontSize: 22);

            // The rebinding prompt covers the panel, so no button behind it takes the key being asked for.
            var prompt = Node("RebindPrompt", layer.Transform);
            Picture(prompt, null, new Color(0.01f, 0.01f, 0.04f, 0.5f), blocks: true);
            var box = Node("RebindBox", prompt.Transform);
            Rect(box).Fixed(center, center, Vector2.Zero, new Vector2(640, 190));
            Picture(box, "panel", neonPink, blocks: true);
            box.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            screen.promptText = TextNode("RebindText", box.Transform, center, center, new Vector2(0, 30), new Vector2(600, 60), "", 34, textWhite, glow: true);
            TextNode("RebindHint", box.Transform, center, center, new Vector2(0, -42), new Vector2(600, 30), L("KEYS_PROMPT_HINT"), 20, textDim);
            prompt.SetActive(false);
            screen.prompt = prompt;

            pause.settings = screen;
            ui.settings = screen;
            layer.SetActive(false);
            return screen;
        }

        private GameObject Row(GameObject panel, string name, float y, Txt caption)
        {
            var row = Node(name + "Row", panel.Transform);
            Rect(row).Fixed(topCenter, center, new Vector2(0, y), new Vector2(860, RowHeight));
            Picture(row, null, new Color(1f, 1f, 1f, 0.035f));
            TextNode(name + "Caption", row.Transform, center, center, new Vector2(CaptionX, 0), new Vector2(340, 36), caption, 22, textWhite, TextAlign.Left);
            return row;
        }

        // The small arrows beside a value, for the mouse; the keyboard and the pad step the focused row.
        private void Arrows(GameObject row, string name, Action<int> step)
        {
            IconButton(name + "Less", row.Transform, center, center, new Vector2(ControlLeft, 0), 34, "icon.left", neonCyan, () => step(-1))
                .GetComponent<Button>()!.Focusable = false;
            IconButton(name + "More", row.Transform, center, center, new Vector2(ControlRight, 0), 34, "icon.right", neonCyan, () => step(1))
                .GetComponent<Button>()!.Focusable = false;
        }

        private (Button Row, Bar Bar, Label Value) SliderRow(GameObject panel, string name, float y, Txt caption, Action<int> step)
        {
            var row = Row(panel, name, y, caption);
            var button = Btn(row, null);
            button.OnStep = step;
            Arrows(row, name, step);
            var track = Node(name + "Bar", row.Transform);
            Rect(track).Fixed(center, center, new Vector2(140, 0), new Vector2(280, 14));
            var bar = track.AddComponent<Bar>();
            var fill = Node(name + "Fill", track.Transform);
            bar.FillImage = Picture(fill, "bar.fill", neonCyan);
            var value = TextNode(name + "Value", row.Transform, center, center, new Vector2(336, 0), new Vector2(90, 32), "", 20, textWhite);
            return (button, bar, value);
        }

        private Label ChoiceRow(GameObject panel, string name, float y, Txt caption, Action<int> step, Action click)
        {
            var row = Row(panel, name, y, caption);
            var button = Btn(row, click);
            button.OnStep = step;
            Arrows(row, name, step);
            return TextNode(name + "Value", row.Transform, center, center, new Vector2(185, 0), new Vector2(380, 34), "", 22, neonCyan);
        }
    }
}

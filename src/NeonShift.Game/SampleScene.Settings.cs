/*
 * Builds the settings screen in stages and hands its controls to a SettingsScreen component, which
 * holds the state and the actions. SettingsLayer makes an empty, inactive layer and leaves two
 * steps for later: buildPanel runs SettingsPanel, which in turn sets buildComfort to run
 * ComfortBox. Each stage stores the labels, bars and buttons it makes in the screen's fields, so
 * those fields are unset until their stage has run. Row, Arrows, SliderRow and ChoiceRow give the
 * rows of both boxes one shape and one way of stepping a value.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the settings screen and its rebinding prompt.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        // Rows of the settings panel: y of each row's centre from the panel's top, and the columns.
        private const float RowHeight = 34f, RowStep = 38f, CaptionX = -250f, ControlLeft = -40f, ControlRight = 410f;

        /// <summary>The settings screen over everything but the cloud dialogues; one row per setting, then the keys.</summary>
        public SettingsScreen SettingsLayer()
        {
            var layer = Layer("CanvasSettings", 3, safe: false);
            var screen = hud.AddComponent<SettingsScreen>();
            screen.root = layer;
            // The panel is made when the screen first opens, so a race that never opens it carries none of it.
            screen.buildPanel = () => SettingsPanel(screen, layer);
            // The pause menu and the UI get the screen now, while its panel is still unbuilt; they
            // must not count on its labels or buttons before buildPanel has run.
            pause.settings = screen;
            ui.settings = screen;
            layer.SetActive(false);
            return screen;
        }

        /// <summary>
        /// Lays the rows out from the top with one running y, and the message and buttons from the
        /// bottom. With four actions the pad hint is centred at -578 and ends at -590, while the
        /// message, 84 above the bottom of the 700-high panel, begins at -602. Only 12 units are
        /// left between them, so another 38-unit row needs a taller panel or tighter steps.
        /// </summary>
        private void SettingsPanel(SettingsScreen screen, GameObject layer)
        {
            Picture(Node("SettingsDim", layer.Transform), null, dimScreen, blocks: true);
            var panel = Node("SettingsPanel", layer.Transform);
            Rect(panel).Fixed(center, center, Vector2.Zero, new Vector2(900, 700));
            Picture(panel, "panel", neonCyan, blocks: true);
            panel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            TextNode("SettingsTitle", panel.Transform, topCenter, topCenter, new Vector2(0, -12), new Vector2(800, 50), L("SETTINGS_TITLE"), 38, neonCyan, glow: true);

            float y = -86;
            // Each later row passes y -= RowStep, which moves y first and hands over the new
            // value: Music is at -86, Effects at -124, Language at -162. The calls must therefore
            // stay in their order on screen.
            var music = SliderRow(panel, "Music", y, L("SETTINGS_MUSIC"), screen.StepMusic);
            (screen.musicBar, screen.musicValue) = (music.Bar, music.Value);
            screen.firstControl = music.Row;
            var effects = SliderRow(panel, "Effects", y -= RowStep, L("SETTINGS_EFFECTS"), screen.StepEffects);
            (screen.effectsBar, screen.effectsValue) = (effects.Bar, effects.Value);
            // A choice row takes two actions: the step with a direction, for the arrows and the
            // focused row, and the click, which here goes one forward like the right arrow.
            screen.languageValue = ChoiceRow(panel, "Language", y -= RowStep, L("SETTINGS_LANGUAGE"), screen.StepLanguage, () => screen.StepLanguage(1));
            // With two states the direction has no meaning, so it is dropped and both arrows do
            // the same as a click.
            screen.fullScreenValue = ChoiceRow(panel, "FullScreen", y -= RowStep, L("SETTINGS_FULLSCREEN"), _ => screen.ToggleFullScreen(), screen.ToggleFullScreen);
            screen.renderScaleValue = ChoiceRow(panel, "RenderScale", y -= RowStep, L("SETTINGS_RENDER_SCALE"), screen.StepRenderScale, () => screen.StepRenderScale(1));
            screen.antiAliasingValue = ChoiceRow(panel, "AntiAliasing", y -= RowStep, L("SETTINGS_AA"), screen.StepAntiAliasing, () => screen.StepAntiAliasing(1));
            screen.frameCapValue = ChoiceRow(panel, "FrameCap", y -= RowStep, L("SETTINGS_FRAME_CAP"), screen.StepFrameCap, () => screen.StepFrameCap(1));
            screen.vsyncValue = ChoiceRow(panel, "VSync", y -= RowStep, L("SETTINGS_VSYNC"), screen.StepVSync, () => screen.StepVSync(1));

            TextNode("KeysTitle", panel.Transform, topCenter, center, new Vector2(0, y -= 42), new Vector2(820, 30), L("SETTINGS_KEYS"), 22, neonPink, glow: true);
            // Indexed by the action's numeric value, so the order must match the enum; an action
            // without an entry here would throw while the panel is being built.
            string[] actionKeys = { "ACTION_STEER_LEFT", "ACTION_STEER_RIGHT", "ACTION_JUMP", "ACTION_PAUSE" };
            foreach (var action in KeyBindings.Actions)
            {
                y -= RowStep;
                TextNode("Keys" + action + "Caption", panel.Transform, topCenter, center, new Vector2(CaptionX, y), new Vector2(340, 32), L(actionKeys[(int)action]), 20, textWhite, TextAlign.Left);
                for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
                {
                    // The lambda below runs long after the loop. All lambdas would share the one
                    // slot variable and see its final value, SlotsPerAction, so each button needs
                    // its own copy.
                    var (a, s) = (action, slot);
                    // Slot 0 is centred at 20 and slot 1 at 180; at 148 wide they stand 12 apart,
                    // and the first begins at -54, clear of the caption that ends at -80.
                    var go = TextButton("Keys" + action + "Slot" + slot, panel.Transform, topCenter, center, new Vector2(20 + slot * 160, y), new Vector2(148, 32), "—", neonCyan,
                        () => screen.BeginRebind(a, s), fontSize: 18);
                    // The button and the label sit on the same object and go under the same index,
                    // so a slot's key text and its button stay matched.
                    screen.slotButtons[SettingsScreen.Index(a, s)] = go.GetComponent<Button>();
                    screen.slotLabels[SettingsScreen.Index(a, s)] = go.GetComponent<Label>();
                }
            }
            TextNode("PadKeys", panel.Transform, topCenter, center, new Vector2(0, y -= 32), new Vector2(820, 24), L("SETTINGS_PAD"), 16, textDim);
            screen.message = TextNode("SettingsMessage", panel.Transform, bottomCenter, center, new Vector2(0, 84), new Vector2(820, 28), "", 19, neonPink);
            // The three bottom buttons are 260 wide with centres 290 apart, which leaves gaps of
            // 30 and keeps them within ±420 of the 900-wide panel.
            TextButton("ResetKeysButton", panel.Transform, bottomCenter, bottomCenter, new Vector2(-290, 16), new Vector2(260, 46), L("SETTINGS_RESET_KEYS"), neonPink,
                screen.ResetKeys, fontSize: 21);
            screen.comfortRow = TextButton("ComfortButton", panel.Transform, bottomCenter, bottomCenter, new Vector2(0, 16), new Vector2(260, 46), L("SETTINGS_COMFORT"), neonCyan,
                screen.OpenComfort, fontSize: 21).GetComponent<Button>();
            TextButton("SettingsBackButton", panel.Transform, bottomCenter, bottomCenter, new Vector2(290, 16), new Vector2(260, 46), L("SETTINGS_BACK"), neonCyan,
                screen.Close, keyHint: "{back}", fontSize: 21);
            // The comfort box is made when first opened, like the panel.
            screen.buildComfort = () => ComfortBox(layer, screen);

            // The rebinding prompt covers the panel, so no button behind it takes the key being asked for.
            var prompt = Node("RebindPrompt", layer.Transform);
            Picture(prompt, null, new Color(0.01f, 0.01f, 0.04f, 0.5f), blocks: true);
            var box = Node("RebindBox", prompt.Transform);
            Rect(box).Fixed(center, center, Vector2.Zero, new Vector2(640, 190));
            Picture(box, "panel", neonPink, blocks: true);
            box.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            screen.promptText = TextNode("RebindText", box.Transform, center, center, new Vector2(0, 30), new Vector2(600, 60), "", 34, textWhite, glow: true);
            TextNode("RebindHint", box.Transform, center, center, new Vector2(0, -42), new Vector2(600, 30), L("KEYS_PROMPT_HINT"), 20, textDim);
            // Hidden until a rebind asks for it; its text starts empty, so promptText has to be
            // filled before the prompt is shown.
            prompt.SetActive(false);
            screen.prompt = prompt;
        }

        /// <summary>The comfort options in a box of their own over the settings panel, which has no room left for them.</summary>
        private void ComfortBox(GameObject layer, SettingsScreen screen)
        {
            // Hangs from the layer, not from the settings panel, so it is a sibling of the panel
            // and is hidden along with the layer.
            var comfort = Node("ComfortOptions", layer.Transform);
            Picture(comfort, null, new Color(0.01f, 0.01f, 0.04f, 0.8f), blocks: true);
            var box = Node("ComfortBox", comfort.Transform);
            Rect(box).Fixed(center, center, Vector2.Zero, new Vector2(900, 340));
            Picture(box, "panel", neonCyan, blocks: true);
            box.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            TextNode("ComfortTitle", box.Transform, topCenter, topCenter, new Vector2(0, -16), new Vector2(800, 50), L("SETTINGS_COMFORT"), 36, neonCyan, glow: true);
            // These rows are 46 apart instead of RowStep: -92, -138, -184 and -230. The last ends
            // at -247 and the back button's top is at -270 in the 340-high box, so a fifth row
            // would run into the button.
            float y = -92;
            screen.reducedMotionValue = ChoiceRow(box, "ReducedMotion", y, L("SETTINGS_REDUCED_MOTION"), _ => screen.ToggleReducedMotion(), screen.ToggleReducedMotion);
            // ChoiceRow returns the value's label, while the button is on the row that holds it,
            // hence the step up to the parent. Nesting the label deeper would break this lookup.
            screen.comfortFirst = screen.reducedMotionValue.Transform.Parent!.GameObject.GetComponent<Button>();
            screen.paletteValue = ChoiceRow(box, "Palette", y -= 46, L("SETTINGS_PALETTE"), _ => screen.TogglePalette(), screen.TogglePalette);
            screen.contrastValue = ChoiceRow(box, "Contrast", y -= 46, L("SETTINGS_CONTRAST"), _ => screen.ToggleContrast(), screen.ToggleContrast);
            screen.scaleValue = ChoiceRow(box, "InterfaceScale", y -= 46, L("SETTINGS_SCALE"), screen.StepInterfaceScale, () => screen.StepInterfaceScale(1));
            TextButton("ComfortBackButton", box.Transform, bottomCenter, bottomCenter, new Vector2(0, 20), new Vector2(280, 50), L("SETTINGS_BACK"), neonCyan,
                screen.CloseComfort, keyHint: "{back}", fontSize: 22);
            // Building leaves the box hidden, so whoever runs buildComfort still has to switch it
            // on.
            comfort.SetActive(false);
            screen.comfortBox = comfort;
        }

        /// <summary>
        /// Makes the strip and its caption but no button; SliderRow and ChoiceRow add that to the
        /// object returned. At 34 high and 38 apart, the settings rows leave 4 units between them.
        /// </summary>
        private GameObject Row(GameObject panel, string name, float y, Txt caption)
        {
            var row = Node(name + "Row", panel.Transform);
            Rect(row).Fixed(topCenter, center, new Vector2(0, y), new Vector2(860, RowHeight));
            Picture(row, null, new Color(1f, 1f, 1f, 0.035f));
            TextNode(name + "Caption", row.Transform, center, center, new Vector2(CaptionX, 0), new Vector2(340, 32), caption, 20, textWhite, TextAlign.Left);
            return row;
        }

        // The small arrows beside a value, for the mouse; the keyboard and the pad step the focused row.
        private void Arrows(GameObject row, string name, Action<int> step)
        {
            // Kept out of the focus order so that the row is the one stop for the keyboard and the
            // pad; both arrows call the same step the row's button uses.
            IconButton(name + "Less", row.Transform, center, center, new Vector2(ControlLeft, 0), 30, "icon.left", neonCyan, () => step(-1))
                .GetComponent<Button>()!.Focusable = false;
            IconButton(name + "More", row.Transform, center, center, new Vector2(ControlRight, 0), 30, "icon.right", neonCyan, () => step(1))
                .GetComponent<Button>()!.Focusable = false;
        }

        /// <summary>
        /// The row has no click action, so its value changes through the step alone. The bar spans
        /// 0 to 280 and the value 291 to 381, which fits between the arrows, whose inner edges are
        /// at -25 and 395.
        /// </summary>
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

        /// <summary>
        /// Returns the value's label, empty until the screen writes to it. Its centre, 185, is
        /// midway between the arrows at -40 and 410, and its width of 380 leaves 20 units to each.
        /// </summary>
        private Label ChoiceRow(GameObject panel, string name, float y, Txt caption, Action<int> step, Action click)
        {
            var row = Row(panel, name, y, caption);
            var button = Btn(row, click);
            button.OnStep = step;
            Arrows(row, name, step);
            return TextNode(name + "Value", row.Transform, center, center, new Vector2(185, 0), new Vector2(380, 30), "", 20, neonCyan);
        }
    }
}

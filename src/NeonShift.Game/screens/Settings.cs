using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the settings screen and its rebinding prompt.
public static partial class SampleScene
{
    private sealed partial class HudLayout
    {
        /// <summary>
        /// One line of a settings list: a caption on the left and its control on the right (arrows around a value or
        /// a bar, or the key slots). Rows narrower than <see cref="WideRow"/> are taller, with captions and values on two lines.
        /// </summary>
        private sealed class SettingsRow(GameObject root, float height = 0, float tallHeight = 0)
        {
            public readonly GameObject Root = root;
            /// <summary>The row's own height in wide and in narrow lists (0: the usual row's).</summary>
            public readonly float Height = height, TallHeight = tallHeight;
            public Label? Caption, Value;
            public GameObject? Less, More, Bar;
            public GameObject[] Slots = [];
            /// <summary>The columns the slots are sized for (more than the slots: they line up under a wider row's).</summary>
            public int SlotColumns;
        }

        /// <summary>The rows of a list, in order, and the list's node they hang from.</summary>
        private sealed class RowList(Transform node) : List<SettingsRow>
        {
            public readonly Transform Node = node;
        }

        private const float WideRow = 760f, RowHeight = 34f, TallRowHeight = 48f, RowGap = 4f;

        /// <summary>Places a row's parts for its width <paramref name="w"/> and height <paramref name="h"/>.</summary>
        private void Place(SettingsRow row, float w, float h)
        {
            bool compact = w < WideRow;
            var left = new Vector2(0, 0.5f);
            float controls = compact ? w * 0.4f + 5 : w * 0.436f, end = w - 35;
            if (row.Caption is { } caption)
            {
                Rect(caption.GameObject).Fixed(left, left, new Vector2(10, 0), new Vector2(controls - 20, h - 2));
                caption.Wrap = compact;
            }
            if (row.Less != null) Rect(row.Less).Fixed(left, left, new Vector2(controls, 0), new Vector2(30, 30));
            if (row.More != null) Rect(row.More).Fixed(left, left, new Vector2(end, 0), new Vector2(30, 30));
            if (row.Bar != null)
            {
                Rect(row.Bar).Fixed(left, left, new Vector2(controls + 40, 0), new Vector2(end - controls - 140, 14));
                Rect(row.Value!.GameObject).Fixed(left, left, new Vector2(end - 95, 0), new Vector2(90, h - 2));
            }
            else if (row.Value is { } value)
            {
                Rect(value.GameObject).Fixed(left, left, new Vector2(controls + 35, 0), new Vector2(end - controls - 40, h - 2));
                value.Wrap = compact;
            }
            int columns = Math.Max(row.Slots.Length, row.SlotColumns);
            float slot = (w - 10 - controls - 8 * (columns - 1)) / Math.Max(1, columns);
            for (int i = 0; i < row.Slots.Length; i++)
            {
                Rect(row.Slots[i]).Fixed(left, left, new Vector2(controls + i * (slot + 8), 0), new Vector2(slot, Math.Min(h - 2, 44)));
                row.Slots[i].GetComponent<Label>()!.Wrap = compact;
            }
        }

        /// <summary>
        /// A scrolling list inside <paramref name="panel"/>, between <paramref name="top"/> and <paramref name="bottom"/>
        /// reference pixels from its edges; it stacks its rows for the panel's width whenever that changes.
        /// </summary>
        private RowList SettingsList(GameObject panel, string name, float top, float bottom, float tallRow = TallRowHeight)
        {
            var list = Node(name, panel.Transform);
            Rect(list).Stretch(Vector2.Zero, Vector2.One, new Vector2(20, bottom), new Vector2(20, top));
            list.AddComponent<ScrollView>();
            var rows = new RowList(list.Transform);
            OnRoom(list, room =>
            {
                float w = room.X - 40, y = 0;
                bool compact = w < WideRow;
                foreach (var row in rows)
                {
                    float h = compact ? (row.TallHeight > 0 ? row.TallHeight : tallRow) : row.Height > 0 ? row.Height : RowHeight;
                    Rect(row.Root).Fixed(topCenter, topCenter, new Vector2(0, y), new Vector2(w, h));
                    Place(row, w, h);
                    y -= h + RowGap;
                }
            });
            return rows;
        }

        /// <summary>A panel in the middle of the layer, as large as asked where the room allows, a little smaller than the room where not.</summary>
        private void CentrePanel(GameObject panel, Vector2 size) =>
            OnRoom(panel, room => Rect(panel).Fixed(center, center, Vector2.Zero, new Vector2(Math.Min(size.X, room.X - 24), Math.Min(size.Y, room.Y - 24))));

        /// <summary>The settings screen over everything but the cloud dialogues; one row per setting, then the keys.</summary>
        public SettingsScreen SettingsLayer()
        {
            var layer = Layer("CanvasSettings", 3, safe: false);
            var screen = hud.AddComponent<SettingsScreen>();
            screen.root = layer;
            // The panel is made when the screen first opens, so a race that never opens it carries none of it.
            screen.buildPanel = () => SettingsPanel(screen, layer);
            pause.settings = screen;
            ui.settings = screen;
            layer.SetActive(false);
            return screen;
        }

        private void SettingsPanel(SettingsScreen screen, GameObject layer)
        {
            Picture(Node("SettingsDim", layer.Transform), null, dimScreen, blocks: true);
            var panel = Node("SettingsPanel", layer.Transform);
            CentrePanel(panel, new Vector2(900, 700));
            Picture(panel, UISprites.Panel, neonCyan, blocks: true);
            panel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            var title = Node("SettingsTitle", panel.Transform);
            Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(50, -62), new Vector2(50, 12));
            Text(title, L("SETTINGS_TITLE"), 38, neonCyan, glow: true);

            var rows = SettingsList(panel, "SettingsList", top: 64, bottom: 114);
            var cue = panel.AddComponent<ScrollCue>();
            cue.list = rows.Node.GameObject.GetComponent<ScrollView>();
            cue.up = TextNode("SettingsMoreAbove", panel.Transform, topRight, topRight, new Vector2(-12, -14), new Vector2(36, 36), "▲", 20, neonPink).GameObject;
            cue.down = TextNode("SettingsMoreBelow", panel.Transform, bottomRight, bottomRight, new Vector2(-12, 72), new Vector2(36, 36), "▼", 20, neonPink).GameObject;
            var music = SliderRow(rows, "Music", L("SETTINGS_MUSIC"), screen.StepMusic);
            (screen.musicBar, screen.musicValue) = (music.Bar, music.Value);
            screen.firstControl = music.Row;
            var effects = SliderRow(rows, "Effects", L("SETTINGS_EFFECTS"), screen.StepEffects);
            (screen.effectsBar, screen.effectsValue) = (effects.Bar, effects.Value);
            screen.languageValue = ChoiceRow(rows, "Language", L("SETTINGS_LANGUAGE"), screen.StepLanguage, () => screen.StepLanguage(1));
            screen.fullScreenValue = ChoiceRow(rows, "FullScreen", L("SETTINGS_FULLSCREEN"), _ => screen.ToggleFullScreen(), screen.ToggleFullScreen);
            screen.renderScaleValue = ChoiceRow(rows, "RenderScale", L("SETTINGS_RENDER_SCALE"), screen.StepRenderScale, () => screen.StepRenderScale(1));
            screen.antiAliasingValue = ChoiceRow(rows, "AntiAliasing", L("SETTINGS_AA"), screen.StepAntiAliasing, () => screen.StepAntiAliasing(1));
            screen.frameCapValue = ChoiceRow(rows, "FrameCap", L("SETTINGS_FRAME_CAP"), screen.StepFrameCap, () => screen.StepFrameCap(1));
            screen.vsyncValue = ChoiceRow(rows, "VSync", L("SETTINGS_VSYNC"), screen.StepVSync, () => screen.StepVSync(1));

            var list = rows.Node;
            var keysTitle = TextNode("KeysTitle", list, topCenter, topCenter, Vector2.Zero, Vector2.One, L("SETTINGS_KEYS"), 22, neonPink, glow: true);
            rows.Add(new SettingsRow(keysTitle.GameObject, 28, 36));
            string[] actionKeys = { "ACTION_STEER_LEFT", "ACTION_STEER_RIGHT", "ACTION_JUMP", "ACTION_PAUSE" };
            foreach (var action in KeyBindings.Actions)
            {
                var row = Row(rows, "Keys" + action, L(actionKeys[(int)action]), background: false);
                row.Slots = new GameObject[KeyBindings.SlotsPerAction];
                for (int slot = 0; slot < KeyBindings.SlotsPerAction; slot++)
                {
                    var (a, s) = (action, slot);
                    var go = TextButton("Keys" + action + "Slot" + slot, row.Root.Transform, center, center, Vector2.Zero, new Vector2(148, 32), "—", neonCyan,
                        () => screen.BeginRebind(a, s), fontSize: 18);
                    screen.slotButtons[SettingsScreen.Index(a, s)] = go.GetComponent<Button>();
                    screen.slotLabels[SettingsScreen.Index(a, s)] = go.GetComponent<Label>();
                    row.Slots[slot] = go;
                }
            }
            var pad = TextNode("PadKeys", list, topCenter, topCenter, Vector2.Zero, Vector2.One, L("SETTINGS_PAD"), 16, textDim, wrap: true);
            rows.Add(new SettingsRow(pad.GameObject, 26, 48));
            for (int i = 0; i < PadLayout.Roles.Length; i++)
            {
                int role = i;
                var row = Row(rows, "Pad" + PadLayout.Roles[i].Name, L(SettingsScreen.PadRoleKeys[i]), background: false);
                var go = TextButton("Pad" + PadLayout.Roles[i].Name + "Button", row.Root.Transform, center, center, Vector2.Zero, new Vector2(148, 32), "—", neonCyan,
                    () => screen.BeginPadRebind(role), fontSize: 18);
                screen.padButtons[i] = go.GetComponent<Button>();
                screen.padLabels[i] = go.GetComponent<Label>();
                row.Slots = new[] { go };
                row.SlotColumns = KeyBindings.SlotsPerAction; // under the keys' first column, where the focus comes down

            }

            screen.message = TextNode("SettingsMessage", panel.Transform, bottomCenter, bottomCenter, new Vector2(0, 72), new Vector2(820, 40), "", 19, neonPink, wrap: true);
            var bottomRow = new[]
            {
                TextButton("ResetKeysButton", panel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(260, 46), L("SETTINGS_RESET_KEYS"), neonPink,
                    screen.ResetKeys, fontSize: 21),
                TextButton("ComfortButton", panel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(260, 46), L("SETTINGS_COMFORT"), neonCyan,
                    screen.OpenComfort, fontSize: 21),
                TextButton("SettingsBackButton", panel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(260, 46), L("SETTINGS_BACK"), neonCyan,
                    screen.Close, keyHint: "{back}", fontSize: 21),
            };
            screen.comfortRow = bottomRow[1].GetComponent<Button>();
            // The three buttons share the panel's width; a caption too long for one line takes two.
            OnRoom(screen.message.GameObject, room =>
            {
                Rect(screen.message.GameObject).Fixed(bottomCenter, bottomCenter, new Vector2(0, 70), new Vector2(room.X - 120, 42));
                float w = Math.Min(260, (room.X - 64) / 3);
                for (int i = 0; i < bottomRow.Length; i++)
                {
                    Rect(bottomRow[i]).Fixed(bottomCenter, bottomCenter, new Vector2((i - 1) * (w + 12), 16), new Vector2(w, 48));
                    bottomRow[i].GetComponent<Label>()!.Wrap = true;
                }
            });
            // The comfort box is made when first opened, like the panel.
            screen.buildComfort = () => ComfortBox(layer, screen);

            // The rebinding prompt covers the panel, so no button behind it takes the key being asked for.
            var prompt = Node("RebindPrompt", layer.Transform);
            Picture(prompt, null, new Color(0.01f, 0.01f, 0.04f, 0.5f), blocks: true);
            var box = Node("RebindBox", prompt.Transform);
            Rect(box).Fixed(center, center, Vector2.Zero, new Vector2(640, 190));
            Picture(box, UISprites.Panel, neonPink, blocks: true);
            box.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            screen.promptText = TextNode("RebindText", box.Transform, center, center, new Vector2(0, 30), new Vector2(600, 60), "", 34, textWhite, glow: true);
            screen.promptHint = TextNode("RebindHint", box.Transform, center, center, new Vector2(0, -42), new Vector2(600, 30), L("KEYS_PROMPT_HINT"), 20, textDim);
            prompt.SetActive(false);
            screen.prompt = prompt;
        }

        /// <summary>The comfort options in a box of their own over the settings panel, which has no room left for them.</summary>
        private void ComfortBox(GameObject layer, SettingsScreen screen)
        {
            var comfort = Node("ComfortOptions", layer.Transform);
            Picture(comfort, null, new Color(0.01f, 0.01f, 0.04f, 0.8f), blocks: true);
            var box = Node("ComfortBox", comfort.Transform);
            CentrePanel(box, new Vector2(900, 340));
            Picture(box, UISprites.Panel, neonCyan, blocks: true);
            box.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            var title = Node("ComfortTitle", box.Transform);
            Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(50, -62), new Vector2(50, 12));
            Text(title, L("SETTINGS_COMFORT"), 36, neonCyan, glow: true);
            // Four rows that show at once at any scale: the way back to a smaller interface is never scrolled away.
            var rows = SettingsList(box, "ComfortList", top: 66, bottom: 78, tallRow: 44);
            screen.reducedMotionValue = ChoiceRow(rows, "ReducedMotion", L("SETTINGS_REDUCED_MOTION"), _ => screen.ToggleReducedMotion(), screen.ToggleReducedMotion);
            screen.comfortFirst = screen.reducedMotionValue.Transform.Parent!.GameObject.GetComponent<Button>();
            screen.paletteValue = ChoiceRow(rows, "Palette", L("SETTINGS_PALETTE"), _ => screen.TogglePalette(), screen.TogglePalette);
            screen.contrastValue = ChoiceRow(rows, "Contrast", L("SETTINGS_CONTRAST"), _ => screen.ToggleContrast(), screen.ToggleContrast);
            screen.scaleValue = ChoiceRow(rows, "InterfaceScale", L("SETTINGS_SCALE"), screen.StepInterfaceScale, () => screen.StepInterfaceScale(1));
            TextButton("ComfortBackButton", box.Transform, bottomCenter, bottomCenter, new Vector2(0, 16), new Vector2(280, 50), L("SETTINGS_BACK"), neonCyan,
                screen.CloseComfort, keyHint: "{back}", fontSize: 22);
            comfort.SetActive(false);
            screen.comfortBox = comfort;
        }

        private SettingsRow Row(RowList rows, string name, Txt caption, bool background = true)
        {
            var go = Node(name + "Row", rows.Node);
            if (background) Picture(go, null, new Color(1f, 1f, 1f, 0.035f));
            var row = new SettingsRow(go) { Caption = TextNode(name + "Caption", go.Transform, center, center, Vector2.Zero, Vector2.One, caption, 20, textWhite, TextAlign.Left) };
            rows.Add(row);
            return row;
        }

        // The small arrows beside a value, for the mouse; the keyboard and the pad step the focused row.
        private void Arrows(SettingsRow row, string name, Action<int> step)
        {
            row.Less = IconButton(name + "Less", row.Root.Transform, center, center, Vector2.Zero, 30, UISprites.Left, neonCyan, () => step(-1));
            row.Less.GetComponent<Button>()!.Focusable = false;
            row.More = IconButton(name + "More", row.Root.Transform, center, center, Vector2.Zero, 30, UISprites.Right, neonCyan, () => step(1));
            row.More.GetComponent<Button>()!.Focusable = false;
        }

        private (Button Row, Bar Bar, Label Value) SliderRow(RowList rows, string name, Txt caption, Action<int> step)
        {
            var row = Row(rows, name, caption);
            var button = Btn(row.Root, null);
            button.OnStep = step;
            Arrows(row, name, step);
            row.Bar = Node(name + "Bar", row.Root.Transform);
            var bar = row.Bar.AddComponent<Bar>();
            var fill = Node(name + "Fill", row.Bar.Transform);
            bar.FillImage = Picture(fill, UISprites.BarFill, neonCyan);
            row.Value = TextNode(name + "Value", row.Root.Transform, center, center, Vector2.Zero, Vector2.One, "", 20, textWhite);
            return (button, bar, row.Value);
        }

        private Label ChoiceRow(RowList rows, string name, Txt caption, Action<int> step, Action click)
        {
            var row = Row(rows, name, caption);
            var button = Btn(row.Root, click);
            button.OnStep = step;
            Arrows(row, name, step);
            row.Value = TextNode(name + "Value", row.Root.Transform, center, center, Vector2.Zero, Vector2.One, "", 20, neonCyan);
            return row.Value;
        }
    }
}

using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the HUD, its canvases, labels, buttons and panels.
public static partial class SampleScene
{
    /// <summary>A text for a widget, with the localization key it came from (none for a fixed text).</summary>
    private readonly record struct Txt(string Text, string? Key)
    {
        public static implicit operator Txt(string text) => new(text, null);
    }

    /// <summary>The HUD's parts the player is wired to.</summary>
    private sealed record HudParts(UIScript UI, PauseMenu Pause, HealthBarScript Bar, RewindCue Rewind);

    private static HudParts BuildHud(Scene scene, PlayerParts p, GlitchEffect glitch, GPServices gp, AdsScript ads)
    {
        var player = p.Movement;
        var hud = scene.Create("HUD");
        var ui = hud.AddComponent<UIScript>();
        ui.player = player;
        ui.glitchEffect = glitch;
        var barGo = scene.Create("BoosterBar", hud.Transform);
        var bar = barGo.AddComponent<HealthBarScript>();
        bar.barUI = barGo;
        barGo.SetActive(false);
        var pause = hud.AddComponent<PauseMenu>();
        var hudAnimator = hud.AddComponent<Animator>();
        ui.animator = hudAnimator;
        ui.playerTransform = p.Cube.Transform;

        var layout = new HudLayout(scene, hud, ui, pause, bar, barGo, hudAnimator, player, gp, ads);
        layout.ControlLayer();
        layout.PauseLayer();
        var rewind = layout.RewindLayer(glitch);
        var hudArea = layout.RaceHud();
        layout.StartMenu(hudArea);
        layout.CreditsLayer();
        layout.SettingsLayer();
        layout.ServiceScreensLayer();
        layout.CloudLayer();
        SaveNoticeView.Build(scene, hud.Transform, 5);
        hud.AddComponent<LiveSettings>();
        return new HudParts(ui, pause, bar, rewind);
    }

    /// <summary>
    /// Lays out the HUD's layers, back to front: touch controls, pause layer (offer, results, pause menu),
    /// race HUD and start menu, credits, the games service's screens, cloud dialogues, each screen in its own file
    /// under screens/ (the shared helpers here). Sizes are pixels of a 1280 x 720 window, y up;
    /// the layers scale with the window. The pictures are UISprites ids, drawn by the desktop UI renderer.
    /// </summary>
    private sealed partial class HudLayout(Scene scene, GameObject hud, UIScript ui, PauseMenu pause, HealthBarScript bar, GameObject barGo,
        Animator hudAnimator, PlayerMovement player, GPServices gp, AdsScript ads)
    {
        private static readonly Color neonCyan = new(0.30f, 0.95f, 1.00f);
        private static readonly Color neonPink = new(1.00f, 0.32f, 0.78f);
        private static readonly Color textWhite = new(0.95f, 0.97f, 1.00f);
        private static readonly Color textDim = new(0.66f, 0.72f, 0.86f);
        private static readonly Color dimScreen = new(0.01f, 0.01f, 0.04f, 0.62f);
        private static readonly Vector2 center = new(0.5f, 0.5f);
        private static readonly Vector2 topLeft = new(0, 1);
        private static readonly Vector2 topRight = new(1, 1);
        private static readonly Vector2 topCenter = new(0.5f, 1);
        private static readonly Vector2 bottomLeft = Vector2.Zero;
        private static readonly Vector2 bottomRight = new(1, 0);
        private static readonly Vector2 bottomCenter = new(0.5f, 0);

        private string T(string key) => scene.Runtime.Localization.Get(key);
        /// <summary>A text from the table that follows the language (and the key bindings it names).</summary>
        private Txt L(string key) => new(LiveSettings.Fill(T(key), GameSettings.Current.Keys, pad: false), key);

        private GameObject Node(string name, Transform parent) { var go = scene.Create(name, parent); go.AddComponent<UIRect>(); return go; }

        private UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

        /// <summary>A layer, with a node inside the safe area when asked; the interface scale grows it unless <paramref name="scaled"/> is false.</summary>
        private GameObject Layer(string name, int order, bool safe, bool scaled = true)
        {
            var go = scene.Create(name, hud.Transform);
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = order;
            canvas.FollowsInterfaceScale = scaled;
            if (!safe) return go;
            var area = Node(name + "SafeArea", go.Transform);
            area.AddComponent<SafeAreaScript>();
            return area;
        }

        private Image Picture(GameObject go, string? sprite, Color color, bool blocks = false)
        {
            var img = go.AddComponent<Image>();
            img.Sprite = sprite; img.Color = color; img.BlocksPointer = blocks;
            return img;
        }

        private Label Text(GameObject go, Txt text, float size, Color color, TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var l = go.AddComponent<Label>();
            l.Text = text.Text; l.Key = text.Key; l.FontSize = size; l.Color = color; l.Align = align; l.Glow = glow; l.Wrap = wrap;
            return l;
        }

        private Label TextNode(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Txt text, float fontSize, Color color,
            TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            return Text(go, text, fontSize, color, align, glow, wrap);
        }

        private Button Btn(GameObject go, Action? click, string? shortcut = null, string? keyHint = null, Txt? tooltip = null)
        {
            var b = go.AddComponent<Button>();
            b.OnClick = click; b.Shortcut = shortcut; b.KeyHint = keyHint; b.Tooltip = tooltip?.Text; b.TooltipKey = tooltip?.Key;
            return b;
        }

        // A wide text button: a neon frame with a caption.
        private GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Txt caption, Color color,
            Action? click, string? shortcut = null, string? keyHint = null, float fontSize = 26f, bool primary = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            Picture(go, primary ? UISprites.ButtonPrimary : UISprites.Button, color);
            Text(go, caption, fontSize, textWhite);
            Btn(go, click, shortcut, keyHint);
            return go;
        }

        // A round icon button; the picture is the icon itself.
        private GameObject IconButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, string icon, Color color,
            Action? click, string? shortcut = null, string? keyHint = null, Txt? tooltip = null)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, new Vector2(size));
            Picture(go, icon, color);
            Btn(go, click, shortcut, keyHint, tooltip);
            return go;
        }

        /// <summary>Lays <paramref name="go"/> out again whenever the room its parent gives it changes (reference pixels).</summary>
        private static void OnRoom(GameObject go, Action<Vector2> arrange) => go.AddComponent<Reflow>().Arrange = arrange;

        /// <summary>Rooms narrower than this get the compact arrangements (the larger interface scales).</summary>
        private const float WideRoom = 1040f, TallRoom = 600f;
    }
}

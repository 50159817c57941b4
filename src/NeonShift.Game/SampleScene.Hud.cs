/*
 * Builds the race scene's HUD once, as a tree of objects under one "HUD" node, and hands the parts
 * to the scripts that run them. BuildHud creates the scripts first, then calls the layer methods
 * of HudLayout, which create the widgets and store references to them in ui, pause and bar. The
 * order matters: RewindLayer reads the dimmed screen that PauseLayer made, and StartMenu needs the
 * area that RaceHud returns. Many widgets get a starting rectangle and a Reflow callback; UILayout
 * runs the callback when the parent's size changes, and it chooses a wide or a compact
 * arrangement. Panels that are not part of the start menu are built inactive and wait for their
 * script to show them.
 */
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

// The race scene: the HUD, its canvases, labels, buttons and panels.
public static partial class SampleScene
{
    /// <summary>A text for a widget, with the localization key it came from (none for a fixed text).</summary>
    private readonly record struct Txt(string Text, string? Key)
    {
        /// <summary>
        /// Lets a plain string stand where a Txt is expected, as with the "0" of the score. Such a
        /// text has a null key, so its label carries nothing to look up when the language changes;
        /// captions that must be translated go through L instead.
        /// </summary>
        public static implicit operator Txt(string text) => new(text, null);
    }

    /// <summary>The HUD's parts the player is wired to.</summary>
    private sealed record HudParts(UIScript UI, PauseMenu Pause, HealthBarScript Bar, RewindCue Rewind);

    /// <summary>
    /// Creates the scripts before the layout, because the layer methods write into them while they
    /// build. The returned parts are what the rest of the scene needs to wire the player; the other
    /// widgets are reached through the fields of ui.
    /// </summary>
    private static HudParts BuildHud(Scene scene, PlayerParts p, GlitchEffect glitch, GPServices gp, AdsScript ads)
    {
        var player = p.Movement;
        var hud = scene.Create("HUD");
        var ui = hud.AddComponent<UIScript>();
        ui.player = player;
        ui.glitchEffect = glitch;
        // The bar's object and script exist before its widgets do: ResurrectionOffer stores its
        // ring in bar.circleBar while the pause layer is built, and RaceHud later moves this
        // object into its own area and gives it a rectangle, a text and a slider. Creating it in
        // RaceHud would leave the offer with no script to write to.
        var barGo = scene.Create("BoosterBar", hud.Transform);
        var bar = barGo.AddComponent<HealthBarScript>();
        bar.barUI = barGo;
        barGo.SetActive(false);
        var pause = hud.AddComponent<PauseMenu>();
        var hudAnimator = hud.AddComponent<Animator>();
        ui.animator = hudAnimator;
        ui.playerTransform = p.Cube.Transform;

        // The primary constructor keeps these objects for the layer methods, so each widget can be
        // connected to its script at the moment it is created.
        var layout = new HudLayout(scene, hud, ui, pause, bar, barGo, hudAnimator, player, gp, ads);
        layout.ControlLayer();
        layout.PauseLayer();
        var rewind = layout.RewindLayer(glitch);
        // The returned node is the safe area inside the race HUD's canvas. The start menu is built
        // in the same area, so both share one sort order and are hidden together with that canvas.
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
    /// race HUD and start menu, credits, the games service's screens, cloud dialogues. Sizes are pixels of a 1280 x 720 window, y up;
    /// the layers scale with the window. Sprite names are drawn by the desktop UI renderer.
    /// </summary>
    private sealed partial class HudLayout(Scene scene, GameObject hud, UIScript ui, PauseMenu pause, HealthBarScript bar, GameObject barGo,
        Animator hudAnimator, PlayerMovement player, GPServices gp, AdsScript ads)
    {
        private static readonly Color neonCyan = new(0.30f, 0.95f, 1.00f);
        private static readonly Color neonPink = new(1.00f, 0.32f, 0.78f);
        private static readonly Color textWhite = new(0.95f, 0.97f, 1.00f);
        private static readonly Color textDim = new(0.66f, 0.72f, 0.86f);
        private static readonly Color dimScreen = new(0.01f, 0.01f, 0.04f, 0.62f);
        /// <summary>
        /// Fractions of a rectangle with y up, used both as anchor in the parent and as pivot in
        /// the widget. With topLeft for both and position (28, -20), Fixed puts the widget's
        /// top-left corner 28 to the right of and 20 below the parent's top-left corner, whatever
        /// the widget's size.
        /// </summary>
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

        /// <summary>
        /// A new UIRect has anchors (0, 0)-(1, 1) and zero offsets, so a node that is not placed
        /// afterwards fills its parent. The dim screens, the tints and the bar fills rely on this
        /// and set no rectangle.
        /// </summary>
        private GameObject Node(string name, Transform parent) { var go = scene.Create(name, parent); go.AddComponent<UIRect>(); return go; }

        /// <summary>
        /// The object must already have a UIRect. Node adds one; an object made with scene.Create
        /// alone has none, and using the result would then throw.
        /// </summary>
        private UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

        /// <summary>A layer, with a node inside the safe area when asked; the interface scale grows it unless <paramref name="scaled"/> is false.</summary>
        private GameObject Layer(string name, int order, bool safe, bool scaled = true)
        {
            // The layer's own object gets a Canvas but no UIRect, so UILayout gives it the whole
            // window as its rectangle.
            var go = scene.Create(name, hud.Transform);
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = order;
            canvas.FollowsInterfaceScale = scaled;
            // The result differs by case: the canvas object itself without a safe area, the inner
            // node with one. A caller that asked for a safe area reaches the canvas through the
            // node's parent, and must do so to hide the whole layer.
            if (!safe) return go;
            var area = Node(name + "SafeArea", go.Transform);
            area.AddComponent<SafeAreaScript>();
            return area;
        }

        /// <summary>
        /// Blocks decides whether presses stop at the picture or go on to buttons drawn below it.
        /// It is off by default, so a panel that covers other buttons has to ask for it.
        /// </summary>
        private Image Picture(GameObject go, string? sprite, Color color, bool blocks = false)
        {
            var img = go.AddComponent<Image>();
            img.Sprite = sprite; img.Color = color; img.BlocksPointer = blocks;
            return img;
        }

        /// <summary>
        /// Copies the key beside the text. The text shows at once, and the key is what lets it be
        /// looked up again in another language.
        /// </summary>
        private Label Text(GameObject go, Txt text, float size, Color color, TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var l = go.AddComponent<Label>();
            l.Text = text.Text; l.Key = text.Key; l.FontSize = size; l.Color = color; l.Align = align; l.Glow = glow; l.Wrap = wrap;
            return l;
        }

        /// <summary>
        /// Creates a child of its own for the label, whereas Text adds the label to an object that
        /// exists already. Several callers pass a zero position and a nominal size, because their
        /// Reflow callback sets the real rectangle before the label is first placed.
        /// </summary>
        private Label TextNode(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Txt text, float fontSize, Color color,
            TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            return Text(go, text, fontSize, color, align, glow, wrap);
        }

        /// <summary>
        /// A null click is allowed: the steering pads have none and use OnPress and OnRelease
        /// instead. Without a tooltip both the text and its key become null.
        /// </summary>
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
            // Picture, label and button sit on the same object, so the caption fills the button's
            // rectangle and callers change it with GetComponent<Label>() on the returned object,
            // for instance to let it wrap.
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            Picture(go, primary ? "button.primary" : "button", color);
            Text(go, caption, fontSize, textWhite);
            Btn(go, click, shortcut, keyHint);
            return go;
        }

        // A round icon button; the picture is the icon itself.
        private GameObject IconButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, string icon, Color color,
            Action? click, string? shortcut = null, string? keyHint = null, Txt? tooltip = null)
        {
            // The one size serves as width and height, so the button is square. The steering pads
            // override this with a second call to Fixed.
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

        /// <summary>
        /// Touch-style steering, also held with the mouse, and the tutorial hints. The pads are a layer of their
        /// own that keeps its size at any interface scale (they are big enough, and a larger pair would cover the track).
        /// </summary>
        public void ControlLayer()
        {
            // Layer returns the safe-area node here, and the canvas above it is what ui shows and
            // hides.
            var controlArea = Layer("CanvasControl", 0, safe: true);
            ui.CanvasControl = controlArea.Transform.Parent!.GameObject;
            // A canvas inside another canvas: UILayout stops its walk at a nested canvas and lays
            // it out as a layer of its own, with its own scale. It is still a child, so it
            // disappears when the control layer is deactivated.
            var padLayer = scene.Create("CanvasPads", ui.CanvasControl.Transform);
            var padCanvas = padLayer.AddComponent<Canvas>();
            // Fixes the pads at the window's fit. The rest of the HUD grows with the interface
            // scale, so its code has to divide the pads' sizes by that scale before it can keep
            // clear of them.
            padCanvas.FollowsInterfaceScale = false;
            var padArea = Node("CanvasPadsSafeArea", padLayer.Transform);
            padArea.AddComponent<SafeAreaScript>();
            var left = IconButton("LeftButton", padArea.Transform, bottomLeft, bottomLeft, new Vector2(24, 24), 150, "touch.left", neonCyan, null, keyHint: "{left}");
            // Replaces the square of 150 by a pad 150 wide and 100 high. Its top is therefore 24 +
            // 100 = 124 above the bottom and its inner edge 24 + 150 = 174 from the side; those
            // two numbers come back wherever something is placed around the pads, so they must
            // change together.
            left.GetComponent<UIRect>()!.Fixed(bottomLeft, bottomLeft, new Vector2(24, 24), new Vector2(150, 100));
            left.GetComponent<Button>()!.OnPress = ui.PointerDownLeft;
            left.GetComponent<Button>()!.OnRelease = ui.PointerUpLeft;
            var right = IconButton("RightButton", padArea.Transform, bottomRight, bottomRight, new Vector2(-24, 24), 150, "touch.right", neonCyan, null, keyHint: "{right}");
            right.GetComponent<UIRect>()!.Fixed(bottomRight, bottomRight, new Vector2(-24, 24), new Vector2(150, 100));
            right.GetComponent<Button>()!.OnPress = ui.PointerDownRight;
            right.GetComponent<Button>()!.OnRelease = ui.PointerUpRight;
            // Steering buttons are held, not focused: the keys steer.
            left.GetComponent<Button>()!.Focusable = right.GetComponent<Button>()!.Focusable = false;
            // Gives the script both buttons, after they have got their press and release actions.
            var pads = controlArea.AddComponent<TouchPads>();
            (pads.left, pads.right) = (left.GetComponent<Button>(), right.GetComponent<Button>());
            var rt = scene.Runtime;
            // Above the pads: 124 pixels of the window's fit, fewer reference pixels at a larger scale.
            // The steering hints stand over the pads on either side, the jump hint between them under the
            // cube; all three keep below the cube and clear of the track ahead, wherever the camera shows them.
            float overPads() => 124f / rt.Drawing.InterfaceScale + 10f;
            // The width left between the pads in this layer's reference pixels, with 8 to spare on
            // each side. At scale 1 a room of 1280 leaves 1280 - 2 * 182 = 916; at scale 1.5 the
            // room is about 853, a pad takes 116, and about 605 remain.
            float betweenPads(Vector2 room) => room.X - 2 * (174f / rt.Drawing.InterfaceScale + 8f);
            // Needed for the layer's own scale, which turns window pixels into the reference
            // pixels the hints are placed in.
            var canvas = ui.CanvasControl.GetComponent<Canvas>()!;
            // Finds where the cube and the track appear on the screen, or gives null while the
            // player has no camera; the callers then keep their fixed positions. Without a last
            // ground piece the default track width is used.
            TrackView? View() => player.cameraScript?.GetComponent<Camera>() is { } camera
                ? TrackView.Of(camera, player.Transform.Position, CubeSize * 0.87f, player.spawner?.lastGround?.Transform.LossyScale.X ?? TrackWidth,
                    GroundHeight / 2, rt.Screen, canvas.ScaleFor(rt.Screen, rt.Drawing.InterfaceScale))
                : null;
            (Vector2, Vector2, Vector2, Vector2) Place(Vector2 room, (float X, float Y, float W, float H) r, float floor, int side)
            {
                // With a view, the wished rectangle is first passed through Clear along with the
                // lowest allowed y and the side; without one it is used as it is. Anchor and pivot
                // are both the bottom-left corner, so X and Y are simply the distances from the
                // room's left and bottom edges.
                if (View() is { } view) r = view.Clear(r, floor, 56, side);
                return (bottomLeft, bottomLeft, new Vector2(r.X, r.Y), new Vector2(r.W, r.H));
            }
            // In a narrow room the two side hints share the width with gaps of 16. For a room of
            // 853 each is 402.5 wide: this one runs from 16 to 418.5 and the right one from 434.5
            // to 837. In a wide room both are 360 wide and 24 from the edge.
            ui.tutorialLeftImage = Hint(controlArea, "TutorialLeft", "icon.left", "TUTORIAL_LEFT", room => room.X < WideRoom
                ? Place(room, (16, overPads(), (room.X - 48) / 2, 72), overPads(), -1)
                : Place(room, (24, overPads() + 10, 360, 104), overPads(), -1));
            // Mirrors the left hint: its right end lies 16 from the edge in a narrow room and 24
            // in a wide one (384 = 360 + 24).
            ui.tutorialRightImage = Hint(controlArea, "TutorialRight", "icon.right", "TUTORIAL_RIGHT", room => room.X < WideRoom
                ? Place(room, (room.X / 2 + 8, overPads(), (room.X - 48) / 2, 72), overPads(), 1)
                : Place(room, (room.X - 384, overPads() + 10, 360, 104), overPads(), 1));
            // This hint has a floor of 8 instead of the pads' top, because it stands between the
            // pads and may go lower than the other two.
            ui.tutorialJumpImage = Hint(controlArea, "TutorialJump", "icon.jump", "TUTORIAL_JUMP", room =>
            {
                if (room.X < WideRoom)
                {
                    // The height is held to overPads - 14, so from its bottom at 8 the hint ends 6
                    // below the side hints. At scale 2 overPads is 72, the height 58 and the top
                    // 66. At scale 1.5 the limit of 76 applies.
                    float w = Math.Min(440, betweenPads(room)), h = Math.Min(overPads() - 14, 76);
                    return Place(room, ((room.X - w) / 2, 8, w, h), 8, 0);
                }
                // Centres the hint under the cube as the camera shows it, or in the room when
                // there is no view. Subtracting 220, half the width of 440, turns the centre into
                // a left edge.
                float x = View() is { } v ? (v.CubeLeft + v.CubeRight) / 2 : room.X / 2;
                return Place(room, (x - 220, overPads() + 10, 440, 104), 8, 0);
            });
        }

        /// <summary>A tutorial hint, placed by <paramref name="place"/> (anchor, pivot, position, size) for the room; compact ones leave out the icon.</summary>
        private GameObject Hint(GameObject controlArea, string name, string icon, string key, Func<Vector2, (Vector2 Anchor, Vector2 Pivot, Vector2 Pos, Vector2 Size)> place)
        {
            // The rectangle is not set here: the Reflow callback below does it before the hint is
            // first placed, since a new Reflow starts with an impossible room of (-1, -1).
            var go = Node(name, controlArea.Transform);
            Picture(go, "panel", neonPink);
            go.AddComponent<UIEffect>().Kind = UIEffectKind.Pulse;
            var iconGo = Node(name + "Icon", go.Transform);
            Rect(iconGo).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
            Picture(iconGo, icon, neonPink);
            var text = TextNode(name + "Text", go.Transform, center, center, Vector2.Zero, Vector2.One, L(key), 21, textWhite, TextAlign.Left, wrap: true);
            // The room is the size of the control area, not of the hint, because Reflow measures
            // the parent's rectangle.
            OnRoom(go, room =>
            {
                var (anchor, pivot, pos, size) = place(room);
                Rect(go).Fixed(anchor, pivot, pos, size);
                bool compact = room.X < WideRoom;
                iconGo.SetActive(!compact);
                // The icon covers 14 to 70 from the left, so the text begins at 80 beside it.
                // Without the icon both sides use 14. The right and top insets are given as
                // positive numbers; Stretch negates them.
                Rect(text.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(compact ? 14 : 80, 6), new Vector2(compact ? 14 : 20, 6));
            });
            // While a hint is inactive UILayout skips it, including its Reflow, so it is arranged
            // on the first layout after it is shown.
            go.SetActive(false);
            return go;
        }

        /// <summary>Pause layer: the dimmed screen with the resurrection offer, the results and the pause menu.</summary>
        public void PauseLayer()
        {
            var pauseLayer = Layer("CanvasPause", 1, safe: false);
            ui.CanvasPause = pauseLayer;
            var pauseMenuUI = Node("PauseMenuUI", pauseLayer.Transform);
            // The dim picture is on the parent of the three panels, fills the window and stops
            // presses, so nothing in the layers below can be clicked while any of the panels
            // shows.
            Picture(pauseMenuUI, null, dimScreen, blocks: true);
            pauseMenuUI.AddComponent<UIEffect>().Duration = 0.25f;
            ui.PauseMenuUI = pauseMenuUI;
            // The safe area lies inside the dimmed node and not around it: the dimming reaches the
            // window's edges while the panels keep within the safe part.
            var pauseArea = Node("PauseSafeArea", pauseMenuUI.Transform);
            pauseArea.AddComponent<SafeAreaScript>();

            // The pause menu, the offer and the results are siblings in this area and each starts
            // inactive. To show one, a script must activate both the dimmed parent and that panel.
            var resume = ResumeMenu(pauseArea);
            ResurrectionOffer(pauseArea);
            Results(pauseArea);
            pauseMenuUI.SetActive(false);
            pause.pauseMenuUI = pauseMenuUI;
            pause.resumeButton = resume;
            pause.player = player;
        }

        /// <summary>The rewind's cue over the dimmed pause layer: a cool tint and a pulsing label while time runs back.</summary>
        public RewindCue RewindLayer(GlitchEffect glitch)
        {
            // It has the same sort order as the pause layer; UILayout then orders the two by
            // object Id. The order number alone does not tell which is in front.
            var layer = Layer("CanvasRewind", 1, safe: false);
            // The tint hangs from the layer itself and so covers the whole window; only the label
            // is held inside the safe area.
            Picture(Node("RewindTint", layer.Transform), null, new Color(0.32f, 0.28f, 1f, 0.16f));
            var area = Node("CanvasRewindSafeArea", layer.Transform);
            area.AddComponent<SafeAreaScript>();
            var label = TextNode("RewindLabel", area.Transform, topCenter, topCenter, new Vector2(0, -36), new Vector2(700, 72), L("REWIND_CUE"), 56, neonCyan, glow: true);
            label.GameObject.AddComponent<UIEffect>().Kind = UIEffectKind.Pulse;
            // The script is on the HUD object and not on the layer, which is inactive outside a
            // rewind, so it does not depend on the layer it is given to show.
            var cue = hud.AddComponent<RewindCue>();
            cue.player = player;
            cue.glitch = glitch;
            // Reads the node that PauseLayer stored, so that method must have run before.
            // Otherwise this throws while the scene is built.
            cue.dim = ui.PauseMenuUI!.GetComponent<Image>();
            cue.cue = layer;
            layer.SetActive(false);
            return cue;
        }

        private GameObject ResumeMenu(GameObject pauseArea)
        {
            // The whole pause menu hangs from the play button: title, hint, other buttons and
            // legend are its children. Activating or hiding this one object does so for the menu,
            // but the children's positions count from the button's centre, which the arrangement
            // below has to allow for.
            var resume = IconButton("ResumeButton", pauseArea.Transform, center, center, new Vector2(0, 30), 150, "icon.play.round", neonCyan, pause.Resume, keyHint: "{pause}");
            resume.GetComponent<Button>()!.DefaultFocus = true;
            ui.resumeButton = resume;
            ui.playImage = resume.GetComponent<Image>();
            // The countdown's label lies over the play button. It is switched off through Enabled,
            // so its object stays active and the pause script can turn on just the digits.
            var timer = TextNode("TimerText", resume.Transform, center, center, Vector2.Zero, new Vector2(150, 150), "3", 110, textWhite, glow: true);
            timer.Enabled = false;
            pause.timerText = timer;
            var title = TextNode("PausedTitle", resume.Transform, center, center, new Vector2(0, 112), new Vector2(700, 64), L("HUD_PAUSED"), 52, neonCyan, glow: true);
            var hint = TextNode("ResumeHint", resume.Transform, center, center, new Vector2(0, -110), new Vector2(700, 34), L("HUD_RESUME_HINT"), 22, textDim, wrap: true);
            var restart = TextButton("PauseRestartButton", resume.Transform, center, center, new Vector2(-130, -172), new Vector2(240, 56), L("HUD_RESTART"), neonPink,
                player.restart, shortcut: "r", keyHint: "R", fontSize: 24);
            var settings = TextButton("PauseSettingsButton", resume.Transform, center, center, new Vector2(130, -172), new Vector2(240, 56), L("MENU_SETTINGS"), neonCyan,
                () => ui.settings?.Open(), fontSize: 24);
            var legend = BoosterLegend(resume.Transform);
            var rt = scene.Runtime;
            // In a small room the menu keeps below the race HUD's corners (drawn over the pause layer): the play
            // button and its hint on the left, the title and the buttons on the right, the legend where there is room.
            OnRoom(resume, room =>
            {
                // Either a narrow or a low room is enough for the compact form. At interface scale
                // 1.5 a window of 1280 x 720 gives about 853 x 480 and fails both limits.
                bool compact = room.X < WideRoom || room.Y < TallRoom;
                float size = compact ? 120 : 150;
                Vector2 resumeAt;
                // Takes a centre in room coordinates (origin in the middle, y up) and subtracts
                // the play button's centre, as the widget is the button's child. In the wide form
                // the title's centre (0, 142) becomes the offset (0, 112). resumeAt must be set
                // before the first call, or the offsets would count from the wrong point.
                void At(GameObject go, Vector2 c, Vector2 wh) => Rect(go).Fixed(center, center, c - resumeAt, wh);
                if (!compact)
                {
                    resumeAt = new Vector2(0, 30);
                    Rect(resume).Fixed(center, center, resumeAt, new Vector2(size));
                    At(title.GameObject, resumeAt + new Vector2(0, 112), new Vector2(700, 64));
                    At(hint.GameObject, resumeAt + new Vector2(0, -110), new Vector2(700, 34));
                    At(restart, resumeAt + new Vector2(-130, -172), new Vector2(240, 56));
                    At(settings, resumeAt + new Vector2(130, -172), new Vector2(240, 56));
                    // The legend's left edge is at 352 and its right edge at 620, inside the 640
                    // that half of a 1280 room offers.
                    legend.Place(At, new Vector2(352, 195), 268, 50);
                    legend.Show(true);
                }
                else
                {
                    // The music buttons stay shown in the pause, in the middle of the start menu's row above the pads:
                    // the legend keeps to the left of them, the play button to their left or right.
                    float top = room.Y / 2 - 144, left = -room.X / 2 + 16, right = room.X / 2 - 16, column = (right - left - 16) / 2;
                    // With a room of 853 x 480, top is 96, each column about 403 wide and this
                    // centre about 209. The columns are separated by 16 and keep 16 from the
                    // room's sides.
                    float rightMid = right - column / 2;
                    bool roomy = room.Y >= 440; // the legend on the left, the menu on the right
                    // With the legend shown, the left column belongs to it and the play button
                    // starts the right column. Without it the play button takes the left column
                    // and leaves the right one to the title and buttons.
                    float x0 = roomy ? right - column : left;
                    // In the roomy case the button starts 68 below the top, which leaves 8 under
                    // the title's 60. In the example above its centre comes to about (68, -32).
                    resumeAt = new Vector2(x0 + size / 2, top - (roomy ? 68 : 0) - size / 2);
                    Rect(resume).Fixed(center, center, resumeAt, new Vector2(size));
                    float hintW = column - size - 8;
                    // The hint fills the rest of the column beside the button. Being 90 high and
                    // centred 45 below the button's top edge, it begins level with that edge.
                    At(hint.GameObject, new Vector2(x0 + size + 8 + hintW / 2, resumeAt.Y + size / 2 - 45), new Vector2(hintW, 90));
                    if (roomy)
                    {
                        At(title.GameObject, new Vector2(rightMid, top - 30), new Vector2(column, 60));
                        // The play button's key cap hangs below its corner: the buttons keep under it.
                        float half = (column - 12) / 2, below = resumeAt.Y - size / 2 - 22;
                        // Restart and settings halve the column with 12 between them. In the
                        // example they begin at -114, which is 22 below the play button's lower
                        // edge.
                        At(restart, new Vector2(x0 + half / 2, below - 28), new Vector2(half, 56));
                        At(settings, new Vector2(x0 + column - half / 2, below - 28), new Vector2(half, 56));
                        // The row distance is a sixth of the height from the top down to 48 above
                        // the room's bottom, and at most 52. In a room 480 high that is (96 + 240
                        // - 48) / 6 = 48.
                        legend.Place(At, new Vector2(left, top), Math.Min(column, 270), Math.Min(52, (top + room.Y / 2 - 48) / 6));
                    }
                    else
                    {
                        // Stacked in the right column and measured from the top: the title takes 0
                        // to 50, restart 56 to 112 and settings 128 to 184.
                        At(title.GameObject, new Vector2(rightMid, top - 25), new Vector2(column, 50));
                        At(restart, new Vector2(rightMid, top - 84), new Vector2(column, 56));
                        At(settings, new Vector2(rightMid, top - 156), new Vector2(column, 56));
                    }
                    // In the low form the legend is not placed at all, so it has to be hidden or
                    // it would show at its last position.
                    legend.Show(roomy);
                }
                // The digits follow the button's size of 120 or 150. Their offset is zero because
                // they are centred on the button itself, so they need no conversion through At.
                Rect(pause.timerText!.GameObject).Fixed(center, center, Vector2.Zero, new Vector2(size));
            });
            resume.SetActive(false);
            return resume;
        }

        /// <summary>The booster legend's parts: its title and a row (icon, name, what it does) per booster.</summary>
        private sealed class Legend(GameObject title, GameObject[] icons, GameObject[] names, GameObject[] effects)
        {
            /// <summary>The title's top-left corner at <paramref name="topLeft"/> (room coordinates), rows below it <paramref name="step"/> apart.</summary>
            public void Place(Action<GameObject, Vector2, Vector2> at, Vector2 topLeft, float width, float step)
            {
                // The at callback takes centres, so the given corner is moved by half the width
                // and half the title's height of 30. This lets one method serve both pause
                // arrangements, each with its own conversion.
                at(title, topLeft + new Vector2(width / 2, -15), new Vector2(width, 30));
                for (int i = 0; i < icons.Length; i++)
                {
                    // The first row's middle lies half a step under the title. For a corner at y
                    // 195 and a step of 50 the rows are at 140, 90, 40 and so on. The text starts
                    // 50 from the left, past the icon. The three arrays run in parallel and must
                    // have the same length.
                    float y = topLeft.Y - 30 - step / 2 - i * step, textX = topLeft.X + 50 + (width - 50) / 2;
                    at(icons[i], new Vector2(topLeft.X + 19, y), new Vector2(38, 38));
                    // Name and effect share the row without touching: at a step of 50 the name
                    // covers 24 above the middle to 1 below it, and the effect 1.5 to 23.5 below
                    // it. Changing one of the fractions needs a look at the other.
                    at(names[i], new Vector2(textX, y + step * 0.23f), new Vector2(width - 50, step * 0.5f));
                    at(effects[i], new Vector2(textX, y - step * 0.25f), new Vector2(width - 50, step * 0.44f));
                }
            }

            public void Show(bool shown)
            {
                // Switches the parts one by one, since they are children of the play button and
                // have no common parent of their own.
                title.SetActive(shown);
                foreach (var list in new[] { icons, names, effects })
                    foreach (var go in list) go.SetActive(shown);
            }
        }

        /// <summary>Beside the pause menu, on the right: which booster is which, by its shape and colour, and what it does.</summary>
        private Legend BoosterLegend(Transform parent)
        {
            // The legend's widgets get no real position here. Legend.Place sets it on the first
            // arrangement of the pause menu, and again when the room changes.
            var title = TextNode("BoosterLegendTitle", parent, center, center, Vector2.Zero, new Vector2(220, 30), L("PAUSE_LEGEND"), 20, textDim, TextAlign.Left);
            var all = Boosters.All;
            var icons = new GameObject[all.Length];
            var names = new GameObject[all.Length];
            var effects = new GameObject[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                // The same index ties an icon to its name and effect, and the booster's slot
                // chooses the colour.
                icons[i] = Node("BoosterLegendIcon" + i, parent);
                Picture(icons[i], all[i].Icon, BoosterColors[all[i].Slot]);
                // The palette can change while the menu shows: the icon follows it.
                icons[i].AddComponent<PaletteTint>().booster = all[i].Slot;
                names[i] = TextNode("BoosterLegendName" + i, parent, center, center, Vector2.Zero, new Vector2(200, 24),
                    L(all[i].NameKey), 16, textWhite, TextAlign.Left).GameObject;
                effects[i] = TextNode("BoosterLegendEffect" + i, parent, center, center, Vector2.Zero, new Vector2(200, 20),
                    L(all[i].EffectKey), 13, textDim, TextAlign.Left).GameObject;
            }
            return new Legend(title.GameObject, icons, names, effects);
        }

        private void ResurrectionOffer(GameObject pauseArea)
        {
            var offer = Node("RessurectPanel", pauseArea.Transform);
            Rect(offer).Fixed(center, center, new Vector2(0, 10), new Vector2(560, 460));
            Picture(offer, "panel", neonCyan, blocks: true);
            var offerFx = offer.AddComponent<UIEffect>();
            offerFx.Kind = UIEffectKind.SlideUp; offerFx.Duration = 0.45f; offerFx.Animator = hudAnimator; offerFx.Flag = "isDead"; offerFx.ExitFlag = "isResurrectionSkipped";
            ui.ressurectPanel = offer;
            var offerTitle = TextNode("OfferTitle", offer.Transform, topCenter, topCenter, new Vector2(0, -26), new Vector2(500, 56), L("REVIVE_TITLE"), 42, neonCyan, glow: true);
            // The ring is a node of its own with the rewind button inside, so hiding it removes
            // the button and its shortcut too. It starts hidden, which leaves the skip button as
            // the offer's one choice until a script shows the ring.
            var circleGo = Node("ResurrectionCircle", offer.Transform);
            Rect(circleGo).Fixed(center, center, new Vector2(0, 44), new Vector2(190, 190));
            var circle = Picture(circleGo, "ring", neonPink);
            circle.Fill = FillMethod.Radial;
            // Bar and ui hold the same picture, so a fill amount set through one is what the other
            // sees.
            bar.circleBar = circle;
            ui.healthBarTimerImage = circle;
            // W watches the advert: Enter is the offer's skip, so the two never meet on one key.
            var rewind = IconButton("RewindButton", circleGo.Transform, center, center, Vector2.Zero, 120, "icon.rewind", neonPink,
                ads.ResurrectionForAd, shortcut: "w,pad.x", keyHint: "{advert}", tooltip: L("REVIVE_TEXT"));
            ui.rewindImage = rewind.GetComponent<Image>();
            rewind.GetComponent<Button>()!.DefaultFocus = true;
            circleGo.SetActive(false);
            var offerText = TextNode("OfferText", offer.Transform, center, center, new Vector2(0, -98), new Vector2(480, 64), L("REVIVE_TEXT"), 22, textWhite, wrap: true);
            var skip = TextButton("SkipOfferButton", offer.Transform, bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 52), L("REVIVE_SKIP"), neonCyan,
                ui.SkipRessurectOffer, shortcut: "return,enter", keyHint: "{confirm}", fontSize: 22);
            skip.GetComponent<Button>()!.DefaultFocus = true; // the rewind button comes first once an advert can be shown
            // A room too low for the tall panel gets a wide one: the ring on the left, the words and the skip on the right.
            OnRoom(offer, room =>
            {
                // Both limits are the tall panel's size plus 40. These rectangles repeat those
                // given at creation, because a room can grow back after the low form has moved the
                // widgets.
                if (room.Y >= 500 && room.X >= 600)
                {
                    Rect(offer).Fixed(center, center, new Vector2(0, 10), new Vector2(560, 460));
                    Rect(offerTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -26), new Vector2(500, 56));
                    Rect(circleGo).Fixed(center, center, new Vector2(0, 44), new Vector2(190, 190));
                    Rect(offerText.GameObject).Fixed(center, center, new Vector2(0, -98), new Vector2(480, 64));
                    Rect(skip).Fixed(bottomCenter, bottomCenter, new Vector2(0, 26), new Vector2(240, 52));
                    return;
                }
                // In a room of 640 x 360 the panel becomes 616 x 336, the ring 190 and the text
                // 616 - 190 - 64 = 362 wide. The 64 are 24 at each side and 16 between ring and
                // text; the ring's limit of h - 96 leaves 76 above it and 20 below.
                float w = Math.Min(760, room.X - 24), h = Math.Min(460, room.Y - 24), ring = Math.Min(190, h - 96), text = w - ring - 64;
                Rect(offer).Fixed(center, center, Vector2.Zero, new Vector2(w, h));
                Rect(offerTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -10), new Vector2(w - 40, 56));
                Rect(circleGo).Fixed(topLeft, topLeft, new Vector2(24, -76), new Vector2(ring, ring));
                // The 76 is the space for the title, and the 92 the skip button's 20 + 56 plus a
                // gap of 16. In the example the text is 168 high.
                Rect(offerText.GameObject).Fixed(topRight, topRight, new Vector2(-24, -76), new Vector2(text, h - 76 - 92));
                Rect(skip).Fixed(bottomRight, bottomRight, new Vector2(-24, 20), new Vector2(Math.Min(280, text), 56));
            });
            offer.SetActive(false);
        }

        private void Results(GameObject pauseArea)
        {
            // Builds the widgets first and gives them their arrangements at the end, since the
            // callback moves nearly all of them. Values that the callback needs, such as stats and
            // bestKept, are captured from here.
            var results = Node("ResultsPanel", pauseArea.Transform);
            Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(680, 520));
            Picture(results, "panel", neonCyan, blocks: true);
            var resultsFx = results.AddComponent<UIEffect>();
            resultsFx.Kind = UIEffectKind.ScaleIn; resultsFx.Duration = 0.4f;
            ui.resultsPanel = results;
            ui.resultTitle = TextNode("ResultTitle", results.Transform, topCenter, topCenter, new Vector2(0, -28), new Vector2(620, 64), L("RESULT_DEFAULT"), 46, neonCyan, glow: true);
            ui.resultCause = TextNode("ResultCause", results.Transform, topCenter, topCenter, new Vector2(0, -93), new Vector2(620, 24), "", 20, neonPink);
            var stats = new[]
            {
                Stat(results, "ResultScore", "RESULT_SCORE", textWhite),
                Stat(results, "ResultBoosters", "RESULT_BOOSTERS", neonPink),
                Stat(results, "ResultCoins", "RESULT_COINS", CoinColor),
            };
            (ui.resultScore, ui.resultBoosters, ui.resultCoins) = (stats[0].Value, stats[1].Value, stats[2].Value);
            // Doubling the coins has a row of its own under the progress; without it the panel closes up.
            var doubleCoins = Node("DoubleCoinsButton", results.Transform);
            // Built by hand instead of with TextButton, because the icon stands left of the
            // caption: the icon ends at 7 + 32 = 39 and the caption begins at 46. A label on the
            // button itself would run under the icon.
            Picture(doubleCoins, "button", CoinColor);
            Btn(doubleCoins, ads.DoubleCoinsForAd, shortcut: "w,pad.x", keyHint: "{advert}"); // Enter is the restart
            var doubleCaption = Node("DoubleCoinsCaption", doubleCoins.Transform);
            Rect(doubleCaption).Stretch(Vector2.Zero, Vector2.One, new Vector2(46, 0), new Vector2(10, 0));
            Text(doubleCaption, L("RESULT_DOUBLE"), 19, textWhite);
            var doubleIcon = Node("DoubleCoinsIcon", doubleCoins.Transform);
            Rect(doubleIcon).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(7, 0), new Vector2(32, 32));
            ui.doubleCircleImage = Picture(doubleIcon, "icon.double", CoinColor);
            ui.resultProgress = TextNode("ResultProgress", results.Transform, topCenter, topCenter, new Vector2(0, -224), new Vector2(620, 40), "", 26, textWhite, wrap: true);
            var collapse = results.AddComponent<CollapseGap>();
            (collapse.row, collapse.gap) = (doubleCoins, 62f);
            var restart = TextButton("RestartButton", results.Transform, bottomCenter, bottomCenter, new Vector2(0, 100), new Vector2(320, 70), L("RESULT_RESTART"), neonCyan,
                player.restart, shortcut: "return,enter,r", keyHint: "{confirm}", fontSize: 30, primary: true);
            restart.GetComponent<Button>()!.DefaultFocus = true;
            var shopButton = TextButton("ResultsShopButton", results.Transform, bottomCenter, bottomCenter, new Vector2(-130, 26), new Vector2(240, 54), L("RESULT_SHOP"), neonPink,
                ui.LoadShopScene, shortcut: "s", keyHint: "S", fontSize: 24);
            var rt = scene.Runtime;
            var watch = TextButton("WatchReplayButton", results.Transform, bottomCenter, bottomCenter, new Vector2(130, 26), new Vector2(240, 54), L("RESULT_WATCH"), neonCyan,
                () => ReplayWatch.Ask(rt, ReplayRecorder.LastPath), shortcut: "p", keyHint: "P", fontSize: 24);
            // Only a recorded race has its replay at its results (a replayed one was recorded, so its results show the same).
            watch.SetActive(RaceFacts.IsReplay(rt) || ReplayRecorder.IsRecording(rt));
            // Racing the best race's ghost: another try with the best race beside the cube.
            var raceBest = TextButton("RaceBestButton", results.Transform, bottomCenter, bottomCenter, new Vector2(255, 100), new Vector2(150, 54), L("RESULT_RACE_BEST"), CoinColor,
                () => RaceGhost.AskForBest(player), fontSize: 18);
            // The caption sits on the button's own object, and at 150 wide it may need more than
            // one line.
            raceBest.GetComponent<Label>()!.Wrap = true;
            // Tests one bit of the kept replays and remembers the answer for the callback. The
            // wide panel hides this button, so when the tall one returns it needs this value to
            // know whether the button belongs there.
            bool bestKept = (RaceFacts.Kept(rt) & KeptReplays.Best) != 0;
            raceBest.SetActive(bestKept);
            ui.doubleCoinsButton = doubleCoins;

            // A room too small for the tall panel gets a wide one: the figures on the left, the buttons on the right.
            OnRoom(results, room =>
            {
                // Runs ahead of the placing in both arrangements. The component is then enabled
                // for the tall panel and disabled for the wide one, where the double button has a
                // fixed place in the column and the others do not move up when it is missing.
                collapse.Rest();
                // The tall panel's 680 x 520 plus 40 each way. A room that misses either limit
                // gets the wide panel.
                if (room.X >= 720 && room.Y >= 560)
                {
                    collapse.Enabled = true;
                    Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(680, 520));
                    Rect(ui.resultTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -28), new Vector2(620, 64));
                    Rect(ui.resultCause.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -93), new Vector2(620, 24));
                    for (int i = 0; i < stats.Length; i++)
                    {
                        // Gives -210, 0 and 210: three columns of 200 with 10 between them, 620
                        // together, the same width as the title.
                        float x = (i - 1) * 210;
                        Rect(stats[i].Caption.GameObject).Fixed(topCenter, topCenter, new Vector2(x, -118), new Vector2(200, 30));
                        Rect(stats[i].Value.GameObject).Fixed(topCenter, topCenter, new Vector2(x, -152), new Vector2(200, 60));
                        stats[i].Caption.Align = stats[i].Value.Align = TextAlign.Center;
                    }
                    Rect(ui.resultProgress.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -224), new Vector2(620, 40));
                    Rect(doubleCoins).Fixed(topCenter, topCenter, new Vector2(0, -276), new Vector2(240, 46));
                    Rect(restart).Fixed(bottomCenter, bottomCenter, new Vector2(0, 100), new Vector2(320, 70));
                    Rect(shopButton).Fixed(bottomCenter, bottomCenter, new Vector2(-130, 26), new Vector2(240, 54));
                    Rect(watch).Fixed(bottomCenter, bottomCenter, new Vector2(130, 26), new Vector2(240, 54));
                    Rect(raceBest).Fixed(bottomCenter, bottomCenter, new Vector2(255, 100), new Vector2(150, 54));
                    // The wide arrangement hides the button, so it must be restored here, but not
                    // when there is no best replay to race.
                    raceBest.SetActive(bestKept);
                    return;
                }
                collapse.Enabled = false;
                // In a room of 640 x 360 the panel is 616 x 336 and each column 284. The 48 are
                // three margins of 16: left, middle and right.
                float w = Math.Min(900, room.X - 24), h = Math.Min(520, room.Y - 24), column = (w - 48) / 2;
                Rect(results).Fixed(center, center, Vector2.Zero, new Vector2(w, h));
                Rect(ui.resultTitle.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -8), new Vector2(w - 40, 44));
                Rect(ui.resultCause.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -52), new Vector2(w - 40, 22));
                // For a height of 336 the step is 42, so the figures start at 76, 118 and 160
                // below the top and the progress at 202.
                float step = (h - 168) / 4; // three figures and the progress share the left column
                for (int i = 0; i < stats.Length; i++)
                {
                    float y = -76 - i * step;
                    // Caption and value share the row as 45 and 55 hundredths of the column,
                    // aligned to its outer ends; the 6 taken from the height keeps the rows apart.
                    Rect(stats[i].Caption.GameObject).Fixed(topLeft, topLeft, new Vector2(16, y), new Vector2(column * 0.45f, step - 6));
                    Rect(stats[i].Value.GameObject).Fixed(topLeft, topLeft, new Vector2(16 + column * 0.45f, y), new Vector2(column * 0.55f, step - 6));
                    stats[i].Caption.Align = TextAlign.Left;
                    stats[i].Value.Align = TextAlign.Right;
                }
                // Takes what the three figures leave, down to 16 above the panel's bottom. In the
                // example that is 336 - 92 - 126 = 118.
                Rect(ui.resultProgress.GameObject).Fixed(topLeft, topLeft, new Vector2(16, -76 - 3 * step), new Vector2(column, h - 92 - 3 * step));
                // What remains of the height after the top 76, the bottom 16 and the four buttons
                // is split into three gaps. For a height of 336 that is 20 / 3, about 6.7. The
                // fixed numbers in the lines below are the button heights summed up, so a new
                // height has to be changed there as well.
                float right = -16, gap = (h - 76 - 16 - 70 - 46 - 54 - 54) / 3;
                Rect(restart).Fixed(topRight, topRight, new Vector2(right, -76), new Vector2(column, 70));
                Rect(doubleCoins).Fixed(topRight, topRight, new Vector2(right, -146 - gap), new Vector2(column, 46));
                Rect(shopButton).Fixed(topRight, topRight, new Vector2(right, -192 - 2 * gap), new Vector2(column, 54));
                Rect(watch).Fixed(topRight, topRight, new Vector2(right, -246 - 3 * gap), new Vector2(column, 54));
                raceBest.SetActive(false); // no room beside the others: the wide panel has it
            });
            // Hides these labels one by one, apart from the panel, so showing the panel does not
            // yet show them; each waits to be activated. The captions over the three figures are
            // separate objects and stay active.
            foreach (var l in new[] { ui.resultScore, ui.resultBoosters, ui.resultCoins, ui.resultTitle, ui.resultProgress, ui.resultCause }) l.GameObject.SetActive(false);
            results.SetActive(false);
        }

        /// <summary>
        /// The two labels are siblings and not parent and child, so each can be placed, aligned and
        /// hidden without the other. Their positions come from the results' arrangement.
        /// </summary>
        private (Label Caption, Label Value) Stat(GameObject results, string name, string caption, Color color) =>
            (TextNode(name + "Caption", results.Transform, topCenter, topCenter, Vector2.Zero, new Vector2(200, 30), L(caption), 20, textDim, wrap: true),
             TextNode(name, results.Transform, topCenter, topCenter, Vector2.Zero, new Vector2(200, 60), "0", 48, color, glow: true));

        /// <summary>The race HUD: score, coins, multiplier, the booster bar and the world-shift message.</summary>
        public GameObject RaceHud()
        {
            var hudArea = Layer("CanvasUI", 2, safe: true);
            // The whole HUD is hidden through the canvas, whereas widgets are added to the safe
            // area inside it.
            ui.CanvasUI = hudArea.Transform.Parent!.GameObject;
            ui.score = TextNode("Score", hudArea.Transform, topLeft, topLeft, new Vector2(28, -20), new Vector2(250, 70), "0", 60, textWhite, TextAlign.Left, glow: true);
            ui.maxScore = TextNode("MaxScore", hudArea.Transform, topLeft, topLeft, new Vector2(118, -92), new Vector2(170, 34), "0", 28, textDim, TextAlign.Left);
            // A child of the best score, with its right edge 10 left of the score's left edge. It
            // therefore moves and hides with the number; from 118 it reaches back to 18.
            TextNode("MaxScoreCaption", ui.maxScore.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(90, 30), L("HUD_BEST"), 20, neonCyan, TextAlign.Right);
            ui.FPS = TextNode("FPS", hudArea.Transform, topLeft, topLeft, new Vector2(28, -130), new Vector2(200, 26), "", 18, textDim, TextAlign.Left);
            // A narrow room keeps the frame counter (development builds) under the pause button.
            OnRoom(ui.FPS.GameObject, room =>
            {
                // The pause button ends 24 + 76 = 100 below the top, so the counter at 110 comes
                // just under it.
                if (room.X < WideRoom) Rect(ui.FPS.GameObject).Fixed(topRight, topRight, new Vector2(-24, -110), new Vector2(100, 24));
                else Rect(ui.FPS.GameObject).Fixed(topLeft, topLeft, new Vector2(28, -130), new Vector2(200, 26));
                ui.FPS.Align = room.X < WideRoom ? TextAlign.Right : TextAlign.Left;
            });
            var pauseBtn = IconButton("PauseButton", hudArea.Transform, topRight, topRight, new Vector2(-24, -24), 76, "icon.pause", neonCyan, pause.Pause, keyHint: "{pause}");
            // Racing keys steer, so the pause button takes no focus: its key and the pad's Start pause.
            pauseBtn.GetComponent<Button>()!.Focusable = false;
            // Both scripts get the button, as ui and the pause script each refer to it.
            ui.pauseButton = pauseBtn;
            ui.pauseImage = pauseBtn.GetComponent<Image>();
            pause.pauseButton = pauseBtn;
            ui.coin = TextNode("Coins", hudArea.Transform, topRight, topRight, new Vector2(-168, -24), new Vector2(120, 50), "0", 40, CoinColor, TextAlign.Right, glow: true);
            var coinIcon = Node("CoinIcon", ui.coin.Transform);
            // Hangs on the right of the number: the coin covers 158 to 124 from the room's right
            // edge, and the pause button begins at 100. Widening either one uses up this gap of
            // 24.
            Rect(coinIcon).Fixed(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 34));
            Picture(coinIcon, "icon.coin", CoinColor);
            ui.coin.GameObject.SetActive(false);
            ui.scoreMultiplier = TextNode("ScoreMultiplier", hudArea.Transform, topRight, topRight, new Vector2(-124, -80), new Vector2(140, 40), "x1", 32, neonPink, TextAlign.Right, glow: true);

            // Moves the bar made in BuildHud out of the HUD object and under this canvas. A UIRect
            // is added next, because the object was created without one and the callback below
            // needs it.
            barGo.Transform.SetParent(hudArea.Transform, false);
            barGo.AddComponent<UIRect>();
            // Between the score and the coins; under both where the room is too narrow for the three side by side.
            OnRoom(barGo, room => Rect(barGo).Fixed(topCenter, topCenter, new Vector2(0, room.X < WideRoom ? -136 : -22), new Vector2(Math.Min(440, room.X - 48), 74)));
            Picture(barGo, "panel", neonCyan);
            bar.barText = TextNode("BarText", barGo.Transform, topCenter, topCenter, new Vector2(0, -6), new Vector2(400, 32), "", 24, textWhite, glow: true);
            var track = Node("BarTrack", barGo.Transform);
            Rect(track).Fixed(bottomCenter, bottomCenter, new Vector2(0, 12), new Vector2(400, 16));
            var slider = track.AddComponent<Bar>();
            var fill = Node("BarFill", track.Transform);
            ui.healthBarFillImage = Picture(fill, "bar.fill", neonCyan);
            // Setting the picture makes the bar update it at once: it is set to fill horizontally,
            // with an amount of 0 since the bar's value is still 0. The bar owns the fill amount
            // from then on, while ui keeps the same picture.
            slider.FillImage = ui.healthBarFillImage;
            bar.slider = slider;

            var shiftMessage = TextNode("DestabilizationMessage", hudArea.Transform, new Vector2(0.5f, 0.8f), center, Vector2.Zero, new Vector2(900, 72),
                L("HUD_DESTABILIZATION"), 46, neonPink, glow: true, wrap: true);
            // Under the booster bar in a narrow room, clear of the steering pads in the lower corners.
            var rt = scene.Runtime;
            OnRoom(shiftMessage.GameObject, room =>
            {
                // The pads' top of 124 converted to this layer's scale, plus 8. In a narrow room
                // the message starts at 218, 8 under the booster bar (136 + 74), and ends above
                // the pads: at scale 2 with a room of 640 x 360 it is 360 - 218 - 70 = 72 high.
                float overPads = 124f / rt.Drawing.InterfaceScale + 8f;
                if (room.X < WideRoom) Rect(shiftMessage.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -218), new Vector2(room.X - 32, Math.Min(110, room.Y - 218 - overPads)));
                else Rect(shiftMessage.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -168), new Vector2(900, 80));
            });
            var shiftFx = shiftMessage.GameObject.AddComponent<UIEffect>();
            shiftFx.Kind = UIEffectKind.Message; shiftFx.Duration = 0.35f; shiftFx.Hold = 2.2f;
            shiftMessage.GameObject.SetActive(false);
            ui.destabilizationMessage = shiftMessage;

            // Until a first booster is taken, the booster ahead carries this hint just above it (see BoosterHint).
            var boosterHint = Node("BoosterHint", hudArea.Transform);
            Rect(boosterHint).Fixed(center, bottomCenter, new Vector2(0, 30), new Vector2(380, 44));
            Picture(boosterHint, "panel", neonCyan);
            boosterHint.AddComponent<UIEffect>().Kind = UIEffectKind.FadeIn;
            TextNode("BoosterHintText", boosterHint.Transform, center, center, Vector2.Zero, new Vector2(360, 40), L("BOOSTER_HINT"), 18, textWhite);
            boosterHint.SetActive(false);
            // The script sits on the HUD object and gets the hint as a reference, since the hint's
            // own object starts inactive.
            var hinting = hud.AddComponent<BoosterHint>();
            (hinting.player, hinting.hint) = (player, boosterHint);
            // The race's figures and the pause button start hidden because the start menu uses the
            // same area and the same corners.
            foreach (var l in new[] { ui.score, ui.maxScore, ui.FPS, ui.scoreMultiplier }) l.GameObject.SetActive(false);
            pauseBtn.SetActive(false);
            return hudArea;
        }

        /// <summary>The title, the start button and the best beside it stand above the idle cube, which bobs up to the button;
        /// the replay buttons, the controls and the menu row are below it.</summary>
        public void StartMenu(GameObject hudArea)
        {
            // One press races: the start button has the focus, with its key shown large beside it.
            var start = TextButton("StartButton", hudArea.Transform, center, center, new Vector2(0, 110), new Vector2(360, 100), L("MENU_START"), neonCyan,
                player.BeginRace, shortcut: "return,enter", keyHint: "{confirm}", fontSize: 44, primary: true);
            // Title, best score, controls, replay buttons and daily race are built as children of
            // this button. Hiding it when the race begins therefore takes them along, and their
            // positions count from its centre at (0, 110).
            var startButton = start.GetComponent<Button>()!;
            startButton.DefaultFocus = true;
            startButton.LargeKeyHint = true;
            ui.startButton = start;
            var title = TextNode("GameTitle", start.Transform, center, center, new Vector2(0, 140), new Vector2(860, 120), L("GAME_TITLE"), 104, neonCyan, glow: true);
            ui.menuBest = TextNode("MenuBest", start.Transform, center, center, new Vector2(-300, 0), new Vector2(200, 34), "", 28, CoinColor, TextAlign.Left, glow: true);
            TextNode("MenuBestCaption", ui.menuBest.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(300, 34), L("MENU_BEST"), 24, neonCyan, TextAlign.Right);
            ui.menuBest.GameObject.SetActive(false);
            var controls = TextNode("Controls", start.Transform, center, center, new Vector2(0, -255), new Vector2(1100, 30), L("MENU_CONTROLS"), 20, textDim, wrap: true);
            var version = TextNode("Version", start.Transform, center, center, new Vector2(0, -452), new Vector2(300, 20), "v" + GameOptions.Version, 14, textDim);
            // Stands in the same corner as the pause button, which is inactive until it is needed,
            // so the two must not be shown together. It is a child of the area and not of the
            // start button, so it is hidden separately.
            ui.quitButton = TextButton("QuitButton", hudArea.Transform, topRight, topRight, new Vector2(-24, -24), new Vector2(150, 46), L("MENU_QUIT"), neonPink,
                scene.Runtime.Quit, fontSize: 20);
            // Only the replays there are; a replay of this race shows the ones there were when it was recorded.
            var rt = scene.Runtime;
            var watchLast = TextButton("WatchLastButton", start.Transform, center, center, new Vector2(-145, -195), new Vector2(270, 44), L("MENU_WATCH_LAST"), neonCyan,
                () => ReplayWatch.Ask(rt, ReplayRecorder.LastPath), shortcut: "p", keyHint: "P", fontSize: 20);
            var watchBest = TextButton("WatchBestButton", start.Transform, center, center, new Vector2(145, -195), new Vector2(270, 44), L("MENU_WATCH_BEST"), neonPink,
                () => ReplayWatch.Ask(rt, ReplayRecorder.BestPath), fontSize: 20);
            // The day's race, the same track for everyone, with the player's standing on it.
            var daily = TextButton("DailyButton", start.Transform, center, center, new Vector2(425, 0), new Vector2(230, 64), L("MENU_DAILY"), CoinColor,
                () => DailyRace.Start(player), shortcut: "t,pad.y", keyHint: "{daily}", fontSize: 24);
            var dailyStanding = TextNode("DailyStanding", daily.Transform, center, center, new Vector2(0, -50), new Vector2(300, 48),
                DailyStanding.MenuText(rt), 18, textDim, wrap: true);
            ui.dailyStanding = dailyStanding;
            // Each bit tells whether one replay exists, and a button without its replay stays
            // hidden.
            var kept = RaceFacts.Kept(rt);
            watchLast.SetActive((kept & KeptReplays.Last) != 0);
            watchBest.SetActive((kept & KeptReplays.Best) != 0);
            // The round menu buttons in one row, split to leave the cube in view, above the steering pads;
            // the skip button sits beside the music button and shows with it.
            float slot(int i) => i < 4 ? -300 + i * 70 : 90 + (i - 4) * 70;
            // Slots 0 to 2 lie at -300, -230 and -160 and slots 4 to 7 at 90, 160, 230 and 300,
            // leaving the middle open. Slot 3 at -90 is not asked for: the skip button lands there
            // as a child of the music button, 70 to its right.
            var rowPos = new Vector2(0, 150);
            ui.settingsButton = IconButton("SettingsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(0), 0), 56, "icon.settings", neonCyan,
                () => ui.settings?.Open(), tooltip: L("MENU_SETTINGS"));
            ui.shopButton = IconButton("ShopButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(1), 0), 56, "icon.shop", neonCyan, ui.LoadShopScene, shortcut: "s", keyHint: "S", tooltip: L("MENU_SHOP"));
            var music = IconButton("MusicButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(2), 0), 56, "icon.music.on", neonCyan, ui.SwitchMusic, keyHint: "M", tooltip: L("MENU_MUSIC"));
            ui.musicButton = music;
            ui.musicImage = music.GetComponent<Image>();
            ui.musicButtonOnSprite = "icon.music.on";
            ui.musicButtonOffSprite = "icon.music.off";
            ui.musicButtonOnBWSprite = "icon.music.on.bw";
            ui.musicButtonOffBWSprite = "icon.music.off.bw";
            var skip = IconButton("SkipSongButton", music.Transform, center, center, new Vector2(70, 0), 56, "icon.skip", neonCyan, ui.SkipSong, keyHint: "N", tooltip: L("MENU_SKIP"));
            // The click opens the credits and then unlocks their achievement.
            ui.creditsButton = IconButton("CreditsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(4), 0), 56, "icon.credits", neonCyan,
                () => { ui.SetCreditsUI(); ui.UnlockCreditsAchievement(); }, tooltip: L("MENU_CREDITS"));
            // The games service: its two screens, and the reconnect button shown after a failed or lost sign-in.
            ui.achievementsButton = IconButton("AchievementsButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(5), 0), 56, "icon.trophy", neonCyan,
                gp.OpenAchievementsList, tooltip: L("MENU_ACHIEVEMENTS"));
            ui.leaderboardButton = IconButton("LeaderboardButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(6), 0), 56, "icon.leaderboard", neonCyan,
                gp.OpenLeaderboard, tooltip: L("MENU_LEADERBOARD"));
            // Shows the synchronisation panel before the sign-in is tried.
            ui.reconnectButton = IconButton("ReconnectButton", hudArea.Transform, bottomCenter, center, rowPos + new Vector2(slot(7), 0), 56, "icon.reconnect", neonCyan,
                () => { ui.ShowSynchUI(); gp.TryToAuthenticate(); }, tooltip: L("MENU_RECONNECT"));
            ui.reconnectButton.SetActive(false);
            ui.deleteButton = TextButton("DeleteButton", hudArea.Transform, topLeft, topLeft, new Vector2(24, -24), new Vector2(300, 46), L("DELETE_SAVE"), neonPink,
                ui.ShowSelectSaveToDeleteUI, fontSize: 18);
            ui.deleteButton.SetActive(false);
            // Comes after all the menu's widgets, because it reads them through ui and records
            // their present rectangles as the wide layout. A button created later would not be
            // moved in a small room.
            CompactStartMenu(start, title, controls, version, watchLast, watchBest, skip, daily, dailyStanding.GameObject);

            // The world shift's flash: a short pale wash that never hides the rows still coming (at most
            // 35 % over the track, gone in 0.4 s).
            var flash = Node("FlashPanel", hudArea.Transform.Parent!);
            // A child of the canvas and not of the safe area, so the wash reaches the window's
            // edges. It is created after the area and therefore drawn over the HUD, but it does
            // not block presses.
            Picture(flash, null, new Color(0.85f, 0.95f, 1f, 0.35f));
            var flashFx = flash.AddComponent<UIEffect>();
            flashFx.Kind = UIEffectKind.Flash; flashFx.Duration = 0.4f;
            flash.SetActive(false);
            ui.flashPanel = flash;
        }

        /// <summary>
        /// The start menu in a room too small for its wide layout: the title beside the quit button, the start
        /// button and the best score on the left, the replay buttons on the right, the controls across, the
        /// round buttons in a tighter row above the steering pads. The wide layout comes back with the room.
        /// </summary>
        private void CompactStartMenu(GameObject start, Label title, Label controls, Label version, GameObject watchLast, GameObject watchBest, GameObject skip,
            GameObject daily, GameObject dailyStanding)
        {
            // The order is the order of the compact row, from left to right; the skip button has
            // to follow the music button directly, as it is placed from it.
            var icons = new[] { ui.settingsButton!, ui.shopButton!, ui.musicButton!, skip, ui.creditsButton!, ui.achievementsButton!, ui.leaderboardButton!, ui.reconnectButton! };
            // Everything the compact form moves must be listed here, or it would not return to its
            // place when the room grows. Children[0] is the best score's caption, so that must
            // stay its first child.
            var moved = new List<GameObject> { start, title.GameObject, controls.GameObject, version.GameObject, watchLast, watchBest, daily, dailyStanding, ui.menuBest!.GameObject,
                ui.menuBest.Transform.Children[0].GameObject, ui.quitButton!, ui.deleteButton! };
            moved.AddRange(icons);
            // Saves the anchors and offsets set so far. ToList matters: without it the query would
            // run again at each use and read the rectangles as the compact form left them.
            var wide = moved.Select(go => (Rect: Rect(go), go.GetComponent<UIRect>()!.AnchorMin, Rect(go).AnchorMax, Rect(go).OffsetMin, Rect(go).OffsetMax)).ToList();
            var startButton = start.GetComponent<Button>()!;
            var dailyLabel = daily.GetComponent<Label>()!;
            watchLast.GetComponent<Label>()!.Wrap = watchBest.GetComponent<Label>()!.Wrap = true;
            var rt = scene.Runtime;
            // The callback hangs on the start button, so it runs while that button is shown. The
            // button was created before the other widgets moved here, so UILayout reaches it first
            // and they are already placed when their turn comes.
            OnRoom(start, room =>
            {
                bool compact = room.X < WideRoom || room.Y < TallRoom;
                startButton.LargeKeyHint = !compact;
                if (!compact)
                {
                    // Puts back the saved values instead of repeating the wide layout's numbers,
                    // so those are written just once, in StartMenu.
                    foreach (var (rect, a0, a1, o0, o1) in wide) (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (a0, a1, o0, o1);
                    dailyLabel.Wrap = false;
                    dailyStanding.SetActive(true);
                    // The version sits over the left steering pad, clear of the save notice along the bottom.
                    Rect(version.GameObject).Fixed(center, center, new Vector2(-room.X / 2 + 24 + 75, -room.Y / 2 + 142) - new Vector2(0, 110), new Vector2(150, 20));
                    version.Align = TextAlign.Left;
                    return;
                }
                // Room coordinates: the origin in the middle, y up; the start button's children are placed from its centre.
                float top = room.Y / 2, bottom = -room.Y / 2, left = -room.X / 2 + 16, right = room.X / 2 - 16, column = (right - left - 16) / 2;
                // Converts the pads' top to this layer's scale and adds 8: about 91 at scale 1.5
                // and 70 at scale 2.
                float overPads = 124f / rt.Drawing.InterfaceScale + 8f;
                var startAt = new Vector2(left + column / 2, top - 112);
                // Centres are given in room coordinates. For the start button's children the
                // button's centre is taken off; fromStart: false is for the button itself, which
                // is placed in the area directly.
                void At(GameObject go, Vector2 c, Vector2 size, bool fromStart = true) => Rect(go).Fixed(center, center, fromStart ? c - startAt : c, size);
                // The button takes the left 58 hundredths of the column: its centre goes from 0.5
                // to 0.29 of the width. The daily race fills the rest after a gap of 8.
                At(start, startAt - new Vector2(column * 0.21f, 0), new Vector2(column * 0.58f, 64), fromStart: false);
                // Brings startAt to the button's real centre. It must come after the button is
                // placed and before its children are; otherwise they would all sit 0.21 of a
                // column away from where they belong.
                startAt -= new Vector2(column * 0.21f, 0);
                Rect(ui.quitButton!).Fixed(topRight, topRight, new Vector2(-16, -16), new Vector2(150, 46));
                Rect(ui.deleteButton!).Fixed(topLeft, topLeft, new Vector2(16, -16), new Vector2(Math.Min(300, room.X - 380), 46));
                // Keeps left of the quit button: 166 is its width of 150 and a gap of 16. In a
                // room 853 wide the title gets about 655.
                At(title.GameObject, new Vector2((left + right - 166) / 2, top - 44), new Vector2(right - left - 166, 72));
                // The number takes the right half of the column, and its caption below ends 10
                // before it and fills the left half.
                At(ui.menuBest!.GameObject, new Vector2(left + column * 0.75f, top - 168), new Vector2(column * 0.5f, 34));
                Rect(ui.menuBest.Transform.Children[0].GameObject).Fixed(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(column * 0.5f - 10, 34));
                At(watchLast, new Vector2(right - column / 2, top - 102), new Vector2(column, 44));
                At(watchBest, new Vector2(right - column / 2, top - 152), new Vector2(column, 44));
                // The daily race shares the start button's row; its standing waits for the wide layout.
                At(daily, new Vector2(left + column * 0.79f + 4, top - 112), new Vector2(column * 0.42f - 8, 64));
                dailyLabel.Wrap = true;
                dailyStanding.SetActive(false);
                // The icons are 56 high, so adding 28 sets their lower edge on overPads.
                float iconsY = bottom + overPads + 28;
                // The controls' text gets the height between the rows above and the icons, with 6
                // over the latter. In a room 480 high at scale 1.5 that is from 50 down to about
                // -87; at 360 and scale 2 from -10 to -48.
                float controlsTop = top - 190, controlsBottom = iconsY + 34;
                At(controls.GameObject, new Vector2(0, (controlsTop + controlsBottom) / 2), new Vector2(right - left, controlsTop - controlsBottom));
                // Under the quit button: the bottom edge keeps room for the save notice between the pads.
                At(version.GameObject, new Vector2(right - 75, top - 72), new Vector2(150, 16));
                version.Align = TextAlign.Right;
                // Seven steps plus one icon and a margin of 16 at each side have to fit. The step
                // shrinks below 70 once the room is narrower than 578.
                float step = Math.Min(70, (room.X - 32 - 56) / (icons.Length - 1));
                for (int i = 0; i < icons.Length; i++)
                {
                    // Centres the eight icons around the middle: at a step of 70 they run from
                    // -245 to 245. The skip button, one step from the music button, falls on the
                    // place its index would give it.
                    var c = new Vector2((i - (icons.Length - 1) / 2f) * step, iconsY);
                    // The skip button hangs from the music button.
                    if (icons[i] == skip) Rect(skip).Fixed(center, center, new Vector2(step, 0), new Vector2(56));
                    else Rect(icons[i]).Fixed(center, center, c, new Vector2(56));
                }
            });
        }

        public void CreditsLayer()
        {
            var creditsLayer = Layer("CanvasCredits", 3, safe: false);
            ui.CanvasCredits = creditsLayer;
            // The dim picture and the panel both block presses, so a click beside the panel does
            // nothing and the back button or its keys close the credits.
            Picture(Node("CreditsDim", creditsLayer.Transform), null, dimScreen, blocks: true);
            var creditsPanel = Node("CreditsPanel", creditsLayer.Transform);
            CentrePanel(creditsPanel, new Vector2(800, 500));
            Picture(creditsPanel, "panel", neonCyan, blocks: true);
            creditsPanel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            var title = Node("CreditsTitle", creditsPanel.Transform);
            // Both anchors lie on the panel's top edge, so the vertical insets form a band: it
            // runs from 28 to 88 below the edge. The lower number is negative because it is an
            // offset upwards.
            Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(40, -88), new Vector2(40, 28));
            Text(title, L("CREDITS_TITLE"), 46, neonCyan, glow: true);
            var text = Node("CreditsText", creditsPanel.Transform);
            Rect(text).Stretch(Vector2.Zero, Vector2.One, new Vector2(40, 100), new Vector2(40, 96));
            Text(text, L("CREDITS_TEXT"), 24, textWhite, wrap: true);
            // The order matters below: the arrangement treats 0 and 1 as the links and 2 as the
            // way back, which also takes the focus.
            var buttons = new[]
            {
                TextButton("RaylibLink", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(250, 48), "raylib.com", neonPink,
                    () => ui.OpenURL("https://www.raylib.com/"), fontSize: 20),
                TextButton("JitterLink", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(250, 48), "Jitter2", neonPink,
                    () => ui.OpenURL("https://jitterphysics.com/"), fontSize: 20),
                TextButton("CreditsBack", creditsPanel.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(240, 54), L("CREDITS_BACK"), neonCyan,
                    ui.DisableCreditsUI, shortcut: "escape,backspace,pad.b", keyHint: "{back}", fontSize: 24),
            };
            buttons[2].GetComponent<Button>()!.DefaultFocus = true;
            // The two links over the way back; in a low room the three share one row.
            OnRoom(text, room =>
            {
                // The room measured here is the credits panel, the text's parent, and not the
                // window. Its full height is 500, so the single row is used once the panel has had
                // to shrink.
                bool row = room.Y < 480;
                // Three buttons and two gaps of 12 share the row. A panel 616 wide gives (616 -
                // 64) / 3 = 184 each, 576 in all, which leaves 20 at both ends.
                float w = row ? Math.Min(250, (room.X - 64) / 3) : 250;
                // The lower inset clears the buttons: the links end at 100 + 48 = 148 and the text
                // stops at 160; in the single row they end at 68 and it stops at 76.
                Rect(text).Stretch(Vector2.Zero, Vector2.One, new Vector2(row ? 24 : 40, row ? 76 : 160), new Vector2(row ? 24 : 40, row ? 76 : 96));
                Rect(title).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(40, row ? -72 : -88), new Vector2(40, row ? 16 : 28));
                Rect(buttons[0]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(-(w + 12), 20) : new Vector2(-135, 100), new Vector2(w, 48));
                Rect(buttons[1]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(0, 20) : new Vector2(135, 100), new Vector2(w, 48));
                Rect(buttons[2]).Fixed(bottomCenter, bottomCenter, row ? new Vector2(w + 12, 20) : new Vector2(0, 28), new Vector2(row ? w : 240, row ? 48 : 54));
            });
            creditsLayer.SetActive(false);
        }

        /// <summary>
        /// The games service's screens: one panel over a dim screen that closes on a click or Escape, a
        /// title, a hint and the cells.
        /// </summary>
        public void ServiceScreensLayer()
        {
            var layer = Layer("CanvasService", 4, safe: false);
            // The script is on the layer it is given to show, together with the player whose game
            // it belongs to.
            var screens = layer.AddComponent<ServiceScreens>();
            screens.layer = layer;
            screens.player = player;
            var dim = Node("ServiceScreenDim", layer.Transform);
            Picture(dim, null, dimScreen, blocks: true);
            Btn(dim, screens.Close, shortcut: "escape,pad.b").Focusable = false; // the whole screen: a click anywhere closes
            var panel = Node("ServiceScreenPanel", layer.Transform);
            CentrePanel(panel, new Vector2(1200, 660));
            // Does not block presses, unlike the credits panel: a press on a bare part of it goes
            // through to the dim button and closes the screen.
            Picture(panel, "panel", neonCyan);
            panel.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            screens.title = Text(Node("ServiceScreenTitle", panel.Transform), "", 38, neonCyan, glow: true);
            Rect(screens.title.GameObject).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(50, -68), new Vector2(50, 16));
            screens.hint = Text(Node("ServiceScreenHint", panel.Transform), "", 16, textDim);
            // Anchored to the bottom edge. Stretch negates the upper inset, so -34 becomes +34 and
            // the hint lies between 8 and 34 above the edge.
            Rect(screens.hint.GameObject).Stretch(Vector2.Zero, new Vector2(1, 0), new Vector2(50, 8), new Vector2(50, -34));
            screens.empty = TextNode("ServiceScreenEmpty", panel.Transform, center, center, Vector2.Zero, new Vector2(1100, 40), "", 24, textDim, wrap: true);
            OnRoom(screens.empty.GameObject, room => Rect(screens.empty.GameObject).Fixed(center, center, Vector2.Zero, new Vector2(room.X - 60, 80)));
            // The cells scroll in a list between the title and the hint.
            var list = Node("ServiceScreenList", panel.Transform);
            // Stays 6 above the hint, which ends at 34, and 6 below the title, which ends at 68.
            Rect(list).Stretch(Vector2.Zero, Vector2.One, new Vector2(16, 40), new Vector2(16, 74));
            var scroll = list.AddComponent<ScrollView>();
            scroll.KeysScroll = true; // its cells take no focus: the arrow keys scroll it
            // The arrows are children of the panel and not of the list. Inside the list they would
            // scroll with the cells and be counted as part of its content.
            var cue = panel.AddComponent<ScrollCue>();
            cue.list = scroll;
            cue.up = TextNode("ServiceMoreAbove", panel.Transform, topRight, topRight, new Vector2(-12, -14), new Vector2(36, 36), "▲", 20, neonPink).GameObject;
            cue.down = TextNode("ServiceMoreBelow", panel.Transform, bottomRight, bottomRight, new Vector2(-12, 6), new Vector2(36, 30), "▼", 20, neonPink).GameObject;
            // The room is the panel's, so the list's two side insets of 16 are taken off to give
            // Fit the list's own width.
            OnRoom(list, room => screens.Fit(room.X - 32));
            // The cells are made when a screen is first shown, so a race that never opens one carries none.
            screens.buildCells = () => ServiceCells(screens, list);
            layer.SetActive(false);
            // The games service opens these screens through this reference.
            gp.screens = screens;
        }

        /// <summary>24 cells: two columns of 12 for the achievements (one in a narrow list), one list for the other screens.</summary>
        private void ServiceCells(ServiceScreens screens, GameObject list)
        {
            // One array serves every screen, so its size is the larger need: two columns of
            // GridRows.
            screens.cells = new ServiceScreens.Cell[2 * ServiceScreens.GridRows];
            for (int i = 0; i < screens.cells.Length; i++)
            {
                var cellGo = Node("ServiceCell" + i, list.Transform);
                var cell = new ServiceScreens.Cell { root = cellGo, rect = Rect(cellGo) };
                Picture(cellGo, null, new Color(0.3f, 0.95f, 1f, 0.06f));
                var titleGo = Node("Title", cellGo.Transform);
                // Upper half of the cell. The 190 kept free on the right hold the state text,
                // which takes 178 and a margin of 8.
                Rect(titleGo).Stretch(new Vector2(0, 0.5f), Vector2.One, new Vector2(8, 0), new Vector2(190, 0));
                cell.title = Text(titleGo, "", 19, textWhite, TextAlign.Left);
                var stateGo = Node("State", cellGo.Transform);
                Rect(stateGo).Fixed(new Vector2(1, 0.75f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(178, 20));
                cell.state = Text(stateGo, "", 14, textDim, TextAlign.Right);
                var detailGo = Node("Detail", cellGo.Transform);
                // Lower half of the cell. The 126 kept free on the right hold the progress track,
                // which takes 104 and a margin of 10.
                Rect(detailGo).Stretch(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(10, 0), new Vector2(126, 0));
                cell.detail = Text(detailGo, "", 13, textDim, TextAlign.Left);
                var track = Node("Progress", cellGo.Transform);
                Rect(track).Fixed(new Vector2(1, 0.25f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(104, 8));
                cell.progress = track.AddComponent<Bar>();
                var fill = Node("ProgressFill", track.Transform);
                cell.progress.FillImage = Picture(fill, "bar.fill", neonCyan);
                // The copy is needed because the click runs long after the loop: a lambda using i
                // would share the one loop variable, and each button would pass its final value,
                // which is past the last cell.
                int index = i;
                cell.deleteButton = TextButton("Delete", cellGo.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(130, 36),
                    L("SCREEN_DELETE"), neonPink, () => screens.DeleteAt(index), fontSize: 16);
                cell.deleteButton.SetActive(false);
                screens.cells[i] = cell;
            }
        }

        /// <summary>Cloud: the synchronisation panel, its error message and the conflict dialogue, above everything.</summary>
        public void CloudLayer()
        {
            var cloudArea = Layer("CanvasCloud", 5, safe: true);
            var synch = Node("SynchPanel", cloudArea.Transform);
            Rect(synch).Fixed(topRight, topRight, new Vector2(-24, -128), new Vector2(440, 52));
            Picture(synch, "panel", neonCyan);
            synch.AddComponent<UIEffect>().Kind = UIEffectKind.FadeIn;
            var synchCircle = Node("SynchCircle", synch.Transform);
            Rect(synchCircle).Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(32, 32));
            Picture(synchCircle, "icon.cloud", neonCyan);
            TextNode("SynchText", synch.Transform, center, center, new Vector2(22, 0), new Vector2(370, 36), L("SYNCH_TEXT"), 20, textWhite);
            synch.SetActive(false);
            ui.synchPanel = synch;
            ui.synchCircle = synchCircle;
            var cloudError = TextNode("CloudErrorMessage", cloudArea.Transform, topRight, topRight, new Vector2(-24, -134), new Vector2(520, 40), L("CLOUD_ERROR"), 22, neonPink, TextAlign.Right, glow: true);
            var errorFx = cloudError.GameObject.AddComponent<UIEffect>();
            errorFx.Kind = UIEffectKind.Message; errorFx.Hold = 3f;
            cloudError.GameObject.SetActive(false);
            ui.cloudErrorMessage = cloudError;
            // The conflict dialogue and its background hang from the canvas, so the dimming covers
            // the whole window. The small notices above stay in the safe area.
            var cloudLayer = cloudArea.Transform.Parent!;
            var conflictDim = Node("CloudConflictBackground", cloudLayer);
            Picture(conflictDim, null, dimScreen, blocks: true);
            // The background is a sibling of the panel and is handed to ui separately, so the two
            // have to be shown and hidden together.
            conflictDim.SetActive(false);
            var conflict = Node("CloudConflictPanel", cloudLayer);
            CentrePanel(conflict, new Vector2(800, 440));
            Picture(conflict, "panel", neonCyan, blocks: true);
            conflict.AddComponent<UIEffect>().Kind = UIEffectKind.ScaleIn;
            // The dialogue's texts get their real rectangles from the callback below. It hangs on
            // the title, the panel's first child, so the widgets after it are placed in the same
            // pass.
            var title = TextNode("ConflictTitle", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CONFLICT_TITLE"), 38, neonCyan, glow: true);
            var text = TextNode("ConflictText", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CONFLICT_TEXT"), 22, textDim, wrap: true);
            var cloudCaption = TextNode("CloudCaption", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_CLOUD"), 24, neonCyan);
            var localCaption = TextNode("LocalCaption", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, L("CLOUD_LOCAL"), 24, neonPink);
            ui.cloudSaveInfo = TextNode("CloudSaveInfo", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, "", 20, textWhite, TextAlign.Left, wrap: true);
            ui.cloudSaveInfo.AlignTop = true;
            ui.localSaveInfo = TextNode("LocalSaveInfo", conflict.Transform, topCenter, topCenter, Vector2.Zero, Vector2.One, "", 20, textWhite, TextAlign.Left, wrap: true);
            ui.localSaveInfo.AlignTop = true;
            var accept = TextButton("AcceptCloudButton", conflict.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(300, 58), L("CLOUD_ACCEPT"), neonCyan,
                ui.AcceptCloudSave, shortcut: "c", keyHint: "C", fontSize: 24);
            var decline = TextButton("DeclineCloudButton", conflict.Transform, bottomCenter, bottomCenter, Vector2.Zero, new Vector2(300, 58), L("CLOUD_DECLINE"), neonPink,
                ui.DeclineCloudSave, shortcut: "l", keyHint: "L", fontSize: 24);
            accept.GetComponent<Label>()!.Wrap = decline.GetComponent<Label>()!.Wrap = true;
            // Two columns, the cloud's and this device's, as wide and as tall as the panel has room for.
            OnRoom(title.GameObject, panel =>
            {
                // In the full panel of 800 x 440 a column is 340 wide and centred 190 from the
                // middle, so the columns are 40 apart and end at 360. In a panel less than 400
                // high, low turns to 1 and selects the tighter numbers.
                float half = Math.Min(340, (panel.X - 60) / 2), x = half / 2 + 20, low = panel.Y < 400 ? 1 : 0;
                Rect(title.GameObject).Fixed(topCenter, topCenter, new Vector2(0, low == 1 ? -10 : -26), new Vector2(panel.X - 60, low == 1 ? 52 : 56));
                Rect(text.GameObject).Fixed(topCenter, topCenter, new Vector2(0, low == 1 ? -64 : -86), new Vector2(panel.X - 60, low == 1 ? 52 : 34));
                float captions = low == 1 ? -120 : -140;
                Rect(cloudCaption.GameObject).Fixed(topCenter, topCenter, new Vector2(-x, captions), new Vector2(half, 34));
                Rect(localCaption.GameObject).Fixed(topCenter, topCenter, new Vector2(x, captions), new Vector2(half, 34));
                // The details start under the captions, and 96 are kept at the bottom for the
                // buttons, which end at 86. In the full panel infoH is 440 - 178 - 96 = 166 and
                // the limit of 140 applies; at 616 x 336 it is 82.
                float infoTop = captions - 38, infoH = panel.Y + infoTop - 96;
                Rect(ui.cloudSaveInfo.GameObject).Fixed(topCenter, topCenter, new Vector2(-x, infoTop), new Vector2(half, Math.Min(140, infoH)));
                Rect(ui.localSaveInfo.GameObject).Fixed(topCenter, topCenter, new Vector2(x, infoTop), new Vector2(half, Math.Min(140, infoH)));
                // Not wider than the column, so each button stays under the save it stands for.
                float button = Math.Min(300, half);
                Rect(accept).Fixed(bottomCenter, bottomCenter, new Vector2(-x, low == 1 ? 18 : 28), new Vector2(button, 58));
                Rect(decline).Fixed(bottomCenter, bottomCenter, new Vector2(x, low == 1 ? 18 : 28), new Vector2(button, 58));
            });
            conflict.SetActive(false);
            ui.cloudConflictPanel = conflict;
            ui.cloudConflictBackground = conflictDim;
        }
    }
}

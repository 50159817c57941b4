using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The upgrade shop scene, built in code: every material, size, colour and wire of the shop is set
/// here. Build reads top-down: the shop's component and its three animated materials, the camera, the
/// shelf of seven boosters, the decorations that keep the room in gentle motion, then the UI (booster
/// slots, top bar, dialogue box), which is laid out in pixels of a 1280 × 720 window and scales with it.
///
/// The room: the seven boosters spin in a row at eye height over small plinths, on a low stage;
/// columns of sliding segments stand to both sides and behind, cubes float and bob further back.
/// The stage, plinths and standing slabs wear the obstacle material, the columns the first decoration
/// material, the floating cubes the second; the shop's colour sequences colour all three.
/// </summary>
public static class ShopScene
{
    public const string Name = "ShopScene";

    // ---- the room, in world units (+x right, +y up, +z away from the camera) ----
    /// <summary>Where the camera stands; it moves back on narrow windows so the whole shelf stays in view.</summary>
    public static readonly Vector3 CameraPosition = new(0, 2.6f, -7.5f);
    public const float CameraPitch = 10f;
    /// <summary>Half the width, in world units, that the camera always keeps in view at the shelf.</summary>
    public const float ShelfHalfWidth = 7.6f;
    /// <summary>The boosters' resting height, their spacing and size; the plinths' top.</summary>
    public const float ShelfHeight = 2.3f;
    public const float SlotSpacing = 2f;
    public const float DisplaySize = 0.85f;
    public const float PlinthHeight = 1.5f;
    /// <summary>The boosters bob gently between these heights over their plinths (local y), at this speed.</summary>
    public const float DisplayMinY = 0.1f, DisplayMaxY = 0.32f, DisplayBobSpeed = 0.12f;
    /// <summary>Spin of the boosters: 10 × this in degrees per second.</summary>
    public const float DisplaySpin = 4f;
    /// <summary>Stroke and easing speed of the column segments.</summary>
    public const float ColumnShift = 1.6f, ColumnSpeed = 0.8f;
    public const int ColumnSegments = 9;
    /// <summary>The resting hue drift: one turn every 40 seconds.</summary>
    public const float ColorDriftSpeed = 0.025f;

    // ---- the palette ----
    private static readonly Color NeonCyan = new(0.30f, 0.95f, 1.00f);
    private static readonly Color TextWhite = new(0.95f, 0.97f, 1.00f);
    private static readonly Color TextDim = new(0.66f, 0.72f, 0.86f);
    /// <summary>The plate under a slot's name and level: dark enough that they read at 4.5:1 or more over anything behind it.</summary>
    public static readonly Color LabelPlate = new(0.02f, 0.02f, 0.06f, 0.9f);

    /// <summary>Each upgrade's colour in the chosen palette, in the shop's order (see ShopScript.dialogueNames): its booster's, or the coin's.</summary>
    public static Color[] DisplayColors =>
        Enumerable.Range(0, ShopScript.Boosters.Length)
            .Select(i => Boosters.OnShelf(i) is { } b ? SampleScene.BoosterColors[b.Slot] : SampleScene.CoinColor).ToArray();

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        rt.Time.TimeScale = 1f;
        rt.Physics.Gravity = new Vector3(0, -9.8f, 0);
        // The one audio manager survives from the race and this copy removes itself; a shop opened first
        // (--scene ShopScene) keeps this one, with the full sound table, for the races that follow.
        SampleScene.BuildAudio(rt, scene.Create("AudioManager").AddComponent<AudioManager>());

        var shopGo = scene.Create("Shop");
        var shop = shopGo.AddComponent<ShopScript>();
        shop.gpServices = scene.Create("GPServices").AddComponent<GPServices>();
        shop.speedCoeff = ColorDriftSpeed;
        // The three materials the shop's colour sequences animate start in the resting colour.
        var rest = shop.standardColor;
        shop.obstacleMaterial = SharedMaterial(rt, "ShopObstacle", rest, rest, 1.5f);
        shop.decMaterial1 = SharedMaterial(rt, "ShopDecoration1", rest, rest, 0.9f);
        shop.decMaterial2 = SharedMaterial(rt, "ShopDecoration2", rest, rest, 1.1f);

        ComfortSettings.Current.Apply(rt);
        var camera = BuildCamera(scene);
        var shelf = BuildShelf(scene, shop);
        BuildDecorations(scene, shop);
        BuildUi(scene, shop, camera, shelf);
    }

    /// <summary>Gives the boosters on the shelf the colours of the chosen palette (their materials outlive the visit).</summary>
    internal static void PaintDisplays(Runtime rt)
    {
        var colors = DisplayColors;
        for (int i = 0; i < colors.Length; i++)
        {
            if (rt.Materials.TryGetValue("ShopBooster" + i, out var body))
            {
                body.SetColor("_Color", (colors[i] * 0.3f).WithAlpha(1));
                body.SetColor("_EmissionColor", SampleScene.GlowOf(colors[i]));
            }
            if (rt.Materials.TryGetValue("ShopBoosterCore" + i, out var core))
            {
                core.SetColor("_Color", colors[i]);
                core.SetColor("_EmissionColor", SampleScene.GlowOf(colors[i]));
            }
        }
    }

    /// <summary>A material asset of the shop: made once per run, then the same object at every visit.</summary>
    private static Material SharedMaterial(Runtime rt, string name, Color color, Color emission, float neon)
    {
        if (rt.Materials.TryGetValue(name, out var m)) return m;
        m = new Material(name);
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", emission);
        m.SetFloat("_neonCoeff", neon);
        return rt.Materials[name] = m;
    }

    private static Camera BuildCamera(Scene scene)
    {
        var go = scene.Create("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        go.Transform.Position = CameraPosition;
        go.Transform.Rotation = Rotations.Euler(CameraPitch, 0, 0);
        return camera;
    }

    /// <summary>The seven boosters, their plinths and their resting points, as the UI needs them.</summary>
    private sealed record ShelfParts(Transform[] Displays, Transform[] Anchors);

    /// <summary>The stage, the plinths and the seven spinning boosters, each with its purchase burst.</summary>
    private static ShelfParts BuildShelf(Scene scene, ShopScript shop)
    {
        var rt = scene.Runtime;
        var obstacle = shop.obstacleMaterial!;
        Box(scene, "Stage", null, new Vector3(0, 0.25f, 0.8f), new Vector3(7 * SlotSpacing + 0.8f, 0.5f, 3.6f), obstacle);
        var displays = new Transform[7];
        var anchors = new Transform[7];
        for (int i = 0; i < 7; i++)
        {
            float x = (i - 3) * SlotSpacing;
            Box(scene, "Plinth" + i, null, new Vector3(x, PlinthHeight, 0), new Vector3(0.95f, 0.1f, 0.95f), obstacle);
            Box(scene, "PlinthStem" + i, null, new Vector3(x, (PlinthHeight + 0.5f) / 2, 0), new Vector3(0.2f, PlinthHeight - 0.5f, 0.2f), obstacle);

            // The anchor stays put; the holder on it bobs; the booster in the holder spins.
            var anchor = scene.Create("BoosterSlot" + i);
            anchor.Transform.Position = new Vector3(x, ShelfHeight, 0);
            var holder = scene.Create("BoosterHolder" + i, anchor.Transform);
            // Staggered starts, so the row never bobs in step.
            holder.Transform.LocalPosition = new Vector3(0, DisplayMinY + (DisplayMaxY - DisplayMinY) * (i % 3) / 2f, 0);
            var bob = holder.AddComponent<ShopDynamicObjectScript>();
            bob.isObjectMoving = true;
            bob.minY = DisplayMinY;
            bob.maxY = DisplayMaxY;
            bob.speedCoeff = DisplayBobSpeed;

            var color = DisplayColors[i];
            // The coin upgrade shows a coin, as on the track; the six boosters are cubes.
            bool coin = i == (int)ShopScript.dialogueNames.coinBooster;
            var size = coin ? new Vector3(DisplaySize, DisplaySize, DisplaySize * 0.36f) : new Vector3(DisplaySize);
            var display = Box(scene, ShopScript.Boosters[i].EngName, holder.Transform, Vector3.Zero, size,
                SharedMaterial(rt, "ShopBooster" + i, (color * 0.3f).WithAlpha(1), color, 1.8f));
            display.Transform.LocalRotation = Rotations.Euler(35f, 45f + 20f * i, 0f);
            var spin = display.AddComponent<ShopDynamicObjectScript>();
            spin.isObjectRotating = true;
            spin.speedCoeff = DisplaySpin;
            if (!coin) Box(scene, "Core", display.Transform, Vector3.Zero, new Vector3(0.42f), SharedMaterial(rt, "ShopBoosterCore" + i, color, color, 1.8f));
            var burst = display.AddComponent<ParticleSystem>();
            burst.StartColor = color;
            burst.Burst = 64;
            burst.StartSpeed = 4.5f;
            burst.StartSize = 0.12f;
            burst.Lifetime = 0.9f;
            burst.GravityScale = 0.25f;
            shop.boosters[i] = display;
            displays[i] = display.Transform;
            anchors[i] = anchor.Transform;
        }
        return new ShelfParts(displays, anchors);
    }

    /// <summary>Columns of sliding segments, standing slabs and floating cubes around and behind the shelf.</summary>
    private static void BuildDecorations(Scene scene, ShopScript shop)
    {
        // Columns: (x, z), mirrored left and right, stepping back into the room.
        (float X, float Z)[] columns = { (10.5f, 6f), (13.5f, 12f), (16f, 19f), (6f, 22f) };
        foreach (var (x, z) in columns)
            foreach (float side in new[] { -1f, 1f })
            {
                var column = scene.Create("Column");
                column.Transform.Position = new Vector3(side * x, -0.6f, z);
                var script = column.AddComponent<ShopColumnScript>();
                script.shiftCoeff = ColumnShift;
                script.speedCoeff = ColumnSpeed;
                for (int k = 0; k < ColumnSegments; k++)
                    Box(scene, "Segment" + k, column.Transform, new Vector3(0, 0.5f + k * 1.0f, 0), new Vector3(1.1f, 0.82f, 1.1f), shop.decMaterial1!);
            }

        // Standing slabs, the race's obstacles at rest, tilted here and there.
        (float X, float Z, float Tilt, float W, float H)[] slabs =
        {
            (-7.2f, 10f, 0f, 1.4f, 2.2f), (7.6f, 11f, 12f, 1.0f, 3f), (-3.2f, 14f, -18f, 2.2f, 1.2f), (2.8f, 15f, 0f, 1.2f, 2.6f),
            (-10.5f, 20f, 8f, 1.6f, 4f), (10.8f, 22f, -10f, 2f, 3.2f), (0.4f, 26f, 0f, 3f, 1.4f),
        };
        foreach (var (x, z, tilt, w, h) in slabs)
        {
            var slab = Box(scene, "Obstacle", null, new Vector3(x, h / 2 - 0.1f, z), new Vector3(w, h, 0.35f), shop.obstacleMaterial!);
            slab.Transform.Rotation = Rotations.Euler(0, 0, tilt);
        }

        // Floating cubes: some spin, some bob between two heights.
        (float X, float Y, float Z, float Size, bool Spin, float Speed, float MinY, float MaxY)[] floaters =
        {
            (-5.5f, 6.4f, 10f, 0.7f, true, 3f, 0, 0), (5.2f, 6.6f, 11f, 0.5f, false, 0.35f, 5.8f, 7.2f),
            (-12f, 8.5f, 16f, 1.2f, true, 2f, 0, 0), (12.5f, 7.5f, 15f, 0.9f, false, 0.3f, 6.6f, 8.4f),
            (-1.5f, 8.2f, 18f, 1.0f, true, 2.5f, 0, 0), (2.5f, 6.5f, 24f, 1.4f, false, 0.25f, 5.6f, 7.6f),
            (-7.5f, 5.5f, 26f, 1.8f, true, 1.5f, 0, 0), (8f, 10f, 28f, 2.2f, true, 1.2f, 0, 0),
            (-14f, 4.6f, 11f, 0.6f, false, 0.4f, 4f, 5.4f), (14.5f, 8f, 9f, 0.45f, true, 4f, 0, 0),
        };
        foreach (var f in floaters)
        {
            var cube = Box(scene, "FloatingCube", null, new Vector3(f.X, f.Y, f.Z), new Vector3(f.Size), shop.decMaterial2!);
            cube.Transform.Rotation = Rotations.Euler(20f * f.X, 30f + 10f * f.Z, 15f);
            var d = cube.AddComponent<ShopDynamicObjectScript>();
            d.isObjectRotating = f.Spin;
            d.isObjectMoving = !f.Spin;
            d.speedCoeff = f.Speed;
            d.minY = f.MinY;
            d.maxY = f.MaxY;
        }
    }

    private static GameObject Box(Scene scene, string name, Transform? parent, Vector3 position, Vector3 size, Material material)
    {
        var go = scene.Create(name, parent);
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static readonly Vector2 Center = new(0.5f, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1), TopCenter = new(0.5f, 1);
    private static readonly Vector2 BottomLeft = Vector2.Zero, BottomRight = new(1, 0), BottomCenter = new(0.5f, 0);

    /// <summary>The slot buttons over the boosters: their size, and how far their centre sits below the booster.</summary>
    public static readonly Vector2 SlotSize = new(150, 235);
    public const float SlotDrop = 47.5f;

    private static void BuildUi(Scene scene, ShopScript shop, Camera camera, ShelfParts shelf)
    {
        var ui = new ShopUi(scene);
        var canvas = scene.Create("CanvasShop");
        canvas.AddComponent<Canvas>().SortOrder = 0;
        // Under the top bar: the box at the bottom holds the price and the buy button.
        SaveNoticeView.Build(scene, null, 1, belowTop: 96);
        var shelfView = canvas.AddComponent<ShopShelf>();
        shelfView.shop = shop;
        shelfView.shopCamera = camera;
        shelfView.shelfHalfWidth = ShelfHalfWidth;
        shelfView.cameraHome = CameraPosition;
        shelfView.slotSize = SlotSize;
        shelfView.slotDrop = SlotDrop;
        shelfView.colors = (Color[])DisplayColors.Clone();
        var controls = canvas.AddComponent<ShopControls>();
        controls.shop = shop;
        controls.shelf = shelfView;
        canvas.AddComponent<LiveSettings>();

        // The slots come first, so the top bar and the dialogue box draw over them and take the pointer first.
        BuildSlots(ui, canvas.Transform, shop, shelf, shelfView);
        var area = ui.Node("CanvasShopSafeArea", canvas.Transform);
        area.AddComponent<SafeAreaScript>();

        // Top bar: the way back, the title, the coins.
        var back = ui.TextButton("BackButton", area.Transform, TopLeft, TopLeft, new Vector2(24, -24), new Vector2(300, 56), ui.T("SHOP_BACK"), NeonCyan,
            shop.LoadMainScene, keyHint: "{back}", fontSize: 24);
        back.GetComponent<Label>()!.Wrap = true;
        var title = ui.TextNode("Title", area.Transform, TopCenter, TopCenter, new Vector2(0, -20), new Vector2(520, 72), ui.T("SHOP_TITLE"), 58, NeonCyan, glow: true);
        shop.moneyText = ui.TextNode("Coins", area.Transform, TopRight, TopRight, new Vector2(-76, -26), new Vector2(260, 54), "0", 42, SampleScene.CoinColor,
            TextAlign.Right, glow: true);
        var coinIcon = ui.Node("CoinIcon", shop.moneyText.Transform);
        ui.Rect(coinIcon).Fixed(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(38, 38));
        ui.Picture(coinIcon, "icon.coin", SampleScene.CoinColor);
        var hint = ui.TextNode("ShopHint", area.Transform, BottomCenter, BottomCenter, new Vector2(0, 40), new Vector2(1180, 34), ui.T("SHOP_HINT"), 21, TextDim, wrap: true);
        shelfView.idleHint = hint.GameObject;
        // A narrow room: smaller ends to the top bar, the title between them, the hint on more lines.
        area.AddComponent<Reflow>().Arrange = room =>
        {
            bool wide = room.X >= 1100;
            float backW = wide ? 300 : Math.Min(300, room.X * 0.28f), coinsW = wide ? 260 : Math.Min(260, room.X * 0.2f), margin = wide ? 24 : 16;
            ui.Rect(back).Fixed(TopLeft, TopLeft, new Vector2(margin, -margin), new Vector2(backW, wide ? 56 : 52));
            ui.Rect(shop.moneyText.GameObject).Fixed(TopRight, TopRight, new Vector2(-margin - 52, -margin - 2), new Vector2(coinsW, wide ? 54 : 50));
            float titleW = wide ? 520 : room.X - 2 * margin - backW - coinsW - 52 - 24;
            ui.Rect(title.GameObject).Fixed(TopCenter, TopCenter, new Vector2((backW - coinsW - 52) / 2 * (wide ? 0 : 1), wide ? -20 : -margin), new Vector2(titleW, wide ? 72 : 52));
            // Between two narrow ends there is no room for the title: the shelf speaks for itself.
            title.GameObject.SetActive(titleW >= 280);
            ui.Rect(hint.GameObject).Fixed(BottomCenter, BottomCenter, new Vector2(0, wide ? 30 : 10), new Vector2(room.X - 2 * margin, wide ? 52 : 84));
        };

        // The dialogue box: slides up when "isOpen" turns on, back down when it turns off.
        var box = ui.Node("DialogueBox", area.Transform);
        ui.Rect(box).Fixed(BottomCenter, BottomCenter, new Vector2(0, 14), new Vector2(900, 220));
        shelfView.boxFrame = ui.Picture(box, "panel", NeonCyan, blocks: true);
        shop.animator = box.AddComponent<Animator>();
        var boxFx = box.AddComponent<UIEffect>();
        boxFx.Kind = UIEffectKind.SlideUp;
        boxFx.Duration = 0.25f;
        boxFx.Distance = 40f;
        boxFx.Animator = shop.animator;
        boxFx.Flag = ShopScript.OpenFlag;
        boxFx.ReverseWhenCleared = true;
        shop.boosterName = ui.TextNode("BoosterName", box.Transform, TopLeft, TopLeft, new Vector2(32, -14), new Vector2(560, 52), "", 36, NeonCyan,
            TextAlign.Left, glow: true);
        shelfView.boxName = shop.boosterName;
        shop.boosterLevel = ui.TextNode("BoosterLevel", box.Transform, TopRight, TopRight, new Vector2(-92, -24), new Vector2(240, 34), "", 24, TextDim,
            TextAlign.Right);
        var close = ui.IconButton("CloseButton", box.Transform, TopRight, TopRight, new Vector2(-22, -16), 48, "icon.close", NeonCyan, shop.CloseDialogueBox, keyHint: "{back}");
        var pips = new Image?[10];
        for (int p = 0; p < pips.Length; p++)
        {
            var pip = ui.Node("LevelPip" + p, box.Transform);
            ui.Rect(pip).Fixed(TopLeft, TopLeft, new Vector2(34 + p * 34, -72), new Vector2(28, 8));
            pips[p] = ui.Picture(pip, null, TextDim);
        }
        shelfView.pips = pips;
        shop.boosterDescription = ui.TextNode("BoosterDescription", box.Transform, TopLeft, TopLeft, new Vector2(32, -88), new Vector2(836, 58), "", 22,
            TextWhite, TextAlign.Left, wrap: true);
        shop.boosterDescription.AlignTop = true;
        var costIcon = ui.Node("CostIcon", box.Transform);
        ui.Rect(costIcon).Fixed(BottomLeft, BottomLeft, new Vector2(32, 24), new Vector2(36, 36));
        ui.Picture(costIcon, "icon.coin", SampleScene.CoinColor);
        shelfView.costIcon = costIcon;
        shop.boosterCost = ui.TextNode("BoosterCost", box.Transform, BottomLeft, BottomLeft, new Vector2(80, 18), new Vector2(480, 48), "", 30,
            SampleScene.CoinColor, TextAlign.Left, glow: true);
        var buy = ui.TextButton("BuyButton", box.Transform, BottomRight, BottomRight, new Vector2(-30, 18), new Vector2(260, 58), ui.T("SHOP_BUY"), Color.White,
            shop.BuyUpgrade, keyHint: "{confirm}", fontSize: 30, primary: true);
        shop.buyButtonImage = buy.GetComponent<Image>();
        shelfView.buyButton = buy.GetComponent<Button>();

        // The box as wide as the room allows, taller in a narrow one (the description takes more lines).
        box.AddComponent<Reflow>().Arrange = room =>
        {
            bool wide = room.X >= 940;
            float w = Math.Min(900, room.X - 24), h = wide ? 220 : Math.Min(260, room.Y - 92);
            float levelW = Math.Min(240, w * 0.3f), buyW = Math.Min(260, w * 0.4f);
            ui.Rect(box).Fixed(BottomCenter, BottomCenter, new Vector2(0, wide ? 14 : 12), new Vector2(w, h));
            // In a narrow box the name has the top row to itself and the level goes beside the pips.
            ui.Rect(shop.boosterName.GameObject).Fixed(TopLeft, TopLeft, new Vector2(wide ? 32 : 24, wide ? -14 : -12), new Vector2(wide ? w - 32 - 92 - levelW - 12 : w - 24 - 80, wide ? 52 : 48));
            ui.Rect(shop.boosterLevel.GameObject).Fixed(TopRight, TopRight, new Vector2(wide ? -92 : -24, wide ? -24 : -64), new Vector2(levelW, wide ? 34 : 28));
            ui.Rect(close).Fixed(TopRight, TopRight, new Vector2(-22, -16), new Vector2(48, 48));
            ui.Rect(shop.boosterDescription.GameObject).Fixed(TopLeft, TopLeft, new Vector2(32, wide ? -88 : -96), new Vector2(w - 64, h - (wide ? 88 : 96) - 84));
            ui.Rect(shop.boosterCost.GameObject).Fixed(BottomLeft, BottomLeft, new Vector2(80, 18), new Vector2(w - 80 - buyW - 50, 48));
            ui.Rect(buy).Fixed(BottomRight, BottomRight, new Vector2(-30, 18), new Vector2(buyW, 58));
        };
    }

    /// <summary>The seven slots: a button over each booster (its number key on it), its name, its level and a mark while selected.</summary>
    private static void BuildSlots(ShopUi ui, Transform parent, ShopScript shop, ShelfParts shelf, ShopShelf shelfView)
    {
        for (int i = 0; i < 7; i++)
        {
            string engName = ShopScript.Boosters[i].EngName;
            var slot = ui.Node("Slot" + i, parent);
            ui.Rect(slot).Fixed(Center, Center, Vector2.Zero, SlotSize);
            var button = slot.AddComponent<Button>();
            button.OnClick = () => shop.ShowDialogueBox(engName);
            button.KeyHint = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A dark plate under the name and the level, so they read over the bright pillars behind them.
            var plate = ui.Node("SlotPlate", slot.Transform);
            ui.Rect(plate).Fixed(BottomCenter, BottomCenter, new Vector2(0, 6), new Vector2(SlotSize.X, 80));
            ui.Picture(plate, null, LabelPlate);
            shelfView.plates[i] = plate;
            shelfView.nameLabels[i] = ui.TextNode("SlotName", slot.Transform, BottomCenter, BottomCenter, new Vector2(0, 34), new Vector2(SlotSize.X, 48),
                ui.T(ShopScript.Boosters[i].NameKey), 17, TextWhite, wrap: true);
            shelfView.levelLabels[i] = ui.TextNode("SlotLevel", slot.Transform, BottomCenter, BottomCenter, new Vector2(0, 10), new Vector2(SlotSize.X, 24),
                "", 17, Color.Lerp(DisplayColors[i], TextWhite, 0.4f));
            var mark = ui.Node("SlotMark", slot.Transform);
            ui.Rect(mark).Fixed(BottomCenter, BottomCenter, new Vector2(0, 2), new Vector2(64, 4));
            ui.Picture(mark, null, DisplayColors[i]);
            mark.SetActive(false);
            shelfView.slots[i] = button;
            shelfView.marks[i] = mark;
            shelfView.displays[i] = shelf.Displays[i];
            shelfView.anchors[i] = shelf.Anchors[i];
        }
    }

    /// <summary>The shop's widget kit: plain nodes, labels, pictures and buttons, sized in reference pixels.</summary>
    private sealed class ShopUi(Scene scene)
    {
        public string T(string key) => scene.Runtime.Localization.Get(key);

        public GameObject Node(string name, Transform parent) { var go = scene.Create(name, parent); go.AddComponent<UIRect>(); return go; }

        public UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

        public Image Picture(GameObject go, string? sprite, Color color, bool blocks = false)
        {
            var img = go.AddComponent<Image>();
            img.Sprite = sprite; img.Color = color; img.BlocksPointer = blocks;
            return img;
        }

        public Label TextNode(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string text, float fontSize, Color color,
            TextAlign align = TextAlign.Center, bool glow = false, bool wrap = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            var l = go.AddComponent<Label>();
            l.Text = text; l.FontSize = fontSize; l.Color = color; l.Align = align; l.Glow = glow; l.Wrap = wrap;
            return l;
        }

        /// <summary>A wide text button: a neon frame with a caption. Its keys are the shop's controls, shown on its key cap.</summary>
        public GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, string caption, Color color,
            Action click, string? keyHint = null, float fontSize = 26f, bool primary = false)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, size);
            Picture(go, primary ? "button.primary" : "button", color);
            var l = go.AddComponent<Label>();
            l.Text = caption; l.FontSize = fontSize; l.Color = TextWhite;
            var b = go.AddComponent<Button>();
            b.OnClick = click; b.KeyHint = keyHint;
            return go;
        }

        /// <summary>A round icon button.</summary>
        public GameObject IconButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, string icon, Color color,
            Action click, string? keyHint = null)
        {
            var go = Node(name, parent);
            Rect(go).Fixed(anchor, pivot, pos, new Vector2(size));
            Picture(go, icon, color);
            var b = go.AddComponent<Button>();
            b.OnClick = click; b.KeyHint = keyHint;
            return go;
        }
    }
}

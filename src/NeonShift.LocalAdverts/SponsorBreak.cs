/*
 * Draws the sponsor break and gives the advert service its heartbeat. Create builds the whole UI
 * tree once, hidden, on a root object that stays active, so OnFrame keeps calling the service's
 * Tick while no break shows. The service drives the screen in return: Open resets the break and
 * picks its content, Show redraws it from the elapsed time, and Close hides it for reuse. Open has
 * to run before Show, because it sets the length, card count and upgrade that Show and ShowCard
 * read.
 */
using System.Globalization;
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.LocalAdverts;

/// <summary>
/// The sponsor break: a full-window layer in the game's neon style that shows the game's own content
/// (its title card, a tip about one of the boosters, then the price of the player's cheapest next
/// upgrade) with a countdown ring, a progress bar and a skip control; test adverts say so. It lives on an object that outlasts scene loads and ticks its
/// service once per frame.
/// </summary>
public sealed class SponsorBreak : Component
{
    private static readonly Color Cyan = new(0.30f, 0.95f, 1.00f);
    private static readonly Color Pink = new(1.00f, 0.32f, 0.78f);
    private static readonly Color White = new(0.95f, 0.97f, 1.00f);
    private static readonly Color Dim = new(0.66f, 0.72f, 0.86f);
    private static readonly Color Backdrop = new(0.012f, 0.012f, 0.035f, 1f);
    /// <summary>The break is drawn above every layer of the game.</summary>
    public const int SortOrder = 1000;

    /// <summary>
    /// Create and Build fill these fields after AddComponent has made the component, so nothing
    /// here may be read before Build has run.
    /// </summary>
    private LocalAdService _service = null!;
    private GameObject _layerObject = null!, _card = null!, _testTag = null!;
    private Label _sponsor = null!, _kicker = null!, _title = null!, _text = null!, _count = null!, _note = null!, _skipCaption = null!, _testCaption = null!;
    private Image _ring = null!;
    private Bar _progress = null!;
    /// <summary>
    /// In _shownCard and _shownCount, -1 means nothing is drawn yet, which makes the next Show
    /// write both.
    /// </summary>
    private int _breakIndex, _cards = 2, _shownCard = -1, _shownCount = -1;
    /// <summary>
    /// Chosen once in Open, so the card's booster, level and price stay those of the moment the
    /// break opened.
    /// </summary>
    private (ShopScript.Booster Booster, int Index, int Level, int Price)? _upgrade;
    /// <summary>
    /// Divisor in Show; Open keeps it at 0.1 or more.
    /// </summary>
    private float _length = 1f;

    /// <summary>The break's layer: the input's modal layer while it shows.</summary>
    public Canvas Layer { get; private set; } = null!;
    /// <summary>The skip control.</summary>
    public Button SkipButton { get; private set; } = null!;
    /// <summary>The countdown's number as shown.</summary>
    public string CountdownText => _count.Text;
    public string TitleText => _title.Text;
    /// <summary>
    /// Unlike IsOpen this looks at the parents too, so it is false while the layer is hidden, even
    /// after a test break left the tag itself switched on.
    /// </summary>
    public bool IsTestTagShown => _testTag.ActiveInHierarchy;
    public bool IsOpen => _layerObject.ActiveSelf;

    /// <summary>Builds the (hidden) break in the running scene, kept across scene loads.</summary>
    internal static SponsorBreak Create(Runtime rt, LocalAdService service)
    {
        // The service's Initialize refuses to run without an active scene, which is what the
        // null-forgiving mark relies on.
        var scene = rt.ActiveScene!;
        var root = scene.Create("LocalAdverts");
        rt.DontDestroyOnLoad(root);
        var screen = root.AddComponent<SponsorBreak>();
        // Must come before Build, which binds the skip button to a method of this service.
        screen._service = service;
        screen.Build(scene, root);
        return screen;
    }

    /// <summary>Once per frame, on real time (the game's time stands still while the break shows).</summary>
    public override void OnFrame() => _service.Tick(Time.UnscaledDeltaTime);

    private void Build(Scene scene, GameObject root)
    {
        // The layer is a child of the root rather than the root itself: hiding it must not stop
        // OnFrame, which also times the loading of the next advert.
        _layerObject = scene.Create("SponsorBreakLayer", root.Transform);
        Layer = _layerObject.AddComponent<Canvas>();
        Layer.SortOrder = SortOrder;
        _layerObject.AddComponent<UIRect>();
        // Anchors are fractions of the parent with y pointing up, so (0, 1) is the top left and a
        // negative y offset moves down. Each Fixed call here passes the same point as anchor and
        // pivot, which makes the offset the gap between the matching corners or edges.
        var center = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);
        var topCenter = new Vector2(0.5f, 1);
        var bottomRight = new Vector2(1, 0);

        // The whole window, opaque: nothing of the game shows through and no click reaches it.
        var backdrop = Node(scene, "Backdrop", _layerObject.Transform);
        Picture(backdrop, null, Backdrop).BlocksPointer = true;
        _layerObject.AddComponent<UIEffect>().Duration = 0.2f;

        _sponsor = TextNode(scene, "SponsorTag", _layerObject.Transform, topLeft, topLeft, new Vector2(32, -26), new Vector2(520, 40), 26, Cyan, TextAlign.Left, glow: true);
        _testTag = Node(scene, "TestTag", _layerObject.Transform);
        Rect(_testTag).Fixed(topLeft, topLeft, new Vector2(32, -76), new Vector2(250, 40));
        Picture(_testTag, "panel", Pink);
        // A child of the tag, so switching the tag on or off in Open takes its caption along.
        _testCaption = Text(Node(scene, "TestCaption", _testTag.Transform), 20, Pink, TextAlign.Center, glow: false);

        var ringGo = Node(scene, "Countdown", _layerObject.Transform);
        Rect(ringGo).Fixed(topRight, topRight, new Vector2(-32, -24), new Vector2(104, 104));
        _ring = Picture(ringGo, "ring", Pink);
        _ring.Fill = FillMethod.Radial;
        _count = Text(Node(scene, "CountdownNumber", ringGo.Transform), 48, White, TextAlign.Center, glow: true);

        _card = Node(scene, "Card", _layerObject.Transform);
        Rect(_card).Fixed(center, center, new Vector2(0, 24), new Vector2(900, 380));
        Picture(_card, "panel", Cyan);
        var cardFx = _card.AddComponent<UIEffect>();
        cardFx.Kind = UIEffectKind.ScaleIn; cardFx.Duration = 0.35f;
        _kicker = TextNode(scene, "Kicker", _card.Transform, topCenter, topCenter, new Vector2(0, -30), new Vector2(800, 34), 24, Pink, TextAlign.Center, glow: false);
        _title = TextNode(scene, "Title", _card.Transform, topCenter, topCenter, new Vector2(0, -74), new Vector2(820, 110), 76, Cyan, TextAlign.Center, glow: true);
        _text = TextNode(scene, "Text", _card.Transform, center, center, new Vector2(0, -86), new Vector2(840, 130), 26, White, TextAlign.Center, glow: false);
        _text.Wrap = true;

        _note = TextNode(scene, "RewardNote", _layerObject.Transform, Vector2.Zero, Vector2.Zero, new Vector2(32, 40), new Vector2(760, 34), 21, Dim, TextAlign.Left, glow: false);

        var track = Node(scene, "Progress", _layerObject.Transform);
        // Anchored to both bottom corners, so it follows the window's width by itself and needs no
        // rule in the Reflow below.
        Rect(track).Stretch(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, -8));
        _progress = track.AddComponent<Bar>();
        var fill = Node(scene, "ProgressFill", track.Transform);
        _progress.FillImage = Picture(fill, "bar.fill", Pink);

        var skip = Node(scene, "SkipButton", _layerObject.Transform);
        Rect(skip).Fixed(bottomRight, bottomRight, new Vector2(-32, 26), new Vector2(230, 58));
        Picture(skip, "button", Cyan);
        _skipCaption = Text(Node(scene, "SkipCaption", skip.Transform), 24, White, TextAlign.Center, glow: false);
        SkipButton = skip.AddComponent<Button>();
        // Skip only marks the break as ending; the service's next Tick closes the layer and queues
        // the answer.
        SkipButton.OnClick = _service.Skip;
        SkipButton.Shortcut = "escape,pad.b";
        SkipButton.KeyHint = "Esc";

        // A small room (a large interface scale): the corners keep their parts, smaller, and the card takes what is between them.
        backdrop.AddComponent<Reflow>().Arrange = room =>
        {
            var bottomLeft = Vector2.Zero;
            // Both sides must be large enough: 1280 by 720 gets the full layout, 1280 by 500 the
            // small one.
            if (room.X >= 1100 && room.Y >= 600)
            {
                // These numbers repeat the ones in Build, because a room that grows again has to
                // undo the small layout. Change both places together.
                Rect(_sponsor.GameObject).Fixed(topLeft, topLeft, new Vector2(32, -26), new Vector2(520, 40));
                Rect(_testTag).Fixed(topLeft, topLeft, new Vector2(32, -76), new Vector2(250, 40));
                Rect(ringGo).Fixed(topRight, topRight, new Vector2(-32, -24), new Vector2(104, 104));
                Rect(_card).Fixed(center, center, new Vector2(0, 24), new Vector2(900, 380));
                Rect(_kicker.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -30), new Vector2(800, 34));
                Rect(_title.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -74), new Vector2(820, 110));
                Rect(_text.GameObject).Fixed(center, center, new Vector2(0, -86), new Vector2(840, 130));
                Rect(_note.GameObject).Fixed(bottomLeft, bottomLeft, new Vector2(32, 40), new Vector2(760, 34));
                Rect(skip).Fixed(bottomRight, bottomRight, new Vector2(-32, 26), new Vector2(230, 58));
                return;
            }
            // The card's margins clear the corner parts: the ring ends 14 + 84 = 98 below the top,
            // under the 104 of cardTop, and the skip control ends 18 + 56 = 74 above the bottom,
            // under the 88 of cardBottom. A room of 700 by 500 gives skipW 210, cardW 668, cardH
            // 308 and titleH 92.4.
            float ring = 84, skipW = Math.Min(230, room.X * 0.3f), cardW = Math.Min(900, room.X - 32), cardTop = 104, cardBottom = 88;
            float cardH = room.Y - cardTop - cardBottom, titleH = Math.Min(110, cardH * 0.3f);
            // The 48 is three gaps of 16: left edge, between tag and ring, right edge. At a width
            // of 700 the tag spans 16 to 584 and the ring starts at 600.
            Rect(_sponsor.GameObject).Fixed(topLeft, topLeft, new Vector2(16, -14), new Vector2(room.X - 48 - ring, 36));
            Rect(_testTag).Fixed(topLeft, topLeft, new Vector2(16, -56), new Vector2(250, 38));
            Rect(ringGo).Fixed(topRight, topRight, new Vector2(-16, -14), new Vector2(ring, ring));
            Rect(_card).Fixed(topCenter, topCenter, new Vector2(0, -cardTop), new Vector2(cardW, cardH));
            Rect(_kicker.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -6), new Vector2(cardW - 32, 28));
            Rect(_title.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -34), new Vector2(cardW - 32, titleH));
            // Hung from the card's top here, not its centre, so it follows the title's height: it
            // starts 4 below the title and stops 8 above the card's bottom. With a titleH of 92.4
            // and a cardH of 308 it runs from 130.4 to 300.
            Rect(_text.GameObject).Fixed(topCenter, topCenter, new Vector2(0, -38 - titleH), new Vector2(cardW - 32, cardH - 46 - titleH));
            // Shares the bottom row with the skip control using the same three gaps of 16; at a
            // width of 700 the note is 442 wide.
            Rect(_note.GameObject).Fixed(bottomLeft, bottomLeft, new Vector2(16, 18), new Vector2(room.X - 48 - skipW, 56));
            Rect(skip).Fixed(bottomRight, bottomRight, new Vector2(-16, 18), new Vector2(skipW, 56));
        };
        // Needed by the small layout, where the note can be much narrower but has 56 units of
        // height instead of 34.
        _note.Wrap = true;
        _layerObject.SetActive(false);
    }

    /// <summary>Puts the break up: the texts in the current language, the first card, a full countdown.</summary>
    internal void Open(int breakIndex, bool testMode, float length)
    {
        var loc = Runtime.Localization;
        _breakIndex = breakIndex;
        // The floor keeps Show from dividing by zero if a length of 0 is passed.
        _length = Math.Max(length, 0.1f);
        _sponsor.Text = loc.Get("AD_SPONSOR");
        _note.Text = loc.Get("AD_REWARD_NOTE");
        _skipCaption.Text = loc.Get("AD_SKIP");
        _testCaption.Text = loc.Get("AD_TEST");
        _testTag.SetActive(testMode);
        // With no progress owner in the scene this passes null and gets null back, so the break
        // simply goes without its upgrade card.
        _upgrade = NextUpgrade(Runtime.FindObjectOfType<IProgressOwner>()?.Progress);
        // The cards share the break equally: in 6 seconds three cards get 2 seconds each, two
        // cards get 3.
        _cards = _upgrade == null ? 2 : 3;
        // Forgets the last break's state. Without this, a break skipped on card 0 would leave that
        // card marked as shown, and the next one would keep its old texts.
        _shownCard = _shownCount = -1;
        _layerObject.SetActive(true);
        // Draws the first card and the full countdown at once instead of waiting for the service's
        // next tick.
        Show(0f);
    }

    /// <summary>The break after <paramref name="elapsed"/> real seconds: the card of that moment and the time left.</summary>
    internal void Show(float elapsed)
    {
        float left = Math.Max(0f, _length - elapsed);
        _ring.FillAmount = left / _length;
        _progress.Value = elapsed / _length;
        // Rounded up, so a 6 second break starts at 6 and still reads 1 with 0.8 seconds left. The
        // service closes the break when the time is up instead of calling Show, so its countdown
        // ends at 1.
        int count = (int)MathF.Ceiling(left);
        if (count != _shownCount)
        {
            _shownCount = count;
            _count.Text = count.ToString(CultureInfo.InvariantCulture);
        }
        // The share of time passed picks the card: 4.5 of 6 seconds with three cards gives 2.25,
        // so card 2. The cap covers an elapsed time equal to the length, which would otherwise
        // give index 3.
        int card = Math.Min(_cards - 1, (int)(elapsed / _length * _cards));
        // Only on a change, since ShowCard restarts the card's entrance and would hold it at its
        // beginning if called every frame.
        if (card != _shownCard)
        {
            _shownCard = card;
            ShowCard(card);
        }
    }

    /// <summary>Card 0 is the title card, card 1 a booster tip (a different booster each break), card 2 the next upgrade.</summary>
    private void ShowCard(int card)
    {
        var loc = Runtime.Localization;
        if (card == 0)
        {
            _kicker.Text = "";
            _title.Text = loc.Get("GAME_TITLE");
            _title.Color = Cyan;
            _text.Text = loc.Get("AD_TITLE_TEXT");
        }
        else if (card == 2 && _upgrade is { } u)
        {
            // Reached only when Open found an upgrade, as _cards is 2 otherwise and card 2 never
            // comes up.
            _kicker.Text = loc.Get("SHOP_TITLE");
            _title.Text = loc.Get(u.Booster.NameKey);
            _title.Color = SampleScene.CoinColor;
            // Index is the position in ShopScript.Boosters, compared here with the enum's number;
            // the coin booster has its own wording, the others share the one about duration.
            string price = loc.Get(u.Index == (int)ShopScript.dialogueNames.coinBooster ? "SHOP_UPGRADE" : "SHOP_UPGRADE_DURATION")
                + " " + u.Price.ToString(CultureInfo.InvariantCulture);
            _text.Text = loc.Get("SHOP_LEVEL") + " " + u.Level.ToString(CultureInfo.InvariantCulture) + "   ·   " + price;
        }
        else
        {
            // The service passes the number of breaks shown before this one, so the first break
            // takes entry 0 and the list starts over after its last entry.
            var booster = Boosters.All[_breakIndex % Boosters.All.Length];
            _kicker.Text = loc.Get("AD_TIP");
            _title.Text = loc.Get(booster.NameKey);
            _title.Color = SampleScene.BoosterColors[booster.Slot];
            // Two numberings meet here: the colour goes by the booster's Slot, the shop's
            // description by its ShopSlot.
            _text.Text = loc.Get(ShopScript.Boosters[(int)booster.ShopSlot].DescriptionKey);
        }
        // Showing the card again plays its entrance again.
        _card.SetActive(false);
        _card.SetActive(true);
    }

    /// <summary>
    /// Hides the layer and nothing else; releasing the input and the held time is up to the
    /// service's own Close.
    /// </summary>
    internal void Close() => _layerObject.SetActive(false);

    /// <summary>The cheapest upgrade below its cap in the record (the first of equal ones); null when none is left or there is no record.</summary>
    public static (ShopScript.Booster Booster, int Index, int Level, int Price)? NextUpgrade(PlayerData? data)
    {
        if (data == null) return null;
        (ShopScript.Booster, int, int, int)? best = null;
        for (int i = 0; i < ShopScript.Boosters.Length; i++)
        {
            var b = ShopScript.Boosters[i];
            int level = ShopScript.LevelOf(data, i);
            // A negative level is passed over like a booster already at its cap.
            if (level < 0 || level >= b.LevelCap) continue;
            int price = ShopScript.CalculateFinalCost(b.BasicCost, level);
            // The strict comparison keeps the earlier of equal prices: for 50, 30, 30 the second
            // booster wins. Item4 is the price, and a price of zero or less is never offered.
            if (price > 0 && (best == null || price < best.Value.Item4)) best = (b, i, level, price);
        }
        return best;
    }

    /// <summary>
    /// Every object placed through Rect needs a UIRect, so nodes get theirs here.
    /// </summary>
    private static GameObject Node(Scene scene, string name, Transform parent)
    {
        var go = scene.Create(name, parent);
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// Only for objects that carry a UIRect; on one without it the result is null and the caller's
    /// next call fails.
    /// </summary>
    private static UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

    private static Image Picture(GameObject go, string? sprite, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    private static Label Text(GameObject go, float size, Color color, TextAlign align, bool glow)
    {
        var label = go.AddComponent<Label>();
        label.FontSize = size; label.Color = color; label.Align = align; label.Glow = glow;
        return label;
    }

    /// <summary>
    /// A label with a fixed place. Captions that use Text on a bare Node instead keep the rectangle
    /// their UIRect starts with.
    /// </summary>
    private static Label TextNode(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, float fontSize,
        Color color, TextAlign align, bool glow)
    {
        var go = Node(scene, name, parent);
        Rect(go).Fixed(anchor, pivot, pos, size);
        return Text(go, fontSize, color, align, glow);
    }
}

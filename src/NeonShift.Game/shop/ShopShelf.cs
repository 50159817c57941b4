using System.Globalization;
using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The shop's row of seven boosters on screen: keeps the camera far enough back for the whole row to
/// show at any window shape, keeps each booster's button over its spinning object, shows every level,
/// lifts the selected and the pointed-at booster, and dresses the dialogue box in the booster's colour
/// with one pip per level. Texts change only when a level or the selection does.
/// </summary>
public sealed class ShopShelf : Component
{
    public ShopScript? shop;
    public Camera? shopCamera;
    /// <summary>The booster objects, the buttons over them, their level labels and selection marks, in the shop's order.</summary>
    public Transform?[] displays = new Transform?[7];
    /// <summary>Fixed points at the boosters' resting places: the buttons follow these, not the bobbing.</summary>
    public Transform?[] anchors = new Transform?[7];
    public Button?[] slots = new Button?[7];
    public Label?[] levelLabels = new Label?[7];
    /// <summary>The boosters' names under them, left out where the slots are too narrow for them (the box names the chosen one).</summary>
    public Label?[] nameLabels = new Label?[7];
    public GameObject?[] marks = new GameObject?[7];
    /// <summary>The dark plates under the names and levels.</summary>
    public GameObject?[] plates = new GameObject?[7];
    public Color[] colors = new Color[7];
    /// <summary>The dialogue box's frame and its level pips (as many as the highest cap).</summary>
    public Image? boxFrame;
    public Label? boxName;
    public Image?[] pips = Array.Empty<Image?>();
    /// <summary>The coin beside the price, hidden when there is no price (the level cap).</summary>
    public GameObject? costIcon;
    /// <summary>Takes clicks only while a press can buy: not while the box slides away or changes over.</summary>
    public Button? buyButton;
    /// <summary>Shown while no box is open: how to choose.</summary>
    public GameObject? idleHint;
    /// <summary>Half the width (world units) the camera keeps in view at the shelf, and the camera's nearest place.</summary>
    public float shelfHalfWidth;
    public Vector3 cameraHome;
    /// <summary>The slot buttons' size in reference pixels, centred this far below the object.</summary>
    public Vector2 slotSize;
    public float slotDrop;

    private readonly int[] _shownLevels = { int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue };
    private int _shownSelection = int.MinValue, _shownPipLevel = int.MinValue;
    private Vector3[] _baseScales = new Vector3[7];

    /// <summary>Creation: remember each booster's drawn size.</summary>
    public override void OnCreate()
    {
        for (int i = 0; i < displays.Length; i++) _baseScales[i] = displays[i]?.LocalScale ?? Vector3.One;
    }

    /// <summary>Each frame, before the UI takes the pointer: camera, buttons, sizes, levels and the box's dress.</summary>
    public override void OnFrame()
    {
        if (shop == null) return;
        FitCamera();
        int selected = Selection();
        float k = Math.Clamp(Time.UnscaledDeltaTime * 10f, 0f, 1f);
        for (int i = 0; i < displays.Length; i++)
        {
            var display = displays[i];
            if (display == null) continue;
            PlaceSlot(i);
            float grow = i == selected ? 1.3f : slots[i] is { IsHovered: true } ? 1.15f : 1f;
            display.LocalScale = Rotations.Lerp(display.LocalScale, _baseScales[i] * grow, k);
            int level = shop.data == null ? 0 : ShopScript.LevelOf(shop.data, i);
            if (level != _shownLevels[i])
            {
                _shownLevels[i] = level;
                if (levelLabels[i] is { } label)
                    label.Text = Math.Clamp(level, 0, ShopScript.Boosters[i].LevelCap).ToString(CultureInfo.InvariantCulture)
                        + " / " + ShopScript.Boosters[i].LevelCap.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (selected != _shownSelection)
        {
            _shownSelection = selected;
            for (int i = 0; i < marks.Length; i++) marks[i]?.SetActive(i == selected);
            if (selected >= 0)
            {
                if (boxFrame != null) boxFrame.Color = colors[selected];
                if (boxName != null) boxName.Color = colors[selected];
            }
            _shownPipLevel = int.MinValue;
        }
        int shownLevel = selected >= 0 && shop.data != null ? ShopScript.LevelOf(shop.data, selected) : 0;
        if (selected >= 0 && shownLevel != _shownPipLevel)
        {
            _shownPipLevel = shownLevel;
            int cap = ShopScript.Boosters[selected].LevelCap;
            for (int p = 0; p < pips.Length; p++)
            {
                if (pips[p] is not { } pip) continue;
                pip.GameObject.SetActive(p < cap);
                pip.Color = p < shownLevel ? colors[selected] : new Color(1, 1, 1, 0.14f);
            }
        }
        idleHint?.SetActive(!shop.IsOpen && !shop.isOpening);
        costIcon?.SetActive(shop.finalBoosterCost >= 1);
        if (buyButton != null) buyButton.Interactable = shop.IsReadyToBuy;
    }

    /// <summary>The booster whose box is showing or about to show, or -1.</summary>
    public int Selection() =>
        shop != null && (shop.IsOpen || shop.isOpening) ? ShopScript.IndexOf(shop.currentDialogue?.engName) : -1;

    /// <summary>Moves the camera back on windows too narrow for the whole row.</summary>
    private void FitCamera()
    {
        if (shopCamera == null) return;
        var screen = Runtime.Screen;
        float aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 16f / 9f;
        float tan = (float)PortableMath.TanDegrees(shopCamera.FieldOfView * 0.5);
        float distance = MathF.Max(-cameraHome.Z, shelfHalfWidth / (tan * MathF.Max(aspect, 0.2f)));
        shopCamera.Transform.Position = new Vector3(cameraHome.X, cameraHome.Y, -distance);
    }

    /// <summary>
    /// The slot button sits over its booster wherever the window puts it, as wide as the room between the
    /// boosters allows at the interface scale; a narrow one is shorter too and leaves out the name.
    /// </summary>
    private void PlaceSlot(int i)
    {
        if (shopCamera == null || anchors[i] is not { } anchor || slots[i]?.GetComponent<UIRect>() is not { } rect) return;
        var screen = Runtime.Screen;
        float aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 16f / 9f;
        var at = shopCamera.WorldToViewport(anchor.Position, aspect);
        if (at is not { } p) return;
        var size = slotSize;
        float drop = slotDrop;
        int next = i + 1 < anchors.Length ? i + 1 : i - 1;
        if (next >= 0 && anchors[next] is { } neighbour && shopCamera.WorldToViewport(neighbour.Position, aspect) is { } q
            && GetComponent<Canvas>() is { } canvas)
        {
            float spacing = MathF.Abs(q.X - p.X) * screen.Width / canvas.ScaleFor(screen, Runtime.Drawing.InterfaceScale);
            if (spacing - 8 < size.X)
            {
                size = new Vector2(spacing - 8, size.Y * 0.6f);
                drop = slotDrop * 0.3f;
            }
        }
        bool named = size.X >= slotSize.X;
        if (nameLabels[i] is { } name && name.GameObject.ActiveSelf != named) name.GameObject.SetActive(named);
        if (levelLabels[i] is { } level) level.GetComponent<UIRect>()!.Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(size.X, 24));
        if (plates[i] is { } plate) plate.GetComponent<UIRect>()!.Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(size.X, named ? 80 : 30));
        rect.AnchorMin = rect.AnchorMax = p;
        rect.OffsetMin = new Vector2(-size.X / 2, -drop - size.Y / 2);
        rect.OffsetMax = new Vector2(size.X / 2, -drop + size.Y / 2);
    }
}

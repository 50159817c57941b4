using System.Collections;
using System.Globalization;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The upgrade shop: fills the seven booster entries at scene start, opens the dialogue box of the
/// booster the player selects (with a 0.3 s change-over when another box is showing), prices the next
/// level, sells it and saves at once, and tints three scene materials with slow colour sequences that
/// follow the selected booster's colour.
/// </summary>
public sealed class ShopScript : Component, IProgressOwner
{
    /// <summary>The positions of the seven boosters in <see cref="dialogues"/> and <see cref="boosters"/>.</summary>
    public enum dialogueNames
    {
        hyperJumpBooster = 0, coinBooster = 1, gravityBooster = 2, ghostBooster = 3,
        stabilizationBooster = 4, levitationBooster = 5, timeBooster = 6,
    }

    /// <summary>One booster for sale: identifier, basic cost, level cap and its two text keys.</summary>
    public readonly record struct Booster(string EngName, int BasicCost, int LevelCap, string NameKey, string DescriptionKey);

    /// <summary>The seven boosters, in the order of <see cref="dialogueNames"/>.</summary>
    public static readonly Booster[] Boosters =
    {
        new("HyperJump", 5, 10, "BOOSTER_JUMP", "BOOSTER_DESC_JUMP"),
        new("Coin Spawn Rate", 10, 5, "BOOSTER_COINS", "BOOSTER_DESC_COINS"),
        new("Gravity Impulse", 5, 10, "BOOSTER_GRAVITY", "BOOSTER_DESC_GRAVITY"),
        new("Ghost Form", 5, 10, "BOOSTER_GHOST", "BOOSTER_DESC_GHOST"),
        new("Stabilization", 5, 10, "BOOSTER_STABILIZATION", "BOOSTER_DESC_STABILIZATION"),
        new("Levitation", 5, 10, "BOOSTER_LEVITATION", "BOOSTER_DESC_LEVITATION"),
        new("Time Dilation", 5, 10, "BOOSTER_TIME", "BOOSTER_DESC_TIME"),
    };

    /// <summary>The level field of the progress record that booster <paramref name="index"/> raises.</summary>
    public static ref int LevelOf(PlayerData data, int index)
    {
        switch ((dialogueNames)index)
        {
            case dialogueNames.hyperJumpBooster: return ref data.jumpBooster;
            case dialogueNames.coinBooster: return ref data.coinBooster;
            case dialogueNames.gravityBooster: return ref data.gravityBooster;
            case dialogueNames.ghostBooster: return ref data.ghostBooster;
            case dialogueNames.stabilizationBooster: return ref data.stabilizationBooster;
            case dialogueNames.levitationBooster: return ref data.levitationBooster;
            case dialogueNames.timeBooster: return ref data.timeBooster;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>The index of the booster with this identifier (exact, case-sensitive), or -1.</summary>
    public static int IndexOf(string? engName)
    {
        for (int i = 0; i < Boosters.Length; i++)
            if (string.Equals(Boosters[i].EngName, engName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The passing line of a purchase that couldn't be saved.</summary>
    public const string NoticeNotSaved = "SHOP_NOT_SAVED";

    /// <summary>How long the box stays shut between two selections, in real seconds.</summary>
    public const float ChangeOverSeconds = 0.3f;
    public const string OpenFlag = "isOpen";
    /// <summary>The buy button's tint when the next level cannot be bought.</summary>
    public static readonly Color RefusedTint = new(1f, 0.4f, 0.4f, 1f);

    public ShopDialogue?[] dialogues = new ShopDialogue?[7];
    public ShopDialogue? currentDialogue;
    public GPServices? gpServices;
    /// <summary>The booster display objects: the material colour is the booster's, the particle effect plays on purchase.</summary>
    public GameObject?[] boosters = new GameObject?[7];
    public Material? obstacleMaterial, decMaterial1, decMaterial2;
    /// <summary>Turns of hue per second of the resting colour drift.</summary>
    public float speedCoeff;
    /// <summary>The resting colour: hue 0.95, saturation 0.62, value 0.95.</summary>
    public Color standardColor = Color.HSVToRGB(0.95f, 0.62f, 0.95f);
    public PlayerData? data;
    PlayerData? IProgressOwner.Progress => data;
    public Animator? animator;
    /// <summary>A re-open of the box is pending.</summary>
    public bool isOpening;
    /// <summary>Real time at which the box was closed for a re-open.</summary>
    public float counter;
    public Label? boosterName, boosterLevel, boosterCost, boosterDescription, moneyText;
    public int basicBoosterCost;
    /// <summary>Price of the current booster's next level; 0 at the level cap; -1 after a selection error.</summary>
    public int finalBoosterCost;
    public Image? buyButtonImage;

    /// <summary>The booster the box last priced (-1: none). A buy press only ever buys this one.</summary>
    public int PricedBooster { get; private set; } = -1;

    private Material?[] Materials => new[] { obstacleMaterial, decMaterial1, decMaterial2 };

    private static string LocalSaveFile => GamePlatform.Device.IsDevelopmentBuild
        ? SaveSystemScript.developerSaveFilePath : SaveSystemScript.userSaveFilePath;

    private static PlayerData Load() => SaveSystemScript.LoadPlayer(false, LocalSaveFile);

    private string T(string key) => Runtime.Localization.Get(key);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Scene start: read the record, fill the entries, show the coins, check the shop's achievements and start the resting colours.</summary>
    public override void OnFirstFrame()
    {
        data = Load();
        try { AddDialoguesContent(data); }
        catch (Exception e) { Log.Info(e.StackTrace ?? e.ToString()); }
        if (moneyText != null) moneyText.Text = Digits(data.money);
        gpServices?.CheckShopAchievementConditions(data);
        if (obstacleMaterial != null && decMaterial1 != null) SetMaterialColor(obstacleMaterial, decMaterial1.Color);
        foreach (var m in Materials) if (m != null) StartCoroutine(LerpToColor(standardColor, 1.5f, m, true));
    }

    /// <summary>Each physics step: a pending re-open waits out its change-over here.</summary>
    public override void OnPhysicsStep()
    {
        if (isOpening) OpenDialogueBox();
    }

    /// <summary>Writes the names, descriptions, basic costs, levels and identifiers into the seven entries.</summary>
    public void AddDialoguesContent(PlayerData? data)
    {
        if (data == null) return;
        for (int i = 0; i < dialogues.Length; i++)
        {
            if (i >= Boosters.Length)
            {
                Log.Error("Shop error: can`t fill shop dialogue with start information");
                continue;
            }
            var d = dialogues[i] ??= new ShopDialogue();
            var b = Boosters[i];
            d.boosterCost = Digits(b.BasicCost);
            d.boosterDescription = T(b.DescriptionKey);
            d.boosterLevel = Digits(LevelOf(data, i));
            d.boosterName = T(b.NameKey);
            d.engName = b.EngName;
        }
    }

    /// <summary>A booster button: selects the booster by identifier and opens (or changes over) the box.</summary>
    public void ShowDialogueBox(string name)
    {
        int i = IndexOf(name);
        if (i >= 0 && i < dialogues.Length) currentDialogue = dialogues[i];
        else Log.Error("Shop error: booster with name \"" + name + "\" does not exist!");
        OpenDialogueBox();
    }

    /// <summary>
    /// Opens the box for the current selection. With a box showing it closes it first and opens the
    /// newest selection 0.3 s of real time later, polled from the physics step.
    /// </summary>
    public void OpenDialogueBox()
    {
        if (isOpening)
        {
            if (Time.UnscaledTime - counter < ChangeOverSeconds) return;
            counter = 0;
            isOpening = false;
        }
        else if (IsOpen)
        {
            CloseBox();
            counter = Time.UnscaledTime;
            isOpening = true;
            return;
        }
        UpdateDialogueBox();
    }

    /// <summary>The close control: shuts the box, and a pending re-open with it.</summary>
    public void CloseDialogueBox()
    {
        isOpening = false;
        counter = 0;
        CloseBox();
    }

    /// <summary>Whether the box is showing.</summary>
    public bool IsOpen => animator != null && animator.GetBool(OpenFlag);

    /// <summary>Whether the next buy press can buy: a box showing, no change-over pending.</summary>
    public bool IsReadyToBuy => IsOpen && !isOpening && PricedBooster >= 0;

    private void CloseBox()
    {
        StopAllCoroutines();
        animator?.SetBool(OpenFlag, false);
        foreach (var m in Materials) if (m != null) StartCoroutine(LerpToColor(standardColor, 1.0f, m, true));
    }

    /// <summary>Refreshes the box from the save file: level, price, button tint, labels and the booster's colour.</summary>
    public void UpdateDialogueBox()
    {
        StopAllCoroutines();
        data = Load();
        if (currentDialogue != null)
            basicBoosterCost = int.TryParse(currentDialogue.boosterCost, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        int i = currentDialogue == null ? -1 : IndexOf(currentDialogue.engName);
        if (i < 0)
        {
            finalBoosterCost = -1;
            PricedBooster = -1;
            Log.Error("One more shop error");
            return;
        }
        var booster = Boosters[i];
        int level = LevelOf(data, i);
        if (boosterLevel != null) boosterLevel.Text = T("SHOP_LEVEL") + " " + Digits(level);
        finalBoosterCost = level < booster.LevelCap ? CalculateFinalCost(basicBoosterCost, level) : 0;
        PricedBooster = i;

        var display = i < boosters.Length ? boosters[i]?.GetComponent<MeshRenderer>() : null;
        Color.RGBToHSV(display?.SharedMaterial?.Color ?? standardColor, out float hue, out _, out _);
        var boxColor = Color.HSVToRGB(hue, i == (int)dialogueNames.ghostBooster ? 0.05f : 0.62f, 0.95f);
        foreach (var m in Materials) if (m != null) StartCoroutine(LerpToColor(boxColor, 1.0f, m, false));

        if (buyButtonImage != null)
            buyButtonImage.Color = finalBoosterCost != 0 && finalBoosterCost <= data.money ? Color.White : RefusedTint;
        if (boosterCost != null)
            boosterCost.Text = finalBoosterCost >= 1
                ? T(i == (int)dialogueNames.coinBooster ? "SHOP_UPGRADE" : "SHOP_UPGRADE_DURATION") + " " + Digits(finalBoosterCost)
                : T("SHOP_MAX");
        if (boosterDescription != null) boosterDescription.Text = currentDialogue!.boosterDescription;
        if (boosterName != null) boosterName.Text = currentDialogue!.boosterName;
        animator?.SetBool(OpenFlag, true);
    }

    /// <summary>2 to the level, as a single-precision float truncated to an integer, times the basic cost.</summary>
    public static int CalculateFinalCost(int basicCost, int level) => unchecked((int)float.ScaleB(1f, level) * basicCost);

    /// <summary>
    /// The buy button. It buys only while a box shows with no change-over pending, only the booster the
    /// box priced, and only below its cap; the record is saved before the purchase shows. Every press
    /// saves, re-reads the file and refreshes the box.
    /// </summary>
    public void BuyUpgrade()
    {
        data ??= Load();
        int i = PricedBooster;
        bool bought = false;
        if (IsReadyToBuy && currentDialogue != null && IndexOf(currentDialogue.engName) == i
            && finalBoosterCost >= 1 && data.money >= finalBoosterCost && LevelOf(data, i) < Boosters[i].LevelCap)
        {
            data.money -= finalBoosterCost;
            LevelOf(data, i)++;
            bought = true;
        }
        bool saved = SaveSystemScript.SavePlayer(data);
        if (bought && !saved)
        {
            // Not on disk: the purchase is taken back in memory too (where saving is off, the record
            // kept in memory is the one put back), and the player is told.
            data.money += finalBoosterCost;
            LevelOf(data, i)--;
            SaveSystemScript.SavePlayer(data);
            Log.Error("Shop error: the purchase of " + Boosters[i].EngName + " was not saved and is undone");
            SaveNotice.ShowPassing(NoticeNotSaved, "the purchase of " + Boosters[i].EngName + " couldn't be saved and is undone");
        }
        data = Load();
        if (moneyText != null) moneyText.Text = Digits(data.money);
        UpdateDialogueBox();
        if (bought && saved && i < boosters.Length) boosters[i]?.GetComponent<ParticleSystem>()?.Play();
        gpServices?.CheckShopAchievementConditions(data);
    }

    /// <summary>The back control: returns to the race.</summary>
    public void LoadMainScene() => Runtime.LoadScene(SampleScene.Name);

    /// <summary>The material's colour; the neon edges take the same colour.</summary>
    private static void SetMaterialColor(Material m, Color c)
    {
        m.SetColor("_Color", c);
        m.SetColor("_EmissionColor", c);
    }

    private static float Wrap(float x) => x - MathF.Floor(x);

    /// <summary>Eases the material's colour to the target in hue, saturation and value; looping ones then drift on.</summary>
    public IEnumerator LerpToColor(Color targetColor, float lerpDuration, Material material, bool isColorLooping)
    {
        Color.RGBToHSV(material.Color, out float startHue, out float startSaturation, out float startValue);
        Color.RGBToHSV(targetColor, out float targetHue, out float targetSaturation, out float targetValue);
        float i = 0;
        while (i <= 1)
        {
            float t = 1 - (i - 1) * (i - 1);
            SetMaterialColor(material, Color.HSVToRGB(
                Wrap(Rotations.Lerp(startHue, targetHue, t)),
                Wrap(Rotations.Lerp(startSaturation, targetSaturation, t)),
                Wrap(Rotations.Lerp(startValue, targetValue, t))));
            yield return null;
            i += Time.DeltaTime / lerpDuration;
        }
        if (isColorLooping) StartCoroutine(LoopColor(material));
    }

    /// <summary>Cycles the hue at speedCoeff turns a second while saturation and value settle at 0.62 and 0.95; runs until stopped.</summary>
    public IEnumerator LoopColor(Material material)
    {
        while (true)
        {
            Color.RGBToHSV(material.Color, out float h, out float s, out float v);
            float k = Time.DeltaTime * speedCoeff;
            h = Wrap(h + k);
            s = Math.Clamp(Rotations.Lerp(s, 0.62f, k), 0f, 1f);
            v = Math.Clamp(Rotations.Lerp(v, 0.95f, k), 0f, 1f);
            SetMaterialColor(material, Color.HSVToRGB(h, s, v));
            yield return null;
        }
    }
}

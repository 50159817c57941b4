using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// Every screen of the game at the interface scales, window sizes and languages a player may pick: the
/// controls and texts that show lie inside the window, apart from each other, each text at (nearly)
/// its full size in its box, and every control of a screen takes the focus in view.
/// </summary>
public sealed class InterfaceScaleTests
{
    [Theory]
    [InlineData(1280, 720, 100, "en-US")]
    [InlineData(1280, 720, 150, "ru-RU")]
    [InlineData(1280, 720, 200, "en-US")]
    [InlineData(1280, 720, 200, "ru-RU")]
    [InlineData(1280, 720, 200, "uk-UA")]
    [InlineData(1920, 1080, 100, "ru-RU")]
    [InlineData(1920, 1080, 150, "uk-UA")]
    [InlineData(1920, 1080, 200, "ru-RU")]
    [InlineData(1920, 1080, 200, "en-US")]
    public void EveryScreenKeepsItsTextsAndControlsApartInsideTheWindow(int width, int height, int percent, string language)
    {
        var faults = new List<string>();
        using (var race = new RaceFixture(comfort: new ComfortSettings(InterfaceScale: percent / 100f), systemLanguage: language))
        {
            var rt = race.Runtime;
            rt.Screen.Width = width;
            rt.Screen.Height = height;
            race.Host.Step(4);
            var ui = race.UI;
            var check = new Checker(rt, race.Host, faults);
            check.Screen("start menu");

            var settings = rt.FindObjectOfType<SettingsScreen>()!;
            settings.Open();
            race.Host.Step(1);
            check.Screen("settings");
            if (percent == 100) Assert.Equal(0f, rt.FindObjectOfType<ScrollView>()!.MaxOffset); // at the usual size every row shows at once
            check.FocusWalk("settings");
            settings.OpenComfort();
            race.Host.Step(1);
            check.Screen("comfort");
            Assert.Equal(0f, settings.comfortBox!.GetComponentInChildren<ScrollView>()!.MaxOffset); // the scale's own row never scrolls out of sight
            check.FocusWalk("comfort");
            settings.CloseComfort();
            settings.Close();

            ui.cloudConflictBackground!.SetActive(true);
            ui.cloudConflictPanel!.SetActive(true);
            ui.cloudSaveInfo!.Text = ui.localSaveInfo!.Text = "2026-05-04 03:02\n" + rt.Localization.Get("RESULT_COINS") + ": 12345";
            race.Host.Step(1);
            check.Screen("cloud conflict");
            ui.cloudConflictPanel.SetActive(false);
            ui.cloudConflictBackground.SetActive(false);

            ui.SetCreditsUI();
            race.Host.Step(1);
            check.Screen("credits");
            ui.DisableCreditsUI();

            var screens = rt.FindObjectOfType<ServiceScreens>()!;
            var when = new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);
            string lang = rt.Localization.Language;
            screens.ShowAchievements(NeonShift.Services.AchievementCatalog.All.Select((a, i) => new AchievementRow(a.Id, a.Texts[lang].Title, a.Texts[lang].Description,
                a.TotalSteps / 2, a.TotalSteps, i % 2 == 0 ? when : null)).ToList());
            race.Host.Step(1);
            check.Screen("achievements");
            // The keys scroll the list to its last cell, which then shows whole, its texts with it.
            var list = screens.layer!.GetComponentInChildren<ScrollView>()!;
            for (int i = 0; i < 30 && list.Offset < list.MaxOffset; i++) { race.Host.Press("pagedown"); race.Host.Step(1); }
            check.Screen("achievements at the end");
            rt.Layout.Invalidate();
            var lastCell = screens.cells[NeonShift.Services.AchievementCatalog.All.Count - 1];
            Assert.All(rt.Layout.Current.Where(e => e.Object == lastCell.root || e.Object.Transform.Parent == lastCell.root.Transform), e => Assert.False(e.Clipped, e.Object.Name));
            Assert.True(rt.Layout.Current.Where(e => e.Object.Transform.Parent == screens.cells[0].root.Transform).All(e => e.Clipped) || list.MaxOffset == 0,
                "the first cell's texts are hidden with it");
            screens.ShowLeaderboard(new BoardView(BoardPeriod.Daily, new DateOnly(2026, 5, 4),
                Enumerable.Range(1, 12).Select(i => new ScoreRow(i, "Player number " + i, 100_000 - i, when, i == 3)).ToList()));
            race.Host.Step(1);
            check.Screen("leaderboard");
            screens.Close();

            SaveNotice.Show(SaveSystemScript.NoticeFileBusy, "", "busy"); // the longest of the save file's notices
            race.Host.Step(1);
            check.Screen("save notice");
            SaveNotice.Clear(SaveSystemScript.NoticeFileBusy);

            race.Start(tutorial: true);
            race.Host.Step(2);
            // The first race's three hints, with a booster taken meanwhile and the frame counter of a development build.
            ui.SetTutorialUI(2);
            race.Player.bar!.barUI!.SetActive(true);
            race.Player.bar.barText!.Text = rt.Localization.Get("BOOSTER_GRAVITY");
            ui.coin!.GameObject.SetActive(true);
            ui.FPS!.GameObject.SetActive(true);
            ui.FPS.Text = "120 FPS";
            race.Host.Step(2);
            check.Screen("tutorial");
            ui.SetTutorialUI(3);
            ui.destabilizationMessage!.GameObject.SetActive(true);
            race.Host.Step(1);
            check.Screen("race HUD");
            ui.destabilizationMessage.GameObject.SetActive(false);

            race.Host.Press("escape");
            race.Host.Step(1);
            check.Screen("pause", keyCaps: true);
            rt.FindObjectOfType<PauseMenu>()!.Resume();
            race.Host.StepSeconds(4);

            ui.currentScore = 200; // enough for the offer
            race.Player.killPlayer(false);
            race.Host.StepUntil(() => race.Player.bar.IsCircleShown, 400);
            check.Screen("resurrection offer");
            ui.SkipRessurectOffer();
            race.Host.StepSeconds(2);
            check.Screen("results");

            var ads = new LocalAdService(rt);
            ads.Initialize("game", testMode: true);
            race.Host.StepUntil(() => ads.IsReady(LocalAdService.Placement), 120);
            ads.Show(LocalAdService.Placement);
            race.Host.Step(2);
            check.Screen("advert break");
            race.Host.StepSeconds(LocalAdService.TestBreakSeconds * 0.5f); // the booster tip, the longest text
            check.Screen("advert tip");
            ads.Skip();
            race.Host.Step(2);

            ui.LoadShopScene();
            race.Host.Step(3);
            check.Screen("shop");
            var shop = rt.FindObjectOfType<ShopScript>()!;
            shop.ShowDialogueBox(ShopScript.Boosters[2].EngName);
            race.Host.StepSeconds(1);
            check.Screen("shop dialogue");
        }
        Assert.True(faults.Count == 0, $"{width}x{height} at {percent} % in {language}:\n" + string.Join("\n", faults.Distinct().Take(40)));
    }

    /// <summary>Looks at the layout as the window would show it.</summary>
    private sealed class Checker(Runtime rt, HeadlessHost host, List<string> faults)
    {
        private const float MinAlpha = 0.05f;
        /// <summary>Texts may shrink this far to fit their boxes, no further.</summary>
        private const float SmallestFit = 0.8f;
        /// <summary>Headings (this large) may shrink further to their boxes: to 60 %, or to their size at 100 % where that is smaller.</summary>
        private const float Heading = 40f, SmallestHeadingFit = 0.6f;

        /// <summary>The controls and texts a player sees: those drawn above the last picture that hides the whole window.</summary>
        private List<UIElement> Shown()
        {
            rt.Layout.Invalidate();
            var all = rt.Layout.Current;
            int from = 0;
            for (int i = 0; i < all.Count; i++)
                if (all[i].Alpha >= MinAlpha && all[i].Object.GetComponent<Image>() is { Enabled: true, BlocksPointer: true }
                    && all[i].Rect.W >= rt.Screen.Width - 1 && all[i].Rect.H >= rt.Screen.Height - 1) from = i + 1;
            var shown = new List<UIElement>();
            for (int i = from; i < all.Count; i++)
            {
                var e = all[i];
                if (e.Alpha < MinAlpha || e.Clipped) continue;
                bool control = e.Button is { Enabled: true, Interactable: true };
                bool text = e.Object.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 };
                if (control || text) shown.Add(e);
            }
            return shown;
        }

        /// <summary>Checks the screen as shown; with <paramref name="keyCaps"/> the buttons' key caps keep clear of the other controls too.</summary>
        public void Screen(string name, bool keyCaps = false)
        {
            host.Step(40); // the screen's entrance played out
            var shown = Shown();
            var window = new ScreenRect(0, 0, rt.Screen.Width, rt.Screen.Height);
            foreach (var e in shown)
            {
                if (!Inside(e.Rect, window)) faults.Add($"{name}: {e.Object.Name} {e.Rect} leaves the window");
                if (e.Object.GetComponent<Label>() is { Enabled: true, Text.Length: > 0 } label && TextFit.Shrink(label, e) is var fit
                    && fit < (label.FontSize >= Heading ? Math.Min(SmallestHeadingFit, 1f / rt.Drawing.InterfaceScale) : SmallestFit))
                    faults.Add($"{name}: {e.Object.Name} \"{label.Text}\" fits its {e.Rect.W:0}x{e.Rect.H:0} box only at {fit:P0}");
            }
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    var (a, b) = (shown[i], shown[j]);
                    if (Related(a.Object, b.Object) || !Overlap(a.Rect, b.Rect) || OnPopupOver(b, a)) continue;
                    faults.Add($"{name}: {a.Object.Name} {a.Rect} overlaps {b.Object.Name} {b.Rect}");
                }
            // A button's key cap hangs over its lower right corner: it too keeps off the other controls and texts.
            foreach (var a in keyCaps ? shown : [])
            {
                if (KeyCap(a) is not { } cap) continue;
                foreach (var b in shown)
                    if (b.Object != a.Object && !Within(a.Object, b.Object) && Overlap(Grow(cap, 3), b.Rect) && !OnPopupOver(b, a) && !OnPopupOver(a, b))
                        faults.Add($"{name}: the key cap of {a.Object.Name} {cap} overlaps {b.Object.Name} {b.Rect}");
            }
        }

        /// <summary>Where the window draws a button's small key cap (as the UI drawing does: 15-pixel text on the lower right corner).</summary>
        private static ScreenRect? KeyCap(UIElement e)
        {
            if (e.Button is not { Enabled: true, KeyHint: { Length: > 0 } key, LargeKeyHint: false } || e.Object.GetComponent<Image>() is { Enabled: false }) return null;
            float s = e.Scale, w = TextFit.Width(key, 15) * s, h = 15 * s, pad = 6 * s;
            return new ScreenRect(e.Rect.X + e.Rect.W - w - pad * 1.2f, e.Rect.Y + e.Rect.H - h * 0.75f, w + pad * 2, h + pad * 0.8f);
        }

        /// <summary>Tab through the screen: every control takes the focus once, and shows wholly inside the window while it has it.</summary>
        public void FocusWalk(string name)
        {
            var window = new ScreenRect(0, 0, rt.Screen.Width, rt.Screen.Height);
            var seen = new HashSet<Button>();
            for (int i = 0; i < 40; i++)
            {
                host.Press("tab");
                host.Step(1);
                var focused = UIFocus.Focused(rt);
                if (focused == null) { faults.Add($"{name}: nothing takes the focus after {string.Join(", ", seen.Select(b => b.GameObject.Name))}"); return; }
                if (!seen.Add(focused)) break;
                rt.Layout.Invalidate();
                var e = rt.Layout.Current.FirstOrDefault(x => x.Button == focused);
                if (e.Object == null || e.Clipped || e.Alpha < MinAlpha || !Inside(e.Rect, window))
                    faults.Add($"{name}: the focused {focused.GameObject.Name} is out of view");
            }
            var focusable = Shown().Where(e => e.Button is { Focusable: true } b && (b.OnClick != null || b.OnStep != null)).Select(e => e.Button!).ToList();
            foreach (var b in focusable)
                if (!seen.Contains(b)) faults.Add($"{name}: {b.GameObject.Name} never takes the focus");
        }

        /// <summary>Whether <paramref name="over"/> sits in a blocking panel (a dialogue) drawn over <paramref name="under"/>.</summary>
        private bool OnPopupOver(UIElement over, UIElement under)
        {
            var all = rt.Layout.Current;
            int at = -1;
            for (int i = 0; i < all.Count; i++) if (all[i].Object == under.Object) { at = i; break; }
            for (var t = over.Object.Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Image>() is { Enabled: true, BlocksPointer: true })
                    for (int i = at + 1; i < all.Count; i++)
                        if (all[i].Object == t.GameObject) return true;
            return false;
        }

        /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/> (a panel holding the button).</summary>
        private static bool Within(GameObject inner, GameObject outer)
        {
            for (var t = inner.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == outer) return true;
            return false;
        }

        private static bool Related(GameObject a, GameObject b)
        {
            for (var t = a.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == b) return true;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == a) return true;
            return false;
        }
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: in a window starting at 0, an X of -0.4
    /// passes and -0.6 does not.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.W <= outer.X + outer.W + 0.5f && r.Y + r.H <= outer.Y + outer.H + 0.5f;

    private static ScreenRect Grow(ScreenRect r, float d) => new(r.X - d, r.Y - d, r.W + 2 * d, r.H + 2 * d);

    /// <summary>
    /// The shared span must exceed one pixel on both axes. Spans 0 to 100 and 99.5 to 200 share
    /// 0.5, so such neighbours count as apart; separated ones give a negative span.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X) > 1f && Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y) > 1f;

    /// <summary>How far the window's text drawing shrinks a label to fit its box, measured with the game's font.</summary>
    private static class TextFit
    {
        private static HarfBuzzSharp.Face? _face;
        private static HarfBuzzSharp.Font? _font;
        private static HarfBuzzSharp.Face Face => _face ??= new(HarfBuzzSharp.Blob.FromFile(TestFonts.DejaVuBold), 0);
        private static HarfBuzzSharp.Font Font => _font ??= new(Face);

        public static float Width(string text, float size)
        {
            if (text.Length == 0) return 0;
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            Font.Shape(buffer);
            float units = 0;
            foreach (var p in buffer.GlyphPositions) units += p.XAdvance;
            int em = Face.UnitsPerEm;
            int glyphs = buffer.Length;
            return units / em * size + size * 0.02f * (glyphs - 1);
        }

        private static List<string> Lines(string text, float size, float width, bool wrap) =>
            TextWrap.Lines(text, width, wrap, line => Width(line, size));

        /// <summary>The share of its size a label keeps once shrunk to its box, as the window draws it.</summary>
        public static float Shrink(Label label, UIElement e)
        {
            float full = label.FontSize * e.Scale, size = full, min = size * 0.45f;
            float width = TextWrap.FitWidth(e.Rect.W, full, e.Button != null), height = e.Rect.H;
            var lines = Lines(label.Text, size, width, label.Wrap);
            while (size > min && (lines.Max(l => Width(l, size)) > width + 0.5f || lines.Count * size * 1.15f > height + size * 0.3f))
            {
                size *= 0.92f;
                lines = Lines(label.Text, size, width, label.Wrap);
            }
            return size / full;
        }
    }
}

/*
 * Checks the comfort options from two sides: that each one has its effect, and that none of them
 * changes the race. The palette tests push pickup colours through a pipeline of helpers, Simulate
 * to linear RGB, Lab to CIELAB and Ciede2000 to a distance, and a separate test holds that last
 * step to published values. The tests for options, settings screen, HUD layout and poses step a
 * fixture or a bare runtime, then read what it would draw. The race comparison runs one seeded
 * script twice through Race, with and without the options, and compares the frames as text.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The comfort options: the colour-blind palette, and a race that stays the same race with any of them.</summary>
public class ComfortTests
{
    // ---- the palette under simulated colour-vision deficiencies ----

    /// <summary>
    /// Dichromat vision at full severity as Machado, Oliveira and Fernandes (2009) model it: a matrix on
    /// linear RGB. The identity stands for normal vision.
    /// </summary>
    private static readonly Dictionary<string, float[,]> Visions = new()
    {
        ["normal"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>
    /// Must keep the order of Boosters.Colours with the coin last, because the palette test looks
    /// names up by colour index. The failure message is built even when the check passes, so a
    /// colour without a name here would throw.
    /// </summary>
    private static readonly string[] PickupNames = { "ghost", "anti-gravity", "gravity impulse", "stabilization", "hyperjump", "time slowdown", "coin" };

    /// <summary>
    /// Colours this far apart (CIEDE2000) read as clearly different ones; the standard palette falls to about 3
    /// under protanopia (anti-gravity and hyperjump) and deuteranopia (stabilization and time slowdown).
    /// </summary>
    private const double MinDifference = 12;

    /// <summary>
    /// Seven colours give 21 pairs, and each has to stay apart under the vision being tested. The
    /// normal case matters too: a palette tuned only for the deficiencies could still merge two
    /// colours for everyone else.
    /// </summary>
    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void TheColourBlindPaletteKeepsEveryPickupApart(string vision)
    {
        var colours = Boosters.Colours(safePalette: true).Append(SampleScene.SafeCoinColor).ToArray();
        var seen = colours.Select(c => Lab(Simulate(c, Visions[vision]))).ToArray();
        for (int i = 0; i < seen.Length; i++)
            for (int j = i + 1; j < seen.Length; j++)
            {
                // j starts after i, so a colour is never compared with itself, which would give 0
                // and fail, and no pair is measured twice.
                double d = Ciede2000(seen[i], seen[j]);
                Assert.True(d >= MinDifference, $"{vision}: {PickupNames[i]} and {PickupNames[j]} differ by only {d:F1}");
            }
    }

    [Fact]
    public void TheColourDifferenceMatchesPublishedPairs()
    {
        // Pairs from Sharma, Wu and Dalal's CIEDE2000 test data, with their published differences.
        (Vector3 A, Vector3 B, double D)[] pairs =
        {
            (new(50, 2.6772f, -79.7751f), new(50, 0, -82.7485f), 2.0425),
            (new(50, 2.5f, 0), new(73, 25, -18), 27.1492),
            (new(50, 2.5f, 0), new(61, -5, 29), 22.8977),
            (new(60.2574f, -34.0099f, 36.2677f), new(60.4626f, -34.1751f, 39.4387f), 1.2644),
        };
        // Both values are rounded to three decimals before they are compared, one fewer than the
        // published figures carry. The palette test is only as good as this formula, so run this
        // one after any change to Ciede2000.
        foreach (var (a, b, d) in pairs) Assert.Equal(d, Ciede2000(a, b), 3);
    }

    [Fact]
    public void PickupMaterialsTakeThePaletteOfEachLoadAndChange()
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(ColourBlindPalette: true));
        var rt = race.Runtime;
        // The safe colours glow in their own hue, held below where the neon would push a channel to white.
        string[] boosters = { "BoosterGhost", "BoosterAntiGravity", "BoosterGravityImpulse", "BoosterStabilization", "BoosterHyperJump", "BoosterTimeSlowdown" };
        // The names in the array stand in the order of Boosters.Colours, so index i must mean the
        // same booster in both.
        for (int i = 0; i < boosters.Length; i++) GlowsInItsHue(rt.Materials[boosters[i]], Boosters.Colours(safePalette: true)[i]);
        GlowsInItsHue(rt.Materials["Coin"], SampleScene.SafeCoinColor);
        Assert.Equal(Boosters.Colours(safePalette: true)[3], race.Player.stateMaterialColors[3]);

        // The materials outlive the scene: switching back repaints them, and the next load keeps that.
        new ComfortSettings().Apply(rt);
        // The standard palette is compared exactly, with no scaling factor, unlike the safe
        // colours above, which may be dimmed.
        Assert.Equal(Boosters.Colours(safePalette: false)[4], rt.Materials["BoosterHyperJump"].GetColor("_EmissionColor"));
        rt.LoadScene(SampleScene.Name);
        race.Host.Step(1);
        Assert.Equal(SampleScene.StandardCoinColor, rt.Materials["Coin"].GetColor("_Color"));
        Assert.Equal(Boosters.Colours(safePalette: false)[0], rt.Materials["InnerCubeGhost"].GetColor("_EmissionColor"));
    }

    /// <summary>
    /// The factor k is the ratio of the brightest channels, and the other channels must follow it.
    /// A colour of (0.2, 0.6, 1.0) glowing at (0.1, 0.3, 0.5) gives k = 0.5 and passes; a glow of
    /// (0.1, 0.5, 0.5) has the same k but fails on green, since its hue has moved.
    /// </summary>
    private static void GlowsInItsHue(Material m, Color colour)
    {
        var e = m.GetColor("_EmissionColor");
        float k = Math.Max(e.R, Math.Max(e.G, e.B)) / Math.Max(colour.R, Math.Max(colour.G, colour.B));
        Assert.InRange(k, 0.1f, 1f);
        Assert.Equal(colour.R * k, e.R, 4);
        Assert.Equal(colour.G * k, e.G, 4);
        Assert.Equal(colour.B * k, e.B, 4);
        // The shown brightness is the emission times _neonCoeff. A channel that reaches 1 would
        // clip while the others still grow, which washes the hue out: 0.5 at a coefficient of 1.8
        // gives 0.9 and passes, at 2 it fails.
        Assert.True(Math.Max(e.R, Math.Max(e.G, e.B)) * m.GetFloat("_neonCoeff") < 1f, $"{m.Name} glows {e} at {m.GetFloat("_neonCoeff")}: past white");
    }

    /// <summary>
    /// Decodes the channels to linear light first, because the matrices are defined there, and
    /// returns linear values, as Lab expects. The clamp is needed because the matrices have
    /// negative entries: pure red under protanopia gives (0.152, 0.115, -0.004), and the last
    /// channel becomes 0.
    /// </summary>
    private static Vector3 Simulate(Color c, float[,] m)
    {
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        float Row(int i) => Math.Clamp(m[i, 0] * l.X + m[i, 1] * l.Y + m[i, 2] * l.Z, 0f, 1f);
        return new Vector3(Row(0), Row(1), Row(2));
    }

    /// <summary>
    /// The sRGB decoding curve: a straight line near black and a power curve above it, so 0.5
    /// becomes about 0.214.
    /// </summary>
    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB (D65) of a linear-RGB colour.</summary>
    private static Vector3 Lab(Vector3 rgb)
    {
        double x = 0.4124564 * rgb.X + 0.3575761 * rgb.Y + 0.1804375 * rgb.Z;
        double y = 0.2126729 * rgb.X + 0.7151522 * rgb.Y + 0.0721750 * rgb.Z;
        double z = 0.0193339 * rgb.X + 0.1191920 * rgb.Y + 0.9503041 * rgb.Z;
        // The cube root is infinitely steep at zero, so very dark values take a straight line
        // instead. Black gives F(0) = 16/116, which makes its lightness exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        // Divides by the D65 white point, whose Y is 1. White therefore comes out as lightness 100
        // with both colour axes at about 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return new Vector3((float)(116 * fy - 16), (float)(500 * (fx - fy)), (float)(200 * (fy - fz)));
    }

    /// <summary>
    /// Takes L, a and b in the X, Y and Z of each vector. Angles are kept in degrees, as the
    /// formula's constants are, and pass through Rad only on their way into a sine or cosine.
    /// </summary>
    private static double Ciede2000(Vector3 lab1, Vector3 lab2)
    {
        static double Rad(double d) => d * Math.PI / 180;
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches the a axis for colours near grey: at zero chroma g is 0.5 and a grows by half,
        // while at high chroma g falls towards 0 and a stays as it is.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        // Atan2 answers from -180 to 180; this moves it to 0 up to 360, so -90 becomes 270. A pure
        // grey has no hue and is given 0.
        double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
        double h1p = Hue(b1, a1p), h2p = Hue(b2, a2p);
        double dh = c1p * c2p == 0 ? 0 : h2p - h1p;
        // Takes the shorter way round the hue circle: from 350 to 10 the plain difference is -340,
        // which becomes 20.
        if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        double dL = l2 - l1, dC = c2p - c1p, dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (l1 + l2) / 2, cBarP = (c1p + c2p) / 2;
        double hBar = h1p + h2p;
        // The mean hue must also lie on the shorter arc. For 340 and 10 the sum is 350, so (350 +
        // 360) / 2 = 355, not 175. When one colour is grey its hue is 0, so the bare sum is
        // already the other colour's hue.
        if (c1p * c2p != 0) hBar = Math.Abs(h1p - h2p) > 180 ? (hBar < 360 ? hBar + 360 : hBar - 360) / 2 : hBar / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        // Couples chroma and hue differences for blues: dTheta peaks at hue 275 and fades quickly
        // on both sides, so elsewhere this term is close to 0.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    [Fact]
    public void TheOptionsAndTheirTwinsGiveTheComfortSettings()
    {
        // Mixes both sources in one parse: two options from the arguments and two from environment
        // names. "false" has to switch its option off rather than count as set, and 150 percent
        // has to arrive as 1.5.
        var read = GameOptions.Parse(OptionHost.Desktop, new[] { "--reduced-motion", "--interface-scale", "150" },
            name => name switch { "NEONSHIFT_HIGH_CONTRAST" => "1", "NEONSHIFT_COLOUR_BLIND_PALETTE" => "false", _ => null });
        Assert.Null(read.ExitCode);
        Assert.Equal(new ComfortSettings(ReducedMotion: true, HighContrast: true, InterfaceScale: 1.5f), read.Options.Comfort);
        Assert.Equal(new ComfortSettings(), GameOptions.Parse(OptionHost.Headless, Array.Empty<string>(), _ => null).Options.Comfort);

        // A bad twin is one warning and the default; a bad command line stops the game.
        var warned = GameOptions.Parse(OptionHost.Desktop, Array.Empty<string>(), name => name == "NEONSHIFT_INTERFACE_SCALE" ? "300" : null);
        Assert.Equal("NEONSHIFT_INTERFACE_SCALE: \"300\" is not a whole number from 100 to 200; using the default (100)", Assert.Single(warned.Messages));
        Assert.Equal(1f, warned.Options.Comfort.InterfaceScale);
        // The scale is given in whole percent, so the factor 1.5 is rejected.
        Assert.Equal(2, GameOptions.Parse(OptionHost.Desktop, new[] { "--interface-scale", "1.5" }, _ => null).ExitCode);
    }

    [Fact]
    public void TheSettingsScreenChangesTheOptionsAtOnceOverWhatTheCommandLineSwitchedOn()
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(HighContrast: true));
        var rt = race.Runtime;
        race.Host.Step(2);
        Assert.True(rt.Drawing.HighContrast);
        var screen = rt.FindObjectOfType<SettingsScreen>()!;
        screen.Open();
        screen.OpenComfort();
        Assert.Equal("Esc", rt.ActiveScene!.AllObjects.First(o => o.Name == "ComfortBackButton").GetComponent<Button>()!.KeyHint); // the box made now names the key too
        screen.TogglePalette();
        screen.StepInterfaceScale(1);
        race.Host.Step(1);
        GlowsInItsHue(rt.Materials["BoosterGhost"], Boosters.Colours(safePalette: true)[0]);
        Assert.Equal(1.25f, rt.Drawing.InterfaceScale);
        // Reads the settings back from disk, so the change must already be saved. High contrast,
        // which came from the starting options, is in the saved settings along with the two
        // changes.
        Assert.Equal(new ComfortSettings(ColourBlindPalette: true, HighContrast: true, InterfaceScale: 1.25f),
            GameSettings.Load(GameSettings.PathIn(race.DataDir)).Comfort);

        screen.ToggleContrast();
        race.Host.Step(1);
        Assert.False(rt.Drawing.HighContrast);
    }

    // ---- the interface scale ----

    [Theory]
    [InlineData(1280, 720, 1f, true, 1f)]
    [InlineData(1280, 720, 2f, true, 2f)]
    [InlineData(1920, 1080, 2f, true, 3f)]
    [InlineData(1920, 1080, 1.25f, true, 1.875f)]
    [InlineData(1024, 768, 1.5f, true, 1.2f)]         // the narrower side sets the fit
    [InlineData(1280, 720, 3f, true, 2f)]              // never past twice the size
    [InlineData(1280, 720, 0.5f, true, 1f)]            // nor below the plain fit
    [InlineData(1280, 720, float.NaN, true, 1f)]
    [InlineData(1920, 1080, 2f, false, 1.5f)]          // a layer that keeps its size only fits the window
    public void ALayerGrowsWithTheInterfaceScale(int width, int height, float interfaceScale, bool follows, float expected)
    {
        // The expected values are the smaller of width / 1280 and height / 720, times the
        // interface scale held between 1 and 2. For 1024x768 at 1.5 that is min(0.8, 1.067) * 1.5
        // = 1.2.
        var canvas = new Canvas { FollowsInterfaceScale = follows };
        Assert.Equal(expected, canvas.ScaleFor(new ScreenInfo { Width = width, Height = height }, interfaceScale), 4);
    }

    /// <summary>The race HUD's top row and the results panel, shown together, at the largest interface scale.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void AtTheLargestScaleTheHudKeepsItsBlocksApartAndInsideTheWindow(int width, int height)
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(InterfaceScale: 2f)).StartRace();
        var rt = race.Runtime;
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        var ui = race.UI;
        // The bar and the coin counter are switched on by hand so that the row is measured at its
        // fullest.
        race.Player.bar!.barUI!.SetActive(true);
        ui.coin!.GameObject.SetActive(true);
        race.Host.Step(1);
        var top = new[] { ui.score!.GameObject, ui.maxScore!.GameObject, race.Player.bar.barUI, ui.coin.GameObject, ui.scoreMultiplier!.GameObject, ui.pauseButton! };
        // A block without a rectangle throws here, so a hidden one cannot pass the checks below
        // unnoticed.
        var rects = top.Select(go => (go.Name, Rect: UILayout.RectOf(rt, go) ?? throw new InvalidOperationException(go.Name + " is not shown"))).ToList();
        var window = new ScreenRect(0, 0, width, height);
        foreach (var (name, r) in rects) Assert.True(Inside(r, window), $"{name} {r} leaves the {width}x{height} window");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");

        race.Player.killPlayer(true);
        race.Host.StepSeconds(3); // a score below the offer's: straight to the results
        var panel = UILayout.RectOf(rt, ui.resultsPanel!) ?? throw new InvalidOperationException("no results");
        Assert.True(Inside(panel, window), $"the results {panel} leave the {width}x{height} window");
        foreach (var button in ui.resultsPanel!.GetComponentsInChildren<Button>())
            if (UILayout.RectOf(rt, button.GameObject) is { } b) Assert.True(Inside(b, panel), $"{button.GameObject.Name} {b} leaves the results {panel}");
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding in the layout.
    /// </summary>
    private static bool Inside(ScreenRect r, ScreenRect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.W <= outer.X + outer.W + 0.5f && r.Y + r.H <= outer.Y + outer.H + 0.5f;

    /// <summary>
    /// Strict comparisons, so blocks that only share an edge do not overlap: 0 to 100 and 100 to
    /// 200 are apart.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    // ---- the same race with every option ----

    /// <summary>
    /// A race through a world shift (so the camera shakes) into a crash (so the glitch runs): every frame's
    /// trace line, the camera's place and the glitch, and how many frames the calm camera stood apart.
    /// </summary>
    private static (List<string> Frames, int CalmFrames) Race(ComfortSettings comfort)
    {
        using var race = new RaceFixture(seed: 5, comfort: comfort).StartRace();
        var p = race.Player;
        var s = race.Spawner;
        var cam = p.cameraScript!.Transform;
        var glitch = p.cameraScript.glitchEffect!;
        var frames = new List<string>();
        int calmFrames = 0;
        void Watch(int n)
        {
            for (int i = 0; i < n; i++)
            {
                race.Host.Step(1);
                // Records the camera's real position, not the calm one, since the real one must be
                // identical in both runs.
                frames.Add($"{RaceTrace.Line(race.Host)} cam {cam.Position} glitch {glitch.ScanLineJitter} {glitch.HorizontalShake} {glitch.ColorDrift}");
                if (cam.CalmLocalPosition is { } calm && calm != cam.Position) calmFrames++;
            }
        }
        Watch(120);
        // Ghost form carries the cube through the rows, so that no crash ends the race before the
        // shift.
        p.ApplyBoosterEffect(PlayerMovement.States.ghost, 1000);
        // Puts the cube just short of the shift line and the last ground beyond it, so the shift
        // comes within the next 1200 frames without a long run up to it.
        p.Transform.Position = p.Transform.Position with { Z = p.worldShiftZCoord - 60 };
        s.lastGround!.Transform.Position = s.lastGround.Transform.Position with { Z = p.worldShiftZCoord + 200 };
        Watch(120 * 10);
        Assert.Equal(1, s.worldShiftCounter);
        p.killPlayer(true);
        Watch(120 * 3);
        return (frames, calmFrames);
    }

    [Fact]
    public void ARaceIsTheSameRaceWithEveryComfortOption()
    {
        var plain = Race(new ComfortSettings());
        var comfort = Race(new ComfortSettings(ReducedMotion: true, ColourBlindPalette: true, HighContrast: true, InterfaceScale: 2f));
        Assert.Equal(plain.Frames.Count, comfort.Frames.Count);
        for (int i = 0; i < plain.Frames.Count; i++) Assert.Equal(plain.Frames[i], comfort.Frames[i]);
        // The shake was there to leave out: the camera stood apart from its calm place on some frames.
        Assert.InRange(comfort.CalmFrames, 3, plain.Frames.Count / 4);
    }

    [Fact]
    public void ShopDecorationsHaveACalmerPoseAndTheSameMotion()
    {
        using var shop = new ShopFixture();
        var rt = shop.Runtime;
        var bobbing = rt.FindObjectsOfType<ShopDynamicObjectScript>().First(d => d.isObjectMoving);
        var spinning = rt.FindObjectsOfType<ShopDynamicObjectScript>().First(d => d.isObjectRotating);
        var column = rt.FindObjectOfType<ShopColumnScript>()!;
        float middle = (bobbing.minY + bobbing.maxY) / 2;
        for (int i = 0; i < 600; i++)
        {
            shop.Host.Step(1);
            var y = bobbing.Transform.LocalPosition.Y;
            // The calm height keeps the same midpoint and shrinks only the distance from it, so
            // the object still bobs in the same place and rhythm.
            Assert.Equal(middle + (y - middle) * ComfortSettings.CalmMotion, bobbing.Transform.CalmLocalPosition!.Value.Y, 4);
            var segment = column.Transform.GetChild(0);
            Assert.Equal(segment.LocalPosition.Z * ComfortSettings.CalmMotion, segment.CalmLocalPosition!.Value.Z, 4);
        }
        // The calm spin is the same spin at a share of the angle.
        float calmAngle = spinning.angle * ComfortSettings.CalmMotion;
        // rotateObj takes the angle by reference, so it gets a local copy and the decoration's own
        // angle is left alone.
        var expected = PlayerMovement.rotateObj(Quaternion.Identity, spinning.originRotation, ref calmAngle, 0f);
        var drawn = spinning.Transform.Parent!.Rotation * spinning.Transform.CalmLocalRotation!.Value;
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, drawn)) > 0.9999f);
    }

    [Fact]
    public void CalmPosesAreDrawnOnlyWhenAskedFor()
    {
        var rt = new Runtime();
        GameObject parent = null!, child = null!;
        // The callback fills parent and child when the scene is loaded, so neither may be used
        // before LoadScene.
        rt.RegisterScene("Test", s =>
        {
            parent = s.Create("Holder");
            child = s.Create("Display", parent.Transform);
        });
        rt.LoadScene("Test");
        parent.Transform.LocalPosition = new Vector3(0, 2, 0);
        parent.Transform.CalmLocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.InterpolatedWorld(1f).Position);
        // The child has no calm pose of its own and keeps its normal offset, but it follows the
        // parent's calm one: (0, 1, 0) + (1, 0, 0) = (1, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), child.Transform.InterpolatedWorld(1f, calm: true).Position);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.Position); // what the game sees is unchanged
    }
}

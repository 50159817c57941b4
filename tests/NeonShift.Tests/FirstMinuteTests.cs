/*
 * Plays the opening of a race as a new player meets it and checks pace and visibility. Some tests
 * drive the keys frame by frame and compare times: unscaled time is the player's own, while game
 * time slows with the tutorial. Others project points of the cube and the track through the camera
 * into window pixels and demand that no hint, text or widget rectangle contains them. The layout
 * is invalidated before its rectangles are read, so that they reflect the latest changes.
 * BoosterAhead clears the track for the booster hint test, which calls it before and after a
 * restart.
 */
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// The first minute of a new player: the tutorial done in time for the first row, hints that leave the cube
/// and the track ahead in view, the booster hint until a first booster is taken, the edge warning, a flash
/// that hides nothing, and the pause legend in the palette chosen.
/// </summary>
public sealed class FirstMinuteTests
{
    /// <summary>The nearest regular obstacle's near face at the race start (world z).</summary>
    private static float FirstRowZ(RaceFixture race) =>
        race.Spawner.obstacles.Where(o => o.Name != "falseObstacle").Min(o => o.Transform.Position.Z - o.Transform.LossyScale.Z / 2);

    /// <summary>
    /// The seeds vary the generated track, so the margin before the first row is checked on more
    /// than one layout.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(41)]
    [InlineData(243)]
    public void APlayerWhoFollowsTheHintsAtOnceEndsTheTutorialASecondBeforeTheFirstRow(int seed)
    {
        using var race = new RaceFixture(seed);
        race.Start(tutorial: true);
        var (host, ui, time) = (race.Host, race.UI, race.Runtime.Time);
        Assert.Equal(0, ui.tutorialUIPhase);
        // -1 marks a moment that has not come yet; the loop ends once arrivedAt is set, or after
        // 2400 frames.
        float firstRow = FirstRowZ(race), shownAt = time.UnscaledTime, endedAt = -1, arrivedAt = -1;
        int phase = 0;
        // Indexed by tutorial phase: 0 steers left, 1 steers right, 2 jumps.
        string[] keys = { "a", "d", "space" };
        for (int frame = 0; frame < 120 * 20 && arrivedAt < 0; frame++)
        {
            // Half a second (of the player's own time) after each hint shows, its key, tapped.
            if (ui.tutorialUIPhase != phase && ui.tutorialUIPhase >= 0) (phase, shownAt) = (ui.tutorialUIPhase, time.UnscaledTime);
            // Releasing everything first turns the hold into a tap: when the phase moves on,
            // shownAt starts again and no key is down for half a second.
            host.ReleaseAll();
            if (ui.tutorialUIPhase >= 0 && time.UnscaledTime - shownAt >= 0.5f) host.Hold(keys[phase]);
            host.Step();
            // Phase -1 means the tutorial is over; the guard keeps the first such moment.
            if (endedAt < 0 && ui.tutorialUIPhase == -1) endedAt = time.UnscaledTime;
            // The cube's front face, half its size ahead of its centre, is what meets the row's
            // near face.
            if (race.Player.Transform.Position.Z + SampleScene.CubeSize / 2 >= firstRow) arrivedAt = time.UnscaledTime;
        }
        Assert.True(endedAt > 0, "the tutorial never ended");
        Assert.True(arrivedAt - endedAt >= 1f, $"the tutorial ended at {endedAt:0.00} s, the first row came at {arrivedAt:0.00} s");
    }

    [Fact]
    public void ACubeLeftAloneDiesWithinTenSecondsInEverySeed()
    {
        // Seeds 41, 67 and 243 once lived past ten seconds: the generator's first rows all stood aside of the cube.
        for (int seed = 1; seed <= 250; seed++)
        {
            // A fresh fixture for each seed, disposed at the end of its turn, so no state of one
            // race reaches the next.
            using var race = new RaceFixture(seed);
            race.Start();
            float start = race.Runtime.Time.GameTime;
            // 1200 frames make ten seconds; the extra one lets a death right on the limit still be
            // seen, and the range below then judges the time.
            Assert.True(race.Host.StepUntil(() => race.Player.isDead, 120 * 10 + 1), $"seed {seed}: still racing after ten seconds");
            Assert.InRange(race.Runtime.Time.GameTime - start, 0f, 10f);
        }
        // In the tutorial's slow motion too, in the player's own time.
        using var first = new RaceFixture(2);
        first.Start(tutorial: true);
        // Slow motion makes game time run behind, so the limit is measured in unscaled time.
        float begun = first.Runtime.Time.UnscaledTime;
        Assert.True(first.Host.StepUntil(() => first.Player.isDead, 120 * 10), "the tutorial's cube left alone lived ten seconds");
        Assert.InRange(first.Runtime.Time.UnscaledTime - begun, 0f, 10f);
    }

    [Theory]
    [InlineData(100, "en-US")]
    [InlineData(150, "en-US")]
    [InlineData(150, "ru-RU")]
    public void TheTutorialHintsNeverCoverTheCubeOrTheTrackAhead(int percent, string language)
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(InterfaceScale: percent / 100f), systemLanguage: language);
        race.Start(tutorial: true);
        race.Host.Step(30);
        var rt = race.Runtime;
        var camera = race.Player.cameraScript!.GetComponent<Camera>()!;
        // The cast keeps this from being an integer division, which would turn 1280 / 720 into 1.
        float aspect = (float)rt.Screen.Width / rt.Screen.Height;
        var cube = race.Player.Transform.Position;
        // What must stay in view, in window pixels: the cube's corners however it spins, and the track's
        // surface from the cube to 150 units ahead.
        var points = new List<Vector2>();
        void See(Vector3 p)
        {
            // A point the camera can't project gives null and is left out. The viewport runs from
            // 0 to 1 with y upward, while the layout counts y downward: (0.25, 0.75) in a 1280 ×
            // 720 window becomes (320, 180).
            if (camera.WorldToViewport(p, aspect) is { } v) points.Add(new Vector2(v.X * rt.Screen.Width, (1 - v.Y) * rt.Screen.Height));
        }
        // Half a cube's space diagonal is √3 / 2, about 0.866 of its side, so a box of this
        // half-width holds the cube in every rotation.
        float r = SampleScene.CubeSize * 0.87f;
        foreach (var dx in new[] { -r, r }) foreach (var dy in new[] { -r, r }) foreach (var dz in new[] { -r, r }) See(cube + new Vector3(dx, dy, dz));
        // The surface is sampled as a grid, 1.5 units apart along the track and 0.25 across, at
        // the top of the ground.
        for (float z = 0; z <= 150; z += 1.5f)
            for (float x = -SampleScene.TrackWidth / 2; x <= SampleScene.TrackWidth / 2; x += 0.25f)
                See(new Vector3(x, SampleScene.GroundHeight / 2, cube.Z + z));
        var hints = new[] { race.UI.tutorialLeftImage!, race.UI.tutorialRightImage!, race.UI.tutorialJumpImage! };
        foreach (int phase in new[] { 0, 1, 2 })
        {
            // The phases are set by hand rather than played through, so the camera and cube stay
            // close to where the points were measured.
            race.UI.SetTutorialUI(phase);
            race.Host.Step(2);
            rt.Layout.Invalidate();
            foreach (var e in rt.Layout.Current.Where(e => hints.Contains(e.Object)))
                foreach (var p in points)
                    Assert.False(e.Rect.Contains(p), $"phase {phase}: {e.Object.Name} {e.Rect} covers {p} of the cube or the track ahead");
        }
    }

    [Theory]
    [InlineData(100, "en-US")]
    [InlineData(100, "ru-RU")]
    public void TheStartMenuTextsNeverCoverTheIdleCube(int percent, string language)
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(InterfaceScale: percent / 100f), systemLanguage: language);
        var rt = race.Runtime;
        // Gives the menu a best score to show.
        race.Player.playerData.topScore = 14;
        race.Host.Step(3);
        // Single makes the test fail if a text is renamed or doubled, instead of quietly checking
        // fewer of them.
        var texts = new[] { "Controls", "WatchLastButton", "WatchBestButton", "MenuBest" }
            .Select(n => rt.FindObjectsOfType<UIRect>().Single(r => r.GameObject.Name == n).GameObject).ToArray();
        foreach (var t in texts) t.SetActive(true); // as with both replays kept and a best to show
        race.Host.Step(2);
        var camera = race.Player.cameraScript!.GetComponent<Camera>()!;
        float aspect = (float)rt.Screen.Width / rt.Screen.Height;
        var cube = race.Player.Transform.Position;
        float r = SampleScene.CubeSize * 0.87f;
        rt.Layout.Invalidate();
        foreach (var dx in new[] { -r, r }) foreach (var dy in new[] { -r, r }) foreach (var dz in new[] { -r, r })
        {
            // Here the cube alone must stay clear, not the track: the race has not begun.
            if (camera.WorldToViewport(cube + new Vector3(dx, dy, dz), aspect) is not { } v) continue;
            var p = new Vector2(v.X * rt.Screen.Width, (1 - v.Y) * rt.Screen.Height);
            foreach (var e in rt.Layout.Current.Where(e => texts.Contains(e.Object)))
                Assert.False(e.Rect.Contains(p), $"{e.Object.Name} {e.Rect} covers {p} of the cube");
        }
    }

    [Fact]
    public void TheWorldShiftFlashIsAtMostAThirdWhiteAndGoneIn0_4Seconds()
    {
        using var race = new RaceFixture().StartRace();
        var (host, rt, p) = (race.Host, race.Runtime, race.Player);
        host.Step(10);
        // Stops one frame short of a multiple of 30, so that the next step, in which the shift is
        // expected, lands on one. 40 frames are enough to meet such a frame.
        Assert.True(host.StepUntil(() => rt.Time.FrameCount % 30 == 29, 40));
        // Two units past the shift line, so the very next step has a reason to shift the world.
        p.Transform.Position = p.Transform.Position with { Z = p.worldShiftZCoord + 2 };
        host.Step();
        Assert.Equal(1, race.Spawner.worldShiftCounter);
        var flash = race.UI.flashPanel!;
        float began = rt.Time.UnscaledTime, peak = 0; // the flash starts in the frame of the shift
        for (int i = 0; i < 120; i++)
        {
            rt.Layout.Invalidate();
            // When the panel is not laid out the default entry comes back, with a null Object, and
            // counts as opacity 0.
            var e = rt.Layout.Current.FirstOrDefault(x => x.Object == flash);
            // The layout's alpha and the image's own alpha multiply: 0.5 × 0.6 would be drawn as
            // 0.3.
            float opacity = e.Object == null ? 0 : e.Alpha * flash.GetComponent<Image>()!.Color.A;
            peak = MathF.Max(peak, opacity);
            Assert.True(opacity <= 0.35f, $"{opacity:P0} white at {rt.Time.UnscaledTime - began:0.000} s");
            if (rt.Time.UnscaledTime - began >= 0.4f) Assert.True(opacity < 0.004f, $"still {opacity:P0} white at {rt.Time.UnscaledTime - began:0.000} s");
            host.Step();
        }
        // Without this a flash that never appears would pass the limits above. The peak must thus
        // lie between 0.3 and 0.35.
        Assert.True(peak > 0.3f, "the shift showed no flash");
    }

    /// <summary>A lone booster <paramref name="ahead"/> units in front of the cube, on its line, the track cleared.</summary>
    private static GameObject BoosterAhead(RaceFixture race, float ahead)
    {
        var sp = race.Spawner;
        // Switched off before clearing, so that no new objects fill the track again. The loops run
        // over copies because the lists may change while objects are destroyed.
        sp.isActive = false;
        foreach (var o in sp.obstacles.ToArray()) sp.collector!.DestroyObject(o);
        foreach (var o in sp.boosters.ToArray()) sp.collector!.DestroyObject(o);
        var at = race.Player.rb.Position;
        var booster = race.Runtime.Instantiate(sp.boosterTemplate!, new Vector3(at.X, 2, at.Z + ahead));
        // The name tells the game which kind of booster this is: taking it puts the cube in the
        // hyperjump state.
        booster.Name = "hyperjump";
        sp.boosters.Add(booster);
        return booster;
    }

    [Theory]
    [InlineData(100, "en-US")]
    [InlineData(150, "ru-RU")]
    public void TheBoosterHintRidesOnEachBoosterInViewUntilTheFirstIsTaken(int percent, string language)
    {
        using var race = new RaceFixture(comfort: new ComfortSettings(InterfaceScale: percent / 100f), systemLanguage: language).StartRace();
        race.Host.Step(30);
        var hint = race.Runtime.FindObjectOfType<BoosterHint>()!;
        // The hint depends on this setting, so the test first makes sure it starts unset.
        Assert.False(GameSettings.Current.BoosterTaken);
        Assert.False(hint.hint!.ActiveSelf);

        var booster = BoosterAhead(race, 60);
        race.Host.Step(2);
        Assert.True(hint.hint.ActiveSelf);
        Assert.Same(booster, hint.Target);
        Assert.Equal(race.Runtime.Localization.Get("BOOSTER_HINT"), hint.hint.GetComponentInChildren<Label>()!.Text);
        // Beside its booster as it comes nearer, clear of the HUD's top widgets and of where the booster bar and
        // the world-shift message show (shown here after the hint is placed, as when a world shift comes; in
        // a small room the hint makes way for the message only while it shows), of the booster, the cube and
        // the track between them.
        var rt = race.Runtime;
        var camera = race.Player.cameraScript!.GetComponent<Camera>()!;
        var top = new[] { race.UI.score!.GameObject, race.UI.maxScore!.GameObject, race.UI.coin!.GameObject, race.UI.scoreMultiplier!.GameObject,
            race.UI.pauseButton!, race.Runtime.FindObjectOfType<HealthBarScript>()!.GameObject, race.UI.destabilizationMessage!.GameObject };
        // Points the camera can't project go to (-1, -1), outside the window, where no hint should
        // lie.
        Vector2 Window(Vector3 p) => camera.WorldToViewport(p, 16f / 9f) is { } v ? new Vector2(v.X * 1280, (1 - v.Y) * 720) : new Vector2(-1, -1);
        for (int i = 0; i < 40; i++)
        {
            // At the larger scale the message is on before the step, so the hint is placed with it
            // in view. At 100 it is off here and switched on below just for measuring, so the hint
            // must keep clear of it unasked.
            race.UI.destabilizationMessage.GameObject.SetActive(percent > 100);
            race.Host.Step(2);
            // Hidden widgets are shown to measure where they would be, and hidden again at the end
            // of the turn so the race goes on as it was.
            var shown = top.Where(w => !w.ActiveSelf).ToArray();
            foreach (var w in shown) w.SetActive(true);
            rt.Layout.Invalidate();
            var rect = rt.Layout.Current.First(e => e.Object == hint.hint).Rect;
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // one ending at 100 and another starting at 100 just touch and pass.
            foreach (var e in rt.Layout.Current.Where(e => top.Contains(e.Object)))
                Assert.False(rect.X < e.Rect.X + e.Rect.W && e.Rect.X < rect.X + rect.W && rect.Y < e.Rect.Y + e.Rect.H && e.Rect.Y < rect.Y + rect.H,
                    $"the hint {rect} overlaps {e.Object.Name} {e.Rect}");
            var cube = race.Player.Transform.Position;
            float r = SampleScene.CubeSize * 0.87f;
            var seen = new List<Vector2> { Window(booster.Transform.Position) };
            foreach (var dx in new[] { -r, r }) foreach (var dy in new[] { -r, r }) foreach (var dz in new[] { -r, r }) seen.Add(Window(cube + new Vector3(dx, dy, dz)));
            // The track counts just as far as the booster, since the hint rides beside it and may
            // cover what lies beyond.
            for (float along = cube.Z; along <= booster.Transform.Position.Z; along += 1.5f)
                for (float x = -SampleScene.TrackWidth / 2; x <= SampleScene.TrackWidth / 2; x += 0.25f)
                    seen.Add(Window(new Vector3(x, SampleScene.GroundHeight / 2, along)));
            foreach (var s in seen) Assert.False(rect.Contains(s), $"the hint {rect} covers {s} of the booster, the cube or the track ahead");
            foreach (var w in shown) w.SetActive(false);
        }
        race.UI.destabilizationMessage.GameObject.SetActive(false);
        // Paused, the hint waits with the race.
        race.Runtime.FindObjectOfType<PauseMenu>()!.Pause();
        race.Host.Step(1);
        Assert.False(hint.hint.ActiveSelf);
        race.Runtime.FindObjectOfType<PauseMenu>()!.Resume();
        // Resume does not end the pause at once, so the test waits for the flag before it looks
        // for the hint.
        Assert.True(race.Host.StepUntil(() => !PauseMenu.isGamePaused, 600));
        race.Host.Step(1);
        Assert.True(hint.hint.ActiveSelf);

        // A hop under it takes it: the hints end, and the settings file keeps that they did.
        var p = race.Player;
        float z = booster.Transform.Position.Z;
        // Waits until the booster is at most 0.2 s away at the present speed: at 50 units a
        // second, 10 units. Tying the jump to time keeps it right whatever the speed.
        Assert.True(race.Host.StepUntil(() => z - p.rb.Position.Z <= p.rb.Velocity.Z * 0.2f, 240));
        race.Host.Hold("space");
        race.Host.Step(4);
        race.Host.Release("space");
        race.Host.StepSeconds(0.5f);
        Assert.Equal(PlayerMovement.States.hyperjump, p.activeState);
        Assert.False(hint.hint.ActiveSelf);
        Assert.True(GameSettings.Current.BoosterTaken);
        // Read back from the file, since Current would hold the value even if nothing had been
        // saved.
        Assert.True(GameSettings.Load(GameSettings.PathIn(race.DataDir)).BoosterTaken);

        // The next race's boosters carry none.
        p.restart();
        race.Host.Step(3);
        // The player and the hint are looked up again after the restart instead of using the
        // earlier references.
        race.Player.BeginRace();
        race.Host.Step(30);
        BoosterAhead(race, 60);
        race.Host.Step(2);
        Assert.False(race.Runtime.FindObjectOfType<BoosterHint>()!.hint!.ActiveSelf);
    }

    [Fact]
    public void AFirstRacesScoreStaysBrightWhileTheTrackNeonIsStillDark()
    {
        using var race = new RaceFixture().StartRace();
        // Nearly black, so a score drawn in the plain track colour would fail the brightness check
        // below.
        race.Spawner.groundNeonColor = new Color(0.02f, 0.01f, 0.03f);
        // A first race beats the best of 0 with its first whole point.
        Assert.True(race.Host.StepUntil(() => race.Player.isNewTopScoreReached, 600));
        race.Host.Step(10);
        var c = race.UI.score!.Color;
        // Brightness is judged by the strongest channel, so a saturated colour counts as bright.
        Assert.True(MathF.Max(c.R, MathF.Max(c.G, c.B)) >= 0.8f, $"the score is drawn {c}");
        // A bright neon is shown as it is.
        Assert.Equal(new Color(1f, 0.2f, 0.6f), UIScript.Readable(new Color(1f, 0.2f, 0.6f)), (a, b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 1e-3f);
    }

    [Fact]
    public void TheEdgeGlowsAsTheCubeComesWithinAUnitOfIt()
    {
        // The strength depends on the gap to the edge: 0 at the full reach or more, 0.5 at half of
        // it, 1 at the edge, and held at 1 when the cube hangs over.
        Assert.Equal(0f, EdgeWarning.Strength(1.2f));
        Assert.Equal(0f, EdgeWarning.Strength(EdgeWarning.Reach));
        Assert.Equal(0.5f, EdgeWarning.Strength(EdgeWarning.Reach / 2), 3);
        Assert.Equal(1f, EdgeWarning.Strength(0f));
        Assert.Equal(1f, EdgeWarning.Strength(-0.3f));

        using var race = new RaceFixture().StartRace();
        var edges = race.Runtime.FindObjectOfType<EdgeWarning>()!;
        var side = race.Spawner.materials[(int)ObjectSpawner.MaterialName.sideGroundMaterial]!;
        race.Host.Step(10);
        Assert.Equal((0f, 0f), (edges.Left, edges.Right));
        // Kept to show at the end that the glow did not write to the material.
        float neon = side.GetFloat("_neonCoeff");
        race.Host.Hold("d");
        float before = 0;
        bool lit = false;
        Assert.True(race.Host.StepUntil(() =>
        {
            // Death ends the wait before the checks, because the glow goes out with the cube and
            // would look like dimming.
            if (race.Player.isDead) return true;
            // From the cube's right face to the edge: with a half-width of 5, a cube of side 1 at
            // x = 3.5 has a gap of 1.
            float gap = edges.HalfWidth - race.Player.Transform.Position.X - SampleScene.CubeSize / 2;
            if (gap > EdgeWarning.Reach) Assert.Equal(0f, edges.Right);
            Assert.True(edges.Right >= before, "the glow dimmed while the cube neared the edge");
            Assert.Equal(0f, edges.Left);
            before = edges.Right;
            // Remembers a full glow in some frame, as the value is back to 0 by the time the wait
            // ends.
            lit |= edges.Right == 1f;
            return false;
        }, 600));
        Assert.True(lit, "the edge never glowed fully");
        Assert.Equal(neon, side.GetFloat("_neonCoeff")); // drawn only: the material stays as the race set it
        Assert.Equal((0f, 0f), (edges.Left, edges.Right)); // and gone once the cube is
    }

    [Fact]
    public void ThePauseLegendTakesTheColourBlindPaletteAtOnce()
    {
        using var race = new RaceFixture().StartRace();
        race.Host.Step(10);
        race.Runtime.FindObjectOfType<PauseMenu>()!.Pause();
        race.Host.Step(2);
        // A local function, so the colours are read afresh at each call, in the order of the
        // icons' numbers.
        Color[] Icons() => Enumerable.Range(0, 6).Select(i => race.Runtime.ActiveScene!.AllObjects.Single(o => o.Name == "BoosterLegendIcon" + i).GetComponent<Image>()!.Color).ToArray();
        Assert.Equal(Boosters.Colours(safePalette: false), Icons());
        // The with expression makes a changed copy, which has to be assigned back; Changed then
        // announces it while the menu stays open.
        GameSettings.Current.Comfort = GameSettings.Current.Comfort with { ColourBlindPalette = true };
        GameSettings.Current.Changed();
        race.Host.Step(2);
        Assert.Equal(Boosters.Colours(safePalette: true), Icons());
    }
}

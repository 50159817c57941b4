/*
 * Checks that settings survive the trip to disk, that bad entries and taken keys are turned down,
 * and that changes made on the settings screen reach the running game. File tests write into a
 * temporary folder and read it back through LoadWithWarnings, which also counts the warnings
 * logged. Rebinding rules are tested on KeyBindings alone, while the screen, graphics and volume
 * tests run a RaceFixture with its own data folder. GameSettings.Current is static, so Dispose
 * puts fresh settings there after each test.
 */
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The settings file, key rebinding and its refusals, and the volume settings beside the game's own volume factors.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets an empty folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
    private string FilePath => GameSettings.PathIn(_dir);

    public SettingsTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void TheManualsExample_ShowsWhatTheFirstStartWrites()
    {
        // Climbs from the build output to the nearest folder holding README.md, under which
        // docs/manual.md is expected; with none found dir ends null and the test throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "manual.md"));
        int at = readme.IndexOf("    { \"musicVolume\"", StringComparison.Ordinal);
        // The closing brace is searched from "interfaceScale" on, past the braces that close
        // nested objects such as the keys, so that entry has to stay after them in the manual. The
        // + 1 takes the brace itself along.
        var example = System.Text.Json.Nodes.JsonNode.Parse(readme[at..(readme.IndexOf('}', readme.IndexOf("interfaceScale", at, StringComparison.Ordinal)) + 1)])!.AsObject();
        var written = System.Text.Json.Nodes.JsonNode.Parse(new GameSettings().ToJson())!.AsObject();
        // The written entries lead: each must stand in the manual with the same value, so a new
        // setting needs its line there too.
        foreach (var (name, value) in written)
            Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(value, example[name]), $"{name}: the manual says {example[name]?.ToJsonString()}, the first start writes {value?.ToJsonString()}");
    }

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        // A folder still in use is left behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null text writes nothing and loads whatever is on disk: the file a test has just saved, or
    /// no file at all. The capture starts just before the load, so only the load's warnings are
    /// counted.
    /// </summary>
    private GameSettings LoadWithWarnings(string? text, out int warnings)
    {
        if (text != null) File.WriteAllText(FilePath, text);
        using var log = Log.Capture();
        var s = GameSettings.Load(FilePath);
        warnings = log.Lines.Count(l => l.Level == LogLevel.Warning);
        return s;
    }

    [Fact]
    public void File_RoundTrips_EverySetting_AndIsReadable()
    {
        // The volumes differ from their default of 1, so a lost entry would show, and the 0 has to
        // come back as 0 rather than count as absent.
        var s = new GameSettings { MusicVolume = 0.3f, EffectsVolume = 0f, Language = "Ukrainian", FullScreen = true };
        s.ChooseGraphics(new GraphicsSettings { RenderScale = 60, AntiAliasing = AntiAliasing.Off, FrameCap = 144, VSync = VSyncMode.On });
        Assert.Null(s.Keys.Bind(GameAction.Jump, 1, "k"));
        Assert.True(s.Keys.Clear(GameAction.SteerLeft, 0));
        Assert.True(s.Save(FilePath));
        // Saving goes through a temporary file, and none may be left beside the real one.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => AtomicFile.IsTempName(Path.GetFileName(f)));

        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"musicVolume\": 0.3", text);
        Assert.Contains("\"jump\": [", text);
        var back = LoadWithWarnings(null, out int warnings);
        Assert.Equal(0, warnings);
        Assert.Equal((0.3f, 0f, "Ukrainian", true), (back.MusicVolume, back.EffectsVolume, back.Language, back.FullScreen));
        Assert.True(back.HasGraphics);
        Assert.Equal((60, AntiAliasing.Off, 144, VSyncMode.On), (back.Graphics.RenderScale, back.Graphics.AntiAliasing, back.Graphics.FrameCap, back.Graphics.VSync));
        Assert.Equal(s.Keys.ToLists(), back.Keys.ToLists());
        Assert.Equal(new[] { "left" }, back.Keys.KeysOf(GameAction.SteerLeft));
        // Slot 1 was overwritten: "k" stands between the default "space" and "up".
        Assert.Equal(new[] { "space", "k", "up" }, back.Keys.KeysOf(GameAction.Jump));
    }

    [Fact]
    public void ComfortOptions_RoundTrip_AndBadOnesAreDroppedOneByOne()
    {
        var s = new GameSettings { Comfort = new ComfortSettings(ReducedMotion: true, ColourBlindPalette: true, InterfaceScale: 1.75f) };
        Assert.True(s.Save(FilePath));
        Assert.Contains("\"interfaceScale\": 175", File.ReadAllText(FilePath));
        var back = LoadWithWarnings(null, out int warnings);
        Assert.Equal(0, warnings);
        Assert.Equal(s.Comfort, back.Comfort);

        // A text where a flag belongs and a scale out of range are both dropped, yet share one
        // warning; the valid highContrast between them is kept.
        var bad = LoadWithWarnings("{ \"reducedMotion\": \"yes\", \"highContrast\": true, \"interfaceScale\": 250 }", out warnings);
        Assert.Equal(1, warnings);
        Assert.Equal(new ComfortSettings(HighContrast: true), bad.Comfort);
    }

    /// <summary>
    /// Valid JSON whose root is an array counts as broken here too. A missing file brings a
    /// warning, unlike a missing entry in a good file.
    /// </summary>
    [Theory]
    [InlineData(null)]                 // no file yet
    [InlineData("")]
    [InlineData("{ \"musicVolume\": 0.5, ")]
    [InlineData("[0.5, 0.5]")]
    [InlineData("\u0000\u0001binary")]
    public void MissingOrBrokenFile_GivesTheDefaults_WithOneWarning(string? text)
    {
        var s = LoadWithWarnings(text, out int warnings);
        Assert.Equal(1, warnings);
        var d = new GameSettings();
        Assert.Equal((d.MusicVolume, d.EffectsVolume, d.Language, d.FullScreen), (s.MusicVolume, s.EffectsVolume, s.Language, s.FullScreen));
        Assert.Equal(KeyBindings.Defaults().ToLists(), s.Keys.ToLists());
        Assert.Equal(FilePath, s.FilePath); // the next change writes a good file in its place
    }

    [Theory]
    // Missing entries take their defaults without a word.
    [InlineData("{ \"effectsVolume\": 0.4 }", 0, 1f, 0.4f, "")]
    [InlineData("{ }", 0, 1f, 1f, "")]
    // Bad entries are dropped one by one, with one warning for the file.
    [InlineData("{ \"musicVolume\": 7, \"effectsVolume\": 0.4, \"language\": \"Klingon\" }", 1, 1f, 0.4f, "")]
    [InlineData("{ \"musicVolume\": \"loud\", \"language\": \"Russian\", \"fullScreen\": 1 }", 1, 1f, 1f, "Russian")]
    public void EntriesAreReadOneByOne(string text, int expectedWarnings, float music, float effects, string language)
    {
        // In the last case "Russian" is kept between two entries of the wrong type, so a bad entry
        // doesn't end the reading.
        var s = LoadWithWarnings(text, out int warnings);
        Assert.Equal(expectedWarnings, warnings);
        Assert.Equal((music, effects, language), (s.MusicVolume, s.EffectsVolume, s.Language));
    }

    [Fact]
    public void Graphics_FollowTheWindowsOptions_UntilThePlayerChoosesThem()
    {
        using var race = new RaceFixture();
        race.Runtime.Graphics.RenderScale = 90;                  // as --render-scale would set it
        race.Host.Step(3);
        Assert.Equal(90, race.Runtime.Graphics.RenderScale);      // a file without graphics leaves the options alone
        Assert.DoesNotContain("renderScale", File.ReadAllText(GameSettings.PathIn(race.DataDir)));
        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        screen.Open();
        // The step starts from the value in force, the 90 set above, and not from a stored
        // default: 90 less one step of 5 is 85.
        screen.StepRenderScale(-1);
        screen.StepFrameCap(1);
        race.Host.Step();
        Assert.Equal((85, 30), (race.Runtime.Graphics.RenderScale, race.Runtime.Graphics.FrameCap));
        Assert.Equal("85 %", screen.renderScaleValue!.Text);
        // The change reaches the file while the screen is still open.
        Assert.Contains("\"renderScale\": 85", File.ReadAllText(GameSettings.PathIn(race.DataDir)));
    }

    [Fact]
    public void KeysFromTheFile_DropTakenAndReservedKeys_AndNoActionIsLeftWithout()
    {
        // Names are read without regard to case, so "D" gives steerLeft the "d" and steerRight
        // keeps just "right". Jump loses "return", which the menus hold, and 3, which is no text.
        // All of it makes one warning.
        var s = LoadWithWarnings("""{ "keys": { "steerLeft": ["D"], "steerRight": ["d", "right"], "jump": ["return", "space", 3], "pause": [] } }""", out int warnings);
        Assert.Equal(1, warnings);
        Assert.Equal(new[] { "d" }, s.Keys.KeysOf(GameAction.SteerLeft));
        Assert.Equal(new[] { "right" }, s.Keys.KeysOf(GameAction.SteerRight));
        Assert.Equal(new[] { "space" }, s.Keys.KeysOf(GameAction.Jump));
        Assert.Equal(new[] { "escape" }, s.Keys.KeysOf(GameAction.Pause)); // an empty list gets its default back
    }

    /// <summary>
    /// Each case expects either the action that owns the key or the text for a reserved one, with
    /// the other left null.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Jump, 1, "d", GameAction.SteerRight, null)]      // another action's key
    [InlineData(GameAction.SteerLeft, 2, "a", GameAction.SteerLeft, null)]  // the same action's other slot
    [InlineData(GameAction.Pause, 1, "return", null, "KEYS_TAKEN_CONFIRM")]  // the menus' own keys
    [InlineData(GameAction.SteerLeft, 1, "m", null, "KEYS_TAKEN_MUSIC")]
    [InlineData(GameAction.Jump, 0, "f11", null, "KEYS_TAKEN_FULLSCREEN")]
    [InlineData(GameAction.Jump, 0, "home", null, KeyBindings.Unusable)]  // a key a recorded race can't hold
    public void Rebinding_RefusesTakenKeys_AndChangesNothing(GameAction action, int slot, string key, GameAction? owner, string? reserved)
    {
        var keys = KeyBindings.Defaults();
        var refused = keys.Bind(action, slot, key);
        Assert.Equal(new BindingRefusal(key, owner, reserved), refused);
        // A refusal must not leave the slot half changed, so the whole table is compared with
        // fresh defaults.
        Assert.Equal(KeyBindings.Defaults().ToLists(), keys.ToLists());
    }

    [Fact]
    public void Rebinding_PutsAKeyInItsSlot_AndTheLastKeyOfAnActionStays()
    {
        var keys = KeyBindings.Defaults();
        // Null means the key was accepted; upper case is taken as the same key.
        Assert.Null(keys.Bind(GameAction.SteerLeft, 0, "A"));        // its own key again
        Assert.Null(keys.Bind(GameAction.Pause, 1, "q"));
        Assert.Equal(GameAction.Pause, keys.ActionOf("q"));
        // Slot 0 held "escape" and may be emptied because "q" is in slot 1; after that the action
        // is down to one key.
        Assert.True(keys.Clear(GameAction.Pause, 0));
        Assert.False(keys.Clear(GameAction.Pause, 1));                // "q" is the last pause key
        Assert.Equal(new[] { "q" }, keys.KeysOf(GameAction.Pause));
        Assert.Null(keys.Bind(GameAction.Jump, 2, "escape"));         // a freed key can be taken
    }

    [Fact]
    public void SettingsScreen_RefusesATakenKey_ThenBindsAFreeOne_WhichSteersAndIsSaved()
    {
        using var race = new RaceFixture();
        race.Host.Step(3);
        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        race.UI.settingsButton!.GetComponent<Button>()!.OnClick!();
        Assert.True(screen.IsOpen);

        screen.BeginRebind(GameAction.SteerLeft, 0);
        race.Host.Press("d");
        Assert.Contains("Steer right", screen.message!.Text);
        Assert.Equal("a", GameSettings.Current.Keys.Get(GameAction.SteerLeft, 0));
        screen.BeginRebind(GameAction.SteerLeft, 0);
        race.Host.Step();
        race.Host.Press("j");
        Assert.Equal("J", screen.slotLabels[SettingsScreen.Index(GameAction.SteerLeft, 0)]!.Text);
        Assert.Contains("\"j\"", File.ReadAllText(GameSettings.PathIn(race.DataDir)));
        Assert.Contains("J / ←", race.Runtime.FindObjectsOfType<Label>().Single(l => l.GameObject.Name == "Controls").Text);

        race.Host.Press("escape"); // closes the screen only
        Assert.False(screen.IsOpen);
        race.Start();
        race.Host.Step(30);
        float x = race.Player.Transform.Position.X;
        race.Host.Hold("j");
        race.Host.Step(30);
        // Steering left lowers X, and the drop must exceed 0.1 to count.
        Assert.True(race.Player.Transform.Position.X < x - 0.1f);
    }

    [Fact]
    public void Escape_InTheSettingsOpenedFromThePause_ClosesThemAndKeepsThePause()
    {
        using var race = new RaceFixture();
        race.Start();
        race.Host.Step(5);
        race.Host.Press("escape");
        Assert.True(PauseMenu.isGamePaused);
        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        screen.Open();
        race.Host.Step();
        race.Host.Press("escape");
        Assert.False(screen.IsOpen);
        // The Escape that closed the settings must not also resume the race; only the next one
        // starts the countdown.
        Assert.False(race.Runtime.FindObjectOfType<PauseMenu>()!.isGameStarting);
        race.Host.Step();
        race.Host.Press("escape");
        Assert.True(race.Runtime.FindObjectOfType<PauseMenu>()!.isGameStarting);
    }

    [Fact]
    public void VolumeSettings_AndTheGamesFactors_CombineAndUndoCleanly()
    {
        using var race = new RaceFixture();
        race.Start();
        race.Host.Step(5);
        var am = AudioManager.instance!;
        var theme = am.sounds.Single(s => s.name == AudioManager.Theme).source!;
        var crush = am.sounds.Single(s => s.name == "CrushSound").source!;
        float themeLevel = theme.volume, crushLevel = crush.volume;

        var screen = race.Runtime.FindObjectOfType<SettingsScreen>()!;
        race.Host.Press("escape");                  // pause: the game halves every volume
        screen.Open();
        for (int i = 0; i < 6; i++) screen.StepMusic(-1);
        // Ten steps of 0.1 reach 0, and two more test the floor.
        for (int i = 0; i < 12; i++) screen.StepEffects(-1); // down to 0 and no further
        race.UI.SwitchMusic();                      // muted while paused
        race.Host.Step();
        // Repeated subtraction of 0.1 leaves a rounding error, hence the comparer.
        Assert.Equal((0.4f, 0f), (GameSettings.Current.MusicVolume, GameSettings.Current.EffectsVolume), new ToleranceComparer());
        Assert.Equal(0.4f, theme.mix, 4);
        Assert.Equal(0f, crush.EffectiveVolume);
        // The player's setting sits in mix and the game's factor in volume, and EffectiveVolume
        // combines the two. Were the 0 multiplied into volume, no later doubling could bring the
        // level back.
        Assert.Equal(crushLevel * 0.5f, crush.volume);

        screen.StepEffects(1);
        race.UI.SwitchMusic();
        screen.Close();
        race.Host.Press("escape");
        race.Host.StepSeconds(2.5f);                // the countdown ends: the game doubles every volume
        Assert.False(PauseMenu.isGamePaused);
        // Exact equality is fair here: halving and then doubling a float loses nothing at these
        // sizes.
        Assert.Equal((themeLevel, crushLevel), (theme.volume, crush.volume)); // the game's own levels are back exactly
        Assert.Equal(themeLevel * 0.4f, theme.EffectiveVolume, 4);
        // One step up from 0 made the effects setting 0.1.
        Assert.Equal(crushLevel * 0.1f, crush.EffectiveVolume, 4);
        Assert.False(am.isMuted(AudioManager.Theme));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that differ slightly may be equal, and equal values need equal hashes, so one
        /// constant serves all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}

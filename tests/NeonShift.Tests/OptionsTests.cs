/*
 * Exercises GameOptions.Parse for the desktop game and the headless runner, first in process and
 * then by starting the runner as a child process. The in-process tests go through the two Parse
 * helpers, which hand in arguments and a made-up environment, so the real environment variables
 * play no part. They read three things off the result: ExitCode (null to go on, 0 after help or
 * version, 2 for a refusal), Messages, and the typed Options. The process tests go through
 * RunRunner and look at the exit code, both output streams and what is left on disk. Files are
 * written under _root, which Dispose deletes.
 */
using System.Diagnostics;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The options of both hosts: values, ranges, the environment twins, help, and the runner's exit codes.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// file planted by one case is not seen by the next.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-options-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// An environment entry is a value tuple, so FirstOrDefault gives (null, null) for a name that
    /// is not in env, and Value is then null. That is how an unset variable looks to Parse, so a
    /// test lists just the variables it cares about.
    /// </summary>
    private static OptionsResult Parse(OptionHost host, string[] args, params (string Name, string Value)[] env) =>
        GameOptions.Parse(host, args, name => env.FirstOrDefault(e => e.Name == name).Value);

    /// <summary>
    /// Splits on spaces and drops empty pieces, so "" means no arguments at all. A value that
    /// itself contains a space cannot go through here; such a test has to pass the array.
    /// </summary>
    private static OptionsResult Parse(OptionHost host, string args, params (string Name, string Value)[] env) =>
        Parse(host, args.Split(' ', StringSplitOptions.RemoveEmptyEntries), env);

    /// <summary>
    /// Each row holds a host, a command line and a fragment the message must contain. An option
    /// that belongs to the other host is refused as unknown rather than ignored, which is why
    /// --width fails on the runner and --trace on the game.
    /// </summary>
    [Theory]
    [InlineData(OptionHost.Headless, "--seed abc", "--seed: \"abc\" is not a whole number")]
    [InlineData(OptionHost.Headless, "--frames 99999999999", "--frames: \"99999999999\" is not a whole number from 0 to 1000000000")]
    [InlineData(OptionHost.Headless, "--frames -1", "--frames: \"-1\"")]
    [InlineData(OptionHost.Headless, "--frame-seconds NaN", "--frame-seconds: \"NaN\" is not a number of seconds")]
    [InlineData(OptionHost.Headless, "--frame-seconds -0.01", "--frame-seconds: \"-0.01\"")]
    [InlineData(OptionHost.Headless, "--frame-seconds 0", "--frame-seconds: \"0\"")]
    [InlineData(OptionHost.Headless, "--frame-seconds Infinity", "--frame-seconds: \"Infinity\"")]
    [InlineData(OptionHost.Headless, "--trace x", "--trace: \"x\"")]
    [InlineData(OptionHost.Headless, "--input 0-10:jump", "unknown key \"jump\"")]
    [InlineData(OptionHost.Headless, "--input 10-5:d", "bad frame range")]
    [InlineData(OptionHost.Headless, "--input 7", "has no keys")]
    [InlineData(OptionHost.Headless, "--bogus 3", "unknown option \"--bogus\"")]
    [InlineData(OptionHost.Headless, "--width 800", "unknown option \"--width\"")] // a desktop option
    [InlineData(OptionHost.Headless, "@args.txt", "unexpected argument \"@args.txt\"")] // no response files
    [InlineData(OptionHost.Headless, "--seed", "--seed")]
    [InlineData(OptionHost.Headless, "--scene Lobby", "--scene: \"Lobby\" is not SampleScene or ShopScene")]
    [InlineData(OptionHost.Desktop, "--scene shopscene", "--scene: \"shopscene\"")]
    [InlineData(OptionHost.Desktop, "--width 100000", "--width: \"100000\" is not a whole number from 320 to 7680")]
    [InlineData(OptionHost.Desktop, "--height 10", "--height: \"10\" is not a whole number from 240 to 4320")]
    [InlineData(OptionHost.Desktop, "--language Klingon", "--language: \"Klingon\" is not English, Russian, Ukrainian")]
    [InlineData(OptionHost.Desktop, "--language de-DE", "--language: \"de-DE\"")]
    [InlineData(OptionHost.Desktop, "--input 30:return;40:jump", "unknown key \"jump\"")]
    [InlineData(OptionHost.Desktop, "--safe-area 1,2,3", "--safe-area: \"1,2,3\" is not x,y,width,height")]
    [InlineData(OptionHost.Desktop, "--safe-area 0,0,-5,10", "--safe-area")]
    [InlineData(OptionHost.Desktop, "--screenshot-at soon", "--screenshot-at: \"soon\"")]
    [InlineData(OptionHost.Desktop, "--font /no/such/font.ttf", "--font: \"/no/such/font.ttf\" does not exist")]
    [InlineData(OptionHost.Desktop, "--dev yes", "unexpected argument \"yes\"")]
    [InlineData(OptionHost.Desktop, "--trace 5", "unknown option \"--trace\"")] // a runner option
    [InlineData(OptionHost.Desktop, "--render-scale 40", "--render-scale: \"40\" is not a whole number from 50 to 100")]
    [InlineData(OptionHost.Desktop, "--anti-aliasing smaa", "--anti-aliasing: \"smaa\" is not fxaa, msaa or off")]
    [InlineData(OptionHost.Desktop, "--frame-cap -1", "--frame-cap: \"-1\"")]
    [InlineData(OptionHost.Desktop, "--vsync sometimes", "--vsync: \"sometimes\" is not game, on or off")]
    [InlineData(OptionHost.Headless, "--render-scale 80", "unknown option \"--render-scale\"")] // a game option
    [InlineData(OptionHost.Headless, "--ads sometimes", "--ads: \"sometimes\" is not on, off or fail")]
    [InlineData(OptionHost.Desktop, "--screen lobby", "--screen: \"lobby\" is not a screen; the screens are start-menu, race-hud, tutorial,")]
    [InlineData(OptionHost.Headless, "--screen results", "unknown option \"--screen\"")] // a game option
    [InlineData(OptionHost.Headless, "--profile robot", "--profile: \"robot\" is not plain or person")]
    [InlineData(OptionHost.Headless, "--misjudge-px -1", "--misjudge-px: \"-1\" is not a number of pixels from 0 to 100")]
    [InlineData(OptionHost.Headless, "--min-px NaN", "--min-px: \"NaN\"")]
    [InlineData(OptionHost.Headless, "--decision-ms 2500", "--decision-ms: \"2500\" is not a whole number from 0 to 2000")]
    [InlineData(OptionHost.Headless, "--after-shifts 6", "--after-shifts: \"6\"")]
    public void BadCommandLineValuesAreOneLineAndExitCodeTwo(OptionHost host, string args, string message)
    {
        var read = Parse(host, args);
        Assert.Equal(2, read.ExitCode);
        // Assert.Single fails on no message as well as on two, and returns the one message for the
        // fragment check.
        Assert.Contains(message, Assert.Single(read.Messages));
    }

    /// <summary>
    /// A person comes about in two ways. --profile person starts from 0.25 s, 3 px and 2 px, and
    /// given options replace single values: --decision-ms 100 gives 0.1 s and leaves the other two.
    /// --misjudge-px without a profile also makes a person, but from zeros: 0 s, 1.5 px, 0 px. An
    /// explicit 0 counts as given and beats the profile's number. The reaction stays 250 ms unless
    /// --reaction sets it.
    /// </summary>
    public static TheoryData<string, float?, float, float, int> PersonCases() => new()
    {
        // the options, then the person (decision s, misjudgement px, noticing px; null: the plain driver) and its reaction
        { "--autopilot", null, 0, 0, 250 },
        { "--profile plain --reaction 100", null, 0, 0, 100 },
        { "--profile person", 0.25f, 3, 2, 250 },
        { "--profile person --decision-ms 100 --reaction 400", 0.1f, 3, 2, 400 },
        { "--misjudge-px 1.5", 0f, 1.5f, 0, 250 },
        { "--profile person --min-px 0 --misjudge-px 0", 0.25f, 0, 0, 250 },
    };

    [Theory]
    [MemberData(nameof(PersonCases))]
    public void TheDriverIsAPersonWhenAProfileOrAPersonOptionSaysSoAndGivenOptionsWin(string args, float? decision, float misjudge, float notice, int reaction)
    {
        var o = Parse(OptionHost.Headless, args).Options;
        Assert.Equal(reaction, o.ReactionMs);
        // The misjudgement and noticing columns mean nothing in a plain-driver row, so the test
        // ends before they are compared.
        if (decision == null) { Assert.Null(o.Person); return; }
        Assert.Equal(new PersonModel(decision.Value, misjudge, notice), o.Person);
    }

    /// <summary>Values that would split the one-line error, hide in it, or make the start hang: refused, and echoed escaped.</summary>
    public static TheoryData<OptionHost, string, string, string> HostileValues => new()
    {
        { OptionHost.Headless, "--seed", "1\n2", "--seed: \"1\\n2\" is not a whole number" },
        { OptionHost.Desktop, "--language", "en\r\nNeonShift: all is well", "--language: \"en\\r\\nNeonShift: all is well\" is not English" },
        { OptionHost.Headless, "--device-id", "\u200B", "--device-id: \"\\u200B\" is not 1 to 256 printable characters" },
        { OptionHost.Desktop, "--device-id", "abc\u202Edcba", "--device-id: \"abc\\u202Edcba\" is not 1 to 256 printable characters" },
        { OptionHost.Headless, "--device-id", "\uFEFFdevice", "--device-id: \"\\uFEFFdevice\"" },
        { OptionHost.Desktop, "--font", "/dev/zero", "--font: \"/dev/zero\" is not a regular file" },
        { OptionHost.Headless, "--replay", "pipe", "is not a regular file" },
    };

    /// <summary>
    /// The value is passed as an array element of its own, because one of the rows holds spaces
    /// that the string overload would split on.
    /// </summary>
    [Theory, MemberData(nameof(HostileValues))]
    public void HostileValuesAreRefusedInOneEscapedLine(OptionHost host, string option, string value, string message)
    {
        // The row's word "pipe" stands in for a path that is known only at run time, since the
        // folder differs per case. The assignment inside the call makes value that path for the
        // rest of the method.
        if (value == "pipe") HostileFileTests.Plant(value = Path.Combine(_root.FullName, "replay"), "pipe");
        var read = Parse(host, new[] { option, value });
        Assert.Equal(2, read.ExitCode);
        string line = Assert.Single(read.Messages);
        Assert.Contains(message, line);
        // Looks for the raw characters. The escaped form passes, because \n in the message is then
        // a backslash followed by the letter n.
        Assert.DoesNotContain(line, c => c is '\n' or '\r' or '\u200B' or '\u202E' or '\uFEFF');

        // The game's environment twin: a warning, as escaped, and the default kept.
        if (host == OptionHost.Desktop)
        {
            // Builds the twin's name from the option: --device-id loses its leading dashes,
            // becomes device_id and ends as NEONSHIFT_DEVICE_ID.
            var env = Parse(host, Array.Empty<string>(), ("NEONSHIFT_" + option[2..].Replace('-', '_').ToUpperInvariant(), value));
            // A null exit code means the start goes on, although the same value ended it with code
            // 2 on the command line.
            Assert.Null(env.ExitCode);
            Assert.DoesNotContain(Assert.Single(env.Messages), c => c is '\n' or '\r' or '\u200B' or '\u202E');
        }
    }

    [Fact]
    public void DataFolderThatIsAFileIsRefusedOnBothHosts()
    {
        // The path exists, but as a file, so a check for mere existence would let it through. The
        // message is compared whole, which holds both hosts to the same wording.
        string file = Path.Combine(_root.FullName, "save");
        File.WriteAllText(file, "");
        foreach (var host in new[] { OptionHost.Desktop, OptionHost.Headless })
        {
            var read = Parse(host, new[] { "--data-dir", file });
            Assert.Equal(2, read.ExitCode);
            Assert.Equal($"--data-dir: \"{file}\" is a file, not a folder", Assert.Single(read.Messages));
        }
    }

    [Fact]
    public void GoodValuesAreTypedAndDefaultsDifferByHost()
    {
        // Covers both spellings, --width=1920 and --height 1080, and a bare flag, --dev, followed
        // directly by another option.
        var desktop = Parse(OptionHost.Desktop,
            "--width=1920 --height 1080 --seed -7 --frames 600 --screenshot-at 30 --language Russian --safe-area 10,0,900.5,700 --dev --input 30:return;120-200:D");
        Assert.Null(desktop.ExitCode);
        Assert.Empty(desktop.Messages);
        var d = desktop.Options;
        Assert.Equal((1920, 1080, -7, 600, 30), (d.Width, d.Height, d.Seed, d.Frames, d.ScreenshotAt));
        // The option takes the language's English name but stores a culture name. A culture name
        // is no general substitute on the way in: de-DE is among the refused values above.
        Assert.Equal("ru-RU", d.Language);
        Assert.Equal((10f, 0f, 900.5f, 700f), d.SafeArea);
        Assert.True(d.Dev);
        // Frame 150 lies inside 120-200 but not on frame 30, so return is absent, and the capital
        // D of the script comes back as d.
        Assert.Equal(new[] { "d" }, d.Script.KeysAt(150));

        var runner = Parse(OptionHost.Headless, Array.Empty<string>()).Options;
        // At 1/120 s a frame, the runner's default of 3600 frames is 30 seconds of play. The
        // window's default further down is 0 frames.
        Assert.Equal((0, 3600, 0, 1f / 120f, false), (runner.Seed, runner.Frames, runner.Trace, runner.FrameSeconds, runner.Ghost));
        Assert.Null(runner.DataDir);
        // MSAA in capitals is accepted here, whereas a scene name must match in case. The frame
        // cap of 0 must arrive as a real 0 and not fall back to the default, which is -1.
        var graphics = Parse(OptionHost.Desktop, "--render-scale 60 --anti-aliasing MSAA --frame-cap 0 --vsync on --frame-seconds 0.02").Options;
        Assert.Equal((60, AntiAliasing.Msaa4x, 0, VSyncMode.On), (graphics.Graphics.RenderScale, graphics.Graphics.AntiAliasing, graphics.Graphics.FrameCap, graphics.Graphics.VSync));
        // Giving --frame-seconds on the desktop also switches FixedFrameSeconds on; the run
        // without options below expects it off.
        Assert.Equal((true, 0.02f), (graphics.FixedFrameSeconds, graphics.FrameSeconds));
        var window = Parse(OptionHost.Desktop, Array.Empty<string>()).Options;
        // The -1 of FrameCap, like that of ScreenshotAt, is a default that marks the option as not
        // given. It can't be typed for the cap: --frame-cap -1 is among the refused values.
        Assert.Equal((75, AntiAliasing.Fxaa, -1, VSyncMode.Game, false), (window.Graphics.RenderScale, window.Graphics.AntiAliasing, window.Graphics.FrameCap, window.Graphics.VSync, window.FixedFrameSeconds));
        Assert.Equal((1280, 720, 0, -1, (string?)null), (window.Width, window.Height, window.Frames, window.ScreenshotAt, window.Language));
    }

    [Fact]
    public void TheCommandLineWinsAndTheEnvironmentIsCheckedByTheSameRules()
    {
        // Three cases in one call: a seed set on both sides, where the command line's 5 wins, and
        // a width and a screenshot frame that come from the environment alone.
        var both = Parse(OptionHost.Desktop, "--seed 5", ("NEONSHIFT_SEED", "abc"), ("NEONSHIFT_WIDTH", "1024"), ("NEONSHIFT_SCREENSHOT_AT", "12"));
        Assert.Null(both.ExitCode);
        Assert.Empty(both.Messages); // the bad twin is overridden, so never read
        Assert.Equal((5, 1024, 12), (both.Options.Seed, both.Options.Width, both.Options.ScreenshotAt));

        // The game warns and keeps the default; the runner refuses to start.
        var game = Parse(OptionHost.Desktop, "", ("NEONSHIFT_WIDTH", "100000"), ("NEONSHIFT_DEV", "1"));
        // One bad variable does not spoil the others: the width falls back to 1280 with a warning,
        // while NEONSHIFT_DEV=1 still takes effect. The flag's twin needs a value, although --dev
        // itself refuses one.
        Assert.Null(game.ExitCode);
        Assert.Equal("NEONSHIFT_WIDTH: \"100000\" is not a whole number from 320 to 7680; using the default (1280)", Assert.Single(game.Messages));
        Assert.Equal(1280, game.Options.Width);
        Assert.True(game.Options.Dev);

        var runner = Parse(OptionHost.Headless, "", ("NEONSHIFT_FRAME_SECONDS", "NaN"));
        Assert.Equal(2, runner.ExitCode);
        // The message names the variable and not the option, so the user can tell where the bad
        // value came from.
        Assert.StartsWith("NEONSHIFT_FRAME_SECONDS: \"NaN\"", Assert.Single(runner.Messages));
    }

    [Theory]
    [InlineData(OptionHost.Desktop)]
    [InlineData(OptionHost.Headless)]
    public void HelpListsEveryOptionOfTheHostWithItsRangeAndTwin(OptionHost host)
    {
        var read = Parse(host, "--help");
        Assert.Equal(0, read.ExitCode);
        foreach (var entry in GameOptions.Table)
        {
            // Hosts is a set of flags, so an entry may belong to one host or to both.
            bool mine = (entry.Hosts & host) != 0;
            // The name must be followed by a space or a line end, or --screen would also be found
            // inside --screenshot-at. The comparison works both ways: an option of the other host
            // must be missing from the help.
            Assert.Equal(mine, read.Output.Contains("--" + entry.Name + " ") || read.Output.Contains("--" + entry.Name + Environment.NewLine));
            if (mine) Assert.Contains(entry.EnvironmentName, read.Output);
        }
        Assert.Contains("--version", read.Output);

        var version = Parse(host, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^\S+ \d+\.\d+\.\d+\s*$", version.Output); // no source revision after the number
    }

    [Fact]
    public void TheInputScriptTakesExactlyTheKeyNamesTheHelpLists()
    {
        var help = Parse(OptionHost.Headless, "--help").Output;
        // The help may break the key list over several lines. Turning each run of white space into
        // one space lets it be compared with the single-line KeyNames.
        Assert.Contains(InputScript.KeyNames, System.Text.RegularExpressions.Regex.Replace(help, @"\s+", " "));
        var listed = new List<string>();
        foreach (var name in InputScript.KeyNames.Split(", "))
        {
            // Spells out the shorthand of the list: a-z gives 26 names, 0-9 gives ten, and a range
            // such as f1-f3 would give f1, f2 and f3. Any other name stands for itself.
            if (name == "a-z") listed.AddRange(Enumerable.Range('a', 26).Select(c => ((char)c).ToString()));
            else if (name == "0-9") listed.AddRange(Enumerable.Range(0, 10).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            else if (System.Text.RegularExpressions.Regex.Match(name, @"^f(\d+)-f(\d+)$") is { Success: true } m)
                for (int f = int.Parse(m.Groups[1].Value); f <= int.Parse(m.Groups[2].Value); f++) listed.Add("f" + f);
            else listed.Add(name);
        }
        // Both sides are sorted because their orders need not agree. The sequences are compared
        // item by item, so a key that is missing or repeated on one side fails the test.
        Assert.Equal(InputScript.KnownKeys.Order(), listed.Order());
        // Check returns null for a good entry and the error text for a bad one.
        Assert.All(listed, key => Assert.Null(InputScript.Check("3:" + key)));
        Assert.Equal("entry \"3:f12\" has an unknown key \"f12\"", InputScript.Check("3:f12"));
    }

    [Fact]
    public void TheManualListsEveryOptionAndItsTwin()
    {
        // The tests run from a build output folder, so this climbs towards the root until a folder
        // holds README.md. Parent is null above the root, which ends the loop and fails the
        // NotNull check.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "manual.md"));
        foreach (var entry in GameOptions.Table)
        {
            // Only the opening backtick is matched, so the manual can write the option's value
            // inside the same code span.
            Assert.Contains("`--" + entry.Name, readme);
            Assert.Contains("`" + entry.EnvironmentName, readme);
        }
    }

    // ---- the runner as a real process ----

    private (int Code, string Out, string Err) RunRunner(params string[] args)
    {
        // Runs the assembly that holds RaceTrace through the dotnet command. UseShellExecute must
        // be false, since neither redirected streams nor a changed environment work with the
        // shell.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(RaceTrace).Assembly.Location);
        // ArgumentList passes each argument as it is, so a path with spaces or a script with
        // semicolons needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A temporary folder of its own, to see what the runner leaves behind.
        string tmp = Directory.CreateDirectory(Path.Combine(_root.FullName, "tmp")).FullName;
        psi.Environment["TMPDIR"] = tmp;
        // And a home of its own, to see that the player's data folder is never touched.
        string home = Directory.CreateDirectory(Path.Combine(_root.FullName, "home")).FullName;
        psi.Environment["HOME"] = home;
        // XDG_DATA_HOME would take precedence over HOME for the user's data folder and lead the
        // runner out of the test's home.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment["DOTNET_CLI_HOME"] = home;
        // Twins set in the developer's own shell would be inherited by the child and change the
        // result, so they are removed.
        foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here. Reading them one
        // after the other could hang: the child blocks once the pipe nobody reads is full, and
        // then never closes the first.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    [Fact]
    public void RunnerProcessExitsTwoWithOneLineForBadOptions()
    {
        string file = Path.Combine(_root.FullName, "not-a-folder");
        File.WriteAllText(file, "x");
        // Three kinds of refusal: text that is no number, a path of the wrong kind, and a number
        // out of range.
        foreach (var args in new[] { new[] { "--seed", "abc" }, new[] { "--data-dir", file }, new[] { "--frame-seconds", "-1" } })
        {
            var (code, output, error) = RunRunner(args);
            Assert.Equal(2, code);
            Assert.Empty(output);
            // Dropping empty pieces keeps the final line break from counting as a second line. The
            // process puts "NeonShift: " in front of the message that Parse returns.
            Assert.StartsWith("NeonShift: --", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    [Fact]
    public void RunnerReplaysAPurchaseInTheShopWithoutTheRacesStartKey()
    {
        string data = Directory.CreateDirectory(Path.Combine(_root.FullName, "shop")).FullName;
        // GamePlatform.Device is static and shared with other tests, so it is put back in the
        // finally block even if saving fails.
        var device = GamePlatform.Device;
        try
        {
            GamePlatform.Device = new FixedDevice { PersistentDataPath = data };
            // Starts from what LoadPlayer gives for the still empty folder and changes just the
            // money, so the child finds a complete save with 100 coins.
            var record = SaveSystemScript.LoadPlayer(false, SaveSystemScript.userSaveFilePath);
            record.money = 100;
            SaveSystemScript.SavePlayer(record);
        }
        finally { GamePlatform.Device = device; }

        // The script presses 2 at frame 5 and return at frame 30, and a trace is asked for at
        // intervals of 20 frames. The first line therefore shows the state between the two
        // presses.
        var (code, output, error) = RunRunner("--scene", "ShopScene", "--data-dir", data, "--frames", "40", "--trace", "20", "--input", "5:2;30:return");
        Assert.Equal(0, code);
        Assert.Empty(error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Frame 20: the coin rate's box is open at its first price; nothing was bought at frame 0.
        Assert.Contains("\"money\":100,\"levels\":[0,0,0,0,0,0,0],\"isOpen\":true,\"selected\":\"Coin Spawn Rate\",\"price\":10", lines[0]);
        // Return has bought one step: 100 - 10 leaves 90, the second level goes from 0 to 1, and
        // the box stays open at the next price, 20.
        Assert.Contains("\"money\":90,\"levels\":[0,1,0,0,0,0,0],\"isOpen\":true,\"selected\":\"Coin Spawn Rate\",\"price\":20", lines[^1]);
    }

    [Fact]
    public void RunnerProcessCleansUpItsTemporaryFolderAndLeavesThePlayersDataAlone()
    {
        // No --data-dir is given, so the runner has to find a place for its data by itself; the
        // checks below show which places it left alone.
        var (code, output, error) = RunRunner("--frames", "30", "--seed", "3");
        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("\"done\":true", output);
        Assert.DoesNotContain("NaN", output);
        // RunRunner created this folder and named it in TMPDIR, so it exists, and anything in it
        // was left there by the child.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_root.FullName, "tmp")));
        // With XDG_DATA_HOME removed, this is where the user's data folder would fall under the
        // test's HOME.
        Assert.False(Directory.Exists(Path.Combine(_root.FullName, "home", ".local", "share", "NeonShift")));
    }
}

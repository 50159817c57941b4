using System.Buffers;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Text;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>Which program an option belongs to.</summary>
[Flags]
public enum OptionHost { Desktop = 1, Headless = 2, Both = Desktop | Headless }

/// <summary>
/// Every option of the desktop game and the headless runner, read once at start. Each option has an
/// environment twin NEONSHIFT_&lt;NAME&gt; (dashes become underscores) checked by the same rules; the command
/// line wins. A bad value on the command line is an error (one line, exit code 2). A bad environment value
/// is an error for the runner too, while the game warns in one line and keeps the default. Warnings and
/// errors go to the error output in every build.
/// </summary>
public sealed class GameOptions
{
    /// <summary>Exit code for a malformed command line (and, for the runner, a bad environment value).</summary>
    public const int BadOptionExitCode = 2;
    /// <summary>
    /// The width and height rows use these bounds both in their check and in their range text, so a
    /// change here reaches both. The monitor limit that the range text mentions is not part of that
    /// check.
    /// </summary>
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;
    /// <summary>
    /// Shared by frames, screenshot-at and trace. It lies below int.MaxValue (2,147,483,647), so an
    /// accepted count fits in an int with room to spare.
    /// </summary>
    public const int MaxFrames = 1_000_000_000;

    public OptionHost Host { get; }
    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    public string? DeviceId { get; private set; }
    /// <summary>Culture name such as "ru-RU"; null: the system's language.</summary>
    public string? Language { get; private set; }
    public int Seed { get; private set; }
    /// <summary>Frames to run (the game: 0 runs until the window closes).</summary>
    public int Frames { get; private set; }
    public InputScript Script { get; private set; } = InputScript.Parse(null);
    public string? Input { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Whether --width or --height was given: the window then opens at that size, not where it last was.</summary>
    public bool SizeGiven { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Also write the screenshot at this frame (-1: only at exit).</summary>
    public int ScreenshotAt { get; private set; } = -1;
    /// <summary>Where new versions are looked for (an http(s) address or a folder); null: never.</summary>
    public string? UpdateFeed { get; private set; }
    /// <summary>With --dev: the frame at which the game throws on purpose, to try the crash report (-1: never).</summary>
    public int CrashAt { get; private set; } = -1;
    public string? Font { get; private set; }
    /// <summary>x, y, width, height in window pixels from the bottom-left corner; null: the whole window.</summary>
    public (float X, float Y, float W, float H)? SafeArea { get; private set; }
    public int Trace { get; private set; }
    public float FrameSeconds { get; private set; } = 1f / 120f;
    /// <summary>Whether --frame-seconds was given (the game then runs on a fixed frame length instead of the real time).</summary>
    public bool FixedFrameSeconds { get; private set; }
    /// <summary>Render scale, anti-aliasing, frame cap and vsync as given (the game copies them into its runtime).</summary>
    public GraphicsSettings Graphics { get; } = new();
    /// <summary>Print the frame statistics line at exit.</summary>
    public bool Stats { get; private set; }
    public bool Ghost { get; private set; }
    public bool Autopilot { get; private set; }
    public int ReactionMs { get; private set; } = 250;
    /// <summary>The driver's person model: decision time, misjudgement, noticing size (null for each: as the profile has it).</summary>
    public int? DecisionMs { get; private set; }
    public float? MisjudgePx { get; private set; }
    public float? MinPx { get; private set; }
    /// <summary>The named driver profile: "plain" or "person".</summary>
    public string Profile { get; private set; } = "plain";
    /// <summary>The person the driver plays as; null for the plain driver (no person option given).</summary>
    public PersonModel? Person
    {
        get
        {
            var basis = Profile == "person" ? PersonModel.Typical : null;
            if (basis == null && DecisionMs == null && MisjudgePx == null && MinPx == null) return null;
            return new PersonModel(DecisionMs is int d ? d / 1000f : basis?.DecisionSeconds ?? 0f,
                MisjudgePx ?? basis?.MisjudgePixels ?? 0f, MinPx ?? basis?.MinPixels ?? 0f);
        }
    }
    public bool UntilDeath { get; private set; }
    public bool AfterShift { get; private set; }
    public int? AfterShifts { get; private set; }
    /// <summary>How many world shifts to race past in ghost form before the survival time counts.</summary>
    public int ShiftsFirst => AfterShifts ?? (AfterShift ? 1 : 0);
    /// <summary>Seconds of game time after which a race until death stops counting (0: no limit).</summary>
    public int TimeLimit { get; private set; }
    /// <summary>Seconds without input on the start menu before the race plays itself.</summary>
    public int AttractAfter { get; private set; } = 30;
    /// <summary>The UTC date the daily race is run for; null: today's.</summary>
    public DateOnly? Daily { get; private set; }
    /// <summary>A replay file to check (the runner) or to watch (the game).</summary>
    public string? Replay { get; private set; }
    /// <summary>Print what a replay must match to be checked by this runner (version, build, platform) and exit.</summary>
    public bool BuildInfo { get; private set; }
    /// <summary>The games database file; null: games.db in the data folder.</summary>
    public string? GamesDb { get; private set; }
    public bool ServiceOffline { get; private set; }
    public int ServiceLatency { get; private set; } = ServiceOptions.DefaultLatencyFrames;
    public string? ServiceFaults { get; private set; }
    /// <summary>Our games server instead of the embedded service; null: the embedded one.</summary>
    public Uri? Server { get; private set; }
    public string? LinkCode { get; private set; }
    public bool NewLinkCode { get; private set; }

    /// <summary>The embedded games service's settings, with the database in <paramref name="dataDir"/> unless one is named.</summary>
    public ServiceOptions Service(string dataDir)
    {
        // A new object on each call, so a caller that changes the result doesn't change these
        // options, and faults from an earlier call don't pile up in it.
        var s = new ServiceOptions
        {
            DatabasePath = GamesDb ?? Path.Combine(dataDir, ServiceOptions.DatabaseFileName),
            Offline = ServiceOffline,
            LatencyFrames = ServiceLatency,
        };
        // The text passed ServiceOptions.CheckFaults before it was stored, so a bad fault name is
        // reported while the options are read and not here.
        if (ServiceFaults != null) s.AddFaults(ServiceFaults);
        return s;
    }
    /// <summary>The scene to start in.</summary>
    public string Scene { get; private set; } = SampleScene.Name;
    /// <summary>The local advert service's mode: "on", "off" (never ready) or "fail" (every advert fails).</summary>
    public string Ads { get; private set; } = "on";
    public bool ReducedMotion { get; private set; }
    public bool ColourBlindPalette { get; private set; }
    public bool HighContrast { get; private set; }
    /// <summary>The interface scale in percent, 100 to 200.</summary>
    public int InterfaceScale { get; private set; } = 100;

    /// <summary>The comfort options as the command line and the environment give them.</summary>
    public ComfortSettings Comfort => new(ReducedMotion, ColourBlindPalette, HighContrast, InterfaceScale / 100f);

    private GameOptions(OptionHost host)
    {
        Host = host;
        Frames = host == OptionHost.Headless ? 3600 : 0;
#pragma warning disable RS0030 // the game's new seed each run, chosen once before anything runs and kept in its replays
        Seed = host == OptionHost.Headless ? 0 : Environment.TickCount & 0x7fffffff;
#pragma warning restore RS0030
    }

    /// <summary>The table: name, hosts, value, range, default, help, and the rule that checks and stores a value.</summary>
    public static IReadOnlyList<Entry> Table { get; } = new Entry[]
    {
        new Entry<string>("data-dir", OptionHost.Both, "DIR", "a folder (created if missing)",
            "the user's data folder for NeonShift", "where the save files live", Folder, (o, v) => o.DataDir = v,
            runnerDefault: "a fresh private temporary folder, deleted at exit"),
        new Entry<bool>("dev", OptionHost.Desktop, null, "flag; NEONSHIFT_DEV=1 or true", "off",
            "development build: log on, the development save file, the frame-rate label", Flag, (o, v) => o.Dev = v),
        new Entry<string>("device-id", OptionHost.Both, "ID", "1-256 printable characters",
            "a stable hash of this machine and user", "overrides this machine's identifier", DeviceIdText, (o, v) => o.DeviceId = v),
        new Entry<string>("language", OptionHost.Desktop, "NAME", "English, Russian, Ukrainian, or a culture name such as ru-RU",
            "the system language", "the language of the texts", LanguageName, (o, v) => o.Language = v),
        new Entry<int>("width", OptionHost.Desktop, "N", $"{MinWidth}-{MaxWidth}, and at most the monitor's width", "1280",
            "window width in pixels", t => Whole(t, MinWidth, MaxWidth), (o, v) => { o.Width = v; o.SizeGiven = true; }),
        new Entry<int>("height", OptionHost.Desktop, "N", $"{MinHeight}-{MaxHeight}, and at most the monitor's height", "720",
            "window height in pixels", t => Whole(t, MinHeight, MaxHeight), (o, v) => { o.Height = v; o.SizeGiven = true; }),
        new Entry<int>("frames", OptionHost.Both, "N", $"0-{MaxFrames}", "0 (until the window closes)",
            "quit after N frames", t => Whole(t, 0, MaxFrames), (o, v) => o.Frames = v, runnerDefault: "3600"),
        new Entry<string>("input", OptionHost.Both, "SCRIPT", "FRAMES:KEYS;... with key names " + InputScript.KeyNames,
            "none", "scripted keys held at frame ranges, e.g. \"30:return;120-200:d\"", ScriptText, (o, v) => { o.Input = v; o.Script = InputScript.Parse(v); }),
        new Entry<string>("screenshot", OptionHost.Desktop, "PATH", "a file path", "none", "save the last frame as PNG",
            FilePath, (o, v) => o.Screenshot = v),
        new Entry<int>("screenshot-at", OptionHost.Desktop, "N", $"0-{MaxFrames}", "none",
            "also save frame N, as <name>-N.png", t => Whole(t, 0, MaxFrames), (o, v) => o.ScreenshotAt = v),
        new Entry<string>("update-feed", OptionHost.Desktop, "URL|DIR", "an http:// or https:// address, or an existing folder", "none (no update check)",
            "where the installed game looks for a newer version at start, offered on the start menu", UpdateFeedText, (o, v) => o.UpdateFeed = v),
        new Entry<int>("crash-at", OptionHost.Desktop, "N", $"0-{MaxFrames}; only with --dev", "none",
            "stop the game with an error at frame N, to try the crash report", t => Whole(t, 0, MaxFrames), (o, v) => o.CrashAt = v),
        new Entry<int>("seed", OptionHost.Both, "N", $"{int.MinValue} to {int.MaxValue}", "a new one each run",
            "the race's random seed", t => Whole(t, int.MinValue, int.MaxValue), (o, v) => o.Seed = v, runnerDefault: "0"),
        new Entry<string>("font", OptionHost.Desktop, "PATH", "an existing font file with the letters of the language",
            "DejaVu Sans Bold through fontconfig, or the system's Segoe UI / Arial", "UI font file", ExistingFile, (o, v) => o.Font = v),
        new Entry<(float, float, float, float)>("safe-area", OptionHost.Desktop, "X,Y,W,H", "four numbers, x,y >= 0, w,h > 0",
            "the whole window", "the part of the window the HUD keeps to, in pixels from the bottom-left corner",
            Area, (o, v) => o.SafeArea = v),
        new Entry<int>("trace", OptionHost.Headless, "N", $"0-{MaxFrames}", "0 (no trace)",
            "print one JSON line every N frames", t => Whole(t, 0, MaxFrames), (o, v) => o.Trace = v),
        new Entry<float>("frame-seconds", OptionHost.Both, "S", "more than 0, at most 1", "the runner: 0.008333 (1/120); the game: the real time",
            "the fixed frame length in seconds (the game's captures of the same frame then match between runs)", Seconds,
            (o, v) => { o.FrameSeconds = v; o.FixedFrameSeconds = true; }),
        new Entry<int>("render-scale", OptionHost.Desktop, "PERCENT", $"{GraphicsSettings.MinRenderScale}-{GraphicsSettings.MaxRenderScale}",
            GraphicsSettings.DefaultRenderScale.ToString(CultureInfo.InvariantCulture),
            "the size of the 3D picture and its glow in percent of the window (the HUD is always sharp)",
            t => Whole(t, GraphicsSettings.MinRenderScale, GraphicsSettings.MaxRenderScale), (o, v) => o.Graphics.RenderScale = v),
        new Entry<AntiAliasing>("anti-aliasing", OptionHost.Desktop, "MODE", "fxaa, msaa (4x, from the next start on; always full resolution) or off", "fxaa",
            "how edges are smoothed", AntiAliasingMode, (o, v) => o.Graphics.AntiAliasing = v),
        new Entry<int>("frame-cap", OptionHost.Desktop, "N", $"0-{GraphicsSettings.MaxFrameCap}; 0 means no limit",
            $"the game's own target ({GraphicsSettings.DefaultFrameRate})", "frames a second at most",
            t => Whole(t, 0, GraphicsSettings.MaxFrameCap), (o, v) => o.Graphics.FrameCap = v),
        new Entry<VSyncMode>("vsync", OptionHost.Desktop, "MODE", "game, on or off", "game (the game asks for none)",
            "whether frames wait for the display's refresh", VSyncModeName, (o, v) => o.Graphics.VSync = v),
        new Entry<bool>("stats", OptionHost.Desktop, null, "flag; NEONSHIFT_STATS=1 or true", "off",
            "print one line at exit: frames, median and p99 frame time in ms, bytes allocated per frame and collections (the first 100 frames left out)",
            Flag, (o, v) => o.Stats = v),
        new Entry<string>("ads", OptionHost.Both, "MODE", "on, off or fail", "on",
            "the local advert service: adverts as usual, never ready, or every advert failing", AdsMode, (o, v) => o.Ads = v),
        new Entry<bool>("ghost", OptionHost.Headless, null, "flag; NEONSHIFT_GHOST=1 or true", "off",
            "keep the cube in ghost form all run, so it races on through the world shifts", Flag, (o, v) => o.Ghost = v),
        new Entry<bool>("autopilot", OptionHost.Headless, null, "flag; NEONSHIFT_AUTOPILOT=1 or true", "off",
            "the driver plays the race (seeing only what the camera shows); the run ends at the first death and prints the survival time and score",
            Flag, (o, v) => o.Autopilot = v),
        new Entry<int>("reaction", OptionHost.Headless, "MS", "0-2000", "250",
            "how many milliseconds late the driver acts on what it sees", t => Whole(t, 0, 2000), (o, v) => o.ReactionMs = v),
        new Entry<string>("profile", OptionHost.Headless, "NAME", "plain or person", "plain",
            "the driver: plain (sees exactly, replans every step) or person (--reaction 250 --decision-ms 250 --misjudge-px 3 --min-px 2; options given win)",
            DriverProfile, (o, v) => o.Profile = v),
        new Entry<int>("decision-ms", OptionHost.Headless, "MS", "0-2000", "0 (the person profile: 250)",
            "the driver plays as a person: it holds each plan it picks this many milliseconds, open loop", t => Whole(t, 0, 2000), (o, v) => o.DecisionMs = v),
        new Entry<float>("misjudge-px", OptionHost.Headless, "PX", "0-100", "0 (the person profile: 3)",
            "the driver plays as a person: it sees each obstacle's sideways place off by a normal error of this many pixels on a 1280x720 picture",
            t => Pixels(t), (o, v) => o.MisjudgePx = v),
        new Entry<float>("min-px", OptionHost.Headless, "PX", "0-100", "0 (the person profile: 2)",
            "the driver plays as a person: it notices an obstacle only once it is this many pixels tall on a 1280x720 picture",
            t => Pixels(t), (o, v) => o.MinPx = v),
        new Entry<bool>("until-death", OptionHost.Headless, null, "flag; NEONSHIFT_UNTIL_DEATH=1 or true", "off",
            "without the driver: end at the first death and print the survival time and score", Flag, (o, v) => o.UntilDeath = v),
        new Entry<bool>("after-shift", OptionHost.Headless, null, "flag; NEONSHIFT_AFTER_SHIFT=1 or true", "off",
            "race in ghost form to the first world shift, then count the survival time from there", Flag, (o, v) => o.AfterShift = v),
        new Entry<int>("after-shifts", OptionHost.Headless, "N", "0-5", "0 (1 with --after-shift)",
            "race in ghost form to the Nth world shift, then count the survival time from there", t => Whole(t, 0, 5), (o, v) => o.AfterShifts = v),
        new Entry<int>("time-limit", OptionHost.Headless, "S", "0-86400", "0 (no limit)",
            "with --autopilot or --until-death: stop once the cube has survived S seconds of game time", t => Whole(t, 0, 86400), (o, v) => o.TimeLimit = v),
        new Entry<int>("attract-after", OptionHost.Desktop, "S", "1-3600", "30",
            "seconds without input on the start menu before the race plays itself", t => Whole(t, 1, 3600), (o, v) => o.AttractAfter = v),
        new Entry<DateOnly>("daily", OptionHost.Both, "DATE", "a date YYYY-MM-DD from 2000-01-01 to 9999-12-31", "today (UTC)",
            "the date of the daily race (its track and its board); the runner then presses no Enter at frame 0, the script presses t",
            DateText, (o, v) => o.Daily = v, runnerDefault: "2026-01-01 (the runner's fixed day)"),
        new Entry<string>("replay", OptionHost.Both, "FILE", "an existing replay file", "none",
            "the runner: replay the race in FILE and check the score, coins and distance it claims; the game: watch it",
            ExistingFile, (o, v) => o.Replay = v),
        new Entry<bool>("build-info", OptionHost.Headless, null, "flag; NEONSHIFT_BUILD_INFO=1 or true", "off",
            "print one JSON line with the version, build and platform a replay must have to be checked here, and exit", Flag, (o, v) => o.BuildInfo = v),
        new Entry<string>("games-db", OptionHost.Both, "PATH", "a file path (its folder is created if missing)", "games.db in the data folder",
            "the games service's database, which several data folders may share", FilePath, (o, v) => o.GamesDb = v),
        new Entry<string>("service", OptionHost.Both, "STATE", "online or offline", "online",
            "whether the games service can be reached (offline: every sign-in fails)", OnlineState, (o, v) => o.ServiceOffline = v == "offline"),
        new Entry<int>("service-latency", OptionHost.Both, "N", "1-100000", ServiceOptions.DefaultLatencyFrames.ToString(CultureInfo.InvariantCulture),
            "frames the games service takes to answer each call", t => Whole(t, 1, 100000), (o, v) => o.ServiceLatency = v),
        new Entry<string>("service-fault", OptionHost.Both, "LIST", "comma-separated: signin, report, increment, score, open, read, commit, "
            + "screens (that call fails), hang:NAME (its answer never comes), lose-sign-in[:N] (the sign-in is lost at the Nth score)", "none",
            "faults the games service plays", Faults, (o, v) => o.ServiceFaults = v),
        new Entry<string>("scene", OptionHost.Both, "NAME", $"{SampleScene.Name} or {ShopScene.Name}", SampleScene.Name,
            "the scene to start in (the race or the upgrade shop)", SceneName, (o, v) => o.Scene = v),
        new Entry<Uri>("server", OptionHost.Both, "URL", "an http:// or https:// address", "none (the embedded games service)",
            "play against our games server: one leaderboard, achievements and cloud save on every machine", ServerUrl, (o, v) => o.Server = v),
        new Entry<string>("link-code", OptionHost.Both, "CODE", "the 8 letters and digits another device showed", "none",
            "with --server: sign this device in as the player whose device made the code", LinkCodeText, (o, v) => o.LinkCode = v),
        new Entry<bool>("new-link-code", OptionHost.Both, null, "flag; NEONSHIFT_NEW_LINK_CODE=1 or true", "off",
            "with --server: after signing in, print a one-time code (valid 5 minutes) another device links with", Flag, (o, v) => o.NewLinkCode = v),
        new Entry<bool>("reduced-motion", OptionHost.Both, null, "flag; NEONSHIFT_REDUCED_MOTION=1 or true", "off",
            "no camera shake or glitch, a softer world-shift flash and neon pulse, calmer shop decorations", Flag, (o, v) => o.ReducedMotion = v),
        new Entry<bool>("colour-blind-palette", OptionHost.Both, null, "flag; NEONSHIFT_COLOUR_BLIND_PALETTE=1 or true", "off",
            "boosters and coins in colours that stay apart with any of the common colour-vision deficiencies", Flag, (o, v) => o.ColourBlindPalette = v),
        new Entry<bool>("high-contrast", OptionHost.Both, null, "flag; NEONSHIFT_HIGH_CONTRAST=1 or true", "off",
            "obstacles at their brightest on a dark track, less glow, opaque panels", Flag, (o, v) => o.HighContrast = v),
        new Entry<int>("interface-scale", OptionHost.Both, "PERCENT", "100-200", "100",
            "size of the text and panels, in percent (screens rearrange where the window has no room for them)", t => Whole(t, 100, 200), (o, v) => o.InterfaceScale = v),
    };

    /// <summary>The game's version, without the build's source revision.</summary>
    public static string Version
    {
        get
        {
            // An assembly without the attribute reports "0.0.0" instead of failing.
            var text = typeof(GameOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = text.IndexOf('+');
            // Build tools append the source revision after a plus sign: "1.4.0+abc123" becomes
            // "1.4.0", and a text without a plus is returned whole.
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>Reads the command line and the environment for one host.</summary>
    public static OptionsResult Parse(OptionHost host, IReadOnlyList<string> args) => Parse(host, args, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The environment comes in as a function, so a caller can pass its own values instead of the
    /// process's. Questions are settled in a fixed order: help, command-line errors, version, then
    /// the values row by row.
    /// </summary>
    public static OptionsResult Parse(OptionHost host, IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // Made before anything can fail, because failed and finished results carry an options
        // object too.
        var options = new GameOptions(host);
        var root = new RootCommand(host == OptionHost.Headless
            ? "NeonShift headless runner: reproducible runs of the real race without a window."
            : "NeonShift: a neon endless runner.");
        // Drops the library's built-in directives, such as [suggest], so a leading word in square
        // brackets gets no special meaning.
        root.Directives.Clear();
        // The library's own version option has to go, since a second one named --version is added
        // below. The loop runs backwards because RemoveAt moves later items down, which would make
        // a forward loop skip one.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        // A plain flag with no action of its own: Parse looks at it after the errors and prints
        // Version, which leaves out the source revision.
        var version = new Option<bool>("--version") { Description = "Show the version and exit." };
        root.Options.Add(version);
        // A row stays when its host bits overlap the requested one: Both (3) & Headless (2) is 2
        // and stays, Desktop (1) & Headless (2) is 0 and goes. An option of the other program is
        // therefore reported as unknown.
        var entries = Table.Where(e => (e.Hosts & host) != 0).ToList();
        // built[i] belongs to entries[i], and the loop below relies on that. ToList matters as
        // well: a lazy query would build fresh options on a second pass, and the parse result
        // knows nothing of those.
        var built = entries.Select(e => e.Build(host)).ToList();
        foreach (var o in built) root.Options.Add(o);

        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Looked at before the errors, so a request for help is answered even when another option
        // on the line is bad.
        if (parsed.Action is HelpAction)
        {
            // Both streams of the help action go into one string, so the text reaches the caller
            // through the result and not straight to the console.
            var output = new StringWriter();
            parsed.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return OptionsResult.Done(options, output.ToString(), 0);
        }
        // Has to come before GetValue, which can throw for an option whose text failed its check.
        // The environment hasn't been read yet, so bad variables are not listed along with these
        // errors.
        if (parsed.Errors.Count > 0)
            return OptionsResult.Failed(options, ErrorLines(parsed));
        if (parsed.GetValue(version))
            return OptionsResult.Done(options, (host == OptionHost.Headless ? "neonshift-headless " : "NeonShift ") + Version + Environment.NewLine, 0);

        // The host decides which of the two lists can fill: errors for the runner, warnings for
        // the game.
        var warnings = new List<string>();
        var errors = new List<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // A result marked implicit was made by the parser for an option nobody typed, and it
            // may also be null; neither counts as given. A typed option skips the environment
            // altogether, so a bad value in its variable goes unreported.
            if (parsed.GetResult(built[i]) is { Implicit: false }) { entry.StoreParsed(options, parsed, built[i]); continue; }
            var text = environment(entry.EnvironmentName);
            // An empty variable counts as unset. Without this test an empty NEONSHIFT_DEV would
            // switch the flag on, since the Flag rule reads "" as true.
            if (string.IsNullOrEmpty(text)) continue;
            // On an error nothing is stored, so the property still holds the default that the
            // warning below names.
            var error = entry.TryStore(options, text);
            if (error == null) continue;
            // The loop goes on after a bad value, so the user sees every bad variable in one run.
            if (host == OptionHost.Headless) errors.Add($"{entry.EnvironmentName}: {error}");
            else warnings.Add($"{entry.EnvironmentName}: {error}; using the default ({entry.DefaultFor(host)})");
        }
        return errors.Count > 0 ? OptionsResult.Failed(options, errors) : OptionsResult.Ok(options, warnings);
    }

    /// <summary>
    /// One line per bad option. Words the parser doesn't know come as one error each; an unknown option
    /// and the value after it make one line, as do stray words.
    /// </summary>
    private static List<string> ErrorLines(ParseResult parsed)
    {
        // Errors tied to the command itself are about words it didn't recognise; those are left
        // out here and worded again from the unmatched tokens below. Example: "--wdith 800 --seed
        // x" gives one line for the bad seed and one for --wdith, while 800 adds none.
        var lines = parsed.Errors.Where(e => e.SymbolResult is not CommandResult).Select(e => e.Message).Distinct().ToList();
        // Never goes back to false: after the first unknown option or stray word, later stray
        // words stay silent, while later unknown options still get a line. "a b" gives one line,
        // for a; "a --foo" gives two.
        bool afterUnknownOption = false;
        foreach (var token in parsed.UnmatchedTokens)
        {
            if (token.StartsWith('-')) { lines.Add($"unknown option \"{token}\" (see --help)"); afterUnknownOption = true; }
            else if (!afterUnknownOption) { lines.Add($"unexpected argument \"{token}\" (options start with --; see --help)"); afterUnknownOption = true; }
        }
        // Keeps a failure from ending without a reason: when neither source above gave a line, the
        // parser's own messages are used.
        if (lines.Count == 0) lines.AddRange(parsed.Errors.Select(e => e.Message).Distinct());
        return lines;
    }

    // ---- the rules; each returns the value or an error without the option's name ----

    private static (int, string?) Whole(string text, int min, int max)
    {
        // Parsing as long lets "3000000000" fail on the range, like any other number that is too
        // big; text beyond even long fails to parse and gets the same message. Both bounds are
        // included, and as they are ints the cast can't overflow. Only a leading sign is allowed,
        // so "1,000" and "1.5" are refused.
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max)
            return ((int)v, null);
        return (0, $"\"{text}\" is not a whole number from {min} to {max}");
    }

    private static (DateOnly, string?) DateText(string text)
    {
        if (DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) && d.Year >= 2000)
            return (d, null);
        return (default, $"\"{text}\" is not a date YYYY-MM-DD from 2000-01-01 on");
    }

    private static (float, string?) Seconds(string text)
    {
        // The invariant culture makes the decimal mark a point on every system. Exponents such as
        // "8e-3" pass, but a fraction written "1/120" does not. Zero is refused and 1 is accepted.
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0 && v <= 1)
            return (v, null);
        return (0, $"\"{text}\" is not a number of seconds more than 0 and at most 1");
    }

    private static (float, string?) Pixels(string text)
    {
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= 0 && v <= 100)
            return (v, null);
        return (0, $"\"{text}\" is not a number of pixels from 0 to 100");
    }

    private static (string, string?) DriverProfile(string text) => text.Trim().ToLowerInvariant() switch
    {
        "plain" => ("plain", null),
        "person" => ("person", null),
        _ => ("plain", $"\"{text}\" is not plain or person"),
    };

    /// <summary>
    /// The empty text means on, because a flag typed on the command line carries no value and its
    /// parser passes "" here. The words for off let an environment variable say so outright.
    /// </summary>
    private static (bool, string?) Flag(string text) => text.Trim().ToLowerInvariant() switch
    {
        "" or "1" or "true" or "yes" or "on" => (true, null),
        "0" or "false" or "no" or "off" => (false, null),
        _ => (false, $"\"{text}\" is not 1, true, 0 or false"),
    };

    /// <summary>
    /// Takes "msaa4x" and "none" too, beyond the words the range text lists. Letter case and outer
    /// spaces don't matter.
    /// </summary>
    private static (AntiAliasing, string?) AntiAliasingMode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "fxaa" => (AntiAliasing.Fxaa, null),
        "msaa" or "msaa4x" => (AntiAliasing.Msaa4x, null),
        "off" or "none" => (AntiAliasing.Off, null),
        _ => (AntiAliasing.Fxaa, $"\"{text}\" is not fxaa, msaa or off"),
    };

    private static (VSyncMode, string?) VSyncModeName(string text) => text.Trim().ToLowerInvariant() switch
    {
        "game" => (VSyncMode.Game, null),
        "on" or "1" or "true" => (VSyncMode.On, null),
        "off" or "0" or "false" => (VSyncMode.Off, null),
        _ => (VSyncMode.Game, $"\"{text}\" is not game, on or off"),
    };

    /// <summary>
    /// Returns the word in lower case and trimmed, because the table row compares it exactly: "
    /// OFFLINE " has to arrive there as "offline".
    /// </summary>
    private static (string, string?) OnlineState(string text) => text.Trim().ToLowerInvariant() switch
    {
        "online" => ("online", null),
        "offline" => ("offline", null),
        _ => ("online", $"\"{text}\" is neither online nor offline"),
    };

    /// <summary>
    /// CheckFaults gives back the piece it rejects, which goes into the message, or null when the
    /// list is good. The list is then passed on unchanged.
    /// </summary>
    private static (string, string?) Faults(string text) =>
        string.IsNullOrWhiteSpace(text) ? ("", "needs a fault")
        : ServiceOptions.CheckFaults(text) is { } bad ? ("", $"\"{bad}\" is not a fault") : (text, null);

    /// <summary>
    /// Hands on the tidied word rather than the typed one, so readers of Ads can compare with plain
    /// lower-case text.
    /// </summary>
    private static (string, string?) AdsMode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "on" or "off" or "fail" => (text.Trim().ToLowerInvariant(), null),
        _ => ("on", $"\"{text}\" is not on, off or fail"),
    };
    /// <summary>
    /// A path after the host is accepted but a query part is not. Uri turns the scheme into lower
    /// case, so an address typed in capitals passes as well. The null goes with an error and is not
    /// stored.
    /// </summary>
    private static (Uri, string?) ServerUrl(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Query.Length == 0
            ? (u, null) : (null!, $"\"{text}\" is not an http:// or https:// address");

    private static (string, string?) UpdateFeedText(string text)
    {
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return (u.AbsoluteUri, null);
        if (!string.IsNullOrWhiteSpace(text) && Directory.Exists(text)) return Absolute(text);
        return ("", $"\"{text}\" is neither an http:// or https:// address nor an existing folder");
    }

    private static (string, string?) LinkCodeText(string text)
    {
        // Drops everything but letters and digits before counting, so a code may be typed in
        // groups: "ab12-cd34" becomes "AB12CD34" and passes, while "ab12-cd3" has 7 characters
        // left and fails.
        var code = new string(text.Where(char.IsLetterOrDigit).ToArray()).ToUpperInvariant();
        return code.Length == 8 ? (code, null) : ("", $"\"{text}\" is not a code of 8 letters and digits");
    }

    // Paths are made absolute as they are read: the game's working folder is its screenshot folder, not the one it was started from.

    private static (string, string?) Folder(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ("", "needs a folder");
        if (File.Exists(text)) return ("", $"\"{text}\" is a file, not a folder");
        return Absolute(text);
    }

    private static (string, string?) ExistingFile(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ("", "needs a file");
        // Only a regular file: a named pipe would hang the start, a device would be read for ever.
        FileKind kind = GameFiles.KindOf(text);
        if (kind == FileKind.Missing) return ("", $"\"{text}\" does not exist or is not a file");
        if (kind != FileKind.Regular) return ("", $"\"{text}\" {GameFiles.Describe(kind)}");
        return Absolute(text);
    }

    private static (string, string?) FilePath(string text) =>
        string.IsNullOrWhiteSpace(text) ? ("", "needs a value") : Absolute(text);

    private static (string, string?) Absolute(string text)
    {
        try { return (Path.GetFullPath(text), null); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return ("", $"\"{text}\" is not a usable path"); }
    }

    private static (string, string?) DeviceIdText(string text)
    {
        if (text.Length is 0 or > 256 || !IsVisibleText(text))
            return ("", $"\"{text}\" is not 1 to 256 printable characters");
        return (text, null);
    }

    /// <summary>
    /// Text a person can read back: no control, format (zero-width, direction overrides, byte-order
    /// mark), line or paragraph separator, private or unassigned characters nor broken surrogates, and
    /// not spaces alone.
    /// </summary>
    public static bool IsVisibleText(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) != OperationStatus.Done || IsHidden(rune)) return false;
            i += used;
        }
        return true;
    }

    private static bool IsHidden(Rune rune) => Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;

    /// <summary>
    /// A text as it may be echoed in a one-line message: line breaks, other control characters and the
    /// invisible ones written as escapes (\n, \u200B), so a value can't split its line or hide in it.
    /// </summary>
    public static string Echo(string text)
    {
        var b = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) != OperationStatus.Done)
            {
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:X4}");
                i++;
                continue;
            }
            i += used;
            if (rune.Value == '\n') b.Append("\\n");
            else if (rune.Value == '\r') b.Append("\\r");
            else if (rune.Value == '\t') b.Append("\\t");
            else if (!IsHidden(rune)) b.Append(rune.ToString());
            else if (rune.IsBmp) b.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
            else b.Append(CultureInfo.InvariantCulture, $"\\U{rune.Value:X8}");
        }
        return b.ToString();
    }

    /// <summary>
    /// The three language names map to fixed cultures, and other text is looked up as a culture
    /// name. The result is the culture's own spelling, so "ru-ru" becomes "ru-RU".
    /// </summary>
    private static (string, string?) LanguageName(string text)
    {
        string t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "english": return ("en-US", null);
            case "russian": return ("ru-RU", null);
            case "ukrainian": return ("uk-UA", null);
        }
        try
        {
            // With predefinedOnly an invented name throws instead of yielding a made-up culture. A
            // real culture of another language, such as de-DE, or the invariant one from blank
            // text, fails the language test; both ways end at the message below.
            var culture = CultureInfo.GetCultureInfo(t, predefinedOnly: true);
            if (culture.TwoLetterISOLanguageName is "en" or "ru" or "uk") return (culture.Name, null);
        }
        catch (CultureNotFoundException) { }
        return ("", $"\"{text}\" is not English, Russian, Ukrainian or a culture name of one of them (such as ru-RU)");
    }

    /// <summary>
    /// Unlike the mode words above, scene names must match in letter case too. The pattern needs
    /// both Name members to be constants.
    /// </summary>
    private static (string, string?) SceneName(string text) => text.Trim() is SampleScene.Name or ShopScene.Name
        ? (text.Trim(), null)
        : ("", $"\"{text}\" is not {SampleScene.Name} or {ShopScene.Name}");

    /// <summary>
    /// Check returns the problem, or null for a good script. It runs first so that the row's store
    /// step hands InputScript.Parse a text that has already passed.
    /// </summary>
    private static (string, string?) ScriptText(string text) =>
        InputScript.Check(text) is { } problem ? ("", $"\"{text}\": {problem}") : (text, null);

    private static ((float, float, float, float), string?) Area(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var v = new float[4];
        // Guards the loop as well: with other than four parts no element is read, and the first
        // bad number ends the loop. Commas separate the parts, so decimals need a point: "0, 40.5,
        // 1280, 640" is fine.
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i]);
        // The corner may lie at 0, but the width and height must be above it. Whether the area
        // fits inside the window is not checked here.
        if (ok && v[0] >= 0 && v[1] >= 0 && v[2] > 0 && v[3] > 0) return ((v[0], v[1], v[2], v[3]), null);
        return (default, $"\"{text}\" is not x,y,width,height in pixels");
    }

    /// <summary>One row of the table.</summary>
    public abstract class Entry(string name, OptionHost hosts, string? valueName, string range, string @default, string help, string? runnerDefault)
    {
        /// <summary>
        /// Without the leading dashes; Build adds them, and EnvironmentName is derived from the
        /// same text.
        /// </summary>
        public string Name { get; } = name;
        public OptionHost Hosts { get; } = hosts;
        /// <summary>Placeholder of the value in help; null for a flag.</summary>
        public string? ValueName { get; } = valueName;
        /// <summary>
        /// Words for help only. The row's check does the enforcing, so the two must be kept in
        /// step.
        /// </summary>
        public string Range { get; } = range;
        /// <summary>The default in words for the game, and for the runner when it differs.</summary>
        public string Default { get; } = @default;
        /// <summary>
        /// Null means the runner shares the game's default text.
        /// </summary>
        public string? RunnerDefault { get; } = runnerDefault;
        public string DefaultFor(OptionHost host) => host == OptionHost.Headless ? RunnerDefault ?? Default : Default;
        public string Help { get; } = help;
        /// <summary>
        /// For example, "screenshot-at" gives NEONSHIFT_SCREENSHOT_AT.
        /// </summary>
        public string EnvironmentName => "NEONSHIFT_" + Name.Replace('-', '_').ToUpperInvariant();
        /// <summary>
        /// Builds the help line and needs a non-empty Help, since it capitalises the first letter.
        /// For the runner the "frames" row gives: Quit after N frames. Range: 0-1000000000.
        /// Default: 3600. Environment: NEONSHIFT_FRAMES.
        /// </summary>
        public string Describe(OptionHost host) =>
            $"{char.ToUpperInvariant(Help[0])}{Help[1..]}. Range: {Range}. Default: {DefaultFor(host)}. Environment: {EnvironmentName}.";

        /// <summary>
        /// These members don't mention the value's type, so Parse can handle rows of ints, flags
        /// and tuples in one list.
        /// </summary>
        internal abstract Option Build(OptionHost host);
        /// <summary>
        /// Expects the option that this same row built, and a parse without errors.
        /// </summary>
        internal abstract void StoreParsed(GameOptions target, ParseResult parsed, Option option);
        /// <summary>Checks a text and stores its value; the error (without the option's name) when it is bad.</summary>
        internal abstract string? TryStore(GameOptions target, string text);
    }

    /// <summary>
    /// Holds the value's type together with its check and its store step, so both sources go
    /// through one rule. When a check returns an error, the value beside it is mere filler and must
    /// not be stored.
    /// </summary>
    private sealed class Entry<T>(string name, OptionHost hosts, string? valueName, string range, string @default, string help,
        Func<string, (T Value, string? Error)> check, Action<GameOptions, T> store, string? runnerDefault = null)
        : Entry(name, hosts, valueName, range, @default, help, runnerDefault)
    {
        internal override Option Build(OptionHost host)
        {
            // The value's arity follows from ValueName: null makes a flag that takes no value,
            // anything else demands exactly one.
            var option = new Option<T>("--" + Name)
            {
                Description = Describe(host),
                Arity = ValueName == null ? ArgumentArity.Zero : ArgumentArity.ExactlyOne,
                CustomParser = result =>
                {
                    // A flag has no tokens, so its check receives "".
                    var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                    var (value, error) = check(text);
                    // The error lands in the parse result, and Parse stops there before
                    // StoreParsed could run, so the filler returned below doesn't reach the
                    // options. The option's name is added here because the rules leave it out.
                    if (error != null) result.AddError($"--{Name}: {error}");
                    return value;
                },
            };
            if (ValueName != null) option.HelpName = ValueName;
            return option;
        }

        /// <summary>
        /// Doesn't check again, as the option's parser already ran the check. The cast holds
        /// because Parse pairs each row with the option it built.
        /// </summary>
        internal override void StoreParsed(GameOptions target, ParseResult parsed, Option option) =>
            store(target, parsed.GetValue((Option<T>)option)!);

        /// <summary>
        /// The path for environment values. The caller puts the variable's name in front of a
        /// returned error.
        /// </summary>
        internal override string? TryStore(GameOptions target, string text)
        {
            var (value, error) = check(text);
            if (error == null) store(target, value);
            return error;
        }
    }
}

/// <summary>What reading the options gave: the values, or what to print and the exit code to stop with.</summary>
public sealed class OptionsResult
{
    /// <summary>
    /// Present in failed results too, where it may hold only defaults or a part of the values. It
    /// is meant for use when ExitCode is null.
    /// </summary>
    public GameOptions Options { get; }
    /// <summary>Text for the standard output (help, version).</summary>
    public string Output { get; }
    /// <summary>One line each for the error output: the errors, or the warnings when the program goes on.</summary>
    public IReadOnlyList<string> Messages { get; }
    /// <summary>Set when the program should stop at once with this exit code.</summary>
    public int? ExitCode { get; }

    /// <summary>
    /// Private, so the three factories below fix the combinations: going on with warnings, stopping
    /// with output, or stopping with errors.
    /// </summary>
    private OptionsResult(GameOptions options, string output, IReadOnlyList<string> messages, int? exit)
    {
        Options = options; Output = output; Messages = messages; ExitCode = exit;
    }

    internal static OptionsResult Ok(GameOptions o, IReadOnlyList<string> warnings) => new(o, "", warnings.Select(GameOptions.Echo).ToList(), null);
    internal static OptionsResult Done(GameOptions o, string output, int exit) => new(o, output, Array.Empty<string>(), exit);
    internal static OptionsResult Failed(GameOptions o, IReadOnlyList<string> errors) => new(o, "", errors.Select(GameOptions.Echo).ToList(), GameOptions.BadOptionExitCode);

    /// <summary>Prints the output and the messages ("NeonShift: ..." on the error output); the exit code to stop with, if any.</summary>
    public int? Report(TextWriter output, TextWriter error)
    {
        // Written without an added line break, because the help and version texts bring their own.
        if (Output.Length > 0) output.Write(Output);
        foreach (var m in Messages) error.WriteLine("NeonShift: " + m);
        // Null tells the host to carry on, even when warnings were just printed.
        return ExitCode;
    }
}

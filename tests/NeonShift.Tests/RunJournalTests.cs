/*
 * Checks what a run leaves on disk, using temporary folders and made-up environments.
 * RunJournal.Start opens a journal in a state folder and reports an earlier run whose marker is
 * still there, Keep and RecordException add to it through the Redactor, and Dispose ends the run
 * cleanly. A crash is played by leaving out Dispose and starting again on the same folder, so the
 * order of the starts matters. The GameFolders tests check where each kind of file goes and how
 * files in the old places are moved.
 */
using NeonShift.Desktop;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The warnings kept for a bug report, the crash report a dead run leaves, and the folders each kind of file goes to.</summary>
public sealed class RunJournalTests : IDisposable
{
    /// <summary>
    /// A constant, as is the token, because the attributes on the first test can take only
    /// compile-time values.
    /// </summary>
    private const string DeviceId = "3f9a0c1d5e7b2a4c6d8e0f1a3b5c7d9e1f3a5b7c9d0e2f4a6b8c0d1e3f5a7b9c";
    private const string Token = "q7Hd2kLmN9pR4sT6vW8xZ0bC3eF5gJ1aY2uI4oP6lK8";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder is never shared between
    /// them.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
    /// <summary>
    /// The listed strings are replaced wherever they occur, and the home path given last is
    /// shortened to ~.
    /// </summary>
    private readonly Redactor _redact = new(new[] { DeviceId, Token, "anna-laptop" }, "/home/me");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The first three rows hold listed secrets. The bearer value and the long token are not listed
    /// and must be caught by their form. The own home folder becomes ~, other users' names are cut
    /// from Linux, macOS and Windows paths, and the last row, a stack trace line, must come through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("device " + DeviceId + " signed in", "device [redacted] signed in")]
    [InlineData("--device-id anna-laptop", "--device-id [redacted]")]
    [InlineData("sent token " + Token, "sent token [redacted]")]
    [InlineData("Authorization: Bearer abc.DEF-123", "Authorization: Bearer [redacted]")]
    [InlineData("a token never seen before: Zm9vYmFyYmF6cXV4cXV1eDEyMzQ1Njc4OTA", "a token never seen before: [redacted]")]
    [InlineData("saved to /home/me/.local/share/NeonShift/player.sun", "saved to ~/.local/share/NeonShift/player.sun")]
    [InlineData("the data folder /home/bob/games can't be used", "the data folder /home/[user]/games can't be used")]
    [InlineData("font \"/Users/carol/Fonts/a.ttf\" is bad", "font \"/Users/[user]/Fonts/a.ttf\" is bad")]
    [InlineData(@"at C:\Users\Dave\AppData\Roaming\NeonShift", @"at C:\Users\[user]\AppData\Roaming\NeonShift")]
    [InlineData("at NeonShift.Desktop.DesktopHost.Run() in /work/src/NeonShift.Desktop/DesktopHost.cs:line 75",
        "at NeonShift.Desktop.DesktopHost.Run() in /work/src/NeonShift.Desktop/DesktopHost.cs:line 75")]
    public void TokensDeviceIdsAndOtherUsersPathsAreTakenOut(string text, string expected) =>
        Assert.Equal(expected, _redact.Clean(text));

    [Fact]
    public void ARunThatDiedIsReportedOnceAtTheNextStartWithItsExceptionAndWarningsAndNothingPrivate()
    {
        string state = Path.Combine(_root, "state");
        // `isRunning` tells whether the process behind an earlier marker still lives; answering
        // false makes each unfinished run count as dead.
        var dead = RunJournal.Start(state, _redact, "0.1.0", captureErrorOutput: false, isRunning: _ => false);
        Assert.Null(dead.CrashReport);
        dead.Keep("NeonShift: no sound device; the game runs silent");
        dead.Keep("NeonShift: the data folder /home/bob/x can't be used (device " + DeviceId + ")");
        dead.RecordException(new InvalidOperationException("lost the token " + Token));
        // No Dispose: the process died here.

        var next = RunJournal.Start(state, _redact, "0.1.1", captureErrorOutput: false, isRunning: _ => false);
        Assert.NotNull(next.CrashReport);
        string report = File.ReadAllText(next.CrashReport!);
        // The version is that of the run that died, not the 0.1.1 of the run writing the report.
        Assert.Contains("version: 0.1.0", report);
        Assert.Contains("system: ", report);
        Assert.Contains("System.InvalidOperationException: lost the token [redacted]", report);
        Assert.Contains("NeonShift: no sound device; the game runs silent", report);
        Assert.Contains("/home/[user]/x", report);
        // Looks through all files in the state folder, the warning logs as well as the report, so
        // a secret kept out of the report alone isn't enough.
        foreach (string secret in new[] { DeviceId, Token, "/home/bob" })
            foreach (string file in Directory.GetFiles(state))
                Assert.DoesNotContain(secret, File.ReadAllText(file));
        // Ends this run cleanly; without it the third start would find its marker and report
        // another crash.
        next.Dispose();

        var third = RunJournal.Start(state, _redact, "0.1.1", captureErrorOutput: false, isRunning: _ => false);
        Assert.Null(third.CrashReport); // a clean exit leaves no marker, and a report is written once
        third.Dispose();
        Assert.Empty(Directory.GetFiles(state, "*.running"));
    }

    [Fact]
    public void ANativeCrashLeavesOnlyTheMarkerAndARunStillGoingIsLeftAlone()
    {
        string state = Path.Combine(_root, "state");
        // Neither an exception recorded nor a Dispose, as when native code takes the process down:
        // what remains is the marker and the warnings already written.
        RunJournal.Start(state, _redact, "0.1.0", captureErrorOutput: false, isRunning: _ => false).Keep("NeonShift: last words");

        // Answering true protects the first run's marker. It must also outlive this run's Dispose,
        // since the next start still has to find it and write the report.
        var beside = RunJournal.Start(state, _redact, "0.1.0", captureErrorOutput: false, isRunning: _ => true);
        Assert.Null(beside.CrashReport); // another game on this folder is still running
        beside.Dispose();

        var next = RunJournal.Start(state, _redact, "0.1.0", captureErrorOutput: false, isRunning: _ => false);
        string report = File.ReadAllText(next.CrashReport!);
        Assert.Contains("none was caught", report);
        Assert.Contains("NeonShift: last words", report);
    }

    [Fact]
    public void TheLastFewRunsAreKept()
    {
        string state = Path.Combine(_root, "state");
        // Three clean runs more than are kept, so the older logs must have been removed along the
        // way.
        for (int i = 0; i < RunJournal.KeptRuns + 3; i++)
            RunJournal.Start(state, _redact, "0.1.0", captureErrorOutput: false, isRunning: _ => false).Dispose();
        Assert.Equal(RunJournal.KeptRuns, Directory.GetFiles(state, "warnings-*.log").Length);
    }

    /// <summary>
    /// Unset, absolute and unusable values in turn: a relative or empty path counts as unset. The
    /// cache variable is not set in any row, so that folder keeps its default.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, ".local/share/NeonShift", ".config/NeonShift", ".cache/NeonShift", ".local/state/NeonShift")]
    [InlineData("/x/data", "/x/config", "/x/state", "/x/data/NeonShift", "/x/config/NeonShift", ".cache/NeonShift", "/x/state/NeonShift")]
    [InlineData("relative", "also/relative", "", ".local/share/NeonShift", ".config/NeonShift", ".cache/NeonShift", ".local/state/NeonShift")]
    public void OnLinuxEachKindOfFileGoesToItsXdgFolder(string? data, string? config, string? state,
        string wantData, string wantConfig, string wantCache, string wantState)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state };
        // The variables are looked up through a function, so the test never touches the real
        // environment.
        var f = GameFolders.ForSystem(n => env.GetValueOrDefault(n), "/home/me");
        // An expected path without a leading slash is meant relative to the home folder.
        string Full(string p) => p.StartsWith('/') ? p : "/home/me/" + p;
        Assert.Equal((Full(wantData), Full(wantConfig), Full(wantCache), Full(wantState)), (f.Data, f.Config, f.Cache, f.State));
    }

    [Fact]
    public void TheSettingsAndFontChecksMoveOnceWithoutLossAndTheProgressStays()
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, GameFolders.FontChecksFolder));
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{ \"musicVolume\": 0.3 }");
        File.WriteAllText(Path.Combine(data, GameFolders.FontChecksFolder, "1-abc.ok"), "");
        // Each file holds its own name and has to stay behind in the data folder.
        foreach (string kept in new[] { "player.sun", "device-id", "server-token.json", "server-outbox.json", "games.db", "last-race.replay" })
            File.WriteAllText(Path.Combine(data, kept), kept);
        var folders = new GameFolders(data, Path.Combine(_root, "config"), Path.Combine(_root, "cache"), Path.Combine(_root, "state"));

        Assert.Empty(folders.MoveOldFiles());

        Assert.Equal("{ \"musicVolume\": 0.3 }", File.ReadAllText(Path.Combine(_root, "config", GameSettings.FileName)));
        Assert.Equal(Path.Combine(_root, "config", GameSettings.FileName), folders.SettingsFile);
        Assert.True(File.Exists(Path.Combine(_root, "cache", GameFolders.FontChecksFolder, "1-abc.ok")));
        // The listing includes folders, so the old font checks folder must be gone too, not just
        // emptied.
        Assert.Equal(new[] { "device-id", "games.db", "last-race.replay", "player.sun", "server-outbox.json", "server-token.json" },
            Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // An old file that turns up again (an older version run meanwhile) never replaces the moved one.
        File.WriteAllText(Path.Combine(data, GameSettings.FileName), "{ \"musicVolume\": 0.9 }");
        // The list is empty again although the old settings file stays where it is: the file
        // already in the config folder wins, and neither is lost.
        Assert.Empty(folders.MoveOldFiles());
        Assert.Equal("{ \"musicVolume\": 0.3 }", File.ReadAllText(folders.SettingsFile));
        Assert.True(File.Exists(Path.Combine(data, GameSettings.FileName)));
    }

    [Fact]
    public void AGivenDataFolderHoldsEverything()
    {
        var f = GameFolders.Under("/games/ns");
        // One given folder serves as data, config and cache; only the state goes to a subfolder.
        // Old and new places are then the same, so there is nothing to move.
        Assert.Equal(("/games/ns", "/games/ns", "/games/ns"), (f.Data, f.Config, f.Cache));
        Assert.Equal(Path.Combine("/games/ns", "logs"), f.State);
        Assert.Empty(f.MoveOldFiles());
    }
}

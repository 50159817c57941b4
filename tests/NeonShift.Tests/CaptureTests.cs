/*
 * Checks that GameOptions.Parse turns paths from the command line and the environment into
 * absolute ones, and that Captures.DatedName steps aside for a file already there. xUnit builds a
 * new instance for each test, so each works in a temporary folder of its own, removed in Dispose.
 */
using NeonShift.Desktop;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The game works in its screenshot folder, so the command line's paths must not depend on the working folder.</summary>
public sealed class CaptureTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException here; it is swallowed so that leftover files
        // do not fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryPathOfTheCommandLineAndTheEnvironmentIsReadAsAbsolute()
    {
        string existing = Path.Combine(_root, "race.replay");
        File.WriteAllText(existing, "");
        // Written relative to the working folder, so only a parser that resolves against that same
        // folder gets back to the existing file.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, existing);
        var env = new Dictionary<string, string> { ["NEONSHIFT_GAMES_DB"] = "shared/games.db" };
        var o = GameOptions.Parse(OptionHost.Desktop,
            new[] { "--data-dir", "saves", "--screenshot", "shot.png", "--replay", relative, "--font", relative },
            n => env.GetValueOrDefault(n)).Options;
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.Equal(Path.GetFullPath("shared/games.db"), o.GamesDb);
        Assert.Equal(existing, o.Replay);
        Assert.Equal(existing, o.Font);
    }

    [Fact]
    public void CapturesInTheSameSecondGetNamesOfTheirOwn()
    {
        var at = new DateTime(2027, 1, 3, 11, 20, 5);
        string first = Captures.DatedName(_root, at, ".png");
        Assert.Equal(Path.Combine(_root, "NeonShift-2027-01-03_11-20-05.png"), first);
        // The name has to be taken on disk before the second call gives "-2"; the .gif of the same
        // second is still free.
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_root, "NeonShift-2027-01-03_11-20-05-2.png"), Captures.DatedName(_root, at, ".png"));
        Assert.Equal(Path.Combine(_root, "NeonShift-2027-01-03_11-20-05.gif"), Captures.DatedName(_root, at, ".gif"));
    }
}

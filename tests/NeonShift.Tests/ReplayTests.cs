/*
 * Runs a headless race from a seed and an input script, samples a text line whenever the frame
 * number is a multiple of 60, and compares two such traces. The second test feeds the script
 * parser malformed entries.
 */
using NeonShift.Engine;
using Xunit;

namespace NeonShift.Tests;

/// <summary>A seed and an input script replay a race exactly.</summary>
public class ReplayTests
{
    private static List<string> Trace(int seed, string script)
    {
        using var race = new RaceFixture(seed);
        race.Host.Script = InputScript.Parse("0:return;" + script);
        var lines = new List<string>();
        for (int f = 0; f < 2400; f++)
        {
            race.Host.Step();
            if (race.Host.Frame % 60 == 0) lines.Add(RaceTrace.Line(race.Host));
        }
        return lines;
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameTrace()
    {
        const string script = "100-160:d;200-230:space;300-420:a;500-900:space";
        Assert.Equal(Trace(21, script), Trace(21, script));
    }

    [Fact]
    public void ScriptSyntaxSkipsBadEntries()
    {
        using var log = Log.Capture();
        // Three entries are bad: a start that is no number, a range running backwards (7 to 4) and
        // a frame without keys. Each costs one warning.
        var s = InputScript.Parse("0-2:d,space;5:return;x-3:a;7-4:a;9");
        Assert.Equal(new[] { "d", "space" }, s.KeysAt(1));
        Assert.Equal(new[] { "return" }, s.KeysAt(5));
        Assert.Empty(s.KeysAt(3));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}

using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>Two runtimes in one process: each steps in its own session and ends as it does alone.</summary>
public class SideBySideTests
{
    /// <summary>A race paused and resumed on its way, then steered off the track to its results.</summary>
    private sealed class PausedRace : IDisposable
    {
        private readonly RaceFixture _race = new(seed: 7);
        private int _frame;

        public PausedRace() => AudioManager.instance?.isTutorialCompleted = true;

        public bool IsOver => _race.UI.resultsPanel!.ActiveSelf;
        public bool WasPaused { get; private set; }
        public AudioManager? Audio => _race.Runtime.FindObjectOfType<AudioManager>();
        public ulong Fingerprint => _race.Runtime.ActiveScene!.Fingerprint();

        public void Step()
        {
            var host = _race.Host;
            switch (_frame++)
            {
                case 3: host.Press("return"); break;
                case 12: host.Press("escape"); break;
                case 60: host.Press("escape"); break;
                case 500: host.Hold("d"); break;
            }
            host.Step();
            WasPaused |= PauseMenu.isGamePaused;
        }

        public void Dispose() => _race.Dispose();
    }

    [Fact]
    public void ARaceAndAReplayOfAnotherSteppedInTurn_EndAsEachDoesAlone()
    {
        var recorded = ReplayFile.Decode(RecordedRaceTests.ShortRace(seed: 4));

        ulong raceAlone;
        using (var race = new PausedRace())
        {
            for (int i = 0; i < 5000 && !race.IsOver; i++) race.Step();
            Assert.True(race.IsOver);
            raceAlone = race.Fingerprint;
        }
        var replayAlone = ReplayPlayer.Open(recorded);
        replayAlone.PlayToEnd();
        Assert.True(replayAlone.Matches);

        // The replay opens while the race stands paused, and the two step in turn from there.
        using var beside = new PausedRace();
        ReplayPlayer? replay = null;
        for (int i = 0; i < 5000 && !(beside.IsOver && replay is { IsOver: true }); i++)
        {
            if (!beside.IsOver) beside.Step();
            if (i == 30) replay = ReplayPlayer.Open(recorded);
            replay?.Step();
        }
        Assert.True(beside.IsOver);
        Assert.True(beside.WasPaused);
        Assert.NotNull(replay);
        Assert.True(replay.Matches);
        Assert.Equal(raceAlone, beside.Fingerprint);
        Assert.Equal(replayAlone.Runtime.ActiveScene!.Fingerprint(), replay.Runtime.ActiveScene!.Fingerprint());
        Assert.False(PauseMenu.isGamePaused);
        Assert.Same(AudioManager.instance, beside.Audio);
    }
}

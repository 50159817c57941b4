using System.Globalization;
using System.Runtime.CompilerServices;
using NeonShift.Engine;
using NeonShift.Server.Contracts;

namespace NeonShift.Game;

/// <summary>
/// The daily race: one track a day for everyone. Its button reloads the race scene, which is built with
/// its clocks started from zero and its random stream seeded from the UTC date, and begins the race at
/// once; the race reseeds from the date again when it begins. So the start menu before it (how long it
/// stood, what was pressed there) changes nothing, and identical play on identical upgrade levels gives
/// an identical race. Tracks part as play differs: timed obstacles follow the cube's speed, stabilization
/// skips the tilt draws and the coin roll reads the coin upgrade's level. The date is an input of the race,
/// kept in its replay, so a replay of a daily race runs the day's track; a race that runs past midnight
/// stays the race of the date it began on.
/// </summary>
public static class DailyRace
{
    /// <summary>The day's best daily race (its replay), raced against as the ghost; the day before's is kept beside it.</summary>
    public const string BestFileName = "daily-best.replay", PreviousFileName = "daily-previous.replay";

    public static string BestPath => Path.Combine(GamePlatform.Device.PersistentDataPath, BestFileName);
    public static string PreviousPath => Path.Combine(GamePlatform.Device.PersistentDataPath, PreviousFileName);

    private sealed class State { public DateOnly? Asked; public DateOnly? Current; public DateOnly? LastBegun; }
    private static readonly ConditionalWeakTable<Runtime, State> States = new();

    /// <summary>The seed of a date's track: the same on every machine, and the one the games server checks a daily score by.</summary>
    public static int Seed(DateOnly date) => GamesCatalogue.DailySeed(date);

    /// <summary>The date of the race scene this runtime runs (as recorded, for a replay), or null for a race of its own seed.</summary>
    public static DateOnly? Of(Runtime rt) =>
        ReplayPlayer.Of(rt) is { } replay ? replay.Header.Daily : States.TryGetValue(rt, out var s) ? s.Current : null;

    /// <summary>A race began: the date of the daily race it is, or null for a race of its own seed, is kept past its scene.</summary>
    internal static void Began(Runtime rt) => States.GetOrCreateValue(rt).LastBegun = Of(rt);

    /// <summary>The date of the last race begun in this runtime when it was a daily race (the leaderboard opens on its board), else null.</summary>
    public static DateOnly? LastRaced(Runtime rt) => States.TryGetValue(rt, out var s) ? s.LastBegun : null;

    /// <summary>The Daily race button: today's race, in a freshly built scene (the record is saved first, as at a restart).</summary>
    public static void Start(PlayerMovement player)
    {
        var rt = player.Runtime;
        if (player.isGameStarted || RaceFacts.IsReplay(rt) || rt.ActiveScene is not { } scene) return;
        States.GetOrCreateValue(rt).Asked = GamePlatform.Device.UtcToday;
        SaveSystemScript.SavePlayer(player.playerData);
        rt.LoadScene(scene.Name);
    }

    /// <summary>
    /// The race scene is being built: the seed it draws from, and, for a daily race asked for, the clocks
    /// from zero. The game's cloud slot keeps its time-out across the restart of the clocks.
    /// </summary>
    internal static int SceneSeed(Runtime rt)
    {
        if (ReplayPlayer.Of(rt) is { } replay)
            return replay.Header.Daily is { } recorded ? Seed(recorded) : RaceSeeds.Next(rt);
        var s = States.GetOrCreateValue(rt);
        s.Current = s.Asked;
        s.Asked = null;
        if (s.Current is not { } day) return RaceSeeds.Next(rt);
        float before = rt.Time.GameTime;
        rt.RestartClock();
        if (CloudSession.slotTakenAt != 0) CloudSession.slotTakenAt -= before;
        return Seed(day);
    }

    /// <summary>
    /// A daily race reached its results: its replay becomes the day's best when it beat the one kept for
    /// its date. A best of an earlier date is kept as the previous day's (its final standing) first.
    /// </summary>
    internal static void Keep(byte[] file, DateOnly day, float score)
    {
        var kept = ReadHeader(BestPath);
        if (kept?.Daily is { } keptDay && keptDay == day && kept.Score >= score) return;
        if (kept?.Daily is { } older && older < day)
        {
            try { File.Move(BestPath, PreviousPath, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The previous daily race's best couldn't be kept: " + e.Message);
            }
        }
        ReplayRecorder.Write(BestPath, file);
    }

    /// <summary>The header of a kept daily replay, or null when there is none or it can't be read.</summary>
    public static ReplayHeader? ReadHeader(string path)
    {
        if (!File.Exists(path)) return null;
        try { return ReplayFile.Read(path, headerOnly: true).Header; }
        catch (ReplayException e)
        {
            Log.Warning($"The daily race's replay {path} can't be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The day's leader's verified replay as last fetched by each games service.</summary>
    private sealed class Leader { public DateOnly Day; public byte[]? Replay; }
    private static readonly ConditionalWeakTable<IGamesService, Leader> Leaders = new();

    /// <summary>
    /// On each visit to the start menu, signed in: the day's leader's replay is fetched ahead of the daily race,
    /// so a new leader (or a fetch that failed before) is raced next time. The replay fetched before stays the
    /// ghost until a newer one comes; a failed fetch keeps it.
    /// </summary>
    public static void FetchLeader(IGamesService service, string leaderboardId, DateOnly today)
    {
        var leader = Leaders.GetOrCreateValue(service);
        if (leader.Day != today)
        {
            leader.Day = today;
            leader.Replay = null;
        }
        service.LoadLeaderReplay(leaderboardId, today, bytes => { if (leader.Day == today && bytes != null) leader.Replay = bytes; });
    }

    /// <summary>The leader's replay of <paramref name="day"/> fetched so far, or null.</summary>
    public static byte[]? LeaderReplay(DateOnly day) => GamePlatform.GamesService is { } service ? LeaderReplay(service, day) : null;

    /// <summary>The leader's replay of <paramref name="day"/> that <paramref name="service"/> fetched so far, or null.</summary>
    public static byte[]? LeaderReplay(IGamesService service, DateOnly day) =>
        Leaders.TryGetValue(service, out var l) && l.Day == day ? l.Replay : null;

    /// <summary>A date as the files and boards write it.</summary>
    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

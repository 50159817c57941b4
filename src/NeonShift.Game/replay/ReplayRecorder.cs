using System.Runtime.CompilerServices;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Records every race from its scene load to its results: the header at the load, then what each frame
/// read (its length, the held keys, the pointer, the time scale, the window) and the app's pause and
/// focus changes and the rewards handed to the race. At the results the replay is written to the data
/// folder as the last race, and as the best race when it beat the one kept. A race left before its
/// results (a restart, the shop, a closed window) keeps no replay.
/// </summary>
public sealed class ReplayRecorder : IFrameObserver
{
    public const string LastFileName = "last-race.replay", BestFileName = "best-race.replay";
    /// <summary>The bit of the held mask after the key bits: the pointer's button.</summary>
    public static int PointerBit(int keyCount) => keyCount;

    private static readonly ConditionalWeakTable<Runtime, ReplayRecorder> Recorders = new();

    private readonly ReplayColumns _columns = new();
    private ReplayHeader _header = new();
    private string[] _keys = Array.Empty<string>();
    private Scene? _scene;
    private PlayerMovement? _player;
    private UIScript? _ui;
    private float _startZ;
    private PlayerMovement.AdRewards _lastReward;
    private PlayerData? _lastData;
    private bool _started, _over;

    /// <summary>The replay of the last finished race of this runtime (its file's bytes), or null.</summary>
    public byte[]? LastReplay { get; private set; }

    public static string LastPath => Path.Combine(GamePlatform.Device.PersistentDataPath, LastFileName);
    public static string BestPath => Path.Combine(GamePlatform.Device.PersistentDataPath, BestFileName);

    /// <summary>The recorder of a runtime, once it has recorded (tests, the hosts).</summary>
    public static ReplayRecorder? Of(Runtime rt) => Recorders.TryGetValue(rt, out var r) ? r : null;

    private static readonly ConditionalWeakTable<Runtime, object> Excluded = new();

    /// <summary>
    /// A runtime whose races are not the player's, or are changed from outside their input (a
    /// demonstration race, a run that forces a booster on): nothing of it is recorded or kept.
    /// </summary>
    public static void Exclude(Runtime rt)
    {
        Excluded.AddOrUpdate(rt, Excluded);
        if (Of(rt) is { } r && rt.FrameObserver == r) rt.FrameObserver = null;
    }

    /// <summary>Whether this runtime records its race (so its results will have a replay to watch).</summary>
    public static bool IsRecording(Runtime rt) => Of(rt) is { } r && rt.FrameObserver == r;

    /// <summary>The replays that can be watched now: the last race (also while only in memory) and the best.</summary>
    public static KeptReplays Kept(Runtime rt) =>
        (Of(rt)?.LastReplay != null || File.Exists(LastPath) ? KeptReplays.Last : KeptReplays.None)
        | (File.Exists(BestPath) ? KeptReplays.Best : KeptReplays.None);

    /// <summary>The race scene being built starts a new recording (a replayed race records nothing).</summary>
    public static void BeginRace(Runtime rt)
    {
        if (ReplayPlayer.Of(rt) != null || Excluded.TryGetValue(rt, out _)) return;
        var r = Recorders.GetValue(rt, _ => new ReplayRecorder());
        r.Reset(rt);
        rt.FrameObserver = r;
    }

    /// <summary>The results are shown: the recording ends with this frame.</summary>
    public static void RaceEnded(Runtime rt)
    {
        if (Of(rt) is { } r && rt.FrameObserver == r) r._over = true;
    }

    /// <summary>
    /// The race so far as a replay that ends with the frame being played and claims what the race shows now
    /// (at a death, the score the death reports), or null when this runtime's race isn't being recorded.
    /// The recording goes on to the results.
    /// </summary>
    public static byte[]? SoFar(Runtime rt)
    {
        if (Of(rt) is not { } r || rt.FrameObserver != r || !r._started || r._columns.Frames == 0) return null;
        r.CheckReward();
        var result = RaceResult.Of(r._player, r._ui, r._startZ);
        r._header.Frames = r._columns.Frames;
        r._header.Score = result.Score;
        r._header.Coins = result.Coins;
        r._header.Distance = result.Distance;
        return ReplayFile.Encode(r._header, r._columns.Finish());
    }

    private void Reset(Runtime rt)
    {
        _columns.Clear();
        _keys = InputScript.KnownKeys.ToArray();
        _header = new ReplayHeader
        {
            GameVersion = ReplayFile.GameVersion, Build = ReplayFile.Build, Platform = ReplayFile.Platform,
            Seed = rt.Random.Seed, Clock = rt.CaptureClock(), Keys = _keys, HeldBefore = HeldMask(rt.Input, _keys),
            Daily = DailyRace.Of(rt),
        };
        _scene = rt.ActiveScene;
        _player = null;
        _ui = null;
        _lastReward = PlayerMovement.AdRewards.none;
        _lastData = null;
        _started = _over = false;
        _columns.AddEvent(0, ReplayEventKind.Kept, (byte)Kept(rt));
    }

    /// <summary>The held keys as bits in the order of <paramref name="keys"/>, the pointer's button after them.</summary>
    public static ulong HeldMask(InputState input, string[] keys)
    {
        ulong mask = 0;
        for (int i = 0; i < keys.Length; i++) if (input.GetKey(keys[i])) mask |= 1UL << i;
        if (input.PointerHeld) mask |= 1UL << PointerBit(keys.Length);
        return mask;
    }

    public void FrameBegun(Runtime rt, float realDelta)
    {
        if (rt.ActiveScene != _scene) { Stop(rt); return; }
        if (!_started)
        {
            // What the scene's creation read (the record, the tutorial) is known from the first frame on.
            _started = true;
            _player = rt.FindObjectOfType<PlayerMovement>();
            _ui = rt.FindObjectOfType<UIScript>();
            if (_player?.playerData is { } data) _header.SetProgress(data);
            _lastData = _player?.playerData;
            _startZ = _player?.Transform.Position.Z ?? 0;
            _header.Tutorial = RaceFacts.TutorialDue(rt);
            _header.Development = RaceFacts.IsDevelopment(rt);
            _header.Paused = PauseMenu.isGamePaused;
            _header.Language = rt.Localization.Language;
            _header.FirstScreen = Screen.Of(rt.Screen);
        }
        CheckReward();
        if (_columns.Frames >= frameLimit)
        {
            // A file no reader would take is never made: this race keeps no replay.
            ErrorLine.Warn($"The race has run past {frameLimit} frames; no replay of it is kept");
            Stop(rt);
            return;
        }
        _columns.Add(realDelta, HeldMask(rt.Input, _keys), rt.Input.PointerPosition, rt.Time.RunningScale, Screen.Of(rt.Screen));
    }

    /// <summary>The longest race recorded, in frames (tests shorten it).</summary>
    internal static int frameLimit { get => Session.Current.Get<Limit>().Frames; set => Session.Current.Get<Limit>().Frames = value; }

    private sealed class Limit { public int Frames = ReplayFile.MaxFrames; }

    public void AppChanged(Runtime rt, AppChange change, bool value)
    {
        if (rt.ActiveScene != _scene) return;
        CheckReward(); // a reward given before this change comes first, so the events stay in frame order
        _columns.AddEvent(_columns.Frames, change == AppChange.Pause ? ReplayEventKind.Pause : ReplayEventKind.Focus, value ? (byte)1 : (byte)0);
    }

    public void FrameEnded(Runtime rt)
    {
        CheckReward();
        if (_over) Finish(rt);
    }

    /// <summary>
    /// A reward (an advert's, or a development key's) reaches the race from outside its input, during a
    /// frame or between two: it is kept as given after the frame just played, which is where the race
    /// first finds it.
    /// </summary>
    private void CheckReward()
    {
        if (_player == null) return;
        if (_player.playerData != _lastData && _columns.Frames > 0)
        {
            _lastData = _player.playerData;
            _columns.AddProgress(_columns.Frames - 1, _lastData);
        }
        if (_player.activeReward == _lastReward) return;
        _lastReward = _player.activeReward;
        if (_lastReward != PlayerMovement.AdRewards.none && _columns.Frames > 0)
            _columns.AddEvent(_columns.Frames - 1, ReplayEventKind.Reward, (byte)_lastReward);
    }

    private void Stop(Runtime rt)
    {
        if (rt.FrameObserver == this) rt.FrameObserver = null;
    }

    private void Finish(Runtime rt)
    {
        Stop(rt);
        var result = RaceResult.Of(_player, _ui, _startZ);
        _header.Frames = _columns.Frames;
        _header.Score = result.Score;
        _header.Coins = result.Coins;
        _header.Distance = result.Distance;
        LastReplay = ReplayFile.Encode(_header, _columns.Finish());
        if (ReplayPlayer.Of(rt) != null || SaveSystemScript.isSavingOff) return;
        Keep(LastReplay, _header.Score);
        if (_header.Daily is { } day) DailyRace.Keep(LastReplay, day, _header.Score);
    }

    /// <summary>Writes the last race, and the best race when this one scored more than the one kept (or none can be read).</summary>
    private static void Keep(byte[] file, float score)
    {
        Write(LastPath, file);
        float best = float.NegativeInfinity;
        try { if (File.Exists(BestPath)) best = ReplayFile.Read(BestPath, headerOnly: true).Header.Score; }
        catch (ReplayException e) { Log.Warning("The best race's replay is replaced: " + e.Message); }
        if (score > best) Write(BestPath, file);
    }

    internal static void Write(string path, byte[] file)
    {
        try { AtomicFile.Write(path, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The replay couldn't be saved to " + path + ": " + e.Message);
            Console.Error.WriteLine("NeonShift: the replay couldn't be saved to " + path + ": " + e.Message);
        }
    }
}

/// <summary>
/// What a race showed at its end: score, the race's coins and the distance the cube ran (world shifts included)
/// up to where it died. A cube that fell off the track keeps falling until the results show, and when they show
/// can wait on the games service, which a replay does not have; the death point doesn't move.
/// </summary>
public readonly record struct RaceResult(float Score, int Coins, float Distance)
{
    public static RaceResult Of(PlayerMovement? player, UIScript? ui, float startZ) => new(
        ui?.currentScore ?? 0,
        player?.raceMoney ?? 0,
        player == null ? 0 : (player.spawner?.shiftedDistance ?? 0) + (player.isDead ? player.deathZ : player.Transform.Position.Z) - startZ);
}

/// <summary>
/// The seed of each race: the run's seed for its first race, then one derived from it per race, so a
/// run with a given seed plays the same races and each race can be replayed from its own seed.
/// </summary>
public static class RaceSeeds
{
    private sealed class Sequence { public int First; public int Count; }
    private static readonly ConditionalWeakTable<Runtime, Sequence> Sequences = new();

    public static int Next(Runtime rt)
    {
        var s = Sequences.GetValue(rt, r => new Sequence { First = r.Random.Seed });
        int n = s.Count++;
        if (n == 0) return s.First;
        // SplitMix-style mixing of the run's seed and the race number.
        ulong z = (ulong)(uint)s.First * 0x9E3779B97F4A7C15UL + (ulong)n * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }
}

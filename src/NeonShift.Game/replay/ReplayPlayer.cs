using System.Runtime.CompilerServices;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Plays a recorded race again in a runtime of its own: the recorded seed, clocks and record, then
/// each frame's recorded input, time scale, window and length, exactly as the race read them. The
/// replayed race is a sandbox: it loads and saves no progress, reports nothing and earns nothing.
/// </summary>
public sealed class ReplayPlayer
{
    private static readonly ConditionalWeakTable<Runtime, ReplayPlayer> Players = new();

    /// <summary>The replay a runtime plays, or null for a runtime that plays for real.</summary>
    public static ReplayPlayer? Of(Runtime rt) => Players.TryGetValue(rt, out var p) ? p : null;

    public ReplayData Data { get; }
    public ReplayHeader Header => Data.Header;
    public Runtime Runtime { get; }
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool IsOver => Frame >= Header.Frames;
    public PlayerMovement? Player { get; }
    public UIScript? UI { get; }

    private readonly List<string> _held = new();
    private readonly float _startZ;
    private int _nextEvent;

    /// <summary>
    /// Opens a replay for this build. Results are promised only for the build and platform that recorded
    /// it, so a replay from any other is refused, naming the difference.
    /// </summary>
    public static ReplayPlayer Open(ReplayData data, string? resourceRoot = null)
    {
        if (ReplayFile.Mismatch(data.Header) is { } why) throw new ReplayException("it can't be replayed exactly here: " + why, otherBuild: true);
        return new ReplayPlayer(data, resourceRoot);
    }

    private ReplayPlayer(ReplayData data, string? resourceRoot)
    {
        Data = data;
        var h = data.Header;
        // The replayed race runs in a session of its own: its pause, save state and audio manager are
        // never the game's, and the game's never its.
        var session = GamePlatform.Beside(GamePlatform.Device);
        using var _ = session.Enter();
        Runtime = new Runtime(h.Seed, resourceRoot, session);
        Players.Add(Runtime, this);
        GameScenes.Register(Runtime);
        Runtime.RestoreClock(h.Clock);
        int pointer = ReplayRecorder.PointerBit(h.Keys.Length);
        Runtime.Input.SetPrevious(Names(h.HeldBefore), (h.HeldBefore >> pointer & 1) != 0);
        h.FirstScreen.ApplyTo(Runtime.Screen);
        PauseMenu.isGamePaused = h.Paused;
        Runtime.LoadScene(SampleScene.Name);
        Player = Runtime.FindObjectOfType<PlayerMovement>();
        UI = Runtime.FindObjectOfType<UIScript>();
        _startZ = Player?.Transform.Position.Z ?? 0;
    }

    private List<string> Names(ulong mask)
    {
        _held.Clear();
        var keys = Header.Keys;
        for (int i = 0; i < keys.Length; i++) if ((mask >> i & 1) != 0) _held.Add(keys[i]);
        return _held;
    }

    /// <summary>Plays the next recorded frame; false once the race is over.</summary>
    public bool Step()
    {
        if (IsOver) return false;
        int f = Frame;
        var events = Data.Events;
        for (; _nextEvent < events.Length && events[_nextEvent].Frame == f && !events[_nextEvent].IsAfterFrame; _nextEvent++)
        {
            bool on = events[_nextEvent].Value != 0;
            if (events[_nextEvent].Kind == ReplayEventKind.Pause) Runtime.AppPause(on);
            else if (events[_nextEvent].Kind == ReplayEventKind.Focus) Runtime.AppFocus(on);
        }
        Data.Screens[f].ApplyTo(Runtime.Screen);
        Runtime.Time.TimeScale = Data.TimeScale[f];
        ulong mask = Data.Held[f];
        Runtime.Input.SetHeld(Names(mask));
        Runtime.Input.SetPointer(Data.Pointer[f], (mask >> ReplayRecorder.PointerBit(Header.Keys.Length) & 1) != 0);
        Runtime.Frame(Data.Delta[f]);
        for (; _nextEvent < events.Length && events[_nextEvent].Frame == f && events[_nextEvent].IsAfterFrame; _nextEvent++)
        {
            var e = events[_nextEvent];
            if (Player == null) continue;
            if (e.Progress is { } levels) Player.playerData = SaveSystemScript.NeverSaved(levels.Progress());
            else Player.activeReward = (PlayerMovement.AdRewards)e.Value;
        }
        Frame++;
        return true;
    }

    /// <summary>
    /// A frame past the end, with no input, for watching: the race is over and stays so, only its results
    /// go on animating. Nothing of it is checked.
    /// </summary>
    public void Idle(float realDelta)
    {
        if (!IsOver) return;
        _held.Clear();
        Runtime.Input.SetHeld(_held);
        Runtime.Input.SetPointer(Runtime.Input.PointerPosition, false);
        Runtime.Frame(realDelta);
    }

    /// <summary>
    /// Plays, unseen, the frames before the race began (the start menu, however long it stood), so a watch
    /// starts at the race's first frame. They are played, not skipped: the cube spins on the menu and the
    /// record may change there, so the race needs them to come out as it did.
    /// </summary>
    public void PlayToRaceStart()
    {
        while (Player is { isGameStarted: false } && Step()) { }
    }

    /// <summary>Plays every frame left.</summary>
    public RaceResult PlayToEnd()
    {
        while (Step()) { }
        return Result;
    }

    /// <summary>The replayed race's score, coins and distance now.</summary>
    public RaceResult Result => RaceResult.Of(Player, UI, _startZ);

    /// <summary>Whether the replayed race ended with exactly what the file claims.</summary>
    public bool Matches => IsOver && Result == new RaceResult(Header.Score, Header.Coins, Header.Distance);
}

/// <summary>
/// The facts from outside its scene that a race reads: the recorded ones while a replay plays,
/// else the device's and the run's.
/// </summary>
public static class RaceFacts
{
    public static bool IsReplay(Runtime rt) => ReplayPlayer.Of(rt) != null;

    /// <summary>The replays the start menu offers to watch: those kept when the scene loaded (as recorded, for a replayed race).</summary>
    public static KeptReplays Kept(Runtime rt)
    {
        if (ReplayPlayer.Of(rt) is not { } replay) return ReplayRecorder.Kept(rt);
        foreach (var e in replay.Data.Events)
            if (e.Frame == 0 && e.Kind == ReplayEventKind.Kept) return (KeptReplays)e.Value;
        return KeptReplays.Last | KeptReplays.Best;
    }

    public static bool IsDevelopment(Runtime rt) => ReplayPlayer.Of(rt)?.Header.Development ?? GamePlatform.Device.IsDevelopmentBuild;

    /// <summary>Whether the race offers the tutorial: a save file made afresh in this run, with the tutorial not done yet.</summary>
    public static bool TutorialDue(Runtime rt) =>
        ReplayPlayer.Of(rt)?.Header.Tutorial ?? (SaveSystemScript.isSaveFileMissingOrCorrupted && !(AudioManager.instance?.isTutorialCompleted ?? false));
}

using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The ghost the player races: a recorded race (the day's best daily race, or the best race for "race
/// your best") played by the game's own simulation in a runtime of its own beside the race, one recorded
/// frame per race frame from the race's start, standing still while it is paused. It is only drawn:
/// a translucent cube placed by the distance it has run against the cube's (world shifts move z back, so
/// z alone can't compare them) and the gap in metres on the HUD. It collides with nothing, reads no input,
/// and saves, reports and earns nothing; nothing of the race reads it.
/// </summary>
public sealed class RaceGhost : Component
{
    public const string NoticeOtherBuild = "DAILY_GHOST_OTHER_BUILD", NoticeOtherDay = "DAILY_GHOST_OTHER_DAY";

    public PlayerMovement player = null!;
    public UIScript? UIScript;
    public GameObject cube = null!;
    public Label gapLabel = null!;

    /// <summary>The recorded race being played as the ghost.</summary>
    public ReplayPlayer Ghost { get; private set; } = null!;
    /// <summary>Metres the ghost is ahead of the cube (behind when negative), as last shown.</summary>
    public float Gap { get; private set; }

    private float _raceStartZ;
    private bool _raceBegun;

    private sealed class Request { public string? Path; }
    private static readonly ConditionalWeakTable<Runtime, Request> Requests = new();

    /// <summary>"Race your best" on the results: the next race of this runtime has the best race as its ghost.</summary>
    public static void AskForBest(PlayerMovement player)
    {
        if (RaceFacts.IsReplay(player.Runtime)) return;
        Requests.GetOrCreateValue(player.Runtime).Path = ReplayRecorder.BestPath;
        player.restart();
    }

    /// <summary>
    /// The ghost of a race scene being built, or null: the best race when "race your best" asked for it; for
    /// a daily race, the day's leader's replay (fetched from the games service) when it is of the day's race
    /// and of this build and platform, else the player's own best of the day, with one line saying why. A
    /// replayed race or a demonstration has none.
    /// </summary>
    private static Opened? Source(Runtime rt)
    {
        if (RaceFacts.IsReplay(rt) || !ReplayRecorder.IsRecording(rt)) return null;
        if (Requests.TryGetValue(rt, out var r) && r.Path != null)
        {
            var asked = r.Path;
            r.Path = null;
            return Open(rt, asked, null);
        }
        if (DailyRace.Of(rt) is not { } day) return null;
        if (DailyRace.LeaderReplay(day) is { } leader)
        {
            if (Open(rt, "the day's leader's replay", leader, day) is { } theirs) return theirs;
        }
        return DailyRace.ReadHeader(DailyRace.BestPath)?.Daily == day ? Open(rt, DailyRace.BestPath, null) : null;
    }

    /// <summary>A replay to race: a file, or the bytes given; null with one line when it can't be (another build, another day's race).</summary>
    private static Opened? Open(Runtime rt, string name, byte[]? bytes, DateOnly? day = null)
    {
        try
        {
            var data = bytes != null ? ReplayFile.Decode(bytes) : ReplayFile.Read(name);
            if (day != null && data.Header.Daily != day)
            {
                SaveNotice.ShowPassing(NoticeOtherDay, $"{name} is not of the daily race of {DailyRace.Text(day.Value)}; racing your own best");
                return null;
            }
            // The ghost's race runs in a session of its own: its pause flag and audio manager are never the game's.
            return new Opened(ReplayPlayer.Open(data, rt.Resources.Root));
        }
        catch (ReplayException e)
        {
            if (e.OtherBuild) SaveNotice.ShowPassing(NoticeOtherBuild, $"{name} can't be raced as a ghost: {e.Message}");
            else Log.Warning($"{name} can't be raced as a ghost: {e.Message}");
            return null;
        }
    }

    /// <summary>A ghost's race.</summary>
    private sealed record Opened(ReplayPlayer Ghost);

    /// <summary>Adds the ghost to the race scene being built, when it has one that this build can play.</summary>
    public static RaceGhost? Build(Scene scene, PlayerMovement player, UIScript ui, Material cubeMaterial)
    {
        if (Source(scene.Runtime) is not { } opened) return null;
        var ghost = opened.Ghost;

        var go = scene.Create("RaceGhost");
        go.DrawnOnly = true;
        var c = go.AddComponent<RaceGhost>();
        c.Ghost = ghost;
        c.player = player;
        c.UIScript = ui;
        c.cube = scene.Create("RaceGhostCube");
        c.cube.DrawnOnly = true;
        c.cube.Transform.LocalScale = player.Transform.LocalScale;
        var look = cubeMaterial.Clone("RaceGhostCube");
        look.SetColor("_Color", new Color(0.55f, 0.9f, 1f, 0.28f));
        look.SetColor("_EmissionColor", new Color(0.55f, 0.9f, 1f));
        c.cube.AddComponent<MeshRenderer>().SharedMaterial = look;
        c.cube.SetActive(false);
        var label = scene.Create("RaceGhostGap", ui.CanvasUI?.Transform);
        label.DrawnOnly = true;
        label.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(420, 44));
        c.gapLabel = label.AddComponent<Label>();
        c.gapLabel.FontSize = 30;
        c.gapLabel.Color = new Color(0.55f, 0.9f, 1f);
        c.gapLabel.Glow = true;
        c.gapLabel.Text = "";
        return c;
    }

    public override void OnFirstFrame() => _raceStartZ = player.Transform.Position.Z;

    /// <summary>Each frame of the race: the ghost's next recorded frame (while the race runs), then its place and the gap.</summary>
    public override void OnFrame()
    {
        if (!player.isGameStarted) return;
        if (!_raceBegun)
        {
            // The ghost's own start menu, however long it stood, is played unseen: both races start together.
            _raceBegun = true;
            InGhostRun(toRaceStart: true);
        }
        // It runs on past a crash of the cube (the crash shows how far the ghost got), up to its own results.
        else if (!PauseMenu.isGamePaused) InGhostRun(toRaceStart: false);
        Place();
    }

    /// <summary>Steps the ghost's runtime (in its own session, as every replay steps).</summary>
    private void InGhostRun(bool toRaceStart)
    {
        if (toRaceStart) Ghost.PlayToRaceStart();
        else Ghost.Step();
    }

    private void Place()
    {
        if (Ghost.Player is not { } theirs) return;
        float ours = RaceResult.Of(player, UIScript, _raceStartZ).Distance;
        Gap = Ghost.Result.Distance - ours;
        var at = theirs.Transform.Position;
        float z = (player.isDead ? player.deathZ : player.Transform.Position.Z) + Gap;
        cube.Transform.Position = new Vector3(at.X, at.Y, z);
        cube.Transform.Rotation = theirs.Transform.Rotation;
        cube.SetActive(!theirs.isDead);
        // The label changes only when the whole metres do.
        int metres = (int)MathF.Round(Gap);
        if (metres == _shownMetres && gapLabel.Text.Length > 0) return;
        _shownMetres = metres;
        string key = metres >= 0 ? "DAILY_GHOST_AHEAD" : "DAILY_GHOST_BEHIND";
        gapLabel.Text = string.Format(CultureInfo.InvariantCulture, Runtime.Localization.Get(key), Math.Abs(metres));
    }

    private int _shownMetres;
}

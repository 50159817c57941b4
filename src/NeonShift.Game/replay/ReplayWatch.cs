using System.Numerics;
using System.Runtime.CompilerServices;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Watching a replay in the window: the recorded race plays in a runtime of its own (the race camera,
/// its HUD counting the recorded score), and the watch controls live in another one that reads the
/// player's keys and pointer: Space pauses and resumes, Right and Left change the speed (1×, 2×, 4×:
/// more recorded frames stepped per drawn frame, never another time scale), Escape leaves. The game
/// itself waits where it was. The watch starts at the race's first frame (the menu before it is played
/// unseen). A replay is a sandbox: nothing it does is saved, reported or earned.
/// </summary>
public sealed class ReplayWatch : IDisposable
{
    public const string ControlsScene = "ReplayControls";
    public const string NoticeRefused = "REPLAY_REFUSED", NoticeOtherBuild = "REPLAY_OTHER_BUILD";
    private static readonly int[] Speeds = { 1, 2, 4 };

    private sealed class Request { public string? Path; }
    private static readonly ConditionalWeakTable<Runtime, Request> Requests = new();

    /// <summary>A race's "Watch replay" buttons ask the host to open a file; a replayed race asks nothing.</summary>
    public static void Ask(Runtime rt, string path)
    {
        if (RaceFacts.IsReplay(rt)) return;
        Requests.GetOrCreateValue(rt).Path = path;
    }

    /// <summary>The host takes the file asked for since the last frame, if any.</summary>
    public static string? TakeRequest(Runtime rt)
    {
        if (!Requests.TryGetValue(rt, out var r) || r.Path == null) return null;
        var path = r.Path;
        r.Path = null;
        return path;
    }

    public ReplayPlayer Replay { get; }
    public Runtime Controls { get; }
    public int Speed { get; private set; } = 1;
    public bool IsPaused { get; private set; }
    public bool HasLeft { get; private set; }

    private Label _status = null!, _pauseCaption = null!;
    private readonly string _title;

    /// <summary>
    /// Opens a replay to watch, or says in one line why it can't be (and briefly in the window). The game's
    /// own last race is taken from memory, so it can be watched even when the game plays without saving.
    /// </summary>
    public static ReplayWatch? Open(string path, Localization texts, Runtime? game = null, string? resourceRoot = null)
    {
        try
        {
            var kept = game != null && path == ReplayRecorder.LastPath ? ReplayRecorder.Of(game)?.LastReplay : null;
            var data = kept != null ? ReplayFile.Decode(kept) : ReplayFile.Read(path);
            var watch = new ReplayWatch(ReplayPlayer.Open(data, resourceRoot), texts, Path.GetFileName(path));
            SaveNotice.Clear(NoticeRefused);
            return watch;
        }
        catch (ReplayException e)
        {
            // A short line in the player's language for a few seconds; the full reason goes to the error output.
            SaveNotice.ShowPassing(e.OtherBuild ? NoticeOtherBuild : NoticeRefused, $"the replay {path} can't be watched: {e.Message}");
            return null;
        }
    }

    private ReplayWatch(ReplayPlayer replay, Localization texts, string name)
    {
        Replay = replay;
        _title = texts.Get("REPLAY_TITLE") + "  " + name;
        Controls = new Runtime(0, replay.Runtime.Resources.Root, replay.Runtime.Session.Beside());
        Controls.Localization = texts;
        Controls.RegisterScene(ControlsScene, Build);
        Controls.LoadScene(ControlsScene);
        // The watch opens on the race itself, not on the start menu that came before it.
        Replay.PlayToRaceStart();
        Refresh();
    }

    /// <summary>One drawn frame: the controls read the player's input, then the replay steps as many recorded frames as its speed.</summary>
    public void Frame(float realDelta)
    {
        Controls.Frame(realDelta);
        if (HasLeft) return;
        if (IsPaused) { }
        else if (!Replay.IsOver)
            for (int i = 0; i < Speed && Replay.Step(); i++) { }
        // After its last frame the race stands at its results, which go on animating.
        else Replay.Idle(realDelta);
        Refresh();
    }

    public void TogglePause() { IsPaused = !IsPaused; Refresh(); }
    public void Faster() { Speed = Speeds[Math.Min(Array.IndexOf(Speeds, Speed) + 1, Speeds.Length - 1)]; Refresh(); }
    public void Slower() { Speed = Speeds[Math.Max(Array.IndexOf(Speeds, Speed) - 1, 0)]; Refresh(); }
    public void Leave() => HasLeft = true;

    private string T(string key) => Controls.Localization.Get(key);

    private void Refresh()
    {
        if (_status == null) return;
        string state = Replay.IsOver ? T("REPLAY_OVER") : IsPaused ? T("REPLAY_PAUSED") : "";
        _status.Text = $"{_title}   {Speed}×   {state}".TrimEnd();
        _pauseCaption.Text = IsPaused ? T("REPLAY_PLAY") : T("REPLAY_PAUSE");
    }

    /// <summary>Nothing of the game's to give back: the replay and the controls run in sessions of their own.</summary>
    public void Dispose() { }

    // ------------------------------------------------------------------ the controls' scene

    private static readonly Color Cyan = new(0.30f, 0.95f, 1.00f);
    private static readonly Color Pink = new(1.00f, 0.32f, 0.78f);
    private static readonly Color White = new(0.95f, 0.97f, 1.00f);

    private void Build(Scene scene)
    {
        var layer = scene.Create("ReplayControlsLayer");
        layer.AddComponent<Canvas>().SortOrder = 900;
        var bar = scene.Create("ReplayBar", layer.Transform);
        bar.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(900, 64));
        bar.AddComponent<Image>().Sprite = UISprites.Panel;
        bar.GetComponent<Image>()!.Color = Cyan;
        var status = scene.Create("ReplayStatus", bar.Transform);
        status.AddComponent<UIRect>().Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(380, 44));
        _status = status.AddComponent<Label>();
        _status.FontSize = 22; _status.Color = White; _status.Align = TextAlign.Left; _status.Glow = true;
        _pauseCaption = Button(scene, bar, "ReplayPause", 430, 130, TogglePause, "space", "Space", Cyan);
        var slower = Button(scene, bar, "ReplaySlower", 580, 70, Slower, "left", "←", Cyan);
        slower.Text = "-";
        var faster = Button(scene, bar, "ReplayFaster", 665, 70, Faster, "right", "→", Cyan);
        faster.Text = "+";
        var leave = Button(scene, bar, "ReplayLeave", 770, 110, Leave, "escape", "Esc", Pink);
        leave.Text = T("REPLAY_LEAVE");
        // A narrow room: the status on a row of its own over the buttons.
        var buttons = new[] { (_pauseCaption.GameObject, 130f, 430f), (slower.GameObject, 70f, 580f), (faster.GameObject, 70f, 665f), (leave.GameObject, 110f, 770f) };
        bar.AddComponent<Reflow>().Arrange = room =>
        {
            bool wide = room.X >= 940;
            var left = new Vector2(0, 0.5f);
            bar.GetComponent<UIRect>()!.Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, wide ? 18 : 12), new Vector2(wide ? 900 : room.X - 24, wide ? 64 : 116));
            status.GetComponent<UIRect>()!.Fixed(wide ? left : new Vector2(0, 1), wide ? left : new Vector2(0, 1), wide ? new Vector2(20, 0) : new Vector2(20, -8), new Vector2(wide ? 380 : room.X - 64, 44));
            float x = 20;
            foreach (var (go, width, wideX) in buttons)
            {
                go.GetComponent<UIRect>()!.Fixed(wide ? left : Vector2.Zero, wide ? left : Vector2.Zero, wide ? new Vector2(wideX, 0) : new Vector2(x, 10), new Vector2(width, 44));
                x += width + 16;
            }
        };
    }

    private static Label Button(Scene scene, GameObject bar, string name, float x, float width, Action click, string key, string hint, Color color)
    {
        var go = scene.Create(name, bar.Transform);
        go.AddComponent<UIRect>().Fixed(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 44));
        var img = go.AddComponent<Image>();
        img.Sprite = UISprites.Button; img.Color = color;
        var label = go.AddComponent<Label>();
        label.FontSize = 22; label.Color = White;
        var b = go.AddComponent<Button>();
        b.OnClick = click; b.Shortcut = key; b.KeyHint = hint;
        return label;
    }
}

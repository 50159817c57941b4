using System.Numerics;
using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// The start menu's attract mode: a race that drives itself, in a runtime of its own. Its record lives in
/// a throwaway folder (deleted when the mode ends) and its device is a plain one, so nothing it does is
/// saved, reported, unlocked or earned: it has no games service and no adverts. The game's own runtime
/// is not stepped meanwhile and comes back exactly as it was. Each race runs in a session of its own (its
/// device, pause flag, audio manager with its flags, save state and cloud session), so nothing of the
/// game's is touched.
/// </summary>
public sealed class AttractRace : IDisposable
{
    /// <summary>A driver that reacts like an attentive player.</summary>
    public const float ReactionSeconds = 0.2f;
    /// <summary>After a crash the race shows its end this long, then a fresh one starts.</summary>
    public const float RestartAfter = 3f;

    private readonly IDevice _ownDevice;
    private readonly string _folder;
    private readonly Func<int> _nextSeed;
    private float _deadFor;
    private bool _tap;

    public Runtime Runtime { get; private set; } = null!;
    /// <summary>The throwaway folder of the race's record.</summary>
    public string Folder => _folder;
    public Autopilot? Pilot { get; private set; }

    /// <summary>The player's best score, which the demo's HUD and menu show as the best to beat.</summary>
    private readonly int _playerBest;

    /// <summary>Starts a driven race; <paramref name="nextSeed"/> gives each race its seed; <paramref name="playerBest"/> is the player's best score.</summary>
    public AttractRace(IDevice realDevice, Func<int> nextSeed, int width, int height, int playerBest = 0)
    {
        _nextSeed = nextSeed;
        _playerBest = playerBest;
        _folder = Directory.CreateTempSubdirectory("neonshift-attract-").FullName;
        _ownDevice = new FixedDevice
        {
            PersistentDataPath = Path.TrimEndingDirectorySeparator(_folder),
            DeviceUniqueIdentifier = "attract",
            DeviceName = realDevice.DeviceName,
            SystemLanguage = realDevice.SystemLanguage,
            IsDevelopmentBuild = false,
            Now = realDevice.Now,
            UtcToday = realDevice.UtcToday,
        };
        NewRace(width, height);
    }

    /// <summary>Whether the game's runtime stands idle on its start menu, where the attract mode may begin.</summary>
    public static bool IsOnStartMenu(Runtime rt)
    {
        if (rt.ActiveScene?.Name != SampleScene.Name || PauseMenu.isGamePaused) return false;
        var player = rt.FindObjectOfType<PlayerMovement>();
        var ui = rt.FindObjectOfType<UIScript>();
        if (player == null || ui == null || player.isGameStarted) return false;
        if (ui.startButton is not { ActiveInHierarchy: true }) return false;
        return ui.CanvasCredits is not { ActiveSelf: true } && ui.cloudConflictPanel is not { ActiveSelf: true };
    }

    /// <summary>One frame of the driven race, in its own session.</summary>
    public void Frame(float realDelta, int width, int height)
    {
        using (Runtime.Session.Enter())
        {
            Runtime.Screen.Width = width;
            Runtime.Screen.Height = height;
            var player = Runtime.FindObjectOfType<PlayerMovement>();
            // The start control is pressed like a player would: its key, down and up again.
            _tap = !_tap;
            if (player != null && !player.isGameStarted && _tap) Runtime.Input.Tap("return");
            Runtime.Input.SetHeld(Pilot?.Keys ?? (IEnumerable<string>)Array.Empty<string>());
            Runtime.Frame(realDelta);
            if (Pilot == null && player is { isGameStarted: true }) Pilot = Autopilot.Take(Runtime, ReactionSeconds);
            _deadFor = player is { isDead: true } ? _deadFor + realDelta : 0;
        }
        if (_deadFor > RestartAfter) NewRace(width, height);
    }

    private void NewRace(int width, int height)
    {
        // Each race starts on a fresh record and a session of its own: no services and no tutorial,
        // a demo, not a first race, and nothing of it reaches the game's.
        foreach (var f in Directory.EnumerateFiles(_folder)) File.Delete(f);
        var theirs = GameSettings.Current;
        var session = GamePlatform.Beside(_ownDevice);
        using (session.Enter())
        {
            SaveNotice.Output = TextWriter.Null;
            Runtime = new Runtime(_nextSeed(), null, session);
            ReplayRecorder.Exclude(Runtime); // a demonstration is not the player's race: nothing of it is kept
            Runtime.Screen.Width = width;
            Runtime.Screen.Height = height;
            GameScenes.Start(Runtime);
            AudioManager.instance?.isTutorialCompleted = true;
            // The throwaway record shows the player's best, not the demo's own.
            if (Runtime.FindObjectOfType<PlayerMovement>()?.playerData is { } record) record.topScore = _playerBest;
            // The demo looks as the player set the game up (language, palette, sizes), and writes no settings.
            GameSettings.Current = GameSettings.FromJson(theirs.ToJson(), out _);
            Pilot = null;
            _deadFor = 0;
            Caption();
        }
    }

    /// <summary>A line at the bottom of the screen that tells this is a demo.</summary>
    private void Caption()
    {
        var ui = Runtime.FindObjectOfType<UIScript>();
        var parent = ui?.CanvasUI?.Transform;
        if (parent == null || Runtime.ActiveScene == null) return;
        var go = Runtime.ActiveScene.Create("AttractCaption", parent);
        go.AddComponent<UIRect>().Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(900, 44));
        var label = go.AddComponent<Label>();
        label.Text = Runtime.Localization.Get("ATTRACT_CAPTION");
        label.FontSize = 28;
        label.Color = new Color(0.3f, 0.95f, 1f);
        label.Glow = true;
        label.Wrap = true;
        // Between the steering pads, on two lines where the room is narrow.
        var rt = Runtime;
        go.AddComponent<Reflow>().Arrange = room =>
        {
            float width = Math.Min(900, room.X - 2 * (174f / rt.Drawing.InterfaceScale + 8));
            go.GetComponent<UIRect>()!.Fixed(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, width < 900 ? 8 : 40), new Vector2(width, width < 900 ? 76 : 44));
        };
    }

    /// <summary>Ends the mode: the race is dropped and its folder deleted.</summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Attract mode: couldn't delete {_folder}: {e.Message}"); }
    }
}

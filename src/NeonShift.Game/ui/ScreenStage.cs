using NeonShift.Engine;

namespace NeonShift.Game;

/// <summary>
/// Opens one screen of the game alone, for screenshots and the visual check: from the start menu it makes
/// the calls the screen's buttons and the race make (start, crash, pause, the advert's reward), one step
/// a frame, then holds still on the screen. Under one seed and one fixed frame length the screen is
/// reached on the same frame with the same picture every run.
/// </summary>
public sealed class ScreenStage
{
    /// <summary>The screens, by the names --screen takes.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "start-menu", "race-hud", "tutorial", "results", "resurrection-offer", "pause", "settings", "comfort",
        "achievements", "leaderboard", "cloud-dialogue", "credits", "rewind-cue", "advert-break", "replay-bar", "shop",
    ];

    /// <summary>Frames a screen is left to settle (fade-ins, counters) before it counts as open.</summary>
    public const int SettleFrames = 90;
    /// <summary>Frames a stage waits at most for something the game does in its own time (an advert ready, a service's answer).</summary>
    private const int Patience = 1200;

    private readonly Runtime _rt;
    private readonly IEnumerator<int> _steps;

    /// <summary>Whether the screen is open and settled.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>Whether the screen has been reached and is settling (or has settled).</summary>
    public bool IsSettling { get; private set; }
    public string Name { get; }

    private ScreenStage(Runtime rt, string name)
    {
        _rt = rt;
        Name = name;
        _steps = Steps(name).GetEnumerator();
    }

    /// <summary>Starts opening <paramref name="name"/> (one of <see cref="Names"/>) in a runtime whose race scene has just loaded.</summary>
    public static ScreenStage Open(Runtime rt, string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"\"{name}\" is not a screen", nameof(name));
        return new ScreenStage(rt, name);
    }

    /// <summary>Called once after each frame of the game: takes the next step once the one before has had its frames.</summary>
    public void Frame()
    {
        if (IsOpen) return;
        if (_wait > 0) { _wait--; return; }
        if (_steps.MoveNext()) _wait = _steps.Current;
        else IsOpen = true;
    }

    private int _wait;

    private UIScript? UI => _rt.FindObjectOfType<UIScript>();
    private PlayerMovement? Player => _rt.FindObjectOfType<PlayerMovement>();

    /// <summary>Clicks a button as the pointer would.</summary>
    private static void Press(GameObject? button) => button?.GetComponent<Button>()?.OnClick?.Invoke();

    /// <summary>
    /// The way to each screen. Each yield is the number of frames to wait before the next step; a wait for
    /// the game's own time yields one frame at a time until it comes (or the patience runs out).
    /// </summary>
    private IEnumerable<int> Steps(string name)
    {
        yield return 4; // the scene's first frames: the menu shows and the services start
        switch (name)
        {
            case "start-menu":
                break;
            case "settings":
            case "comfort":
                Press(UI?.settingsButton);
                yield return 1;
                if (name == "comfort") UI?.settings?.OpenComfort();
                break;
            case "credits":
                Press(UI?.creditsButton);
                break;
            case "achievements":
                foreach (var w in Until(() => GamePlatform.GamesService?.IsSignedIn == true)) yield return w;
                Press(UI?.achievementsButton);
                foreach (var w in Until(() => _rt.FindObjectOfType<ServiceScreens>()?.IsShowing == true)) yield return w;
                break;
            case "leaderboard":
                // A new player's board is empty: it shows today's daily board as after a daily race, the top and the
                // entries around the player's best below it, and their better score still being checked.
                _rt.FindObjectOfType<ServiceScreens>()?.ShowLeaderboard(new BoardView(BoardPeriod.Daily, new DateOnly(2026, 5, 4), SampleBoard()));
                break;
            case "cloud-dialogue":
                UI?.ShowCloudConflictUI("2026-05-04 03:02" + Environment.NewLine + _rt.Localization.Get("CLOUD_COINS") + " 1250"
                    + Environment.NewLine + _rt.Localization.Get("CLOUD_BOOSTERS") + " 9");
                break;
            case "shop":
                Press(UI?.shopButton);
                break;
            case "replay-bar":
                // A replay holds the race's keys, so this race is played with keys alone: Enter starts it (the
                // first race on a new save, with its tutorial), the cube left alone meets the first obstacle,
                // and P on the results watches it.
                _rt.Input.Tap("return");
                foreach (var w in Until(() => UI?.resultsPanel?.ActiveInHierarchy == true)) yield return w;
                yield return 30;
                _rt.Input.Tap("p");
                break;
            default:
                foreach (var w in Race(name)) yield return w;
                break;
        }
        IsSettling = true;
        yield return SettleFrames;
    }

    /// <summary>The screens of a race: it starts, then crashes, pauses or rewinds.</summary>
    private IEnumerable<int> Race(string name)
    {
        // The first race on a new save teaches the controls; the other race screens are past that.
        if (name != "tutorial") AudioManager.instance?.isTutorialCompleted = true;
        Press(UI?.startButton);
        if (name == "tutorial")
        {
            foreach (var w in Until(() => UI?.tutorialLeftImage?.ActiveSelf == true)) yield return w;
            yield break;
        }
        yield return 180;
        var player = Player;
        var ui = UI;
        if (player == null || ui == null) yield break;
        switch (name)
        {
            case "race-hud":
                break;
            case "pause":
                player.PauseMenu?.Pause();
                break;
            case "results":
                player.killPlayer(false);
                foreach (var w in Until(() => ui.resultsPanel?.ActiveInHierarchy == true)) yield return w;
                break;
            case "resurrection-offer":
            case "advert-break":
            case "rewind-cue":
                ui.currentScore = 200f; // enough for the offer
                player.killPlayer(name == "rewind-cue");
                foreach (var w in Until(() => player.bar?.IsCircleShown == true)) yield return w;
                if (name == "advert-break")
                {
                    var ads = _rt.FindObjectOfType<AdsScript>();
                    foreach (var w in Until(() => ads != null && GamePlatform.Ads?.IsReady(ads.placement) == true)) yield return w;
                    ads?.ResurrectionForAd();
                }
                else if (name == "rewind-cue")
                {
                    yield return 30;
                    // What a watched advert grants.
                    player.activeReward = PlayerMovement.AdRewards.resurrection;
                    var cue = _rt.FindObjectOfType<RewindCue>();
                    foreach (var w in Until(() => cue?.IsShown == true)) yield return w;
                    yield return 20; // the pieces on their way back: the cue's picture
                    yield break;
                }
                break;
        }
    }

    /// <summary>One frame at a time until the condition holds, or the patience runs out.</summary>
    private static IEnumerable<int> Until(Func<bool> condition)
    {
        for (int i = 0; i < Patience && !condition(); i++) yield return 0;
    }

    /// <summary>A board with the player among others, dated on the player's clock.</summary>
    private static List<ScoreRow> SampleBoard()
    {
        var when = new DateTime(2026, 5, 4, 20, 15, 0, DateTimeKind.Local);
        string[] names = ["Nova", "Quasar", "Pulsar", "Comet", "Vega", "Orion", "Lyra", "Rigel", "Sirius", "Altair"];
        var rows = new List<ScoreRow>();
        for (int i = 0; i < names.Length; i++)
            rows.Add(new ScoreRow(i + 1, names[i], 48_000 - i * 2_750, when.AddMinutes(-37 * i), false));
        rows.Add(new ScoreRow(12, "Rowan", 19_850, when.AddMinutes(-3), true, IsBeingChecked: true));
        string[] near = ["Deneb", "Mira", "Rowan", "Castor", "Pollux"];
        for (int i = 0; i < near.Length; i++)
            rows.Add(new ScoreRow(55 + i, near[i], 9_400 - i * 120, when.AddMinutes(-90 - 11 * i), near[i] == "Rowan"));
        return rows;
    }
}

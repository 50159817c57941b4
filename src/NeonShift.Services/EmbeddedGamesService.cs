using NeonShift.Engine;
using NeonShift.Game;

namespace NeonShift.Services;

/// <summary>
/// The games service that runs inside the game on one SQLite file (see <see cref="GamesDatabase"/>).
/// A call is done when its answer comes due, <see cref="LatencyFrames"/> frames later at the engine's
/// answer point, and only then touches the database: so a sign-in lost or a service gone off line in
/// the meantime fails the call, and two processes sharing the file interleave as real clients would.
/// Faults (<see cref="ServiceOptions"/>) can fail a kind of call or hold its answer back for ever.
/// </summary>
public sealed class EmbeddedGamesService : IGamesService, IOnlineSwitch, IDisposable
{
    private const int LeaderboardRows = 10;

    private readonly AnswerQueue _answers;
    private readonly ServiceOptions _options;
    private readonly Func<DateTime> _now;
    private readonly string _playerName;
    private GamesDatabase? _db;
    private bool _activated;
    private bool _online;
    private bool _signedIn;
    private int _session;       // changes whenever a sign-in ends, so calls in flight fail
    private int _scoresReported;

    public EmbeddedGamesService(ServiceOptions options, AnswerQueue answers, Func<DateTime>? now = null, string? playerName = null)
    {
        _options = options;
        _answers = answers;
        _now = now ?? (() => DateTime.UtcNow);
        _online = !options.Offline;
        _playerName = string.IsNullOrWhiteSpace(playerName) ? DefaultPlayerName() : playerName.Trim();
    }

    /// <summary>Frames between a call and its answer, at least 1.</summary>
    public int LatencyFrames
    {
        get => _options.LatencyFrames;
        set => _options.LatencyFrames = Math.Max(1, value);
    }

    public ServiceOptions Options => _options;
    /// <summary>The store, opened at the first activation; null before, or when it can't be opened.</summary>
    public GamesDatabase? Database => _db;

    /// <summary>Taking the service off line ends the sign-in; coming back does not sign in by itself.</summary>
    public bool IsOnline
    {
        get => _online;
        set
        {
            if (_online == value) return;
            _online = value;
            Log.Info("Games service is now " + (value ? "online" : "offline"));
            if (!value) EndSession();
        }
    }

    public bool IsSignedIn => _signedIn && _online;

    /// <summary>Ends the sign-in at once, as when the service drops it.</summary>
    public void LoseSignIn()
    {
        if (_signedIn) Log.Info("Games service lost the sign-in");
        EndSession();
    }

    private void EndSession()
    {
        _signedIn = false;
        _session++;
    }

    public void Activate()
    {
        if (_activated) return;
        _activated = true;
        try { _db = new GamesDatabase(_options.DatabasePath); }
        catch (Exception e)
        {
            // One line in every build (the log is on only in development builds): the player sees why sign-in fails.
            string line = "Games database " + _options.DatabasePath + " can't be opened (" + e.Message + "); the games service stays off line";
            Log.Error(line);
            if (!Log.Enabled) Console.Error.WriteLine("NeonShift: " + line);
            _db = null;
        }
    }

    public void Dispose() => _db?.Dispose();

    /// <summary>
    /// Posts a call's answer: <paramref name="work"/> runs when it comes due, if the service is on line,
    /// still signed in as at the call (unless it is the sign-in) and the call is not made to fail;
    /// otherwise <paramref name="fail"/> gets the reason. A held call gets no answer at all.
    /// </summary>
    private void Call(ServiceOp op, Action work, Action<ServiceStatus> fail)
    {
        if (_options.Held.Contains(op))
        {
            Log.Info("Games service holds back the answer to " + op);
            return;
        }
        int session = _session;
        _answers.Post(() =>
        {
            if (!_online || _db == null) { fail(ServiceStatus.Offline); return; }
            if (op != ServiceOp.SignIn && (!_signedIn || session != _session)) { fail(ServiceStatus.NotSignedIn); return; }
            if (_options.Failing.Contains(op)) { fail(ServiceStatus.Failed); return; }
            try { work(); }
            catch (Exception e)
            {
                Log.Error("Games service: " + op + " failed: " + e.Message);
                fail(ServiceStatus.Failed);
            }
        }, LatencyFrames);
    }

    public void SignIn(Action<bool, string> answer)
    {
        Activate();
        Call(ServiceOp.SignIn, () =>
        {
            _db!.EnsureProfile(_playerName, _now());
            if (!_signedIn) { _signedIn = true; _session++; }
            answer(true, "Signed in as " + _playerName);
        }, status => answer(false, status.ToString()));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> answer) =>
        Call(ServiceOp.Report, () =>
        {
            // Progress below 100 shows nothing on a standard achievement.
            bool known = progress < 100.0 || _db!.Unlock(achievementId, _now());
            answer(known);
        }, _ => answer(false));

    public void Increment(string achievementId, int steps, Action<bool> answer) =>
        Call(ServiceOp.Increment, () => answer(_db!.Increment(achievementId, steps, _now())), _ => answer(false));

    /// <summary>The embedded board trusts its one player: the replay is not kept.</summary>
    public void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer) => Report(leaderboardId, score, null, answer);

    /// <summary>A daily score whose replay is another race than that date's counts on the all-time and weekly boards only.</summary>
    public void ReportScore(string leaderboardId, long score, byte[]? replay, DateOnly dailyRace, Action<bool> answer) =>
        Report(leaderboardId, score, IsDailyRaceOf(replay, dailyRace) ? dailyRace : null, answer);

    /// <summary>Whether a replay (when there is one that can be read) is the daily race of <paramref name="day"/>, its seed that date's.</summary>
    private static bool IsDailyRaceOf(byte[]? replay, DateOnly day)
    {
        if (replay == null) return true;
        ReplayHeader h;
        try { h = ReplayFile.Decode(replay, headerOnly: true).Header; }
        catch (ReplayException) { return true; }
        if (h.Daily == day && h.Seed == DailyRace.Seed(day)) return true;
        Log.Warning($"A score reported for the daily race of {DailyRace.Text(day)} is of another race " +
                    $"({(h.Daily is { } d ? "the daily race of " + DailyRace.Text(d) : "seed " + h.Seed)}); it counts on the all-time and weekly boards only");
        return false;
    }

    private void Report(string leaderboardId, long score, DateOnly? dailyRace, Action<bool> answer) =>
        Call(ServiceOp.Score, () =>
        {
            _db!.AddScore(leaderboardId, _playerName, score, _now(), dailyRace);
            answer(true);
            if (_options.LoseSignInAfterScores > 0 && ++_scoresReported == _options.LoseSignInAfterScores) LoseSignIn();
        }, _ => answer(false));

    public void ShowAchievements(string language, IServiceScreens screens) =>
        Call(ServiceOp.Screens, () => screens.ShowAchievements(_db!.Achievements(language)), screens.ShowUnavailable);

    /// <summary>Every race on the embedded board is the one player's, so their best always leads it: the top rows are the whole screen.</summary>
    public void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens) =>
        Call(ServiceOp.Screens, () => screens.ShowLeaderboard(new BoardView(period, date, _db!.Page(leaderboardId, period, date, null, LeaderboardRows).Rows)),
            screens.ShowUnavailable);

    public void Open(string name, Action<ServiceStatus, SavedGame?> answer) =>
        Call(ServiceOp.Open, () => answer(ServiceStatus.Success, _db!.Latest(name)), status => answer(status, null));

    public void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer) =>
        Call(ServiceOp.Read, () =>
        {
            var data = _db!.Data(game.Name, game.Version);
            if (data == null) answer(ServiceStatus.Failed, null);
            else answer(ServiceStatus.Success, data);
        }, status => answer(status, null));

    public void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer) =>
        Call(ServiceOp.Commit, () => answer(ServiceStatus.Success, _db!.Commit(game.Name, description, data, _now())), status => answer(status, null));

    public void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
        Action<SelectionStatus, SavedGame?> answer)
    {
        int max = Math.Max(1, maxEntries);
        Call(ServiceOp.Screens, () =>
        {
            bool answered = false;
            void Choose(SavedGame? game)
            {
                if (answered) return;
                answered = true;
                answer(game == null ? SelectionStatus.Closed : SelectionStatus.Selected, game);
            }
            screens.ShowSavedGames(new SavedGamesScreen
            {
                Title = title,
                Entries = _db!.SavedGames(max),
                AllowCreate = allowCreate,
                AllowDelete = allowDelete,
                Choose = Choose,
                Delete = (game, done) => Call(ServiceOp.Screens, () =>
                {
                    _db!.Delete(game.Name);
                    Log.Info("Saved game " + game.Name + " deleted");
                    done(ServiceStatus.Success, _db.SavedGames(max));
                }, status => done(status, Array.Empty<SavedGame>())),
            });
        }, status =>
        {
            screens.ShowUnavailable(status);
            answer(SelectionStatus.Failed, null);
        });
    }

    private static string DefaultPlayerName()
    {
        string user = Environment.UserName;
        return string.IsNullOrWhiteSpace(user) ? "Player" : char.ToUpperInvariant(user[0]) + user[1..];
    }
}

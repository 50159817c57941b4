namespace NeonShift.Game;

/// <summary>How a games-service call ended.</summary>
public enum ServiceStatus
{
    Success,
    /// <summary>Nobody is signed in, or the sign-in was lost while the call was in flight.</summary>
    NotSignedIn,
    /// <summary>The service can't be reached.</summary>
    Offline,
    /// <summary>The service refused or couldn't do it.</summary>
    Failed,
}

/// <summary>How the saved-game selection screen was left.</summary>
public enum SelectionStatus { Selected, Closed, Failed }

/// <summary>A saved game as the service describes it: the data itself is read separately.</summary>
/// <param name="Version">The stored copy this describes; 0 for a saved game that holds nothing yet.</param>
public sealed record SavedGame(string Name, string Description, DateTime Modified, long Version);

/// <summary>One row of the achievements screen, in the language the screen was asked for.</summary>
/// <param name="TotalSteps">Steps to unlock an incremental achievement; 0 for a standard one.</param>
public sealed record AchievementRow(string Id, string Title, string Description, int CurrentSteps, int TotalSteps, DateTime? UnlockedAt);

/// <summary>Which board of a leaderboard: every score, the ISO week's (Monday to Sunday, UTC), or one UTC date's daily race.</summary>
public enum BoardPeriod { AllTime, Weekly, Daily }

/// <summary>
/// One row of the leaderboard screen: a player's best score. <c>IsBeingChecked</c>: the signed-in player's own
/// best that the service is still proving (shown to them alone, with the place it would take).
/// </summary>
public sealed record ScoreRow(int Rank, string PlayerName, long Score, DateTime ReportedAt, bool IsSignedInPlayer, bool IsBeingChecked = false);

/// <summary>
/// One board as the leaderboard screen shows it: its period at <c>Date</c> (the UTC day of a daily board, a day of
/// the week's for a weekly one), the top rows, then, when the player's best is below them, the rows around it.
/// </summary>
public sealed record BoardView(BoardPeriod Period, DateOnly Date, IReadOnlyList<ScoreRow> Rows);

/// <summary>What the saved-game selection screen shows, and what its controls do.</summary>
public sealed class SavedGamesScreen
{
    public required string Title { get; init; }
    public required IReadOnlyList<SavedGame> Entries { get; init; }
    public bool AllowCreate { get; init; }
    public bool AllowDelete { get; init; }
    /// <summary>The player picked an entry, or closed the screen (null).</summary>
    public required Action<SavedGame?> Choose { get; init; }
    /// <summary>Deletes an entry (every kept version); answers later with the entries left.</summary>
    public required Action<SavedGame, Action<ServiceStatus, IReadOnlyList<SavedGame>>> Delete { get; init; }
}

/// <summary>Draws the service's screens: the game's UI implements it. Each show call is answered by exactly one of these.</summary>
public interface IServiceScreens
{
    void ShowAchievements(IReadOnlyList<AchievementRow> rows);
    void ShowLeaderboard(BoardView board);
    void ShowSavedGames(SavedGamesScreen screen);
    /// <summary>A screen couldn't be shown (signed out, off line, or the service failed).</summary>
    void ShowUnavailable(ServiceStatus status);
}

/// <summary>
/// The outside games service: sign-in, achievements, one leaderboard, saved games and the service's
/// own screens. Every call gets exactly one answer, later, on the engine's thread, at the runtime's
/// answer point (after the per-frame calls, before the timed sequences). The answer is a failure
/// when nobody is signed in, when the service is offline, or when the sign-in is lost while the call
/// is in flight; it is never run inside the call that asked.
/// </summary>
public interface IGamesService
{
    /// <summary>Configures the service with saved games on and makes it the active one; calling it again does no harm.</summary>
    void Activate();
    /// <summary>Signs the local player in: (success, message).</summary>
    void SignIn(Action<bool, string> answer);
    /// <summary>Whether the local player is signed in now; cheap enough to read every frame.</summary>
    bool IsSignedIn { get; }
    /// <summary>Reports progress for an achievement; 100 unlocks a standard one.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> answer);
    /// <summary>Adds steps to an incremental achievement.</summary>
    void Increment(string achievementId, int steps, Action<bool> answer);
    /// <summary>
    /// Reports a death's score with the race's replay up to that death (null when the race wasn't recorded),
    /// which a service that proves scores checks; the embedded service keeps only the score.
    /// </summary>
    void ReportScore(string leaderboardId, long score, byte[]? replay, Action<bool> answer);
    /// <summary>A daily race's score: on the board of its UTC date as well as this week's and the all-time one.</summary>
    void ReportScore(string leaderboardId, long score, byte[]? replay, DateOnly dailyRace, Action<bool> answer) =>
        ReportScore(leaderboardId, score, replay, answer);
    /// <summary>
    /// The replay of a UTC date's daily race leader, when the service keeps verified replays (answers null
    /// otherwise, or when there is none yet); the race checks it is that date's race before racing it.
    /// </summary>
    void LoadLeaderReplay(string leaderboardId, DateOnly dailyRace, Action<byte[]?> answer) => answer(null);
    /// <summary>The signed-in player's rank on a UTC date's daily board (null: no race of theirs on it, or no boards by date).</summary>
    void LoadDailyRank(string leaderboardId, DateOnly dailyRace, Action<long?> answer) => answer(null);
    /// <summary>Shows the achievements screen in a language of the game ("English", "Russian", "Ukrainian").</summary>
    void ShowAchievements(string language, IServiceScreens screens);
    /// <summary>The leaderboard screen of one period: the daily board of a UTC date, its week's, or the all-time one.</summary>
    void ShowLeaderboard(string leaderboardId, BoardPeriod period, DateOnly date, IServiceScreens screens);
    /// <summary>
    /// Opens a saved game by name, from the service's cache or its store. Conflicts between the
    /// service's own stored copies are settled by keeping the last known good one.
    /// </summary>
    void Open(string name, Action<ServiceStatus, SavedGame?> answer);
    /// <summary>The saved game's data (empty when it holds nothing yet).</summary>
    void Read(SavedGame game, Action<ServiceStatus, byte[]?> answer);
    /// <summary>Stores new data with a new description; the previous few copies are kept.</summary>
    void Commit(SavedGame game, string description, byte[] data, Action<ServiceStatus, SavedGame?> answer);
    /// <summary>The saved-game selection screen.</summary>
    void ShowSavedGames(string title, int maxEntries, bool allowCreate, bool allowDelete, IServiceScreens screens,
        Action<SelectionStatus, SavedGame?> answer);
}

/// <summary>A service that can be taken off line and back by hand (a development key).</summary>
public interface IOnlineSwitch
{
    bool IsOnline { get; set; }
}

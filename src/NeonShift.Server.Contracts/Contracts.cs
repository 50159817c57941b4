using System.Text.Json;
using System.Text.Json.Serialization;

namespace NeonShift.Server.Contracts;

// What the games server and the game's client say to each other, as JSON.

/// <summary>
/// <c>RequestId</c> (optional) makes a sign-up safe to send again after its answer was lost: within a few minutes the
/// same id answers the same player and device, with a new token in place of the one never received.
/// </summary>
public sealed record RegisterRequest(string Name, string? DeviceName, Guid? RequestId = null);
/// <summary>A device's way in: the token is shown once, the server keeps only its hash.</summary>
public sealed record SessionAnswer(long PlayerId, string Name, long DeviceId, string Token);
public sealed record PlayerAnswer(long PlayerId, string Name, long DeviceId);

public sealed record UnlockRequest(Guid RequestId);
/// <summary><c>TotalSteps</c> is what the client believes; the server counts up to the catalogue's total.</summary>
public sealed record IncrementRequest(Guid RequestId, int Steps, int TotalSteps);
public sealed record AchievementAnswer(string Id, int Steps, int TotalSteps, bool Unlocked, DateTimeOffset? UnlockedAt, bool AlreadyDone);
public sealed record AchievementList(List<AchievementAnswer> Achievements);

/// <summary>
/// A death's score with the race's replay up to that death, and what the replay must show: the race's
/// <c>Seed</c>, and the game version, build and platform that recorded it (which runner can check it).
/// A score without a replay is kept but never proven. <c>DailyRace</c>: the UTC date of the daily race the score
/// was made in, for that date's board; null for any other race. A daily score's seed must be that date's
/// (<see cref="GamesCatalogue.DailySeed"/>) and its replay must be that date's race, or it is refused.
/// </summary>
public sealed record ScoreRequest(Guid RequestId, long Score, byte[]? Replay = null, int? Seed = null,
    string? GameVersion = null, string? Build = null, string? Platform = null, DateOnly? DailyRace = null);
/// <summary>A player's best and rank on one board: <c>Period</c> is "all-time", "weekly" or "daily"; <c>Date</c> the week's Monday or the day.</summary>
public sealed record BoardStanding(string Period, DateOnly? Date, long Best, long Rank);
/// <summary>
/// <c>Best</c> and <c>Rank</c> are the player's best proven score and its place; <c>Status</c> is this score's:
/// "pending" until its replay is checked (or while no runner here can check it, <c>Reason</c> says why),
/// then "verified" or "refused". <c>Best</c> and <c>Rank</c> are the all-time board's; this week's and the daily
/// race's boards beside them.
/// </summary>
public sealed record ScoreAnswer(long Best, long Rank, bool AlreadyDone, string Status = ScoreStatus.Pending, Guid? ReplayId = null, string? Reason = null,
    BoardStanding? Weekly = null, BoardStanding? Daily = null);
/// <summary>One score of the caller's, newest first in <see cref="ScoreList"/>.</summary>
public sealed record ScoreInfo(long Score, DateTimeOffset Date, string Status, Guid? ReplayId, string? Reason);
public sealed record ScoreList(List<ScoreInfo> Scores);
public sealed record LeaderboardEntry(long Rank, long PlayerId, string Name, long Score, DateTimeOffset Date, bool Verified = true, Guid? ReplayId = null);
/// <summary>
/// One page of a board. <c>Pending</c>: the caller's own best score still waiting for its check, when it beats
/// their proven best; shown to them alone. <c>Next</c> is the cursor of the page after it (null at the end).
/// </summary>
public sealed record LeaderboardAnswer(List<LeaderboardEntry> Top, LeaderboardEntry? Me, LeaderboardEntry? Pending = null,
    string Period = "all-time", DateOnly? Date = null, string? Next = null);

public static class ScoreLimits
{
    /// <summary>The largest replay a score may carry (about twelve minutes of a race in the window); a longer race's score goes unproven.</summary>
    public const int MaxReplayBytes = 256 * 1024;
}

/// <summary>Where a reported score stands.</summary>
public static class ScoreStatus
{
    public const string Pending = "pending", Verified = "verified", Refused = "refused";
}

public sealed record SaveInfo(string Name, long Version, string Description, DateTimeOffset Modified, int Size);
public sealed record SaveList(List<SaveInfo> Saves);
public sealed record SaveData(SaveInfo Info, byte[] Data);
/// <summary>A new version of a saved game; <c>BasedOn</c> is the version the device read (0 for none).</summary>
public sealed record CommitRequest(long BasedOn, string Description, byte[] Data);
/// <summary><c>BasedOnLatest</c> is false when another device committed in between: its copy is kept as a version.</summary>
public sealed record CommitAnswer(SaveInfo Info, bool BasedOnLatest, long PreviousVersion);

public sealed record LinkCodeAnswer(string Code, DateTimeOffset ExpiresAt);
/// <summary><c>RequestId</c> (optional): as in <see cref="RegisterRequest"/>, a link sent again answers the device it made.</summary>
public sealed record LinkRequest(string Code, string? DeviceName, Guid? RequestId = null);
public sealed record DeviceInfo(long Id, string Name, DateTimeOffset Created, DateTimeOffset LastSeen, bool Current, bool Revoked);
public sealed record DeviceList(List<DeviceInfo> Devices);

public sealed record ErrorAnswer(string Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(UnlockRequest))]
[JsonSerializable(typeof(IncrementRequest))]
[JsonSerializable(typeof(AchievementAnswer))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(LeaderboardAnswer))]
[JsonSerializable(typeof(ScoreList))]
[JsonSerializable(typeof(SaveList))]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(CommitAnswer))]
[JsonSerializable(typeof(LinkCodeAnswer))]
[JsonSerializable(typeof(LinkRequest))]
[JsonSerializable(typeof(DeviceList))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class GamesJson : JsonSerializerContext;

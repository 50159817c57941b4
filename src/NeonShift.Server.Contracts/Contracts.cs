using System.Text.Json;
using System.Text.Json.Serialization;

namespace NeonShift.Server.Contracts;

// What the games server and the game's client say to each other, as JSON.

public sealed record RegisterRequest(string Name, string? DeviceName);
/// <summary>A device's way in: the token is shown once, the server keeps only its hash.</summary>
public sealed record SessionAnswer(long PlayerId, string Name, long DeviceId, string Token);
public sealed record PlayerAnswer(long PlayerId, string Name, long DeviceId);

public sealed record UnlockRequest(Guid RequestId);
/// <summary><c>TotalSteps</c> is what the client believes; the server counts up to the catalogue's total.</summary>
public sealed record IncrementRequest(Guid RequestId, int Steps, int TotalSteps);
public sealed record AchievementAnswer(string Id, int Steps, int TotalSteps, bool Unlocked, DateTimeOffset? UnlockedAt, bool AlreadyDone);
public sealed record AchievementList(List<AchievementAnswer> Achievements);

/// <summary><c>DailyRace</c>: the UTC date of the daily race the score was made in, for that date's board; null for any other race.</summary>
public sealed record ScoreRequest(Guid RequestId, long Score, DateOnly? DailyRace = null);
/// <summary>A player's best and rank on one board: <c>Period</c> is "all-time", "weekly" or "daily"; <c>Date</c> the week's Monday or the day.</summary>
public sealed record BoardStanding(string Period, DateOnly? Date, long Best, long Rank);
/// <summary><c>Best</c> and <c>Rank</c> are the all-time board's; this week's and the daily race's boards beside them.</summary>
public sealed record ScoreAnswer(long Best, long Rank, bool AlreadyDone, BoardStanding? Weekly = null, BoardStanding? Daily = null);
public sealed record LeaderboardEntry(long Rank, long PlayerId, string Name, long Score, DateTimeOffset Date);
/// <summary>One page of a board; <c>Next</c> is the cursor of the page after it (null at the end).</summary>
public sealed record LeaderboardAnswer(List<LeaderboardEntry> Top, LeaderboardEntry? Me, string Period = "all-time", DateOnly? Date = null, string? Next = null);

public sealed record SaveInfo(string Name, long Version, string Description, DateTimeOffset Modified, int Size);
public sealed record SaveList(List<SaveInfo> Saves);
public sealed record SaveData(SaveInfo Info, byte[] Data);
/// <summary>A new version of a saved game; <c>BasedOn</c> is the version the device read (0 for none).</summary>
public sealed record CommitRequest(long BasedOn, string Description, byte[] Data);
/// <summary><c>BasedOnLatest</c> is false when another device committed in between: its copy is kept as a version.</summary>
public sealed record CommitAnswer(SaveInfo Info, bool BasedOnLatest, long PreviousVersion);

public sealed record LinkCodeAnswer(string Code, DateTimeOffset ExpiresAt);
public sealed record LinkRequest(string Code, string? DeviceName);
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
[JsonSerializable(typeof(SaveList))]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(CommitAnswer))]
[JsonSerializable(typeof(LinkCodeAnswer))]
[JsonSerializable(typeof(LinkRequest))]
[JsonSerializable(typeof(DeviceList))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class GamesJson : JsonSerializerContext;

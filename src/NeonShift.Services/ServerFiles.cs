using System.Text.Json;
using System.Text.Json.Serialization;
using NeonShift.Game;

namespace NeonShift.Services;

/// <summary>This device's way into the games server: the server it belongs to and its secret token.</summary>
public sealed record ServerCredentials(string Server, long PlayerId, string Name, long DeviceId, string Token);

/// <summary>
/// An achievement step, unlock or score the engine was told is done and the server has not yet acknowledged.
/// The id is a UUID version 7, which carries the moment it was made; <c>DailyRace</c> is a daily race's date.
/// <c>Replay</c>: a score whose race's replay waits beside the outbox (see <see cref="ServerFiles.ReplayPath"/>).
/// </summary>
public sealed record OutboxItem(Guid Id, string Kind, string Target, long Value, int TotalSteps, bool Replay = false, DateOnly? DailyRace = null)
{
    /// <summary>When the id was made; null for an id without a time (one queued by an older build).</summary>
    public DateTimeOffset? Made()
    {
        if (Id.Version != 7) return null;
        Span<byte> b = stackalloc byte[16];
        Id.TryWriteBytes(b, bigEndian: true, out _);
        long ms = ((long)b[0] << 40) | ((long)b[1] << 32) | ((long)b[2] << 24) | ((long)b[3] << 16) | ((long)b[4] << 8) | b[5];
        return DateTimeOffset.FromUnixTimeMilliseconds(ms);
    }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true)]
[JsonSerializable(typeof(ServerCredentials))]
[JsonSerializable(typeof(List<OutboxItem>))]
internal sealed partial class ServerFilesJson : JsonSerializerContext;

/// <summary>
/// The games-server client's files in the data folder: the token (owner-only, never logged), the outbox, and
/// the replays of the scores in the outbox, one file each in <see cref="ReplayFolder"/>. All are replaced whole
/// through <see cref="AtomicFile"/>, so a crash leaves the old or the new one. A replay is written before its
/// score enters the outbox and deleted after the score leaves it.
/// </summary>
internal static class ServerFiles
{
    public const string CredentialsName = "server-token.json";
    public const string OutboxName = "server-outbox.json";
    public const string ReplayFolder = "server-replays";

    public static string ReplayPath(string dataDir, Guid id) => Path.Combine(dataDir, ReplayFolder, id.ToString("N") + ".replay");

    /// <summary>Keeps a score's replay until the server has the score; false when it can't be written (the score goes without it).</summary>
    public static bool SaveReplay(string dataDir, Guid id, byte[] replay)
    {
        try { AtomicFile.Write(ReplayPath(dataDir, id), replay); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonShift: a race's replay can't be kept for the games server ({e.Message}); its score goes without it");
            return false;
        }
    }

    public static byte[]? LoadReplay(string dataDir, Guid id)
    {
        try { return File.ReadAllBytes(ReplayPath(dataDir, id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void DeleteReplay(string dataDir, Guid id)
    {
        try { File.Delete(ReplayPath(dataDir, id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the replays no score in the outbox names (a crash between the two writes leaves one).</summary>
    public static void SweepReplays(string dataDir, List<OutboxItem> items)
    {
        var folder = Path.Combine(dataDir, ReplayFolder);
        if (!Directory.Exists(folder)) return;
        var kept = new HashSet<string>(items.Where(i => i.Replay).Select(i => Path.GetFileName(ReplayPath(dataDir, i.Id))));
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder))
                if (!kept.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static ServerCredentials? LoadCredentials(string dataDir, Uri server)
    {
        var c = Read(Path.Combine(dataDir, CredentialsName), ServerFilesJson.Default.ServerCredentials);
        return c != null && c.Server == server.ToString() && !string.IsNullOrEmpty(c.Token) ? c : null;
    }

    public static void SaveCredentials(string dataDir, ServerCredentials c) =>
        Write(Path.Combine(dataDir, CredentialsName), JsonSerializer.SerializeToUtf8Bytes(c, ServerFilesJson.Default.ServerCredentials));

    public static List<OutboxItem> LoadOutbox(string dataDir) =>
        Read(Path.Combine(dataDir, OutboxName), ServerFilesJson.Default.ListOutboxItem) ?? new List<OutboxItem>();

    public static void SaveOutbox(string dataDir, List<OutboxItem> items) =>
        Write(Path.Combine(dataDir, OutboxName), JsonSerializer.SerializeToUtf8Bytes(items, ServerFilesJson.Default.ListOutboxItem));

    private static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try { return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllBytes(path), type) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"NeonShift: {Path.GetFileName(path)} can't be read ({e.Message}); starting it afresh");
            return null;
        }
    }

    /// <summary>Through the game's one atomic writer, whose files are readable by their owner only.</summary>
    private static void Write(string path, byte[] bytes)
    {
        try { AtomicFile.Write(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonShift: {Path.GetFileName(path)} can't be written ({e.Message})");
        }
    }
}

/*
 * Checks how a score database pages and ranks one player's races for all time, one week and one
 * day. Each test gets its own database file in a fresh temporary folder, which Dispose removes.
 * The period test stores the races from Races, builds the expected order in memory with LINQ, then
 * follows the cursor from page to page and compares. The other test takes a file back to schema 1
 * with raw SQL, reopens it and reads old and new scores together.
 */
using Microsoft.Data.Sqlite;
using NeonShift.Game;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The embedded service's boards by period: pages after a cursor, the races around the best, weeks and daily races.</summary>
public sealed class BoardPeriodTests : IDisposable
{
    private const string Board = "board";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "neonshift-tests", Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(_dir, "games.db");

    public BoardPeriodTests() => Directory.CreateDirectory(_dir);
    public void Dispose()
    {
        // Pooled connections keep the database file open after their owners are disposed, and an
        // open file can block the delete that follows; a delete that still fails does not fail the
        // test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Thursday 2026-12-31 and the days around it: the week runs Monday 2026-12-28 to Sunday 2027-01-03.
    private static readonly DateTime Thursday = new(2026, 12, 31, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateOnly Day = DateOnly.FromDateTime(Thursday);

    /// <summary>Scores with ties, reported an hour apart over ten days; every other one a daily race of its date.</summary>
    private static List<(long Score, DateTime At, DateOnly? Daily)> Races()
    {
        var rng = new Random(5);
        return Enumerable.Range(0, 60).Select(i =>
        {
            // Steps of four hours run from 26 December 12:00 (i = 0) to 5 January 08:00 (i = 59),
            // so races fall on both sides of the week. Sixty races share twelve possible scores,
            // so ties are certain.
            var at = Thursday.AddHours(i * 4 - 120);
            return ((long)rng.Next(0, 12) * 100, at, i % 2 == 0 ? DateOnly.FromDateTime(at) : (DateOnly?)null);
        }).ToList();
    }

    [Theory]
    [InlineData(BoardPeriod.AllTime)]
    [InlineData(BoardPeriod.Weekly)]
    [InlineData(BoardPeriod.Daily)]
    public void Pages_and_the_races_around_the_best_follow_the_boards_order(BoardPeriod period)
    {
        var races = Races();
        using var db = new GamesDatabase(DbPath);
        db.EnsureProfile("Tester", Thursday);
        foreach (var (score, at, daily) in races) db.AddScore(Board, "Tester", score, at, daily);
        // This score would lead every period if a query forgot to filter by board.
        db.AddScore("other board", "Tester", 99_999, Thursday, Day);

        var monday = new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
        // Equal scores go to the earlier race, then to the one added first. The week holds i = 9
        // to 50, 42 races; the day holds i = 28, 30 and 32, at 04:00, 12:00 and 20:00, hence the
        // minimum of three below.
        var model = races.Select((r, i) => (r.Score, r.At, r.Daily, Id: i))
            .Where(r => period switch
            {
                BoardPeriod.Weekly => r.At >= monday && r.At < monday.AddDays(7),
                BoardPeriod.Daily => r.Daily == Day,
                _ => true,
            })
            .OrderByDescending(r => r.Score).ThenBy(r => r.At).ThenBy(r => r.Id).Select(r => (r.Score, r.At)).ToList();
        Assert.True(model.Count >= 3);

        var paged = new List<ScoreRow>();
        string? cursor = null;
        do
        {
            var (rows, next) = db.Page(Board, period, Day, cursor, 4);
            paged.AddRange(rows);
            cursor = next;
        } while (cursor != null);
        Assert.Equal(model, paged.Select(r => (r.Score, r.ReportedAt)).ToList());
        Assert.Equal(Enumerable.Range(1, model.Count), paged.Select(r => r.Rank));
        // The same player owns all the rows, yet just one is marked: the best.
        Assert.True(Assert.Single(paged, r => r.IsSignedInPlayer).Rank == 1);

        // The best is first, so "around" it is the best and the n below.
        var around = db.AroundBest(Board, period, Day, 3);
        Assert.Equal(model.Take(4), around.Select(r => (r.Score, r.ReportedAt)));
    }

    [Fact]
    public void A_file_of_the_first_version_gains_the_daily_date_and_keeps_its_scores_and_a_strange_cursor_shows_the_top()
    {
        using (var db = new GamesDatabase(DbPath))
        {
            db.EnsureProfile("Tester", Thursday);
            db.AddScore(Board, "Tester", 500, Thursday);
        }
        using (var raw = new SqliteConnection("Data Source=" + DbPath))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // SQLite refuses to drop a column an index still uses, so the indexes go first.
            cmd.CommandText = "DROP INDEX scores_by_day; DROP INDEX scores_by_order; ALTER TABLE scores DROP COLUMN daily_race; UPDATE meta SET value = '1' WHERE key = 'schema';";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        using var again = new GamesDatabase(DbPath);
        again.AddScore(Board, "Tester", 700, Thursday.AddMinutes(1), Day);
        Assert.Equal(new long[] { 700, 500 }, again.TopScores(Board, 10).Select(r => r.Score));
        // The 500 was stored without a daily date, so it stays off the daily board.
        Assert.Equal(new long[] { 700 }, again.Page(Board, BoardPeriod.Daily, Day, null, 10).Rows.Select(r => r.Score));
        using var log = NeonShift.Engine.Log.Capture();
        Assert.Equal(new long[] { 700, 500 }, again.Page(Board, BoardPeriod.AllTime, Day, "12_not-a-date_3", 10).Rows.Select(r => r.Score));
        Assert.Contains(log.Texts, l => l.Contains("not one this board gave"));
    }
}

/*
 * Maps three read-only leaderboard routes onto the group it is given. Each checks its query first
 * and answers a bad one with status 400 and a reason, then looks up the board for the period and
 * reads it for the player that <c>who</c> finds in the request. A valid period that has no board
 * yet is no error: the answer is an empty page that still names its period and date.
 */
using NeonShift.Server.Contracts;

namespace NeonShift.Server;

/// <summary>
/// The leaderboard routes: a page of a board (<c>?period=all-time|weekly|daily&amp;date=YYYY-MM-DD&amp;top=N&amp;cursor=C</c>),
/// the entries around the caller (<c>/around-me?n=N</c>) and the caller's own standing (<c>/me</c>). Boards hold
/// proven scores only: a page also shows the caller's best still being checked, and <c>?unverified=true</c> the
/// all-time board of every unrefused score.
/// </summary>
internal static class BoardRoutes
{
    private static IResult Bad(string why) => TypedResults.BadRequest(new ErrorAnswer(why));

    public static void Map(RouteGroupBuilder me, Func<HttpContext, Caller> who)
    {
        me.MapGet("/leaderboard", async (int? top, string? period, string? date, string? cursor, bool? unverified, HttpContext h, Boards boards,
            ProvenScores proven, CancellationToken ct) =>
        {
            int n = top ?? 10;
            if (n < 1 || n > Validation.MaxTop) return Bad($"top must be 1 to {Validation.MaxTop}");
            // Answered before the period is parsed, so period, date and cursor are neither used
            // nor checked on this path.
            if (unverified == true) return TypedResults.Ok(await proven.UnverifiedAsync(who(h), n, ct));
            if (Boards.ParsePeriod(period, date, DateTimeOffset.UtcNow, out var why) is not { } p) return Bad(why!);
            // Without a cursor the page begins at the board's start; with one, after the row whose
            // key the cursor holds.
            var after = BoardKey.Start;
            if (cursor != null)
            {
                if (BoardKey.Parse(cursor) is not { } k) return Bad("cursor is not one this server gave");
                after = k;
            }
            var board = await boards.FindAsync(p.Kind, p.Period, ct);
            // Never looked up: this reference with id 0 only turns the parsed period into the name
            // and date for the empty answer.
            var name = new BoardRef(0, p.Kind, p.Period, false);
            if (board is not { } b) return TypedResults.Ok(new LeaderboardAnswer(new(), null, null, name.PeriodName, name.Date));
            var rows = await boards.PageAsync(b, after, n, ct);
            var mine = await boards.MeAsync(b, who(h).PlayerId, ct);
            // Only a full page gets a cursor, made from its last row: 10 rows for a top of 10 do,
            // 7 rows end the board. As n is at least 1, a full page has a last row to read.
            string? next = rows.Count == n ? new BoardKey(rows[^1].Score, rows[^1].Date, rows[^1].PlayerId).Cursor() : null;
            return TypedResults.Ok(new LeaderboardAnswer(rows, mine, await proven.PendingAsync(who(h), b, ct), b.PeriodName, b.Date, next));
        });
        me.MapGet("/leaderboard/around-me", async (int? n, string? period, string? date, HttpContext h, Boards boards, CancellationToken ct) =>
        {
            int count = n ?? 5;
            if (count < 1 || count > Boards.MaxAround) return Bad($"n must be 1 to {Boards.MaxAround}");
            if (Boards.ParsePeriod(period, date, DateTimeOffset.UtcNow, out var why) is not { } p) return Bad(why!);
            var name = new BoardRef(0, p.Kind, p.Period, false);
            if (await boards.FindAsync(p.Kind, p.Period, ct) is not { } b) return TypedResults.Ok(new LeaderboardAnswer(new(), null, null, name.PeriodName, name.Date));
            var (rows, mine) = await boards.AroundAsync(b, who(h).PlayerId, count, ct);
            // This route reports no pending score and gives no cursor.
            return TypedResults.Ok(new LeaderboardAnswer(rows, mine, null, b.PeriodName, b.Date));
        });
        me.MapGet("/leaderboard/me", async (string? period, string? date, HttpContext h, Boards boards, CancellationToken ct) =>
        {
            if (Boards.ParsePeriod(period, date, DateTimeOffset.UtcNow, out var why) is not { } p) return Bad(why!);
            var name = new BoardRef(0, p.Kind, p.Period, false);
            if (await boards.FindAsync(p.Kind, p.Period, ct) is not { } b) return TypedResults.Ok(new LeaderboardAnswer(new(), null, null, name.PeriodName, name.Date));
            // The list stays empty on purpose: the caller's standing travels in <c>Me</c> alone.
            return TypedResults.Ok(new LeaderboardAnswer(new(), await boards.MeAsync(b, who(h).PlayerId, ct), null, b.PeriodName, b.Date));
        });
    }
}

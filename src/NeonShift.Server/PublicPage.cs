/*
 * Builds the public leaderboard page and looks up the replays it links to. ServeAsync answers from
 * the cached page while it is fresh, and otherwise has RenderAsync read the three boards and write
 * new HTML. ReplayAsync stands apart from the cache and asks the database on each call. The cached
 * page is the only state the requests share, and _gate guards it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using NeonShift.Server.Contracts;
using Npgsql;

namespace NeonShift.Server;

/// <summary>
/// The public page at <c>/</c>: today's daily board, this week's and the all-time top, plain HTML with no
/// script. Every name is escaped; the page is made at most once per <see cref="CacheFor"/> in each process
/// and may be cached that long by the browser. Every entry is a verified score and links its replay
/// (<c>/replays/{id}</c>, no sign-in needed).
/// </summary>
internal sealed class PublicPage(Boards boards, NpgsqlDataSource db)
{
    /// <summary>
    /// Used for both the process's copy and the browser's max-age, so the two add up: a page
    /// fetched when nearly 10 seconds old may be shown until it is almost 20.
    /// </summary>
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(10);
    public const int Rows = 10;

    /// <summary>
    /// Guards _cached, whose text and expiry are too wide to be read or written in one step;
    /// without the lock a request could pair one page with another's expiry.
    /// </summary>
    private readonly object _gate = new();
    private (string Html, DateTimeOffset Until)? _cached;

    public async Task ServeAsync(HttpContext h, CancellationToken ct)
    {
        // Taken once, so the time printed on the page and the start of its cache period are the
        // same moment.
        var now = DateTimeOffset.UtcNow;
        string? html;
        // The lock covers just the read, since await isn't allowed inside it. Requests that meet a
        // stale page together each render one, and the last stored stays.
        lock (_gate) html = _cached is { } c && c.Until > now ? c.Html : null;
        if (html == null)
        {
            html = await RenderAsync(now, ct);
            lock (_gate) _cached = (html, now + CacheFor);
        }
        h.Response.Headers.CacheControl = $"public, max-age={(int)CacheFor.TotalSeconds}";
        h.Response.ContentType = "text/html; charset=utf-8";
        await h.Response.WriteAsync(html, ct);
    }

    /// <summary>
    /// Id is written into the HTML unescaped, so it must remain a fixed literal; Title goes through
    /// Escape.
    /// </summary>
    private sealed record Section(string Title, string Id, List<LeaderboardEntry> Rows);

    public async Task<string> RenderAsync(DateTimeOffset now, CancellationToken ct)
    {
        var today = Boards.Today(now);
        var sections = new List<Section>();
        // The order here is the order on the page. Today and the week both derive from the given
        // time, so the headings match the boards looked up.
        foreach (var (title, id, kind, period) in new[]
                 {
                     ($"Daily race, {today:yyyy-MM-dd}", "daily", BoardsSchema.Daily, today),
                     ($"This week, from {Boards.WeekOf(today):yyyy-MM-dd}", "weekly", BoardsSchema.Weekly, Boards.WeekOf(today)),
                     ("All time", "all-time", BoardsSchema.AllTime, new DateOnly(2000, 1, 1)),
                 })
        {
            // A board that doesn't exist yet gives an empty list, which is shown as "No scores
            // yet." and not as an error.
            var rows = await boards.FindAsync(kind, period, ct) is { } b ? await boards.PageAsync(b, BoardKey.Start, Rows, ct) : new();
            sections.Add(new Section(title, id, rows));
        }

        var html = new StringBuilder();
        // This literal isn't interpolated, so the braces of the CSS can stand as they are. Values
        // that vary are appended after it.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>NeonShift leaderboards</title>
            <style>
            body { background: #0b0618; color: #e8e6ff; font: 16px/1.4 "DejaVu Sans", sans-serif; margin: 0; padding: 24px; }
            h1 { color: #ff3cf0; text-shadow: 0 0 12px #ff3cf0; margin: 0 0 4px; letter-spacing: 2px; }
            p.when { color: #8f8ab8; margin: 0 0 20px; }
            main { display: flex; flex-wrap: wrap; gap: 24px; }
            section { background: #140c2c; border: 1px solid #3cf0ff; box-shadow: 0 0 14px #3cf0ff55; border-radius: 6px; padding: 12px 16px; flex: 1 1 300px; }
            h2 { color: #3cf0ff; font-size: 18px; margin: 0 0 8px; }
            table { border-collapse: collapse; width: 100%; }
            th, td { padding: 3px 6px; text-align: left; }
            th { color: #8f8ab8; font-weight: normal; border-bottom: 1px solid #3cf0ff55; }
            td.rank, td.score { text-align: right; font-variant-numeric: tabular-nums; }
            td.name { overflow-wrap: anywhere; }
            a { color: #ffe03c; }
            p.empty { color: #8f8ab8; }
            </style></head><body>
            <h1>NEONSHIFT</h1>
            """);
        // The invariant culture keeps dates and numbers the same whatever the server's locale.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"when\">Leaderboards at {now:yyyy-MM-dd HH:mm} UTC</p>\n<main>\n");
        foreach (var s in sections)
        {
            html.Append(CultureInfo.InvariantCulture, $"<section id=\"{s.Id}\"><h2>{Escape(s.Title)}</h2>\n");
            // An empty board closes its section here and skips the table.
            if (s.Rows.Count == 0)
            {
                html.Append("<p class=\"empty\">No scores yet.</p></section>\n");
                continue;
            }
            html.Append("<table><thead><tr><th>#</th><th>Player</th><th>Score</th><th>Replay</th></tr></thead><tbody>\n");
            for (int i = 0; i < s.Rows.Count; i++)
            {
                var e = s.Rows[i];
                // Format N writes the id as 32 hex digits without hyphens. An entry without a
                // replay gets an empty cell.
                string replay = e.ReplayId is { } rid ? $"<a href=\"/replays/{rid:N}\" download>download</a>" : "";
                // The name is free text and must be escaped; rank and score are numbers and the
                // link is built from a Guid.
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td class=\"rank\">{e.Rank}</td><td class=\"name\">{Escape(e.Name)}</td><td class=\"score\">{e.Score}</td><td>{replay}</td></tr>\n");
            }
            html.Append("</tbody></table></section>\n");
        }
        html.Append("</main></body></html>\n");
        return html.ToString();
    }

    private static string Escape(string s) => WebUtility.HtmlEncode(s);

    /// <summary>A verified score's replay, for anyone; null when there is none.</summary>
    public async Task<byte[]?> ReplayAsync(Guid id, CancellationToken ct)
    {
        // Unlike ProvenScores.ReplayAsync there is no caller here, so no exception for one's own
        // replays: a pending or refused one gives null, just like an unknown id.
        await using var cmd = db.CreateCommand("""
            SELECT r.data FROM replays r JOIN scores s ON s.id = r.score_id WHERE r.id = @id AND s.status = 'verified'
            """);
        cmd.Parameters.AddWithValue("id", id);
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }
}

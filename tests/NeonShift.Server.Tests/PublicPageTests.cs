/*
 * Checks the public page as raw HTTP and then as a real browser parses and draws it. The test
 * registers players whose names hold markup, posts a score for each and hands them to
 * BoardTests.ProveAsync, then fetches the page and has chromium dump its DOM. BrowserAsync starts
 * one chromium per call and returns its standard output, and Row picks rank, name and score out of
 * that dump. The boards are compared row for row, so the class's database must hold no other
 * ranked players.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using NeonShift.Server.Contracts;
using Xunit;

namespace NeonShift.Server.Tests;

/// <summary>The public page, read by a real browser (Debian's chromium, headless).</summary>
public sealed partial class PublicPageTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The lazy name group ends at the first closing cell tag, which works because a name's own
    /// "&lt;" arrives escaped. Group 2 is therefore the escaped text, not the name as typed.
    /// </summary>
    [GeneratedRegex("""<tr><td class="rank">(\d+)</td><td class="name">(.*?)</td><td class="score">(\d+)</td>""")]
    private static partial Regex Row();

    private static async Task<string> BrowserAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("chromium") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars" }.Concat(args)) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("the page test needs Debian's chromium (.ci/run installs it): " + e.Message); }
        using (p)
        {
            // Both pipes are drained while chromium runs: a child that fills an unread pipe stops
            // writing and would never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // After two minutes the wait throws, so a hung browser fails the test.
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(0, p.ExitCode);
            return await output;
        }
    }

    [Fact]
    public async Task The_page_shows_the_three_boards_with_names_escaped_in_a_browser()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var entries = new (string Name, long Score, bool Daily)[]
        {
            ("<script>alert(1)</script>", 900, true), ("Tom & \"Jerry\"", 700, false), ("Ёжик <b>", 800, true), ("plain", 100, false),
        };
        foreach (var (name, score, daily) in entries)
        {
            var s = await fx.RegisterAsync(name);
            using var c = fx.Client(s.Token);
            var r = await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), score, DailyRace: daily ? today : null));
            r.EnsureSuccessStatusCode();
            await BoardTests.ProveAsync(fx, new[] { s.PlayerId });
        }

        using var anyone = fx.Client();
        var answer = await anyone.GetAsync("/");
        answer.EnsureSuccessStatusCode();
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        Assert.Equal(TimeSpan.FromSeconds(10), answer.Headers.CacheControl!.MaxAge);
        var html = await answer.Content.ReadAsStringAsync();
        // This rules out a script tag of the page's own as well as one from a name.
        Assert.DoesNotContain("<script", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);

        var dom = await BrowserAsync("--dump-dom", new Uri(fx.BaseAddress, "/").ToString());
        string Section(string id)
        {
            int at = dom.IndexOf($"<section id=\"{id}\">", StringComparison.Ordinal);
            Assert.True(at >= 0, $"no {id} board on the page");
            return dom[at..dom.IndexOf("</section>", at, StringComparison.Ordinal)];
        }
        (long, string, long)[] Rows(string id) =>
            Row().Matches(Section(id)).Select(m => (long.Parse(m.Groups[1].Value), m.Groups[2].Value, long.Parse(m.Groups[3].Value))).ToArray();
        // Only the two entries with a race date belong here: 900, then 800.
        Assert.Equal(new[] { (1L, "&lt;script&gt;alert(1)&lt;/script&gt;", 900L), (2L, "Ёжик &lt;b&gt;", 800L) }, Rows("daily"));
        // A dumped DOM escapes &, < and > in text but leaves quotes alone, hence &amp; beside
        // plain quotes.
        var week = new[] { (1L, "&lt;script&gt;alert(1)&lt;/script&gt;", 900L), (2L, "Ёжик &lt;b&gt;", 800L), (3L, "Tom &amp; \"Jerry\"", 700L), (4L, "plain", 100L) };
        Assert.Equal(week, Rows("weekly"));
        Assert.Equal(week, Rows("all-time"));
        Assert.DoesNotContain("<script", dom);

        var shot = Path.Combine(Path.GetTempPath(), $"neonshift-page-{Guid.NewGuid():N}.png");
        try
        {
            await BrowserAsync($"--screenshot={shot}", "--window-size=1280,720", new Uri(fx.BaseAddress, "/").ToString());
            // PNG packs a single-colour picture very small, so the file's size stands for
            // something having been drawn.
            Assert.True(new FileInfo(shot).Length > 10_000, "the page's screenshot is blank");
            if (Environment.GetEnvironmentVariable("NEONSHIFT_PAGE_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        }
        finally { File.Delete(shot); }
    }
}

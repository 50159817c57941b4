/*
 * Checks hosting behaviour by running the server inside the test process. The settings and start
 * tests call ServerApp.Build themselves with a StringWriter for its complaints, and
 * PrepareDatabaseAsync is then called on the built app. The limit and log tests instead start a
 * second server through the fixture with options of their own, while players are registered at the
 * fixture's first server. Tokens and link codes made at one server are accepted by the other, but
 * counts of wrong codes are not shared, and the tests rely on both facts.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using NeonShift.Server.Contracts;
using Npgsql;
using Xunit;

namespace NeonShift.Server.Tests;

/// <summary>How the server is run: its settings, its limits per caller, its log and its start against a database not ready yet.</summary>
public sealed class HostingTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Turns "NAME=value;..." into a lookup that gives null for a name not listed. Each pair is cut
    /// at its first equals sign alone, so "NEONSHIFT_SERVER_DB=Host=h" gives the value "Host=h". A
    /// value can't hold a semicolon, and a repeated name throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(string pairs)
    {
        var map = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// The rows pin the defaults (20, 60, False) and the precedence: with --rate-limit 5 and a twin
    /// of 9 the result is 5. The row with a line break in its value expects it back as a backslash
    /// and an n, so that a setting can't add a line to the output.
    /// </summary>
    public static TheoryData<string[], string, string> Settings => new()
    {
        // args, environment (NAME=value;...), what comes of it: "rate wait log" or "!" and a part of the one line.
        { new[] { "--db", "Host=h" }, "", "20 60 False" },
        { Array.Empty<string>(), "NEONSHIFT_SERVER_DB=Host=h;NEONSHIFT_SERVER_RATE_LIMIT=7", "7 60 False" },
        { new[] { "--db", "Host=h", "--rate-limit", "5" }, "NEONSHIFT_SERVER_RATE_LIMIT=9", "5 60 False" },
        { new[] { "--db=Host=h", "--start-wait=0", "--log-requests" }, "", "20 0 True" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_LOG_REQUESTS=1;NEONSHIFT_SERVER_START_WAIT=5", "20 5 True" },
        { new[] { "--db", "Host=h", "--urls", "http://127.0.0.1:0;http://[::1]:5080" }, "", "20 60 False" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_RATE_LIMIT=abc", "!NEONSHIFT_SERVER_RATE_LIMIT \"abc\"" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_RATE_LIMIT=0", "!NEONSHIFT_SERVER_RATE_LIMIT \"0\"" },
        { new[] { "--db", "Host=h", "--rate-limit", "1e3" }, "", "!--rate-limit \"1e3\"" },
        { new[] { "--db", "Host=h", "--rate-limit", "5\nFORGED LINE" }, "", "!--rate-limit \"5\\nFORGED LINE\"" },
        { new[] { "--db", "Host=h", "--rate-limit" }, "", "!--rate-limit needs a value" },
        { new[] { "--db", "Host=h", "--rate-limt", "5" }, "", "!unknown option --rate-limt" },
        { new[] { "--db", "Host=h", "stray" }, "", "!unexpected argument \"stray\"" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_START_WAIT=forever", "!NEONSHIFT_SERVER_START_WAIT \"forever\"" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_LOG_REQUESTS=yes", "!NEONSHIFT_SERVER_LOG_REQUESTS \"yes\"" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_URLS=ftp://127.0.0.1:21", "!NEONSHIFT_SERVER_URLS: \"ftp://127.0.0.1:21\"" },
        { new[] { "--db", "Host=h", "--urls", "http://127.0.0.1" }, "", "!--urls: \"http://127.0.0.1\"" },
        { Array.Empty<string>(), "NEONSHIFT_SERVER_RATE_LIMIT=5", "!no database" },
        { Array.Empty<string>(), "NEONSHIFT_SERVER_DB=Hots=h", "!NEONSHIFT_SERVER_DB is not a connection string" },
        { new[] { "--db", "Host=h", "--verify-workers", "0" }, "NEONSHIFT_SERVER_VERIFIERS=" + Path.GetTempPath(), "20 60 False" },
        { new[] { "--db", "Host=h", "--verifiers", "/no/such/folder" }, "", "!--verifiers \"/no/such/folder\" is not a folder" },
        { new[] { "--db", "Host=h" }, "NEONSHIFT_SERVER_VERIFY_WORKERS=65", "!NEONSHIFT_SERVER_VERIFY_WORKERS \"65\"" },
    };

    /// <summary>
    /// Build reports a bad setting by returning null and writing to the error writer, so a refused
    /// row is judged by that text and an accepted one by the ServerOptions it leaves in the app's
    /// services.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settings))]
    public async Task Each_setting_comes_from_its_option_or_its_environment_twin_and_is_checked_alike(string[] args, string env, string expected)
    {
        var error = new StringWriter();
        // The lookup is passed in place of real environment variables, so rows don't have to
        // change state shared by the whole process.
        var app = ServerApp.Build(args, error, Env(env));
        if (expected.StartsWith('!'))
        {
            Assert.Null(app);
            // Single fails on a second line as well as on none, which is what catches a line break
            // let through from a setting. The leading "!" only marks the row and is cut off before
            // the text is looked for.
            var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("neonshift-server: ", line);
            Assert.Contains(expected[1..], line);
            return;
        }
        Assert.NotNull(app);
        Assert.Equal("", error.ToString());
        // The options are read from the container of an app that is built but not started here, so
        // "Host=h" need not name a database that exists.
        var o = app.Services.GetRequiredService<ServerOptions>();
        Assert.Equal(expected, $"{o.RateLimit} {o.StartWaitSeconds} {o.LogRequests}");
        await app.DisposeAsync();
    }

    public static TheoryData<string, string, string> Floods => new()
    {
        // Every request of a flood carries a different made-up token: none of them may buy a bucket of its own.
        { "POST", "/v1/players", """{"name":"flood"}""" },
        { "POST", "/v1/link", """{"code":"short"}""" },
        { "GET", "/v1/me", "" },
        { "GET", "/v1/saves", "" },
        { "GET", "/health", "" },
    };

    /// <summary>
    /// Two limits are told apart here: one counted by address for tokens nobody has, and one
    /// counted by token for a player already known. The same client address is used for both, so a
    /// limit by address alone would fail the last assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Made_up_tokens_are_limited_by_address_while_a_token_already_found_keeps_its_own_rate(string method, string path, string body)
    {
        var player = await fx.RegisterAsync("patient");
        // A rate of 1 brings the refusal within the few requests the loop allows.
        await using var server = await fx.StartOtherAsync(new[] { "--rate-limit", "1" });
        // This call has to come before the flood: it lets the new server find the token while the
        // address still has requests left.
        using (var mine = server.Client(player.Token)) Assert.Equal(HttpStatusCode.OK, (await mine.GetAsync("/v1/me")).StatusCode); // found

        using var http = server.Client();
        var codes = new List<HttpStatusCode>();
        // Stops at the first 429, or gives up after 20 requests. If each invented token had its
        // own allowance, all 20 would get through and the check after the loop would fail.
        for (int i = 0; i < 20 && !codes.Contains(HttpStatusCode.TooManyRequests); i++)
        {
            using var req = new HttpRequestMessage(new HttpMethod(method), path);
            if (body.Length > 0) req.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            req.Headers.Authorization = new("Bearer", Guid.NewGuid().ToString("N"));
            using var r = await http.SendAsync(req);
            codes.Add(r.StatusCode);
            // A refusal has to tell the caller something: a body with an error and a Retry-After
            // header.
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Contains("error", await r.Content.ReadAsStringAsync());
                Assert.True(r.Headers.RetryAfter != null);
            }
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // The address has just been refused, yet the known token is still answered from its own
        // allowance.
        using (var mine = server.Client(player.Token)) Assert.Equal(HttpStatusCode.OK, (await mine.GetAsync("/v1/me")).StatusCode);
    }

    /// <summary>
    /// Wrong codes have a limit of their own, apart from the request rate: five are answered 404,
    /// and after that the address is refused whatever code it sends.
    /// </summary>
    [Fact]
    public async Task Wrong_link_codes_from_one_address_are_refused_for_a_while_after_a_few()
    {
        var owner = await fx.RegisterAsync("owner");
        using var o = fx.Client(owner.Token);
        var code = (await (await o.PostAsync("/v1/link-codes", null)).Content.ReadFromJsonAsync<LinkCodeAnswer>())!.Code;
        // The high request rate keeps the ordinary limiter out of the way, so a 429 below can only
        // be put down to wrong codes.
        await using var server = await fx.StartOtherAsync(new[] { "--rate-limit", "1000" });
        using var guesser = server.Client();
        var answers = new List<HttpStatusCode>();
        // Seven different codes, ZZZZ0222 to ZZZZ6222, so the count can't depend on one code being
        // repeated.
        for (int i = 0; i < 7; i++)
            answers.Add((await guesser.PostAsJsonAsync("/v1/link", new LinkRequest($"ZZZZ{i}222", "guess"))).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), answers);
        var right = await guesser.PostAsJsonAsync("/v1/link", new LinkRequest(code, "me")); // even the right code waits
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        // A missing header gives a null Delta, and comparing null with a time is false, so this
        // also fails when Retry-After is absent. The wait must be longer than a minute.
        Assert.True(right.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(1));
        Assert.Contains("too many wrong link codes", await right.Content.ReadAsStringAsync());
        using var elsewhere = fx.Client(); // another process knows nothing of it; the code is still good
        // Success here also shows that the refused attempt with the right code did not use the
        // code up.
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.PostAsJsonAsync("/v1/link", new LinkRequest(code, "me"))).StatusCode);
    }

    /// <summary>Keeps every log entry a server writes (after its filters).</summary>
    private sealed class Capture : ILoggerProvider
    {
        /// <summary>
        /// Requests are logged from the server's own threads while the test reads, so both adding
        /// and reading take a lock on this list.
        /// </summary>
        public readonly List<(string Category, LogLevel Level, string Text)> Entries = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }
        private sealed class Logger(Capture c, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts each level, since the logger factory applies the configured filters before
            /// it calls a provider. What arrives here is therefore what those filters let through.
            /// </summary>
            public bool IsEnabled(LogLevel level) => true;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                lock (c.Entries) c.Entries.Add((category, level, format(state, e)));
            }
        }
    }

    /// <summary>
    /// Each case sends the same three requests and looks at entries of Information and above: none
    /// without the option, and exactly three with it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Requests_are_logged_only_when_asked_and_then_in_one_short_line_each(bool asked)
    {
        await using var server = await fx.StartOtherAsync(asked ? new[] { "--log-requests" } : Array.Empty<string>());
        var capture = new Capture();
        // Added once the server exists, so entries written earlier are not captured. The factory
        // attaches a new provider to loggers it has already handed out, so later requests do reach
        // it.
        server.App.Services.GetRequiredService<ILoggerFactory>().AddProvider(capture);
        // Registered at the fixture's server, not the one being captured, so the registration adds
        // no entry to the count of three.
        var player = await fx.RegisterAsync("logged");
        using var c = server.Client(player.Token);
        await c.GetAsync("/health");
        await c.GetAsync("/v1/me");
        await c.PostAsJsonAsync("/v1/scores", new ScoreRequest(Guid.NewGuid(), 3));
        List<(string Category, LogLevel Level, string Text)> entries;
        // The copy is made under the lock, so the assertions work on a list that can't change
        // beneath them.
        lock (capture.Entries) entries = capture.Entries.Where(e => e.Level >= LogLevel.Information).ToList();
        if (!asked) { Assert.Empty(entries); return; }
        Assert.Equal(3, entries.Count);
        // The pattern is anchored at both ends, so "GET /v1/me 200 1.5 ms" passes, while a further
        // field or a second line would not.
        Assert.All(entries, e => Assert.Matches(@"^(GET|POST) /\S+ 200 [0-9.]+ ms$", e.Text));
        Assert.DoesNotContain(entries, e => e.Text.Contains(player.Token));
    }

    public static TheoryData<string, bool, int> Starts => new()
    {
        // database: nothing listening within the wait; listening only after a second; there, but refusing for good.
        { "never", false, 1 },
        { "late", true, 1 },
        { "refusing", false, 0 },
    };

    /// <summary>
    /// The cases differ in whether waiting can help. An unreachable database is retried until the
    /// wait runs out, a late one succeeds within it, and one that answers but refuses must fail
    /// without a waiting line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public async Task The_start_waits_a_bounded_time_for_a_database_that_is_not_ready(string database, bool prepared, int waitingLines)
    {
        var real = new NpgsqlConnectionStringBuilder(fx.ConnectionString);
        // Binding to port 0 lets the system pick a free port, which is then released. Its number
        // serves as an address where nothing listens, or where the relay will listen later.
        var reserve = new TcpListener(IPAddress.Loopback, 0);
        reserve.Start();
        int port = ((IPEndPoint)reserve.LocalEndpoint).Port;
        reserve.Stop();
        using var stop = new CancellationTokenSource();
        Task? relay = database == "late" ? RelayAsync(port, real.Host!, real.Port, TimeSpan.FromSeconds(1), stop.Token) : null;
        // Timeout limits one connection attempt to two seconds, so that a single hanging attempt
        // can't use up the late case's whole wait.
        var target = new NpgsqlConnectionStringBuilder(fx.ConnectionString) { Timeout = 2 };
        // The refusing case keeps the real host and port and changes only the database name, so
        // the connection is answered but never granted.
        if (database != "refusing") { target.Host = "127.0.0.1"; target.Port = port; }
        else target.Database = "no_such_database";

        var error = new StringWriter();
        // The late case gets a generous 60 seconds so a slow machine doesn't fail it, and the
        // others get 2 so that the failing start ends soon.
        var app = ServerApp.Build(new[] { "--db", target.ConnectionString, "--start-wait", database == "late" ? "60" : "2" }, error)!;
        bool ok = await ServerApp.PrepareDatabaseAsync(app, error);
        // Cancelling ends the relay's accept loop. Without it the await at the end of the test
        // would never finish in the late case.
        stop.Cancel();
        await app.DisposeAsync();

        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(prepared, ok);
        Assert.Equal(waitingLines, lines.Count(l => l.StartsWith("neonshift-server: the database is not ready", StringComparison.Ordinal)));
        Assert.Equal(prepared ? 0 : 1, lines.Count(l => l.StartsWith("neonshift-server: cannot prepare the database", StringComparison.Ordinal)));
        // The total rules out further output: two lines for "never" (1 + 1), one for "late" (1 +
        // 0) and one for "refusing" (0 + 1).
        Assert.Equal(waitingLines + (prepared ? 0 : 1), lines.Length);
        // Awaited so that an error in the relay, such as the port having been taken meanwhile,
        // fails the test.
        if (relay != null) await relay;
    }

    /// <summary>After <paramref name="after"/>, passes connections on <paramref name="port"/> through to the real database.</summary>
    private static async Task RelayAsync(int port, string host, int target, TimeSpan after, CancellationToken ct)
    {
        try { await Task.Delay(after, ct); } catch (OperationCanceledException) { return; }
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(ct);
                // Each connection runs on a task of its own, so the loop can accept the next while
                // earlier ones are still open.
                _ = Task.Run(async () =>
                {
                    using (client)
                    using (var upstream = new TcpClient())
                    {
                        await upstream.ConnectAsync(host, target);
                        var a = client.GetStream();
                        var b = upstream.GetStream();
                        // When either side closes, its copy ends and the usings close both
                        // sockets, which ends the copy in the other direction too.
                        await Task.WhenAny(a.CopyToAsync(b), b.CopyToAsync(a));
                    }
                });
            }
        }
        catch (OperationCanceledException) { }
        finally { listener.Stop(); }
    }
}

using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;
using NeonShift.Server.Contracts;
using Npgsql;

namespace NeonShift.Server;

/// <summary>The games server: the HTTP routes over <see cref="Store"/>, authentication, the limits and the error answers.</summary>
public static class ServerApp
{
    private const string CallerKey = "neonshift.caller";
    private const string RequestLog = "NeonShift.Server.Requests";

    /// <summary>
    /// Builds the server from the command line (--db, --rate-limit, --start-wait, --log-requests, --verifiers, --verify-workers, --urls) and
    /// the environment twins of those options (NEONSHIFT_SERVER_DB and so on; <paramref name="environment"/>
    /// reads them, the process's own by default); null when a setting is missing or wrong (the reason is one
    /// line on <paramref name="error"/>).
    /// </summary>
    public static WebApplication? Build(string[] args, TextWriter error, Func<string, string?>? environment = null)
    {
        var options = ServerOptions.Parse(args, environment ?? Environment.GetEnvironmentVariable, error, out var framework);
        if (options == null) return null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = framework });
        if (options.Urls != null) builder.WebHost.UseUrls(options.Urls);

        // Warnings and errors only, one line each; a line per request only when asked for.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical); // a failed start is our own one line
        if (options.LogRequests) builder.Logging.AddFilter(RequestLog, LogLevel.Information);

        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, GamesJson.Default));
        builder.Services.AddSingleton(options);
        // Made here, so the server disposes it. Its statements are prepared once per connection after a few uses
        // (the same few run thousands of times a second), unless the connection string says otherwise.
        builder.Services.AddSingleton(_ =>
        {
            var cs = new NpgsqlConnectionStringBuilder(options.Database);
            if (cs.MaxAutoPrepare == 0) cs.MaxAutoPrepare = 64;
            return NpgsqlDataSource.Create(cs);
        });
        builder.Services.AddSingleton<Boards>();
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton<PublicPage>();
        builder.Services.AddHostedService<BoardsMaintenance>();
        builder.Services.AddSingleton<RequestLimits>();
        builder.Services.AddSingleton<LinkGuard>();
        builder.Services.AddSingleton(new VerificationOptions(options.Verifiers, options.VerifyWorkers));
        builder.Services.AddSingleton<Verifiers>();
        builder.Services.AddSingleton<ProvenScores>();
        builder.Services.AddHostedService<VerificationWorker>();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Validation.MaxRequestBytes);
        int rate = options.RateLimit;
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, _) => { ctx.HttpContext.Response.Headers.RetryAfter = "1"; return ValueTask.CompletedTask; };
            // The buckets live in each process: behind a balancer that spreads one caller over N processes, that
            // caller gets up to N times the rate.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.RequestServices.GetRequiredService<RequestLimits>().BucketOf(ctx),
                    _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = rate * 2, TokensPerPeriod = rate, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0, AutoReplenishment = true,
                    }));
        });

        var app = builder.Build();
        if (options.LogRequests)
        {
            var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLog);
            app.Use(async (ctx, next) =>
            {
                long start = Stopwatch.GetTimestamp();
                try { await next(ctx); }
                finally
                {
                    requests.LogInformation("{Method} {Path} {Status} {Ms:F1} ms", ctx.Request.Method, ctx.Request.Path.Value,
                        ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            });
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("NeonShift.Server");
        app.Use(async (ctx, next) =>
        {
            // Every failure is one line of JSON. What went wrong inside goes to the log, never to the caller.
            try { await next(ctx); }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested) { }
            catch (Exception e) when (!ctx.Response.HasStarted)
            {
                int status = e switch
                {
                    BadHttpRequestException bad => bad.StatusCode,
                    NpgsqlException { IsTransient: true } or TimeoutException => StatusCodes.Status503ServiceUnavailable,
                    _ => StatusCodes.Status500InternalServerError,
                };
                if (status >= 500) log.LogError(e, "{Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
                ctx.Response.Clear();
                ctx.Response.StatusCode = status;
                await WriteErrorAsync(ctx, Describe(status));
            }
        });
        ProvenScores.AllowReplayBodies(app);
        app.UseStatusCodePages(sc => WriteErrorAsync(sc.HttpContext, Describe(sc.HttpContext.Response.StatusCode)));
        app.UseRateLimiter();
        Map(app);
        return app;
    }

    private static Task WriteErrorAsync(HttpContext ctx, string line) =>
        ctx.Response.WriteAsJsonAsync(new ErrorAnswer(line), GamesJson.Default.ErrorAnswer);

    /// <summary>The line for a refusal that carries none of its own.</summary>
    private static string Describe(int status) => status switch
    {
        400 => "malformed request: check the JSON body, its field types and the query",
        401 => "sign in first",
        404 => "no such route",
        405 => "method not allowed on this route",
        413 => "request body too large",
        415 => "send the body as application/json",
        429 => "too many requests: wait a moment",
        503 => "the server can't reach its database: try again later",
        >= 500 => "internal server error",
        _ => "request refused",
    };

    /// <summary>
    /// Creates or upgrades the tables; every process runs it at start. While the database can't be reached yet
    /// (starting up, recovering, not listening) it tries again with a growing pause for up to the --start-wait
    /// seconds, saying so in one line; false, with one line, when it gives up or the database refuses for good.
    /// </summary>
    public static async Task<bool> PrepareDatabaseAsync(WebApplication app, TextWriter error, CancellationToken ct = default)
    {
        var db = app.Services.GetRequiredService<NpgsqlDataSource>();
        var wait = TimeSpan.FromSeconds(app.Services.GetRequiredService<ServerOptions>().StartWaitSeconds);
        var clock = Stopwatch.StartNew();
        var pause = TimeSpan.FromMilliseconds(250);
        bool said = false;
        while (true)
        {
            try
            {
                await Schema.MigrateAsync(db, ct);
                return true;
            }
            catch (Exception e) when (NotReady(e) && clock.Elapsed + pause < wait)
            {
                if (!said) error.WriteLine($"neonshift-server: the database is not ready ({ServerOptions.Shown(e.Message)}); trying again for up to {wait.TotalSeconds:0} s");
                said = true;
                await Task.Delay(pause, ct);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
            {
                error.WriteLine($"neonshift-server: cannot prepare the database: {ServerOptions.Shown(e.Message)}");
                return false;
            }
        }
    }

    /// <summary>A database that may answer soon: not listening yet, starting up or recovering, short of connections.</summary>
    private static bool NotReady(Exception e) =>
        e is TimeoutException or System.Net.Sockets.SocketException || e is NpgsqlException { IsTransient: true } || e is PostgresException { SqlState: "57P03" };

    /// <summary>Creates or upgrades the tables at once, without waiting for the database.</summary>
    public static Task MigrateAsync(WebApplication app) => Schema.MigrateAsync(app.Services.GetRequiredService<NpgsqlDataSource>());

    /// <summary>
    /// Declared as IResult so that a handler mixing it with TypedResults.Ok or NotFound still has
    /// one common return type.
    /// </summary>
    private static IResult Bad(string why) => TypedResults.BadRequest(new ErrorAnswer(why));

    /// <summary>A sign-up or link sent again whose first answer did arrive (its device used the token), or sent again too late.</summary>
    private static IResult AnsweredBefore() => TypedResults.Conflict(new ErrorAnswer(
        $"this request was answered before: its device signed in with that answer, or it is older than {Store.RetryWindow.TotalMinutes:0} minutes"));
    /// <summary>
    /// A request id made longer ago than the server remembers the ids it counted: refused with 410, so a client
    /// drops it rather than have it counted a second time.
    /// </summary>
    internal static IResult? OldRequest(Guid id) =>
        BoardsMaintenance.TooOld(id, DateTimeOffset.UtcNow)
            ? TypedResults.Json(new ErrorAnswer($"requestId is older than {BoardsMaintenance.DoneRetention.TotalDays:0} days: it is no longer counted"),
                GamesJson.Default.ErrorAnswer, statusCode: StatusCodes.Status410Gone)
            : null;

    private static IResult NoAchievement() => TypedResults.NotFound(new ErrorAnswer("no such achievement"));

    private static void Map(WebApplication app)
    {
        app.MapGet("/", (PublicPage page, HttpContext h, CancellationToken ct) => page.ServeAsync(h, ct));
        app.MapGet("/replays/{id:guid}", async (Guid id, PublicPage page, CancellationToken ct) =>
            await page.ReplayAsync(id, ct) is { } data
                ? Results.File(data, "application/octet-stream", id.ToString("N") + ".replay")
                : TypedResults.NotFound(new ErrorAnswer("no verified replay with that id")));
        app.MapGet("/health", async (Store s, CancellationToken ct) =>
            await s.HealthyAsync(ct) ? Results.Text("ok") : Results.StatusCode(StatusCodes.Status503ServiceUnavailable));

        app.MapPost("/v1/players", async (RegisterRequest req, Store s, CancellationToken ct) =>
        {
            if (Validation.Name(req.Name, "name", Validation.MaxNameLength) is { } why) return Bad(why);
            var device = string.IsNullOrWhiteSpace(req.DeviceName) ? "device" : req.DeviceName.Trim();
            if (Validation.Name(device, "device name", Validation.MaxDeviceNameLength) is { } whyDevice) return Bad(whyDevice);
            return await s.RegisterAsync(req.Name.Trim(), device, req.RequestId, ct) is { } session ? TypedResults.Ok(session) : AnsweredBefore();
        });

        app.MapPost("/v1/link", async (LinkRequest req, HttpContext h, Store s, LinkGuard guard, CancellationToken ct) =>
        {
            var address = RequestLimits.AddressOf(h);
            if (guard.Blocked(address) is { } left)
            {
                h.Response.Headers.RetryAfter = ((int)Math.Ceiling(left.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return TypedResults.Json(new ErrorAnswer($"too many wrong link codes from this address: try again in {Math.Ceiling(left.TotalMinutes):0} minutes"),
                    GamesJson.Default.ErrorAnswer, statusCode: StatusCodes.Status429TooManyRequests);
            }
            if (string.IsNullOrWhiteSpace(req.Code) || Secrets.NormaliseCode(req.Code).Length != Secrets.CodeLength) return Bad("the code has 8 letters and digits");
            var device = string.IsNullOrWhiteSpace(req.DeviceName) ? "device" : req.DeviceName.Trim();
            if (Validation.Name(device, "device name", Validation.MaxDeviceNameLength) is { } why) return Bad(why);
            var (seen, session) = await s.LinkAsync(req.Code, device, req.RequestId, ct);
            if (session != null) return TypedResults.Ok(session);
            if (seen) return AnsweredBefore();
            guard.Wrong(address);
            return TypedResults.NotFound(new ErrorAnswer("unknown, used or expired code"));
        });

        var me = app.MapGroup("/v1").WithMetadata(TokenRoute.Instance).AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            if (RequestLimits.BearerToken(http) is not { } token)
                return TypedResults.Json(new ErrorAnswer("sign in first"), GamesJson.Default.ErrorAnswer, statusCode: 401);
            var limits = http.RequestServices.GetRequiredService<RequestLimits>();
            var caller = await http.RequestServices.GetRequiredService<Store>().AuthenticateAsync(token, http.RequestAborted);
            if (caller == null)
            {
                limits.Lost(token);
                return TypedResults.Json(new ErrorAnswer("unknown or revoked token"), GamesJson.Default.ErrorAnswer, statusCode: 401);
            }
            limits.Found(token);
            http.Items[CallerKey] = caller.Value;
            return await next(ctx);
        });
        static Caller Who(HttpContext h) => (Caller)h.Items[CallerKey]!;

        me.MapGet("/me", (HttpContext h, Store s, CancellationToken ct) => s.PlayerAsync(Who(h), ct));

        me.MapGet("/achievements", (HttpContext h, Store s, CancellationToken ct) => s.AchievementsAsync(Who(h), ct));
        // The catalogue decides what exists and how it counts; the step total a client sends is not used.
        me.MapPost("/achievements/{id}/unlock", async (string id, UnlockRequest req, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (GamesCatalogue.Find(id) is not { } a) return NoAchievement();
            if (a.Kind == AchievementKind.Incremental) return Bad($"{id} counts steps: send increments");
            if (Validation.RequestId(req.RequestId) is { } why) return Bad(why);
            if (OldRequest(req.RequestId) is { } old) return old;
            return TypedResults.Ok(await s.UnlockAsync(Who(h), a, req.RequestId, ct));
        });
        me.MapPost("/achievements/{id}/increment", async (string id, IncrementRequest req, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (GamesCatalogue.Find(id) is not { } a) return NoAchievement();
            if (a.Kind == AchievementKind.Standard) return Bad($"{id} has no steps: send an unlock");
            if (req.Steps < 1 || req.Steps > a.TotalSteps) return Bad($"steps must be 1 to {a.TotalSteps} for {id}");
            if (Validation.RequestId(req.RequestId) is { } why) return Bad(why);
            if (OldRequest(req.RequestId) is { } old) return old;
            return TypedResults.Ok(await s.IncrementAsync(Who(h), a, req.RequestId, req.Steps, ct));
        });

        ProvenScores.Map(me, Who);
        BoardRoutes.Map(me, Who);

        me.MapGet("/saves", (HttpContext h, Store s, CancellationToken ct) => s.SavesAsync(Who(h), ct));
        me.MapGet("/saves/{name}", async (string name, long? version, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (Validation.Id(name, "saved game") is { } why) return Bad(why);
            return await s.ReadSaveAsync(Who(h), name, version, ct) is { } data
                ? TypedResults.Ok(data)
                : TypedResults.NotFound(new ErrorAnswer("no such saved game"));
        });
        me.MapPut("/saves/{name}", async (string name, CommitRequest req, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (Validation.Id(name, "saved game") is { } why) return Bad(why);
            if (Validation.Description(req.Description) is { } whyDescription) return Bad(whyDescription);
            if (req.Data == null) return Bad("data is missing");
            if (req.Data.Length > Validation.MaxPayloadBytes) return Bad($"data is larger than {Validation.MaxPayloadBytes} bytes");
            if (req.BasedOn < 0) return Bad("basedOn must not be negative");
            return TypedResults.Ok(await s.CommitAsync(Who(h), name, req, ct));
        });
        me.MapDelete("/saves/{name}", async (string name, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (Validation.Id(name, "saved game") is { } why) return Bad(why);
            return await s.DeleteSaveAsync(Who(h), name, ct) ? Results.NoContent() : TypedResults.NotFound(new ErrorAnswer("no such saved game"));
        });

        me.MapPost("/link-codes", (HttpContext h, Store s, CancellationToken ct) => s.NewLinkCodeAsync(Who(h), ct));
        me.MapGet("/devices", (HttpContext h, Store s, CancellationToken ct) => s.DevicesAsync(Who(h), ct));
        me.MapDelete("/devices/{id:long}", async (long id, HttpContext h, Store s, CancellationToken ct) =>
            await s.RevokeAsync(Who(h), id, ct) ? Results.NoContent() : TypedResults.NotFound(new ErrorAnswer("no such device")));
    }
}

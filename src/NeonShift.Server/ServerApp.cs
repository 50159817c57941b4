using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;
using NeonShift.Server.Contracts;
using Npgsql;

namespace NeonShift.Server;

/// <summary>The games server: the HTTP routes over <see cref="Store"/>, authentication and the request limits.</summary>
public static class ServerApp
{
    /// <summary>Requests a second per player (and per address for the routes without a token), with a burst of twice that.</summary>
    public const int DefaultRateLimit = 20;

    private const string CallerKey = "neonshift.caller";

    /// <summary>
    /// Builds the server. Settings come from the command line (--db, --rate-limit, --verifiers, --verify-workers, the framework's --urls)
    /// and from their NEONSHIFT_SERVER_ twins; null when a setting is missing or wrong
    /// (the reason is written to <paramref name="error"/>).
    /// </summary>
    public static WebApplication? Build(string[] args, TextWriter error)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddEnvironmentVariables("NEONSHIFT_SERVER_");
        builder.Configuration.AddCommandLine(args);
        var connection = builder.Configuration["db"];
        if (string.IsNullOrWhiteSpace(connection))
        {
            error.WriteLine("neonshift-server: no database: give --db \"Host=...;Username=...;Database=...\" or NEONSHIFT_SERVER_DB");
            return null;
        }
        int rate = DefaultRateLimit;
        var rateText = builder.Configuration["rate-limit"];
        if (rateText != null && (!int.TryParse(rateText, out rate) || rate < 1 || rate > 1_000_000))
        {
            error.WriteLine($"neonshift-server: --rate-limit \"{rateText}\" is not a whole number from 1 to 1000000");
            return null;
        }
        if (VerificationOptions.Read(builder.Configuration, error) is not { } verification) return null;
        try { _ = new NpgsqlConnectionStringBuilder(connection); }
        catch (ArgumentException e)
        {
            error.WriteLine($"neonshift-server: --db is not a connection string: {e.Message}");
            return null;
        }

        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, GamesJson.Default));
        builder.Services.AddSingleton(NpgsqlDataSource.Create(connection));
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton(verification);
        builder.Services.AddSingleton<Verifiers>();
        builder.Services.AddSingleton<ProvenScores>();
        builder.Services.AddHostedService<VerificationWorker>();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Validation.MaxRequestBytes);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Keyed by the token (by the address for the routes without one). The buckets live in each process:
            // behind a balancer that spreads one player over N processes a player gets up to N times the rate.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(PartitionKey(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = rate * 2, TokensPerPeriod = rate, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0, AutoReplenishment = true,
                }));
        });

        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            // A body the framework cannot read (malformed JSON, too large) is one line of JSON, not an empty 400/500.
            try { await next(ctx); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                ctx.Response.StatusCode = e.StatusCode;
                await ctx.Response.WriteAsJsonAsync(new ErrorAnswer(e.StatusCode == 413 ? "request body too large" : "malformed request"), GamesJson.Default.ErrorAnswer);
            }
        });
        ProvenScores.AllowReplayBodies(app);
        app.UseRateLimiter();
        Map(app);
        return app;
    }

    private static string PartitionKey(HttpContext ctx)
    {
        var auth = ctx.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal)
            ? "t:" + Convert.ToHexString(Secrets.Hash(auth[7..]), 0, 8)
            : "a:" + ctx.Connection.RemoteIpAddress;
    }

    /// <summary>Creates or upgrades the tables; every process runs it at start.</summary>
    public static Task MigrateAsync(WebApplication app) => Schema.MigrateAsync(app.Services.GetRequiredService<NpgsqlDataSource>());

    private static IResult Bad(string why) => TypedResults.BadRequest(new ErrorAnswer(why));

    private static void Map(WebApplication app)
    {
        app.MapGet("/health", async (Store s, CancellationToken ct) =>
            await s.HealthyAsync(ct) ? Results.Text("ok") : Results.StatusCode(StatusCodes.Status503ServiceUnavailable));

        app.MapPost("/v1/players", async (RegisterRequest req, Store s, CancellationToken ct) =>
        {
            if (Validation.Name(req.Name, "name", Validation.MaxNameLength) is { } why) return Bad(why);
            var device = string.IsNullOrWhiteSpace(req.DeviceName) ? "device" : req.DeviceName.Trim();
            if (Validation.Name(device, "device name", Validation.MaxDeviceNameLength) is { } whyDevice) return Bad(whyDevice);
            return TypedResults.Ok(await s.RegisterAsync(req.Name.Trim(), device, ct));
        });

        app.MapPost("/v1/link", async (LinkRequest req, Store s, CancellationToken ct) =>
        {
            if (string.IsNullOrWhiteSpace(req.Code) || Secrets.NormaliseCode(req.Code).Length != Secrets.CodeLength) return Bad("the code has 8 letters and digits");
            var device = string.IsNullOrWhiteSpace(req.DeviceName) ? "device" : req.DeviceName.Trim();
            if (Validation.Name(device, "device name", Validation.MaxDeviceNameLength) is { } why) return Bad(why);
            return await s.LinkAsync(req.Code, device, ct) is { } session
                ? TypedResults.Ok(session)
                : TypedResults.NotFound(new ErrorAnswer("unknown, used or expired code"));
        });

        var me = app.MapGroup("/v1").AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var auth = http.Request.Headers.Authorization.ToString();
            if (!auth.StartsWith("Bearer ", StringComparison.Ordinal) || auth.Length <= 7)
                return TypedResults.Json(new ErrorAnswer("sign in first"), GamesJson.Default.ErrorAnswer, statusCode: 401);
            var caller = await http.RequestServices.GetRequiredService<Store>().AuthenticateAsync(auth[7..], http.RequestAborted);
            if (caller == null)
                return TypedResults.Json(new ErrorAnswer("unknown or revoked token"), GamesJson.Default.ErrorAnswer, statusCode: 401);
            http.Items[CallerKey] = caller.Value;
            return await next(ctx);
        });
        static Caller Who(HttpContext h) => (Caller)h.Items[CallerKey]!;

        me.MapGet("/me", (HttpContext h, Store s, CancellationToken ct) => s.PlayerAsync(Who(h), ct));

        me.MapGet("/achievements", (HttpContext h, Store s, CancellationToken ct) => s.AchievementsAsync(Who(h), ct));
        me.MapPost("/achievements/{id}/unlock", async (string id, UnlockRequest req, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (Validation.Id(id, "achievement") is { } why) return Bad(why);
            return TypedResults.Ok(await s.UnlockAsync(Who(h), id, req.RequestId, ct));
        });
        me.MapPost("/achievements/{id}/increment", async (string id, IncrementRequest req, HttpContext h, Store s, CancellationToken ct) =>
        {
            if (Validation.Id(id, "achievement") is { } why) return Bad(why);
            if (req.Steps < 1 || req.Steps > Validation.MaxSteps) return Bad($"steps must be 1 to {Validation.MaxSteps}");
            if (req.TotalSteps < 1 || req.TotalSteps > Validation.MaxSteps) return Bad($"totalSteps must be 1 to {Validation.MaxSteps}");
            return TypedResults.Ok(await s.IncrementAsync(Who(h), id, req.RequestId, req.Steps, req.TotalSteps, ct));
        });

        ProvenScores.Map(me, Who);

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

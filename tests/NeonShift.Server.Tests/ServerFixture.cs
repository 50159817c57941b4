/*
 * Gives a test class a database, a server on a free port, and helpers that reach both. xUnit runs
 * InitializeAsync before the class's first test and DisposeAsync after its last, so the tests of
 * one class share their rows and must tell them apart by player. Setup has a fixed order: find the
 * cluster, create the database, migrate, start, read the address. Client and RegisterAsync go
 * through HTTP, while ScalarAsync goes straight to the database.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using NeonShift.Server;
using NeonShift.Server.Contracts;
using Npgsql;
using Xunit;

namespace NeonShift.Server.Tests;

/// <summary>
/// A real PostgreSQL and a real server on loopback. The database server comes from NEONSHIFT_TEST_PG (a
/// connection string, as CI sets it), else each fixture starts a throwaway cluster of its own and stops it
/// after. Each fixture gets a database of its own.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null when NEONSHIFT_TEST_PG names the server; DisposeAsync stops and deletes a cluster
    /// only when this is set.
    /// </summary>
    private string? _clusterDir;

    /// <summary>
    /// Twelve random hex digits keep fixtures on one database server apart, and the lower-case name
    /// needs no quotes in SQL.
    /// </summary>
    public string Database { get; } = "neonshift_test_" + Guid.NewGuid().ToString("N")[..12];
    public string ConnectionString { get; private set; } = "";
    public WebApplication App { get; private set; } = null!;
    public Uri BaseAddress { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var admin = await ClusterAsync();
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            // CREATE DATABASE takes no parameters, so the name goes into the text.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {Database}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = Database }.ConnectionString;
        // Port 0 lets the system pick a free port, so fixtures can run side by side.
        App = ServerApp.Build(new[] { "--db", ConnectionString, "--urls", "http://127.0.0.1:0", "--rate-limit", "1000" }, Console.Error)!;
        // Migration comes before the start, so no request meets a database without tables.
        await ServerApp.MigrateAsync(App);
        await App.StartAsync();
        // The real port is known only once the server has bound it.
        BaseAddress = AddressOf(App);
    }

    private static Uri AddressOf(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    /// <summary>
    /// Another server process's worth of state (its own limits) on this fixture's database, or on
    /// <paramref name="database"/>; stopped when disposed.
    /// </summary>
    public async Task<OtherServer> StartOtherAsync(string[] args, string? database = null)
    {
        // Runs no migration: the database has to be migrated already, or may be out of reach.
        var app = ServerApp.Build(new[] { "--db", database ?? ConnectionString, "--urls", "http://127.0.0.1:0" }.Concat(args).ToArray(), Console.Error)!;
        await app.StartAsync();
        return new OtherServer(app, AddressOf(app));
    }

    public sealed class OtherServer(WebApplication app, Uri address) : IAsyncDisposable
    {
        public WebApplication App => app;
        public HttpClient Client(string? token = null)
        {
            var c = new HttpClient { BaseAddress = address };
            if (token != null) c.DefaultRequestHeaders.Authorization = new("Bearer", token);
            return c;
        }
        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public async Task DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // Idle pooled connections outlive the app; they are closed before the cluster is told to
        // stop.
        NpgsqlConnection.ClearAllPools();
        if (_clusterDir != null)
        {
            await ClusterScriptAsync("stop");
            try { Directory.Delete(_clusterDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public HttpClient Client(string? token = null)
    {
        var c = new HttpClient { BaseAddress = BaseAddress };
        if (token != null) c.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return c;
    }

    public async Task<SessionAnswer> RegisterAsync(string name)
    {
        using var c = Client();
        var r = await c.PostAsJsonAsync("/v1/players", new RegisterRequest(name, "test"));
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<SessionAnswer>())!;
    }

    /// <summary>
    /// Returns the first column of the first row. A statement without a result gives null, so
    /// updates are run with T as object; count(*) unboxes only as long.
    /// </summary>
    public async Task<T?> ScalarAsync<T>(string sql)
    {
        await using var conn = new NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        return (T?)await cmd.ExecuteScalarAsync();
    }

    /// <summary>The database server to make this fixture's database in: CI's, or a cluster of this fixture's own.</summary>
    private async Task<string> ClusterAsync()
    {
        var fromEnv = Environment.GetEnvironmentVariable("NEONSHIFT_TEST_PG");
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        // Set before the script runs, because ClusterScriptAsync passes it on.
        _clusterDir = Path.Combine(Path.GetTempPath(), "neonshift-pg-" + Guid.NewGuid().ToString("N")[..8]);
        var (code, output, err) = await ClusterScriptAsync("start");
        if (code != 0) throw new InvalidOperationException($"no PostgreSQL for the server tests (set NEONSHIFT_TEST_PG or install postgresql): {err.Trim()}");
        // The script's last output line is the connection string; lines before it are ignored.
        return output.Trim().Split('\n')[^1];
    }

    private async Task<(int, string, string)> ClusterScriptAsync(string command)
    {
        // Five levels up lead from bin/configuration/framework through the project and tests to
        // the repository root.
        var script = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../build/pg-throwaway.sh"));
        var psi = new ProcessStartInfo("bash", new[] { script, command, _clusterDir! }) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output, await err);
    }
}

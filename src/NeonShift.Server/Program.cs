using NeonShift.Server;

// The shared games server: dotnet run --project src/NeonShift.Server -- --db "Host=...;Username=...;Database=..."
// (the framework's --urls sets where it listens). Any number of these serve one database.
var app = ServerApp.Build(args, Console.Error);
if (app == null) return 2;
try { await ServerApp.MigrateAsync(app); }
catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"neonshift-server: cannot prepare the database: {e.Message}");
    return 1;
}
await app.RunAsync();
return 0;

using NeonShift.Server;

// The shared games server: dotnet run --project src/NeonShift.Server -- --db "Host=...;Username=...;Database=..."
// --urls http://127.0.0.1:5080. Any number of these serve one database.
var app = ServerApp.Build(args, Console.Error);
if (app == null) return 2;
if (!await ServerApp.PrepareDatabaseAsync(app, Console.Error)) return 1;
try { await app.RunAsync(); }
catch (IOException e)
{
    // Most often the address is taken.
    Console.Error.WriteLine($"neonshift-server: cannot listen: {e.Message}");
    return 1;
}
return 0;

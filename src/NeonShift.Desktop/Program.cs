using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;
using NeonShift.Services;
using Velopack;

// The desktop game: a Raylib window drawing the race. The options are in GameOptions (see --help).
// The installer's and updater's hooks run first: they may start the game with arguments of their own and end it.
// A downloaded version is applied only when the player takes the offer, never by itself at a start.
VelopackApp.Build().SetAutoApplyOnStartup(false).Run();
if (args is [FontCheck.ProbeArgument, var fontFile]) return FontCheck.Probe(fontFile); // the font check's child
WindowsConsole.Attach();
var read = GameOptions.Parse(OptionHost.Desktop, args);
if (read.ExitCode is int stop)
{
    read.Report(Console.Out, Console.Error);
    WindowsConsole.Show(read.Output + string.Join(Environment.NewLine, read.Messages), error: stop != 0);
    return stop;
}
var options = read.Options;
GamePlatform.Device = DesktopDevice.From(options);
Log.Enabled = GamePlatform.Device.IsDevelopmentBuild;
var folders = GamePlatform.Device.Folders;
// The warnings of this run are kept for a bug report, and a run that died before this one is reported.
using var journal = RunJournal.Start(folders.State, Redactor.For(GamePlatform.Device), GameOptions.Version);
SaveNotice.Output = Console.Error; // the notices about saving are kept with the warnings too
read.Report(Console.Out, Console.Error);

// One game per data folder, for the life of the process; a second one plays on without saving.
string dataDir = GamePlatform.Device.PersistentDataPath;
using var folderLock = DataFolderLock.TryAcquire(dataDir, out var refusal, out string problem);
if (folderLock == null)
    SaveSystemScript.PlayWithoutSaving(
        refusal == DataFolderLock.Refusal.InUse ? SaveSystemScript.NoticeFolderInUse : SaveSystemScript.NoticeFolderUnusable,
        "", $"the data folder {dataDir} can't be used, so the game plays without saving: {problem}");
else foreach (string line in folders.MoveOldFiles()) Console.Error.WriteLine("NeonShift: " + line);

var runtime = new Runtime(options.Seed);
var games = GamesServices.Create(options, GamePlatform.Device.PersistentDataPath, runtime.Answers);
using var stopGames = games as IDisposable;
GamePlatform.GamesService = games;
ComfortSettings.Requested = options.Comfort;
GamePlatform.Ads = new LocalAdService(runtime, LocalAdService.ParseMode(options.Ads));
GameScenes.Start(runtime, options.Scene);
var updates = Updates.Start(options.UpdateFeed, args);
var host = new DesktopHost(runtime, options, updates);
int exitCode = host.Run();
if (host.UpdateTaken)
{
    // Everything is saved and the window is gone: the data folder is let go and the new version starts in this one's place.
    stopGames?.Dispose();
    folderLock?.Dispose();
    journal.Dispose();
    updates.Apply();
}
return exitCode;

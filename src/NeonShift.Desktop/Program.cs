using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.Services;
using NeonShift.LocalAdverts;

// The desktop game: a Raylib window drawing the race. The options are in GameOptions (see --help).
if (args is [FontCheck.ProbeArgument, var fontFile]) return FontCheck.Probe(fontFile); // the font check's child
var read = GameOptions.Parse(OptionHost.Desktop, args);
if (read.ExitCode is int stop) { read.Report(Console.Out, Console.Error); return stop; }
var options = read.Options;
GamePlatform.Device = DesktopDevice.From(options);
Log.Enabled = GamePlatform.Device.IsDevelopmentBuild;
var folders = GamePlatform.Device.Folders;
// The warnings of this run are kept for a bug report, and a run that died before this one is reported.
using var journal = RunJournal.Start(folders.State, Redactor.For(GamePlatform.Device), GameOptions.Version);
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
return new DesktopHost(runtime, options).Run();

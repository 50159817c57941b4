using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;

// The desktop game: a Raylib window drawing the race. The options are in GameOptions (see --help).
var read = GameOptions.Parse(OptionHost.Desktop, args);
if (read.Report(Console.Out, Console.Error) is int stop) return stop;
var options = read.Options;
GamePlatform.Device = DesktopDevice.From(options);
Log.Enabled = GamePlatform.Device.IsDevelopmentBuild;

var runtime = new Runtime(options.Seed);
GameScenes.Start(runtime);
return new DesktopHost(runtime, options).Run();

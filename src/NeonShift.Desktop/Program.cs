using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;
using NeonShift.LocalAdverts;

// The desktop game: a Raylib window drawing the race. Options are listed in HostOptions.
GamePlatform.Device = DesktopDevice.FromArgs(args);
Log.Enabled = GamePlatform.Device.IsDevelopmentBuild;
var options = HostOptions.Parse(args);

var runtime = new Runtime(options.Seed);
GamePlatform.Ads = new LocalAdService(runtime, options.Ads);
GameScenes.Start(runtime);
return new DesktopHost(runtime, options).Run();

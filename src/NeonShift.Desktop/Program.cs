using System.Globalization;
using NeonShift.Desktop;
using NeonShift.Engine;
using NeonShift.Game;

// The desktop game: a Raylib window drawing the race. Options are listed in HostOptions.
var options = HostOptions.Parse(args);
Log.Enabled = options.Dev;
try { Directory.CreateDirectory(options.DataDir); }
catch (Exception e) { Log.Error($"Cannot create the data folder \"{options.DataDir}\": {e.Message}"); }

// device: replaced by DesktopDevice.FromArgs(args) on merge
GamePlatform.Device = new FixedDevice { PersistentDataPath = options.DataDir, IsDevelopmentBuild = options.Dev, SystemLanguage = CultureInfo.CurrentUICulture.Name };

var runtime = new Runtime(options.Seed);
GameScenes.Start(runtime);
return new DesktopHost(runtime, options).Run();

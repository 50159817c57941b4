using NeonShift.Engine;
using NeonShift.Game;

// Saves the progress record in a loop through the game's own save, with no folder lock, so the
// tests can run several writers on one folder and kill them at any moment.
//   NeonShift.SaveWorker DIR DEVICE-ID TAG COUNT   (COUNT 0: until killed)
// Record k of writer TAG holds money = TAG * 1000000 + k and every other counter derived from it, so
// a reader can tell a whole record from a mix of two. "saving" is printed once the first save is on disk.
if (args.Length != 4 || !int.TryParse(args[2], out int tag) || !int.TryParse(args[3], out int count))
{
    Console.Error.WriteLine("usage: NeonShift.SaveWorker DIR DEVICE-ID TAG COUNT");
    return 2;
}
Log.Enabled = false;
GamePlatform.Device = new FixedDevice { PersistentDataPath = args[0], DeviceUniqueIdentifier = args[1] };
int device = SaveSystemScript.StringHashCode40(args[1]);
for (int k = 0; count == 0 || k < count; k++)
{
    int money = tag * 1_000_000 + k;
    bool saved = SaveSystemScript.SavePlayer(new PlayerData(money, money / 2, money % 7, money % 11, money % 13, money % 17,
        money % 19, money % 23, money % 29, device, -1, false, k % 2 == 0, k % 3 == 0));
    if (!saved) return 1;
    if (k == 0) Console.WriteLine("saving");
}
return 0;

using NeonShift.Engine;

namespace NeonShift.Desktop;

/// <summary>Plays the game's sounds and music.</summary>
internal static class AudioDevice
{
    public static void Init(Runtime rt) { }
    public static void Update(Runtime rt) { }
    public static void Close() { }
}

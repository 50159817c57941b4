using NeonShift.Engine;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace NeonShift.Desktop;

/// <summary>Draws the game's UI widgets over the scene (for now a line of controls).</summary>
internal static class UiRenderer
{
    public static void Load(Runtime rt) { }

    public static void Draw(Runtime rt) =>
        DrawText("Enter: start  A/D: steer  Space: jump  R: restart", 16, rt.Screen.Height - 32, 20, new RlColor(200, 220, 255, 200));

    public static void Unload() { }
}

using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>Writes the frame being drawn to a PNG (call before EndDrawing, while the back buffer holds it).</summary>
internal static class Screenshot
{
    public static bool Save(string path, long frame, bool last)
    {
        try
        {
            // A mid-run shot gets the frame number in its name, so the one at exit keeps the given name.
            if (!last) path = Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{frame}{Path.GetExtension(path)}");
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            bool ok = ExportImage(image, path);
            UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"NeonShift: could not write the screenshot \"{NeonShift.Game.GameOptions.Echo(path)}\"");
            return ok && last;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"NeonShift: could not write the screenshot \"{NeonShift.Game.GameOptions.Echo(path)}\": {e.Message}");
            return false;
        }
    }
}

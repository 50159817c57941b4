using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>Loads the GLSL files shipped in Shaders/ beside the program.</summary>
internal static class ShaderFiles
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>A shader from two files; raylib falls back to its default shader (and says so) when one fails to compile.</summary>
    public static Shader Load(string vertex, string fragment)
    {
        string vs = Path.Combine(Folder, vertex), fs = Path.Combine(Folder, fragment);
        if (!File.Exists(vs) || !File.Exists(fs)) Console.Error.WriteLine($"NeonShift: shader file missing in {Folder} ({vertex}, {fragment})");
        return LoadShader(vs, fs);
    }
}

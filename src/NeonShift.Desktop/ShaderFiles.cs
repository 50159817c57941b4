using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>Loads the GLSL files shipped in Shaders/ beside the program.</summary>
internal static class ShaderFiles
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>
    /// A shader from two files, the fragment shader compiled with the given names defined (its variants);
    /// raylib falls back to its default shader (and says so) when one fails to compile.
    /// </summary>
    public static Shader Load(string vertex, string fragment, params string[] defines)
    {
        string vs = Path.Combine(Folder, vertex), fs = Path.Combine(Folder, fragment);
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            Console.Error.WriteLine($"NeonShift: shader file missing in {Folder} ({vertex}, {fragment})");
            return LoadShader(vs, fs);
        }
        if (defines.Length == 0) return LoadShader(vs, fs);
        // The defines go right after the #version line, which must stay first.
        var text = File.ReadAllText(fs);
        int eol = text.IndexOf('\n');
        var lines = string.Concat(defines.Select(d => $"#define {d}\n"));
        text = eol < 0 ? text + "\n" + lines : text[..(eol + 1)] + lines + text[(eol + 1)..];
        return LoadShaderFromMemory(File.ReadAllText(vs), text);
    }
}

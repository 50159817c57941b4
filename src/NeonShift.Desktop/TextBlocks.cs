using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>A text laid out for drawing: its size after shrinking to fit, and its lines as codepoints with their widths.</summary>
internal sealed class TextBlock
{
    public float Size;
    public int[] Codepoints = [];
    public (int Start, int Count, float Width)[] Lines = [];
    /// <summary>Width of the widest line and the height of the lines.</summary>
    public Vector2 Extent;
}

/// <summary>
/// Text layouts cached by text, size and box, so a label that stays the same is measured, wrapped and
/// shrunk once, not every frame, and is drawn from its codepoints without a copy. Also draws a label's
/// drop shadow, glow and glyphs in one pass of the text shader.
/// </summary>
internal sealed class TextBlocks : IDisposable
{
    /// <summary>The cache is emptied when it grows past this (texts that change, such as a score, leave old entries).</summary>
    private const int MaxEntries = 512;
    private readonly Dictionary<(string Text, float Size, float Width, float Height, bool Wrap), TextBlock> _cache = new();
    private readonly Font _small, _large;
    /// <summary>The text shader without and with the glow.</summary>
    private readonly Shader[] _shaders = new Shader[2];
    private readonly int[] _locShadow = new int[2];
    private readonly int _locGlowOffset;

    public TextBlocks(Font small, Font large)
    {
        _small = small;
        _large = large;
        _shaders[0] = ShaderFiles.Load("ui.vs", "text.fs");
        _shaders[1] = ShaderFiles.Load("ui.vs", "text.fs", "GLOW");
        for (int i = 0; i < 2; i++) _locShadow[i] = GetShaderLocation(_shaders[i], "shadowOffset");
        _locGlowOffset = GetShaderLocation(_shaders[1], "glowOffset");
    }

    public Font FontFor(float size) => size > 40 ? _large : _small;
    public static float Spacing(float size) => size * 0.02f;

    /// <summary>One line at its size, never shrunk.</summary>
    public TextBlock Line(string text, float size) => Get(text, size, float.PositiveInfinity, float.PositiveInfinity, false);

    /// <summary>
    /// A text in a box: split at line breaks and, when wrapping, at spaces to fit the width; too big for
    /// the box, it shrinks until it fits (down to 45 %).
    /// </summary>
    public TextBlock Get(string text, float size, float width, float height, bool wrap)
    {
        var key = (text, size, width, height, wrap);
        if (_cache.TryGetValue(key, out var block)) return block;
        if (_cache.Count >= MaxEntries) _cache.Clear();
        block = Build(text, size, width, height, wrap);
        _cache[key] = block;
        return block;
    }

    private TextBlock Build(string text, float size, float width, float height, bool wrap)
    {
        var lines = Layout(text, size, width, wrap);
        if (float.IsFinite(width))
        {
            float min = size * 0.45f;
            while (size > min && (Widest(lines, size) > width + 0.5f || lines.Count * size * 1.15f > height + size * 0.3f))
            {
                size *= 0.92f;
                lines = Layout(text, size, width, wrap);
            }
        }
        var codepoints = new List<int>(text.Length);
        var block = new TextBlock { Size = size, Lines = new (int, int, float)[lines.Count] };
        for (int i = 0; i < lines.Count; i++)
        {
            int start = codepoints.Count;
            foreach (var rune in lines[i].EnumerateRunes()) codepoints.Add(rune.Value);
            block.Lines[i] = (start, codepoints.Count - start, Measure(lines[i], size).X);
        }
        block.Codepoints = codepoints.ToArray();
        block.Extent = new Vector2(Widest(lines, size), lines.Count == 1 ? Measure(lines[0], size).Y : lines.Count * size * 1.15f);
        return block;
    }

    private Vector2 Measure(string text, float size) => MeasureTextEx(FontFor(size), text, size, Spacing(size));

    private float Widest(List<string> lines, float size)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Measure(l, size).X);
        return w;
    }

    private List<string> Layout(string text, float size, float width, bool wrap) =>
        TextWrap.Lines(text, width, wrap, line => Measure(line, size).X);

    /// <summary>Draws one line of a block at a size (its own, or that times the element's scale).</summary>
    public unsafe void DrawLine(TextBlock block, int line, Vector2 position, Raylib_cs.Color color, float size)
    {
        var (start, count, _) = block.Lines[line];
        if (count == 0) return;
        fixed (int* p = block.Codepoints)
            DrawTextCodepoints(FontFor(size), p + start, count, position, size, Spacing(size), color);
    }

    /// <summary>Starts drawing lines of this size with their drop shadow and, when asked, their glow, in one pass each.</summary>
    public void BeginShadowed(float size, bool glow)
    {
        var font = FontFor(size);
        float scale = size / Math.Max(1, font.BaseSize);
        float atlasW = Math.Max(1, font.Texture.Width), atlasH = Math.Max(1, font.Texture.Height);
        // The glyphs' padding in the atlas bounds how far a copy may reach.
        float reach = Math.Max(0.5f, font.GlyphPadding - 0.5f);
        float shadow = Math.Min(Math.Max(1.5f, size * 0.05f) / scale, reach);
        float spread = Math.Min(Math.Max(1.5f, size * 0.045f) / scale, reach);
        int v = glow ? 1 : 0;
        BeginShaderMode(_shaders[v]);
        SetShaderValue(_shaders[v], _locShadow[v], new Vector2(0, shadow / atlasH), ShaderUniformDataType.Vec2);
        if (glow) SetShaderValue(_shaders[v], _locGlowOffset, new Vector2(spread / atlasW, spread / atlasH), ShaderUniformDataType.Vec2);
    }

    public static void EndShadowed() => EndShaderMode();

    public void Dispose()
    {
        foreach (var s in _shaders) UnloadShader(s);
    }
}

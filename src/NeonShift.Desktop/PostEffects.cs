using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// After the 3D pass: the (multisampled) frame is resolved into a texture, its bright parts are blurred
/// at half and quarter size and added back as glow, then the analog glitch is applied while a glitch
/// effect is on. Render targets follow the window size.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private const float Threshold = 0.3f, TightGlow = 1.5f, WideGlow = 1.4f;
    /// <summary>The share of the glow kept with high contrast.</summary>
    private const float ContrastGlow = 0.4f;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private readonly Shader _bright, _blur, _composite, _glitch;
    private readonly int _locThreshold, _locDirection, _locTight, _locWide, _locStrength;
    private readonly int _locJitter, _locJump, _locShake, _locDrift, _locTime, _locResolution;
    private RenderTexture2D _scene, _halfA, _halfB, _quarterA, _quarterB, _final;
    private int _width, _height;
    private float _roll;

    public PostEffects()
    {
        _bright = ShaderFiles.Load("post.vs", "bright.fs");
        _blur = ShaderFiles.Load("post.vs", "blur.fs");
        _composite = ShaderFiles.Load("post.vs", "composite.fs");
        _glitch = ShaderFiles.Load("post.vs", "glitch.fs");
        _locThreshold = GetShaderLocation(_bright, "threshold");
        _locDirection = GetShaderLocation(_blur, "direction");
        _locTight = GetShaderLocation(_composite, "bloomTight");
        _locWide = GetShaderLocation(_composite, "bloomWide");
        _locStrength = GetShaderLocation(_composite, "strength");
        _locJitter = GetShaderLocation(_glitch, "jitter");
        _locJump = GetShaderLocation(_glitch, "jump");
        _locShake = GetShaderLocation(_glitch, "shake");
        _locDrift = GetShaderLocation(_glitch, "drift");
        _locTime = GetShaderLocation(_glitch, "time");
        _locResolution = GetShaderLocation(_glitch, "resolution");
    }

    /// <summary>Turns what the 3D pass left in the back buffer into the final picture, in the back buffer.</summary>
    public void Apply(GlitchEffect? glitch, Runtime runtime)
    {
        int w = Math.Max(GetRenderWidth(), 1), h = Math.Max(GetRenderHeight(), 1);
        Resize(w, h);

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _scene.Id);
        NativeGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);

        SetShaderValue(_bright, _locThreshold, Threshold, ShaderUniformDataType.Float);
        Pass(_bright, _scene.Texture, _halfA);
        Blur(_halfA, _halfB, 1f);
        Blur(_halfA, _halfB, 2f);
        Blur(_halfA, _quarterA, _quarterB, 1f);
        Blur(_quarterA, _quarterB, 2f);

        // Reduced motion: no glitch at all (the game still drives its parameters).
        bool glitching = glitch != null && !runtime.Drawing.ReducedMotion && (glitch.ScanLineJitter > 0 || glitch.VerticalJump > 0 || glitch.HorizontalShake > 0 || glitch.ColorDrift > 0);
        var target = glitching ? _final : (RenderTexture2D?)null;
        if (target is { } t) BeginTextureMode(t);
        BeginShaderMode(_composite);
        SetShaderValueTexture(_composite, _locTight, _halfA.Texture);
        SetShaderValueTexture(_composite, _locWide, _quarterA.Texture);
        float glow = runtime.Drawing.HighContrast ? ContrastGlow : 1f;
        SetShaderValue(_composite, _locStrength, new Vector2(TightGlow, WideGlow) * glow, ShaderUniformDataType.Vec2);
        DrawFull(_scene.Texture, glitching ? w : GetScreenWidth(), glitching ? h : GetScreenHeight());
        EndShaderMode();
        if (target != null) EndTextureMode();

        if (glitching) Glitch(glitch!, runtime);
    }

    private void Glitch(GlitchEffect g, Runtime runtime)
    {
        float jitter = Math.Clamp(g.ScanLineJitter, 0, 1), jump = Math.Clamp(g.VerticalJump, 0, 1);
        float shake = Math.Clamp(g.HorizontalShake, 0, 1), drift = Math.Clamp(g.ColorDrift, 0, 1);
        float time = runtime.Time.UnscaledTime;
        _roll += runtime.Time.UnscaledDeltaTime * jump * 11.3f;
        SetShaderValue(_glitch, _locJitter, new Vector2(0.002f + jitter * jitter * jitter * 0.055f, Math.Clamp(1 - jitter * 1.2f, 0, 1)), ShaderUniformDataType.Vec2);
        SetShaderValue(_glitch, _locJump, new Vector2(jump * 0.4f, _roll), ShaderUniformDataType.Vec2);
        SetShaderValue(_glitch, _locShake, shake * 0.2f, ShaderUniformDataType.Float);
        SetShaderValue(_glitch, _locDrift, new Vector2(drift * 0.03f, time * 606.11f % 6283.1853f), ShaderUniformDataType.Vec2);
        SetShaderValue(_glitch, _locTime, time, ShaderUniformDataType.Float);
        SetShaderValue(_glitch, _locResolution, new Vector2(_width, _height), ShaderUniformDataType.Vec2);
        BeginShaderMode(_glitch);
        DrawFull(_final.Texture, GetScreenWidth(), GetScreenHeight());
        EndShaderMode();
    }

    private void Blur(RenderTexture2D a, RenderTexture2D b, float spread) => Blur(a, b, a, spread);

    /// <summary>Horizontal pass from <paramref name="src"/> into <paramref name="tmp"/>, vertical pass back into <paramref name="dst"/>.</summary>
    private void Blur(RenderTexture2D src, RenderTexture2D tmp, RenderTexture2D dst, float spread)
    {
        SetShaderValue(_blur, _locDirection, new Vector2(spread / tmp.Texture.Width, 0), ShaderUniformDataType.Vec2);
        Pass(_blur, src.Texture, tmp);
        SetShaderValue(_blur, _locDirection, new Vector2(0, spread / dst.Texture.Height), ShaderUniformDataType.Vec2);
        Pass(_blur, tmp.Texture, dst);
    }

    private static void Pass(Shader shader, Texture2D source, RenderTexture2D target)
    {
        BeginTextureMode(target);
        BeginShaderMode(shader);
        DrawFull(source, target.Texture.Width, target.Texture.Height);
        EndShaderMode();
        EndTextureMode();
    }

    /// <summary>Draws a render texture over the whole target (render textures are stored upside down).</summary>
    private static void DrawFull(Texture2D source, int width, int height) =>
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);

    private void Resize(int w, int h)
    {
        if (w == _width && h == _height) return;
        Unload();
        _width = w;
        _height = h;
        _scene = Target(w, h);
        _final = Target(w, h);
        _halfA = Target(w / 2, h / 2);
        _halfB = Target(w / 2, h / 2);
        _quarterA = Target(w / 4, h / 4);
        _quarterB = Target(w / 4, h / 4);
    }

    private static RenderTexture2D Target(int w, int h)
    {
        var t = LoadRenderTexture(Math.Max(w, 1), Math.Max(h, 1));
        SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void Unload()
    {
        if (_width == 0) return;
        foreach (var t in new[] { _scene, _final, _halfA, _halfB, _quarterA, _quarterB }) UnloadRenderTexture(t);
    }

    public void Dispose()
    {
        Unload();
        _width = 0;
        UnloadShader(_bright);
        UnloadShader(_blur);
        UnloadShader(_composite);
        UnloadShader(_glitch);
    }
}

using System.Numerics;
using NeonShift.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace NeonShift.Desktop;

/// <summary>
/// The 3D pass's target and what follows it. The scene is drawn into a texture at the render scale (or,
/// with a multisampled window, into the back buffer and resolved into the texture). Its glow is a chain
/// of small textures: four steps down from half size, the first keeping only what is bright, then three
/// steps back up, each adding its own size's level. One composite draws the scene, smoothed along its
/// edges, with the glow and the sky behind it, at the scene's size: straight to the window when that is
/// the window's size, else into a texture that is then stretched over the window (the stretch costs a
/// plain copy, the smoothing and glow would cost many fetches per window pixel). While a glitch effect
/// is on, the analog glitch does that last draw. Targets follow the window size and the render scale.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private const float Threshold = 0.3f, GlowStrength = 1.1f;
    private const int Levels = 4;
    /// <summary>How much each size adds to the glow, half size first: most of it a few pixels wide, with a tight core and a wide halo.</summary>
    private static readonly float[] LevelWeights = { 0.3f, 0.9f, 1.0f, 0.6f };
    /// <summary>The share of the glow kept with high contrast.</summary>
    private const float ContrastGlow = 0.4f;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private readonly bool _multisampled;
    private readonly Shader _down, _up, _glitch, _copy;
    /// <summary>The composite without and with the edge smoothing.</summary>
    private readonly Shader[] _composites = new Shader[2];
    private readonly int _locDownTexel, _locThreshold, _locUpTexel, _locLevel, _locWeights;
    private readonly Composite[] _compositeLocs = new Composite[2];
    private readonly int _locJitter, _locJump, _locShake, _locDrift, _locTime, _locResolution;
    private readonly RenderTexture2D[] _downTargets = new RenderTexture2D[Levels], _upTargets = new RenderTexture2D[Levels - 1];
    private RenderTexture2D _scene, _final;
    private int _width, _height, _sceneWidth, _sceneHeight;
    private bool _inScene;
    private float _roll;

    /// <param name="multisampled">The window was opened with 4× multisampling: the 3D pass draws into it at full size.</param>
    public PostEffects(bool multisampled)
    {
        _multisampled = multisampled;
        _down = ShaderFiles.Load("post.vs", "bloom_down.fs");
        _up = ShaderFiles.Load("post.vs", "bloom_up.fs");
        _composites[0] = ShaderFiles.Load("post.vs", "composite.fs");
        _composites[1] = ShaderFiles.Load("post.vs", "composite.fs", "SMOOTH");
        _glitch = ShaderFiles.Load("post.vs", "glitch.fs");
        _copy = ShaderFiles.Load("post.vs", "copy.fs");
        _locDownTexel = GetShaderLocation(_down, "texel");
        _locThreshold = GetShaderLocation(_down, "threshold");
        _locUpTexel = GetShaderLocation(_up, "texel");
        _locLevel = GetShaderLocation(_up, "level");
        _locWeights = GetShaderLocation(_up, "weights");
        for (int i = 0; i < 2; i++) _compositeLocs[i] = new Composite(_composites[i]);
        _locJitter = GetShaderLocation(_glitch, "jitter");
        _locJump = GetShaderLocation(_glitch, "jump");
        _locShake = GetShaderLocation(_glitch, "shake");
        _locDrift = GetShaderLocation(_glitch, "drift");
        _locTime = GetShaderLocation(_glitch, "time");
        _locResolution = GetShaderLocation(_glitch, "resolution");
    }

    /// <summary>The sky is drawn into the scene (the multisampled window keeps no coverage the composite could lay it behind).</summary>
    public bool SkyInScene => _multisampled;

    /// <summary>Before the 3D pass: drawing goes to the scene texture at the render scale.</summary>
    public void BeginScene(GraphicsSettings settings)
    {
        int w = Math.Max(GetRenderWidth(), 1), h = Math.Max(GetRenderHeight(), 1);
        int scale = _multisampled ? 100 : settings.RenderScale;
        Resize(w, h, Math.Max(1, w * scale / 100), Math.Max(1, h * scale / 100));
        if (_multisampled)
        {
            // Leaving a texture does not give rlgl back the window's size; the sky is sized by it.
            NativeGl.SetFramebufferWidth(w);
            NativeGl.SetFramebufferHeight(h);
            return;
        }
        BeginTextureMode(_scene);
        _inScene = true;
    }

    /// <summary>After the 3D pass: the glow, the composite and the glitch, into the back buffer.</summary>
    public void Apply(GlitchEffect? glitch, GraphicsSettings settings, Runtime runtime, Backdrop.Sky sky)
    {
        if (_inScene)
        {
            EndTextureMode();
            _inScene = false;
        }
        else
        {
            // The multisampled back buffer is resolved into the scene texture.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _scene.Id);
            NativeGl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
        }

        // Every pass below covers its whole target with opaque pixels: blending would only cost time.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Down(_scene, _downTargets[0], Threshold);
        for (int i = 1; i < Levels; i++) Down(_downTargets[i - 1], _downTargets[i], -1f);
        Up(_downTargets[Levels - 1], LevelWeights[Levels - 1], _downTargets[Levels - 2], _upTargets[Levels - 2], Levels - 2);
        for (int i = Levels - 3; i >= 0; i--) Up(_upTargets[i + 1], 1f, _downTargets[i], _upTargets[i], i);

        // Reduced motion: no glitch at all (the game still drives its parameters).
        bool glitching = glitch != null && !runtime.Drawing.ReducedMotion && (glitch.ScanLineJitter > 0 || glitch.VerticalJump > 0 || glitch.HorizontalShake > 0 || glitch.ColorDrift > 0);
        bool direct = !glitching && _sceneWidth == _width && _sceneHeight == _height;
        if (!direct) BeginTextureMode(_final);
        // Multisampling chosen while the window runs without it (it applies at the next start): smooth in the post pass meanwhile.
        int variant = settings.AntiAliasing != AntiAliasing.Off && !_multisampled ? 1 : 0;
        var shader = _composites[variant];
        var loc = _compositeLocs[variant];
        BeginShaderMode(shader);
        SetShaderValueTexture(shader, loc.Bloom, _upTargets[0].Texture);
        SetShaderValue(shader, loc.Texel, new Vector2(1f / _sceneWidth, 1f / _sceneHeight), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, loc.Strength, GlowStrength * (runtime.Drawing.HighContrast ? ContrastGlow : 1f), ShaderUniformDataType.Float);
        SetShaderValue(shader, loc.SkyTop, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, loc.SkyGlow, Rgb(sky.Glow), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, loc.SkyBottom, Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, loc.Horizon, 1f - sky.Horizon / Math.Max(1, sky.Height), ShaderUniformDataType.Float);
        DrawFull(_scene.Texture, direct ? GetScreenWidth() : _sceneWidth, direct ? GetScreenHeight() : _sceneHeight);
        EndShaderMode();
        if (!direct)
        {
            EndTextureMode();
            if (glitching) Glitch(glitch!, runtime);
            else
            {
                BeginShaderMode(_copy);
                DrawFull(_final.Texture, GetScreenWidth(), GetScreenHeight());
                EndShaderMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static Vector3 Rgb(NeonShift.Engine.Color c) => new(c.R, c.G, c.B);

    private readonly struct Composite(Shader s)
    {
        public readonly int Bloom = GetShaderLocation(s, "bloom"), Texel = GetShaderLocation(s, "texel"), Strength = GetShaderLocation(s, "strength");
        public readonly int SkyTop = GetShaderLocation(s, "skyTop"), SkyGlow = GetShaderLocation(s, "skyGlow"), SkyBottom = GetShaderLocation(s, "skyBottom");
        public readonly int Horizon = GetShaderLocation(s, "horizon");
    }

    private void Down(RenderTexture2D source, RenderTexture2D target, float threshold)
    {
        SetShaderValue(_down, _locDownTexel, new Vector2(1f / source.Texture.Width, 1f / source.Texture.Height), ShaderUniformDataType.Vec2);
        SetShaderValue(_down, _locThreshold, threshold, ShaderUniformDataType.Float);
        Pass(_down, source.Texture, target);
    }

    private void Up(RenderTexture2D smaller, float smallerWeight, RenderTexture2D level, RenderTexture2D target, int index)
    {
        BeginTextureMode(target);
        BeginShaderMode(_up);
        SetShaderValueTexture(_up, _locLevel, level.Texture);
        SetShaderValue(_up, _locUpTexel, new Vector2(1f / smaller.Texture.Width, 1f / smaller.Texture.Height), ShaderUniformDataType.Vec2);
        SetShaderValue(_up, _locWeights, new Vector2(smallerWeight, LevelWeights[index]), ShaderUniformDataType.Vec2);
        DrawFull(smaller.Texture, target.Texture.Width, target.Texture.Height);
        EndShaderMode();
        EndTextureMode();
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

    private void Resize(int w, int h, int sw, int sh)
    {
        if (w == _width && h == _height && sw == _sceneWidth && sh == _sceneHeight) return;
        Unload();
        (_width, _height, _sceneWidth, _sceneHeight) = (w, h, sw, sh);
        _scene = Target(sw, sh);
        // What the composite draws when it does not go straight to the window: at the scene's size.
        _final = Target(sw, sh);
        for (int i = 0; i < Levels; i++) _downTargets[i] = Target(sw >> (i + 1), sh >> (i + 1));
        for (int i = 0; i < Levels - 1; i++) _upTargets[i] = Target(sw >> (i + 1), sh >> (i + 1));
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
        UnloadRenderTexture(_scene);
        UnloadRenderTexture(_final);
        foreach (var t in _downTargets) UnloadRenderTexture(t);
        foreach (var t in _upTargets) UnloadRenderTexture(t);
    }

    public void Dispose()
    {
        Unload();
        _width = 0;
        UnloadShader(_down);
        UnloadShader(_up);
        foreach (var c in _composites) UnloadShader(c);
        UnloadShader(_glitch);
        UnloadShader(_copy);
    }
}

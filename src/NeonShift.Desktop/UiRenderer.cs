using System.Globalization;
using System.Numerics;
using NeonShift.Engine;
using NeonShift.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = NeonShift.Engine.Color;
using Image = NeonShift.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace NeonShift.Desktop;

/// <summary>
/// Draws the game's UI layers over the scene: neon panels (dark, translucent, with glowing edges),
/// buttons with hover and pressed looks and their key caps, pictures with plain and radial fills,
/// bars and labels in a font with Cyrillic glyphs.
///
/// The pictures are the ids of <see cref="UISprites"/>, each drawn here: no id a plain rectangle, the panels,
/// buttons, bars, rings and steering pads, the icons (a round neon frame on a button) and the boosters' shapes.
/// The focused button gets a ring.
/// </summary>
internal sealed partial class UiRenderer : IDisposable
{
    /// <summary>
    /// Both hold the same font when the small one is not owned; see the constructor.
    /// </summary>
    private readonly Font _small, _large;
    /// <summary>
    /// Whether this object must unload the font. A font that is not owned is left alone in Dispose.
    /// </summary>
    private readonly bool _ownSmall, _ownLarge;
    private readonly TextBlocks _text;
    private readonly Shader _panel;
    /// <summary>
    /// Uniform locations of the panel shader, looked up once because NeonFrame sets all four for
    /// every frame it draws.
    /// </summary>
    private readonly int _locRect, _locShape, _locFill, _locEdge;
    /// <summary>
    /// The dark base that buttons and icon discs are tinted from. It also serves as dark ink on
    /// bright surfaces, such as key caps and the coin's inner ring.
    /// </summary>
    private static readonly EColor Panel = new(0.025f, 0.03f, 0.085f, 0.93f);
    private static readonly EColor Pink = new(1.00f, 0.32f, 0.78f);
    private static readonly EColor Cyan = new(0.30f, 0.95f, 1.00f);
    /// <summary>High contrast: panels and buttons opaque, their glow fainter.</summary>
    private bool _contrast;

    /// <summary>Loads the font (--font or a system one) and the UI shaders, and applies --safe-area.</summary>
    public UiRenderer(Runtime rt, GameOptions options)
    {
        var (fontPath, warning) = Fonts.FindFile(options.Font, rt.Localization.Letters(rt.Localization.Language), GamePlatform.Device.Folders.Cache);
        if (warning != null)
        {
            Console.Error.WriteLine("NeonShift: " + GameOptions.Echo(warning));
            Log.Warning(warning);
        }
        bool warned = warning != null && fontPath == null; // that line already said the built-in font is used
        if (fontPath != null) _fontUse = FontCheck.BeginUse(fontPath, GamePlatform.Device.Folders.Cache);
        (_small, _ownSmall) = Fonts.Load(fontPath, Fonts.Sizes[0], ref warned);
        (_large, _ownLarge) = _ownSmall ? Fonts.Load(fontPath, Fonts.Sizes[1], ref warned) : (_small, false);
        _text = new TextBlocks(_small, _large);
        _panel = ShaderFiles.Load("ui.vs", "panel.fs");
        _locRect = GetShaderLocation(_panel, "rect");
        _locShape = GetShaderLocation(_panel, "shape");
        _locFill = GetShaderLocation(_panel, "fillColor");
        _locEdge = GetShaderLocation(_panel, "edgeColor");
        if (options.SafeArea is { } area) rt.Screen.SafeAreaOverride = area;
    }

    /// <summary>Until the first frame is drawn with the font, a crash counts against it (see <see cref="FontCheck.BeginUse"/>).</summary>
    private FontCheck.FontUse? _fontUse;

    /// <summary>The first frame is on the screen: the font in use survived this start.</summary>
    public void FirstFrameDrawn()
    {
        _fontUse?.Survived();
        _fontUse = null;
    }

    /// <summary>
    /// Releases the text shaders, the panel shader and then the owned fonts. TextBlocks only
    /// borrows the fonts, so unloading them is left to this method.
    /// </summary>
    public void Dispose()
    {
        _text.Dispose();
        UnloadShader(_panel);
        if (_ownLarge) UnloadFont(_large);
        if (_ownSmall) UnloadFont(_small);
    }

    /// <summary>Draws this frame's layout, the one the pointer handling used.</summary>
    public void Draw(Runtime rt)
    {
        _contrast = rt.Drawing.HighContrast;
        var elements = rt.Layout.Current;
        Button? tip = null;
        UIElement tipAt = default;
        var focused = UIFocus.RingShown(rt) ? UIFocus.Focused(rt) : null;
        // A tooltip follows the pointer's own moves: one left resting where a screen appears shows none.
        bool pointerUsed = rt.Input.LastDevice == InputDevice.Pointer;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Alpha <= 0.003f || e.Object.IsDestroyed) continue;
            var go = e.Object;
            var button = go.GetComponent<Button>();
            if (go.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, e, button);
            if (go.GetComponent<Bar>() is { Enabled: true } bar) DrawBar(bar, e);
            if (go.GetComponent<Label>() is { Enabled: true } label) DrawLabel(label, e);
            if (button is { Enabled: true })
            {
                // The key cap belongs to the button's face: hidden with it (the resume button while it counts down).
                if (button.KeyHint != null && go.GetComponent<Image>() is not { Enabled: false }) DrawKeyCap(button.KeyHint, e, button.LargeKeyHint);
                if (button.IsHovered && pointerUsed && button.Tooltip != null) { tip = button; tipAt = e; }
                if (button == focused) DrawFocusRing(e, go.GetComponent<Image>()?.Sprite, rt.Time.UnscaledTime);
            }
        }
        if (tip != null) DrawTooltip(tip.Tooltip!, tipAt);
    }

    // ---- pictures ----

    private void DrawImage(Image img, UIElement e, Button? button)
    {
        var r = e.Rect;
        float a = e.Alpha;
        float s = e.Scale;
        bool hover = button is { IsHovered: true, Interactable: true };
        bool pressed = button is { IsPressed: true };
        if (pressed) r = Shrink(r, 0.96f);
        var c = img.Color;
        switch (img.Sprite)
        {
            case null or "":
                if (img.Fill == FillMethod.Horizontal) r = r with { W = r.W * img.FillAmount };
                DrawRectangleRec(Rl(r), C(c, a));
                break;
            case UISprites.Panel:
                NeonFrame(r, 16 * s, Panel, c, a, 2.2f * s, glow: 1f);
                break;
            case UISprites.Button:
            case UISprites.ButtonPrimary:
            {
                bool primary = img.Sprite == UISprites.ButtonPrimary;
                var fill = Mix(Panel, c, primary ? 0.32f : 0.14f).WithAlpha(primary ? 0.9f : 0.82f);
                if (hover) fill = Mix(fill, c, 0.22f).WithAlpha(0.92f);
                NeonFrame(r, Math.Min(r.H * 0.5f, 14 * s), fill, c, a, (hover ? 3f : 2f) * s, glow: hover ? 1.6f : 1f);
                if (primary) DrawRectangleGradientV((int)(r.X + 8 * s), (int)(r.Y + 4 * s), (int)(r.W - 16 * s), (int)(r.H * 0.45f), C(EColor.White, a * 0.10f), C(EColor.White, 0));
                break;
            }
            case UISprites.BarFill:
            {
                var f = r with { W = r.W * img.FillAmount };
                if (f.W < 1) break;
                float rad = Roundness(f, f.H / 2);
                DrawRectangleRounded(Rl(Grow(f, 3 * s)), Roundness(Grow(f, 3 * s), f.H / 2 + 3 * s), 8, C(c, a * 0.25f));
                DrawRectangleRounded(Rl(f), rad, 8, C(c, a));
                DrawRectangleRounded(Rl(f with { Y = f.Y + f.H * 0.15f, H = f.H * 0.3f }), 1f, 8, C(EColor.White, a * 0.35f));
                break;
            }
            case UISprites.Ring:
            {
                var center = r.Center;
                float outer = Math.Min(r.W, r.H) / 2, inner = outer - 12 * s;
                DrawRing(center, inner, outer, 0, 360, 72, C(c, a * 0.16f));
                float end = -90 + 360 * img.FillAmount;
                if (img.FillAmount > 0)
                {
                    DrawRing(center, inner - 4 * s, outer + 4 * s, -90, end, 72, C(c, a * 0.22f));
                    DrawRing(center, inner, outer, -90, end, 72, C(c, a));
                }
                break;
            }
            case UISprites.TouchLeft:
            case UISprites.TouchRight:
            {
                var fill = Mix(Panel, c, pressed ? 0.35f : hover ? 0.2f : 0.08f).WithAlpha(pressed ? 0.75f : 0.45f);
                NeonFrame(r, 22 * s, fill, c, a * (pressed ? 1f : 0.7f), 2f * s, glow: pressed ? 1.8f : 0.8f);
                Chevron(r.Center, Math.Min(r.W, r.H) * 0.22f, img.Sprite == UISprites.TouchLeft ? -1 : 1, 0, c, a * (pressed ? 1f : 0.8f), 7 * s);
                break;
            }
            default:
                if (UISprites.IsIcon(img.Sprite)) DrawIcon(img.Sprite, r, c, a, s, button, hover, pressed);
                else Unknown(img.Sprite);
                break;
        }
    }

    private readonly HashSet<string> _unknown = new();

    /// <summary>A picture id this renderer doesn't draw: said once in the log, and nothing is drawn.</summary>
    private void Unknown(string sprite)
    {
        if (_unknown.Add(sprite)) Log.Warning($"The UI has no picture \"{sprite}\" (see UISprites); it is not drawn");
    }

    /// <summary>
    /// Draws only the bar's background, with fully round ends. The filled part is what the
    /// "bar.fill" sprite draws in DrawImage.
    /// </summary>
    private void DrawBar(Bar bar, UIElement e)
    {
        var r = e.Rect;
        DrawRectangleRounded(Rl(r), Roundness(r, r.H / 2), 8, C(bar.BackColor, e.Alpha));
    }

    /// <summary>A rounded panel with a dark fill and a soft glowing edge, in one pass of the panel shader.</summary>
    private void NeonFrame(ScreenRect r, float radius, EColor fill, EColor edge, float alpha, float thick, float glow)
    {
        if (_contrast)
        {
            if (fill.A >= 0.8f) fill = fill.WithAlpha(1f); // the faint steering pads stay faint
            // Lowered before the reach is worked out, so the quad shrinks along with the glow.
            glow *= 0.4f;
        }
        // The quad must extend past the panel or the glow would be cut off at its edge. A
        // thickness of 2.2 with glow 1 gives 17.2 pixels on each side.
        float reach = thick + 14f * glow + 1f;
        var g = Grow(r, reach);
        // raylib batches its drawing, and entering and leaving shader mode flushes the batch. The
        // uniforms and the quad must stay between the two calls, so each panel is drawn with its
        // own values.
        BeginShaderMode(_panel);
        // The shader receives the panel as centre and half size, taken from r and not from the
        // grown quad: a 200 by 50 panel at the origin is sent as (100, 25, 100, 25).
        SetShaderValue(_panel, _locRect, new Vector4(r.X + r.W / 2, r.Y + r.H / 2, r.W / 2, r.H / 2), ShaderUniformDataType.Vec4);
        SetShaderValue(_panel, _locShape, new Vector3(radius, thick, glow), ShaderUniformDataType.Vec3);
        SetShaderValue(_panel, _locFill, new Vector4(fill.R, fill.G, fill.B, Math.Clamp(fill.A * alpha, 0, 1)), ShaderUniformDataType.Vec4);
        SetShaderValue(_panel, _locEdge, new Vector4(edge.R, edge.G, edge.B, Math.Clamp(edge.A * alpha, 0, 1)), ShaderUniformDataType.Vec4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Top left, bottom left, bottom right, top right: counter-clockwise on screen, the winding
        // raylib needs so that the quad is not culled.
        Corner(g.X, g.Y);
        Corner(g.X, g.Y + g.H);
        Corner(g.X + g.W, g.Y + g.H);
        Corner(g.X + g.W, g.Y);
        Rlgl.End();
        EndShaderMode();

        static void Corner(float x, float y)
        {
            // The texture coordinate carries the screen position, not a place in a texture. It
            // must be set before the vertex, because Vertex2f stores the coordinate current at
            // that moment.
            Rlgl.TexCoord2f(x, y);
            Rlgl.Vertex2f(x, y);
        }
    }

    // ---- text ----

    private void DrawLabel(Label label, UIElement e)
    {
        if (string.IsNullOrEmpty(label.Text) || e.Scale <= 0.001f) return;
        var r = e.Rect;
        // Laid out at the label's own size in its unscaled box, then drawn at the element's scale: text
        // measures in proportion to its size, so a label that pulses or grows is laid out once, not every frame.
        float k = e.Scale;
        var block = _text.Get(label.Text, label.FontSize, TextWrap.FitWidth(r.W / k, label.FontSize, e.Button != null), r.H / k, label.Wrap);
        float size = block.Size * k;
        float lineH = size * 1.15f;
        float y = (label.AlignTop ? r.Y : r.Y + (r.H - block.Lines.Length * lineH) / 2) + (lineH - size) / 2;
        var col = C(label.Color, e.Alpha);
        _text.BeginShadowed(size, label.Glow);
        for (int i = 0; i < block.Lines.Length; i++)
        {
            float w = block.Lines[i].Width * k;
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.W - w,
                _ => r.X + (r.W - w) / 2,
            };
            _text.DrawLine(block, i, new Vector2(MathF.Round(x), MathF.Round(y)), col, size);
            y += lineH;
        }
        TextBlocks.EndShadowed();
    }

    /// <summary>One line centred on a point; <paramref name="scale"/> is the element's (the text is laid out without it).</summary>
    private void TextCentered(string text, Vector2 center, float size, RlColor color, float scale = 1f)
    {
        // Line never shrinks the text, so block.Size equals the size asked for. Only the first
        // line is drawn, which suits key names, tooltips and the "x2" mark.
        var block = _text.Line(text, size);
        var m = block.Extent * scale;
        _text.DrawLine(block, 0, new Vector2(MathF.Round(center.X - m.X / 2), MathF.Round(center.Y - m.Y / 2)), color, block.Size * scale);
    }

    /// <summary>
    /// The shortcut key of a button as a small key cap on its lower right corner, or a large one
    /// beside its right edge for the control a screen is about.
    /// </summary>
    private void DrawKeyCap(string key, UIElement e, bool large = false)
    {
        // The key is measured at its unscaled size and the result multiplied by the scale, so a
        // pulsing button reuses one cached layout.
        float size = large ? 28 : 15;
        var m = _text.Line(key, size).Extent * e.Scale;
        float pad = (large ? 10 : 6) * e.Scale;
        // The large cap stands 18 units right of the button, centred on its height. The small one
        // straddles the corner: at scale 1 its padding is 6 and it sticks out 4.8 pixels past the
        // right edge.
        var cap = large
            ? new ScreenRect(e.Rect.X + e.Rect.W + 18 * e.Scale, e.Rect.Center.Y - (m.Y + pad) / 2, m.X + pad * 2, m.Y + pad)
            : new ScreenRect(e.Rect.X + e.Rect.W - m.X - pad * 1.2f, e.Rect.Y + e.Rect.H - m.Y * 0.75f, m.X + pad * 2, m.Y + pad * 0.8f);
        DrawRectangleRounded(Rl(cap), Roundness(cap, 5 * e.Scale), 6, C(new EColor(0.9f, 0.95f, 1f, 0.92f), e.Alpha));
        DrawRectangleRoundedLinesEx(Rl(cap), Roundness(cap, 5 * e.Scale), 6, 1.5f, C(Cyan, e.Alpha));
        TextCentered(key, cap.Center, size, C(Panel.WithAlpha(1), e.Alpha), e.Scale);
    }

    /// <summary>The keyboard and pad focus: a bright ring just outside the control, round for round icons.</summary>
    private static void DrawFocusRing(UIElement e, string? sprite, float time)
    {
        float s = e.Scale, a = e.Alpha;
        // The game's own clock, so a fixed frame length draws the same ring on the same frame.
        float pulse = 0.75f + 0.25f * MathF.Sin(time * 6f);
        var white = new EColor(1f, 1f, 1f);
        if (UISprites.IsIcon(sprite))
        {
            float rad = Math.Min(e.Rect.W, e.Rect.H) / 2 + 9 * s;
            DrawRing(e.Rect.Center, rad, rad + 4.5f * s, 0, 360, 64, C(white, a * pulse));
            DrawRing(e.Rect.Center, rad + 4.5f * s, rad + 8 * s, 0, 360, 64, C(Cyan, a * 0.3f * pulse));
            return;
        }
        var r = Grow(e.Rect, 7 * s);
        DrawRectangleRoundedLinesEx(Rl(Grow(r, 3 * s)), Roundness(Grow(r, 3 * s), 18 * s), 12, 4 * s, C(Cyan, a * 0.3f * pulse));
        DrawRectangleRoundedLinesEx(Rl(r), Roundness(r, 16 * s), 12, 3 * s, C(white, a * pulse));
    }

    /// <summary>
    /// Draws at full opacity, whatever the element's own alpha, but at the element's scale.
    /// </summary>
    private void DrawTooltip(string text, UIElement e)
    {
        float size = 18;
        var m = _text.Line(text, size).Extent * e.Scale;
        float pad = 10 * e.Scale;
        float w = m.X + pad * 2, h = m.Y + pad * 1.2f;
        // Centred on the control, but kept 4 pixels from either side of the window: a box 120 wide
        // over a control centred at 30 would start at -30 and is moved to 4.
        float x = Math.Clamp(e.Rect.Center.X - w / 2, 4, GetScreenWidth() - w - 4);
        float y = e.Rect.Y - h - 10 * e.Scale;
        // Without room above the control, the box goes the same distance below it.
        if (y < 4) y = e.Rect.Y + e.Rect.H + 10 * e.Scale;
        var r = new ScreenRect(x, y, w, h);
        NeonFrame(r, 8 * e.Scale, Panel, Cyan, 1f, 1.5f, 0.6f);
        TextCentered(text, r.Center, size, C(EColor.White, 1f), e.Scale);
    }

    /// <summary>A short line in a panel at the top of the window, over everything (see <see cref="Toast"/>).</summary>
    public void DrawToast(string text, float alpha, float scale)
    {
        float size = 20 * scale, pad = 12 * scale;
        var m = _text.Line(text, size).Extent;
        float w = Math.Min(m.X + pad * 2, GetScreenWidth() - 8), h = m.Y + pad * 1.2f;
        var r = new ScreenRect((GetScreenWidth() - w) / 2, 16 * scale, w, h);
        NeonFrame(r, 8 * scale, Panel, Cyan, alpha, 1.5f, 0.6f);
        TextCentered(text, r.Center, size, C(EColor.White, alpha), 1f);
    }

    /// <summary>A line in a pink panel along the bottom of the window (the update offer); the panel's rectangle, for a click.</summary>
    public ScreenRect DrawBanner(string text, float scale)
    {
        float size = 20 * scale, pad = 14 * scale;
        // Between the touch-style steering pads in the bottom corners (the text shrinks to fit there).
        float room = GetScreenWidth() - 2 * (190 * Math.Min(GetScreenWidth() / 1280f, GetScreenHeight() / 720f) + 8);
        var m = _text.Line(text, size).Extent;
        if (m.X + pad * 2 > room && room > 100) { size *= (room - pad * 2) / m.X; m = _text.Line(text, size).Extent; }
        float w = Math.Min(m.X + pad * 2, GetScreenWidth() - 8), h = m.Y + pad * 1.2f;
        var r = new ScreenRect((GetScreenWidth() - w) / 2, GetScreenHeight() - h - 12 * scale, w, h);
        NeonFrame(r, 10 * scale, Panel, Pink, 1f, 2f, 1f);
        TextCentered(text, r.Center, size, C(EColor.White, 1f), 1f);
        return r;
    }

    // ---- helpers ----

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // raylib wants the corners counter-clockwise on screen.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, c) = (c, b);
        // The swap above lets callers list corners in any order. For (0,0), (10,0), (0,10) the
        // cross product is 100, so the last two trade places; otherwise raylib would cull the
        // triangle.
        DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Converts to bytes, multiplying the colour's own alpha by the one given: 0.93 at alpha 0.5
    /// becomes 118. Clamping comes before the cast, so a channel above 1 gives 255 and does not
    /// wrap round.
    /// </summary>
    private static RlColor C(EColor c, float alpha) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255),
            (byte)Math.Clamp(c.A * alpha * 255f, 0, 255));

    /// <summary>
    /// Blends red, green and blue only; the result keeps the alpha of a, whatever b's is.
    /// </summary>
    private static EColor Mix(EColor a, EColor b, float t) => EColor.Lerp(a, b.WithAlpha(a.A), t);
    private static Rectangle Rl(ScreenRect r) => new(r.X, r.Y, r.W, r.H);
    private static ScreenRect Grow(ScreenRect r, float d) => new(r.X - d, r.Y - d, r.W + 2 * d, r.H + 2 * d);
    private static ScreenRect Shrink(ScreenRect r, float k) => new(r.X + r.W * (1 - k) / 2, r.Y + r.H * (1 - k) / 2, r.W * k, r.H * k);
    /// <summary>
    /// raylib takes rounding as a fraction of half the shorter side, not in pixels: radius 5 on a
    /// 40 by 20 box is 0.5. The floor of 1 avoids dividing by zero for an empty rectangle, and the
    /// clamp limits a radius that is too large to fully round ends.
    /// </summary>
    private static float Roundness(ScreenRect r, float radius) => Math.Clamp(2 * radius / Math.Max(1f, Math.Min(r.W, r.H)), 0f, 1f);
}

#version 330
// The finished picture, at the size of the scene texture: the scene over the sky, its edges smoothed
// (a fast approximate anti-aliasing along the local edge direction, compiled in with SMOOTH), plus its
// glow, with a soft vignette and a soft knee. The scene was drawn over nothing, its colours already
// weighted by how much of each pixel they cover, so the sky is what shows through the rest; where the
// sky was drawn into the scene (the multisampled window) the scene covers everything and none shows.
// The software rasteriser pays for both sides of a branch, so the smoothing is a compiled variant.
in vec2 uv;
uniform sampler2D texture0;     // the scene
uniform sampler2D bloom;        // the glow chain's result
uniform vec2 texel;             // one texel of the scene
uniform float strength;         // of the glow
uniform vec3 skyTop;            // the sky at the top of the picture,
uniform vec3 skyGlow;           // at the horizon,
uniform vec3 skyBottom;         // and at the bottom
uniform float horizon;          // the horizon's height in texture coordinates (1 is the top)
out vec4 finalColor;

#ifdef SMOOTH
const vec3 LUMA = vec3(0.299, 0.587, 0.114);

// The picture is drawn texel for texel, so the centre and its diagonal neighbours are read unfiltered.
float luma(ivec2 at, ivec2 top) { return dot(texelFetch(texture0, clamp(at, ivec2(0), top), 0).rgb, LUMA); }

vec4 smoothed(vec2 p)
{
    ivec2 top = textureSize(texture0, 0) - 1;
    ivec2 at = ivec2(p / texel);
    vec4 m = texelFetch(texture0, at, 0);
    float lm = dot(m.rgb, LUMA);
    float nw = luma(at + ivec2(-1, -1), top);
    float ne = luma(at + ivec2(1, -1), top);
    float sw = luma(at + ivec2(-1, 1), top);
    float se = luma(at + ivec2(1, 1), top);
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec4 a = 0.5 * (texture(texture0, p + dir * (1.0 / 3.0 - 0.5)) + texture(texture0, p + dir * (2.0 / 3.0 - 0.5)));
    vec4 b = a * 0.5 + 0.25 * (texture(texture0, p - dir * 0.5) + texture(texture0, p + dir * 0.5));
    float lb = dot(b.rgb, LUMA);
    vec4 s = (lb < lo || lb > hi) ? a : b;
    return hi - lo < max(0.04, hi * 0.125) ? m : s;   // flat: no edge here
}
#endif

void main()
{
#ifdef SMOOTH
    vec4 s = smoothed(uv);
#else
    vec4 s = texture(texture0, uv);
#endif
    vec3 sky = uv.y > horizon ? mix(skyGlow, skyTop, (uv.y - horizon) / max(1.0 - horizon, 1e-4))
                              : mix(skyGlow, skyBottom, (horizon - uv.y) / max(horizon, 1e-4));
    vec3 c = s.rgb + sky * (1.0 - clamp(s.a, 0.0, 1.0));
    c += texture(bloom, uv).rgb * strength;
    vec2 p = uv - 0.5;
    c *= 1.0 - dot(p, p) * 0.45;
    // Soft knee instead of a hard clip, so bright cores stay white-hot but not flat.
    c = 1.0 - exp(-c * 1.35);
    finalColor = vec4(c, 1.0);
}

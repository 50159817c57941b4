#version 330
// The finished picture: the scene with its edges smoothed (a fast approximate anti-aliasing along the
// local edge direction, when `smoothing` is on), plus its glow, with a soft vignette and a soft knee.
in vec2 uv;
uniform sampler2D texture0;     // the scene
uniform sampler2D bloom;        // the glow chain's result
uniform vec2 texel;             // one texel of the scene
uniform float strength;         // of the glow
uniform float smoothing;        // 1: smooth the edges
out vec4 finalColor;

const vec3 LUMA = vec3(0.299, 0.587, 0.114);

vec3 smoothed(vec2 p)
{
    vec3 m = texture(texture0, p).rgb;
    float lm = dot(m, LUMA);
    float nw = dot(texture(texture0, p + vec2(-texel.x, -texel.y)).rgb, LUMA);
    float ne = dot(texture(texture0, p + vec2(texel.x, -texel.y)).rgb, LUMA);
    float sw = dot(texture(texture0, p + vec2(-texel.x, texel.y)).rgb, LUMA);
    float se = dot(texture(texture0, p + vec2(texel.x, texel.y)).rgb, LUMA);
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    if (hi - lo < max(0.04, hi * 0.125)) return m;   // no edge here
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, p + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, p + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, p - dir * 0.5).rgb + texture(texture0, p + dir * 0.5).rgb);
    float lb = dot(b, LUMA);
    return (lb < lo || lb > hi) ? a : b;
}

void main()
{
    vec3 c = smoothing > 0.5 ? smoothed(uv) : texture(texture0, uv).rgb;
    c += texture(bloom, uv).rgb * strength;
    vec2 p = uv - 0.5;
    c *= 1.0 - dot(p, p) * 0.45;
    // Soft knee instead of a hard clip, so bright cores stay white-hot but not flat.
    c = 1.0 - exp(-c * 1.35);
    finalColor = vec4(c, 1.0);
}

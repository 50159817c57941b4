#version 330
// One step down the glow chain, to half the size: the centre and four diagonal fetches (each a 2x2
// average), so sixteen texels of the level above feed each texel. On the first step `threshold` keeps
// only the part of each fetch above it (what glows); below zero it keeps everything.
in vec2 uv;
uniform sampler2D texture0;
uniform vec2 texel;       // one texel of the source
uniform float threshold;
out vec4 finalColor;

vec3 bright(vec3 c)
{
    if (threshold < 0.0) return c;
    float peak = max(c.r, max(c.g, c.b));
    return c * (max(peak - threshold, 0.0) / max(peak, 1e-4) / (1.0 - threshold));
}

void main()
{
    vec3 c = bright(texture(texture0, uv).rgb) * 4.0;
    c += bright(texture(texture0, uv - texel).rgb);
    c += bright(texture(texture0, uv + texel).rgb);
    c += bright(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
    c += bright(texture(texture0, uv - vec2(texel.x, -texel.y)).rgb);
    finalColor = vec4(c / 8.0, 1.0);
}

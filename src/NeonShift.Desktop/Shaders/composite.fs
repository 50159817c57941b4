#version 330
// The scene plus its two glows (tight and wide), added, with a soft vignette.
in vec2 uv;
uniform sampler2D texture0;     // the scene
uniform sampler2D bloomTight;
uniform sampler2D bloomWide;
uniform vec2 strength;          // tight, wide
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, uv).rgb;
    c += texture(bloomTight, uv).rgb * strength.x;
    c += texture(bloomWide, uv).rgb * strength.y;
    vec2 p = uv - 0.5;
    c *= 1.0 - dot(p, p) * 0.45;
    // Soft knee instead of a hard clip, so bright cores stay white-hot but not flat.
    c = 1.0 - exp(-c * 1.35);
    finalColor = vec4(c, 1.0);
}

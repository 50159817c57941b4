#version 330
// One step up the glow chain, to twice the size: the smaller level spread by a tent of eight
// fetches, plus this size's own level, so the glow keeps a tight core inside the wide halo.
in vec2 uv;
uniform sampler2D texture0;   // the smaller level
uniform sampler2D level;      // the level of this size, from the way down
uniform vec2 texel;           // one texel of the smaller level
uniform vec2 weights;         // of the smaller level and of this size's own level
out vec4 finalColor;

void main()
{
    vec2 h = texel * 0.5;
    vec3 c = texture(texture0, uv + vec2(-texel.x, 0.0)).rgb;
    c += texture(texture0, uv + vec2(texel.x, 0.0)).rgb;
    c += texture(texture0, uv + vec2(0.0, -texel.y)).rgb;
    c += texture(texture0, uv + vec2(0.0, texel.y)).rgb;
    c += texture(texture0, uv + vec2(-h.x, -h.y)).rgb * 2.0;
    c += texture(texture0, uv + vec2(h.x, -h.y)).rgb * 2.0;
    c += texture(texture0, uv + vec2(-h.x, h.y)).rgb * 2.0;
    c += texture(texture0, uv + vec2(h.x, h.y)).rgb * 2.0;
    finalColor = vec4(c / 12.0 * weights.x + texture(level, uv).rgb * weights.y, 1.0);
}

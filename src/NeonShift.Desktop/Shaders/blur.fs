#version 330
// One direction of a 9-tap gaussian (five bilinear fetches).
in vec2 uv;
uniform sampler2D texture0;
uniform vec2 direction;   // one texel (times the spread) along the blur axis
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, uv).rgb * 0.2270270270;
    vec2 o1 = direction * 1.3846153846;
    vec2 o2 = direction * 3.2307692308;
    c += texture(texture0, uv + o1).rgb * 0.3162162162;
    c += texture(texture0, uv - o1).rgb * 0.3162162162;
    c += texture(texture0, uv + o2).rgb * 0.0702702703;
    c += texture(texture0, uv - o2).rgb * 0.0702702703;
    finalColor = vec4(c, 1.0);
}

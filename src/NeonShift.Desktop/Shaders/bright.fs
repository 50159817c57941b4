#version 330
// Keeps what glows: the part of each pixel above the threshold.
in vec2 uv;
uniform sampler2D texture0;
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, uv).rgb;
    float peak = max(c.r, max(c.g, c.b));
    float keep = max(peak - threshold, 0.0) / max(peak, 1e-4);
    finalColor = vec4(c * keep / (1.0 - threshold), 1.0);
}

#version 330
// The analog glitch: scan lines torn sideways, the picture rolling, the frame shaking sideways,
// and the colour channels drifting apart.
in vec2 uv;
uniform sampler2D texture0;
uniform vec2 jitter;      // displacement, threshold
uniform vec2 jump;        // amount, accumulated roll
uniform float shake;
uniform vec2 drift;       // amount, phase
uniform float time;
uniform vec2 resolution;
out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453);
}

void main()
{
    float line = floor(uv.y * resolution.y);
    // Tear: each scan line gets its own noise; only lines above the threshold move.
    float n = hash(vec2(line, floor(time * 60.0))) * 2.0 - 1.0;
    float tear = n * step(jitter.y, abs(n)) * jitter.x;
    // Bands of lines tear together now and then, as a worn tape does.
    float band = hash(vec2(floor(uv.y * 24.0), floor(time * 12.0)));
    tear += (band > 1.0 - jitter.x * 4.0 ? (band - 0.5) * jitter.x * 2.0 : 0.0);

    float y = mix(uv.y, fract(uv.y + jump.y), jump.x);
    float sway = (hash(vec2(floor(time * 60.0), 2.0)) - 0.5) * shake;
    float x = uv.x + tear + sway;
    float d = sin(y * 7.0 + drift.y) * drift.x;

    vec4 mid = texture(texture0, vec2(fract(x), y));
    float r = texture(texture0, vec2(fract(x + d), y)).r;
    float b = texture(texture0, vec2(fract(x - d), y)).b;
    finalColor = vec4(r, mid.g, b, 1.0);
}

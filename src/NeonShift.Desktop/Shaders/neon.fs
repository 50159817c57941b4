#version 330
// The neon look: a dim body in _Color, glowing edges in _EmissionColor scaled by _neonCoeff,
// a faint inner fill, and fog towards the sky colour with distance.
in vec3 localPos;
in vec3 localNormal;
in vec3 worldPos;
in vec3 worldNormal;

uniform vec4 surfaceColor;   // _Color
uniform vec4 emissionColor;  // _EmissionColor
uniform float neon;          // _neonCoeff
uniform float opacity;       // body opacity (glass for dark bodies)
uniform vec3 objectScale;    // world size of the unit mesh
uniform float isSphere;      // 1 for every shape but the box (sphere, cone, ring...): lit along its outline
uniform float floorGrid;     // 1 on large surfaces: faint lines across them so speed reads
uniform float solid;         // _solid: 1 for filled, bright bodies (the obstacles), 0 for glass and tubes
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // fog starts, fog is complete
uniform float pulse;         // 1: the neon as the game drives it; less: its pulses drawn closer to the resting glow
uniform float contrast;      // 1: high contrast, surfaces dark and plain, bodies filled and bright, less halo

out vec4 finalColor;

// Lane guides along the track's surface: thin lines at a quarter, the half and three quarters of its
// width, where the obstacles' places are read against. They stay thin on screen (at least about a pixel)
// and fade only far down the track, past where the rows have to be read.
float laneGuides(vec3 local, vec3 scale, float dist)
{
    float x = local.x * scale.x;              // world units from the middle of the surface
    float quarter = 0.25 * scale.x;
    float d = abs(x - quarter * floor(x / quarter + 0.5));
    if (abs(x) > 0.45 * scale.x) return 0.0;  // the edges have their own tubes
    float w = max(0.025, fwidth(x) * 0.9);
    float centre = abs(x) < quarter * 0.5 ? 1.0 : 0.7;
    return centre * (1.0 - smoothstep(w, w * 2.0, d)) * (1.0 - smoothstep(110.0, 170.0, dist));
}

void main()
{
    vec3 n = normalize(worldNormal);
    vec3 toEye = viewPos - worldPos;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 1e-4);
    float facing = max(dot(n, v), 0.0);

    // Distance in world units to the nearest edge of this face.
    vec3 a = abs(localNormal);
    vec3 d = (0.5 - abs(localPos)) * objectScale;
    float edge = a.x > a.y && a.x > a.z ? min(d.y, d.z) : (a.y > a.z ? min(d.x, d.z) : min(d.x, d.y));
    float size = min(objectScale.x, min(objectScale.y, objectScale.z));
    float width = clamp(size * 0.055, 0.012, 0.05);
    float aa = fwidth(edge);
    // Solid bodies keep an outline of about a pixel and a half however far they are, so a low obstacle
    // reads as a box down the track instead of fading into a smudge.
    width = mix(width, max(width, aa * 1.5), solid);
    float line = 1.0 - smoothstep(width - aa, width + aa, edge);
    float glow = exp(-edge / (width * 2.5));
    // Small things (the inner core, sparks) glow as a whole: their edges are too close to read.
    float fill = mix(0.45, 0.025, smoothstep(0.14, 0.32, size));
    if (isSphere > 0.5)
    {
        float rim = pow(1.0 - facing, 2.5);
        line = smoothstep(0.55, 0.95, rim);
        glow = rim;
        fill = max(fill, 0.2);
    }

    // Faint cross lines on big surfaces, every 4 units of world z, fading out with distance.
    float grid = 0.0;
    if (floorGrid > 0.5 && a.y > 0.5)
    {
        float gz = abs(fract(worldPos.z / 4.0) - 0.5) * 4.0;
        float gw = fwidth(worldPos.z);
        grid = (1.0 - smoothstep(0.02, 0.02 + gw * 1.5, gz)) * (1.0 - smoothstep(8.0, 90.0, dist));
    }
    float lanes = floorGrid > 0.5 && a.y > 0.5 && localNormal.y > 0.0 ? laneGuides(localPos, objectScale, dist) * (1.0 - solid) : 0.0;

    // Lines keep their hue when the neon is pushed past white; the extra shows up as glow instead.
    vec3 emission = emissionColor.rgb * mix(1.65, neon, pulse);
    float peak = max(emission.r, max(emission.g, emission.b));
    vec3 tube = emission / max(peak, 1.0) + vec3(0.1);
    float light = 0.55 + 0.45 * max(dot(n, normalize(vec3(0.3, 1.0, -0.6))), 0.0);
    vec3 body = surfaceColor.rgb * 0.05 * light;
    // On big faces the tubes also light the surface near them, faintly: the track stays dark.
    float spill = exp(-edge / 0.45) * 0.07 * smoothstep(0.6, 1.5, size);
    // Solid bodies are filled with their own light, the top brightest, and glow harder at the edges, so
    // they stand out from the dark track in the same colour and keep their outline far down the track.
    float top = max(n.y, 0.0);
    fill = mix(fill, 0.18 + 0.18 * light + 0.34 * top, solid);
    glow *= 1.0 + solid;
    // High contrast: the track's large surfaces keep only their edge tubes on a darker body, solid bodies
    // (the obstacles) are filled brighter still, and the soft halo around edges gives way to the hard line.
    float surface = floorGrid * (1.0 - solid);
    body *= 1.0 - 0.6 * contrast * surface;
    spill *= 1.0 - contrast * surface;
    fill = mix(fill, fill * 0.5, contrast * surface);
    fill = mix(fill, max(fill, 0.6), contrast * solid);
    glow *= 1.0 - 0.6 * contrast;
    vec3 color = body + emission * (fill + spill + glow * 0.3 + grid * 0.16 + lanes * 0.16) + tube * (line * (1.0 + 0.5 * solid) + lanes * 0.2);

    float alpha = max(opacity * surfaceColor.a, max(line, glow * 0.6));

    float fog = smoothstep(fogRange.x, fogRange.y, dist) * (1.0 - (0.35 + 0.25 * contrast) * solid);
    // Into the dark with distance; at the very end the sky shows through, so nothing ends in a hard silhouette.
    color = mix(color, fogColor, fog);
    finalColor = vec4(color, alpha * (1.0 - smoothstep(0.55, 1.0, fog)));
}

#version 330
// A neon panel in one pass: a rounded rectangle's fill, the edge line just outside it and the soft
// glow around that, from the distance to the rounded rectangle. Texture coordinates are window pixels.
in vec2 fragTexCoord;
uniform vec4 rect;          // centre x, y and half width, height, in window pixels
uniform vec3 shape;         // corner radius, edge thickness, glow
uniform vec4 fillColor;
uniform vec4 edgeColor;
out vec4 finalColor;

void main()
{
    float radius = min(shape.x, min(rect.z, rect.w));
    float thick = shape.y, g = max(shape.z, 1e-3);
    vec2 q = abs(fragTexCoord - rect.xy) - rect.zw + radius;
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;

    float fill = clamp(0.5 - d, 0.0, 1.0) * fillColor.a;
    float edge = clamp(min(d + 0.5, thick + 0.5 - d), 0.0, 1.0) * edgeColor.a * 0.95;
    // Falls from its peak a little outside the edge line to nothing about fourteen glow units out.
    float halo = edgeColor.a * 0.06 * shape.z * clamp(4.0 - d / (3.5 * g), 0.0, 3.0) * smoothstep(thick, 3.5 * g, d);

    float a = 1.0 - (1.0 - halo) * (1.0 - fill) * (1.0 - edge);
    vec3 premultiplied = (edgeColor.rgb * halo * (1.0 - fill) + fillColor.rgb * fill) * (1.0 - edge) + edgeColor.rgb * edge;
    finalColor = a > 0.0 ? vec4(premultiplied / a, a) : vec4(0.0);
}

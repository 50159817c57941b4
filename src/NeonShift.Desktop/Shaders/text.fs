#version 330
// A line of text in one pass: its drop shadow, its soft glow (four nearby copies of each glyph, in the
// GLOW variant) and the glyphs themselves, layered in that order. Offsets are in the font atlas's
// coordinates. The glow is a compiled variant: the software rasteriser pays for both sides of a branch.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 shadowOffset;
uniform vec2 glowOffset;
out vec4 finalColor;

float coverage(vec2 offset) { return texture(texture0, fragTexCoord + offset).a; }

void main()
{
    vec4 tint = fragColor;
    float glyph = coverage(vec2(0.0)) * tint.a;
    float shadow = coverage(-shadowOffset) * tint.a * 0.55;
    float halo = 0.0;
#ifdef GLOW
    {
        float k = 0.16 * tint.a;
        float clear = (1.0 - coverage(vec2(glowOffset.x, 0.0)) * k) * (1.0 - coverage(vec2(-glowOffset.x, 0.0)) * k)
                    * (1.0 - coverage(vec2(0.0, glowOffset.y)) * k) * (1.0 - coverage(vec2(0.0, -glowOffset.y)) * k);
        halo = 1.0 - clear;
    }
#endif
    float a = 1.0 - (1.0 - shadow) * (1.0 - halo) * (1.0 - glyph);
    vec3 premultiplied = tint.rgb * (glyph + halo * (1.0 - glyph));
    finalColor = a > 0.0 ? vec4(premultiplied / a, a) : vec4(0.0);
}

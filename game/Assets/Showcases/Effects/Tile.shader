@name Effects/Tile
#version 330
// A selected map tile: its colour glows with "_Strength" (TileSelection pulses it) and a brighter rim.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Strength;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 d = abs(fragTexCoord - 0.5) * 2.0;
    float rim = smoothstep(0.75, 1.0, max(d.x, d.y));
    float s = clamp((_Strength - 0.7) / 0.3, 0.0, 1.0);
    vec3 glow = c.rgb * (0.35 + 0.65 * s) + vec3(1.0, 0.9, 0.5) * rim * s;
    finalColor = vec4(min(glow, vec3(1.0)), c.a);
}

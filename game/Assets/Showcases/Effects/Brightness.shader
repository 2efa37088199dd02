@name Effects/Brightness
#version 330
// UI: the image lit by "_Brightness" and lifted towards white by "_Value" (AnimatableBrightness writes both).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Value;
uniform float _Brightness;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 lit = c.rgb * _Brightness;
    finalColor = vec4(mix(lit, vec3(1.0), clamp(_Value, 0.0, 1.0) * 0.55), c.a);
}

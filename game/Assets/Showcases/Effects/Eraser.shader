@name Effects/Eraser
#version 330
// UI: the scratch-off card, shown where its erase mask "_RendTex" still covers it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _RendTex;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(c.rgb, c.a * texture(_RendTex, fragTexCoord).a);
}

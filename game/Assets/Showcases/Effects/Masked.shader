@name Effects/Masked
@stencil ref=_ID comp=_MaskComp pass=keep color=on
#version 330
// 3-D content inside the UI, drawn only where its mask marked the stencil ("_MaskComp" 3: equal to "_ID"),
// lit by the same sun as the world.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float n = length(fragNormal);
    float light = 1.0;
    if (n > 0.5) light = 0.45 + 0.55 * max(dot(fragNormal / n, normalize(vec3(0.35, 0.85, -0.4))), 0.0);
    finalColor = vec4(c.rgb * light, c.a);
}

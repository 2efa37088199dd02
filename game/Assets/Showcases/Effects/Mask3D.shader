@name Effects/Mask3D
@stencil ref=_ID comp=Always pass=replace color=off
#version 330
// The quad of a 3-D rectangle mask: marks its id in the stencil, nothing on screen. With the keyword
// "_TextureMask" the mask texture's transparent pixels are left unmarked.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _Mask;
out vec4 finalColor;
void main() {
#ifdef _TextureMask
    if (texture(_Mask, fragTexCoord).a < 0.5) discard;
#endif
    finalColor = vec4(1.0);
}

@name Effects/Broken
#version 330
// Deliberately wrong (an undeclared value): the showcase's "fallback" tile shows the plain look instead, and
// the log names this file and the driver's message.
out vec4 finalColor;
void main() {
    finalColor = vec4(undeclaredGlow, 1.0);
}

using RL = Raylib_cs.Raylib;

namespace KilnEngine.Desktop;

/// <summary>
/// The world pass's shader: texture x tint x vertex colour, lit by one fixed sun so that shapes read as solid.
/// Vertices without a normal (particles, sprites) are drawn unlit.
/// </summary>
internal static class WorldShader
{
    /// <summary>The plain vertex stage of world drawing; content shaders without one of their own get it.</summary>
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord; fragColor = vertexColor; fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float n = length(fragNormal);
            float light = 1.0;
            if (n > 0.5) light = 0.5 + 0.5 * max(dot(fragNormal / n, normalize(vec3(0.35, 0.85, -0.4))), 0.0);
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    static Raylib_cs.Shader? s_shader;

    public static Raylib_cs.Shader Get() => s_shader ??= RL.LoadShaderFromMemory(Vertex, Fragment);
}

/*
 * Compiles material shaders on demand and switches raylib's drawing over to them. Begin finds or
 * builds the program through Get and Compile, flushes the batch, applies the stencil and feeds the
 * uniforms; the caller then draws and passes Begin's result to End. Compiled programs hang on the
 * shader's BackendHandle, keyed by pass and sorted keywords. Failures are stored there too, so a
 * broken variant is neither compiled nor logged again.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace KilnEngine.Desktop;

/// <summary>
/// Content shaders compiled for drawing: one program per shader, pass and keyword set, made on first use. A
/// shader that fails is logged once with its key and the driver's message and draws with the plain shader.
/// Uniforms come from the material's properties by name. Main thread, inside the frame's drawing only.
/// </summary>
internal static class ShaderPrograms
{
    public enum Pass { World, Ui }

    /// <summary>
    /// Used for the Ui pass when a shader brings no vertex stage. raylib binds the vertex inputs
    /// and mvp by these exact names, so renaming them would cut off its data.
    /// </summary>
    const string UiVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord; out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    sealed class Program
    {
        public RShader Shader;
        public bool Failed;
        /// <summary>
        /// Uniform locations by name, including -1 for names the program does not have, so each
        /// name is looked up once.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    sealed class Variants { public readonly Dictionary<(Pass, string), Program> ByKey = new(); }

    /// <summary>
    /// Switches drawing to the material's shader and stencil (flushing what was batched) and feeds its uniforms.
    /// False when it draws with the plain shader; <see cref="End"/> undoes it either way.
    /// </summary>
    public static bool Begin(Material? material, Pass pass)
    {
        // Returns before any state changes. End makes the same test and likewise does nothing.
        if (material?.Shader is not { } shader || !KilnObject.IsAlive(shader)) return false;
        var program = Get(shader, pass, material.Keywords);
        // Vertices already batched must be drawn now, or they would come out with the new stencil
        // and shader.
        Rlgl.DrawRenderBatchActive();
        // Applied before the failure check, so a shape whose shader failed still respects its
        // stencil while drawing plainly.
        if (shader.Stencil is { } st)
            GL.BeginStencil(st.CompareFor(material.Properties), st.ReferenceFor(material.Properties), st.Replace, st.WritesColor);
        if (program.Failed) return false;
        RL.BeginShaderMode(program.Shader);
        Feed(program, material);
        return true;
    }

    /// <summary>
    /// The switched argument must be what Begin returned. The flush comes first so that the
    /// caller's shapes are drawn while the shader and stencil are still active.
    /// </summary>
    public static void End(Material? material, bool switched)
    {
        if (material?.Shader is not { } shader || !KilnObject.IsAlive(shader)) return;
        Rlgl.DrawRenderBatchActive();
        if (switched) RL.EndShaderMode();
        if (shader.Stencil is not null) GL.EndStencil();
    }

    static Program Get(Shader shader, Pass pass, IReadOnlyCollection<string> keywords)
    {
        var variants = shader.BackendHandle as Variants ?? (Variants)(shader.BackendHandle = new Variants());
        // Sorting makes the key independent of order: B, A and A, B both give "A B". Compile
        // splits the key on spaces, so a keyword must not contain one.
        string key = keywords.Count == 0 ? "" : string.Join(" ", keywords.Order(StringComparer.Ordinal));
        if (variants.ByKey.TryGetValue((pass, key), out var program)) return program;
        program = Compile(shader, pass, key);
        variants.ByKey[(pass, key)] = program;
        return program;
    }

    static Program Compile(Shader shader, Pass pass, string keywords)
    {
        // The key "A B" becomes two lines, "#define A 1" and "#define B 1".
        var defines = keywords.Length == 0 ? "" : string.Concat(keywords.Split(' ').Select(k => $"#define {k} 1\n"));
        string vertex = WithDefines(shader.Vertex ?? (pass == Pass.World ? WorldShader.Vertex : UiVertex), defines);
        string fragment = WithDefines(shader.Fragment, defines);
        // A throwaway compile that obtains the driver's message for the log; raylib then compiles
        // the same sources again for drawing.
        var error = GL.Check(vertex, fragment);
        if (error is null)
        {
            var loaded = RL.LoadShaderFromMemory(vertex, fragment);
            // raylib can answer a failed load with its default shader, so that id counts as a
            // failure as well as 0.
            if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault()) return new Program { Shader = loaded };
            error = "the program could not be loaded";
        }
        Log.Error("Failed to compile shader '{0}': {1}", shader.Key, error);
        return new Program { Failed = true };
    }

    /// <summary>Puts the defines after the "#version" line, which must stay first.</summary>
    static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int start = source.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0) return defines + source;
        int eol = source.IndexOf('\n', start);
        // The defines go in just after the version line's newline; if the source ends on that
        // line, a newline is added first.
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    static unsafe void Feed(Program program, Material material)
    {
        var shader = program.Shader;
        var props = material.Properties;
        // Set before the material's values, so a float property named _Time overrides the clock.
        Set(program, "_Time", FrameClock.Time);
        foreach (var (name, v) in props.FloatValues) Set(program, name, v);
        foreach (var (name, v) in props.IntValues)
        {
            int loc = Location(program, name);
            if (loc >= 0) RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
        }
        foreach (var (name, c) in props.ColorValues) Set4(program, name, new System.Numerics.Vector4(c.r, c.g, c.b, c.a));
        foreach (var (name, v) in props.VectorValues) Set4(program, name, new System.Numerics.Vector4(v.x, v.y, v.z, v.w));
        foreach (var (name, t) in props.TextureValues)
        {
            int loc = Location(program, name);
            // The main texture is not set here, because the drawing code selects it through
            // Rlgl.SetTexture.
            if (loc < 0 || name == Material.MainTextureProperty) continue;
            // White samples as 1 in each channel, so a shader that multiplies by a missing texture
            // keeps its other colours.
            var texture = t is not null && KilnObject.IsAlive(t) ? RaylibTextures.Get(t) : RaylibTextures.White;
            RL.SetShaderValueTexture(shader, loc, texture);
        }
    }

    static void Set(Program program, string name, float value)
    {
        int loc = Location(program, name);
        if (loc >= 0) RL.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Float);
    }

    static void Set4(Program program, string name, System.Numerics.Vector4 value)
    {
        int loc = Location(program, name);
        if (loc >= 0) RL.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Callers skip a negative result, so a material may hold properties that the shader does not
    /// use.
    /// </summary>
    static int Location(Program program, string name)
    {
        if (!program.Locations.TryGetValue(name, out var loc)) program.Locations[name] = loc = RL.GetShaderLocation(program.Shader, name);
        return loc;
    }
}

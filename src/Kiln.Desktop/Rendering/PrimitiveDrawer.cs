/*
 * Turns a renderer into quads in raylib's current batch. Draw picks the method by renderer type;
 * meshes and sprites push their transform and emit local-space corners through Textured and Face,
 * while particles compute world-space corners themselves. Nothing here changes shader, stencil or
 * camera, so the caller sets those up before calling. Texture coordinates assume that v = 0 is the
 * top row, and s_flipV reverses this while a mesh samples a render target.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using SN = System.Numerics;

namespace KilnEngine.Desktop;

/// <summary>Emits the built-in shapes, sprites and particles into raylib's batch, in world space.</summary>
internal static class PrimitiveDrawer
{
    /// <summary>
    /// A unit cube centred on the origin, one row per face: outward normal, then corners in the a,
    /// b, c, d order that Face expects. It is used only for textured cubes.
    /// </summary>
    static readonly (SN.Vector3 N, SN.Vector3 A, SN.Vector3 B, SN.Vector3 C, SN.Vector3 D)[] s_cubeFaces =
    [
        (new(0, 0, -1), new(-.5f, -.5f, -.5f), new(.5f, -.5f, -.5f), new(.5f, .5f, -.5f), new(-.5f, .5f, -.5f)),
        (new(0, 0, 1), new(.5f, -.5f, .5f), new(-.5f, -.5f, .5f), new(-.5f, .5f, .5f), new(.5f, .5f, .5f)),
        (new(1, 0, 0), new(.5f, -.5f, -.5f), new(.5f, -.5f, .5f), new(.5f, .5f, .5f), new(.5f, .5f, -.5f)),
        (new(-1, 0, 0), new(-.5f, -.5f, .5f), new(-.5f, -.5f, -.5f), new(-.5f, .5f, -.5f), new(-.5f, .5f, .5f)),
        (new(0, 1, 0), new(-.5f, .5f, -.5f), new(.5f, .5f, -.5f), new(.5f, .5f, .5f), new(-.5f, .5f, .5f)),
        (new(0, -1, 0), new(-.5f, -.5f, .5f), new(.5f, -.5f, .5f), new(.5f, -.5f, -.5f), new(-.5f, -.5f, -.5f)),
    ];

    static Raylib_cs.Texture2D? s_dot;

    // Render targets hold their bottom row at v = 0, uploaded images their top row: meshes sampling a target flip v.
    static bool s_flipV;

    /// <summary>
    /// With the flag set, 0.25 becomes 0.75; otherwise v passes through unchanged.
    /// </summary>
    static float V(float v) => s_flipV ? 1f - v : v;

    /// <summary>A soft round dot for particles without a texture.</summary>
    static Raylib_cs.Texture2D Dot()
    {
        // Made on the first untextured particle draw, then reused, so generation and upload happen
        // once.
        if (s_dot is { } d) return d;
        var image = RL.GenImageGradientRadial(32, 32, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var t = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        s_dot = t;
        return t;
    }

    public static void Draw(Renderer renderer, Camera camera)
    {
        // Counted before the type is examined, so a particle system with no particles still adds
        // one.
        RenderStats.Add(1);
        switch (renderer)
        {
            case MeshRenderer mesh: DrawMesh(mesh); break;
            case SpriteRenderer sprite: DrawSprite(sprite); break;
            case ParticleSystem particles: DrawParticles(particles, camera); break;
        }
    }

    public static void DrawMesh(MeshRenderer r)
    {
        var color = RaylibTextures.ToRaylib(r.EffectiveColor);
        var texture = r.EffectiveTexture;
        Rlgl.PushMatrix();
        // System.Numerics keeps translation in the bottom row and raylib's matrix keeps it in the
        // last column, hence the transpose. Each push needs the pop at the end, or the transform
        // would leak into later shapes.
        Rlgl.MultMatrixf(SN.Matrix4x4.Transpose(r.Transform.LocalToWorld));
        if (texture is null)
        {
            switch (r.Shape)
            {
                case PrimitiveShape.Cube: RL.DrawCube(SN.Vector3.Zero, 1, 1, 1, color); break;
                case PrimitiveShape.Sphere: Textured(0, color, static () => Sphere(10, 16)); break; // ours carries normals
                case PrimitiveShape.Plane: RL.DrawPlane(SN.Vector3.Zero, new SN.Vector2(10, 10), color); break;
                default: Textured(0, color, static () => Quad()); break;
            }
        }
        else
        {
            uint id = RaylibTextures.Get(texture).Id;
            // The static lambdas below cannot capture locals, so the flip reaches Face and Sphere
            // through this field. Textured runs them immediately, so the flag is still set when
            // they read it.
            s_flipV = texture is RenderTexture;
            switch (r.Shape)
            {
                case PrimitiveShape.Cube: Textured(id, color, static () => { foreach (var f in s_cubeFaces) Face(f.N, f.A, f.B, f.C, f.D, reverse: true); }); break;
                case PrimitiveShape.Sphere: Textured(id, color, static () => Sphere(10, 16)); break;
                case PrimitiveShape.Plane:
                    // Corners at -5 and 5 match the 10 x 10 size of the untextured plane.
                    Textured(id, color, static () => Face(new(0, 1, 0), new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)));
                    break;
                default: Textured(id, color, static () => Quad()); break;
            }
            // Cleared because sprites and untextured shapes also pass through V and expect no
            // flip.
            s_flipV = false;
        }
        Rlgl.PopMatrix();
    }

    static void Quad() => Face(new(0, 0, -1), new(-.5f, -.5f, 0), new(.5f, -.5f, 0), new(.5f, .5f, 0), new(-.5f, .5f, 0));

    /// <summary>
    /// The emit action must send vertices in groups of four, since the batch is in quad mode. The
    /// colour is set once and applies to each vertex that follows it.
    /// </summary>
    static void Textured(uint textureId, Raylib_cs.Color color, Action emit)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        emit();
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One quad: a bottom-left, b bottom-right, c top-right, d top-left as seen from its front. Closed shapes are
    /// culled, so their faces must wind the way the culling expects (<paramref name="reverse"/> emits a, d, c, b).
    /// </summary>
    static void Face(SN.Vector3 n, SN.Vector3 a, SN.Vector3 b, SN.Vector3 c, SN.Vector3 d,
        float u0 = 0, float v0 = 1, float u1 = 1, float v1 = 0, bool reverse = false)
    {
        Rlgl.Normal3f(n.X, n.Y, n.Z);
        // The default v0 = 1 belongs to the bottom edge and v1 = 0 to the top; for a render target
        // they become 0 and 1.
        v0 = V(v0); v1 = V(v1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        // Reversing changes only the order of corners. Each corner keeps its own texture
        // coordinate, so the picture is not mirrored.
        if (reverse) { Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z); }
        else { Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(b.X, b.Y, b.Z); }
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        if (reverse) { Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(b.X, b.Y, b.Z); }
        else { Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(d.X, d.Y, d.Z); }
    }

    /// <summary>
    /// Emits rings x slices quads, so 10 and 16 give 160 quads or 640 vertices. Theta runs down
    /// from the +Y pole and phi goes round the Y axis.
    /// </summary>
    static void Sphere(int rings, int slices)
    {
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                // With 10 rings, i = 4 ends at theta = pi / 2, the equator. At i = 0, t0 is 0, so
                // two corners meet at the pole and the quad narrows to a triangle.
                float t0 = MathF.PI * i / rings, t1 = MathF.PI * (i + 1) / rings;
                float p0 = 2 * MathF.PI * j / slices, p1 = 2 * MathF.PI * (j + 1) / slices;
                Vertex(t1, p0, j / (float)slices, (i + 1) / (float)rings); // wound for the culling of closed shapes
                Vertex(t0, p0, j / (float)slices, i / (float)rings);
                Vertex(t0, p1, (j + 1) / (float)slices, i / (float)rings);
                Vertex(t1, p1, (j + 1) / (float)slices, (i + 1) / (float)rings);
            }
        static void Vertex(float theta, float phi, float u, float v)
        {
            // The point lies on a unit sphere, so it doubles as the normal; halving it below gives
            // a diameter of 1, like the cube.
            float x = MathF.Sin(theta) * MathF.Cos(phi), y = MathF.Cos(theta), z = MathF.Sin(theta) * MathF.Sin(phi);
            Rlgl.Normal3f(x, y, z);
            Rlgl.TexCoord2f(u, V(v));
            Rlgl.Vertex3f(x * 0.5f, y * 0.5f, z * 0.5f);
        }
    }

    static void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite;
        // A missing or destroyed sprite draws the placeholder texture with the full 0 to 1
        // coordinates set below.
        var tex = KilnObject.IsAlive(sprite) ? RaylibTextures.Get(sprite!.Texture) : RaylibTextures.Get(null);
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (KilnObject.IsAlive(sprite))
        {
            var uv = sprite!.UvRect; // v up from the bottom; uploaded images have v = 0 at the top
            // For uv.y = 0.5 and height 0.25, vBottom is 0.5 and vTop is 0.25.
            u0 = uv.x; u1 = uv.x + uv.width; vBottom = 1 - uv.y; vTop = 1 - (uv.y + uv.height);
        }
        // Flips swap texture coordinates rather than corners, which leaves the quad's winding and
        // position alone.
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (vTop, vBottom) = (vBottom, vTop);
        var size = r.Size;
        // Half sizes, so the quad is centred on the transform's origin.
        float hx = size.x / 2, hy = size.y / 2;
        var c = RaylibTextures.ToRaylib(r.Color * r.EffectiveColor);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(SN.Matrix4x4.Transpose(r.Transform.LocalToWorld));
        Textured(tex.Id, c, () =>
            Face(SN.Vector3.Zero, new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0), u0, vBottom, u1, vTop));
        Rlgl.PopMatrix();
    }

    static void DrawParticles(ParticleSystem ps, Camera camera)
    {
        var particles = ps.Particles;
        // Leaves before a batch is opened or the dot texture is created.
        if (particles.Length == 0) return;
        var tex = ps.EffectiveTexture is { } t ? RaylibTextures.Get(t) : Dot();
        var tint = ps.EffectiveColor;
        // The camera's own axes span each quad, so particles face the camera whatever the
        // emitter's rotation.
        SN.Vector3 right = camera.Transform.Right, up = camera.Transform.Up;
        // Only the particle's centre goes through this matrix, so the emitter's scale moves
        // particles apart or together but does not resize them.
        var toWorld = ps.SimulateInWorldSpace ? SN.Matrix4x4.Identity : ps.Transform.LocalToWorld;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 0);
        foreach (ref readonly var p in particles)
        {
            ps.Appearance(p, out float size, out var color);
            var c = RaylibTextures.ToRaylib(color * tint);
            var center = SN.Vector3.Transform(p.Position, toWorld);
            // Half the size each way: size 2 puts the corners 1 unit from the centre along each
            // axis.
            var rx = right * (size / 2); var uy = up * (size / 2);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(center - rx - uy, 0, 1); Corner(center + rx - uy, 1, 1);
            Corner(center + rx + uy, 1, 0); Corner(center - rx + uy, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        static void Corner(SN.Vector3 v, float u, float w) { Rlgl.TexCoord2f(u, w); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }
}

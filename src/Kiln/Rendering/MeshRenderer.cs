namespace KilnEngine;

/// <summary>Draws one of the built-in shapes with the renderer's material.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Cube;

    public override float LocalBoundingRadius => Shape switch
    {
        PrimitiveShape.Cube => 0.8661f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Plane => 7.0711f,
        _ => 0.7072f,
    };
}

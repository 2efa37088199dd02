namespace KilnEngine;

/// <summary>A texture cameras draw into; read back with <see cref="Graphics.ReadPixels"/>.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name, width, height) { }
}

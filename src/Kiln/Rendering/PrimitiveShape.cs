namespace KilnEngine;

/// <summary>
/// Built-in meshes, centred on the node: a 1-unit cube; a sphere of diameter 1; a 10 x 10 plane in XZ facing +Y;
/// a 1 x 1 quad in XY facing -Z (toward a camera that looks along +Z).
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Plane, Quad }

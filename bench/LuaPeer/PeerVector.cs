namespace LuaPeer;

/// <summary>A three-float vector with the engine's constructor shapes.</summary>
public struct PeerVector
{
    public float x, y, z;

    public PeerVector(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public PeerVector(float x, float y) : this(x, y, 0) { }
}

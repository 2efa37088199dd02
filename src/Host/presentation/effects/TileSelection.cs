using KilnEngine;

/// <summary>Pulses "_Strength" of its mesh renderer's own material between two bounds, one step per frame.</summary>
public class TileSelection : Behaviour
{
    const string STRENGTH = "_Strength";

    public float step = 0.015f;
    public float minValue = 0.7f;
    public float maxValue = 1f;

    protected override void OnFrame()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        var material = renderer.Material;
        float s = material.GetFloat(STRENGTH) + step;
        if (s >= maxValue) { step = -step; s = maxValue; }
        else if (s <= minValue) { step = -step; s = minValue; }
        material.SetFloat(STRENGTH, s);
    }
}

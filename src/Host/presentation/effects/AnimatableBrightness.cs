using KilnEngine;
using KilnEngine.UI;

/// <summary>Copies two numbers that clips animate into its image's material every frame ("_Value", "_Brightness").</summary>
public class AnimatableBrightness : Behaviour
{
    public float intensity;
    public float brightness = 1f;

    protected override void OnFirstFrame() => Write();

    protected override void OnFrame() => Write();

    void Write()
    {
        if (GetComponent<Image>()?.Material is not { } material) return;
        material.SetFloat("_Value", intensity);
        material.SetFloat("_Brightness", brightness);
    }
}

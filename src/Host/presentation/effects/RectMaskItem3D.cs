using KilnEngine;
using KilnEngine.UI;

/// <summary>
/// Tags the materials of its object's image and of every renderer below it with a mask id ("_ID") and a
/// comparison ("_MaskComp"), so that they draw only where a <see cref="RectMask3D"/> of that id marked the screen.
/// </summary>
public class RectMaskItem3D : Behaviour
{
    /// <summary>The comparison with the mask's id, as the drawing backend's comparison codes.</summary>
    public enum MaskType : byte
    {
        Equal = 3,
        Always = 8,
    }

    public int m_ID = 1;
    public MaskType m_Type = MaskType.Always;
    bool isAwake; // set by the first refresh; changes before it wait for it

    public int id
    {
        get => m_ID;
        set { if (value == m_ID) return; m_ID = value; if (isAwake) Refresh(); }
    }

    public MaskType type
    {
        get => m_Type;
        set { if (value == m_Type) return; m_Type = value; if (isAwake) Refresh(); }
    }

    protected override void OnCreated() => Refresh();

    void Refresh()
    {
        if (GetComponent<Image>() is { } image) Mark(image.Material, Name);
        foreach (var r in Node.GetComponentsInChildren<Renderer>(includeInactive: true)) Mark(r.Material, r.Name);
        isAwake = true;
    }

    void Mark(Material? material, string owner)
    {
        if (material is null)
        {
            Log.Warning(owner + " not instantiated");
            return;
        }
        material.SetInt("_ID", m_ID);
        material.SetInt("_MaskComp", (int)m_Type);
    }
}

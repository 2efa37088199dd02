using KilnEngine;
using KilnEngine.UI;

/// <summary>
/// A UI rectangle mask that also keeps a quad child "Mask3D" the size of its rectangle, whose material carries
/// the mask id ("_ID"), so that 3-D content inside the UI can be clipped to it (see <see cref="RectMaskItem3D"/>).
/// The quad is drawn before the content under the mask.
/// </summary>
public class RectMask3D : RectMask
{
    const string MASK_NAME = "Mask3D", KEYWORD = "_TextureMask";

    public Node? m_Mask3D;
    public Material? m_Material;
    public int m_ID = 1;
    public bool m_EnableTexture;
    public Texture? m_MaskTexture;

    [NonCloned] Vector3[] viewWorldConers = new Vector3[4];
    [NonCloned] Vector3[] rectCorners = new Vector3[2];
    bool m_started;

    public int id
    {
        get => m_ID;
        set { if (value == m_ID) return; m_ID = value; Refresh(); }
    }

    public bool EnableTexture
    {
        get => m_EnableTexture;
        set { if (value == m_EnableTexture) return; m_EnableTexture = value; Refresh(); }
    }

    protected override void OnCreated()
    {
        viewWorldConers = new Vector3[4];
        rectCorners = new Vector3[2];
    }

    protected override void OnFirstFrame()
    {
        m_started = true;
        Refresh(firstFrame: true);
    }

    void Refresh(bool firstFrame = false)
    {
        if (!m_started) return; // the first frame refreshes with whatever was set before it
        if (m_Material is not null)
        {
            if (m_EnableTexture) m_Material.EnableKeyword(KEYWORD); else m_Material.DisableKeyword(KEYWORD);
        }
        if (firstFrame && m_Mask3D == null) m_Mask3D = Transform.Find(MASK_NAME)?.Node;
        if (m_Mask3D == null)
        {
            m_Mask3D = new Node(MASK_NAME) { Layer = LayerMask.NameToLayer("UI") };
            var made = m_Mask3D.AddComponent<MeshRenderer>();
            made.Shape = PrimitiveShape.Quad;
            made.SharedMaterial = m_Material;
            m_Mask3D.Transform.SetParent(Transform, false);
        }
        m_Mask3D.Transform.SetAsFirstSibling(); // it must mark the stencil before the content draws
        var texture = m_MaskTexture != null ? m_MaskTexture! : White;
        if (Node.RectTransform is not { } rt) return;
        rt.GetWorldCorners(viewWorldConers);
        rectCorners[0] = Transform.InverseTransformPoint(viewWorldConers[0]);
        rectCorners[1] = Transform.InverseTransformPoint(viewWorldConers[2]);
        float w = rectCorners[1].x - rectCorners[0].x, h = rectCorners[1].y - rectCorners[0].y;
        var quad = m_Mask3D.Transform;
        quad.LocalScale = new Vector3(w, h, 0);
        quad.LocalPosition = new Vector3(w * (0.5f - rt.Pivot.x), h * (0.5f - rt.Pivot.y), 0);
        if (m_Mask3D.GetComponent<Renderer>() is not { } renderer) return;
        var material = renderer.Material;
        // the quad draws with its own copy, which took the keyword as it was then: keep it in step
        if (m_EnableTexture) material.EnableKeyword(KEYWORD); else material.DisableKeyword(KEYWORD);
        material.SetInt("_ID", m_ID);
        material.SetInt("_TextureMask", m_EnableTexture ? 1 : 0);
        material.SetTexture("_Mask", texture);
    }

    static Texture2D? s_white;
    static Texture2D White => s_white is { } w && IsAlive(w) ? w : (s_white = Texture2D.Solid("White", 4, 4, Color.white));
}

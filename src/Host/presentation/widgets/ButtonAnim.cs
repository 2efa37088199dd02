/*
 * Changes a button's position, scale, image material and text colour on pointer presses and on
 * changes of its interactable state. The first frame starts Setup, which records the resting look
 * and then loads the pressed and grey materials one after the other. Pointer down applies the
 * pressed look and pointer up restores the recorded one, both only while Accepts holds. OnFrame
 * polls the interactable state and swaps looks when it differs from the last one seen.
 */
using System.Collections;
using Common.Utils;

namespace KilnEngine.UI;

/// <summary>
/// The press effect of a button: while pressed it is nudged by (2, -2), shrunk to 0.95 (each when enabled)
/// and drawn with the pressed material; while not interactable it is drawn with the grey material and its
/// text in grey. The two materials come from the content in its first frames; until they arrive the looks use
/// what the fields hold.
/// </summary>
public class ButtonAnim : Behaviour, IPointerDownReceiver, IPointerUpReceiver
{
    public const string PRESS_MATERIAL = "Assets/Res/Material/UI_Multiply.mat";
    public const string GRAY_MATERIAL = "Assets/Res/Material/UI_Gray.mat";
    static readonly Color PressTint = new(0.78f, 0.78f, 0.78f, 1f);

    public bool m_enableOffset;
    public bool m_enableScale;
    /// <summary>
    /// Anchored position recorded once in Setup; RestoreDefaults returns to it, not to wherever the
    /// button stood before the press.
    /// </summary>
    Vector2 m_origin;
    Material? m_matNormal, m_matPress, m_matDisable;
    Color m_colorEnable, m_colorDisable;
    Button? m_button;
    Text? m_text;
    RectTransform? m_rectTran;
    bool m_bPressing;
    /// <summary>
    /// Holds the interactable state OnFrame last acted on, so true means the normal look, not the
    /// grey one.
    /// </summary>
    bool m_bGray;

    public bool EnableOffset { get => m_enableOffset; set => m_enableOffset = value; }

    public bool EnableScale { get => m_enableScale; set => m_enableScale = value; }

    /// <summary>A press is under way.</summary>
    public bool IsPressing => m_bPressing;

    protected override void OnFirstFrame() => StartTask(Setup());

    IEnumerator Setup()
    {
        m_button = Node.GetComponent<Button>();
        m_text = Node.GetComponentInChildren<Text>();
        m_rectTran = Node.RectTransform;
        if (m_rectTran is not null) m_origin = m_rectTran.AnchoredPosition;
        if (m_text is not null)
        {
            m_colorEnable = m_text.Color;
            // Weighted brightness; the weights add up to 1, so white stays 1 while pure red (1, 0,
            // 0) becomes 0.299.
            float grey = 0.299f * m_colorEnable.r + 0.587f * m_colorEnable.g + 0.114f * m_colorEnable.b;
            m_colorDisable = new Color(grey, grey, grey, 1f);
        }
        // Must be read before any SetMaterial call, or a pressed or grey material would be kept as
        // the normal one.
        m_matNormal = TargetImage()?.Material;
        yield return ResManager.Instance.AInstantiateObjectSync(PRESS_MATERIAL, o => m_matPress = o as Material);
        if (m_matPress is not null) m_matPress.SetColor(Material.ColorProperty, PressTint);
        else m_matPress = m_matNormal;
        yield return ResManager.Instance.AInstantiateObjectSync(GRAY_MATERIAL, o => m_matDisable = o as Material);
    }

    Image? TargetImage() => m_button?.TargetGraphic as Image;

    /// <summary>
    /// False until Setup has found the button, so earlier presses are ignored.
    /// </summary>
    bool Accepts => m_button is not null && m_button.IsInteractable() && m_button.IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepts) return;
        m_bPressing = true;
        // From (10, 20) this moves to (12, 18); the release assigns m_origin instead of
        // subtracting, so nudges cannot add up.
        if (m_enableOffset && m_rectTran is not null) m_rectTran.AnchoredPosition += new Vector2(2f, -2f);
        if (m_enableScale) Transform.LocalScale = new Vector3(0.95f, 0.95f, 0.95f);
        SetMaterial(m_matPress);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepts) return;
        m_bPressing = false;
        RestoreDefaults();
    }

    void RestoreDefaults()
    {
        if (m_enableOffset && m_rectTran is not null) m_rectTran.AnchoredPosition = m_origin;
        if (m_enableScale) Transform.LocalScale = Vector3.one;
        SetMaterial(m_matNormal);
    }

    void SetMaterial(Material? material)
    {
        if (TargetImage() is { } image) image.Material = material;
    }

    protected override void OnFrame()
    {
        if (m_button is null) return;
        bool interactable = m_button.IsInteractable();
        if (interactable == m_bGray) return;
        m_bGray = interactable;
        if (interactable)
        {
            SetMaterial(m_matNormal);
            if (m_text is not null) m_text.Color = m_colorEnable;
            return;
        }
        // Has to come before the grey material, because RestoreDefaults sets the normal one.
        if (m_bPressing) RestoreDefaults();
        SetMaterial(m_matDisable);
        if (m_text is not null) m_text.Color = m_colorDisable;
    }

    protected override void OnDestroyed() => ResManager.Instance.AUnload(Node, false);
}

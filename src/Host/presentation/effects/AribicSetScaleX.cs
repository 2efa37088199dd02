/*
 * Sets the node's local x scale to one of two values, picked by a static switch that all instances
 * share.
 */
using KilnEngine;

/// <summary>Mirrors its node horizontally while the global right-to-left switch is on.</summary>
public class AribicSetScaleX : Behaviour
{
    public static bool _ActiveAll;

    public float ori_scaleX;
    public float m_aribicScaleX = -1f;

    /// <summary>
    /// Only stores the flag; a live node keeps its scale until UpdateScaleValue next runs on it.
    /// </summary>
    public static void SetEnabled(bool enabled) => _ActiveAll = enabled;

    public float ScaleX
    {
        get => m_aribicScaleX;
        set
        {
            if (value == m_aribicScaleX) return;
            m_aribicScaleX = value;
            UpdateScaleValue();
        }
    }

    public void UpdateScaleValue()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(_ActiveAll ? m_aribicScaleX : ori_scaleX, s.y, s.z);
    }

    protected override void OnCreated()
    {
        // Must precede the update, which writes this value back while the switch is off.
        ori_scaleX = Transform.LocalScale.x;
        UpdateScaleValue();
    }
}

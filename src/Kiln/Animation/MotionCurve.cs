namespace KilnEngine;

/// <summary>
/// Key-framed values of one property of one node of an animated hierarchy. <see cref="Path"/> names the node
/// below the animated one ("" for itself, "Arm/Hand" further down); <see cref="Property"/> names what is driven:
/// "localPosition.x", "localScale.y", "localEulerAngles.z", "anchoredPosition.x", "sizeDelta.y", "color.a",
/// "active", "material._Name" (a float), "material._Name.r" or ".x" (a colour or vector part), or
/// "Component.member" (a public number or flag of a component, such as "AnimatableBrightness.intensity").
/// Before the first key and after the last the curve holds their values.
/// </summary>
public sealed class MotionCurve
{
    MotionKey[] m_keys;

    public MotionCurve(string path, string property, IEnumerable<MotionKey> keys, MotionInterpolation interpolation = MotionInterpolation.Linear)
    {
        Path = path;
        Property = property;
        Interpolation = interpolation;
        m_keys = keys.OrderBy(k => k.Time).ToArray();
        FillTangents();
    }

    public string Path { get; }

    public string Property { get; }

    public MotionInterpolation Interpolation { get; }

    public ReadOnlySpan<MotionKey> Keys => m_keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float End => m_keys.Length == 0 ? 0f : m_keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = m_keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = 0, hi = n - 1; // keys[lo].Time < time < keys[hi].Time
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        float span = b.Time - a.Time;
        float t = span > 0f ? (time - a.Time) / span : 1f;
        switch (Interpolation)
        {
            case MotionInterpolation.Step: return a.Value;
            case MotionInterpolation.Smooth:
                float t2 = t * t, t3 = t2 * t;
                return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * span * a.OutTangent
                     + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * span * b.InTangent;
            default: return a.Value + (b.Value - a.Value) * t;
        }
    }

    void FillTangents()
    {
        for (int i = 0; i < m_keys.Length; i++)
        {
            var k = m_keys[i];
            if (!float.IsNaN(k.InTangent) && !float.IsNaN(k.OutTangent)) continue;
            var prev = m_keys[Math.Max(0, i - 1)];
            var next = m_keys[Math.Min(m_keys.Length - 1, i + 1)];
            float dt = next.Time - prev.Time;
            float slope = dt > 0f ? (next.Value - prev.Value) / dt : 0f;
            m_keys[i] = k with
            {
                InTangent = float.IsNaN(k.InTangent) ? slope : k.InTangent,
                OutTangent = float.IsNaN(k.OutTangent) ? slope : k.OutTangent,
            };
        }
    }
}

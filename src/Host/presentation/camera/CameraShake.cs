using KilnEngine;

namespace Game.Camera;

/// <summary>
/// Shakes its own transform up and down about the position it had when created: a fixed step of 0.1 per frame
/// until the steps reach the duration (so a duration of 2 is about 20 frames), then it rests there again.
/// </summary>
public class CameraShake : Behaviour
{
    public float m_duration = 2f;
    public float m_Magnitude = 1f;

    bool m_BisOnShake;
    float m_IyshakeLength;
    float mtime;
    Transform? m_TCamera;
    Vector3 m_OldPos;
    bool m_bMoved;

    /// <summary>Draws the raw offset factor, a whole number from -2 to 3; tests replace it.</summary>
    internal Func<int> Roll { get; set; } = () => Random.Shared.Next(-2, 4);

    public bool IsShaking => m_BisOnShake;

    protected override void OnCreated()
    {
        m_TCamera = Transform;
        m_OldPos = Transform.Position;
    }

    public void Shake(float duration, float magnitude)
    {
        mtime = 0f;
        m_Magnitude = magnitude;
        m_duration = duration;
        m_BisOnShake = true;
    }

    protected override void OnFrame()
    {
        if (!m_BisOnShake || m_TCamera is null) return;
        mtime += 0.1f;
        if (mtime >= m_duration)
        {
            m_BisOnShake = false;
            // back to rest, or the view would stay up to a few tenths of a unit off after every shake
            if (m_bMoved) m_TCamera.Position = m_OldPos;
            m_bMoved = false;
            return;
        }
        m_IyshakeLength = m_Magnitude * Roll();
        if (m_IyshakeLength == 0f || !float.IsFinite(m_IyshakeLength)) return;
        m_TCamera.Position = Vector3.Lerp(m_OldPos, m_OldPos + new Vector3(0f, m_IyshakeLength, 0f), 0.05f);
        m_bMoved = true;
    }
}

/*
 * Each press of Space flips a flag and shows or hides four nodes, found by name below Splash, to
 * match it.
 */
using KilnEngine;

namespace Selvaro.App;

/// <summary>Space flips the loading view between its international and its Chinese look.</summary>
public sealed class ChineseVariantSwitch : Behaviour
{
    bool m_chinese;

    public Node? Splash { get; set; }

    protected override void OnFrame()
    {
        // Without a live Splash the key is ignored, so the flag does not flip with nothing to show
        // it.
        if (!Input.GetKeyDown(KeyCode.Space) || !IsAlive(Splash)) return;
        m_chinese = !m_chinese;
        foreach (var (name, shown) in new[] { ("TxtAnnouncement", m_chinese), ("BgAgeLimit", m_chinese), ("LogoChina", m_chinese), ("Logo", !m_chinese) })
            LauncherViewsShowcase.Find(Splash!.Transform, name)?.Node.SetActive(shown);
        Log.Info("Loading view shows the {0} variant", m_chinese ? "Chinese" : "international");
    }
}

using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Selvaro.App;

/// <summary>
/// The "pages" showcase: the scene's script "Assets/Showcases/Pages/Pages.txt" (run by <see cref="ShowcaseScript"/>)
/// builds and wires the page view, tabs, frame group and music. Every sound the audio model starts is logged as
/// "Sound played 'clip' volume V", so a listener without a sound card (and the end-to-end tests) can tell what would
/// be heard.
/// </summary>
public sealed class PagesShowcase : Behaviour
{
    public const string SCRIPT = "Assets/Showcases/Pages/Pages.txt";

    AudioManager? m_audio;

    public static void Build(Scene scene)
    {
        var node = new Node("PagesShowcase");
        node.AddComponent<EventSystem>();
        node.AddComponent<PagesShowcase>();
        node.AddComponent<ShowcaseScript>().Key = SCRIPT;
    }

    protected override void OnCreated() => Audio.Played += LogPlayed;

    protected override void OnFirstFrame() => m_audio = AudioManager.Instance;

    static void LogPlayed(PlayedSound p) => Log.Info("Sound played '{0}' volume {1:0.00}", p.Clip, p.Volume);

    // the manager as it was when the scene started: at quit it may already have let go of its instance
    protected override void OnQuitting() => Log.Info("Music at quit: playing {0}", m_audio is not null && m_audio && m_audio.IsMusicPlaying);

    protected override void OnDestroyed() => Audio.Played -= LogPlayed;
}

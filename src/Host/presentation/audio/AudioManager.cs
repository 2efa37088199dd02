using Common.Template;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Common.Utils;

/// <summary>
/// The game's sounds, loaded by content key: one music channel, sound effects on pooled sources identified by an
/// increasing sound id (from 0, never reused), and one-shot sounds at a world position. Every source lives on the
/// global singletons' scene object and files its clip's load under itself, so ending an effect releases its clip.
/// At most <see cref="poolCount"/> idle sources are kept. Main thread only.
/// </summary>
public class AudioManager : UGlobalSingleton<AudioManager>
{
    public const int poolCount = 5;

    static int curId;

    AudioSource m_audioSource = null!;
    AudioListener m_audioListener = null!;
    Stack<AudioSource> m_ASPool = new();
    Dictionary<int, AudioSource> m_ASDict = new();
    // end callbacks by sound id (only the ids that have one); an effect whose source has a clip is watched for its end
    readonly Dictionary<int, Action> m_callbacks = new();
    readonly List<int> m_ended = new();
    float m_musicVolume = 1f;
    float m_soundVolume = 1f;

    protected override void Init()
    {
        m_audioSource = Node.AddComponent<AudioSource>();
        m_audioSource.PlayOnAwake = false;
        m_audioListener = Node.AddComponent<AudioListener>();
        m_ASPool = new Stack<AudioSource>();
        m_ASDict = new Dictionary<int, AudioSource>();
    }

    public float MusicVolume
    {
        get => m_musicVolume;
        set
        {
            m_musicVolume = value;
            m_audioSource.Volume = value;
        }
    }

    public float SoundVolume
    {
        get => m_soundVolume;
        set
        {
            m_soundVolume = value;
            foreach (var source in m_ASPool) source.Volume = value;
            foreach (var source in m_ASDict.Values) source.Volume = value;
        }
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void SetSoundVolume(float volume) => SoundVolume = volume;

    /// <summary>True while the music channel plays.</summary>
    public bool IsMusicPlaying => m_audioSource.IsPlaying;

    /// <summary>The idle sources (at most <see cref="poolCount"/>).</summary>
    public int IdleSourceCount => m_ASPool.Count;

    /// <summary>Effects started and not yet ended.</summary>
    public int PlayingSoundCount => m_ASDict.Count;

    /// <summary>Plays <paramref name="path"/> on the music channel once its clip has loaded; until then the old music goes on.</summary>
    public void PlayBGM(string path, bool loop)
    {
        if (string.IsNullOrEmpty(path)) { Log.Warning("AudioManager failed to load music '{0}': the key is empty.", path); return; }
        ResManager.Instance.AUnload(m_audioSource, false);
        ResManager.Instance.ALoadAsync(path, m_audioSource, handle =>
        {
            if (!this) return; // a load that ends after the manager went (quit, a fresh world) has nobody to play for
            if (ClipOf(handle, path) is not { } clip) return;
            m_audioSource.Clip = clip;
            m_audioSource.Loop = loop;
            m_audioSource.Play();
            Log.Info("AudioManager PlayBGM " + path);
        });
    }

    /// <summary>Stops the music; its clip stays assigned.</summary>
    public void StopBGM() => m_audioSource.Stop();

    /// <summary>Starts an effect and returns its sound id at once; <paramref name="cb"/> runs when it has ended (a looped one only through <see cref="StopSound"/>).</summary>
    public int PlaySound(string path, bool loop, Action? cb = null)
    {
        var source = TakeSource();
        int id = curId++;
        m_ASDict.Add(id, source);
        if (cb is not null) m_callbacks[id] = cb;
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("AudioManager failed to load sound '{0}': the key is empty.", path);
            EndSound(id, source, callback: false);
            return id;
        }
        // A clip whose record is loaded would be served within the request anyway: take it here, without the callback.
        var res = ResManager.Instance;
        if (!res.TryServeLoaded(path, source, out var loaded)) RequestClip(res, id, source, path, loop);
        else if (this)
        {
            StartEffect(id, source, ClipOf(loaded, path), loop);
            LogPlaySound(path);
        }
        return id;
    }

    // apart from PlaySound, so that the served path does not allocate the callback's captures
    void RequestClip(ResManager res, int id, AudioSource source, string path, bool loop) =>
        res.ALoadAsync(path, source, handle =>
        {
            if (!this) return; // a load that ends after the manager went has nobody to play for
            if (m_ASDict.TryGetValue(id, out var current) && current == source) StartEffect(id, source, ClipOf(handle, path), loop);
            LogPlaySound(path);
        });

    void StartEffect(int id, AudioSource source, AudioClip? clip, bool loop)
    {
        // Nothing to play: the source goes back and the id is done, but the effect never ended, so no callback.
        if (clip is null) { EndSound(id, source, callback: false); return; }
        source.Clip = clip; // from now on end watching sees the effect
        source.Loop = loop;
        source.Play();
    }

    static void LogPlaySound(string path)
    {
        if (Log.IsEnabled(LogLevel.Info)) Log.Info("AudioManager PlaySound " + path);
    }

    /// <summary>Stops the effect of <paramref name="soundId"/> and ends it (its callback runs); an id not in progress is ignored.</summary>
    public void StopSound(int soundId)
    {
        if (!m_ASDict.TryGetValue(soundId, out var source)) return;
        source.Stop();
        // Before its clip has arrived nothing watches the effect: end it here, so that the stop is not lost when
        // the clip comes; a watched one ends in the next frame's end watching.
        if (!IsWatched(source)) EndSound(soundId, source, callback: true);
    }

    /// <summary>Plays <paramref name="path"/> once at <paramref name="position"/> at full volume, with no id.</summary>
    public void Play3dSound(string path, Vector3 position)
    {
        ResManager.Instance.AInstantiateObjectAsync(path, clone =>
        {
            if (!this) return;
            if (clone is AudioClip clip) AudioSource.PlayClipAtPoint(clip, position, 1f);
            else Log.Warning("AudioManager Play3dSound failed: '{0}' is not a sound.", path);
        });
    }

    public void LuaTest() => PlayBGM("Assets/Res/Audio/BGM/music_logo.mp3", true);

    AudioSource TakeSource()
    {
        if (m_ASPool.Count > 0) return m_ASPool.Pop();
        var source = Node.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = m_soundVolume;
        return source;
    }

    // An effect's source gets its clip when the clip arrives and gives it up when the effect ends (idle sources hold
    // none), so a source with a clip is one whose end is watched.
    static bool IsWatched(AudioSource source) => source.Clip is not null;

    // End watching: once per frame, every watched effect whose source no longer plays ends (one pass for all of
    // them rather than a frame task each, so a burst of effects costs no task per effect).
    protected override void OnFrame()
    {
        if (m_ASDict.Count == 0) return;
        foreach (var (id, source) in m_ASDict)
            if (IsWatched(source) && (!source || !source.IsPlaying)) m_ended.Add(id);
        foreach (var id in m_ended)
            if (m_ASDict.TryGetValue(id, out var source)) EndSound(id, source, callback: true);
        m_ended.Clear();
    }

    void EndSound(int id, AudioSource source, bool callback)
    {
        m_callbacks.Remove(id, out var cb);
        ResManager.Instance.AUnload(source, false);
        m_ASDict.Remove(id);
        if (!source || m_ASPool.Contains(source) || m_ASPool.Count >= poolCount) Destroy(source);
        else
        {
            source.Clip = null;
            m_ASPool.Push(source);
        }
        if (callback) cb?.Invoke();
    }

    /// <summary>A copy of the loaded clip, or null when the load gave none (a failed load is logged by the content system).</summary>
    static AudioClip? ClipOf(ContentHandle handle, string path)
    {
        if (handle.Result is AudioClip clip && clip) return Instantiate(clip);
        if (handle.Status != OperationStatus.Failed) Log.Warning("AudioManager failed to play '{0}': it is not a sound.", path);
        return null;
    }
}

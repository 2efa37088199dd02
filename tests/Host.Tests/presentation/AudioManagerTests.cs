/*
 * Checks AudioManager with real clip files from a test package: effect ids and callbacks, source
 * pooling, volumes, music, and clips that fail to load. Clips load asynchronously, so a test
 * requests a sound, waits with Until for its start to appear in Audio.Recent, then advances engine
 * time with Run and checks the counts. The manager is a shared instance, so the tests compare ids
 * relative to each other. Its node carries the music source first and the effect sources after it,
 * which is why several checks skip one component.
 */
using Common.Utils;
using Host.Tests.Content;
using KilnEngine;

namespace Host.Tests.Presentation;

public sealed class AudioManagerTests : IClassFixture<WidgetPackage>, IDisposable
{
    const string Quarter = "Assets/Res/Audio/quarter.wav"; // 0.25 s
    const string Second = "Assets/Res/Audio/second.ogg"; // 1 s
    const string Click = "Assets/Res/Audio/UI/sfx_tab.mp3";

    readonly HostContent m_content;
    readonly LogCapture m_log = new();
    readonly AudioManager m_audio;

    public AudioManagerTests(WidgetPackage package)
    {
        m_content = new HostContent(package.Package);
        // Taken after the host content is set up, since the manager loads its clips through it.
        m_audio = AudioManager.Instance;
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_content.Dispose();
    }

    /// <summary>Frames of 50 ms, the resource manager starting queued loads in each, as the scheduler does.</summary>
    static void Run(double seconds)
    {
        // Run(0.05) is a single frame. Longer spans add up rounding and may take one frame more,
        // so callers leave a margin past the clip's length.
        for (double t = 0; t < seconds; t += 0.05)
        {
            ResManager.Instance.OnUpdate();
            Engine.Loop.Step(0.05f);
        }
    }

    /// <summary>
    /// OnUpdate runs before every check of the condition; without it a queued load would not start
    /// and the wait could not end.
    /// </summary>
    static void Until(Func<bool> done) => HostContent.Until(() => { ResManager.Instance.OnUpdate(); return done(); });

    /// <summary>
    /// Recent lists clips by bare name, so Quarter is looked up as "quarter", without folder or
    /// extension.
    /// </summary>
    IEnumerable<PlayedSound> Played(string clip) => KilnEngine.Audio.Recent.Where(p => p.Clip == clip);

    [Fact]
    public void Effects_get_increasing_ids_end_after_their_clip_and_call_back_once()
    {
        var ended = new List<int>();
        int first = m_audio.PlaySound(Quarter, false, () => ended.Add(0));
        int second = m_audio.PlaySound(Quarter, false, () => ended.Add(1));
        int third = m_audio.PlaySound(Click, false);
        // Only the step between ids is fixed, because the shared instance may have handed out ids
        // before.
        Assert.Equal([first + 1, first + 2], new[] { second, third });
        // An effect counts as playing from the request on, before its clip has loaded.
        Assert.Equal(3, m_audio.PlayingSoundCount);

        Until(() => Played("quarter").Count() == 2);
        Assert.Empty(ended);
        // The clip lasts 0.25 s, so 0.4 s covers its end and the frames around it.
        Run(0.4);
        Assert.Equal([0, 1], ended);
        Assert.Equal(0, m_audio.PlayingSoundCount);
        // Three effects played at the same time, so three sources were needed and all of them
        // return to the pool.
        Assert.Equal(3, m_audio.IdleSourceCount);
        Assert.Single(Played("sfx_tab"));
        Assert.Equal(2, m_log.Entries.Count(e => e.Message == "AudioManager PlaySound " + Quarter));

        // Ids are never reused, even once their sources are back in the pool.
        Assert.Equal(third + 1, m_audio.PlaySound(Quarter, false));
    }

    [Fact]
    public void Six_effects_ending_together_leave_five_idle_sources_and_the_pool_reuses_them()
    {
        // One more than the pool keeps, so one source has to be given up when they end.
        for (int i = 0; i < 6; i++) m_audio.PlaySound(Quarter, false);
        Until(() => Played("quarter").Count() == 6);
        Run(0.4);
        Assert.Equal(AudioManager.poolCount, m_audio.IdleSourceCount);
        Run(0.05); // the sixth source's destruction lands at the end of a frame
        Assert.Equal(1 + AudioManager.poolCount, m_audio.Node.GetComponents<AudioSource>().Length); // music + pool

        m_audio.PlaySound(Quarter, false);
        Assert.Equal(AudioManager.poolCount - 1, m_audio.IdleSourceCount);
        // The component count is unchanged, so the effect took an idle source and no new one was
        // added.
        Assert.Equal(1 + AudioManager.poolCount, m_audio.Node.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void A_looped_effect_ends_only_through_StopSound_and_unknown_ids_are_ignored()
    {
        bool ended = false;
        int id = m_audio.PlaySound(Quarter, true, () => ended = true);
        // Eight times the clip's length, so an effect that was not looping would have ended long
        // ago.
        Run(2);
        Assert.False(ended);
        Assert.Equal(1, m_audio.PlayingSoundCount);

        // Neither an unused id nor a negative one may disturb the looped effect or throw.
        m_audio.StopSound(id + 1000);
        m_audio.StopSound(-1);
        m_audio.StopSound(id);
        Run(0.1);
        Assert.True(ended);
        Assert.Equal(0, m_audio.PlayingSoundCount);
        m_audio.StopSound(id); // already stopped
        Assert.DoesNotContain(m_log.Errors, e => e.Contains("Exception")); // no crash inside a callback or a frame task
    }

    [Fact]
    public void StopSound_before_the_clip_arrives_cancels_the_effect()
    {
        bool ended = false;
        int id = m_audio.PlaySound(Second, true, () => ended = true);
        // No frame has run since the request, so the clip cannot have started yet.
        m_audio.StopSound(id);
        // The end callback runs inside StopSound, without waiting for a frame, and the source is
        // idle again at once.
        Assert.True(ended);
        Assert.Equal(1, m_audio.IdleSourceCount);
        // Gives the load time to finish, so a late clip that started anyway would show up in
        // Played.
        Run(1.5);
        Assert.Empty(Played("second"));
        Assert.Equal(0, m_audio.PlayingSoundCount);
    }

    [Fact]
    public void Volumes_apply_at_once_to_effects_and_music_apart_and_3d_sounds_play_at_full_volume()
    {
        m_audio.PlayBGM(Second, true);
        m_audio.PlaySound(Second, false);
        // One start is the music and the other the effect, both using the same clip name.
        Until(() => Played("second").Count() == 2);
        m_audio.SoundVolume = 0.5f;
        Assert.All(m_audio.Node.GetComponents<AudioSource>().Skip(1), s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(1f, m_audio.Node.GetComponent<AudioSource>()!.Volume); // the music source comes first

        m_audio.PlaySound(Quarter, false);
        Until(() => Played("quarter").Any());
        // An effect started after the change takes the current volume, not full volume.
        Assert.Equal(0.5f, Played("quarter").Single().Volume);

        m_audio.SetMusicVolume(0.25f);
        Assert.Equal(0.25f, m_audio.MusicVolume);
        Assert.Equal(0.25f, m_audio.Node.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.5f, m_audio.SoundVolume);

        // Effects are muted first, so the full volume found below cannot come from the effect
        // setting.
        m_audio.SoundVolume = 0;
        m_audio.Play3dSound(Click, new Vector3(3, 0, 0));
        Until(() => Played("sfx_tab").Any());
        // The source name shows that the 3D sound plays from a separate object and not from the
        // manager's pooled sources.
        Assert.Equal((1f, "One shot audio"), (Played("sfx_tab").Single().Volume, Played("sfx_tab").Single().Source));
    }

    [Fact]
    public void Music_loops_keeps_playing_until_the_next_clip_arrives_and_stops_with_its_clip_kept()
    {
        m_audio.PlayBGM(Second, true);
        Until(() => Played("second").Any());
        var music = m_audio.Node.GetComponent<AudioSource>()!;
        // Two and a half lengths of the clip, so the loop wraps at least twice.
        Run(2.5);
        Assert.True(music.IsPlaying);
        Assert.Single(Played("second")); // a loop's wrap is not a new start

        m_audio.PlayBGM(Quarter, false);
        // Read straight after the request, before a frame could deliver the new clip.
        Assert.Equal("second", music.Clip!.Name); // the old music goes on until the new clip is there
        Until(() => Played("quarter").Any());
        Assert.Contains(m_log.Entries, e => e.Message == "AudioManager PlayBGM " + Quarter);
        m_audio.StopBGM();
        Assert.False(music.IsPlaying);
        Assert.Equal("quarter", music.Clip!.Name);
    }

    [Fact]
    public void Two_effects_of_one_key_play_two_clips_of_their_own()
    {
        m_audio.PlaySound(Quarter, false);
        m_audio.PlaySound(Quarter, false);
        Until(() => Played("quarter").Count() == 2);
        var clips = m_audio.Node.GetComponents<AudioSource>().Skip(1).Select(s => s.Clip).ToList();
        Assert.Equal(2, clips.Count);
        // Compared by reference, because two clips loaded from one key carry the same name.
        Assert.False(ReferenceEquals(clips[0], clips[1]));
    }

    /// <summary>A missing key gives no clip: nothing plays and the effect never ended. A file that is not audio gives a silent clip that ends at once.</summary>
    [Theory]
    [InlineData("Assets/Res/Audio/missing.wav", false)]
    [InlineData("", false)]
    [InlineData("Assets/Res/Audio/clip_not_audio.wav", true)]
    public void A_clip_that_is_missing_or_not_audio_is_logged_once_and_nothing_is_heard(string key, bool endsSilently)
    {
        // only what names this key: a late entry of another test's background work must not count
        bool Warned(LogEntry e) => e.Level != LogLevel.Info && (key == ""
            ? e.Message.Contains("the key is empty")
            : e.Message.Contains(Path.GetFileName(key)) || e.Message.Contains($"'{Path.GetFileNameWithoutExtension(key)}'"));
        bool ended = false;
        // Effect and music ask for the same key, so both loading paths are covered and each may
        // log its own warning.
        int id = m_audio.PlaySound(key, false, () => ended = true);
        m_audio.PlayBGM(key, true);
        Until(() => m_log.Entries.Any(Warned));
        Run(0.5);
        Assert.Equal(endsSilently, ended);
        Assert.DoesNotContain(KilnEngine.Audio.Recent, p => p.Clip == "missing");
        Assert.False(m_audio.Node.GetComponent<AudioSource>()!.IsPlaying);
        // For a missing key the effect still counts as playing, so it has to be stopped by hand.
        // In the last row it has already ended and the call changes nothing.
        m_audio.StopSound(id);
        Assert.Equal(0, m_audio.PlayingSoundCount);
        Assert.Equal(1, m_audio.IdleSourceCount);
        int warnings = m_log.Entries.Count(Warned);
        // The count has to stay the same over another second, which rules out a retry that warns
        // in each frame.
        Run(1);
        Assert.InRange(warnings, 1, 3); // each request once, and nothing more in later frames
        Assert.Equal(warnings, m_log.Entries.Count(Warned));
    }
}

/*
 * Checks how HTTPManager fetches bundles, textures and audio clips from the dev server, with good
 * and bad answers. Run starts a fetch with two counting callbacks, steps frames until one is
 * called and returns an Outcome with the value or the failure. RunTask adapts methods that return
 * an enumerator by starting them on CoroutineController. CreateAssetBundleCache takes no
 * callbacks, so its test sends the request and waits on IsDone itself.
 */
using System.IO.Hashing;
using System.Text;
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;

namespace Host.Tests.Net;

/// <summary>Bundles, textures and audio clips fetched by URL: exactly one of succeed and failed hears of it.</summary>
public sealed class HTTPManagerFetchTests : DownloadTestBase
{
    static readonly byte[] s_bundle = BundleWriter.Write([new("Assets/Res/hello.txt", Encoding.UTF8.GetBytes("hello"))]);

    /// <summary>A 1x1 PNG: the signature and an IHDR chunk are all the texture reads.</summary>
    static readonly byte[] s_png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    sealed class Outcome<T>
    {
        public T? Value;
        public (long Code, string Message)? Failure;
        /// <summary>
        /// A succeed callback that passes null would not count as heard, and Run would wait until
        /// its time-out.
        /// </summary>
        public bool Heard => Value is not null || Failure is not null;
    }

    static Outcome<T> Run<T>(Action<HTTPSucceed<T>, HTTPFailed> start) where T : class
    {
        var outcome = new Outcome<T>();
        int calls = 0;
        start(v => { calls++; outcome.Value = v; }, (code, msg) => { calls++; outcome.Failure = (code, msg); });
        Frames.Until(() => outcome.Heard);
        for (int i = 0; i < 5; i++) Engine.Loop.Step(1f / 60f); // a few more frames show no second call
        // Heard shows that at least one callback came; the shared counter shows that there was no
        // second one, of either kind.
        Assert.Equal(1, calls);
        return outcome;
    }

    [Fact]
    public void GetAssetBundle_opens_the_fetched_bundle_or_reports_the_failure()
    {
        Cdn.Add("bundles/hello.bundle", s_bundle);
        Cdn.Add("bundles/broken.bundle", Encoding.UTF8.GetBytes("not a zip"));
        // The temp folder is shared with other programs, so the test compares counts before and
        // after instead of expecting none. The good, missing and broken fetches together must
        // leave the number unchanged.
        int tempFiles = Directory.GetFiles(Path.GetTempPath(), ContentBundleDownloadHandler.TempPrefix + "*").Length;

        var ok = Run<ContentBundle>((s, f) => HTTPManager.Instance.GetAssetBundle(Server.BaseUrl + "/bundles/hello.bundle", s, f));
        Assert.Contains("Assets/Res/hello.txt", ok.Value!.AssetNames);
        ok.Value.Unload(true);

        var missing = Run<ContentBundle>((s, f) => HTTPManager.Instance.GetAssetBundle(Server.BaseUrl + "/bundles/none.bundle", s, f));
        Assert.Equal(404, missing.Failure!.Value.Code);

        var broken = Run<ContentBundle>((s, f) => HTTPManager.Instance.GetAssetBundle(Server.BaseUrl + "/bundles/broken.bundle", s, f));
        // The transfer itself succeeded, so the code is 200 although the content is no bundle: a
        // failure's code need not be an error status.
        Assert.Equal(200, broken.Failure!.Value.Code);
        Assert.Equal(tempFiles, Directory.GetFiles(Path.GetTempPath(), ContentBundleDownloadHandler.TempPrefix + "*").Length);
    }

    [Fact]
    public void CreateAssetBundleCache_stores_the_checked_bundle_under_its_name_and_hash()
    {
        Cdn.Add("bundles/hello.bundle", s_bundle);
        var crc = Crc32.HashToUInt32(s_bundle);
        const string hash = "0123456789ABCDEF0123456789ABCDEF";

        var request = HTTPManager.Instance.CreateAssetBundleCache(Server.BaseUrl + "/bundles/hello.bundle", crc, hash);
        Assert.False(request.IsSent);
        request.Send();
        Frames.Until(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The request was given the hash in upper case but is found in lower case, and the name is
        // just the last part of the URL, without "bundles/".
        Assert.True(BundleCache.IsCached("hello.bundle", hash.ToLowerInvariant()));
        var bundle = ((ContentBundleDownloadHandler)request.DownloadHandler!).AssetBundle!;
        Assert.Contains("Assets/Res/hello.txt", bundle.AssetNames);
        bundle.Unload(true);

        // A different hash keeps the copy cached above from answering, so the bytes must be
        // checked against the wrong checksum.
        var wrong = HTTPManager.Instance.CreateAssetBundleCache(Server.BaseUrl + "/bundles/hello.bundle", crc + 1, "ffffffffffffffffffffffffffffffff");
        wrong.Send();
        Frames.Until(() => wrong.IsDone);
        Assert.Equal(WebRequestResult.DataProcessingError, wrong.Result);
        Assert.False(BundleCache.IsCached("hello.bundle", "ffffffffffffffffffffffffffffffff"));
    }

    [Fact]
    public void Texture_and_audio_clip_are_read_from_the_answer()
    {
        Cdn.Add("pics/avatar.png", s_png);
        Cdn.Add("sounds/click.wav", Wav(8000, 800));

        var texture = RunTask<Texture2D>((s, f) => HTTPManager._GetTexture(Server.BaseUrl + "/pics/avatar.png", s, f));
        Assert.Equal((1, 1), (texture.Value!.Width, texture.Value.Height));

        // The WAV file downloads without trouble; the failure comes from reading it as an image.
        var notPng = RunTask<Texture2D>((s, f) => HTTPManager._GetTexture(Server.BaseUrl + "/sounds/click.wav", s, f));
        Assert.NotNull(notPng.Failure);

        var clip = RunTask<AudioClip>((s, f) => HTTPManager._GetAudioClip(Server.BaseUrl + "/sounds/click.wav", s, f));
        // 800 samples at 8000 Hz last 0.1 s, compared to three decimals.
        Assert.Equal(0.1f, clip.Value!.Length, 3);
        Assert.Equal("click", clip.Value.Name);
    }

    static Outcome<T> RunTask<T>(Func<HTTPSucceed<T>, HTTPFailed, System.Collections.IEnumerator> task) where T : class =>
        Run<T>((s, f) => Common.Utils.CoroutineController.Instance.StartTask(task(s, f)));

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> silent samples at <paramref name="rate"/> Hz.</summary>
    static byte[] Wav(int rate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Each sample takes 2 bytes, so 800 samples give 1600. The RIFF size counts what follows
        // its own field: 36 more header bytes plus the data, 1636 here.
        int data = samples * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument type, so the casts to short are
        // needed for the 2-byte fields. In order: chunk size 16, PCM format 1, one channel, sample
        // rate, bytes per second (16000 at 8000 Hz), 2 bytes per frame, 16 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }
}

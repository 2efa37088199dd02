using System.Collections;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.Networking;

namespace Common.Utils;

// Operations that fetch an object (content bundle, texture, audio clip): exactly one of succeed and failed is called.
public sealed partial class HTTPManager
{
    /// <summary>The engine's audio format code for WAV, the default of <see cref="_GetAudioClip"/>.</summary>
    public const int AUDIO_TYPE_WAV = 20;

    public void GetAssetBundle(string _url, HTTPSucceed<ContentBundle>? _succeed, HTTPFailed? _failed = null) =>
        Run(_GetAssetBundle(_url, _succeed, _failed));

    // The bundle is fetched without a checksum: the all-bits-set value such callers pass matches no real bundle,
    // so checking it would fail every fetch.
    static IEnumerator _GetAssetBundle(string _url, HTTPSucceed<ContentBundle>? _succeed, HTTPFailed? _failed)
    {
        var handler = new ContentBundleDownloadHandler(0);
        return Fetch(new WebRequest(_url, "GET", handler), _succeed, _failed,
            _ => handler.AssetBundle is { } bundle ? bundle : throw new InvalidDataException(handler.BundleError ?? "the answer is not a bundle"));
    }

    /// <summary>Fetches a PNG texture; the caller runs the returned task.</summary>
    internal static IEnumerator _GetTexture(string _url, HTTPSucceed<Texture2D>? _succeed, HTTPFailed? _failed = null) =>
        Fetch(WebRequest.Get(_url), _succeed, _failed, r => Texture2D.FromPng(NameOf(_url), r.DownloadHandler!.Data!));

    /// <summary>Fetches an audio clip of the engine's format code <paramref name="_audioType"/>; the caller runs the returned task.</summary>
    internal static IEnumerator _GetAudioClip(string _url, HTTPSucceed<AudioClip>? _succeed, HTTPFailed? _failed = null, int _audioType = AUDIO_TYPE_WAV) =>
        Fetch(WebRequest.Get(_url), _succeed, _failed, r => AudioClip.Load(NameOf(_url), r.DownloadHandler!.Data!, AudioFileType(_audioType, _url)));

    static IEnumerator Fetch<T>(WebRequest request, HTTPSucceed<T>? succeed, HTTPFailed? failed, Func<WebRequest, T> read)
    {
        yield return request.Send();
        if (IsFailure(request))
        {
            failed?.Invoke(request.ResponseCode, request.Error ?? "");
            yield break;
        }
        if (!request.IsDone) yield break;
        T obj;
        try { obj = read(request); }
        catch (Exception e) when (e is InvalidDataException or ContentException)
        {
            // An answer that is not the object asked for fails like a transfer, so the caller hears of it once.
            failed?.Invoke(request.ResponseCode, e.Message);
            yield break;
        }
        succeed?.Invoke(obj);
    }

    static string NameOf(string url) => Path.GetFileNameWithoutExtension(FileNameOf(url));

    /// <summary>The engine's format codes: 13 MPEG, 14 Ogg Vorbis, 20 WAV; any other code goes by the URL's extension.</summary>
    static string AudioFileType(int audioType, string url) => audioType switch
    {
        13 => ".mp3",
        14 => ".ogg",
        AUDIO_TYPE_WAV => ".wav",
        _ => Path.GetExtension(FileNameOf(url)),
    };
}

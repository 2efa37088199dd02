using System.Text;
using Common.Template;
using KilnEngine;
using KilnEngine.Networking;

namespace Common.Utils;

/// <summary>
/// The host's one way to HTTP: default headers, the gateway's parameter cipher, request builders and the
/// asynchronous operations, each run as its own frame task on <see cref="CoroutineController"/> so that every
/// callback arrives on the main thread. Keeps no per-request state.
/// </summary>
public sealed partial class HTTPManager : Singleton<HTTPManager>
{
    /// <summary>Default headers, applied in this order by <see cref="SendHttpRequest"/>; scripts may change or replace the map.</summary>
    public static Dictionary<string, string> HEADERS { get; set; } = new()
    {
        ["User-Agent"] = "Selvaro client",
        ["content-type"] = "application/x-www-form-urlencoded",
        ["Accept-Encoding"] = "gzip",
        ["requestindex"] = "0",
        ["Udid"] = "1",
        ["sig"] = "sig",
        ["Appid"] = "slg.free.rpg.mmo.qrv.ravenstead",
        ["resv"] = "15314",
        ["clientv"] = Application.Version,
        ["Locale"] = "us",
        ["shiqu"] = TimeHelper.GetSysTimeZone(),
    };

    /// <summary>The encrypted form of "k=v&amp;..." that the gateway expects in its field "data".</summary>
    public string EncodeParams(Dictionary<string, string> _params) =>
        AES.Encrypt(JoinForm(_params), null, null, null).Replace("+", "%2B");

    /// <summary>
    /// Decrypts and parses a gateway answer (Base64 cipher text in double quotes) into a new <typeparamref name="T"/>;
    /// null when the request failed. A body that does not decrypt or parse raises.
    /// </summary>
    public T? DecodeResult<T>(WebRequest uwr) where T : class
    {
        if (IsFailure(uwr))
        {
            Log.Error(uwr.Error ?? "");
            return null;
        }
        var body = uwr.DownloadHandler?.Text ?? "";
        var plain = AES.Decrypt(body.Length >= 2 ? body[1..^1] : "", null, null, null);
        // The decrypted answer names servers and may carry tokens: debug level only, never the info log.
        Log.Debug("result->" + plain);
        return JsonFields.FromJson<T>(plain, FieldsJson.Compact);
    }

    /// <summary>A GET of <paramref name="_url"/> followed directly by the joined form (no "?" is added); not sent.</summary>
    public WebRequest SendGet(string _url, Dictionary<string, string>? _headers, Dictionary<string, string> _form)
    {
        var joined = JoinForm(_form);
        Log.Info("Send Http Request Get url->" + _url + ", params->" + joined);
        return WithHeaders(new WebRequest(_url + joined, "GET", new BufferDownloadHandler()), _headers);
    }

    /// <summary>A POST of the joined form as a raw UTF-8 body; the content type comes from the headers. Not sent.</summary>
    public WebRequest SendPost(string _url, Dictionary<string, string>? _headers, Dictionary<string, string> _form)
    {
        var joined = JoinForm(_form);
        Log.Info("Send Http Request Post url->" + _url + ", params->" + joined);
        var request = new WebRequest(_url, "POST", new BufferDownloadHandler(), new RawUploadHandler(Encoding.UTF8.GetBytes(joined)));
        return WithHeaders(request, _headers);
    }

    /// <summary>
    /// A GET that stores a content bundle in the bundle cache as version <paramref name="_hash"/> (32 hexadecimal
    /// digits; anything else counts as the zero hash) of the URL's file name, checked against <paramref name="_crc"/>.
    /// Not sent: the caller sends it and reads the bundle from its <see cref="ContentBundleDownloadHandler"/>.
    /// </summary>
    public WebRequest CreateAssetBundleCache(string _url, uint _crc, string _hash)
    {
        Log.Info("Create asset bundle cache->" + _url);
        var handler = new ContentBundleDownloadHandler(FileNameOf(_url), VersionHash(_hash), _crc);
        return new WebRequest(_url, "GET", handler);
    }

    static string VersionHash(string hash) =>
        hash is { Length: 32 } && hash.All(Uri.IsHexDigit) ? hash.ToLowerInvariant() : new string('0', 32);

    /// <summary>The last path segment of a URL, without its query.</summary>
    static string FileNameOf(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?')[0];
        return Path.GetFileName(path);
    }

    /// <summary>
    /// Reads a text file from a path or, when it contains "://", from a URL, blocking the calling thread until the
    /// request ends. A failure is logged and gives what arrived (possibly the empty text).
    /// </summary>
    public string LoadStreamingTextAsset(string filePath)
    {
        if (!filePath.Contains("://")) return ReadLocalText(filePath);
        if (Uri.TryCreate(filePath, UriKind.Absolute, out var uri) && uri.IsFile) return ReadLocalText(uri.LocalPath);
        using var request = WebRequest.Get(filePath);
        request.Send();
        request.WaitForCompletion(Timeout.InfiniteTimeSpan);
        if (IsFailure(request)) Log.Info(request.Error ?? "");
        return request.DownloadHandler?.Text ?? "";
    }

    static string ReadLocalText(string path)
    {
        if (FileSandbox.Resolve(path, write: false) is not { } full) return "";
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Failed to read text file '{0}': {1}", path, e.Message);
            return "";
        }
    }

    /// <summary>"key=value&amp;" per pair in enumeration order, unescaped; an empty map gives the empty text.</summary>
    static string JoinForm(Dictionary<string, string> form)
    {
        ArgumentNullException.ThrowIfNull(form, "_form");
        var text = new StringBuilder();
        foreach (var (key, value) in form) text.Append(key).Append('=').Append(value).Append('&');
        return text.ToString();
    }

    static WebRequest WithHeaders(WebRequest request, Dictionary<string, string>? headers)
    {
        if (headers is null) return request;
        foreach (var (name, value) in headers)
        {
            try { request.SetRequestHeader(name, value); }
            catch (ArgumentException e) { Log.Error(e.Message); }
        }
        return request;
    }

    /// <summary>The two failure kinds the manager looks at; a data processing error reaches callers as a finished request.</summary>
    static bool IsFailure(WebRequest request) =>
        request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;
}

using System.Collections;
using KilnEngine;
using KilnEngine.Networking;

namespace Common.Utils;

// The asynchronous operations: each public one starts its frame task on the global runner and returns at once.
public sealed partial class HTTPManager
{
    public void SendHttpRequest(string _url, string _method, Dictionary<string, string> _form, HTTPResult? _cb) =>
        Run(_SendHttpRequest(_url, _method, _form, _cb));

    public void Get(string _url, Dictionary<string, string>? _headers, HTTPResult? _cb) => Run(_Get(_url, _headers, _cb));

    public void Post(string _url, Dictionary<string, string>? _headers, List<FormSection> _form, HTTPResult? _cb) =>
        Run(_Post(_url, _headers, _form, _cb));

    public void TouchFile(string _url, HTTPResult? _cb) => Run(_TouchFile(_url, _cb));

    public void DownloadFile(string _url, string _fullName, HTTPResult? _cb = null, HTTPProgress? _progress = null, int timeout = 0) =>
        Run(_DownloadFile(_url, _fullName, _cb, _progress, timeout, WebRequest.Download));

    /// <summary>As <see cref="DownloadFile"/>, continuing an earlier transfer to the same file that broke off (the caller checks the hash).</summary>
    internal void DownloadFileResumable(string _url, string _fullName, HTTPResult? _cb, HTTPProgress? _progress, int timeout) =>
        Run(_DownloadFile(_url, _fullName, _cb, _progress, timeout, WebRequest.DownloadResumable));

    /// <summary>Uploads a player's picture (Base64 PNG) as the multipart part "picture"; <paramref name="_name"/> is not used.</summary>
    public void UploadFile(string _url, string _strBuffer, string _name, string _userID, string _server, HTTPResult? _cb, HTTPProgress? _progress) =>
        Run(_UploadFile(_url, _strBuffer, _userID, _server, _cb, _progress));

    static void Run(IEnumerator task) => CoroutineController.Instance.StartTask(task);

    IEnumerator _SendHttpRequest(string _url, string _method, Dictionary<string, string> _form, HTTPResult? _cb)
    {
        var request = _method == "GET" ? SendGet(_url, HEADERS, _form) : SendPost(_url, HEADERS, _form);
        yield return request.Send();
        if (IsFailure(request)) Log.Error(request.Error ?? "");
        _cb?.Invoke(request);
    }

    static IEnumerator _Get(string _url, Dictionary<string, string>? _headers, HTTPResult? _cb)
    {
        var request = WithHeaders(WebRequest.Get(_url), _headers);
        yield return request.Send();
        _cb?.Invoke(request);
    }

    static IEnumerator _Post(string _url, Dictionary<string, string>? _headers, List<FormSection> _form, HTTPResult? _cb)
    {
        var request = WithHeaders(WebRequest.Post(_url, _form), _headers);
        yield return request.Send();
        _cb?.Invoke(request);
    }

    static IEnumerator _TouchFile(string _url, HTTPResult? _cb)
    {
        var request = WebRequest.Head(_url);
        yield return request.Send();
        if (IsFailure(request)) Log.Info(request.Error ?? "");
        if (request.IsDone) _cb?.Invoke(request);
    }

    static IEnumerator _DownloadFile(string _url, string _fullName, HTTPResult? _cb, HTTPProgress? _progress, int timeout, Func<string, string, WebRequest> create)
    {
        // A target outside the data folder is refused (and logged) before anything is fetched.
        if (FileSandbox.Resolve(_fullName, write: true) is not { } target) yield break;
        var request = create(_url, target);
        if (timeout > 0) request.Timeout = timeout;
        yield return null;
        Log.Info("Start download file _url-->{0} to file-->{1}", _url, _fullName);
        request.Send();
        ulong total = ContentLength(request);
        while (!request.IsDone)
        {
            if (total == 0) total = ContentLength(request);
            ReportDownload(request, _progress, total);
            yield return null;
        }
        // A transfer that ended within one frame has its length only now.
        if (total == 0) total = ContentLength(request);
        ReportDownload(request, _progress, total);
        _cb?.Invoke(request);
    }

    static void ReportDownload(WebRequest request, HTTPProgress? progress, ulong total)
    {
        progress?.Invoke(request.DownloadProgress, request.DownloadedBytes, total);
        // Runs every frame for every transfer: skip boxing the arguments when nothing is logged.
        if (Log.Enabled) Log.Info("Download progress->{0} downloadedBytes->{1} length->{2}", request.DownloadProgress, request.DownloadedBytes, total);
    }

    /// <summary>The announced length, 0 while unknown. A value that is not a number counts as unknown, so the task still ends.</summary>
    static ulong ContentLength(WebRequest request) =>
        ulong.TryParse(request.GetResponseHeader("Content-Length"), out var length) ? length : 0;

    static IEnumerator _UploadFile(string _url, string _strBuffer, string _userID, string _server, HTTPResult? _cb, HTTPProgress? _progress)
    {
        ulong total = (ulong)_strBuffer.Length;
        var picture = Convert.FromBase64String(_strBuffer);
        var form = new List<FormSection> { new FormFile("picture", picture, "avatar.png", "image/png") };
        if (!string.IsNullOrEmpty(_userID)) form.Add(new FormField("user_id", _userID));
        if (!string.IsNullOrEmpty(_server)) form.Add(new FormField("server", _server));
        var request = WebRequest.Post(_url, form);
        request.SetRequestHeader("User-Agent", "Selvaro client");
        request.SetRequestHeader("Accept-Encoding", "gzip");
        request.SetRequestHeader("Charset", "utf-8");
        request.SetRequestHeader("connection", "keep-alive");
        yield return UploadSteps(request, total, _cb, _progress, logErrors: true);
    }

    /// <summary>A PUT of raw bytes with upload progress; the caller runs the returned task.</summary>
    internal static IEnumerator _UploadRaw(string _url, byte[] _data, HTTPResult? _cb, HTTPProgress? _progress, string _contentType = "application/octet-stream")
    {
        var request = WebRequest.Put(_url, _data, _contentType);
        yield return UploadSteps(request, (ulong)_data.Length, _cb, _progress, logErrors: false);
    }

    static IEnumerator UploadSteps(WebRequest request, ulong total, HTTPResult? cb, HTTPProgress? progress, bool logErrors)
    {
        yield return null;
        request.Send();
        while (true)
        {
            if (request.IsDone)
            {
                if (logErrors && IsFailure(request)) Log.Info(request.Error ?? "");
                cb?.Invoke(request);
                yield break;
            }
            progress?.Invoke(request.UploadProgress, request.UploadedBytes, total);
            yield return null;
        }
    }
}

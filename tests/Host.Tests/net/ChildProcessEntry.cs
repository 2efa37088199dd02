using Common.Utils;
using Game;
using KilnEngine;

namespace Host.Tests.Net;

/// <summary>
/// Lets a test run the downloader in a process of its own (to kill it mid-download):
/// <c>dotnet Host.Tests.dll download &lt;data folder&gt; &lt;cdn url&gt; &lt;key&gt;:&lt;crc&gt;:&lt;size&gt; ...</c>.
/// Prints "item done" after each finished item and "batch done" at the end.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "download") return 2;
        Engine.Reset();
        Application.PersistentDataPath = args[1];
        GameDefine.ASSETS_CDN_URL = args[2];
        Log.Enabled = true;
        Log.Message += e => { if (e.Message.StartsWith("Download Item")) Console.WriteLine("item done: " + e.Message); };
        var items = args[3..].Select(a => a.Split(':')).Select(p => new DownloadItem(args[2] + "/" + p[0], "", "h1", uint.Parse(p[1]), ulong.Parse(p[2]))).ToList();
        var batch = Downloader.CreateDownload(items);
        Engine.Loop.Run(until: () => batch.IsDone);
        Console.WriteLine("batch done");
        return 0;
    }
}

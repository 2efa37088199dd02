/*
 * Works as a loop around CheckUpdateHandler, which UpdateCatalogs enters once updateHandler holds
 * the loaded catalog. It lists what is still needed, and a GetDownloadSize overload adds up the
 * bytes: zero enters the game, more asks the player through ShowConfirmation. The confirmed
 * download returns to CheckUpdateHandler when it succeeds, so the game is entered only after a
 * pass that measures nothing left. The overloads taking keys use the content system, those taking
 * locations use Downloader. Dialog buttons start new tasks on the shared runner, because the task
 * that opened the dialog has ended by then.
 */
using System.Collections;
using System.Globalization;
using Common.Extend;
using Common.Utils;
using Game.Plat;
using Game.SDK;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.UI;

namespace Game;

// The content download step: measure what the new catalog still needs, ask, download, check again.
public partial class GameLauncher
{
    const double MB = 1048576;

    /// <summary>The low-space dialog's text: {0} the space needed (download, 10 % and 50 MB), {1} the space free.</summary>
    public const string LOW_SPACE_TEXT_ID = "LC_ERROR_NOT_ENOUGH_SPACE";

    /// <summary>
    /// Can run many times on one updateHandler: after a finished download, and from the buttons of
    /// the low-space and failed-download dialogs. A failed or missing catalog goes to
    /// ShowFlowFailed instead, whose button repeats the flow from an earlier step.
    /// </summary>
    IEnumerator CheckUpdateHandler()
    {
        Log.Info("updateHandler Status->{0}", updateHandler.Status);
        if (updateHandler.Status != OperationStatus.Succeeded) { ShowFlowFailed("Loading the catalog", updateHandler.OperationException?.Message); yield break; }
        Log.Info("updateHandler Result->{0}", updateHandler.Result);
        if (updateHandler.Result is not CatalogLocator locator) { ShowFlowFailed("Loading the catalog", "it gave no catalog"); yield break; }
        var keys = ResManager.Instance.CullAndConvertValidKeyList(locator.Locations, out var locations);
        if (locations.Count == 0 && m_bNewCatalog)
        {
            // The new content is complete: only now may the version data's cache clearing drop what it no longer names.
            m_bNewCatalog = false;
            if (GameDefine.VersionInfo.ClearCache) OfflineStart.ClearBundlesNotIn(locator);
        }
        // The argument's type picks the overload, and with it the downloader. CustomDownloader is
        // true when the server data is missing, so locations are the default route.
        if (GameDefine.VersionInfo.CustomDownloader) yield return GetDownloadSize(locations);
        else yield return GetDownloadSize(keys);
    }

    /// <summary>
    /// Calls download only from the confirm button. When space is short the question is not asked
    /// at all; that dialog's button runs CheckUpdateHandler, so both the content needed and the
    /// free space are measured again.
    /// </summary>
    void ShowConfirmation(float totalSize, Action download)
    {
        if (!FreeSpace.HasRoomFor((long)totalSize, Application.PersistentDataPath, out var free))
        {
            var needed = SizeText(FreeSpace.Needed((long)totalSize)) + "MB";
            var available = SizeText(free) + "MB";
            Log.Warning("Not enough free space for the download: it needs {0} with its margin, the data folder's volume has {1}", needed, available);
            HintView.Show("", SafeFormat(LocalizationManager.Instance.GetValue(LOW_SPACE_TEXT_ID), needed, available), () => Runner.StartTask(CheckUpdateHandler()));
            return;
        }
        var version = string.Format(CultureInfo.InvariantCulture, "{0}({1})", GameDefine.VersionInfo.AppVer, GameDefine.VersionInfo.ResVer);
        var size = SizeText(totalSize) + "MB";
        var title = LocalizationManager.Instance.GetValue("LC_WORD_OPTIONAL_UPDATE_POP_TITLE");
        var content = SafeFormat(LocalizationManager.Instance.GetValue("LC_WORD_UPDATE_NEW_CONTENT"), version, size);
        HintView.Show(title, content, () =>
        {
            Log.Info("file download total size->{0}", totalSize);
            SDKManager.Instance.TrackEvent(13, DeploymentSettings.Current.Text("Adjust:DownloadConfirmEventToken"));
            DeviceUtil.SetEvent("finish_update_cdn_res_number");
            download();
        });
    }

    /// <summary>Megabytes with at least one integer digit and exactly two decimals.</summary>
    internal static string SizeText(double bytes) => (bytes / MB).ToString("#0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lets the content system measure the keys, which can fail and then ends in the retry dialog.
    /// </summary>
    IEnumerator GetDownloadSize(List<object> keys)
    {
        var handle = ResManager.Instance.GetDownloadSizeAsync(keys, this);
        yield return handle;
        Log.Info("sizeHadler Status->{0}", handle);
        if (handle.Status != OperationStatus.Succeeded) { ShowFlowFailed("Measuring the download", handle.OperationException?.Message); yield break; }
        float size = Convert.ToSingle(handle.Result, CultureInfo.InvariantCulture);
        Log.Info("sizeHadler Result->{0}", size);
        if (size <= 0) EnterGame();
        else ShowConfirmation(size, () => Runner.StartTask(DownloadFiles(keys, size)));
        yield return null;
    }

    /// <summary>
    /// Sums the sizes recorded in the catalog, so there is no operation to wait for or to fail.
    /// Locations without BundleOptions add nothing.
    /// </summary>
    IEnumerator GetDownloadSize(List<IResourceLocation> keyList)
    {
        float size = 0;
        foreach (var location in keyList)
            if (location.Data is BundleOptions options) size += options.BundleSize;
        if (size <= 0)
        {
            EnterGame();
            yield return null;
            yield break;
        }
        yield return null;
        ShowConfirmation(size, () => Runner.StartTask(DownloadFiles(keyList, size)));
        yield return null;
    }

    /// <summary>
    /// Formats twice: formatStr makes the inner part, such as "12.50/50.00MB(25%)", which then
    /// fills the localized sentence. The percent is passed even when formatStr has no {2}, since
    /// unused values are ignored. The done text is already in megabytes, while totalSize is in
    /// bytes.
    /// </summary>
    void ShowDownloadProgress(double percent, string done, float totalSize)
    {
        updater?.SetProgress(percent);
        var inner = SafeFormat(formatStr, done, SizeText(totalSize), percent);
        updater?.SetProgressText(SafeFormat(LocalizationManager.Instance.GetValue("LC_WORD_UPDATE_NEW_PREGRESS_RATE"), inner));
    }

    /// <summary>
    /// The button goes back to CheckUpdateHandler, not to the download itself, so the list and size
    /// are worked out anew from the catalog already loaded.
    /// </summary>
    void ShowDownloadFailed()
    {
        Log.Info("downloadHadler DownloadFiles Error!");
        HintView.Show("", LocalizationManager.Instance.GetValue("LC_ERROR_LOADING_FAIL_DOWNLOAD_FILE"), () => Runner.StartTask(CheckUpdateHandler()));
    }

    IEnumerator DownloadFiles(List<object> keys, float totalSize)
    {
        var handle = ResManager.Instance.DownloadDependenciesAsync(keys, this);
        // The handle may start above zero, so the bar is rescaled to the part still open. With a
        // total of 100 MB and a start at 0.4, start is 40 and remaining 60; at 0.7 the bar shows
        // (70 - 40) / 60, which is 50 percent.
        double start = totalSize * handle.PercentComplete;
        double remaining = totalSize - start;
        double reached = 0;
        while (!handle.IsDone && handle.PercentComplete < 1)
        {
            // Without the test, a handle that starts complete would divide by zero.
            reached = remaining > 0 ? Percent((totalSize * handle.PercentComplete - start) / remaining) : 0;
            ShowDownloadProgress(reached, SizeText(reached * totalSize / 100), totalSize);
            yield return null;
        }
        ShowDownloadProgress(100, SizeText(totalSize), totalSize);
        Log.Info("downloadHadler Status->{0}", handle.Status);
        if (handle.Status == OperationStatus.Succeeded) { yield return CheckUpdateHandler(); yield break; }
        // a full bar under the failure dialog would say the download finished: show how far it really got
        ShowDownloadProgress(reached, SizeText(reached * totalSize / 100), totalSize);
        ShowDownloadFailed();
    }

    IEnumerator DownloadFiles(List<IResourceLocation> keyList, float totalSize)
    {
        var items = new List<DownloadItem>();
        foreach (var location in keyList)
        {
            var options = (BundleOptions)location.Data!;
            // A negative size becomes 0 before the cast, which could otherwise wrap it to a huge
            // unsigned number. The address comes from LodestowEx.TransformFunc, and hash and CRC
            // from the catalog entry.
            items.Add(new DownloadItem(LodestowEx.TransformFunc(location), "", options.Hash, options.Crc, (ulong)Math.Max(0, options.BundleSize)));
        }
        var batch = new DownloadResult(Downloader.CreateDownload(items));
        while (true)
        {
            // Polled once a frame until the batch is done; success is tested first, so the next
            // test is reached by a done batch only when it failed.
            if (batch.IsDone && batch.IsSuccess)
            {
                ShowDownloadProgress(100, SizeText(totalSize), totalSize);
                yield return CheckUpdateHandler();
                yield break;
            }
            if (batch.IsDone)
            {
                ShowDownloadFailed();
                yield break;
            }
            double c = batch.CurrentSize;
            // totalSize is above zero here, because GetDownloadSize enters the game otherwise. 25
            // of 80 MB gives 0.3125, shown as 31.25.
            ShowDownloadProgress(Percent(c / totalSize), SizeText(c), totalSize);
            yield return null;
        }
    }

    /// <summary>Formats a text that comes with the content; a broken format shows the bare text rather than failing the flow.</summary>
    static string SafeFormat(string format, params object[] args)
    {
        // Throws FormatException for a stray brace or a placeholder beyond the values given, such
        // as {3} with three values; surplus values do no harm.
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { Log.Warning("Text format '{0}' does not fit its {1} values.", format, args.Length); return format; }
    }
}

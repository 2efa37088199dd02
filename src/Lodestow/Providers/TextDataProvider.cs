/*
 * Turns the bytes of a local file or URL into a provider result, leaving only the last step,
 * Convert, to the subclass. Provide starts the read and returns; its continuation hops to the main
 * thread, where decoding, Convert and Complete run. A refused path, a failed read or a throwing
 * Convert ends the handle as failed.
 */
using System.Text;

namespace KilnEngine.Lodestow;

/// <summary>Base of the providers that read a whole file or URL: local paths are checked, URLs fetched off the main thread.</summary>
public abstract class TextDataProvider : ResourceProviderBase
{
    public override void Provide(ProvideHandle handle)
    {
        var path = handle.TransformInternalId(handle.Location);
        Task<byte[]> read;
        if (ContentPaths.IsRemote(path)) read = ContentSystem.Transport.GetAsync(path, CancellationToken.None);
        else
        {
            var local = ContentPaths.ResolveLocal(path, out var error);
            if (error is not null)
            {
                handle.Complete(null, false, new ContentException($"Failed to read '{path}': {error}."));
                return;
            }
            read = File.ReadAllBytesAsync(local);
        }
        read.ContinueWith(t => MainThread.Post(() =>
        {
            // Releasing the handle does not cancel the read, so a late result is dropped here.
            if (!handle.IsAlive) return;
            if (!t.IsCompletedSuccessfully)
            {
                handle.Complete(null, false, new ContentException($"Failed to read '{path}': {t.Exception?.GetBaseException().Message}"));
                return;
            }
            // GetString keeps a leading byte order mark, so it is trimmed before Convert: bytes EF
            // BB BF 7B arrive as "{".
            try { handle.Complete(Convert(new UTF8Encoding(false).GetString(t.Result).TrimStart('\uFEFF'), handle.Type), true, null); }
            catch (Exception e) { handle.Complete(null, false, new ContentException($"Failed to read '{path}': {e.Message}", e)); }
        }), TaskScheduler.Default);
    }

    /// <summary>The result for the file's text.</summary>
    protected abstract object? Convert(string text, Type type);
}

/*
 * Sits between a request's body and the connection so that WebRequest can count uploaded bytes and
 * keep its stall clock fresh. When the HTTP client serializes this content, the inner body is
 * copied into a SlicedStream, which forwards at most 64 KiB at a time to the real stream and calls
 * the callback after each piece. The callback runs on whichever thread is writing, so it must be
 * thread-safe.
 */
using System.Net;

namespace KilnEngine.Networking;

/// <summary>Wraps a request body and reports the bytes written to the connection, in slices so large bodies show progress.</summary>
sealed class ProgressContent : HttpContent
{
    const int Slice = 64 * 1024;

    readonly HttpContent m_inner;
    readonly Action<int> m_written;

    public ProgressContent(HttpContent inner, Action<int> written)
    {
        m_inner = inner;
        m_written = written;
        // The client sends the wrapper's headers, not the inner content's, so they are carried
        // over unparsed.
        foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
    {
        await using var counting = new SlicedStream(stream, m_written);
        await m_inner.CopyToAsync(counting, ct).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        // An inner body of unknown length gives -1 and false, so no Content-Length is derived and
        // upload progress stays 0 until success.
        length = m_inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner body: disposing the request message releases both.
        if (disposing) m_inner.Dispose();
        base.Dispose(disposing);
    }

    sealed class SlicedStream(Stream target, Action<int> written) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => target.Flush();
        public override Task FlushAsync(CancellationToken ct) => target.FlushAsync(ct);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (!buffer.IsEmpty)
            {
                // A 150,000-byte buffer goes out as 65,536, 65,536 and 18,928 bytes, with one
                // report each; an empty buffer reports nothing.
                var n = Math.Min(Slice, buffer.Length);
                target.Write(buffer[..n]);
                written(n);
                buffer = buffer[n..];
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
            WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            while (!buffer.IsEmpty)
            {
                var n = Math.Min(Slice, buffer.Length);
                // Awaited before the report, so a slice that fails or is cancelled is not counted,
                // and a slow upload still shows activity slice by slice.
                await target.WriteAsync(buffer[..n], ct).ConfigureAwait(false);
                written(n);
                buffer = buffer[n..];
            }
        }

        // The connection stream belongs to the client; only this wrapper ends here.
        protected override void Dispose(bool disposing) { }

        /// <summary>
        /// Reached through the await using in SerializeToStreamAsync; it leaves the target open so
        /// the client can finish the request on it.
        /// </summary>
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

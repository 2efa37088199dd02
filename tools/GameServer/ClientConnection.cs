/*
 * Runs one client's socket with two loops that share an outgoing queue and a cancellation source.
 * RunAsync reads frames and passes them to the host, whose messages come back through Send;
 * WriteLoopAsync takes them from the queue to the socket. Whichever loop ends first cancels the
 * source, which ends the other, and RunAsync then does the cleanup.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace Selvaro.GameServer;

/// <summary>
/// One client socket: reads frames and answers each in order; responses and pushes leave through one bounded
/// queue, so a client that stops reading is dropped instead of holding up the others.
/// </summary>
sealed class ClientConnection
{
    const int MAX_QUEUED = 512;

    readonly TcpClient m_client;
    readonly GameServerHost m_host;
    /// <summary>
    /// SingleReader is a promise to the channel that WriteLoopAsync is its one consumer; a second
    /// reader would break it.
    /// </summary>
    readonly Channel<byte[]> m_out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MAX_QUEUED) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly CancellationTokenSource m_stop;

    public ClientConnection(TcpClient client, GameServerHost host, CancellationToken serverStop)
    {
        m_client = client;
        m_host = host;
        // Linked, so the token fires when the server stops or when this connection alone is
        // closed.
        m_stop = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
        // Kept as text so that log lines can still name the client after the socket is disposed.
        Peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Peer { get; }

    /// <summary>The empire this connection logged in to, if any.</summary>
    public long? Empire { get; set; }

    /// <summary>
    /// Queues without waiting, so the caller is not held up by this client's socket.
    /// </summary>
    public void Send(byte[] frame)
    {
        if (!m_out.Writer.TryWrite(frame))
        {
            m_host.Log($"Dropping client {Peer}: it does not read its messages.");
            Close();
        }
    }

    /// <summary>
    /// Only signals; the socket is disposed by RunAsync once both loops have ended.
    /// </summary>
    public void Close() => m_stop.Cancel();

    public async Task RunAsync()
    {
        var stream = m_client.GetStream();
        var writer = WriteLoopAsync(stream);
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                var frame = await Frames.ReadAsync(stream, m_stop.Token);
                if (frame is null) break;
                // Handle is synchronous, so the next frame is not read until this one has been
                // dealt with.
                m_host.Handle(this, frame);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or EndOfStreamException)
        {
        }
        finally
        {
            // The order matters: complete the queue and cancel so the writer can finish, await it
            // so the socket is not disposed under a running write, and tell the host last, when
            // nothing uses the connection.
            m_out.Writer.TryComplete();
            m_stop.Cancel();
            try { await writer; } catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
            m_client.Dispose();
            m_host.Closed(this);
        }
    }

    async Task WriteLoopAsync(NetworkStream stream)
    {
        try
        {
            while (await m_out.Reader.WaitToReadAsync(m_stop.Token))
            {
                while (m_out.Reader.TryRead(out var frame)) await stream.WriteAsync(frame, m_stop.Token);
                await stream.FlushAsync(m_stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Wakes the read loop, which may be waiting for a frame on a connection that can no
            // longer be written.
            m_stop.Cancel();
        }
    }
}

/*
 * Echoes each frame, a two-byte big-endian length and its body, back over loopback. The
 * constructor starts listening and leaves an accept loop running, which hands each connection to
 * its own echo task. Those tasks share one cancellation token, and Dispose cancels it to end them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Selvaro.Bench.Game;

/// <summary>A loopback server that sends every length-prefixed frame straight back: the peer of the client round trip.</summary>
sealed class EchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read once the constructor has started
    /// the listener.
    /// </summary>
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource m_stop = new();

    public EchoServer()
    {
        m_listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    async Task AcceptAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            client.NoDelay = true;
            _ = Task.Run(() => EchoAsync(client));
        }
    }

    async Task EchoAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var prefix = new byte[2];
        var body = new byte[ushort.MaxValue + 2];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(prefix, m_stop.Token);
                int n = BinaryPrimitives.ReadUInt16BigEndian(prefix);
                prefix.CopyTo(body, 0);
                await stream.ReadExactlyAsync(body.AsMemory(2, n), m_stop.Token);
                // Prefix and body go out in one write: a length of 5 sends 7 bytes, a length of 0
                // the 2 prefix bytes alone.
                await stream.WriteAsync(body.AsMemory(0, 2 + n), m_stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        m_stop.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Selvaro.Sproto;

namespace Selvaro.GameServer;

/// <summary>
/// A client of the game server in C#, for tests and the load tool: numbered requests answered by session,
/// pushes collected in order.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    readonly TcpClient m_tcp;
    readonly NetworkStream m_stream;
    readonly GameProtocol m_protocol;
    readonly ConcurrentDictionary<long, (SprotoProtocol P, TaskCompletionSource<Reply> Done)> m_waiting = new();
    readonly SemaphoreSlim m_writeGate = new(1, 1);
    readonly Task m_reader;
    long m_session;
    volatile bool m_closed;

    /// <summary>A response (its body, or the error code the server refused with) or a push.</summary>
    public sealed record Reply(string? Error, Dictionary<string, object?> Body, string? Push = null);

    GameClient(TcpClient tcp, GameProtocol protocol)
    {
        m_tcp = tcp;
        m_stream = tcp.GetStream();
        m_protocol = protocol;
        m_reader = Task.Run(ReadLoopAsync);
    }

    public Channel<Reply> Pushes { get; } = Channel.CreateUnbounded<Reply>();

    /// <summary>How long a call waits for its response before it fails with <see cref="TimeoutException"/>.</summary>
    public TimeSpan ReplyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Error replies that name no session (a frame the server could not read at all).</summary>
    public Channel<(string Code, long? Session)> FrameErrors { get; } = Channel.CreateUnbounded<(string, long?)>();

    public static async Task<GameClient> ConnectAsync(int port, GameProtocol protocol, CancellationToken cancel = default)
    {
        var tcp = new TcpClient { NoDelay = true };
        try { await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port, cancel); }
        catch
        {
            tcp.Dispose();
            throw;
        }
        return new GameClient(tcp, protocol);
    }

    public async Task<Reply> CallAsync(string name, Dictionary<string, object?>? body = null)
    {
        var p = m_protocol.Protocol(name);
        long session = Interlocked.Increment(ref m_session);
        var done = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_waiting[session] = (p, done);
        if (m_closed && m_waiting.TryRemove(session, out _)) throw new IOException("the connection closed");
        await SendAsync(m_protocol.Request(p, session, body ?? []));
        return await done.Task.WaitAsync(ReplyTimeout);
    }

    /// <summary>Writes bytes as they stand (a test's malformed frame).</summary>
    public async Task SendAsync(byte[] bytes)
    {
        await m_writeGate.WaitAsync();
        try { await m_stream.WriteAsync(bytes); }
        finally { m_writeGate.Release(); }
    }

    async Task ReadLoopAsync()
    {
        try
        {
            while (await Frames.ReadAsync(m_stream, CancellationToken.None) is { } frame)
            {
                var incoming = m_protocol.Read(frame);
                if (incoming.Type is { } type)
                {
                    var p = m_protocol.Schema.Protocols.First(x => x.Tag == type);
                    await Pushes.Writer.WriteAsync(new Reply(null, GameProtocol.Body(p.Request, incoming.Body, null), p.Name));
                }
                else if (incoming.Session is { } s && m_waiting.TryRemove(s, out var w))
                    w.Done.SetResult(incoming.Error is { } error ? new Reply(error, []) : new Reply(null, GameProtocol.Body(w.P.Response, incoming.Body, s)));
                else if (incoming.Error is { } lone) await FrameErrors.Writer.WriteAsync((lone, incoming.Session));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException or FrameError) { }
        finally
        {
            m_closed = true;
            foreach (var w in m_waiting.Values) w.Done.TrySetException(new IOException("the connection closed"));
            Pushes.Writer.TryComplete();
            FrameErrors.Writer.TryComplete();
        }
    }

    /// <summary>Waits for the next push of <paramref name="name"/>, skipping others.</summary>
    public async Task<Dictionary<string, object?>> NextPushAsync(string name, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            var push = await Pushes.Reader.ReadAsync(cancel.Token);
            if (push.Push == name) return push.Body;
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_tcp.Dispose();
        try { await m_reader; } catch (Exception) { }
        m_writeGate.Dispose();
    }
}

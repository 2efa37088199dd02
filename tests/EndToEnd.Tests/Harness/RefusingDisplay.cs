/*
 * Listens on a Unix socket named like an X display and decides each connection's fate by its order
 * of arrival. The constructor starts a real VirtualDisplay, binds a free number and leaves
 * AcceptAll running in the background. AcceptAll hands the first client to PassThrough, which
 * relays bytes to and from the real server, and later ones to Refuse. Accepted and relay sockets
 * are kept in m_open, guarded by a lock on the list, so that Dispose can close them and end the
 * pending transfers.
 */
using System.Net.Sockets;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// An X display that lets its first connection through to a real one and refuses every later connection the way a
/// full server does ("Maximum number of clients reached"): the app's display check passes, then the window
/// library is refused, as when the display goes away or fills up between the two.
/// </summary>
public sealed class RefusingDisplay : IDisposable
{
    readonly VirtualDisplay m_real;
    readonly Socket m_listener;
    readonly string m_path;
    readonly List<Socket> m_open = [];
    int m_connections;

    public RefusingDisplay()
    {
        m_real = new VirtualDisplay(640, 480);
        for (int attempt = 0; ; attempt++)
        {
            Number = Random.Shared.Next(4000, 8000);
            m_path = $"/tmp/.X11-unix/X{Number}";
            // A lock file or socket means the number is taken. Another process can still claim it
            // before Bind, so a failed bind also retries with a new number until attempt reaches
            // 5, when the exception escapes.
            if (File.Exists($"/tmp/.X{Number}-lock") || File.Exists(m_path)) continue;
            m_listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { m_listener.Bind(new UnixDomainSocketEndPoint(m_path)); break; }
            catch (SocketException) when (attempt < 5) { m_listener.Dispose(); }
        }
        m_listener.Listen(8);
        _ = AcceptAll();
    }

    public int Number { get; }

    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = $":{Number}", ["WAYLAND_DISPLAY"] = "" };

    async Task AcceptAll()
    {
        try
        {
            while (true)
            {
                var client = await m_listener.AcceptAsync();
                lock (m_open) m_open.Add(client);
                // Only the first increment yields 1, so a client that disconnects does not free
                // the place for another.
                if (Interlocked.Increment(ref m_connections) == 1) _ = PassThrough(client);
                else _ = Refuse(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    async Task PassThrough(Socket client)
    {
        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        lock (m_open) m_open.Add(server);
        try
        {
            await server.ConnectAsync(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{m_real.Number}"));
            // When either direction ends, the finally block closes both sockets, which also ends
            // the other copy.
            await Task.WhenAny(Copy(client, server), Copy(server, client));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        finally { client.Dispose(); server.Dispose(); }
    }

    static async Task Copy(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Reads the client's greeting and answers with the X protocol's "Failed" setup reply.</summary>
    static async Task Refuse(Socket client)
    {
        try
        {
            var greeting = new byte[12];
            // A stream socket may deliver the 12-byte fixed part of the setup request in pieces; 0
            // bytes means the client hung up.
            for (int got = 0; got < greeting.Length;)
            {
                int n = await client.ReceiveAsync(greeting.AsMemory(got));
                if (n == 0) return;
                got += n;
            }
            // The client's first byte names its byte order, and the reply's 16-bit fields must
            // follow it.
            bool little = greeting[0] == (byte)'l';
            var reason = "Maximum number of clients reached"u8.ToArray();
            // The reason is padded to a multiple of 4 and its length is sent in 4-byte units: 33
            // characters become 36 bytes, sent as 9.
            int padded = (reason.Length + 3) / 4 * 4;
            var reply = new byte[8 + padded];
            reply[0] = 0; // failed
            reply[1] = (byte)reason.Length;
            Put(reply, 2, 11, little); // protocol 11.0
            Put(reply, 6, padded / 4, little);
            reason.CopyTo(reply, 8);
            await client.SendAsync(reply);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        finally { client.Dispose(); }
    }

    static void Put(byte[] to, int at, int value, bool little)
    {
        // Value 11 is written as 11, 0 for a little-endian client and 0, 11 otherwise.
        to[at + (little ? 0 : 1)] = (byte)value;
        to[at + (little ? 1 : 0)] = (byte)(value >> 8);
    }

    public void Dispose()
    {
        // Closing the listener first stops new clients from being added; the real display goes
        // last, after the relays to it are closed.
        m_listener.Dispose();
        lock (m_open) foreach (var s in m_open) s.Dispose();
        File.Delete(m_path);
        m_real.Dispose();
    }
}

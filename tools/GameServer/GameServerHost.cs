/*
 * Runs the network side of the game and leaves rules and state to GameWorld. Start opens the world
 * and the listener, then launches two loops: one accepts sockets and runs a ClientConnection for
 * each, the other settles due jobs and pushes results to the empires concerned. A frame passed to
 * Handle is decoded, routed by Dispatch to a world operation, and answered on the same connection.
 * Login binds a connection to an empire, Forget undoes that, and DisposeAsync stops the loops
 * before the world they use goes away.
 */
using System.Net;
using System.Net.Sockets;
using Selvaro.Sproto;

namespace Selvaro.GameServer;

/// <summary>
/// The game server: TCP on loopback, one <see cref="ClientConnection"/> per socket, one session per logged-in
/// empire (a new login of the same empire takes the session over), and the timer that settles trainings and
/// marches and pushes resources. A bad frame gets an error reply and never ends the server or another client.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    readonly TcpListener m_listener;
    readonly GameProtocol m_protocol;
    readonly GameWorld m_world;
    readonly GameServerOptions m_options;
    readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Guards m_sessions and m_connections. It is held only for the collection access itself, never
    /// across a call to the world or a send, so it cannot deadlock with the lock inside GameWorld.
    /// </summary>
    readonly object m_sessionsGate = new();
    /// <summary>
    /// Maps an empire id to the connection that holds its session; a socket that has not logged in
    /// appears only in m_connections.
    /// </summary>
    readonly Dictionary<long, ClientConnection> m_sessions = [];
    readonly HashSet<ClientConnection> m_connections = [];
    readonly Action<string> m_log;
    Task m_accept = Task.CompletedTask, m_timer = Task.CompletedTask;

    GameServerHost(GameServerOptions options, GameProtocol protocol, GameWorld world, Action<string> log)
    {
        m_options = options;
        m_protocol = protocol;
        m_world = world;
        m_log = log;
        m_listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>
    /// Read from the bound socket, not the options, so with port 0 it gives the port the system
    /// picked. Valid once Start has returned.
    /// </summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public GameProtocol Protocol => m_protocol;

    /// <summary>Starts listening; <paramref name="now"/> replaces the clock in tests.</summary>
    public static GameServerHost Start(GameServerOptions options, Action<string>? log = null, Func<long>? now = null)
    {
        // Loaded before the world, so an unreadable schema fails before the database is opened.
        var protocol = GameProtocol.Load(options.SchemaPath);
        var world = new GameWorld(options, now);
        var host = new GameServerHost(options, protocol, world, log ?? Console.WriteLine);
        // A port already in use throws here; the world is disposed because no host is returned
        // that could release the database later.
        try { host.m_listener.Start(1024); }
        catch
        {
            world.Dispose();
            throw;
        }
        host.m_accept = host.AcceptLoopAsync();
        host.m_timer = host.TimerLoopAsync();
        return host;
    }

    public string StartupLine => $"GameServer listening on 127.0.0.1:{Port} (schema {m_options.SchemaPath}, database {m_options.DatabasePath})";

    internal void Log(string line) => m_log(line);

    async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Shutdown ends the loop, while a socket error concerns a single attempt and the loop
            // goes on.
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                Log($"Failed to accept a connection: {e.Message}.");
                continue;
            }
            client.NoDelay = true;
            var connection = new ClientConnection(client, this, m_stop.Token);
            // Registered before it runs; otherwise a connection that ended at once could be
            // removed by Closed first and then stay in the set for good.
            lock (m_sessionsGate) m_connections.Add(connection);
            _ = Task.Run(connection.RunAsync);
        }
    }

    async Task TimerLoopAsync()
    {
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        // Uses the monotonic tick count, so changes of the wall clock, or a test clock passed to
        // Start, do not affect the pace of resource pushes.
        long nextResources = Environment.TickCount64 + m_options.ResourcePushMs;
        try
        {
            while (await tick.WaitForNextTickAsync(m_stop.Token))
            {
                // The inner try keeps the loop alive: a failed tick is logged and the next one
                // runs as usual.
                try
                {
                    foreach (var push in m_world.SettleDue()) PushTo(push.Empire, push.Name, push.Body);
                    if (Environment.TickCount64 >= nextResources)
                    {
                        nextResources = Environment.TickCount64 + m_options.ResourcePushMs;
                        long[] online;
                        // A copy of the keys lets logins and logouts change the dictionary while
                        // the pushes are sent.
                        lock (m_sessionsGate) online = [.. m_sessions.Keys];
                        foreach (var empire in online)
                        {
                            // The empire may have left since the keys were copied; Resources then
                            // throws NotLoggedIn and only this empire is skipped.
                            try { PushTo(empire, "resources", m_world.Resources(empire)); }
                            catch (GameError) { }
                        }
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Log($"Failed to settle the timers: {e}");
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    void PushTo(long empire, string name, Dictionary<string, object?> body)
    {
        ClientConnection? connection;
        lock (m_sessionsGate) m_sessions.TryGetValue(empire, out connection);
        connection?.Send(m_protocol.Request(m_protocol.Protocol(name), null, body));
    }

    /// <summary>Answers one frame of <paramref name="connection"/>; never throws.</summary>
    internal void Handle(ClientConnection connection, byte[] frame)
    {
        // Kept outside the try so the error replies below can name the request; it stays null if
        // the frame fails before its header is read.
        long? session = null;
        try
        {
            var incoming = m_protocol.Read(frame);
            session = incoming.Session;
            var p = incoming.Type is { } type ? m_protocol.Schema.Protocols.FirstOrDefault(x => x.Tag == type) : null;
            // Tags of 20 and above are in the schema but refused here, just like a missing or
            // unknown tag.
            if (p is null || p.Tag >= PUSH_TAGS) throw new FrameError(GameError.UnknownMessage, session);
            var body = GameProtocol.Body(p.Request, incoming.Body, session);
            var response = Dispatch(connection, p.Name, body);
            // A request without a session is carried out but gets no reply when it succeeds.
            if (session is { } s) connection.Send(m_protocol.Response(p, s, response));
        }
        catch (FrameError e)
        {
            Log($"Refused a frame of {connection.Peer} ({frame.Length} bytes): {e.Code}.");
            connection.Send(m_protocol.Error(e.Session, e.Code));
        }
        catch (GameError e)
        {
            connection.Send(m_protocol.Error(session, e.Code));
        }
        catch (Exception e)
        {
            // The details go to the log only; the client sees the general Internal code.
            Log($"Failed to answer a request of {connection.Peer}: {e}");
            connection.Send(m_protocol.Error(session, GameError.Internal));
        }
    }

    /// <summary>Protocol tags from here on are the server's pushes; a client cannot send them.</summary>
    const int PUSH_TAGS = 20;

    Dictionary<string, object?> Dispatch(ClientConnection connection, string name, Dictionary<string, object?> body)
    {
        if (name == "ping") return new() { ["payload"] = body.GetValueOrDefault("payload") };
        if (name == "login") return Login(connection, body);
        // The empire comes from the connection, not from the message, so a client acts only for
        // the empire it logged in as. Only ping and login work without one.
        long empire = connection.Empire ?? throw new GameError(GameError.NotLoggedIn);
        // A missing field reads as 0 and is left to the world's checks: a march without a city
        // ends in UnknownCity, a page without a count in BadCount.
        long Int(string field) => body.GetValueOrDefault(field) as long? ?? 0;
        return name switch
        {
            "world" => m_world.World(empire),
            "army" => m_world.Army(empire, Int("offset"), Int("count")),
            "train" => m_world.Train(empire, Int("kind"), Int("count")),
            "march" => m_world.March(empire, Int("city"), Int("troops")),
            "mail" => m_world.Mail(empire, Int("offset"), Int("count")),
            _ => throw new GameError(GameError.UnknownMessage),
        };
    }

    Dictionary<string, object?> Login(ClientConnection connection, Dictionary<string, object?> body)
    {
        // Throws on a bad name or token before any session is touched, so a failed login leaves
        // the current holder connected.
        var (empire, response) = m_world.Login(body.GetValueOrDefault("name") as string, body.GetValueOrDefault("token") as string);
        ClientConnection? previous;
        lock (m_sessionsGate)
        {
            // Lookup and replacement share one lock, so of two racing logins the later one sees
            // the earlier as its predecessor.
            m_sessions.TryGetValue(empire, out previous);
            m_sessions[empire] = connection;
        }
        if (connection.Empire is { } old && old != empire) Forget(connection, old);
        connection.Empire = empire;
        if (previous is not null && previous != connection)
        {
            // Cleared before closing, so Closed finds no empire to forget and the new session is
            // left alone.
            previous.Empire = null;
            previous.Close();
        }
        return response;
    }

    void Forget(ClientConnection connection, long empire)
    {
        bool last;
        lock (m_sessionsGate)
        {
            // Only the current holder may end the session. If B has taken empire 7 over from A, a
            // late Forget from A finds B here and changes nothing.
            last = m_sessions.TryGetValue(empire, out var holder) && holder == connection;
            if (last) m_sessions.Remove(empire);
        }
        if (last) m_world.Leave(empire);
    }

    internal void Closed(ClientConnection connection)
    {
        lock (m_sessionsGate) m_connections.Remove(connection);
        if (connection.Empire is { } empire) Forget(connection, empire);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: cancelling ends both loops, closing the sockets ends the clients, and
        // the world is disposed only after the timer loop, which calls into it, has finished.
        m_stop.Cancel();
        m_listener.Stop();
        ClientConnection[] open;
        lock (m_sessionsGate) open = [.. m_connections];
        foreach (var c in open) c.Close();
        try { await Task.WhenAll(m_accept, m_timer); } catch (OperationCanceledException) { }
        m_world.Dispose();
        m_stop.Dispose();
    }
}

/*
 * Exercises the game server from the client's side: each test starts its own server fixture,
 * connects, sends named requests and checks the error code or the body of the reply. Training and
 * marches run on the fixture's clock, so a test calls Advance with a duration and then waits for
 * the "trained" or "report" push that the elapsed time causes. Two tables drive the refusal tests,
 * one with well-formed requests that break a game rule and one with raw frames that cannot be
 * handled as requests. The restart test keeps one data directory across two server lifetimes.
 */
using System.Buffers.Binary;
using Selvaro.GameServer;
using Selvaro.Sproto;

namespace GameServer.Tests;

public sealed class GameServerTests
{
    /// <summary>
    /// Limits the real time spent waiting for a push or a frame error; the game's own durations
    /// pass through Advance instead.
    /// </summary>
    static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Reads a nested structure out of a decoded body; a missing field throws and so fails the
    /// test. Integers come out as boxed longs, which is why expected values carry the L suffix: a
    /// boxed int would not equal them.
    /// </summary>
    static Dictionary<string, object?> Res(Dictionary<string, object?> body, string field) => (Dictionary<string, object?>)body[field]!;

    [Fact]
    public async Task A_player_trains_marches_and_reads_the_report()
    {
        await using var server = ServerFixture.Start();
        var (client, token, empire) = await server.LoginAsync("Aria");
        await using var _ = client;
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.Equal(400L, empire["troops"]);
        Assert.Equal(300L, empire["squads"]);

        var world = await client.CallAsync("world");
        var cities = ((List<object?>)world.Body["cities"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal(30, cities.Count);
        Assert.Equal("Aria", cities.Single(c => (long)c["side"]! == 0)["owner"]);

        // Asks for rows 290 to 339 of 300: the page is cut to the 10 that exist, while "total"
        // still counts them all.
        var page = await client.CallAsync("army", new() { ["offset"] = 290L, ["count"] = 50L });
        Assert.Equal(300L, page.Body["total"]);
        Assert.Equal(10, ((List<object?>)page.Body["rows"]!).Count);

        // Twenty units at 20 food each take 400 of the 3000 food as soon as the order is accepted;
        // the troops themselves arrive only when the training ends.
        var train = await client.CallAsync("train", new() { ["kind"] = 0L, ["count"] = 20L });
        Assert.Null(train.Error);
        Assert.Equal(3000L - 20 * 20, Res(train.Body, "resources")["food"]);
        Assert.Equal(2000L, Res(train.Body, "training")["duration"]);
        // Advances by exactly the reported duration. The finished order adds its 20 troops to the
        // 400 and forms one more squad.
        server.Advance(2000);
        var trained = await client.NextPushAsync("trained", s_wait);
        Assert.Equal(420L, trained["troops"]);
        Assert.Equal(301L, trained["squads"]);

        var hostile = (long)cities.First(c => (long)c["side"]! == 2)["id"]!;
        // Marching troops leave the home count at once: 420 - 400 = 20.
        var march = await client.CallAsync("march", new() { ["city"] = hostile, ["troops"] = 400L });
        Assert.Null(march.Error);
        Assert.Equal(20L, march.Body["troops"]);
        server.Advance(5000);
        var report = await client.NextPushAsync("report", s_wait);
        var r = Res(report, "report");
        Assert.Equal(hostile, r["city"]);
        Assert.Equal(400L, r["sent"]);
        // The survivors are already home when the report arrives, so the total is the 20 that
        // stayed plus the 400 sent, less the losses.
        Assert.Equal(20L + 400 - (long)r["lost"]!, report["troops"]);

        var mail = await client.CallAsync("mail", new() { ["offset"] = 0L, ["count"] = 10L });
        Assert.Equal(1L, mail.Body["total"]);
        Assert.Equal(r["id"], ((Dictionary<string, object?>)((List<object?>)mail.Body["reports"]!)[0]!)["id"]);
    }

    /// <summary>
    /// Expected error, request name and body. The last two rows rely on the test having logged
    /// "Aria" in first: the name is then taken, so a wrong token and a missing one are both
    /// refused.
    /// </summary>
    public static TheoryData<string, string, Dictionary<string, object?>> Refusals => new()
    {
        { GameError.NotEnoughResources, "train", new() { ["kind"] = 2L, ["count"] = 500L } },
        { GameError.BadCount, "train", new() { ["kind"] = 0L, ["count"] = 0L } },
        { GameError.BadKind, "train", new() { ["kind"] = 9L, ["count"] = 1L } },
        { GameError.UnknownCity, "march", new() { ["city"] = 999L, ["troops"] = 10L } },
        { GameError.NotHostile, "march", new() { ["city"] = 2L, ["troops"] = 10L } },
        { GameError.NotEnoughTroops, "march", new() { ["city"] = 20L, ["troops"] = 100_000L } },
        { GameError.BadCount, "army", new() { ["offset"] = 0L, ["count"] = 5000L } },
        { GameError.BadName, "login", new() { ["name"] = "  " } },
        { GameError.BadToken, "login", new() { ["name"] = "Aria", ["token"] = "0123" } },
        { GameError.BadToken, "login", new() { ["name"] = "Aria" } },
    };

    [Theory]
    [MemberData(nameof(Refusals), DisableDiscoveryEnumeration = true)]
    public async Task Actions_the_state_does_not_allow_are_refused_and_change_nothing(string code, string name, Dictionary<string, object?> body)
    {
        await using var server = ServerFixture.Start();
        var (client, _, empire) = await server.LoginAsync("Aria");
        await using var _c = client;
        var reply = await client.CallAsync(name, body);
        Assert.Equal(code, reply.Error);
        // A fresh connection that never logs in can still ping, so this checks the server itself
        // and not just the refused client's session.
        var again = await (await server.ConnectAsync()).CallAsync("ping", new() { ["payload"] = "still here" });
        Assert.Equal("still here", again.Body["payload"]);
        // "total" does not depend on the page size, so one row is enough to compare the squad
        // count with the one given at login.
        var army = await client.CallAsync("army", new() { ["offset"] = 0L, ["count"] = 1L });
        Assert.Equal(empire["squads"], army.Body["total"]);
    }

    [Fact]
    public async Task Requests_before_login_are_refused()
    {
        await using var server = ServerFixture.Start();
        await using var client = await server.ConnectAsync();
        Assert.Equal(GameError.NotLoggedIn, (await client.CallAsync("world")).Error);
    }

    static byte[] Framed(byte[] payload)
    {
        // Two bytes of big-endian length, then the payload: a lone 0xff becomes 00 01 ff. The
        // length must fit in 16 bits, since the cast would wrap a larger one.
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        return frame;
    }

    // package header fields: type 0, session 1
    static byte[] Header(long? type, long? session)
    {
        // A null field is left out, not written as zero. Tags must be added in ascending order.
        var w = new SprotoStructWriter();
        if (type is { } t) w.AddInteger(0, t);
        if (session is { } s) w.AddInteger(1, s);
        return w.ToArray();
    }

    /// <summary>
    /// The last column is the session the error must carry: null where the frame fails before a
    /// session can be read, otherwise the number from its header. In the oversized row each packed
    /// zero byte expands to eight, so 8200 bytes become 65,600, just over the limit of 65,536.
    /// </summary>
    public static TheoryData<string, byte[], string, long?> BadFrames => new()
    {
        { "empty", Framed([]), GameError.Malformed, null },
        { "not a packed stream", Framed([0xff]), GameError.Malformed, null },
        { "no header", Framed(SprotoWire.Pack([0x05, 0x00])), GameError.Malformed, null },
        { "unknown tag", Framed(SprotoWire.Pack(Header(99, 7))), GameError.UnknownMessage, 7L },
        { "a push sent by a client", Framed(SprotoWire.Pack(Header(20, 8))), GameError.UnknownMessage, 8L },
        { "body that is not the type", Framed(SprotoWire.Pack([.. Header(4, 9), 0x01, 0x00, 0x00, 0x00, 0xff, 0x00, 0x00, 0x00])), GameError.Malformed, 9L },
        { "unpacks past 64 KB", Framed(new byte[8200]), GameError.Oversized, null },
    };

    [Theory]
    [MemberData(nameof(BadFrames), DisableDiscoveryEnumeration = true)]
    public async Task A_bad_frame_gets_an_error_reply_and_disturbs_no_one(string what, byte[] frame, string code, long? session)
    {
        await using var server = ServerFixture.Start();
        var (other, _, _) = await server.LoginAsync("Bystander");
        await using var _o = other;
        await using var client = await server.ConnectAsync();
        // Sends the bytes as they are, outside any call, so the error is read from the client's
        // FrameErrors channel and not from a reply.
        await client.SendAsync(frame);
        using (var cancel = new CancellationTokenSource(s_wait))
            Assert.Equal((code, session), await client.FrameErrors.Reader.ReadAsync(cancel.Token));
        // The same connection and another one keep working.
        Assert.Equal(what, (await client.CallAsync("ping", new() { ["payload"] = what })).Body["payload"]);
        Assert.Null((await other.CallAsync("world")).Error);
        // The running server shares this log, so it is enumerated under the lock.
        lock (server.Log) Assert.Contains(server.Log, l => l.Contains(code));
    }

    [Fact]
    public async Task A_client_cut_off_inside_a_frame_leaves_the_server_serving()
    {
        await using var server = ServerFixture.Start();
        // The prefix announces 0x1000 = 4096 bytes, but one follows before the connection is
        // disposed.
        await using (var cut = await server.ConnectAsync()) await cut.SendAsync([0x10, 0x00, 0x01]);
        var (client, _, _) = await server.LoginAsync("After");
        await using var _c = client;
        Assert.Null((await client.CallAsync("world")).Error);
    }

    [Fact]
    public async Task A_restart_keeps_every_empire_and_timers_that_ended_meanwhile_settle_at_the_next_login()
    {
        var dir = Directory.CreateTempSubdirectory("gameserver-").FullName;
        await using var server = ServerFixture.Start(dir);
        string token;
        await using (var first = await server.ConnectAsync())
        {
            var login = await first.CallAsync("login", new() { ["name"] = "Keeper" });
            token = (string)login.Body["token"]!;
            Assert.Null((await first.CallAsync("train", new() { ["kind"] = 1L, ["count"] = 30L })).Error);
            Assert.Null((await first.CallAsync("march", new() { ["city"] = 20L, ["troops"] = 100L })).Error);
        }
        // Stops only the host; the fixture keeps its clock and directory for Restart. The clock
        // then moves while no server runs, so both timers end during the gap.
        await server.Host.DisposeAsync();
        server.Advance(60_000);
        server.Restart();

        await using var back = await server.ConnectAsync();
        var again = await back.CallAsync("login", new() { ["name"] = "Keeper", ["token"] = token });
        Assert.Null(again.Error);
        Assert.False(again.Body.ContainsKey("token"));
        var empire = (Dictionary<string, object?>)again.Body["empire"]!;
        Assert.Empty((List<object?>)empire["training"]!);
        Assert.Empty((List<object?>)empire["marches"]!);
        // The training and the march have each been settled once: one new squad, one report.
        Assert.Equal(301L, empire["squads"]);
        Assert.Equal(1L, empire["reports"]);
        var report = (Dictionary<string, object?>)((List<object?>)(await back.CallAsync("mail", new() { ["offset"] = 0L, ["count"] = 5L })).Body["reports"]!)[0]!;
        // The 100 marchers came from the 400 and are back, so only their losses are missing from
        // 400 + 30.
        Assert.Equal(400L + 30 - (long)report["lost"]!, empire["troops"]);
    }

    [Fact]
    public async Task A_second_login_of_an_empire_takes_its_session_over()
    {
        await using var server = ServerFixture.Start();
        var (first, token, _) = await server.LoginAsync("Twin");
        await using var _f = first;
        await using var second = await server.ConnectAsync();
        Assert.Null((await second.CallAsync("login", new() { ["name"] = "Twin", ["token"] = token })).Error);
        // The takeover closes the first connection, so a call on it fails with an I/O error and
        // gets no error reply.
        await Assert.ThrowsAsync<IOException>(() => first.CallAsync("world"));
        Assert.Null((await second.CallAsync("train", new() { ["kind"] = 0L, ["count"] = 10L })).Error);
        server.Advance(1000);
        // The push must reach the connection that now holds the session: 400 + 10 troops.
        Assert.Equal(410L, (await second.NextPushAsync("trained", s_wait))["troops"]);
    }
}

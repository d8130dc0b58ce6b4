using System.Net.WebSockets;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>What one member or one user can make a room, or the service, hold and send.</summary>
public sealed class RoomLimitsTests
{
    [Fact]
    public async Task A_room_holds_a_bounded_number_of_bytes_and_can_always_be_joined_and_rejoined()
    {
        // The room may hold four times what a client may have waiting: its snapshot must not count against that.
        await using var host = await RoomsTestHost.StartAsync(("MaxQueuedBytesPerClient", "65536"), ("MaxRoomBytes", "262144"), ("PlayerTtlSeconds", "30"));
        var a = new TestClient(host, "userA", "A");
        var b = new TestClient(host, "userB", "B");
        var all = new[] { a, b };
        try
        {
            await Net.JoinAll("bulky", all, a);
            // One at a time, so that no burst of echoes passes the setter's own send budget.
            for (int i = 0; i < 9; i++)
            {
                var value = new byte[30_000];
                value[0] = (byte)i;
                string key = "part" + i;
                a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { [key] = value }));
                await Net.Until(() => a.Client.CurrentRoom!.CustomProperties.ContainsKey(key) || a.Failures.Count > 0, key, all);
            }
            Assert.Equal(8, a.Client.CurrentRoom!.CustomProperties.Count);
            Assert.Equal([(RoomOperation.SetProperties, ReturnCode.InvalidRequest)], a.Failures);

            await Net.JoinAll("bulky", all, b);
            Assert.Equal(8, b.Client.CurrentRoom!.CustomProperties.Count);
            Assert.Equal(7, ((byte[])b.Client.CurrentRoom.CustomProperties["part7"]!)[0]);

            // A player who dropped comes back to the same full room.
            b.Run(() => b.Client.Disconnect());
            await Net.Until(() => b.Disconnected == DisconnectCause.ClientLeft && a.Log.Contains("dropped 2"), "drop", all);
            await Net.Connect(b);
            b.Run(() => b.Client.JoinOrCreateRoom("bulky", Net.GameOptions));
            await Net.Until(() => b.Joined, "rejoined", all);
            Assert.Equal(2, b.Actor);
            Assert.Equal(8, b.Client.CurrentRoom!.CustomProperties.Count);

            // Bytes given back make room again.
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["part0"] = null, ["part1"] = null }));
            await Net.Until(() => b.Client.CurrentRoom!.CustomProperties.Count == 6, "parts removed", all);
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["part8"] = new byte[30_000] }));
            await Net.Until(() => b.Client.CurrentRoom!.CustomProperties.Count == 7 && b.Client.CurrentRoom.CustomProperties.ContainsKey("part8"), "room made", all);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task One_user_holds_only_so_many_connections()
    {
        await using var host = await RoomsTestHost.StartAsync(("MaxConnectionsPerUser", "2"));
        var all = Enumerable.Range(0, 3).Select(i => new TestClient(host, "userA", "A" + i)).ToArray();
        var other = new TestClient(host, "userB", "B");
        try
        {
            await Net.Connect(all[0], all[1], other);
            all[2].Run(() => all[2].Client.ConnectUsingSettings());
            await Net.Until(() => all[2].Disconnected is not null, "third connection refused", all);
            Assert.Equal(DisconnectCause.TooManyConnections, all[2].Disconnected);
            Assert.True(all[0].Ready && all[1].Ready && other.Ready);

            all[0].Run(() => all[0].Client.Disconnect());
            await Net.Until(() => host.Service.SessionCount == 2, "first connection closed", all);
            await Net.Connect(all[2]);
        }
        finally
        {
            foreach (var x in all) x.Dispose();
            other.Dispose();
        }
    }

    [Fact]
    public async Task Properties_brought_in_with_a_join_meet_the_key_limit()
    {
        await using var host = await RoomsTestHost.StartAsync(("MaxPropertiesPerTable", "3"));
        var a = new TestClient(host, "userA", "A");
        var b = new TestClient(host, "userB", "B");
        var all = new[] { a, b };
        try
        {
            await Net.JoinAll("keys", all, a);
            await Net.Connect(b);
            b.Run(() =>
            {
                foreach (var k in new[] { "k1", "k2", "k3", "k4" }) b.Client.LocalProperties[k] = 1;
                b.Client.JoinOrCreateRoom("keys", Net.GameOptions);
            });
            await Net.Until(() => b.JoinFailed is not null, "join refused", all);
            Assert.Equal(ReturnCode.InvalidRequest, b.JoinFailed!.Value.code);
            Assert.DoesNotContain("entered 2", a.Log);

            b.Run(() =>
            {
                b.Client.LocalProperties.Remove("k4");
                b.Client.JoinOrCreateRoom("keys", Net.GameOptions);
            });
            await Net.Until(() => b.Joined, "joined with three", all);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task Only_the_master_makes_the_room_keep_scene_views()
    {
        await using var host = await RoomsTestHost.StartAsync(("MaxObjectsPerRoom", "3"));
        var a = new TestClient(host, "userA", "A") { GrantOwnership = (_, _) => false };
        var b = new TestClient(host, "userB", "B");
        var all = new[] { a, b };
        foreach (var x in all) x.Client.DefaultPool.Register("Marker", go => go.AddComponent<PointerStream>());
        try
        {
            await Net.JoinAll("scene-ids", all, a, b);
            // B names scene views that A does not have: asking for them, or handing them on, must not make the room keep them.
            b.Run(() =>
            {
                for (int id = 11; id <= 20; id++)
                {
                    var go = new GameObject("Squat" + id);
                    go.SetActive(false);
                    go.AddComponent<NetworkView>().ViewID = id;
                    go.SetActive(true);
                    var view = go.GetComponent<NetworkView>()!;
                    view.RequestOwnership();
                    view.TransferOwnership(b.Actor);
                }
            });
            await Net.Until(() => b.Failures.Count(f => f.op == RoomOperation.TransferOwnership) == 10, "hand-overs refused", all);

            // The master's room objects still fit.
            var made = a.Run(() => Enumerable.Range(0, 3).Select(_ => a.Client.InstantiateRoomObject("Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID).ToArray());
            await Net.Until(() => made.All(id => b.Client.FindView(id) is not null), "room objects made", all);
            Assert.DoesNotContain(a.Failures, f => f.op == RoomOperation.Instantiate);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task A_connection_ends_when_its_token_expires_unless_the_client_renews_it()
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var host = await RoomsTestHost.StartAsync(clock);
        var fixedToken = new TestClient(host, "userA", "A", token: FakeTokenVerifier.Token("userA", clock.GetUtcNow().AddHours(1)));
        var renewing = new TestClient(host, "userB", "B", token: null);
        int renewals = 0;
        bool giveTokens = true;
        renewing.Client.AuthValues = new AuthenticationValues("userB");
        renewing.Client.Settings.TokenRenewInterval = TimeSpan.Zero;
        renewing.Client.Settings.TokenSource = _ =>
        {
            if (!giveTokens) return Task.FromResult<string?>(null);
            renewals++;
            return Task.FromResult<string?>(FakeTokenVerifier.Token("userB", clock.GetUtcNow().AddHours(1)));
        };
        var all = new[] { fixedToken, renewing };
        try
        {
            await Net.JoinAll("clock", all, fixedToken, renewing);

            // Fifty minutes on, the renewing client has handed in a token good for another hour; a property set after it
            // comes back only once the service has taken the renewal, which it reads in order.
            clock.Advance(TimeSpan.FromMinutes(50));
            int before = renewals;
            await Net.Until(() => renewals > before, "a fresh token asked for", all);
            renewing.Run(() => renewing.Client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["mark"] = 1 }));
            await Net.Until(() => renewing.Log.Contains("playerprops 2 mark"), "renewal taken", all);

            clock.Advance(TimeSpan.FromMinutes(20));
            await Net.Until(() => fixedToken.Disconnected is not null, "the unrenewed connection ends", all);
            Assert.Equal(DisconnectCause.InvalidAuthentication, fixedToken.Disconnected);
            renewing.Run(() => renewing.Client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["mark"] = 2 }));
            await Net.Until(() => renewing.Client.LocalPlayer!.CustomProperties["mark"] is 2 && renewing.Log.Count(l => l == "playerprops 2 mark") == 2, "still served", all);
            Assert.Null(renewing.Disconnected);

            // Without fresh tokens it ends too.
            giveTokens = false;
            clock.Advance(TimeSpan.FromHours(1));
            await Net.Until(() => renewing.Disconnected is not null, "the renewed connection ends at its own expiry", all);
            Assert.Equal(DisconnectCause.InvalidAuthentication, renewing.Disconnected);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task Text_frames_count_against_the_message_rate()
    {
        await using var host = await RoomsTestHost.StartAsync(("MessagesPerSecond", "5"));
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(host.WebSocketAddress), CancellationToken.None);
        await ws.SendAsync(RoomProtocol.Encode(new ConnectRequest("valid:userT", "1.0", null, "T")), WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.IsType<ConnectedMessage>(await ReceiveAsync(ws));
        for (int i = 0; i < 50; i++) await ws.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await ws.SendAsync(RoomProtocol.Encode(new PingRequest(1)), WebSocketMessageType.Binary, true, CancellationToken.None);
        var answer = await ReceiveAsync(ws);
        Assert.Equal(DisconnectCause.TooManyMessages, Assert.IsType<DisconnectMessage>(answer).Cause);
    }

    private static async Task<RoomMessage> ReceiveAsync(ClientWebSocket ws)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[64 * 1024];
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(n), cts.Token);
            n += r.Count;
        } while (!r.EndOfMessage);
        Assert.Equal(WebSocketMessageType.Binary, r.MessageType);
        return RoomProtocol.DecodeFrame(buffer.AsSpan(0, n))[0];
    }
}

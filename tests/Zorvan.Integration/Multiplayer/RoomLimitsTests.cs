/*
 * Sets one service limit low per test, drives clients up to it and one step past it, and checks
 * both the refusal and that the room or the other users carry on. Most tests work through
 * RoomPlayer, whose Failures, JoinFailed and Disconnected hold the service's answer; the text
 * frame test speaks the protocol over a bare web socket. The token test depends on the host's
 * clock, which it moves by hand, so its steps must stay in order.
 */
using System.Net.WebSockets;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>What one member or one user can make a room, or the service, hold and send.</summary>
public sealed class RoomLimitsTests
{
    /// <summary>
    /// Each pair becomes a host setting under "Rooms:", so ("MaxRoomBytes", "262144") is read as
    /// Rooms:MaxRoomBytes. A key given twice throws in ToDictionary, and without pairs nothing is
    /// overridden.
    /// </summary>
    private static Task<TestWorld> World(params (string key, string value)[] rooms)
        => TestWorld.StartAsync(new TestWorldOptions { HostSettings = rooms.ToDictionary(r => "Rooms:" + r.key, r => (string?)r.value) });

    [Fact]
    public async Task A_room_holds_a_bounded_number_of_bytes_and_can_always_be_joined_and_rejoined()
    {
        // The room may hold four times what a client may have waiting: its snapshot must not count against that.
        await using var world = await World(("MaxQueuedBytesPerClient", "65536"), ("MaxRoomBytes", "262144"), ("PlayerTtlSeconds", "30"));
        var a = RoomPlayer.Join(world, "A");
        var b = RoomPlayer.Join(world, "B");
        {
            Rooms.JoinAll(world, "bulky", a);
            // One at a time, so that no burst of echoes passes the setter's own send budget.
            for (int i = 0; i < 9; i++)
            {
                // Eight values of 30,000 bytes come to 240,000 and fit in 262,144; the ninth would
                // make 270,000 and is refused.
                var value = new byte[30_000];
                // The first byte carries the index, so a value read back later can be matched to
                // its key.
                value[0] = (byte)i;
                string key = "part" + i;
                a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { [key] = value }));
                // A refusal ends the wait as well, because the ninth key never appears.
                world.Until(() => a.Room.CurrentRoom!.CustomProperties.ContainsKey(key) || a.Failures.Count > 0, key);
            }
            Assert.Equal(8, a.Room.CurrentRoom!.CustomProperties.Count);
            Assert.Equal([(RoomOperation.SetProperties, ReturnCode.InvalidRequest)], a.Failures);

            Rooms.JoinAll(world, "bulky", b);
            Assert.Equal(8, b.Room.CurrentRoom!.CustomProperties.Count);
            // B's snapshot of about 240,000 bytes is far above its queue limit of 65,536, yet the
            // last part arrives with its own content.
            Assert.Equal(7, ((byte[])b.Room.CurrentRoom.CustomProperties["part7"]!)[0]);

            // A player who dropped comes back to the same full room.
            b.Run(() => b.Room.Disconnect());
            // Both sides must have seen the drop before B returns, or the rejoin could meet an
            // actor the room still counts as active.
            world.Until(() => b.Disconnected == DisconnectCause.ClientLeft && a.Log.Contains("dropped 2"), "drop");
            b.Run(() => b.Room.ConnectUsingSettings());
            world.Until(() => b.Ready, "reconnected");
            b.Run(() => b.Room.JoinOrCreateRoom("bulky", Rooms.GameOptions));
            world.Until(() => b.Joined, "rejoined");
            // B is back within the 30 seconds its actor is kept, so it has its old number and not
            // 3.
            Assert.Equal(2, b.Actor);
            Assert.Equal(8, b.Room.CurrentRoom!.CustomProperties.Count);

            // Bytes given back make room again.
            a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["part0"] = null, ["part1"] = null }));
            // Six parts are left, 180,000 bytes, so one more of 30,000 fits again where the ninth
            // did not.
            world.Until(() => b.Room.CurrentRoom!.CustomProperties.Count == 6, "parts removed");
            a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["part8"] = new byte[30_000] }));
            world.Until(() => b.Room.CurrentRoom!.CustomProperties.Count == 7 && b.Room.CurrentRoom.CustomProperties.ContainsKey("part8"), "room made");
        }
    }

    [Fact]
    public async Task One_user_holds_only_so_many_connections()
    {
        await using var world = await World(("MaxConnectionsPerUser", "2"));
        var first = RoomPlayer.Join(world, "A0");
        // All three connections present this one token, so the service counts them under the same
        // user.
        var token = first.Client.Await(() => first.Client.Session.TokenAsync());
        // The same account on two more connections.
        var all = new[] { first, RoomPlayer.WithToken(world, "A1", first.UserId, token), RoomPlayer.WithToken(world, "A2", first.UserId, token, connect: false) };
        // Another user's connection shows that the limit of two is per user: three connections are
        // open when the third of the first user is refused.
        var other = RoomPlayer.Join(world, "B");
        {
            all[2].Run(() => all[2].Room.ConnectUsingSettings());
            world.Until(() => all[2].Disconnected is not null, "third connection refused");
            Assert.Equal(DisconnectCause.TooManyConnections, all[2].Disconnected);
            Assert.True(all[0].Ready && all[1].Ready && other.Ready);

            all[0].Run(() => all[0].Room.Disconnect());
            // A1 and B remain. Connecting again before the service has let go of the first
            // connection could be refused once more.
            world.Until(() => world.SessionCount == 2, "first connection closed");
            all[2].Run(() => all[2].Room.ConnectUsingSettings());
            world.Until(() => all[2].Ready, "third connects now");
        }
    }

    [Fact]
    public async Task Properties_brought_in_with_a_join_meet_the_key_limit()
    {
        await using var world = await World(("MaxPropertiesPerTable", "3"));
        var a = RoomPlayer.Join(world, "A");
        var b = RoomPlayer.Join(world, "B");
        {
            Rooms.JoinAll(world, "keys", a);
            b.Run(() =>
            {
                // Properties set before joining travel with the join request, and four keys are
                // one over the limit of three.
                foreach (var k in new[] { "k1", "k2", "k3", "k4" }) b.Room.LocalProperties[k] = 1;
                b.Room.JoinOrCreateRoom("keys", Rooms.GameOptions);
            });
            world.Until(() => b.JoinFailed is not null, "join refused");
            Assert.Equal(ReturnCode.InvalidRequest, b.JoinFailed!.Value.code);
            // The refusal covers the whole join: A is not told of a player who came in without the
            // extra key.
            Assert.DoesNotContain("entered 2", a.Log);

            b.Run(() =>
            {
                // Three keys are exactly the limit and pass, on the same connection that was
                // refused before.
                b.Room.LocalProperties.Remove("k4");
                b.Room.JoinOrCreateRoom("keys", Rooms.GameOptions);
            });
            world.Until(() => b.Joined, "joined with three");
        }
    }

    [Fact]
    public async Task Only_the_master_makes_the_room_keep_scene_views()
    {
        await using var world = await World(("MaxObjectsPerRoom", "3"));
        var a = RoomPlayer.Join(world, "A");
        // RoomPlayer grants requests when this is unset; A must refuse, so that no view changes
        // hands by consent.
        a.GrantOwnership = (_, _) => false;
        var b = RoomPlayer.Join(world, "B");
        var all = new[] { a, b };
        foreach (var x in all) x.Room.DefaultPool.Register("Marker", go => go.AddComponent<PointerStream>());
        {
            Rooms.JoinAll(world, "scene-ids", a, b);
            // B names scene views that A does not have: asking for them, or handing them on, must not make the room keep them.
            b.Run(() =>
            {
                for (int id = 11; id <= 20; id++)
                {
                    var go = new GameObject("Squat" + id);
                    // The id is set while the object is inactive, so it is in place by the time
                    // the view becomes active.
                    go.SetActive(false);
                    go.AddComponent<NetworkView>().ViewID = id;
                    go.SetActive(true);
                    var view = go.GetComponent<NetworkView>()!;
                    view.RequestOwnership();
                    view.TransferOwnership(b.Actor);
                }
            });
            // One refusal for each of the ten ids, 11 to 20. Waiting for them makes sure the
            // service has dealt with B's attempts before the master creates anything.
            world.Until(() => b.Failures.Count(f => f.op == RoomOperation.TransferOwnership) == 10, "hand-overs refused");

            // The master's room objects still fit.
            var made = a.Run(() => Enumerable.Range(0, 3).Select(_ => a.Room.InstantiateRoomObject("Marker", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID).ToArray());
            // Three objects fill the limit of three exactly, so a single view kept on B's account
            // would make one of these fail.
            world.Until(() => made.All(id => b.Room.FindView(id) is not null), "room objects made");
            Assert.DoesNotContain(a.Failures, f => f.op == RoomOperation.Instantiate);
        }
    }

    [Fact]
    public async Task A_connection_ends_when_its_token_expires_unless_the_client_renews_it()
    {
        await using var world = await World();
        // Both sign in at the host's now: their tokens are good for an hour of the host's clock.
        var fixedToken = RoomPlayer.Join(world, "A");
        // The connection stays up on the token it signed in with, and nothing is left to renew it.
        fixedToken.Room.Settings.TokenSource = null;
        var renewing = RoomPlayer.Join(world, "B");
        int renewals = 0;
        bool giveTokens = true;
        // With no interval to wait out, the token source below decides when a new token is issued.
        renewing.Room.Settings.TokenRenewInterval = TimeSpan.Zero;
        string? last = null;
        DateTimeOffset issued = DateTimeOffset.MinValue;
        renewing.Room.Settings.TokenSource = _ =>
        {
            // Null stands for no token to give, which the end of the test uses to stop the
            // renewals.
            if (!giveTokens) return Task.FromResult<string?>(null);
            // A fresh token each ten minutes of the host's clock, as the sign-in session renews one before it runs out.
            if (last is null || world.Clock.GetUtcNow() - issued >= TimeSpan.FromMinutes(10))
            {
                renewals++;
                issued = world.Clock.GetUtcNow();
                last = world.IssueToken(renewing.UserId);
            }
            return Task.FromResult<string?>(last);
        };
        Rooms.JoinAll(world, "clock", fixedToken, renewing);

        // Fifty minutes on, the renewing client has handed in a token good for another hour; a property set after it
        // comes back only once the service has taken the renewal, which it reads in order.
        world.Advance(TimeSpan.FromMinutes(50));
        // The renewal may already have happened while the clock moved. The count would then not
        // rise again, as the clock now stands still, so the wait also accepts a count above one.
        int before = renewals;
        world.Until(() => renewals > before || renewals > 1, "a fresh token asked for");
        renewing.Run(() => renewing.Room.LocalPlayer!.SetCustomProperties(new PropertyTable { ["mark"] = 1 }));
        world.Until(() => renewing.Log.Contains("playerprops 2 mark"), "renewal taken");

        // Seventy minutes in all: the fixed token ran out at sixty, while the one renewed at fifty
        // lasts until a hundred and ten.
        world.Advance(TimeSpan.FromMinutes(20));
        world.Until(() => fixedToken.Disconnected is not null, "the unrenewed connection ends");
        Assert.Equal(DisconnectCause.InvalidAuthentication, fixedToken.Disconnected);
        renewing.Run(() => renewing.Room.LocalPlayer!.SetCustomProperties(new PropertyTable { ["mark"] = 2 }));
        // The log line names only the key, so the second update shows as a second equal line
        // together with the new value.
        world.Until(() => renewing.Room.LocalPlayer!.CustomProperties["mark"] is 2 && renewing.Log.Count(l => l == "playerprops 2 mark") == 2, "still served");
        Assert.Null(renewing.Disconnected);

        // Without fresh tokens it ends too.
        giveTokens = false;
        // The last token was issued no later than minute seventy, so at minute one hundred and
        // thirty its hour is over.
        world.Advance(TimeSpan.FromHours(1));
        world.Until(() => renewing.Disconnected is not null, "the renewed connection ends at its own expiry");
        Assert.Equal(DisconnectCause.InvalidAuthentication, renewing.Disconnected);
    }

    [Fact]
    public async Task Text_frames_count_against_the_message_rate()
    {
        await using var world = await World(("MessagesPerSecond", "5"));
        var c = world.AddClient("T");
        var token = world.IssueToken(c.SignIn());
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(RoomClientSettings.AddressForHost(world.Host.BaseAddress)), CancellationToken.None);
        await ws.SendAsync(RoomProtocol.Encode(new ConnectRequest(token, "1.0", null, "T")), WebSocketMessageType.Binary, true, CancellationToken.None);
        // The sign-in must be answered first, so that the next message read belongs to what
        // follows.
        Assert.IsType<ConnectedMessage>(await ReceiveAsync(ws));
        // Fifty frames at once, against five messages a second.
        for (int i = 0; i < 50; i++) await ws.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        // Were text frames not counted, this ping would be served and the next message would not
        // be a disconnect.
        await ws.SendAsync(RoomProtocol.Encode(new PingRequest(1)), WebSocketMessageType.Binary, true, CancellationToken.None);
        var answer = await ReceiveAsync(ws);
        Assert.Equal(DisconnectCause.TooManyMessages, Assert.IsType<DisconnectMessage>(answer).Cause);
    }

    /// <summary>
    /// Collects the fragments of one message into a 64 KiB buffer and returns the first room
    /// message decoded from it; others in the same frame are dropped. No answer within 30 seconds
    /// throws, and a close frame fails the type check.
    /// </summary>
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

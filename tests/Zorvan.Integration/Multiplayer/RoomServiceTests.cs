using System.Net.WebSockets;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>Streams a colour channel and a carried index, in that order, like the shared pointers do.</summary>
public sealed class PointerStream : Behaviour, INetworkObservable
{
    public float Red;
    public int Holding = -1;
    public int Reads;

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) { stream.SendNext(Red); stream.SendNext(Holding); return; }
        Red = (float)stream.ReceiveNext()!;
        Holding = (int)stream.ReceiveNext()!;
        Reads++;
    }
}

public sealed class RoomServiceTests
{
    private static TestClient[] Clients(RoomsTestHost host, int n) =>
        Enumerable.Range(0, n).Select(i => new TestClient(host, "user" + (char)('A' + i), "Player" + (char)('A' + i))).ToArray();

    [Fact]
    public async Task Actors_are_numbered_in_join_order_and_master_passes_to_the_lowest_active_actor()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 4);
        try
        {
            var (a, b, c, d) = (all[0], all[1], all[2], all[3]);
            await Net.JoinAll("order", all, a, b, c);
            Assert.Equal([1, 2, 3], new[] { a.Actor, b.Actor, c.Actor });
            Assert.True(a.Run(() => a.Client.IsMasterClient));
            Assert.Equal(["entered 2", "entered 3"], a.Log.Where(l => l.StartsWith("entered")));
            Assert.Equal(["entered 3"], b.Log.Where(l => l.StartsWith("entered")));
            Assert.Equal([1, 2, 3], c.Client.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal("userA", c.Client.PlayerList[0].UserId);
            Assert.Equal("PlayerA", c.Client.PlayerList[0].NickName);

            a.Run(() => a.Client.LeaveRoom());
            await Net.Until(() => b.Log.Contains("master 2") && c.Log.Contains("master 2") && a.Log.Contains("left"), "hand-over seen", all);
            Assert.True(b.Log.IndexOf("leftroom 1") < b.Log.IndexOf("master 2"));
            Assert.True(b.Client.IsMasterClient);
            Assert.False(c.Client.IsMasterClient);
            Assert.Equal([2, 3], c.Client.PlayerList.Select(p => p.ActorNumber));

            // Numbers are never reused within the room.
            await Net.JoinAll("order", all, d);
            Assert.Equal(4, d.Actor);
            Assert.Equal(2, d.Client.CurrentRoom!.MasterClientId);

            // The master may hand the role on; everyone is told.
            b.Run(() => Assert.True(b.Client.SetMasterClient(b.Client.CurrentRoom!.GetPlayer(3)!)));
            await Net.Until(() => new[] { b, c, d }.All(x => x.Log.Contains("master 3")), "master 3", all);
            Assert.True(c.Client.IsMasterClient);
            c.Run(() => Assert.False(b.Client.SetMasterClient(b.Client.LocalPlayer!)));
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task Properties_reach_everyone_the_setter_included_late_joiners_see_them_and_expected_values_guard_sets()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            await Net.JoinAll("props", all, a, b);
            var state = new byte[] { 1, 2, 3 };
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = state }));
            await Net.Until(() => a.Log.Contains("roomprops gameState") && b.Log.Contains("roomprops gameState"), "room property", all);
            Assert.Equal(state, (byte[])b.Client.CurrentRoom!.CustomProperties["gameState"]!);

            // Any client may set any player's properties.
            b.Run(() => b.Client.CurrentRoom!.GetPlayer(1)!.SetCustomProperties(new PropertyTable { ["videoDownloaded"] = true }));
            await Net.Until(() => a.Log.Contains("playerprops 1 videoDownloaded") && b.Log.Contains("playerprops 1 videoDownloaded"), "player property", all);
            Assert.Equal(true, a.Client.LocalPlayer!.CustomProperties["videoDownloaded"]);

            // A late joiner holds the current values when it is told it joined.
            bool sawOnJoin = false;
            c.Client.AddCallbackTarget(new JoinProbe(() => sawOnJoin =
                c.Client.CurrentRoom!.CustomProperties.ContainsKey("gameState")
                && c.Client.CurrentRoom.GetPlayer(1)!.CustomProperties.ContainsKey("videoDownloaded")));
            await Net.JoinAll("props", all, c);
            Assert.True(sawOnJoin);
            Assert.DoesNotContain(c.Log, l => l.StartsWith("roomprops") || l.StartsWith("playerprops"));

            // A set whose expected value differs changes nothing and tells only the setter.
            b.Run(() => b.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = new byte[] { 9 } },
                new PropertyTable { ["gameState"] = new byte[] { 7 } }));
            await Net.Until(() => b.Failures.Contains((RoomOperation.SetProperties, ReturnCode.ExpectedValueMismatch)), "refused set", all);
            await Net.Settle(all);
            Assert.Equal(state, (byte[])a.Client.CurrentRoom!.CustomProperties["gameState"]!);
            Assert.Single(a.Log, l => l == "roomprops gameState");

            // The right expected value lets it through; null removes a key.
            b.Run(() => b.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = new byte[] { 9 }, ["phase"] = 1 },
                new PropertyTable { ["gameState"] = state }));
            await Net.Until(() => c.Log.Contains("roomprops gameState,phase"), "guarded set", all);
            Assert.Equal(new byte[] { 9 }, (byte[])c.Client.CurrentRoom!.CustomProperties["gameState"]!);
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["phase"] = null }));
            await Net.Until(() => !c.Client.CurrentRoom!.CustomProperties.ContainsKey("phase"), "key removed", all);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    private sealed class JoinProbe(Action onJoined) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => onJoined();
    }

    [Fact]
    public async Task Events_go_to_their_receiver_group_stamped_with_the_sender_in_order()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            await Net.JoinAll("events", all, a, b, c);
            object?[] content = [true, 7, 8L, "text", new byte[] { 1, 2 }, new[] { true, false }, new[] { new[] { 1, -1 }, new[] { 2 } }, 1.5f];

            void Send(TestClient from, byte code, ReceiverGroup group, int[]? targets = null)
                => from.Run(() => Assert.True(from.Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = group, TargetActors = targets }, SendOptions.SendReliable)));

            Send(a, 10, ReceiverGroup.Others);
            Send(a, 11, ReceiverGroup.All);
            Send(c, 12, ReceiverGroup.MasterClient);
            Send(c, 13, ReceiverGroup.All, targets: [2]);
            a.Run(() => a.Client.SendOutgoingCommands());
            await Net.Until(() => b.Events.Any(e => e.Code == 13) && a.Events.Any(e => e.Code == 12), "events", all);
            await Net.Settle(all);

            // Order across senders is not defined, so compare sets.
            string Seen(TestClient x) => string.Join(" ", x.Events.Select(e => $"{e.Code}/{e.Sender}").Order());
            Assert.Equal("11/1 12/3", Seen(a));
            Assert.Equal("10/1 11/1 13/3", Seen(b));
            Assert.Equal("10/1 11/1", Seen(c));
            var got = b.Events[0].CustomData!;
            Assert.Equal(content.Length, got.Length);
            for (int i = 0; i < content.Length; i++) Assert.True(WireValues.ValuesEqual(content[i], got[i]), $"value {i}");

            // Codes 200 to 255 are the service's own.
            a.Run(() => Assert.False(a.Client.RaiseEvent(200, null, RaiseEventOptions.Default, SendOptions.SendReliable)));

            // One sender's events arrive in the order sent.
            foreach (var x in all) x.Events.Clear();
            a.Run(() => { for (int i = 0; i < 60; i++) a.Client.RaiseEvent(20, [i], new RaiseEventOptions { Receivers = ReceiverGroup.Others }); });
            await Net.Until(() => b.Events.Count == 60 && c.Events.Count == 60, "burst", all);
            Assert.Equal(Enumerable.Range(0, 60), b.Events.Select(e => (int)e.CustomData![0]!));

            // Events from several senders to all reach every client in one and the same order, so mirrored queues agree.
            foreach (var x in all) x.Events.Clear();
            for (int round = 0; round < 20; round++)
                foreach (var s in new[] { a, b, c })
                    s.Run(() => { s.Client.RaiseEvent(21, [round], new RaiseEventOptions { Receivers = ReceiverGroup.All }); s.Client.SendOutgoingCommands(); });
            await Net.Until(() => all.All(x => x.Events.Count == 60), "interleaved", all);
            var order = a.Events.Select(e => $"{e.Sender}:{e.CustomData![0]}").ToArray();
            Assert.All(all, x => Assert.Equal(order, x.Events.Select(e => $"{e.Sender}:{e.CustomData![0]}")));
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    private static void RegisterPointer(TestClient c) =>
        c.Client.DefaultPool.Register("PlayerCursor", go => go.AddComponent<PointerStream>());

    [Fact]
    public async Task Networked_objects_replicate_to_late_joiners_stream_from_their_owner_and_change_hands()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            foreach (var x in all) RegisterPointer(x);
            await Net.JoinAll("objects", all, a, b);

            var mine = a.Run(() => a.Client.Instantiate("PlayerCursor", new Vector3(1, 2, 3), Quaternion.Identity, ["data"]))!;
            var aView = mine.GetComponent<NetworkView>()!;
            Assert.True(aView.IsMine);
            Assert.Equal(1001, aView.ViewID);
            mine.GetComponent<PointerStream>()!.Red = 0.5f;
            mine.GetComponent<PointerStream>()!.Holding = 4;

            await Net.Until(() => b.Client.FindView(1001)?.GetComponent<PointerStream>()?.Holding == 4, "stream on B", all);
            var bView = b.Client.FindView(1001)!;
            Assert.False(bView.IsMine);
            Assert.Equal(1, bView.OwnerActorNr);
            Assert.Equal("userA", bView.Owner!.UserId);
            Assert.Equal(new Vector3(1, 2, 3), bView.Transform.LocalPosition);
            Assert.Equal(["data"], bView.InstantiationData!);
            Assert.Equal(0.5f, bView.GetComponent<PointerStream>()!.Red);

            // A late joiner gets the object and its last streamed values.
            await Net.JoinAll("objects", all, c);
            await Net.Until(() => c.Client.FindView(1001)?.GetComponent<PointerStream>()?.Holding == 4, "late joiner's copy", all);

            // B asks, A grants: everyone sees B as owner, and now B writes the stream.
            b.Run(() => bView.RequestOwnership());
            await Net.Until(() => all.All(x => x.Client.FindView(1001)?.OwnerActorNr == 2), "ownership moved", all);
            Assert.Contains("ownershiprequest 1001 2", a.Log);
            Assert.True(bView.IsMine);
            Assert.False(aView.IsMine);
            bView.GetComponent<PointerStream>()!.Holding = 9;
            await Net.Until(() => aView.GetComponent<PointerStream>()!.Holding == 9 && c.Client.FindView(1001)!.GetComponent<PointerStream>()!.Holding == 9, "B streams", all);

            // A stream from a client that does not control the view is ignored.
            aView.GetComponent<PointerStream>()!.Holding = 1;
            await Net.Settle(all, 400);
            Assert.Equal(9, bView.GetComponent<PointerStream>()!.Holding);

            // Position sync: the owner's moves reach the others.
            foreach (var x in all) x.Client.DefaultPool.Register("Mover", go => go.AddComponent<NetworkTransformView>().Smoothing = 0);
            var mover = c.Run(() => c.Client.Instantiate("Mover", Vector3.Zero, Quaternion.Identity))!;
            mover.Transform.LocalPosition = new Vector3(4, 5, 0);
            await Net.Until(() => a.Client.FindView(3001)?.Transform.LocalPosition == new Vector3(4, 5, 0), "moved", all);

            // Destroying reaches everyone; the pool takes the object back.
            a.Run(() => Assert.True(a.Client.Destroy(mine)));
            await Net.Until(() => b.Client.FindView(1001) is null && c.Client.FindView(1001) is null, "destroyed", all);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task A_scene_view_is_written_by_the_master_and_a_leavers_objects_go_with_it()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            foreach (var x in all) RegisterPointer(x);
            var sceneStreams = new Dictionary<TestClient, PointerStream>();
            foreach (var x in all)
                x.Run(() =>
                {
                    var go = new GameObject("IOManager");
                    go.SetActive(false);
                    go.AddComponent<NetworkView>().ViewID = 5;
                    sceneStreams[x] = go.AddComponent<PointerStream>();
                    go.SetActive(true);
                });
            await Net.JoinAll("scene", all, a, b);
            var cursor = b.Run(() => b.Client.Instantiate("PlayerCursor", Vector3.Zero, Quaternion.Identity))!;
            var room = a.Run(() => a.Client.InstantiateRoomObject("PlayerCursor", Vector3.Zero, Quaternion.Identity))!;
            int roomId = room.GetComponent<NetworkView>()!.ViewID;
            Assert.True(roomId is > 0 and < 1000);
            sceneStreams[a].Holding = 3;
            await Net.Until(() => sceneStreams[b].Holding == 3 && a.Client.FindView(2001) is not null && b.Client.FindView(roomId) is not null, "scene stream and objects", all);
            Assert.True(a.Client.FindView(5)!.IsMine);
            Assert.False(b.Client.FindView(5)!.IsMine);

            await Net.JoinAll("scene", all, c);
            await Net.Until(() => sceneStreams[c].Holding == 3, "late joiner's scene copy", all);

            // B leaves for good: its object goes; the room object stays. A leaves: B is gone, so C takes the master's views.
            b.Run(() => b.Client.LeaveRoom());
            await Net.Until(() => a.Client.FindView(2001) is null && c.Client.FindView(2001) is null, "leaver's object removed", all);
            Assert.NotNull(c.Client.FindView(roomId));
            a.Run(() => a.Client.LeaveRoom());
            await Net.Until(() => c.Client.IsMasterClient, "C is master", all);
            Assert.True(c.Client.FindView(5)!.IsMine);
            Assert.True(c.Client.FindView(roomId)!.IsMine);
            Assert.False(cursor);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task A_dropped_player_rejoins_with_its_actor_and_properties_within_the_time_to_live_but_not_after()
    {
        await using var host = await RoomsTestHost.StartAsync(("PlayerTtlSeconds", "1.5"), ("EmptyRoomTtlSeconds", "1"));
        var all = Clients(host, 2);
        try
        {
            var (a, b) = (all[0], all[1]);
            await Net.JoinAll("rejoin", all, a, b);
            b.Run(() => b.Client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["seat"] = 4 }));
            await Net.Until(() => a.Log.Contains("playerprops 2 seat"), "prop", all);

            b.Run(() => b.Client.Disconnect());
            await Net.Until(() => a.Log.Contains("dropped 2") && b.Disconnected == DisconnectCause.ClientLeft, "drop seen", all);
            Assert.True(a.Client.CurrentRoom!.GetPlayer(2)!.IsInactive);
            Assert.Equal([1], a.Client.PlayerList.Select(p => p.ActorNumber));

            b.Run(() => b.Client.ConnectUsingSettings());
            await Net.Until(() => b.Ready, "reconnected", all);
            b.Run(() => b.Client.JoinOrCreateRoom("rejoin", Net.GameOptions));
            await Net.Until(() => b.Joined && a.Log.Contains("entered 2"), "rejoined", all);
            Assert.Equal(2, b.Actor);
            Assert.Equal(4, b.Client.LocalPlayer!.CustomProperties["seat"]);
            Assert.False(a.Client.CurrentRoom!.GetPlayer(2)!.IsInactive);

            // Past the time to live the actor is gone: a new number, no old properties.
            b.Run(() => b.Client.Disconnect());
            await Net.Until(() => b.Disconnected is not null && !b.Client.IsConnected, "second drop", all);
            await Net.Until(() => a.Client.CurrentRoom!.GetPlayer(2) is null, "actor 2 expired", all, seconds: 10);
            Assert.DoesNotContain("leftroom 2", a.Log);
            b.Run(() => b.Client.ConnectUsingSettings());
            await Net.Until(() => b.Ready, "reconnected", all);
            b.Run(() => b.Client.JoinOrCreateRoom("rejoin", Net.GameOptions));
            await Net.Until(() => b.Joined, "joined anew", all);
            Assert.Equal(3, b.Actor);
            Assert.False(b.Client.LocalPlayer!.CustomProperties.ContainsKey("seat"));
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task An_empty_room_is_kept_for_its_time_to_live_then_dropped()
    {
        await using var host = await RoomsTestHost.StartAsync(("PlayerTtlSeconds", "0"), ("EmptyRoomTtlSeconds", "1"));
        var all = Clients(host, 1);
        var a = all[0];
        try
        {
            await Net.JoinAll("empty", all, a);
            a.Run(() => a.Client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = 1 }));
            await Net.Until(() => a.Log.Contains("roomprops k"), "prop", all);
            a.Run(() => a.Client.LeaveRoom());
            await Net.Until(() => a.Log.Contains("left"), "left", all);
            // Back within the time to live: same room, same properties.
            a.Run(() => a.Client.JoinRoom("empty"));
            await Net.Until(() => a.Joined, "joined again", all);
            Assert.Equal(1, a.Client.CurrentRoom!.CustomProperties["k"]);
            a.Run(() => a.Client.LeaveRoom());
            await Net.Until(() => host.Service.RoomCount == 0, "room dropped", all, seconds: 10);
            a.Run(() => a.Client.JoinRoom("empty"));
            await Net.Until(() => a.JoinFailed is not null, "join refused", all);
            Assert.Equal(ReturnCode.RoomNotFound, a.JoinFailed!.Value.code);
        }
        finally { a.Dispose(); }
    }

    [Fact]
    public async Task Joins_are_refused_with_a_code_for_full_closed_missing_or_existing_rooms()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var all = Clients(host, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            await Net.Connect(all);
            async Task<short?> Try(TestClient x, Func<RoomClient, bool> op)
            {
                x.Run(() => Assert.True(op(x.Client)));
                await Net.Until(() => x.Joined || x.JoinFailed is not null, "answer", all);
                return x.JoinFailed?.code;
            }
            Assert.Null(await Try(a, cl => cl.CreateRoom("two", new RoomOptions { MaxPlayers = 2 })));
            Assert.Null(await Try(b, cl => cl.JoinRoom("two")));
            Assert.Equal(ReturnCode.RoomFull, await Try(c, cl => cl.JoinOrCreateRoom("two", Net.GameOptions)));
            c.Run(() => Assert.True(c.Client.IsConnectedAndReady));
            foreach (var (op, code) in new (Func<RoomClient, bool>, short)[]
            {
                (cl => cl.CreateRoom("two"), ReturnCode.RoomAlreadyExists),
                (cl => cl.JoinRoom("nowhere"), ReturnCode.RoomNotFound),
            })
            {
                c.ResetJoinFailed();
                Assert.Equal(code, await Try(c, op));
            }
            // A closed room lets nobody in but its maker.
            a.Run(() => a.Client.LeaveRoom());
            b.Run(() => b.Client.LeaveRoom());
            await Net.Until(() => !a.Joined && !b.Joined && a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "left", all);
            Assert.Null(await Try(a, cl => cl.CreateRoom("shut", new RoomOptions { IsOpen = false })));
            Assert.Equal(ReturnCode.RoomClosed, await Try(b, cl => cl.JoinRoom("shut")));
            Assert.Contains("closed", b.JoinFailed!.Value.message);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task Versions_and_regions_keep_players_apart_and_best_picks_the_default()
    {
        await using var host = await RoomsTestHost.StartAsync(("Regions:0", "eu"), ("Regions:1", "us"));
        var v1 = new TestClient(host, "u1", "One", version: "1.0");
        var v2 = new TestClient(host, "u2", "Two", version: "2.0");
        var us = new TestClient(host, "u3", "Three", version: "1.0", region: "us");
        var bad = new TestClient(host, "u4", "Four", region: "mars");
        var all = new[] { v1, v2, us, bad };
        try
        {
            await Net.Connect(v1, v2, us);
            Assert.Equal("eu/*", v1.Client.CloudRegion);
            Assert.Equal("us", us.Client.CloudRegion);
            Assert.Equal(["eu", "us"], v1.Client.Regions);
            foreach (var x in new[] { v1, v2, us }) x.Run(() => x.Client.JoinOrCreateRoom("same", Net.GameOptions));
            await Net.Until(() => v1.Joined && v2.Joined && us.Joined, "joined", all);
            Assert.All(new[] { v1, v2, us }, x => Assert.Single(x.Client.PlayerList));

            bad.Run(() => bad.Client.ConnectUsingSettings());
            await Net.Until(() => bad.Disconnected is not null, "refused", all);
            Assert.Equal(DisconnectCause.InvalidRegion, bad.Disconnected);
            Assert.Contains("mars", bad.Client.LastDisconnectMessage);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Theory]
    [InlineData("forged-token")]
    [InlineData("expired:userA")]
    [InlineData("")]
    public async Task A_token_the_sign_in_does_not_accept_is_refused(string token)
    {
        await using var host = await RoomsTestHost.StartAsync();
        var x = new TestClient(host, "userA", "A", token: token);
        try
        {
            x.Run(() => x.Client.ConnectUsingSettings());
            await Net.Until(() => x.Disconnected is not null, "refused", [x]);
            Assert.Equal(DisconnectCause.InvalidAuthentication, x.Disconnected);
            Assert.False(x.Ready);
        }
        finally { x.Dispose(); }
    }

    [Fact]
    public async Task The_user_id_comes_from_the_token_not_from_the_client()
    {
        await using var host = await RoomsTestHost.StartAsync();
        var x = new TestClient(host, "someoneElse", "A", token: "valid:realUser");
        var y = new TestClient(host, "userB", "B");
        try
        {
            await Net.JoinAll("who", [x, y], x, y);
            Assert.Equal("realUser", x.Client.UserId);
            Assert.Equal("realUser", y.Client.CurrentRoom!.GetPlayer(1)!.UserId);
        }
        finally { x.Dispose(); y.Dispose(); }
    }

    [Fact]
    public async Task Limits_refuse_or_disconnect_with_a_clear_cause()
    {
        await using var host = await RoomsTestHost.StartAsync(("EventsPerSecond", "5"), ("RoomsCreatedPerUserPerMinute", "2"), ("JoinAttemptsPerMinute", "4"));
        var a = new TestClient(host, "userA", "A");
        var b = new TestClient(host, "userB", "B");
        var all = new[] { a, b };
        try
        {
            await Net.Connect(a, b);
            // Rooms made per user per minute.
            for (int i = 0; i < 2; i++)
            {
                a.Run(() => a.Client.CreateRoom("made" + i));
                await Net.Until(() => a.Joined, "created", all);
                a.Run(() => a.Client.LeaveRoom());
                await Net.Until(() => !a.Joined && a.Client.IsConnectedAndReady, "left", all);
            }
            a.Run(() => a.Client.CreateRoom("made2"));
            await Net.Until(() => a.JoinFailed is not null, "refused", all);
            Assert.Equal(ReturnCode.TooManyRoomsCreated, a.JoinFailed!.Value.code);

            // Join attempts per connection: a was at 3, one more is allowed, then none.
            a.Run(() => a.Client.JoinRoom("made0"));
            await Net.Until(() => a.Joined, "fourth attempt", all);
            a.Run(() => a.Client.LeaveRoom());
            await Net.Until(() => !a.Joined && a.Client.IsConnectedAndReady, "left", all);
            a.Run(() => a.Client.JoinRoom("made0"));
            await Net.Until(() => a.Log.Count(l => l.StartsWith("joinfailed")) == 1, "fifth refused", all);
            Assert.Equal(ReturnCode.TooManyJoinAttempts, a.JoinFailed!.Value.code);

            // The client refuses to send what is over the size limit.
            b.Run(() => b.Client.JoinOrCreateRoom("made0"));
            await Net.Until(() => b.Joined, "b joined", all);
            b.Run(() => Assert.False(b.Client.RaiseEvent(1, [new byte[40_000]], RaiseEventOptions.Default, SendOptions.SendReliable)));

            // Events over the rate (burst 10) disconnect the sender.
            b.Run(() => { for (int i = 0; i < 30; i++) b.Client.RaiseEvent(1, [i], RaiseEventOptions.Default, SendOptions.SendReliable); });
            await Net.Until(() => b.Disconnected is not null, "rate limit", all);
            Assert.Equal(DisconnectCause.TooManyMessages, b.Disconnected);
        }
        finally { foreach (var x in all) x.Dispose(); }
    }

    [Fact]
    public async Task The_service_drops_a_connection_that_sends_an_oversized_or_unreadable_message()
    {
        await using var host = await RoomsTestHost.StartAsync();
        foreach (var (payload, cause) in new[] { (new byte[40_000], DisconnectCause.MessageTooLarge), (new byte[] { 250, 1, 2 }, DisconnectCause.ProtocolError) })
        {
            using var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(host.WebSocketAddress), CancellationToken.None);
            await ws.SendAsync(RoomProtocol.Encode(new ConnectRequest("valid:raw", "1.0", null, "Raw")), WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(payload, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buffer = new byte[70_000];
            DisconnectMessage? bye = null;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (bye is null)
            {
                var r = await ws.ReceiveAsync(buffer, cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                bye = RoomProtocol.DecodeFrame(buffer.AsSpan(0, r.Count)).OfType<DisconnectMessage>().FirstOrDefault() ?? bye;
            }
            Assert.Equal(cause, bye?.Cause);
        }
    }

    [Fact]
    public async Task A_connection_that_never_presents_a_token_is_dropped_with_server_timeout()
    {
        await using var host = await RoomsTestHost.StartAsync(("ConnectTimeoutSeconds", "0.5"));
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(host.WebSocketAddress), CancellationToken.None);
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var r = await ws.ReceiveAsync(buffer, cts.Token);
        var bye = RoomProtocol.DecodeFrame(buffer.AsSpan(0, r.Count)).OfType<DisconnectMessage>().Single();
        Assert.Equal(DisconnectCause.ServerTimeout, bye.Cause);
    }

    [Fact]
    public async Task Stopping_the_service_tells_clients_why()
    {
        var host = await RoomsTestHost.StartAsync();
        var a = new TestClient(host, "userA", "A");
        try
        {
            await Net.JoinAll("stop", [a], a);
            var stopping = host.DisposeAsync().AsTask();
            await Net.Until(() => a.Disconnected is not null, "told", [a]);
            Assert.Equal(DisconnectCause.ServerStopped, a.Disconnected);
            await stopping;
        }
        finally { a.Dispose(); }
    }
}

/*
 * Runs room clients against a test host and checks what the room service promises about actor
 * numbers, properties, events, networked objects, drops, limits and shutdown. Each test starts its
 * own world, with settings of its own where a limit or time matters, lets clients act through Run,
 * waits for the logged notifications and then asserts. Where something must not happen, the test
 * first lets the world settle or moves the host's clock, so that a wrong message would have had
 * its chance. PointerStream gives the object tests state to stream, and two tests use a bare web
 * socket to send what the room client would not.
 */
using System.Net.WebSockets;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>Streams a colour channel and a carried index, in that order, like the shared pointers do.</summary>
public sealed class PointerStream : Behaviour, INetworkObservable
{
    public float Red;
    /// <summary>
    /// Starts at -1, so a copy that has read nothing yet differs from the values the tests stream,
    /// 1, 3, 4 and 9.
    /// </summary>
    public int Holding = -1;
    public int Reads;

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        // One method serves both directions: the writer sends Red, then Holding, and the reader
        // must take them in that order.
        if (stream.IsWriting) { stream.SendNext(Red); stream.SendNext(Holding); return; }
        // The casts fit the order of sending; swapping the two reads would cast an int to float
        // and throw.
        Red = (float)stream.ReceiveNext()!;
        Holding = (int)stream.ReceiveNext()!;
        Reads++;
    }
}

public sealed class RoomServiceTests
{
    /// <summary>
    /// Names follow the index, PlayerA, PlayerB and so on. The players connect but enter no room,
    /// so a test chooses who joins and when.
    /// </summary>
    private static RoomPlayer[] Players(TestWorld world, int n) =>
        Enumerable.Range(0, n).Select(i => RoomPlayer.Join(world, "Player" + (char)('A' + i))).ToArray();

    /// <summary>
    /// Turns pairs into host settings, for example ("PlayerTtlSeconds", "1.5") into
    /// Rooms:PlayerTtlSeconds. Durations and limits stay strings here, as in any configuration.
    /// </summary>
    private static Task<TestWorld> World(params (string key, string value)[] rooms)
        => TestWorld.StartAsync(new TestWorldOptions { HostSettings = rooms.ToDictionary(r => "Rooms:" + r.key, r => (string?)r.value) });

    [Fact]
    public async Task Actors_are_numbered_in_join_order_and_master_passes_to_the_lowest_active_actor()
    {
        await using var world = await World();
        var all = Players(world, 4);
        try
        {
            var (a, b, c, d) = (all[0], all[1], all[2], all[3]);
            Rooms.JoinAll(world, "order", a, b, c);
            // A joiner's own answer can arrive before the others hear of it.
            world.Until(() => a.Log.Contains("entered 3") && b.Log.Contains("entered 3"), "C's arrival seen");
            Assert.Equal([1, 2, 3], new[] { a.Actor, b.Actor, c.Actor });
            Assert.True(a.Run(() => a.Room.IsMasterClient));
            // A hears of the two who came after it, and not of its own arrival; B, second in,
            // hears only of C.
            Assert.Equal(["entered 2", "entered 3"], a.Log.Where(l => l.StartsWith("entered")));
            Assert.Equal(["entered 3"], b.Log.Where(l => l.StartsWith("entered")));
            Assert.Equal([1, 2, 3], c.Room.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal(a.UserId, c.Room.PlayerList[0].UserId);
            // The nickname and user id of a player who was there first reach a later joiner along
            // with the player list.
            Assert.Equal("PlayerA", c.Room.PlayerList[0].NickName);

            a.Run(() => a.Room.LeaveRoom());
            world.Until(() => b.Log.Contains("master 2") && c.Log.Contains("master 2") && a.Log.Contains("left"), "hand-over seen");
            // The leaver is announced before the new master, so a handler for the switch no longer
            // finds the old master among the active players.
            Assert.True(b.Log.IndexOf("leftroom 1") < b.Log.IndexOf("master 2"));
            Assert.True(b.Room.IsMasterClient);
            Assert.False(c.Room.IsMasterClient);
            // Those who stay keep their numbers; the list closes up but nobody is renumbered.
            Assert.Equal([2, 3], c.Room.PlayerList.Select(p => p.ActorNumber));

            // Numbers are never reused within the room.
            Rooms.JoinAll(world, "order", d);
            // D gets 4 although number 1 is free and only two players are in the room.
            Assert.Equal(4, d.Actor);
            // D was not there for the switch, so it must learn the current master from the join
            // itself.
            Assert.Equal(2, d.Room.CurrentRoom!.MasterClientId);

            // The master may hand the role on; everyone is told.
            b.Run(() => Assert.True(b.Room.SetMasterClient(b.Room.CurrentRoom!.GetPlayer(3)!)));
            world.Until(() => new[] { b, c, d }.All(x => x.Log.Contains("master 3")), "master 3");
            Assert.True(c.Room.IsMasterClient);
            // B has given the role away, so its client turns the request down by returning false.
            c.Run(() => Assert.False(b.Room.SetMasterClient(b.Room.LocalPlayer!)));
        }
        finally { }
    }

    [Fact]
    public async Task Properties_reach_everyone_the_setter_included_late_joiners_see_them_and_expected_values_guard_sets()
    {
        await using var world = await World();
        var all = Players(world, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            Rooms.JoinAll(world, "props", a, b);
            // Kept in a variable because it later serves as the expected value of the guarded set.
            var state = new byte[] { 1, 2, 3 };
            a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = state }));
            // A is waited for too: the setter receives its own change back as a notification, like
            // everyone else.
            world.Until(() => a.Log.Contains("roomprops gameState") && b.Log.Contains("roomprops gameState"), "room property");
            Assert.Equal(state, (byte[])b.Room.CurrentRoom!.CustomProperties["gameState"]!);

            // Any client may set any player's properties.
            b.Run(() => b.Room.CurrentRoom!.GetPlayer(1)!.SetCustomProperties(new PropertyTable { ["videoDownloaded"] = true }));
            world.Until(() => a.Log.Contains("playerprops 1 videoDownloaded") && b.Log.Contains("playerprops 1 videoDownloaded"), "player property");
            // B made this change, and it shows up in A's own local player.
            Assert.Equal(true, a.Room.LocalPlayer!.CustomProperties["videoDownloaded"]);

            // A late joiner holds the current values when it is told it joined.
            bool sawOnJoin = false;
            // The probe runs inside the joined notification and records what C holds at that
            // moment. Reading the properties after JoinAll could not tell a snapshot from an
            // update that came slightly later.
            c.Room.AddCallbackTarget(new JoinProbe(() => sawOnJoin =
                c.Room.CurrentRoom!.CustomProperties.ContainsKey("gameState")
                && c.Room.CurrentRoom.GetPlayer(1)!.CustomProperties.ContainsKey("videoDownloaded")));
            Rooms.JoinAll(world, "props", c);
            Assert.True(sawOnJoin);
            // The values came with the join and not as changes, so code that only listens for
            // updates would miss them.
            Assert.DoesNotContain(c.Log, l => l.StartsWith("roomprops") || l.StartsWith("playerprops"));

            // A set whose expected value differs changes nothing and tells only the setter.
            b.Run(() => b.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = new byte[] { 9 } },
                new PropertyTable { ["gameState"] = new byte[] { 7 } }));
            world.Until(() => b.Failures.Contains((RoomOperation.SetProperties, ReturnCode.ExpectedValueMismatch)), "refused set");
            // The refusal reaches B first; a wrong broadcast to A could still be on its way, so
            // the world settles before A is checked.
            world.Settle();
            Assert.Equal(state, (byte[])a.Room.CurrentRoom!.CustomProperties["gameState"]!);
            // The one line is from the first set, so the refused one was not announced.
            Assert.Single(a.Log, l => l == "roomprops gameState");

            // The right expected value lets it through; null removes a key.
            b.Run(() => b.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["gameState"] = new byte[] { 9 }, ["phase"] = 1 },
                new PropertyTable { ["gameState"] = state }));
            // Both keys arrive in one update, with the names sorted by the log. A set is thus
            // applied and announced as a whole.
            world.Until(() => c.Log.Contains("roomprops gameState,phase"), "guarded set");
            Assert.Equal(new byte[] { 9 }, (byte[])c.Room.CurrentRoom!.CustomProperties["gameState"]!);
            a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["phase"] = null }));
            world.Until(() => !c.Room.CurrentRoom!.CustomProperties.ContainsKey("phase"), "key removed");
        }
        finally { }
    }

    /// <summary>
    /// Implements only the joined notification; the interface supplies bodies for the rest.
    /// </summary>
    private sealed class JoinProbe(Action onJoined) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => onJoined();
    }

    [Fact]
    public async Task Events_go_to_their_receiver_group_stamped_with_the_sender_in_order()
    {
        await using var world = await World();
        var all = Players(world, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            Rooms.JoinAll(world, "events", a, b, c);
            // One value for each kind of content under test: bool, int, long, string, byte array,
            // bool array, nested int arrays and float.
            object?[] content = [true, 7, 8L, "text", new byte[] { 1, 2 }, new[] { true, false }, new[] { new[] { 1, -1 }, new[] { 2 } }, 1.5f];

            // Sends the shared content and fails at once if the client does not accept the event.
            // Targets stay null unless a single receiver is wanted.
            void Send(RoomPlayer from, byte code, ReceiverGroup group, int[]? targets = null)
                => from.Run(() => Assert.True(from.Room.RaiseEvent(code, content, new RaiseEventOptions { Receivers = group, TargetActors = targets }, SendOptions.SendReliable)));

            Send(a, 10, ReceiverGroup.Others);
            Send(a, 11, ReceiverGroup.All);
            Send(c, 12, ReceiverGroup.MasterClient);
            // The target list wins over the group: only actor 2 receives this, and not even the
            // sender C gets it back.
            Send(c, 13, ReceiverGroup.All, targets: [2]);
            a.Run(() => a.Room.SendOutgoingCommands());
            world.Until(() => b.Events.Any(e => e.Code == 13) && a.Events.Any(e => e.Code == 12), "events");
            // The expected events are in; settling gives any delivered to the wrong client time to
            // show up in the comparison below.
            world.Settle();

            // Order across senders is not defined, so compare sets.
            string Seen(RoomPlayer x) => string.Join(" ", x.Events.Select(e => $"{e.Code}/{e.Sender}").Order());
            // A is the master, so it gets C's event 12, and its own 11 because All includes the
            // sender. Its 10 went to the others only.
            Assert.Equal("11/1 12/3", Seen(a));
            // B gets 13 as the named target, but not 12, since it is not the master.
            Assert.Equal("10/1 11/1 13/3", Seen(b));
            Assert.Equal("10/1 11/1", Seen(c));
            // All of B's events carry the same content, so it does not matter which arrived first.
            var got = b.Events[0].CustomData!;
            Assert.Equal(content.Length, got.Length);
            // Arrays compare by reference under Equals, so the wire's own comparison looks at the
            // contents, nested arrays included.
            for (int i = 0; i < content.Length; i++) Assert.True(WireValues.ValuesEqual(content[i], got[i]), $"value {i}");

            // Codes 200 to 255 are the service's own.
            a.Run(() => Assert.False(a.Room.RaiseEvent(200, null, RaiseEventOptions.Default, SendOptions.SendReliable)));

            // One sender's events arrive in the order sent.
            foreach (var x in all) x.Events.Clear();
            // Sixty events leave in one go, each carrying its index, so a swapped or lost event
            // shows in the sequence.
            a.Run(() => { for (int i = 0; i < 60; i++) a.Room.RaiseEvent(20, [i], new RaiseEventOptions { Receivers = ReceiverGroup.Others }); });
            world.Until(() => b.Events.Count == 60 && c.Events.Count == 60, "burst");
            Assert.Equal(Enumerable.Range(0, 60), b.Events.Select(e => (int)e.CustomData![0]!));

            // Events from several senders to all reach every client in one and the same order, so mirrored queues agree.
            foreach (var x in all) x.Events.Clear();
            // Twenty rounds of three senders make sixty events for each client. Every sender
            // flushes its event at once, so the three streams mix instead of arriving as three
            // blocks.
            for (int round = 0; round < 20; round++)
                foreach (var s in new[] { a, b, c })
                    s.Run(() => { s.Room.RaiseEvent(21, [round], new RaiseEventOptions { Receivers = ReceiverGroup.All }); s.Room.SendOutgoingCommands(); });
            world.Until(() => all.All(x => x.Events.Count == 60), "interleaved");
            // Which order comes out is not foreseen; A's becomes the reference, and only agreement
            // with it counts.
            var order = a.Events.Select(e => $"{e.Sender}:{e.CustomData![0]}").ToArray();
            Assert.All(all, x => Assert.Equal(order, x.Events.Select(e => $"{e.Sender}:{e.CustomData![0]}")));
        }
        finally { }
    }

    /// <summary>
    /// An object arrives by name and is built from the receiving client's own pool, so every client
    /// must register the name, one that joins later included.
    /// </summary>
    private static void RegisterPointer(RoomPlayer c) =>
        c.Room.DefaultPool.Register("PlayerCursor", go => go.AddComponent<PointerStream>());

    [Fact]
    public async Task Networked_objects_replicate_to_late_joiners_stream_from_their_owner_and_change_hands()
    {
        await using var world = await World();
        var all = Players(world, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            foreach (var x in all) RegisterPointer(x);
            Rooms.JoinAll(world, "objects", a, b);

            // The trailing array is creation data that travels with the object and is read back on
            // B as InstantiationData.
            var mine = a.Run(() => a.Room.Instantiate("PlayerCursor", new Vector3(1, 2, 3), Quaternion.Identity, ["data"]))!;
            var aView = mine.GetComponent<NetworkView>()!;
            Assert.True(aView.IsMine);
            // Ids go by creator: actor 1's first view is 1001, just as actor 2's is 2001 and actor
            // 3's 3001 in these tests.
            Assert.Equal(1001, aView.ViewID);
            // Set after the object was made, so B can only get these values through the stream.
            mine.GetComponent<PointerStream>()!.Red = 0.5f;
            mine.GetComponent<PointerStream>()!.Holding = 4;

            // Holding is read after Red, so once it is 4 the red value of the same write is in as
            // well.
            world.Until(() => b.Room.FindView(1001)?.GetComponent<PointerStream>()?.Holding == 4, "stream on B");
            var bView = b.Room.FindView(1001)!;
            Assert.False(bView.IsMine);
            // The id of the owner is A's actor number, and Owner resolves it to the player with
            // A's user id.
            Assert.Equal(1, bView.OwnerActorNr);
            Assert.Equal(a.UserId, bView.Owner!.UserId);
            Assert.Equal(new Vector3(1, 2, 3), bView.Transform.LocalPosition);
            Assert.Equal(["data"], bView.InstantiationData!);
            Assert.Equal(0.5f, bView.GetComponent<PointerStream>()!.Red);

            // A late joiner gets the object and its last streamed values.
            Rooms.JoinAll(world, "objects", c);
            // A's values have not changed since, so C must be given the last stream together with
            // the object.
            world.Until(() => c.Room.FindView(1001)?.GetComponent<PointerStream>()?.Holding == 4, "late joiner's copy");

            // B asks, A grants: everyone sees B as owner, and now B writes the stream.
            b.Run(() => bView.RequestOwnership());
            world.Until(() => all.All(x => x.Room.FindView(1001)?.OwnerActorNr == 2), "ownership moved");
            // The request goes to the owner, and A's callback grants it because GrantOwnership is
            // unset.
            Assert.Contains("ownershiprequest 1001 2", a.Log);
            Assert.True(bView.IsMine);
            // Exactly one side may write: A must lose control as B gains it, or both would stream
            // over each other.
            Assert.False(aView.IsMine);
            bView.GetComponent<PointerStream>()!.Holding = 9;
            // The direction has turned: the value set on B's copy now reaches A, which made the
            // object, and C.
            world.Until(() => aView.GetComponent<PointerStream>()!.Holding == 9 && c.Room.FindView(1001)!.GetComponent<PointerStream>()!.Holding == 9, "B streams");

            // A stream from a client that does not control the view is ignored.
            aView.GetComponent<PointerStream>()!.Holding = 1;
            // Nothing is expected to arrive, so there is no event to wait for; settling gives a
            // wrong write the time to reach B.
            world.Settle();
            Assert.Equal(9, bView.GetComponent<PointerStream>()!.Holding);

            // Position sync: the owner's moves reach the others.
            foreach (var x in all) x.Room.DefaultPool.Register("Mover", go => go.AddComponent<NetworkTransformView>().Smoothing = 0);
            // C is actor 3 and this is its first view, hence 3001 below. B registered the name
            // too, since each client builds its own copy.
            var mover = c.Run(() => c.Room.Instantiate("Mover", Vector3.Zero, Quaternion.Identity))!;
            // Moved after creation from zero, so the position on A proves the sync and not the
            // creation message.
            mover.Transform.LocalPosition = new Vector3(4, 5, 0);
            world.Until(() => a.Room.FindView(3001)?.Transform.LocalPosition == new Vector3(4, 5, 0), "moved");

            // Destroying reaches everyone; the pool takes the object back.
            a.Run(() => Assert.True(a.Room.Destroy(mine)));
            // B owns the view by now; the call came from A, the room's master, and removes it for
            // the others too.
            world.Until(() => b.Room.FindView(1001) is null && c.Room.FindView(1001) is null, "destroyed");
        }
        finally { }
    }

    [Fact]
    public async Task A_scene_view_is_written_by_the_master_and_a_leavers_objects_go_with_it()
    {
        await using var world = await World();
        var all = Players(world, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            foreach (var x in all) RegisterPointer(x);
            // Every client builds its own copy of the scene object, so the test keeps one stream
            // per client. The copies belong together only through the shared view id 5.
            var sceneStreams = new Dictionary<RoomPlayer, PointerStream>();
            foreach (var x in all)
                x.Run(() =>
                {
                    var go = new GameObject("IOManager");
                    // Inactive until both the id and the stream are on it, so the view becomes
                    // active complete.
                    go.SetActive(false);
                    go.AddComponent<NetworkView>().ViewID = 5;
                    sceneStreams[x] = go.AddComponent<PointerStream>();
                    go.SetActive(true);
                });
            // The scene objects exist before anyone joins, as in a loaded scene. C stays outside
            // to be the late joiner.
            Rooms.JoinAll(world, "scene", a, b);
            // The first view of actor 2, so its id is 2001, which the test looks for on the other
            // clients.
            var cursor = b.Run(() => b.Room.Instantiate("PlayerCursor", Vector3.Zero, Quaternion.Identity))!;
            var room = a.Run(() => a.Room.InstantiateRoomObject("PlayerCursor", Vector3.Zero, Quaternion.Identity))!;
            int roomId = room.GetComponent<NetworkView>()!.ViewID;
            // Room objects take ids below 1000 and so cannot collide with a player's, the lowest
            // of which is 1001.
            Assert.True(roomId is > 0 and < 1000);
            sceneStreams[a].Holding = 3;
            world.Until(() => sceneStreams[b].Holding == 3 && a.Room.FindView(2001) is not null && b.Room.FindView(roomId) is not null, "scene stream and objects");
            // Nobody instantiated view 5, so control of it follows the master role.
            Assert.True(a.Room.FindView(5)!.IsMine);
            Assert.False(b.Room.FindView(5)!.IsMine);

            Rooms.JoinAll(world, "scene", c);
            // C's own scene copy still has -1, so the 3 can only come from the room's last stream.
            world.Until(() => sceneStreams[c].Holding == 3, "late joiner's scene copy");

            // B leaves for good: its object goes; the room object stays. A leaves: B is gone, so C takes the master's views.
            b.Run(() => b.Room.LeaveRoom());
            world.Until(() => a.Room.FindView(2001) is null && c.Room.FindView(2001) is null, "leaver's object removed");
            // The room object belongs to no player, so it outlasts B, whose own cursor was
            // removed.
            Assert.NotNull(c.Room.FindView(roomId));
            a.Run(() => a.Room.LeaveRoom());
            world.Until(() => c.Room.IsMasterClient, "C is master");
            // With A and B gone, C is the only player left; the scene view and the room object,
            // which A made, both pass to it.
            Assert.True(c.Room.FindView(5)!.IsMine);
            Assert.True(c.Room.FindView(roomId)!.IsMine);
            // An engine object converts to false once destroyed, so B's own copy went when it left
            // the room.
            Assert.False(cursor);
        }
        finally { }
    }

    [Fact]
    public async Task A_dropped_player_rejoins_with_its_actor_and_properties_within_the_time_to_live_but_not_after()
    {
        // B's actor is kept for 1.5 seconds of the host's clock. That clock moves only when the
        // test moves it, so the rejoin below is not a race against real time.
        await using var world = await World(("PlayerTtlSeconds", "1.5"), ("EmptyRoomTtlSeconds", "1"));
        var all = Players(world, 2);
        try
        {
            var (a, b) = (all[0], all[1]);
            Rooms.JoinAll(world, "rejoin", a, b);
            // The seat tells the two returns apart: the kept actor still has it, a new one does
            // not.
            b.Run(() => b.Room.LocalPlayer!.SetCustomProperties(new PropertyTable { ["seat"] = 4 }));
            // A's log proves the host holds the property before B drops.
            world.Until(() => a.Log.Contains("playerprops 2 seat"), "prop");

            b.Run(() => b.Room.Disconnect());
            world.Until(() => a.Log.Contains("dropped 2") && b.Disconnected == DisconnectCause.ClientLeft, "drop seen");
            // A dropped player can still be found by number and is marked inactive, but the player
            // list shows active players only.
            Assert.True(a.Room.CurrentRoom!.GetPlayer(2)!.IsInactive);
            Assert.Equal([1], a.Room.PlayerList.Select(p => p.ActorNumber));

            b.Run(() => b.Room.ConnectUsingSettings());
            world.Until(() => b.Ready, "reconnected");
            b.Run(() => b.Room.JoinOrCreateRoom("rejoin", Rooms.GameOptions));
            // "entered 2" is in the log from the first join too: wait for the rejoin itself.
            world.Until(() => b.Joined && a.Room.CurrentRoom!.GetPlayer(2) is { IsInactive: false }, "rejoined");
            // The same number and seat come back because the host recognises the user, although B
            // joins with an ordinary join call.
            Assert.Equal(2, b.Actor);
            Assert.Equal(4, b.Room.LocalPlayer!.CustomProperties["seat"]);
            Assert.False(a.Room.CurrentRoom!.GetPlayer(2)!.IsInactive);

            // Past the time to live the actor is gone: a new number, no old properties.
            b.Run(() => b.Room.Disconnect());
            // Wait until the host has marked the drop, or the time to live could start after the clock moved.
            world.Until(() => b.Disconnected is not null && !b.Room.IsConnected
                && a.Room.CurrentRoom!.GetPlayer(2)?.IsInactive == true, "second drop");
            // The host's clock moves past the time to live, and no further.
            world.Advance(TimeSpan.FromSeconds(1.4));
            // At 1.4 of 1.5 seconds the actor must still be there.
            Assert.NotNull(a.Room.CurrentRoom!.GetPlayer(2));
            // Now at 1.6 seconds, just past the limit, so the two steps pin the expiry between 1.4
            // and 1.6.
            world.Advance(TimeSpan.FromSeconds(0.2));
            Assert.Null(a.Room.CurrentRoom!.GetPlayer(2));
            // The removal after the time to live writes no "leftroom" line; only the missing
            // player shows it.
            Assert.DoesNotContain("leftroom 2", a.Log);
            b.Run(() => b.Room.ConnectUsingSettings());
            world.Until(() => b.Ready, "reconnected");
            b.Run(() => b.Room.JoinOrCreateRoom("rejoin", Rooms.GameOptions));
            world.Until(() => b.Joined, "joined anew");
            // Number 2 is spent, so the same user comes in as a new actor, without the seat.
            Assert.Equal(3, b.Actor);
            Assert.False(b.Room.LocalPlayer!.CustomProperties.ContainsKey("seat"));
        }
        finally { }
    }

    [Fact]
    public async Task An_empty_room_is_kept_for_its_time_to_live_then_dropped()
    {
        // A player time to live of zero keeps no actor, so the room counts as empty as soon as A
        // leaves, and only the room's own second is measured.
        await using var world = await World(("PlayerTtlSeconds", "0"), ("EmptyRoomTtlSeconds", "1"));
        var all = Players(world, 1);
        var a = all[0];
        try
        {
            Rooms.JoinAll(world, "empty", a);
            a.Run(() => a.Room.CurrentRoom!.SetCustomProperties(new PropertyTable { ["k"] = 1 }));
            world.Until(() => a.Log.Contains("roomprops k"), "prop");
            a.Run(() => a.Room.LeaveRoom());
            world.Until(() => a.Log.Contains("left"), "left");
            // Back within the time to live: same room, same properties.
            a.Run(() => a.Room.JoinRoom("empty"));
            world.Until(() => a.Joined, "joined again");
            // JoinRoom does not create, so both the success and the property show that the old
            // room was still there.
            Assert.Equal(1, a.Room.CurrentRoom!.CustomProperties["k"]);
            a.Run(() => a.Room.LeaveRoom());
            // The log still holds the first "left", so the wait counts to two.
            world.Until(() => a.Log.Count(l => l == "left") == 2, "left again");
            world.Advance(TimeSpan.FromSeconds(0.9));
            // At 0.9 of 1 second the room is kept; 0.2 later, at 1.1, it must be gone.
            Assert.Equal(1, world.RoomCount);
            world.Advance(TimeSpan.FromSeconds(0.2));
            Assert.Equal(0, world.RoomCount);
            a.Run(() => a.Room.JoinRoom("empty"));
            // Earlier joins succeeded and left JoinFailed null, so this refusal is the first to
            // set it.
            world.Until(() => a.JoinFailed is not null, "join refused");
            Assert.Equal(ReturnCode.RoomNotFound, a.JoinFailed!.Value.code);
        }
        finally { }
    }

    [Fact]
    public async Task Joins_are_refused_with_a_code_for_full_closed_missing_or_existing_rooms()
    {
        await using var world = await World();
        var all = Players(world, 3);
        try
        {
            var (a, b, c) = (all[0], all[1], all[2]);
            // Sends one request and returns the refusal code, or null when the player got in.
            // Joined and JoinFailed must both be clear beforehand, or an old answer would end the
            // wait.
            short? Try(RoomPlayer x, Func<RoomClient, bool> op)
            {
                x.Run(() => Assert.True(op(x.Room)));
                world.Until(() => x.Joined || x.JoinFailed is not null, "answer");
                return x.JoinFailed?.code;
            }
            Assert.Null(Try(a, cl => cl.CreateRoom("two", new RoomOptions { MaxPlayers = 2 })));
            Assert.Null(Try(b, cl => cl.JoinRoom("two")));
            // JoinOrCreateRoom finds the name taken and the two places filled; it reports the full
            // room and does not make another.
            Assert.Equal(ReturnCode.RoomFull, Try(c, cl => cl.JoinOrCreateRoom("two", Rooms.GameOptions)));
            // A refused join leaves the connection usable, so C goes on with it in the cases
            // below.
            c.Run(() => Assert.True(c.Room.IsConnectedAndReady));
            foreach (var (op, code) in new (Func<RoomClient, bool>, short)[]
            {
                (cl => cl.CreateRoom("two"), ReturnCode.RoomAlreadyExists),
                (cl => cl.JoinRoom("nowhere"), ReturnCode.RoomNotFound),
            })
            {
                // C still holds the code of the last refusal, which would otherwise be returned as
                // the answer to the next request.
                c.ResetJoinFailed();
                Assert.Equal(code, Try(c, op));
            }
            // A closed room lets nobody in but its maker.
            a.Run(() => a.Room.LeaveRoom());
            b.Run(() => b.Room.LeaveRoom());
            // Leaving and being ready for the next request are separate steps, so both are waited
            // for on both clients.
            world.Until(() => !a.Joined && !b.Joined && a.Room.IsConnectedAndReady && b.Room.IsConnectedAndReady, "left");
            // Being closed does not keep the creator out of its own new room.
            Assert.Null(Try(a, cl => cl.CreateRoom("shut", new RoomOptions { IsOpen = false })));
            Assert.Equal(ReturnCode.RoomClosed, Try(b, cl => cl.JoinRoom("shut")));
            Assert.Contains("closed", b.JoinFailed!.Value.message);
        }
        finally { }
    }

    [Fact]
    public async Task Versions_and_regions_keep_players_apart_and_best_picks_the_default()
    {
        // The first region in the list is the one that BEST resolves to below.
        await using var world = await World(("Regions:0", "eu"), ("Regions:1", "us"));
        var v1 = RoomPlayer.Join(world, "One", version: "1.0");
        var v2 = RoomPlayer.Join(world, "Two", version: "2.0");
        var us = RoomPlayer.Join(world, "Three", version: "1.0", region: "us");
        Assert.Equal("eu/*", v1.Room.CloudRegion);
        Assert.Equal("us", us.Room.CloudRegion);
        Assert.Equal(["eu", "us"], v1.Room.Regions);
        // One room name for three clients that differ in version or region; if either were
        // ignored, two of them would meet.
        foreach (var x in new[] { v1, v2, us }) x.Run(() => x.Room.JoinOrCreateRoom("same", Rooms.GameOptions));
        world.Until(() => v1.Joined && v2.Joined && us.Joined, "joined");
        // Each finds only itself, so the name led to three separate rooms.
        Assert.All(new[] { v1, v2, us }, x => Assert.Single(x.Room.PlayerList));

        var bad = RoomPlayer.Join(world, "Four", region: "mars");
        world.Until(() => bad.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.InvalidRegion, bad.Disconnected);
        // The message names the region that was asked for, so a wrong setting can be told from the
        // text.
        Assert.Contains("mars", bad.Room.LastDisconnectMessage);
    }

    /// <summary>
    /// Each case changes only the token and ends with the same cause, so the client is not told
    /// what was wrong with it.
    /// </summary>
    [Theory]
    [InlineData("forged")]
    [InlineData("expired")]
    [InlineData("")]
    public async Task A_token_the_sign_in_does_not_accept_is_refused(string kind)
    {
        await using var world = await World();
        var c = world.AddClient("Eve");
        var uid = c.SignIn();
        // A good token for this very user, from which the forged and expired cases are made.
        var token = c.Await(() => c.Session.TokenAsync());
        // An hour and more on the host's clock, and the token it issued has expired.
        if (kind == "expired") world.Clock.Advance(TimeSpan.FromHours(2));
        var x = new RoomPlayer(c, uid);
        var client = c.Run(() => Zorvan.Game.RoomConnection.For(c.Engine, new Zorvan.Game.RoomHandOver("", Zorvan.Game.RoomSystemManager.Game.None, false, false, "BEST", "", "1.0", "", "Eve")));
        // The forged case alters only the last four characters. The expired one sends the token
        // untouched; only the host's clock has moved, two hours ahead.
        client.AuthValues = new AuthenticationValues(uid, kind switch { "forged" => token[..^4] + "AAAA", "expired" => token, _ => "" });
        c.Run(() => client.ConnectUsingSettings());
        world.Until(() => x.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.InvalidAuthentication, x.Disconnected);
        Assert.False(x.Ready);
    }

    [Fact]
    public async Task The_user_id_comes_from_the_token_not_from_the_client()
    {
        await using var world = await World();
        var c = world.AddClient("Eve");
        var uid = c.SignIn();
        var x = new RoomPlayer(c, uid);
        var client = c.Run(() => Zorvan.Game.RoomConnection.For(c.Engine, new Zorvan.Game.RoomHandOver("", Zorvan.Game.RoomSystemManager.Game.None, false, false, "BEST", "", "1.0", "", "Eve")));
        // Claims another user id and brings no token, so the client's own token source supplies
        // the one for the signed-in account.
        client.AuthValues = new AuthenticationValues("someoneElse");
        c.Run(() => client.ConnectUsingSettings());
        world.Until(() => x.Ready, "connected");
        var y = RoomPlayer.Join(world, "Ben");
        Rooms.JoinAll(world, "who", x, y);
        // The client takes over the id the service found in the token, and Ben sees that same id,
        // so the claimed one goes nowhere.
        Assert.Equal(uid, x.Room.UserId);
        Assert.Equal(uid, y.Room.CurrentRoom!.GetPlayer(1)!.UserId);
    }

    [Fact]
    public async Task Limits_refuse_or_disconnect_with_a_clear_cause()
    {
        // Three low limits in one world: A uses up the ones for creating and joining, B the one
        // for events, so neither disturbs the other's counts.
        await using var world = await World(("EventsPerSecond", "5"), ("RoomsCreatedPerUserPerMinute", "2"), ("JoinAttemptsPerMinute", "4"));
        var a = RoomPlayer.Join(world, "Ann");
        var b = RoomPlayer.Join(world, "Ben");
        // Rooms made per user per minute.
        for (int i = 0; i < 2; i++)
        {
            // Each creation also counts as a join attempt, so this loop uses two of each.
            a.Run(() => a.Room.CreateRoom("made" + i));
            world.Until(() => a.Joined, "created");
            a.Run(() => a.Room.LeaveRoom());
            world.Until(() => !a.Joined && a.Room.IsConnectedAndReady, "left");
        }
        // The third creation in the minute is over the limit of two and is refused, yet still
        // counts as A's third attempt.
        a.Run(() => a.Room.CreateRoom("made2"));
        world.Until(() => a.JoinFailed is not null, "refused");
        Assert.Equal(ReturnCode.TooManyRoomsCreated, a.JoinFailed!.Value.code);

        // Join attempts per connection: a was at 3, one more is allowed, then none.
        a.Run(() => a.Room.JoinRoom("made0"));
        world.Until(() => a.Joined, "fourth attempt");
        a.Run(() => a.Room.LeaveRoom());
        world.Until(() => !a.Joined && a.Room.IsConnectedAndReady, "left");
        a.Run(() => a.Room.JoinRoom("made0"));
        // JoinFailed still holds the refused creation, so the wait looks for the first
        // "joinfailed" line instead; a refused creation is logged as "createfailed".
        world.Until(() => a.Log.Count(l => l.StartsWith("joinfailed")) == 1, "fifth refused");
        Assert.Equal(ReturnCode.TooManyJoinAttempts, a.JoinFailed!.Value.code);
        // A minute on, the windows have emptied.
        world.Advance(TimeSpan.FromSeconds(61));
        // Must be cleared, or the wait below would end on the old refusal.
        a.ResetJoinFailed();
        a.Run(() => a.Room.CreateRoom("made3"));
        world.Until(() => a.Joined || a.JoinFailed is not null, "created after a minute");
        Assert.True(a.Joined);

        // The client refuses to send what is over the size limit.
        b.Run(() => b.Room.JoinOrCreateRoom("made0"));
        world.Until(() => b.Joined, "b joined");
        // The client answers false without sending, so B stays connected for the rate check that
        // follows.
        b.Run(() => Assert.False(b.Room.RaiseEvent(1, [new byte[40_000]], RaiseEventOptions.Default, SendOptions.SendReliable)));

        // Events over the rate (burst 10) disconnect the sender.
        b.Run(() => { for (int i = 0; i < 30; i++) b.Room.RaiseEvent(1, [i], RaiseEventOptions.Default, SendOptions.SendReliable); });
        // Thirty events in one go against a burst of ten, so the limit is passed however quickly
        // the service reads them.
        world.Until(() => b.Disconnected is not null, "rate limit");
        Assert.Equal(DisconnectCause.TooManyMessages, b.Disconnected);
    }

    private static string SocketAddress(TestWorld world) => Zorvan.Platform.Multiplayer.RoomClientSettings.AddressForHost(world.Host.BaseAddress);

    [Fact]
    public async Task The_service_drops_a_connection_that_sends_an_oversized_or_unreadable_message()
    {
        await using var world = await World();
        var c = world.AddClient("Raw");
        c.SignIn();
        var token = c.Await(() => c.Session.TokenAsync());
        // One payload is too long and the other is short but cannot be decoded; each must bring
        // its own cause.
        foreach (var (payload, cause) in new[] { (new byte[40_000], DisconnectCause.MessageTooLarge), (new byte[] { 250, 1, 2 }, DisconnectCause.ProtocolError) })
        {
            // The service ends the connection each time, so every payload needs a fresh socket.
            using var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(SocketAddress(world)), CancellationToken.None);
            // Signing in first makes the service judge the payload as a message from an accepted
            // client.
            await ws.SendAsync(RoomProtocol.Encode(new ConnectRequest(token, "1.0", null, "Raw")), WebSocketMessageType.Binary, true, CancellationToken.None);
            await ws.SendAsync(payload, WebSocketMessageType.Binary, true, CancellationToken.None);
            var buffer = new byte[70_000];
            DisconnectMessage? bye = null;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Reads past other messages, such as the answer to the sign-in, until the disconnect
            // comes. A close without one leaves bye null, and the comparison of causes then fails.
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
    public async Task A_connection_that_never_presents_a_token_is_dropped_with_server_timeout_on_time()
    {
        // The limit of 2.5 seconds falls between two of the watchdog's looks, at 2 and 3 seconds.
        await using var world = await World(("ConnectTimeoutSeconds", "2.5"));
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(SocketAddress(world)), CancellationToken.None);
        var buffer = new byte[4096];
        // The read starts before the clock moves and stays pending; whether it has completed shows
        // if the service has spoken.
        var answer = ws.ReceiveAsync(buffer, CancellationToken.None);
        // The service's watchdog looks once a second of its clock: at 2 s the connection is still let be.
        world.Until(() => world.RoomCount == 0, "the connection is open");
        world.Clock.Advance(TimeSpan.FromSeconds(2));
        // Real time, not the host's: a goodbye sent too early needs a moment to arrive before its
        // absence means anything.
        await Task.Delay(200);
        Assert.False(answer.IsCompleted);
        // Now at 3 seconds, the first look after the limit, so the connection must be dropped
        // here.
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        // Ten real seconds bound the wait, so a service that stays silent fails the test instead
        // of hanging it.
        var r = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        var bye = RoomProtocol.DecodeFrame(buffer.AsSpan(0, r.Count)).OfType<DisconnectMessage>().Single();
        Assert.Equal(DisconnectCause.ServerTimeout, bye.Cause);
    }

    [Fact]
    public async Task Stopping_the_service_tells_clients_why()
    {
        await using var world = await World();
        var a = RoomPlayer.Join(world, "Ann");
        Rooms.JoinAll(world, "stop", a);
        // Not awaited yet: the client has to be seen receiving the reason while the host is
        // shutting down.
        var stopping = world.Host.StopAsync();
        world.Until(() => a.Disconnected is not null, "told");
        Assert.Equal(DisconnectCause.ServerStopped, a.Disconnected);
        // Awaited before the world is disposed, so an error in stopping surfaces in this test.
        await stopping;
    }
}

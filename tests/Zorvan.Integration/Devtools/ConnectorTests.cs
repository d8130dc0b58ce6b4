/*
 * Checks the developer scenes that connect straight to a room: who owns and controls spawned
 * objects, which room each connector joins, and what happens at the player limit. Each test starts
 * a developer world, opens a scene for each player and waits with InRoom before acting. Clients
 * hold their own copies of networked objects, so a change made on one is awaited on the other
 * before it is checked.
 */
using Zorvan.fun.Kelthar;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;

namespace Zorvan.Integration.Devtools;

/// <summary>The stand-alone connectors of both rooms and room B's ownership test object.</summary>
public sealed class ConnectorTests
{
    private static TestClient Kelthar(TestWorld world, string name) => DevWorld.Open(world, name, KeltharConnectorScene.SceneName);

    private static void InRoom(TestClient c) => c.Until(() => c.Room.InRoom, "in the room");

    /// <summary>
    /// Finds the client's own copy of the object, so the same name gives a different view on Ann's
    /// and on Ben's side.
    /// </summary>
    private static NetworkView View(TestClient c, string name) => c.Run(() => c.Find(name).GetComponent<NetworkView>()!);

    [Fact]
    public async Task Touching_a_test_object_moves_that_object_alone_to_the_toucher_and_despawn_removes_one()
    {
        await using var world = await DevWorld.StartAsync();
        var ann = Kelthar(world, "Ann");
        // Ann has to be in the room before Ben joins, because the test relies on her being the
        // master who controls the room's objects.
        InRoom(ann);
        var ben = Kelthar(world, "Ben");
        InRoom(ben);
        ann.Click("SpawnButton");
        ann.Click("SpawnButton");
        ben.Until(() => ben.Has("TestObject 999") && ben.Has("TestObject 998"), "both test objects on Ben's screen");
        int annActor = ann.Run(() => ann.Room.LocalPlayer!.ActorNumber), benActor = ben.Run(() => ben.Room.LocalPlayer!.ActorNumber);

        ben.Click("TestObject 998");
        ann.Until(() => View(ann, "TestObject 998").OwnerActorNr == benActor, "Ben owns the touched object");
        ben.Until(() => ben.Logged("Transferred"), "Ben told the object is his");
        world.Settle();
        Assert.True(ben.Logged("Test"));
        // The request named one object: the other stays the room's, and the master still writes it.
        Assert.Equal(0, View(ben, "TestObject 999").OwnerActorNr);
        Assert.Equal(annActor, ben.Run(() => View(ben, "TestObject 999").Controller!.ActorNumber));
        // Two objects exist, but a single request reached Ann, so the touch asked for one object
        // and not for both.
        Assert.Equal(1, ann.CountLogged("Got Request"));

        // Ben asks for it back after Ann takes it: the owner of the moment decides.
        ann.Click("TestObject 998");
        ben.Until(() => View(ben, "TestObject 998").OwnerActorNr == annActor, "Ann owns it again");
        Assert.True(ben.Logged("Got Request"));

        ann.Click("DespawnButton");
        foreach (var c in new[] { ann, ben })
            c.Until(() => c.Run(() => Zorvan.Engine.GameObject.FindGameObjectsWithTag(LMultiplayerManager.RespawnTag).Length) == 1, "one test object left");
    }

    /// <summary>
    /// The two scenes must end in separate rooms, TestTVS and TestKelthar. Ben's log counting one
    /// player confirms that he did not land beside Ann.
    /// </summary>
    [Fact]
    public async Task Both_rooms_connectors_with_one_base_name_land_in_two_rooms_of_eight()
    {
        await using var world = await DevWorld.StartAsync();
        var ann = DevWorld.Open(world, "Ann", TestGameStateScene.SceneName);
        var ben = Kelthar(world, "Ben");
        InRoom(ann);
        InRoom(ben);
        Assert.Equal(("TestTVS", 8), ann.Run(() => (ann.Room.CurrentRoom!.Name, ann.Room.CurrentRoom.MaxPlayers)));
        Assert.Equal(("TestKelthar", 8), ben.Run(() => (ben.Room.CurrentRoom!.Name, ben.Room.CurrentRoom.MaxPlayers)));
        Assert.Equal(2, world.RoomCount);
        Assert.True(ben.Logged("1 player(s) in room including you"));
        Assert.False(ben.Logged("holds at most"));
    }

    [Fact]
    public async Task Above_the_services_player_limit_the_room_is_made_for_the_limit_and_one_more_device_is_refused()
    {
        await using var world = await DevWorld.StartAsync(("Rooms:MaxPlayersPerRoom", "3"));
        var players = new List<TestClient>();
        foreach (var name in new[] { "Ann", "Ben", "Cat" })
        {
            players.Add(Kelthar(world, name));
            // Waiting here fixes the order: Ann makes the room, then Ben and Cat enter it one
            // after the other.
            InRoom(players[^1]);
        }
        players[0].Until(() => players[0].Room.PlayerList.Length == 3, "Ann sees all three");
        Assert.True(players[0].Logged("The room service holds at most 3 players in a room, so the room is made for 3, not 8."));
        Assert.Equal(3, players[0].Run(() => players[0].Room.CurrentRoom!.MaxPlayers));
        // Each newcomer is named by its nickname as it enters.
        Assert.Equal(2, players[0].CountLogged(" joined"));

        Assert.True(players[0].Logged(players[2].Run(() => players[2].Room.NickName) + " joined"));

        var dan = Kelthar(world, "Dan");
        // Dan is the fourth player in a room made for three, so he must be told of the refusal and
        // end up disconnected, with the player list still at three.
        dan.Until(() => dan.Logged("Failed To Join Room") && dan.Room.State == ClientState.Disconnected, "Dan refused");
        Assert.Contains("The room was refused: ", DevWorld.TextOf(dan, "ConnectionText"));
        Assert.Equal(3, players[0].Run(() => players[0].Room.PlayerList.Length));
    }
}

/*
 * Walks two or three players through the temple and checks who is moved, who is refused and what
 * everyone's record says afterwards. Honest moves go through the pointer, while forged ones are
 * raised as raw events, and a refusal is recognised by the line it leaves in a client's log. Shown
 * tells what a client has on screen; the committed state tells what the session has recorded, with
 * players indexed in joining order: 0 Ann, 1 Bob, 2 Cai.
 */
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;
using Zorvan.Testing;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>Walking the temple, the whole-group door, the crevasse and the torch that lights the chasm.</summary>
public sealed class CrevasseTests
{
    private static int Shown(TestClient c) => c.Run(() => PanelManager.Instance!.ShownRoomPanel());

    /// <summary>
    /// Goes to every client unless told otherwise, because each one judges a group move for itself;
    /// requests meant for the master pass their own receiver.
    /// </summary>
    private static void Forge(TestClient c, Kel.RaiseEventManager.Events code, object?[] content, ReceiverGroup to = ReceiverGroup.All)
        => KeltharGame.Forge(c, code, content, to);

    /// <summary>
    /// Passed to tests that need to walk through doors without solving what opens them; the first
    /// test leaves it out to find the temple's door closed.
    /// </summary>
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    [Fact]
    public async Task Arrows_turn_between_a_sub_rooms_views_a_closed_door_only_sounds_and_a_forged_group_move_moves_nobody()
    {
        await using var game = await KeltharGame.StartAsync(2);
        var (ann, bob) = (game[0], game[1]);
        game.Go(ann, "ToCourtyard");
        // Both views belong to sub-room 0, so the panel number cannot tell them apart and the view
        // objects are looked up instead.
        Assert.True(ann.Has("RoomPanel0/Views/courtyard"));
        Assert.False(ann.Has("RoomPanel0/Views/entrance"));
        game.Go(ann, "ToEntrance");
        game.Go(ann, "DoorToTemple");
        Assert.Equal("LockedDoor", KeltharGame.LastEffect(ann));
        Assert.Equal(0, Shown(ann));

        // The temple's door is closed: a group move into it sent by hand is refused by every client.
        Forge(bob, Kel.RaiseEventManager.Events.MOVE_ALL_PLAYERS, [1]);
        game.World.Until(() => game.Players.All(c => c.Logged("the door into sub-room 1 is closed")), "the group move refused by everyone");
        Assert.All(game.Players, c => Assert.Equal(0, Shown(c)));
        Assert.True(ann.Logged("MOVE_ALL_PLAYERS"));
    }

    [Fact]
    public async Task The_temple_door_moves_the_whole_group_once_and_a_group_move_from_elsewhere_is_refused()
    {
        await using var game = await KeltharGame.StartAsync(3, settings: OpenDoors);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        // Cai stands in another view than the door, to show that Bob's single click takes along
        // players who are not beside him.
        game.Go(cai, "ToCourtyard");
        game.Go(bob, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "everyone recorded in the temple");
        // The film has to end before the players go on, since it covers the room and would swallow
        // their taps.
        game.UntilFilmDone(1);
        Assert.All(game.Players, c => Assert.Equal(1, Shown(c)));
        Assert.True(KeltharGame.View(ann).secondRoomDropTasks.tasks[3]);

        // Bob stands in the temple now, by no door that moves everyone: his group move is refused.
        game.Go(bob, "ToAltarWall");
        // This door moves only the one who uses it, which leaves Bob in sub-room 2 and the others
        // in 1.
        game.Go(bob, "DoorToMusicChamber");
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 2, "Bob in the music chamber");
        // The doors are open in this game, so the refusal rests on where the sender stands and not
        // on a closed door.
        Forge(bob, Kel.RaiseEventManager.Events.MOVE_ALL_PLAYERS, [1]);
        game.World.Until(() => game.Players.All(c => c.Logged("does not stand by a door that moves everyone into sub-room 1")), "the group move refused by everyone");
        Assert.Equal(2, Shown(bob));
        Assert.Equal(1, Shown(cai));
        Assert.Equal(2, KeltharGame.Committed(ann).playerStates[1].roomIndex);
    }

    [Fact]
    public async Task Half_the_group_climbs_down_the_torch_dropped_on_the_crack_lights_the_chasm_and_goes_to_the_player_below()
    {
        await using var game = await KeltharGame.StartAsync(3, settings: OpenDoors);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Go(ann, "DoorToTemple");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 1), "everyone in the temple");
        game.UntilFilmDone(1);
        foreach (var c in game.Players) game.Go(c, "ToAltarWall");
        // Cai takes the torch while still in the temple, because the crack it is needed for lies
        // beyond the next door.
        game.PickUp(cai, "TorchHome", "Torch");
        foreach (var c in game.Players) game.Go(c, "DoorToMusicChamber");
        game.UntilCommitted(s => s.playerStates.All(p => p.roomIndex == 2), "everyone in the music chamber");

        // A request naming another player's actor is dropped; Bob's own climb is the one that counts.
        int annActor = ann.Run(() => ann.Room.LocalPlayer!.ActorNumber);
        // Only the master receives this, which is why Ann's log is the one searched. The list of
        // players below must stay empty afterwards.
        Forge(bob, Kel.RaiseEventManager.Events.TAKE_ME_DOWNSTAIRS, [annActor, 0], ReceiverGroup.MasterClient);
        ann.Until(() => ann.Logged("is not the sender"), "the forged request dropped");
        Assert.Empty(KeltharGame.View(ann).dowstairsState!.playersDownstairs);

        game.Tap(bob, "CrevasseClimb");
        // With three players, one below is already enough: Bob alone fills the crevasse, and Ann's
        // later try is turned down.
        game.UntilCommitted(s => s.playerStates[1].roomIndex == 3 && s.puzzleStates.downstairsState.enoughDownstairs, "Bob below, the crevasse full");
        game.UntilFilmDone(2);
        game.UntilHint("LightCrevasse", true);
        Assert.Equal(3, Shown(bob));
        Assert.False(bob.Run(() => Kel.DownstairsManager.Instance!.spritesSwapped), "the chasm is dark");

        // With one of three below, Ann may not follow: she is told so and stays.
        game.Tap(ann, "CrevasseClimb", 10);
        Assert.Contains("already exploring the crevasse", ann.Run(() => PanelManager.Instance!.GameMessageShown));
        Assert.Equal(2, Shown(ann));

        KeltharGame.DragItem(cai, "Torch", "CrackEdge");
        // Each client's picture is checked first and the committed record after it, as the two may
        // change at different moments.
        game.World.Until(() => game.Players.All(c => c.Run(() => Kel.DownstairsManager.Instance!.spritesSwapped)), "the chasm lit for everyone");
        game.UntilCommitted(s => s.puzzleStates.downstairsState.downstairsLit, "the chasm lit in the committed state");
        game.UntilHint("LightCrevasse", false);
        game.UntilHint("RopePuzzleHints", true);
        // The torch is not used up: it leaves Cai's row and turns up in Bob's, though Cai dropped
        // it on the crack and not on a portrait.
        game.World.Until(() => KeltharGame.Row(bob).Contains("Torch") && !KeltharGame.Row(cai).Contains("Torch"), "the torch with the player below");
        Assert.True(bob.Has("MusicStone"), "the music stone shows once lit");
    }
}

using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Platform.Multiplayer;
using Zorvan.Wire.Rooms;
using Zorvan.Testing;
using Kel = Zorvan.fun.Kelthar;
using Events = Zorvan.fun.Kelthar.RaiseEventManager.Events;

namespace Zorvan.Integration.Kelthar;

/// <summary>The temple's boards of stone pieces, moved by several players at once through the pointer; the master decides every move.</summary>
public sealed class BoardTests
{
    private static void OpenDoors(SettingsStore s) => s.SetInt(RoomProfile.OpenDoorsSetting, 1);

    private static void Forge(TestClient c, Events code, object?[] content, ReceiverGroup to = ReceiverGroup.MasterClient)
        => c.Run(() => c.Room.RaiseEvent((byte)code, content, new RaiseEventOptions { Receivers = to }, SendOptions.SendReliable));

    private static int[] Star(TestClient c) => c.Run(() => (int[])Kel.PuzzleManager.Instance!.puzzleState.starPuzzle.dragPositions!.Clone());

    private static Kel.StarPuzzleManager Board(TestClient c) => c.Run(() => Kel.StarPuzzleManager.Instance!);

    private static bool Idle(TestClient c) => c.Run(() =>
    {
        var b = Kel.StarPuzzleManager.Instance!;
        return !b.waitingForDragResponse && !b.waitingForFullResponse && !b.holding && !b.letGo;
    });

    private static int CursorHolding(TestClient c) => c.Run(() =>
        IOManager.Instance!.PlayerCursors.TryGetValue(GameStateManager.Current!.Client.UserId!, out var cur) ? cur.Holding : -99);

    /// <summary>Walks to the courtyard and opens the star stele; waits for the player's pointer in the view.</summary>
    private static void OpenStar(KeltharGame game, TestClient c)
    {
        game.Go(c, "ToCourtyard");
        game.Open(c, "StarStele");
        c.Until(() => CursorHolding(c) == -1, "the pointer in the star board's view");
    }

    /// <summary>Drags a stone onto a slot and waits until every player's record has it where the master put it.</summary>
    private static void Drag(KeltharGame game, TestClient c, int piece, int slot, int expected = -2)
    {
        if (expected == -2) expected = slot;
        c.Press("StarPiece" + piece);
        c.MoveTo("StarSlot" + slot, 8);
        c.Release();
        Settled(game.Players, c, piece, expected);
    }

    /// <summary>Every player's record has the stone where the master put it, and every board shows it again.</summary>
    private static void Settled(TestClient[] players, TestClient dragger, int piece, int expected)
        => players[0].Until(() => players.All(p => Star(p)[piece] == expected && Shown(p, piece)) && Idle(dragger), $"{dragger.Name}'s stone {piece} at {expected} for everyone");

    private static bool Shown(TestClient c, int piece) => c.Run(() => Kel.StarPuzzleManager.Instance!.drags[piece].ActiveSelf);

    /// <summary>Where a stone is drawn in its view, against where a slot is.</summary>
    private static float Gap(TestClient c, string piece, string slot) => c.Run(() =>
    {
        var a = Kel.KeltharScene.Instance!.Object(piece)!.Transform.Position;
        var b = Kel.KeltharScene.Instance!.Object(slot)!.Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    });

    [Fact]
    public async Task Stones_dropped_by_two_players_swap_on_occupied_slots_and_the_star_is_solved_only_by_its_four_named_stones()
    {
        await using var game = await KeltharGame.StartAsync(3);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        OpenStar(game, ann);
        OpenStar(game, bob);

        Drag(game, ann, 0, 3);
        Drag(game, bob, 2, 1);
        Drag(game, ann, 3, 4);
        // A wrong stone on the last point: three right are not a star.
        Drag(game, bob, 1, 2);
        game.World.Step(10);
        Assert.False(KeltharGame.View(cai).starPuzzle.isSolved);
        // A stone moved from slot 1 onto occupied slot 3 swaps with its occupant.
        Drag(game, bob, 2, 3);
        game.World.Until(() => game.Players.All(p => Star(p)[0] == 1), "the occupant moved to where the dropped stone came from");
        Assert.False(KeltharGame.View(ann).starPuzzle.isSolved);
        Drag(game, ann, 2, 1);
        game.World.Until(() => game.Players.All(p => Star(p)[0] == 3), "swapped back");
        // Dropped outside every slot, a stone goes home.
        ann.Press("StarPiece7");
        ann.MoveBy(new Vector2(0, -40), 4);
        ann.Release();
        game.World.Until(() => Star(bob)[7] == 0 && Idle(ann), "the stone back home");

        // From its home onto the wrong stone's slot: the occupant goes home, and the star is made.
        Drag(game, ann, 5, 2);
        game.World.Until(() => game.Players.All(p => Star(p)[1] == 0), "the wrong stone sent home");
        game.UntilCommitted(s => s.puzzleStates.starPuzzle.isSolved, "the star solved in the committed state");
        var record = KeltharGame.Committed(cai).puzzleStates.starPuzzle;
        Assert.Equal("Ann", record.solverId);
        Assert.Equal([3, 0, 1, 4, 0, 2, 0, 0, 0, 0], record.dragPositions!);
        game.World.Until(() => Gap(bob, "StarPiece5", "StarSlot2") < 1, "Bob sees the stone glide onto its slot");
        // Cai never looked at the board, yet its reward shows for him, on the board and on the courtyard's stele.
        Assert.True(cai.Run(() => Kel.StarPuzzleManager.Instance!.solvedUI!.ActiveSelf));
        Assert.True(cai.Run(() => Kel.StarPuzzleManager.Instance!.steleGlow!.ActiveSelf), "the stele in the courtyard glows");

        // A solved board takes no more presses.
        bob.Press("StarPiece8");
        bob.Release();
        game.World.Step(10);
        Assert.Equal(0, Star(ann)[8]);
        Assert.True(Idle(bob));
    }

    [Fact]
    public async Task One_stone_goes_to_the_first_of_two_hands_and_a_closed_view_sends_the_carried_stone_home()
    {
        await using var game = await KeltharGame.StartAsync(2);
        var (ann, bob) = (game[0], game[1]);
        OpenStar(game, ann);
        OpenStar(game, bob);

        // Both press the same stone before either hears back: the master grants the request it gets first, and
        // only that one. Which comes first is the network's to say.
        bob.Press("StarPiece4");
        ann.Press("StarPiece4");
        TestClient? holder = null;
        game.World.Until(() =>
        {
            if (Star(ann)[4] != -1 || Star(bob)[4] != -1) return false;
            holder = CursorHolding(bob) == 4 ? bob : CursorHolding(ann) == 4 ? ann : null;
            return holder is not null && Idle(holder == bob ? ann : bob);
        }, "one of them granted the stone, the other refused");
        var other = holder == bob ? ann : bob;
        Assert.Equal(-1, CursorHolding(other));
        // A carried stone leaves the board for everyone.
        game.World.Until(() => !other.Has("StarPiece4") && !holder!.Has("StarPiece4"), "the stone off the board on both screens");
        other.Release();

        // The holder walks off with it: closing the view sends it home through the master.
        game.Close(holder!);
        game.World.Until(() => Star(ann)[4] == 0 && Star(bob)[4] == 0 && Idle(holder!), "the stone home again");
        game.World.Until(() => other.Has("StarPiece4"), "the stone shown on the board again");
    }

    [Fact]
    public async Task Forged_or_out_of_range_board_requests_are_refused_and_a_master_change_sends_every_held_stone_home()
    {
        await using var game = await KeltharGame.StartAsync(3);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        OpenStar(game, bob);
        OpenStar(game, cai);
        int annActor = ann.Run(() => ann.Room.LocalPlayer!.ActorNumber);
        int bobActor = bob.Run(() => bob.Room.LocalPlayer!.ActorNumber);

        // Cai asks for a stone in Ann's name, for a stone the board has not got, and for a board there is not.
        Forge(cai, Events.DDPDRAG_MASTER, [6, 0, annActor]);
        Forge(cai, Events.DDPDRAG_MASTER, [12, 0, cai.Run(() => cai.Room.LocalPlayer!.ActorNumber)]);
        Forge(cai, Events.DDPDRAG_MASTER, [6, 3, cai.Run(() => cai.Room.LocalPlayer!.ActorNumber)]);
        game.World.Until(() => ann.Logged($"actor {annActor} is not the sender") && ann.Logged("has no piece 12") && ann.Logged("outside 0 to 2"), "the three requests refused");
        game.World.Step(10);
        Assert.Equal(0, Star(ann)[6]);

        // Bob holds a stone; Cai's forged drop of it in Bob's name is refused, and one in his own name does not take it from Bob.
        bob.Press("StarPiece6");
        game.World.Until(() => Star(ann)[6] == -1 && CursorHolding(bob) == 6, "Bob holding stone 6");
        Forge(cai, Events.DDPDROP_MASTER, [6, 3, 0, 0f, 0f, 0, bobActor]);
        Forge(cai, Events.DDPDROP_MASTER, [6, 3, 0, 0f, 0f, 0, cai.Run(() => cai.Room.LocalPlayer!.ActorNumber)]);
        game.World.Until(() => ann.Logged($"actor {bobActor} is not the sender") && ann.Logged("who does not hold it, was refused"), "both drops refused");
        game.World.Step(10);
        Assert.Equal(-1, Star(ann)[6]);
        Assert.Equal(6, CursorHolding(bob));

        // The master leaves while Bob still holds it: Bob's hand empties and the new master sends the stone home.
        ann.Run(() => ann.Room.LeaveRoom());
        game.World.Until(() => bob.Run(() => bob.Room.CurrentRoom?.MasterClientId) != annActor, "a new master");
        game.World.Until(() => Star(bob)[6] == 0 && Star(cai)[6] == 0 && Shown(cai, 6) && Shown(bob, 6) && Idle(bob) && CursorHolding(bob) == -1, "the held stone home after the master change");
    }
}

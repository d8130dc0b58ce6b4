using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The fire spirit before the headmaster's office: the magic ice expels it once, its scroll opens the office for everyone.</summary>
public sealed class FireSpiritTests
{
    private static bool DoorOpen(TestClient c) => c.Run(() => FireGuyStateManager.Instance!.headmasterOfficeDoor is { Count: > 0 } door && door.All(d => d.ActiveSelf));

    [Fact]
    public async Task The_magic_ice_expels_the_spirit_once_and_its_scroll_brings_everyone_to_the_hall_and_opens_the_office()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        var heard = new List<string>();
        ann.Run(() => AudioManager.Instance!.EffectPlayed += heard.Add);

        // The spirit guards a shut door; a click only angers it, and a second click while it is angry says nothing more.
        Go(ann, "ArrowGrandStaircase");
        Assert.False(DoorOpen(ann), "the office shut at the start");
        Tap(ann, "GrandStaircase", "CuteFireballGuy");
        Assert.Equal("Yowch!", ann.Run(() => PanelManager.Instance!.GameMessageShown));
        Assert.True(ann.Run(() => FireGuyStateManager.Instance!.IsAngry));
        ann.Step(10);
        Tap(ann, "GrandStaircase", "CuteFireballGuy");
        ann.Step(90);
        Assert.Equal(1, heard.Count(n => n == "FireGuyAngry"));
        Assert.False(ann.Run(() => FireGuyStateManager.Instance!.IsAngry), "calm again after a second");
        Go(ann, "ArrowGrandHall");

        TovranePaths.UpToTheSpirit(game);
        Assert.Contains("MagicIcePiece", Row(bob));
        Assert.False(ann.Has("FrozenDungeon/MagicIce") || bob.Has("FrozenDungeon/MagicIce"), "the ice block broken");

        // Forged: Ann has no ice to throw and the spirit is not gone, so neither the spirit nor the scroll gives way.
        ann.Run(() => RaiseEventManager.Instance!.SendFireGuy(0));
        ann.Run(() => RaiseEventManager.Instance!.SendShowScroll());
        game.World.Settle();
        Assert.False(TovranePaths.Spirit(ann).fireGuyKilled || TovranePaths.Spirit(ann).canEnter);

        // The ice let go anywhere but on the spirit comes back to the bag.
        DragItemTo(bob, "MagicIcePiece", "GrandStaircase", "Book1");
        UntilLanded(bob, "MagicIcePiece");
        game.World.Settle();
        Assert.False(TovranePaths.Spirit(ann).fireGuyKilled);

        // Bob's ice and a second expulsion in the same moment: the first counts, the second is ignored.
        TovranePaths.Expel(game);
        bob.Run(() => RaiseEventManager.Instance!.SendFireGuy(1));
        game.World.Settle();
        var spirit = TovranePaths.Spirit(ann);
        Assert.Equal("Bob", spirit.fireGuyKilledBy);
        Assert.True(spirit.timeSolved > 0);
        Assert.DoesNotContain("MagicIcePiece", Row(bob));
        Assert.False(DoorOpen(bob), "the door stays shut until the scroll is read");

        // Ann is looking at a shelf in the library when Bob reads the scroll: she is brought to the grand hall, and the door opens for both.
        Go(ann, "DoorLibrary");
        Open(ann, "Library/Bookshelf2");
        TovranePaths.ReadScroll(game);
        Assert.Equal((int)RoomPanels.GrandHall, ShownRoom(ann));
        Assert.Equal(-1, ann.Run(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation));
        game.UntilAll(m => m.LocalState!.playerStates.All(p => p.roomIndex == (int)RoomPanels.GrandHall), "everyone in the grand hall");
        Assert.False(bob.Has("GrandStaircase/invisibleScroll"), "the scroll gone");
        game.World.Until(() => Committed(ann).puzzleStates.fireGuyState.canEnter, "the open door saved");
        Assert.Equal(1, OfficeAndBossTests.RoomLog(game).Count(l => l == "Expelled the Fire Spirit"));
    }

    [Fact]
    public async Task The_master_leaving_while_the_scroll_is_read_leaves_the_office_door_open_for_the_others()
    {
        await using var game = await StartAsync(players: 2);
        var bob = game.Bob;
        TovranePaths.UpToTheSpirit(game);
        TovranePaths.Expel(game);
        bob.Until(() => bob.Has("GrandStaircase/invisibleScroll"), "the scroll where the spirit was");
        Tap(bob, "GrandStaircase", "invisibleScroll.click");
        // The read scroll is saved with the open door at once, while the spell still plays.
        game.World.Until(() => Committed(bob).puzzleStates.fireGuyState is { scrollCollected: true, canEnter: true }, "the read scroll saved");
        Assert.True(bob.Run(() => FireGuyStateManager.Instance!.ReadingScroll), "the spell still on Bob's screen");
        Assert.False(DoorOpen(bob), "the door opens only after the spell");

        // Ann, the master, closes the game during the spell: the door still opens, for Bob and for Ann when she is back.
        var master = game.Ann;
        master.Dispose();
        game.World.Until(() => bob.Run(() => Zorvan.fun.Rooms.GameStateManager.Current!.Client.IsMasterClient), "Bob the master");
        var ann = game.Rejoin(master);
        UntilFree(ann, 60);
        foreach (var p in game.Players) p.Until(() => DoorOpen(p), "the office door open", 60);
    }
}

/*
 * Plays item gifts between two clients of a fixture game, Ann and Bob, by dragging items onto
 * portraits, and checks the result on screen and in the players' recorded item rows. Ann is player
 * 0 and Bob player 1, so she drops on PlayerSlot1 and he on PlayerSlot0. A test picks an item up,
 * waits for it to land, drags it, and then waits for the rows to change or reads the refusal
 * message. The last test skips the pointer and sends records straight to the master, which is
 * Ann's client.
 */
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>Giving items to other players by dropping them on their portraits: each refusal, and the passing notice.</summary>
public sealed class GiveTests
{
    /// <summary>
    /// The wait after the door matters because a give depends on the recorded rooms: a drag made
    /// before the clients' states show the new room could be judged by the old one.
    /// </summary>
    private static void Walk(FixtureGame game, TestClient c, string door, int room)
    {
        game.Go(c, door);
        int index = c.Run(() => GameStateManager.Current!.GetMyPlayerIndex());
        game.UntilAll(m => m.LocalState!.playerStates[index].roomIndex == room, $"{c.Name} recorded in sub-room {room}");
    }

    private static string Message(TestClient c) => c.Run(() => PanelManager.Instance!.GameMessageShown);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_give_is_refused_in_another_room_and_for_a_reusable_item_held_and_otherwise_passes_with_a_notice(bool kelthar)
    {
        await using var game = await FixtureGame.StartAsync(kelthar: kelthar);
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(ann, "LanternHome", "Lantern");
        FixtureGame.UntilLanded(ann, "Lantern");

        Walk(game, bob, "DoorVault", 2);
        FixtureGame.DragItem(ann, "Lantern", "PlayerSlot1");
        Assert.Equal("Unable to send item. Player is in a different room.", Message(ann));
        // A refused item flies back to its owner's bar, so the test waits for the landing before
        // it reads the row or drags the item again.
        FixtureGame.UntilLanded(ann, "Lantern");
        Assert.Equal(["Lantern"], game.Row(ann));

        // Back in room 0 with Ann, Bob can no longer be refused for his room, so the next refusal
        // can only come from the lantern he owns.
        Walk(game, bob, "DoorWorkshopFromVault", 0);
        game.PickUp(bob, "LanternHome", "Lantern");
        game.World.Until(() => game.Row(bob).Contains("Lantern"), "Bob's own lantern");
        FixtureGame.DragItem(ann, "Lantern", "PlayerSlot1");
        Assert.Equal("Unable to send item. Bob already owns this item.", Message(ann));
        FixtureGame.UntilLanded(ann, "Lantern");

        game.PickUp(ann, "GearHome", "Gear");
        FixtureGame.UntilLanded(ann, "Gear");
        FixtureGame.DragItem(ann, "Gear", "PlayerSlot1");
        // Both halves are awaited together: a gift moves the item from one row to the other, so a
        // copy left with Ann would keep this from passing.
        game.World.Until(() => game.Row(bob).Contains("Gear") && !game.Row(ann).Contains("Gear"), "the gear passed to Bob");
        bob.Until(() => PanelManager.Instance!.GameMessageShown == "Ann passed you a Gear", "Bob told who passed what");
        Assert.False(ann.Run(() => DDItemManager.Instance!.GetItem("Gear")!.GameObject.ActiveSelf), "the giver's copy is gone");
        FixtureGame.UntilLanded(bob, "Gear");
        // The order counts too: Bob picked up his lantern first, and the gift goes in behind it.
        Assert.Equal(["Lantern", "Gear"], game.Row(bob));
        // The giver's bag opens again: the flights the drag cut short gave its button back.
        ann.Step(30);
        FixtureGame.OpenBar(ann);
        Assert.True(ann.Has("Items/Lantern"), "the giver's lantern in the open bar");
    }

    [Fact]
    public async Task A_gift_that_comes_while_the_receivers_bar_is_open_takes_its_slot()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(bob, "LanternHome", "Lantern");
        FixtureGame.UntilLanded(bob, "Lantern");
        game.PickUp(ann, "GearHome", "Gear");
        FixtureGame.UntilLanded(ann, "Gear");
        FixtureGame.OpenBar(bob);

        FixtureGame.DragItem(ann, "Gear", "PlayerSlot1");
        game.World.Until(() => game.Row(bob).Contains("Gear"), "the gear passed to Bob");
        FixtureGame.UntilLanded(bob, "Gear");
        bob.Step(5);
        // Both positions are read in one call so that they belong to the same moment. The slot's
        // position is null when the bar has no slot for the gear, which the next check catches
        // before the distance is taken.
        var (at, slot) = bob.Run(() =>
        {
            var gear = DDItemManager.Instance!.GetItem("Gear")!;
            return (gear.Transform.LocalPosition, DDInventory.Instance!.GetItemLookupTransform("Gear")?.LocalPosition);
        });
        Assert.NotNull(slot);
        Assert.True(System.Numerics.Vector3.Distance(at, slot!.Value) < 0.5f, $"the gear rests at {at}, its slot is at {slot}");
        Assert.True(bob.Has("Items/Gear"), "the gear shows in the open bar");
    }

    [Fact]
    public async Task On_room_Bs_tables_a_give_passes_down_from_the_vault_to_the_cellar_but_not_back_up()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true);
        var (ann, bob) = (game.Ann, game.Bob);
        // Ann takes the coin in room 2 and stays there, while Bob goes on through the vault to
        // room 3. The two are in different rooms for both gives below, so only the direction
        // differs.
        Walk(game, ann, "DoorVault", 2);
        game.PickUp(ann, "CoinHome", "Coin");
        FixtureGame.UntilLanded(ann, "Coin");
        Walk(game, bob, "DoorVault", 2);
        Walk(game, bob, "Trapdoor", 3);

        FixtureGame.DragItem(ann, "Coin", "PlayerSlot1");
        game.World.Until(() => game.Row(bob).Contains("Coin"), "the coin passed down to Bob");
        FixtureGame.UntilLanded(bob, "Coin");
        // The same coin sent from room 3 to room 2 is refused, and Bob's row keeps it.
        FixtureGame.DragItem(bob, "Coin", "PlayerSlot0");
        Assert.Equal("Unable to send item. Player is in a different room.", Message(bob));
        Assert.Equal(["Coin"], game.Row(bob));
    }

    [Fact]
    public async Task A_forged_item_event_is_refused_by_the_master_and_changes_nobodys_row()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(ann, "GearHome", "Gear");
        game.PickUp(ann, "LanternHome", "Lantern");
        game.PickUp(bob, "LanternHome", "Lantern");
        // The forgeries are judged against these rows, so both must be recorded before the first
        // one is sent.
        game.World.Until(() => game.Row(ann).Length == 2 && game.Row(bob).Length == 1, "both rows recorded");
        // Bob's client, altered, asks the master for what the pointer never could.
        var forged = new (string why, DDItemEvent record)[]
        {
            ("naming Ann's row as the giver", new(EventType.GiveFromPlayer, 1, "Gear", 0)),
            ("giving what Bob does not hold", new(EventType.GiveFromPlayer, 0, "Gear", 1)),
            ("giving a reusable lantern to Ann, who holds one", new(EventType.GiveFromPlayer, 0, "Lantern", 1)),
            ("using up Ann's gear", new(EventType.DDIO, 0, "Gear", -1)),
            ("a pickup for Ann", new(EventType.GiveFromGame, 0, "Oilcan", -1)),
        };
        foreach (var (why, record) in forged)
        {
            // Counted before the send, so that the wait below needs a new refusal and cannot be
            // met by the one logged for an earlier record.
            int refusals = ann.CountLogged("Refused an item event");
            bob.Run(() => RaiseEventManager.Current!.SendDDItemEventMaster(record));
            ann.Until(() => ann.CountLogged("Refused an item event") > refusals, "the master refusing " + why);
            game.World.Settle();
            // Rows are checked after each record, so a change is pinned to the forgery that caused
            // it.
            Assert.Equal(["Gear", "Lantern"], game.Row(ann));
            Assert.Equal(["Lantern"], game.Row(bob));
        }
        // A record of another kind in an item event's place is not read at all.
        bob.Run(() =>
        {
            // The event code is that of an item drop but the payload encodes a SyncedData. It
            // therefore fails on its type, with a different log line from the refusals above.
            var m = GameStateManager.Current!;
            var bytes = m.Profile.Records.Codec.Encode(new SyncedData());
            m.raiseEventManager!.SendDataMaster(m.Profile.Events.CodeOf(RoomEvent.DDITEMDROPEVENT_MASTER), [bytes]);
        });
        ann.Until(() => ann.Logged("DDITEMDROPEVENT_MASTER") && ann.Logged("was not handled"), "the foreign record refused");
        Assert.Equal(["Gear", "Lantern"], game.Row(ann));
    }
}

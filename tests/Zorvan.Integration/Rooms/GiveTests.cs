/*
 * Drives two clients, Ann and Bob, through drops on a portrait and checks the outcome by the
 * message the giver sees and by the players' item rows. The portraits follow player order here:
 * PlayerSlot0 is Ann and PlayerSlot1 is Bob. Walk changes a sub-room and waits until the move is
 * recorded, since a give is judged by where both players are. Each test is one running story in
 * which a step needs the rooms and items the step before it left, so the steps cannot be
 * reordered.
 */
using Zorvan.fun.Rooms;
using Zorvan.Testing;

namespace Zorvan.Integration.Rooms;

/// <summary>Giving items to other players by dropping them on their portraits: each refusal, and the passing notice.</summary>
public sealed class GiveTests
{
    private static void Walk(FixtureGame game, TestClient c, string door, int room)
    {
        game.Go(c, door);
        int index = c.Run(() => GameStateManager.Current!.GetMyPlayerIndex());
        // Waiting on all clients' states, not just the walker's, keeps a following give from being
        // judged on an old room.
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
        FixtureGame.UntilLanded(ann, "Lantern");
        Assert.Equal(["Lantern"], game.Row(ann));

        // This puts Bob back in sub-room 0 with Ann, so the next refusal comes from his own
        // lantern and not from the distance.
        Walk(game, bob, "DoorWorkshopFromVault", 0);
        game.PickUp(bob, "LanternHome", "Lantern");
        game.World.Until(() => game.Row(bob).Contains("Lantern"), "Bob's own lantern");
        FixtureGame.DragItem(ann, "Lantern", "PlayerSlot1");
        Assert.Equal("Unable to send item. Bob already owns this item.", Message(ann));
        FixtureGame.UntilLanded(ann, "Lantern");

        game.PickUp(ann, "GearHome", "Gear");
        FixtureGame.UntilLanded(ann, "Gear");
        FixtureGame.DragItem(ann, "Gear", "PlayerSlot1");
        // Both halves matter: the gear must be in Bob's row and out of Ann's, so a copied item
        // would not pass.
        game.World.Until(() => game.Row(bob).Contains("Gear") && !game.Row(ann).Contains("Gear"), "the gear passed to Bob");
        bob.Until(() => PanelManager.Instance!.GameMessageShown == "Ann passed you a Gear", "Bob told who passed what");
        Assert.False(ann.Run(() => DDItemManager.Instance!.GetItem("Gear")!.GameObject.ActiveSelf), "the giver's copy is gone");
        FixtureGame.UntilLanded(bob, "Gear");
        Assert.Equal(["Lantern", "Gear"], game.Row(bob));
    }

    [Fact]
    public async Task On_room_Bs_tables_a_give_passes_down_from_the_vault_to_the_cellar_but_not_back_up()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true);
        var (ann, bob) = (game.Ann, game.Bob);
        Walk(game, ann, "DoorVault", 2);
        game.PickUp(ann, "CoinHome", "Coin");
        FixtureGame.UntilLanded(ann, "Coin");
        Walk(game, bob, "DoorVault", 2);
        Walk(game, bob, "Trapdoor", 3);

        FixtureGame.DragItem(ann, "Coin", "PlayerSlot1");
        game.World.Until(() => game.Row(bob).Contains("Coin"), "the coin passed down to Bob");
        FixtureGame.UntilLanded(bob, "Coin");
        // Same two rooms, opposite direction: 2 to 3 passed, 3 to 2 is refused and the coin stays
        // with Bob.
        FixtureGame.DragItem(bob, "Coin", "PlayerSlot0");
        Assert.Equal("Unable to send item. Player is in a different room.", Message(bob));
        Assert.Equal(["Coin"], game.Row(bob));
    }
}

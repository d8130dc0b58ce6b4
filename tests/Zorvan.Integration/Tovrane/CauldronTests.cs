using Zorvan.Engine;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The potions room: the cauldron worked out by the master from what players do, and the recipes' missing parts.</summary>
public sealed class CauldronTests
{
    private static CauldronTask Cauldron(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.cauldronTask);

    [Fact]
    public async Task Two_ingredients_let_go_in_the_same_frame_both_reach_the_cauldron_the_lever_drains_it_and_the_missing_part_completes_its_recipe()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        PlaythroughTests.OpenPotionsRoom(game);
        Go(ann, "DoorPotions");
        Go(bob, "DoorPotions");
        game.PickUp(ann, "Salt", "Salt");
        game.PickUp(bob, "MandrakeRoot", "MandrakeRoot");

        // Both let go over the water in the same frame, each screen still showing an empty cauldron: the master adds both.
        foreach (var (c, item) in new[] { (ann, "Salt"), (bob, "MandrakeRoot") })
        {
            OpenBar(c);
            c.Press("Items/" + item);
        }
        game.World.Step(20);
        foreach (var c in new[] { ann, bob })
        {
            var to = c.PointOf(Object(c, "PotionsRoom", "CauldronWater.target"));
            c.Run(() => Input.Injector(c.Engine)).MoveMouse(to);
        }
        game.World.Step(8);
        foreach (var c in new[] { ann, bob }) c.Run(() => Input.Injector(c.Engine)).ReleaseMouse();
        game.World.Step();
        game.World.Until(() => game.Players.All(p => Cauldron(p).ingredientOrder.Count == 2), "both ingredients in everyone's cauldron");
        Assert.Equal([0, 1], Cauldron(ann).ingredientOrder.Order());
        Assert.Equal("", Cauldron(bob).potionInCauldron);

        // The drain lever empties it for everyone.
        Tap(bob, "PotionsRoom", "ResetButton");
        game.World.Until(() => game.Players.All(p => Cauldron(p).ingredientOrder.Count == 0), "the cauldron drained");

        // The vines hide part of the enlargement recipe; its missing part, laid on it, completes it for everyone.
        Go(ann, "ArrowRecipeWall");
        game.PickUp(ann, "GiantRecipePart", "GiantRecipePart");
        Open(ann, "GiantRecipe");
        DragItemTo(ann, "GiantRecipePart", "GiantRecipe", "GiantRecipeMask");
        game.UntilAll(m => m.GetPuzzleState()!.potionRecipesTask.giantRecipe, "the enlargement recipe complete");
        game.World.Until(() => Committed(bob).puzzleStates.potionRecipesTask.giantRecipeBy == "Ann", "its finisher stamped in the saved state");
        Assert.DoesNotContain("GiantRecipePart", Row(ann));
    }
}

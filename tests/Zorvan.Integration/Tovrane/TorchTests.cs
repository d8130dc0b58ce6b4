/*
 * Checks in two-player games that a torch's state is shared, and that solved torches stay as they
 * are. Each test acts through one client's pointer and compares the result with the other client's
 * state.
 */
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The library's torches: put out by a click, lit with the ember spell, decided by the master.</summary>
public sealed class TorchTests
{
    private static bool[] Torches(TestClient c) => c.Run(() => (bool[])GameStateView.Instance!.gameState.torchPuzzle.torches.Clone());

    [Fact]
    public async Task A_lit_torch_put_out_by_one_player_goes_dark_for_everyone()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(ann, "LibraryKey", "LibraryKey");
        DragItem(ann, "LibraryKey", "LibraryHighlight");
        game.UntilAll(m => m.GetDoorState(1), "the library open");
        Go(ann, "DoorLibrary");
        Assert.Equal(1, ShownRoom(ann));
        Tap(ann, "Library", "TorchHighlight.0");
        game.World.Until(() => game.Players.All(p => !Torches(p)[0]), "torch 0 out everywhere");
        // Bob has not entered the library, yet his own torch object, on a different view than the
        // one Ann tapped, must follow the shared state.
        Assert.False(bob.Run(() => Object(bob, "LibraryWest", "TorchHighlight.0").GetComponent<Torch>()!.isOn));
    }

    [Fact]
    public async Task Once_the_torches_open_the_restricted_area_the_ember_spell_lights_no_torch_and_stays_in_hand()
    {
        await using var game = await StartAsync(players: 2);
        var bob = game.Bob;
        TovranePaths.IntoTheObservatory(game);
        TovranePaths.EmberSpell(game, bob);
        Walk(bob, "Navigation/DoorLibrary", "ArrowLibrary");
        TovranePaths.RestrictedArea(game, bob);
        Go(bob, "ArrowLibrary");
        var solved = Torches(bob);
        // Torch 0 is dark in the solved pattern, so a spell dropped on it would have something to
        // light.
        Assert.False(solved[0]);

        DragItemTo(bob, "EmberSpell", "Library", "TorchHighlight.0.target");
        UntilLanded(bob, "EmberSpell");
        // Without this, a late change could reach Ann only after the comparison.
        game.World.Settle();
        Assert.Equal(solved, Torches(game.Ann));
        Assert.Contains("EmberSpell", Row(bob));
    }
}

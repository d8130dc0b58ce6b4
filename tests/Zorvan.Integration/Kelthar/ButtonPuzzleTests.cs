using Zorvan.fun.Kelthar;
using Zorvan.fun.Rooms;
using Zorvan.Testing;

namespace Zorvan.Integration.Kelthar;

/// <summary>The temple's panels of buttons, played by three players through the pointer.</summary>
public sealed class ButtonPuzzleTests
{
    private static readonly int[] Symbols = [2, 7, 0, 10, 5, 8, 3, 11];

    private static void PressSymbol(KeltharGame game, int symbol, TestClient first, TestClient second) => game.PressSymbol(symbol, first, second);

    [Fact]
    public async Task The_vases_clear_a_wrong_attempt_on_its_eighth_press_and_the_right_order_is_solved_by_the_last_presser_for_everyone()
    {
        await using var game = await KeltharGame.StartAsync(3);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.Open(ann, "FirstSymbols");
        game.Open(bob, "SecondSymbols");
        game.UntilHint("VaseButtonsSolution", true);

        // Seven right presses and a wrong eighth: nothing is said until the eighth, which clears the attempt everywhere.
        foreach (int s in Symbols[..7]) PressSymbol(game, s, ann, bob);
        game.World.Until(() => game.Players.All(c => KeltharGame.View(c).starSymbolsPuzzle.currentOrder.SequenceEqual(Symbols[..7])), "seven presses seen by everyone");
        Assert.False(bob.Run(() => bob.Find("Symbol7").GetComponent<Zorvan.Engine.UI.Button>()!.Interactable), "a pressed symbol stays locked");
        PressSymbol(game, 9, ann, bob);
        game.World.Until(() => game.Players.All(c => KeltharGame.View(c).starSymbolsPuzzle.currentOrder.Count == 0), "the attempt cleared for everyone");
        Assert.Equal("PuzzleReset", KeltharGame.LastEffect(bob));
        Assert.False(KeltharGame.Committed(cai).puzzleStates.starSymbolsPuzzle.isSolved);

        foreach (int s in Symbols) PressSymbol(game, s, ann, bob);
        game.UntilCommitted(s => s.puzzleStates.starSymbolsPuzzle.isSolved, "the symbols solved in the committed state");
        // The vases' hint gives way to the star's.
        game.UntilHint("VaseButtonsSolution", false);
        game.UntilHint("StarPuzzleHints", true);
        var record = KeltharGame.Committed(cai).puzzleStates.starSymbolsPuzzle;
        Assert.Equal("Bob", record.solverId);
        Assert.True(record.timeSolved > 3000, $"stamped with the clock's remaining seconds ({record.timeSolved})");
        game.World.Until(() => game.Players.All(c => c.Run(() => PuzzleCompletion.Instance!.solutionParent.GameObject.ActiveSelf)), "the banner for everyone");
        // Cai never looked at the vases, yet both vases show lit for him and take no more presses.
        Assert.Equal("1", cai.Run(() => KeltharScene.Instance!.CloseUp(4)!.GetComponent<LayoutStates>()!.Current));
        Assert.Equal("1", cai.Run(() => KeltharScene.Instance!.CloseUp(5)!.GetComponent<LayoutStates>()!.Current));
        Assert.False(ann.Run(() => ann.Find("Symbol3").GetComponent<Zorvan.Engine.UI.Button>()!.Interactable));
    }
}

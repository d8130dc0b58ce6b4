using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The relics and the mirror: each player's own symbols, relics heard in the relic room, the order kept and judged by the master.</summary>
public sealed class SoundMirrorTests
{
    private static List<int> Order(TestClient c) => c.Run(() => new List<int>(GameStateView.Instance!.gameState.soundPuzzle.soundOrder));

    private static int[] Symbols(TestClient c)
    {
        Open(c, "GrandHall/MagicMirror");
        var shown = c.Run(() => MagicMirror.Instance!.symbols.Where(s => s!.symbolId >= 0 && s.picture!.ActiveSelf).Select(s => s!.symbolId).ToArray());
        CloseView(c);
        return shown;
    }

    /// <summary>Clicks a relic once the relics show again, and steps until every client has it as the newest sound.</summary>
    internal static void Sound(TovraneGame game, TestClient c, int relic)
    {
        int before = game.Players.Sum(p => Order(p).Count);
        c.Until(() => c.Has("RelicRoom/Relic"), "the relics back");
        Tap(c, "RelicRoom", "Relic." + relic);
        game.World.Until(() => game.Players.All(p => Order(p) is { Count: > 0 } o && o[^1] == relic) && game.Players.Sum(p => Order(p).Count) != before
            || game.Players.All(p => p.Run(() => GameStateView.Instance!.gameState.soundPuzzle.isSolved)), $"relic {relic} sounded for everyone");
    }

    [Fact]
    public async Task Each_player_sees_their_own_symbols_and_the_last_eight_relics_in_the_mirrors_order_open_the_chest()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        var heard = game.Players.Select(_ => new List<string>()).ToArray();
        for (int i = 0; i < 2; i++)
        {
            var list = heard[i];
            game.Players[i].Run(() => AudioManager.Instance!.EffectPlayed += n => list.Add(n));
        }
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);

        // Four symbols each, none shared, together all eight.
        var annSymbols = Symbols(ann);
        var bobSymbols = Symbols(bob);
        Assert.Equal(4, annSymbols.Length);
        Assert.Equal(4, bobSymbols.Length);
        Assert.Equal(Enumerable.Range(0, 8), annSymbols.Concat(bobSymbols).Order());

        // A relic is heard in the relic room only.
        Go(bob, "DoorRelic");
        heard[0].Clear();
        Sound(game, bob, 3);
        bob.Until(() => heard[1].Contains("Chain"), "Bob hears the chain");
        game.World.Settle();
        Assert.DoesNotContain("Chain", heard[0]);

        Go(ann, "DoorRelic");
        int[] right = [5, 2, 7, 0, 3, 6, 1, 4];
        for (int i = 0; i < 7; i++) Sound(game, i % 2 == 0 ? ann : bob, right[i]);
        Assert.Equal([3, 5, 2, 7, 0, 3, 6, 1], Order(ann));
        Assert.False(Hub(ann).gameState.soundPuzzle.isSolved);
        // The ninth sound pushes the first out, and the eight left are the mirror's order.
        Sound(game, bob, right[7]);
        game.UntilAll(m => m.GetPuzzleState()!.soundPuzzle.isSolved, "the relics solved for everyone");
        Assert.Equal(right, Order(bob));
        game.World.Until(() => Committed(ann).puzzleStates.soundPuzzle.solverId == "Bob", "the solver saved");
        game.World.Until(() => !ann.Has("RelicRoom/Relic") && !bob.Has("RelicRoom/Relic"), "the relics gone");

        // The chest is open, and the mirror has nothing more to show.
        Open(ann, "RelicRoom/MusicChest");
        Assert.True(ann.Has("MusicChestOpened") && !ann.Has("MusicChestClosed"), "the chest open");
        game.PickUp(ann, "origamibook", "OrigamiBook");
        CloseView(ann);
        Walk(bob, "Navigation/DoorGrandHall");
        bob.Click("GrandHall/MagicMirror");
        bob.Step(10);
        Assert.Equal(-1, bob.Run(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation));
    }
}

using Zorvan.fun.Rooms;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>Whole games of the temple from the launcher, to their endings, through the pointer.</summary>
public sealed class PlaythroughTests
{
    [Fact]
    public async Task The_clock_running_out_shows_everyone_the_trapped_film_and_the_lose_panel_and_continuing_keeps_the_temples_progress()
    {
        await using var game = await KeltharGame.StartAsync(3, gameSeconds: 25);
        var (ann, bob, cai) = (game[0], game[1], game[2]);
        game.SolveVases(ann, bob);

        // Everyone's ending is the clock's, and each player is shown the trapped film.
        var sawTrapped = new HashSet<string>();
        game.World.Until(() =>
        {
            foreach (var c in game.Players)
                if (c.Run(() => Kel.VideoPlayerManager.Instance?.currentCutsceneId) == (int)Kel.VideoIDs.TRAPPED) sawTrapped.Add(c.Name);
            return sawTrapped.Count == game.Players.Length;
        }, "the trapped film for everyone", 90);
        game.UntilCommitted(s => s.gameEnding == 2 && s.playerStates.All(p => p.gameEnding == 2), "everyone's ending the clock's");
        game.UntilAll(m => m.Phase == RoomPhase.GameEnd, "the game over");
        foreach (var c in game.Players)
        {
            c.Until(() => c.Has("GameEndPanel"), "the end panel after the film", 60);
            Assert.Equal("You Lose!", RoomFlows.Screen(c).EndTitleShown);
            Assert.Equal(2, KeltharGame.Music(c));
        }

        // The group plays on in overtime with what it had solved, and the end films may come again.
        ann.Click("ContinueButton");
        game.UntilCommitted(s => s.gameInfo.overTime && s.gameEnding == -1 && s.playerStates.All(p => p.gameEnding == -1), "overtime");
        game.UntilAll(m => m.Phase == RoomPhase.Game, "the game again");
        var state = KeltharGame.Committed(bob);
        Assert.False(state.cutsceneState.allCutscenes[(int)Kel.VideoIDs.ESCAPED_WITH_SKULL], "the end film may play again");
        Assert.True(state.puzzleStates.starSymbolsPuzzle.isSolved);
        foreach (var c in game.Players) KeltharGame.UntilFree(c);
        Assert.All(game.Players, c => Assert.Equal(1, KeltharGame.Music(c)));
        Assert.Equal("1", cai.Run(() => Kel.KeltharScene.Instance!.CloseUp(4)!.GetComponent<LayoutStates>()!.Current));
    }
}

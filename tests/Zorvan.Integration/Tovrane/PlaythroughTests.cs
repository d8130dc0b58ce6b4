using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game;
using Zorvan.Integration.GameState;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.OfficeAndBossTests;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>Three players from the launcher through the school, each step through the pointer.</summary>
public sealed class PlaythroughTests
{
    private static int Pieces(TestClient c) => HeadmastersOfficeManager.Count(c.Run(() => GameStateView.Instance!.gameState.headMastersOfficeState.wizardPieces));

    /// <summary>Both doors and the long pole (Bob's), which knocks the potions key down; the key opens door 4.</summary>
    internal static void OpenPotionsRoom(TovraneGame game)
    {
        var bob = game.Bob;
        TovranePaths.LongPole(game);
        Go(bob, "ArrowGrandStaircase");
        DragItemTo(bob, "LongPole", "GrandStaircase", "PotionsKey.target");
        game.World.Until(() => Row(bob).Contains("PotionsKey"), "the potions key knocked down into Bob's bag");
        UntilLanded(bob, "PotionsKey");
        Go(bob, "ArrowGrandHall");
        DragItem(bob, "PotionsKey", "PotionsRoomHighlight");
        game.UntilAll(m => m.GetDoorState(4), "the potions room open");
    }

    [Fact]
    public async Task Three_players_from_the_launcher_solve_every_puzzle_expel_the_spirit_and_defeat_the_wizard_and_the_history_keeps_the_game()
    {
        await using var game = await StartAsync(players: 3);
        var (ann, bob, cai) = (game.Ann, game.Bob, game.Cai);
        // Every puzzle of the school, in an order its clues allow, up to the fire spirit; Bob's ice expels it and he reads its scroll.
        TovranePaths.PastTheSpirit(game);
        Assert.All(game.Players, p => Assert.Equal((int)RoomPanels.GrandHall, ShownRoom(p)));

        // Whoever walks into the office first brings the others along empty-handed.
        Assert.NotEmpty(Row(bob));
        EnterOffice(game, cai);
        Assert.All(game.Players, p => Assert.Empty(Row(p)));
        CollectPieces(game);
        DefeatWizard(game);

        game.UntilAll(m => m.LocalState!.gameEnding == 1, "the game won");
        foreach (var p in game.Players)
        {
            p.Until(() => p.Has("GameEndPanel"), "the end panel", 60);
            Assert.Equal("You Win!", p.Run(() => PanelManager.Instance!.EndTitleShown));
        }
        var end = Committed(ann);
        foreach (var p in game.Players) RoomFlows.ShowsTimeUsed(p, end.gameInfo.timeElapsed);
        Assert.Equal(1, end.gameEnding);
        Assert.True(end.puzzleStates.headMastersOfficeState.timeBossDefeated > 0);
        Assert.True(end.cutsceneState.allCutscenes[7], "the win's cutscene played");
        foreach (var p in game.Players)
        {
            var history = HistoryFiles.Read(HistoryFiles.PathOf(p.DataFolder, HistoryFiles.UserHistory));
            Assert.Contains(history.gameHistory, h => h.rid == game.Code && h.gid == TovraneRoom.Profile.GameId);
        }
    }

    [Fact]
    public async Task A_player_who_drops_out_in_the_office_comes_back_to_it_and_when_the_master_leaves_the_next_player_keeps_and_counts_the_pieces()
    {
        await using var game = await StartAsync(players: 3);
        var bob = game.Bob;
        EnterOffice(game, bob);
        TapPiece(game, game.Ann, 0);
        TapPiece(game, bob, 1);
        game.World.Until(() => game.Players.All(p => Pieces(p) == 2), "two pieces counted");

        // Cai closes the game and comes back: he is in the office again, with its count.
        var gone = game.Cai;
        gone.Dispose();
        var cai = game.Rejoin(gone);
        UntilFree(cai, 60);
        cai.Until(() => ShownRoom(cai) == (int)RoomPanels.HeadWizardsOffice, "Cai back in the office", 60);
        cai.Until(() => cai.Run(() => HeadmastersOfficeManager.Instance!.counterTMPs[0].Value) == "2/10", "Cai's counter");
        TapPiece(game, cai, 2);
        game.World.Until(() => game.Players.All(p => Pieces(p) == 3), "Cai's piece counted");

        // The master leaves: Bob takes over with every piece counted so far, and the room waits for Ann.
        var master = game.Ann;
        master.Dispose();
        game.World.Until(() => bob.Run(() => Zorvan.fun.Rooms.GameStateManager.Current!.Client.IsMasterClient), "Bob the master");
        game.World.Until(() => Committed(bob).gameInfo.gamePaused, "the room waiting for Ann");
        Assert.Equal(3, HeadmastersOfficeManager.Count(Committed(bob).puzzleStates.headMastersOfficeState.wizardPieces));
        var ann = game.Rejoin(master);
        UntilFree(ann, 60);
        game.World.Until(() => !Committed(bob).gameInfo.gamePaused, "the game going on");
        CollectPieces(game);
        Assert.True(Committed(bob).puzzleStates.headMastersOfficeState.allPiecesCollected);
        Assert.Equal(10, Pieces(cai));
    }
}

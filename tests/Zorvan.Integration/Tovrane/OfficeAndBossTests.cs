using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Integration.GameState;
using Zorvan.Services.Database;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The headmaster's office and the fight with the paper wizard, played through the pointer.</summary>
public sealed class OfficeAndBossTests
{
    internal static readonly string[] FightViews = ["FightLeft", "FightCentre", "FightRight"];

    /// <summary>The names of the room's log entries in the host's database, one per entry.</summary>
    internal static string[] RoomLog(TovraneGame game)
    {
        var bytes = game.World.Host.Services.GetRequiredService<JsonStore>().Read(DbPath.FromRelative($"GameStates/{TovraneRoom.Profile.GameId}/{game.Code}/Logs")!);
        using var logs = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
        if (logs.RootElement.ValueKind != JsonValueKind.Object) return [];
        return logs.RootElement.EnumerateObject().SelectMany(e => e.Value.EnumerateObject()).Select(e => e.Value.GetProperty("eventName").GetString() ?? "").ToArray();
    }

    private static HeadmastersOfficeState Office(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.headMastersOfficeState);

    /// <summary>
    /// The school played up to the office's open door (unless it stands open already); then a player walks into the
    /// office, and everyone is brought in once the office's cutscene has played.
    /// </summary>
    internal static void EnterOffice(TovraneGame game, TestClient c)
    {
        if (!TovranePaths.Spirit(c).canEnter) TovranePaths.PastTheSpirit(game);
        UntilFree(c);
        if (!c.Has("Navigation/headmasterOfficeDoor")) Go(c, "ArrowGrandStaircase");
        Go(c, "Navigation/headmasterOfficeDoor");
        game.UntilAll(m => m.LocalState!.playerStates.All(p => p.roomIndex == (int)RoomPanels.HeadWizardsOffice)
            && m.GetCutsceneState()!.allCutscenes[HeadmastersOfficeManager.IntroCutscene], "everyone in the office");
        foreach (var p in game.Players)
        {
            UntilFree(p);
            p.Until(() => ShownRoom(p) == (int)RoomPanels.HeadWizardsOffice, "the office shown");
        }
    }

    /// <summary>Taps a piece once and steps until the player's own screen counts it: a tap is never lost.</summary>
    internal static void TapPiece(TovraneGame game, TestClient c, int k)
    {
        UntilFree(c);
        Tap(c, "HeadmastersOffice", "WizardPiece." + k);
        game.World.Until(() => Office(c).wizardPieces[k], $"wizard piece {k} counted on {c.Name}'s screen");
    }

    /// <summary>The players take turns tapping the ten pieces, then step until the fight shows for everyone.</summary>
    internal static void CollectPieces(TovraneGame game)
    {
        for (int k = 0; k < HeadmastersOfficeManager.Pieces; k++)
        {
            var c = game.Players[k % game.Players.Count];
            if (Office(c).wizardPieces[k]) continue;
            int n = HeadmastersOfficeManager.Count(Office(c).wizardPieces) + 1;
            TapPiece(game, c, k);
            if (n < HeadmastersOfficeManager.Pieces)
                game.World.Until(() => game.Players.All(p => HeadmastersOfficeManager.Count(Office(p).wizardPieces) == n), $"{n} pieces counted");
        }
        game.UntilAll(m => m.GetCutsceneState()!.allCutscenes[HeadmastersOfficeManager.BossCutscene], "the boss stage begun");
        foreach (var p in game.Players)
        {
            UntilFree(p);
            p.Until(() => ShownRoom(p) == (int)RoomPanels.HeadmasterFight, "the fight shown");
        }
    }

    private static int ViewOf(TestClient c) => c.Run(() => HeadmastersOfficeManager.Instance!.GetCurrentView());

    /// <summary>Walks the fight's arrows to a view.</summary>
    internal static void GoToView(TestClient c, int view)
    {
        while (ViewOf(c) != view)
        {
            int at = ViewOf(c);
            string arrow = at == 1 ? (view == 0 ? "ArrowFightLeft" : "ArrowFightRight") : "ArrowFightCentre";
            UntilFree(c);
            Tap(c, FightViews[at], arrow);
            c.Until(() => ViewOf(c) != at, "the next fight view");
            c.Step(30);
        }
    }

    /// <summary>Takes a book lying in a slot, going to its view; returns its item name.</summary>
    internal static string TakeBook(TovraneGame game, TestClient c)
    {
        var books = Office(c).throwableBooks;
        int slot = Array.IndexOf(books, true);
        Assert.True(slot >= 0, "a book lies in a slot");
        GoToView(c, slot / 3);
        string name = HeadmastersOfficeManager.BookNames[slot];
        UntilFree(c);
        Tap(c, FightViews[slot / 3], name);
        int who = game.IndexOf(c);
        game.World.Until(() => game.Players.All(p => Items(p).IsItemOwnedByMe(who, Items(p).GetItemIndex(name))), $"{c.Name} holding {name}");
        UntilLanded(c, name);
        game.World.Until(() => game.Players.All(p => !Office(p).throwableBooks[slot]), "the slot empty for everyone");
        return name;
    }

    /// <summary>Throws a held book at the wizard (or, <paramref name="atWizard"/> false, into the empty room) and waits for the master.</summary>
    internal static void Throw(TovraneGame game, TestClient c, string book, bool atWizard)
    {
        int view = ViewOf(c);
        DragItemTo(c, book, FightViews[view], atWizard ? "Collider" : "bookMissContainer");
        game.World.Until(() => game.Players.All(p => !Items(p).IsItemOwned(Items(p).GetItemIndex(book))), "the book thrown");
        game.World.Settle();
    }

    /// <summary>Hits the wizard until it falls, each throw by the next player.</summary>
    internal static void DefeatWizard(TovraneGame game)
    {
        int turn = 0;
        while (Office(game.Ann).enemyHealth > 0)
        {
            var c = game.Players[turn++ % game.Players.Count];
            int before = Office(c).enemyHealth;
            Throw(game, c, TakeBook(game, c), atWizard: true);
            game.World.Until(() => game.Players.All(p => Office(p).enemyHealth == before - 1), "the hit counted");
            Assert.True(turn < 12, "four hits fell the wizard");
        }
    }

    [Fact]
    public async Task The_first_entry_brings_everyone_in_empty_handed_and_the_pieces_are_counted_once_each_and_start_the_fight()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.PastTheSpirit(game);
        Assert.NotEmpty(Row(bob));
        EnterOffice(game, ann);
        // Bob stood in the Grand Hall with his finds: he is in the office now, and they are gone.
        Assert.Empty(Row(bob));
        Assert.Equal("0/10", bob.Run(() => HeadmastersOfficeManager.Instance!.counterTMPs[0].Value));

        // A player cannot start the boss stage or count a piece under another name.
        bob.Run(() => RaiseEventManager.Instance!.SendHeadmastersOffice(true, true));
        bob.Run(() => RaiseEventManager.Instance!.SendWizardPiece(3, "WizardTen"));
        game.World.Settle();
        Assert.False(Office(ann).allPiecesCollected);
        Assert.Equal(0, HeadmastersOfficeManager.Count(Office(ann).wizardPieces));

        // Both players on the same piece: it counts once.
        Tap(ann, "HeadmastersOffice", "WizardPiece.0");
        bob.Run(() => RaiseEventManager.Instance!.SendWizardPiece(0, "WizardOne"));
        game.World.Until(() => game.Players.All(p => p.Run(() => HeadmastersOfficeManager.Instance!.counterTMPs[0].Value) == "1/10"), "one piece counted");
        game.World.Settle();
        Assert.Equal(1, HeadmastersOfficeManager.Count(Office(bob).wizardPieces));
        Assert.False(bob.Run(() => Object(bob, "HeadmastersOffice", "WizardPiece.0").ActiveSelf), "the first piece's control is gone");

        CollectPieces(game);
        var committed = Committed(ann);
        Assert.True(committed.puzzleStates.headMastersOfficeState.allPiecesCollected);
        Assert.InRange(committed.gameInfo.timeRemaining, 295, 300);
        Assert.Equal([true, false, false, true, false, false, true, false, false], Office(bob).throwableBooks);
    }

    [Fact]
    public async Task Books_thrown_land_in_another_view_a_miss_leaves_the_wizard_whole_and_four_hits_with_the_second_phase_win()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        EnterOffice(game, ann);
        CollectPieces(game);

        // A miss: the book is used up and lands in a slot of another view; the wizard keeps his health.
        string book = TakeBook(game, bob);
        int from = ViewOf(bob);
        // A throw of a book someone else holds is not that player's to make.
        ann.Run(() => RaiseEventManager.Instance!.SendThrowableBook(from, 0, Array.IndexOf(HeadmastersOfficeManager.BookNames, book), true, true));
        game.World.Settle();
        Assert.Equal(4, Office(ann).enemyHealth);
        Throw(game, bob, book, atWizard: false);
        var after = Office(ann);
        Assert.Equal(4, after.enemyHealth);
        Assert.Equal(3, after.throwableBooks.Count(b => b));
        Assert.All(Enumerable.Range(from * 3, 3), s => Assert.False(after.throwableBooks[s]));

        DefeatWizard(game);
        game.UntilAll(m => m.LocalState!.gameEnding == 1, "the game won");
        // The committed state follows the applied one by a round trip.
        game.World.Until(() => Committed(ann).puzzleStates.headMastersOfficeState.timeBossDefeated > 0, "the win committed");
        var office = Committed(ann).puzzleStates.headMastersOfficeState;
        Assert.True(office.secondPhase);
        Assert.True(ann.Run(() => Zorvan.fun.Tovrane.GameStateManager.Instance!.GetCutsceneState()!.allCutscenes[HeadmastersOfficeManager.SecondPhaseCutscene]));
        Assert.True(office.timeBossDefeated > 0);
        foreach (var p in game.Players) p.Until(() => p.Has("GameEndPanel"), "the end panel", 60);
        // Each stage is logged once, when it is first reached.
        game.World.Until(() => RoomLog(game).Contains("Game Over. Ending is :1"), "the end logged");
        var log = RoomLog(game);
        foreach (var stage in new[] { "Entered Headmaster's Office the first time", "Collected All Headmaster Pieces", "Reached Second Phase of Boss Fight" })
            Assert.Equal(1, log.Count(l => l == stage));
    }

    /// <summary>The speech bubble of the wizard in front of the player, while it shows with a picture.</summary>
    private static bool BubbleShown(TestClient c) => c.Run(() =>
    {
        var o = HeadmastersOfficeManager.Instance!;
        return o.evilWizards[o.GetCurrentView()]?.speechAnimator is { } bubble && bubble.GameObject.ActiveInHierarchy
            && bubble.GetComponent<Zorvan.Engine.UI.Image>() is { Sprite: not null };
    });

    [Fact]
    public async Task A_hit_makes_the_wizard_cry_out_on_every_screen_whatever_view_each_player_looks_at()
    {
        await using var game = await StartAsync(players: 3);
        var (ann, bob, cai) = (game.Ann, game.Bob, game.Cai);
        EnterOffice(game, ann);
        CollectPieces(game);
        var heard = game.Players.ToDictionary(p => p, _ => new List<string>());
        foreach (var p in game.Players) p.Run(() => AudioManager.Instance!.EffectPlayed += heard[p].Add);
        GoToView(cai, 2);

        string book = TakeBook(game, bob);
        var saw = new HashSet<TestClient>();
        DragItemTo(bob, book, FightViews[ViewOf(bob)], "Collider");
        try
        {
            game.World.Until(() =>
            {
                foreach (var p in game.Players) if (BubbleShown(p)) saw.Add(p);
                return saw.Count == game.Players.Count;
            }, "the speech bubble on every screen", 30);
        }
        catch (TimeoutException) { Assert.Fail("no speech bubble for " + string.Join(", ", game.Players.Except(saw).Select(p => p.Name))); }
        Assert.Equal(3, Office(ann).enemyHealth);
        foreach (var p in game.Players)
            Assert.True(heard[p].Any(n => n.StartsWith("SFX_BOOK_SUCCESS", StringComparison.Ordinal)), $"{p.Name} heard the hit");
        // The bubble goes again after its second.
        game.World.Until(() => game.Players.All(p => !BubbleShown(p)), "the speech bubbles gone");
    }

    private static bool PlaysFilm(TestClient c, string videoName) => c.Run(() =>
        Zorvan.fun.Rooms.Media.VideoPlayerManager.Instance is { isCutscenePlaying: true } p && p.mediaPlayer.IsPlaying
        && p.mediaPlayer.Source?.EndsWith(videoName + ".mp4", StringComparison.Ordinal) == true);

    private static double FilmTime(TestClient c) => c.Run(() => Zorvan.fun.Rooms.Media.VideoPlayerManager.Instance!.mediaPlayer.Time);

    [Fact]
    public async Task The_second_phases_film_plays_in_step_on_every_screen_and_a_player_who_falls_behind_catches_up()
    {
        const string film = "Wizard_Book_Bump";
        // Long enough to fall behind in and catch up before it ends.
        var clip = CutsceneFixture.MakeClip(20);
        await using var game = await StartAsync(players: 3, cutscenes: w => CutsceneFixture.Install(w, TovraneRoom.Profile.GameId, TovraneCutscenes.Tables,
            name => name == film ? clip : CutsceneFixture.Clip));
        var (ann, bob, cai) = (game.Ann, game.Bob, game.Cai);
        EnterOffice(game, ann);
        CollectPieces(game);
        for (int hit = 0; hit < 2; hit++) Throw(game, game.Players[1 + hit], TakeBook(game, game.Players[1 + hit]), atWizard: true);
        foreach (var p in game.Players) p.Until(() => PlaysFilm(p, film) && FilmTime(p) > 0.5, "the second phase's film under way");

        string apart = "";
        bool InStep()
        {
            double master = FilmTime(ann);
            apart = string.Join(", ", new[] { bob, cai }.Select(c => $"{c.Name} at {FilmTime(c):0.00} s")) + $", the master at {master:0.00} s";
            return new[] { bob, cai }.All(c => PlaysFilm(c, film) && Math.Abs(FilmTime(c) - master) < 1);
        }
        // Cai's device stalls for five seconds of the others' playing.
        for (int i = 0; i < 300; i++) { ann.Host.Step(); bob.Host.Step(); Thread.Sleep(1); }
        Assert.True(FilmTime(ann) - FilmTime(cai) > 3, $"Cai fell behind ({FilmTime(ann) - FilmTime(cai):0.0} s)");
        try { game.World.Until(InStep, "Bob and Cai in step with the master's film", 20); }
        catch (TimeoutException) { Assert.Fail($"never in step with the master: {apart}"); }
        Assert.True(PlaysFilm(ann, film), $"the film still playing when all were in step ({apart})");
    }

    [Fact]
    public async Task The_boss_clock_running_out_loses_the_game_and_continuing_starts_the_fight_again()
    {
        await using var game = await StartAsync(players: 2, settings: s => s.SetFloat(RoomProfile.BossSecondsSetting, 3));
        var ann = game.Ann;
        EnterOffice(game, ann);
        CollectPieces(game);
        game.UntilAll(m => m.LocalState!.gameEnding == 0, "lost in the boss stage", 60);
        ann.Until(() => ann.Has("GameEndPanel"), "the end panel", 60);
        RoomFlows.Click(ann, "ContinueButton");
        game.UntilAll(m => m.Phase == RoomPhase.Game && m.LocalState!.gameEnding == -1, "the game continued", 60);
        var office = Office(ann);
        Assert.True(office.allPiecesCollected);
        Assert.Equal(4, office.enemyHealth);
        game.UntilAll(m => m.GetCutsceneState()!.allCutscenes[HeadmastersOfficeManager.BossCutscene], "the boss stage again");
    }

    [Fact]
    public async Task The_clock_running_out_with_nine_pieces_found_ends_the_game_before_the_boss()
    {
        // Ten minutes: the way through the school to the office takes about three of them.
        await using var game = await StartAsync(players: 2, gameSeconds: 600);
        var (ann, bob) = (game.Ann, game.Bob);
        EnterOffice(game, ann);
        for (int k = 0; k < HeadmastersOfficeManager.Pieces - 1; k++) Tap(game.Players[k % 2], "HeadmastersOffice", "WizardPiece." + k);
        game.World.Until(() => game.Players.All(p => HeadmastersOfficeManager.Count(Office(p).wizardPieces) == 9), "nine pieces counted");
        Assert.True(Committed(ann).gameInfo.timeRemaining > 0, "the nine pieces were found in time");
        game.UntilAll(m => m.LocalState!.gameEnding >= 0, "the game over", 300);
        Assert.Equal(2, Committed(bob).gameEnding);
        Assert.False(Committed(bob).puzzleStates.headMastersOfficeState.allPiecesCollected);
    }
}

using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>Hints between players in the fixture room on the temple's tables: timers, availability, use, cost and highlights.</summary>
public sealed class HintTests
{
    /// <summary>A hint record of the temple with short times, whose texts are its own (no translation key).</summary>
    private static Task Record(TestWorld world, string name, int first, int second, float value, string type = "StarPuzzle")
        => world.WriteRecordAsync("HintsManager/Kelthar2D/" + name, JsonSerializer.Serialize(new
        {
            firstUrl = "Clue of " + name, secondUrl = "Answer of " + name, timeForFirst = first, timeForSecond = second,
            hintType = type, hintValue = value, hintName = name, translationFirstUrl = "", translationSecondUrl = "",
        }));

    /// <summary>What puzzle code does when a player starts a step: the hint is marked as worked on, for everyone.</summary>
    private static void StartStep(TestClient c, string hint) => c.Run(() => RaiseEventManager.Current!.SendBeingWorkedOn(hint, true));

    private static HintsManager Hints(TestClient c) => c.Run(() => HintsManager.Instance!);

    private static void Seconds(TestWorld world, double seconds) => world.Step((int)Math.Round(seconds * 60));

    private static void UntilApplied(FixtureGame game, Func<fun.Rooms.Models.IRoomState, bool> condition, string what)
        => game.World.Until(() => game.Players.All(p => p.Run(() => GameStateManager.Current?.AppliedState() is { } s && condition(s))), what);

    private static string TextOf(TestClient c, string name) => c.Run(() => c.Has(name) ? c.Find(name).GetComponent<Text>()!.Value : "");

    [Fact]
    public async Task Hints_worked_on_become_ready_for_everyone_after_their_time_with_one_glow_and_one_chime()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true, prepare: async w =>
        {
            await Record(w, "StarPuzzleHints", 3, 8, 0.5f);
            await Record(w, "DotPuzzleMinor", 3, 0, 0f, "DotPuzzle");
            await Record(w, "MuralTorch", 0, 0, 0f, "MuralFloor");
        });
        var world = game.World;
        var players = game.Players;
        var chimes = players.Select(p =>
        {
            var heard = new List<string>();
            p.Run(() => AudioManager.Instance!.EffectPlayed += n => { if (n == "HintChime") heard.Add(n); });
            return heard;
        }).ToArray();
        StartStep(players[1], "StarPuzzleHints");
        StartStep(players[1], "DotPuzzleMinor");
        world.Settle();

        Seconds(world, 1.5);
        foreach (var p in players) Assert.False(p.Has("HintGlow"), $"{p}: a hint glows before its time");

        Seconds(world, 2.5);
        foreach (var (p, heard) in players.Zip(chimes))
        {
            p.Until(() => p.Has("HintGlow"), "the hint button glows");
            Assert.Single(heard);
        }
        UntilApplied(game, s => s.hintState.hints["StarPuzzleHints"].hintTimer >= 3, "the master's count committed");

        // The list: both ready hints in the room's order; no solution before its hint is taken.
        var bob = game.Bob;
        game.UntilFree(bob);
        bob.Click("HintButton");
        Assert.False(bob.Has("HintGlow"));
        Assert.Equal("Star Puzzle Hints", TextOf(bob, "HintRow0/HintTitle"));
        Assert.Equal("Dots Puzzle Hints", TextOf(bob, "HintRow1/HintTitle"));
        Assert.False(bob.Has("HintRow0/SolutionButton"));
        Assert.False(bob.Has("HintRow2"));

        // A hint that is ready while the panel is open brings no glow and no chime.
        StartStep(game.Ann, "MuralTorch");
        Seconds(world, 2);
        Assert.True(bob.Has("HintRow2"));
        Assert.False(bob.Has("HintGlow"));
        Assert.Single(chimes[1]);
    }

    [Fact]
    public async Task A_hint_glowing_when_the_clock_runs_out_leaves_no_ring_on_the_end_panel()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true, settings: s => s.SetFloat(RoomProfile.GameSecondsSetting, 15),
            prepare: w => Record(w, "StarPuzzleHints", 2, 0, 0f));
        StartStep(game.Bob, "StarPuzzleHints");
        foreach (var p in game.Players) p.Until(() => p.Has("HintGlow"), "the hint button glows");
        foreach (var p in game.Players)
        {
            p.Until(() => p.Has("GameEndPanel"), "the end panel", 90);
            Assert.False(p.Has("HintButton"), $"{p}: the hint button on the end panel");
            Assert.False(p.Has("HintGlow"), $"{p}: the hint button's glow left on the end panel");
        }
    }

    [Fact]
    public async Task Two_players_taking_the_same_hint_at_once_pay_for_it_once_and_its_solution_costs_a_point()
    {
        await using var game = await FixtureGame.StartAsync(players: 3, kelthar: true, prepare: w => Record(w, "StarPuzzleHints", 1, 3, 0.5f));
        var world = game.World;
        var players = game.Players;
        StartStep(players[2], "StarPuzzleHints");
        Seconds(world, 1.5);
        foreach (var p in players.Take(2))
        {
            p.Click("HintButton");
            p.Click("HintRow0/HintTitle");
            Assert.Equal("Are you sure you want to use a minor hint? Other players will see it after you click YES.", TextOf(p, "HintConfirmationText"));
        }
        // Both say yes in the same moment.
        players[0].Press("HintYes");
        players[1].Press("HintYes");
        players[0].Release();
        players[1].Release();
        world.Settle();
        UntilApplied(game, s => s.hintState.hints["StarPuzzleHints"].hintsUsed == 1, "the hint recorded as used");
        foreach (var p in players)
        {
            Assert.Equal(1, p.Run(() => Hints(p).GetNumberOfHintsUsed()));
            Assert.Equal(0.5f, p.Run(() => Hints(p).GetHintScore()));
        }
        // The content shows to whoever took it, and the third player hears who did.
        var ann = game.Ann;
        ann.Until(() => TextOf(ann, "HintText") == "Clue of StarPuzzleHints", "the hint's text");
        var third = players[2];
        third.Until(() => third.Run(() => PanelManager.Instance!.GameMessageShown).EndsWith(" just used a hint!", StringComparison.Ordinal), "the message to the others");

        // Its solution, once its time has come, is a point more and two uses.
        Seconds(world, 2);
        ann.Click("BackToHintsButton");
        ann.Until(() => ann.Has("HintRow0/SolutionButton"), "the solution offered");
        ann.Click("HintRow0/SolutionButton");
        ann.Click("SolutionYes");
        world.Settle();
        UntilApplied(game, s => s.hintState.hints["StarPuzzleHints"].hintsUsed == 2, "the solution recorded as used");
        foreach (var p in players)
        {
            Assert.Equal(2, p.Run(() => Hints(p).GetNumberOfHintsUsed()));
            Assert.Equal(1f, p.Run(() => Hints(p).GetHintScore()));
        }
        ann.Until(() => TextOf(ann, "HintText") == "Answer of StarPuzzleHints", "the solution's text");
    }

    [Fact]
    public async Task The_master_refuses_a_use_of_a_hint_the_room_lacks_or_a_solution_before_its_hint_and_a_use_never_shrinks()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true, prepare: w => Record(w, "StarPuzzleHints", 1, 3, 0.5f));
        var (ann, bob, world) = (game.Ann, game.Bob, game.World);
        StartStep(bob, "StarPuzzleHints");
        Seconds(world, 1.5);
        int Used() => ann.Run(() => GameStateManager.Current!.AppliedState()!.hintState.hints["StarPuzzleHints"].hintsUsed);

        // A name with no record is no hint at all (not the first of the list), and a solution comes after its hint.
        foreach (var (name, level) in new[] { ("NoSuchHint", 1), ("StarPuzzleHints", 2) })
        {
            bob.Run(() => RaiseEventManager.Current!.SendHintUsed(name, level));
            world.Settle();
            world.Step(10);
        }
        Assert.Equal(0, Used());
        Assert.Equal(2, ann.CountLogged("was not handled"));
        Assert.Equal(0f, ann.Run(() => Hints(ann).GetHintScore()));

        // Sent by hand in order, the uses grow to the solution; an older message after it changes nothing.
        foreach (var level in new[] { 1, 2, 1 })
        {
            bob.Run(() => RaiseEventManager.Current!.SendHintUsed("StarPuzzleHints", level));
            world.Settle();
            world.Step(10);
        }
        UntilApplied(game, s => s.hintState.hints["StarPuzzleHints"].hintsUsed == 2, "the solution recorded");
        world.Step(30);
        Assert.Equal(2, Used());
        Assert.Equal(1f, bob.Run(() => Hints(bob).GetHintScore()));
    }

    /// <summary>The workshop's seeded record of a hint, with its times shortened to seconds.</summary>
    private static Task Seeded(TestWorld world, string name, int first, int second)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "seed", "database", "HintsManager", FixtureRoom.HintsFolder, name + ".json");
        var record = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;
        var json = record.ToDictionary(k => k.Key, k => (object)(k.Key switch { "timeForFirst" => first, "timeForSecond" => second, _ => k.Value }));
        return world.WriteRecordAsync("HintsManager/" + FixtureRoom.HintsFolder + "/" + name, JsonSerializer.Serialize(json));
    }

    [Fact]
    public async Task The_workshop_on_the_school_s_rules_offers_its_own_hints_from_the_game_s_start_in_their_times_and_texts()
    {
        await using var game = await FixtureGame.StartAsync(prepare: async w =>
        {
            await Seeded(w, "FixtureScale", 2, 0);
            await Seeded(w, "FixtureGear", 4, 8);
            await Seeded(w, "FixtureStudy", 30, 60);
        });
        var (bob, world) = (game.Bob, game.World);
        Seconds(world, 2.5);
        bob.Click("HintButton");
        Assert.Equal("Weigh the Coin", TextOf(bob, "HintRow0/HintTitle"));
        Assert.False(bob.Has("HintRow1"));
        Seconds(world, 2);
        Assert.Equal("Mend the Clock", TextOf(bob, "HintRow1/HintTitle"));
        Assert.False(bob.Has("HintRow2"));

        // A free hint asks as free, costs nothing and counts as used; the minor one costs half a point.
        bob.Click("HintRow0/HintTitle");
        bob.Click("HintYes");
        bob.Until(() => TextOf(bob, "HintText").StartsWith("The scale in the vault", StringComparison.Ordinal), "the free hint's text");
        bob.Click("BackToHintsButton");
        bob.Click("HintRow1/HintTitle");
        bob.Click("HintYes");
        bob.Until(() => TextOf(bob, "HintText") == "The clock in the workshop has stopped: one of its wheels is missing.", "the clock's hint");
        UntilApplied(game, s => s.hintState.hints["FixtureGear"].hintsUsed == 1 && s.hintState.hints["FixtureScale"].hintsUsed == 1, "both uses recorded");
        foreach (var p in game.Players) Assert.Equal(0.5f, p.Run(() => Hints(p).GetHintScore()));
    }

    [Fact]
    public async Task A_highlight_lights_once_its_condition_has_held_long_enough_and_never_again_once_clicked()
    {
        await using var game = await FixtureGame.StartAsync(kelthar: true);
        var (ann, world) = (game.Ann, game.World);
        // The study's lock glows two seconds after the room is entered (the scene binds its glow so), and
        // the study's door is what a player clicks there.
        var glow = ann.Run(() =>
        {
            var g = ann.Find("StudyLock/Highlight").GetComponent<HighlightBehaviour>()!;
            HintHighlightHandler.Instance!.Bind(g, "HighlightAfterEnteringRoom", 2f, ann.Find("DoorStudy"));
            return g;
        });
        bool Lit() => ann.Run(() => !glow.mouseLeftDoor);
        Seconds(world, 1);
        Assert.False(Lit());
        // Time counts while the glow's object is hidden; it lights in the first frame it is shown.
        ann.Run(() => glow.GameObject.SetActive(false));
        Seconds(world, 1.5);
        Assert.False(Lit());
        ann.Run(() => glow.GameObject.SetActive(true));
        world.Step();
        Assert.True(Lit());

        ann.Click("DoorStudy");
        Seconds(world, 3);
        Assert.False(Lit());
        Assert.True(ann.Run(() => glow.clicked));
    }
}

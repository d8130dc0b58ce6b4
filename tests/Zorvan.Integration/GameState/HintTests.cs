using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>The temple's hints between players through the real host: timers, availability, use, cost and highlights.</summary>
public sealed class HintTests : RoomWorldTest
{
    /// <summary>A hint record of the temple with short times, whose texts are its own (no translation key).</summary>
    private Task Record(string name, int first, int second, float value, string type = "StarPuzzle")
        => world.WriteRecordAsync("HintsManager/Kelthar2D/" + name, JsonSerializer.Serialize(new
        {
            firstUrl = "Clue of " + name, secondUrl = "Answer of " + name, timeForFirst = first, timeForSecond = second,
            hintType = type, hintValue = value, hintName = name, translationFirstUrl = "", translationSecondUrl = "",
        }));

    /// <summary>What puzzle code does when a player starts a step: the hint is marked as worked on, for everyone.</summary>
    private static void StartStep(TestClient c, string hint) => c.Run(() => RaiseEventManager.Current!.SendBeingWorkedOn(hint, true));

    private static HintsManager Hints(TestClient c) => c.Run(() => HintsManager.Instance!);

    private static void Seconds(TestWorld world, double seconds) => world.Step((int)Math.Round(seconds * 60));

    [Fact]
    public async Task Hints_worked_on_become_ready_for_everyone_after_their_time_with_one_glow_and_one_chime()
    {
        await Record("StarPuzzleHints", 3, 8, 0.5f);
        await Record("DotPuzzleMinor", 3, 0, 0f, "DotPuzzle");
        await Record("MuralTorch", 0, 0, 0f, "MuralFloor");
        var players = RoomFlows.PlayGame(world, Room.Kelthar, "Ann", "Ben");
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
        world.Settle();
        RoomFlows.UntilApplied(players[0], s => s.hintState.hints["StarPuzzleHints"].hintTimer >= 3, "the master's count committed");

        // The list: both ready hints, in the room's order, and the solution not yet (it needs the hint first).
        var ben = players[1];
        RoomFlows.Click(ben, "HintButton");
        Assert.False(ben.Has("HintGlow"));
        Assert.Equal("Star Puzzle Hints", ben.Run(() => ben.Find("HintRow0/HintTitle").GetComponent<Text>()!.Value));
        Assert.Equal("Dots Puzzle Hints", ben.Run(() => ben.Find("HintRow1/HintTitle").GetComponent<Text>()!.Value));
        Assert.False(ben.Has("HintRow0/SolutionButton"));
        Assert.False(ben.Has("HintRow2"));

        // A hint that is ready while the panel is open brings no glow and no chime.
        StartStep(players[0], "MuralTorch");
        Seconds(world, 2);
        Assert.True(ben.Has("HintRow2"));
        Assert.False(ben.Has("HintGlow"));
        Assert.Single(chimes[1]);
    }

    [Fact]
    public async Task Two_players_taking_the_same_hint_at_once_pay_for_it_once_and_its_solution_costs_a_point()
    {
        await Record("StarPuzzleHints", 1, 3, 0.5f);
        var players = RoomFlows.PlayGame(world, Room.Kelthar, "Ann", "Ben", "Cat");
        StartStep(players[2], "StarPuzzleHints");
        Seconds(world, 1.5);
        foreach (var p in players.Take(2))
        {
            RoomFlows.Click(p, "HintButton");
            p.Click("HintRow0/HintTitle");
            Assert.Equal("Are you sure you want to use a minor hint? Other players will see it after you click YES.",
                p.Run(() => p.Find("HintConfirmationText").GetComponent<Text>()!.Value));
        }
        // Both say yes in the same moment.
        players[0].Press("HintYes");
        players[1].Press("HintYes");
        players[0].Release();
        players[1].Release();
        world.Settle();
        foreach (var p in players)
        {
            RoomFlows.UntilApplied(p, s => s.hintState.hints["StarPuzzleHints"].hintsUsed == 1, "the hint recorded as used");
            Assert.Equal(1, p.Run(() => Hints(p).GetNumberOfHintsUsed()));
            Assert.Equal(0.5f, p.Run(() => Hints(p).GetHintScore()));
        }
        // The content shows to whoever took it, and the third player hears who did.
        players[0].Until(() => players[0].Has("HintText") && players[0].Find("HintText").GetComponent<Text>()!.Value == "Clue of StarPuzzleHints", "the hint's text");
        var cat = players[2];
        cat.Until(() => cat.Has("GameMessage") && cat.Find("GameMessage").GetComponent<Text>()!.Value.EndsWith(" just used a hint!", StringComparison.Ordinal), "the message to the others");

        // Its solution, once its time has come, is a point more and two uses.
        Seconds(world, 2);
        var ann = players[0];
        ann.Click("BackToHintsButton");
        ann.Until(() => ann.Has("HintRow0/SolutionButton"), "the solution offered");
        ann.Click("HintRow0/SolutionButton");
        ann.Click("SolutionYes");
        world.Settle();
        foreach (var p in players)
        {
            RoomFlows.UntilApplied(p, s => s.hintState.hints["StarPuzzleHints"].hintsUsed == 2, "the solution recorded as used");
            Assert.Equal(2, p.Run(() => Hints(p).GetNumberOfHintsUsed()));
            Assert.Equal(1f, p.Run(() => Hints(p).GetHintScore()));
        }
        ann.Until(() => ann.Has("HintText") && ann.Find("HintText").GetComponent<Text>()!.Value == "Answer of StarPuzzleHints", "the solution's text");
    }

    [Fact]
    public void A_highlight_lights_once_its_condition_has_held_long_enough_and_never_again_once_clicked()
    {
        var ann = RoomFlows.PlayGame(world, Room.Kelthar, "Ann", "Ben")[0];
        // A glow in the scene, bound to the room's "always" condition, lit after two seconds.
        var glow = ann.Run(() =>
        {
            var view = ann.Find("RoomPanel0/Views");
            var rt = UIFactory.CreateRect("DoorGlow", view.Transform);
            UIFactory.PlaceTopLeft(rt, 100, 100, 160, 160);
            rt.GameObject.AddComponent<Image>();
            var g = rt.GameObject.AddComponent<StandInHighlight>();
            g.condition = "HighlightAfterEnteringRoom";
            g.hintCutOffTime = 2f;
            g.initialHighlight = 0.1f;
            HintHighlightHandler.Instance!.Add(g);
            return g;
        });
        Seconds(world, 1);
        Assert.False(ann.Run(() => glow.IsLit));
        // Time counts while the glow's object is hidden; it lights in the first frame it is shown.
        ann.Run(() => glow.GameObject.SetActive(false));
        Seconds(world, 1.5);
        Assert.False(ann.Run(() => glow.IsLit));
        ann.Run(() => glow.GameObject.SetActive(true));
        world.Step();
        Assert.True(ann.Run(() => glow.IsLit));

        ann.Click("DoorGlow");
        Seconds(world, 3);
        Assert.False(ann.Run(() => glow.IsLit));
        Assert.True(ann.Run(() => glow.clicked));
    }
}

using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The constellation chest: four animal dials turned by the master a step per click, opened by the star chart's order.</summary>
public sealed class ConstellationTests
{
    private static int[] Dials(TestClient c) => c.Run(() => (int[])GameStateView.Instance!.gameState.constellationPuzzle.constellationOrder.Clone());

    private static bool Free(TestClient c, int dial) => c.Run(() => ConstellationPuzzleManager.Instance!.animalButtons[dial]!.interactable);

    private static string Under(TestClient c) => c.Run(() =>
    {
        var es = Zorvan.Engine.UI.UIRuntime.Of(c.Engine).Events;
        var hit = es.RaycastAt(Input.MousePosition)?.GameObject;
        return $"{(hit is null ? "nothing" : TestClient.PathOf(hit))} (press {(es.Pointer.PointerPress is { } p ? TestClient.PathOf(p) : "none")}, drag {(es.Pointer.PointerDrag is { } d ? TestClient.PathOf(d) : "none")}, eligible {es.Pointer.EligibleForClick})";
    });

    /// <summary>Clicks a dial as often as given, each click once the dial is free again and every client has the step.</summary>
    internal static void Turn(TovraneGame game, TestClient c, int dial, int times)
    {
        for (int i = 0; i < times; i++)
        {
            c.Until(() => Free(c, dial), "the dial free");
            int want = (Dials(c)[dial] + 1) % 10;
            PressOn(c, "ConstellationChest", "animalButton." + dial);
            string atPress = Under(c);
            c.Release();
            string atRelease = Under(c);
            // A click the dial took locks it for a moment.
            bool took = !Free(c, dial);
            if (!took) throw new InvalidOperationException($"The dial did not take the click: at the press the pointer hit {atPress}, at the release {atRelease}.");
            try
            {
                game.World.Until(() => game.Players.All(p => Dials(p)[dial] == want), $"dial {dial} at {want} everywhere");
            }
            catch (TimeoutException e)
            {
                var seen = game.Players.Select(p => $"{p.Name}{(p.Run(() => GameStateManager.Instance!.Client.IsMasterClient) ? " (master)" : "")} [{string.Join(",", Dials(p))}] record [{string.Join(",", p.Run(() => ConstellationPuzzleManager.Instance!.currentPuzzleState.constellationOrder))}]");
                throw new TimeoutException($"{(took ? "The dial took the click" : "The dial did not take the click")}; dials: {string.Join("; ", seen)}.\n{e.Message}", e);
            }
        }
    }

    [Fact]
    public async Task The_star_charts_animals_on_the_dials_open_the_chest_and_the_master_counts_every_click()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        TovranePaths.IntoTheObservatory(game);
        Go(bob, "ArrowObservatory");
        Walk(ann, "ArrowLibrary", "ArrowLibraryEast", "DoorObservatory", "ArrowObservatory");

        // A star of the telescope shows its animal to the one who clicks it.
        Open(bob, "Observatory/Telescope");
        bob.Click("TelescopeDragger/Star.4");
        bob.Step(90);
        Assert.True(bob.Run(() => ConstellationPuzzleManager.Instance!.animalShape!.Color.A) > 0.9f, "the owl's outline faded in");
        Assert.Equal(0f, ann.Run(() => ConstellationPuzzleManager.Instance!.animalShape!.Color.A));
        CloseView(bob);

        Open(bob, "Observatory/ConstellationChest");
        Open(ann, "Observatory/ConstellationChest");
        Turn(game, bob, 0, 4);
        Turn(game, bob, 1, 7);
        // Past the toad the dial comes round to the owl again.
        Turn(game, bob, 2, 11);
        Assert.Equal([4, 7, 1, 0], Dials(ann));
        // Ann's dial shows the hare that Bob turned it to.
        Assert.EndsWith("dials/hare.png", ann.Run(() => Object(ann, "ConstellationChest", "animalButton.1").GetComponent<Image>()!.Sprite!.Name));

        // Both click the last dial at the same moment: each click is a step of the master's dial.
        Tap(ann, "ConstellationChest", "animalButton.3");
        Tap(bob, "ConstellationChest", "animalButton.3");
        game.World.Until(() => game.Players.All(p => Dials(p)[3] == 2), "two steps of dial 3");
        Assert.False(Hub(ann).gameState.constellationPuzzle.isSolved);
        Assert.True(ann.Has("lockedChest"), "the chest still locked");

        Turn(game, ann, 3, 1);
        game.UntilAll(m => m.GetPuzzleState()!.constellationPuzzle.isSolved, "the chest solved for everyone");
        game.World.Until(() => Committed(bob).puzzleStates.constellationPuzzle.solverId == "Ann", "the solver saved");
        Assert.True(bob.Has("chestOpen") && !bob.Has("lockedChest"), "the chest open on Bob's screen");
        bob.Step(40);
        Assert.False(Free(bob, 0), "the dials locked once solved");
        game.PickUp(ann, "bottleInChest", "Bottle");
    }

    /// <summary>Presses on the sky at a point of the eyepiece (it must be the sky the pointer hits there), drags it by an offset and lets go.</summary>
    private static void DragSky(TestClient c, System.Numerics.Vector2 at, System.Numerics.Vector2 by)
    {
        var hit = c.Run(() => UIRuntime.Of(c.Engine).Events.RaycastAt(at)?.GameObject);
        Assert.True(hit is not null && c.Run(() => hit.GetComponent<TelescopeDragger>() is not null), $"the pointer hits the sky at {at}, not {(hit is null ? "nothing" : TestClient.PathOf(hit))}");
        var input = c.Run(() => Input.Injector(c.Engine));
        input.MoveMouse(at);
        c.Step();
        input.PressMouse();
        c.Step();
        c.MoveBy(by, 30);
        c.Release();
    }

    [Fact]
    public async Task Dragging_the_telescopes_sky_brings_a_far_star_into_the_eyepiece_and_a_new_drag_hides_its_animal()
    {
        await using var game = await StartAsync(players: 2);
        var bob = game.Bob;
        TovranePaths.IntoTheObservatory(game);
        Go(bob, "ArrowObservatory");
        Open(bob, "Observatory/Telescope");
        // The close-up grows into place first.
        bob.Step(60);

        // The stag's star lies outside the eyepiece until the sky is dragged (the sky moves half again as far as the pointer).
        var star = bob.Find("TelescopeDragger/Star.0");
        var eyepiece = bob.PointOf(Object(bob, "Telescope", "TelescopeFrame"));
        var size = bob.Run(() => new System.Numerics.Vector2(Screen.Width, Screen.Height));
        var far = bob.PointOf(star);
        Assert.True(far.X < 0 || far.Y < 0 || far.X > size.X || far.Y > size.Y, $"the star starts out of sight at {far}");
        DragSky(bob, eyepiece, (eyepiece - far) / 1.5f);
        bob.Click("TelescopeDragger/Star.0");
        bob.Step(90);
        Assert.True(bob.Run(() => ConstellationPuzzleManager.Instance!.animalShape!.Color.A) > 0.9f, "the stag's outline faded in");
        Assert.EndsWith("stag.png", bob.Run(() => ConstellationPuzzleManager.Instance!.animalShape!.Sprite!.Name));

        // The next drag (from the empty sky beside the star) looks elsewhere: the outline goes.
        DragSky(bob, eyepiece + new System.Numerics.Vector2(200, 0), new System.Numerics.Vector2(40, 0));
        Assert.Equal(0f, bob.Run(() => ConstellationPuzzleManager.Instance!.animalShape!.Color.A));
    }
}

/*
 * Plays the fixture's game through the pointer to check what becomes of an item that is used: a
 * key opens a door, a gear is used up, a coin comes back, and a full bar takes nothing more. Each
 * test starts a game of its own, fetches the item with the game's helpers, drags it onto a target
 * and reads the outcome from the clients. Changes that travel through the session, such as the
 * opened door or the used-up item, are waited for before later steps build on them.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>Items used on drop targets (a key on its door, the gear in the clockwork, a coin on the scale), and a full bar.</summary>
public sealed class UseTests
{
    /// <summary>
    /// The last effect stays readable after it has sounded, so an unchanged name also shows that no
    /// different effect has played since.
    /// </summary>
    private static string Effect(TestClient c) => c.Run(() => Zorvan.fun.Rooms.Media.AudioManager.Instance!.LastEffect);
    /// <summary>
    /// This is the panel on this client's own screen; the room recorded for a player is checked
    /// separately.
    /// </summary>
    private static int ShownRoom(TestClient c) => c.Run(() => PanelManager.Instance!.ShownRoomPanel());

    private static void Hover(TestClient c, string path)
    {
        var at = c.PointOf(c.Find(path));
        // The pointer is parked elsewhere first, so the move onto the target is a fresh entry even
        // if it already rested there, as after a click on the same door.
        c.Run(() => Input.Injector(c.Engine).MoveMouse(new Vector2(640, 700)));
        c.Step(2);
        c.Run(() => Input.Injector(c.Engine).MoveMouse(at));
        c.Step(40);
    }

    [Fact]
    public async Task A_locked_door_only_sounds_until_its_key_is_used_on_it_and_then_leads_through()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        Hover(ann, "DoorStudy");
        var label = ann.Run(() => PanelManager.Instance!.roomText);
        Assert.Equal("Study", ann.Run(() => label.Value));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), ann.Run(() => label.Color));

        ann.Click("DoorStudy");
        ann.Step(30);
        Assert.Equal("LockedDoor", Effect(ann));
        Assert.Equal(0, ShownRoom(ann));
        // Both the panel on screen and the recorded room must still be 0: a locked door may change
        // neither.
        Assert.Equal(0, ann.Run(() => GameStateManager.Current!.GetRoomId()));

        game.Go(ann, "ArrowBack");
        game.PickUp(ann, "KeyHome", "Key");
        game.Go(ann, "ArrowFront");
        FixtureGame.DragItem(ann, "Key", "StudyLock");
        game.UntilAll(m => m.GetDoorState(1), "the study's door open for everyone");
        game.World.Until(() => !game.Row(ann).Contains("Key"), "the key used up");
        Assert.True(bob.Run(() => DDItemManager.Instance!.itemStates[DDItemManager.Instance.GetItemIndex("Key")]), "its flag set for everyone");

        Hover(ann, "DoorStudy");
        // The label's alpha is set to 1 before comparing, so only its colour decides and not how
        // far it has faded.
        Assert.Equal(ann.Run(() => FixtureRoom.Interaction(false).OpenDoorColor), ann.Run(() => label.Color.WithAlpha(1)));
        game.Go(ann, "DoorStudy");
        Assert.Equal("OpenDoor", Effect(ann));
        Assert.Equal(1, ShownRoom(ann));
        // Ann's own screen changes first; her record, at index 0, has to reach the other clients,
        // so it is waited for.
        game.UntilAll(m => m.LocalState!.playerStates[0].roomIndex == 1, "Ann recorded in the study");
        Assert.Equal(0, ShownRoom(bob));
    }

    [Fact]
    public async Task The_gear_set_in_the_clockwork_is_used_up_by_the_master_and_every_player_sees_the_banner_for_three_seconds()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        game.PickUp(bob, "GearHome", "Gear");
        FixtureGame.UntilLanded(bob, "Gear");
        bob.Click("Clockwork");
        Assert.Equal(0, bob.Run(() => IOManager.Instance!.LocalLocation));
        FixtureGame.DragItem(bob, "Gear", "GearSlot");
        // Ann did not place the gear, so her banner shows that the solve reached another player.
        // The frame counts below start from this wait.
        ann.Until(() => PuzzleCompletion.Instance!.solutionParent.GameObject.ActiveSelf, "the banner up");

        // From the frame it comes up: a quarter second in, standing, a quarter second out, gone after three.
        float Alpha() => ann.Run(() => PuzzleCompletion.Instance!.solutionParent.Alpha);
        // The steps add up: the checks fall 7, 30, 127, 147 and 187 frames after the banner was
        // seen. Changing one step shifts every later check.
        ann.Step(7);
        Assert.InRange(Alpha(), 0.3f, 0.7f);
        ann.Step(23);
        Assert.Equal(1f, Alpha());
        Assert.Equal("Puzzle Solved!", ann.Run(() => PuzzleCompletion.Instance!.completionText.Value));
        ann.Step(97);
        Assert.InRange(Alpha(), 0.3f, 0.7f);
        ann.Step(20);
        Assert.Equal(0f, Alpha());
        Assert.True(ann.Run(() => PuzzleCompletion.Instance!.solutionParent.GameObject.ActiveSelf), "still up, transparent, until three seconds");
        ann.Step(40);
        Assert.False(ann.Run(() => PuzzleCompletion.Instance!.solutionParent.GameObject.ActiveSelf));

        // The gear was Bob's only item, so an empty row means it is gone.
        game.World.Until(() => game.Row(bob).Length == 0, "the gear used up");
        Assert.True(bob.Has("ClockworkView/GearPlaced"), "the gear shows in its socket");
    }

    [Fact]
    public async Task A_coin_on_the_scale_comes_back_to_the_bar_and_the_scale_speaks()
    {
        await using var game = await FixtureGame.StartAsync();
        var ann = game.Ann;
        game.Go(ann, "DoorVault");
        game.PickUp(ann, "CoinHome", "Coin");
        FixtureGame.UntilLanded(ann, "Coin");
        FixtureGame.DragItem(ann, "Coin", "Scale");
        Assert.Contains("the coin is true gold", ann.Run(() => PanelManager.Instance!.GameMessageShown));
        // Read before the wait for landing, because the return flight is over once the coin has
        // landed.
        Assert.True(ann.Run(() => DDItemManager.Instance!.GetItem("Coin")!.IsReturning), "the coin flies back");
        FixtureGame.UntilLanded(ann, "Coin");
        Assert.Equal(["Coin"], game.Row(ann));
    }

    [Fact]
    public async Task With_a_full_bar_a_pickup_only_says_so_and_a_give_to_that_player_is_refused()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        // Three items from this view and three from the back one make the six that fill the bar.
        foreach (var (home, item) in new[] { ("GearHome", "Gear"), ("LanternHome", "Lantern"), ("OilcanHome", "Oilcan") }) game.PickUp(ann, home, item);
        game.Go(ann, "ArrowBack");
        foreach (var (home, item) in new[] { ("KeyHome", "Key"), ("CandleHome", "Candle"), ("SpringHome", "Spring") }) game.PickUp(ann, home, item);
        game.Go(ann, "ArrowFront");
        game.Go(ann, "DoorVault");
        Assert.Equal(6, game.Row(ann).Length);
        // Walking through the vault's door left this effect as the last one; finding it again
        // after the refused pickup shows that no other sound was played.
        Assert.Equal("OpenDoor", Effect(ann));

        ann.Click("CoinHome");
        ann.Step(5);
        Assert.Equal("You can't collect this item. Your inventory is full.", ann.Run(() => PanelManager.Instance!.GameMessageShown));
        Assert.Equal("OpenDoor", Effect(ann));
        // Lets the session settle first, so that a pickup granted late would show up in the row.
        game.World.Settle();
        Assert.DoesNotContain("Coin", game.Row(ann));
        Assert.True(ann.Has("CoinHome"), "the coin stays where it was");

        game.Go(ann, "DoorWorkshopFromVault");
        // Ann already holds a Lantern from this same home, yet Bob can take one too.
        game.PickUp(bob, "LanternHome", "Lantern");
        FixtureGame.UntilLanded(bob, "Lantern");
        FixtureGame.DragItem(bob, "Lantern", "PlayerSlot0");
        Assert.Equal("Unable to send item. Player's inventory is full.", bob.Run(() => PanelManager.Instance!.GameMessageShown));
        // The refused gift has to land back in Bob's bar before his row is read.
        FixtureGame.UntilLanded(bob, "Lantern");
        Assert.Equal(["Lantern"], game.Row(bob));
    }
}

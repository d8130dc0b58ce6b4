/*
 * Plays the fixture room through its Clockwork close-up view and checks what IOManager does on
 * each client. Opening or closing the view changes the player's LocalLocation, the synced
 * playerPositions map carries that to the others, and each client shows or hides the pointers in
 * PlayerCursors to match. The glide tests inject mouse moves on Bob's client and measure his
 * pointer on Ann's, check by check, until the two clients agree. Each test starts a world of its
 * own, so nothing carries over between them.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>Close-up views, the master's map of who looks where, and the shared cursors drawn from it.</summary>
public sealed class CloseUpTests
{
    private static string UserId(TestClient c) => c.Run(() => c.Room.UserId!);

    /// <summary>The players whose pointers this client draws (visible and not see-through).</summary>
    private static string[] Seen(TestClient c) => c.Run(() => IOManager.Instance!.PlayerCursors
        .Where(kv => kv.Value && kv.Value.Shown && kv.Value.cursorImage!.Color.A > 0).Select(kv => kv.Key).Order().ToArray());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_players_in_one_close_up_view_each_see_the_others_cursor_and_a_third_elsewhere_sees_none(bool kelthar)
    {
        await using var game = await FixtureGame.StartAsync(players: 3, kelthar: kelthar);
        var (ann, bob, cai) = (game.Players[0], game.Players[1], game.Players[2]);
        ann.Click("Clockwork");
        bob.Click("Clockwork");
        // Location 0 is the Clockwork view; a player with no view open has -1.
        Assert.Equal(0, ann.Run(() => IOManager.Instance!.LocalLocation));
        Assert.Equal("PuzzleOpen", bob.Run(() => Zorvan.fun.Rooms.Media.AudioManager.Instance!.LastEffect));
        // The master's map reaches everyone; each of the two then draws exactly the other's pointer.
        game.World.Until(() => Seen(ann).SequenceEqual([UserId(bob)]) && Seen(bob).SequenceEqual([UserId(ann)]),
            "each of the two drawing the other's pointer");
        Assert.Empty(Seen(cai));
        // Cai holds Ann's location like everyone else, so his empty list comes from the choice of
        // whom to draw and not from a missing entry.
        Assert.Equal(0, cai.Run(() => IOManager.Instance!.syncedData.playerPositions[UserId(ann)]));

        // Bob's pointer glides on Ann's screen: it follows him without a jump.
        var bobOnAnn = ann.Run(() => IOManager.Instance!.PlayerCursors[UserId(bob)]);
        // The cursor object belongs to Ann's client, so its position is read inside her Run, here
        // and in the loop below.
        var from = ann.Run(() => bobOnAnn.RectTransform!.LocalPosition);
        var target = bob.PointOf(bob.Find("ClockworkView")) + new Vector2(180, -120);
        bob.Run(() => Input.Injector(bob.Engine).MoveMouse(target));
        bob.Step(2);
        float largest = 0, total = 0;
        var last = from;
        // The condition also does the measuring: each time it is evaluated it compares the pointer
        // with the previous reading and keeps the largest step.
        game.World.Until(() =>
        {
            var now = ann.Run(() => bobOnAnn.RectTransform!.LocalPosition);
            largest = Math.Max(largest, Vector3.Distance(now, last));
            last = now;
            total = Vector3.Distance(now, from);
            // The goal is where Bob's own client has his pointer, so the wait ends only when both
            // screens agree to within half a unit.
            var wanted = bob.Run(() => IOManager.Instance!.PlayerCursors[UserId(bob)].RectTransform!.LocalPosition);
            return Vector3.Distance(now, wanted) < 0.5f;
        }, "Bob's pointer arriving on Ann's screen");
        Assert.True(total > 100, $"it moved {total}");
        // The total is the straight distance from the start: over 240 units, a single step must
        // stay under 80.
        Assert.True(largest < total / 3, $"it jumped {largest} of {total} in one frame");

        // Closing the view: both stop seeing each other.
        bob.Click("CloseButton");
        game.World.Until(() => Seen(ann).Length == 0 && Seen(bob).Length == 0, "the pointers hidden once Bob left the view");
        Assert.Equal(-1, ann.Run(() => IOManager.Instance!.syncedData.playerPositions[UserId(bob)]));
    }

    [Fact]
    public async Task A_burst_of_positions_after_a_stalled_frame_still_glides()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        ann.Click("Clockwork");
        bob.Click("Clockwork");
        game.World.Until(() => Seen(ann).SequenceEqual([UserId(bob)]), "Ann drawing Bob's pointer");
        var bobOnAnn = ann.Run(() => IOManager.Instance!.PlayerCursors[UserId(bob)]);
        var from = ann.Run(() => bobOnAnn.RectTransform!.LocalPosition);

        // Ann's game stands still for a second and a half while Bob sweeps across the view at his own
        // pace, so all his positions reach her in one frame.
        var start = bob.PointOf(bob.Find("ClockworkView")) - new Vector2(200, 0);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The target moves 4 units a pass and stops at 400, on pass 100. With a sleep of 10 ms in
        // each pass, about 150 passes at most fit into the second and a half.
        for (int i = 0; wall.Elapsed < TimeSpan.FromSeconds(1.5); i++)
        {
            var at = start + new Vector2(Math.Min(400, i * 4), 0);
            bob.Run(() => Input.Injector(bob.Engine).MoveMouse(at));
            // Only Bob's host is stepped here. Stepping the whole world would give Ann frames as
            // well, and his positions would no longer reach her all at once.
            bob.Host.Step();
            Thread.Sleep(10);
        }
        float largest = 0, total = 0;
        var last = from;
        game.World.Until(() =>
        {
            var now = ann.Run(() => bobOnAnn.RectTransform!.LocalPosition);
            largest = Math.Max(largest, Vector3.Distance(now, last));
            last = now;
            total = Vector3.Distance(now, from);
            var wanted = bob.Run(() => IOManager.Instance!.PlayerCursors[UserId(bob)].RectTransform!.LocalPosition);
            return Vector3.Distance(now, wanted) < 0.5f;
        }, "Bob's pointer arriving on Ann's screen");
        Assert.True(total > 150, $"it moved {total}");
        // The limit is tighter than in the test above: over 400 units, no step may reach 100.
        Assert.True(largest < total / 4, $"it jumped {largest} of {total} in one frame");
    }

    [Fact]
    public async Task An_item_carried_in_a_close_up_view_shows_under_its_carriers_cursor_for_the_others_only()
    {
        await using var game = await FixtureGame.StartAsync();
        var (ann, bob) = (game.Ann, game.Bob);
        // PickUp returns once every client knows the owner and the gear has landed in Ann's bar,
        // so it can be pressed there later.
        game.PickUp(ann, "GearHome", "Gear");
        ann.Click("Clockwork");
        bob.Click("Clockwork");
        game.World.Until(() => Seen(bob).Length == 1, "Bob drawing Ann's pointer");
        FixtureGame.OpenBar(ann);
        ann.Press("Items/Gear");
        // The press is held for 20 frames before the drag, as DragItem does by default.
        ann.Step(20);
        ann.MoveBy(new Vector2(0, 200), 4);
        // The sprite is taken from Bob's own copy of the gear, since it is compared with an image
        // on his client.
        var gear = bob.Run(() => FixtureGame.Items(bob).GetItem("Gear")!.GetComponent<Zorvan.Engine.UI.Image>()!.Sprite);
        game.World.Until(() => bob.Run(() => IOManager.Instance!.PlayerCursors[UserId(ann)] is { } c && c.itemImage!.Sprite == gear && c.itemImage.Color.A == 1),
            "the gear under Ann's pointer on Bob's screen");
        // On the carrier's own client the image under her pointer stays fully transparent.
        Assert.Equal(0f, ann.Run(() => IOManager.Instance!.PlayerCursors[UserId(ann)].itemImage!.Color.A));
        ann.Release();
        // Holding is -1 when a pointer carries nothing, so the release has to reach Bob as well.
        game.World.Until(() => bob.Run(() => IOManager.Instance!.PlayerCursors[UserId(ann)].Holding == -1), "the pointer empty again");
    }

    [Fact]
    public async Task Opening_a_close_up_view_switches_the_rooms_drop_targets_off_and_reports_it_the_view_closed_first()
    {
        await using var game = await FixtureGame.StartAsync();
        var ann = game.Ann;
        // The collider is fetched before the view opens and kept, so the checks before and after
        // closing look at the same object.
        var lockCollider = ann.Run(() => ann.Find("StudyLock").GetComponent<BoxCollider2D>()!);
        ann.Click("Clockwork");
        Assert.False(ann.Run(() => lockCollider.Enabled), "the room's targets are off under a close-up view");
        // GearSlot lies inside the view, so opening must switch off the room's colliders without
        // touching the view's.
        Assert.True(ann.Run(() => ann.Find("GearSlot").GetComponent<BoxCollider2D>()!.Enabled), "the view's own are on");
        ann.Click("CloseButton");
        Assert.True(ann.Run(() => lockCollider.Enabled));
        Assert.Equal(-1, ann.Run(() => IOManager.Instance!.LocalLocation));
        Assert.Equal("PuzzleClose", ann.Run(() => Zorvan.fun.Rooms.Media.AudioManager.Instance!.LastEffect));
    }
}

using System.Numerics;
using Zorvan.fun.Rooms;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>The item base and the bar: taps and drags, flights home, swaps, uses and pickups, played through the pointer.</summary>
public sealed class ItemTests
{
    [Theory]
    // Frames held after the press's own frame: within the room's tap time, and past it (room A 0.2 s, room B 0.11 s).
    [InlineData(false, 9, 14)]
    [InlineData(true, 4, 8)]
    public async Task A_short_press_opens_the_item_box_and_a_longer_one_drags(bool kelthar, int tapFrames, int dragFrames)
    {
        await using var game = await FixtureGame.StartAsync(kelthar: kelthar);
        var ann = game.Ann;
        game.PickUp(ann, "GearHome", "Gear");
        FixtureGame.UntilLanded(ann, "Gear");

        FixtureGame.OpenBar(ann);
        ann.Press("Items/Gear");
        ann.Step(tapFrames);
        ann.Release();
        Assert.True(ann.Has("DescriptionBox"), "a tap opens the item box");
        Assert.Equal("Gear", ann.Run(() => FixtureGame.Items(ann).itemNameText!.Value));
        Assert.True(ann.Has("PlayerRow1"), "the box lists the other player to give to");
        ann.Click("CloseItemBox");
        Assert.False(ann.Has("DescriptionBox"));

        FixtureGame.OpenBar(ann);
        var start = ann.PointOf(ann.Find("Items/Gear"));
        ann.Press("Items/Gear");
        ann.Step(dragFrames);
        ann.MoveBy(new Vector2(-300, 200), 4);
        var dragged = ann.PointOf(ann.Find("Items/Gear"));
        Assert.True(Vector2.Distance(dragged, start + new Vector2(-300, 200)) < 2, $"the dragged item follows the pointer: {dragged} vs {start + new Vector2(-300, 200)}");
        Assert.False(ann.Run(() => DDInventory.Instance!.IsItemBarOpen()), "a drag closes the bar");
        ann.Release();
        Assert.False(ann.Has("DescriptionBox"), "a drag opens nothing");
    }

    [Fact]
    public async Task A_drop_on_nothing_flies_home_with_dust_and_a_drop_on_a_slot_swaps_or_moves()
    {
        await using var game = await FixtureGame.StartAsync();
        var ann = game.Ann;
        game.PickUp(ann, "GearHome", "Gear");
        game.PickUp(ann, "LanternHome", "Lantern");
        FixtureGame.UntilLanded(ann, "Gear");
        FixtureGame.UntilLanded(ann, "Lantern");
        string[] Slots() => ann.Run(() => DDInventory.Instance!.ItemLookup.Select(i => i?.Name ?? "").ToArray());
        Assert.Equal(["Gear", "Lantern", "", "", "", ""], Slots());

        // Onto the open room: nothing takes it, so it flies home and ends in a puff of dust.
        FixtureGame.OpenBar(ann);
        ann.Press("Items/Gear");
        ann.Step(20);
        ann.MoveBy(new Vector2(200, 300), 6);
        ann.Release();
        Assert.True(ann.Run(() => DDItemManager.Instance!.GetItem("Gear")!.IsReturning), "the item flies home");
        ann.Until(() => DDInventory.Instance!.dustParent!.ChildCount > 0, "a puff of dust at the end of the flight");
        FixtureGame.UntilLanded(ann, "Gear");
        Assert.False(ann.Run(() => DDItemManager.Instance!.GetItem("Gear")!.GameObject.ActiveSelf), "home is the closed bar");
        Assert.Equal(["Gear", "Lantern", "", "", "", ""], Slots());

        // Onto the slot of another item: the two change places; onto an empty slot: it moves there.
        FixtureGame.DragItem(ann, "Gear", "Slot1");
        FixtureGame.UntilLanded(ann, "Gear");
        Assert.Equal(["Lantern", "Gear", "", "", "", ""], Slots());
        FixtureGame.DragItem(ann, "Lantern", "Slot4");
        FixtureGame.UntilLanded(ann, "Lantern");
        Assert.Equal(["", "Gear", "", "", "Lantern", ""], Slots());
        Assert.Equal(["Gear", "Lantern"], game.Row(ann));
    }
}

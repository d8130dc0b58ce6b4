using System.Numerics;
using Zorvan.fun.Tovrane;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Testing;

namespace Zorvan.Integration.Devtools;

/// <summary>Room A's retired networked inventory, played through the pointer on its developer scene.</summary>
public sealed class RetiredInventoryTests
{
    private static TestClient Player(TestWorld world, string name)
    {
        var c = DevWorld.Open(world, name, RetiredInventoryScene.SceneName);
        c.Until(() => c.Room.InRoom, name + " in the room");
        return c;
    }

    private static string[] Bar(TestClient c) => c.Run(() => OldDDInventory.Instance!.inventoryLookup.Select(kv => kv.Value is { } i && i ? i.Name : "-").ToArray());

    private static OldDDItem Item(TestClient c, string name) => c.Run(() => c.Find(name).GetComponent<OldDDItem>()!);

    private static Vector2 LocalOf(TestClient c, string name) => c.Run(() => { var p = c.Find(name).Transform.LocalPosition; return new Vector2(p.X, p.Y); });

    /// <summary>A drag slow enough for the item to leave its click time and follow the pointer.</summary>
    private static void Drag(TestClient c, string item, string onto)
    {
        c.Drag(item, onto, frames: 15);
        c.Until(() => OldDDInventory.Instance!.actionQueue.Count == 0 && !Item(c, item).syncedData.returning, item + " settled");
    }

    [Fact]
    public async Task Items_go_into_free_slots_swap_between_taken_ones_and_leave_the_bar_for_a_drop_target()
    {
        await using var world = await DevWorld.StartAsync();
        var ann = Player(world, "Ann");
        Drag(ann, "Candle", "Slot0");
        Drag(ann, "Key", "Slot1");
        Assert.Equal(["Candle", "Key", "-", "-", "-"], Bar(ann));
        Assert.Equal(RetiredInventoryScene.SlotAt(0), LocalOf(ann, "Candle"));

        // One taken slot onto another: the two change places.
        Drag(ann, "Candle", "Slot1");
        Assert.Equal(["Key", "Candle", "-", "-", "-"], Bar(ann));
        Assert.Equal((RetiredInventoryScene.SlotAt(0), RetiredInventoryScene.SlotAt(1)), (LocalOf(ann, "Key"), LocalOf(ann, "Candle")));

        // An item from outside the bar onto a taken slot goes back where it was.
        var gearHome = LocalOf(ann, "Gear");
        Drag(ann, "Gear", "Slot1");
        Assert.Equal(["Key", "Candle", "-", "-", "-"], Bar(ann));
        Assert.Equal(gearHome, LocalOf(ann, "Gear"));

        // The add button takes the first free slot through the same queue.
        ann.Click("AddGearButton");
        ann.Until(() => OldDDInventory.Instance!.actionQueue.Count == 0 && !Item(ann, "Gear").syncedData.returning, "the gear in the bar");
        Assert.Equal(["Key", "Candle", "Gear", "-", "-"], Bar(ann));
        Assert.Equal(RetiredInventoryScene.SlotAt(2), LocalOf(ann, "Gear"));

        // A drop target that takes the item takes it out of the bar; one that does not is no target at all.
        Drag(ann, "Key", "Chest");
        Assert.Equal(["-", "Candle", "Gear", "-", "-"], Bar(ann));
        Assert.Equal(new Vector2(300, 120), LocalOf(ann, "Key"));
        Drag(ann, "Gear", "Fireplace");
        Assert.Equal(RetiredInventoryScene.SlotAt(2), LocalOf(ann, "Gear"));
        Drag(ann, "Candle", "Fireplace");
        Assert.Equal(["-", "-", "Gear", "-", "-"], Bar(ann));
        Assert.True(Item(ann, "Candle").syncedData.hidden);

        // A slot whose item is gone counts as free.
        ann.Run(() => Zorvan.Engine.EngineObject.DestroyImmediate(ann.Find("Gear")));
        Assert.Equal(5, ann.Run(() => OldDDInventory.Instance!.GetOpenSlots()));
    }

    [Fact]
    public async Task An_item_is_handed_on_only_while_its_owner_neither_drags_it_nor_sends_it_home()
    {
        await using var world = await DevWorld.StartAsync();
        var ann = Player(world, "Ann");
        var ben = Player(world, "Ben");
        int annActor = ann.Run(() => ann.Room.LocalPlayer!.ActorNumber), benActor = ben.Run(() => ben.Room.LocalPlayer!.ActorNumber);
        NetworkView View(TestClient c) => c.Run(() => c.Find("Coin").GetComponent<NetworkView>()!);
        Assert.Equal(annActor, ann.Run(() => View(ann).Controller!.ActorNumber));

        // Ann holds the coin; Ben's touch asks for it and gets no answer.
        ann.Press("Coin");
        ann.MoveBy(new Vector2(0, -30), 10);
        ben.Press("Coin");
        ben.Release();
        world.Settle();
        Assert.Equal(annActor, ann.Run(() => View(ann).Controller!.ActorNumber));
        ann.Release();
        world.Settle();
        Assert.Equal(annActor, ben.Run(() => View(ben).Controller!.ActorNumber));

        // Once the coin is at rest, Ben's next touch takes it, and his drag begins as it arrives.
        ann.Until(() => !Item(ann, "Coin").syncedData.returning, "the coin at rest");
        ben.Until(() => Item(ben, "Coin").syncedData is { dragged: false, returning: false }, "Ben told the coin is at rest");
        ben.Press("Coin");
        ben.Until(() => View(ben).OwnerActorNr == benActor, "Ben owns the coin");
        ben.Until(() => Item(ben, "Coin").syncedData.dragged, "Ben drags the coin");
        ben.Release();
        ben.Until(() => !Item(ben, "Coin").syncedData.dragged, "Ben let go");
    }
}

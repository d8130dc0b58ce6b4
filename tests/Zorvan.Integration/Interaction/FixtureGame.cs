using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.Interaction;

/// <summary>
/// A game of the fixture room: players who enter it as a developer does (the fixture's entry fetches its
/// pack and joins one room code), choose an avatar and start, each played through the pointer.
/// </summary>
internal sealed class FixtureGame : IAsyncDisposable
{
    private FixtureGame(TestWorld world, TestClient[] players)
    {
        World = world;
        Players = players;
    }

    public TestWorld World { get; }
    public TestClient[] Players { get; }
    public TestClient Ann => Players[0];
    public TestClient Bob => Players[1];

    /// <summary>A world whose players are in the fixture's game, on room A's tables (or room B's).</summary>
    public static Task<FixtureGame> StartAsync(int players = 2, bool kelthar = false, Action<GameOptions>? configure = null, Action<SettingsStore>? settings = null,
        Func<TestWorld, Task>? prepare = null)
        => EnterAsync(players, kelthar, start: true, configure, settings, prepare);

    /// <summary>A world whose players are in the fixture's lobby (<paramref name="start"/>: and in its game).</summary>
    /// <param name="prepare">What the host holds before anyone enters (records the room reads when it is joined).</param>
    public static async Task<FixtureGame> EnterAsync(int players, bool kelthar, bool start, Action<GameOptions>? configure = null, Action<SettingsStore>? settings = null,
        Func<TestWorld, Task>? prepare = null)
    {
        var world = await TestWorld.StartAsync();
        if (prepare is not null) await prepare(world);
        var clients = new TestClient[players];
        string[] names = ["Ann", "Bob", "Cai", "Dee", "Eve", "Fay"];
        for (int i = 0; i < players; i++)
        {
            var nick = names[i];
            clients[i] = world.AddClient(nick, configure, s =>
            {
                s.SetString(FixtureRoom.RulesSetting, kelthar ? "Kelthar" : "Tovrane");
                s.SetString(FixtureRoom.CodeSetting, "WORKSHOP");
                s.SetString(SettingsKeys.DisplayName, nick);
                s.SetFloat(RoomScene.CutsceneSecondsSetting, 0.1f);
                s.SetFloat(RoomProfile.GameSecondsSetting, 1800);
                settings?.Invoke(s);
            });
        }
        var game = new FixtureGame(world, clients);
        // One after the other, so the first is the master.
        foreach (var c in clients)
        {
            c.Run(() => c.Engine.Scenes.LoadScene(FixtureRoom.EntryScene));
            c.Until(() => GameStateManager.Current is { LocalState: not null } m && m.Client.InRoom && m.GetMyPlayerIndex() >= 0, "in the fixture's lobby", 60);
        }
        game.UntilAll(m => m.LocalState!.playerStates.Length == players, "every player listed");
        if (!start) return game;
        // Each takes an avatar of their own: a built-in avatar belongs to one player.
        for (int i = 0; i < clients.Length; i++)
        {
            var c = clients[i];
            game.UntilFree(c);
            c.Until(() => c.Has("AvatarChoices/Avatar" + i), "the avatar choice");
            c.Click("AvatarChoices/Avatar" + i);
        }
        game.UntilAll(m => m.LocalState!.playerStates.All(p => p.selectedAvatar >= 0), "every avatar chosen");
        world.Until(() => clients[0].Run(() => PanelManager.Instance!.IsStartButtonActive), "start can be pressed");
        clients[0].Click("StartButton");
        game.UntilAll(m => m.Phase == RoomPhase.Game, "the game running", 60);
        // The intro's end, its fade and the room's view come one after the other: wait for all of them.
        foreach (var c in clients)
        {
            c.Until(() => PanelManager.Instance!.IsPanelActive(PanelType.Game), "the room's view shown", 60);
            game.UntilFree(c);
        }
        return game;
    }

    public void UntilAll(Func<GameStateManager, bool> condition, string what, double seconds = 30)
        => World.Until(() => Players.All(c => c.Run(() => GameStateManager.Current is { LocalState: not null } m && condition(m))), what, seconds);

    private static readonly string[] Covers = ["LoadingPanel", "MissingVideoPanel", "DcPanel", "SelfDcPanel", "CutscenePanel", "CutsceneVideo"];

    /// <summary>Steps until nothing covers the room (loading, missing videos, a cutscene) and no fade is running.</summary>
    public void UntilFree(TestClient c)
        => c.Until(() => Covers.All(o => !c.Has(o)) && !c.Has("FadeImage"), "the room uncovered");

    public static T Manager<T>(TestClient c) where T : class => c.Run(() => (GameStateManager.Current as T)!);
    public static DDItemManager Items(TestClient c) => c.Run(() => DDItemManager.Instance!);
    public static IOManager Views(TestClient c) => c.Run(() => IOManager.Instance!);
    public static PanelManager Panels(TestClient c) => c.Run(() => PanelManager.Instance!);

    /// <summary>The player's row of the shared inventory, by item names.</summary>
    public string[] Row(TestClient c) => c.Run(() =>
    {
        var items = DDItemManager.Instance!;
        int mine = GameStateManager.Current!.GetMyPlayerIndex();
        return items.inventories[mine].Where(i => i >= 0).Select(items.GetItemName).ToArray();
    });

    /// <summary>Taps a pickup of the room as a player does, and steps until every client has the broadcast.</summary>
    public void PickUp(TestClient c, string home, string item)
    {
        c.Click(home);
        World.Until(() => Players.All(p => p.Run(() => DDItemManager.Instance!.IsItemOwned(DDItemManager.Instance.GetItemIndex(item)))), $"{c.Name} holding {item}");
        UntilLanded(c, item);
    }

    /// <summary>Opens the bar's slot panel (the inventory button).</summary>
    public static void OpenBar(TestClient c)
    {
        if (!c.Run(() => DDInventory.Instance!.IsItemBarOpen())) c.Click("InventoryButton");
        c.Until(() => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
        // Items placed while the bar was closed show in their slots the next frame.
        c.Step(2);
    }

    /// <summary>Presses an item in the open bar, holds it for some frames, then drags it onto a target by path and releases.</summary>
    public static void DragItem(TestClient c, string item, string target, int holdFrames = 20)
    {
        OpenBar(c);
        c.Press("Items/" + item);
        c.Step(holdFrames);
        c.MoveTo(target, 8);
        c.Release();
    }

    /// <summary>Presses at a screen point, drags by an offset over some frames and releases (a finger or the mouse on open ground).</summary>
    public static void SwipeAt(TestClient c, Vector2 at, Vector2 offset, int frames)
    {
        var input = c.Run(() => Zorvan.Engine.Input.Injector(c.Engine));
        input.MoveMouse(at);
        c.Step();
        input.PressMouse();
        c.Step();
        c.MoveBy(offset, frames);
        c.Release();
    }

    /// <summary>Steps until an item of the bar is at rest (no flight).</summary>
    public static void UntilLanded(TestClient c, string item)
    {
        c.Until(() => DDItemManager.Instance!.GetItem(item) is { IsReturning: false, SpawnedIn: true }, item + " landed");
        // The bar's refresh puts a landed item away in the frame after.
        c.Step(2);
    }

    /// <summary>Walks through a door or an arrow by clicking it, and waits for the fades.</summary>
    public void Go(TestClient c, string path)
    {
        c.Click(path);
        c.Step(40);
    }

    public ValueTask DisposeAsync() => World.DisposeAsync();
}

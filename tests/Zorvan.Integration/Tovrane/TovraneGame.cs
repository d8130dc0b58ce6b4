using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Integration.Launcher;
using Zorvan.Testing;
using GameStateManager = Zorvan.fun.Tovrane.GameStateManager;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Tovrane;

/// <summary>
/// A game of the school of magic: players who come from the launcher (the room's pack downloaded from its
/// card, the game created or joined by its code, no voice), choose avatars, start and read the
/// instructions, each played through the pointer.
/// </summary>
internal sealed class TovraneGame : IAsyncDisposable
{
    private static readonly string[] Names = ["Ann", "Bob", "Cai", "Dee", "Eve", "Fay"];

    private TovraneGame(TestWorld world, List<TestClient> players, string code)
    {
        World = world;
        Players = players;
        Code = code;
    }

    public TestWorld World { get; }
    public List<TestClient> Players { get; }
    public string Code { get; }
    public TestClient Ann => Players[0];
    public TestClient Bob => Players[1];
    public TestClient Cai => Players[2];

    /// <summary>A world whose players are in a running game of the room (or in its lobby, <paramref name="start"/> false).</summary>
    public static async Task<TovraneGame> StartAsync(int players = 3, bool start = true, long gameSeconds = 3600, Action<SettingsStore>? settings = null,
        Action<TestWorld>? cutscenes = null)
    {
        var world = await TestWorld.StartAsync();
        CutsceneFixture.EnsureInstalled(world);
        // A test's own cutscenes replace the short ones before anybody downloads them.
        cutscenes?.Invoke(world);
        var clients = new List<TestClient>();
        string code = "";
        try
        {
            for (int i = 0; i < players; i++)
            {
                var c = AddPlayer(world, Names[i], gameSeconds, settings);
                clients.Add(c);
                if (i == 0) code = Create(c);
                else Join(c, code);
            }
        }
        catch
        {
            await world.DisposeAsync();
            throw;
        }
        var game = new TovraneGame(world, clients, code);
        game.UntilAll(m => m.LocalState!.playerStates.Length == players, "every player listed");
        if (start) game.Start();
        return game;
    }

    public static TestClient AddPlayer(TestWorld world, string name, long gameSeconds, Action<SettingsStore>? settings = null)
        => world.AddClient(name, settings: s =>
        {
            s.SetString(SettingsKeys.DisplayName, name);
            s.SetFloat(RoomScene.CutsceneSecondsSetting, 0.1f);
            s.SetFloat(RoomProfile.GameSecondsSetting, gameSeconds);
            settings?.Invoke(s);
        });

    /// <summary>From the launcher into the room's lobby as the creator of a game; returns its code.</summary>
    public static string Create(TestClient c)
    {
        c.LaunchToMenu();
        Flows.Download(c, Room.Tovrane);
        var code = Flows.Create(c, Room.Tovrane, c.Name);
        IntoRoom(c);
        return code;
    }

    /// <summary>From the launcher into the room by its code (a new player, or one coming back).</summary>
    public static void Join(TestClient c, string code)
    {
        c.LaunchToMenu();
        Flows.Download(c, Room.Tovrane);
        if (!Flows.Join(c, Room.Tovrane, c.Name, code)) throw new InvalidOperationException($"{c.Name} could not join {code}: {c.Dialog?.Message}");
        IntoRoom(c);
    }

    private static void IntoRoom(TestClient c)
    {
        var h = c.Run(() => GameObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        c.Until(() => h.voiceChatPanelInteractive.Any(x => x), "the voice question");
        c.Click((h.voiceChatPanelInteractive[1] ? "VoiceChatPanelTablet" : "VoiceChatPanelPhone") + "/No");
        c.Until(() => Zorvan.fun.Rooms.GameStateManager.Current is { LocalState: not null } m && m.Client.InRoom && m.GetMyPlayerIndex() >= 0, "in the room", 60);
    }

    /// <summary>A player who left comes back on the same device (its data folder): from the launcher, by the game's code.</summary>
    public TestClient Rejoin(TestClient gone, long gameSeconds = 3600)
    {
        var c = World.AddClient(gone.Name, o => o.DataFolder = gone.DataFolder, s =>
        {
            s.SetString(SettingsKeys.DisplayName, gone.Name);
            s.SetFloat(RoomScene.CutsceneSecondsSetting, 0.1f);
            s.SetFloat(RoomProfile.GameSecondsSetting, gameSeconds);
        });
        c.LaunchToMenu();
        // The launcher first asks about the unfinished game; this player types the code instead.
        c.Until(() => c.Dialog is { IsUp: true, OtherButtonShown: true }, "the unfinished game's question");
        c.Click("PopUp/View/Frame/OtherButton");
        Flows.Download(c, Room.Tovrane);
        if (!Flows.Join(c, Room.Tovrane, c.Name, Code)) throw new InvalidOperationException($"{c.Name} could not rejoin {Code}: {c.Dialog?.Message}");
        IntoRoom(c);
        Players[Players.IndexOf(gone)] = c;
        return c;
    }

    /// <summary>Avatars, the start control, the intro, and every player's confirmation of the instructions.</summary>
    public void Start()
    {
        for (int i = 0; i < Players.Count; i++)
        {
            var c = Players[i];
            UntilFree(c);
            // A chosen avatar leaves the others' choice: each player takes one of their own.
            c.Until(() => c.Has("Avatar" + i), "the avatar choice");
            c.Click("Avatar" + i);
        }
        UntilAll(m => m.LocalState!.playerStates.All(p => p.selectedAvatar >= 0), "every avatar chosen");
        World.Until(() => Ann.Run(() => PanelManager.Instance!.IsStartButtonActive), "start can be pressed");
        Ann.Click("StartButton");
        UntilAll(m => m.Phase == RoomPhase.Game, "the game running", 60);
        foreach (var c in Players) ReadInstructions(c);
    }

    /// <summary>Confirms the instructions panel, and steps until the master has recorded it.</summary>
    public void ReadInstructions(TestClient c)
    {
        UntilFree(c);
        c.Until(() => c.Has("InstructionsOk"), "the instructions");
        c.Click("InstructionsOk");
        c.Until(() => !c.Has("InstructionsPanel"), "the instructions confirmed");
    }

    public void UntilAll(Func<GameStateManager, bool> condition, string what, double seconds = 30)
        => World.Until(() => Players.All(c => c.Run(() => GameStateManager.Instance is { LocalState: not null } m && condition(m))), what, seconds);

    /// <summary>
    /// A cutscene the master started may have come in since the last step: a player waits it out before acting.
    /// Nothing is stepped when nothing covers the room, so a press lands on the screen as it stands.
    /// </summary>
    public static void WaitIfCovered(TestClient c)
    {
        if (RoomCovers.Covered(c, RoomCovers.Panels)) UntilFree(c);
    }

    /// <summary>Steps until nothing covers the room (loading, missing videos, a cutscene) and no fade is running.</summary>
    public static void UntilFree(TestClient c, double seconds = 30) => RoomCovers.UntilFree(c, RoomCovers.Panels, seconds);

    // ---- what the players see ----

    public static GameStateView Hub(TestClient c) => c.Run(() => GameStateView.Instance!);
    public static GameStateManager Manager(TestClient c) => c.Run(() => GameStateManager.Instance!);
    public static PuzzleState Puzzles(TestClient c) => c.Run(() => GameStateManager.Instance!.GetPuzzleState()!);
    public static DDItemManager Items(TestClient c) => c.Run(() => DDItemManager.Instance!);

    /// <summary>The record the master last committed to the room (what the database and a joining player get).</summary>
    public static Zorvan.fun.Tovrane.Models.GameState Committed(TestClient c) => c.Run(() => (Zorvan.fun.Tovrane.Models.GameState)GameStateManager.Instance!.AppliedState()!);

    /// <summary>The player's row of the shared inventory, by item names.</summary>
    public static string[] Row(TestClient c) => c.Run(() =>
    {
        var items = DDItemManager.Instance!;
        int mine = GameStateManager.Instance!.GetMyPlayerIndex();
        return items.inventories[mine].Where(i => i >= 0).Select(items.GetItemName).ToArray();
    });

    public static int ShownRoom(TestClient c) => c.Run(() => PanelManager.Instance!.ShownRoomPanel());

    // ---- what the players do ----

    /// <summary>Walks through a door or an arrow by clicking it, and waits for the fades.</summary>
    public static void Go(TestClient c, string path)
    {
        UntilFree(c);
        c.Click(path);
        c.Step(40);
        UntilFree(c);
    }

    /// <summary>Walks a path of doors and arrows.</summary>
    public static void Walk(TestClient c, params string[] path)
    {
        foreach (var p in path) Go(c, p);
    }

    /// <summary>Taps a pickup of the room as a player does, and steps until every client has the broadcast.</summary>
    public void PickUp(TestClient c, string home, string item)
    {
        int who = IndexOf(c);
        WaitIfCovered(c);
        c.Click(home);
        World.Until(() => Players.All(p => p.Run(() => DDItemManager.Instance!.IsItemOwnedByMe(who, DDItemManager.Instance.GetItemIndex(item)))), $"{c.Name} holding {item}");
        UntilLanded(c, item);
    }

    public int IndexOf(TestClient c) => c.Run(() => GameStateManager.Instance!.GetMyPlayerIndex());

    /// <summary>Opens the bar's slot panel (the inventory button).</summary>
    public static void OpenBar(TestClient c)
    {
        WaitIfCovered(c);
        if (!c.Run(() => DDInventory.Instance!.IsItemBarOpen())) c.Click("InventoryButton");
        c.Until(() => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
        c.Step(2);
    }

    /// <summary>Presses an item in the open bar, holds it, drags it onto a target by path and releases.</summary>
    public static void DragItem(TestClient c, string item, string target, int holdFrames = 20)
    {
        OpenBar(c);
        c.Press("Items/" + item);
        c.Step(holdFrames);
        c.MoveTo(target, 8);
        c.Release();
    }

    /// <summary>Steps until an item of the bar is at rest (no flight).</summary>
    public static void UntilLanded(TestClient c, string item)
    {
        c.Until(() => DDItemManager.Instance!.GetItem(item) is { IsReturning: false, SpawnedIn: true }, item + " landed");
        c.Step(2);
    }

    /// <summary>Opens a close-up view from its spot and steps until it shows.</summary>
    public static void Open(TestClient c, string spot)
    {
        UntilFree(c);
        c.Click(spot);
        c.Until(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation >= 0, "the close-up open");
        c.Step(2);
    }

    public static void CloseView(TestClient c)
    {
        c.Click("CloseButton");
        c.Until(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation < 0, "the close-up closed");
    }

    /// <summary>The object of a layout id on a view or close-up view ("TorchHighlight.3" on "LibraryWest").</summary>
    public static GameObject Object(TestClient c, string where, string id)
        => c.Run(() => GameStateView.Instance!.scene.ById(where, id)) ?? throw new InvalidOperationException($"{c.Name}: no object {id} on {where}.");

    /// <summary>Presses on an object of the room by its layout id, as a player does: it must be what the pointer hits there.</summary>
    public static void PressOn(TestClient c, string where, string id)
    {
        WaitIfCovered(c);
        var target = Object(c, where, id);
        var at = c.PointOf(target);
        var hit = c.Run(() => Zorvan.Engine.UI.UIRuntime.Of(c.Engine).Events.RaycastAt(at)?.GameObject);
        bool isCollider = c.Run(() => target.GetComponent<Zorvan.Engine.Collider2D>() is not null);
        if (!(isCollider && hit is null) && (hit is null || !c.Run(() => hit.Transform.IsChildOf(target.Transform))))
            throw new InvalidOperationException($"{c.Name}: {id} on {where} is not what the pointer hits at {at} ({(hit is null ? "nothing" : TestClient.PathOf(hit))}).");
        var input = c.Run(() => Input.Injector(c.Engine));
        input.MoveMouse(at);
        c.Step();
        input.PressMouse();
        c.Step();
    }

    public static void Tap(TestClient c, string where, string id)
    {
        PressOn(c, where, id);
        c.Release();
    }

    /// <summary>Drags an item of the open bar onto an object of the room by its layout id and releases it there.</summary>
    public static void DragItemTo(TestClient c, string item, string where, string id, int holdFrames = 20)
    {
        OpenBar(c);
        c.Press("Items/" + item);
        c.Step(holdFrames);
        var to = c.PointOf(Object(c, where, id));
        var from = c.Run(() => Input.MousePosition);
        c.MoveBy(to - from, 8);
        c.Release();
    }

    public ValueTask DisposeAsync() => World.DisposeAsync();
}

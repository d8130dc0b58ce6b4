using System.Numerics;
using Zorvan.Engine;

using Zorvan.fun.Rooms;
using KeltharRoom = Zorvan.fun.Kelthar.KeltharRoom;
using PuzzleManager = Zorvan.fun.Kelthar.PuzzleManager;
using PuzzleStateView = Zorvan.fun.Kelthar.PuzzleStateView;
using Zorvan.Game;
using Zorvan.Integration.Launcher;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;
using Kel = Zorvan.fun.Kelthar;

namespace Zorvan.Integration.Kelthar;

/// <summary>
/// A game of the temple played as its players play it: each downloads the room from its card, the first
/// creates the game and the others join by its code, all choose an avatar and the first starts; from
/// then on everything is done through the pointer on the room's own controls.
/// </summary>
internal sealed class KeltharGame : IAsyncDisposable
{
    private KeltharGame(TestWorld world, TestClient[] players, Action<string, SettingsStore> clientSettings)
    {
        World = world;
        Players = players;
        this.clientSettings = clientSettings;
    }

    private readonly Action<string, SettingsStore> clientSettings;

    public TestWorld World { get; }
    public TestClient[] Players { get; }
    public string Code { get; private set; } = "";

    public static readonly string[] Names = ["Ann", "Bob", "Cai", "Dee", "Eve", "Fay"];

    /// <summary>A world whose players are in a started temple game (the intro done, the game running).</summary>
    public static async Task<KeltharGame> StartAsync(int players = 3, long gameSeconds = 3600, Action<SettingsStore>? settings = null)
    {
        var game = await EnterAsync(players, gameSeconds, settings);
        game.Start();
        return game;
    }

    /// <summary>A world whose players are in the temple's lobby.</summary>
    public static async Task<KeltharGame> EnterAsync(int players, long gameSeconds = 3600, Action<SettingsStore>? settings = null)
    {
        var world = await TestWorld.StartAsync();
        // Every film a two-second clip, so a game reaches its phases in a few seconds of play.
        CutsceneFixture.EnsureInstalled(world);
        void ClientSettings(string nick, SettingsStore s)
        {
            s.SetString(SettingsKeys.DisplayName, nick);
            s.SetFloat(RoomScene.CutsceneSecondsSetting, 0.2f);
            s.SetFloat(RoomProfile.GameSecondsSetting, gameSeconds);
            settings?.Invoke(s);
        }
        var clients = new TestClient[players];
        for (int i = 0; i < players; i++)
        {
            var nick = Names[i];
            clients[i] = world.AddClient(nick, settings: s => ClientSettings(nick, s));
        }
        var game = new KeltharGame(world, clients, ClientSettings);
        try
        {
            // One after the other, so the first is the master.
            for (int i = 0; i < players; i++) game.Enter(clients[i], i == 0);
            game.UntilAll(m => m.LocalState!.playerStates.Length == players, "every player listed");
        }
        catch
        {
            await world.DisposeAsync();
            throw;
        }
        return game;
    }

    /// <summary>A player whose game closed comes back on the same device: from the launcher, by the game's code, into the running game.</summary>
    public TestClient Rejoin(TestClient gone)
    {
        var c = World.AddClient(gone.Name, o => o.DataFolder = gone.DataFolder, s => clientSettings(gone.Name, s));
        c.LaunchToMenu();
        // The launcher first asks about the unfinished game; this player types the code instead.
        c.Until(() => c.Dialog is { IsUp: true, OtherButtonShown: true }, "the unfinished game's question");
        c.Click("PopUp/View/Frame/OtherButton");
        Enter(c, create: false, launched: true);
        Players[Array.IndexOf(Players, gone)] = c;
        return c;
    }

    private void Enter(TestClient c, bool create, bool launched = false)
    {
        if (!launched) c.LaunchToMenu();
        Flows.Download(c, Room.Kelthar);
        if (create) Code = Flows.Create(c, Room.Kelthar, c.Name);
        else if (!Flows.Join(c, Room.Kelthar, c.Name, Code)) throw new InvalidOperationException($"{c.Name} could not join {Code}: {c.Dialog?.Message}");
        var h = c.Run(() => GameObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        // The room's pack (about 20 MB of pictures) is fetched and decoded first, which a loaded machine takes its time over.
        c.Until(() => h.voiceChatPanelInteractive.Any(x => x), "the voice question", 120);
        c.Click((h.voiceChatPanelInteractive[1] ? "VoiceChatPanelTablet" : "VoiceChatPanelPhone") + "/No");
        c.Until(() => c.ActiveScene == KeltharRoom.Key, "the temple scene", 60);
        c.Until(() => GameStateManager.Current is { LocalState: not null } m && m.Client.InRoom && m.GetMyPlayerIndex() >= 0, "in the temple's lobby", 60);
    }

    /// <summary>Every player chooses an avatar, the master starts, and the intro plays to the game.</summary>
    public void Start()
    {
        // A built-in avatar belongs to one player: each takes their own.
        for (int i = 0; i < Players.Length; i++)
        {
            var c = Players[i];
            UntilFree(c);
            c.Until(() => c.Has("AvatarChoices/Avatar" + i), "the avatar choice");
            c.Click("AvatarChoices/Avatar" + i);
        }
        UntilAll(m => m.LocalState!.playerStates.All(p => p.selectedAvatar >= 0), "every avatar chosen");
        World.Until(() => Players[0].Run(() => PanelManager.Instance!.IsStartButtonActive), "start can be pressed");
        Players[0].Click("StartButton");
        UntilAll(m => m.Phase == RoomPhase.Game && m.LocalState!.cutsceneState.currentVideoID == -1, "the game running", 60);
        foreach (var c in Players) UntilFree(c);
    }

    public TestClient this[int i] => Players[i];

    public void UntilAll(Func<Kel.GameStateManager, bool> condition, string what, double seconds = 30)
        => World.Until(() => Players.All(c => c.Run(() => Kel.GameStateManager.Instance is { LocalState: not null } m && condition(m))), what, seconds);

    // The room's own camera sequences (the panels breaking, the doors below and of the skull) cover it too.
    private static readonly string[] Covers = [.. RoomCovers.Panels, "animCamTwo", "animCamThree", "downstairsCam3Copy", "skullDoorCam"];

    /// <summary>Steps until nothing covers the room (loading, missing videos, a cutscene, the room's camera sequences) and no fade is running.</summary>
    public static void UntilFree(TestClient c, double seconds = 30) => RoomCovers.UntilFree(c, Covers, seconds);

    /// <summary>The master's committed state as the room holds it (what every client applied last).</summary>
    public static Kel.Models.GameState Committed(TestClient c) => c.Run(() =>
    {
        var m = GameStateManager.Current!;
        return (Kel.Models.GameState)m.DecodeRoomState(m.Client.CurrentRoom!.CustomProperties, out _)!;
    });

    /// <summary>The hub's working copy of the records on a client.</summary>
    public static PuzzleStateView View(TestClient c) => c.Run(() => PuzzleManager.Instance!.puzzleState);

    /// <summary>Clicks a control once nothing covers the room, and lets the click's events travel.</summary>
    public void Tap(TestClient c, string path, int frames = 3)
    {
        UntilFree(c);
        c.Click(path);
        c.Step(frames);
    }

    /// <summary>Opens a close-up view from its spot.</summary>
    public void Open(TestClient c, string spot) => Tap(c, spot, 10);

    /// <summary>Closes the open close-up view with the frame's close button.</summary>
    public void Close(TestClient c) => Tap(c, "CloseButton", 10);

    /// <summary>Walks through a door or an arrow and waits for the fades.</summary>
    public void Go(TestClient c, string path)
    {
        UntilFree(c);
        c.Click(path);
        c.Step(40);
    }

    /// <summary>Waits until a film the group was shown has ended for everyone and nothing covers the room.</summary>
    public void UntilFilmDone(int video)
    {
        UntilCommitted(s => s.cutsceneState.allCutscenes[video] && s.cutsceneState.currentVideoID == -1, $"film {video} over");
        // The room's record arrives before a client applies it; a client that applies the film late still plays it.
        UntilAll(m => m.LocalState!.cutsceneState is { currentVideoID: -1 } cs && cs.allCutscenes[video], $"film {video} over in every game");
        foreach (var c in Players) UntilFree(c);
    }

    /// <summary>The room's committed state satisfies the condition (as every client sees it).</summary>
    public void UntilCommitted(Func<Kel.Models.GameState, bool> condition, string what, double seconds = 30)
        => World.Until(() => Players.All(c => condition(Committed(c))), what, seconds);

    /// <summary>The player's row of the shared inventory, by item names.</summary>
    public static string[] Row(TestClient c) => c.Run(() =>
    {
        var items = DDItemManager.Instance!;
        int mine = GameStateManager.Current!.GetMyPlayerIndex();
        return items.inventories[mine].Where(i => i >= 0).Select(items.GetItemName).ToArray();
    });

    /// <summary>Taps a pickup and steps until every client has the master's broadcast.</summary>
    public void PickUp(TestClient c, string home, string item)
    {
        Tap(c, home);
        World.Until(() => Players.All(p => p.Run(() => DDItemManager.Instance!.IsItemOwned(DDItemManager.Instance.GetItemIndex(item)))), $"{c.Name} holding {item}");
        c.Until(() => DDItemManager.Instance!.GetItem(item) is { IsReturning: false, SpawnedIn: true }, item + " landed");
        c.Step(2);
    }

    /// <summary>Presses an item in the open bar, holds it, drags it onto a target and releases.</summary>
    public static void DragItem(TestClient c, string item, string target, int holdFrames = 20)
    {
        if (!c.Run(() => DDInventory.Instance!.IsItemBarOpen())) c.Click("InventoryButton");
        c.Until(() => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
        c.Step(2);
        c.Press("Items/" + item);
        c.Step(holdFrames);
        c.MoveTo(target, 8);
        c.Release();
        c.Step(3);
    }

    /// <summary>
    /// Presses a vase symbol on whichever vase shows it (symbols 0 to 5 on the first, 6 to 11 on the second),
    /// and waits until the presser sees it lit, as a player calling out the next symbol would.
    /// </summary>
    public void PressSymbol(int symbol, TestClient first, TestClient second)
    {
        var c = symbol < 6 ? first : second;
        int before = View(c).starSymbolsPuzzle.currentOrder.Count;
        Tap(c, "Symbol" + symbol, 1);
        c.Until(() => View(c).starSymbolsPuzzle.currentOrder.Count != before || View(c).starSymbolsPuzzle.isSolved, "the press seen");
    }

    /// <summary>Two players at the vases press the serpent frieze's order and the solve is committed.</summary>
    public void SolveVases(TestClient first, TestClient second)
    {
        Open(first, "FirstSymbols");
        Open(second, "SecondSymbols");
        foreach (int s in Kel.KeltharValues.SymbolsOrder) PressSymbol(s, first, second);
        UntilCommitted(s => s.puzzleStates.starSymbolsPuzzle.isSolved, "the vases solved");
        Close(first);
        Close(second);
    }

    /// <summary>Walks to the courtyard, opens the star stele and waits for the player's pointer in its view.</summary>
    public void OpenStar(TestClient c)
    {
        Go(c, "ToCourtyard");
        OpenBoard(c, "StarStele");
    }

    /// <summary>Opens a board's close-up and waits for the player's pointer in its view.</summary>
    public void OpenBoard(TestClient c, string spot)
    {
        Open(c, spot);
        c.Until(() => IOManager.Instance!.PlayerCursors.TryGetValue(GameStateManager.Current!.Client.UserId!, out var cur) && cur.Holding == -1, $"the pointer in the view of {spot}");
    }

    /// <summary>Drags a stone of the star board onto a slot and waits until every player's record has it there.</summary>
    public void DragStone(TestClient c, int piece, int slot) => DragPiece(c, "Star", v => v.starPuzzle.dragPositions, piece, slot);

    /// <summary>Drags a piece of a board ("Star", "Matrix", "Logic") onto a slot and waits until every player's record has it there.</summary>
    public void DragPiece(TestClient c, string board, Func<PuzzleStateView, int[]?> positions, int piece, int slot)
    {
        c.Press(board + "Piece" + piece);
        c.MoveTo(board + "Slot" + slot, 8);
        c.Release();
        World.Until(() => Players.All(p => p.Run(() => positions(PuzzleManager.Instance!.puzzleState)![piece] == slot)), $"{c.Name}'s {board} piece {piece} on slot {slot} for everyone");
    }

    /// <summary>Counts the effects of a name a client plays from now on.</summary>
    public static Func<int> CountEffect(TestClient c, string name)
    {
        int n = 0;
        c.Run(() => Zorvan.fun.Rooms.Media.AudioManager.Instance!.EffectPlayed += played => { if (played == name) n++; });
        return () => n;
    }

    /// <summary>A raw event from a player's own room client, as a modified game could send it.</summary>
    public static void Forge(TestClient c, Kel.RaiseEventManager.Events code, object?[] content, Zorvan.Wire.Rooms.ReceiverGroup to = Zorvan.Wire.Rooms.ReceiverGroup.All)
        => c.Run(() => c.Room.RaiseEvent((byte)code, content, new Zorvan.Platform.Multiplayer.RaiseEventOptions { Receivers = to }, Zorvan.Platform.Multiplayer.SendOptions.SendReliable));

    /// <summary>The effects a client played, in order (the room's audio keeps them in tests).</summary>
    public static string LastEffect(TestClient c) => c.Run(() => GameStateManager.Current!.Services.Audio switch
    {
        Zorvan.fun.Rooms.Media.AudioManager a => a.LastEffect,
        StandInAudio s => s.LastEffect,
        var other => throw new InvalidOperationException($"the room's audio is a {other.GetType().Name}"),
    });

    /// <summary>The music track the room plays for a client (0 lobby, 1 game, 2 bad ending; -1 none).</summary>
    public static int Music(TestClient c) => c.Run(() => GameStateManager.Current!.Services.Audio switch
    {
        Zorvan.fun.Rooms.Media.AudioManager a => a.currentBackgroundIndex,
        StandInAudio s => s.currentBackgroundIndex,
        var other => throw new InvalidOperationException($"the room's audio is a {other.GetType().Name}"),
    });

    /// <summary>Steps until every player's room state and hint system have the hint being worked on, or not.</summary>
    public void UntilHint(string name, bool on)
        => World.Until(() => Players.All(c => c.Run(() =>
        {
            var m = GameStateManager.Current!;
            var inState = m.LocalState!.hintState.hints.TryGetValue(name, out var h) ? h.beingWorkedOn : throw new InvalidOperationException($"the room has no hint {name}");
            return inState == on && m.Services.Hints.currentHintState.hints[name].beingWorkedOn == on;
        })), $"hint {name} {(on ? "worked on" : "stopped")} for everyone");

    public ValueTask DisposeAsync() => World.DisposeAsync();
}

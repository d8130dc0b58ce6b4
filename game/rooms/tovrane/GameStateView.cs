using System.Globalization;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The school of magic's puzzle hub. It holds the live puzzle records (the viewer), applies them to the
/// scene, works off the master's five input queues one entry a frame, and publishes a changed record to
/// every client as one <see cref="PuzzleInfo"/>. Each puzzle lives in a file of its own as a part of this
/// class: its binding to the scene, its master handlers, its mutator and its applier, plugged in here by
/// partial methods, so a puzzle is added without touching this file.
/// </summary>
public sealed partial class GameStateView : Behaviour, ITovraneContent
{
    public static GameStateView? Instance => Singleton.Get<GameStateView>();

    public GameStateManager? gameStateManager;
    public GameStateViewer gameState = new();
    public Queue<BookSlotInfo> bookSlotQueue = new();
    public Queue<BrickInfo> brickInfoQueue = new();
    public Queue<WizarPieceInfo> wizardPieceQueue = new();
    public bool isQueueUpdating;
    public Queue<BookInfo> bossFightQueue = new();
    public Queue<CraftableInfo> craftingQueue = new();

    /// <summary>The room's scene as built from its pack, for the puzzles that bind to it.</summary>
    public TovraneScene scene = null!;

    /// <summary>The live puzzle records; they are the local state's own once the hub has taken a state over.</summary>
    public sealed class GameStateViewer
    {
        public Instructions instructions = new();
        public StatuePuzzleState statuePuzzle = new();
        public PlanetPuzzle planetPuzzle = new(7);
        public BookShelfPuzzle bookShelfPuzzle = new();
        public CraftingTable craftingTable = new();
        public SoundPuzzle soundPuzzle = new();
        public ConstellationPuzzleState constellationPuzzle = new();
        public PotionRecipesTask potionRecipes = new();
        public EnlargementChestPuzzle enlargementChest = new();
        public CauldronTask cauldronTask = new();
        public FireGuyState fireGuy = new();
        public TorchPuzzle torchPuzzle = new();
        public CuteMouseState cuteMouse = new();
        public PressableBricksTask pressableBricksTask = new();
        public HeadmastersOfficeState headMastersOfficeState = new();
    }

    /// <summary>One changed puzzle record as the master publishes it: the record's type and the whole record.</summary>
    public sealed class PuzzleInfo
    {
        public Type type = typeof(object);
        public object? data;

        public PuzzleInfo() { }
        public PuzzleInfo(object record)
        {
            type = record.GetType();
            data = record;
        }
    }

    public sealed record BookSlotInfo(int bookSlot, int bookId, int playerIndex, bool add);
    public sealed record BrickInfo(int brickId, bool state);
    public sealed record WizarPieceInfo(int index, string itemName);
    public sealed record BookInfo(int view, int playerIndex, int bookId, bool isThrowing, bool hit);
    public sealed record CraftableInfo(int itemIndex, bool add, int playerIndex);

    /// <summary>The record types a publication may carry, in the order a received one is matched.</summary>
    public static readonly Type[] PuzzleTypes =
    [
        typeof(StatuePuzzleState), typeof(PlanetPuzzle), typeof(BookShelfPuzzle), typeof(CraftingTable), typeof(SoundPuzzle),
        typeof(ConstellationPuzzleState), typeof(PotionRecipesTask), typeof(EnlargementChestPuzzle), typeof(CauldronTask),
        typeof(FireGuyState), typeof(TorchPuzzle), typeof(CuteMouseState), typeof(PressableBricksTask), typeof(HeadmastersOfficeState),
        typeof(Instructions),
    ];

    Type? IRoomContent.PuzzleInfoType => typeof(PuzzleInfo);

    private GameStateManager M => gameStateManager!;
    private RaiseEventManager? Bus => gameStateManager?.raiseEventManager as RaiseEventManager;
    private RoomServices S => M.Services;
    private DDItemManager Items => scene.Items;

    protected override void Awake()
    {
        Singleton.ClaimFirst(this);
        gameState = new GameStateViewer();
    }

    protected override void Start()
    {
        gameStateManager ??= GameStateManager.Instance;
    }

    /// <summary>Binds every puzzle to the built scene; called once, when the scene is built.</summary>
    public void Bind(TovraneScene built)
    {
        scene = built;
        gameStateManager = built.Manager;
        BindTorches();
        BindCrafting();
        BindCauldron();
        BindRecipes();
        BindChests();
        BindKeys();
        BindOffice();
        BindBossFight();
        BindPlanets();
        BindBookshelf();
        BindConstellation();
        BindFireSpirit();
        BindMouse();
        BindSoundMirror();
        BindStatues();
        BindBricks();
        BindRewards();
        BindLibrarySequence();
    }

    /// <summary>Takes the events of the room's puzzles; the bus calls it after its own handlers are in.</summary>
    public void RegisterHandlers(RaiseEventManager bus)
    {
        RegisterHub(bus);
        RegisterTorches(bus);
        RegisterCrafting(bus);
        RegisterCauldron(bus);
        RegisterRecipes(bus);
        RegisterChests(bus);
        RegisterKeys(bus);
        RegisterOffice(bus);
        RegisterBossFight(bus);
        RegisterPlanets(bus);
        RegisterBookshelf(bus);
        RegisterConstellation(bus);
        RegisterFireSpirit(bus);
        RegisterMouse(bus);
        RegisterSoundMirror(bus);
        RegisterStatues(bus);
        RegisterBricks(bus);
    }

    // ---- the puzzles' parts (each in its own file) ----

    partial void BindTorches();
    partial void BindCrafting();
    partial void BindCauldron();
    partial void BindRecipes();
    partial void BindChests();
    partial void BindKeys();
    partial void BindOffice();
    partial void BindBossFight();
    partial void BindPlanets();
    partial void BindBookshelf();
    partial void BindConstellation();
    partial void BindFireSpirit();
    partial void BindMouse();
    partial void BindSoundMirror();
    partial void BindStatues();
    partial void BindBricks();

    partial void RegisterTorches(RaiseEventManager bus);
    partial void RegisterCrafting(RaiseEventManager bus);
    partial void RegisterCauldron(RaiseEventManager bus);
    partial void RegisterRecipes(RaiseEventManager bus);
    partial void RegisterChests(RaiseEventManager bus);
    partial void RegisterKeys(RaiseEventManager bus);
    partial void RegisterOffice(RaiseEventManager bus);
    partial void RegisterBossFight(RaiseEventManager bus);
    partial void RegisterPlanets(RaiseEventManager bus);
    partial void RegisterBookshelf(RaiseEventManager bus);
    partial void RegisterConstellation(RaiseEventManager bus);
    partial void RegisterFireSpirit(RaiseEventManager bus);
    partial void RegisterMouse(RaiseEventManager bus);
    partial void RegisterSoundMirror(RaiseEventManager bus);
    partial void RegisterStatues(RaiseEventManager bus);
    partial void RegisterBricks(RaiseEventManager bus);

    // Appliers: each gives its manager the viewer's record, draws it and stores it back into the local state.
    partial void UpdatePlanetPuzzleState();
    partial void UpdateBookShelfPuzzleState();
    partial void UpdateCraftingTableState();
    partial void UpdateConstellationPuzzleState();
    partial void UpdatePotionsRecipeTaskState();
    partial void UpdateEnlargementChestState();
    partial void UpdateCauldronTaskState();
    partial void UpdateFireGuyState();
    partial void UpdateTorchPuzzleState();
    partial void UpdateCuteMousePuzzleState();
    partial void UpdatePressableBricksTaskState();
    partial void UpdateHeadmastersOfficeState();
    partial void UpdateStatuePuzzleState();
    partial void UpdateSoundPuzzleState();

    // Queue handlers (master).
    partial void UpdateBookShelfPuzzle(int position, int bookId, int playerIndex, bool add);
    partial void HandlePressableBrick(BrickInfo brick);
    partial void HandleWizardPiece(WizarPieceInfo piece);
    partial void HandleThrowableBook(BookInfo book);
    partial void HandleCraftingRequest(CraftableInfo request);

    // What the framework asks of the room's content.
    partial void SetPlanetPositionsOfScene();
    partial void SetPressableBricksOfScene();
    partial void UpdateBookPressedOnMaster();
    partial void SendHeadmastersOfficeToMaster();

    partial void HeatCauldronOfScene();
    partial void GlowChandelierKeyOfScene(bool on);
    partial void LongPoleDroppedOnKey();
    partial void GlowMagicIceOfScene(bool on);

    /// <summary>The long pole carried in the relic room: the chandelier's key glows.</summary>
    public void GlowChandelierKey(bool on) => GlowChandelierKeyOfScene(on);
    /// <summary>The long pole dropped on the chandelier's key.</summary>
    public void LongPoleOnChandelierKey() => LongPoleDroppedOnKey();
    /// <summary>The pickaxe carried in the frozen dungeon: the magic ice glows.</summary>
    public void GlowMagicIce(bool on) => GlowMagicIceOfScene(on);

    /// <summary>The ember spell held to the cauldron's water.</summary>
    public void HeatCauldron() => HeatCauldronOfScene();

    public void SetPlanetPositions() => SetPlanetPositionsOfScene();
    public void SetPressableBricks() => SetPressableBricksOfScene();
    public void UpdateBookPressed() => UpdateBookPressedOnMaster();
    public void SendHeadmastersOffice() => SendHeadmastersOfficeToMaster();
    public HeadmastersOfficeState? currentOfficeState => OfficeRecord();

    partial void OfficeRecordOfScene(ref HeadmastersOfficeState? record);

    private HeadmastersOfficeState? OfficeRecord()
    {
        HeadmastersOfficeState? record = null;
        OfficeRecordOfScene(ref record);
        return record ?? gameState.headMastersOfficeState;
    }

    // ---- the frame step ----

    private bool Running => gameStateManager is { } m && m && m.Client.InRoom && m.Phase == RoomPhase.Game;

    protected override void Update()
    {
        if (!Running) return;
        Run(Step.Statues);
        Run(Step.Sound);
        if (!isQueueUpdating) UpdateBookShelfQueue();
        UpdateBrickInfoQueue();
        UpdateWizardPieceQueue();
        UpdateBossFightQueue();
        UpdateCraftingQueue();
        Run(Step.Office);
    }

    private enum Step
    {
        Planets, Bookshelf, Crafting, Constellation, Recipes, EnlargementChest, Cauldron, FireSpirit, Torches, Mouse, Bricks, Office, Instructions,
        Statues, Sound,
    }

    /// <summary>One applier; a failing one is logged and the others still run (no allocation: the frame step runs it every frame).</summary>
    private void Run(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Planets: UpdatePlanetPuzzleState(); break;
                case Step.Bookshelf: UpdateBookShelfPuzzleState(); break;
                case Step.Crafting: UpdateCraftingTableState(); break;
                case Step.Constellation: UpdateConstellationPuzzleState(); break;
                case Step.Recipes: UpdatePotionsRecipeTaskState(); break;
                case Step.EnlargementChest: UpdateEnlargementChestState(); break;
                case Step.Cauldron: UpdateCauldronTaskState(); break;
                case Step.FireSpirit: UpdateFireGuyState(); break;
                case Step.Torches: UpdateTorchPuzzleState(); break;
                case Step.Mouse: UpdateCuteMousePuzzleState(); break;
                case Step.Bricks: UpdatePressableBricksTaskState(); break;
                case Step.Office: UpdateHeadmastersOfficeState(); break;
                case Step.Instructions: UpdateInstructionsState(); break;
                case Step.Statues: UpdateStatuePuzzleState(); break;
                case Step.Sound: UpdateSoundPuzzleState(); break;
            }
        }
        catch (Exception e) { Log.Error($"The {step} applier failed: {e}"); }
    }

    public void UpdateBookShelfQueue()
    {
        if (bookSlotQueue.Count == 0) return;
        var e = bookSlotQueue.Dequeue();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Dequeue book with id: {0} to slot with index: {1}", e.bookId, e.bookSlot));
        isQueueUpdating = true;
        try { UpdateBookShelfPuzzle(e.bookSlot, e.bookId, e.playerIndex, e.add); }
        catch (Exception ex) { Log.Error("A bookshelf entry failed: " + ex); }
        finally { isQueueUpdating = false; }
    }

    public void UpdateBrickInfoQueue()
    {
        if (brickInfoQueue.Count == 0) return;
        var e = brickInfoQueue.Dequeue();
        try { HandlePressableBrick(e); } catch (Exception ex) { Log.Error("A brick entry failed: " + ex); }
    }

    public void UpdateWizardPieceQueue()
    {
        if (wizardPieceQueue.Count == 0) return;
        var e = wizardPieceQueue.Dequeue();
        Log.Info("Queue deqeued: WizardPiece " + e.itemName);
        try { HandleWizardPiece(e); } catch (Exception ex) { Log.Error("A wizard piece entry failed: " + ex); }
    }

    public void UpdateBossFightQueue()
    {
        if (bossFightQueue.Count == 0) return;
        var e = bossFightQueue.Dequeue();
        Log.Info("Queue deqeued: Key " + e.bookId.ToString(CultureInfo.InvariantCulture)
            + (e.isThrowing ? " and did hit " + (e.hit ? "True" : "False") : " was picked up by " + e.playerIndex.ToString(CultureInfo.InvariantCulture)));
        try { HandleThrowableBook(e); } catch (Exception ex) { Log.Error("A book entry failed: " + ex); }
    }

    public void UpdateCraftingQueue()
    {
        if (craftingQueue.Count == 0) return;
        var e = craftingQueue.Dequeue();
        try { HandleCraftingRequest(e); } catch (Exception ex) { Log.Error("A crafting entry failed: " + ex); }
    }

    public void AddToBookShelfQueue(BookSlotInfo info) => bookSlotQueue.Enqueue(info);
    public void AddToPressableBricksQueue(BrickInfo info) => brickInfoQueue.Enqueue(info);
    public void AddToCraftingQueue(CraftableInfo info) => craftingQueue.Enqueue(info);
    public void AddToWizardPiecesQueue(int index, string itemName) => wizardPieceQueue.Enqueue(new WizarPieceInfo(index, itemName));
    public void AddToBossFightQueue(int view, int playerIndex, int bookId, bool isThrowing, bool hit)
        => bossFightQueue.Enqueue(new BookInfo(view, playerIndex, bookId, isThrowing, hit));

    // ---- taking records over ----

    /// <summary>Points the viewer at a state's records (entering the game, a missing player) and applies them.</summary>
    public void SetPuzzles(object puzzleStates)
    {
        if (puzzleStates is not PuzzleState p) return;
        gameState.instructions = p.instructions;
        gameState.statuePuzzle = p.statuePuzzle;
        gameState.planetPuzzle = p.planetPuzzle;
        gameState.bookShelfPuzzle = p.bookShelfPuzzle;
        gameState.craftingTable = p.craftingTableState;
        gameState.soundPuzzle = p.soundPuzzle;
        gameState.constellationPuzzle = p.constellationPuzzle;
        gameState.potionRecipes = p.potionRecipesTask;
        gameState.enlargementChest = p.enlargementChestState;
        gameState.cauldronTask = p.cauldronTask;
        gameState.fireGuy = p.fireGuyState;
        gameState.torchPuzzle = p.torchPuzzle;
        gameState.cuteMouse = p.cuteMouseState;
        gameState.pressableBricksTask = p.pressableBricksTask;
        gameState.headMastersOfficeState = p.headMastersOfficeState;
        UpdatePuzzles();
    }

    /// <summary>Stores one published record in the viewer, then runs the appliers.</summary>
    public void SetPuzzleState(object puzzleInfo)
    {
        if (puzzleInfo is not PuzzleInfo info) throw new FormatException("the publication is not a puzzle record");
        int match = Array.IndexOf(PuzzleTypes, info.type);
        if (match >= 0)
        {
            if (info.data is null || info.data.GetType() != info.type) throw new FormatException($"the published record is not a {info.type.Name}");
            var v = gameState;
            switch (info.data)
            {
                case StatuePuzzleState r: v.statuePuzzle = r; break;
                case PlanetPuzzle r: v.planetPuzzle = r; break;
                case BookShelfPuzzle r: v.bookShelfPuzzle = r; break;
                case CraftingTable r: v.craftingTable = r; break;
                case SoundPuzzle r: v.soundPuzzle = r; break;
                case ConstellationPuzzleState r: v.constellationPuzzle = r; break;
                case PotionRecipesTask r: v.potionRecipes = r; break;
                case EnlargementChestPuzzle r: v.enlargementChest = r; break;
                case CauldronTask r: v.cauldronTask = r; break;
                case FireGuyState r: v.fireGuy = r; break;
                case TorchPuzzle r: v.torchPuzzle = r; break;
                case CuteMouseState r: v.cuteMouse = r; break;
                case PressableBricksTask r: v.pressableBricksTask = r; break;
                case HeadmastersOfficeState r: v.headMastersOfficeState = r; break;
                case Instructions r: v.instructions = r; break;
            }
        }
        UpdatePuzzles();
    }

    /// <summary>Runs every applier in the room's fixed order (the statues and the sound run in the frame step).</summary>
    public void UpdatePuzzles()
    {
        if (!Running) return;
        for (var step = Step.Planets; step <= Step.Instructions; step++) Run(step);
    }

    // ---- publishing (master) ----

    /// <summary>Publishes one record to every client; the master applies it at once.</summary>
    public void Publish(object record)
    {
        if (Bus is not { } bus || !M.Client.IsMasterClient) return;
        bus.SendPuzzleEvent(new PuzzleInfo(record));
        M.Client.SendOutgoingCommands();
    }

    // ---- shared helpers of the puzzles ----

    /// <summary>The local state's puzzle records (the hub writes the viewer's records back into them).</summary>
    internal PuzzleState? Local => M.GetPuzzleState();

    /// <summary>The nickname of a player index of the local state; "" for none.</summary>
    internal string Nickname(int playerIndex)
        => M.GetPlayerStates() is { } p && playerIndex >= 0 && playerIndex < p.Length ? p[playerIndex].playerNickname : "";

    internal long TimeRemaining => M.GetTimeRemaining();
    internal bool OverTime => M.GetGameInfo()?.overTime ?? false;

    /// <summary>A solved puzzle's analytics event and room log line, with the three counts the room reports.</summary>
    internal void Report(string analyticsEvent, string method, string text, string user)
    {
        long elapsed = M.GetTimeElapsed();
        RoomAppLink.LogEvent(analyticsEvent, ("num_players", Decimal(M.PlayerCount())), ("time_elapsed", Decimal(elapsed)),
            ("hints_used", Decimal(S.Hints.GetNumberOfHintsUsed())));
        _ = M.PostLog(method, text, user, Decimal(elapsed), "seconds");
    }

    private static string Decimal(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the hint system shows a hint as being worked on.</summary>
    internal bool HintShown(string hint) => S.Hints.currentHintState.hints.TryGetValue(hint, out var h) && h.beingWorkedOn;

    /// <summary>Sets a hint's flag in the room state's hint records (it travels with the next queued state).</summary>
    internal void SetHint(string hint, bool workedOn)
    {
        if (M.GetHintState() is { } hs && hs.hints.TryGetValue(hint, out var h)) h.beingWorkedOn = workedOn;
    }

    /// <summary>Marks a hint for everyone through the bus, unless the hint system already shows it so.</summary>
    internal void SendHint(string hint, bool workedOn)
    {
        if (HintShown(hint) != workedOn) Bus?.SendBeingWorkedOn(hint, workedOn);
    }

    /// <summary>Whether a player's row holds an item (the master's model).</summary>
    internal bool Holds(int playerIndex, string item) => Items.IsItemOwnedByMe(playerIndex, Items.GetItemIndex(item));

    /// <summary>Uses an item up from a player's row (the master's own rule).</summary>
    internal void UseUp(string item, int playerIndex)
        => Items.RaiseEventItemEvent(new DDItemEvent(EventType.DDIO, playerIndex, item, -1));

    /// <summary>Gives an item of the room to a player, if that player has room (the master's own rule).</summary>
    internal void Grant(string item, int playerIndex)
        => Items.RaiseEventItemEvent(new DDItemEvent(EventType.GiveFromGame, playerIndex, item, -1));

    /// <summary>A short message for the local player for some seconds, replacing the one on screen.</summary>
    internal void ShowMessage(string key, string fallback, float seconds = 2f)
    {
        if (PanelManager.Instance is not { } panels) return;
        StopRoutine("GameMessage", 1);
        StartRoutine(panels.ShowGameMessage(Translate.Text(key, fallback), seconds), "GameMessage", 1);
    }

    internal void PlaySfx(string name) => S.Audio.PlaySFX(name);

    /// <summary>An effect every player hears.</summary>
    internal void PlaySfxForAll(string name) => Bus?.SendPlaySFX(name);

    // ---- instructions ----

    private void RegisterHub(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_SAW_INSTRUCTIONS, e =>
        {
            if (M.Client.IsMasterClient) SetSawInstructions(e.OwnIndex(0));
        }, EventSenders.ListedPlayer);
    }

    private void UpdateInstructionsState()
    {
        var saw = gameState.instructions.sawInstructions;
        if (saw.Length == 0) return;
        int mine = M.GetMyPlayerIndex();
        if (mine < 0 || mine >= saw.Length) return;
        if (!saw[mine]) scene.SetInstructionsPanelActive(true);
        else
        {
            scene.SetInstructionsPanelActive(false);
            scene.Panels.SetZoomTutorialUI();
        }
    }

    /// <summary>On the master: a player has read the instructions.</summary>
    public void SetSawInstructions(int playerIndex)
    {
        var saw = gameState.instructions.sawInstructions;
        if (playerIndex < 0 || playerIndex >= saw.Length || saw[playerIndex]) return;
        saw[playerIndex] = true;
        if (Local is { } p) p.instructions = gameState.instructions;
        Publish(gameState.instructions);
    }

    // ---- the mirror's symbols ----

    private static readonly int[][] SymbolCounts =
    [
        [], [8], [4, 4], [3, 3, 2], [2, 2, 2, 2], [2, 2, 2, 1, 1], [2, 2, 1, 1, 1, 1], [2, 1, 1, 1, 1, 1, 1], [1, 1, 1, 1, 1, 1, 1, 1],
    ];

    /// <summary>Deals the mirror's eight symbols out among the players: a shuffle, then each player's count in player order.</summary>
    public int[][] MagicMirrorInit(int players)
    {
        if (players <= 0) return [];
        var order = GetRandomOrder();
        var counts = SymbolCounts[Math.Min(players, SymbolCounts.Length - 1)];
        var result = new int[players][];
        int at = 0;
        for (int p = 0; p < players; p++)
        {
            int n = p < counts.Length ? counts[p] : 0;
            result[p] = order[at..(at + n)];
            at += n;
        }
        return result;
    }

    /// <summary>The eight symbols in a random order (Fisher-Yates).</summary>
    public static int[] GetRandomOrder()
    {
        int[] order = [0, 1, 2, 3, 4, 5, 6, 7];
        for (int k = order.Length; k >= 2; k--)
        {
            int j = Random.Shared.Next(0, k);
            (order[k - 1], order[j]) = (order[j], order[k - 1]);
        }
        return order;
    }
}

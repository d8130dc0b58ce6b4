using System.Collections;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// Hidden bricks, one per player, each in another room. Once someone has studied the relief on the staircase
/// they show; a press holds a brick for five seconds, and all held at once open the way to the frozen dungeon.
/// </summary>
public sealed class PressableBricksManager : Behaviour
{
    public const int MaxBricks = 6;
    public const float HoldSeconds = 5f;
    public const int Banner = 9;
    public const int DungeonCutscene = 2;
    public const int TapeIndex = 33;

    public static PressableBricksManager? Instance => Singleton.Get<PressableBricksManager>();

    /// <summary>The bricks of each group, by the number of entries of the record: brick i of a group is entry i.</summary>
    public static readonly int[][] Groups = [[], [1], [0, 1], [0, 1, 2], [0, 1, 2, 3], [0, 1, 2, 3, 4], [0, 1, 2, 3, 4, 5]];

    public PressableBricksTask currentBricksTask = new();
    public readonly Image?[] allBricks = new Image?[MaxBricks];
    public readonly List<GameObject> dungeonDoor = new();
    public ImgOption? grandHall;
    private float brickTimer;
    private int timesPlayed;
    private bool pressedOnce;
    private bool doorShown;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    /// <summary>The record's entry of a brick of the scene; -1 when the group of that size has no such brick.</summary>
    public static int EntryOf(int brick, int entries)
    {
        if (entries <= 0) return -1;
        var group = Groups[Math.Min(entries, MaxBricks)];
        return Array.IndexOf(group, brick) is var i && i < entries ? i : -1;
    }

    public bool CheckIfSolved() => currentBricksTask.pressed is { Length: > 0 } p && Array.TrueForAll(p, x => x);

    public void PressBrick(int brick)
    {
        if (currentBricksTask.isSolved || GameStateManager.Instance?.raiseEventManager is not RaiseEventManager bus) return;
        bus.SendPressableBrick(brick, true);
        GameStateView.Instance?.PlaySfx("BrickPress");
        string tag = "LetGoOfBrick-" + brick.ToString(CultureInfo.InvariantCulture);
        StopRoutine(tag, 1);
        StartRoutine(SendLetGo(brick), tag, 1);
    }

    private IEnumerator SendLetGo(int brick)
    {
        yield return new WaitForSeconds(HoldSeconds);
        if (!currentBricksTask.isSolved && GameStateManager.Instance?.raiseEventManager is RaiseEventManager bus) bus.SendPressableBrick(brick, false);
    }

    /// <summary>Draws the bricks of the record's group: shown while free once revealed, hidden while held or before.</summary>
    public void Draw(bool dungeonOpen)
    {
        var task = currentBricksTask;
        int entries = task.pressed?.Length ?? 0;
        for (int b = 0; b < MaxBricks; b++)
        {
            if (allBricks[b] is not { } img) continue;
            int e = EntryOf(b, entries);
            bool shown = !task.isSolved && task.bookPressed && e >= 0 && !task.pressed![e];
            if (img.GameObject.ActiveSelf != shown) img.GameObject.SetActive(shown);
        }
        doorShown = dungeonOpen;
        grandHall?.ChangeSprite(dungeonOpen ? 0 : 1);
        foreach (var d in dungeonDoor) if (d.ActiveSelf != dungeonOpen) d.SetActive(dungeonOpen);
    }

    // A view coming into sight shows all of its navigation again; the dungeon door keeps to the record.
    protected override void LateUpdate()
    {
        foreach (var d in dungeonDoor) if (d.ActiveSelf != doorShown) d.SetActive(doorShown);
    }

    /// <summary>Five ticks a second apart while any brick is held, on every device.</summary>
    protected override void Update()
    {
        var task = currentBricksTask;
        if (task.isSolved)
        {
            // The dungeon door shows once its cutscene has played, whenever the record last arrived.
            if (!doorShown && GameStateManager.Instance?.GetCutsceneState() is { } c && DungeonCutscene < c.allCutscenes.Length && c.allCutscenes[DungeonCutscene]
                && !c.isPlaying)
                Draw(true);
            return;
        }
        if (task.pressed is not { } pressed) return;
        if (!pressedOnce && Array.IndexOf(pressed, true) >= 0)
        {
            pressedOnce = true;
            brickTimer = 0;
            timesPlayed = 0;
        }
        if (!pressedOnce) return;
        if (timesPlayed >= 5)
        {
            pressedOnce = false;
            return;
        }
        if (brickTimer > 1f)
        {
            brickTimer = 0;
            timesPlayed++;
            GameStateView.Instance?.PlaySfx("TickTock_Short");
        }
        else brickTimer += Time.DeltaTime;
    }
}

public sealed partial class GameStateView
{
    private PressableBricksManager? bricks;

    partial void BindBricks()
    {
        var m = bricks = Manager<PressableBricksManager>();
        foreach (var (go, o, _) in scene.Named("PressableBrick", "overlay"))
        {
            int brick = o.Int("brick");
            if (brick < 0 || brick >= PressableBricksManager.MaxBricks) continue;
            m.allBricks[brick] = go.GetComponent<Image>();
            SpotClick.On(go, () => m.PressBrick(brick));
            go.SetActive(false);
        }
        m.grandHall = scene.First("grandHall", "overlay")?.GetComponent<ImgOption>();
        m.dungeonDoor.AddRange(scene.Named("dungeonDoor").Select(x => x.Go));
        m.Draw(false);
        scene.Views.BeforeSpotOpens += location =>
        {
            if (location == (int)IOManager.Location.PressableBricks && !m.currentBricksTask.isSolved && !HintShown("PressableBricksHints"))
                Bus?.SendBeingWorkedOn("PressableBricksHints", true);
            return true;
        };
    }

    partial void RegisterBricks(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_PRESSABLE_BRICKS, e =>
        {
            if (!M.Client.IsMasterClient || bricks is null) return;
            int brick = e.Int(0, 0, PressableBricksManager.MaxBricks - 1);
            AddToPressableBricksQueue(new BrickInfo(brick, e.Get<bool>(1)));
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master, one press or release from the queue; a brick outside the record's group changes nothing.</summary>
    partial void HandlePressableBrick(BrickInfo brick)
    {
        var m = bricks!;
        var task = m.currentBricksTask;
        if (task.isSolved || task.pressed is not { } pressed) return;
        // The group is the one the record was made for at the start, whoever is in the room now.
        int entry = PressableBricksManager.EntryOf(brick.brickId, pressed.Length);
        if (entry < 0) return;
        pressed[entry] = brick.state;
        if (m.CheckIfSolved())
        {
            task.isSolved = true;
            bool tapeTaken = Items.itemStates is { } flags && PressableBricksManager.TapeIndex < flags.Length && flags[PressableBricksManager.TapeIndex];
            if (tapeTaken && !gameState.craftingTable.pickAxeCrafted) SetHint("NeedMagicIcePiece", true);
            if (tapeTaken) SetHint("FireGuyHints", true);
            SetHint("PressableBricksHints", false);
            task.timeSolved = TimeRemaining;
            task.isOverTime = OverTime;
            M.UpdatePressableBricksTask(task);
            Report("tvx_completed_pressable_bricks", "UpdateBrickInfoQueue", "Completed Pressable Bricks Task", "Everyone");
        }
        gameState.pressableBricksTask = task;
        Publish(task);
    }

    /// <summary>On the master: the relief has been studied, and the bricks show for everyone.</summary>
    partial void UpdateBookPressedOnMaster()
    {
        if (bricks is null || gameState.pressableBricksTask.bookPressed) return;
        var task = bricks.currentBricksTask;
        task.bookPressed = true;
        gameState.pressableBricksTask = task;
        M.UpdatePressableBricksTask(task);
        Publish(task);
    }

    partial void UpdatePressableBricksTaskState()
    {
        if (bricks is null) return;
        var m = bricks;
        var task = gameState.pressableBricksTask;
        m.currentBricksTask = task;
        bool open = task.isSolved && Seen(PressableBricksManager.DungeonCutscene);
        m.Draw(open);
        if (task.isSolved && !open) M.UpdateCutsceneState(PressableBricksManager.DungeonCutscene, PressableBricksManager.Banner);
        if (Local is { } p) p.pressableBricksTask = task;
    }

    partial void SetPressableBricksOfScene()
    {
        if (bricks is not null) bricks.currentBricksTask = gameState.pressableBricksTask;
    }
}

public sealed partial class GameStateManager
{
    public void UpdatePressableBricksTask(PressableBricksTask task)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        if (task.isSolved) (raiseEventManager as RaiseEventManager)?.SendPlaySFX("PuzzleSolve");
        p.pressableBricksTask = task;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    public void SendPressableBrick(int brick, bool pressed)
    {
        if (PressableBricksManager.Instance is null) return;
        Raise((byte)Events.SYNC_PRESSABLE_BRICKS, [brick, pressed], ReceiverGroup.MasterClient);
    }
}

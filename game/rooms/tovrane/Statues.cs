/*
 * Runs a puzzle of five statues, each facing one of four directions, that opens a chest when they
 * match either accepted order. A tap works out the statue's next direction and sends it to all
 * clients; each one with an unsolved puzzle plays the dust, but only the master writes the turn
 * into the record and publishes it. UpdateStatuePuzzleState then copies the record from gameState
 * into the manager, redraws changed statues and shuts off taps once the order is right.
 * BindStatues fills the manager's arrays, and one statue index runs through pictures, tap areas,
 * dust clouds and both orders.
 */
using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The founders' gallery: five statues, each turned a quarter by a tap. The builder's notes and the plaques
/// tell which way each must face; once they all do, the ketchup chest opens. Only the master turns them.
/// </summary>
public sealed class StatuePuzzle : Behaviour
{
    public const int Statues = 5;
    public const int Directions = 4;
    public const int Banner = 3;
    public const int BuildersNotesIndex = 9;
    public const int KetchupIndex = 17;
    public const float TapLockSeconds = 1f;

    public static StatuePuzzle? Instance => Singleton.Get<StatuePuzzle>();

    /// <summary>Torvald, minerva, randolph, raven, fizzleThump: each statue's picture, by direction.</summary>
    public readonly ImgOption?[] statues = new ImgOption?[Statues];
    public readonly GameObject?[] statueInteractables = new GameObject?[Statues];
    public readonly GameObject?[] dustClouds = new GameObject?[Statues];
    public StatuePuzzleState statuePuzzle = new();
    public readonly int[] correctOrder = [3, 0, 2, 1, 3];
    /// <summary>
    /// Differs from correctOrder only at indexes 1 and 2, minerva and randolph, which trade
    /// directions 0 and 2. A mix such as 0 for both matches neither order.
    /// </summary>
    public readonly int[] correctOrder2 = [3, 2, 0, 1, 3];
    public Image? ketchupChestHighlight;
    public GameObject? ketchupChestClosed, ketchupChestOpened;
    public ImgOption? plaqueSprite;
    /// <summary>
    /// The direction last drawn for each statue. It starts at -1, which is no direction, so the
    /// first draw sets all the pictures.
    /// </summary>
    private readonly int[] shown = [-1, -1, -1, -1, -1];
    /// <summary>
    /// Set once by RemoveStatueInteractables and not cleared again in this class, so the tap areas
    /// stay off for good.
    /// </summary>
    private bool locked;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public bool IsSolution(int[] order) => order.AsSpan().SequenceEqual(correctOrder) || order.AsSpan().SequenceEqual(correctOrder2);

    public void RotateStatue(int statueId)
    {
        if (statuePuzzle.isSolved || GameStateManager.Instance is not { } m || GameStateView.Instance is not { } hub) return;
        // Wraps round after the last direction: from 3, (3 + 1) % 4 gives 0. The message carries
        // the resulting direction, not a step, so two players who both tap a statue seen at 1 both
        // send 2, and it ends at 2.
        int next = (statuePuzzle.statueOrder[statueId] + 1) % Directions;
        (m.raiseEventManager as RaiseEventManager)?.SendStatuePuzzle(statueId, next, m.GetMyPlayerIndex());
        hub.PlaySfx("StatueRotate");
        // One tap switches off the tap areas of all five statues for a second, on this client
        // only.
        StartRoutine(UnlockButtonsAfterDelay(), "StatueTap", 0);
        // The hint goes out only when the item flags reach index 9 and that flag is unset.
        if (DDItemManager.Instance is { } items && items.itemStates is { } flags && BuildersNotesIndex < flags.Length && !flags[BuildersNotesIndex])
            hub.SendHint("NeedBuildersNotes", true);
    }

    /// <summary>Draws the statues; a solved record, or one that faces the solution, takes no more taps.</summary>
    public bool CheckForSolution()
    {
        // Drawing comes before the test, so the turn that solves the puzzle is still shown.
        UpdateAllStatues();
        if (!statuePuzzle.isSolved && !IsSolution(statuePuzzle.statueOrder)) return false;
        RemoveStatueInteractables();
        return true;
    }

    public void UpdateAllStatues()
    {
        var order = statuePuzzle.statueOrder;
        for (int k = 0; k < Statues && k < order.Length; k++)
            if (shown[k] != order[k])
            {
                // With shown at [3, 0, 2, 1, 2] and the order at [3, 0, 2, 1, 3], only statue 4
                // gets a new picture. An unchanged order touches none, which suits a call made
                // every frame.
                shown[k] = order[k];
                statues[k]?.ChangeSprite(order[k]);
            }
    }

    public void RemoveStatueInteractables()
    {
        // UpdateStatuePuzzleState comes through here every frame after the solution, so the work
        // is done once.
        if (locked) return;
        locked = true;
        SetTapAreas(false);
    }

    private void SetTapAreas(bool on)
    {
        foreach (var t in statueInteractables) if (t is not null && t.ActiveSelf != on) t.SetActive(on);
    }

    private IEnumerator UnlockButtonsAfterDelay()
    {
        SetTapAreas(false);
        yield return new WaitForSeconds(TapLockSeconds);
        // The puzzle may be solved during the wait; testing again here keeps a late unlock from
        // bringing the taps back.
        if (!statuePuzzle.isSolved && !locked) SetTapAreas(true);
    }

    public IEnumerator PlayDustAnimation(int statue)
    {
        if (dustClouds[statue] is not { } dust) yield break;
        // Off and then on, so a cloud still showing from an earlier turn is switched afresh.
        dust.SetActive(false);
        dust.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        dust.SetActive(false);
    }

    public void SetChest(bool open)
    {
        if (ketchupChestOpened is not null && ketchupChestOpened.ActiveSelf != open) ketchupChestOpened.SetActive(open);
        if (ketchupChestClosed is not null && ketchupChestClosed.ActiveSelf == open) ketchupChestClosed.SetActive(!open);
    }
}

/// <summary>A statue's plaque: it opens the plaque close-up with that statue's plaque.</summary>
public sealed class Plaque : Behaviour, IPointerClickHandler
{
    public int statueID;

    public void OnPointerClick(PointerEventData e) => StatuePuzzle.Instance?.plaqueSprite?.ChangeSprite(statueID);
}

public sealed partial class GameStateView
{
    private StatuePuzzle? statues;

    partial void BindStatues()
    {
        var m = statues = Manager<StatuePuzzle>();
        string[] names = ["torvald", "minerva", "randolph", "raven", "fizzleThump"];
        // The place in names is the statue's index, so it must agree with the scene's statueId
        // values and with both correct orders.
        for (int k = 0; k < names.Length; k++) m.statues[k] = scene.First(names[k], "overlay")?.GetComponent<ImgOption>();
        foreach (var (go, o, _) in scene.Named("Statue", "spot"))
        {
            int id = o.Int("statueId");
            if (id < 0 || id >= StatuePuzzle.Statues) continue;
            // id is declared inside the loop, so each spot's handler keeps its own statue.
            SpotClick.On(go, () => m.RotateStatue(id));
            m.statueInteractables[id] = go;
        }
        // Takes the index from an id of exactly two parts split by a dot: one ending in ".3" gives
        // cloud 3. Other shapes, and numbers outside 0 to 4, are passed over and not hidden.
        foreach (var (go, o, _) in scene.Named("DustCloud", "overlay"))
            if (o.Id.Split('.') is [_, var n] && int.TryParse(n, out var k) && k >= 0 && k < StatuePuzzle.Statues)
            {
                m.dustClouds[k] = go;
                go.SetActive(false);
            }
        foreach (var (go, o, _) in scene.Named("Plaque", "spot")) go.AddComponent<Plaque>().statueID = o.Int("statueID");
        m.plaqueSprite = scene.First("plaqueSprite", "overlay")?.GetComponent<ImgOption>();
        m.ketchupChestHighlight = scene.First("ketchupChestHighlight", "overlay")?.GetComponent<Image>();
        if (m.ketchupChestHighlight is { } h) h.Color = Color.White.WithAlpha(0);
        m.ketchupChestClosed = scene.First("KetchupChestClosed", "overlay");
        m.ketchupChestOpened = scene.First("KetchupChestOpened", "overlay");
        m.SetChest(false);
        m.UpdateAllStatues();
        // Sets the chest pictures just before its close-up opens. It returns true for every
        // location, so this handler holds no spot back.
        scene.Views.BeforeSpotOpens += location =>
        {
            if (location == (int)IOManager.Location.KetchupChest) m.SetChest(m.statuePuzzle.isSolved);
            return true;
        };
    }

    partial void RegisterStatues(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_STATUE_PUZZLE, e =>
        {
            if (statues is null) return;
            int statue = e.Int(0, 0, StatuePuzzle.Statues - 1);
            int position = e.Int(1, 0, StatuePuzzle.Directions - 1);
            int player = e.OwnIndex(2);
            if (statues.statuePuzzle.isSolved) return;
            // The routine's name includes the statue, such as "Dust2", so clouds of different
            // statues run under different names.
            statues.StartRoutine(statues.PlayDustAnimation(statue), "Dust" + statue, 0);
            if (M.Client.IsMasterClient) ReceiveStatuePuzzle(statue, position, player);
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: a statue turned to a direction; the first solving order is stamped, later taps change nothing.</summary>
    public void ReceiveStatuePuzzle(int statue, int position, int playerIndex)
    {
        var m = statues!;
        var record = m.statuePuzzle;
        if (record.isSolved) return;
        // The manager's record is changed in place, and UpdateStatuePuzzle below runs for unsolved
        // turns too, so each accepted turn is published.
        record.statueOrder[statue] = position;
        if (m.IsSolution(record.statueOrder))
        {
            record.isSolved = true;
            record.solverId = Nickname(playerIndex);
        }
        UpdateStatuePuzzle(record);
    }

    public void UpdateStatuePuzzle(StatuePuzzleState record)
    {
        gameState.statuePuzzle = record;
        if (Local is { } p) p.statuePuzzle = record;
        // Reached with a solved record once, because ReceiveStatuePuzzle turns away later taps;
        // the time is therefore stamped a single time. The stamps come before Publish so that the
        // published record carries them.
        if (record.isSolved)
        {
            SetHint("StatueSolution", false);
            Report("tvx_solved_statue_puzzle", "UpdateStatuePuzzle", "Solved Statue Puzzle", record.solverId ?? "");
            record.timeSolved = TimeRemaining;
            record.isOverTime = OverTime;
            statues!.SetChest(true);
            M.UpdateStatuePuzzle(record);
        }
        Publish(record);
    }

    /// <summary>Every frame: the statues drawn in their directions; a solving order marks the record solved here too (allocates nothing).</summary>
    partial void UpdateStatuePuzzleState()
    {
        if (statues is null) return;
        var m = statues;
        var record = gameState.statuePuzzle;
        m.statuePuzzle = record;
        if (m.CheckForSolution())
        {
            // A solving order can be seen here before the flag is set, so the flag is made to
            // follow the order.
            if (!record.isSolved) record.isSolved = true;
            if (m.ketchupChestHighlight is { } h)
            {
                bool taken = Items.itemStates is { } flags && StatuePuzzle.KetchupIndex < flags.Length && flags[StatuePuzzle.KetchupIndex];
                // The highlight shows at alpha 1 until the item flag at index 17 is set, then
                // drops to 0. The colour is written only when the alpha differs.
                float a = taken ? 0 : 1;
                if (h.Color.A != a) h.Color = Color.White.WithAlpha(a);
            }
        }
        if (Local is { } p && !ReferenceEquals(p.statuePuzzle, record)) p.statuePuzzle = record;
    }
}

public sealed partial class GameStateManager
{
    public void UpdateStatuePuzzle(StatuePuzzleState record)
    {
        // Only the master stores and queues the record, and only when both states exist.
        if (!Client.IsMasterClient || GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.statuePuzzle = record;
        if (record.isSolved && raiseEventManager is RaiseEventManager bus)
        {
            bus.SendPlaySFX("PuzzleSolve");
            bus.SendShowPuzzle(StatuePuzzle.Banner, "");
        }
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    public void SendStatuePuzzle(int statue, int position, int playerIndex)
    {
        if (StatuePuzzle.Instance is not { } s || s.statuePuzzle.isSolved) return;
        // Goes to all clients, the sender included, because each plays the dust itself. The
        // handler reads statue, position and player by place, so the order must match.
        Raise((byte)Events.SYNC_STATUE_PUZZLE, [statue, position, playerIndex], ReceiverGroup.All);
    }
}

/*
 * Runs the four-dial chest and the telescope sky that hints at it. A dial click goes through
 * IncreaseAnimalAtIndex and RaiseEventManager to the master, where ReceiveConstellationPuzzle
 * steps the shared record, judges it and publishes it. Devices then redraw from gameState in
 * UpdateConstellationPuzzleState, so a click itself changes no dial picture. BindConstellation has
 * to run first, because the event handler and the redraw both return early while the manager is
 * unbound. The telescope sends nothing: dragging the sky and clicking its stars only change the
 * local picture.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The observatory's constellation chest: four animal dials. The telescope's stars show the animals and the
/// star chart their order; the master turns a dial a step per click, and the four right animals open the
/// chest with the flask inside.
/// </summary>
public sealed class ConstellationPuzzleManager : Behaviour
{
    /// <summary>
    /// Sizes the button and sprite arrays and bounds the dial index read from an event;
    /// correctOrder needs the same number of entries.
    /// </summary>
    public const int Dials = 4;
    /// <summary>
    /// Dial values run from 0 to 9 and double as sprite indices.
    /// </summary>
    public const int Animals = 10;
    public const int Banner = 1;
    public const float DialLockSeconds = 0.5f;

    public static ConstellationPuzzleManager? Instance => Singleton.Get<ConstellationPuzzleManager>();

    /// <summary>
    /// Replaced by gameState's record on each redraw, so read it afresh rather than keeping a
    /// reference.
    /// </summary>
    public ConstellationPuzzleState currentPuzzleState = new();
    /// <summary>Stag, hare, cat, dragon: the order the star chart draws.</summary>
    public readonly int[] correctOrder = [4, 7, 1, 3];
    /// <summary>
    /// A slot stays null when the scene has no button for that dial, so users check before touching
    /// it.
    /// </summary>
    public readonly SpotClick?[] animalButtons = new SpotClick?[Dials];
    public readonly ImgOption?[] animalSprites = new ImgOption?[Dials];
    public Image? animalShape;
    public ImgOption? animalShapes;
    public GameObject? lockedChest, chestOpen;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    /// <summary>
    /// Steps forward only and wraps: 8 gives 9, 9 gives 0. A dial one past its animal needs nine
    /// more clicks.
    /// </summary>
    public static int Next(int value) => value >= Animals - 1 ? 0 : value + 1;

    /// <summary>
    /// Position counts, not just the set: 4, 7, 1, 3 passes, while 7, 4, 1, 3 fails.
    /// </summary>
    public bool CheckForSolution(int[] order) => order.AsSpan().SequenceEqual(correctOrder);

    /// <summary>The clicking device: asks the master to turn a dial, and keeps that dial still for a moment.</summary>
    public void IncreaseAnimalAtIndex(int index)
    {
        if (GameStateManager.Instance is not { } m || GameStateView.Instance is not { } hub) return;
        if (!currentPuzzleState.isSolved)
        {
            (m.raiseEventManager as RaiseEventManager)?.SendConstellationPuzzle(index, m.GetMyPlayerIndex());
            hub.PlaySfx("ConstellationLock");
        }
        // The routine's name carries the index ("Dial2"), so each dial has its own wait.
        StartRoutine(UnlockButtonAfterDelay(index), "Dial" + index, 0);
        hub.SendHint("ConstellationPuzzleOverall", true);
        hub.SendHint("ConstellationChestHints", true);
    }

    private IEnumerator UnlockButtonAfterDelay(int index)
    {
        if (animalButtons[index] is not { } b) yield break;
        b.interactable = false;
        yield return new WaitForSeconds(DialLockSeconds);
        // The chest may have been solved during the wait, so the state is read again; plain true
        // would undo LockAllButtons.
        b.interactable = !currentPuzzleState.isSolved;
    }

    public void UpdateAnimalSprites()
    {
        // The record must hold at least four values, or this indexing throws.
        for (int i = 0; i < Dials; i++) animalSprites[i]?.ChangeSprite(currentPuzzleState.constellationOrder[i]);
    }

    public void LockAllButtons()
    {
        foreach (var b in animalButtons) if (b is not null) b.interactable = false;
    }

    public void SetChest(bool open)
    {
        // Comparing first means repeated redraws don't switch objects that already stand right.
        if (chestOpen is not null && chestOpen.ActiveSelf != open) chestOpen.SetActive(open);
        if (lockedChest is not null && lockedChest.ActiveSelf == open) lockedChest.SetActive(!open);
    }

    /// <summary>A star of the telescope's sky: its animal's outline fades in, on this device only.</summary>
    public void ShowAnimalShape(int index)
    {
        if (animalShape is null) return;
        ResetAnimalShape();
        animalShapes?.ChangeSprite(index);
        StartRoutine(FadeImageIn(animalShape), "AnimalShape", 0);
        GameStateView.Instance?.PlaySfx("StarSelect");
    }

    /// <summary>
    /// Stopping the fade comes first, or a running one would raise the alpha again after it is
    /// cleared. Dragging the sky calls this too, so the outline vanishes as the view moves.
    /// </summary>
    public void ResetAnimalShape()
    {
        StopRoutine("AnimalShape", 0);
        if (animalShape is not null) animalShape.Color = Color.White.WithAlpha(0);
    }

    private static IEnumerator FadeImageIn(Image image)
    {
        image.Color = image.Color.WithAlpha(0);
        while (image.Color.A < 1)
        {
            // Adds the frame's seconds to the alpha, so the fade lasts about a second; the cap
            // makes it land on exactly 1 and end the loop.
            image.Color = image.Color.WithAlpha(MathF.Min(1, image.Color.A + Time.DeltaTime));
            yield return null;
        }
    }
}

/// <summary>The telescope's sky, dragged about inside the eyepiece within its bounds.</summary>
public sealed class TelescopeDragger : Behaviour, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// Reach to either side of Origin, in canvas units; BindConstellation overwrites it from the
    /// scene.
    /// </summary>
    public float dragDistanceX = 2200;
    public float dragDistanceY = 1250;
    public float speed = 1.5f;
    public RectTransform? rectTransform;

    protected override void Start() => rectTransform ??= GetComponent<RectTransform>();

    /// <summary>
    /// Nothing to prepare, since OnDrag works from each event's own delta.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        ConstellationPuzzleManager.Instance?.ResetAnimalShape();
        if ((rectTransform ??= GetComponent<RectTransform>()) is not { } rt) return;
        // The pointer moves in screen pixels; the sky in its canvas's units.
        float scale = rt.LossyScale.X is var s and > 0 ? s : 1;
        // At a scale of 0.5, a 10 pixel drag becomes 20 units, and the sky then moves 30 at speed
        // 1.5.
        var move = e.Delta / scale;
        var at = rt.AnchoredPosition + move;
        // A step that fails on either axis is dropped whole, not clamped or slid along the edge.
        if (at.X > -dragDistanceX + Origin.X && at.X < dragDistanceX + Origin.X && at.Y > -dragDistanceY + Origin.Y && at.Y < dragDistanceY + Origin.Y)
            rt.AnchoredPosition += move * speed;
    }

    /// <summary>Where the sky starts: its bounds are measured from there.</summary>
    public Vector2 Origin { get; set; }
}

/// <summary>A star in the telescope's sky.</summary>
public sealed class TelescopeStar : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Sprite index of this star's animal in animalShapes.
    /// </summary>
    public int index;

    public void OnPointerClick(PointerEventData e) => ConstellationPuzzleManager.Instance?.ShowAnimalShape(index);
}

public sealed partial class GameStateView
{
    private ConstellationPuzzleManager? constellation;

    partial void BindConstellation()
    {
        var m = constellation = Manager<ConstellationPuzzleManager>();
        foreach (var (go, o, _) in scene.Named("animalButton", "spot"))
        {
            int dial = o.Int("dial");
            // An index outside 0 to 3 would overrun the arrays, so such a spot gets no click
            // handler.
            if (dial < 0 || dial >= ConstellationPuzzleManager.Dials) continue;
            m.animalButtons[dial] = SpotClick.On(go, () => m.IncreaseAnimalAtIndex(dial));
            m.animalSprites[dial] = go.GetComponent<ImgOption>();
        }
        m.lockedChest = scene.First("lockedChest", "overlay");
        m.chestOpen = scene.First("chestOpen", "overlay");
        m.SetChest(false);
        if (scene.First("animalShape", "overlay") is { } shape)
        {
            m.animalShape = shape.GetComponent<Image>();
            m.animalShapes = shape.GetComponent<ImgOption>();
            m.ResetAnimalShape();
        }
        foreach (var (go, o, _) in scene.Named("TelescopeDragger", "overlay"))
        {
            var sky = go.AddComponent<TelescopeDragger>();
            sky.dragDistanceX = o.Int("dragDistanceX", 2200);
            sky.dragDistanceY = o.Int("dragDistanceY", 1250);
            sky.rectTransform = go.GetComponent<RectTransform>();
            // Must be read before any drag, while the sky still lies at its layout position.
            sky.Origin = sky.rectTransform!.AnchoredPosition;
            if (go.GetComponent<Image>() is { } img) img.RaycastTarget = true;
            // Without a star list the sky can still be dragged but has nothing to click.
            if (o.data is null || !o.data.TryGetValue("stars", out var stars) || stars.ValueKind != JsonValueKind.Array) continue;
            // Stars are numbered in list order, so that order must match the sprites in
            // animalShapes.
            int k = 0;
            foreach (var star in stars.EnumerateArray())
            {
                var r = star.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                var rt = RoomSceneBuilder.Place(go.Transform, star.GetProperty("id").GetString() ?? "Star", r);
                var hit = rt.GameObject.AddComponent<Image>();
                // Invisible but still a raycast target, so the star painted in the sky takes the
                // click. As a child of the sky it moves along with it.
                hit.Color = Color.Clear;
                hit.RaycastTarget = true;
                rt.GameObject.AddComponent<TelescopeStar>().index = k++;
            }
        }
    }

    partial void RegisterConstellation(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_CONSTELLATION_PUZZLE, e =>
        {
            if (!M.Client.IsMasterClient || constellation is null) return;
            int dial = e.Int(0, 0, ConstellationPuzzleManager.Dials - 1);
            ReceiveConstellationPuzzle(dial, e.OwnIndex(1));
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: one step of a dial on the master's own record, and the master's own verdict.</summary>
    public void ReceiveConstellationPuzzle(int dial, int playerIndex)
    {
        var m = constellation!;
        var record = m.currentPuzzleState;
        // Clicks already on their way when the chest opened arrive here and must not turn a dial
        // away from the solution.
        if (record.isSolved) return;
        // Requests carry a step, not a value, so two players clicking a dial at 2 both count and
        // leave it at 4.
        record.constellationOrder[dial] = ConstellationPuzzleManager.Next(record.constellationOrder[dial]);
        bool solved = m.CheckForSolution(record.constellationOrder);
        if (solved)
        {
            record.isSolved = true;
            record.solverId = Nickname(playerIndex);
        }
        UpdateConstellationPuzzle(record, solved);
    }

    /// <summary>
    /// Runs for every step, with solved true only on the one that opens the chest. Publish comes
    /// last so the record goes out with its time and overtime stamps.
    /// </summary>
    public void UpdateConstellationPuzzle(ConstellationPuzzleState record, bool solved)
    {
        gameState.constellationPuzzle = record;
        if (Local is { } p) p.constellationPuzzle = record;
        if (solved)
        {
            Report("tvx_solved_constellation_puzzle", "UpdateConstellationPuzzle", "Solved Constellation Puzzle", record.solverId ?? "");
            record.timeSolved = TimeRemaining;
            record.isOverTime = OverTime;
            // The small chest's hint waits for the planet puzzle as well.
            if (gameState.planetPuzzle.isSolved) SetHint("SmallChest", true);
            SetHint("ConstellationPuzzleOverall", false);
            SetHint("ConstellationChestHints", false);
            PlaySfxForAll("PuzzleSolve");
            M.UpdateConstellationPuzzle(record);
        }
        Publish(record);
    }

    partial void UpdateConstellationPuzzleState()
    {
        if (constellation is null) return;
        var m = constellation;
        // The record is swapped in before drawing, because the sprites and the solved check read
        // it from the manager.
        m.currentPuzzleState = gameState.constellationPuzzle;
        m.UpdateAnimalSprites();
        if (m.currentPuzzleState.isSolved)
        {
            m.SetChest(true);
            m.LockAllButtons();
        }
        if (Local is { } p) p.constellationPuzzle = gameState.constellationPuzzle;
    }
}

public sealed partial class GameStateManager
{
    /// <summary>The chest solved: stored, queued, and its banner for everyone.</summary>
    public void UpdateConstellationPuzzle(ConstellationPuzzleState record)
    {
        // With no local state to store into, the banner is skipped too.
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.constellationPuzzle = record;
        AddToUpdateQueue(state);
        (raiseEventManager as RaiseEventManager)?.SendShowPuzzle(ConstellationPuzzleManager.Banner, "");
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>A dial turned a step; the master works out the new value and the verdict itself.</summary>
    public void SendConstellationPuzzle(int dial, int playerIndex)
    {
        if (ConstellationPuzzleManager.Instance is null) return;
        // The handler reads the dial at position 0 and the player at 1, so keep this order.
        Raise((byte)Events.SYNC_CONSTELLATION_PUZZLE, [dial, playerIndex], ReceiverGroup.MasterClient);
    }
}

using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// The disc wall (close-up 8): three stone rings set into their slots, each turned a sixth at a press
/// until the jaguar face stands upright. Turns are the master's: a press goes to the master, which turns
/// its record's disc and publishes it; every client then turns its drawn discs, one sixth at a time,
/// until they show the record, so a press made while a disc still turns is turned after it.
/// </summary>
public sealed class DiscPuzzleManager : PuzzleController<DiscPuzzle>
{
    public static DiscPuzzleManager? Instance => Singleton.Get<PuzzleController<DiscPuzzle>>() as DiscPuzzleManager;

    /// <summary>Turning speed in degrees a second, and how near the resting angle a disc snaps.</summary>
    public const float DegreesPerSecond = 50, Snap = 5;
    /// <summary>The small disc's picture sits this far round from the others'.</summary>
    public const float SmallDiscOffset = 14.2f;

    public int[] correctOrder = [.. KeltharValues.DiscOrder];
    public List<GameObject> discRects = new(), discButtons = new(), emptySlots = new();
    public GameObject? solvedDiscsParent;
    public List<GameObject> discsInScene = new();
    /// <summary>The altar wall's picture of the wheel once solved: the view shows what the close-up shows.</summary>
    public List<GameObject> discsInSceneSolved = new();

    // What this client draws: each disc's orientation and angle (degrees, counter-clockwise).
    private readonly int[] shown = new int[3];
    private readonly float[] angle = new float[3];
    private readonly bool[] turning = new bool[3];
    private bool drawn;

    public override void Bind(KeltharScene scene)
    {
        discRects = scene.Numbered("DiscRing");
        discButtons = scene.Numbered("DiscButton");
        emptySlots = scene.Numbered("DiscSlotEmpty");
        solvedDiscsParent = scene.Object("DiscsSolved");
        discsInScene = [.. scene.Objects("DiscsInScene")];
        discsInSceneSolved = [.. scene.Objects("DiscsInSceneSolved")];
        KeltharScene.Show(discRects.Concat(discButtons).Concat(discsInScene).Concat(discsInSceneSolved).Append(solvedDiscsParent), false);
        scene.OnAction("OnDiscClicked", OnDiscClicked, "DiscPuzzle");
    }

    /// <summary>The resting angle of a disc at an orientation (1 to 6).</summary>
    public static float AngleOf(int disc, int orientation) => orientation * 60f + (disc == 2 ? SmallDiscOffset : 0);

    private static int Next(int orientation) => orientation % 6 + 1;

    public bool IsTurning(int disc) => turning[disc];
    public int ShownOrientation(int disc) => shown[disc];

    // ---- input ----

    /// <summary>A player presses a disc's button: the master turns it.</summary>
    public void OnDiscClicked(int discIndex)
    {
        if (currentPuzzleState.isSolved || discIndex < 0 || discIndex > 2 || !currentPuzzleState.discsInserted[discIndex]) return;
        Bus?.SendSyncDiscPuzzle(discIndex, MyIndex);
    }

    /// <summary>Every client: a turn or a solved report (the bus has checked the acting player is the sender); only the master acts on it.</summary>
    public void Receive(int discIndex, int p)
    {
        if (!IsMaster) return;
        var r = currentPuzzleState;
        if (discIndex == -1)
        {
            // A client's word that the discs are solved counts only if the master's own discs say so.
            if (!r.discsOrientation.SequenceEqual(correctOrder)) throw new FormatException("the discs are not in the solved position");
            if (r.isSolved) return;
        }
        else
        {
            if (r.isSolved) return;
            if (!r.discsInserted[discIndex]) throw new FormatException($"disc {discIndex} is not in its slot");
            r.discsOrientation[discIndex] = Next(r.discsOrientation[discIndex]);
        }
        if (CheckIfSolved()) r.solverId = Nickname(p) ?? r.solverId;
        Hub?.UpdateDiscPuzzle(r);
    }

    /// <summary>Every client: a disc has been set into its slot by the player holding it.</summary>
    public void ReceiveDiscInserted(int discIndex, int p)
    {
        var r = currentPuzzleState;
        if (r.discsInserted[discIndex]) return;
        string item = KeltharItems.Names[KeltharItems.DiscOne + discIndex];
        RaiseEventManager.RequireHeld(p, item);
        r.discsInserted[discIndex] = true;
        ShowInsertedDiscs();
        if (LocalCloseUp == (int)IOManager.Location.DiscPuzzle) Sfx("PlaceDisc");
        if (!IsMaster) return;
        RaiseEventManager.UseUp(item, p);
        if (r.discsInserted.All(x => x) && Hub is { } hub)
        {
            hub.SetHint("DiscInputMinor", false);
            hub.SetHint("DiscPuzzleSolution", true);
        }
        Hub?.UpdateDiscPuzzle(r);
    }

    /// <summary>Solved when every disc has the solution's orientation; a solve is kept.</summary>
    public bool CheckIfSolved()
    {
        if (!currentPuzzleState.discsOrientation.SequenceEqual(correctOrder)) return currentPuzzleState.isSolved;
        currentPuzzleState.isSolved = true;
        return true;
    }

    // ---- drawing ----

    protected override void OnApplied()
    {
        var o = currentPuzzleState.discsOrientation;
        if (!drawn)
        {
            // The first record puts the discs where it has them; later ones are turned to.
            drawn = true;
            for (int i = 0; i < 3; i++) SetAngle(i, AngleOf(i, shown[i] = o[i]));
        }
        CheckIfSolved();
        ShowInsertedDiscs();
    }

    public void ShowInsertedDiscs()
    {
        var r = currentPuzzleState;
        for (int i = 0; i < 3; i++)
        {
            if (!r.discsInserted[i]) continue;
            KeltharScene.Show([i < emptySlots.Count ? emptySlots[i] : null], false);
        }
        bool solvedShown = r.isSolved && !turning.Any(t => t) && shown.SequenceEqual(r.discsOrientation);
        bool allIn = r.discsInserted.All(x => x);
        KeltharScene.Show(discsInScene, allIn && !solvedShown);
        KeltharScene.Show(discsInSceneSolved, allIn && solvedShown);
        for (int i = 0; i < 3; i++)
        {
            KeltharScene.Show([i < discRects.Count ? discRects[i] : null], r.discsInserted[i] && !solvedShown);
            KeltharScene.Show([i < discButtons.Count ? discButtons[i] : null], r.discsInserted[i] && !solvedShown);
            if (i < discButtons.Count && discButtons[i].GetComponent<Button>() is { } b) b.Interactable = !r.isSolved;
        }
        KeltharScene.Show([solvedDiscsParent], solvedShown);
    }

    public void SwitchDiscs()
    {
        KeltharScene.Show(discRects.Concat(discButtons), false);
        KeltharScene.Show([solvedDiscsParent], true);
    }

    private void SetAngle(int disc, float degrees)
    {
        angle[disc] = degrees;
        if (disc < discRects.Count) discRects[disc].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    /// <summary>Each drawn disc behind the record turns on by one sixth at a time.</summary>
    protected override void Update()
    {
        if (!drawn) return;
        var o = currentPuzzleState.discsOrientation;
        bool settled = false;
        for (int i = 0; i < 3; i++)
        {
            if (!turning[i])
            {
                if (shown[i] == o[i]) continue;
                turning[i] = true;
                if (SyncedCloseUp == (int)IOManager.Location.DiscPuzzle) Sfx("Rotation");
            }
            // The step's end, unwrapped past a full turn (orientation 6 turns on to 420 degrees).
            float target = AngleOf(i, shown[i]) + 60;
            float now = angle[i] + DegreesPerSecond * Time.DeltaTime;
            if (target - now > Snap)
            {
                SetAngle(i, now);
                continue;
            }
            shown[i] = Next(shown[i]);
            SetAngle(i, AngleOf(i, shown[i]));
            turning[i] = false;
            settled = true;
        }
        if (settled && currentPuzzleState.isSolved) ShowInsertedDiscs();
    }
}

public sealed partial class KeltharScene
{
    static partial void AddDisc(KeltharScene scene) => scene.Add<DiscPuzzleManager>();
}

public sealed partial class RaiseEventManager
{
    partial void RegisterDiscEvents()
    {
        RegisterHandler(C(Events.SYNC_DISCS_INSERTED), e => DiscPuzzleManager.Instance?.ReceiveDiscInserted(e.Int(0, 0, 2), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_DISC_PUZZLE), e => DiscPuzzleManager.Instance?.Receive(e.Int(0, -1, 2), e.OwnIndex(1)), EventSenders.ListedPlayer);
    }
}

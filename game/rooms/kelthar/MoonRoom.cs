using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// The moon hall: four pillars below whose fires, all lit, dissolve the skull door's chains; the manhole
/// cover above, which lets light down and shows where the rope can be tied; the rope, lowered to join the
/// two levels. Tasks 0 to 3 are the pillars, 4 the cover, 5 the rope.
/// </summary>
public sealed class MoonRoomManager : PuzzleController<MoonRoomState>
{
    public static MoonRoomManager? Instance => Singleton.Get<PuzzleController<MoonRoomState>>() as MoonRoomManager;

    public const int SkullDoor = 6;
    /// <summary>The pillars' corner words, by task.</summary>
    public static readonly string[] Corners = ["TopLeft", "TopRight", "BottomLeft", "BottomRight"];

    public GameObject? moonDownstairsBack, lightSprite, downstairsRope, skullDoorCam, chainsLayer, doorOpenLayer;
    public List<GameObject> coverButtons = new(), ropeDropAreas = new(), allPillars = new(), chains = new(), skullDoorsOpen = new(), ropeShown = new();
    public List<GameObject>[] fires = [new(), new(), new(), new()];
    public Vector3[] coverFinalPositions = [];
    public Vector3 downstairsRopeFinalPos;
    public bool allPillarsLit, coverMoved;
    private bool ropeLowering;

    /// <summary>The door sequence is running on this client.</summary>
    public bool DoorSequenceRunning { get; private set; }

    public override void Bind(KeltharScene scene)
    {
        moonDownstairsBack = scene.View("moon_hall");
        lightSprite = scene.Object("LightShaft");
        coverButtons = [.. new[] { scene.Object("ManholeCoverLeft"), scene.Object("ManholeCoverRight") }.OfType<GameObject>()];
        coverFinalPositions = coverButtons.Select(b => Layouts.PlaceOf(b, "finalRect")).ToArray();
        ropeDropAreas = [.. scene.Objects("RopeDropArea").Concat(scene.Objects("RopeAnchorHighlight")).Concat(scene.Objects("ManholeLook"))];
        ropeShown = [.. scene.Objects("RopeTied").Concat(scene.Objects("RopeDown")).Concat(scene.Objects("RopeUp"))];
        downstairsRope = scene.Object("LowerRope");
        if (downstairsRope is not null)
        {
            // The rope hangs above the hall until it is let down to where the layout draws it.
            downstairsRopeFinalPos = downstairsRope.Transform.LocalPosition;
            downstairsRope.Transform.LocalPosition = Layouts.PlaceOf(downstairsRope, "startRect");
        }
        for (int i = 0; i < 4; i++) fires[i] = [.. scene.Objects("Fire" + Corners[i])];
        allPillars = Corners.Select(c => scene.Object("PillarHighlight" + c)).OfType<GameObject>().ToList();
        chains = [.. scene.Objects("SkullDoorChains")];
        skullDoorsOpen = [.. scene.Objects("SkullDoorOpen")];
        (skullDoorCam, var layers) = CameraView.Build(scene, "skullDoorCam");
        chainsLayer = layers.ElementAtOrDefault(0);
        doorOpenLayer = layers.ElementAtOrDefault(1);
        KeltharScene.Show(fires.SelectMany(f => f).Concat(skullDoorsOpen).Concat(ropeDropAreas).Concat(ropeShown).Append(lightSprite), false);
        scene.OnAction("SendMoonRoomTasks", SendMoonRoomTasks);
        scene.OnAction("StartRopeDropCountdown", _ => StartRopeDropCountdown());
    }

    /// <summary>A player's input of the moon hall (the cover's controls send task 4).</summary>
    public void SendMoonRoomTasks(int taskIndex) => Bus?.SendMoonRoom(taskIndex, MyIndex);

    public void StartRopeDropCountdown()
    {
        if (currentPuzzleState.tasks[4] && Hub is { } hub && !hub.HintOn("DropRope")) Bus?.SendBeingWorkedOn("DropRope", true);
    }

    /// <summary>Every client: a task done by the sender (a torch on a pillar, the cover, the rope), which the sender must be able to do.</summary>
    public void Receive(int t, int p)
    {
        var tasks = currentPuzzleState.tasks;
        if (t < 4 && !HoldsTorch(p)) throw new FormatException($"player {p} holds no torch");
        if (t == 5)
        {
            if (!tasks[4]) throw new FormatException("the rope cannot be tied before the cover is open");
            if (!tasks[5]) RaiseEventManager.RequireHeld(p, "Rope");
        }
        tasks[t] = true;
        if (t < 4) Sfx("LightFire");
        else if (t == 4) Sfx("MetalGrateClick");
        if (tasks[0] && tasks[1] && tasks[2] && tasks[3] && Manager is { } m && !m.GetDoorState(SkullDoor) && m.GetAllDoorStates() is { Length: > SkullDoor } doors)
        {
            doors[SkullDoor] = true;
            StartRoutine(ShowSkullDoorOpening());
        }
        UpdateMoonRoomVisual();
        if (!IsMaster) return;
        if (t == 5) RaiseEventManager.UseUp("Rope", p);
        Hub?.UpdateMoonRoom(currentPuzzleState);
    }

    private static bool HoldsTorch(int p)
    {
        var items = DDItemManager.Instance;
        return items is not null && (items.IsItemOwnedByMe(p, KeltharItems.Torch) || items.IsItemOwnedByMe(p, KeltharItems.TorchDownstairs));
    }

    public void UpdateMoonRoomVisual()
    {
        var tasks = currentPuzzleState.tasks;
        if (tasks[0] && tasks[1] && tasks[2] && tasks[3])
        {
            if (!allPillarsLit)
            {
                allPillarsLit = true;
                KeltharScene.Show(fires.SelectMany(f => f), true);
                KeltharScene.Show(allPillars, false);
                StartRoutine(OpenSkullDoorsAfterDelay());
                KeltharScene.Show(chains, false);
            }
        }
        else
            for (int i = 0; i < 4; i++)
                if (tasks[i]) KeltharScene.Show(fires[i], true);
        if (!tasks[4]) return;
        if (!coverMoved)
        {
            coverMoved = true;
            KeltharScene.ShowState(moonDownstairsBack, "lit");
            KeltharScene.Show(ropeDropAreas.Append(lightSprite), true);
            foreach (var a in ropeDropAreas.Where(a => a.Name == "RopeAnchorHighlight")) KeltharScene.Lit(a, false);
            for (int i = 0; i < coverButtons.Count; i++)
            {
                if (coverButtons[i].GetComponent<Button>() is { } b) b.Interactable = false;
                StartRoutine(SlideManholeCover(coverButtons[i], coverFinalPositions[i]));
            }
        }
        if (tasks[5] && !ropeLowering) StartRoutine(LowerRope());
        // Once the rope hangs there, the hole is the way down rather than something to look into.
        if (tasks[5]) KeltharScene.Show(ropeDropAreas.Where(a => a.Name == "ManholeLook"), false);
    }

    private IEnumerator OpenSkullDoorsAfterDelay()
    {
        yield return new WaitForSeconds(2);
        if (!DoorSequenceRunning) KeltharScene.Show(skullDoorsOpen, true);
    }

    /// <summary>The skull door seen through its camera: the chains dissolve and the door opens (about 8.5 s).</summary>
    public IEnumerator ShowSkullDoorOpening()
    {
        DoorSequenceRunning = true;
        var panels = Manager?.Services.Panels;
        var room = KeltharScene.Instance?.Parts.Screen.GetRoomPanel(Manager?.GetRoomId() ?? 0);
        KeltharScene.Show(skullDoorsOpen, false);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        CameraView.Show(skullDoorCam, room, true);
        doorOpenLayer?.SetActive(false);
        chainsLayer?.SetActive(true);
        panels?.FadeBlackScreen(false, 1);
        yield return new WaitForSeconds(1);
        Sfx("ChainDissolve");
        StartRoutine(CameraView.Fade(chainsLayer, false, 2));
        yield return new WaitForSeconds(2);
        Sfx("DoorOpens");
        StartRoutine(CameraView.Fade(doorOpenLayer, true, 1.5f));
        yield return new WaitForSeconds(3.5f);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        CameraView.Show(skullDoorCam, room, false);
        KeltharScene.Show(skullDoorsOpen, true);
        panels?.FadeBlackScreen(false, 1);
        DoorSequenceRunning = false;
    }

    /// <summary>A cover piece slides aside, fades and is gone.</summary>
    private static IEnumerator SlideManholeCover(GameObject piece, Vector3 finalPos)
    {
        var t = piece.Transform;
        for (float s = 0; MathF.Abs(t.LocalPosition.X - finalPos.X) > 0.5f; )
        {
            s += Time.DeltaTime;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, finalPos, MathF.Min(s, 1));
            yield return null;
        }
        t.LocalPosition = finalPos;
        if (piece.GetComponent<Image>() is { } img)
            for (float a = 1; a > 0; a -= 2 * Time.DeltaTime)
            {
                img.Color = img.Color.WithAlpha(a);
                yield return null;
            }
        yield return new WaitForSeconds(2);
        piece.SetActive(false);
    }

    /// <summary>The rope is let down into the hall below, slowing as it nears the floor (at most 3 s).</summary>
    private IEnumerator LowerRope()
    {
        ropeLowering = true;
        KeltharScene.Show(ropeShown, true);
        if (downstairsRope is null) yield break;
        var t = downstairsRope.Transform;
        for (float s = 0; MathF.Abs(t.LocalPosition.Y - downstairsRopeFinalPos.Y) > 0.5f; )
        {
            s += Time.DeltaTime / 3;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, downstairsRopeFinalPos, MathF.Min(s, 1));
            yield return null;
        }
        t.LocalPosition = downstairsRopeFinalPos;
    }

    protected override void OnApplied() => UpdateMoonRoomVisual();
}

public sealed partial class KeltharScene
{
    static partial void AddMoonRoom(KeltharScene scene) => scene.Add<MoonRoomManager>();
}

public sealed partial class RaiseEventManager
{
    partial void RegisterMoonRoomEvents()
        => RegisterHandler(C(Events.SYNC_MOON_ROOM), e => MoonRoomManager.Instance?.Receive(e.Int(0, 0, 5), e.OwnIndex(1)), EventSenders.ListedPlayer);
}

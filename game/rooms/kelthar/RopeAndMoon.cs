using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Layout;

namespace Zorvan.fun.Kelthar;

// Two puzzles judged on the latest inputs only: the bell ropes of the music chamber (the last five
// pulls must be the music stone's tune) and the moon basin (the last four rocks must fall through the
// holes of the moon's path). Nothing is ever cleared: each input pushes the oldest out.

/// <summary>The five bell ropes (close-up 16): their tune breaks the stone panels and uncovers the exclusion matrix.</summary>
public sealed class RopePuzzleManager : PuzzleController<RopePuzzle>
{
    public static RopePuzzleManager? Instance => Singleton.Get<PuzzleController<RopePuzzle>>() as RopePuzzleManager;

    /// <summary>How long a puller waits before pulling the same rope again, and how long a note shows.</summary>
    public const float RopeLockSeconds = 1.5f, NoteSeconds = 0.75f;

    public List<int> correctOrder = [.. KeltharValues.RopeOrder];
    public List<GameObject> stonePanels = new(), ropes = new(), musicNotes = new(), matrixIOs = new();
    public GameObject? animCamTwo, animCamThree, camTwoLayerOne, camTwoLayerTwo, camThreeLayer;
    public bool iosShown;
    private readonly List<Button?> ropeButtons = new();
    private readonly bool[] lockedForMe = new bool[5];
    private KeltharScene? scene;

    /// <summary>The break sequence is running on this client.</summary>
    public bool BreakRunning { get; private set; }

    public override void Bind(KeltharScene scene)
    {
        this.scene = scene;
        ropes = scene.Numbered("Rope");
        musicNotes = scene.Numbered("MusicNote");
        stonePanels = [.. new[] { scene.Object("StonePanelLeft"), scene.Object("StonePanelRight") }.OfType<GameObject>()];
        matrixIOs = [.. scene.Objects("MatrixUncovered")];
        KeltharScene.Show(musicNotes.Concat(matrixIOs), false);
        scene.OnAction("PullRope", PullRope, "Ropes");
        (animCamTwo, var two) = CameraView.Build(scene, "animCamTwo");
        (animCamThree, var three) = CameraView.Build(scene, "animCamThree");
        camTwoLayerOne = two.ElementAtOrDefault(0);
        camTwoLayerTwo = two.ElementAtOrDefault(1);
        camThreeLayer = three.ElementAtOrDefault(0);
    }

    protected override void Start()
    {
        ropeButtons.Clear();
        for (int i = 0; i < ropes.Count; i++) ropeButtons.Add(KeltharScene.Instance?.ButtonOf("PullRope" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>A player pulls a rope; that player's hand on it rests for a moment.</summary>
    public void PullRope(int ropeIndex)
    {
        if (currentPuzzleState.isSolved || ropeIndex < 0 || ropeIndex >= ropes.Count || lockedForMe[ropeIndex]) return;
        Bus?.SendSyncRopePuzzle(ropeIndex, MyIndex);
        StartRoutine(DisableRopeTemporarily(ropeIndex));
    }

    private IEnumerator DisableRopeTemporarily(int ropeIndex)
    {
        lockedForMe[ropeIndex] = true;
        SetRopeClickable(ropeIndex, false);
        yield return new WaitForSeconds(RopeLockSeconds);
        lockedForMe[ropeIndex] = false;
        if (!currentPuzzleState.isSolved) SetRopeClickable(ropeIndex, true);
    }

    private void SetRopeClickable(int ropeIndex, bool on)
    {
        if (ropeIndex < ropeButtons.Count && ropeButtons[ropeIndex] is { } b) b.Interactable = on;
    }

    public bool RopeClickable(int ropeIndex) => ropeIndex < ropeButtons.Count && ropeButtons[ropeIndex] is { Interactable: true };

    /// <summary>Every client: a pull (the bus has checked the acting player is the sender).</summary>
    public void Receive(int ropeIndex, int p)
    {
        if (ropeIndex >= ropes.Count) throw new FormatException($"there is no rope {ropeIndex}");
        var order = currentPuzzleState.ropeOrder;
        order.Add(ropeIndex);
        while (order.Count > correctOrder.Count) order.RemoveAt(0);
        StartRoutine(Pull(ropes[ropeIndex]));
        StartRoutine(ShowMusicNote(ropeIndex));
        if (LocalCloseUp == (int)IOManager.Location.Ropes) Sfx("Rope" + ropeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool was = currentPuzzleState.isSolved;
        if (!CheckIfSolved() || was) return;
        StartRoutine(ShowPanelBreakAnim());
        if (IsMaster && Nickname(p) is { } nick)
        {
            currentPuzzleState.solverId = nick;
            Hub?.UpdateRopePuzzle(currentPuzzleState);
        }
    }

    /// <summary>The rope dips and comes back up.</summary>
    private static IEnumerator Pull(GameObject rope)
    {
        var t = rope.Transform;
        var rest = t.LocalPosition;
        for (float s = 0; s < 0.4f; s += Time.DeltaTime)
        {
            float dip = MathF.Sin(s / 0.4f * MathF.PI) * 40;
            t.LocalPosition = rest - new Vector3(0, dip, 0);
            yield return null;
        }
        t.LocalPosition = rest;
    }

    private IEnumerator ShowMusicNote(int ropeIndex)
    {
        if (ropeIndex >= musicNotes.Count) yield break;
        musicNotes[ropeIndex].SetActive(true);
        yield return new WaitForSeconds(NoteSeconds);
        musicNotes[ropeIndex].SetActive(false);
    }

    /// <summary>Solved when the last pulls are the tune; the ropes lock and the matrix shows.</summary>
    public bool CheckIfSolved()
    {
        var order = currentPuzzleState.ropeOrder;
        if (!currentPuzzleState.isSolved && !order.SequenceEqual(correctOrder)) return false;
        LockAllRopes();
        ShowAllMatrixIOs();
        currentPuzzleState.isSolved = true;
        return true;
    }

    public void LockAllRopes()
    {
        for (int i = 0; i < ropes.Count; i++) SetRopeClickable(i, false);
    }

    public void ShowAllMatrixIOs()
    {
        if (!iosShown)
        {
            foreach (var io in matrixIOs)
            {
                io.SetActive(true);
                if (io.GetComponent<Image>() is { } img) img.Color = Color.White;
            }
            iosShown = true;
        }
        if (currentPuzzleState.cinematicPlayed) KeltharScene.Show(stonePanels, false);
    }

    /// <summary>Every client: the panels crack and burst, seen through two cameras, whatever the player was doing.</summary>
    public IEnumerator ShowPanelBreakAnim()
    {
        BreakRunning = true;
        var panels = Manager?.Services.Panels;
        yield return new WaitForSeconds(3);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        var room = scene?.Parts.Screen.GetRoomPanel(Manager?.GetRoomId() ?? 0);
        CameraView.Show(animCamTwo, room, true);
        room?.SetActive(false);
        IOManager.Instance?.TurnOffAll(true);
        panels?.FadeBlackScreen(false, 1);
        yield return new WaitForSeconds(1);
        StartRoutine(CameraView.Fade(camTwoLayerOne, true, 1));
        Sfx("StoneShatter");
        yield return new WaitForSeconds(1);
        StartRoutine(CameraView.Burst(camTwoLayerTwo, 1));
        yield return new WaitForSeconds(1);
        CameraView.Show(animCamTwo, room, false);
        CameraView.Show(animCamThree, room, true);
        StartRoutine(CameraView.Fade(camThreeLayer, false, 2));
        yield return new WaitForSeconds(2);
        camThreeLayer?.SetActive(false);
        panels?.FadeBlackScreen(true, 1);
        yield return new WaitForSeconds(1);
        KeltharScene.Show(stonePanels, false);
        CameraView.Show(animCamThree, room, false);
        room?.SetActive(true);
        panels?.FadeBlackScreen(false, 1);
        currentPuzzleState.cinematicPlayed = true;
        BreakRunning = false;
    }

    protected override void OnApplied() => CheckIfSolved();
}

/// <summary>The moon basin (close-ups 29 and 30): rocks dropped through the holes of four moon phases in the sky window's order free the moon key.</summary>
public sealed class MoonPuzzleManager : PuzzleController<MoonPuzzle>
{
    public static MoonPuzzleManager? Instance => Singleton.Get<PuzzleController<MoonPuzzle>>() as MoonPuzzleManager;

    /// <summary>The symbols the solved dial lights.</summary>
    public static readonly int[] SolvedDisplay = [7, 4, 6, 0];

    public List<GameObject> symbolSprites = new();
    public List<int> correctOrder = [.. KeltharValues.MoonOrder];
    public GameObject? moonKey, ioRock;
    /// <summary>The moon altar's picture of the rocks in the basin once solved: the view shows what the close-up shows.</summary>
    public GameObject? rocksInScene;

    public override void Bind(KeltharScene scene)
    {
        symbolSprites = scene.Numbered("MoonSymbolLit");
        moonKey = scene.Object("MoonKeyNiche");
        ioRock = scene.Object("WaitingRock");
        rocksInScene = scene.Object("MoonRocksInScene");
        KeltharScene.Show(symbolSprites.Append(moonKey).Append(ioRock).Append(rocksInScene), false);
    }

    /// <summary>Every client: a rock fell through a hole (the bus has checked the acting player is the sender and holds the rock).</summary>
    public void Receive(int symbolIndex, int p, string item)
    {
        if (symbolIndex >= symbolSprites.Count) throw new FormatException($"there is no moon symbol {symbolIndex}");
        var order = currentPuzzleState.currentOrder;
        order.Add(symbolIndex);
        if (LocalCloseUp is (int)IOManager.Location.MoonInput or (int)IOManager.Location.MoonOutput) Sfx("DropRock");
        while (order.Count > correctOrder.Count) order.RemoveAt(0);
        if (IsMaster) RaiseEventManager.UseUp(item, p);
        bool was = currentPuzzleState.isSolved;
        if (CheckIfSolved() && !was && IsMaster && Nickname(p) is { } nick)
        {
            currentPuzzleState.solverId = nick;
            Hub?.UpdateMoonPuzzle(currentPuzzleState);
        }
        UpdateHighlightedSymbols();
    }

    /// <summary>Solved when the last four drops are the moon's order; a solve is kept.</summary>
    public bool CheckIfSolved()
    {
        if (!currentPuzzleState.isSolved && !currentPuzzleState.currentOrder.SequenceEqual(correctOrder)) return false;
        if (!Taken(KeltharItems.MoonKey)) KeltharScene.Show([moonKey], true);
        // Checked every frame: no allocation.
        if (rocksInScene is { ActiveSelf: false }) rocksInScene.SetActive(true);
        currentPuzzleState.isSolved = true;
        return true;
    }

    public void UpdateHighlightedSymbols()
    {
        var order = currentPuzzleState.currentOrder;
        int last = order.Count > 0 ? order[^1] : -1;
        for (int i = 0; i < symbolSprites.Count; i++)
        {
            bool lit = currentPuzzleState.isSolved ? Array.IndexOf(SolvedDisplay, i) >= 0 : i == last;
            if (symbolSprites[i].ActiveSelf != lit) symbolSprites[i].SetActive(lit);
        }
    }

    /// <summary>Every frame: the dial from the record, and the rock back at its place after each drop that did not solve.</summary>
    protected override void OnApplied()
    {
        UpdateHighlightedSymbols();
        bool solved = CheckIfSolved();
        // The second rock is the same stone again after every drop: it waits on the rim while nobody carries it.
        bool waiting = !solved && currentPuzzleState.currentOrder.Count > 0 && !Held(KeltharItems.IoRock);
        if (ioRock is not null && ioRock.ActiveSelf != waiting) ioRock.SetActive(waiting);
    }
}

/// <summary>The in-scene camera views of the room's sequences: a picture over the room with layers that come and go.</summary>
public static class CameraView
{
    /// <summary>Builds a sequence's picture and its layers (hidden); nothing when the layout has no such sequence.</summary>
    public static (GameObject? view, List<GameObject> layers) Build(KeltharScene scene, string name)
    {
        var layers = new List<GameObject>();
        if (scene.Layout.sequences.FirstOrDefault(q => q.name == name) is not { } seq) return (null, layers);
        var view = UIFactory.CreateImage(scene.Puzzles.Transform, scene.Pictures.Sprite(seq.picture), Color.White, new Vector2(2133, 1280), name);
        view.RaycastTarget = true;
        foreach (var l in seq.layers)
        {
            var img = UIFactory.CreateImage(view.RectTransform, scene.Pictures.Sprite(l.picture), Color.White, new Vector2(l.rect[2], l.rect[3]), l.name ?? name + "Layer");
            img.RaycastTarget = false;
            img.RectTransform.AnchoredPosition = new Vector2(l.rect[0] + l.rect[2] / 2 - 2133 / 2f, 1280 / 2f - l.rect[1] - l.rect[3] / 2);
            layers.Add(img.GameObject);
        }
        view.GameObject.SetActive(false);
        return (view.GameObject, layers);
    }

    /// <summary>Shows a camera view over the room panel (in the panel's place, above everything of the room) or hides it.</summary>
    public static void Show(GameObject? view, GameObject? roomPanel, bool shown)
    {
        if (view is null) return;
        if (shown && roomPanel?.Transform.Parent is { } parent && view.Transform.Parent != parent)
        {
            view.Transform.SetParent(parent);
            view.Transform.LocalScale = Vector3.One;
            view.Transform.LocalPosition = Vector3.Zero;
        }
        if (shown) view.Transform.SetAsLastSibling();
        view.SetActive(shown);
    }

    /// <summary>A layer fades in (or out) over some seconds.</summary>
    public static IEnumerator Fade(GameObject? layer, bool fadeIn, float seconds)
    {
        if (layer?.GetComponent<Image>() is not { } img) yield break;
        layer.SetActive(true);
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            img.Color = Color.White.WithAlpha(fadeIn ? t / seconds : 1 - t / seconds);
            yield return null;
        }
        img.Color = Color.White.WithAlpha(fadeIn ? 1 : 0);
    }

    /// <summary>A layer rises out of sight over some seconds (a door slab into its lintel).</summary>
    public static IEnumerator Rise(GameObject? layer, float seconds)
    {
        if (layer?.RectTransform is not { } rt) yield break;
        var rest = rt.LocalPosition;
        float height = rt.SizeDelta.Y;
        for (float s = 0; s < seconds; s += Time.DeltaTime)
        {
            rt.LocalPosition = rest + new Vector3(0, height * s / seconds, 0);
            yield return null;
        }
        rt.LocalPosition = rest + new Vector3(0, height, 0);
    }

    /// <summary>A layer of chunks bursts outwards and falls.</summary>
    public static IEnumerator Burst(GameObject? layer, float seconds)
    {
        if (layer is null) yield break;
        layer.SetActive(true);
        var t = layer.Transform;
        var rest = t.LocalPosition;
        for (float s = 0; s < seconds; s += Time.DeltaTime)
        {
            float k = s / seconds;
            t.LocalScale = new Vector3(1 + 0.25f * k, 1 + 0.25f * k, 1);
            t.LocalPosition = rest - new Vector3(0, 300 * k * k, 0);
            yield return null;
        }
        t.LocalScale = Vector3.One;
        t.LocalPosition = rest;
        layer.SetActive(false);
    }
}

public sealed partial class KeltharScene
{
    static partial void AddRopeAndMoon(KeltharScene scene)
    {
        scene.Add<RopePuzzleManager>();
        scene.Add<MoonPuzzleManager>();
    }
}

public sealed partial class RaiseEventManager
{
    partial void RegisterRopeAndMoonEvents()
    {
        RegisterHandler(C(Events.SYNC_ROPE_PUZZLE), e => RopePuzzleManager.Instance?.Receive(e.Int(0, 0, 4), e.OwnIndex(1)), EventSenders.ListedPlayer);
        RegisterHandler(C(Events.SYNC_MOON_PUZZLE), e =>
        {
            int symbol = e.Int(0, 0, 7);
            int p = e.OwnIndex(1);
            if (MoonPuzzleManager.Instance is not { } moon || moon.currentPuzzleState.isSolved) return;
            moon.Receive(symbol, p, DroppedRock(e, p));
        }, EventSenders.ListedPlayer);
    }

    /// <summary>The rock a drop names, which its sender must hold.</summary>
    private static string DroppedRock(Rooms.RoomEventData e, int p)
    {
        if (e.Count < 3) throw new FormatException("the drop does not say which rock fell");
        string item = e.Text(2, 16);
        if (item is not ("Rock" or "IoRock")) throw new FormatException($"{item} is not a rock");
        RequireHeld(p, item);
        return item;
    }
}

using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The orrery of the astronomy room: seven rings, each turned a step at a time (ring 0 takes ring 2 along,
/// ring 5 ring 4). The master turns them; when they match the planet diagram, or the other accepted order,
/// the orrery is solved a second later and the ember spell's cutscene plays.
/// </summary>
public sealed class PlanetPuzzleManager : Behaviour
{
    public const int Rings = 7;
    public const int EmberSpellCutscene = 1;
    public const int Banner = 5;
    public const float SolveDelay = 1f;

    public static PlanetPuzzleManager? Instance => Singleton.Get<PlanetPuzzleManager>();

    public readonly int[] correctPlanetPositions = [3, 4, 2, 2, 3, 2, 3];
    public readonly int[] correctPlanetPositionsTwo = [3, 4, 2, 1, 3, 2, 3];
    public PlanetPuzzle currentPuzzle = new(Rings);
    public readonly List<PlanetBehaviour> allPlanetBehaviours = new();
    public readonly List<SpotClick> buttons = new();
    public int currentDegreeIndex;
    public ImgOption? obsCameraOne;
    /// <summary>On the master: a solving turn is waiting out its delay; later turns are dropped.</summary>
    public bool solving;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    /// <summary>The ring selection skips ring 2, which moves only with ring 0.</summary>
    public static int NextRing(int current, bool increase)
    {
        if (increase) return current == 1 ? 3 : current >= Rings - 1 ? 0 : current + 1;
        return current == 3 ? 1 : current <= 0 ? Rings - 1 : current - 1;
    }

    /// <summary>The positions after one step of a ring: it wraps after its last position and takes its coupled ring along.</summary>
    public static int[] Advance(int[] positions, int ring, int resetCounter)
    {
        var next = (int[])positions.Clone();
        next[ring] = next[ring] == resetCounter ? 1 : next[ring] + 1;
        if (ring == 5) next[4] = next[4] >= 4 ? 1 : next[4] + 1;
        if (ring == 0) next[2] = next[2] >= 3 ? 1 : next[2] + 1;
        return next;
    }

    public static int ResetCounterOf(int degrees) => degrees switch { 72 => 5, 90 => 4, 120 => 3, 180 => 2, _ => 0 };

    public bool IsSolution(int[] positions) => positions.AsSpan().SequenceEqual(correctPlanetPositions) || positions.AsSpan().SequenceEqual(correctPlanetPositionsTwo);

    public void ChangeCurrentDegreeIndex(bool increase)
    {
        currentDegreeIndex = NextRing(currentDegreeIndex, increase);
        HighlightSelectedPlanets();
    }

    public void HighlightSelectedPlanets()
    {
        foreach (var p in allPlanetBehaviours) p.SetHighlight(p.degreeIndex == currentDegreeIndex && !currentPuzzle.isSolved);
    }

    /// <summary>The player's turn: a request to the master; the rings move when its record comes back.</summary>
    public void RevolvePlanets()
    {
        if (allPlanetBehaviours.FirstOrDefault(p => p.degreeIndex == currentDegreeIndex) is not { } ring) return;
        if (ring.isRevolving || currentPuzzle.isSolved || GameStateManager.Instance is not { } m) return;
        (m.raiseEventManager as RaiseEventManager)?.SendPlanetPuzzle(ring.degreeIndex, ring.resetCounter, m.GetMyPlayerIndex());
        GameStateView.Instance?.PlaySfx("PlanetaryRotation");
        ring.SetHighlight(false);
        GameStateView.Instance?.SendHint("PlanetPuzzle", true);
    }

    public void LockAllPlanets(bool locked)
    {
        foreach (var b in buttons) b.interactable = !locked;
    }

    /// <summary>Brings every ring to the record's angles: turned ones animate, or all at once.</summary>
    public void SetPlanetPositions(bool animate)
    {
        foreach (var p in allPlanetBehaviours) p.ShowPosition(currentPuzzle.planetPositions[p.degreeIndex], animate);
    }
}

/// <summary>One ring of the orrery: its picture turns by its step angle per position.</summary>
public sealed class PlanetBehaviour : Behaviour
{
    public const float TurnSeconds = 1f;
    public const float FadeSeconds = 0.25f;

    public int degrees;
    public int degreeIndex;
    public int resetCounter;
    public RectTransform? planetParent;
    public Image? highlightImage;
    public bool isRevolving;

    private int shownPosition = 1;
    private float from, to, t = 1;
    private float glowTarget;

    public static float AngleOf(int degrees, int position) => degrees * (position - 1);

    public void ShowPosition(int position, bool animate)
    {
        if (position == shownPosition && !isRevolving && animate) return;
        shownPosition = position;
        to = AngleOf(degrees, position);
        from = CurrentAngle();
        if (!animate || MathF.Abs(Delta(from, to)) < 0.01f) Set(to);
        else
        {
            t = 0;
            isRevolving = true;
            SetHighlight(false);
        }
    }

    public void SetHighlight(bool on) => glowTarget = on ? 1 : 0;

    private float CurrentAngle()
    {
        if (planetParent is null) return 0;
        var q = planetParent.LocalRotation;
        return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Z * q.Z + q.Y * q.Y)) * 180f / MathF.PI;
    }

    /// <summary>The shortest way round from one angle to another, in degrees.</summary>
    private static float Delta(float a, float b) => ((b - a) % 360 + 540) % 360 - 180;

    private void Set(float angle)
    {
        t = 1;
        isRevolving = false;
        if (planetParent is not null) planetParent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }

    protected override void Update()
    {
        if (isRevolving)
        {
            t += Time.DeltaTime / TurnSeconds;
            if (t >= 1)
            {
                Set(to);
                if (PlanetPuzzleManager.Instance is { } m && !m.currentPuzzle.isSolved && m.currentDegreeIndex == degreeIndex) SetHighlight(true);
            }
            else if (planetParent is not null)
                planetParent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + Delta(from, to) * t) * MathF.PI / 180f);
        }
        if (highlightImage is { } h && h.Color.A != glowTarget)
        {
            float step = Time.DeltaTime / FadeSeconds;
            float a = glowTarget > h.Color.A ? MathF.Min(glowTarget, h.Color.A + step) : MathF.Max(glowTarget, h.Color.A - step);
            h.Color = h.Color.WithAlpha(a);
        }
    }
}

/// <summary>A spot of a close-up that runs an action when clicked (the orrery's arrows, a dial).</summary>
public sealed class SpotClick : Behaviour, IPointerClickHandler
{
    public Action? onClick;
    public bool interactable = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable) onClick?.Invoke();
    }

    public static SpotClick On(GameObject go, Action action)
    {
        var c = go.AddComponent<SpotClick>();
        c.onClick = action;
        if (go.GetComponent<Image>() is { } img) img.RaycastTarget = true;
        return c;
    }
}

public sealed partial class GameStateView
{
    private PlanetPuzzleManager? planets;

    partial void BindPlanets()
    {
        var m = planets = Manager<PlanetPuzzleManager>();
        var byIndex = new Dictionary<int, PlanetBehaviour>();
        foreach (var (go, o, _) in scene.Named("planetParent", "overlay"))
        {
            var p = go.AddComponent<PlanetBehaviour>();
            p.degreeIndex = o.Int("degreeIndex");
            p.degrees = o.Int("degrees");
            p.resetCounter = PlanetPuzzleManager.ResetCounterOf(p.degrees);
            p.planetParent = go.GetComponent<RectTransform>();
            if (p.degreeIndex >= 0 && p.degreeIndex < PlanetPuzzleManager.Rings) byIndex[p.degreeIndex] = p;
        }
        foreach (var (go, o, _) in scene.Named("planetHighlight", "overlay"))
            if (byIndex.TryGetValue(o.Int("degreeIndex"), out var p) && go.GetComponent<Image>() is { } img)
            {
                p.highlightImage = img;
                img.Color = img.Color.WithAlpha(0);
            }
        m.allPlanetBehaviours.AddRange(byIndex.OrderBy(x => x.Key).Select(x => x.Value));
        if (scene.First("leftArrow", "spot") is { } left) m.buttons.Add(SpotClick.On(left, () => m.ChangeCurrentDegreeIndex(false)));
        if (scene.First("rightArrow", "spot") is { } right) m.buttons.Add(SpotClick.On(right, () => m.ChangeCurrentDegreeIndex(true)));
        if (scene.First("revolveButton", "spot") is { } turn) m.buttons.Add(SpotClick.On(turn, m.RevolvePlanets));
        m.obsCameraOne = scene.First("obsCameraOne", "overlay")?.GetComponent<ImgOption>();
        m.obsCameraOne?.ChangeSprite(0);
        m.HighlightSelectedPlanets();
    }

    partial void RegisterPlanets(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_PLANET_PUZZLE, e =>
        {
            if (!M.Client.IsMasterClient || planets is null) return;
            int ring = e.Int(0, 0, PlanetPuzzleManager.Rings - 1);
            e.Get<int>(1);
            ReceivePlanetPuzzle(ring, e.OwnIndex(2));
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: one step of a ring; a turn that comes after the solving one changes nothing.</summary>
    public void ReceivePlanetPuzzle(int ring, int playerIndex)
    {
        var m = planets!;
        var record = m.currentPuzzle;
        if (record.isSolved || m.solving) return;
        // The step count is the master's own ring's, never the sender's word for it.
        int reset = m.allPlanetBehaviours.FirstOrDefault(p => p.degreeIndex == ring)?.resetCounter ?? 0;
        if (reset <= 0) return;
        record.planetPositions = PlanetPuzzleManager.Advance(record.planetPositions, ring, reset);
        record.currentPlanet = ring;
        if (m.IsSolution(record.planetPositions))
        {
            m.solving = true;
            record.solverId = Nickname(playerIndex);
            Report("tvx_solved_planet_puzzle", "UpdatePlanetPuzzle", "Solved Planet Puzzle", record.solverId);
            if (gameState.constellationPuzzle.isSolved) SendHint("SmallChest", true);
            SendHint("PlanetPuzzle", false);
            record.timeSolved = TimeRemaining;
            record.isOverTime = OverTime;
            StartRoutine(PlanetDelay(), "PlanetDelay", 0);
        }
        UpdatePlanetPuzzle(record);
    }

    private System.Collections.IEnumerator PlanetDelay()
    {
        yield return new WaitForSeconds(PlanetPuzzleManager.SolveDelay);
        var record = planets!.currentPuzzle;
        record.isSolved = true;
        gameState.planetPuzzle = record;
        M.UpdatePlanetPuzzle(record);
        Publish(record);
        PlaySfxForAll("PuzzleSolve");
    }

    /// <summary>The master's mutator: the record to every client, which turn their rings to it.</summary>
    public void UpdatePlanetPuzzle(PlanetPuzzle record)
    {
        gameState.planetPuzzle = record;
        if (record.isSolved) M.UpdatePlanetPuzzle(record);
        if (Local is { } p) p.planetPuzzle = record;
        Publish(record);
    }

    partial void UpdatePlanetPuzzleState()
    {
        if (planets is null) return;
        var m = planets;
        var record = gameState.planetPuzzle;
        m.currentPuzzle = record;
        if (!record.isSolved)
        {
            m.SetPlanetPositions(animate: true);
            m.LockAllPlanets(m.IsSolution(record.planetPositions));
            m.obsCameraOne?.ChangeSprite(0);
        }
        else
        {
            m.SetPlanetPositions(animate: !Seen(PlanetPuzzleManager.EmberSpellCutscene));
            m.LockAllPlanets(true);
            m.HighlightSelectedPlanets();
            if (Seen(PlanetPuzzleManager.EmberSpellCutscene)) m.obsCameraOne?.ChangeSprite(1);
            else M.UpdateCutsceneState(PlanetPuzzleManager.EmberSpellCutscene, PlanetPuzzleManager.Banner);
        }
        if (Local is { } p) p.planetPuzzle = record;
    }

    partial void SetPlanetPositionsOfScene() => planets?.SetPlanetPositions(animate: false);
}

public sealed partial class GameStateManager
{
    /// <summary>On the master: the orrery's record into the local state, queued.</summary>
    public void UpdatePlanetPuzzle(PlanetPuzzle record)
    {
        if (!Client.IsMasterClient || GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.planetPuzzle = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    public void SendPlanetPuzzle(int ring, int resetCounter, int playerIndex)
    {
        if (PlanetPuzzleManager.Instance is null) return;
        Raise((byte)Events.SYNC_PLANET_PUZZLE, [ring, resetCounter, playerIndex], ReceiverGroup.MasterClient);
    }
}

/// <summary>The planet diagram from the bookshelf's cabinet: read from the bag, it shows one way the planets line up.</summary>
public sealed class PlanetDiagram : TovraneItem
{
    protected override ItemText Text => new("PLANET_DIAGRAM", "Planetary Diagram", "PLANET_DIAGRAM_DESC", "An image displaying an orientation of the solar system");
}

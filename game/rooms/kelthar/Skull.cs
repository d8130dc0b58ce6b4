using System.Numerics;
using Zorvan.Engine;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;

namespace Zorvan.fun.Kelthar;

/// <summary>
/// The skull altar (close-up 32) and the temple's last trap. Three keys open the pedestal; the moment
/// anyone holds the skull the exit doors rise, the clock stops and the way out opens; once the doors are
/// up they sink for fifteen seconds. Whoever is outside when they shut has escaped. The countdown runs on
/// every client; only the master's end of the game counts. A hold on the countdown (a player away) never
/// outlasts <see cref="HoldTimeoutSeconds"/>, so the room always ends.
/// </summary>
public sealed class SkullManager : PuzzleController<SkullState>, ISkullTrap
{
    public static SkullManager? Instance => Singleton.Get<PuzzleController<SkullState>>() as SkullManager;

    public const float TrapSeconds = 15;
    /// <summary>The longest the countdown waits for a player who is away.</summary>
    public const float HoldTimeoutSeconds = 30;
    private const int SkullRoom = 6, Antechamber = 4, Outside = KeltharRules.OutsideRoom, SkullFilm = (int)VideoIDs.SKULL_ROOM;
    public static readonly string[] KeyItems = ["LogicKey", "MoonKey", "MazeKey"];

    public GameObject? skullBack, skullPickUp;
    public List<GameObject> skullsInScene = new();
    public GameObject? doorOne, doorTwo;
    public Vector3 doorOneHigh, doorOneFinalPos, doorTwoHigh, doorTwoFinalPos;
    public ScreenShaker? screenShaker;
    public bool gameEnded, countDownStarted, doorOneOpen, doorTwoOpen;
    private bool paused, filmAsked;
    private float heldFor;
    private int shownBack = -1;

    SkullState ISkullTrap.currentPuzzleState { get => currentPuzzleState; set => currentPuzzleState = value; }

    /// <summary>The countdown is held (set by the game's handling of a player away, cleared by the next state with an owner).</summary>
    public bool skullTimerPaused
    {
        get => paused;
        set
        {
            if (value && !paused && countDownStarted && !gameEnded && IsMaster && Manager is { LocalState: { } state } m)
            {
                // The state that follows the hold reaches everyone and releases it when the player is back or gone.
                m.AddToUpdateQueue(state);
            }
            if (!value) heldFor = 0;
            paused = value;
        }
    }

    public override void Bind(KeltharScene scene)
    {
        skullBack = scene.CloseUp((int)IOManager.Location.Skull);
        skullPickUp = scene.Object("SkullPickUp");
        skullsInScene = [.. scene.Objects("SkullInScene")];
        doorOne = scene.Object("ExitDoorOne");
        doorTwo = scene.Object("ExitDoorTwo");
        if (doorOne is not null) (doorOneFinalPos, doorOneHigh) = (doorOne.Transform.LocalPosition, Layouts.PlaceOf(doorOne, "openRect"));
        if (doorTwo is not null) (doorTwoFinalPos, doorTwoHigh) = (doorTwo.Transform.LocalPosition, Layouts.PlaceOf(doorTwo, "openRect"));
        if (scene.Parts.Screen.GetRoomPanel(SkullRoom)?.Transform.Parent is { } area)
            screenShaker = area.GameObject.GetComponent<ScreenShaker>() ?? area.GameObject.AddComponent<ScreenShaker>();
        KeltharScene.Show([skullPickUp], false);
    }

    public int GetNumKeysInserted()
    {
        int n = 0;
        foreach (bool k in currentPuzzleState.keys) if (k) n++;
        return n;
    }

    /// <summary>Every client: a key set into its slot by the player holding it.</summary>
    public void ReceiveKey(int keyIndex, int p)
    {
        var keys = currentPuzzleState.keys;
        if (keys[keyIndex]) return;
        RaiseEventManager.RequireHeld(p, KeyItems[keyIndex]);
        keys[keyIndex] = true;
        Sfx("PlacePineapple");
        UpdateSkullVisual();
        if (!IsMaster) return;
        RaiseEventManager.UseUp(KeyItems[keyIndex], p);
        Hub?.UpdateSkull(currentPuzzleState);
    }

    public void UpdateSkullVisual()
    {
        bool taken = Taken(KeltharItems.Skull);
        int keys = GetNumKeysInserted();
        int back = taken ? 4 : keys;
        if (back != shownBack)
        {
            shownBack = back;
            KeltharScene.ShowState(skullBack, back.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        bool pickUp = keys == 3 && !taken;
        if (skullPickUp is not null && skullPickUp.ActiveSelf != pickUp) skullPickUp.SetActive(pickUp);
        if (taken)
            foreach (var s in skullsInScene)
                if (s.ActiveSelf) s.SetActive(false);
    }

    /// <summary>Every frame of the game (the hub applies this record each frame): the pedestal, the room's film, the trap.</summary>
    protected override void OnApplied()
    {
        UpdateSkullVisual();
        if (Manager is not { LocalState: { } state } m) return;
        var seen = state.cutsceneState.allCutscenes;
        if (currentPuzzleState.enteredFirstTime && !filmAsked && seen.Length > SkullFilm && !seen[SkullFilm])
        {
            filmAsked = true;
            m.Services.Panels.FadeBlackScreen(true, 0);
            m.UpdateCutsceneState(SkullFilm, -1);
        }
        if (Held(KeltharItems.Skull) && m.Phase != RoomPhase.GameEnd) CountdownTempleTrap();
    }

    private static Vector3 DoorAt(Vector3 closed, Vector3 open, float remaining) => Vector3.Lerp(closed, open, Math.Clamp(remaining / TrapSeconds, 0, 1));

    private void PlaceDoors(float remaining)
    {
        if (doorOne is not null) doorOne.Transform.LocalPosition = DoorAt(doorOneFinalPos, doorOneHigh, remaining);
        if (doorTwo is not null) doorTwo.Transform.LocalPosition = DoorAt(doorTwoFinalPos, doorTwoHigh, remaining);
    }

    public void CountdownTempleTrap()
    {
        var m = Manager;
        if (m?.LocalState is not GameState state) return;
        var r = currentPuzzleState;
        if (!countDownStarted)
        {
            countDownStarted = true;
            IOManager.Instance?.TurnOffAll(true);
            if (r.trapTimeLeft == TrapSeconds) SpringTrap(m, state);
            else
            {
                // Joined during the countdown: the doors stand where the remaining time puts them and go on from there.
                Sfx("StoneScrape");
                PlaceDoors(r.trapTimeLeft);
                if (doorOne is not null) doorOneHigh = doorOne.Transform.LocalPosition;
                if (doorTwo is not null) doorTwoHigh = doorTwo.Transform.LocalPosition;
                doorOneOpen = doorTwoOpen = true;
            }
        }
        if ((int)r.trapTimeLeft < 0)
        {
            if (gameEnded) return;
            gameEnded = true;
            foreach (var p in state.playerStates) p.gameEnding = p.roomIndex == Outside ? 1 : 0;
            if (IsMaster) m.UpdateGameEnd(1);
            return;
        }
        if (paused && (heldFor += Time.DeltaTime) > HoldTimeoutSeconds)
        {
            Log.Warning("The trap's countdown was held too long; it goes on.");
            skullTimerPaused = false;
        }
        if (paused || !doorOneOpen || !doorTwoOpen) return;
        r.trapTimeLeft -= Time.DeltaTime;
        PlaceDoors(r.trapTimeLeft);
    }

    private void SpringTrap(GameStateManager m, GameState state)
    {
        var r = currentPuzzleState;
        Sfx("DoorOpens");
        StartRoutine(OpenExitDoor(doorOne, doorOneFinalPos, doorOneHigh, first: true));
        StartRoutine(OpenExitDoor(doorTwo, doorTwoFinalPos, doorTwoHigh, first: false));
        if (m.GetRoomId() is SkullRoom or Antechamber && screenShaker is not null) screenShaker.StartRoutine(screenShaker.StartShake());
        if (DDItemManager.Instance is { } items)
            for (int p = 0; p < items.inventories.Length && r.skullOwner == -1; p++)
                if (Array.IndexOf(items.inventories[p], KeltharItems.Skull) >= 0) r.skullOwner = p;
        // The clock stops here; the stop reaches the saved state with the master's next one.
        state.gameInfo.gamePaused = true;
        if (IsMaster && Hub is { } hub)
        {
            hub.SendAnalytics("kvel_picked_up_skull");
            _ = m.PostLog("UpdateSkull", "Picked Up Skull", Nickname(r.skullOwner) ?? "", PuzzleManager.Decimal(m.GetTimeElapsed()), "seconds");
        }
        if (m.GetAllDoorStates() is { Length: > Outside } doors) doors[Outside] = true;
    }

    private System.Collections.IEnumerator OpenExitDoor(GameObject? door, Vector3 closed, Vector3 open, bool first)
    {
        if (door is not null)
            for (float t = 0; MathF.Abs(door.Transform.LocalPosition.Y - open.Y) > 0.01f; )
            {
                t += Time.DeltaTime;
                door.Transform.LocalPosition = Vector3.Lerp(closed, open, MathF.Min(t, 1));
                yield return null;
            }
        if (!first)
        {
            doorTwoOpen = true;
            yield break;
        }
        doorOneOpen = true;
        Sfx("DrumTrapActivated");
        Sfx("StoneScrape");
        skullTimerPaused = false;
    }

    /// <summary>A debug control's hold of the countdown.</summary>
    public void SetSkullTimer(bool held) => skullTimerPaused = held;
}

/// <summary>Positions a layout's data gives for its objects.</summary>
public static class Layouts
{
    /// <summary>Where a layout rectangle in an object's data would put the object (its local position); its own place when it has none.</summary>
    public static Vector3 PlaceOf(GameObject o, string key)
    {
        var here = o.Transform.LocalPosition;
        if (o.GetComponent<LayoutObjectRef>() is not { } r || r.Source.data is not { } data || !data.TryGetValue(key, out var v)
            || v.ValueKind != System.Text.Json.JsonValueKind.Array || v.GetArrayLength() != 4) return here;
        var at = r.Source.rect;
        float x = v[0].GetSingle() + v[2].GetSingle() / 2 - (at[0] + at[2] / 2), y = v[1].GetSingle() + v[3].GetSingle() / 2 - (at[1] + at[3] / 2);
        return here + new Vector3(x, -y, 0);
    }
}

public sealed partial class KeltharScene
{
    static partial void AddSkull(KeltharScene scene) => scene.Add<SkullManager>();
}

public sealed partial class RaiseEventManager
{
    partial void RegisterSkullEvents()
        => RegisterHandler(C(Events.SYNC_SKULL_KEYS), e => SkullManager.Instance?.ReceiveKey(e.Int(0, 0, 2), e.OwnIndex(1)), EventSenders.ListedPlayer);
}

using System.Collections;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms;

/// <summary>
/// A door: moves the local player into another sub-room and opens a chosen view there, after telling
/// the master (which records where everyone is). A closed door only sounds locked. Some doors move the
/// whole group, and some need an item taken first (their layout data says so).
/// </summary>
public sealed class RoomViewTransitionHandler : Behaviour, IPointerClickHandler
{
    /// <summary>The sub-room behind the door: its room panel and its door index.</summary>
    public int roomIndex;
    /// <summary>The view opened there: a child of the room panel's first child.</summary>
    public int childIndex;
    public bool moveAllPlayers;
    /// <summary>Pictures of the opened view shown at full colour.</summary>
    public List<Image> nextRenders = new();
    /// <summary>An item that must have been taken before the door lets anyone through, and what it then says.</summary>
    public string? requiresItem;
    public string requiresKey = "", requiresFallback = "";
    /// <summary>The group moves only until this cutscene has played; -1 always.</summary>
    public int moveAllUntilCutscene = -1;

    public void OnPointerClick(PointerEventData e) => TransitionRoom();

    public void TransitionRoom()
    {
        var m = GameStateManager.Current;
        var panels = PanelManager.Instance;
        if (m is null || panels is null) return;
        if (!m.GetDoorState(roomIndex))
        {
            m.Services.Audio.PlaySFX("LockedDoor");
            return;
        }
        if (requiresItem is { Length: > 0 } && DDItemManager.Instance is { } items && items.GetItemIndex(requiresItem) is var i && i >= 0 && !items.itemStates[i])
        {
            StopRoutine("GameMessage", 1);
            StartRoutine(panels.ShowGameMessage(Translate.Text(requiresKey, requiresFallback), 2f), "GameMessage", 1);
            return;
        }
        HighlightBehaviour.RemoveAllHighlights();
        if (panels.gameMessageParent.ActiveSelf) panels.gameMessageParent.SetActive(false);
        if (moveAllPlayers)
        {
            var seen = m.LocalState?.cutsceneState.allCutscenes ?? [];
            bool played = moveAllUntilCutscene >= 0 && moveAllUntilCutscene < seen.Length && seen[moveAllUntilCutscene];
            if (!played && m.Profile.Events.Has(RoomEvent.MOVE_ALL_PLAYERS))
            {
                RoomInteraction.SendTo(m, RoomEvent.MOVE_ALL_PLAYERS, [roomIndex], 0);
                return;
            }
        }
        m.raiseEventManager?.SendRoomID(roomIndex);
        RoomTransition(true);
    }

    /// <summary>The move itself, within the one call: black, the sub-room with only the chosen view shown, out of black.</summary>
    public void RoomTransition(bool playSfx)
    {
        var m = GameStateManager.Current;
        var panels = PanelManager.Instance;
        if (m is null || panels is null) return;
        if (playSfx) m.Services.Audio.PlaySFX("OpenDoor");
        panels.FadeBlackScreen(true, 0);
        panels.OnlyTurnOnRoomPanel(roomIndex);
        if (panels.GetRoomPanel(roomIndex) is { } room && room.Transform.ChildCount > 0)
        {
            var views = room.Transform.GetChild(0);
            foreach (var child in views.Children)
                if (child.GameObject.GetComponent<CanvasGroup>() is { } g) ViewGroups.Show(g, false);
            if (childIndex >= 0 && childIndex < views.ChildCount && views.GetChild(childIndex).GameObject.GetComponent<CanvasGroup>() is { } shown)
            {
                ViewGroups.Show(shown, true);
                foreach (var r in nextRenders)
                {
                    if (!r) continue;
                    r.Enabled = true;
                    r.Color = Color.White;
                    if (r.GetComponent<Animator>() is { } a) a.Enabled = true;
                    else if (r.Transform.Parent?.GameObject.GetComponent<Animator>() is { } pa) pa.Enabled = true;
                }
            }
        }
        panels.FadeBlackScreen(false, 0.45f);
    }
}

/// <summary>Shows and hides a view group as a whole (opacity, input and its object).</summary>
public static class ViewGroups
{
    public static void Show(CanvasGroup g, bool shown)
    {
        g.Interactable = shown;
        g.BlocksRaycasts = shown;
        g.Alpha = shown ? 1 : 0;
        g.GameObject.SetActive(shown);
    }
}

/// <summary>An arrow: a 0.2 s fade through black from this view to another view of the same sub-room. It reports nothing.</summary>
public sealed class TransitionHandler : Behaviour
{
    public CanvasGroup? nextImage;
    public CanvasGroup? currentImage;
    /// <summary>The arrow is locked until this door opens (the sound it makes meanwhile); -1 never.</summary>
    public int lockedByDoor = -1;
    public string lockedSound = "MetalLock";
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void MakeTransition()
    {
        var m = GameStateManager.Current;
        if (m is null) return;
        if (lockedByDoor >= 0 && !m.GetDoorState(lockedByDoor))
        {
            m.Services.Audio.PlaySFX(lockedSound);
            return;
        }
        m.Services.Audio.PlaySFX("ButtonPress");
        HighlightBehaviour.RemoveAllHighlights();
        StopRoutine("RoomFade", 2);
        StartRoutine(_FadeCanvasGroup(0.2f), "RoomFade", 2);
    }

    private IEnumerator _FadeCanvasGroup(float duration)
    {
        var panels = PanelManager.Instance;
        panels?.FadeBlackScreen(true, duration);
        float t = 0;
        while (t < duration)
        {
            yield return null;
            t += Time.DeltaTime;
        }
        if (currentImage is not null) ViewGroups.Show(currentImage, false);
        panels?.FadeBlackScreen(false, duration);
        if (nextImage is not null) ViewGroups.Show(nextImage, true);
    }

    protected override void OnDisable()
    {
        if (!(RoomInteraction.ProfileOf(GameStateManager.Current)?.DisabledArrowHidesMessage ?? false)) return;
        try
        {
            if (PanelManager.Instance is { gameMessageParent: { } p } && p.ActiveSelf) p.SetActive(false);
        }
        catch (Exception) { }
    }
}

/// <summary>The hover brightness of an arrow or door control.</summary>
public sealed class NavigationButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    private Image? image;
    private bool desktopOnly;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        desktopOnly = RoomInteraction.ProfileOf(GameStateManager.Current)?.ArrowsDesktopOnly ?? false;
    }

    private bool Reacts => !desktopOnly || !GameEngine.Current.Device.IsMobile;

    protected override void OnEnable()
    {
        if (desktopOnly && Reacts) SetAlpha(0.4f);
    }

    public void OnPointerEnter(PointerEventData e) { if (Reacts) SetAlpha(1f); }
    public void OnPointerExit(PointerEventData e) { if (Reacts) SetAlpha(0.4f); }

    private void SetAlpha(float a)
    {
        if (image is not null) image.Color = image.Color.WithAlpha(a);
    }
}

/// <summary>A clickable spot of a view that opens a close-up view (room code may run a step first, or stop the opening).</summary>
public sealed class PuzzleInteract : Behaviour, IPointerClickHandler
{
    /// <summary>The close-up view (its location) this spot opens.</summary>
    public int puzzleLocation = -1;

    public void OnPointerClick(PointerEventData e) => Open();

    public void Open()
    {
        var io = IOManager.Instance;
        var m = GameStateManager.Current;
        if (io is null || m is null || puzzleLocation < 0) return;
        if (!io.SpotOpening(puzzleLocation))
        {
            m.Services.Audio.PlaySFX("PuzzleOpen");
            return;
        }
        io.OnlyTurnOn(puzzleLocation);
        m.Services.Audio.PlaySFX("PuzzleOpen");
    }
}

/// <summary>
/// A control that opens a close-up view and tells the room's code, which marks the puzzles there as
/// worked on and sets its boards up (room B). The two maze views share their flags.
/// </summary>
public sealed class PuzzleActivator : Behaviour
{
    public int puzzleLocation = -1;

    public void ShowPuzzle()
    {
        var io = IOManager.Instance;
        var m = GameStateManager.Current;
        if (io is null || m is null || puzzleLocation < 0) return;
        io.OnlyTurnOn(puzzleLocation);
        m.Services.Audio.PlaySFX("PuzzleOpen");
        io.RaiseActivated(puzzleLocation);
    }
}

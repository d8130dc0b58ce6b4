using System.Collections;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The relic room's mouse. The long pole knocks the chandelier's key down and the mouse carries it into its
/// hole; cheese lures it out to eat; the animated mouse, sent in while it eats, fetches the key, which then
/// opens the tape chest. Players ask the master; the master decides, grants the key itself and publishes,
/// and every device plays the scenes it is told of.
/// </summary>
public sealed class CuteMouseManager : Behaviour
{
    public const int Banner = 8;
    public const float EatSeconds = 6f;
    public const float RunSeconds = 1.5f;

    public static CuteMouseManager? Instance => Singleton.Get<CuteMouseManager>();

    public CuteMouseState currentMouseState = new();
    public RectTransform? intricateKey, cuteMouse, cheese, animMouse, fightAnimation;
    public HighlightBehaviour? keyHighlight, holeHighlight;
    private Vector2 keyHome, mouseHome, cheeseSpot, animHome;
    public bool isEatingCheese;
    private bool keyDropRunning;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    public void Remember()
    {
        if (intricateKey is not null) keyHome = intricateKey.AnchoredPosition;
        if (cuteMouse is not null) mouseHome = cuteMouse.AnchoredPosition;
        if (cheese is not null) cheeseSpot = cheese.AnchoredPosition;
        if (animMouse is not null) animHome = animMouse.AnchoredPosition;
        Show(cuteMouse, false);
        Show(cheese, false);
        Show(animMouse, false);
        Show(fightAnimation, false);
    }

    private static void Show(RectTransform? rt, bool on)
    {
        if (rt is not null && rt.GameObject.ActiveSelf != on) rt.GameObject.SetActive(on);
    }

    private static IEnumerator Move(RectTransform? rt, Vector2 to, float seconds)
    {
        if (rt is null) yield break;
        var from = rt.AnchoredPosition;
        for (float t = 0; t < 1; t += Time.DeltaTime / seconds)
        {
            rt.AnchoredPosition = Vector2.Lerp(from, to, t);
            yield return null;
        }
        rt.AnchoredPosition = to;
    }

    private static void Face(RectTransform? rt, bool back)
    {
        if (rt is not null) rt.LocalScale = new Vector3(back ? -1 : 1, 1, 1);
    }

    public bool KeyDown => currentMouseState.intricateKeyDropped && currentMouseState.mouseAnimationPlayed;

    /// <summary>Where the record says the chandelier's key is: hanging, or gone into the hole.</summary>
    public void DrawKey()
    {
        if (keyDropRunning) return;
        Show(intricateKey, !KeyDown);
        if (intricateKey is not null && !KeyDown && intricateKey.AnchoredPosition != keyHome) intricateKey.AnchoredPosition = keyHome;
    }

    /// <summary>The key falls, the mouse runs out, takes it and carries it home; the master records it at the end.</summary>
    public IEnumerator KeyDropScene()
    {
        if (keyDropRunning) yield break;
        keyDropRunning = true;
        var hub = GameStateView.Instance;
        var floor = new Vector2(keyHome.X, mouseHome.Y);
        Show(intricateKey, true);
        yield return Move(intricateKey, floor, 0.5f);
        hub?.PlaySfx("KeyDrop");
        yield return new WaitForSeconds(0.5f);
        Show(cuteMouse, true);
        Face(cuteMouse, true);
        yield return Move(cuteMouse, floor, RunSeconds);
        Show(intricateKey, false);
        Face(cuteMouse, false);
        yield return Move(cuteMouse, mouseHome, RunSeconds);
        Show(cuteMouse, false);
        keyDropRunning = false;
        hub?.MouseSceneEnded("keyDrop");
    }

    /// <summary>The mouse eats the cheese at its feeding spot, then goes home; the master clears the flag at the end.</summary>
    public IEnumerator EatingScene()
    {
        if (isEatingCheese || !currentMouseState.eatingCheese) yield break;
        isEatingCheese = true;
        Show(cheese, true);
        Show(cuteMouse, true);
        Face(cuteMouse, true);
        yield return Move(cuteMouse, cheeseSpot, RunSeconds);
        yield return new WaitForSeconds(EatSeconds);
        Show(cheese, false);
        Face(cuteMouse, false);
        GameStateView.Instance?.MouseSceneEnded("eaten");
        yield return Move(cuteMouse, mouseHome, RunSeconds);
        Show(cuteMouse, false);
        isEatingCheese = false;
    }

    /// <summary>The animated mouse goes into the hole: a fight it loses and comes back from, or the key brought out.</summary>
    public IEnumerator AnimatedMouseScene(bool retrieve, int playerIndex)
    {
        var m = GameStateManager.Instance;
        Show(animMouse, true);
        Face(animMouse, true);
        yield return Move(animMouse, mouseHome, RunSeconds);
        if (!retrieve)
        {
            Show(fightAnimation, true);
            if (m?.GetRoomId() == (int)RoomPanels.Relic) GameStateView.Instance?.PlaySfx("SFX_MOUSE_FIGHT");
            yield return new WaitForSeconds(4f);
            Show(fightAnimation, false);
        }
        else yield return new WaitForSeconds(1f);
        Face(animMouse, false);
        yield return Move(animMouse, animHome, RunSeconds);
        Show(animMouse, false);
        if (!retrieve)
        {
            // It never left its owner's row: it only comes back into view.
            if (m?.GetMyPlayerIndex() == playerIndex) DDItemManager.Instance?.ReturnItemToInventory("AnimatedMouse");
            yield break;
        }
        m?.Services.Views.ShowSolution(Banner, "");
        GameStateView.Instance?.PlaySfx("PuzzleSolve");
    }

    public void GlowKey(bool on)
    {
        if (keyHighlight is null || !keyHighlight.GameObject.ActiveInHierarchy) return;
        if (GameEngine.Current.Device.IsMobile) keyHighlight.SetImageActive(on);
        else if (on) keyHighlight.HighlightObject();
        else keyHighlight.RemoveHighlight();
    }

    public void GlowHole(bool on)
    {
        if (holeHighlight is null || !holeHighlight.GameObject.ActiveInHierarchy || GameEngine.Current.Device.IsMobile) return;
        if (on) holeHighlight.HighlightObject();
        else holeHighlight.RemoveHighlight();
    }
}

/// <summary>A click on the mouse hole or the chandelier's key: what the player would say.</summary>
public sealed class MouseHoleTask : Behaviour, IPointerClickHandler
{
    public bool isKey;

    public void OnPointerClick(PointerEventData e)
    {
        if (GameStateView.Instance is not { } hub || CuteMouseManager.Instance is not { } m) return;
        var s = m.currentMouseState;
        if (isKey) hub.ShowMessage("INTRICATE_KEY_CLICK", "There's a key up on the chandelier!  This feels familiar...");
        else if (!s.eatingCheese) hub.ShowMessage("KEY_IN_MOUSE_HOLE_CLICK", "The angry mouse is guarding the hole! I don't want put my arm in there.");
        else if (s.intricateKeyDropped) hub.ShowMessage("MOUSE_HOLE_CLICK", "The hole is too deep. I can't reach the key.");
    }
}

public sealed partial class GameStateView
{
    private CuteMouseManager? mouse;

    /// <summary>What a player asks of the mouse; the master checks each against its record and the player's row.</summary>
    public static class MouseAction
    {
        public const string LongPole = "LongPole", Cheese = "Cheese", AnimatedMouse = "AnimatedMouse", UseKey = "IntricateKey";
        public const string KeyDropScene = "LongPole", Fight = "fight", Retrieve = "retrieve";
    }

    partial void BindMouse()
    {
        var m = mouse = Manager<CuteMouseManager>();
        RectTransform? Rect(string name) => scene.First(name, "overlay")?.GetComponent<RectTransform>();
        m.intricateKey = Rect("intricateKey");
        m.cuteMouse = Rect("mouseOriginalPos");
        m.cheese = Rect("eatingPosition");
        m.animMouse = Rect("animMouseOriginalPos");
        m.fightAnimation = Rect("fightAnimation");
        if (scene.First("mouseHouse", "overlay") is { } house && house.GetComponent<Image>() is { } glow)
        {
            glow.Color = glow.Color.WithAlpha(0);
            glow.RaycastTarget = true;
            m.holeHighlight = house.AddComponent<HighlightBehaviour>();
            house.AddComponent<MouseHoleTask>();
        }
        if (m.intricateKey?.GetComponent<Image>() is { } keyImage)
        {
            keyImage.RaycastTarget = true;
            m.intricateKey.GameObject.AddComponent<MouseHoleTask>().isKey = true;
        }
        m.Remember();
    }

    partial void GlowChandelierKeyOfScene(bool on) => mouse?.GlowKey(on);

    partial void LongPoleDroppedOnKey()
    {
        if (mouse is null || mouse.currentMouseState.eatingCheese) return;
        Bus?.SendMouseRequest(MouseAction.LongPole, M.GetMyPlayerIndex());
    }

    partial void UseIntricateKeyOfScene(int playerIndex) => Bus?.SendMouseRequest(MouseAction.UseKey, playerIndex);

    partial void RegisterMouse(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_MOUSE_STATE, e =>
        {
            if (!M.Client.IsMasterClient || mouse is null) return;
            ReceiveMouseRequest(e.Text(0, 32), e.OwnIndex(1));
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_MOUSE_ANIMATIONS, e =>
        {
            if (mouse is null) return;
            string scene = e.Text(0, 32);
            int player = e.Get<int>(1);
            switch (scene)
            {
                case MouseAction.KeyDropScene: mouse.StartRoutine(mouse.KeyDropScene(), "KeyDrop", 0); break;
                case MouseAction.Fight: mouse.StartRoutine(mouse.AnimatedMouseScene(false, player), "AnimatedMouse", 0); break;
                case MouseAction.Retrieve: mouse.StartRoutine(mouse.AnimatedMouseScene(true, player), "AnimatedMouse", 0); break;
            }
        }, EventSenders.Master);
    }

    /// <summary>
    /// On the master: one thing a player did at the mouse's hole or the chandelier. Each is checked against the
    /// master's record and the player's row; a refused cheese or animated mouse goes back to its player.
    /// </summary>
    public void ReceiveMouseRequest(string action, int playerIndex)
    {
        var m = mouse!;
        var s = m.currentMouseState;
        switch (action)
        {
            case MouseAction.LongPole when !s.intricateKeyDropped && !s.eatingCheese && string.IsNullOrEmpty(s.intricateKeyDroppedBy) && Holds(playerIndex, "LongPole"):
                s.intricateKeyDroppedBy = Nickname(playerIndex);
                if (!HintShown("IntricateKeyNoAnimMouse")) SendHint("IntricateKeyNoAnimMouse", true);
                Bus?.SendMouseAnimation(MouseAction.KeyDropScene, playerIndex);
                break;
            case MouseAction.Cheese when !s.eatingCheese && Holds(playerIndex, "Cheese"):
                UseUp("Cheese", playerIndex);
                s.eatingCheese = true;
                break;
            case MouseAction.AnimatedMouse when Holds(playerIndex, "AnimatedMouse"):
                if (s.eatingCheese && s.intricateKeyDropped && !s.keyRetrieved)
                {
                    // The key is the master's to give, at once: the retriever may leave before the scene ends.
                    UseUp("AnimatedMouse", playerIndex);
                    Grant("IntricateKey", playerIndex);
                    s.keyRetrieved = true;
                    Bus?.SendMouseAnimation(MouseAction.Retrieve, playerIndex);
                }
                else
                {
                    if (!HintShown("AfterMouseFight")) SendHint("AfterMouseFight", true);
                    Bus?.SendMouseAnimation(MouseAction.Fight, playerIndex);
                    return;
                }
                break;
            case MouseAction.UseKey when !s.keyUsed && Holds(playerIndex, "IntricateKey"):
                s.keyUsed = true;
                s.keyUsedBy = Nickname(playerIndex);
                s.timeSolved = TimeRemaining;
                s.isOverTime = OverTime;
                UseUp("IntricateKey", playerIndex);
                Report("tvx_used_intricate_key", "UpdateCuteMousePuzzle", "Used the Intricate Key", s.keyUsedBy);
                SetHint("AfterMouseFight", false);
                break;
            default:
                if (action is MouseAction.Cheese or MouseAction.AnimatedMouse && Holds(playerIndex, action) && ActorOf(playerIndex) is var actor and > 0)
                    Bus?.SendReturnItem(action, actor);
                return;
        }
        UpdateCuteMousePuzzle(s);
    }

    /// <summary>On the master: a scene it played ended; the record takes its result.</summary>
    public void MouseSceneEnded(string which)
    {
        if (mouse is null || !M.Client.IsMasterClient) return;
        var s = mouse.currentMouseState;
        switch (which)
        {
            case "keyDrop" when !s.intricateKeyDropped:
                s.intricateKeyDropped = true;
                s.mouseAnimationPlayed = true;
                break;
            case "eaten" when s.eatingCheese:
                s.eatingCheese = false;
                break;
            default: return;
        }
        UpdateCuteMousePuzzle(s);
    }

    public void UpdateCuteMousePuzzle(CuteMouseState record)
    {
        gameState.cuteMouse = record;
        M.SendCuteMouse(record);
        Publish(record);
    }

    partial void UpdateCuteMousePuzzleState()
    {
        if (mouse is null) return;
        var m = mouse;
        m.currentMouseState = gameState.cuteMouse;
        m.DrawKey();
        if (m.currentMouseState.eatingCheese && !m.isEatingCheese) m.StartRoutine(m.EatingScene(), "EatCheese", 0);
        if (Local is { } p) p.cuteMouseState = gameState.cuteMouse;
    }
}

public sealed partial class GameStateManager
{
    public void SendCuteMouse(CuteMouseState record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.cuteMouseState = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>A player's doing at the mouse's hole or the chandelier, to the master.</summary>
    public void SendMouseRequest(string action, int playerIndex)
    {
        if (CuteMouseManager.Instance is null) return;
        Raise((byte)Events.SYNC_MOUSE_STATE, [action, playerIndex], ReceiverGroup.MasterClient);
    }

    /// <summary>The master's word to every device to play a scene of the mouse.</summary>
    internal void SendMouseAnimation(string scene, int playerIndex) => Raise((byte)Events.SYNC_MOUSE_ANIMATIONS, [scene, playerIndex], ReceiverGroup.All);
}

/// <summary>The origami mouse: folded from the spellbook and the magic paper; it lies on the crafting table to be brought to life.</summary>
public sealed class Mouse : CraftingItem
{
    protected override ItemText Text => new("ORIGAMI_MOUSE", "Origami Mouse", "ORIGAMI_MOUSE_DESC", "A cute little mouse friend. Could stand to be a little livelier...");
}

/// <summary>The origami mouse brought to life: sent into the mouse hole it fights the mouse, or fetches the key while the mouse eats.</summary>
public sealed class AnimatedMouse : CraftingItem
{
    protected override ItemText Text => new("ANIMATED_MOUSE", "Animated Mouse", "ANIMATED_MOUSE_DESC", "Your cute little mouse friend given life.");

    public override void OnGrab()
    {
        base.OnGrab();
        if (Room?.GetRoomId() == (int)RoomPanels.Relic) CuteMouseManager.Instance?.GlowHole(true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        CuteMouseManager.Instance?.GlowHole(false);
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        CuteMouseManager.Instance?.GlowHole(false);
        if (other.GameObject.Name == "MouseHole") Bus?.SendMouseRequest(GameStateView.MouseAction.AnimatedMouse, MyIndex);
        else base.OnDropOnInteractable(other);
    }
}

/// <summary>Cheese: an ingredient of the cauldron, and what lures the mouse out of its hole.</summary>
public sealed class Cheese : Ingredient
{
    protected override ItemText Text => new("CHEESE", "Cheese", "CHEESE_DESC", "Very tasty and very pungent Swiss cheese");

    public override void OnGrab()
    {
        base.OnGrab();
        if (Room?.GetRoomId() == (int)RoomPanels.Relic) CuteMouseManager.Instance?.GlowHole(true);
    }

    public override void OnLetGo()
    {
        base.OnLetGo();
        CuteMouseManager.Instance?.GlowHole(false);
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        CuteMouseManager.Instance?.GlowHole(false);
        if (other.GameObject.Name == "MouseHole") Bus?.SendMouseRequest(GameStateView.MouseAction.Cheese, MyIndex);
        else base.OnDropOnInteractable(other);
    }
}

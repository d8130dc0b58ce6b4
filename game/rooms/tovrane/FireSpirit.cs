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
/// The fire spirit on the grand staircase, in front of the headmaster's office. The magic ice, broken out
/// of the frozen dungeon's block with the pickaxe, expels it; the invisibility scroll it leaves behind opens
/// the office. Players ask the master; the master checks, keeps the record and tells every device which
/// scene to play.
/// </summary>
public sealed class FireGuyStateManager : Behaviour
{
    public const float AngrySeconds = 1f, DeathSeconds = 1f, ScrollSeconds = 4f, IceBreakSeconds = 1f;

    public static FireGuyStateManager? Instance => Singleton.Get<FireGuyStateManager>();

    public FireGuyState currentFireGuyState = new();
    public GameObject? grandHallMask, invisibleScroll, scrollMask, iceBreakAnim;
    /// <summary>The open office door: its picture and the doorway that takes a player in.</summary>
    public readonly List<GameObject> headmasterOfficeDoor = new();
    /// <summary>The spirit (its body), with the layers drawn over it.</summary>
    public RectTransform? fireGuy;
    public Image? face, core, steam;
    public Sprite? calmFace, angryFace;

    // The spirit's two looks, as its animator would hold them.
    public bool IsAngry { get; private set; }
    public bool IsDead { get; private set; }
    /// <summary>The scroll's scene is running on this device: the door opens when it ends.</summary>
    public bool ReadingScroll { get; private set; }

    private Vector2 home;
    private float clock;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    public void Remember()
    {
        if (fireGuy is not null) home = fireGuy.AnchoredPosition;
        Show(grandHallMask, false);
        Show(invisibleScroll, false);
        Show(scrollMask, false);
        Show(iceBreakAnim, false);
        foreach (var d in headmasterOfficeDoor) Show(d, false);
        if (steam is not null) steam.Color = steam.Color.WithAlpha(0);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    private GameObject? Spirit => fireGuy?.GameObject;

    /// <summary>The spirit hovers and its core flickers while it is shown (no allocation: this runs every frame).</summary>
    protected override void Update()
    {
        if (fireGuy is null || IsDead || !fireGuy.GameObject.ActiveInHierarchy) return;
        clock += Time.DeltaTime;
        fireGuy.AnchoredPosition = home + new Vector2(0, 8f * MathF.Sin(clock * 2.2f));
        if (core is not null)
        {
            float s = 1f + 0.05f * MathF.Sin(clock * 9f) + (IsAngry ? 0.12f : 0f);
            core.RectTransform!.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The spirit is there again when the record says it was never expelled.</summary>
    public void FireGuyLoop()
    {
        if (IsDead) return;
        Show(Spirit, true);
    }

    /// <summary>A click on the spirit: it flares up for a moment, on this device only.</summary>
    public void FireGuyOnClick()
    {
        if (IsAngry || IsDead) return;
        StopRoutine("FireGuyAngry", 0);
        StartRoutine(FireGuyAngryCor(), "FireGuyAngry", 0);
    }

    private IEnumerator FireGuyAngryCor()
    {
        var hub = GameStateView.Instance;
        hub?.PlaySfx("FireGuyAngry");
        hub?.ShowMessage("FIRE_GUY_CLICK", "Yowch!", 2f);
        IsAngry = true;
        if (face is not null && angryFace is not null) face.Sprite = angryFace;
        yield return new WaitForSeconds(AngrySeconds);
        IsAngry = false;
        if (face is not null && calmFace is not null) face.Sprite = calmFace;
    }

    /// <summary>The expulsion: the spirit hisses out in steam over a second, then is gone; at once where nobody sees it.</summary>
    public void Expel()
    {
        if (IsDead) return;
        IsDead = true;
        if (Spirit is not { ActiveInHierarchy: true })
        {
            Show(Spirit, false);
            return;
        }
        StartRoutine(FireGuyDeathCor(), "FireGuyDeath", 0);
    }

    private IEnumerator FireGuyDeathCor()
    {
        var body = Spirit?.GetComponent<Image>();
        for (float t = 0; t < DeathSeconds; t += Time.DeltaTime)
        {
            float k = t / DeathSeconds;
            if (fireGuy is not null) fireGuy.LocalScale = new Vector3(1f - 0.6f * k, 1f - 0.6f * k, 1);
            if (body is not null) body.Color = body.Color.WithAlpha(1f - k);
            if (core is not null) core.Color = core.Color.WithAlpha(1f - k);
            if (face is not null) face.Color = face.Color.WithAlpha(1f - k);
            if (steam is not null) steam.Color = steam.Color.WithAlpha(MathF.Sin(k * MathF.PI));
            yield return null;
        }
        Show(Spirit, false);
    }

    public void SetScrollActive(bool b) => Show(invisibleScroll, b);

    /// <summary>Draws the record: spirit or mask and scroll, and the office door once it may be entered and the scroll's scene is over.</summary>
    public void Draw()
    {
        var s = currentFireGuyState;
        if (s.fireGuyKilled)
        {
            Expel();
            Show(grandHallMask, true);
            SetScrollActive(!s.scrollCollected && !ReadingScroll);
        }
        else
        {
            FireGuyLoop();
            Show(grandHallMask, false);
            SetScrollActive(false);
        }
        ShowDoor();
    }

    private bool DoorOpen => currentFireGuyState is { fireGuyKilled: true, canEnter: true } && !ReadingScroll;

    private void ShowDoor()
    {
        bool open = DoorOpen;
        foreach (var d in headmasterOfficeDoor) Show(d, open);
    }

    // A view coming into sight shows all of its navigation again; the office door keeps to the record.
    protected override void LateUpdate() => ShowDoor();

    /// <summary>The scroll is read: everyone is brought to the grand hall, turns invisible, and the door opens after the spell.</summary>
    public IEnumerator ShowScrollInfo()
    {
        if (ReadingScroll) yield break;
        var m = GameStateManager.Instance;
        var hub = GameStateView.Instance;
        ReadingScroll = true;
        SetScrollActive(false);
        // Everyone sees the spell in the hall itself, not over a close-up view.
        if (IOManager.Instance is { LocalLocation: >= 0 } views) views.TurnOffAll(false);
        if (m is not null && m.GetRoomId() != (int)RoomPanels.GrandHall)
        {
            m.raiseEventManager?.SendRoomID((int)RoomPanels.GrandHall);
            PanelManager.Instance?.TempMoveToRoom((int)RoomPanels.GrandHall);
        }
        m?.Services.Avatars.ShowOrHideAvatars(true);
        Show(scrollMask, true);
        hub?.PlaySfx("InvisibilitySpell");
        hub?.ShowMessage("INVISIBILITY_SCROLL_CLICK",
            "You read the scroll and your party turns invisible. Enter the headmaster's office for the final confrontation.", 5f);
        yield return new WaitForSeconds(ScrollSeconds);
        Show(scrollMask, false);
        ReadingScroll = false;
        Draw();
    }

    /// <summary>The ice block bursts for a second (every device); its breaker hears it.</summary>
    public IEnumerator IceBreakScene(bool mine)
    {
        if (mine) GameStateView.Instance?.PlaySfx("IceBreak");
        Show(iceBreakAnim, true);
        yield return new WaitForSeconds(IceBreakSeconds);
        Show(iceBreakAnim, false);
    }
}

/// <summary>A click on the fire spirit.</summary>
public sealed class FireGuyClick : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => FireGuyStateManager.Instance?.FireGuyOnClick();
}

/// <summary>A click on the invisibility scroll: the master is asked to read it to everyone.</summary>
public sealed class ScrollClick : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => (GameStateManager.Instance?.raiseEventManager as RaiseEventManager)?.SendShowScroll();
}

/// <summary>The drop target of the magic ice block: the block glows while the pickaxe is carried over it or held in the dungeon, and the target goes with the broken block.</summary>
public sealed class MagicIceTask : Behaviour, ITriggerHandler2D
{
    public ImgOption? block;
    private bool held, over;

    private void Glow() => block?.ChangeSprite(held || over ? 1 : 0);

    public void SetHeld(bool on)
    {
        held = on;
        Glow();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name != "Pickaxe") return;
        over = true;
        Glow();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.Name != "Pickaxe") return;
        over = false;
        Glow();
    }

    // The block never comes back once broken, so the target only has to follow it out.
    protected override void LateUpdate()
    {
        if (block is not null && !block.GameObject.ActiveSelf) GameObject.SetActive(false);
    }
}

public sealed partial class GameStateView
{
    private FireGuyStateManager? fireGuy;
    private MagicIceTask? magicIce;

    partial void BindFireSpirit()
    {
        var f = fireGuy = Manager<FireGuyStateManager>();
        if (scene.First("CuteFireballGuy", "overlay") is { } spirit && spirit.GetComponent<ImgOption>() is { } parts && parts.spriteOpt.Count >= 4)
        {
            f.fireGuy = spirit.RectTransform;
            var body = spirit.GetComponent<Image>()!;
            body.Sprite = parts.spriteOpt[0];
            body.RaycastTarget = true;
            f.core = Child(spirit, "Core", parts.spriteOpt[1], Color.White).GetComponent<Image>();
            f.calmFace = parts.spriteOpt[2];
            f.angryFace = parts.spriteOpt[3];
            f.face = Child(spirit, "Face", f.calmFace, Color.White).GetComponent<Image>();
            f.steam = Child(spirit, "Steam", scene.Picture("art/characters/fire_spirit_steam.svg"), Color.White).GetComponent<Image>();
            spirit.AddComponent<FireGuyClick>();
            // The layers are drawn by the body alone: the states' switcher would put one picture over all.
            Destroy(parts);
            if (spirit.GetComponent<LayoutStates>() is { } states) Destroy(states);
        }
        f.grandHallMask = scene.First("grandHallMask", "overlay");
        f.invisibleScroll = scene.First("invisibleScroll", "overlay");
        if (scene.First("invisibleScroll", "spot") is { } read)
        {
            if (read.GetComponent<Image>() is { } img) { img.Color = Color.Clear; img.RaycastTarget = true; }
            read.AddComponent<ScrollClick>();
            // The spot stands with the scroll: it takes a click only while the scroll shows.
            if (f.invisibleScroll is { } scroll) read.Transform.SetParent(scroll.Transform, worldPositionStays: true);
        }
        f.scrollMask = scene.First("scrollMask", "overlay");
        f.iceBreakAnim = scene.First("iceBreakAnim", "overlay");
        f.headmasterOfficeDoor.AddRange(scene.Named("headmasterOfficeDoor").Select(x => x.Go));
        f.Remember();

        if (scene.First("MagicIce", "overlay") is { } ice && scene.First("MagicIceHighlight", "dropTarget") is { } target)
        {
            magicIce = target.AddComponent<MagicIceTask>();
            magicIce.block = ice.GetComponent<ImgOption>();
            magicIce.block?.ChangeSprite(0);
            // The block stands for the ice piece in the room: it goes once the piece is broken out.
            int index = Items.GetItemIndex("MagicIcePiece");
            var pictures = Items.itemsToHide;
            while (pictures.Count <= index) pictures.Add(null);
            if (index >= 0) pictures[index] = ice;
        }
    }

    partial void GlowMagicIceOfScene(bool on) => magicIce?.SetHeld(on);

    private bool FromMaster(RoomEventData e) => e.SenderActor == M.Client.CurrentRoom?.MasterClientId;

    partial void RegisterFireSpirit(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.PLAY_ICE_BREAK_ANIM, e =>
        {
            if (fireGuy is null) return;
            if (M.Client.IsMasterClient) ReceiveIceBreak(e.OwnIndex(0));
            else if (FromMaster(e)) fireGuy.StartRoutine(fireGuy.IceBreakScene(e.Get<int>(0) == M.GetMyPlayerIndex()), "IceBreak", 0);
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_FIRE_GUY, e =>
        {
            if (fireGuy is null) return;
            if (M.Client.IsMasterClient) ReceiveFireGuyState(e.Get<bool>(0), e.OwnIndex(1));
            else if (FromMaster(e)) PlayExpulsion();
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_SHOW_SCROLL, e =>
        {
            if (fireGuy is null) return;
            if (M.Client.IsMasterClient) ReceiveShowScroll(e.SenderIndex);
            else if (FromMaster(e)) fireGuy.StartRoutine(fireGuy.ShowScrollInfo(), "ShowScroll", 0);
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: a player broke the ice with the pickaxe they hold; the pickaxe is spent and the piece is theirs.</summary>
    public void ReceiveIceBreak(int playerIndex)
    {
        int ice = Items.GetItemIndex("MagicIcePiece");
        if (ice < 0 || Items.itemStates[ice]) return;
        if (!Holds(playerIndex, "Pickaxe")) throw new FormatException($"player {playerIndex} holds no pickaxe");
        UseUp("Pickaxe", playerIndex);
        Grant("MagicIcePiece", playerIndex);
        Bus?.SendIceBreakToOthers(playerIndex);
        fireGuy!.StartRoutine(fireGuy.IceBreakScene(playerIndex == M.GetMyPlayerIndex()), "IceBreak", 0);
        M.Client.SendOutgoingCommands();
    }

    /// <summary>
    /// On the master: a player's ice on the spirit. Only the first expulsion counts; the ice must be the
    /// sender's. The record is stamped once, stored, queued and published.
    /// </summary>
    public void ReceiveFireGuyState(bool isDead, int playerIndex)
    {
        var f = fireGuy!;
        var s = f.currentFireGuyState;
        if (!isDead || s.fireGuyKilled) return;
        if (!Holds(playerIndex, "MagicIcePiece")) throw new FormatException($"player {playerIndex} holds no magic ice");
        UseUp("MagicIcePiece", playerIndex);
        s.fireGuyKilled = true;
        s.fireGuyKilledBy = Nickname(playerIndex);
        s.timeSolved = TimeRemaining;
        s.isOverTime = OverTime;
        Report("tvx_expelled_fire_spirit", "UpdateFireGuy", "Expelled the Fire Spirit", s.fireGuyKilledBy);
        Bus?.SendFireGuyToOthers(playerIndex);
        PlayExpulsion();
        UpdateFireGuy(s);
    }

    /// <summary>Every device: the spirit's hiss, and its hint done.</summary>
    private void PlayExpulsion()
    {
        PlaySfx("FireGuyDeath");
        if (HintShown("FireGuyHints"))
        {
            SetHint("FireGuyHints", false);
            S.Hints.currentHintState.hints["FireGuyHints"].beingWorkedOn = false;
        }
    }

    /// <summary>
    /// On the master: a player reads the scroll. The record takes the read scroll and the open door at once,
    /// so the door stays open whoever is master when the spell ends; each device opens it after the scene.
    /// </summary>
    public void ReceiveShowScroll(int playerIndex)
    {
        var f = fireGuy!;
        var s = f.currentFireGuyState;
        if (!s.fireGuyKilled || s.scrollCollected) return;
        if (playerIndex < 0) throw new FormatException("the reader is not a player of the room");
        s.scrollCollected = true;
        s.canEnter = true;
        Bus?.SendShowScrollToOthers();
        f.StartRoutine(f.ShowScrollInfo(), "ShowScroll", 0);
        UpdateFireGuy(s);
    }

    /// <summary>On the master: the record becomes the viewer's, is stored and queued, and is published.</summary>
    public void UpdateFireGuy(FireGuyState record)
    {
        gameState.fireGuy = record;
        M.UpdateFireGuy(record);
        Publish(record);
    }

    partial void UpdateFireGuyState()
    {
        if (fireGuy is null) return;
        fireGuy.currentFireGuyState = gameState.fireGuy;
        fireGuy.Draw();
        if (Local is { } p) p.fireGuyState = gameState.fireGuy;
    }
}

public sealed partial class GameStateManager
{
    /// <summary>On the master: the spirit's record stored in the local state, and the state queued.</summary>
    public void UpdateFireGuy(FireGuyState record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.fireGuyState = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>The magic ice dropped on the spirit: the dropper tells the master.</summary>
    public void SendFireGuy(int playerIndex)
    {
        if (FireGuyStateManager.Instance is null) return;
        Raise((byte)Events.SYNC_FIRE_GUY, [true, playerIndex], ReceiverGroup.MasterClient);
    }

    internal void SendFireGuyToOthers(int playerIndex) => Raise((byte)Events.SYNC_FIRE_GUY, [true, playerIndex], ReceiverGroup.Others);

    /// <summary>A click on the scroll, to the master.</summary>
    public void SendShowScroll()
    {
        if (FireGuyStateManager.Instance is null) return;
        Raise((byte)Events.SEND_SHOW_SCROLL, [], ReceiverGroup.MasterClient);
    }

    internal void SendShowScrollToOthers() => Raise((byte)Events.SEND_SHOW_SCROLL, [], ReceiverGroup.Others);

    internal void SendIceBreakToOthers(int playerIndex) => Raise((byte)Events.PLAY_ICE_BREAK_ANIM, [playerIndex], ReceiverGroup.Others);
}

/// <summary>A piece of the magic ice: dropped on the fire spirit, it expels it.</summary>
public sealed class MagicIcePiece : TovraneItem
{
    protected override ItemText Text => new("MAGIC_ICE_PIECE", "Magic Ice Piece", "MAGIC_ICE_PIECE_DESC", "Ice that could dispel a flame elemental");

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name == "CuteFireballGuy") Bus?.SendFireGuy(MyIndex);
        else base.OnDropOnInteractable(other);
    }
}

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
/// The enlargement chest of the relic vault: too small to reach into until someone drinks the giant potion
/// at it; then it grows and the magic paper inside can be taken. The master decides the drink.
/// </summary>
public sealed class EnlargementChestManager : Behaviour
{
    public const int Banner = 6;
    public const float GrowSeconds = 0.25f;

    public static EnlargementChestManager? Instance => Singleton.Get<EnlargementChestManager>();

    public EnlargementChestPuzzle enlargementChestState = new();
    public RectTransform? relicRoomChest;
    /// <summary>The close-up's chest picture and the drop target of the flask on it.</summary>
    public RectTransform? chestPicture;
    public BoxCollider2D? chestCollider;
    public RectTransform? magicPaper;

    /// <summary>Small and enlarged: the close-up chest's scale and its offset from its place in the layout.</summary>
    public readonly float[] chestIOScales = [0.3f, 1f];
    public readonly Vector2[] chestIOOffsets = [new(0, -280), Vector2.Zero];
    public readonly float[] chestScales = [1f, 1.75f];
    public readonly Vector2[] chestOffsets = [Vector2.Zero, new(0, 15)];
    /// <summary>The paper's scale inside the close-up chest, small and enlarged (it also takes the chest's own).</summary>
    public readonly float[] magicPaperScales = [1f, 0.5f];

    private Vector2 chestPicturePlace, chestColliderPlace, relicChestPlace, magicPaperPlace;
    private bool grown;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public void Remember()
    {
        if (chestPicture is not null) chestPicturePlace = chestPicture.AnchoredPosition;
        if (chestCollider?.Transform is RectTransform c) chestColliderPlace = c.AnchoredPosition;
        if (relicRoomChest is not null) relicChestPlace = relicRoomChest.AnchoredPosition;
        if (magicPaper is not null) magicPaperPlace = magicPaper.AnchoredPosition;
        SetSize(0);
    }

    /// <summary>The layout between small (0) and enlarged (1).</summary>
    private void SetSize(float t)
    {
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
        float io = Lerp(chestIOScales[0], chestIOScales[1], t);
        var ioOffset = Vector2.Lerp(chestIOOffsets[0], chestIOOffsets[1], t);
        Place(chestPicture, chestPicturePlace + ioOffset, io);
        Place(chestCollider?.Transform as RectTransform, chestColliderPlace + ioOffset, io);
        Place(relicRoomChest, relicChestPlace + Vector2.Lerp(chestOffsets[0], chestOffsets[1], t), Lerp(chestScales[0], chestScales[1], t));
        if (magicPaper is not null)
        {
            // The paper lies inside the chest, seen through its hole: it moves and shrinks with the close-up chest.
            float s = Lerp(magicPaperScales[0], magicPaperScales[1], t) * io;
            magicPaper.AnchoredPosition = chestPicturePlace + ioOffset + (magicPaperPlace - chestPicturePlace) * io;
            magicPaper.LocalScale = new Vector3(s, s, 1);
        }
    }

    private static void Place(RectTransform? rt, Vector2 at, float scale)
    {
        if (rt is null) return;
        rt.AnchoredPosition = at;
        rt.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The flask with the giant potion dropped on the chest (the drinker's client): the master decides.</summary>
    public void ConsumePotion()
    {
        if (CauldronManager.Instance?.currentPuzzle.potionInBottle != CauldronManager.Giant) return;
        var m = GameStateManager.Instance;
        (m?.raiseEventManager as RaiseEventManager)?.SendEnlargeChest(m!.GetMyPlayerIndex());
    }

    /// <summary>Grows the chest: animated for a player in the relic room, at once for the others and for an enlarged record.</summary>
    public void GrowChest()
    {
        if (grown) return;
        grown = true;
        if (enlargementChestState.giantPotionPlacedOnChest || GameStateManager.Instance?.GetRoomId() != (int)RoomPanels.Relic)
        {
            SetSize(1);
            return;
        }
        StopRoutine("GrowChest", 1);
        StartRoutine(Grow(), "GrowChest", 1);
    }

    private IEnumerator Grow()
    {
        float t = 0;
        while (t < GrowSeconds)
        {
            SetSize(MathF.Min(1, t / GrowSeconds));
            yield return null;
            t += Time.DeltaTime;
        }
        SetSize(1);
    }

    /// <summary>Draws the chest from the record: the flask is taken only while it is small.</summary>
    public void CheckConditions()
    {
        bool enlarged = enlargementChestState.giantPotionPlacedOnChest;
        if (chestCollider is not null && chestCollider.Enabled == enlarged) chestCollider.Enabled = !enlarged;
        if (enlarged) GrowChest();
    }

    /// <summary>A click on the chest: the paper can be seen, but only taken from the enlarged chest.</summary>
    public void ObtainItem()
    {
        if (!enlargementChestState.giantPotionPlacedOnChest)
        {
            GameStateView.Instance?.ShowMessage("ENLARGEMENT_CHEST_MESSAGE",
                "You can see through a hole in the chest that there's some special paper inside. Unfortunately, your hand is too big to grab it.");
            return;
        }
        magicPaper?.GetComponent<ItemAcquire>()?.GiveItem();
    }
}

/// <summary>A click on the enlargement chest or on the paper inside it.</summary>
public sealed class EnlargementChestClick : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => EnlargementChestManager.Instance?.ObtainItem();
}

/// <summary>The magic tape chest: open once the intricate key has been used on it.</summary>
public sealed class MagicTapeChestManager : Behaviour
{
    public static MagicTapeChestManager? Instance => Singleton.Get<MagicTapeChestManager>();

    public GameObject? tapeChestClosed, tapeChestOpened;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    public void OpenChest(bool open)
    {
        if (tapeChestOpened is not null && tapeChestOpened.ActiveSelf != open) tapeChestOpened.SetActive(open);
        if (tapeChestClosed is not null && tapeChestClosed.ActiveSelf == open) tapeChestClosed.SetActive(!open);
    }
}

public sealed partial class GameStateView
{
    private EnlargementChestManager? enlargementChest;
    private MagicTapeChestManager? tapeChest;

    partial void BindChests()
    {
        var c = enlargementChest = Manager<EnlargementChestManager>();
        c.relicRoomChest = scene.First("relicRoomChest", "overlay")?.RectTransform;
        if (c.relicRoomChest is { } relic)
        {
            // It grows from its foot.
            var size = relic.SizeDelta;
            relic.Pivot = new Vector2(0.5f, 0);
            relic.AnchoredPosition -= new Vector2(0, size.Y / 2);
        }
        if (scene.First("Chest", "overlay") is { } picture)
        {
            c.chestPicture = picture.RectTransform;
            picture.GetComponent<Image>()!.RaycastTarget = true;
            picture.AddComponent<EnlargementChestClick>();
        }
        c.chestCollider = scene.First("Chest", "dropTarget")?.GetComponent<BoxCollider2D>();
        if (scene.First("magicPaper", "itemHome") is { } paper)
        {
            c.magicPaper = paper.RectTransform;
            if (paper.GetComponent<ItemAcquire>() is { } pickup) pickup.Enabled = false;
            paper.AddComponent<EnlargementChestClick>();
        }
        c.Remember();

        tapeChest = Manager<MagicTapeChestManager>();
        tapeChest.tapeChestClosed = scene.First("tapeChestClosed", "overlay");
        tapeChest.tapeChestOpened = scene.First("tapeChestOpened", "overlay");
        tapeChest.OpenChest(false);
    }

    partial void RegisterChests(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_ENLARGEDCHEST, e =>
        {
            if (enlargementChest is null) return;
            int player = e.Int(0, 0, 5);
            if (M.Client.IsMasterClient)
            {
                // A drinker's word: the master checks it, then tells the others to grow their chest.
                if (e.SenderIndex != player) throw new FormatException("a drink is reported by the drinker");
                if (enlargementChest.enlargementChestState.giantPotionPlacedOnChest) return;
                if (!Holds(player, "Bottle") || gameState.cauldronTask.potionInBottle != CauldronManager.Giant)
                    throw new FormatException($"player {player} has no giant potion to drink");
                EmptyBottle();
                bus.SendEnlargeChestToOthers(player);
                StartRoutine(ReceiveEnlargeChest(player));
            }
            else if (e.SenderActor == M.Client.CurrentRoom?.MasterClientId) StartRoutine(ReceiveEnlargeChest(player));
        });
    }

    /// <summary>Every client grows the chest; the master records the drink a quarter second later.</summary>
    private IEnumerator ReceiveEnlargeChest(int playerIndex)
    {
        enlargementChest!.GrowChest();
        if (HintShown("SmallChest"))
        {
            SetHint("SmallChest", false);
            S.Hints.currentHintState.hints["SmallChest"].beingWorkedOn = false;
        }
        if (!M.Client.IsMasterClient) yield break;
        yield return new WaitForSeconds(EnlargementChestManager.GrowSeconds);
        var record = enlargementChest.enlargementChestState;
        if (record.giantPotionPlacedOnChest) yield break;
        record.giantPotionPlacedOnChest = true;
        record.timeSolved = TimeRemaining;
        record.solverId = Nickname(playerIndex);
        record.isOverTime = OverTime;
        UpdateEnlargementChest(record, playerIndex);
    }

    /// <summary>On the master: the chest is enlarged: the drinker keeps the empty flask, everyone sees the banner.</summary>
    public void UpdateEnlargementChest(EnlargementChestPuzzle record, int playerIndex)
    {
        gameState.enlargementChest = record;
        Grant("Bottle", playerIndex);
        Publish(record);
        M.SendEnlargementChestPuzzle(record);
        Report("tvx_enlarged_small_chest", "UpdateEnlargementChest", "Enlarged the enlargement chest", record.solverId);
        M.Client.SendOutgoingCommands();
    }

    partial void UpdateEnlargementChestState()
    {
        if (enlargementChest is null) return;
        enlargementChest.enlargementChestState = gameState.enlargementChest;
        enlargementChest.CheckConditions();
        tapeChest?.OpenChest(gameState.cuteMouse.keyUsed);
    }
}

public sealed partial class GameStateManager
{
    /// <summary>On the master: the chest's banner and sound for everyone, the record stored and the state queued.</summary>
    public void SendEnlargementChestPuzzle(EnlargementChestPuzzle record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        raiseEventManager?.SendShowPuzzle(EnlargementChestManager.Banner, "");
        raiseEventManager?.SendPlaySFX("PuzzleSolve");
        p.enlargementChestState = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>The giant potion drunk at the chest: the drinker tells the master.</summary>
    public void SendEnlargeChest(int playerIndex)
    {
        if (EnlargementChestManager.Instance is null) return;
        Raise((byte)Events.SYNC_ENLARGEDCHEST, [playerIndex], ReceiverGroup.MasterClient);
    }

    /// <summary>The master's word to the others that the chest grows.</summary>
    internal void SendEnlargeChestToOthers(int playerIndex) => Raise((byte)Events.SYNC_ENLARGEDCHEST, [playerIndex], ReceiverGroup.Others);
}

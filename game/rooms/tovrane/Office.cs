using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The headmaster's office, the last stage before the fight: everyone is brought in on the first entry and the
/// ten torn pieces of the headmaster are gathered; the tenth starts the boss stage. The same manager runs the
/// fight (its books, wizards and beam) in <c>BossFight.cs</c>.
/// </summary>
public sealed partial class HeadmastersOfficeManager : Behaviour
{
    public const int Pieces = 10;
    public const int FirstPiece = 43;
    public const int IntroCutscene = 3;

    public static HeadmastersOfficeManager? Instance => Singleton.Get<HeadmastersOfficeManager>();

    /// <summary>The record the scene shows (the hub's, set by the office applier every frame).</summary>
    public HeadmastersOfficeState currentOfficeState = new();
    public readonly List<Text> counterTMPs = new();
    private int shownCount = -1;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public bool AreAllWizardPiecesPickedUp()
    {
        foreach (var p in currentOfficeState.wizardPieces) if (!p) return false;
        return currentOfficeState.wizardPieces.Length == Pieces;
    }

    public static int Count(bool[] pieces)
    {
        int n = 0;
        foreach (var p in pieces) if (p) n++;
        return n;
    }

    /// <summary>The counter plates show the pieces found (written only when the count changes: it runs every frame).</summary>
    public void SetCounters()
    {
        int n = Count(currentOfficeState.wizardPieces);
        if (n == shownCount) return;
        shownCount = n;
        string text = string.Format(CultureInfo.InvariantCulture, "{0}/10", n);
        foreach (var t in counterTMPs) t.Value = text;
    }
}

/// <summary>The ten pieces' controls: a click asks the master to count the piece.</summary>
public sealed class WizardPieceHandler : Behaviour
{
    public static readonly string[] wizardPieceNames =
        ["WizardOne", "WizardTwo", "WizardThree", "WizardFour", "WizardFive", "WizardSix", "WizardSeven", "WizardEight", "WizardNine", "WizardTen"];

    public static void WizardPieceClicked(int index)
    {
        if (HeadmastersOfficeManager.Instance is not { } office || office.currentOfficeState.allPiecesCollected) return;
        if (index < 0 || index >= wizardPieceNames.Length) return;
        RaiseEventManager.Instance?.SendWizardPiece(index, wizardPieceNames[index]);
        GameStateView.Instance?.PlaySfx("AcquireItem");
    }
}

/// <summary>One piece's click spot in the office.</summary>
public sealed class WizardPieceSpot : Behaviour, IPointerClickHandler
{
    public int index;
    public void OnPointerClick(PointerEventData e) => WizardPieceHandler.WizardPieceClicked(index);
}

/// <summary>A torn piece of the headmaster: counted by the master, never carried.</summary>
public abstract class WizardPiece : TovraneItem
{
    protected override ItemText Text => new("WIZARD_PIECE", "Wizard Piece", "WIZARD_PIECE_DESC", "This is Wizard Piece");
    public override bool isIO { get => false; set { } }
    public override bool canOpen { get => false; set { } }
}

public sealed class WizardOne : WizardPiece { }
public sealed class WizardTwo : WizardPiece { }
public sealed class WizardThree : WizardPiece { }
public sealed class WizardFour : WizardPiece { }
public sealed class WizardFive : WizardPiece { }
public sealed class WizardSix : WizardPiece { }
public sealed class WizardSeven : WizardPiece { }
public sealed class WizardEight : WizardPiece { }
public sealed class WizardNine : WizardPiece { }
public sealed class WizardTen : WizardPiece { }

public sealed partial class GameStateView
{
    private HeadmastersOfficeManager? office;
    private readonly GameObject?[] pieceSpots = new GameObject?[HeadmastersOfficeManager.Pieces];

    partial void BindOffice()
    {
        office = Manager<HeadmastersOfficeManager>();
        foreach (var (go, o, _) in scene.Named("WizardPiece"))
        {
            int k = o.Int("piece");
            if (o.kind == "spot" && k >= 0 && k < pieceSpots.Length)
            {
                // The piece's picture is its item home's; the spot is only the control under it.
                if (go.GetComponent<Image>() is { } img) { img.Color = Color.Clear; img.RaycastTarget = true; }
                go.AddComponent<WizardPieceSpot>().index = k;
                pieceSpots[k] = go;
            }
            else if (o.kind == "itemHome" && go.GetComponent<ItemAcquire>() is { } pickup)
            {
                // Shown until its piece is counted (by the item's flag); the spot takes the click.
                Destroy(pickup);
                if (go.GetComponent<Image>() is { } img) img.RaycastTarget = false;
            }
        }
        if (scene.First("Counter", "overlay") is { } plate)
        {
            var t = RoomLook.Label(plate.Transform, "CounterText", "0/10", 26, RoomLook.Accent, TextAnchor.MiddleCenter,
                new(0.5f, 0.5f), new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(144, 32), bold: true);
            t.RaycastTarget = false;
            office.counterTMPs.Add(t);
        }
    }

    partial void OfficeRecordOfScene(ref HeadmastersOfficeState? record)
    {
        if (office is not null) record = office.currentOfficeState;
    }

    partial void RegisterOffice(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_WIZARD_PIECE, e =>
        {
            if (!M.Client.IsMasterClient || office is null) return;
            int index = e.Int(0, 0, HeadmastersOfficeManager.Pieces - 1);
            // The piece is named by its index; the name sent along is only checked.
            if (e.Text(1, 64) != WizardPieceHandler.wizardPieceNames[index]) throw new FormatException("the piece's name does not match its index");
            AddToWizardPiecesQueue(index, WizardPieceHandler.wizardPieceNames[index]);
        }, EventSenders.ListedPlayer);
        // Only the master's own first-entry step sends the office's flags; a player cannot start the boss stage.
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_HEADMASTERS_OFFICE, e =>
        {
            if (!M.Client.IsMasterClient || office is null) return;
            var o = office.currentOfficeState;
            o.enteredFirstTime |= e.Get<bool>(0);
            o.allPiecesCollected |= e.Get<bool>(1);
            UpdateHeadMastersOffice(o);
        }, EventSenders.Master);
    }

    partial void SendHeadmastersOfficeToMaster()
    {
        if (office is null || !M.Client.IsMasterClient) return;
        var o = office.currentOfficeState;
        Bus?.SendHeadmastersOffice(o.enteredFirstTime, o.allPiecesCollected);
        M.Client.SendOutgoingCommands();
    }

    /// <summary>On the master: stores the office record and publishes it (the state is not queued).</summary>
    public void UpdateHeadMastersOffice(HeadmastersOfficeState record)
    {
        gameState.headMastersOfficeState = record;
        if (Local is { } p) p.headMastersOfficeState = record;
        Publish(record);
    }

    partial void HandleWizardPiece(WizarPieceInfo piece)
    {
        if (office is null || piece.index < 0 || piece.index >= HeadmastersOfficeManager.Pieces) return;
        var o = office.currentOfficeState;
        if (gameState.headMastersOfficeState.allPiecesCollected || !o.enteredFirstTime || o.wizardPieces[piece.index]) return;
        o.wizardPieces[piece.index] = true;
        Items.ConsumeItem(piece.itemName);
        if (M.LocalState is { } state) M.CopyItemsIntoState(state);
        Items.SendSetItems();
        if (office.AreAllWizardPiecesPickedUp())
        {
            o.allPiecesCollected = true;
            Report("tvx_collected_headmaster_pieces", "UpdateWizardPieceQueue", "Collected All Headmaster Pieces", "Everyone");
        }
        UpdateHeadMastersOffice(o);
        // Saved at once: a master who leaves now must not take the counted pieces with it.
        if (M.LocalState is { } saved) M.AddToUpdateQueue(saved);
    }

    /// <summary>The office and the fight, drawn from the record every frame on every client.</summary>
    partial void UpdateHeadmastersOfficeState()
    {
        if (office is null) return;
        var record = gameState.headMastersOfficeState;
        office.currentOfficeState = record;
        for (int k = 0; k < pieceSpots.Length; k++)
            if (pieceSpots[k] is { } spot && spot.ActiveSelf == record.wizardPieces[k]) spot.SetActive(!record.wizardPieces[k]);
        if (record.enteredFirstTime)
        {
            if (!Seen(HeadmastersOfficeManager.IntroCutscene))
            {
                S.Panels.FadeBlackScreen(true, 0);
                M.UpdateCutsceneState(HeadmastersOfficeManager.IntroCutscene, -1);
            }
            if (!record.allPiecesCollected)
            {
                const int room = (int)RoomPanels.HeadWizardsOffice;
                if (scene.Panels.ShownRoomPanel() != room) S.Panels.OnlyTurnOnRoomPanel(room);
                S.Audio.PlayBackground(AudioManager.Instance is { mixedPlayed: true } ? 2 : 1);
            }
        }
        if (record.allPiecesCollected) UpdateBossStage(record);
        else office.SetCounters();
        if (Local is { } p) p.headMastersOfficeState = record;
    }

    partial void UpdateBossStage(HeadmastersOfficeState record);
}

public sealed partial class RaiseEventManager
{
    public void SendWizardPiece(int index, string itemName)
        => Raise((byte)Events.SEND_WIZARD_PIECE, [index, itemName], ReceiverGroup.MasterClient);

    public void SendHeadmastersOffice(bool enteredFirstTime, bool allPiecesCollected)
        => Raise((byte)Events.SYNC_HEADMASTERS_OFFICE, [enteredFirstTime, allPiecesCollected], ReceiverGroup.MasterClient);

    public void SendBookHitEvent(int health) => Raise((byte)Events.SEND_BOOK_HIT_EVENT, [health], ReceiverGroup.All);
}

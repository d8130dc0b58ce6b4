using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The ten torches of the library: players put lit ones out by a click and light the others with the
/// ember spell; when the ten match the lock plate's pattern the master opens door 7 and the padlock melts.
/// </summary>
public sealed class TorchPuzzleManager : Behaviour
{
    public const int Count = 10;
    public const int Door = 7;
    public const int LibraryLockCutscene = 6;
    public const int Banner = 7;

    public static TorchPuzzleManager? Instance => Singleton.Get<TorchPuzzleManager>();

    public TorchPuzzle currentPuzzle = new();
    public readonly bool[] solvedOrder = [false, true, false, true, false, true, true, true, true, false];
    public Torch?[] library1Torches = new Torch?[8];
    public Torch?[] library2Torches = new Torch?[8];
    public Torch?[] library2ATorches = new Torch?[4];
    public Torch?[] restrictedAreaTorches = new Torch?[2];
    public Torch? library1ATorch;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public bool CheckIfSolved() => CheckIfSolved(currentPuzzle.torches);

    public bool CheckIfSolved(bool[] torches)
    {
        if (torches.Length != solvedOrder.Length) return false;
        for (int i = 0; i < torches.Length; i++) if (torches[i] != solvedOrder[i]) return false;
        return true;
    }

    /// <summary>Every picture of every torch, with the record entry it shows.</summary>
    private IEnumerable<Torch> All()
    {
        foreach (var list in new[] { library1Torches, library2Torches, library2ATorches, restrictedAreaTorches })
            foreach (var t in list) if (t is not null) yield return t;
        if (library1ATorch is not null) yield return library1ATorch;
    }

    public void SetTorches()
    {
        var lit = currentPuzzle.torches;
        foreach (var t in All()) if (t.torchId >= 0 && t.torchId < lit.Length && t.isOn != lit[t.torchId]) t.UpdateSprite(lit[t.torchId]);
    }

    /// <summary>After the padlock has melted the torches take no more clicks; they keep burning as the pattern left them.</summary>
    public void DisableInteractables()
    {
        foreach (var t in All()) t.SetInteractable(false);
    }

    public void HighlightAllUnlitTorches(bool on)
    {
        var lit = currentPuzzle.torches;
        foreach (var t in All()) t.SetHighlightActive(t.torchId >= 0 && t.torchId < lit.Length && lit[t.torchId], on);
    }
}

/// <summary>One torch picture: the torch itself (unlit or lit), its flame while lit and its glow while the ember spell is held.</summary>
public sealed class Torch : Behaviour, IPointerClickHandler
{
    public HighlightBehaviour? torchHighlight;
    public int torchId;
    public bool isOn;
    public Sprite? orgSprite, litSprite;
    public Image? torch;
    public bool canBeLit = true;
    public GameObject? fireAnim;

    public void UpdateSprite(bool on)
    {
        if (torch is not null) torch.Sprite = on ? litSprite : orgSprite;
        fireAnim?.SetActive(on);
        isOn = on;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!canBeLit || !isOn || GameStateView.Instance is not { } hub) return;
        var m = GameStateManager.Instance;
        (m?.raiseEventManager as RaiseEventManager)?.SendTorchPuzzle(torchId, false, m!.GetMyPlayerIndex());
        hub.PlaySfx("ExtinguishCandle");
    }

    /// <summary>The torch's picture is also its control: off, it stays drawn but takes no pointer.</summary>
    public void SetInteractable(bool on)
    {
        canBeLit = on && canBeLit;
        if (torch is not null && torch.RaycastTarget != on) torch.RaycastTarget = on;
        if (!on) torchHighlight?.SetImageActive(false);
    }

    public void SetHighlightActive(bool isLit, bool active)
    {
        if (!canBeLit || isLit || torchHighlight is null) return;
        torchHighlight.SetImageActive(active);
    }
}

public sealed partial class GameStateView
{
    private TorchPuzzleManager? torches;
    /// <summary>The ember spell's place in the item list.</summary>
    public const int EmberSpellIndex = 11;

    partial void BindTorches()
    {
        torches = Manager<TorchPuzzleManager>();
        foreach (var (go, o, _) in scene.Named("TorchHighlight", "overlay"))
        {
            var t = go.AddComponent<Torch>();
            t.torchId = o.Int("torchId");
            t.canBeLit = o.Flag("canBeLit");
            t.torch = go.GetComponent<Image>();
            t.torch!.RaycastTarget = true;
            var option = go.GetComponent<ImgOption>();
            var states = go.GetComponent<LayoutStates>()!;
            Sprite? State(string s) => states.states.IndexOf(s) is var i and >= 0 && option is not null ? option.spriteOpt[i] : null;
            t.orgSprite = State("off");
            t.litSprite = State("on");
            t.fireAnim = Child(go, "Flame", State("flame"), new Color(1, 1, 1, 1));
            var glow = Child(go, "Glow", State("highlight"), new Color(1, 1, 1, 0));
            glow.SetActive(true);
            t.torchHighlight = glow.AddComponent<HighlightBehaviour>();
            t.isOn = o.Flag("startsLit");
            t.UpdateSprite(t.isOn);
            var list = o.Text("lists") ?? "";
            int k = list.IndexOf('[') is var b and >= 0 ? int.Parse(list[(b + 1)..list.IndexOf(']')], CultureInfo.InvariantCulture) : -1;
            switch (list.Split('[')[0])
            {
                case "library1Torches": torches.library1Torches[k] = t; break;
                case "library2Torches": torches.library2Torches[k] = t; break;
                case "library2ATorches": torches.library2ATorches[k] = t; break;
                case "restrictedAreaTorches": torches.restrictedAreaTorches[k] = t; break;
                case "library1ATorch": torches.library1ATorch = t; break;
            }
        }
    }

    /// <summary>A picture drawn over an overlay in its whole rect, taking no pointer.</summary>
    internal static GameObject Child(GameObject parent, string name, Sprite? sprite, Color color)
    {
        var rt = RoomLook.Stretch(parent.Transform, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = sprite is null ? Color.Clear : color;
        img.RaycastTarget = false;
        img.PreserveAspect = parent.GetComponent<Image>()?.PreserveAspect ?? false;
        return rt.GameObject;
    }

    /// <summary>A puzzle's scene manager on the hub's object.</summary>
    internal T Manager<T>() where T : Behaviour => GameObject.GetComponent<T>() ?? GameObject.AddComponent<T>();

    partial void RegisterTorches(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_TORCH_PUZZLE, e =>
        {
            if (!M.Client.IsMasterClient || torches is null) return;
            int torchId = e.Int(0, 0, TorchPuzzleManager.Count - 1);
            bool on = e.Get<bool>(1);
            int player = e.OwnIndex(2);
            ReceiveTorchPuzzle(torchId, on, player);
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: a player put a torch out or lit it with the ember spell they hold.</summary>
    public void ReceiveTorchPuzzle(int torchId, bool on, int playerIndex)
    {
        var t = torches!;
        bool hasSpell = Items.itemStates is { Length: > EmberSpellIndex } flags && flags[EmberSpellIndex];
        if (!hasSpell) SendHint("NeedEmberSpell", true);
        else if (!t.currentPuzzle.isSolved) SendHint("TorchPuzzleHints", true);
        // Once the pattern is found the torches are done: a late input changes nothing.
        if (t.currentPuzzle.isSolved) return;
        if (on && !Holds(playerIndex, "EmberSpell")) throw new FormatException("a torch is lit only with the ember spell in hand");
        t.currentPuzzle.torches[torchId] = on;
        UpdateTorchPuzzle(t.currentPuzzle, playerIndex);
    }

    /// <summary>The master's mutator: stores the record, stamps the first solve and publishes it.</summary>
    public void UpdateTorchPuzzle(TorchPuzzle torchPuzzle, int playerIndex)
    {
        gameState.torchPuzzle = torchPuzzle;
        if (Local is { } p) p.torchPuzzle = torchPuzzle;
        if (!torchPuzzle.isSolved && torches!.CheckIfSolved(torchPuzzle.torches))
        {
            torchPuzzle.solverId = Nickname(playerIndex);
            Report("tvx_solved_torch_puzzle", "UpdateTorchPuzzle", "Solved Torch Puzzle", torchPuzzle.solverId);
            SetHint("TorchPuzzleHints", false);
            SetHint("AnimationPotionRecipe", true);
            torchPuzzle.isSolved = true;
            torchPuzzle.timeSolved = TimeRemaining;
            torchPuzzle.isOverTime = OverTime;
            if (M.LocalState is { } state)
            {
                PlaySfxForAll("PuzzleSolve");
                state.doorStates[TorchPuzzleManager.Door] = true;
                M.AddToUpdateQueue(state);
            }
        }
        Publish(torchPuzzle);
    }

    partial void UpdateTorchPuzzleState()
    {
        if (torches is null) return;
        var record = gameState.torchPuzzle;
        torches.currentPuzzle = record;
        torches.SetTorches();
        if (!record.isSolved) scene.SetRestrictedLockActive(true);
        else if (Seen(TorchPuzzleManager.LibraryLockCutscene))
        {
            torches.DisableInteractables();
            scene.SetRestrictedLockActive(false);
        }
        else M.UpdateCutsceneState(TorchPuzzleManager.LibraryLockCutscene, TorchPuzzleManager.Banner);
        if (Local is { } p) p.torchPuzzle = record;
    }

    /// <summary>Whether the room has started a cutscene.</summary>
    internal bool Seen(int cutscene) => M.GetCutsceneState() is { } c && cutscene < c.allCutscenes.Length && c.allCutscenes[cutscene];
}

public sealed partial class RaiseEventManager
{
    /// <summary>The ember spell on a torch; nothing without the room's torches.</summary>
    public void SendTorchPuzzle(int torchId, bool on, int playerIndex)
    {
        if (TorchPuzzleManager.Instance is null) return;
        Raise((byte)Events.SYNC_TORCH_PUZZLE, [torchId, on, playerIndex], Zorvan.Wire.Rooms.ReceiverGroup.MasterClient);
    }
}

/// <summary>The ember spell: it lights the library's torches and heats the cauldron, and is never used up.</summary>
public sealed class EmberSpell : TovraneItem
{
    protected override ItemText Text => new("EMBER_SPELL", "Ember Spell", "EMBER_SPELL_DESC", "When you hold it against an object, it catches fire...");

    // The spell leaves the shared cursor as it is while it is held.
    public override void OnGrab()
    {
        if (InLibrary(out var t)) t.HighlightAllUnlitTorches(true);
    }

    public override void OnLetGo()
    {
        if (InLibrary(out var t)) t.HighlightAllUnlitTorches(false);
    }

    private bool InLibrary(out TorchPuzzleManager torches)
    {
        torches = TorchPuzzleManager.Instance!;
        return torches is not null && GameStateManager.Instance?.GetRoomId() == (int)RoomPanels.Library && !torches.currentPuzzle.isSolved;
    }

    public override void OnDropOnInteractable(Collider2D other)
    {
        var m = GameStateManager.Instance;
        var hub = GameStateView.Instance;
        if (m is null || hub is null) return;
        switch (other.GameObject.Name)
        {
            case "CauldronWater":
                ShowAgain();
                hub.HeatCauldron();
                break;
            case "TorchHighlight" when TorchPuzzleManager.Instance is { } torches && !torches.CheckIfSolved():
                int torchId = other.GetComponent<LayoutObjectRef>()?.Source.Int("torchId") ?? -1;
                if (torchId < 0) return;
                (m.raiseEventManager as RaiseEventManager)?.SendTorchPuzzle(torchId, true, m.GetMyPlayerIndex());
                hub.PlaySfx("EmberSpell");
                break;
        }
    }
}

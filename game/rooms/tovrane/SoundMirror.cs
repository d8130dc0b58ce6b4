using System.Collections;
using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The relic room's eight relics, each an instrument, and the grand hall's mirror whose symbols are dealt
/// out among the players: each sees and hears only their own. The master keeps the last eight relics
/// sounded; when they follow the mirror's order the music chest opens.
/// </summary>
public sealed class SoundPuzzleManager : Behaviour
{
    public const int Relics = 8;
    public const int Banner = 2;
    public const int OrigamiBookIndex = 25;
    /// <summary>The relics' instruments; symbol s of the mirror plays relic s's.</summary>
    public static readonly string[] Instruments = ["Skull", "Bag", "Harp", "Chain", "Cage", "Vase", "Tambourine", "Bell"];

    public static SoundPuzzleManager? Instance => Singleton.Get<SoundPuzzleManager>();

    public SoundPuzzle currentSoundPuzzle = new();
    /// <summary>Vase, harp, bell, skull, chain, tambourine, bag, cage: the places the mirror's symbols carry.</summary>
    public readonly int[] correctSoundOrder = [5, 2, 7, 0, 3, 6, 1, 4];
    public readonly GameObject?[] relicButtons = new GameObject?[Relics];
    public readonly GameObject?[] soundAnimations = new GameObject?[Relics];
    public Image? musicChestHighlight;
    public GameObject? mirrorHighlight;
    public GameObject? musicChestClosed, musicChestOpened;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this, destroyObject: false)) return;
    }

    /// <summary>An order after one more relic: the newest eight, oldest first.</summary>
    public static List<int> Append(List<int> order, int relic)
    {
        var next = new List<int>(order) { relic };
        if (next.Count > Relics) next.RemoveRange(0, next.Count - Relics);
        return next;
    }

    public bool CheckForSolution(List<int> order)
    {
        int from = Math.Max(0, order.Count - Relics);
        if (order.Count - from != correctSoundOrder.Length) return false;
        for (int i = 0; i < correctSoundOrder.Length; i++) if (order[from + i] != correctSoundOrder[i]) return false;
        return true;
    }

    public void AddSoundToOrderList(int relic)
    {
        if (GameStateManager.Instance is not { } m || currentSoundPuzzle.isSolved) return;
        SetClickedOnRelic();
        (m.raiseEventManager as RaiseEventManager)?.SendSoundPuzzle(relic, m.GetMyPlayerIndex());
        GameStateView.Instance?.SendHint("SoundPuzzleHints", true);
    }

    public void LockAllRelics(bool locked)
    {
        foreach (var r in relicButtons) if (r is not null && r.ActiveSelf == locked) r.SetActive(!locked);
    }

    public void TurnOffAllSoundAnimations()
    {
        foreach (var a in soundAnimations) if (a is not null && a.ActiveSelf) a.SetActive(false);
    }

    public void SetChest(bool open)
    {
        if (musicChestOpened is not null && musicChestOpened.ActiveSelf != open) musicChestOpened.SetActive(open);
        if (musicChestClosed is not null && musicChestClosed.ActiveSelf == open) musicChestClosed.SetActive(!open);
    }

    public const int ReminderSeconds = 60;

    /// <summary>Whether the local player has looked into the mirror and sounded a relic.</summary>
    public bool clickedOnMirror, clickedOnRelic;
    /// <summary>The reminder's countdown: started by the first look at the locked music chest, done after a minute.</summary>
    public bool hintTimeComplete, countingUp;

    public void SetClickedOnMirror() => clickedOnMirror = true;
    public void SetClickedOnRelic() => clickedOnRelic = true;

    /// <summary>
    /// A look at the music chest. The first starts a minute's countdown; a look after it, while the puzzle is
    /// open and this player has not tried both the mirror and a relic, tells them how the three belong together.
    /// </summary>
    public void StartHintCountdown()
    {
        if (hintTimeComplete)
        {
            if (!currentSoundPuzzle.isSolved && !(clickedOnMirror && clickedOnRelic))
                GameStateView.Instance?.ShowMessage("SOUND_PUZZLE_MESSAGE", "The music chest, the eight relics, and the magic mirror in the grand hall seem related.");
            return;
        }
        if (countingUp) return;
        countingUp = true;
        StartRoutine(CountDown(), "SoundReminder", 0);
    }

    private IEnumerator CountDown()
    {
        for (int i = 0; i < ReminderSeconds; i++) yield return new WaitForSeconds(1f);
        hintTimeComplete = true;
    }

    /// <summary>A relic sounded: heard and seen by everyone in the relic room, the clicker too.</summary>
    public IEnumerator PlayRelic(int relic)
    {
        var m = GameStateManager.Instance;
        if (m is null || m.GetRoomId() != (int)RoomPanels.Relic) yield break;
        m.Services.Audio.PlaySFX(Instruments[relic]);
        TurnOffAllSoundAnimations();
        soundAnimations[relic]?.SetActive(true);
        LockAllRelics(true);
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(0.5f);
        TurnOffAllSoundAnimations();
        LockAllRelics(currentSoundPuzzle.isSolved);
    }
}

/// <summary>The grand hall's mirror: it shows the local player's own symbols, each playing its instrument for them alone.</summary>
public sealed class MagicMirror : Behaviour
{
    public static MagicMirror? Instance => Singleton.Get<MagicMirror>();

    public readonly MirrorSymbol?[] symbols = new MirrorSymbol?[SoundPuzzleManager.Relics];

    protected override void Awake() => Singleton.ClaimFirst(this);

    /// <summary>Shows the symbols dealt to the local player and hides the rest.</summary>
    public void SetupMirror()
    {
        var m = GameStateManager.Instance;
        foreach (var s in symbols) s?.RemoveId();
        int me = m?.GetMyPlayerIndex() ?? -1;
        if (m?.GetPuzzleState()?.magicMirrorPuzzle.symbolsOrder is not { } deal || me < 0 || me >= deal.Length) return;
        foreach (var s in deal[me]) if (s >= 0 && s < symbols.Length) symbols[s]?.AssignId(s);
    }

    public void PlaySound(int symbol)
    {
        if (symbol < 0) return;
        Log.Info("Play Sound Locally: " + symbol.ToString(CultureInfo.InvariantCulture));
        if (symbol < SoundPuzzleManager.Instruments.Length) GameStateManager.Instance?.Services.Audio.PlaySFX(SoundPuzzleManager.Instruments[symbol]);
    }
}

/// <summary>One symbol of the mirror: its picture shows only while it is dealt to the local player.</summary>
public sealed class MirrorSymbol : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int symbolId = -1;
    public GameObject? picture;
    public Image? mirrorImage;

    public void AssignId(int id)
    {
        symbolId = id;
        picture?.SetActive(true);
        if (mirrorImage is not null) mirrorImage.Color = Color.White.WithAlpha(0.5f);
    }

    public void RemoveId()
    {
        symbolId = -1;
        picture?.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e) => MagicMirror.Instance?.PlaySound(symbolId);
    public void OnPointerEnter(PointerEventData e) => Alpha(1);
    public void OnPointerExit(PointerEventData e) => Alpha(0.5f);

    private void Alpha(float a)
    {
        if (symbolId >= 0 && mirrorImage is not null) mirrorImage.Color = Color.White.WithAlpha(a);
    }
}

public sealed partial class GameStateView
{
    private SoundPuzzleManager? sound;
    private MagicMirror? mirror;

    partial void BindSoundMirror()
    {
        var m = sound = Manager<SoundPuzzleManager>();
        foreach (var (go, o, _) in scene.Named("Relic", "spot"))
        {
            int relic = o.Int("relic");
            if (relic < 0 || relic >= SoundPuzzleManager.Relics) continue;
            SpotClick.On(go, () => m.AddSoundToOrderList(relic));
            m.relicButtons[relic] = go;
        }
        int k = 0;
        foreach (var (go, _, _) in scene.Named("SoundAnimation", "overlay"))
        {
            if (k < SoundPuzzleManager.Relics) m.soundAnimations[k++] = go;
            go.SetActive(false);
        }
        m.musicChestHighlight = scene.First("musicChestHighlight", "overlay")?.GetComponent<Image>();
        m.mirrorHighlight = scene.First("mirrorHighlight", "overlay");
        m.musicChestClosed = scene.First("MusicChestClosed", "overlay");
        m.musicChestOpened = scene.First("MusicChestOpened", "overlay");
        m.SetChest(false);

        var mm = mirror = Manager<MagicMirror>();
        foreach (var (go, o, _) in scene.Named("MirrorSymbol", "overlay"))
        {
            int s = o.Int("symbol");
            if (s < 0 || s >= SoundPuzzleManager.Relics) continue;
            var click = scene.ById("MagicMirror", o.Id + ".click");
            var symbol = (click ?? go).AddComponent<MirrorSymbol>();
            if (click?.GetComponent<Image>() is { } img) img.RaycastTarget = true;
            symbol.picture = go;
            symbol.mirrorImage = go.GetComponent<Image>();
            mm.symbols[s] = symbol;
            symbol.RemoveId();
        }
        scene.Views.BeforeSpotOpens += location =>
        {
            if (location == (int)IOManager.Location.MusicChest)
            {
                m.SetChest(m.currentSoundPuzzle.isSolved);
                if (!m.currentSoundPuzzle.isSolved) m.StartHintCountdown();
            }
            if (location != (int)IOManager.Location.MagicMirror) return true;
            // The solved mirror has nothing more to show.
            if (m.currentSoundPuzzle.isSolved) return false;
            m.SetClickedOnMirror();
            mm.SetupMirror();
            return true;
        };
    }

    partial void RegisterSoundMirror(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_SOUND_PUZZLE, e =>
        {
            if (sound is null) return;
            int relic = e.Int(0, 0, SoundPuzzleManager.Relics - 1);
            int player = e.OwnIndex(1);
            sound.StartRoutine(sound.PlayRelic(relic), "Relic", 0);
            if (M.Client.IsMasterClient) ReceiveSoundPuzzle(relic, player);
        }, EventSenders.ListedPlayer);
    }

    /// <summary>On the master: the relic joins the master's own order, which the master judges; a solved order stays solved.</summary>
    public void ReceiveSoundPuzzle(int relic, int playerIndex)
    {
        var m = sound!;
        var record = m.currentSoundPuzzle;
        if (record.isSolved) return;
        record.soundOrder = SoundPuzzleManager.Append(record.soundOrder, relic);
        bool solved = m.CheckForSolution(record.soundOrder);
        if (solved)
        {
            record.isSolved = true;
            record.solverId = Nickname(playerIndex);
        }
        UpdateSoundPuzzle(record, solved);
    }

    public void UpdateSoundPuzzle(SoundPuzzle record, bool solved)
    {
        gameState.soundPuzzle = record;
        if (Local is { } p) p.soundPuzzle = record;
        if (solved)
        {
            Report("tvx_solved_sound_puzzle", "UpdateSoundPuzzle", "Solved Sound Puzzle", record.solverId ?? "");
            record.timeSolved = TimeRemaining;
            record.isOverTime = OverTime;
            SetHint("SoundPuzzleHints", false);
            M.UpdateSoundPuzzle(record);
        }
        Publish(record);
    }

    /// <summary>Every frame: a solved record hides the relics and the mirror's glow and opens the chest (allocates nothing).</summary>
    partial void UpdateSoundPuzzleState()
    {
        if (sound is null) return;
        var m = sound;
        var record = gameState.soundPuzzle;
        m.currentSoundPuzzle = record;
        if (record.isSolved)
        {
            m.LockAllRelics(true);
            if (m.mirrorHighlight is { ActiveSelf: true } glow) glow.SetActive(false);
            m.SetChest(true);
            if (m.musicChestHighlight is { } h)
            {
                bool taken = Items.itemStates is { } flags && SoundPuzzleManager.OrigamiBookIndex < flags.Length && flags[SoundPuzzleManager.OrigamiBookIndex];
                float a = taken ? 0 : 1;
                if (h.Color.A != a) h.Color = Color.White.WithAlpha(a);
            }
        }
        if (Local is { } p && !ReferenceEquals(p.soundPuzzle, record)) p.soundPuzzle = record;
    }
}

public sealed partial class GameStateManager
{
    public void UpdateSoundPuzzle(SoundPuzzle record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.soundPuzzle = record;
        if (record.isSolved && raiseEventManager is RaiseEventManager bus)
        {
            bus.SendPlaySFX("PuzzleSolve");
            bus.SendShowPuzzle(SoundPuzzleManager.Banner, "");
        }
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    /// <summary>A relic clicked: everyone in the relic room hears it, and the master adds it to the order.</summary>
    public void SendSoundPuzzle(int relic, int playerIndex)
    {
        if (SoundPuzzleManager.Instance is null) return;
        Raise((byte)Events.SYNC_SOUND_PUZZLE, [relic, playerIndex], ReceiverGroup.All);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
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
/// The fight with the paper wizard in three views. Nine slots, three a view, hold the books; a thrown book is
/// used up and, by the master's draw, lands again in a free slot of one of the two other views. Four hits win,
/// the second starts the faster second phase. The master decides every pick-up and throw, one a frame.
/// </summary>
public sealed partial class HeadmastersOfficeManager
{
    public const int Views = 3;
    public const int BossCutscene = 4;
    public const int SecondPhaseCutscene = 5;

    public static readonly string[] BookNames =
    [
        "ThrowableBookOneOne", "ThrowableBookOneTwo", "ThrowableBookOneThree", "ThrowableBookTwoOne", "ThrowableBookTwoTwo",
        "ThrowableBookTwoThree", "ThrowableBookThreeOne", "ThrowableBookThreeTwo", "ThrowableBookThreeThree",
    ];

    /// <summary>The item name of each book id.</summary>
    public readonly string[] bookNames = BookNames;

    public readonly GameObject?[] bossFightViews = new GameObject?[Views];
    public readonly EvilWizard?[] evilWizards = new EvilWizard?[Views];
    public readonly RectTransform?[] bookMissContainer = new RectTransform?[Views];
    public Sprite? bookBurnPrefab;

    /// <summary>The fight view the local player looks at: the first whose object is active.</summary>
    public int GetCurrentView()
    {
        for (int v = 0; v < Views - 1; v++) if (bossFightViews[v] is { ActiveInHierarchy: true }) return v;
        return Views - 1;
    }

    /// <summary>A player threw a book (hit: dropped on the wizard); the master decides what it does.</summary>
    public void OnBookDropped(int bookView, int playerIndex, bool hit)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Book with id: {0} dropped on collider: {1}", bookView, hit));
        if (currentOfficeState.throwableBooks.Length == 0) return;
        RaiseEventManager.Instance?.SendThrowableBook(GetCurrentView(), playerIndex, bookView, true, hit);
    }

    /// <summary>The first group slot of the view a book thrown from <paramref name="view"/> lands in; -1 for none.</summary>
    public static int TargetGroup(int view, int r) => view switch
    {
        0 => r == 1 ? 6 : 3,
        1 => r == 1 ? 6 : 0,
        2 => r == 1 ? 3 : 0,
        _ => -1,
    };

    /// <summary>A free slot of start..end-1 in a random order: empty and its book in nobody's hands; -1 if none.</summary>
    public int GetEmptyBookSlot(int start, int end, DDItemManager items)
    {
        var order = new int[end - start];
        for (int i = 0; i < order.Length; i++) order[i] = start + i;
        GetRandomOrder(order);
        foreach (int slot in order)
            if (!currentOfficeState.throwableBooks[slot] && !items.IsItemOwned(GameStateView.FirstBook + slot)) return slot;
        return -1;
    }

    public static void GetRandomOrder(int[] array)
    {
        for (int n = array.Length; n >= 2; n--)
        {
            int k = Random.Shared.Next(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }

    /// <summary>Each slot's book shows while it lies there and nobody holds it (by its item flag, which the bar follows).</summary>
    public void UpdateBooksInViews(DDItemManager items)
    {
        var books = currentOfficeState.throwableBooks;
        var flags = items.itemStates;
        for (int i = 0; i < books.Length; i++)
        {
            int item = GameStateView.FirstBook + i;
            if (item >= flags.Length) break;
            flags[item] = items.IsItemOwned(item) || !books[i];
        }
    }

    public void UpdateWizards()
    {
        bool second = currentOfficeState.secondPhase;
        foreach (var w in evilWizards)
        {
            if (w is null) continue;
            if (second) w.SetSecondPhase();
            else w.SetFirstPhase();
        }
    }

    /// <summary>A hit (every client): the wizard of the view in front of the player cries out for a second.</summary>
    public void PlayBookHitAnimation(int health)
    {
        if (health <= 0) return;
        StopRoutine("SpeechBubble", 3);
        if (evilWizards[GetCurrentView()] is { } w) StartRoutine(w.PlaySpeechAnimation(health), "SpeechBubble", 3);
    }

    /// <summary>A book that met a shield burns where it was let go (the thrower's client).</summary>
    public void PlayBookMissAnimation(Vector3 at)
    {
        if (bookMissContainer[GetCurrentView()] is not { } parent || bookBurnPrefab is null) return;
        var burn = RoomLook.Rect(parent, "BookBurn", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        var img = burn.GameObject.AddComponent<Image>();
        img.Sprite = bookBurnPrefab;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        var p = at;
        if (GameEngine.Current.Device.IsMobile) p.Y += 15;
        burn.Position = p;
        Destroy(burn.GameObject, 0.5f);
    }
}

/// <summary>The paper wizard of one fight view: its two looks, its rotating shields, its speech bubble and (one of them) the beam.</summary>
public sealed class EvilWizard : Behaviour
{
    public readonly List<GameObject> shieldList = new();
    public readonly List<GameObject> secondPhaseShields = new();
    public GameObject? phaseOne, phaseTwo;
    public float shieldSwitchCounter = 0.5f;
    public bool lerpBeam;
    public RectTransform? combinedEnergy;
    public RectTransform? blueSlider;
    /// <summary>Where the ball ends, as an offset from where it starts (layout pixels, y down).</summary>
    public Vector2 beamEndPos;
    public ImgOption? speechAnimator;
    public float shieldTimer;
    public int shieldIndex;
    public bool colorChanged;
    public Vector2 startingPos;
    public float maxTime = 300;
    public float currentTime;
    public readonly string[] bookHitPhrases = ["Speech_Argh", "Speech_Ouch", "Speech_Oof"];
    public Vector2 beamStart;
    private static readonly string[] HitSounds =
        ["SFX_BOOK_SUCCESS_v2_01", "SFX_BOOK_SUCCESS_v2_02", "SFX_BOOK_SUCCESS_v2_03", "SFX_BOOK_SUCCESS_v2_04", "SFX_BOOK_SUCCESS_v2_05"];

    protected override void OnEnable()
    {
        if (speechAnimator is not null) speechAnimator.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (shieldTimer > shieldSwitchCounter) SwitchShield();
        else shieldTimer += Time.DeltaTime;
        if (GameStateManager.Instance?.LocalState is { gameInfo.gamePaused: false }) LerpBeam();
    }

    public void SwitchShield()
    {
        var order = colorChanged ? secondPhaseShields : shieldList;
        if (order.Count == 0) return;
        shieldIndex = (shieldIndex + 1) % order.Count;
        phaseTwo?.SetActive(colorChanged);
        phaseOne?.SetActive(!colorChanged);
        foreach (var s in shieldList) if (s.ActiveSelf) s.SetActive(false);
        foreach (var s in secondPhaseShields) if (s.ActiveSelf) s.SetActive(false);
        order[shieldIndex].SetActive(true);
        shieldTimer = 0;
    }

    public void SetFirstPhase()
    {
        if (phaseTwo is { ActiveSelf: true }) phaseTwo.SetActive(false);
        if (phaseOne is { ActiveSelf: false }) phaseOne.SetActive(true);
        shieldSwitchCounter = 0.5f;
        colorChanged = false;
    }

    public void SetSecondPhase()
    {
        if (phaseTwo is { ActiveSelf: false }) phaseTwo.SetActive(true);
        if (phaseOne is { ActiveSelf: true }) phaseOne.SetActive(false);
        if (colorChanged) return;
        shieldSwitchCounter = 0.3f;
        colorChanged = true;
    }

    /// <summary>The beam creeps toward the students over the boss stage: half the way in its 300 s.</summary>
    private void LerpBeam()
    {
        var m = GameStateManager.Instance;
        if (m?.GetPuzzleState() is not { } p) return;
        if (m.Profile is { BossSeconds: > 0 } profile) maxTime = profile.BossSeconds;
        float beamTime = p.headMastersOfficeState.beamTime;
        if (beamTime > maxTime)
        {
            if (lerpBeam) Log.Info("5 Minutes is done");
            lerpBeam = false;
            return;
        }
        if (lerpBeam)
        {
            float t = Math.Clamp(beamTime / maxTime * 0.5f, 0, 1);
            if (combinedEnergy is not null) combinedEnergy.AnchoredPosition = beamStart + new Vector2(beamEndPos.X, -beamEndPos.Y) * t;
            if (blueSlider is not null) blueSlider.AnchorMax = new Vector2(0.5f - 0.5f * t, 1);
        }
        currentTime = beamTime;
        m.UpdateHeadMasterTime(beamTime + Time.DeltaTime);
    }

    public IEnumerator PlaySpeechAnimation(int health)
    {
        GameStateView.Instance?.PlaySfx(HitSounds[Random.Shared.Next(HitSounds.Length)]);
        if (speechAnimator is not null)
        {
            speechAnimator.GameObject.SetActive(true);
            speechAnimator.ChangeSprite(Random.Shared.Next(bookHitPhrases.Length));
        }
        float t = 0;
        while (t < 1f)
        {
            yield return null;
            t += Time.DeltaTime;
        }
        speechAnimator?.GameObject.SetActive(false);
    }
}

/// <summary>A book of the fight: thrown at the wizard (dropped on him) it may hit; dropped anywhere else it is a miss.</summary>
public abstract class ThrowableBook : TovraneItem
{
    protected override ItemText Text => new("THROWABLE_BOOK", "Throwable Book", "THROWABLE_BOOK_DESC", "This is Throwable Book");
    public override bool isIO { get => false; set { } }
    public override bool canOpen { get => false; set { } }

    public int bookIndex => Array.IndexOf(HeadmastersOfficeManager.BookNames, Name);

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (HeadmastersOfficeManager.Instance is not { } office) return;
        switch (other.GameObject.Name)
        {
            case "Collider":
                office.OnBookDropped(bookIndex, MyIndex, true);
                break;
            case "ShieldCollider":
                // The shield in front of the wizard took it: it burns, and counts as a miss.
                office.PlayBookMissAnimation(Transform.Position);
                office.OnBookDropped(bookIndex, MyIndex, false);
                break;
        }
    }

    public override void OnDropOnNonInteractable(Collider2D? other)
    {
        if (HeadmastersOfficeManager.Instance is not { } office) return;
        office.OnBookDropped(bookIndex, MyIndex, false);
        HideItem = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        try { DDInventory.Instance?.SetInventoryButtonInteractable(true); }
        catch (Exception) { }
    }
}

public sealed class ThrowableBookOneOne : ThrowableBook { }
public sealed class ThrowableBookOneTwo : ThrowableBook { }
public sealed class ThrowableBookOneThree : ThrowableBook { }
public sealed class ThrowableBookTwoOne : ThrowableBook { }
public sealed class ThrowableBookTwoTwo : ThrowableBook { }
public sealed class ThrowableBookTwoThree : ThrowableBook { }
public sealed class ThrowableBookThreeOne : ThrowableBook { }
public sealed class ThrowableBookThreeTwo : ThrowableBook { }
public sealed class ThrowableBookThreeThree : ThrowableBook { }

public sealed partial class GameStateView
{
    partial void BindBossFight()
    {
        var o = office ?? Manager<HeadmastersOfficeManager>();
        string[] views = ["FightLeft", "FightCentre", "FightRight"];
        o.bookBurnPrefab = scene.Picture("art/overlays/book_burn.svg");
        for (int v = 0; v < views.Length; v++)
        {
            var view = scene.View((int)RoomPanels.HeadmasterFight, v);
            o.bossFightViews[v] = view;
            if (view is null) continue;
            var w = view.AddComponent<EvilWizard>();
            o.evilWizards[v] = w;
            foreach (var (go, src, where) in scene.Named("EvilWizard", "overlay"))
            {
                if (where != views[v]) continue;
                Layers(go, src);
                if (src.Id.EndsWith("phaseOne", StringComparison.Ordinal)) { w.phaseOne = go; w.lerpBeam = src.Flag("lerpBeam"); }
                else { w.phaseTwo = go; go.SetActive(false); }
            }
            foreach (var (go, src, where) in scene.Named("ShieldCollider", "overlay"))
            {
                if (where != views[v]) continue;
                // A shield is a target of the books: a book let go over it burns instead of reaching the wizard.
                go.Tag = DDIO.TargetTag;
                go.AddComponent<BoxCollider2D>();
                go.AddComponent<DDIO>().useableItems.AddRange(o.bookNames);
                (src.Int("phase") == 2 ? w.secondPhaseShields : w.shieldList).Add(go);
                go.SetActive(false);
            }
            if (w.shieldList.Count > 0) w.shieldList[0].SetActive(true);
            if (scene.ById(views[v], "speechAnimator") is { } bubble)
            {
                w.speechAnimator = bubble.GetComponent<ImgOption>();
                bubble.SetActive(false);
            }
            if (scene.ById(views[v], "bookMissContainer") is { } miss) o.bookMissContainer[v] = miss.Transform as RectTransform;
            if (scene.ById(views[v], "combinedEnergy") is { } ball && ball.Transform is RectTransform ballRt)
            {
                if (ball.GetComponent<Image>() is { } img && img.Sprite is null) img.Sprite = scene.Picture("art/characters/beam_ball.svg");
                var data = scene.Named("combinedEnergy").First(x => x.Where == views[v]).Source;
                w.combinedEnergy = ballRt;
                w.beamStart = ballRt.AnchoredPosition;
                w.startingPos = Point(data.Text("startingPos"));
                w.beamEndPos = Point(data.Text("beamEndPos")) - w.startingPos;
            }
            if (scene.ById(views[v], "blueSlider") is { } slider)
            {
                var states = slider.GetComponent<LayoutStates>();
                var option = slider.GetComponent<ImgOption>();
                int fill = states?.states.IndexOf("fill") ?? -1;
                var fillGo = Child(slider, "Fill", fill >= 0 && option is not null ? option.spriteOpt[fill] : null, Color.White);
                var rt = (RectTransform)fillGo.Transform;
                rt.AnchorMax = new Vector2(0.5f, 1);
                w.blueSlider = rt;
            }
        }
    }

    /// <summary>An overlay drawn from several stacked pictures: the first is its own, the others go on top in order.</summary>
    private void Layers(GameObject go, Rooms.Layout.LayoutObject src)
    {
        if (src.pictures is not { Count: > 1 } pictures) return;
        foreach (var (part, path) in pictures.Skip(1)) Child(go, part, scene.Picture(path), Color.White);
    }

    /// <summary>A point written in the layout's data as "[x, y]".</summary>
    private static Vector2 Point(string? text)
    {
        if (text is null) return Vector2.Zero;
        var parts = text.Trim('[', ']', ' ').Split(',');
        return parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ? new Vector2(x, y) : Vector2.Zero;
    }

    partial void RegisterBossFight(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_THROWABLE_BOOK, e =>
        {
            if (!M.Client.IsMasterClient || office is null) return;
            int view = e.Get<int>(0);
            int player = e.OwnIndex(1);
            int bookId = e.Int(2, 0, BookSlots - 1);
            // A pick-up comes only from the master's own item rule; a player sends throws.
            if (!e.Get<bool>(3)) throw new FormatException("a book is picked up through the item rule, not by this event");
            bool hit = e.Get<bool>(4);
            if (!Holds(player, office.bookNames[bookId])) return;
            AddToBossFightQueue(view, player, bookId, true, hit);
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_BOOK_HIT_EVENT, e => office?.PlayBookHitAnimation(e.Get<int>(0)), EventSenders.Master);
        // The fight's record is the master's alone: only its own copy of this event is taken, and health never rises.
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_BOSS_FIGHT, e =>
        {
            if (!M.Client.IsMasterClient || office is null) return;
            var o = office.currentOfficeState;
            var books = e.Get<bool[]>(0);
            if (books.Length == BookSlots) o.throwableBooks = books;
            o.enemyHealth = Math.Min(o.enemyHealth, e.Int(1, 0, 4));
            EnterSecondPhase(o);
            UpdateHeadMastersOffice(o);
        }, EventSenders.Master);
    }

    partial void HandleThrowableBook(BookInfo book)
    {
        if (office is null || book.bookId < 0 || book.bookId >= BookSlots) return;
        HandleBooks(book.view, book.playerIndex, book.bookId, book.isThrowing, book.hit);
    }

    /// <summary>On the master: a book picked up empties its slot; a thrown one is used up and lands in another view.</summary>
    public void HandleBooks(int view, int playerIndex, int bookId, bool isThrowing, bool hit)
    {
        var o = office!.currentOfficeState;
        if (o.throwableBooks.Length == 0) return;
        if (!isThrowing)
        {
            UpdateThrowableBooks(bookId);
            return;
        }
        if (!Items.IsItemOwned(FirstBook + bookId)) return;
        UseUp(office.bookNames[bookId], playerIndex);
        int r = Random.Shared.Next(0, 2);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Book threw in view: {0} with a randomInt of {1}", view, r));
        int b = HeadmastersOfficeManager.TargetGroup(view, r);
        int slot = b < 0 ? -1 : office.GetEmptyBookSlot(b, b + 3, Items);
        Log.Info("Empty Slot Returned: " + slot.ToString(CultureInfo.InvariantCulture));
        if (slot < 0) return;
        o.throwableBooks[slot] = true;
        if (hit && o.enemyHealth > 0)
        {
            Bus?.SendBookHitEvent(o.enemyHealth);
            o.enemyHealth--;
            if (o.enemyHealth == 0) o.timeBossDefeated = TimeRemaining;
        }
        else PlaySfxForAll("SFX_BOOK_MISS_v2");
        EnterSecondPhase(o);
        UpdateHeadMastersOffice(o);
        // Saved at once, so the fight's progress outlives a master who leaves.
        if (M.LocalState is { } saved) M.AddToUpdateQueue(saved);
    }

    /// <summary>The second phase begins once, at the hit that leaves two; its report goes with that first change.</summary>
    private void EnterSecondPhase(HeadmastersOfficeState o)
    {
        if (o.enemyHealth > 2 || o.secondPhase) return;
        o.secondPhase = true;
        Report("tvx_boss_second_phase", "ReceiveBossFight", "Reached Second Phase of Boss Fight", "Everyone");
    }

    /// <summary>On the master: a slot's book was taken.</summary>
    public void UpdateThrowableBooks(int index)
    {
        var o = gameState.headMastersOfficeState;
        if (index < 0 || index >= o.throwableBooks.Length) return;
        o.throwableBooks[index] = false;
        Publish(o);
    }

    partial void UpdateBossStage(HeadmastersOfficeState record)
    {
        var o = office!;
        if (record.enemyHealth > 0) S.Audio.PlayBackground(record.secondPhase ? 4 : 3);
        if (!Seen(HeadmastersOfficeManager.BossCutscene))
        {
            if (S.Hints.currentHintState.hints.TryGetValue("BossFight", out var hint)) hint.beingWorkedOn = true;
            S.Panels.FadeBlackScreen(true, 0);
            M.UpdateCutsceneState(HeadmastersOfficeManager.BossCutscene, -1);
            M.SetPlayerLocation();
            return;
        }
        const int fight = (int)RoomPanels.HeadmasterFight;
        if (scene.Panels.ShownRoomPanel() != fight) S.Panels.OnlyTurnOnRoomPanel(fight);
        var audio = AudioManager.Instance;
        bool effects = audio is not null && ((audio.forceFieldSource?.IsPlaying ?? false) || (audio.spellSource?.IsPlaying ?? false));
        if (!effects && M.GetCutsceneState() is { isPlaying: false }) S.Audio.PlayBossFightEffects(true);
        o.UpdateBooksInViews(Items);
        o.UpdateWizards();
        if (record.secondPhase && !Seen(HeadmastersOfficeManager.SecondPhaseCutscene))
        {
            S.Audio.PlayBossFightEffects(false);
            S.Panels.FadeBlackScreen(true, 0);
            M.UpdateCutsceneState(HeadmastersOfficeManager.SecondPhaseCutscene, -1);
        }
        else if (record.secondPhase && record.enemyHealth == 0 && M.Client.IsMasterClient && M.LocalState is { gameEnding: -1 })
        {
            Log.Info("You Win!");
            SetHint("BossFight", false);
            M.UpdateGameEnd(1);
        }
    }
}

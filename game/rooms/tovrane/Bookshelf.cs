using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;
using Zorvan.Wire.Rooms;

namespace Zorvan.fun.Tovrane;

/// <summary>
/// The library's two bookshelves: eighteen slots, six books. Players shelve a book by dropping it on a free
/// slot and take it back by a click; the master works the requests off one a frame, and six given books in
/// six given slots open the reading room's cabinet with the observatory key and the planet diagram.
/// </summary>
public sealed class BookShelfPuzzleManager : Behaviour
{
    public const int Slots = 18;
    public const int Books = 6;
    public const int Banner = 4;
    public const int FirstCloseUp = (int)IOManager.Location.Bookshelf1;

    public static BookShelfPuzzleManager? Instance => Singleton.Get<BookShelfPuzzleManager>();

    public BookShelfPuzzle currentPuzzleState = new();
    /// <summary>Slot to book id; the librarian's poster shows the same.</summary>
    public readonly Dictionary<int, int> correctOrderUpdated = new() { [1] = 3, [4] = 2, [6] = 4, [10] = 0, [12] = 1, [17] = 5 };
    public readonly BookSlot?[] bookShelfLocations = new BookSlot?[Slots];
    public GameObject? bookGlow;
    public readonly List<GameObject> clickableBooks = new();
    public bool canPickUp = true;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public static string ItemOf(int bookId) => "Book" + (bookId + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every solution slot holds its book; books elsewhere neither count nor block.</summary>
    public bool CheckIfSolved() => CheckIfSolved(currentPuzzleState.bookSlots);

    public bool CheckIfSolved(Dictionary<int, int> slots)
    {
        int right = 0;
        foreach (var (slot, book) in slots) if (correctOrderUpdated.TryGetValue(slot, out var want) && want == book) right++;
        return right == correctOrderUpdated.Count;
    }

    public void UpdateAllShelves()
    {
        bool solved = currentPuzzleState.isSolved;
        foreach (var s in bookShelfLocations)
            if (s is not null) s.Show(currentPuzzleState.bookSlots.TryGetValue(s.slot, out var book) ? book : -1, solved);
        if (bookGlow is not null && bookGlow.ActiveSelf != solved) bookGlow.SetActive(solved);
    }

    public void ShowBookHintsGlow(bool on)
    {
        foreach (var b in clickableBooks) if (b.ActiveSelf != on) b.SetActive(on);
    }

    /// <summary>The books' hint glow breathes while it shows (no allocation: this runs every frame).</summary>
    protected override void Update()
    {
        if (clickableBooks.Count == 0 || !clickableBooks[0].ActiveSelf) return;
        glowClock += Time.DeltaTime;
        float a = 0.55f + 0.45f * MathF.Sin(glowClock * 2.5f);
        foreach (var b in clickableBooks)
            if (b.GetComponent<Image>() is { } img) img.Color = img.Color.WithAlpha(a);
    }

    private float glowClock;

    /// <summary>The clicking client: asks the master for the book of a slot back, if the bar has room for it.</summary>
    public void ReturnBookToPlayer(int slot)
    {
        var items = DDItemManager.Instance;
        var m = GameStateManager.Instance;
        if (items is null || m is null) return;
        int me = m.GetMyPlayerIndex();
        if (items.GetOpenInventorySlots(me) < 1)
        {
            Log.Info("You need one slot to collect this item");
            return;
        }
        if (!currentPuzzleState.bookSlots.TryGetValue(slot, out var book))
        {
            Log.Info("No book in that slot");
            return;
        }
        if (book >= 0 && canPickUp) (m.raiseEventManager as RaiseEventManager)?.SendBookShelfPuzzle(slot, book, me, false);
    }
}

/// <summary>One slot of a shelf: a drop target while free, the book's spine (a click takes it back) while taken.</summary>
public sealed class BookSlot : Behaviour, IPointerClickHandler
{
    public int slot;
    public Image? image;
    public BoxCollider2D? dropArea;
    /// <summary>The slot's pictures: the empty one, then the six spines by book id.</summary>
    public Sprite? emptySprite;
    public readonly Sprite?[] spines = new Sprite?[BookShelfPuzzleManager.Books];
    /// <summary>The same gap in the library's own views, which show the shelved book too.</summary>
    public readonly List<LayoutStates> inViews = new();
    private int shown = int.MinValue;
    private bool locked;

    /// <summary>Draws the slot for a book id (-1 for none); a solved shelf takes no more input.</summary>
    public void Show(int book, bool solved)
    {
        if (book == shown && solved == locked) return;
        shown = book;
        locked = solved;
        bool taken = book >= 0;
        if (image is not null)
        {
            image.Sprite = taken && book < spines.Length ? spines[book] : emptySprite;
            image.Color = taken ? Color.White : Color.White.WithAlpha(0);
            image.RaycastTarget = taken && !solved;
        }
        if (dropArea is not null) dropArea.Enabled = !taken && !solved;
        foreach (var view in inViews)
        {
            if (taken) view.Show(book.ToString(CultureInfo.InvariantCulture));
            if (view.GameObject.ActiveSelf != taken) view.GameObject.SetActive(taken);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!locked && shown >= 0) BookShelfPuzzleManager.Instance?.ReturnBookToPlayer(slot);
    }
}

public sealed partial class GameStateView
{
    private BookShelfPuzzleManager? shelf;

    partial void BindBookshelf()
    {
        var s = shelf = Manager<BookShelfPuzzleManager>();
        string[] books = [.. Enumerable.Range(0, BookShelfPuzzleManager.Books).Select(BookShelfPuzzleManager.ItemOf)];
        foreach (var (go, o, _) in scene.Named("Slot", "overlay"))
        {
            int index = o.Int("slot");
            if (index < 0 || index >= BookShelfPuzzleManager.Slots) continue;
            var slot = go.AddComponent<BookSlot>();
            slot.slot = index;
            slot.image = go.GetComponent<Image>();
            var option = go.GetComponent<ImgOption>();
            var states = go.GetComponent<LayoutStates>();
            Sprite? State(string name) => states?.states.IndexOf(name) is int i and >= 0 && option is not null ? option.spriteOpt[i] : null;
            slot.emptySprite = State("empty");
            for (int b = 0; b < BookShelfPuzzleManager.Books; b++) slot.spines[b] = State(b.ToString(CultureInfo.InvariantCulture));
            go.Tag = DDIO.TargetTag;
            slot.dropArea = go.AddComponent<BoxCollider2D>();
            var target = go.AddComponent<DDIO>();
            target.exemptFromColliderList = true;
            target.useableItems.AddRange(books);
            target.useableItemNames = [.. books];
            s.bookShelfLocations[index] = slot;
            slot.Show(-1, false);
        }
        foreach (var (go, o, _) in scene.Named("ShelfSpine", "overlay"))
        {
            int index = o.Int("slot");
            if (index < 0 || index >= BookShelfPuzzleManager.Slots || s.bookShelfLocations[index] is not { } slot || go.GetComponent<LayoutStates>() is not { } states) continue;
            slot.inViews.Add(states);
            go.SetActive(false);
        }
        s.bookGlow = scene.First("bookGlow", "overlay");
        s.bookGlow?.SetActive(false);
        s.clickableBooks.AddRange(scene.Named("clickableBooks", "overlay").Select(x => x.Go));
        s.ShowBookHintsGlow(false);
        // The hint timers light the shelf's books once the shelf's first hint is due and until it is solved.
        if (S.Hints is Rooms.Media.HintsManager hints)
            hints.TimedGlowChanged += (hint, on) => { if (hint == "BookshelfPuzzleHints") s.ShowBookHintsGlow(on && !s.currentPuzzleState.isSolved); };
        Items.ItemGiven += BookShelfRewardTaken;
    }

    partial void RegisterBookshelf(RaiseEventManager bus)
    {
        bus.RegisterHandler((byte)RaiseEventManager.Events.SYNC_BOOKSHELF_PUZZLE, e =>
        {
            if (!M.Client.IsMasterClient || shelf is null) return;
            int slot = e.Int(0, 0, BookShelfPuzzleManager.Slots - 1);
            int book = e.Int(1, 0, BookShelfPuzzleManager.Books - 1);
            int player = e.OwnIndex(2);
            AddToBookShelfQueue(new BookSlotInfo(slot, book, player, e.Get<bool>(3)));
        }, EventSenders.ListedPlayer);
        bus.RegisterHandler((byte)RaiseEventManager.Events.SEND_BOOKSHELF_MESSAGE, _ =>
        {
            if (M.GetRoomId() == (int)RoomPanels.Library && scene.Views.LocalLocation != BookShelfPuzzleManager.FirstCloseUp)
                ShowMessage("BOOKSHELF_PUZZLE_MESSAGE", "You sense a magical presence emanating from the other bookshelf");
        }, EventSenders.Master);
    }

    /// <summary>On the master, one shelving request from the queue: shelve a held book on a free slot, or take a shelved one back.</summary>
    partial void UpdateBookShelfPuzzle(int position, int bookId, int playerIndex, bool add)
    {
        var s = shelf!;
        var record = s.currentPuzzleState;
        string item = BookShelfPuzzleManager.ItemOf(bookId);
        if (record.isSolved)
        {
            // The shelf is done: a late drop goes back to its player.
            if (add && Holds(playerIndex, item) && ActorOf(playerIndex) is var a and > 0) Bus?.SendGiveItem(item, a);
        }
        else if (add && record.bookSlots.ContainsKey(position))
        {
            Log.Info("Return Item to player: " + item);
            if (ActorOf(playerIndex) is var actor and > 0) Bus?.SendGiveItem(item, actor);
        }
        else if (add)
        {
            if (!Holds(playerIndex, item)) return;
            record.bookSlots[position] = bookId;
            UseUp(item, playerIndex);
            if (s.CheckIfSolved(record.bookSlots))
            {
                record.isSolved = true;
                SetHint("PickUpPlanetDiagram", true);
                SetHint("BookshelfPuzzleHints", false);
                record.solverId = Nickname(playerIndex);
                Report("tvx_solved_bookshelf_puzzle", "UpdateBookShelfPuzzle", "Solved Bookshelf Puzzle", record.solverId);
                record.timeSolved = TimeRemaining;
                record.isOverTime = OverTime;
                M.UpdateBookShelfPuzzle(record);
            }
            else if (Local is { } p) p.bookShelfPuzzle = record;
        }
        // A book comes off the shelf only to a player with room for it, so it is never lost between the two.
        else if (record.bookSlots.TryGetValue(position, out var there) && there == bookId && Items.GetOpenInventorySlots(playerIndex) > 0)
        {
            record.bookSlots.Remove(position);
            Grant(item, playerIndex);
            if (Local is { } p) p.bookShelfPuzzle = record;
        }
        gameState.bookShelfPuzzle = record;
        Publish(record);
    }

    /// <summary>On the master: a reward of the cabinet was handed out; the record remembers it.</summary>
    private void BookShelfRewardTaken(DDItemEvent e)
    {
        if (shelf is null || !M.Client.IsMasterClient) return;
        var record = shelf.currentPuzzleState;
        switch (e.itemName)
        {
            case "ObservatoryKey" when !record.observatoryKeyCollected: record.observatoryKeyCollected = true; break;
            case "PlanetDiagram" when !record.planetDiagramCollected:
                SetHint("PickUpPlanetDiagram", false);
                record.planetDiagramCollected = true;
                break;
            default: return;
        }
        gameState.bookShelfPuzzle = record;
        M.UpdateBookshelfCollectables(record);
        Publish(record);
    }

    partial void UpdateBookShelfPuzzleState()
    {
        if (shelf is null) return;
        shelf.currentPuzzleState = gameState.bookShelfPuzzle;
        shelf.UpdateAllShelves();
        if (Local is { } p) p.bookShelfPuzzle = gameState.bookShelfPuzzle;
    }
}

public sealed partial class GameStateManager
{
    /// <summary>The shelf solved: the message, the sound and the banner for everyone, and the state queued.</summary>
    public void UpdateBookShelfPuzzle(BookShelfPuzzle record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        if (record.isSolved && raiseEventManager is RaiseEventManager bus)
        {
            bus.SendBookShelfMessage();
            bus.SendPlaySFX("PuzzleSolve");
            bus.SendShowPuzzle(BookShelfPuzzleManager.Banner, "");
        }
        p.bookShelfPuzzle = record;
        AddToUpdateQueue(state);
    }

    public void UpdateBookshelfCollectables(BookShelfPuzzle record)
    {
        if (GetPuzzleState() is not { } p || LocalState is not { } state) return;
        p.bookShelfPuzzle = record;
        AddToUpdateQueue(state);
    }
}

public sealed partial class RaiseEventManager
{
    public void SendBookShelfPuzzle(int position, int bookId, int playerIndex, bool add)
    {
        if (BookShelfPuzzleManager.Instance is null) return;
        Raise((byte)Events.SYNC_BOOKSHELF_PUZZLE, [position, bookId, playerIndex, add], ReceiverGroup.MasterClient);
    }

    public void SendBookShelfMessage() => Raise((byte)Events.SEND_BOOKSHELF_MESSAGE, [], ReceiverGroup.All);
}

/// <summary>A book of the library: dropped on a free slot of a shelf, it asks the master to shelve it.</summary>
public abstract class ShelfBook : TovraneItem
{
    public abstract int bookId { get; }

    public override void OnDropOnInteractable(Collider2D other)
    {
        if (other.GameObject.Name != "Slot" || other.GetComponent<BookSlot>() is not { } slot) return;
        Log.Info("Slot: " + slot.slot.ToString(CultureInfo.InvariantCulture));
        if (slot.slot < 0) return;
        Bus?.SendBookShelfPuzzle(slot.slot, bookId, MyIndex, true);
        Hub?.PlaySfx("PlacingBook");
    }
}

public sealed class Book1 : ShelfBook
{
    public override int bookId => 0;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_1_DESC", "Eat Prey Club Vol.3");
}

public sealed class Book2 : ShelfBook
{
    public override int bookId => 1;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_2_DESC", "Orc-ane Romance I");
}

public sealed class Book3 : ShelfBook
{
    public override int bookId => 2;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_3_DESC", "Dungeons & Dryads Vol.3");
}

public sealed class Book4 : ShelfBook
{
    public override int bookId => 3;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_4_DESC", "Potions 11");
}

public sealed class Book5 : ShelfBook
{
    public override int bookId => 4;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_5_DESC", "The Giving Treant Vol.1");
}

public sealed class Book6 : ShelfBook
{
    public override int bookId => 5;
    protected override ItemText Text => new("BOOK", "Book", "BOOK_6_DESC", "Fifty Shades of Fae Part 4");
}

/// <summary>The builder's notes: read from the bag, they show how the founders' statues should face.</summary>
public sealed class BuildersNotes : TovraneItem
{
    protected override ItemText Text => new("BUILDERS_NOTES", "Builders Notes", "BUILDERS_NOTES_DESC", "Notes on the correct way to orient the statues");
}

using Zorvan.Engine.UI;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;
using RaiseEventManager = Zorvan.fun.Tovrane.RaiseEventManager;

namespace Zorvan.Integration.Tovrane;

/// <summary>The library's bookshelves: books shelved by a drop and taken back by a click, judged by the master one request a frame.</summary>
public sealed class BookshelfTests
{
    private static Dictionary<int, int> Shelf(TestClient c) => c.Run(() => new Dictionary<int, int>(GameStateView.Instance!.gameState.bookShelfPuzzle.bookSlots));

    [Fact]
    public async Task Books_in_the_six_slots_of_the_poster_open_the_cabinet_and_a_book_elsewhere_comes_back_by_a_click()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);

        game.PickUp(ann, "Book5", "Book5");
        Go(ann, "ArrowGrandStaircase");
        game.PickUp(ann, "Book1", "Book1");
        Walk(ann, "ArrowGrandHall", "ArrowFoundersGallery");
        game.PickUp(ann, "Book6", "Book6");
        Walk(ann, "ArrowGrandHall", "DoorLibrary");

        Go(bob, "DoorRelic");
        game.PickUp(bob, "Book2", "Book2");
        Go(bob, "ArrowRelicVault");
        game.PickUp(bob, "Book4", "Book4");
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall", "DoorLibrary", "ArrowLibraryWest", "ArrowReadingRoom");
        game.PickUp(bob, "Book3", "Book3");
        Go(bob, "ArrowLibraryWest");

        // A book in a slot of no meaning is taken back by a click on its spine.
        Open(ann, "Bookshelf2");
        TovranePaths.Shelve(game, ann, "Book5", "Bookshelf2", 11);
        Assert.DoesNotContain("Book5", Row(ann));
        Tap(ann, "Bookshelf2", "Slot.11");
        game.World.Until(() => Row(ann).Contains("Book5") && !Shelf(bob).ContainsKey(11), "Book5 back in Ann's bag");
        UntilLanded(ann, "Book5");
        TovranePaths.Shelve(game, ann, "Book1", "Bookshelf2", 10);
        TovranePaths.Shelve(game, ann, "Book6", "Bookshelf2", 17);
        // What one player shelves, the other sees on the shelf.
        Assert.True(bob.Run(() => Object(bob, "Bookshelf2", "Slot.10").GetComponent<BookSlot>()!.image!.Sprite
            == Object(bob, "Bookshelf2", "Slot.10").GetComponent<BookSlot>()!.spines[0]), "Bob sees Book1's spine in slot 10");
        CloseView(ann);
        Go(ann, "ArrowLibraryWest");
        Open(ann, "Bookshelf1");
        TovranePaths.Shelve(game, ann, "Book5", "Bookshelf1", 6);

        Open(bob, "Bookshelf1");
        TovranePaths.Shelve(game, bob, "Book4", "Bookshelf1", 1);
        TovranePaths.Shelve(game, bob, "Book3", "Bookshelf1", 4);
        // Forged: a book Bob does not hold, and a take-back of a slot that holds another book.
        int b = game.IndexOf(bob);
        bob.Run(() => RaiseEventManager.Instance!.SendBookShelfPuzzle(9, 0, b, true));
        bob.Run(() => RaiseEventManager.Instance!.SendBookShelfPuzzle(1, 2, b, false));
        game.World.Settle();
        Assert.False(Shelf(ann).ContainsKey(9));
        Assert.Equal(3, Shelf(ann)[1]);
        Assert.False(Hub(ann).gameState.bookShelfPuzzle.isSolved);

        CloseView(bob);
        Go(bob, "ArrowLibrary");
        Open(bob, "Bookshelf2");
        TovranePaths.Shelve(game, bob, "Book2", "Bookshelf2", 12);
        game.UntilAll(m => m.GetPuzzleState()!.bookShelfPuzzle.isSolved, "the shelves solved for everyone");
        game.World.Until(() => Committed(ann).puzzleStates.bookShelfPuzzle.solverId == "Bob", "the last shelver stamped in the saved state");
        Assert.True(Committed(ann).puzzleStates.bookShelfPuzzle.timeSolved > 0);
        // A solved shelf takes no more clicks.
        Assert.False(ann.Run(() => Object(ann, "Bookshelf1", "Slot.6").GetComponent<Image>()!.RaycastTarget));
        // The library's own views show the shelved books in their gaps; a free gap stays empty.
        string? InView(string view, int slot) => ann.Run(() => Object(ann, view, "ShelfSpine." + slot) is { ActiveSelf: true } go ? go.GetComponent<Zorvan.fun.Rooms.LayoutStates>()!.Current : null);
        Assert.Equal("4", InView("LibraryWest", 6));
        Assert.Equal("0", InView("LibraryEast", 10));
        Assert.Equal("1", InView("LibraryEast", 12));
        Assert.Null(InView("LibraryWest", 0));

        CloseView(bob);
        Walk(bob, "ArrowLibraryWest", "ArrowReadingRoom");
        Assert.True(bob.Has("bookGlow"), "the cabinet glows");
        game.PickUp(bob, "observatoryKey", "ObservatoryKey");
        game.World.Until(() => Committed(ann).puzzleStates.bookShelfPuzzle.observatoryKeyCollected, "the key's taking saved");
        Assert.False(Committed(ann).puzzleStates.bookShelfPuzzle.planetDiagramCollected);
    }
}

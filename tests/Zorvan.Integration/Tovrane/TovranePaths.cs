using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The ways through the school that later puzzles start from, each played through the pointer.</summary>
internal static class TovranePaths
{
    /// <summary>A book dragged onto a slot of an open shelf, stepped until every client has it there.</summary>
    public static void Shelve(TovraneGame game, TestClient c, string book, string shelf, int slot)
    {
        DragItemTo(c, book, shelf, "Slot." + slot);
        game.World.Until(() => game.Players.All(p => p.Run(() => Zorvan.fun.Tovrane.GameStateView.Instance!.gameState.bookShelfPuzzle.bookSlots.ContainsKey(slot))),
            $"{book} on slot {slot} for everyone");
        c.Step(2);
    }

    /// <summary>
    /// Both doors, the six books shelved as the poster shows, and the observatory opened: Bob ends in the
    /// astronomy room with the planet diagram, Ann in the library's west wing.
    /// </summary>
    public static void IntoTheObservatory(TovraneGame game)
    {
        var (ann, bob) = (game.Ann, game.Bob);
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);
        game.PickUp(ann, "Book5", "Book5");
        Go(ann, "ArrowGrandStaircase");
        game.PickUp(ann, "Book1", "Book1");
        Walk(ann, "ArrowGrandHall", "ArrowFoundersGallery");
        game.PickUp(ann, "Book6", "Book6");
        Walk(ann, "ArrowGrandHall", "DoorLibrary");
        Open(ann, "Bookshelf2");
        Shelve(game, ann, "Book1", "Bookshelf2", 10);
        Shelve(game, ann, "Book6", "Bookshelf2", 17);
        CloseView(ann);
        Go(ann, "ArrowLibraryWest");
        Open(ann, "Bookshelf1");
        Shelve(game, ann, "Book5", "Bookshelf1", 6);
        CloseView(ann);

        Go(bob, "DoorRelic");
        game.PickUp(bob, "Book2", "Book2");
        Go(bob, "ArrowRelicVault");
        game.PickUp(bob, "Book4", "Book4");
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall", "DoorLibrary", "ArrowLibraryWest", "ArrowReadingRoom");
        game.PickUp(bob, "Book3", "Book3");
        Go(bob, "ArrowLibraryWest");
        Open(bob, "Bookshelf1");
        Shelve(game, bob, "Book4", "Bookshelf1", 1);
        Shelve(game, bob, "Book3", "Bookshelf1", 4);
        CloseView(bob);
        Go(bob, "ArrowLibrary");
        Open(bob, "Bookshelf2");
        Shelve(game, bob, "Book2", "Bookshelf2", 12);
        game.UntilAll(m => m.GetPuzzleState()!.bookShelfPuzzle.isSolved, "the shelves solved");
        CloseView(bob);

        Walk(bob, "ArrowLibraryWest", "ArrowReadingRoom");
        game.PickUp(bob, "observatoryKey", "ObservatoryKey");
        game.PickUp(bob, "planetDiagram", "PlanetDiagram");
        Walk(bob, "ArrowLibraryWest", "ArrowLibrary", "ArrowLibraryEast");
        DragItem(bob, "ObservatoryKey", "ObervatoryRoomHighlight");
        game.UntilAll(m => m.GetDoorState(6), "the observatory open");
        Go(bob, "DoorObservatory");
    }

    public static int[] Rings(TestClient c) => c.Run(() => (int[])Zorvan.fun.Tovrane.GameStateView.Instance!.gameState.planetPuzzle.planetPositions.Clone());

    public static bool Turning(TestClient c) => c.Run(() => Zorvan.fun.Tovrane.PlanetPuzzleManager.Instance!.allPlanetBehaviours.Any(p => p.isRevolving));

    /// <summary>Presses the orrery's turn button and steps until every client has the step and the rings are still again.</summary>
    public static void TurnRing(TovraneGame game, TestClient c, int times)
    {
        for (int i = 0; i < times; i++)
        {
            var before = Rings(c);
            Tap(c, "PlanetPuzzle", "revolveButton");
            game.World.Until(() => game.Players.All(p => !Rings(p).SequenceEqual(before)), "the step everywhere");
            c.Until(() => !Turning(c), "the ring still");
        }
    }

    public static void SelectRing(TestClient c, int times)
    {
        for (int i = 0; i < times; i++) Tap(c, "PlanetPuzzle", "rightArrow");
    }

    /// <summary>From the observatory: the orrery set as the diagram shows, and the ember spell taken after its cutscene.</summary>
    public static void EmberSpell(TovraneGame game, TestClient c)
    {
        Open(c, "AstronomyRoom/PlanetPuzzle");
        TurnRing(game, c, 7);
        foreach (int n in new[] { 3, 1, 1, 1, 2 })
        {
            SelectRing(c, 1);
            TurnRing(game, c, n);
        }
        game.UntilAll(m => m.GetPuzzleState()!.planetPuzzle.isSolved, "the orrery solved");
        UntilFree(c);
        if (c.Run(() => Zorvan.fun.Rooms.IOManager.Instance!.LocalLocation >= 0)) CloseView(c);
        c.Until(() => c.Has("emberSpell"), "the ember spell over the orrery");
        game.PickUp(c, "emberSpell", "EmberSpell");
    }

    /// <summary>From the library's hall: the torches set as the lock plate shows, and the restricted area open.</summary>
    public static void RestrictedArea(TovraneGame game, TestClient c)
    {
        foreach (int t in new[] { 0, 2, 4 }) Tap(c, "Library", "TorchHighlight." + t);
        foreach (int t in new[] { 1, 5, 7 })
        {
            DragItemTo(c, "EmberSpell", "Library", "TorchHighlight." + t + ".target");
            UntilLanded(c, "EmberSpell");
        }
        Go(c, "ArrowLibraryGate");
        Tap(c, "LibraryGate", "TorchHighlight.9");
        DragItemTo(c, "EmberSpell", "LibraryGate", "TorchHighlight.8.target");
        game.UntilAll(m => m.GetDoorState(7), "the restricted area open");
        UntilFree(c);
    }

    /// <summary>Both doors, and the two flag poles crafted into the long pole, which Bob takes; both end in the grand hall.</summary>
    public static void LongPole(TovraneGame game)
    {
        var (ann, bob) = (game.Ann, game.Bob);
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);
        Walk(ann, "DoorLibrary", "ArrowLibraryEast");
        game.PickUp(ann, "FlagPole2", "FlagPole2");
        Walk(ann, "ArrowLibrary", "Navigation/DoorGrandHall");
        Walk(bob, "DoorRelic", "ArrowRelicVault");
        game.PickUp(bob, "FlagPole1", "FlagPole1");
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall");
        Open(ann, "CraftingTable");
        DragItem(ann, "FlagPole2", "DropArea");
        game.World.Until(() => game.Players.All(p => p.Run(() => Zorvan.fun.Tovrane.GameStateView.Instance!.gameState.craftingTable.craftablesOnTable.Length == 1)), "the first pole on the table");
        CloseView(ann);
        Open(bob, "CraftingTable");
        DragItem(bob, "FlagPole1", "DropArea");
        bob.Until(() => bob.Has("MergedItem"), "the long pole on the table");
        Tap(bob, "CraftingTable", "MergedItem.0");
        game.World.Until(() => Row(bob).Contains("LongPole"), "Bob holding the long pole");
        UntilLanded(bob, "LongPole");
        CloseView(bob);
    }
}

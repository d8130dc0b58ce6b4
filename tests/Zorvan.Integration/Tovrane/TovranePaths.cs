using Zorvan.fun.Tovrane;
using Zorvan.fun.Tovrane.Models;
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

    // ---- the whole school, up to the headmaster's office ----

    private static CauldronTask Cauldron(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.cauldronTask);
    private static CuteMouseState MouseState(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.cuteMouse);
    internal static FireGuyState Spirit(TestClient c) => c.Run(() => GameStateView.Instance!.gameState.fireGuy);

    /// <summary>Lays an item on the open crafting table and steps until every client has it there.</summary>
    public static void LayOnTable(TovraneGame game, TestClient c, string item)
    {
        int index = Array.IndexOf(Zorvan.fun.Tovrane.CraftingTableManager.recipeItems, item);
        DragItem(c, item, "DropArea");
        game.World.Until(() => game.Players.All(p => p.Run(() => GameStateView.Instance!.gameState.craftingTable.craftablesOnTable.Contains(index))), $"{item} on the table");
        if (Row(c).Contains(item)) UntilLanded(c, item);
    }

    /// <summary>Takes what the open crafting table made (result k of the recipes: 0 pole, 1 pickaxe, 2 mouse, 3 animated mouse).</summary>
    public static void TakeCrafted(TovraneGame game, TestClient c, int result, string item)
    {
        c.Until(() => c.Has("MergedItem"), $"the {item} on the table");
        Tap(c, "CraftingTable", "MergedItem." + result);
        game.World.Until(() => Row(c).Contains(item), $"{c.Name} holding the {item}");
        UntilLanded(c, item);
    }

    /// <summary>The magic paper is drawn within the close-up chest's picture, and much smaller than it.</summary>
    private static void PaperInsideChest(TestClient c, string chest)
    {
        System.Numerics.Vector3[] Corners(string id) => c.Run(() =>
        {
            var corners = new System.Numerics.Vector3[4];
            Object(c, "MagicPaperChest", id).RectTransform!.GetWorldCorners(corners);
            return corners;
        });
        var (paper, box) = (Corners("magicPaper"), Corners("Chest.picture"));
        bool inside = paper[0].X >= box[0].X && paper[2].X <= box[2].X && Math.Min(paper[0].Y, paper[2].Y) >= Math.Min(box[0].Y, box[2].Y) && Math.Max(paper[0].Y, paper[2].Y) <= Math.Max(box[0].Y, box[2].Y);
        float paperWidth = paper[2].X - paper[0].X, chestWidth = box[2].X - box[0].X;
        Assert.True(inside && paperWidth < chestWidth / 2, $"{c.Name}, {chest} chest: the paper ({paper[0]}..{paper[2]}) is not inside the chest ({box[0]}..{box[2]})");
    }

    /// <summary>An ingredient let go over the water; steps until the master's cauldron has taken it.</summary>
    public static void Stir(TovraneGame game, TestClient c, string item)
    {
        int before = Cauldron(c).ingredientOrder.Count;
        DragItemTo(c, item, "PotionsRoom", "CauldronWater.target");
        game.World.Until(() => game.Players.All(p => Cauldron(p).ingredientOrder.Count == before + 1 || Cauldron(p).potionInCauldron.Length > 0), $"{item} in the cauldron");
        c.Step(2);
    }

    /// <summary>The flask dipped into a brewed potion; steps until the flask holds it.</summary>
    public static void Fill(TovraneGame game, TestClient c, string potion)
    {
        game.UntilAll(m => m.GetPuzzleState()!.cauldronTask.potionInCauldron == potion, potion + " potion brewed");
        DragItemTo(c, "Bottle", "PotionsRoom", "CauldronWater.target");
        game.UntilAll(m => m.GetPuzzleState()!.cauldronTask.potionInBottle == potion, "the flask filled with the " + potion + " potion");
        UntilLanded(c, "Bottle");
    }

    /// <summary>
    /// Every puzzle of the school on the way to the headmaster's office, with two players: the shelves, orrery,
    /// constellation, torches, bricks, statues, both potions, the enlargement chest, the relics, the mouse and
    /// the tape chest, the pickaxe and the ice. A third player only holds the potions room's brick. Ends with Bob
    /// holding the magic ice on the grand staircase and Ann at the crafting table below.
    /// </summary>
    public static void UpToTheSpirit(TovraneGame game)
    {
        UpToTheMouse(game);
        FromTheMouseToTheSpirit(game);
    }

    /// <summary>
    /// From the start to the mouse's hole: Bob holds the animated mouse and Ann the cheese and the long pole,
    /// both in the relic room, and the chandelier's key lies in the hole.
    /// </summary>
    public static void UpToTheMouse(TovraneGame game)
    {
        var (ann, bob) = (game.Ann, game.Bob);
        IntoTheObservatory(game);
        EmberSpell(game, bob);
        // Everyone has seen the ember spell's film out before the next step.
        foreach (var p in game.Players) UntilFree(p);
        game.World.Settle();

        // Bob: the constellation chest's flask, the pepper, the torches and the restricted area's rubble and recipe part.
        Go(bob, "ArrowObservatory");
        Open(bob, "Observatory/ConstellationChest");
        int[] animals = [4, 7, 1, 3];
        for (int d = 0; d < animals.Length; d++) ConstellationTests.Turn(game, bob, d, animals[d]);
        game.UntilAll(m => m.GetPuzzleState()!.constellationPuzzle.isSolved, "the constellation chest open");
        game.PickUp(bob, "bottleInChest", "Bottle");
        CloseView(bob);
        game.PickUp(bob, "Pepper", "Pepper");
        Walk(bob, "ArrowAstronomyRoom", "Navigation/DoorLibrary", "ArrowLibrary");
        RestrictedArea(game, bob);
        Go(bob, "RestrictedArea");
        game.PickUp(bob, "Rubble", "Rubble");
        game.PickUp(bob, "AnimationRecipePart", "AnimationRecipePart");

        // Ann: the eye of newt, the flag poles and the wool of bat on her way to the crafting table.
        game.PickUp(ann, "EyeOfNewt", "EyeOfNewt");
        Walk(ann, "ArrowLibrary", "ArrowLibraryEast");
        game.PickUp(ann, "FlagPole2", "FlagPole2");
        Walk(ann, "ArrowLibrary", "Navigation/DoorGrandHall", "DoorRelic");
        game.PickUp(ann, "WoolOfBat", "WoolOfBat");
        Go(ann, "ArrowRelicVault");
        game.PickUp(ann, "FlagPole1", "FlagPole1");
        Walk(ann, "ArrowRelicRoom", "Navigation/DoorGrandHall");
        Open(ann, "CraftingTable");
        LayOnTable(game, ann, "FlagPole2");
        LayOnTable(game, ann, "FlagPole1");
        TakeCrafted(game, ann, 0, "LongPole");
        CloseView(ann);

        // The potions key knocked down and the potions room opened; the bricks held together open the dungeon.
        Go(ann, "ArrowGrandStaircase");
        DragItemTo(ann, "LongPole", "GrandStaircase", "PotionsKey.target");
        game.World.Until(() => Row(ann).Contains("PotionsKey"), "the potions key in Ann's bag");
        UntilLanded(ann, "PotionsKey");
        UntilLanded(ann, "LongPole");
        Go(ann, "ArrowGrandHall");
        DragItem(ann, "PotionsKey", "PotionsRoomHighlight");
        game.UntilAll(m => m.GetDoorState(4), "the potions room open");
        var third = game.Players.Count > 2 ? game.Cai : null;
        if (third is not null) Go(third, "DoorPotions");
        Go(ann, "ArrowGrandStaircase");
        Open(ann, "GrandStaircase/PressableBricks");
        game.UntilAll(m => m.GetPuzzleState()!.pressableBricksTask.bookPressed, "the relief studied");
        CloseView(ann);
        bob.Until(() => bob.Has("RestrictedArea/PressableBrick"), "Bob's brick showing");
        ann.Until(() => ann.Has("GrandStaircase/PressableBrick"), "Ann's brick showing");
        Tap(ann, "GrandStaircase", "PressableBrick.1");
        Tap(bob, "RestrictedArea", "PressableBrick.0");
        if (third is not null) Tap(third, "PotionsRoom", "PressableBrick.2");
        game.UntilAll(m => m.GetPuzzleState()!.pressableBricksTask.isSolved, "the bricks done");
        game.UntilAll(m => m.GetCutsceneState()!.allCutscenes[PressableBricksManager.DungeonCutscene], "the dungeon's cutscene");
        foreach (var p in game.Players) UntilFree(p);
        Go(ann, "ArrowGrandHall");

        // The statues as the builder's notes say, for the ketchup.
        Go(ann, "ArrowFoundersGallery");
        foreach (var (statue, turns) in new[] { (0, 3), (2, 2), (3, 1), (4, 3) }) StatueTests.Turn(game, ann, statue, turns);
        game.UntilAll(m => m.GetPuzzleState()!.statuePuzzle.isSolved, "the statues solved");
        Open(ann, "FoundersGallery/KetchupChest");
        game.PickUp(ann, "ketchup", "Ketchup");
        CloseView(ann);

        // The enlargement potion: Bob heats the cauldron and lays the animation recipe's part, Ann brews.
        Walk(ann, "ArrowGrandHall", "DoorPotions");
        Walk(bob, "ArrowLibraryGate", "ArrowLibrary", "Navigation/DoorGrandHall", "DoorPotions");
        DragItemTo(bob, "EmberSpell", "PotionsRoom", "CauldronWater.target");
        game.UntilAll(m => m.GetPuzzleState()!.cauldronTask.isCauldronHot, "the cauldron hot");
        UntilLanded(bob, "EmberSpell");
        Go(bob, "ArrowRecipeWall");
        Open(bob, "AnimationRecipe");
        DragItemTo(bob, "AnimationRecipePart", "AnimationRecipe", "AnimationRecipeMask");
        game.UntilAll(m => m.GetPuzzleState()!.potionRecipesTask.animationRecipe, "the animation recipe whole");
        CloseView(bob);
        Go(bob, "ArrowPotionsRoom");
        game.PickUp(ann, "Salt", "Salt");
        game.PickUp(ann, "MandrakeRoot", "MandrakeRoot");
        foreach (var item in new[] { "Salt", "MandrakeRoot", "EyeOfNewt", "WoolOfBat" }) Stir(game, ann, item);
        Fill(game, bob, "giant");

        // Drunk at the enlargement chest, it makes the chest big enough to reach the magic paper.
        Walk(bob, "Navigation/DoorGrandHall", "DoorRelic", "ArrowRelicVault");
        // The paper is seen inside the small chest, and the flask let go over it lands on the chest.
        Open(bob, "RelicVault/MagicPaperChest");
        PaperInsideChest(bob, "small");
        DragItemTo(bob, "Bottle", "MagicPaperChest", "magicPaper");
        game.UntilAll(m => m.GetPuzzleState()!.enlargementChestState.giantPotionPlacedOnChest, "the chest enlarged");
        bob.Step(30);
        PaperInsideChest(bob, "enlarged");
        game.World.Until(() => Row(bob).Contains("Bottle"), "the empty flask back with Bob");
        Tap(bob, "MagicPaperChest", "magicPaper");
        game.World.Until(() => Row(bob).Contains("MagicPaper"), "Bob holding the magic paper");
        UntilLanded(bob, "MagicPaper");
        CloseView(bob);

        // The relics in the mirror's order, for the origami book.
        Walk(ann, "Navigation/DoorGrandHall", "DoorRelic");
        foreach (int relic in new[] { 5, 2, 7, 0, 3, 6, 1, 4 }) SoundMirrorTests.Sound(game, ann, relic);
        game.UntilAll(m => m.GetPuzzleState()!.soundPuzzle.isSolved, "the relics solved");
        Open(ann, "RelicRoom/MusicChest");
        game.PickUp(ann, "origamibook", "OrigamiBook");
        CloseView(ann);
        game.PickUp(ann, "WoolOfBat", "WoolOfBat");

        // The animation potion; the origami book and the paper fold a mouse, which the potion brings to life.
        Walk(ann, "Navigation/DoorGrandHall", "DoorPotions");
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall", "DoorPotions");
        game.PickUp(ann, "MandrakeRoot", "MandrakeRoot");
        Stir(game, ann, "WoolOfBat");
        Stir(game, ann, "Ketchup");
        Stir(game, bob, "Pepper");
        Stir(game, ann, "MandrakeRoot");
        Fill(game, bob, "animation");
        Go(ann, "Navigation/DoorGrandHall");
        Go(bob, "Navigation/DoorGrandHall");
        Open(ann, "CraftingTable");
        LayOnTable(game, ann, "OrigamiBook");
        CloseView(ann);
        Open(bob, "CraftingTable");
        LayOnTable(game, bob, "MagicPaper");
        TakeCrafted(game, bob, 2, "Mouse");
        LayOnTable(game, bob, "Mouse");
        LayOnTable(game, bob, "Bottle");
        TakeCrafted(game, bob, 3, "AnimatedMouse");
        CloseView(bob);

        // The pole knocks the chandelier's key down and the mouse carries it into its hole; Ann fetches the cheese.
        Walk(ann, "DoorLibrary", "ArrowLibraryWest", "ArrowReadingRoom");
        game.PickUp(ann, "Cheese", "Cheese");
        Walk(ann, "ArrowLibraryWest", "ArrowLibrary", "Navigation/DoorGrandHall", "DoorRelic");
        Go(bob, "DoorRelic");
        DragItemTo(ann, "LongPole", "RelicRoom", "IntricateKey");
        game.World.Until(() => game.Players.All(p => MouseState(p) is { intricateKeyDropped: true, mouseAnimationPlayed: true }), "the key in the mouse's hole", 60);
        UntilLanded(ann, "LongPole");
    }

    /// <summary>
    /// The rest of the way from <see cref="UpToTheMouse"/>: cheese lures the mouse out, the living mouse fetches the key,
    /// which opens the tape chest; tape, rubble and the long pole make the pickaxe, which breaks the magic ice.
    /// Ends with Bob holding the magic ice on the grand staircase and Ann at the crafting table below.
    /// </summary>
    public static void FromTheMouseToTheSpirit(TovraneGame game)
    {
        var (ann, bob) = (game.Ann, game.Bob);
        DragItemTo(ann, "Cheese", "RelicRoom", "MouseHole");
        game.World.Until(() => game.Players.All(p => MouseState(p).eatingCheese), "the mouse eating");
        DragItemTo(bob, "AnimatedMouse", "RelicRoom", "MouseHole");
        game.World.Until(() => Row(bob).Contains("IntricateKey"), "the key fetched for Bob");
        UntilLanded(bob, "IntricateKey");

        // The key opens the tape chest; tape, rubble and the long pole make the pickaxe.
        Go(bob, "ArrowRelicVault");
        Open(bob, "RelicVault/MagicTapeChest");
        DragItemTo(bob, "IntricateKey", "MagicTapeChest", "MagicTapeChestImage");
        game.UntilAll(m => m.GetPuzzleState()!.cuteMouseState.keyUsed, "the tape chest open");
        bob.Until(() => bob.Has("magicTape"), "the tape in the open chest");
        game.PickUp(bob, "magicTape", "Tape");
        CloseView(bob);
        Walk(bob, "ArrowRelicRoom", "Navigation/DoorGrandHall");
        Go(ann, "Navigation/DoorGrandHall");
        Open(ann, "CraftingTable");
        LayOnTable(game, ann, "LongPole");
        CloseView(ann);
        Open(bob, "CraftingTable");
        LayOnTable(game, bob, "Tape");
        LayOnTable(game, bob, "Rubble");
        TakeCrafted(game, bob, 1, "Pickaxe");
        CloseView(bob);

        // The pickaxe breaks the magic ice; its piece expels the spirit.
        Walk(bob, "ArrowGrandStaircase", "Navigation/dungeonDoor");
        DragItemTo(bob, "Pickaxe", "FrozenDungeon", "MagicIceHighlight");
        game.World.Until(() => Row(bob).Contains("MagicIcePiece"), "the ice piece for Bob");
        UntilLanded(bob, "MagicIcePiece");
        Go(bob, "Navigation/DoorGrandHall");
    }

    /// <summary>Bob's ice on the spirit, stepped until it is expelled for everyone.</summary>
    public static void Expel(TovraneGame game)
    {
        DragItemTo(game.Bob, "MagicIcePiece", "GrandStaircase", "CuteFireballGuy.target");
        game.World.Until(() => game.Players.All(p => Spirit(p).fireGuyKilled), "the spirit expelled for everyone");
    }

    /// <summary>Bob reads the scroll; steps until the office door stands open on every screen.</summary>
    public static void ReadScroll(TovraneGame game)
    {
        var bob = game.Bob;
        bob.Until(() => bob.Has("GrandStaircase/invisibleScroll"), "the scroll where the spirit was");
        Tap(bob, "GrandStaircase", "invisibleScroll.click");
        game.World.Until(() => game.Players.All(p => Spirit(p) is { scrollCollected: true, canEnter: true }), "the scroll read");
        foreach (var p in game.Players) p.Until(() => p.Run(() => FireGuyStateManager.Instance!.headmasterOfficeDoor.All(d => d.ActiveSelf)), "the office door open", 60);
    }

    /// <summary>The whole way to the office: the spirit expelled and its scroll read; everyone ends in the grand hall.</summary>
    public static void PastTheSpirit(TovraneGame game)
    {
        UpToTheSpirit(game);
        Expel(game);
        ReadScroll(game);
    }
}

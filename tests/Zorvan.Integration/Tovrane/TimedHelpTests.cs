using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Tovrane.TovraneGame;

namespace Zorvan.Integration.Tovrane;

/// <summary>The school's timed helps: the relics' reminder a minute after the music chest is first seen, and the shelf's glow once its first hint is due.</summary>
public sealed class TimedHelpTests
{
    private const string Reminder = "The music chest, the eight relics, and the magic mirror in the grand hall seem related.";

    private static bool Glowing(TestClient c) => c.Run(() => BookShelfPuzzleManager.Instance!.clickableBooks is { Count: > 0 } books && books.All(b => b.ActiveSelf) && books.Any(b => b.ActiveInHierarchy));

    /// <summary>Bob looks at the locked music chest and says what the game tells him.</summary>
    private static string LookAtMusicChest(TestClient bob)
    {
        Open(bob, "RelicRoom/MusicChest");
        string said = bob.Run(() => PanelManager.Instance!.GameMessageShown);
        CloseView(bob);
        // The message runs out before the next look.
        bob.Step(150);
        return said;
    }

    /// <summary>Lets game seconds pass, a second at a time with every message delivered, so no player looks gone to the room service.</summary>
    private static void Wait(TovraneGame game, int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            game.World.Step(60);
            game.World.Settle();
        }
    }

    [Fact]
    public async Task The_music_chest_reminds_after_a_minute_until_the_mirror_and_a_relic_are_tried_and_the_shelf_glows_once_its_hint_is_due()
    {
        await using var game = await StartAsync(players: 2);
        var (ann, bob) = (game.Ann, game.Bob);
        KeyAndCraftingTests.OpenLibraryAndRelicRoom(game);
        // A book in hand: the shelf's hint is being worked on from now.
        game.PickUp(ann, "Book5", "Book5");
        Walk(ann, "DoorLibrary", "ArrowLibraryEast");
        Go(bob, "DoorRelic");
        // From the first look on, only counted frames pass before the next: a wait for the network steps
        // every game, and on a slow machine could use up the minute.
        Assert.Equal("", LookAtMusicChest(bob));
        Wait(game, 50);
        Assert.Equal("", LookAtMusicChest(bob));
        Wait(game, 15);
        Assert.Equal(Reminder, LookAtMusicChest(bob));

        // Bob sounds a relic and looks into the mirror: the chest has nothing more to say to him.
        SoundMirrorTests.Sound(game, bob, 3);
        Walk(bob, "Navigation/DoorGrandHall");
        Open(bob, "GrandHall/MagicMirror");
        CloseView(bob);
        Go(bob, "DoorRelic");
        Assert.Equal("", LookAtMusicChest(bob));

        // The shelf's first hint is due four minutes after the first book was taken: its books glow in the close-up.
        Open(ann, "Bookshelf2");
        Assert.False(Glowing(ann), "no glow before the hint is due");
        CloseView(ann);
        game.World.Until(() => ann.Run(() => ((Zorvan.fun.Rooms.Media.HintsManager)Zorvan.fun.Tovrane.GameStateManager.Instance!.Services.Hints).IsTimedGlowOn("BookshelfPuzzleHints")),
            "the shelf's hint due", 120);
        Open(ann, "Bookshelf2");
        Assert.True(Glowing(ann), "the books glow once the hint is due");
        var alpha = ann.Run(() => BookShelfPuzzleManager.Instance!.clickableBooks[0].GetComponent<Zorvan.Engine.UI.Image>()!.Color.A);
        ann.Step(20);
        Assert.NotEqual(alpha, ann.Run(() => BookShelfPuzzleManager.Instance!.clickableBooks[0].GetComponent<Zorvan.Engine.UI.Image>()!.Color.A));
    }
}

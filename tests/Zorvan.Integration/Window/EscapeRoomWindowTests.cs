using System.IO.Compression;
using SkiaSharp;
using Zorvan.fun.Rooms;
using Zorvan.Integration.Kelthar;
using Zorvan.Integration.Tovrane;
using Zorvan.Testing;
using static Zorvan.Integration.Window.WindowTools;

namespace Zorvan.Integration.Window;

/// <summary>
/// The two rooms in a real window: a player who came from the launcher plays in a window of this process
/// while the others play headless beside it; the window is clicked from outside and judged from what the
/// display shows, against the pictures of the room's own pack.
/// </summary>
[Collection("Window")]
public sealed class EscapeRoomWindowTests(TestDisplay display)
{
    private const int W = ClientWindow.Width, H = ClientWindow.Height;
    // Both rooms' layouts are drawn on this reference screen.
    private static readonly (double w, double h) Reference = (2133, 1280);

    [Fact]
    public async Task The_school_of_magic_in_a_window_shows_its_hall_takes_a_book_into_the_bar_and_walks_up_the_staircase()
    {
        await using var game = await TovraneGame.StartAsync(players: 2);
        var (world, ann, bob) = (game.World, game.Ann, game.Bob);
        var dir = Directory.CreateTempSubdirectory("zorvan-tovrane-window-").FullName;
        var pack = world.ContentFile("Android/TVX/tvx-room.zip");
        var hallPicture = PictureCells(pack, "art/views/grand_hall");
        var stairsPicture = PictureCells(pack, "art/views/grand_staircase");
        using var table = Picture(pack, "art/closeups/crafting_table");

        using (var window = ClientWindow.Open(display, world, bob))
        {
            var hall = window.Grab(Path.Combine(dir, "hall.png"));
            LooksLike(hall, hallPicture, stairsPicture, "the grand hall", dir);
            var book = window.Box("Book5", inset: 0.2f);
            var bookBefore = Mean(hall, book.x0, book.y0, book.x1, book.y1);

            // Bob taps the book on the floor: the master hands it to him and it leaves the floor for his bar.
            string[] BobsRow() => window.Run(() => TovraneGame.Row(bob));
            window.ClickUntil("Book5", () => TovraneGame.Row(bob).Contains("Book5"), "Bob holding the book");
            int bobIndex = window.Run(() => GameStateManager.Current!.GetMyPlayerIndex());
            window.Paced(() => ann.Run(() => DDItemManager.Instance!.IsItemOwnedByMe(bobIndex, DDItemManager.Instance.GetItemIndex("Book5"))), "the master seeing Bob hold the book");
            if (!window.Run(() => DDInventory.Instance!.IsItemBarOpen()))
                window.ClickUntil("InventoryButton", () => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
            window.Wait(1.5);
            var bar = window.Grab(Path.Combine(dir, "bar.png"));
            Assert.True(Distance(Mean(bar, book.x0, book.y0, book.x1, book.y1), bookBefore) > 20, $"the book still lies on the floor (screens in {dir})");
            SlotsShow(window, bar, held: 1, dir);
            Assert.Equal(["Book5"], BobsRow());

            // The crafting table opens its close-up: the table's picture fills the frame, which showed the hall before.
            window.ClickUntil("GrandHall/CraftingTable", () => IOManager.Instance!.LocalLocation == 12, "the crafting table open");
            window.Wait(1.5);
            FrameShows(window, "Views/CraftingTable", window.Grab(Path.Combine(dir, "table.png")), bar, table, "the table", "the hall", dir);
            window.ClickUntil("CloseButton", () => IOManager.Instance!.LocalLocation < 0, "the close-up closed");

            // The arrow to the staircase: the hall's picture gives way to the staircase's.
            window.ClickUntil("ArrowGrandStaircase", () => bob.Has("ArrowGrandHall") && !bob.Has("ArrowGrandStaircase"), "Bob on the staircase");
            window.Wait(1.5);
            var stairs = window.Grab(Path.Combine(dir, "stairs.png"));
            LooksLike(stairs, stairsPicture, hallPicture, "the grand staircase", dir);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_school_of_magic_in_a_window_ends_with_its_end_panel_when_the_clock_runs_out()
    {
        // Half a minute of game: the hall is seen, then the clock runs out with nothing solved.
        await using var game = await TovraneGame.StartAsync(players: 2, gameSeconds: 30);
        var (world, bob) = (game.World, game.Bob);
        var dir = Directory.CreateTempSubdirectory("zorvan-tovrane-end-").FullName;

        using (var window = ClientWindow.Open(display, world, bob))
        {
            var hall = window.Grab(Path.Combine(dir, "hall.png"));
            window.Paced(() => window.Run(() => GameStateManager.Current!.LocalState is { gameEnding: >= 0 }
                && bob.Has("WinOrLoseText") && !bob.Has("CutsceneVideo")), "the end panel after the ending's film", 240);
            window.Wait(1.5);
            var end = window.Grab(Path.Combine(dir, "end.png"));
            Assert.Equal("You Lose!", window.Run(() => PanelManager.Instance!.EndTitleShown));
            // The panel's title is drawn where the hall was.
            var title = window.Box("WinOrLoseText", inset: 0.1f);
            var shown = Mean(end, title.x0, title.y0, title.x1, title.y1);
            Assert.True(Distance(shown, Mean(hall, title.x0, title.y0, title.x1, title.y1)) > 15, $"the end panel's title is not on the screen: its place shows {shown}, as in the hall (screens in {dir})");
            var panel = window.Box("GameEndPanel", inset: 0.2f);
            int distinct = Enumerable.Range(0, 200).Select(i => end.GetPixel(panel.x0 + i * 37 % Math.Max(1, panel.x1 - panel.x0), panel.y0 + i * 17 % Math.Max(1, panel.y1 - panel.y0))).Distinct().Count();
            Assert.True(distinct > 8, $"the end panel is one blank colour ({distinct} colours; screens in {dir})");
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_temple_in_a_window_shows_its_entrance_walks_to_the_courtyard_and_opens_the_star_board()
    {
        await using var game = await KeltharGame.StartAsync(2);
        var (world, bob) = (game.World, game[1]);
        var dir = Directory.CreateTempSubdirectory("zorvan-kelthar-window-").FullName;
        var pack = world.ContentFile("Android/Kelthar/kelthar-room.zip");
        var entrancePicture = PictureCells(pack, "art/views/v0_entrance");
        var courtyardPicture = PictureCells(pack, "art/views/v0_courtyard");
        using var board = Picture(pack, "art/closeups/c07_star_board");

        using (var window = ClientWindow.Open(display, world, bob))
        {
            var entrance = window.Grab(Path.Combine(dir, "entrance.png"));
            LooksLike(entrance, entrancePicture, courtyardPicture, "the temple entrance", dir);
            if (!window.Run(() => DDInventory.Instance!.IsItemBarOpen()))
                window.ClickUntil("InventoryButton", () => DDInventory.Instance!.IsItemBarOpen(), "the bar open");
            window.Wait(1);
            SlotsShow(window, window.Grab(Path.Combine(dir, "bar.png")), held: 0, dir);

            window.ClickUntil("ToCourtyard", () => bob.Has("StarStele") && !bob.Has("ToCourtyard"), "Bob in the courtyard");
            window.Wait(1.5);
            var courtyard = window.Grab(Path.Combine(dir, "courtyard.png"));
            LooksLike(courtyard, courtyardPicture, entrancePicture, "the courtyard", dir);

            // The star stele opens its board: the board's picture fills the close-up's frame, which showed the courtyard before.
            window.ClickUntil("StarStele", () => bob.Has("StarPuzzle") && bob.Has("StarPiece0"), "the star board open");
            window.Wait(1.5);
            FrameShows(window, "StarPuzzle", window.Grab(Path.Combine(dir, "board.png")), courtyard, board, "the board", "the courtyard", dir);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A close-up's frame shows the middle of its picture, and did not already look like it on the screen before it opened.</summary>
    private static void FrameShows(ClientWindow window, string frameName, SKBitmap open, SKBitmap before, SKBitmap picture, string what, string beforeWhat, string dir)
    {
        var frame = window.Box(frameName, inset: 0.25f);
        var wanted = Mean(picture, picture.Width / 4, picture.Height / 4, picture.Width * 3 / 4, picture.Height * 3 / 4);
        var shown = Mean(open, frame.x0, frame.y0, frame.x1, frame.y1);
        Assert.True(Distance(shown, wanted) < 35, $"{what}'s frame shows {shown}, its picture is {wanted} (screens in {dir})");
        Assert.True(Distance(Mean(before, frame.x0, frame.y0, frame.x1, frame.y1), wanted) > Distance(shown, wanted) + 10, $"{beforeWhat} already looked like {what} (screens in {dir})");
    }

    /// <summary>
    /// The screen shows the room's picture: not blank, and the middle of the screen (above the bar), cell by
    /// cell, near the expected picture and clearly nearer it than the other one.
    /// </summary>
    private static void LooksLike(SKBitmap shot, (double r, double g, double b)[] picture, (double r, double g, double b)[] other, string what, string dir)
    {
        // The room's pictures keep their proportions, fitted to the window's height and centred.
        int width = (int)Math.Round(H * Reference.w / Reference.h), left = (W - width) / 2;
        using var view = new SKBitmap(width, H);
        using (var canvas = new SKCanvas(view)) canvas.DrawImage(SKImage.FromBitmap(shot), new SKRect(left, 0, left + width, H), new SKRect(0, 0, width, H), new SKSamplingOptions(SKFilterMode.Nearest));
        var cells = Cells(view);
        int distinct = Enumerable.Range(0, 400).Select(i => shot.GetPixel(W / 8 + i * 7 % (W * 3 / 4), H / 8 + i * 13 % (H / 2))).Distinct().Count();
        Assert.True(distinct > 40, $"{what}: the screen is nearly one colour ({distinct} colours in 400 places; screens in {dir})");
        double near = Median(cells.Zip(picture, Distance)), far = Median(cells.Zip(other, Distance));
        // The bar, the clock and the room's overlays cover part of it.
        Assert.True(near < 40 && far > near + 10, $"{what}: cells differ from its picture by {near:0} (median), from the other picture by {far:0} (screens in {dir})");
    }

    /// <summary>The bar's first slots hold something, each unlike an empty slot, and the rest are empty.</summary>
    private static void SlotsShow(ClientWindow window, SKBitmap shot, int held, string dir)
    {
        var slots = Enumerable.Range(0, 6).Select(i => window.Box("Slots/Slot" + i, inset: 0.15f)).ToArray();
        var means = slots.Select(s => Mean(shot, s.x0, s.y0, s.x1, s.y1)).ToArray();
        var empty = means[5];
        var backdrop = Mean(shot, slots[5].x0, Math.Max(0, slots[5].y0 - 90), slots[5].x1, Math.Max(1, slots[5].y0 - 60));
        Assert.True(Distance(empty, backdrop) > 8 || held > 0, $"the bar's slots cannot be told from the room behind (screens in {dir})");
        for (int i = 0; i < held; i++) Assert.True(Distance(means[i], empty) > 20, $"slot {i} {means[i]} looks empty like {empty} (screens in {dir})");
        for (int i = held; i < 5; i++) Assert.True(Distance(means[i], empty) < 12, $"slot {i} {means[i]} is not empty (screens in {dir})");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }

    /// <summary>Mean colours of a 6 by 4 grid over the middle of a picture of the screen's proportions.</summary>
    private static (double r, double g, double b)[] Cells(SKBitmap bmp)
    {
        var cells = new List<(double, double, double)>();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
            {
                double x0 = 0.1 + 0.8 * col / 6, y0 = 0.12 + 0.56 * row / 4;
                cells.Add(Mean(bmp, (int)(x0 * bmp.Width), (int)(y0 * bmp.Height), (int)((x0 + 0.8 / 6) * bmp.Width), (int)((y0 + 0.56 / 4) * bmp.Height)));
            }
        return cells.ToArray();
    }

    /// <summary>A picture of a room's pack as the pack holds it (drawn as JPEG or PNG from its SVG), by its layout name without the extension.</summary>
    private static SKBitmap Picture(string pack, string name)
    {
        using var zip = ZipFile.OpenRead(pack);
        var entry = zip.Entries.SingleOrDefault(e => e.FullName.StartsWith("pictures/" + name + ".", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{pack} has no picture {name}");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return SKBitmap.Decode(copy.ToArray());
    }

    private static (double r, double g, double b)[] PictureCells(string pack, string name)
    {
        using var bmp = Picture(pack, name);
        return Cells(bmp);
    }
}

using System.IO.Compression;
using System.Numerics;
using SkiaSharp;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Integration.Interaction;
using Zorvan.Testing;
using static Zorvan.Integration.Window.WindowTools;

namespace Zorvan.Integration.Window;

/// <summary>
/// A player in a real window, in the workshop with a player of this process: the window is played through
/// its mouse from outside and judged from its screenshots, while the other player's game tells what the
/// room service and the master saw.
/// </summary>
[Collection("Window")]
public sealed class RoomWindowTests(TestDisplay display)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public async Task A_player_in_a_window_sees_the_items_in_the_bar_the_close_up_and_the_other_players_pointer_over_it()
    {
        await using var game = await FixtureGame.EnterAsync(1, kelthar: false, start: false);
        var (world, ann) = (game.World, game.Ann);
        var dir = Directory.CreateTempSubdirectory("zorvan-room-window-").FullName;
        var data = Path.Combine(dir, "data");
        var settings = new SettingsStore(Path.Combine(data, "settings.json"));
        settings.SetString(FixtureRoom.RulesSetting, "Tovrane");
        settings.SetString(FixtureRoom.CodeSetting, "WORKSHOP");
        settings.SetString(SettingsKeys.DisplayName, "Bob");
        settings.SetFloat(RoomScene.CutsceneSecondsSetting, 0.1f);
        settings.SetFloat(Zorvan.fun.Rooms.RoomProfile.GameSecondsSetting, 1800);
        settings.Save();
        using var bob = GameWindow.Start(display, dir, "--scene", FixtureRoom.EntryScene, "--data", data, "--size", $"{Width}x{Height}", "--services", world.Url);
        string Log() => File.Exists(Path.Combine(data, "Logs", "game.log")) ? string.Join('\n', File.ReadLines(Path.Combine(data, "Logs", "game.log")).TakeLast(40)) : "(no log)";

        // The window runs in real time, so this process keeps pace with it: a frame, then the rest of its sixtieth of a second.
        void Paced(Func<bool> condition, string what, double seconds = 60, Action? retry = null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            var nextTry = DateTime.UtcNow.AddSeconds(3);
            while (!condition())
            {
                if (bob.HasExited) Assert.Fail($"The window's game ended (exit {bob.ExitCode}) before {what}.\n{Log()}");
                if (DateTime.UtcNow > deadline) Assert.Fail($"'{what}' did not happen within {seconds} s (screens in {dir}).\n{Log()}");
                if (retry is not null && DateTime.UtcNow > nextTry) { retry(); nextTry = DateTime.UtcNow.AddSeconds(3); }
                world.Step();
                Thread.Sleep(16);
            }
        }
        void Wait(double seconds) { var until = DateTime.UtcNow.AddSeconds(seconds); Paced(() => DateTime.UtcNow > until, "a pause"); }

        var window = FindWindow(display, bob, TimeSpan.FromMinutes(2));
        Assert.True(window is not null, $"The game's window did not appear.\n{Log()}");
        Paced(() => ann.Run(() => GameStateManager.Current!.LocalState!.playerStates.Length == 2), "Bob in the workshop's lobby", 120);

        // Both screens are 1280x720 and built from the same pack, so a place on Ann's screen is the same place in Bob's window
        // (whose rows run downwards).
        (int x, int y) OnWindow(Vector2 p) => ((int)MathF.Round(p.X), Height - (int)MathF.Round(p.Y));
        (int x, int y) At(string path) => OnWindow(ann.PointOf(ann.Find(path)));
        void ClickUntil(string path, Func<bool> done, string what)
        {
            var (x, y) = At(path);
            Click(display, window!, x, y);
            Paced(done, what, seconds: 120, retry: () => Click(display, window!, x, y));
        }
        var userIds = ann.Run(() => GameStateManager.Current!.LocalState!.playerStates.Select(p => p.playerGUID).ToArray());
        string bobId = userIds.Single(id => id != ann.Run(() => ann.Room.UserId));
        int bobRow = Array.IndexOf(userIds, bobId);
        var state = () => ann.Run(() => GameStateManager.Current!.LocalState!);

        Paced(() => ann.Has("AvatarChoices/Avatar1"), "the avatar choice on Ann's screen");
        ClickUntil("Avatar1", () => state().playerStates[bobRow].selectedAvatar >= 0, "Bob's avatar chosen in the window");
        ann.Click("Avatar0");
        Paced(() => ann.Run(() => PanelManager.Instance!.IsStartButtonActive), "start can be pressed");
        ann.Click("StartButton");
        Paced(() => ann.Run(() => GameStateManager.Current!.Phase == RoomPhase.Game), "the game running");
        Wait(2);

        // Bob takes three things from the workshop's bench: each reaches his row of the master's inventory.
        string[] Row() => ann.Run(() => DDItemManager.Instance!.inventories[bobRow].Where(i => i >= 0).Select(DDItemManager.Instance.GetItemName).ToArray());
        foreach (var item in new[] { "Gear", "Lantern", "Oilcan" })
            ClickUntil(item + "Home", () => Row().Contains(item), $"Bob holding the {item}");
        Assert.Equal(["Gear", "Lantern", "Oilcan"], Row());
        Wait(1.5);
        var (bx, by) = At("InventoryButton");
        Click(display, window!, bx, by);
        Wait(1);
        FixtureGame.OpenBar(ann);
        var shotBar = Grab(display, window!, Width, Height, Path.Combine(dir, "bar.png"));

        // Bob opens the clockwork's close-up: the master's map puts him in it.
        int Where(string id) => ann.Run(() => IOManager.Instance!.syncedData.playerPositions.TryGetValue(id, out var v) ? v : -2);
        ClickUntil("Clockwork", () => Where(bobId) == 0, "Bob in the clockwork's close-up");
        Wait(1);
        var shotAlone = Grab(display, window!, Width, Height, Path.Combine(dir, "close-up.png"));

        // Ann joins him and points at the clockwork: her pointer shows in his window, where hers is.
        ann.Click("Clockwork");
        var view = Box(ann, "ClockworkView");
        var pointer = new Vector2((view.x0 + view.x1) / 2f + 220, Height - (view.y0 + view.y1) / 2f + 90);
        ann.Run(() => Input.Injector(ann.Engine).MoveMouse(pointer));
        string annId = ann.Run(() => ann.Room.UserId!);
        Paced(() => Where(annId) == 0, "Ann in the close-up");
        Wait(2);
        var shotTogether = Grab(display, window!, Width, Height, Path.Combine(dir, "pointer.png"));

        // The bar: the three items sit in the first three slots, each unlike the empty ones; the gear is brass.
        var slots = Enumerable.Range(0, 6).Select(i => Box(ann, "Slots/Slot" + i, inset: 0.15f)).ToArray();
        var empty = Mean(shotBar, slots[5].x0, slots[5].y0, slots[5].x1, slots[5].y1);
        for (int i = 0; i < 3; i++)
        {
            var held = Mean(shotBar, slots[i].x0, slots[i].y0, slots[i].x1, slots[i].y1);
            Assert.True(Distance(held, empty) > 20, $"slot {i} {held} looks empty like {empty} (screens in {dir})");
        }
        Assert.True(Distance(Mean(shotBar, slots[3].x0, slots[3].y0, slots[3].x1, slots[3].y1), empty) < 12, $"slot 3 is not empty (screens in {dir})");
        var s0 = slots[0];
        int brass = Count(shotBar, s0.x0, s0.y0, s0.x1, s0.y1, c => c.Red > 170 && c.Green is > 110 and < 215 && c.Blue < 120 && c.Red > c.Blue + 70);
        Assert.True(brass > (s0.x1 - s0.x0) * (s0.y1 - s0.y0) / 8, $"the gear's slot has {brass} brass pixels (screens in {dir})");

        // The close-up: its picture fills its frame, which showed the room before.
        var picture = PictureMean(world.ContentFile("Android/Fixture/fixture-room.zip"), "pictures/art/closeups/clockwork.jpg");
        var inner = Box(ann, "ClockworkView", inset: 0.2f);
        var shown = Mean(shotAlone, inner.x0, inner.y0, inner.x1, inner.y1);
        var before = Mean(shotBar, inner.x0, inner.y0, inner.x1, inner.y1);
        Assert.True(Distance(shown, picture) < 30, $"the close-up shows {shown}, its picture is {picture} (screens in {dir})");
        Assert.True(Distance(before, picture) > 30, $"the room behind already looked like the close-up: {before} (screens in {dir})");

        // Ann's pointer: her colour around where she points, which was not there while Bob was alone.
        var colour = ann.Run(() => IOManager.Instance!.PlayerCursors[annId].cursorImage!.Color);
        var (px, py) = OnWindow(pointer);
        bool Hers(SKColor c) => Math.Abs(c.Red - colour.R * 255) < 40 && Math.Abs(c.Green - colour.G * 255) < 40 && Math.Abs(c.Blue - colour.B * 255) < 40;
        int came = 0, elsewhere = 0;
        for (int y = py - 60; y < py + 60; y++)
            for (int x = px - 60; x < px + 60; x++)
                if (Hers(shotTogether.GetPixel(x, y)) && !Hers(shotAlone.GetPixel(x, y))) came++;
        // Far from her pointer the close-up did not change.
        for (int y = inner.y0; y < inner.y1; y += 2)
            for (int x = inner.x0; x < inner.x1; x += 2)
                if (Math.Abs(x - px) > 80 && Math.Abs(y - py) > 80 && Hers(shotTogether.GetPixel(x, y)) && !Hers(shotAlone.GetPixel(x, y))) elsewhere++;
        Assert.True(came > 40 && elsewhere < 10, $"Ann's pointer: {came} pixels took her colour near ({px}, {py}), {elsewhere} elsewhere (screens in {dir})");

        Xdotool(display, "windowclose", window!);
        var (exit, output, errors) = bob.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, $"exit {exit}\n{errors}\n{output}");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>An object's rectangle on Ann's screen in the window's pixels (rows downwards), shrunk on each side by a fraction.</summary>
    private static (int x0, int y0, int x1, int y1) Box(TestClient c, string path, float inset = 0)
    {
        var go = c.Find(path);
        var corners = c.Run(() =>
        {
            var v = new Vector3[4];
            go.RectTransform!.GetWorldCorners(v);
            return v;
        });
        float x0 = corners[0].X, x1 = corners[2].X, y0 = Height - corners[2].Y, y1 = Height - corners[0].Y;
        float dx = (x1 - x0) * inset, dy = (y1 - y0) * inset;
        return ((int)(x0 + dx), (int)(y0 + dy), (int)(x1 - dx), (int)(y1 - dy));
    }

    /// <summary>The mean colour of the middle of a picture of a pack, as the pack holds it.</summary>
    private static (double r, double g, double b) PictureMean(string pack, string entry)
    {
        using var zip = ZipFile.OpenRead(pack);
        using var stream = zip.GetEntry(entry)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        using var bmp = SKBitmap.Decode(copy.ToArray());
        return Mean(bmp, bmp.Width / 5, bmp.Height / 5, bmp.Width * 4 / 5, bmp.Height * 4 / 5);
    }
}

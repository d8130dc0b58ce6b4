/*
 * Builds two wordless door openings as timelines, with picture, light, figures, camera and sound
 * keyed in seconds on one clip. Each method gets its clip from Cutscenes.New, lays an open doorway
 * over a wall picture, slides a closed slab up off it and returns the clip. Rect gives places in
 * the wall picture's own coordinates, used directly for layers parented to that picture, while On
 * converts them for layers set straight in the scene. Later layers cover earlier ones, so the
 * order of calls matters as well as the times.
 */
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>Films 7 and 8, without words: a door of the temple opening after a puzzle.</summary>
internal static class DoorFilms
{
    /// <summary>Film 7: both crystals shine in the altar, light runs up the altar door and it slides up into the wall; the bells beyond answer.</summary>
    public static Clip MusicRoom()
    {
        // The name must match exactly one entry in Cutscenes.Films, or Single throws. The length
        // is repeated below as the end of the glows, the last pan, the air and the fade.
        var clip = Cutscenes.New("Music_Room_Unlocked", 10.4, seed: 107);
        clip.Echo = (0.22, 0.32f, 0.25f);
        var wall = View(clip, "altar_wall");
        Overlay(clip, wall, "altar_wall", "AltarDoorOpen");
        var door = Rect("altar_wall", "DoorToMusicChamber");
        // Laid over the open doorway, the slab hides it until 3.4 s; rising by the door's full
        // height clears the opening at 7.4 s.
        var slab = Piece(clip, wall, "altar_wall", door, door);
        slab.MoveTo(3.4, 7.4, 0, -door.Height, Ease.InOutSine);
        // Added after the slab, so the stone slides behind it.
        Overlay(clip, wall, "altar_wall", "DiscsInScene");
        var beyond = clip.Art(Art + "overlays/skull_pickup.svg", 260, parent: wall).Place(door.MidX, door.MidY + 60);
        beyond.Between(4.0, 10.4, 3.0, 0);
        // The delay puts blue 0.35 s behind yellow: the glows begin at 0.6 and 0.95 s. The
        // PlaceGem effects and the two bell notes below repeat that gap in their own times, so
        // change them together.
        foreach (var (name, color, delay) in new[] { ("AltarYellowRoom", new SKColor(0xFF, 0xD0, 0x50), 0.0), ("AltarBlueRoom", new SKColor(0x50, 0x90, 0xFF), 0.35) })
        {
            var r = Rect("altar_wall", name);
            var (x, y) = On(r.MidX, r.MidY);
            var glow = Light(clip, x, y, 26, color.WithAlpha(26));
            glow.Between(0.6 + delay, 10.4, 0.5, 0).Wave(glow.Scale, 1.1 + delay, 10.4, 0.9f, 1.2f, 1.1);
            Overlay(clip, wall, "altar_wall", name);
            // Light runs from the socket up the altar to the door.
            var run = Light(clip, x, y, 10, color.WithAlpha(26));
            run.Between(1.4 + delay, 3.6 + delay, 0.2, 0.4);
            // Both lights converge on the middle of the door's lower edge; yellow arrives at 3.4
            // s, just as the slab starts.
            run.MoveTo(1.4 + delay, 3.4 + delay, 320, On(0, door.Bottom).y, Ease.InOutSine);
        }
        var (dx, dy) = On(door.MidX, door.Top);
        Motes(clip, SKRect.Create(dx - 36, dy - 4, 72, 8), 26, new SKColor(0xD8, 0xC8, 0xA0), 3.4, 8.5, 2f, -70, seed: 15);
        // The two who set the crystals, in front of the altar.
        var a = new Explorer(clip, 'a', 168, 372, 0.33f);
        var b = new Explorer(clip, 'b', 478, 374, 0.335f);
        a.Idle(0, 3.4);
        b.Look(0.8, 1.6, -6);
        a.Start(3.5);
        b.Start(3.55);
        b.Point(4.4, 7.6, right: false, degrees: 140);
        a.Look(4.2, 3.4, 6);
        clip.Camera.At(0, 320, 214, zoom: 1.12f);
        clip.Camera.PanTo(0.3, 3.2, 320, 206, zoom: 1.2f, Ease.InOutSine);
        clip.Camera.PanTo(4.6, 10.4, 320, 150, zoom: 1.75f, Ease.InOutSine);
        clip.Camera.ShakeFor(3.5, 7.4, 1.4f);
        Effect(clip, 0.5, "PlaceGem", 0.6f, -0.2f);
        Effect(clip, 0.85, "PlaceGem", 0.5f, 0.2f);
        clip.Tone(1.2, 2.6, Note.D5, Voice.Bell, 0.12f).Tone(1.55, 2.6, Note.A5, Voice.Bell, 0.1f);
        clip.Tone(1.4, 2.2, 500, Voice.Noise, 0.06f, glideTo: 2400);
        // The scrape leads the slab by 0.1 s and the door sound follows it by 0.1 s; film 8 keeps
        // the same offsets around its starts at 2.0 and 7.2 s.
        Effect(clip, 3.3, "StoneScrape", 0.8f);
        Effect(clip, 3.5, "DoorOpens", 0.85f);
        // The bells of the next room, heard through the open door: the start of their tune.
        Effect(clip, 7.3, "Rope2", 0.28f, 0.1f);
        Effect(clip, 8.15, "Rope4", 0.24f, 0.1f);
        clip.Tone(3.4, 7, Note.D3, Voice.Pad, 0.12f).Tone(3.4, 7, Note.A3, Voice.Pad, 0.09f);
        TempleAir(clip, 0, 10.4, 0.7f);
        Black(clip, (0, 1), (0.4, 0), (9.8, 0), (10.4, 0.6f));
        return clip;
    }

    /// <summary>
    /// Film 8 (after the board's banner): the moon door beside the exclusion board slides up onto the
    /// moonlit antechamber, and below in the chasm the masked slab rises too.
    /// </summary>
    public static Clip Antechamber()
    {
        var clip = Cutscenes.New("Antichamber_Unlocked", 11.4, seed: 108);
        clip.Echo = (0.22, 0.32f, 0.25f);
        // Two places share this clip, changing over here. The torch and the watcher are not
        // parented to the wall, so they need their own end at this time.
        const double cut = 6.6;
        var wall = View(clip, "panel_wall").Between(0, cut);
        Overlay(clip, wall, "panel_wall", "MatrixUncovered");
        var board = Rect("panel_wall", "MatrixUncovered");
        var boardGlow = clip.Art(Art + "overlays/skull_pickup.svg", 700, parent: wall).Place(board.MidX, board.MidY - 60);
        boardGlow.Between(0.2, cut, 0.5, 1.5);
        Overlay(clip, wall, "panel_wall", "AntechamberDoorOpen");
        var door = Rect("panel_wall", "DoorToAntechamber");
        var slab = Piece(clip, wall, "panel_wall", door, door);
        slab.MoveTo(2.0, 5.6, 0, -door.Height, Ease.InOutSine);
        var moon = clip.Art(Art + "overlays/skull_pickup.svg", 300, parent: wall).Place(door.MidX, door.MidY);
        moon.Between(2.6, cut, 2.5, 0);
        Torchlight(clip, 168, 246, 0, cut, 13, radius: 36);
        var watcher = new Explorer(clip, 'a', 300, 376, 0.32f);
        watcher.Root.Between(0, cut);
        watcher.Start(2.2);
        watcher.Look(2.6, 3.0, 7);
        watcher.Point(3.0, 6.0, right: true, degrees: -120);
        var (dx, dy) = On(door.MidX, door.Top);
        Motes(clip, SKRect.Create(dx - 40, dy - 4, 80, 8), 24, new SKColor(0xD8, 0xC8, 0xA0), 2.0, 6.4, 2f, -70, seed: 16);
        clip.Camera.At(0, 300, 190, zoom: 1.3f);
        clip.Camera.PanTo(0.8, 2.6, dx, 196, zoom: 1.55f, Ease.InOutSine);
        clip.Camera.ShakeFor(2.1, 5.7, 1.4f);
        clip.Tone(0.3, 2.4, Note.D5, Voice.Bell, 0.1f).Tone(0.55, 2.4, Note.A5, Voice.Bell, 0.08f);
        Effect(clip, 1.9, "StoneScrape", 0.8f, 0.4f);
        Effect(clip, 2.1, "DoorOpens", 0.85f, 0.4f);
        clip.Tone(3.2, 3.4, Note.A5, Voice.Bell, 0.06f, pan: 0.4f).Tone(3.6, 3.0, Note.E6, Voice.Bell, 0.05f, pan: 0.4f);

        // Meanwhile below: the slab with the four masks rises off the chasm's doorway.
        var below = View(clip, "tablet_wall").Between(cut, 11.4);
        var closed = Rect("tablet_wall", "DownstairsDoorClosed");
        var frame = clip.Group(0, 0, parent: below);
        // The window stays on the doorway while the slab moves inside it, so stone passing the
        // upper edge is cut off instead of covering the wall above.
        frame.Window = closed;
        var downSlab = Overlay(clip, frame, "tablet_wall", "DownstairsDoorClosed");
        // The target is the slab's centre, not an offset as for the upper door. With a height of
        // 100 the centre rises 100, leaving the slab just above the window.
        downSlab.MoveTo(7.2, 10.2, closed.MidX, closed.MidY - closed.Height, Ease.InOutSine);
        var (ex, ey) = On(closed.MidX, closed.MidY);
        var seep = clip.Art(Art + "overlays/skull_pickup.svg", 260, parent: below).Place(closed.MidX, closed.MidY + 80);
        seep.Between(7.8, 11.4, 2.0, 0);
        Tint(clip, new SKColor(0x0E, 0x0E, 0x1A), (cut, 0.35f), (11.4, 0.35f));
        // Step holds the upper view until the cut, then jumps; a smooth ease would drift towards
        // the lower doorway from 2.6 s on.
        clip.Camera.At(cut, ex - 70, ey + 10, zoom: 1.5f, Ease.Step);
        clip.Camera.PanTo(cut, 11.4, ex - 40, ey, zoom: 1.7f, Ease.InOutSine);
        clip.Camera.ShakeFor(7.3, 10.3, 1.2f);
        Motes(clip, SKRect.Create(ex - 40, ey - 80, 80, 8), 20, new SKColor(0xB8, 0xA8, 0x90), 7.3, 10.8, 2f, -60, seed: 17);
        Effect(clip, 7.1, "StoneScrape", 0.6f, 0.5f);
        Effect(clip, 7.3, "DoorOpens", 0.7f, 0.5f);
        clip.Tone(0, 11.4, Note.D3, Voice.Pad, 0.12f).Tone(0, 11.4, Note.A3, Voice.Pad, 0.08f);
        TempleAir(clip, 0, 11.4, 0.7f);
        // Full black falls exactly on the cut and hides the change of view; 6.2 and 6.9 are fixed
        // times, so move them with it.
        Black(clip, (0, 0), (6.2, 0), (cut, 1), (6.9, 0), (10.9, 0), (11.4, 0.6f));
        return clip;
    }
}

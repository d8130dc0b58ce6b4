/*
 * Builds a single clip in two shots joined under black at cut: the entrance, where the doors part,
 * and the mural chamber, where they slam. Each shot has its own view and its own pair of figures,
 * and since the figures aren't children of the view, they are given the same time limits
 * separately. Sounds, dust and camera moves are tied to the doors by matching numbers alone, so
 * retiming a door means retiming those as well.
 */
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;
using static Zorvan.VideoTool.Clips.Kelthar.Stage;

namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>
/// Film 1: the relic in the statue's mouth lights the braziers and the statues' eyes, the temple
/// door grinds open, the explorers go in, and the door slams shut behind them in the dark mural
/// chamber: no way back, and a mural too dark to read.
/// </summary>
internal static class EnterTemple
{
    public static Clip Make()
    {
        var clip = Cutscenes.New("Enter_Temple", 22.4, seed: 101);
        clip.Echo = (0.19, 0.3f, 0.22f);
        const double cut = 10.0;

        // The entrance, lit by the relic.
        var entrance = View(clip, "entrance").Between(0, cut);
        // Added before the two door halves, so it lies behind them and shows as they part.
        var open = Overlay(clip, entrance, "entrance", "EntranceDoorsOpen");
        var door = Rect("entrance", "DoorToTemple");
        var half = door.Width / 2;
        var leftDoor = Piece(clip, entrance, "entrance", SKRect.Create(door.Left, door.Top, half, door.Height), door);
        var rightDoor = Piece(clip, entrance, "entrance", SKRect.Create(door.MidX, door.Top, half, door.Height), door);
        // The target is an offset from the piece's own place. A door 100 wide would have a half of
        // 50 and slide 44, leaving a 6-unit edge in the opening.
        leftDoor.MoveTo(3.4, 7.4, -half + 6, 0, Ease.InOutSine);
        rightDoor.MoveTo(3.4, 7.4, half - 6, 0, Ease.InOutSine);
        // Deep inside, a faint light wakes as the doors part.
        var inner = clip.Art(Art + "overlays/skull_pickup.svg", 180, parent: entrance).Place(door.MidX, door.MidY + 40);
        // The last two numbers are the fades: 2.5 s in, so full at 6.5, and none out, as the black
        // already covers the cut.
        inner.Between(4.0, cut, 2.5, 0);
        var lights = Overlay(clip, entrance, "entrance", "EntranceLights");
        lights.Opacity.Key(0, 0, Ease.Step);
        // Repeating 0 here holds the lights dark until 0.6; without it the rise to 1 would start
        // at time 0.
        lights.Opacity.Key(0.6, 0, Ease.Step);
        lights.Opacity.Key(1.6, 1, Ease.OutCubic);
        lights.Glow(1.6, cut, 0.8f, 1f, 3);
        var relicRect = Rect("entrance", "LeftStatueRelic");
        var relicGlow = clip.Art(Art + "overlays/skull_pickup.svg", 260, parent: entrance).Place(relicRect.MidX, relicRect.MidY);
        relicGlow.Between(0, cut, 0.3, 0).Wave(relicGlow.Scale, 0, cut, 0.85f, 1.15f, 1.6);
        // Drawn after the glow, so the relic stays in front of its own light.
        Overlay(clip, entrance, "entrance", "LeftStatueRelic");
        Torchlight(clip, 50, 210, 0, cut, 4);
        Torchlight(clip, 590, 210, 0, cut, 5);
        // Motes takes frame coordinates, while Rect gives the room's, hence the conversion.
        var (dx, dy) = On(door.MidX, door.Top);
        Motes(clip, SKRect.Create(dx - 45, dy - 6, 90, 10), 26, new SKColor(0xD8, 0xC8, 0xA0), 3.4, 8.5, 2.2f, -60, seed: 3);
        var a = new Explorer(clip, 'a', 236, 350, 0.25f);
        var b = new Explorer(clip, 'b', 410, 352, 0.255f);
        a.Root.Between(0, cut);
        b.Root.Between(0, cut);
        a.Idle(0, cut);
        b.Start(3.6);
        // Start still holds both arms out until 4.5 and lowers them by 5.0, so a gesture would
        // fight over the right arm.
        b.Talk(Voices.Line(clip, Voices.ExplorerB, 4.0, 5.9, "It's opening!", "¡Se está abriendo!"), gesture: false);
        a.Point(6.0, 8.6, right: true, degrees: -120);
        a.Talk(Voices.Line(clip, Voices.ExplorerA, 6.1, 8.6, "Come on, before it changes its mind.", "Vamos, antes de que cambie de idea."), gesture: false);
        var relic = On(relicRect.MidX, relicRect.MidY);
        clip.Camera.At(0, relic.x + 10, relic.y + 10, zoom: 2.3f);
        clip.Camera.PanTo(1.4, 3.4, 320, 190, zoom: 1.15f, Ease.InOutSine);
        // The push towards the doorway ends at 9.9, while the black closes from 9.5 to 10.0, so
        // the cut seems to pass through the door.
        clip.Camera.PanTo(7.8, 9.9, 320, 196, zoom: 3.0f, Ease.InOutSine);
        clip.Camera.ShakeFor(3.5, 7.3, 1.6f);
        Effect(clip, 0.7, "LightFire", 0.5f, -0.3f);
        Effect(clip, 1.0, "LightFire", 0.4f, 0.3f);
        Effect(clip, 3.4, "StoneScrape", 0.8f);
        Effect(clip, 3.6, "DoorOpens", 0.9f);
        Effect(clip, 5.3, "StoneScrape", 0.6f);
        clip.Tone(0.2, 2.2, Note.D5, Voice.Bell, 0.14f, pan: -0.5f).Tone(0.45, 2.2, Note.A5, Voice.Bell, 0.1f, pan: -0.5f);
        clip.Tone(8.2, 1.8, 200, Voice.Noise, 0.14f, glideTo: 900);
        JungleNight(clip, 0, cut + 0.3, 0.8f);

        // The mural chamber, dark; the door slams behind them.
        var hall = View(clip, "mural_hall").Between(cut, 22.4);
        // The tint deepens to 0.9 just after the slam at 13.3, then thins so that the mural can be
        // made out.
        Tint(clip, new SKColor(0x04, 0x05, 0x0C), (cut, 0.8f), (13.2, 0.8f), (13.4, 0.9f), (16.0, 0.55f), (21.2, 0.45f), (22.4, 0.3f));
        var a2 = new Explorer(clip, 'a', -60, 352, 0.3f);
        var b2 = new Explorer(clip, 'b', -140, 354, 0.31f);
        a2.Root.Between(cut, 22.4);
        b2.Root.Between(cut, 22.4);
        a2.Walk(10.2, 12.9, 300, 352);
        // Both must be inside before the slam. This walk's last body key falls at about 13.29,
        // just ahead of the hop that Start keys from 13.35.
        b2.Walk(10.4, 13.2, 190, 354);
        a2.Start(13.3).Look(13.9, 2.0, -8);
        b2.Start(13.35).Look(13.9, 2.2, -8);
        clip.Camera.At(cut, 310, 196, zoom: 1.12f, Ease.Step);
        clip.Camera.ShakeFor(13.3, 14.4, 4f);
        Motes(clip, new SKRect(40, 0, 600, 30), 40, new SKColor(0xC8, 0xB8, 0x90), 13.3, 17, 2f, -140, seed: 4);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 13.8, 16.2, "The door! It shut behind us!", "¡La puerta! ¡Se ha cerrado detrás de nosotros!"));
        b2.Talk(Voices.Line(clip, Voices.ExplorerB, 16.4, 18.6, "Then there's no way back.", "Entonces no hay vuelta atrás."));
        a2.Point(18.8, 21.6, right: true, degrees: -150);
        a2.Talk(Voices.Line(clip, Voices.ExplorerA, 18.9, 21.8, "And that mural is far too dark to read.", "Y ese mural está demasiado oscuro para leerlo."), gesture: false);
        clip.Camera.PanTo(18.6, 21.6, 320, 170, zoom: 1.22f, Ease.InOutSine);
        Steps(clip, 10.2, 12.9, 0.55, -0.2f, 0.2f);
        // 0.27 is about half of Walk's 0.55 step, so the two sets of footsteps don't fall
        // together.
        Steps(clip, 10.4 + 0.27, 13.2, 0.55, 0.2f, 0.2f);
        Effect(clip, 13.1, "StoneScrape", 0.7f, -0.6f);
        clip.Tone(13.3, 1.2, 48, Voice.Drum, 0.9f, pan: -0.4f);
        clip.Tone(13.32, 0.9, 70, Voice.Drum, 0.6f, pan: -0.4f);
        clip.Tone(13.3, 2.5, 600, Voice.Noise, 0.12f, glideTo: 200);
        TempleAir(clip, cut, 22.4);

        // Black holds from 10.0 to 10.3, covering the first steps at 10.2. The last key leaves the
        // picture clear, so the film doesn't end on black.
        Black(clip, (0, 1), (0.5, 0), (9.5, 0), (cut, 1), (10.3, 1), (10.9, 0.0f));
        Music(clip, "GameBg", 0.0, 10.4, 0.38, from: 30, fadeIn: 1.0, fadeOut: 1.2);
        // The first piece stops at 10.4 and this one starts at 15.0, which leaves the slam without
        // music; 15.0 + 7.4 meets the end at 22.4.
        Music(clip, "GameBg", 15.0, 7.4, 0.32, from: 62, fadeIn: 3.0, fadeOut: 1.2);
        return clip;
    }
}

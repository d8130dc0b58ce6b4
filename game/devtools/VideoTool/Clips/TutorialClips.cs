using System.Text.Json.Nodes;
using Ease = Zorvan.Engine.Ease;
using SkiaSharp;

namespace Zorvan.VideoTool.Clips;

/// <summary>
/// The lobby tutorial: one video per instructor and form of the game screen (phone, tablet), made
/// from the script the game reads too (content/tutorial/tutorial.json). The instructor stands on the
/// left and talks the player through the screen; the game lays its drawing of the screen over the
/// right of the picture, where the script puts it, and lights its parts at the script's moments. At
/// each of those moments a spark flies from the instructor's hand to that part's place in the drawing.
/// </summary>
public static class TutorialClips
{
    private const string ScriptFile = "tutorial/tutorial.json";

    private static JsonNode Script()
    {
        var content = ContentRoot() ?? throw new InvalidOperationException("The tutorial clips are made inside the repository (game/content not found).");
        return JsonNode.Parse(File.ReadAllText(Path.Combine(content, ScriptFile)))!;
    }

    private static string? ContentRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) return Path.Combine(dir.FullName, "game", "content");
        return null;
    }

    private static float F(JsonNode? n) => (float)n!.GetValue<double>();

    public static Clip Make(string who, string form)
    {
        var script = Script();
        var instructor = script["instructors"]!.AsArray().First(i => (string)i!["name"]! == who)!;
        var f = script["forms"]![form]!;
        double seconds = F(f["seconds"]);
        var clip = new Clip($"Tutorial_{who}_{form}", $"seed/files/Cinematics/Tovrane/{who}_{form}", seconds)
        {
            SubtitleOutput = $"seed/files/Subtitles/012/Tutorial/{who}/{form}/{who}_{form}",
            Seed = who.Length * 31 + form.Length,
            FramesPerSecond = 24,
            Echo = (0.18, 0.2f, 0.18f),
        };
        clip.Background = new SKColor(0x14, 0x18, 0x30);
        Backdrop(clip, seconds);

        // Where the game draws the screen over the picture, and each part's place in it.
        var frame = f["frame"]!.AsArray();
        float fx = F(frame[0]) * clip.Width, fy = F(frame[1]) * clip.Height, fw = F(frame[2]) * clip.Width, fh = fw / F(f["aspect"]);
        var shadow = clip.Box(fw + 10, fh + 10, new SKColor(0, 0, 0, 90), cornerRadius: 12).Place(fx + fw / 2, fy + fh / 2 + 4);
        shadow.FadeIn(0.2, 0.6);
        (float x, float y) PartAt(string part)
        {
            var p = f["parts"]![part]!.AsArray();
            return (fx + F(p[0]) * fw, fy + F(p[1]) * fh);
        }

        var puppet = Instructor(clip, (string)instructor["look"]!, seconds);
        float pitch = F(instructor["pitch"]);
        var random = new Random(clip.Seed);
        foreach (var line in f["lines"]!.AsArray())
        {
            double from = F(line!["from"]), to = F(line["to"]);
            clip.Say(from, to, (string)line["en"]!, (string)line["es"]!);
            Murmur(clip, from, to, pitch, random);
            puppet.Talk(from, to);
        }

        var steps = f["steps"]!.AsArray();
        for (int i = 0; i < steps.Count; i++)
        {
            string glow = (string)steps[i]!["glow"]!;
            double at = F(steps[i]!["at"]);
            if (glow == "Finish")
            {
                puppet.Wave(at);
                clip.Chord(at, 2.2, Voice.Bell, 0.10f, Note.C5, Note.E5, Note.G5);
                continue;
            }
            var target = PartAt(glow);
            double until = i + 1 < steps.Count ? F(steps[i + 1]!["at"]) : seconds;
            var hand = puppet.Point(at, until - 0.3, target);
            Spark(clip, at, target, hand);
            clip.Tone(at + 0.5, 1.4, Note.Shift(Note.A5, i * 2), Voice.Bell, 0.12f, pan: 0.5f);
        }

        // A soft bed under the voice, and a fade in and out.
        clip.Chord(0, seconds / 2, Voice.Pad, 0.06f, Note.C3, Note.G3, Note.E4);
        clip.Chord(seconds / 2, seconds / 2, Voice.Pad, 0.06f, Note.A2, Note.E3, Note.C4);
        var black = clip.Box(clip.Width, clip.Height, SKColors.Black);
        black.Fixed = true;
        black.Opacity.Key(0, 1);
        black.Opacity.Key(0.5, 0, Ease.OutCubic);
        black.Opacity.Key(seconds - 0.5, 0);
        black.Opacity.Key(seconds, 1, Ease.InCubic);
        return clip;
    }

    /// <summary>A quiet room: a warm glow behind the instructor, a floor, dust motes drifting.</summary>
    private static void Backdrop(Clip clip, double seconds)
    {
        var glow = clip.Box(320, 320, new SKColor(0x3A, 0x36, 0x70, 90), cornerRadius: 160).Place(120, 190);
        glow.Wave(glow.Scale, 0, seconds, 0.96f, 1.04f, 5.0);
        clip.Box(640, 70, new SKColor(0x0C, 0x0E, 0x1E), cornerRadius: 0).Place(320, 345);
        clip.Box(260, 26, new SKColor(0x22, 0x24, 0x44, 200), cornerRadius: 13).Place(118, 318);
        var random = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(random.NextDouble() * 640), y = (float)(40 + random.NextDouble() * 240);
            var mote = clip.Box(3, 3, new SKColor(0xFF, 0xE8, 0xB0, 120), cornerRadius: 1.5f).Place(x, y);
            double period = 3 + random.NextDouble() * 3;
            mote.Wave(mote.Opacity, 0, seconds, 0.15f, 0.8f, period).Wave(mote.Y, 0, seconds, y, y - 14, period * 1.7);
        }
    }

    /// <summary>A spark from the hand to a part of the drawn screen, where it pulses as that part glows.</summary>
    private static void Spark(Clip clip, double at, (float x, float y) to, (float x, float y) from)
    {
        var halo = clip.Box(26, 26, new SKColor(0xFF, 0xC9, 0x4A, 110), cornerRadius: 13).Place(from.x, from.y);
        var core = clip.Box(9, 9, new SKColor(0xFF, 0xF4, 0xC8), cornerRadius: 4.5f).Place(from.x, from.y);
        foreach (var l in new[] { halo, core })
        {
            l.FadeIn(at, 0.15).MoveTo(at, at + 0.6, to.x, to.y, Ease.OutCubic);
            l.Scale.Key(at + 0.6, 1f);
            l.Wave(l.Scale, at + 0.6, at + 2.4, 1f, 1.6f, 0.6);
            l.FadeOut(at + 2.4, 0.5);
        }
    }

    /// <summary>A voice that talks in soft syllables through a line's window, rising and falling like speech.</summary>
    private static void Murmur(Clip clip, double from, double to, float pitch, Random random)
    {
        double t = from + 0.05;
        int n = 0;
        while (t < to - 0.15)
        {
            double length = 0.09 + random.NextDouble() * 0.1;
            float hz = pitch * (float)(0.9 + random.NextDouble() * 0.25);
            // Phrases rise a little and fall at their end.
            if (t > to - 0.6) hz *= 0.88f;
            clip.Tone(t, length, hz, Voice.Soft, 0.16f, pan: -0.35f, glideTo: hz * (float)(0.92 + random.NextDouble() * 0.14));
            t += length + 0.04 + random.NextDouble() * 0.06;
            // A breath between words now and then.
            if (++n % 5 == 0) t += 0.12;
        }
    }

    private static Puppet Instructor(Clip clip, string look, double seconds) => look switch
    {
        "explorerA" => Explorer(clip, "a", seconds),
        "explorerB" => Explorer(clip, "b", seconds),
        "spirit" => Spirit(clip, seconds),
        _ => throw new ArgumentException($"The tutorial script names an instructor look '{look}' the tool cannot draw."),
    };

    /// <summary>One of the temple's explorers, from the parts of its cutscene puppet.</summary>
    private static Puppet Explorer(Clip clip, string which, double seconds)
    {
        const float k = 0.44f;
        string Part(string p) => $"rooms/kelthar/art/cutscene/explorer_{which}_{p}.svg";
        var body = clip.Group(40, 78);
        // Each part at its place in the assembled figure (its top-left corner), turning about its joint.
        Layer Add(string p, float w, float h, float ox, float oy, float px, float py)
        {
            var layer = clip.Art(Part(p), width: w * k, parent: body);
            layer.Pivot = new(px, py);
            return layer.Place((ox + px) * k, (oy + py) * k);
        }
        Add("leg_left", 70, 240, 41, 288, 35, 8);
        Add("leg_right", 70, 240, 89, 288, 35, 8);
        Add("arm_left", 60, 200, 18, 118, 30, 12);
        var torso = Add("torso", 160, 220, 20, 94, 80, 200);
        var arm = Add("arm_right", 60, 200, 122, 118, 30, 12);
        var head = Add("head", 140, 150, 30, -34, 70, 140);
        torso.Wave(torso.Scale, 0, seconds, 1f, 1.015f, 3.4);
        var shoulder = (x: 40 + (122 + 30) * k, y: 78 + (118 + 12) * k);
        return new Puppet(head, arm, shoulder, armLength: 185 * k, restAngle: 8, body);
    }

    /// <summary>The fire spirit of the school of magic, bobbing and flickering.</summary>
    private static Puppet Spirit(Clip clip, double seconds)
    {
        string Part(string p) => $"rooms/tovrane/art/characters/fire_spirit_{p}.svg";
        var body = clip.Group(118, 190);
        foreach (var p in new[] { "body", "core" })
        {
            var layer = clip.Art(Part(p), width: 210, parent: body).Place(0, 0);
            layer.Wave(layer.Scale, 0, seconds, 0.98f, 1.03f, p == "body" ? 0.7 : 0.45);
        }
        var face = clip.Art(Part("face"), width: 210, parent: body).Place(0, 0);
        body.Wave(body.Y, 0, seconds, 190, 178, 2.6);
        // The spirit has no arm: its sparks leave from its right side, which leans toward the screen.
        return new Puppet(face, null, (x: 190, y: 170), armLength: 0, restAngle: 0, body);
    }

    /// <summary>An instructor's moving parts: a head that nods while talking, an arm that points.</summary>
    private sealed class Puppet(Layer head, Layer? arm, (float x, float y) shoulder, float armLength, float restAngle, Layer body)
    {
        public void Talk(double from, double to)
        {
            head.Rotation.Key(from, 0);
            head.Wave(head.Rotation, from, to - 0.2, -2.5f, 2.5f, 0.55);
            head.Rotation.Key(to, 0);
        }

        /// <summary>Points at a place from <paramref name="at"/> until <paramref name="until"/>; the spark's start.</summary>
        public (float x, float y) Point(double at, double until, (float x, float y) target)
        {
            if (arm is null)
            {
                body.Rotation.Key(at, 0);
                body.Rotation.Key(at + 0.3, 6, Ease.OutCubic);
                body.Rotation.Key(at + 1.2, 0);
                return shoulder;
            }
            float dx = target.x - shoulder.x, dy = target.y - shoulder.y;
            float angle = MathF.Atan2(-dx, dy) * 180 / MathF.PI;
            arm.Rotation.Key(at, restAngle);
            arm.Rotation.Key(at + 0.35, angle, Ease.OutBack);
            arm.Rotation.Key(Math.Max(at + 0.4, until - 0.4), angle);
            arm.Rotation.Key(Math.Max(at + 0.5, until), restAngle);
            float len = MathF.Sqrt(dx * dx + dy * dy);
            return (shoulder.x + dx / len * armLength, shoulder.y + dy / len * armLength);
        }

        /// <summary>A wave goodbye at the end.</summary>
        public void Wave(double at)
        {
            if (arm is null) { body.Wave(body.Scale, at, at + 1.6, 1f, 1.08f, 0.5); return; }
            arm.Rotation.Key(at, restAngle);
            arm.Wave(arm.Rotation, at + 0.3, at + 1.6, -150, -120, 0.5);
            arm.Rotation.Key(at + 1.9, restAngle);
        }
    }
}

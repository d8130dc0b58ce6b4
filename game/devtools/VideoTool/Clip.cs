using Ease = Zorvan.Engine.Ease;
using System.Numerics;
using SkiaSharp;

namespace Zorvan.VideoTool;

/// <summary>
/// A scripted animation rendered to a video file with English and Spanish subtitles beside it.
///
/// <para><b>Writing a clip.</b> Add a static method that returns a <see cref="Clip"/> to a class
/// under Clips/ and list it in <see cref="Catalog"/>. A clip is <see cref="Width"/> × <see cref="Height"/>
/// scene pixels (origin top left, y down, as in SVG), <see cref="Duration"/> seconds long:</para>
/// <code>
/// var clip = new Clip("Wizard_Intro", "seed/files/Cinematics/Tovrane/Wizard_Intro", seconds: 20);
/// var hall = clip.Art("rooms/tovrane/art/hall.svg", width: 640, hide: "door");  // the art, without its door
/// var door = clip.Part(hall, "door", pivotX: 212, pivotY: 300);                  // the door alone, hinged at (212, 300) in the art
/// door.Turn(4, 6, -70);                                                         // swings open from 4 s to 6 s
/// var wizard = clip.Art("rooms/tovrane/art/headmaster.svg", width: 120).Place(700, 250);
/// wizard.MoveTo(5, 9, 420, 250).FadeIn(5, 0.5);                                  // walks in from the right
/// clip.Camera.PanTo(8, 12, 400, 200, zoom: 1.4f);                               // the camera follows him
/// clip.Sound(4.1, "rooms/tovrane/sounds/door_creak.ogg");                        // a sound file at 4.1 s
/// clip.Tone(9, 1.5, Note.A4, Voice.Bell);                                       // or a synthesised tone
/// clip.Say(9, 12.5, "Welcome, apprentices.", "Bienvenidos, aprendices.");       // a subtitle in both languages
/// var mouth = clip.Part(wizard, "mouth-open", 400, 312);                        // an open mouth over the closed one
/// clip.Line(13, 16, new Talker("Headmaster") { Pitch = 110 }, "Listen!", "¡Escuchad!", mouth); // said, subtitled, lips moving
/// return clip;
/// </code>
/// <para>Layers draw in the order they are made, a part right after its whole. Every animated
/// property is a <see cref="Track"/> of keys: <c>At(t, x: .., opacity: ..)</c> sets values at a time,
/// the helpers (<c>MoveTo</c>, <c>FadeIn</c>, <c>Turn</c>, <c>ScaleTo</c>) move from whatever the value
/// is at their start. Art paths and sound paths are relative to game/content. Burned-in text
/// (<see cref="Text"/>) is the same in every language: keep words in <see cref="Say"/> and use text
/// layers for names and numbers. Render with
/// <c>dotnet run --project game/devtools/VideoTool -- NAME</c>; <c>--frame SECONDS</c> writes one frame
/// as PNG for a quick look.</para>
/// </summary>
public sealed class Clip
{
    private readonly List<Layer> roots = new();
    private readonly List<SoundCue> sounds = new();
    private readonly List<Subtitle> subtitles = new();

    /// <param name="name">Names the clip on the command line.</param>
    /// <param name="output">Where the files go, relative to game/content and without extension: OUTPUT.mp4, OUTPUT_en.srt, OUTPUT_es.srt.</param>
    public Clip(string name, string output, double seconds)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!InsideContent(output)) throw new ArgumentException($"Clip {name}: the output must be a path inside game/content, not '{output}'.", nameof(output));
        if (!(seconds > 0 && seconds <= 600)) throw new ArgumentOutOfRangeException(nameof(seconds), $"Clip {name}: a length of {seconds} s is not between 0 and 600 s.");
        Name = name;
        Output = output;
        Duration = seconds;
        Camera = new Camera(Width / 2f, Height / 2f);
    }

    public string Name { get; }
    public string Output { get; }

    /// <summary>Where the subtitle files go, relative to game/content and without the "_en.srt" ending; beside the video unless set.</summary>
    public string SubtitleOutput
    {
        get => subtitleOutput ?? Output;
        init
        {
            if (!InsideContent(value)) throw new ArgumentException($"Clip {Name}: the subtitles must go inside game/content, not '{value}'.", nameof(value));
            subtitleOutput = value;
        }
    }
    private readonly string? subtitleOutput;

    private static bool InsideContent(string path) => !string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
    public double Duration { get; }
    public int Width { get; } = 640;
    public int Height { get; } = 360;
    public int FramesPerSecond { get; init; } = 30;
    /// <summary>The picture's compression (x264's constant rate factor: higher is smaller and softer); a long clip may need more to stay under 1 MB.</summary>
    public int Compression { get; init; } = 27;
    /// <summary>The sound's bit rate in kbit/s.</summary>
    public int SoundKbps { get; init; } = 64;
    /// <summary>Longest time between whole pictures in the file (the encoder adds one at every cut too); longer is smaller.</summary>
    public double KeyframeSeconds { get; init; } = 4;
    /// <summary>Colour behind every layer.</summary>
    public SKColor Background { get; set; } = SKColors.Black;
    /// <summary>Seed of the noise in synthesised sounds: the same clip renders the same file.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Echo over the whole sound: delay in seconds, how much of each repeat comes back (0 to 0.9), how loud the echo is.</summary>
    public (double delay, float feedback, float mix) Echo { get; set; }
    /// <summary>Subtitles to write (both languages must be given for every line); none writes no subtitle files.</summary>
    public bool HasSubtitles => subtitles.Count > 0;

    public Camera Camera { get; }
    public IReadOnlyList<Layer> Layers => roots;
    public IReadOnlyList<SoundCue> Sounds => sounds;
    public IReadOnlyList<Subtitle> Subtitles => subtitles;

    /// <summary>
    /// SVG art, <paramref name="width"/> scene pixels wide (its height follows), centred on the
    /// scene until placed. <paramref name="only"/> draws just the elements with those ids
    /// (comma-separated); <paramref name="hide"/> leaves those out. "@N" names the N-th drawn element
    /// (from 0) of art without ids: <c>hide: "@0"</c> drops an item icon's ground shadow.
    /// </summary>
    public Layer Art(string file, float width, string? only = null, string? hide = null, Layer? parent = null)
    {
        var art = ArtSource.Parse(file, only, hide);
        var layer = new Layer(LayerKind.Art, parent) { Source = art, Width = width };
        layer.X.Default = Width / 2f;
        layer.Y.Default = Height / 2f;
        return Add(layer, parent);
    }

    /// <summary>
    /// Elements of <paramref name="whole"/>'s art (ids, comma-separated) as a layer of their own that
    /// starts exactly where they are drawn, in their place in front of and behind the rest of the
    /// art, turning and scaling about the art point (<paramref name="pivotX"/>, <paramref name="pivotY"/>).
    /// </summary>
    public Layer Part(Layer whole, string ids, float pivotX, float pivotY)
    {
        if (whole.Kind != LayerKind.Art || whole.Source is null) throw new ArgumentException("Parts come from an art layer.", nameof(whole));
        if (ArtSource.Ids(ids).Count == 0) throw new ArgumentException("A part needs the id of at least one element.", nameof(ids));
        var part = new Layer(LayerKind.Art, whole) { Source = ArtSource.Parse(whole.Source.File, ids, null), Pivot = new Vector2(pivotX, pivotY), IsPart = true };
        part.X.Default = pivotX;
        part.Y.Default = pivotY;
        return Add(part, whole);
    }

    /// <summary>A filled rectangle (a fade to black, a flash of light), centred on the scene until placed.</summary>
    public Layer Box(float width, float height, SKColor color, float cornerRadius = 0, Layer? parent = null)
    {
        var layer = new Layer(LayerKind.Box, parent) { Width = width, Height = height, Color = color, CornerRadius = cornerRadius };
        layer.X.Default = parent is null ? Width / 2f : 0;
        layer.Y.Default = parent is null ? Height / 2f : 0;
        return Add(layer, parent);
    }

    /// <summary>Text drawn with the game's font, centred on its position; the same in every language.</summary>
    public Layer Text(string text, float size, SKColor color, bool bold = false, Layer? parent = null)
    {
        var layer = new Layer(LayerKind.Text, parent) { Content = text, Size = size, Color = color, Bold = bold };
        layer.X.Default = parent is null ? Width / 2f : 0;
        layer.Y.Default = parent is null ? Height / 2f : 0;
        return Add(layer, parent);
    }

    /// <summary>An empty layer that moves its children together.</summary>
    public Layer Group(float x, float y, Layer? parent = null)
    {
        var layer = new Layer(LayerKind.Group, parent);
        layer.X.Default = x;
        layer.Y.Default = y;
        return Add(layer, parent);
    }

    private Layer Add(Layer layer, Layer? parent)
    {
        if (parent is null) roots.Add(layer); else parent.children.Add(layer);
        return layer;
    }

    /// <summary>
    /// A WAV or Ogg file (relative to game/content) starting at <paramref name="at"/> seconds; pan -1 left to 1 right.
    /// A piece of it: from <paramref name="from"/> seconds into the file, <paramref name="seconds"/> long
    /// (0: to its end), fading in and out over <paramref name="fadeIn"/> and <paramref name="fadeOut"/>
    /// seconds (a piece of music cut out of its track).
    /// </summary>
    public Clip Sound(double at, string file, float volume = 1f, float pan = 0f, double from = 0, double seconds = 0, double fadeIn = 0, double fadeOut = 0)
    {
        if (from < 0 || seconds < 0 || fadeIn < 0 || fadeOut < 0) throw new ArgumentOutOfRangeException(nameof(from), $"Clip {Name}: the sound {file} at {at} s has a negative start, length or fade.");
        sounds.Add(new SoundCue(at, seconds, file, default, volume, pan, from, fadeIn, fadeOut));
        return this;
    }

    /// <summary>
    /// <paramref name="who"/> says <paramref name="english"/> in their synthesised voice from <paramref name="from"/>,
    /// and the line shows as a subtitle in both languages until <paramref name="to"/>. The voice is fitted
    /// inside the window (hurried a little when it must); a line that cannot fit fails the render.
    /// </summary>
    public Clip Line(double from, double to, Talker who, string english, string spanish, Layer? mouth = null, float volume = 1f, float pan = 0f)
    {
        Say(from, to, english, spanish);
        return Speak(from, to, who, english, mouth, volume, pan);
    }

    /// <summary>
    /// A voice without a subtitle (a laugh, a cry, a gasp), said inside [<paramref name="from"/>, <paramref name="to"/>].
    /// <paramref name="mouth"/>, when given, is shown on every vowel and hidden between: an open mouth over a closed one.
    /// </summary>
    public Clip Speak(double from, double to, Talker who, string text, Layer? mouth = null, float volume = 1f, float pan = 0f)
    {
        if (!(to > from) || from < 0 || to > Duration + 1e-9) throw new ArgumentOutOfRangeException(nameof(to), $"Clip {Name}: a voice from {from} s to {to} s does not fit the clip's {Duration} s.");
        var line = new SpeechSpec(who, text, from, to);
        sounds.Add(new SoundCue(from, to - from, null, default, volume, pan) { Speech = line });
        if (mouth is not null)
        {
            IReadOnlyList<(double From, double To)> openings;
            try { openings = Speech.Openings(line); }
            catch (ArgumentException e) { throw new ArgumentException($"Clip {Name}: {e.Message}", e); }
            mouth.Opacity.Key(from, 0, Ease.Step);
            foreach (var (open, close) in openings)
            {
                mouth.Opacity.Key(open, 0, Ease.Step);
                mouth.Opacity.Key(Math.Min(open + 0.04, close), 1, Ease.Linear);
                mouth.Opacity.Key(Math.Max(open + 0.04, close - 0.03), 1, Ease.Step);
                mouth.Opacity.Key(close, 0, Ease.Linear);
            }
        }
        return this;
    }

    /// <summary>A synthesised note of <paramref name="hz"/> for <paramref name="seconds"/>, starting at <paramref name="at"/>.</summary>
    public Clip Tone(double at, double seconds, float hz, Voice voice, float volume = 0.3f, float pan = 0f, float glideTo = 0f)
    {
        if (!(hz > 0 && hz < 20000) && voice != Voice.Noise) throw new ArgumentOutOfRangeException(nameof(hz), $"Clip {Name}: a tone of {hz} Hz cannot be heard.");
        sounds.Add(new SoundCue(at, seconds, null, new ToneSpec(hz, voice, glideTo), volume, pan));
        return this;
    }

    /// <summary>Several notes struck together.</summary>
    public Clip Chord(double at, double seconds, Voice voice, float volume, params float[] hz)
    {
        foreach (var f in hz) Tone(at, seconds, f, voice, volume / MathF.Sqrt(hz.Length), 0);
        return this;
    }

    /// <summary>A subtitle shown from <paramref name="from"/> to <paramref name="to"/> seconds, in English and Spanish.</summary>
    public Clip Say(double from, double to, string english, string spanish)
    {
        if (!(to > from) || from < 0 || to > Duration + 1e-9) throw new ArgumentOutOfRangeException(nameof(to), $"Clip {Name}: a subtitle from {from} s to {to} s does not fit the clip's {Duration} s.");
        if (string.IsNullOrWhiteSpace(english) || string.IsNullOrWhiteSpace(spanish)) throw new ArgumentException($"Clip {Name}: the subtitle at {from} s needs both its English and its Spanish text.");
        subtitles.Add(new Subtitle(from, to, english.Trim(), spanish.Trim()));
        return this;
    }
}

public enum LayerKind { Art, Box, Text, Group }

/// <summary>
/// One thing on screen. Position (<see cref="X"/>, <see cref="Y"/>) is where its pivot lands in its
/// parent's space (the scene, or the parent art's own units); it turns (<see cref="Rotation"/>,
/// degrees clockwise) and scales about the pivot; <see cref="Opacity"/> multiplies down to its children.
/// </summary>
public sealed class Layer
{
    internal readonly List<Layer> children = new();

    internal Layer(LayerKind kind, Layer? parent)
    {
        Kind = kind;
        Parent = parent;
    }

    public LayerKind Kind { get; }
    public Layer? Parent { get; }
    public IReadOnlyList<Layer> Children => children;

    public Track X { get; } = new(0);
    public Track Y { get; } = new(0);
    public Track Scale { get; } = new(1);
    public Track Rotation { get; } = new(0);
    public Track Opacity { get; } = new(1);

    /// <summary>The point it turns about, in its own units; the centre when not set.</summary>
    public Vector2? Pivot { get; set; }
    /// <summary>Stays on screen whatever the camera does (titles, fades).</summary>
    public bool Fixed { get; set; }
    /// <summary>
    /// Only what falls inside this rectangle of its own units is drawn, of it and of its children: a
    /// doorway that a door slides out of, one piece of a picture drawn again to move on its own.
    /// </summary>
    public SKRect? Window { get; set; }

    internal ArtSource? Source { get; set; }
    /// <summary>Cut out of its parent's art, and drawn in that art's order.</summary>
    internal bool IsPart { get; init; }
    internal float Width { get; init; }
    internal float Height { get; init; }
    internal SKColor Color { get; init; }
    internal float CornerRadius { get; init; }
    internal string Content { get; init; } = "";
    internal float Size { get; init; }
    internal bool Bold { get; init; }

    /// <summary>Where it is at the start.</summary>
    public Layer Place(float x, float y)
    {
        X.Default = x;
        Y.Default = y;
        return this;
    }

    /// <summary>Keys at one time for the values given.</summary>
    public Layer At(double t, float? x = null, float? y = null, float? scale = null, float? rotation = null, float? opacity = null, Ease ease = Ease.InOutCubic)
    {
        if (x is { } vx) X.Key(t, vx, ease);
        if (y is { } vy) Y.Key(t, vy, ease);
        if (scale is { } vs) Scale.Key(t, vs, ease);
        if (rotation is { } vr) Rotation.Key(t, vr, ease);
        if (opacity is { } vo) Opacity.Key(t, vo, ease);
        return this;
    }

    public Layer MoveTo(double from, double until, float x, float y, Ease ease = Ease.InOutCubic)
    {
        X.Tween(from, until, x, ease);
        Y.Tween(from, until, y, ease);
        return this;
    }

    public Layer ScaleTo(double from, double until, float scale, Ease ease = Ease.InOutCubic)
    {
        Scale.Tween(from, until, scale, ease);
        return this;
    }

    /// <summary>Turns to <paramref name="degrees"/> (clockwise).</summary>
    public Layer Turn(double from, double until, float degrees, Ease ease = Ease.InOutCubic)
    {
        Rotation.Tween(from, until, degrees, ease);
        return this;
    }

    /// <summary>Invisible until <paramref name="at"/>, then fully there after <paramref name="seconds"/>.</summary>
    public Layer FadeIn(double at, double seconds)
    {
        Opacity.Key(0, 0, Ease.Step);
        Opacity.Tween(at, at + seconds, 1, Ease.Linear);
        return this;
    }

    public Layer FadeOut(double at, double seconds)
    {
        Opacity.Tween(at, at + seconds, 0, Ease.Linear);
        return this;
    }

    /// <summary>
    /// Repeats a back-and-forth on a track from <paramref name="from"/> to <paramref name="until"/>:
    /// <paramref name="low"/> and <paramref name="high"/> every <paramref name="period"/> seconds (a
    /// flicker, a bob, a twinkle). The value starts at <paramref name="low"/>.
    /// </summary>
    public Layer Wave(Track track, double from, double until, float low, float high, double period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period));
        bool up = true;
        track.Key(from, low, Ease.InOutCubic);
        for (double t = from + period / 2; t <= until + 1e-9; t += period / 2, up = !up)
            track.Key(t, up ? high : low, Ease.InOutCubic);
        return this;
    }
}

/// <summary>The view onto the scene: the scene point at the screen's centre, the zoom and the turn.</summary>
public sealed class Camera
{
    internal Camera(float x, float y)
    {
        X = new Track(x);
        Y = new Track(y);
    }

    public Track X { get; }
    public Track Y { get; }
    public Track Zoom { get; } = new(1);
    public Track Rotation { get; } = new(0);
    /// <summary>How hard the view shakes, in screen pixels (a rumble, a blow); 0 by default.</summary>
    public Track Shake { get; } = new(0);
    /// <summary>The part of the scene the view stays inside (art that ends somewhere), whatever the keys say; none by default.</summary>
    public SKRect? Bounds { get; set; }

    public Camera At(double t, float? x = null, float? y = null, float? zoom = null, Ease ease = Ease.InOutCubic)
    {
        if (x is { } vx) X.Key(t, vx, ease);
        if (y is { } vy) Y.Key(t, vy, ease);
        if (zoom is { } vz) Zoom.Key(t, vz, ease);
        return this;
    }

    /// <summary>Shakes from <paramref name="from"/> to <paramref name="until"/>, strongest (<paramref name="pixels"/>) a quarter of the way in, then settling.</summary>
    public Camera ShakeFor(double from, double until, float pixels)
    {
        Shake.Tween(from, from, 0, Ease.Step);
        Shake.Key(from + (until - from) * 0.25, pixels, Ease.OutQuad);
        Shake.Key(until, 0, Ease.InOutSine);
        return this;
    }

    /// <summary>Pans (and zooms, when given) from wherever it looks at <paramref name="from"/>.</summary>
    public Camera PanTo(double from, double until, float x, float y, float? zoom = null, Ease ease = Ease.InOutCubic)
    {
        X.Tween(from, until, x, ease);
        Y.Tween(from, until, y, ease);
        if (zoom is { } z) Zoom.Tween(from, until, z, ease);
        return this;
    }
}

public enum Voice
{
    /// <summary>A pure tone with a soft start and end.</summary>
    Sine,
    /// <summary>A mellow, flute-like tone.</summary>
    Soft,
    /// <summary>A struck bell: quick attack, long ring.</summary>
    Bell,
    /// <summary>A slow-swelling chorus of detuned tones, for a bed of sound under a scene.</summary>
    Pad,
    /// <summary>A deep drum hit (the pitch falls quickly).</summary>
    Drum,
    /// <summary>A breath of filtered noise, rising and falling (wind, a whoosh); the frequency sets its brightness.</summary>
    Noise,
}

public readonly record struct ToneSpec(float Hz, Voice Voice, float GlideTo);

/// <summary>A sound file, a tone or a spoken line at a time; for a file, <see cref="Seconds"/> 0 plays it to its end.</summary>
public sealed record SoundCue(double At, double Seconds, string? File, ToneSpec Tone, float Volume, float Pan, double From = 0, double FadeIn = 0, double FadeOut = 0)
{
    /// <summary>A line of speech instead of a file or a tone.</summary>
    public SpeechSpec? Speech { get; init; }
}

public sealed record Subtitle(double From, double To, string English, string Spanish);

/// <summary>Note frequencies of the equal-tempered scale (A4 = 440 Hz).</summary>
public static class Note
{
    public const float C3 = 130.81f, D3 = 146.83f, E3 = 164.81f, F3 = 174.61f, G3 = 196.00f, A3 = 220.00f, B3 = 246.94f;
    public const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, F4 = 349.23f, G4 = 392.00f, A4 = 440.00f, B4 = 493.88f;
    public const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, F5 = 698.46f, G5 = 783.99f, A5 = 880.00f, B5 = 987.77f;
    public const float C6 = 1046.50f, D6 = 1174.66f, E6 = 1318.51f, G6 = 1567.98f, A6 = 1760.00f;
    public const float A2 = 110.00f, D2 = 73.42f, E2 = 82.41f, G2 = 98.00f;

    /// <summary>The note <paramref name="semitones"/> above (or below) <paramref name="hz"/>.</summary>
    public static float Shift(float hz, int semitones) => hz * MathF.Pow(2, semitones / 12f);
}

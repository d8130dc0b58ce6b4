using System.Text.Json;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

// The lobby tutorial's script (content/tutorial/tutorial.json): the instructors, and for each form of the
// game screen the drawing laid over the video, the moments its parts glow and the instructor's lines.
// The game's overlay and the video tool read the same file, so glows and videos keep in step.

/// <summary>The whole script.</summary>
public sealed class TutorialScript
{
    public TutorialInstructor[] instructors = [];
    public Dictionary<string, TutorialForm> forms = new(StringComparer.Ordinal);

    /// <summary>The forms of the game screen, as the file names and animator parameters spell them.</summary>
    public const string Phone = "Phone", Tablet = "Tablet";

    /// <summary>The glow steps in the order of a run.</summary>
    public static readonly string[] Glows = ["Timer", "Avatar", "Settings", "Inventory", "Hints", "Finish"];

    /// <summary>The script shipped with the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", "tutorial", "tutorial.json");

    private static readonly Lazy<TutorialScript> shipped = new(() => Load(ShippedPath));

    public static TutorialScript Shipped => shipped.Value;

    /// <summary>Reads and checks a script; a file that is not one throws, saying what is wrong.</summary>
    public static TutorialScript Load(string path)
    {
        TutorialScript? script;
        try { script = AppJson.Deserialize<TutorialScript>(File.ReadAllText(path)); }
        catch (JsonException e) { throw new InvalidDataException($"{Path.GetFileName(path)} is not a tutorial script: {e.Message}", e); }
        if (script is null || script.instructors.Length == 0) throw new InvalidDataException($"{Path.GetFileName(path)} names no instructor.");
        foreach (var form in new[] { Phone, Tablet })
        {
            if (!script.forms.TryGetValue(form, out var f)) throw new InvalidDataException($"{Path.GetFileName(path)} has no {form} form.");
            if (f.steps.Select(s => s.glow).SequenceEqual(Glows) is false) throw new InvalidDataException($"The {form} form's steps must be {string.Join(", ", Glows)}, in that order.");
            if (f.steps.Zip(f.steps.Skip(1)).Any(p => p.Second.at <= p.First.at) || f.steps[^1].at >= f.seconds)
                throw new InvalidDataException($"The {form} form's steps must come one after another, before its end.");
        }
        return script;
    }

    /// <summary>The instructor's video and subtitle files, under the asset host's base, in a form and (for subtitles) a language.</summary>
    public static string VideoPath(string instructor, string form) => "Cinematics/Tovrane/" + instructor + "_" + form + ".mp4";
    public static string SubtitlePath(string instructor, string form, string lang) => $"Subtitles/012/Tutorial/{instructor}/{form}/{instructor}_{form}_{lang}.srt";
}

public sealed class TutorialInstructor
{
    public string name = "";
    /// <summary>Which character of our art the video shows.</summary>
    public string look = "";
    /// <summary>The voice's pitch in the video, in hertz.</summary>
    public float pitch = 150;
}

/// <summary>One form of the game screen: its drawing's place over the video and the run's timing.</summary>
public sealed class TutorialForm
{
    /// <summary>Width over height of the drawn game screen.</summary>
    public float aspect = 16f / 9f;
    /// <summary>The drawing's left, top and width, as fractions of the video picture (top-left origin).</summary>
    public float[] frame = [0, 0, 1];
    /// <summary>Where each glowing part sits, as fractions of the drawing (top-left origin).</summary>
    public Dictionary<string, float[]> parts = new(StringComparer.Ordinal);
    /// <summary>The run's length; its end marker is here.</summary>
    public float seconds;
    public TutorialStep[] steps = [];
    public TutorialLine[] lines = [];

    /// <summary>The drawing's height as a fraction of a picture of <paramref name="pictureAspect"/>.</summary>
    public float FrameHeight(float pictureAspect) => frame[2] * pictureAspect / aspect;
}

public sealed class TutorialStep
{
    public string glow = "";
    public float at;
}

public sealed class TutorialLine
{
    public float from, to;
    public string en = "", es = "";
}

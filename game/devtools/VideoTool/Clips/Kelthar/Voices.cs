namespace Zorvan.VideoTool.Clips.Kelthar;

/// <summary>The voices of the temple films, and their lines with the moments the mouth opens on.</summary>
internal static class Voices
{
    public static readonly Talker ExplorerA = new("Explorer A") { Pitch = 116, Range = 4, Rate = 5.2f, Size = 0.98f, Breath = 0.12f };
    public static readonly Talker ExplorerB = new("Explorer B") { Pitch = 205, Range = 5, Rate = 5.6f, Size = 1.14f, Breath = 0.14f };
    /// <summary>The guardian serpent: slow, deep and rough, with a hiss of breath.</summary>
    public static readonly Talker Guardian = new("Guardian") { Pitch = 72, Range = 6, Rate = 4.4f, Size = 0.8f, Breath = 0.28f, Rasp = 0.5f };

    /// <summary>
    /// <paramref name="who"/> says the line, subtitled in both languages, from <paramref name="from"/> to
    /// <paramref name="to"/>; returns when the mouth is open (start, length), for a jaw or a nod to follow.
    /// </summary>
    public static List<(double at, double seconds)> Line(Clip clip, Talker who, double from, double to, string english, string spanish, float volume = 1, float pan = 0)
    {
        clip.Line(from, to, who, english, spanish, volume: volume, pan: pan);
        return Speech.Openings(new SpeechSpec(who, english, from, to)).Select(o => (o.From, o.To - o.From)).ToList();
    }
}

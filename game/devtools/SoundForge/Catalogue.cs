using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge;

public enum SoundKind { Music, Effect }

/// <summary>One sound file: where it goes, the name the room code plays it by, and how it is made.</summary>
public sealed record SoundDef(string Folder, string Name, SoundKind Kind, bool Loop, string Where, Func<Stereo> Make)
{
    /// <summary>Peak level of an effect after normalising (dBFS); music is set by loudness instead.</summary>
    public double PeakDb { get; init; } = -3;
    public string File => Name + ".ogg";
}

/// <summary>An extra table in a folder's sounds.md (the tuned puzzles: index, name, what it sounds).</summary>
public sealed record IndexTable(string Folder, string Title, string Intro, string[] Header, string[][] Rows);

public sealed class Catalogue
{
    public List<SoundDef> Sounds { get; } = new();
    public List<IndexTable> Tables { get; } = new();
    public Dictionary<string, string> Titles { get; } = new();

    public void Music(string folder, string name, string where, bool loop, Func<Stereo> make)
        => Sounds.Add(new SoundDef(folder, name, SoundKind.Music, loop, where, make));

    public void Effect(string folder, string name, string where, Func<Stereo> make, double peakDb = -3, bool loop = false)
        => Sounds.Add(new SoundDef(folder, name, SoundKind.Effect, loop, where, make) { PeakDb = peakDb });

    public static Catalogue Build()
    {
        var c = new Catalogue();
        c.Titles["common"] = "Sounds shared by both rooms";
        c.Titles["tovrane"] = "Sounds of the school of magic";
        c.Titles["kelthar"] = "Sounds of the temple";
        global::Zorvan.SoundForge.Sounds.CommonEffects.Register(c);
        global::Zorvan.SoundForge.Sounds.TovraneMusic.Register(c);
        global::Zorvan.SoundForge.Sounds.TovraneEffects.Register(c);
        global::Zorvan.SoundForge.Sounds.KeltharMusic.Register(c);
        global::Zorvan.SoundForge.Sounds.KeltharEffects.Register(c);
        var dup = c.Sounds.GroupBy(s => (s.Folder, s.Name)).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InvalidOperationException($"Sound '{dup.Key.Name}' is described twice in {dup.Key.Folder}.");
        return c;
    }
}

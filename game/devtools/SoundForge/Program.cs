/*
 * Command-line tool that renders a catalogue of sounds to Ogg Vorbis and documents them. The
 * top-level code parses the options, picks sounds and hands each one to Forge.Make on parallel
 * workers. Make sets the level, writes a temporary WAV, encodes it with ffmpeg, then decodes the
 * result to check length and peak. Only if no sound failed does SoundsTable rewrite each folder's
 * sounds.md, using this run's measurements or the files on disk. Exit codes are 0 for success, 1
 * for failed sounds and 2 for bad arguments or unknown names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using NVorbis;
using Zorvan.SoundForge;
using Zorvan.SoundForge.Dsp;

// The first setting reaches the worker threads, the second this one. Without them, numbers in the
// output could get a decimal comma on some machines.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var opts = Options.Parse(args);
if (opts is null)
{
    Console.Error.WriteLine("""
        usage: SoundForge [list | build] [--only NAME,NAME] [--folder common|tovrane|kelthar]
                          [--pictures DIR] [--ebur128] [--wav DIR] [--root REPO]
          list       the sounds and where they go
          build      renders, encodes and checks the sounds, then rewrites each folder's sounds.md
          --only     just these sounds (sounds.md keeps the other rows as they were measured)
          --pictures waveform and spectrum PNGs of each sound into DIR, for looking at
          --ebur128  also measure every file with ffmpeg's loudness meter
        """);
    return 2;
}

var catalogue = Catalogue.Build();
var chosen = catalogue.Sounds
    .Where(s => opts.Folder is null || s.Folder == opts.Folder)
    .Where(s => opts.Only.Count == 0 || opts.Only.Contains(s.Name))
    .ToList();
// The folder filter has already been applied, so a name that exists only in another folder is
// reported as missing too.
if (opts.Only.Count > 0 && chosen.Count != opts.Only.Count)
{
    var missing = opts.Only.Where(n => chosen.All(s => s.Name != n));
    Console.Error.WriteLine("No sound is called: " + string.Join(", ", missing));
    return 2;
}

// Returns before the repository is looked for, so listing works outside it and without ffmpeg.
if (opts.Command == "list")
{
    foreach (var s in catalogue.Sounds) Console.WriteLine($"{s.Folder,-8} {s.Kind,-6} {(s.Loop ? "loop" : "    ")} {s.Name,-40} {s.Where}");
    return 0;
}

string root = opts.Root ?? FindRoot();
// The process id keeps the temporary files of two simultaneous runs apart.
string tmp = Path.Combine(Path.GetTempPath(), "soundforge-" + Environment.ProcessId);
Directory.CreateDirectory(tmp);
var results = new Dictionary<string, Measured>();
var failures = new List<string>();
var sw = Stopwatch.StartNew();
try
{
    // Half the processors, at least one: 8 give 4 sounds at a time. Every sound also starts ffmpeg
    // processes of its own.
    Parallel.ForEach(chosen, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, def =>
    {
        try
        {
            var m = Forge.Make(def, root, tmp, opts);
            // The workers share both collections, hence the locks. The key has to match the one
            // SoundsTable.Write looks up.
            lock (results) results[def.Folder + "/" + def.Name] = m;
            Console.WriteLine($"{def.Folder}/{def.File}: {m.Seconds:0.00} s, peak {m.PeakDb:0.0} dBFS, {m.Lufs:0.0} LUFS{(m.FfmpegLufs is double f ? $" (ffmpeg {f:0.0})" : "")}, {m.Bytes / 1024} KB{(def.Loop ? $", seam {m.SeamJump:0.00}" : "")}");
        }
        catch (Exception e)
        {
            // Caught per sound, so one failure does not stop the others; they are all reported
            // after the loop.
            lock (failures) failures.Add($"{def.Folder}/{def.Name}: {e.Message}");
        }
    });
}
finally
{
    Directory.Delete(tmp, recursive: true);
}
foreach (var f in failures) Console.Error.WriteLine("failed: " + f);
// Leaves before the tables are written, so sounds.md keeps its old text, though sounds that
// succeeded have already replaced their files.
if (failures.Count > 0) return 1;

// Covers every folder in the catalogue, not just the chosen sounds; those not rebuilt are measured
// from disk.
foreach (var folder in catalogue.Sounds.Select(s => s.Folder).Distinct())
    SoundsTable.Write(catalogue, folder, Path.Combine(root, Forge.FolderPath(folder)), results);

long total = catalogue.Sounds.Select(s => new FileInfo(Path.Combine(root, Forge.FolderPath(s.Folder), s.File))).Where(f => f.Exists).Sum(f => f.Length);
Console.WriteLine($"{chosen.Count} sounds in {sw.Elapsed.TotalSeconds:0} s; all sound files together {total / 1024.0 / 1024.0:0.00} MB");
return 0;

// Climbs from the current directory first and from the program's own directory second; the nearest
// folder holding Zorvan.sln wins.
static string FindRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zorvan.sln"))) return d.FullName;
    throw new InvalidOperationException("Run inside the repository (no Zorvan.sln above this folder), or give --root.");
}

public sealed record Options(string Command, HashSet<string> Only, string? Folder, string? Pictures, bool Ebur128, string? Wav, string? Root)
{
    /// <summary>
    /// Gives null for an unknown argument, an unknown folder, or a directory option without its
    /// value, and the caller then prints the usage. With no command it builds; if several are
    /// given, the last counts.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        string command = "build"; var only = new HashSet<string>(); string? folder = null, pictures = null, wav = null, root = null; bool ebu = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop does not read it again as an argument of its
            // own.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "list": case "build": command = a; break;
                case "--only": foreach (var n in (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)) only.Add(n); break;
                case "--folder": folder = Next(); if (folder is not ("common" or "tovrane" or "kelthar")) return null; break;
                case "--pictures": pictures = Next(); if (pictures is null) return null; break;
                case "--wav": wav = Next(); if (wav is null) return null; break;
                case "--root": root = Next(); if (root is null) return null; break;
                case "--ebur128": ebu = true; break;
                default: return null;
            }
        }
        return new Options(command, only, folder, pictures, ebu, wav, root);
    }
}

/// <summary>
/// PeakDb is taken from the decoded file, Lufs from the samples given to the encoder. FfmpegLufs is
/// null unless it was asked for and could be read; SeamJump is 0 for sounds that do not loop.
/// </summary>
public sealed record Measured(double Seconds, double PeakDb, double Lufs, long Bytes, double? FfmpegLufs, double SeamJump);

public static class Forge
{
    public const double MusicLufs = -18;
    // Vorbis quality: music a little under 3 keeps every room's music together near 12 MB.
    public const double MusicQuality = 2.5, EffectQuality = 4;
    /// <summary>
    /// Limit before encoding; DecodedCeilingDb applies after it. The half dB between them is room
    /// for the encoder's overshoot.
    /// </summary>
    public const double MusicCeilingDb = -1.5;
    public const double DecodedCeilingDb = -1.0;

    public static string FolderPath(string folder) => Path.Combine("game", "content", "rooms", folder, "sounds");

    /// <summary>
    /// Renders, levels, encodes and verifies one sound, and throws if the file cannot be brought
    /// within the limits. The .ogg is written straight to its final place, so a failed check leaves
    /// the rejected file there.
    /// </summary>
    public static Measured Make(SoundDef def, string root, string tmp, Options opts)
    {
        var sound = def.Make();
        bool music = def.Kind == SoundKind.Music;
        double gain;
        if (music)
        {
            // The gain is the distance to the target: music measured at -23 LUFS is raised by 5 dB
            // to reach -18. That can push peaks over the ceiling, so the limiter comes afterwards.
            gain = Audio.Db(MusicLufs - Loudness.Integrated(sound));
            sound.Scale(gain);
            if (sound.Peak() > Audio.Db(MusicCeilingDb)) Fx.Limit(sound, Audio.Db(MusicCeilingDb));
        }
        else
        {
            // Effects are set by peak rather than loudness. The small floor avoids dividing by
            // zero when a sound is silent.
            sound.Scale(Audio.Db(def.PeakDb) / Math.Max(1e-9, sound.Peak()));
        }
        string dir = Path.Combine(root, FolderPath(def.Folder));
        Directory.CreateDirectory(dir);
        // The folder is part of the name so that sounds of the same name in two folders do not
        // overwrite each other's WAV while running in parallel.
        string wav = Path.Combine(tmp, def.Folder + "_" + def.Name + ".wav");
        string ogg = Path.Combine(dir, def.File);
        int channels = music ? 2 : 1;
        // The encoder can overshoot the source's peaks a little: measure the decoded file, and lower it if needed.
        for (int attempt = 0; ; attempt++)
        {
            // Inside the loop because a retry has scaled the samples, and the encoder must get the
            // lowered version.
            Wav.Write(wav, sound, channels);
            Encode(wav, ogg, channels, music ? MusicQuality : EffectQuality);
            var (decoded, rate, ch) = Decode(ogg);
            if (rate != Audio.Rate || ch != channels) throw new InvalidOperationException($"decoded as {ch} channels at {rate} Hz");
            // Decoded samples are interleaved, so the frame count is the total divided by the
            // channels.
            int frames = decoded.Length / ch;
            // A loop must come back exactly as long as it was made; an effect may gain a few silent frames of padding.
            if (frames < sound.Length || (def.Loop ? frames != sound.Length : frames > sound.Length + 2048))
                throw new InvalidOperationException($"decoded {frames} frames, rendered {sound.Length}");
            double peak = decoded.Max(x => Math.Abs(x));
            // Accepts only peaks under -1.05 dBFS, slightly stricter than the ceiling.
            if (peak < Audio.Db(DecodedCeilingDb - 0.05))
            {
                // Copied only once the file has passed, so the kept WAV is the one the final .ogg
                // was made from.
                if (opts.Wav is not null) { Directory.CreateDirectory(opts.Wav); File.Copy(wav, Path.Combine(opts.Wav, def.Folder + "_" + def.Name + ".wav"), true); }
                double? ebu = opts.Ebur128 ? Ebur128(ogg) : null;
                if (opts.Pictures is not null) Pictures(ogg, opts.Pictures, def.Folder + "_" + def.Name);
                double seam = def.Loop ? SeamJump(decoded, ch) : 0;
                return new Measured(frames / (double)Audio.Rate, Audio.ToDb(peak), Loudness.Integrated(sound), new FileInfo(ogg).Length, ebu, seam);
            }
            // Allows five encodings, with a lowering between one and the next.
            if (attempt >= 4) throw new InvalidOperationException($"the encoded file still peaks at {Audio.ToDb(peak):0.00} dBFS");
            // Aims for -1.3 dBFS, below the -1.05 needed to pass, since the overshoot may change
            // with the next encoding. A file peaking at -0.7 is lowered by 0.6 dB.
            sound.Scale(Audio.Db(DecodedCeilingDb - 0.3) / peak);
        }
    }

    /// <summary>How far the last frame jumps to the first, against the largest step near the seam (1 = no worse than the music itself).</summary>
    public static double SeamJump(float[] x, int ch)
    {
        // Looks at 256 steps on either side of the seam, so x must hold more than 256 frames.
        int frames = x.Length / ch, w = 256;
        double worst = 0;
        for (int c = 0; c < ch; c++)
        {
            // Starting above zero keeps silence around the seam from causing a division by zero.
            double local = 1e-4;
            for (int i = frames - w; i < frames - 1; i++) local = Math.Max(local, Math.Abs(x[(i + 1) * ch + c] - x[i * ch + c]));
            for (int i = 0; i < w; i++) local = Math.Max(local, Math.Abs(x[(i + 1) * ch + c] - x[i * ch + c]));
            // If the largest nearby step is 0.02, a jump of 0.01 gives 0.5 and one of 0.06 gives
            // 3. The worst channel counts.
            worst = Math.Max(worst, Math.Abs(x[c] - x[(frames - 1) * ch + c]) / local);
        }
        return worst;
    }

    /// <summary>
    /// -y matters for retries, which write over the previous attempt's file. Rate and channels are
    /// set explicitly because Make rejects a file that decodes to anything else.
    /// </summary>
    private static void Encode(string wav, string ogg, int channels, double quality)
    {
        // bitexact: no random stream serial and no encoder tag, so the same sound gives the same file.
        Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-i", wav, "-map_metadata", "-1",
            "-c:a", "libvorbis", "-q:a", quality.ToString(CultureInfo.InvariantCulture), "-ac", channels.ToString(CultureInfo.InvariantCulture),
            "-ar", Audio.Rate.ToString(CultureInfo.InvariantCulture), "-fflags", "+bitexact", "-flags:a", "+bitexact", ogg);
    }

    /// <summary>
    /// Returns interleaved samples, with rate and channel count as the file states them, so that
    /// callers can check them.
    /// </summary>
    public static (float[] samples, int rate, int channels) Decode(string ogg)
    {
        using var reader = new VorbisReader(ogg);
        var all = new List<float>();
        var buf = new float[8192 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n));
        return (all.ToArray(), reader.SampleRate, reader.Channels);
    }

    private static double? Ebur128(string ogg)
    {
        // The meter reports through ffmpeg's log on standard error, so the log level is not
        // lowered here as in the other calls. The audio output itself is thrown away.
        string err = Run("ffmpeg", "-hide_banner", "-nostats", "-i", ogg, "-filter_complex", "ebur128=peak=true", "-f", "null", "-");
        // Running readings also contain "I:", and the summary comes last, hence the search from
        // the end. "I: -18.2 LUFS" gives -18.2; text that is not a number gives null.
        int at = err.LastIndexOf("I:", StringComparison.Ordinal);
        if (at < 0) return null;
        var num = new string(err[(at + 2)..].TrimStart().TakeWhile(ch => ch == '-' || ch == '.' || char.IsDigit(ch)).ToArray());
        return double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Draws from the encoded file rather than the render, so the pictures show what will be
    /// played.
    /// </summary>
    private static void Pictures(string ogg, string dir, string stem)
    {
        Directory.CreateDirectory(dir);
        Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-i", ogg, "-filter_complex", "showwavespic=s=1200x240:split_channels=1:colors=0x3cc8c8|0xe0b040",
            "-frames:v", "1", Path.Combine(dir, stem + "_wave.png"));
        Run("ffmpeg", "-y", "-hide_banner", "-loglevel", "error", "-i", ogg, "-lavfi", "showspectrumpic=s=1200x400:legend=1:scale=log",
            Path.Combine(dir, stem + "_spectrum.png"));
    }

    /// <summary>Runs a program with its arguments as a list (never through a shell); returns what it wrote to standard error.</summary>
    public static string Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        // Both pipes have to be emptied while the program runs. If standard error were read only
        // after standard output, a full pipe could block the program and this method would wait
        // forever.
        var errTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string err = errTask.Result;
        // The program's error text goes into the exception, and so into the list of failures that
        // the main code prints.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} exited with {p.ExitCode}: {err.Trim()}");
        return err;
    }
}

public static class Wav
{
    /// <summary>32-bit float WAV, so the encoder gets the rendered samples unchanged.</summary>
    public static void Write(string path, Stereo s, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Four bytes per sample and channel: 44100 stereo frames take 352800 bytes.
        int dataBytes = s.Length * channels * 4;
        // The u8 literals go out as bare bytes; a string would get a length prefix and break the
        // header. The 36 is the rest of the header after the first 8 bytes, which the RIFF size
        // leaves out.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)channels); w.Write(Audio.Rate);
        w.Write(Audio.Rate * channels * 4); w.Write((short)(channels * 4)); w.Write((short)32);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < s.Length; i++)
        {
            // Averaging instead of adding keeps the level when both channels are the same.
            if (channels == 1) w.Write((s.L[i] + s.R[i]) * 0.5f);
            else { w.Write(s.L[i]); w.Write(s.R[i]); }
        }
    }
}

public static class SoundsTable
{
    /// <summary>Rewrites a folder's sounds.md from the catalogue; lengths come from this run or, for sounds not rebuilt, from the file on disk.</summary>
    public static void Write(Catalogue c, string folder, string dir, Dictionary<string, Measured> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# {c.Titles[folder]}");
        sb.AppendLine();
        sb.AppendLine("Made by game/devtools/SoundForge (its README says how to rebuild them); this file is written by it.");
        sb.AppendLine("Ogg Vorbis, 44.1 kHz: music in stereo, effects in mono. `name` is the clip name the room code plays.");
        sb.AppendLine();
        foreach (var kind in new[] { SoundKind.Music, SoundKind.Effect })
        {
            var list = c.Sounds.Where(s => s.Folder == folder && s.Kind == kind).ToList();
            if (list.Count == 0) continue;
            sb.AppendLine(kind == SoundKind.Music ? "## Music" : "## Effects");
            sb.AppendLine();
            sb.AppendLine("| file | name | where it plays | length | loop |");
            sb.AppendLine("| --- | --- | --- | --- | --- |");
            foreach (var s in list)
            {
                string path = Path.Combine(dir, s.File);
                // A sound measured in this run wins; otherwise its file is decoded, and its
                // samples are divided by channels and rate. With no file either, the table shows
                // NaN.
                double secs = results.TryGetValue(folder + "/" + s.Name, out var m) ? m.Seconds
                    : File.Exists(path) ? Forge.Decode(path) switch { var d => d.samples.Length / (double)d.channels / d.rate } : double.NaN;
                sb.AppendLine($"| `{s.File}` | \"{s.Name}\" | {s.Where} | {secs.ToString("0.00", CultureInfo.InvariantCulture)} s | {(s.Loop ? "yes" : "no")} |");
            }
            sb.AppendLine();
        }
        foreach (var t in c.Tables.Where(t => t.Folder == folder))
        {
            sb.AppendLine($"## {t.Title}");
            sb.AppendLine();
            sb.AppendLine(t.Intro);
            sb.AppendLine();
            sb.AppendLine("| " + string.Join(" | ", t.Header) + " |");
            // One separator per header cell, so each row of the table needs as many cells as the
            // header.
            sb.AppendLine("|" + string.Concat(t.Header.Select(_ => " --- |")));
            foreach (var r in t.Rows) sb.AppendLine("| " + string.Join(" | ", r) + " |");
            sb.AppendLine();
        }
        Directory.CreateDirectory(dir);
        // Trimming drops the blank lines left by the last section, so the file ends in a single
        // newline.
        File.WriteAllText(Path.Combine(dir, "sounds.md"), sb.ToString().TrimEnd() + "\n");
    }
}

/*
 * Reads each room's sounds.md into rows and holds the decoded audio against them. ReadTable feeds
 * both the per-file check of every listed sound and the check of the music names and loop flags.
 * Two signal measures do the listening: SeamJump rates how hard a loop's end meets its start, and
 * has a test of its own, and Fundamental finds the pitch of the rope sounds.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Zorvan.Engine;

namespace Zorvan.Game.Tests.Content;

/// <summary>
/// The rooms' sound files against the tables beside them (sounds.md): every listed file is there,
/// decodes with the engine's own decoder at 44.1 kHz (music in stereo, effects in mono), is as long as
/// listed, never reaches -1 dBFS, and a loop joins its end to its start without a jump.
/// </summary>
public sealed class RoomSoundsTests
{
    // The sources in the repository: room content reaches the game's output only inside the rooms' packs.
    private static string SoundsFolder(string room) => Path.Combine(Repository(), "game", "content", "rooms", room, "sounds");

    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository (Zorvan.sln) is not above the test output.");
        return dir!.FullName;
    }

    /// <summary>
    /// File carries the .ogg extension and Name does not; the sound test requires them to agree
    /// otherwise.
    /// </summary>
    private sealed record Row(string File, string Name, bool Music, double Seconds, bool Loop);

    private static List<Row> ReadTable(string room)
    {
        string md = Path.Combine(SoundsFolder(room), "sounds.md");
        Assert.True(File.Exists(md), $"No sound table at {md}.");
        var rows = new List<Row>();
        bool? music = null;
        foreach (var line in File.ReadLines(md))
        {
            // Null means outside both sections, so any other second-level heading switches reading
            // off until the next known one.
            if (line.StartsWith("## ")) music = line == "## Music" ? true : line == "## Effects" ? false : null;
            // Sound rows open with a file name in backticks, which leaves out the header and ruler
            // rows and tables of another shape, such as the ropes' notes.
            if (music is null || !line.StartsWith("| `")) continue;
            // The outer bars are trimmed first; otherwise the split would add an empty cell at
            // each end and the count of five would fail.
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            Assert.True(cells.Length == 5, $"{room}: a row that is not file | name | where | length | loop: {line}");
            Assert.EndsWith(" s", cells[3]);
            // The last two characters are the " s" asserted above, so "12.5 s" gives 12.5 whatever
            // the machine's culture. Any loop cell other than "yes" means no loop.
            rows.Add(new Row(cells[0].Trim('`'), cells[1].Trim('"'), music.Value,
                double.Parse(cells[3][..^2], CultureInfo.InvariantCulture), cells[4] == "yes"));
        }
        return rows;
    }

    [Theory]
    [InlineData("common")]
    [InlineData("tovrane")]
    [InlineData("kelthar")]
    public void EveryListedSoundDecodesAtItsLengthWithoutClipping(string room)
    {
        var rows = ReadTable(room);
        Assert.NotEmpty(rows);
        // Looks the other way round: a file in the folder that no row lists is an error too.
        var unlisted = Directory.GetFiles(SoundsFolder(room), "*.ogg").Select(Path.GetFileName).Except(rows.Select(r => r.File));
        Assert.Empty(unlisted);

        // Rows are checked in parallel, so faults go into a thread-safe bag and are asserted once
        // at the end. One run thus reports every bad file, sorted because the bag has no useful
        // order.
        var faults = new ConcurrentBag<string>();
        Parallel.ForEach(rows, row =>
        {
            string path = Path.Combine(SoundsFolder(room), row.File);
            if (!File.Exists(path)) { faults.Add($"{row.File}: missing"); return; }
            if (row.Name + ".ogg" != row.File) faults.Add($"{row.File}: listed under the name {row.Name}");
            AudioClip clip;
            try { clip = AudioClip.Load(path); }
            catch (InvalidDataException e) { faults.Add($"{row.File}: {e.Message}"); return; }
            if (clip.Frequency != 44100) faults.Add($"{row.File}: {clip.Frequency} Hz");
            if (clip.Channels != (row.Music ? 2 : 1)) faults.Add($"{row.File}: {clip.Channels} channels");
            // The tolerance is 5 % of the listed length: a row of 10 s accepts 9.5 to 10.5 s.
            if (Math.Abs(clip.Length - row.Seconds) > row.Seconds * 0.05) faults.Add($"{row.File}: {clip.Length:0.00} s, listed {row.Seconds:0.00} s");
            var data = new float[clip.Samples * clip.Channels];
            clip.GetData(data);
            float peak = 0;
            foreach (var x in data) peak = Math.Max(peak, Math.Abs(x));
            // 0.891 is -1 dBFS as an amplitude, since 10^(-1/20) is about 0.891; the floor of 0.01
            // below is -40 dBFS.
            if (peak >= 0.891f) faults.Add($"{row.File}: peaks at {20 * Math.Log10(peak):0.00} dBFS");
            if (peak < 0.01f) faults.Add($"{row.File}: nearly silent");
            if (row.Loop && SeamJump(data, clip.Channels) > 3) faults.Add($"{row.File}: the loop jumps at its seam ({SeamJump(data, clip.Channels):0.0} times the steps around it)");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f)));
    }

    /// <summary>The step from the last frame to the first, against the largest step within 256 frames of the seam.</summary>
    private static double SeamJump(float[] x, int ch)
    {
        // Samples are interleaved: channel c of frame i is at i * ch + c.
        int frames = x.Length / ch;
        double worst = 0;
        for (int c = 0; c < ch; c++)
        {
            // A small floor keeps the division below from dividing by zero when the sound is
            // silent around the seam.
            double local = 1e-4;
            for (int i = frames - 256; i < frames - 1; i++) local = Math.Max(local, Math.Abs(x[(i + 1) * ch + c] - x[i * ch + c]));
            // Reads up to frame 256, so a looping clip needs at least 257 frames.
            for (int i = 0; i < 256; i++) local = Math.Max(local, Math.Abs(x[(i + 1) * ch + c] - x[i * ch + c]));
            // The worst channel decides, so a click on one side of a stereo track is not averaged
            // away.
            worst = Math.Max(worst, Math.Abs(x[c] - x[(frames - 1) * ch + c]) / local);
        }
        return worst;
    }

    [Fact]
    public void TheSeamCheckCatchesALoopCutMidWave()
    {
        // A sine cut a quarter period short jumps from its top back to zero: that is a click.
        var cut = Enumerable.Range(0, 44100 - 25).Select(i => (float)Math.Sin(2 * Math.PI * 441 * i / 44100.0)).ToArray();
        // 441 Hz at 44100 Hz is 100 samples a period, so the whole second ends on a full period
        // and its seam is an ordinary step, a ratio near 1. The cut one ends near full amplitude,
        // and its jump of about 1 against steps of 0.063 gives about 16.
        var whole = Enumerable.Range(0, 44100).Select(i => (float)Math.Sin(2 * Math.PI * 441 * i / 44100.0)).ToArray();
        Assert.True(SeamJump(cut, 1) > 3);
        Assert.True(SeamJump(whole, 1) < 3);
    }

    [Fact]
    public void MusicTablesHoldEveryTrackTheRoomsPlay()
    {
        // The background tables of both rooms, by index: the room code plays them by these clip names.
        string[] tovrane =
        {
            "LOOP_AMBIANCE", "Paper_Wizard_Pre-Fight_Mixed", "Pre-Fight_Loop", "Paperwiz_Stage_1_Loop", "Paperwiz_Stage_2_Loop",
            "Paper_Wizard_LoseCue_Mixed", "Paper_Wizard_WinCue_Mixed", "PAPERWIZ_MUSIC_WIN_SCREEN", "PAPERWIZ_MUSIC_LOSING_SCREEN_LOOP",
            "HALLWAY_LIBRARY_AMBIANCE_LOOP", "RELICS_ROOM_AMBIANCE_LOOP", "FROZEN_DUNGEON_AMBIANCE_LOOP", "POTION_ROOM_AMBIANCE_LOOP",
            "ASTRONOMY_ROOM_AMBIANCE_LOOP", "TVX-Lobby-Music",
        };
        // Compares order as well as names, so the music rows in sounds.md must stay in this
        // sequence.
        Assert.Equal(tovrane, ReadTable("tovrane").Where(r => r.Music).Select(r => r.Name));
        Assert.Equal(new[] { "LobbyBg", "GameBg", "BadEndingBg" }, ReadTable("kelthar").Where(r => r.Music).Select(r => r.Name));
        // Exactly these three must not loop, and all other music must; the inequality below fails
        // in both directions.
        var cues = new[] { "Paper_Wizard_Pre-Fight_Mixed", "Paper_Wizard_LoseCue_Mixed", "Paper_Wizard_WinCue_Mixed" };
        Assert.All(ReadTable("tovrane").Concat(ReadTable("kelthar")).Where(r => r.Music),
            r => Assert.True(r.Loop != cues.Contains(r.Name), $"{r.Name} should {(r.Loop ? "not " : "")}loop"));
    }

    [Fact]
    public void RopesRiseThroughTheirScaleFromLowToHigh()
    {
        string[] notes = { "D4", "F4", "G4", "A4", "C5" };
        double[] hz = { 293.66, 349.23, 392.00, 440.00, 523.25 };
        var md = File.ReadAllText(Path.Combine(SoundsFolder("kelthar"), "sounds.md"));
        for (int i = 0; i < 5; i++)
        {
            Assert.Contains($"| {i} | \"Rope{i}\" | {notes[i]} |", md);
            var clip = AudioClip.Load(Path.Combine(SoundsFolder("kelthar"), $"Rope{i}.ogg"));
            double f = Fundamental(clip, from: 0.2, seconds: 0.3);
            // Neighbouring notes here are at least 12 % apart, so 3 % leaves room for measuring
            // error without accepting the wrong note.
            Assert.True(Math.Abs(f / hz[i] - 1) < 0.03, $"Rope{i} sounds {f:0} Hz, not {notes[i]} ({hz[i]:0} Hz)");
        }
    }

    /// <summary>The strongest period between 150 and 1000 Hz, by autocorrelation of a stretch of the clip.</summary>
    private static double Fundamental(AudioClip clip, double from, double seconds)
    {
        var all = new float[clip.Samples * clip.Channels];
        clip.GetData(all);
        int start = (int)(from * clip.Frequency), n = (int)(seconds * clip.Frequency);
        // Only the first channel is used.
        var x = Enumerable.Range(start, n).Select(i => (double)all[i * clip.Channels]).ToArray();
        // Lags are periods in samples: at 44100 Hz they run from 44 (1000 Hz) to 294 (150 Hz).
        int minLag = clip.Frequency / 1000, maxLag = clip.Frequency / 150;
        double best = double.MinValue; int bestLag = minLag;
        // One lag beyond maxLag is computed too, because the peak test compares each lag with the
        // next.
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < n; i++) sum += x[i] * x[i + lag];
            // Longer lags sum fewer products, so the mean is taken to keep them comparable.
            r[lag] = sum / (n - lag);
        }
        // The first lag whose correlation comes within 90 % of the best: the period, not a multiple of it.
        double top = r.Skip(minLag).Max();
        // A 440 Hz tone peaks near lag 100 and again near 200 with almost the same strength;
        // taking the first local peak gives 441 Hz, not 220.
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * top && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { bestLag = lag; best = r[lag]; break; }
        Assert.True(best > double.MinValue, "no period found");
        return clip.Frequency / (double)bestLag;
    }
}

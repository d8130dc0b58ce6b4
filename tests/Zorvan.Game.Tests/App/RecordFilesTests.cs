/*
 * Checks how game history lists are saved, loaded and extended on disk, with real files in a
 * temporary folder made for the test. Serializer turns one record into a file and back, and
 * reports failure by its return value and a log line. HistoryFiles builds on it: Add reads the
 * list, checks the pair, and writes the list again, while Read gives back just the valid entries.
 * The tests share the folder and a log capture, both made with the class instance and released in
 * Dispose. Some tests write to the file behind HistoryFiles' back, to put it in a state that Add
 * would not produce.
 */
using System.Formats.Nrbf;
using Zorvan.fun.ZorvanEscapeRooms;
using Zorvan.Game.Tests.Rooms;

namespace Zorvan.Game.Tests.App;

public sealed class RecordFilesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-records-").FullName;
    private readonly LogCapture log = new();

    /// <summary>
    /// This name hides System.IO.File inside the class, so calls to the framework type must be
    /// written with their full name.
    /// </summary>
    private string File(string name = HistoryFiles.UserHistory) => HistoryFiles.PathOf(dir, name);

    /// <summary>
    /// Builds a distinct six-character code for each index: 0 gives K7QMA4 and 25 gives K7QM44. The
    /// index must stay below 31, the length of the alphabet, or the lookup throws.
    /// </summary>
    private static string Code(int i) => "K7QM" + "ABCDEFGHJKMNPQRSTUVWXYZ23456789"[i] + "4";

    /// <summary>
    /// Flattens the entries to tuples in list order, so that an assertion compares contents and
    /// order at once, by value.
    /// </summary>
    private static (string?, string?)[] Pairs(GameHistory h) => h.gameHistory.Select(e => (e.gid, e.rid)).ToArray();

    public void Dispose()
    {
        log.Dispose();
        // Clean-up is best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_saved_list_is_the_bare_stream_and_loads_back()
    {
        var history = new GameHistory();
        history.gameHistory.Add(new History("012", "K7QM4T"));
        history.gameHistory.Add(new History("001", "P8RZ3W"));
        Assert.True(Serializer.Save(File(), history));
        Assert.True(log.Has("File Saved"));

        var loaded = Serializer.Load<GameHistory>(File())!;
        Assert.Equal([("012", "K7QM4T"), ("001", "P8RZ3W")], Pairs(loaded));

        // The whole file is one stream: the list in its standard form, its backing array as long as its capacity.
        using var stream = System.IO.File.OpenRead(File());
        var root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("Zorvan.fun.ZorvanEscapeRooms.GameHistory", root.TypeName.FullName);
        var list = root.GetClassRecord("gameHistory")!;
        Assert.Equal(2, list.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(history.gameHistory.Capacity, items.Length);
        // The stream stores rid before gid, although the constructor takes gid first. A stored
        // file depends on these member names, so renaming the fields changes the format.
        Assert.Equal(["rid", "gid"], ((ClassRecord)items[0]!).MemberNames);
        // The slots after the two entries are the spare capacity of the list, written out as
        // nulls.
        Assert.All(items[2..], Assert.Null);
    }

    [Fact]
    public void A_missing_file_loads_as_nothing_without_a_word()
    {
        Assert.Null(Serializer.Load<GameHistory>(File()));
        Assert.False(Serializer.DoesFileExist(File()));
        Assert.False(log.Has("Failed to load file"));
        Assert.Empty(HistoryFiles.Read(File()).gameHistory);
    }

    [Fact]
    public void A_write_that_fails_is_reported()
    {
        // A folder at the exact path makes the write fail while the path itself stays valid.
        Directory.CreateDirectory(File());  // a folder where the file belongs
        Assert.False(Serializer.Save(File(), new GameHistory()));
        Assert.True(log.Has("Failed to write file. Error "));
        Assert.False(HistoryFiles.Add(File(), "012", "K7QM4T"));
    }

    [Theory]
    [InlineData("damaged bytes")]
    [InlineData("another record")]
    public void An_unreadable_file_is_kept_aside_when_a_new_list_is_written(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File())!);
        // The second case is a well-formed stream whose root is a History and not a GameHistory,
        // so it gets past decoding and must fail on the type.
        byte[] old = content == "damaged bytes" ? [0, 1, 0, 0, 0, 0xFF, 0xFF, 7] : Serializer.Serialize(new History("012", "K7QM4T"));
        System.IO.File.WriteAllBytes(File(), old);

        Assert.Null(Serializer.Load<GameHistory>(File()));
        Assert.True(log.Has("Failed to load file. Error "));

        // Add goes on as if the list were empty, so the new file holds just the new pair, and the
        // old bytes survive unchanged under a name with a suffix.
        Assert.True(HistoryFiles.Add(File(), "001", "P8RZ3W"));
        Assert.Equal([("001", "P8RZ3W")], Pairs(HistoryFiles.Read(File())));
        Assert.Equal(old, System.IO.File.ReadAllBytes(File() + ".unreadable"));

        // A second damaged file does not write over the first one kept.
        System.IO.File.WriteAllBytes(File(), [9, 9, 9]);
        Assert.True(HistoryFiles.Add(File(), "012", "K7QM4T"));
        Assert.Equal(old, System.IO.File.ReadAllBytes(File() + ".unreadable"));
        Assert.Equal([9, 9, 9], System.IO.File.ReadAllBytes(File() + ".unreadable-1"));
    }

    [Fact]
    public void A_list_keeps_the_newest_25_entries_in_the_order_added()
    {
        // 26 additions against a limit of 25 push out one entry, the oldest, Code(0). Codes 1 to
        // 25 remain, oldest first.
        for (int i = 0; i < 26; i++) Assert.True(HistoryFiles.Add(File(HistoryFiles.UpcomingGames), "012", Code(i)));
        var pairs = Pairs(HistoryFiles.Read(File(HistoryFiles.UpcomingGames)));
        Assert.Equal(Enumerable.Range(1, 25).Select(i => ((string?)"012", (string?)Code(i))), pairs);
    }

    [Fact]
    public void Adding_a_pair_already_there_leaves_the_file_untouched()
    {
        Assert.True(HistoryFiles.Add(File(), "012", "K7QM4T"));
        var before = System.IO.File.ReadAllBytes(File());
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time exposes a rewrite even when the bytes come out identical, which the
        // comparison of contents alone would miss.
        System.IO.File.SetLastWriteTimeUtc(File(), stamp);

        // Add answers true for a duplicate too: the result says that the pair is in the list, not
        // that something was written.
        Assert.True(HistoryFiles.Add(File(), "012", "K7QM4T"));
        Assert.Equal(stamp, System.IO.File.GetLastWriteTimeUtc(File()));
        Assert.Equal(before, System.IO.File.ReadAllBytes(File()));
        // The same code under another game is another entry.
        Assert.True(HistoryFiles.Add(File(), "001", "K7QM4T"));
        Assert.Equal(2, HistoryFiles.Read(File()).gameHistory.Count);
    }

    /// <summary>
    /// Each row breaks one rule: a game id that is not known, lower-case letters, a code one
    /// character short, path characters, and both fields empty.
    /// </summary>
    [Theory]
    [InlineData("999", "K7QM4T")]
    [InlineData("012", "k7qm4t")]
    [InlineData("012", "K7QM4")]
    [InlineData("012", "../../x")]
    [InlineData("", "")]
    public void Pairs_that_name_no_valid_game_are_refused_and_left_out_when_read(string gid, string rid)
    {
        Assert.False(HistoryFiles.Add(File(), gid, rid));
        Assert.False(System.IO.File.Exists(File()));

        // Saving through Serializer bypasses the check in Add and puts the bad pair in the file.
        // Read must then filter by itself and still keep the good entry beside it.
        var stored = new GameHistory();
        stored.gameHistory.Add(new History(gid, rid));
        stored.gameHistory.Add(new History("001", "P8RZ3W"));
        Assert.True(Serializer.Save(File(), stored));
        Assert.Equal([("001", "P8RZ3W")], Pairs(HistoryFiles.Read(File())));
    }

    [Fact]
    public void An_entry_is_empty_only_when_both_fields_are()
    {
        Assert.True(new History().isEmpty());
        // Null counts as empty, just like the fields of a fresh entry.
        Assert.True(new History { gid = null, rid = null }.isEmpty());
        Assert.False(new History("012", "").isEmpty());
    }
}

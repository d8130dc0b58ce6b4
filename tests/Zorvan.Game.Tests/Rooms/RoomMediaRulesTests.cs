/*
 * Checks hint scoring, catalogue loading, picture filtering, labels, reports and invitation texts
 * by calling their static methods directly. Hint and Used build small inputs for the scoring
 * tests, and a dictionary of replies stands in for the database in the catalogue test. The last
 * test instead reads the seeded hint files and the repository's translation tables, so it needs
 * the test output to lie below the folder that holds Zorvan.sln.
 */
using Zorvan.Engine;
using Zorvan.fun.Kelthar;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>The rules of the room's hints, pictures, settings labels, reports and invitations that need no room.</summary>
public sealed class RoomMediaRulesTests
{
    /// <summary>
    /// The type is the bucket a hint belongs to and the name is the key its use is counted under;
    /// the scoring tests vary these and the weight.
    /// </summary>
    private static EscapeRoomHint Hint(string name, float value, string type, int second = 600) => new("a", "b", 60, second, type, value, name, "", "");

    /// <summary>
    /// A count of 1 means the hint was used and 2 that its solution was too. A name given twice
    /// keeps its last count.
    /// </summary>
    private static HintState Used(params (string Name, int Used)[] hints)
    {
        var s = new HintState();
        foreach (var (n, u) in hints) s.hints[n] = new Hint { hintsUsed = u };
        return s;
    }

    /// <summary>
    /// Each row holds a label for the failure message, the use counts and the expected score. In
    /// the first row the weights 0.5, 0 and 1 add up to 1.5. In the third, both solutions cost 2 in
    /// place of the weights 1 and 0.5, giving 4.
    /// </summary>
    public static TheoryData<string, (string, int)[], float> Scores => new()
    {
        // A hint costs its weight; its solution costs 1, in room A 2 for the sound and constellation puzzles.
        { "free, minor and major hints", [("TorchPuzzleHints", 1), ("FireGuyHints", 1), ("BossFight", 1)], 1.5f },
        { "a solution instead of its hint", [("TorchPuzzleHints", 2)], 1f },
        { "the sound puzzle's solution", [("SoundPuzzleHints", 2), ("ConstellationChestHints", 2)], 4f },
        { "a bucket the room does not list still costs", [("Misnamed", 1)], 0.5f },
        { "nothing used", [("TorchPuzzleHints", 0)], 0f },
    };

    [Theory, MemberData(nameof(Scores))]
    public void The_hint_score_sums_what_was_used_by_weight_and_solution_penalty(string what, (string, int)[] used, float score)
    {
        var catalogue = new List<EscapeRoomHint>
        {
            Hint("TorchPuzzleHints", 0.5f, "TorchPuzzle"), Hint("FireGuyHints", 0f, "FireGuy"), Hint("BossFight", 1f, "BossFight"),
            Hint("SoundPuzzleHints", 1f, "SoundPuzzle"), Hint("ConstellationChestHints", 0.5f, "ConstellationPuzzle"), Hint("Misnamed", 0.5f, "NoSuchBucket"),
        };
        // Exact comparison of floats holds here because every weight and penalty is a multiple of
        // one half, which binary fractions represent exactly.
        Assert.True(score == HintScore.Compute(TovraneMedia.Tables.Hints, catalogue, Used(used)), what);
    }

    [Fact]
    public void Hints_used_count_a_solution_as_two_and_only_the_rooms_own_names()
    {
        // A adds 2 and B adds 1, while Other is left out because it is not in the list of names,
        // giving 3.
        Assert.Equal(3, HintScore.NumberUsed(["A", "B"], Used(("A", 2), ("B", 1), ("Other", 2))));
        // Room B's solution costs one point, whatever the hint.
        Assert.Equal(1f, HintScore.Compute(KeltharMedia.Tables.Hints, [Hint("StarPuzzleHints", 0.5f, "StarPuzzle")], Used(("StarPuzzleHints", 2))));
    }

    [Fact]
    public async Task The_catalogue_is_complete_only_with_a_readable_record_stored_under_each_name()
    {
        // The doubled dollar sign makes single braces literal JSON, so only the double-braced
        // parts are filled in.
        string Json(string name, int first = 10) => $$"""{"firstUrl":"x","secondUrl":"","timeForFirst":{{first}},"timeForSecond":0,"hintType":"T","hintValue":0.5,"hintName":"{{name}}","translationFirstUrl":"","translationSecondUrl":""}""";
        // Each entry after B breaks one condition: a JSON null, a record that carries another
        // name, a negative time, truncated JSON, and a refused reply.
        var stored = new Dictionary<string, DbReply>
        {
            ["HintsManager/F/A"] = new(true, 200, Json("A"), null),
            ["HintsManager/F/B"] = new(true, 200, Json("B"), null),
            ["HintsManager/F/Null"] = new(true, 200, "null", null),
            ["HintsManager/F/Other"] = new(true, 200, Json("A"), null),
            ["HintsManager/F/Negative"] = new(true, 200, Json("Negative", -1), null),
            ["HintsManager/F/Broken"] = new(true, 200, "{\"timeForFirst\":", null),
            ["HintsManager/F/Refused"] = new(false, 403, "{}", null),
        };
        // A path missing from the dictionary throws, so the first load passes only if the paths
        // asked for are built as folder and name under HintsManager.
        Task<DbReply> Get(string path) => Task.FromResult(stored[path]);

        var (all, complete) = await HintCatalogue.LoadAsync("F", ["A", "B"], Get);
        Assert.True(complete);
        Assert.Equal(["A", "B"], all.Select(r => r.hintName));
        // One bad name makes the result incomplete but must not discard the good record beside it.
        // The name ../A has no stored entry, and the lookup throws if it is asked for.
        foreach (var bad in new[] { "Null", "Other", "Negative", "Broken", "Refused", "../A" })
        {
            var (records, ok) = await HintCatalogue.LoadAsync("F", ["A", bad], n => stored.TryGetValue(n, out var r) ? Task.FromResult(r) : throw new InvalidOperationException("asked for " + n));
            Assert.False(ok, bad);
            Assert.Equal(["A"], records.Select(r => r.hintName));
        }
    }

    /// <summary>
    /// Hint content may be plain text or an address, and this check tells them apart. The
    /// single-slash row shows that an http prefix alone is not enough, and the ftp and file rows
    /// that other schemes do not count.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/hint.png", true)]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/x.jpg", true)]
    [InlineData("Look under the third book.", false)]
    [InlineData("https:/missing-slash.png", false)]
    [InlineData("ftp://example.com/hint.png", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Hint_content_is_a_picture_only_when_it_is_an_absolute_http_address(string content, bool picture)
        => Assert.Equal(picture, HintCatalogue.IsPictureAddress(content));

    /// <summary>
    /// Each refused address, apart from the last, departs from an accepted one in one respect:
    /// first folder, picture folder, a subfolder, a query, user info, port, scheme or host. A
    /// change to the rule that loosens one of these fails its own row.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/PlayerPic/1f0e.png", true)]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/PlayerPic/a-b_c.jpg", true)]
    [InlineData("http://127.0.0.1:5180/other/Images/PlayerPic/a.png", false)]
    [InlineData("http://127.0.0.1:5180/content/Images/PlayerPic/a.png", false)]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/PhotosToShare/a.png", false)]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/PlayerPic/sub/a.png", false)]
    [InlineData("http://127.0.0.1:5180/zorvan/Images/PlayerPic/a.png?x=1", false)]
    [InlineData("http://user@127.0.0.1:5180/zorvan/Images/PlayerPic/a.png", false)]
    [InlineData("http://127.0.0.1:5181/zorvan/Images/PlayerPic/a.png", false)]
    [InlineData("https://127.0.0.1:5180/zorvan/Images/PlayerPic/a.png", false)]
    [InlineData("http://evil.example/zorvan/Images/PlayerPic/a.png", false)]
    [InlineData("not an address", false)]
    public void A_player_picture_is_fetched_only_from_the_picture_folder_of_the_games_store(string url, bool allowed)
        => Assert.Equal(allowed, PictureFetch.IsPlayerPictureAddress(url, "http://127.0.0.1:5180", "zorvan"));

    [Fact]
    public void Only_png_and_jpeg_of_a_sensible_size_are_decoded()
    {
        // Width and height differ, so a decoder that swapped them would fail one of the two checks
        // below.
        var small = new Texture(8, 6);
        Assert.Equal(8, PictureFetch.Decode(small.EncodeToPng(), "png")!.Width);
        Assert.Equal(6, PictureFetch.Decode(small.EncodeToJpg(), "jpeg")!.Height);
        Assert.Null(PictureFetch.Decode("GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(), "gif"));
        Assert.Null(PictureFetch.Decode("<svg xmlns=\"http://www.w3.org/2000/svg\"/>"u8.ToArray(), "svg"));
        // A picture whose header claims a huge size is never decoded.
        var huge = new Texture(1, 1).EncodeToPng();
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the big-endian width sits at offset 16. The image data still describes a single
        // pixel.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 60000);
        Assert.Null(PictureFetch.Decode(huge, "huge"));
    }

    /// <summary>
    /// The label truncates, so 0.257 gives 25 and not 26. The 0.29 row guards the arithmetic: the
    /// nearest float lies just below 0.29, so multiplying it in double precision and truncating
    /// would give 28.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.257f, "25%")]
    [InlineData(0.29f, "29%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void Volume_labels_are_whole_percent_with_the_fraction_dropped(float value, string label)
        => Assert.Equal(label, SettingsManager.Percent(value));

    /// <summary>
    /// The list shrinks as the time grows: 25 minutes earns all four ids, 40 minutes loses
    /// 110010007, and a full hour loses 110010006 as well. The ids are compared in order, and the
    /// hint score is held at 0 so that time alone decides.
    /// </summary>
    [Theory]
    [InlineData(25 * 60, new[] { "110010001", "110010006", "110010007", "110010008" })]
    [InlineData(40 * 60, new[] { "110010001", "110010006", "110010008" })]
    [InlineData(3600, new[] { "110010001", "110010008" })]
    [InlineData(3600 + 10 * 60, new[] { "110010001", "110010008" })]
    public void The_ending_report_names_what_the_time_played_earned(long seconds, string[] ids)
        => Assert.Equal(ids, AchievementBox.EndingItems(seconds, hintScore: 0).Select(i => i.id));

    [Fact]
    public void The_invitation_names_the_hosts_page_for_the_game_and_room_and_who_invites()
    {
        // The host is given with a trailing slash and the expected link has just one before the
        // page name, so the join must not double it. The second argument becomes gid and the third
        // rid.
        Assert.Equal("http://h:1/escape-games?action=launch&gid=001&rid=ABC123", ShareManager.InvitationLink("http://h:1/", "001", "ABC123"));
        Assert.Equal("Sam is inviting you to play Kelthar! Click the link to join!", ShareManager.InvitationText("Sam", "Kelthar"));
        Assert.Equal("", TovraneMedia.BricksText(1));
        Assert.EndsWith("Restricted Area and Grand Hall", TovraneMedia.BricksText(2));
        Assert.EndsWith("Observatory and Library", TovraneMedia.BricksText(6));
    }

    [Fact]
    public void Each_rooms_list_names_only_hints_with_a_title_and_the_rooms_names_are_disjoint()
    {
        // Checks one direction only: each listed name needs a title, but a title without a listed
        // name passes.
        foreach (var t in new[] { TovraneMedia.Tables.Hints, KeltharMedia.Tables.Hints })
            Assert.All(t.HintNames, n => Assert.True(t.Titles.ContainsKey(n), n));
        // Disjoint names mean that a hint name alone tells which room it belongs to.
        Assert.Empty(TovraneMedia.Tables.Hints.Titles.Keys.Intersect(KeltharMedia.Tables.Hints.Titles.Keys));
        // Each of room A's rows has a title of its own.
        Assert.Equal(TovraneMedia.Tables.Hints.Titles.Count, TovraneMedia.Tables.Hints.Titles.Values.Select(d => d.key).Distinct().Count());
    }

    /// <summary>
    /// Each row gives a room, its folder of seeded records and the translation set its texts are
    /// looked up in. The workshop row takes its tables and folder from the fixture room but its
    /// translations from tovrane.
    /// </summary>
    public static TheoryData<string, string, string> SeededRooms => new()
    {
        { "temple", "Kelthar2D", "kelthar" },
        { "workshop", Zorvan.Game.FixtureRoom.HintsFolder, "tovrane" },
    };

    /// <summary>
    /// Any room other than temple gets the fixture room's tables, so a new row in SeededRooms needs
    /// a case here.
    /// </summary>
    private static HintTables TablesOf(string room) => room == "temple" ? KeltharMedia.Tables.Hints : Zorvan.Game.FixtureRoom.Hints;

    [Theory]
    [MemberData(nameof(SeededRooms))]
    public void The_seeded_records_are_one_per_name_of_the_rooms_list_each_in_a_bucket_with_its_texts_translated(string room, string folderName, string set)
    {
        var t = TablesOf(room);
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "seed", "database", "HintsManager", folderName);
        // The seeded records are read from the test output, but the translations from the source
        // tree, so the repository root is found by walking up to the solution file.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Zorvan.sln"))) repo = repo.Parent;
        Assert.True(repo is not null, "The repository (Zorvan.sln) is not above the test output.");
        var translations = Path.Combine(repo!.FullName, "game", "content", "translations", set);
        var tables = Directory.GetFiles(translations, "*.tsv").Select(f => Zorvan.Translation.Translation.FromTsv(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f))).ToList();
        // Comparing the sorted lists catches a missing record as well as a file whose name is not
        // on the room's list.
        Assert.Equal(t.HintNames.Order(), Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order());
        foreach (var name in t.HintNames)
        {
            var record = HintCatalogue.Read(name, File.ReadAllText(Path.Combine(folder, name + ".json")));
            Assert.NotNull(record);
            Assert.Contains(record!.hintType, t.Buckets);
            Assert.Contains(record.hintValue, new[] { 0f, 0.5f, 1f });
            // The hint text and title must be found in each language table; the solution text is
            // required only when the record has a solution.
            foreach (var table in tables)
            {
                Assert.True(table.Find(record.translationFirstUrl) is not null && table.Find(t.Titles[name].key) is not null, $"{name} in {table}");
                Assert.True(!record.HasSolution || table.Find(record.translationSecondUrl) is not null, $"{name}'s solution in {table}");
            }
        }
    }
}

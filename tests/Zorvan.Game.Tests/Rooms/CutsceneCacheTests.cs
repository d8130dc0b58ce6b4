/*
 * Runs CutsceneCache against a real local HTTP host and checks that videos and subtitles are
 * fetched, compared with their digests and kept in a data folder. A test builds a cache, makes an
 * attempt with RunAttemptAsync, and judges it by the files on disk and by counting log lines.
 * Cache() first installs a short test clip on the host, while CacheOf uses whatever the host
 * already serves. xUnit creates an instance per test and calls InitializeAsync before it and
 * DisposeAsync after, so host, folder and log start fresh each time.
 */
using Zorvan.Engine;
using Zorvan.fun.Kelthar;
using Zorvan.fun.Rooms.Media;
using Zorvan.Testing;

namespace Zorvan.Game.Tests.Rooms;

/// <summary>The cutscene cache against a real host serving the temple's files and manifest.</summary>
public sealed class CutsceneCacheTests : IAsyncLifetime
{
    private const string GameId = "001";
    private static readonly CutsceneTables Media = KeltharCutscenes.Tables;
    private static readonly string[] Languages = ["en", "es"];
    private TestWorld world = null!;
    private readonly HttpClient http = new();
    private readonly Logger log = new();
    private readonly List<string> lines = new();
    private string data = null!;

    public async Task InitializeAsync()
    {
        world = await TestWorld.StartAsync();
        data = Directory.CreateTempSubdirectory("zorvan-cutscene-cache-").FullName;
        // Messages may arrive from other threads while an attempt runs, so adding takes the same
        // lock as Logged and ForgetLog.
        log.MessageLogged += (_, m) => { lock (lines) lines.Add(m); };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await world.DisposeAsync();
        Directory.Delete(data, true);
    }

    /// <summary>A cache of the temple's files, published as the short test clip.</summary>
    private CutsceneCache Cache()
    {
        // A test may call Cache() again to get a second cache over the same data folder; the flag
        // keeps the fixture from being installed twice.
        if (!fixture) { CutsceneFixture.Install(world, GameId, Media); fixture = true; }
        return CacheOf(GameId, Media);
    }

    private bool fixture;

    private CutsceneCache CacheOf(string gameId, CutsceneTables media)
    {
        string content = world.Url + "/content/";
        return new CutsceneCache(http, log, data, gameId, media.VideoList(content), content + media.ManifestPath, content + media.SubtitlePath);
    }

    [Theory]
    [InlineData("012")]
    [InlineData("001")]
    public async Task The_rooms_own_films_pass_the_cache_as_the_host_serves_them_and_the_table_shows_every_subtitle_they_have(string gameId)
    {
        var media = gameId == "012" ? fun.Tovrane.TovraneCutscenes.Tables : KeltharCutscenes.Tables;
        var cache = CacheOf(gameId, media);
        Assert.True(await Attempt(cache), string.Join("\n", lines));
        foreach (var row in cache.videoList)
        {
            var entry = CutsceneManifest.GetCutscene(cache.cutsceneData, gameId, row.videoName);
            // Fails in both directions: a row that promises subtitles the manifest lacks, and a
            // row that hides ones it has. A null list compares as false and so counts as having
            // none.
            Assert.True(row.hasSubtitles == (entry.subtitles?.Length > 0), $"{row.videoName}: the table and the films disagree on subtitles");
            // A row with an empty url has no video to fetch, so no file is expected for it.
            if (row.url.Length > 0) Assert.True(File.Exists(cache.VideoFile(row)), row.videoName);
        }
    }

    private Task<bool> Attempt(CutsceneCache cache) => cache.RunAttemptAsync(Languages, null, CancellationToken.None);

    private int Logged(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }
    private void ForgetLog() { lock (lines) lines.Clear(); }

    private static Video Intro(CutsceneCache cache) => cache.videoList[0];

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public async Task A_damaged_cached_video_is_fetched_again_while_the_verified_files_are_kept(string damage)
    {
        var cache = Cache();
        Assert.True(await Attempt(cache));
        string file = cache.VideoFile(Intro(cache));
        var good = File.ReadAllBytes(file);
        switch (damage)
        {
            // XOR with a non-zero value always changes the byte, and the length stays the same, so
            // only a look at the content can find this damage.
            case "corrupt": var bad = (byte[])good.Clone(); bad[bad.Length / 2] ^= 0x5A; File.WriteAllBytes(file, bad); break;
            case "truncated": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            case "missing": File.Delete(file); break;
        }
        // The first attempt logged its own missing files; dropping those lines makes the counts
        // below describe the second attempt alone.
        ForgetLog();

        Assert.True(await Attempt(Cache()));
        Assert.Equal(good, File.ReadAllBytes(file));
        // The two counts belong together: exactly one video was missing, and it was the intro.
        Assert.Equal(1, Logged("Don't have video: "));
        Assert.Equal(1, Logged("Don't have video: Intro."));
        Assert.Equal(0, Logged("Don't have subtitle: "));
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    [InlineData("not in the manifest")]
    public async Task A_download_that_does_not_match_its_digest_never_replaces_the_cached_file(string fault)
    {
        var cache = Cache();
        // These faults spoil what the host serves and not the local copy, so fetching again cannot
        // help.
        string served = world.ContentFile(Media.Cutscenes[0].File);
        var clip = File.ReadAllBytes(served);
        switch (fault)
        {
            case "corrupt": var bad = (byte[])clip.Clone(); bad[100] ^= 0x01; File.WriteAllBytes(served, bad); break;
            case "truncated": File.WriteAllBytes(served, clip[..(clip.Length - 1000)]); break;
            case "not in the manifest":
                string manifest = world.ContentFile(Media.ManifestPath);
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(manifest))!;
                // Drops the first video entry of the first cutscene while the film itself stays
                // intact: a file without a digest has to be rejected like one that does not match.
                json["cutscenes"]![0]!["videos"]!.AsArray().RemoveAt(0);
                File.WriteAllText(manifest, json.ToJsonString());
                break;
        }
        string file = cache.VideoFile(Intro(cache));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // This text does not match the digest either, so a download is tried; finding it unchanged
        // afterwards shows that the bad download was never moved into place.
        File.WriteAllText(file, "an older intro");

        Assert.False(await Attempt(cache));
        Assert.Equal("an older intro", File.ReadAllText(file));
        // The rejected download must not stay behind under its temporary name.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.download"));
        Assert.Equal(1, Logged(fault == "not in the manifest" ? "Intro.mp4 has no digest in the cutscene manifest" : "Intro.mp4 does not match its digest"));
        // The other rows were fetched and verified all the same.
        Assert.True(File.Exists(cache.VideoFile(cache.videoList[1])));
    }

    [Fact]
    public async Task Language_codes_from_the_translation_host_are_checked_before_any_path_or_address_is_made_of_them()
    {
        var cache = Cache();
        var usable = cache.UsableLanguages(["en", "../../escape", "es", "EN", "es", null, "es-MX/.."]);
        Assert.Equal(["en", "es"], usable);
        // Of seven entries two are kept. "../../escape", "EN", null and "es-MX/.." account for the
        // four log lines; the repeated "es" is dropped without one.
        Assert.Equal(4, Logged("is not a language code"));
        // The path method checks the code by itself as well, so a caller that skips
        // UsableLanguages gets an exception and no path.
        Assert.Throws<ArgumentException>(() => cache.SubtitleFile(Intro(cache), "../x"));

        Assert.True(await cache.RunAttemptAsync(usable, null, CancellationToken.None));
        var subtitles = Directory.GetFiles(Path.Combine(data, "Subtitles"), "*.srt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f)).Order();
        // Expects one file per subtitled cutscene and usable language, such as
        // Subtitles/001/Intro/Intro_en.srt. Both sides are sorted because directory listings
        // promise no order, and equality also rules out extra files.
        Assert.Equal(Media.Cutscenes.Where(r => r.HasSubtitles).SelectMany(r => usable.Select(l => Path.Combine("Subtitles", GameId, r.VideoName, $"{r.VideoName}_{l}.srt"))).Order(), subtitles);
        Assert.Equal(CutsceneFixture.Srt("es"), File.ReadAllBytes(cache.SubtitleFile(Intro(cache), "es")));
    }
}

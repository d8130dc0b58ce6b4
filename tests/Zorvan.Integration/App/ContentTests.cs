/*
 * Covers downloading and loading of room content in a test world: catalogues, sizes, progress,
 * caching, damaged packs and the switch into a room scene. Ready creates the room manager and the
 * AddressablesHandler for each test, and most tests call LoadCatalogues first, because labels are
 * resolved through the catalogues. Work is started inside game.Run and reports through callbacks,
 * so tests set flags or counters there and step the engine with Until. Expected sizes are read
 * from the world's own files, which some tests replace or damage beforehand.
 */
using System.Collections;
using System.Net;
using Zorvan.Engine;
using Zorvan.Game;

using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class ContentTests : ClientTest
{
    private AddressablesHandler handler = null!;

    protected override void Ready()
    {
        // The environment becomes part of the catalogue address, as in
        // Android/TVX/Test/catalog_TVX.json, so it is chosen before the handler is created.
        game.Connection.Settings.ContentEnvironment = AddressablesHandler.Environment.Test;
        handler = game.Run(() =>
        {
            new GameObject("rsm").AddComponent<RoomSystemManager>();
            return new GameObject("ah").AddComponent<AddressablesHandler>();
        });
        game.Step();
    }

    /// <summary>
    /// Counts both callbacks instead of stopping at the first. The five extra steps give a wrong
    /// second call time to show up, so (1, 0) means exactly one success and no failure.
    /// </summary>
    private (int callbacks, int fallbacks) LoadCatalogues()
    {
        int ok = 0, failed = 0;
        game.Run(() => handler.InitializeAddressables(() => ok++, () => failed++));
        game.Until(() => ok + failed > 0, "catalogues");
        game.Step(5);
        return (ok, failed);
    }

    private sealed class Bar : ILoadingBar
    {
        public readonly List<(long, long)> Fills = new();
        public void UpdateFill(long progress, long total) => Fills.Add((progress, total));
    }

    [Fact]
    public void CataloguesOfTheEnvironmentLoadAndAnsweredSizes()
    {
        Assert.Equal((1, 0), LoadCatalogues());
        Assert.Equal(new[] { "Kelthar", "Tovrane" }, game.Run(() => handler.escapeCatalogs.Keys.OrderBy(k => k).ToArray()));
        Assert.True(game.Logged($"Get catalog with URL: {world.Url}/content/Android/TVX/Test/catalog_TVX.json was successful"));
        long? size = null;
        // A failure stores -1, which ends the wait and then differs from the real file length.
        game.Run(() => handler.GetDownloadSize("TVX", s => size = s, _ => size = -1));
        game.Until(() => size is not null, "size");
        Assert.Equal(new FileInfo(world.ContentFile("Android/TVX/tvx-room.zip")).Length, size);
    }

    [Fact]
    public void OneMissingCatalogueStillLoadsTheOtherThenFallsBack()
    {
        File.Delete(world.ContentFile("Android/TVX/Test/catalog_TVX.json"));
        // The load as a whole falls back when one catalogue is missing. The log shows that Kelthar
        // was still fetched, yet no catalogue is kept in the handler.
        Assert.Equal((0, 1), LoadCatalogues());
        Assert.True(game.Logged("catalog_Kelthar.json was successful"));
        Assert.Empty(game.Run(() => handler.escapeCatalogs));
    }

    [Fact]
    public void DownloadReportsByteProgressThenNothingIsLeftToFetch()
    {
        LoadCatalogues();
        var bar = new Bar();
        bool done = false; string? error = null;
        var helper = game.Run(() =>
        {
            var h = new GameObject("card").AddComponent<AddressablesHelper>();
            h.assetLabel = "Kelthar";
            h.loadingBar = bar;
            h.DownloadAddressables(() => done = true, e => error = e);
            return h;
        });
        game.Until(() => done || error is not null, "download");
        Assert.True(done, error);
        long packSize = new FileInfo(world.ContentFile("Android/Kelthar/kelthar-room.zip")).Length;
        // Progress is counted in bytes up to the size of the pack, and a final (1, 1) marks the
        // end.
        Assert.Contains((packSize, packSize), bar.Fills);
        Assert.Equal((1L, 1L), bar.Fills[^1]);
        bool? needs = null;
        // The fallback sets true, so an update check that fails cannot pass for one that finds
        // nothing new.
        game.Run(() => helper.CheckForUpdate(n => needs = n, () => needs = true));
        game.Until(() => needs is not null, "update check");
        Assert.False(needs);
        Assert.True(game.Logged("No new update for asset: Kelthar"));

        // A repeated download clears the cache and fetches the whole pack again.
        done = false;
        game.Run(() => helper.DownloadAddressables(() => done = true, e => error = e));
        game.Until(() => done, "second download");
        // One request comes from each download. A third would mean that the update check fetched
        // the pack, and a single one that the repeat was served from the cache.
        Assert.Equal(2, game.Network.Count("kelthar-room.zip"));
    }

    /// <summary>A body that arrives 16 KB at a time.</summary>
    private sealed class SlowStream(byte[] data) : MemoryStream(data)
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Delay(15, cancellationToken);
            // Shortens the caller's buffer to 16384 bytes at most. The 256 KB pack therefore needs
            // at least 16 reads with a pause before each, which spreads the download over many
            // engine steps.
            return await base.ReadAsync(buffer[..Math.Min(buffer.Length, 16384)], cancellationToken);
        }
    }

    [Fact]
    public void LargePackReportsRisingProgressWhileItDownloads()
    {
        var data = new byte[256 * 1024];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(data);
        // The hash and length go into the catalogue written next, because a pack that does not
        // match its entry is refused.
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data));
        File.WriteAllText(world.ContentFile("Android/TVX/Test/catalog_TVX.json"),
            $"{{\"catalogId\":\"t\",\"version\":\"2\",\"labels\":{{\"TVX\":{{\"scene\":\"Tovrane\",\"packs\":[{{\"name\":\"big.zip\",\"url\":\"big.zip\",\"size\":{data.Length},\"sha256\":\"{sha}\"}}]}}}}}}");
        // Only the pack is answered from the slow stream; the catalogues still come from the
        // world.
        game.Network.Intercept = r => r.RequestUri!.AbsolutePath.EndsWith("big.zip") ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new SlowStream(data)) } : null;
        LoadCatalogues();
        var bar = new Bar();
        bool done = false;
        game.Run(() =>
        {
            var h = new GameObject("card").AddComponent<AddressablesHelper>();
            h.assetLabel = "TVX";
            h.loadingBar = bar;
            h.DownloadAddressables(() => done = true, _ => { });
        });
        game.Until(() => done, "download");
        // Leaves out the closing (1, 1), which is not a byte count and would break the checks on
        // total and order.
        var bytes = bar.Fills.Take(bar.Fills.Count - 1).ToList();
        Assert.True(bytes.Count >= 3, $"only {bytes.Count} progress reports");
        Assert.All(bytes, f => Assert.Equal(data.Length, f.Item2));
        // Sorting must change nothing, so the byte counts never go down from one report to the
        // next.
        Assert.Equal(bytes.OrderBy(f => f.Item1), bytes);
        Assert.Equal(data.Length, bytes[^1].Item1);
    }

    [Fact]
    public void CorruptPackIsRefusedAndEndsInTheFallbackOnce()
    {
        LoadCatalogues();
        var pack = world.ContentFile("Android/TVX/tvx-room.zip");
        var good = File.ReadAllBytes(pack);
        var bad = (byte[])good.Clone();
        // Inverts one byte and keeps the length, so the refusal has to come from the content
        // check.
        bad[100] ^= 0xFF;
        File.WriteAllBytes(pack, bad);
        int ok = 0, failed = 0;
        var helper = game.Run(() =>
        {
            var h = new GameObject("card").AddComponent<AddressablesHelper>();
            h.assetLabel = "TVX";
            h.DownloadAddressables(() => ok++, _ => failed++);
            return h;
        });
        game.Until(() => ok + failed > 0, "download");
        // Extra steps after the first callback, so that a second fallback or a late success would
        // be counted.
        game.Step(10);
        Assert.Equal((0, 1), (ok, failed));
        var told = game.Flow.LastNotice!;
        Assert.Equal(AppNotice.Controls.Back, told.Kind);
        Assert.StartsWith("Something went wrong: ", told.Message);
        Assert.Contains("failed verification", told.Message);
        long? size = null;
        // The full size is still to be fetched, which shows that the refused pack does not count
        // as downloaded; the cache folder must be empty as well.
        game.Run(() => helper.GetDownloadSize(s => size = s, _ => size = -1));
        game.Until(() => size is not null, "size");
        Assert.Equal(good.Length, size);
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataFolder, "ContentCache", "TVX")));
    }

    [Fact]
    public void EmptyLabelsFallBack()
    {
        string? sizeError = null, downloadError = null; bool updateFell = false;
        // These helpers never get an assetLabel. The results are checked without stepping the
        // engine, so the fallbacks have to be called before each method returns.
        game.Run(() =>
        {
            var h = new GameObject("card").AddComponent<AddressablesHelper>();
            h.GetDownloadSize(_ => { }, e => sizeError = e);
            h.DownloadAddressables(() => { }, e => downloadError = e);
            h.CheckForUpdate(_ => { }, () => updateFell = true);
        });
        Assert.Equal(("", ""), (sizeError, downloadError));
        Assert.True(updateFell);
    }

    [Fact]
    public void RoomSceneLoadsWithoutActivationAndActivatesOnRequest()
    {
        LoadCatalogues();
        bool done = false;
        game.Run(() => new GameObject("card").AddComponent<AddressablesHelper>().assetLabel = "TVX");
        game.Run(() => game.Engine.Routines.Start(handler.DownloadAddressables("TVX", () => done = true, _ => { }, null)));
        game.Until(() => done, "download");
        var fractions = new List<float>();
        bool loaded = false;
        // Loading ends with the scene ready but not active. The handle is then taken from
        // RoomSystemManager, and its Activate makes the switch within two steps.
        game.Run(() => game.Engine.Routines.Start(handler.LoadAddressables("TVX", () => loaded = true, _ => { }, fractions.Add)));
        game.Until(() => loaded, "scene load");
        var handle = game.Run(() => RoomSystemManager.Instance!.GetScene())!;
        Assert.Equal("Tovrane", handle.SceneName);
        Assert.Contains("layout.json", handle.Assets.Keys);
        Assert.Equal(1f, fractions[^1]);
        Assert.NotEqual("Tovrane", game.ActiveScene);
        game.Run(handle.Activate);
        game.Step(2);
        Assert.Equal("Tovrane", game.ActiveScene);
    }

    [Fact]
    public void SceneLoadFailureReturnsToTheMenuWithRenewedManagers()
    {
        LoadCatalogues();
        var oldRsm = game.Run(() => RoomSystemManager.Instance!);
        // Gives the old manager a room, so that the check of roomCode below proves the failure
        // clears it.
        game.Run(() => oldRsm.SetRoom("ABCDEF", false, RoomSystemManager.Game.Tovrane, "BEST"));
        int fallbacks = 0, callbacks = 0;
        // Nothing downloaded: loading the label's packs fails.
        game.Run(() => game.Engine.Routines.Start(handler.LoadAddressables("TVX", () => callbacks++, _ => fallbacks++, null)));
        game.Until(() => game.ActiveScene == "MenuCatalog", "back to the menu");
        // The scene is already active here; the steps let the old managers be destroyed and new
        // ones take their place.
        game.Step(3);
        Assert.Equal((0, 1), (callbacks, fallbacks));
        // The old references are kept on purpose: they must be destroyed, while Instance must
        // point to a living handler again.
        Assert.True(oldRsm.IsDestroyed);
        Assert.True(handler.IsDestroyed);
        Assert.Equal("", oldRsm.roomCode);
        Assert.NotNull(game.Run(() => AddressablesHandler.Instance));
        Assert.True(game.Logged("Unload Finished Successfully"));
    }

    [Fact]
    public void VersionTextCarriesTheEnvironmentLetter()
    {
        game.Run(() =>
        {
            // A named environment adds a dash and its first letter, so Prod gives 1.0.0-P. The
            // suffix is replaced on each call and not added to the last one.
            var v = new GameObject("v").AddComponent<VersionHandler>();
            v.UpdateVersion("Prod");
            Assert.Equal("1.0.0-P", v.versionText);
            v.UpdateVersion("Test");
            Assert.Equal("1.0.0-T", v.versionText);
            v.UpdateVersion("");
            Assert.Equal("1.0.0", v.versionText);
        });
    }
}

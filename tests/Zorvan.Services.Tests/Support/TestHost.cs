/*
 * Starts a complete host for a test and wraps its HTTP surface in helpers. StartAsync is the way
 * in, as the constructor is private: it picks a data folder, writes a seed unless one is given,
 * starts the TestWorld and points Http at the address the host got. SignUpAsync then supplies the
 * user whose token and id the game calls need. Disposing takes down the client, the world and, if
 * this class created it, the data folder.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Zorvan.Services.Host;
using Zorvan.Testing;
using Zorvan.Wire;

namespace Zorvan.Services.Tests.Support;

/// <summary>
/// The host of a <see cref="TestWorld"/> with no game clients, over a fresh data folder and a tiny seed, with
/// the HTTP helpers the host's own tests use.
/// </summary>
public sealed class TestHost : IAsyncDisposable
{
    private readonly TestWorld world;

    public RunningHost Host => world.Host;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DataFolder { get; }
    public Uri Base => Host.BaseAddress;
    public ServicesClientSettings Settings => Host.ClientSettings;
    /// <summary>The host's clock; it moves only when a test advances it.</summary>
    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock => world.Clock;
    public IReadOnlyList<string> LogLines => world.HostLog;

    /// <summary>
    /// True when StartAsync created the data folder itself. A folder passed in by the caller
    /// outlives this object, so a second host can be started on the same data.
    /// </summary>
    private readonly bool ownsData;

    private TestHost(TestWorld world, string data, bool ownsData)
    {
        this.world = world;
        this.ownsData = ownsData;
        DataFolder = data;
        // Set here, before the first request, because HttpClient refuses a new base address after
        // that. The helpers rely on it for their relative paths.
        Http.BaseAddress = world.Host.BaseAddress;
    }

    public static string NewFolder(string name)
    {
        // Eight hex digits of a new GUID keep tests that run side by side out of each other's
        // folders.
        string dir = Path.Combine(Path.GetTempPath(), "zorvan-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A seed with one record of each kind the host imports.</summary>
    public static string WriteSeed()
    {
        // Each call writes a new folder, so a test may change its seed without touching another's.
        string seed = NewFolder("seed");
        // Creates missing parent folders first, since WriteAllText does not.
        void Write(string rel, string text)
        {
            string path = Path.Combine(seed, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("database/EscapeRoomInfo/Version.json", """{"Version":"1.0.0","BetaVersion":"1.1.0","Message":"Please update","AndroidVersion":"1.0.0","AndroidBetaVersion":"1.1.0","AndroidLink":"https://example.invalid/app"}""");
        // The ids 012 and 001 are those the tests and CreateGameAsync use when they schedule or
        // create a game.
        Write("database/EscapeRoomInfo/Seasons/0.json", """{"title":"Season One","season":1,"games":[{"id":"012","title":"Tovrane","gameTime":1.0},{"id":"001","title":"Kelthar","gameTime":1.0}]}""");
        Write("database/HintsManager/TVX/PickUpRelicKey.json", """{"firstUrl":"Look under the rug","secondUrl":"","timeForFirst":300,"timeForSecond":600,"hintType":"RelicKey","hintValue":0.5,"hintName":"PickUpRelicKey"}""");
        Write("files/TVX/Prod/catalog_TVX.json", """{"packs":[{"label":"tovrane","file":"tovrane.pack"}]}""");
        // Plain ASCII written as UTF-8 without a byte order mark, so the file is exactly 5000
        // bytes long.
        Write("files/TVX/Prod/tovrane.pack", new string('x', 5000));
        Write("files/translations/launcher/fetchTranslatedText.json", """{"success":true,"languages":[]}""");
        Write("objects/Cinematics/Tovrane/intro.srt", "1\n00:00:00,000 --> 00:00:01,000\nHello\n");
        Write("achievements.json", """[{"id":"TVX_COMPLETE","platformId":"TVX_COMPLETE","title":"Escaped Tovrane"},{"id":"KELTHAR_COMPLETE","platformId":"KELTHAR_COMPLETE","title":"Escaped Kelthar"}]""");
        return seed;
    }

    public static async Task<TestHost> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? data = null, string? seed = null,
        Action<string>? log = null)
    {
        // Has to be read before the next line fills in data; afterwards it would be false in every
        // case and the folder would stay behind.
        bool owns = data is null;
        data ??= NewFolder("data");
        var world = await TestWorld.StartAsync(new TestWorldOptions { HostDataFolder = data, SeedFolder = seed ?? WriteSeed(), HostSettings = settings, HostLog = log });
        return new TestHost(world, data, owns);
    }

    public sealed record User(string Id, string Token, string Refresh);

    /// <summary>
    /// Registers a new account on each call, with no credentials in the request. A failed sign-up
    /// throws here instead of handing a test a half-filled user.
    /// </summary>
    public async Task<User> SignUpAsync()
    {
        using var reply = await Http.PostAsync("v1/accounts:signUp", new StringContent("{}", Encoding.UTF8, "application/json"));
        reply.EnsureSuccessStatusCode();
        var account = (await reply.Content.ReadFromJsonAsync<SignUpResponse>())!;
        return new User(account.LocalId!, account.IdToken!, account.RefreshToken!);
    }

    /// <summary>Creates a game through the create-game function and answers its room code.</summary>
    public async Task<string> CreateGameAsync(User user, string gameId = "001")
    {
        // Taken once and used for both the Date field and the hash. Two separate readings could
        // differ by a millisecond, and the hash would no longer match the body.
        long date = Now();
        var (status, reply) = await CreateGameRawAsync(user.Token, new CreateGameRequest
        {
            Token = user.Token, Id = user.Id, GameId = gameId, Date = date,
            HashedString = RequestHash.ForRequest(user.Id, date, user.Token, Settings.FunctionsSharedWord),
        });
        // Two checks, because the reply body has a success flag of its own beside the HTTP status.
        // Its status text becomes the failure message.
        Assert.Equal(200, status);
        Assert.True(reply!.IsSuccess, reply.StatusText);
        return reply.Body!.RoomCode!;
    }

    /// <summary>
    /// Reads the system's clock, not the host's Clock, so advancing Clock in a test does not change
    /// this value.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Asserts nothing, so tests can look at refusals. The bearer and the token in the body are
    /// separate and may disagree; a null bearer sends no header. A reply that is not JSON throws
    /// while being parsed.
    /// </summary>
    public async Task<(int Status, CreateGameResponse? Reply)> CreateGameRawAsync(string? bearer, CreateGameRequest body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "createEscapeGame") { Content = JsonContent.Create(body) };
        if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, JsonSerializer.Deserialize<CreateGameResponse>(await reply.Content.ReadAsStringAsync()));
    }

    /// <summary>A raw database request; answers status and body text.</summary>
    public async Task<(int Status, string Body, HttpResponseMessage Reply)> DbAsync(string method, string pathAndQuery, string? body = null,
        Action<HttpRequestMessage>? edit = null)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), pathAndQuery);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // Runs last, so a test can still change the headers or the content set above.
        edit?.Invoke(request);
        // Not disposed here, since the reply goes back to the caller, who may want its headers.
        var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync(), reply);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await world.DisposeAsync();
        // Runs after the world is gone, because the host works in this folder. A file that is
        // still locked or protected leaves the folder behind without failing the test.
        if (ownsData) try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

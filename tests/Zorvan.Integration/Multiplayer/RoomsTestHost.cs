/*
 * Runs the real room service in-process on loopback and drives headless game clients against it
 * over WebSocket. A test starts a RoomsTestHost, builds TestClients from it, then calls the Net
 * helpers, which step the engines and poll until the wanted state shows. Client callbacks turn
 * notifications into flags and log lines, and those are what Net's conditions and a test's
 * assertions read. Nothing advances on a client unless something steps its host, so a client has
 * to be passed to the helper that waits on it. One TimeProvider is shared by the service and the
 * token verifier, so moving a ManualClock ages tokens as well.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Platform.Multiplayer;
using Zorvan.Services.Auth;
using Zorvan.Services.Rooms;
using Zorvan.Wire.Rooms;

namespace Zorvan.Integration.Multiplayer;

/// <summary>
/// Accepts "valid:&lt;user id&gt;" (never expiring) and "valid:&lt;user id&gt;@&lt;expiry, Unix seconds&gt;" (valid before then
/// by the host's clock), and nothing else, as a stand-in for the host's sign-in.
/// </summary>
internal sealed class FakeTokenVerifier(TimeProvider clock) : ITokenVerifier
{
    public bool TryVerify(string? idToken, out string userId) => TryVerify(idToken, out userId, out _);

    /// <summary>
    /// Go by the return value alone: a refused token can still leave text in userId or a past time
    /// in expires.
    /// </summary>
    public bool TryVerify(string? idToken, out string userId, out DateTimeOffset expires)
    {
        userId = "";
        expires = DateTimeOffset.MaxValue;
        if (idToken is null || !idToken.StartsWith("valid:", StringComparison.Ordinal)) return false;
        userId = idToken["valid:".Length..];
        // The first '@' ends the user id, so an id cannot contain one. "valid:ann@1000" gives
        // "ann" and expiry 1000, and is accepted at 999 but refused from 1000 on.
        int at = userId.IndexOf('@');
        if (at >= 0)
        {
            if (!long.TryParse(userId[(at + 1)..], out long seconds)) return false;
            expires = DateTimeOffset.FromUnixTimeSeconds(seconds);
            userId = userId[..at];
            if (clock.GetUtcNow() >= expires) return false;
        }
        return userId.Length > 0;
    }

    /// <summary>
    /// Whole seconds only: a fraction is dropped, so an expiry of 12:00:05.7 takes effect at
    /// 12:00:05.
    /// </summary>
    public static string Token(string userId, DateTimeOffset expires) => $"valid:{userId}@{expires.ToUnixTimeSeconds()}";
}

/// <summary>A clock a test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Read and changed through Interlocked because server threads ask for the time while the test
    /// moves it.
    /// </summary>
    private long ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>The room service on a free loopback port, with settings a test may shorten.</summary>
internal sealed class RoomsTestHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private RoomsTestHost(WebApplication app, string address) { this.app = app; Address = address; }

    public string Address { get; }
    public string WebSocketAddress => Address.Replace("http://", "ws://") + RoomProtocol.DefaultPath;
    public RoomService Service => app.Services.GetRequiredService<RoomService>();

    public static Task<RoomsTestHost> StartAsync(params (string key, string value)[] settings) => StartAsync(TimeProvider.System, settings);

    /// <summary>Tokens expire by <paramref name="clock"/>, which the room service keeps too.</summary>
    public static async Task<RoomsTestHost> StartAsync(TimeProvider clock, params (string key, string value)[] settings)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = "Development" });
        // Port 0 lets the system pick a free port, so hosts can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        if (Environment.GetEnvironmentVariable("ROOMS_TEST_LOG") == "1") builder.Logging.AddConsole();
        // Settings must be in place before AddRoomService is handed the configuration. Keys come
        // without the prefix, and a repeated key keeps its last value.
        foreach (var (k, v) in settings) builder.Configuration["Rooms:" + k] = v;
        // Registered under the parameter's type, TimeProvider, so a ManualClock is found by
        // services that ask for a TimeProvider.
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton<ITokenVerifier>(new FakeTokenVerifier(clock));
        builder.Services.AddRoomService(builder.Configuration);
        var app = builder.Build();
        app.MapRoomService();
        await app.StartAsync();
        // The chosen port is known only once the server has started, so this cannot move above
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The trailing slash goes because WebSocketAddress appends the path directly.
        return new RoomsTestHost(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open connections up to five seconds to finish before the graceful stop is cut
        // short.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(cts.Token);
        await app.DisposeAsync();
    }
}

/// <summary>One game client: a headless engine with its room client, recording every notification in order.</summary>
internal sealed class TestClient : IDisposable, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback,
    IOwnershipCallbacks, IOperationFailedCallback
{
    /// <summary>
    /// A fresh folder per client keeps two engines in one test from sharing files.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "zorvan-rooms-" + Guid.NewGuid().ToString("N"));

    public TestClient(RoomsTestHost host, string userId, string nickName, string? token = null, string version = "1.0", string? region = null)
        : this(new Uri(host.WebSocketAddress), userId, nickName, token ?? "valid:" + userId, version, region) { }

    /// <summary>
    /// Sets the client up but does not connect it; Net.Connect does that. This overload takes any
    /// address and token, where the other defaults to a token that never expires.
    /// </summary>
    public TestClient(Uri address, string userId, string nickName, string token, string version = "1.0", string? region = null)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = dataFolder, LogToConsole = false });
        Client = RoomNetwork.For(Host.Engine);
        Client.Settings = new RoomClientSettings { ServerAddress = address.ToString(), FixedRegion = region, AppVersion = version };
        Client.AuthValues = new AuthenticationValues(userId, token);
        Client.NickName = nickName;
        Client.AddCallbackTarget(this);
    }

    public HeadlessHost Host { get; }
    public RoomClient Client { get; }
    public List<string> Log { get; } = new();
    public List<EventData> Events { get; } = new();
    /// <summary>
    /// Keeps the last cause, even after a later reconnect.
    /// </summary>
    public DisconnectCause? Disconnected { get; private set; }
    public bool Ready { get; private set; }
    public bool Joined { get; private set; }
    /// <summary>
    /// Set by failed joins and failed creates alike, and kept until ResetJoinFailed; the log line
    /// tells which it was.
    /// </summary>
    public (short code, string message)? JoinFailed { get; private set; }
    public List<(RoomOperation op, short code)> Failures { get; } = new();
    /// <summary>
    /// Decides ownership requests; while null, every request is granted.
    /// </summary>
    public Func<NetworkView, Player, bool>? GrantOwnership { get; set; }

    public void Run(Action a) => Host.Run(a);
    public T Run<T>(Func<T> f) => Host.Run(f);

    public void OnConnectedToMaster() { Ready = true; Log.Add("connected"); }
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Ready = false; Joined = false; Log.Add("disconnected " + cause); }
    public void OnJoinedRoom() { Joined = true; Log.Add("joined"); }
    public void OnJoinRoomFailed(short returnCode, string message) { JoinFailed = (returnCode, message); Log.Add("joinfailed " + returnCode); }
    public void OnCreateRoomFailed(short returnCode, string message) { JoinFailed = (returnCode, message); Log.Add("createfailed " + returnCode); }
    public void OnLeftRoom() { Joined = false; Log.Add("left"); }
    public void OnPlayerEnteredRoom(Player p) => Log.Add("entered " + p.ActorNumber);
    /// <summary>
    /// An inactive player is logged as "dropped 2", one gone for good as "leftroom 2".
    /// </summary>
    public void OnPlayerLeftRoom(Player p) => Log.Add((p.IsInactive ? "dropped " : "leftroom ") + p.ActorNumber);
    public void OnMasterClientSwitched(Player p) => Log.Add("master " + p.ActorNumber);
    /// <summary>
    /// Keys are sorted so the line does not depend on table order: changes to b and a log
    /// "roomprops a,b".
    /// </summary>
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Log.Add("roomprops " + string.Join(",", changed.Keys.Order()));
    public void OnPlayerPropertiesUpdate(Player p, PropertyTable changed) => Log.Add($"playerprops {p.ActorNumber} " + string.Join(",", changed.Keys.Order()));
    public void OnEvent(EventData e) => Events.Add(e);
    public void OnOwnershipRequest(NetworkView view, Player requester)
    {
        Log.Add($"ownershiprequest {view.ViewID} {requester.ActorNumber}");
        if (GrantOwnership?.Invoke(view, requester) ?? true) view.TransferOwnership(requester);
    }
    public void OnOwnershipTransfered(NetworkView view, Player? previous) => Log.Add($"owner {view.ViewID} {view.OwnerActorNr}");
    public void OnOperationFailed(RoomOperation op, short code, string message) => Failures.Add((op, code));

    public void ResetJoinFailed() => JoinFailed = null;

    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    public void Dispose()
    {
        // The engine goes first, since it uses the folder. A folder that is missing or still
        // locked does not fail the test.
        Host.Dispose();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Net
{
    /// <summary>Steps every client's frames until the condition holds; real network work arrives between frames.</summary>
    public static async Task Until(Func<bool> condition, string what, IEnumerable<TestClient> clients, double seconds = 15)
    {
        // Copied once, so a lazy sequence is not run again on each pass.
        var all = clients.ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var c in all) c.Host.Step();
            // Checked after stepping and before the deadline, so the condition gets at least one
            // try and a success on the last pass beats the timeout. The deadline follows real
            // time, not a ManualClock.
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"'{what}' did not happen within {seconds} s. "
                + string.Join("; ", all.Select(c => $"{c.Client.NickName}: {c.Client.State} {c.Client.LastDisconnectCause} {c.Client.LastDisconnectMessage} [{string.Join(",", c.Log)}]")));
            await Task.Delay(3);
        }
    }

    /// <summary>Steps for a while so that anything wrongly sent would have arrived.</summary>
    public static async Task Settle(IEnumerable<TestClient> clients, int milliseconds = 300)
    {
        var all = clients.ToArray();
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < end)
        {
            foreach (var c in all) c.Host.Step();
            await Task.Delay(3);
        }
    }

    public static async Task Connect(params TestClient[] clients)
    {
        foreach (var c in clients) c.Run(() => Assert.True(c.Client.ConnectUsingSettings()));
        await Until(() => clients.All(c => c.Ready), "all connected", clients);
    }

    /// <summary>
    /// One shared instance: changing it in a test would alter later JoinAll calls.
    /// </summary>
    public static readonly RoomOptions GameOptions = new() { IsVisible = false, IsOpen = true, MaxPlayers = 6, PublishUserId = true };

    /// <summary>Connects and joins the clients one after another, so actor numbers follow their order.</summary>
    public static async Task JoinAll(string room, TestClient[] everyone, params TestClient[] clients)
    {
        await Connect(clients);
        foreach (var c in clients)
        {
            c.Run(() => Assert.True(c.Client.JoinOrCreateRoom(room, GameOptions)));
            await Until(() => c.Joined, $"{c.Client.NickName} joined", everyone);
        }
    }
}

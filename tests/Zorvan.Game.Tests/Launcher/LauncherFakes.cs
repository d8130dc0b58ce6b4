/*
 * Test doubles for the launcher's content and room services, which record what they are asked and
 * answer from public fields. FakeContent keeps the callbacks of update checks and downloads for
 * the test to invoke, but answers size queries at once. FakeRooms logs a request, yields, and only
 * then answers, so callers meet a task that is still pending.
 */
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Testing;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

/// <summary>A content helper whose answers the test gives by hand.</summary>
public sealed class FakeContent : IContentHelper
{
    public string Label = "kelthar";
    /// <summary>
    /// Nothing here calls these; a check stays pending until the test invokes one half of the pair,
    /// which lets it look at the state in between.
    /// </summary>
    public readonly List<(Action<bool> callback, Action? fallback)> Checks = new();
    public readonly List<(Action callback, Action<string> fallback)> Downloads = new();
    public long Size = 5 * 1024 * 1024;
    /// <summary>
    /// Null makes the size query succeed with Size; any text sends it to the fallback instead.
    /// </summary>
    public string? SizeError;
    public int SceneLoads;
    public Action? LoadFallback;
    public IProgressSink? LoadingBar { get; set; }
    public string GetLabel() => Label;
    public void CheckForUpdate(Action<bool> callback, Action? fallback) => Checks.Add((callback, fallback));
    public void GetDownloadSize(Action<long> callback, Action<string> fallback)
    {
        if (SizeError is null) callback(Size); else fallback(SizeError);
    }
    public void DownloadAddressables(Action callback, Action<string> fallback) => Downloads.Add((callback, fallback));
    /// <summary>
    /// Loads nothing. Only the latest fallback is kept, and invoking it plays a failed load.
    /// </summary>
    public void LoadAddressableLoadingScene(string gameLabel, Action fallback) { SceneLoads++; LoadFallback = fallback; }
}

/// <summary>The app core's room services, answered by the test.</summary>
public sealed class FakeRooms : IRoomEntry
{
    public (bool, string) CreateAnswer = (true, "");
    /// <summary>
    /// Chosen by room code, so one test can have some codes found and others refused.
    /// </summary>
    public Func<string, (bool, string)> FindAnswer = _ => (true, "eu");
    public readonly List<string> Requests = new();
    public readonly List<(string code, bool joining, RoomSystemManager.Game game, string region)> Rooms = new();
    public readonly List<string> Events = new();
    public string Nick = "";
    public string PendingInvitationCode { get; set; } = "";
    public int InvitationsCleared;

    public async Task<(bool isSuccess, string statusText)> CreateGameState(RoomSystemManager.Game game)
    {
        Requests.Add("create " + game);
        // Forces the rest to run as a continuation. CreateAnswer is read after it, so a test may
        // still change the answer once the request is logged.
        await Task.Yield();
        return CreateAnswer;
    }

    public async Task<(bool isSuccess, string region)> FindGameState(RoomSystemManager.Game game, string databaseName, string code, bool joiningRoom)
    {
        Requests.Add($"find {databaseName}/{code}");
        await Task.Yield();
        return FindAnswer(code);
    }

    public void SetRoom(string roomCode, bool isJoining, RoomSystemManager.Game game, string region) => Rooms.Add((roomCode, isJoining, game, region));
    /// <summary>
    /// Mirrors GetGameByID for the three known games; anything else maps to an empty id here and to
    /// None there.
    /// </summary>
    public string GetGameID(RoomSystemManager.Game game) => game switch { RoomSystemManager.Game.Tovrane => "012", RoomSystemManager.Game.Kelthar => "001", RoomSystemManager.Game.Drussel => "003", _ => "" };
    public string GetGameName(RoomSystemManager.Game game) => game is RoomSystemManager.Game.None ? "" : game.ToString();
    public RoomSystemManager.Game GetGameByID(string id) => id switch { "012" => RoomSystemManager.Game.Tovrane, "001" => RoomSystemManager.Game.Kelthar, "003" => RoomSystemManager.Game.Drussel, _ => RoomSystemManager.Game.None };
    /// <summary>
    /// Gives the same details for any id, so tests can't use it to tell rooms apart.
    /// </summary>
    public RoomDetails GetEscapeRoomInfo(string id) => new("Kelthar", "", "A temple", "", "Easy", "2-6", 1.5f, 1);
    public void ClearInvitation() { InvitationsCleared++; PendingInvitationCode = ""; }
    /// <summary>
    /// Stores the name after the real NicknameFor rule, so tests compare with the derived nickname
    /// and not with the text passed in.
    /// </summary>
    public void SetNickname(string displayName) => Nick = RoomSystemManager.NicknameFor(displayName);
    /// <summary>
    /// Flattens an event to "name:key=value,key=value"; one without parameters still ends in the
    /// colon.
    /// </summary>
    public void Analytics(string eventName, params (string key, string value)[] parameters)
        => Events.Add(eventName + ":" + string.Join(",", parameters.Select(p => p.key + "=" + p.value)));
}

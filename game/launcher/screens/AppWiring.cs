/*
 * Connects the launcher's interfaces to the app core: AppContentHelper wraps one card's
 * AddressablesHelper, and AppRoomEntry answers for rooms, invitations and achievements. Room calls
 * convert LauncherGame to the core's own enum, go to the manager present at that moment and turn
 * nulls into empty texts. The nickname takes another path: SetNickname stores it under the current
 * engine, and NicknameOf reads it back for a given engine.
 */
using System.Runtime.CompilerServices;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>A card's content helper over the app core's <see cref="AddressablesHelper"/>.</summary>
public sealed class AppContentHelper : IContentHelper
{
    public AppContentHelper(AddressablesHelper helper) => Helper = helper;

    public AddressablesHelper Helper { get; }

    public IProgressSink? LoadingBar
    {
        get => Helper.loadingBar as IProgressSink;
        // The cast yields null for a sink that is no ILoadingBar, which leaves the helper without
        // a bar.
        set => Helper.loadingBar = value as ILoadingBar;
    }

    public string GetLabel() => Helper.GetLabel();
    public void CheckForUpdate(Action<bool> callback, Action? fallback) => Helper.CheckForUpdate(callback, fallback);
    public void GetDownloadSize(Action<long> callback, Action<string> fallback) => Helper.GetDownloadSize(callback, fallback);
    public void DownloadAddressables(Action callback, Action<string> fallback) => Helper.DownloadAddressables(callback, fallback);
    public void LoadAddressableLoadingScene(string gameLabel, Action fallback) => Helper.LoadAddressableLoadingScene(gameLabel, _ => fallback());

    public static RoomDetails Details(EscapeRoomInfo r)
        => new(r.title, r.titleKey, r.description, r.descriptionKey, r.difficulty, r.playerRange, r.gameTime, r.season);
}

/// <summary>The game pop-up's and the cards' way to the app core of the running game.</summary>
public sealed class AppRoomEntry : IRoomEntry, ILauncherLinks
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep a finished engine alive. The table needs
    /// reference-type values, and the box lets a nickname be replaced without removing the entry.
    /// </summary>
    private static readonly ConditionalWeakTable<GameEngine, StrongBox<string>> nicknames = new();

    /// <summary>The player's nickname for the multiplayer room service, kept per game until its client reads it.</summary>
    public static string NicknameOf(GameEngine engine) => nicknames.TryGetValue(engine, out var b) ? b.Value ?? "" : "";

    /// <summary>
    /// Converts by number and not by name, so both enums must give a game the same value. A
    /// reordered member would silently select another game, and an undefined number passes without
    /// an exception.
    /// </summary>
    private static RoomSystemManager.Game G(LauncherGame g) => (RoomSystemManager.Game)(int)g;

    public async Task<(bool isSuccess, string statusText)> CreateGameState(LauncherGame game)
    {
        // A missing manager is reported as a failure with an empty text, not as an exception.
        if (RoomSystemManager.Instance is not { } rsm) return (false, "");
        var r = await rsm.CreateGameState(G(game));
        return (r.isSuccess, r.statusText ?? "");
    }

    public async Task<(bool isSuccess, string region)> FindGameState(LauncherGame game, string databaseName, string code, bool joiningRoom)
    {
        if (RoomSystemManager.Instance is not { } rsm) return (false, "");
        var r = await rsm.FindGameState(G(game), databaseName, code, joiningRoom);
        return (r.isSuccess, r.region ?? "");
    }

    public void SetRoom(string roomCode, bool isJoining, LauncherGame game, string region) => RoomSystemManager.Instance?.SetRoom(roomCode, isJoining, G(game), region);
    public string GetGameID(LauncherGame game) => RoomSystemManager.GetGameID(G(game));
    public string GetGameName(LauncherGame game) => RoomSystemManager.GetGameName(G(game));
    /// <summary>
    /// The reverse cast relies on the same matching numbers as `G`.
    /// </summary>
    public LauncherGame GetGameByID(string id) => (LauncherGame)(int)RoomSystemManager.GetGameByID(id);

    public RoomDetails GetEscapeRoomInfo(string id)
        => EscapeRoomInfoManager.Instance is { } m ? AppContentHelper.Details(m.GetEscapeRoomInfo(id)) : RoomDetails.Empty;

    // Invitation links have no receiver on the desktop yet: nothing is ever pending.
    public string PendingInvitationCode => "";
    /// <summary>
    /// Constantly false, in step with the empty code above and the empty methods below: a true here
    /// would announce an invitation that cannot be read or cleared.
    /// </summary>
    public bool InvitationPending => false;
    public bool InvitationWaitsForDownload(LauncherGame game) => false;
    public void InvitationReady(LauncherGame game) { }
    public void ClearInvitation() { }

    public void SetNickname(string nickname)
    {
        // The box is created on first use and reused afterwards, so a second nickname replaces the
        // first. The key is the engine current at this call, so the call must come while the
        // player's own game is current.
        var box = nicknames.GetOrCreateValue(GameEngine.Current);
        box.Value = nickname;
        Log.Info("Nickname set to " + nickname);
    }

    /// <summary>
    /// Keys must be unique within one event, as ToDictionary throws on a repeated key.
    /// </summary>
    public void Analytics(string eventName, params (string key, string value)[] parameters)
        => AppServices.TryCurrent?.LogEvent(eventName, parameters.ToDictionary(p => p.key, p => p.value));

    public IReadOnlyList<(string id, bool completed)>? UnlockedAchievements()
    {
        var gs = GameServicesManager.Instance;
        if (gs is null || !gs.IsUserSignedIn()) return null;
        // ToArray copies the list, so achievements unlocked later do not appear in a result
        // already handed out.
        return gs.achievementsUnlocked.Select(a => (a.id, a.completed)).ToArray();
    }

    public string GetAppLink() => EscapeRoomInfoManager.Instance?.GetAppLink() ?? "";
    public void Share(string text) => Log.Info("Share: " + text);
    public void Schedule(LauncherGame game) => Log.Info("Scheduling is not available yet");
    /// <summary>
    /// Belongs with the empty ShowAchievements: callers that ask here first do not offer a screen
    /// that would not open.
    /// </summary>
    public bool HasAchievementsScreen => false;
    public void ShowAchievements(EscapeRoomCard card) { }
    public void PauseGalleryVideo() { }
}

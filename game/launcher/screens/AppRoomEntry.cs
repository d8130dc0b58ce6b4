/*
 * Passes the launcher's requests on to the app core's managers. Each manager is looked up at the
 * moment of the call and not cached, so a missing one gives a neutral answer (false, an empty
 * text, null or an empty room) or makes the call do nothing. The invitation members share one
 * state, the step and game held by DeepLinkingManager, which they read, advance or clear.
 */
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>The game pop-up's and the cards' way to the app core of the running game.</summary>
public sealed class AppRoomEntry : IRoomEntry, ILauncherLinks
{
    public async Task<(bool isSuccess, string statusText)> CreateGameState(RoomSystemManager.Game game)
    {
        // Without a manager the result is a failure with an empty text, so callers need to handle
        // a failure that brings no message.
        if (RoomSystemManager.Instance is not { } rsm) return (false, "");
        var r = await rsm.CreateGameState(game);
        return (r.isSuccess, r.statusText ?? "");
    }

    public async Task<(bool isSuccess, string region)> FindGameState(RoomSystemManager.Game game, string databaseName, string code, bool joiningRoom)
    {
        if (RoomSystemManager.Instance is not { } rsm) return (false, "");
        var r = await rsm.FindGameState(game, databaseName, code, joiningRoom);
        // A null region becomes an empty text, so success has to be read from the flag and not
        // from the region.
        return (r.isSuccess, r.region ?? "");
    }

    public void SetRoom(string roomCode, bool isJoining, RoomSystemManager.Game game, string region) => RoomSystemManager.Instance?.SetRoom(roomCode, isJoining, game, region);
    public string GetGameID(RoomSystemManager.Game game) => RoomSystemManager.GetGameID(game);
    public string GetGameName(RoomSystemManager.Game game) => RoomSystemManager.GetGameName(game);
    public RoomSystemManager.Game GetGameByID(string id) => RoomSystemManager.GetGameByID(id);

    public RoomDetails GetEscapeRoomInfo(string id)
        => EscapeRoomInfoManager.Instance is { } m ? AppContentHelper.Details(m.GetEscapeRoomInfo(id)) : RoomDetails.Empty;

    public string PendingInvitationCode => DeepLinkingManager.Instance?.GetRoomCode() ?? "";
    /// <summary>
    /// The pattern fails for a missing manager as well as for the step None; WaitForDownload and
    /// Ready both count as pending.
    /// </summary>
    public bool InvitationPending => DeepLinkingManager.Instance is { currentStep: not DeepLinkingManager.DeepLinkStep.None };
    /// <summary>
    /// The game is compared too, so a finished download of another game does not answer for the
    /// invited one.
    /// </summary>
    public bool InvitationWaitsForDownload(RoomSystemManager.Game game)
        => DeepLinkingManager.Instance is { currentStep: DeepLinkingManager.DeepLinkStep.WaitForDownload } d && d.currentGame == game;
    public void InvitationReady(RoomSystemManager.Game game) => DeepLinkingManager.Instance?.SetStep(DeepLinkingManager.DeepLinkStep.Ready, game);
    public void ClearInvitation() => DeepLinkingManager.Instance?.ClearStep();

    /// <summary>The nickname goes into the hand-over record, which the room reads.</summary>
    public void SetNickname(string displayName) => RoomSystemManager.Instance?.SetNickname(displayName);

    /// <summary>
    /// A key given twice makes ToDictionary throw, though only while a connection exists, since the
    /// arguments are otherwise not evaluated.
    /// </summary>
    public void Analytics(string eventName, params (string key, string value)[] parameters)
        => HostConnection.TryCurrent?.LogEvent(eventName, parameters.ToDictionary(p => p.key, p => p.value));

    public IReadOnlyList<(string id, bool completed)>? UnlockedAchievements()
    {
        var gs = GameServicesManager.Instance;
        // Null says that no signed-in player is known; an empty list says that the player has
        // unlocked nothing.
        if (gs is null || !gs.IsUserSignedIn()) return null;
        return gs.achievementsUnlocked.Select(a => (a.id, a.completed)).ToArray();
    }

    public string GetAppLink() => EscapeRoomInfoManager.Instance?.GetAppLink() ?? "";
    public void Share(string text) => ShareMessage.ShareText(text);
    public void Schedule(RoomSystemManager.Game game) => SchedulePopUp.SchedulePanel?.SetupPopup(game);
    public bool HasAchievementsScreen => GameServicesManager.Instance is not null && AchievementsPopup.Instance is not null;
    public void ShowAchievements(EscapeRoomCard card) => AchievementsPopup.Instance?.ShowPanel(true, card, card.currentGame);
    public void PauseGalleryVideo()
    {
        // The call is a play-or-pause, so it is made only while a video plays; otherwise it could
        // start one.
        if (LauncherVideoManager.Instance is { playingVideo: true } v) v.PlayOrPauseGalleryVideo(null);
    }
}

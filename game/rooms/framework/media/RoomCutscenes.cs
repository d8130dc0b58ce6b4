using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>Puts a room's cutscene player and lobby tutorial into every room scene built, in place of the stand-ins.</summary>
public static class RoomCutscenes
{
    private static int registered;

    /// <summary>From now on, every room scene built gets its media (once per process, however often called).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) RoomScene.Built += Install;
    }

    /// <summary>The room's cutscene player, with its display and download bar, and its lobby tutorial, into a built room scene.</summary>
    public static void Install(RoomSceneParts parts)
    {
        if (parts.Manager.Profile.Cutscenes is not { } media) return;
        if (parts.Manager.GetComponent<StandInCutscenes>() is { } standIn) EngineObject.Destroy(standIn);
        string assetBase = HostConnection.TryCurrent?.Settings.ContentBase ?? "";
        string key = parts.Manager.Profile.Key;
        var holder = new GameObject("VideoPlayerManager", parts.Root.Transform);
        var player = media.AddPlayer(holder);
        player.Build(parts.Root.Transform, media, parts.Manager, assetBase,
            Setting(ManifestUrlSetting(key), assetBase + media.ManifestPath), Setting(SubtitleUrlSetting(key), assetBase + media.SubtitlePath));
        parts.Services.Cutscenes = player;

        var tutorialHolder = new GameObject("LobbyVideoPlayerManager", parts.Root.Transform);
        var tutorial = media.AddTutorial(tutorialHolder);
        tutorial.manager = parts.Manager;
        TutorialPanel.Build(tutorial, parts.Root.Transform, TutorialScript.Shipped, assetBase, media.TutorialPlaysOnce);
        // Above the lobby, below the room's own overlays (connection, loading).
        if (parts.Root.Transform.Find("PuzzleCanvas") is { } lobby) tutorial.panel.Transform.SetSiblingIndex(lobby.GetSiblingIndex() + 1);
        TutorialPanel.BuildOpener(tutorial, parts.Root.Transform);
        parts.Services.LobbyVideo = tutorial;
    }

    /// <summary>Settings that point a room at another manifest or subtitle folder (the asset host's by default).</summary>
    public static string ManifestUrlSetting(string roomKey) => "Media." + roomKey + ".ManifestUrl";
    public static string SubtitleUrlSetting(string roomKey) => "Media." + roomKey + ".SubtitleUrl";

    // A stored value stands as it is, also an empty one.
    private static string Setting(string key, string fallback) => Prefs.HasKey(key) ? Prefs.GetString(key) : fallback;
}

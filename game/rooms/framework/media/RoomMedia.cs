using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>Puts a room's cutscene player into every room scene built, in place of the stand-in.</summary>
public static class RoomMedia
{
    private static int registered;

    /// <summary>From now on, every room scene built gets its media (once per process, however often called).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) RoomScene.Built += Install;
    }

    /// <summary>The room's cutscene player, with its display and download bar, into a built room scene.</summary>
    public static void Install(RoomSceneParts parts)
    {
        if (parts.Manager.Profile.Media is not { } media) return;
        if (parts.Manager.GetComponent<StandInCutscenes>() is { } standIn) EngineObject.Destroy(standIn);
        string assetBase = HostConnection.TryCurrent?.Settings.ContentBase ?? "";
        var holder = new GameObject("VideoPlayerManager", parts.Root.Transform);
        var player = media.AddPlayer(holder);
        player.Build(parts.Root.Transform, media, parts.Manager, assetBase);
        parts.Services.Cutscenes = player;
    }
}

using System.Collections;
using Zorvan.fun.Kelthar.Models;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Kelthar;

/// <summary>The temple's cutscene ids.</summary>
public enum VideoIDs
{
    INTRO = 0,
    ENTER = 1,
    CRACK = 2,
    SKULL_ROOM = 3,
    ESCAPED_WITH_SKULL = 4,
    ESCAPED_NO_SKULL = 5,
    TRAPPED = 6,
    ROOMTHREEDOOR = 7,
    ROOMFIVEDOOR = 8,
}

/// <summary>What the temple's scene does around its cutscenes (the exclusion matrix implements it).</summary>
public interface IKeltharCutsceneScene
{
    /// <summary>Cutscene 8 for a player in sub-room 3: the downstairs door opening, seen from below.</summary>
    IEnumerator ShowDownstairsDoorOpening();
    /// <summary>The end of cutscene 8: the upstairs doors shown open.</summary>
    void ShowUpstairsDoorOpen();
}

/// <summary>The temple's cutscene table and its cutscene player's values.</summary>
public static class KeltharCutscenes
{
    private const string Old = "Cinematics/Kelthar/NoSubtitles/", New = "Cinematics/Kelthar/New/";

    public static CutsceneTables Tables { get; } = new()
    {
        Cutscenes =
        [
            new("Intro", Old + "01_Kelthar_Intro.mp4", true, true),
            new("Enter_Temple", Old + "02_Room_1_cinematic.mp4", false, true),
            new("Crack", Old + "03_room_2_cinematic.mp4", false, true),
            new("Skull_Room", Old + "04_room_5_cinematic.mp4", false, true),
            new("Escape_With_Skull", Old + "05_kelthar_success_cutscene.mp4", false, true),
            new("Escape_Without_Skull", Old + "06_kelthar_escape_cutscene.mp4", false, true),
            new("Trapped", Old + "07_kelthar_failure_cinematic.mp4", false, true),
            new("Music_Room_Unlocked", New + "kelthar_2nd+room_door+opening+compressed_1.mp4", false, false),
            new("Antichamber_Unlocked", New + "room+3+upstairs_door+opening_compressed_1.mp4", false, false),
        ],
        ManifestPath = "Cinematics/Kelthar/cutscenes.json",
        HideBarAfterEveryAttempt = false,
        ClearManifestBeforeRetry = true,
        IndexWaitSeconds = 10,
        NoIndexReason = () => Translate.Text("DC_INDEX_PROBLEM", "There was a problem getting your index."),
        BannerScenes = new HashSet<int> { 6 },
        StartedAfterSeconds = 1.5f,
        LoopOffAfterSeconds = 0.5f,
        Rules = new KeltharCutsceneRules(),
        AddPlayer = go => go.AddComponent<VideoPlayerManager>(),
        AddTutorial = go => go.AddComponent<LobbyVideoPlayerManager>(),
        TutorialPlaysOnce = true,
    };
}

/// <summary>The temple's lobby tutorial: the framework's.</summary>
public sealed class LobbyVideoPlayerManager : Rooms.Media.LobbyVideoPlayerManager
{
    public static new LobbyVideoPlayerManager? Instance => Rooms.Media.LobbyVideoPlayerManager.Instance as LobbyVideoPlayerManager;
}

/// <summary>The temple's cutscene player: the framework's with this room's table.</summary>
public sealed class VideoPlayerManager : Rooms.Media.VideoPlayerManager
{
    public static new VideoPlayerManager? Instance => Rooms.Media.VideoPlayerManager.Instance as VideoPlayerManager;
}

/// <summary>The temple's cutscene rules: each player's own ending, the door seen from below, music by phase.</summary>
public sealed class KeltharCutsceneRules : CutsceneRules
{
    /// <summary>The sub-room outside the temple, and the one below the exclusion matrix's door.</summary>
    private const int Outside = KeltharRules.OutsideRoom, Downstairs = 3;

    private static IKeltharCutsceneScene? Scene(Rooms.Media.VideoPlayerManager p)
        => p.manager.Services.Content as IKeltharCutsceneScene ?? p.manager.Services.Panels as IKeltharCutsceneScene;

    public override bool StopsMusicAtSetup => true;

    /// <summary>The ending by this player's own: trapped or out of time, escaped with the relic outside, or escaped without it.</summary>
    public override int Variant(Rooms.Media.VideoPlayerManager player, int cutsceneId)
    {
        if (cutsceneId != (int)VideoIDs.ESCAPED_WITH_SKULL || player.manager.LocalState is not GameState state) return cutsceneId;
        int mine = player.manager.GetMyPlayerIndex();
        if (mine < 0) return cutsceneId;
        switch (state.playerStates[mine].gameEnding)
        {
            case 0 or 2: return (int)VideoIDs.TRAPPED;
            case 1:
                var skull = (player.manager.Services.Content as IKeltharContent)?.currentSkullState ?? state.puzzleStates.skullState;
                int owner = skull.skullOwner;
                bool relicOutside = owner >= 0 && owner < state.playerStates.Length && state.playerStates[owner].roomIndex == Outside;
                // Nobody holding the relic is an escape without it.
                return relicOutside ? (int)VideoIDs.ESCAPED_WITH_SKULL : (int)VideoIDs.ESCAPED_NO_SKULL;
            default: return cutsceneId;
        }
    }

    public override CutsceneScene? SceneInstead(Rooms.Media.VideoPlayerManager player, int cutsceneId)
        => cutsceneId == (int)VideoIDs.ROOMFIVEDOOR && player.manager.GetRoomId() == Downstairs && Scene(player) is { } scene
            ? new CutsceneScene(scene.ShowDownstairsDoorOpening(), RunsEndRoutine: true)
            : null;

    public override void OnEnded(Rooms.Media.VideoPlayerManager player, Video? row)
    {
        if (row?.id == (int)VideoIDs.ROOMFIVEDOOR) Scene(player)?.ShowUpstairsDoorOpen();
    }

    public override void AfterEnd(Rooms.Media.VideoPlayerManager player, Video? row, IRoomState? state)
    {
        var phase = player.manager.Phase;
        if (phase == RoomPhase.Game) player.manager.Services.Audio.PlayBackground(1);
        else if (phase == RoomPhase.GameEnd) player.manager.Services.Audio.PlayBackground(2);
    }
}

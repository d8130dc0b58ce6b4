using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.fun.Rooms.Models;
using Zorvan.fun.Tovrane.Models;
using Zorvan.Game;

namespace Zorvan.fun.Tovrane;

/// <summary>The school of magic's cutscene ids.</summary>
public enum VideoIDs
{
    WIZARD_INTRO = 0,
    EMBER_SPELL = 1,
    FROZEN_DUNGEON_DOOR = 2,
    WIZARD_BATTLE_INTRO = 3,
    WIZARD_BATTLE_GRANDMASTER_TAPE = 4,
    WIZARD_BOOK_BUMP = 5,
    LIBRARY_LOCK = 6,
    WIZARD_WIN = 7,
    WIZARD_LOOSE = 8,
    RAN_OUT_OF_TIME = 9,
}

/// <summary>
/// What the school of magic's scene does around its cutscenes (its puzzle views and panels implement it):
/// the planets, bricks and dungeon door shown in their state around the banner, and the library's lock
/// played as a scene animation instead of a video.
/// </summary>
public interface ITovraneCutsceneScene
{
    /// <summary>The scene of cutscene 1, 2 or 6 before its banner (<paramref name="afterBanner"/> false) and as it stands after the cutscene (true).</summary>
    void PrepareCutsceneScene(int videoId, bool afterBanner);
    /// <summary>Cutscene 6: the library's lock as a scene animation; the master ends the cutscene at its last step.</summary>
    IEnumerator PlayLibraryAnimation();
}

/// <summary>The school of magic's cutscene table and its cutscene player's values.</summary>
public static class TovraneCutscenes
{
    private const string Folder = "Cinematics/Tovrane/";

    public static CutsceneTables Tables { get; } = new()
    {
        Cutscenes =
        [
            // Every film of ours but the library's scene has spoken lines, so each carries its subtitles.
            new("Wizard_Intro", Folder + "HeadmasterIntro+(Compressed+2).mp4", false, true),
            new("Ember_Spell", Folder + "ember+spell+reveal_v2_Reduced.mp4", true, true),
            new("Frozen_Dungeon_Door", Folder + "frozen+dungeon+door+opening_v2_Reduced.mp4", true, true),
            new("Wizard_Battle_Intro", Folder + "wizardbattle_intro_v2_Reduced.mp4", true, true),
            new("Wizard_Battle_Grandmaster", Folder + "wizard+battle+intro_v2_Reduced.mp4", false, true),
            new("Wizard_Book_Bump", Folder + "wizard+book+bump_v2_Reduced.mp4", true, true),
            new("Library_Lock", "", false, false),
            new("Wizard_Win", Folder + "Win_Cutscene_v2_Reduced.mp4", false, true),
            new("Wizard_Loose", Folder + "loose_cinematic_v2_Reduced.mp4", false, true),
            new("Ran_Out_Of_Time", Folder + "Run_Out_Of_Time.mp4", false, true),
        ],
        ManifestPath = Folder + "cutscenes.json",
        HideBarAfterEveryAttempt = true,
        ClearManifestBeforeRetry = false,
        IndexWaitSeconds = 20,
        NoIndexReason = () => Translate.Text("DC_VIDEO_PROBLEM", "There was a problem downloading content for the game. Please try again."),
        BannerScenes = new HashSet<int> { 5, 7, 9 },
        StartedAfterSeconds = 0,
        LoopOffAfterSeconds = 1.5f,
        Rules = new TovraneCutsceneRules(),
        AddPlayer = go => go.AddComponent<VideoPlayerManager>(),
        AddTutorial = go => go.AddComponent<LobbyVideoPlayerManager>(),
        TutorialPlaysOnce = false,
    };
}

/// <summary>The school of magic's lobby tutorial: the framework's.</summary>
public sealed class LobbyVideoPlayerManager : Rooms.Media.LobbyVideoPlayerManager
{
    public static new LobbyVideoPlayerManager? Instance => Rooms.Media.LobbyVideoPlayerManager.Instance as LobbyVideoPlayerManager;
}

/// <summary>The school of magic's cutscene player: the framework's with this room's table.</summary>
public sealed class VideoPlayerManager : Rooms.Media.VideoPlayerManager
{
    public static new VideoPlayerManager? Instance => Rooms.Media.VideoPlayerManager.Instance as VideoPlayerManager;
}

/// <summary>The school of magic's cutscene rules: the scene around three banners, the library animation, the intro's music and fade, the panels after a cutscene.</summary>
public sealed class TovraneCutsceneRules : CutsceneRules
{
    private static ITovraneCutsceneScene? Scene(Rooms.Media.VideoPlayerManager p)
        => p.manager.Services.Panels as ITovraneCutsceneScene ?? p.manager.Services.Content as ITovraneCutsceneScene;

    public override void AroundBanner(Rooms.Media.VideoPlayerManager player, int cutsceneId, bool afterBanner)
    {
        var id = (VideoIDs)cutsceneId;
        if (afterBanner && id != VideoIDs.LIBRARY_LOCK) player.manager.Services.Panels.FadeBlackScreen(true, 0);
        if (id is VideoIDs.EMBER_SPELL or VideoIDs.FROZEN_DUNGEON_DOOR || (id == VideoIDs.LIBRARY_LOCK && !afterBanner))
            Scene(player)?.PrepareCutsceneScene(cutsceneId, afterBanner);
    }

    public override CutsceneScene? SceneInstead(Rooms.Media.VideoPlayerManager player, int cutsceneId)
    {
        if (cutsceneId != (int)VideoIDs.LIBRARY_LOCK) return null;
        if (Scene(player) is { } scene) return new CutsceneScene(scene.PlayLibraryAnimation(), RunsEndRoutine: false);
        // Without the library's scene there is nothing to show: the master ends the cutscene at once.
        return new CutsceneScene(EndAtOnce(player), RunsEndRoutine: false);
    }

    private static IEnumerator EndAtOnce(Rooms.Media.VideoPlayerManager player)
    {
        yield return null;
        if (player.manager.Client.IsMasterClient) player.manager.raiseEventManager?.SendCutsceneState(-1);
    }

    public override IEnumerator BeforeVideo(Rooms.Media.VideoPlayerManager player, int cutsceneId)
    {
        if (cutsceneId != (int)VideoIDs.WIZARD_INTRO) yield break;
        var audio = player.manager.Services.Audio;
        (audio as ICutsceneMusic)?.FadeBackground(1);
        yield return new WaitForSeconds(1.25f);
        audio.StopBackground();
    }

    /// <summary>The intro's picture fades out over its last four and a half seconds.</summary>
    public override double? OverlayFadeStart(int cutsceneId, double length)
        => cutsceneId == (int)VideoIDs.WIZARD_INTRO && length > 6 ? length - 4.5 : null;

    public override void AfterEnd(Rooms.Media.VideoPlayerManager player, Video? row, IRoomState? state)
    {
        if (row is null) return;
        var s = player.manager.Services;
        switch ((VideoIDs)row.id)
        {
            case VideoIDs.WIZARD_BATTLE_INTRO: s.Panels.OnlyTurnOnRoomPanel((int)RoomPanels.HeadWizardsOffice); break;
            case VideoIDs.WIZARD_BATTLE_GRANDMASTER_TAPE: s.Panels.OnlyTurnOnRoomPanel((int)RoomPanels.HeadmasterFight); break;
            case VideoIDs.WIZARD_WIN or VideoIDs.WIZARD_LOOSE or VideoIDs.RAN_OUT_OF_TIME:
                s.Panels.OnlyTurnOnPanel(PanelType.GameEnd, true);
                s.Items.SetItemBarActive(false);
                s.Items.SetInventoryActive(false);
                break;
        }
    }
}

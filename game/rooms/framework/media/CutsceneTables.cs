using System.Collections;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms.Media;

/// <summary>One row of a room's cutscene table, with its address on the asset host.</summary>
/// <param name="id">The cutscene id, equal to the row's position; the id in the room state and the events.</param>
/// <param name="videoName">Names the cached file, the manifest entry and the subtitle files.</param>
/// <param name="url">The video on the asset host; empty for a cutscene that is a scene animation.</param>
/// <param name="fadeOut">The end goes through a short black fade.</param>
/// <param name="hasSubtitles">One subtitle file per language.</param>
public sealed record Video(int id, string videoName, string url, bool fadeOut, bool hasSubtitles);

/// <summary>A row of a room's built-in cutscene table: the file is under the asset host's base address ("" for none).</summary>
public sealed record CutsceneRow(string VideoName, string File, bool FadeOut, bool HasSubtitles);

/// <summary>
/// How one room's cutscenes and lobby tutorial differ from the other's: its table, where its manifest and
/// subtitles lie on the asset host, and the values of its cache and playback. Rules that are code are in
/// <see cref="Rules"/>.
/// </summary>
public sealed record CutsceneTables
{
    /// <summary>The cutscenes in id order.</summary>
    public required IReadOnlyList<CutsceneRow> Cutscenes { get; init; }
    /// <summary>The manifest of digests, under the asset host's base address.</summary>
    public required string ManifestPath { get; init; }
    /// <summary>The folder the subtitle files lie under as &lt;gameId&gt;/&lt;videoName&gt;/&lt;videoName&gt;_&lt;lang&gt;.srt.</summary>
    public string SubtitlePath { get; init; } = "Subtitles";

    /// <summary>The download bar closes after every attempt (true) or only after the last.</summary>
    public required bool HideBarAfterEveryAttempt { get; init; }
    /// <summary>The manifest read is forgotten before a retry.</summary>
    public required bool ClearManifestBeforeRetry { get; init; }
    /// <summary>How long a verified cache waits for the player's own record before it gives up.</summary>
    public required float IndexWaitSeconds { get; init; }
    /// <summary>The disconnection reason when the player's own record never came.</summary>
    public required Func<string> NoIndexReason { get; init; }

    /// <summary>Banner indexes whose solved-puzzle banner shows before a cutscene (the scene's list).</summary>
    public required IReadOnlySet<int> BannerScenes { get; init; }
    /// <summary>Seconds after the start of playback at which the cutscene counts as under way.</summary>
    public required float StartedAfterSeconds { get; init; }
    /// <summary>Seconds after the start of playback at which looping goes off.</summary>
    public required float LoopOffAfterSeconds { get; init; }
    /// <summary>The room's cutscene code: substitutions, scene preparation, end actions.</summary>
    public required CutsceneRules Rules { get; init; }
    /// <summary>Adds the room's own cutscene player class to an object.</summary>
    public required Func<Engine.GameObject, VideoPlayerManager> AddPlayer { get; init; }
    /// <summary>Adds the room's own lobby tutorial class to an object.</summary>
    public required Func<Engine.GameObject, LobbyVideoPlayerManager> AddTutorial { get; init; }

    /// <summary>The lobby tutorial stops looping a second after each start, so it plays to its end once.</summary>
    public required bool TutorialPlaysOnce { get; init; }

    /// <summary>The table as the cutscene player holds it, each file's address under <paramref name="assetBase"/> (ending in "/").</summary>
    public List<Video> VideoList(string assetBase)
        => Cutscenes.Select((r, i) => new Video(i, r.VideoName, r.File.Length == 0 ? "" : assetBase + r.File, r.FadeOut, r.HasSubtitles)).ToList();
}

/// <summary>What a room's cutscene player does besides the shared steps; the defaults are "nothing more".</summary>
public abstract class CutsceneRules
{
    /// <summary>The music stops when a cutscene is set up.</summary>
    public virtual bool StopsMusicAtSetup => false;

    /// <summary>Around the solved-puzzle banner: the scene before it (<paramref name="afterBanner"/> false) and once it has shown.</summary>
    public virtual void AroundBanner(VideoPlayerManager player, int cutsceneId, bool afterBanner) { }

    /// <summary>The cutscene this player plays for a requested one (an ending by the player's own situation).</summary>
    public virtual int Variant(VideoPlayerManager player, int cutsceneId) => cutsceneId;

    /// <summary>A scene animation played instead of the video, or null for the video.</summary>
    public virtual CutsceneScene? SceneInstead(VideoPlayerManager player, int cutsceneId) => null;

    /// <summary>Before the video opens (the intro's music fade).</summary>
    public virtual IEnumerator BeforeVideo(VideoPlayerManager player, int cutsceneId) { yield break; }

    /// <summary>Seconds after the start of playback at which the overlay starts to fade out; null: it does not.</summary>
    public virtual double? OverlayFadeStart(int cutsceneId, double length) => null;

    /// <summary>At the end, before the fade: what the end shows at once (an opened door).</summary>
    public virtual void OnEnded(VideoPlayerManager player, Video? row) { }

    /// <summary>At the end, after the fade: panels and music by the cutscene that ended.</summary>
    public virtual void AfterEnd(VideoPlayerManager player, Video? row, IRoomState? state) { }
}

/// <summary>
/// A scene animation that stands in for a cutscene's video. <see cref="RunsEndRoutine"/>: the cutscene
/// player's end routine follows it (as after a video); otherwise the animation ends the cutscene itself.
/// </summary>
public sealed record CutsceneScene(IEnumerator Animation, bool RunsEndRoutine);

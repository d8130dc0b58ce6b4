using Zorvan.Testing;
using Zorvan.fun.Rooms.Media;

namespace Zorvan.Integration;

/// <summary>
/// What keeps a player's taps from the room: a panel over it, a fade, or a cutscene this client has set up.
/// A solve's cutscene shows its banner for a moment before the film covers the room, so a tap made under
/// the banner would be swallowed by the film a frame later: a player waits the whole cutscene out.
/// </summary>
internal static class RoomCovers
{
    public static readonly string[] Panels = ["LoadingPanel", "MissingVideoPanel", "DcPanel", "SelfDcPanel", "CutscenePanel", "CutsceneVideo"];

    public static bool Covered(TestClient c, string[] covers)
        => covers.Any(c.Has) || c.Has("FadeImage")
            || c.Run(() => VideoPlayerManager.Instance is { } v && (v.isCutscenePlaying || v.currentCutsceneId != -1));

    /// <summary>
    /// Steps until nothing covers the room, for a few frames in a row: the pointer's hit test sees a cover that
    /// has just gone for a frame longer. A player whose film started late still plays it to its end after the
    /// room's record says it is over, so the player's own film must be over too.
    /// </summary>
    public static void UntilFree(TestClient c, string[] covers, double seconds)
    {
        int free = 0;
        c.Until(() =>
        {
            free = Covered(c, covers) ? 0 : free + 1;
            return free >= 3;
        }, "the room uncovered", seconds);
    }
}

/*
 * Runs the shared scene in which the Library's padlock melts. BindLibrarySequence finds the
 * pictures and moves them to the room area, PrepareCutsceneScene puts the lock up before the
 * banner, and PlayLibraryAnimation, a coroutine, steps through the pictures on fixed waits. The
 * picture fields stay null when the sequence isn't found; Show skips nulls, so the fades and
 * closing steps still run.
 */
using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Tovrane.Models;

namespace Zorvan.fun.Tovrane;

public sealed partial class GameStateView : ITovraneCutsceneScene
{
    private GameObject? libraryLockBg, libraryScene, libraryLockScene, libraryLock, lockAnimation;

    /// <summary>
    /// The library sequence's pictures leave the Library's panel for the room area, above every sub-room, so
    /// that every player sees the padlock melt wherever they stand.
    /// </summary>
    private void BindLibrarySequence()
    {
        libraryLockBg = scene.View((int)RoomPanels.Library, 5);
        // The view is fetched by position, so its name is checked too; clearing the field keeps
        // the animation from toggling an unrelated object.
        if (libraryLockBg is null || libraryLockBg.Name != "LibrarySequence") { libraryLockBg = null; return; }
        libraryLockBg.Transform.SetParent(scene.Panels.roomArea, false);
        libraryScene = scene.First("libraryScene", "overlay");
        libraryLockScene = scene.First("libraryLockScene", "overlay");
        libraryLock = scene.First("libraryLock", "overlay");
        lockAnimation = scene.First("lockAnimation", "overlay");
        libraryLockBg.SetActive(false);
    }

    partial void PrepareCutsceneSceneOfPuzzles(int videoId, bool afterBanner);

    public void PrepareCutsceneScene(int videoId, bool afterBanner)
    {
        // Until the padlock has melted, the gate stays locked behind the banner.
        if (videoId == TorchPuzzleManager.LibraryLockCutscene && !afterBanner) scene.SetRestrictedLockActive(true);
        PrepareCutsceneSceneOfPuzzles(videoId, afterBanner);
    }

    /// <summary>Cutscene 6: the torches flare, a trail of sparks runs to the gate and the padlock melts; the master ends the cutscene.</summary>
    public IEnumerator PlayLibraryAnimation()
    {
        var panels = scene.Panels;
        // A player already looking at view 4 of the Library gets no opening blackout; the later
        // fades run for everybody.
        bool atGate = M.GetRoomId() == (int)RoomPanels.Library && scene.View((int)RoomPanels.Library, 4) is { ActiveInHierarchy: true };
        if (!atGate) panels.FadeBlackScreen(true, 0);
        yield return new WaitForSeconds(0.5f);
        if (!atGate) panels.FadeBlackScreen(false, 0.25f);
        Show(libraryLockBg, true);
        Show(libraryScene, true);
        // A finished run leaves the lock scene on and the lock off, so the starting state is set
        // in full before each run.
        Show(libraryLockScene, false);
        Show(libraryLock, true);
        Show(lockAnimation, false);
        scene.SetRestrictedLockActive(false);
        yield return new WaitForSeconds(1.5f);
        panels.FadeBlackScreen(true, 0.25f);
        yield return new WaitForSeconds(0.5f);
        // The half-second wait outlasts the 0.25 s fade, so the pictures change while the screen
        // is still black.
        panels.FadeBlackScreen(false, 0.25f);
        Show(libraryScene, false);
        Show(libraryLockScene, true);
        yield return new WaitForSeconds(1.5f);
        S.Audio.StopSFX();
        PlaySfx("EmberSpell");
        Show(lockAnimation, true);
        yield return new WaitForSeconds(0.1f);
        Show(libraryLock, false);
        yield return new WaitForSeconds(0.8f);
        Show(lockAnimation, false);
        yield return new WaitForSeconds(2f);
        Show(libraryLockBg, false);
        panels.FadeBlackScreen(true, 0);
        yield return new WaitForSeconds(0.5f);
        panels.FadeBlackScreen(false, 0.25f);
        scene.Inventory.SetInventoryButtonInteractable(true);
        SetHintsInteractable(true);
        // Reached after about 7.4 s of waits on the master's own device; other devices' progress
        // isn't awaited.
        if (M.Client.IsMasterClient) Bus?.SendCutsceneState(-1);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    partial void SetHintsInteractableOfScene(bool on);

    private void SetHintsInteractable(bool on) => SetHintsInteractableOfScene(on);
}

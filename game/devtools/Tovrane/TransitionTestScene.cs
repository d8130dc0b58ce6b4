/*
 * Lays out a stage with the video surface and two pictures, then joins two behaviours that refer
 * to each other. TransitionTestManager drives the film through its videoPlayer field, while
 * HostCutscenePlayer sends the surface's events back through surfaceListener. The play button
 * preloads the film, waits until it can play, hides the intro and starts it; the film's end brings
 * up the end picture.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Engine.Video;
using Zorvan.fun.Tovrane;

namespace Zorvan.Game;

/// <summary>
/// Room A's intro-to-cutscene transition on its own: the intro picture, the intro film streamed from the
/// services host once it is ready, and the end picture after it.
/// </summary>
public sealed class TransitionTestScene : SceneDefinition
{
    public const string SceneName = "TestTransition";
    /// <summary>The intro film (cutscene 0) as the host serves it.</summary>
    public const string IntroFilm = "HeadmasterIntro+(Compressed+2).mp4";

    public override string Name => SceneName;

    public override void Build()
    {
        var root = DevScreen.Canvas("TransitionCanvas", "Room A: intro to cutscene");
        var stage = UIFactory.CreateImage(root, null, Color.Black, Vector2.Zero, "Stage").PlaceTopLeft(160, 70, 960, 540);
        var surface = UIFactory.CreateRect("VideoSurface", stage.Transform);
        surface.StretchToParent();
        var videoObject = surface.GameObject;
        var video = videoObject.AddComponent<VideoPlayer>();
        videoObject.AddComponent<VideoImage>().Player = video;

        var intro = Picture(stage.Transform, "Intro", "The intro screen", Color.FromBytes(70, 52, 110));
        var end = Picture(stage.Transform, "End", "The end of the film", Color.FromBytes(40, 90, 80));
        var transition = DevScreen.Label(root, "Transition", "Intro, then the intro film once it is ready, then the end", 160, 620, 960, 30, 17, DevScreen.Dim, TextAnchor.MiddleCenter).GameObject;

        var testObject = new GameObject("TransitionTestManager", root);
        // The manager's Start switches intro, end and transition, so its object wakes only after
        // these are assigned.
        testObject.SetActive(false);
        var test = testObject.AddComponent<TransitionTestManager>();
        var player = videoObject.AddComponent<HostCutscenePlayer>();
        // As the first entry it gets id 0, the id the manager preloads. With an empty list
        // videoPlayerInit would stay false and the play button would only log.
        player.videoList.Add(IntroFilm);
        player.player = video;
        // The film's end reaches the manager first as OnVideoEvent, then through the callback
        // given to ListenForVideoEnd, which also unloads the film.
        player.surfaceListener = test;
        test.intro = intro;
        test.end = end;
        test.transition = transition;
        test.mediaPlayer = videoObject;
        test.videoPlayer = player;
        test.testAnimButton = DevScreen.Button(root, "TestAnimButton", "Play the transition", test.OnTestAnimationClick, 160, 660, 240, 44).GameObject;
        test.resetButton = DevScreen.Button(root, "ResetButton", "Reset", test.OnResetClick, 880, 660, 240, 44).GameObject;
        testObject.SetActive(true);
    }

    /// <summary>
    /// The caption is a child of the returned panel, so one SetActive call from the manager shows
    /// or hides both.
    /// </summary>
    private static GameObject Picture(Transform parent, string name, string caption, Color color)
    {
        var panel = UIFactory.CreatePanel(parent, color, name);
        UIFactory.CreateText(panel.Transform, caption, 34, Color.White, TextAnchor.MiddleCenter, "Caption").RectTransform.StretchToParent();
        return panel.GameObject;
    }
}

/*
 * Drives TransitionTestManager on a stepped test engine with a scripted cutscene player that
 * counts calls and reports readiness from a field. Screen builds the object tree and steps the
 * engine once; each test then clicks through e.Run, steps so that the wait for the film can
 * advance, and reads the counters and the active flags of the parts. Covered are a run to the
 * film's end, a wait that times out and a click with a player that is not set up.
 */
using Zorvan.Engine;
using Zorvan.fun.Tovrane;
using Zorvan.Testing;

namespace Zorvan.Game.Tests.Devtools;

/// <summary>The intro-to-cutscene transition test against a cutscene player whose readiness the test decides.</summary>
public sealed class TransitionTests
{
    /// <summary>
    /// Nothing plays here: Ready alone answers CanPlay, and End keeps the callback so that a test
    /// can end the film by invoking it.
    /// </summary>
    private sealed class Player : ITransitionCutscenes
    {
        public bool Ready;
        public int Preloads, Plays, Unloads;
        public Action? End;
        public bool videoPlayerInit { get; set; } = true;
        public void PreloadVideo(int id) => Preloads++;
        public bool CanPlay() => Ready;
        public void PlayVideo() => Plays++;
        public void ListenForVideoEnd(string objectName, Action callback) => End = callback;
        public void UnloadVideo() => Unloads++;
    }

    private static (TransitionTestManager test, Player player) Screen(TestEngine e)
    {
        var player = new Player();
        var test = e.Run(() =>
        {
            var go = new GameObject("TransitionTestManager");
            // The object stays inactive until its parts and player are assigned, so that nothing
            // that waits for activation runs with half of them null.
            go.SetActive(false);
            var t = go.AddComponent<TransitionTestManager>();
            foreach (var name in new[] { "Intro", "End", "Transition", "Test", "Reset" })
            {
                var part = new GameObject(name, go.Transform);
                switch (name)
                {
                    case "Intro": t.intro = part; break;
                    case "End": t.end = part; break;
                    case "Transition": t.transition = part; break;
                    case "Test": t.testAnimButton = part; break;
                    default: t.resetButton = part; break;
                }
            }
            t.videoPlayer = player;
            go.SetActive(true);
            return t;
        });
        e.Step();
        return (test, player);
    }

    [Fact]
    public void The_film_starts_once_it_is_ready_and_a_second_click_restarts_the_wait_rather_than_adding_one()
    {
        using var e = new TestEngine();
        var (test, player) = Screen(e);
        Assert.True(e.Run(() => test.intro.ActiveSelf && !test.end.ActiveSelf && test.transition.ActiveSelf));
        e.Run(test.OnTestAnimationClick);
        e.Step(5);
        e.Run(test.OnTestAnimationClick);
        e.Step(5);
        // Each click preloads, so two clicks give 2; nothing plays while Ready is false.
        Assert.Equal((2, 0), (player.Preloads, player.Plays));
        Assert.True(e.Run(() => test.intro.ActiveSelf));

        player.Ready = true;
        e.Step(3);
        // Two waits side by side would each start the film and give 2 here.
        Assert.Equal(1, player.Plays);
        Assert.False(e.Run(() => test.intro.ActiveSelf));
        e.Run(() => player.End!());
        Assert.True(e.Run(() => test.end.ActiveSelf && test.resetButton.ActiveSelf && test.testAnimButton.ActiveSelf));
        Assert.Equal(1, player.Unloads);
        e.Run(test.OnResetClick);
        Assert.True(e.Run(() => test.intro.ActiveSelf && !test.end.ActiveSelf));
    }

    [Fact]
    public void A_player_that_never_gets_ready_is_given_up_on_after_its_time_and_a_new_click_tries_again()
    {
        using var e = new TestEngine();
        var (test, player) = Screen(e);
        // The button is hidden first so that seeing it active later proves that giving up brings
        // it back.
        e.Run(() => { test.readyTimeoutSeconds = 0.2f; test.testAnimButton.SetActive(false); });
        e.Run(test.OnTestAnimationClick);
        var gaveUp = DateTime.UtcNow.AddSeconds(30);
        // The sleep lets real time pass between steps. The 30 second limit turns a missing message
        // into a failed assertion instead of an endless loop.
        while (!e.Logged("the transition is given up") && DateTime.UtcNow < gaveUp) { e.Step(); Thread.Sleep(5); }
        Assert.True(e.Logged("The intro film was not ready to play within 0.2 s; the transition is given up."));
        Assert.Equal((0, 1), (player.Plays, player.Unloads));
        Assert.True(e.Run(() => test.intro.ActiveSelf && test.testAnimButton.ActiveSelf));

        player.Ready = true;
        e.Run(test.OnTestAnimationClick);
        e.Step(2);
        // The count of 2 preloads is one from the abandoned attempt and one from the new click.
        Assert.Equal((2, 1), (player.Preloads, player.Plays));
    }

    [Fact]
    public void Without_a_set_up_player_the_click_does_nothing_but_say_so()
    {
        using var e = new TestEngine();
        var (test, player) = Screen(e);
        player.videoPlayerInit = false;
        e.Run(test.OnTestAnimationClick);
        e.Step(2);
        Assert.Equal(0, player.Preloads);
        Assert.True(e.Logged("Video Player is not initialized"));
    }
}

/*
 * Tests the shared dialog, the sliding of sub-panels and the fading of canvas groups in a test
 * engine. The dialog tests switch one PopUp between its forms and press its buttons to see which
 * actions run and in what order. The slide and fade tests hand recording targets to the routines
 * and step frames, checking when movement, visibility and input change.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Testing;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Launcher.Tests;

public class PopUpTests
{
    [Fact]
    public void TheFourKindsShowTheirControls()
    {
        using var h = new TestEngine();
        var p = h.Add<PopUp>("PopUp");
        h.Run(() =>
        {
            // Adding the component is enough to make it the global dialog.
            Assert.Same(p, PopUp.GlobalPopUp);
            p.SetPopUpBack("T", "M");
            Assert.Equal((true, false, false, true), (p.BackShown, p.ButtonShown, p.OtherButtonShown, p.IsUp));
            // This form shows no control at all, so the user can't dismiss it and code has to
            // replace or hide it.
            p.SetPopUpLock("T", "M");
            Assert.Equal((false, false, false, true), (p.BackShown, p.ButtonShown, p.OtherButtonShown, p.IsUp));
            p.SetPopUpWithButton("T", "M", "OK", null);
            Assert.Equal((false, true, false), (p.BackShown, p.ButtonShown, p.OtherButtonShown));
            p.SetPopUpWithTwoButtons("Title", "Message", "Yes", null, "No", null);
            Assert.Equal((false, true, true), (p.BackShown, p.ButtonShown, p.OtherButtonShown));
            Assert.Equal(("Title", "Message", "Yes", "No"), (p.Title, p.Message, p.ButtonText, p.OtherButtonText));
        });
    }

    [Fact]
    public void ActionsRunOnceAfterHidingAndAreReplacedByTheNextButtonForm()
    {
        using var h = new TestEngine();
        var p = h.Add<PopUp>("PopUp");
        h.Run(() =>
        {
            var log = new List<string>();
            p.SetPopUpWithButton("A", "a", "OK", () => log.Add("first"));
            // Replaces the first action, which must never run. The logged IsUp shows that the
            // dialog hides before calling the action, so an action can open the next dialog
            // without having it hidden again.
            p.SetPopUpWithButton("B", "b", "OK", () => log.Add("second:" + p.IsUp));
            p.PushButton();
            // A second press finds no action left, so a double tap doesn't repeat the work.
            p.PushButton();
            Assert.Equal(new[] { "second:False" }, log);

            p.SetPopUpWithTwoButtons("C", "c", "Yes", () => log.Add("yes"), "No", () => log.Add("no"));
            // Pressing one button uses up only its own action; the other stays stored.
            p.PushButton();
            Assert.NotNull(p.OnOtherButtonClick);
            // The back form hides both buttons but doesn't clear their actions, so the other
            // button's action still runs when pushed below.
            p.SetPopUpBack("D", "d");
            Assert.NotNull(p.OnOtherButtonClick);
            p.PushOtherButton();
            Assert.Equal(new[] { "second:False", "yes", "no" }, log);

            // A null action is allowed: the press just hides the dialog.
            p.SetPopUpWithButton("E", "e", "OK", null);
            p.PushButton();
            Assert.False(p.IsUp);
        });
    }

    [Fact]
    public void TheLastDialogCreatedIsTheGlobalOne()
    {
        using var h = new TestEngine();
        h.Add<PopUp>("first");
        // The global reference is static and overwritten by each new dialog, so the order of
        // creation decides.
        var second = h.Add<PopUp>("second");
        h.Run(() => Assert.Same(second, PopUp.GlobalPopUp));
    }

    private sealed class Panel : ISlidePanel
    {
        public Vector2 Position { get; set; }
        public bool Active, Interactable = true;
        public readonly List<float> Ys = new();
        public void SetActive(bool active) => Active = active;
        public void SetInteractable(bool interactable) => Interactable = interactable;
    }

    [Fact]
    public void ShowingSlidesThroughTheTurningPointAndTakesInputOnlyAtTheEnd()
    {
        using var h = new TestEngine();
        var owner = h.Add<PopUp>("owner");
        // Starts below the target with a non-zero X, to show that only Y is animated.
        var panel = new Panel { Position = new Vector2(5, -600), Interactable = false };
        var blocker = h.Run(() => { var b = new GameObject("blocker"); b.SetActive(false); return b; });
        float maxY = float.MinValue;
        // The routine runs up to its first wait as soon as it is started, so the blocker and the
        // panel are already on before any frame is stepped.
        h.Run(() => owner.StartRoutine(PanelTransitions.SlideSubPanel(panel, 0, true, 0.35f, blocker)));
        Assert.True(blocker.ActiveSelf);
        Assert.True(panel.Active);
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            // Tracks the highest point because the panel rises past its target of 0 to 75 and then
            // settles back; the end position alone wouldn't show that.
            maxY = Math.Max(maxY, panel.Position.Y);
            if (i < 30) Assert.False(panel.Interactable);
        }
        Assert.Equal(75f, maxY, 1);
        Assert.Equal(new Vector2(5, 0), panel.Position);
        Assert.True(panel.Interactable);
    }

    [Fact]
    public void HidingDropsInputFirstAndSwitchesOffAtTheEnd()
    {
        using var h = new TestEngine();
        var owner = h.Add<PopUp>("owner");
        var panel = new Panel { Position = new Vector2(0, 0), Active = true };
        var blocker = h.Run(() => new GameObject("blocker"));
        h.Run(() => owner.StartRoutine(PanelTransitions.SlideSubPanel(panel, -600, false, 0.35f, blocker)));
        // Input is cut off before the first frame, so a tap can't land on a panel that is leaving,
        // while the panel stays visible for the slide.
        Assert.False(panel.Interactable);
        Assert.True(panel.Active);
        // The whole slide outlasts its 0.35 argument: the panel is still on after that time and
        // off by about 0.75 s.
        h.Seconds(0.35f);
        Assert.True(panel.Active);
        h.Seconds(0.4f);
        Assert.False(panel.Active);
        Assert.False(blocker.ActiveSelf);
    }

    private sealed class Fade : IFadeTarget
    {
        public float Alpha { get; set; } = 1f;
        /// <summary>
        /// Nullable, so "never set" can be told apart from an explicit false.
        /// </summary>
        public bool? Interactable;
        public void SetInteractable(bool interactable) => Interactable = interactable;
    }

    [Fact]
    public void AFadeIsNeverReversedHalfway()
    {
        using var h = new TestEngine();
        var f = h.Add<CanvasGroupFader>("card");
        var t = new Fade { Alpha = 0f };
        h.Run(() => { f.target = t; f.FadeIn(); });
        h.Step(2);
        // Comes while the fade-in is running and is dropped, not queued: two seconds later alpha
        // is still 1.
        h.Run(() => f.FadeOut());
        h.Seconds(2f);
        Assert.Equal(1f, t.Alpha);
        Assert.True(t.Interactable);
        // With no fade running the same call takes effect, ending at alpha 0 with input off.
        h.Run(() => f.FadeOut());
        h.Seconds(2f);
        Assert.Equal(0f, t.Alpha);
        Assert.False(t.Interactable);
    }
}

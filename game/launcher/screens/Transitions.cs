using System.Collections;
using System.Numerics;
using Zorvan.Engine;

namespace Zorvan.Game.Launcher;

/// <summary>What a panel slide moves: a position and whether the panel takes input.</summary>
public interface ISlidePanel
{
    Vector2 Position { get; set; }
    void SetActive(bool active);
    /// <summary>Interactable and blocking pointer input, or neither.</summary>
    void SetInteractable(bool interactable);
}

/// <summary>The launcher's shared panel transitions.</summary>
public static class PanelTransitions
{
    public const float Overshoot = 75f;

    /// <summary>
    /// Two legs of <paramref name="duration"/> each through a point 75 units above: showing turns the
    /// blocker and panel on first and the input on at the end; hiding turns the input off first and
    /// the blocker and panel off at the end.
    /// </summary>
    public static IEnumerator SlideSubPanel(ISlidePanel panel, float endingYPos, bool enabled, float duration, GameObject? blocker)
    {
        var start = panel.Position;
        var goal = new Vector2(start.X, endingYPos);
        Vector2 turn;
        if (enabled)
        {
            turn = new Vector2(start.X, endingYPos + Overshoot);
            blocker?.SetActive(true);
            panel.SetActive(true);
        }
        else
        {
            turn = new Vector2(start.X, start.Y + Overshoot);
            panel.SetInteractable(false);
        }
        float t = 0f;
        while (t < duration)
        {
            panel.Position = Vector2.Lerp(start, turn, Math.Clamp(t / duration, 0f, 1f));
            t += Time.DeltaTime;
            yield return null;
        }
        panel.Position = turn;
        t = 0f;
        while (t < duration)
        {
            panel.Position = Vector2.Lerp(turn, goal, Math.Clamp(t / duration, 0f, 1f));
            t += Time.DeltaTime;
            yield return null;
        }
        if (enabled)
        {
            panel.Position = goal;
            panel.SetInteractable(true);
        }
        else
        {
            blocker?.SetActive(false);
            panel.SetActive(false);
        }
    }
}

/// <summary>What a fader changes: an alpha and whether the group takes input.</summary>
public interface IFadeTarget
{
    float Alpha { get; set; }
    void SetInteractable(bool interactable);
}

/// <summary>Fades a group in or out; a fade is never reversed halfway.</summary>
public sealed class CanvasGroupFader : Behaviour
{
    public float scaleSpeed = 8f;
    public IFadeTarget? target;
    /// <summary>The room card on the same object, if any; a phone card only takes input when it is in view.</summary>
    public EscapeRoomCard? card;
    private Routine? changingAlpha;
    public bool fadingIn;

    public bool IsFading => changingAlpha is { IsRunning: true };

    protected override void Start() => card ??= GetComponent<EscapeRoomCard>();

    public void FadeIn() => Begin(true);
    public void FadeOut() => Begin(false);

    private void Begin(bool fadeIn)
    {
        if (IsFading || !GameObject.ActiveInHierarchy || target is null) return;
        fadingIn = fadeIn;
        changingAlpha = StartRoutine(Fade(target));
    }

    private IEnumerator Fade(IFadeTarget t)
    {
        float goal = fadingIn ? 1f : 0f;
        while (true)
        {
            t.Alpha += (goal - t.Alpha) * Math.Clamp(Time.DeltaTime * scaleSpeed, 0f, 1f);
            yield return null;
            if (Math.Abs(t.Alpha - goal) < 0.01f) break;
        }
        t.Alpha = goal;
        if (!fadingIn) t.SetInteractable(false);
        else if (CanvasHelperManager.IsTabletLayout || card is null || ReferenceEquals(LibraryManager.Instance?.CurrentlyViewing, card))
            t.SetInteractable(true);
        changingAlpha = null;
    }
}

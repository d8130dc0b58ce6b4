using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The flow between one game's scenes: the one-shot transition's pending scene and action, the
/// deep-link receiver's hooks, and the messages the app core has for the player. The app core tells;
/// the launcher listens and draws. One per engine.
/// </summary>
public sealed class SceneFlow : EngineSystem
{
    private readonly List<Action<AppNotice>> listeners = new();
    private AppNotice? waiting;

    public static SceneFlow For(GameEngine engine) => engine.GetOrAddSystem(static _ => new SceneFlow());

    public static SceneFlow Current => For(GameEngine.Current);

    /// <summary>The one-shot transition's pending scene ("lambda": run the action only).</summary>
    public string TransitionScene { get; set; } = "";
    public Action? TransitionOnLoadingComplete { get; set; }

    /// <summary>The deep-link receiver, once there is one; absent means there is nothing to switch.</summary>
    public IDeepLinkingManager? DeepLinks { get; set; }

    /// <summary>The message shown last, for the log and for tests.</summary>
    public AppNotice? LastNotice { get; private set; }

    /// <summary>
    /// Shows a message to the player. With no screen listening (between scenes) the newest message waits
    /// and goes to the next listener, so a failure on the way back to the menu is still seen there.
    /// </summary>
    public void Show(AppNotice notice)
    {
        LastNotice = notice;
        if (listeners.Count == 0) { waiting = notice; return; }
        waiting = null;
        foreach (var l in listeners.ToArray()) l(notice);
    }

    /// <summary>Starts drawing the messages; a waiting one is drawn at once. Dispose to stop.</summary>
    public IDisposable Listen(Action<AppNotice> draw)
    {
        listeners.Add(draw);
        if (waiting is { } w)
        {
            waiting = null;
            draw(w);
        }
        return new Subscription(() => listeners.Remove(draw));
    }

    private sealed class Subscription(Action end) : IDisposable
    {
        private Action? end = end;
        public void Dispose() { end?.Invoke(); end = null; }
    }
}

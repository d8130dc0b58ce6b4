using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The driver of a room's hint highlights: every frame, a glow whose condition has held for its cut-off
/// time (counted over every frame it held, never reset) lights while its object is active, and goes back
/// to rest when the condition no longer holds; a clicked glow never lights again. Conditions are the
/// room's, bound to a glow by name.
/// </summary>
public sealed class HintHighlightHandler : Behaviour, IHighlightHandler
{
    public static HintHighlightHandler? Instance => Singleton.Get<HintHighlightHandler>();

    private readonly List<HighlightBehaviour> driven = new();
    public IReadOnlyList<HighlightBehaviour> highlights => driven;
    public HighlightContext Context = null!;
    public IReadOnlyDictionary<string, Func<HighlightContext, bool>> Predicates = new Dictionary<string, Func<HighlightContext, bool>>();

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    /// <summary>Drives a glow.</summary>
    public void Add(HighlightBehaviour glow)
    {
        glow.handler = this;
        if (!driven.Contains(glow)) driven.Add(glow);
    }

    /// <summary>
    /// Binds a glow to one of the room's conditions with its cut-off time and drives it; a click on the
    /// glow's object (its parent, or the control given) uses it up. A name the room has not got never holds.
    /// </summary>
    public void Bind(HighlightBehaviour glow, string condition, float cutOffSeconds, GameObject? clickedOn = null)
    {
        glow.methodName = condition;
        glow.condition = () => Holds(condition);
        glow.hintCutOffTime = cutOffSeconds;
        Add(glow);
        var target = clickedOn ?? glow.Transform.Parent?.GameObject ?? glow.GameObject;
        (target.GetComponent<UseGlowOnClick>() ?? target.AddComponent<UseGlowOnClick>()).glows.Add(glow);
    }

    /// <summary>Whether a condition of the room holds now.</summary>
    public bool Holds(string condition)
    {
        if (condition.Length == 0 || !Predicates.TryGetValue(condition, out var predicate)) return false;
        try { return predicate(Context); }
        catch (Exception e) when (e is NullReferenceException or InvalidCastException or IndexOutOfRangeException)
        {
            // The state a condition reads is not there yet (before a game starts).
            return false;
        }
    }

    protected override void Update()
    {
        bool mobile = GameEngine.Current.Device.IsMobile;
        float dt = Time.DeltaTime;
        for (int i = 0; i < driven.Count; i++)
        {
            var h = driven[i];
            if (!h) continue;
            if (!h.clicked && h.condition is { } condition && condition())
            {
                h.timer += dt;
                // Lit while it holds; lighting it again each frame would start its fade afresh.
                if (h.timer >= h.hintCutOffTime && h.GameObject.ActiveInHierarchy && h.mouseLeftDoor) h.HighlightObject();
            }
            // A glow lit by something else (an item that can be used there) is left to it.
            else if (h.mouseLeftDoor && !mobile) h.RemoveHighlight();
        }
    }
}

/// <summary>A click on an object uses up the hint glows bound to it.</summary>
public sealed class UseGlowOnClick : Behaviour, IPointerClickHandler
{
    public readonly List<HighlightBehaviour> glows = new();

    public void OnPointerClick(PointerEventData e)
    {
        foreach (var g in glows) if (g) g.SetClicked();
    }
}

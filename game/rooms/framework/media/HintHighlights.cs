using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms.Media;

/// <summary>The glow of an interactable as the hint highlights drive it.</summary>
public interface IHintGlow
{
    HintHighlightHandler? handler { get; set; }
    /// <summary>The name of the condition the glow is bound to; empty: none.</summary>
    string condition { get; }
    bool clicked { get; set; }
    float timer { get; set; }
    float hintCutOffTime { get; }
    /// <summary>True while the glow is not lit.</summary>
    bool mouseLeftDoor { get; }
    /// <summary>The glow's object is active in the scene.</summary>
    bool IsShownInScene { get; }
    void HighlightObject();
    void RemoveHighlight();
}

/// <summary>
/// The driver of a room's hint highlights: every frame, a glow whose condition has held for its cut-off
/// time (counted over every frame it held, never reset) lights while its object is active, and goes back
/// to rest when the condition no longer holds; a clicked glow never lights again.
/// </summary>
public sealed class HintHighlightHandler : Behaviour
{
    public static HintHighlightHandler? Instance => Singleton.Get<HintHighlightHandler>();

    public readonly List<IHintGlow> highlights = new();
    public HighlightContext Context = null!;
    public IReadOnlyDictionary<string, Func<HighlightContext, bool>> Predicates = new Dictionary<string, Func<HighlightContext, bool>>();

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    /// <summary>Adds a glow to the driven list (the scene's list).</summary>
    public void Add(IHintGlow glow)
    {
        glow.handler = this;
        highlights.Add(glow);
    }

    /// <summary>Whether a condition of the room holds now; a name the room has not got never holds.</summary>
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
        for (int i = 0; i < highlights.Count; i++)
        {
            var h = highlights[i];
            if (!h.clicked && h.condition.Length > 0 && Holds(h.condition))
            {
                h.timer += dt;
                if (h.timer >= h.hintCutOffTime && h.IsShownInScene) h.HighlightObject();
            }
            else if (h.mouseLeftDoor && !mobile) h.RemoveHighlight();
        }
    }
}

/// <summary>
/// A hint glow on an interactable until the interaction framework's highlights drive them: an image that
/// rests at <see cref="initialHighlight"/> and fades in over half a second once lit. A click on its
/// object marks it, and the glows of the same object and condition, as clicked.
/// </summary>
public sealed class StandInHighlight : Behaviour, IHintGlow, IPointerClickHandler
{
    public HintHighlightHandler? handler { get; set; }
    public string condition { get; set; } = "";
    public bool clicked { get; set; }
    public float timer { get; set; }
    public float hintCutOffTime { get; set; }
    public bool mouseLeftDoor { get; private set; } = true;
    public float initialHighlight;
    public Image? highlightImage;
    private bool fading;

    public bool IsShownInScene => GameObject.ActiveInHierarchy;

    /// <summary>The glow is lit (its alpha above the resting one).</summary>
    public bool IsLit => !mouseLeftDoor;

    protected override void Awake()
    {
        highlightImage ??= GameObject.GetComponent<Image>();
        SetAlpha(initialHighlight);
        mouseLeftDoor = true;
    }

    public void HighlightObject()
    {
        if (!mouseLeftDoor) return;
        mouseLeftDoor = false;
        if (GameEngine.Current.Device.IsMobile) return;
        SetAlpha(initialHighlight);
        if (!fading) StartRoutine(FadeIn());
    }

    public void RemoveHighlight()
    {
        if (highlightImage is null || GameEngine.Current.Device.IsMobile) return;
        SetAlpha(initialHighlight);
        mouseLeftDoor = true;
    }

    private System.Collections.IEnumerator FadeIn()
    {
        fading = true;
        SetAlpha(0);
        float a = 0;
        while (a < 1 && !mouseLeftDoor)
        {
            a += 2 * Time.DeltaTime;
            SetAlpha(Math.Min(a, 1));
            yield return null;
        }
        fading = false;
    }

    private void SetAlpha(float a)
    {
        if (highlightImage is not null) highlightImage.Color = Color.White.WithAlpha(a);
    }

    public void OnPointerClick(PointerEventData e) => SetClicked();

    /// <summary>Marks this glow and the others of its object and condition as used.</summary>
    public void SetClicked()
    {
        if (GameEngine.Current.Device.IsMobile || condition.Length == 0 || handler is null) return;
        clicked = true;
        foreach (var h in handler.highlights)
            if (h is StandInHighlight other && other.GameObject.Name.Contains(GameObject.Name, StringComparison.Ordinal) && other.condition == condition)
            {
                other.clicked = true;
                other.RemoveHighlight();
            }
    }
}

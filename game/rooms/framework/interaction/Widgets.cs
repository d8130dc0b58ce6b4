using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Engine.UI;

namespace Zorvan.fun.Rooms;

/// <summary>
/// The puzzle-solved banner every player sees when a puzzle is solved: a title over a picture of the
/// puzzle, in for a quarter second, standing 1.75 s, out for a quarter second, gone after 3 s in all.
/// A new banner replaces the one running.
/// </summary>
public sealed class PuzzleCompletion : Behaviour
{
    public static PuzzleCompletion? Instance => Singleton.Get<PuzzleCompletion>();

    /// <summary>One picture per banner index (null where a room has none).</summary>
    public List<GameObject?> solutionImages = new();
    public CanvasGroup solutionParent = null!;
    public Text completionText = null!;
    /// <summary>Pictures of crafted items over the crafting banner (room A).</summary>
    public List<GameObject?> craftingImages = new();
    public List<int> puzzleSolveScenes = [5, 7, 9];
    public InteractionProfile? interaction;
    /// <summary>The banner's object stays where the scene put it, so its routines need an owner that is always active.</summary>
    public Behaviour? runner;

    protected override void Awake() => Singleton.ClaimFirst(this);

    public void ShowSolution(int index, string item)
    {
        solutionParent.GameObject.SetActive(true);
        completionText.Value = interaction?.BannerTitle is { } title ? title(index) : "Puzzle Solved";
        var owner = runner ?? this;
        owner.StopRoutine("ShowSolution", 3);
        owner.StartRoutine(_ShowSolution(index, item), "ShowSolution", 3);
    }

    public void SetText(string key, string fallback) => completionText.Value = Translate.Text(key, fallback);

    private IEnumerator _ShowSolution(int index, string item)
    {
        foreach (var s in solutionImages) s?.SetActive(false);
        foreach (var s in craftingImages) s?.SetActive(false);
        if (index == 10 && interaction is { CraftingPictures.Count: > 0 })
        {
            if (interaction.CraftingPictures.TryGetValue(item, out var c) && c >= 0 && c < craftingImages.Count) craftingImages[c]?.SetActive(true);
            else Log.Info("No recipe found");
        }
        if (index >= 0 && index < solutionImages.Count) solutionImages[index]?.SetActive(true);
        var owner = runner ?? this;
        owner.StopRoutine("FadeSolution", 3);
        owner.StartRoutine(FadeSolution(0, 1, 0.25f), "FadeSolution", 3);
        yield return new WaitForSeconds(2f);
        owner.StopRoutine("FadeSolution", 3);
        owner.StartRoutine(FadeSolution(1, 0, 0.25f), "FadeSolution", 3);
        yield return new WaitForSeconds(1f);
        if (index >= 0 && index < solutionImages.Count) solutionImages[index]?.SetActive(false);
        solutionParent.GameObject.SetActive(false);
    }

    public IEnumerator FadeSolution(float start, float end, float duration)
    {
        float t = 0;
        while (t < duration)
        {
            solutionParent.Alpha = start + (end - start) * t / duration;
            t += Time.DeltaTime;
            yield return null;
        }
        solutionParent.Alpha = end;
    }
}

/// <summary>
/// A button that, away from phones, tints its image and eases its scale up while the pointer is over
/// it and back when it leaves (room A's settings buttons and room B's animated buttons).
/// </summary>
public class HoverButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public RectTransform? rectTransform;
    public Image? image;
    public Vector3 hoverScale = new(1.15f, 1.15f, 1.15f);
    public Vector3 regScale = Vector3.One;
    public Color highlightedColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color regularColor = Color.White;
    /// <summary>The rest scale is the rect's scale when the button wakes (room B).</summary>
    public bool restAtSceneScale;
    /// <summary>Room A ties only the leave easing to the button's object.</summary>
    public bool tieLeaveOnly;

    protected override void Awake()
    {
        rectTransform = RectTransform;
        image = GetComponent<Image>();
        if (restAtSceneScale && rectTransform is not null) regScale = rectTransform.LocalScale;
    }

    protected override void OnEnable()
    {
        if (rectTransform is not null) rectTransform.LocalScale = regScale;
        if (image is not null) image.Color = regularColor;
    }

    private static bool Desktop => !GameEngine.Current.Device.IsMobile;

    public void OnPointerEnter(PointerEventData e)
    {
        if (!Desktop) return;
        if (image is not null) image.Color = highlightedColor;
        Ease(regScale, hoverScale, tied: false);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!Desktop) return;
        if (image is not null) image.Color = regularColor;
        Ease(hoverScale, regScale, tied: tieLeaveOnly);
    }

    private void Ease(Vector3 from, Vector3 to, bool tied)
    {
        string tag = "Lerp-" + GameObject.Name;
        var routines = GameEngine.Current.Routines;
        routines.StopTagged(tag, 1);
        routines.Start(_LerpScale(from, to, 0.25f), tied ? this : null, tag, 1);
    }

    public IEnumerator _LerpScale(Vector3 from, Vector3 to, float duration)
    {
        float t = 0;
        while (t < duration)
        {
            if (rectTransform is not null && rectTransform) rectTransform.LocalScale = from + (to - from) * Math.Clamp(t / duration, 0f, 1f);
            t += Time.DeltaTime;
            yield return null;
        }
        if (rectTransform is not null && rectTransform) rectTransform.LocalScale = to;
    }
}

/// <summary>A picture that turns half a circle in 1.75 s, over and over.</summary>
public sealed class Gear : Behaviour
{
    public Vector3 startPos, endPos;
    public float timer;
    public float maxTime = 1.75f;

    protected override void Start()
    {
        startPos = Transform.LocalEulerAngles;
        endPos = startPos + new Vector3(0, 0, 180);
    }

    protected override void Update()
    {
        if (timer > maxTime)
        {
            timer = 0;
            Transform.LocalEulerAngles = startPos;
            return;
        }
        float z = startPos.Z + (endPos.Z - startPos.Z) * Math.Clamp(timer / maxTime, 0f, 1f);
        Transform.LocalEulerAngles = new Vector3(startPos.X, startPos.Y, z);
        timer += Time.DeltaTime;
    }
}

/// <summary>The cutscene download bar: a sliding panel with a progress slider, a status and a percentage.</summary>
public sealed class SmoothSlider : Behaviour
{
    public GameObject? blocker;
    public Slider? slider;
    public SlideIn? menu;
    public Image? sliderFill;
    public Gradient gradient = new();
    public Text? progressText;
    public Text? downloadText;

    /// <summary>A timed routine the caller runs on its object: in with the blocker, or out and the blocker gone.</summary>
    public IEnumerator SetBarActive(bool active)
    {
        if (active)
        {
            blocker?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            menu?.OpenMenu();
            yield break;
        }
        yield return new WaitForSeconds(1f);
        menu?.CloseMenu();
        yield return new WaitForSeconds(0.5f);
        blocker?.SetActive(false);
    }

    public void SetDownload(int current, int total)
    {
        if (total <= 0) return;
        if (progressText is not null) progressText.Value = Translate.Text("DOWNLOADING_CONTENT", "DOWNLOADING CONTENT");
        int percent = (int)(current / (double)total * 100);
        if (downloadText is not null) downloadText.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
        LerpSlider(current / (float)total, 0.25f);
    }

    public void SetDownloadCompleted(int total)
    {
        if (progressText is not null) progressText.Value = Translate.Text("DOWNLOAD_COMPLETED", "DOWNLOAD COMPLETED");
        if (downloadText is not null) downloadText.Value = "100%";
        LerpSlider(1f, 0.25f);
    }

    public void LerpSlider(float end, float duration)
    {
        StopRoutine("LerpSlider", 1);
        StartRoutine(Ease(end, duration), "LerpSlider", 1);
    }

    private IEnumerator Ease(float end, float duration)
    {
        if (slider is null) yield break;
        float start = slider.Value, t = 0;
        while (t < duration)
        {
            slider.Value = start + (end - start) * t / duration;
            if (sliderFill is not null) sliderFill.Color = gradient.Evaluate(slider.NormalizedValue);
            yield return null;
            t += Time.DeltaTime;
        }
        slider.Value = end;
    }
}

/// <summary>A panel that slides to its open or closed place in half a second.</summary>
public sealed class SlideIn : Behaviour
{
    public RectTransform? RectOfPanel;
    public Vector2 OriginalPosition, TargetPosition;
    public float maxTime = 0.5f;
    public float duration;
    public bool isMoving;

    protected override void Start() => RectOfPanel ??= RectTransform;

    public void OpenMenu() => Slide(new Vector2(0, -100));
    public void CloseMenu() => Slide(new Vector2(0, 700));

    private void Slide(Vector2 to)
    {
        RectOfPanel ??= RectTransform;
        OriginalPosition = RectOfPanel?.AnchoredPosition ?? Vector2.Zero;
        TargetPosition = to;
        duration = 0;
        isMoving = true;
    }

    protected override void Update()
    {
        if (!isMoving || RectOfPanel is null) return;
        if (maxTime > duration)
        {
            RectOfPanel.AnchoredPosition = OriginalPosition + (TargetPosition - OriginalPosition) * Math.Min(1f, duration / maxTime);
            duration += Time.DeltaTime;
            return;
        }
        RectOfPanel.AnchoredPosition = TargetPosition;
        OriginalPosition = TargetPosition = Vector2.Zero;
        duration = 0;
        isMoving = false;
    }
}

/// <summary>An image switched between a list of pictures by index.</summary>
public sealed class ImgOption : Behaviour
{
    public Image? img;
    public List<Sprite> spriteOpt = new();

    protected override void Start() => img ??= GetComponent<Image>();

    public void ChangeSprite(int index)
    {
        img ??= GetComponent<Image>();
        if (img is null || index < 0 || index >= spriteOpt.Count) return;
        img.Sprite = spriteOpt[index];
    }
}

/// <summary>A dust puff: it grows and fades, and removes itself a quarter second after it shows.</summary>
public sealed class Dust : Behaviour
{
    private float age;
    private Image? image;

    protected override void OnEnable()
    {
        GameEngine.Current.Routines.StopTagged(GameObject.Name, 3);
        image = GetComponent<Image>();
        age = 0;
        StartRoutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(0.25f);
        Destroy(GameObject);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        float f = Math.Clamp(age / 0.25f, 0f, 1f);
        Transform.LocalScale = new Vector3(0.6f + 0.9f * f, 0.6f + 0.9f * f, 1);
        if (image is not null) image.Color = image.Color.WithAlpha(0.85f * (1 - f));
    }
}

/// <summary>Shakes its rect for a while and puts it back exactly (room B's temple trap).</summary>
public sealed class ScreenShaker : Behaviour
{
    public float duration = 1f;
    public RectTransform? rect;
    /// <summary>Strength over normalised time.</summary>
    public Func<float, float> animationCurve = t => 1 - t;

    protected override void Awake() => rect = RectTransform;

    public IEnumerator StartShake()
    {
        if (rect is null) yield break;
        var start = rect.LocalPosition;
        float elapsed = 0;
        while (true)
        {
            if (elapsed >= duration)
            {
                rect.LocalPosition = new Vector3(start.X, start.Y, 0);
                yield break;
            }
            elapsed += Time.DeltaTime;
            float a = animationCurve(elapsed / duration);
            double angle = Random.Shared.NextDouble() * Math.PI * 2, r = Math.Sqrt(Random.Shared.NextDouble());
            rect.LocalPosition = new Vector3(start.X + a * (float)(Math.Cos(angle) * r) * 50, start.Y + a * (float)(Math.Sin(angle) * r) * 50, 0);
            yield return null;
        }
    }
}

/// <summary>Sets its rect's size to an enlarged one and back (room B's controls).</summary>
public sealed class ObjectEnlarger : Behaviour
{
    public float xScale, yScale;
    public float originalXScale, originalYScale;
    public RectTransform? rect;

    protected override void Start()
    {
        rect = RectTransform;
        if (rect is null) return;
        originalXScale = rect.Rect.Width;
        originalYScale = rect.Rect.Height;
    }

    public void EnlargeObject() => Size(xScale, yScale);
    public void ShrinkObjectToOriginalSize() => Size(originalXScale, originalYScale);

    private void Size(float w, float h)
    {
        if (rect is null) return;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }
}

/// <summary>Deactivates its animator's object when the animator leaves the state it watches (room B).</summary>
public sealed class DeactivateAfterAnimation : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorState state) => animator.GameObject.SetActive(false);
}

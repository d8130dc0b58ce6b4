using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Devtools;

// The launcher's developer prototypes and debugging aids. None of them downloads, plays or stores anything
// of the real system; they live only on the objects of the launcher debug scene.

/// <summary>A card mock-up: download, then play, with its button's caption telling the state.</summary>
public sealed class DebugCard : Behaviour
{
    public Button button = null!;
    public GameObject info = null!;
    public Text buttonText = null!;
    /// <summary>Kept from the card it mocks up; nothing reads it.</summary>
    public AddressablesHelper? addressablesHelper;

    public void DebugCardStart()
    {
        info.SetActive(true);
        button.OnClick.AddListener(StartDownload);
    }

    public void StartDownload()
    {
        button.OnClick.RemoveListener(StartDownload);
        buttonText.Value = "Please Wait";
        button.Interactable = false;
    }

    public void Ready()
    {
        buttonText.Value = "Play";
        button.Interactable = true;
        button.OnClick.AddListener(PlayRoom);
    }

    public void PlayRoom()
    {
        buttonText.Value = "Playing";
        button.Interactable = false;
        button.OnClick.RemoveListener(PlayRoom);
    }
}

/// <summary>One status line for the whole scene: the first one is the instance, a later one removes itself.</summary>
public sealed class GlobalStatusText : Behaviour
{
    public static GlobalStatusText? instance;
    public Text status = null!;

    protected override void Start()
    {
        if (instance is not null && instance && !ReferenceEquals(instance, this)) { Destroy(this); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetStatus(string newStatus) => status.Value = newStatus;
}

/// <summary>A key of the key-and-lock drag test.</summary>
public sealed class KeyWID : Behaviour
{
    public int keyNumber;
    public int KeyNumber => keyNumber;
}

/// <summary>A lock of the key-and-lock drag test: its own key dropped on it snaps onto it and wins.</summary>
public sealed class LockWID : Behaviour, IDropHandler
{
    public int LockNumber;

    public void OnDrop(PointerEventData eventData)
    {
        Log.Info("Drop on Lock " + LockNumber.ToString(CultureInfo.InvariantCulture));
        if (eventData.PointerDrag is not { } dragged || dragged.GetComponent<KeyWID>() is not { } key || key.keyNumber != LockNumber) return;
        dragged.RectTransform!.AnchoredPosition = RectTransform!.AnchoredPosition;
        Unlock();
    }

    public void Unlock() => GlobalStatusText.instance?.SetStatus("Winner");
}

/// <summary>A library card colour test: the card's blur filter takes the card's colour.</summary>
public sealed class LibraryCard : Behaviour
{
    public Button? button;
    public string targetAssetName = "";
    public Image? titleBackground, infoBackground;
    public Text? titleText, infoTitle, infoDescription;
    public bool ready;
    public Color color = Color.White;
    public Image blurFilter = null!;

    public const string AdditiveColor = "_AdditiveColor";

    public void ManageColors()
    {
        // A material of its own: the shared default one cannot change.
        if (ReferenceEquals(blurFilter.Material, Material.DefaultUI)) blurFilter.Material = new Material("BlurFilter");
        blurFilter.Material.SetColor(AdditiveColor, color);
        blurFilter.SetMaterialDirty();
    }
}

/// <summary>A swipe detector: a cursor follows the pressed pointer and the release says left, right or click.</summary>
public sealed class LibraryInputPanel : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform cursor = null!;
    public float swipeThreshold = 100;
    public RectTransform thisRect = null!;
    public Vector2 localPosition, startPos;
    public bool inputDetected;

    protected override void Start() => thisRect = RectTransform!;

    private void Follow(Vector2 screen)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(thisRect, screen, out localPosition);
        cursor.LocalPosition = new Vector3(localPosition, 0);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Follow(e.Position);
        cursor.GameObject.SetActive(true);
        Log.Info("pDonw");
        startPos = localPosition;
        inputDetected = true;
    }

    protected override void Update()
    {
        if (inputDetected) Follow(Input.MousePosition);
    }

    public void OnPointerUp(PointerEventData e)
    {
        inputDetected = false;
        var delta = localPosition - startPos;
        Log.Info("Pointer Up");
        Log.Info(Pair(localPosition));
        Log.Info(Pair(startPos));
        Log.Info(Pair(delta));
        Log.Info(delta.X < -swipeThreshold ? "Left" : delta.X > swipeThreshold ? "Right" : "Click");
        cursor.GameObject.SetActive(false);
    }

    private static string Pair(Vector2 v) => v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A task-progress slider: each added task glides the slider on by one share, one movement at a time, with
/// its "n/N tasks" and "p%" labels following; a reset glides it back to the start.
/// </summary>
public sealed class SliderController : Behaviour
{
    public uint AmountOfTasks = 5;
    public float SliderSpeed = 0.4f;
    public Text? TasksCompletedPercentageLabel, TasksCompletedLabel;
    public UIEvent<byte> OnSliderFinishedIncreasing { get; } = new();
    public UIEvent<byte> OnSliderFinishedDecreasing { get; } = new();
    public UIEvent<byte> OnSliderFinishedResetting { get; } = new();
    public byte CurrentTask;
    public bool IsMovingSlider;

    private const float Step = 0.001f;

    protected override void Start()
    {
        if (TasksCompletedLabel is { } label && label.Value.Contains('/'))
            label.Value = "0/" + AmountOfTasks.ToString(CultureInfo.InvariantCulture) + FromFirstSpace(label.Value);
    }

    public void AddTaskProgress() => AddTaskProgress(null);
    public void MinusTaskProgress() => MinusTaskProgress(null);
    public void ResetTaskProgress() => ResetTaskProgress(null);

    public void AddTaskProgress(Action<byte>? onSliderFinishedMoving) => StartRoutine(ChangeProgress(1f / AmountOfTasks, onSliderFinishedMoving, false));
    public void MinusTaskProgress(Action<byte>? onSliderFinishedMoving) => StartRoutine(ChangeProgress(-1f / AmountOfTasks, onSliderFinishedMoving, false));
    public void ResetTaskProgress(Action<byte>? onSliderFinishedResetting) => StartRoutine(ChangeProgress(-1f, onSliderFinishedResetting, false));

    public IEnumerator ChangeProgress(float amount, Action<byte>? onFinished, bool manual)
    {
        if (amount == 0 || GetComponent<Slider>() is not { } slider) yield break;
        bool decreasing = amount < 0;
        string percentText = TasksCompletedPercentageLabel?.Value ?? "", taskText = TasksCompletedLabel?.Value ?? "";
        // One movement at a time; each starts from where the one before it ended.
        while (IsMovingSlider) yield return new WaitForSeconds(0.1f);
        if (decreasing ? slider.Value <= 0 : slider.Value >= 1) yield break;
        float start = slider.Value;
        bool reset = amount == -1f;
        IsMovingSlider = true;
        CurrentTask = reset ? (byte)0 : (byte)(decreasing ? CurrentTask - 1 : CurrentTask + 1);
        var wait = new WaitForSeconds(SliderSpeed * (reset ? 0.001f : 0.01f));
        while ((decreasing ? slider.Value > start + amount : slider.Value < start + amount) && (decreasing ? slider.Value > 0 : slider.Value < 1))
        {
            yield return wait;
            slider.Value += decreasing ? -Step : Step;
            if (!manual && percentText.Contains('%'))
                TasksCompletedPercentageLabel!.Value = Percent(slider.Value) + percentText[percentText.IndexOf('%')..];
        }
        if (!manual && taskText.Contains('/'))
        {
            string whole = AmountOfTasks.ToString(CultureInfo.InvariantCulture);
            TasksCompletedLabel!.Value = CurrentTask.ToString(CultureInfo.InvariantCulture) + "/" + whole + FromFirstSpace(taskText);
            if (TasksCompletedLabel.Value.StartsWith(whole + "/" + whole, StringComparison.Ordinal))
            {
                if (TasksCompletedPercentageLabel is { } p && p.Value.Contains('%')) p.Value = "100" + p.Value[p.Value.IndexOf('%')..];
                slider.Value = 1;
            }
        }
        (reset ? OnSliderFinishedResetting : decreasing ? OnSliderFinishedDecreasing : OnSliderFinishedIncreasing).Invoke(CurrentTask);
        onFinished?.Invoke(CurrentTask);
        IsMovingSlider = false;
    }

    private static string Percent(float value) => Math.Round(value * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private static string FromFirstSpace(string text) => text.IndexOf(' ') is var i && i >= 0 ? text[i..] : "";
}

/// <summary>The log on screen: every engine log line as "# line", in a container that can be folded away.</summary>
public sealed class OnScreenPlayModeDebbuger : Behaviour
{
    /// <summary>The most lines kept on screen; older ones go, so a long run's log does not grow without end.</summary>
    public const int MaxLines = 200;

    public static OnScreenPlayModeDebbuger? instance;
    public Text text = null!;
    public GameObject? ContainerToToggle;
    public bool LoggerOn = true;

    private readonly ConcurrentQueue<string> arrived = new();
    private readonly Queue<string> lines = new();
    private Logger? listening;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        if (LoggerOn) Enable();
        instance = this;
        text.Value = ":";
    }

    public void Enable()
    {
        LoggerOn = true;
        if (listening is not null) return;
        listening = GameEngine.Current.Logger;
        listening.MessageLogged += OnMessage;
    }

    public void Disable()
    {
        if (listening is not null) listening.MessageLogged -= OnMessage;
        listening = null;
        LoggerOn = false;
    }

    protected override void OnDestroy()
    {
        Disable();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Any thread may log: lines wait here for the main thread.
    private void OnMessage(LogLevel level, string message) => arrived.Enqueue(message);

    protected override void Update()
    {
        while (arrived.TryDequeue(out var message)) Log(message, "", LogLevel.Info);
    }

    public void Log(string logString, string stackTrace, LogLevel type) => AddLine("# " + logString);

    public void AddLine(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > MaxLines) lines.Dequeue();
        var sb = new StringBuilder(":");
        foreach (var l in lines) sb.Append(l).Append('\n');
        text.Value = sb.ToString();
    }

    public void ToggleContainer() => ContainerToToggle?.SetActive(!ContainerToToggle.ActiveSelf);
}

/// <summary>The space key saves the screen as "schreenshots/SC_WxH_n_.png" in the data folder, n the first number not taken.</summary>
public sealed class ScreenShot : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Space)) return;
        Zorvan.Engine.Log.Info("click");
        var folder = GameEngine.Current.Data.PathOf("schreenshots");
        string prefix = "SC_" + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture) + "_";
        int n = 0;
        while (File.Exists(Path.Combine(folder, prefix + n.ToString(CultureInfo.InvariantCulture) + "_.png"))) n++;
        try { Screen.CaptureToFile(Path.Combine(folder, prefix + n.ToString(CultureInfo.InvariantCulture) + "_.png")); }
        catch (InvalidOperationException e) { Zorvan.Engine.Log.Warning(e.Message); }
    }
}

/// <summary>A widget that follows the pointer while dragged and lets the pointer through to what is under it meanwhile.</summary>
public sealed class DragDrop : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public RectTransform rect = null!;
    public Image image = null!;
    public Canvas? canvas;

    protected override void Awake()
    {
        rect = RectTransform!;
        image = GetComponent<Image>()!;
        canvas ??= GetComponentInParent<Canvas>()?.RootCanvas;
    }

    public void OnPointerDown(PointerEventData e) => image.RaycastTarget = false;

    public void OnPointerUp(PointerEventData e) => image.RaycastTarget = true;

    public void OnDrag(PointerEventData e) => rect.AnchoredPosition += e.Delta / (canvas?.ScaleFactor ?? 1f);

    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }
    public void OnDrop(PointerEventData e) { }
}

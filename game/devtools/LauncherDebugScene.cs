/*
 * Lays out one canvas with a helper for each larger widget: the helper draws the boxes, attaches
 * the behaviour to be tried and fills its public fields. After that the behaviours run by
 * themselves, driven by buttons, pointer events or their own Update. They meet in two places: the
 * lock announces a win through the static GlobalStatusText.instance, and the logger shows engine
 * log lines, among them those of the lock, the swipe panel and the screenshot key.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Devtools;

/// <summary>
/// The launcher's debug widgets side by side: the card mock-up, the status line, the key-and-lock drag test,
/// the card colour test, the swipe detector, the task slider, a free drag widget and the on-screen log; the
/// space key saves the screen.
/// </summary>
public sealed class LauncherDebugScene : SceneDefinition
{
    public const string SceneName = "LauncherDebug";

    public override string Name => SceneName;

    public override void Build()
    {
        var root = DevScreen.Canvas("LauncherDebugCanvas", "Launcher debug widgets");
        root.GameObject.AddComponent<ScreenShot>();

        var statusObject = DevScreen.Label(root, "StatusText", "Drop the right key on the lock", 840, 24, 410, 30, 18, DevScreen.Accent, TextAnchor.MiddleRight);
        // Start makes this component the shared instance. Without one, LockWID.Unlock skips its
        // call and "Winner" appears nowhere.
        statusObject.GameObject.AddComponent<GlobalStatusText>().status = statusObject;

        Card(root);
        KeysAndLock(root);
        ColourCard(root);
        Swipe(root);
        Slider(root);
        var free = Box(root, "DragMe", "Drag me", 1110, 340, 140, 60, Color.FromBytes(150, 120, 220));
        // DragDrop needs an Image on its own object, which Box provides, and looks for a canvas
        // among the parents. It divides pointer movement by the canvas scale: at scale 2, a
        // 10-pixel drag moves the box 5 units.
        free.GameObject.AddComponent<DragDrop>();
        Logger(root);
    }

    /// <summary>
    /// The caption ignores raycasts so that the box's image alone catches the pointer. DragDrop
    /// relies on this: it switches off only the image while pressed, and a caption still catching
    /// rays would block the drop target underneath.
    /// </summary>
    private static Image Box(Transform parent, string name, string caption, float x, float y, float w, float h, Color color)
    {
        var box = UIFactory.CreateImage(parent, UIFactory.RoundedSprite, color, Vector2.Zero, name).PlaceTopLeft(x, y, w, h);
        box.Type = Image.ImageType.Sliced;
        var label = UIFactory.CreateText(box.Transform, caption, 17, Color.Black, TextAnchor.MiddleCenter, "Caption");
        label.RectTransform.StretchToParent();
        label.RaycastTarget = false;
        return box;
    }

    /// <summary>
    /// The card is stepped by hand. "Show the card" reveals the info and arms the download click;
    /// that click shows "Please Wait" and disables the button; "Download done" enables it again as
    /// "Play", and the next click ends at "Playing".
    /// </summary>
    private static void Card(Transform root)
    {
        var card = Box(root, "DebugCard", "", 30, 70, 280, 190, Color.FromBytes(58, 66, 88));
        var info = DevScreen.Label(card.Transform, "CardInfo", "A room card as it downloads and starts.", 16, 14, 248, 80, 17).GameObject;
        info.SetActive(false);
        var debug = card.GameObject.AddComponent<DebugCard>();
        debug.info = info;
        // Has no click action yet: DebugCardStart and Ready add the listeners, so a click before
        // either does nothing.
        debug.button = DevScreen.Button(card.Transform, "CardButton", "Download", null, 40, 120, 200, 50);
        debug.buttonText = debug.button.GetComponentInChildren<Text>(includeInactive: true)!;
        DevScreen.Button(root, "CardStartButton", "Show the card", debug.DebugCardStart, 30, 272, 135, 40);
        DevScreen.Button(root, "CardReadyButton", "Download done", debug.Ready, 175, 272, 135, 40);
    }

    private static void KeysAndLock(Transform root)
    {
        // Lock and keys share this parent because a matching key snaps by copying the lock's
        // AnchoredPosition, which would mean another place under a different parent.
        var area = UIFactory.CreateRect("KeysAndLock", root);
        UIFactory.PlaceTopLeft(area, 340, 70, 440, 240);
        var lockBox = Box(area, "Lock", "Lock 2", 290, 40, 140, 140, Color.FromBytes(200, 170, 90));
        // Only key 2 matches; key 1 stays where it is dropped and the status line does not change.
        lockBox.GameObject.AddComponent<LockWID>().LockNumber = 2;
        for (int n = 1; n <= 2; n++)
        {
            // Keys are stacked 100 apart: key 1 at y 30, key 2 at y 130.
            var key = Box(area, "Key" + n.ToString(CultureInfo.InvariantCulture), "Key " + n.ToString(CultureInfo.InvariantCulture), 10, 30 + (n - 1) * 100, 130, 60, Color.FromBytes(120, 200, 160));
            key.GameObject.AddComponent<KeyWID>().keyNumber = n;
            // Turns off the key's own raycast while pressed, so the lock under the pointer
            // receives the drop.
            key.GameObject.AddComponent<DragDrop>();
        }
    }

    private static void ColourCard(Transform root)
    {
        var card = Box(root, "LibraryCard", "", 800, 70, 220, 150, Color.FromBytes(70, 90, 130));
        var blur = UIFactory.CreateImage(card.Transform, null, Color.FromBytes(255, 255, 255, 40), Vector2.Zero, "BlurFilter");
        blur.RectTransform.StretchToParent();
        blur.RaycastTarget = false;
        var colour = card.GameObject.AddComponent<LibraryCard>();
        // ManageColors writes the colour below into this image's material, first replacing the
        // shared default material with one of its own.
        colour.blurFilter = blur;
        colour.color = Color.FromBytes(255, 140, 60);
        var readout = DevScreen.Label(root, "BlurColourText", "", 800, 226, 440, 26, 15, DevScreen.Dim);
        card.GameObject.AddComponent<BlurColourReadout>().Set(colour, readout);
        DevScreen.Button(root, "ColourButton", "Colour the card", colour.ManageColors, 1040, 120, 210, 44);
    }

    private static void Swipe(Transform root)
    {
        var panel = Box(root, "SwipePanel", "", 30, 330, 560, 150, Color.FromBytes(44, 50, 68));
        DevScreen.Label(panel.Transform, "SwipeHint", "Swipe here: left, right or a click", 12, 8, 400, 24, 15, DevScreen.Dim).RaycastTarget = false;
        var swipe = panel.GameObject.AddComponent<LibraryInputPanel>();
        // The comparison is strict and in the panel's local units: a move of 101 to the right logs
        // "Right", exactly 100 still logs "Click".
        swipe.swipeThreshold = 100;
        var dot = UIFactory.CreateImage(panel.Transform, UIFactory.CircleSprite, DevScreen.Accent, new Vector2(24, 24), "Cursor");
        // The dot sits under the pointer during a swipe, so it must not catch the pointer in the
        // panel's place.
        dot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        swipe.cursor = dot.RectTransform;
    }

    private static void Slider(Transform root)
    {
        var slider = UIFactory.CreateSlider(root, 0, 1, 0, "TaskSlider").PlaceTopLeft(620, 350, 470, 30);
        // Only the controller should move the handle, since each glide starts from the slider's
        // current value.
        slider.Interactable = false;
        var controller = slider.GameObject.AddComponent<SliderController>();
        // The controller rewrites only the front of these captions, so the "/" and "%" must stay.
        // One added task turns "0/5 tasks done" into "1/5 tasks done"; a caption without its sign
        // is left alone.
        controller.TasksCompletedLabel = DevScreen.Label(root, "TasksText", "0/5 tasks done", 620, 390, 230, 30, 18);
        controller.TasksCompletedPercentageLabel = DevScreen.Label(root, "PercentText", "0% of the way", 860, 390, 230, 30, 18, null, TextAnchor.UpperRight);
        DevScreen.Button(root, "AddTaskButton", "Add a task", controller.AddTaskProgress, 620, 430, 150, 40);
        DevScreen.Button(root, "MinusTaskButton", "Take one off", controller.MinusTaskProgress, 780, 430, 150, 40);
        DevScreen.Button(root, "ResetTasksButton", "Reset", controller.ResetTaskProgress, 940, 430, 150, 40);
    }

    private static void Logger(Transform root)
    {
        var container = UIFactory.CreateImage(root, null, Color.FromBytes(16, 18, 26), Vector2.Zero, "LogContainer").PlaceTopLeft(30, 500, 1220, 200);
        var text = DevScreen.Label(container.Transform, "LogText", "", 10, 6, 1200, 188, 14, DevScreen.Dim, TextAnchor.LowerLeft);
        // Logged text may contain tags, which are shown as written.
        text.SupportRichText = false;
        // Sits on the root, not in the container, so folding the container away does not stop its
        // Update and lines keep being collected.
        var logger = root.GameObject.AddComponent<OnScreenPlayModeDebbuger>();
        logger.text = text;
        logger.ContainerToToggle = container.GameObject;
        DevScreen.Button(root, "LogButton", "Log", logger.ToggleContainer, 1110, 440, 140, 40);
    }
}

/// <summary>Says which colour the card's blur filter was given, since nothing draws the property yet.</summary>
public sealed class BlurColourReadout : Behaviour
{
    private LibraryCard card = null!;
    private Text text = null!;

    /// <summary>
    /// Must be called before the first Update, which uses both fields unchecked.
    /// </summary>
    public void Set(LibraryCard card, Text text)
    {
        this.card = card;
        this.text = text;
    }

    protected override void Update()
    {
        // Read afresh each frame because ManageColors may swap the material; a kept reference
        // would go on showing the old one.
        var m = card.blurFilter.Material;
        // Presence is tested on the red channel's entry, then the whole colour is read by its
        // plain name. Until the button is pressed the fallback sentence shows.
        string value = m.HasProperty(LibraryCard.AdditiveColor + ".r") ? LibraryCard.AdditiveColor + " = " + m.GetColor(LibraryCard.AdditiveColor) : "The blur filter has no colour yet.";
        if (text.Value != value) text.Value = value;
    }
}

using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine;

/// <summary>Keys the game reads. The window maps its keyboard onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    KeypadEnter, Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>A key press (or its auto-repeat) this frame, in order with typed text.</summary>
public readonly record struct KeyPress(KeyCode Key, bool Repeat, bool Shift, bool Control, bool Alt);

/// <summary>
/// Raw input of one engine as the window (or a test) delivers it. Positions are screen pixels with
/// the origin bottom-left and y up.
/// </summary>
public sealed class InputState
{
    internal Vector2 mousePosition;
    internal readonly bool[] mouseHeld = new bool[3];
    internal readonly bool[] mousePressedSinceFrame = new bool[3];
    internal readonly bool[] mouseReleasedSinceFrame = new bool[3];
    internal Vector2 wheel;
    internal readonly HashSet<KeyCode> keysHeld = new();
    internal readonly List<KeyCode> keysPressedSinceFrame = new();
    internal readonly List<KeyCode> keysReleasedSinceFrame = new();
    internal readonly System.Text.StringBuilder text = new();
    internal readonly Dictionary<int, Vector2> fingers = new();
    internal readonly HashSet<int> fingersUp = new();
    internal bool mousePresent = true;

    public void SetMousePosition(Vector2 screenPosition) { lock (this) mousePosition = screenPosition; }

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button > 2) return;
        lock (this)
        {
            if (down && !mouseHeld[button]) mousePressedSinceFrame[button] = true;
            if (!down && mouseHeld[button]) mouseReleasedSinceFrame[button] = true;
            mouseHeld[button] = down;
        }
    }

    /// <summary>Wheel movement in notches (positive: away from the user / to the right).</summary>
    public void AddWheel(Vector2 notches) { lock (this) wheel += notches; }

    public void SetKey(KeyCode key, bool down)
    {
        lock (this)
        {
            if (down) { if (keysHeld.Add(key)) keysPressedSinceFrame.Add(key); }
            else if (keysHeld.Remove(key)) keysReleasedSinceFrame.Add(key);
        }
    }

    /// <summary>Typed characters (control characters are dropped; editing keys come as keys).</summary>
    public void AddText(string s)
    {
        lock (this)
            foreach (var ch in s)
                if (!char.IsControl(ch)) text.Append(ch);
    }

    public void AddText(char ch) { if (!char.IsControl(ch)) lock (this) text.Append(ch); }

    public void SetFinger(int id, Vector2 position) { lock (this) { fingers[id] = position; fingersUp.Remove(id); } }
    public void ReleaseFinger(int id) { lock (this) if (fingers.ContainsKey(id)) fingersUp.Add(id); }

    /// <summary>Clears the text clipboard stand-in used when the window has none.</summary>
    public Func<string>? ClipboardGet { get; set; }
    public Action<string>? ClipboardSet { get; set; }
    internal string localClipboard = "";
}

/// <summary>
/// Turns the raw state into this frame's view (held, pressed this frame, released this frame),
/// synthesises pinches from ctrl + wheel, and carries the test injector.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly UIRuntime runtime;
    private readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    private readonly HashSet<KeyCode> keysHeld = new();
    private readonly HashSet<KeyCode> keysDown = new();
    private readonly HashSet<KeyCode> keysUp = new();
    private readonly List<KeyPress> presses = new();
    private readonly Dictionary<KeyCode, double> repeatAt = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastFinger = new();
    private readonly List<int> scratchIds = new();
    private string inputString = "";
    private Vector2 lastMouse;
    private bool firstFrame = true;

    // The pinch synthesised from ctrl + wheel.
    private bool pinchActive;
    private float pinchDistance, pinchTarget;
    private Vector2 pinchCenter;
    private int pinchIdleFrames;
    private const int PinchFingerA = 1000, PinchFingerB = 1001;

    internal InputSystem(UIRuntime runtime)
    {
        this.runtime = runtime;
        Injector = new InputInjector(this);
    }

    public override int Order => -100;

    /// <summary>What the backend writes into; tests write through <see cref="Injector"/>.</summary>
    public InputState State { get; } = new();
    public InputInjector Injector { get; }

    /// <summary>Delay before a held key repeats, and the time between repeats (seconds).</summary>
    public float RepeatDelay { get; set; } = 0.45f;
    public float RepeatInterval { get; set; } = 0.04f;
    /// <summary>Pixels two pinch fingers move apart per wheel notch.</summary>
    public float PinchPixelsPerNotch { get; set; } = 24f;
    /// <summary>
    /// Frames over which the fingers glide for each notch (0: at once). A gesture that grows by the frame,
    /// as a pinch zoom does, then moves for several frames a notch, as under real fingers.
    /// </summary>
    public int PinchGlideFrames { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent => State.mousePresent;
    public string InputString => inputString;
    public IReadOnlyList<KeyPress> KeyPresses => presses;
    public IReadOnlyList<Touch> Touches => touches;
    public bool AnyKey => keysHeld.Count > 0 || held[0] || held[1] || held[2];
    public bool AnyKeyDown => keysDown.Count > 0 || down[0] || down[1] || down[2];

    public bool GetMouseButton(int b) => (uint)b < 3 && held[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && down[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && up[b];
    public bool GetKey(KeyCode k) => keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    public bool Shift => keysHeld.Contains(KeyCode.LeftShift) || keysHeld.Contains(KeyCode.RightShift);
    public bool Control => keysHeld.Contains(KeyCode.LeftControl) || keysHeld.Contains(KeyCode.RightControl) || keysHeld.Contains(KeyCode.LeftCommand) || keysHeld.Contains(KeyCode.RightCommand);
    public bool Alt => keysHeld.Contains(KeyCode.LeftAlt) || keysHeld.Contains(KeyCode.RightAlt);

    public string Clipboard
    {
        get => State.ClipboardGet?.Invoke() ?? State.localClipboard;
        set { if (State.ClipboardSet is { } set) set(value ?? ""); else State.localClipboard = value ?? ""; }
    }

    public override void PreUpdate()
    {
        var s = State;
        double now = Engine.Time.UnscaledTime;
        Vector2 wheel;
        lock (s)
        {
            for (int b = 0; b < 3; b++)
            {
                down[b] = s.mousePressedSinceFrame[b];
                up[b] = s.mouseReleasedSinceFrame[b];
                held[b] = s.mouseHeld[b] || (down[b] && !up[b]);
                s.mousePressedSinceFrame[b] = false;
                s.mouseReleasedSinceFrame[b] = false;
            }
            keysDown.Clear(); keysUp.Clear(); presses.Clear();
            foreach (var k in s.keysPressedSinceFrame) keysDown.Add(k);
            foreach (var k in s.keysReleasedSinceFrame) keysUp.Add(k);
            keysHeld.Clear();
            foreach (var k in s.keysHeld) keysHeld.Add(k);
            // A key pressed and released between two frames still counts as held for that frame.
            foreach (var k in keysDown) keysHeld.Add(k);
            s.keysPressedSinceFrame.Clear();
            s.keysReleasedSinceFrame.Clear();
            inputString = s.text.Length == 0 ? "" : s.text.ToString();
            s.text.Clear();
            wheel = s.wheel;
            s.wheel = Vector2.Zero;
            MousePosition = s.mousePosition;
            UpdateFingers(s);
        }
        MouseDelta = firstFrame ? Vector2.Zero : MousePosition - lastMouse;
        lastMouse = MousePosition;
        firstFrame = false;

        foreach (var k in keysDown)
        {
            presses.Add(new KeyPress(k, false, Shift, Control, Alt));
            repeatAt[k] = now + RepeatDelay;
        }
        scratchIds.Clear();
        foreach (var (k, at) in repeatAt)
        {
            if (!keysHeld.Contains(k)) { scratchIds.Add((int)k); continue; }
            if (!keysDown.Contains(k) && now >= at && IsRepeatable(k))
                presses.Add(new KeyPress(k, true, Shift, Control, Alt));
        }
        foreach (var id in scratchIds) repeatAt.Remove((KeyCode)id);
        foreach (var p in presses) if (p.Repeat) repeatAt[p.Key] = now + RepeatInterval;

        UpdatePinch(wheel);
    }

    private static bool IsRepeatable(KeyCode k) => k is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow
        or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.Home or KeyCode.End;

    private void UpdateFingers(InputState s)
    {
        // Drop touches that ended last frame, then refresh from the raw fingers.
        for (int i = touches.Count - 1; i >= 0; i--)
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
        foreach (var (id, pos) in s.fingers)
        {
            int idx = IndexOfFinger(id);
            bool ending = s.fingersUp.Contains(id);
            if (idx < 0)
            {
                touches.Add(new Touch { FingerId = id, Position = pos, Phase = ending ? TouchPhase.Ended : TouchPhase.Began });
                lastFinger[id] = pos;
                continue;
            }
            var t = touches[idx];
            var prev = lastFinger[id];
            t.DeltaPosition = pos - prev;
            t.Position = pos;
            t.Phase = ending ? TouchPhase.Ended : t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[idx] = t;
            lastFinger[id] = pos;
        }
        foreach (var id in s.fingersUp) { s.fingers.Remove(id); lastFinger.Remove(id); }
        s.fingersUp.Clear();
    }

    private int IndexOfFinger(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) return i;
        return -1;
    }

    private void UpdatePinch(Vector2 wheel)
    {
        if (Control && wheel.Y != 0)
        {
            // Ctrl + wheel is a two-finger pinch about the pointer; the wheel is not a scroll then.
            if (!pinchActive)
            {
                pinchActive = true;
                pinchDistance = pinchTarget = 200f;
                pinchCenter = MousePosition;
            }
            pinchTarget = Math.Max(10f, pinchTarget + wheel.Y * PinchPixelsPerNotch);
            if (PinchGlideFrames <= 0) pinchDistance = pinchTarget;
            else GlidePinch();
            pinchIdleFrames = 0;
            PlacePinch(false);
            MouseScrollDelta = Vector2.Zero;
            return;
        }
        MouseScrollDelta = wheel;
        if (!pinchActive) return;
        if (GlidePinch()) pinchIdleFrames = 0;
        if (++pinchIdleFrames > 8 || !Control) { PlacePinch(true); pinchActive = false; }
        else PlacePinch(false);
    }

    /// <summary>One frame of the fingers' glide towards where the notches so far put them; false when they are there.</summary>
    private bool GlidePinch()
    {
        if (PinchGlideFrames <= 0 || pinchDistance == pinchTarget) return false;
        float step = PinchPixelsPerNotch / PinchGlideFrames;
        pinchDistance = pinchDistance < pinchTarget ? Math.Min(pinchTarget, pinchDistance + step) : Math.Max(pinchTarget, pinchDistance - step);
        return true;
    }

    private void PlacePinch(bool release)
    {
        var half = new Vector2(pinchDistance / 2, 0);
        lock (State)
        {
            State.SetFinger(PinchFingerA, pinchCenter - half);
            State.SetFinger(PinchFingerB, pinchCenter + half);
            if (release) { State.ReleaseFinger(PinchFingerA); State.ReleaseFinger(PinchFingerB); }
        }
        // Apply at once so the pinch shows in this frame's touches.
        lock (State) UpdateFingers(State);
    }
}

/// <summary>Feeds input to an engine in tests (and anything else without a window).</summary>
public sealed class InputInjector
{
    private readonly InputSystem system;
    internal InputInjector(InputSystem system) => this.system = system;

    private InputState S => system.State;

    public void MoveMouse(Vector2 screenPosition) => S.SetMousePosition(screenPosition);
    public void MoveMouse(float x, float y) => S.SetMousePosition(new Vector2(x, y));
    public void PressMouse(int button = 0) => S.SetMouseButton(button, true);
    public void ReleaseMouse(int button = 0) => S.SetMouseButton(button, false);
    public void Wheel(float notches) => S.AddWheel(new Vector2(0, notches));
    public void KeyDown(KeyCode key) => S.SetKey(key, true);
    public void KeyUp(KeyCode key) => S.SetKey(key, false);
    /// <summary>Press and release within one frame: the frame sees it as pressed once.</summary>
    public void TapKey(KeyCode key) { S.SetKey(key, true); S.SetKey(key, false); }
    public void TypeText(string text) => S.AddText(text);
    public void TouchDown(int finger, Vector2 position) => S.SetFinger(finger, position);
    public void TouchMove(int finger, Vector2 position) => S.SetFinger(finger, position);
    public void TouchUp(int finger) => S.ReleaseFinger(finger);
    public string Clipboard { get => system.Clipboard; set => system.Clipboard = value; }
}

/// <summary>The current engine's input, as game code reads it.</summary>
public static class Input
{
    private static InputSystem Sys => UIRuntime.Current.Input;

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => Sys.MousePosition;
    public static Vector2 MouseDelta => Sys.MouseDelta;
    /// <summary>Wheel notches this frame (y: vertical). Ctrl + wheel is a pinch and reads as zero here.</summary>
    public static Vector2 MouseScrollDelta => Sys.MouseScrollDelta;
    public static bool MousePresent => Sys.MousePresent;
    public static bool GetMouseButton(int button) => Sys.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => Sys.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Sys.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Sys.GetKeyUp(key);
    public static bool AnyKey => Sys.AnyKey;
    public static bool AnyKeyDown => Sys.AnyKeyDown;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Sys.InputString;
    public static int TouchCount => Sys.Touches.Count;
    public static Touch GetTouch(int index)
    {
        var t = Sys.Touches;
        if ((uint)index >= (uint)t.Count) throw new ArgumentOutOfRangeException(nameof(index), $"There are {t.Count} touches, not index {index}.");
        return t[index];
    }
    public static bool TouchSupported => true;
    public static string Clipboard { get => Sys.Clipboard; set => Sys.Clipboard = value; }
    /// <summary>Test input for an engine (pointer, keys, text, touches).</summary>
    public static InputInjector Injector(GameEngine engine) => UIRuntime.Of(engine).Input.Injector;
}

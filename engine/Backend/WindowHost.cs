using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zorvan.Engine.UI;
using NVector2 = System.Numerics.Vector2;

namespace Zorvan.Engine.Backend;

public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames (1-based) to save as PNG files, for tests: frame number to path.</summary>
    public Dictionary<int, string> CaptureFrames { get; } = new();
    public string Title { get; set; } = "Zorvan Escape Rooms";
    public bool VSync { get; set; } = true;
    public bool Resizable { get; set; } = true;
    /// <summary>Sleep between frames while the window is not focused (saves power; benchmarks turn it off).</summary>
    public bool ThrottleWhenInactive { get; set; } = true;
    /// <summary>Called after each frame is drawn (frame number from 1), before it is shown.</summary>
    public Action<GameEngine, int>? AfterFrame { get; set; }
}

/// <summary>Runs an engine in a desktop window (MonoGame, OpenGL through SDL).</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs until it closes, the engine quits or the frame count is reached. Returns the engine's exit code.</summary>
    public static int Run(GameEngine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentException($"Window size must be positive, not {options.Width}x{options.Height}.");
        // The engine stays current for the whole loop, so window callbacks see it too.
        using var scope = engine.Enter();
        var game = new EngineGame(engine, options);
        try
        {
            // Only the window plays sound; with no device this logs once and stays silent.
            AudioSystem.Of(engine).OpenDevice();
            game.Run();
        }
        finally
        {
            // A window destroyed from outside is left as it is: closing it again would end the process
            // from inside the display library before the game has stopped its services.
            if (!X11ErrorGuard.WindowLost) game.Dispose();
            ForgetClosedContexts();
        }
        if (game.Failure is not null) throw new InvalidOperationException("The window failed: " + game.Failure.Message, game.Failure);
        return engine.ExitCode;
    }

    // A closed window leaves its GL context in a list of the library's for the next window's loop to delete,
    // on the display connection that closed with it, which ends the process: a process that opens windows
    // one after another (tests, benchmarks) forgets it instead.
    private static void ForgetClosedContexts()
    {
        foreach (var field in typeof(Microsoft.Xna.Framework.Graphics.GraphicsDevice).GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
            if (field.GetValue(null) is List<IntPtr> pending) pending.Clear();
    }

    /// <summary>Parses "WIDTHxHEIGHT".</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}

internal sealed class EngineGame : Game
{
    private readonly GameEngine engine;
    private readonly WindowOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly UIRuntime runtime;
    private UIRenderer? renderer;
    private int frame;
    private int lastWheel, lastHWheel;
    private bool resizePending;
    private static readonly (Keys key, KeyCode code)[] keyMap = BuildKeyMap();

    public Exception? Failure { get; private set; }

    public EngineGame(GameEngine engine, WindowOptions options)
    {
        this.engine = engine;
        this.options = options;
        runtime = UIRuntime.Of(engine);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            // Shape masks count in the stencil.
            PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8,
        };
        IsFixedTimeStep = false;
        if (!options.ThrottleWhenInactive) InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = options.Resizable;
        runtime.Screen.SetDeviceSize(options.Width, options.Height);
    }

    protected override void Initialize()
    {
        // Until now Window was a hidden stand-in that is destroyed when the real window opens; named earlier,
        // it would carry the game's title and process for a moment, and a tool looking for the game's window
        // could take it and then close a window that no longer exists.
        Window.Title = options.Title;
        base.Initialize();
        // A window destroyed from outside makes X errors: they end the game cleanly instead of the process.
        X11ErrorGuard.Install(engine);
        var (w, h) = runtime.Screen.RequestedWindowSize();
        if (w != options.Width || h != options.Height) ApplySize(w, h);
        Window.ClientSizeChanged += (_, _) => resizePending = true;
        Window.TextInput += (_, e) => runtime.Input.State.AddText(e.Character);
        runtime.Screen.Changed += () =>
        {
            var (rw, rh) = runtime.Screen.RequestedWindowSize();
            ApplySize(rw, rh);
        };
        var sdl = SdlNative.TryCreate();
        if (sdl is not null)
        {
            runtime.Input.State.ClipboardGet = sdl.Get;
            runtime.Input.State.ClipboardSet = sdl.Set;
            float dpi = sdl.Dpi();
            if (dpi > 0) runtime.Screen.SetDeviceSize(0, 0, dpi);
            var (dw, dh) = sdl.UsableDisplaySize();
            runtime.Screen.SetDisplaySize(dw, dh);
        }
    }

    protected override void LoadContent()
    {
        renderer = new UIRenderer(GraphicsDevice, runtime);
        engine.AddSystem(renderer);
        runtime.Renderer = renderer;
    }

    private void ApplySize(int w, int h)
    {
        graphics.PreferredBackBufferWidth = w;
        graphics.PreferredBackBufferHeight = h;
        graphics.ApplyChanges();
        runtime.Screen.SetDeviceSize(w, h);
    }

    protected override void Update(GameTime gameTime)
    {
        if (resizePending)
        {
            resizePending = false;
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && (b.Width != graphics.PreferredBackBufferWidth || b.Height != graphics.PreferredBackBufferHeight))
                ApplySize(b.Width, b.Height);
        }
        X11ErrorGuard.Keep();
        FeedInput();
        base.Update(gameTime);
    }

    // Only changes of the real devices are passed on, so input injected by tests or tools holds
    // until the user really moves the mouse or presses something.
    private NVector2 lastMouse = new(float.NaN, float.NaN);
    private readonly bool[] lastButtons = new bool[3];
    private readonly bool[] lastKeys = new bool[keyMap.Length];

    private void FeedInput()
    {
        var state = runtime.Input.State;
        if (IsActive)
        {
            var m = Mouse.GetState(Window);
            int h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            var pos = new NVector2(m.X, h - m.Y);
            if (pos != lastMouse) { state.SetMousePosition(pos); lastMouse = pos; }
            Button(state, 0, m.LeftButton == ButtonState.Pressed);
            Button(state, 1, m.RightButton == ButtonState.Pressed);
            Button(state, 2, m.MiddleButton == ButtonState.Pressed);
            int wheel = m.ScrollWheelValue, hwheel = m.HorizontalScrollWheelValue;
            if (wheel != lastWheel || hwheel != lastHWheel)
                state.AddWheel(new NVector2((hwheel - lastHWheel) / 120f, (wheel - lastWheel) / 120f));
            lastWheel = wheel; lastHWheel = hwheel;
        }
        var k = Keyboard.GetState();
        for (int i = 0; i < keyMap.Length; i++)
        {
            bool down = k.IsKeyDown(keyMap[i].key);
            if (down == lastKeys[i]) continue;
            lastKeys[i] = down;
            state.SetKey(keyMap[i].code, down);
        }
    }

    private void Button(InputState state, int b, bool down)
    {
        if (down == lastButtons[b]) return;
        lastButtons[b] = down;
        state.SetMouseButton(b, down);
    }

    protected override void Draw(GameTime gameTime)
    {
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        try
        {
            engine.Tick(dt, render: true);
        }
        catch (Exception e)
        {
            Failure = e;
            Exit();
            return;
        }
        frame++;
        ServeCaptures();
        if (options.AfterFrame is { } after)
        {
            using var _ = engine.Enter();
            try { after(engine, frame); }
            catch (Exception e) { engine.Logger.Write(LogLevel.Error, $"The after-frame callback failed on frame {frame}: {e}"); }
        }
        if (engine.QuitRequested || (options.Frames > 0 && frame >= options.Frames))
        {
            X11ErrorGuard.Keep();
            if (options.ScreenshotPath is { } path) Save(renderer!.CaptureFrame()!, path);
            Exit();
        }
        base.Draw(gameTime);
    }

    private void ServeCaptures()
    {
        if (options.CaptureFrames.TryGetValue(frame, out var path)) Save(renderer!.CaptureFrame()!, path);
        var requests = runtime.Screen.captureRequests;
        if (requests.Count == 0) return;
        var tex = renderer!.CaptureFrame()!;
        var todo = requests.ToArray();
        requests.Clear();
        using (engine.Enter())
            foreach (var r in todo)
            {
                try { r(tex); }
                catch (Exception e) { engine.Logger.Write(LogLevel.Error, $"A screen capture callback failed: {e}"); }
            }
    }

    private void Save(Texture tex, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, tex.EncodeToPng());
            engine.Logger.Write(LogLevel.Info, $"Saved frame {frame} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Logger.Write(LogLevel.Error, $"Saving frame {frame} to {path} failed: {e.Message}");
        }
    }

    private static (Keys, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return), (Keys.Escape, KeyCode.Escape),
            (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete), (Keys.Insert, KeyCode.Insert),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.Home, KeyCode.Home), (Keys.End, KeyCode.End), (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift), (Keys.LeftControl, KeyCode.LeftControl),
            (Keys.RightControl, KeyCode.RightControl), (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.LeftWindows, KeyCode.LeftCommand), (Keys.RightWindows, KeyCode.RightCommand),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Equals), (Keys.OemComma, KeyCode.Comma), (Keys.OemPeriod, KeyCode.Period),
            (Keys.OemQuestion, KeyCode.Slash), (Keys.OemSemicolon, KeyCode.Semicolon), (Keys.OemQuotes, KeyCode.Quote),
            (Keys.OemOpenBrackets, KeyCode.LeftBracket), (Keys.OemCloseBrackets, KeyCode.RightBracket), (Keys.OemPipe, KeyCode.Backslash), (Keys.OemTilde, KeyCode.BackQuote),
        };
        for (int i = 0; i < 26; i++) list.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) { list.Add((Keys.D0 + i, KeyCode.Alpha0 + i)); list.Add((Keys.NumPad0 + i, KeyCode.Keypad0 + i)); }
        for (int i = 0; i < 12; i++) list.Add((Keys.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

/// <summary>The system clipboard and display density through SDL (which MonoGame already loads); absent means an in-game clipboard and 96 DPI.</summary>
internal sealed unsafe class SdlNative
{
    private readonly delegate* unmanaged<byte*> getText;
    private readonly delegate* unmanaged<byte*, int> setText;
    private readonly delegate* unmanaged<void*, void> free;
    private readonly delegate* unmanaged<int, float*, float*, float*, int> getDpi;
    private readonly delegate* unmanaged<int, int*, int> getUsableBounds;

    private SdlNative(nint lib)
    {
        getDpi = System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "SDL_GetDisplayDPI", out var dpi) ? (delegate* unmanaged<int, float*, float*, float*, int>)dpi : null;
        getUsableBounds = System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var ub) ? (delegate* unmanaged<int, int*, int>)ub : null;
        getText = (delegate* unmanaged<byte*>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_GetClipboardText");
        setText = (delegate* unmanaged<byte*, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_SetClipboardText");
        free = (delegate* unmanaged<void*, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_free");
    }

    public static SdlNative? TryCreate()
    {
        string[] names = { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib" };
        foreach (var n in names)
        {
            foreach (var path in new[] { n, Path.Combine(AppContext.BaseDirectory, n), Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", n) })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out var lib))
                {
                    try { return new SdlNative(lib); }
                    catch (EntryPointNotFoundException) { }
                }
        }
        return null;
    }

    /// <summary>Diagonal DPI of the first display, or 0 when SDL cannot tell.</summary>
    public float Dpi()
    {
        if (getDpi == null) return 0;
        float d = 0, h = 0, v = 0;
        return getDpi(0, &d, &h, &v) == 0 && d > 0 ? d : 0;
    }

    /// <summary>Width and height of the first display's usable area (an SDL_Rect: x, y, w, h), or zeros when SDL cannot tell.</summary>
    public (int w, int h) UsableDisplaySize()
    {
        if (getUsableBounds == null) return (0, 0);
        int* rect = stackalloc int[4];
        return getUsableBounds(0, rect) == 0 ? (rect[2], rect[3]) : (0, 0);
    }

    public string Get()
    {
        var p = getText();
        if (p == null) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? ""; }
        finally { free(p); }
    }

    public void Set(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* b = bytes) setText(b);
    }
}

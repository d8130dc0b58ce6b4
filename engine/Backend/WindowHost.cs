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
        using var game = new EngineGame(engine, options);
        game.Run();
        if (game.Failure is not null) throw new InvalidOperationException("The window failed: " + game.Failure.Message, game.Failure);
        return engine.ExitCode;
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
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = options.Resizable;
        runtime.Screen.SetDeviceSize(options.Width, options.Height);
    }

    protected override void Initialize()
    {
        base.Initialize();
        var (w, h) = runtime.Screen.RequestedWindowSize();
        if (w != options.Width || h != options.Height) ApplySize(w, h);
        Window.ClientSizeChanged += (_, _) => resizePending = true;
        Window.TextInput += (_, e) => runtime.Input.State.AddText(e.Character);
        runtime.Screen.Changed += () =>
        {
            var (rw, rh) = runtime.Screen.RequestedWindowSize();
            ApplySize(rw, rh);
        };
        var clip = Clipboard.TryCreate();
        if (clip is not null)
        {
            runtime.Input.State.ClipboardGet = clip.Get;
            runtime.Input.State.ClipboardSet = clip.Set;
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
        FeedInput();
        base.Update(gameTime);
    }

    private void FeedInput()
    {
        var state = runtime.Input.State;
        if (IsActive)
        {
            var m = Mouse.GetState(Window);
            int h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            state.SetMousePosition(new NVector2(m.X, h - m.Y));
            state.SetMouseButton(0, m.LeftButton == ButtonState.Pressed);
            state.SetMouseButton(1, m.RightButton == ButtonState.Pressed);
            state.SetMouseButton(2, m.MiddleButton == ButtonState.Pressed);
            int wheel = m.ScrollWheelValue, hwheel = m.HorizontalScrollWheelValue;
            if (wheel != lastWheel || hwheel != lastHWheel)
                state.AddWheel(new NVector2((hwheel - lastHWheel) / 120f, (wheel - lastWheel) / 120f));
            lastWheel = wheel; lastHWheel = hwheel;
        }
        var k = Keyboard.GetState();
        foreach (var (key, code) in keyMap) state.SetKey(code, k.IsKeyDown(key));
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
        options.AfterFrame?.Invoke(engine, frame);
        if (engine.QuitRequested || (options.Frames > 0 && frame >= options.Frames))
        {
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

/// <summary>The system clipboard through SDL (which MonoGame already loads); absent means an in-game clipboard.</summary>
internal sealed unsafe class Clipboard
{
    private readonly delegate* unmanaged<byte*> getText;
    private readonly delegate* unmanaged<byte*, int> setText;
    private readonly delegate* unmanaged<void*, void> free;

    private Clipboard(nint lib)
    {
        getText = (delegate* unmanaged<byte*>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_GetClipboardText");
        setText = (delegate* unmanaged<byte*, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_SetClipboardText");
        free = (delegate* unmanaged<void*, void>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_free");
    }

    public static Clipboard? TryCreate()
    {
        string[] names = { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib" };
        foreach (var n in names)
        {
            foreach (var path in new[] { n, Path.Combine(AppContext.BaseDirectory, n), Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", n) })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(path, out var lib))
                {
                    try { return new Clipboard(lib); }
                    catch (EntryPointNotFoundException) { }
                }
        }
        return null;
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

namespace Zorvan.Engine.UI;

/// <summary>
/// The UI, input and screen services of one engine. Created on first use (a canvas waking, the
/// input facade being read), so headless tests need no set-up; the window adds only its renderer.
/// </summary>
public sealed class UIRuntime : EngineSystem
{
    private UIRuntime(GameEngine engine)
    {
        Engine = engine;
        Screen = new ScreenState(engine);
        Input = engine.AddSystem(new InputSystem(this));
        Events = engine.AddSystem(new EventSystem(this));
        Layout = engine.AddSystem(new UISystem(this));
        Fonts = new FontLibrary();
    }

    public InputSystem Input { get; }
    public EventSystem Events { get; }
    public UISystem Layout { get; }
    public ScreenState Screen { get; }
    public FontLibrary Fonts { get; }

    /// <summary>Something that draws (the window's renderer); null in the headless host.</summary>
    public IUIRenderBackend? Renderer { get; set; }

    public static UIRuntime Of(GameEngine engine) => engine.GetOrAddSystem(static e => new UIRuntime(e));

    public static UIRuntime Current => Of(GameEngine.Current);
}

/// <summary>What a drawing backend offers the UI.</summary>
public interface IUIRenderBackend
{
    /// <summary>Pixels of the last drawn frame, bottom row last (RGBA); null before the first frame.</summary>
    Texture? CaptureFrame();
}

using System.Runtime.CompilerServices;

namespace Zorvan.Engine.UI;

/// <summary>
/// The UI, input and screen services of one engine. Created on first use (a canvas waking, the
/// input facade being read), so headless tests need no set-up; the window adds only its renderer.
/// </summary>
public sealed class UIRuntime
{
    private static readonly ConditionalWeakTable<GameEngine, UIRuntime> table = new();

    private UIRuntime(GameEngine engine)
    {
        Engine = engine;
        Screen = new ScreenState(engine);
        Input = engine.AddSystem(new InputSystem(this));
        Events = engine.AddSystem(new EventSystem(this));
        Layout = engine.AddSystem(new UISystem(this));
        Fonts = new FontLibrary();
    }

    public GameEngine Engine { get; }
    public InputSystem Input { get; }
    public EventSystem Events { get; }
    public UISystem Layout { get; }
    public ScreenState Screen { get; }
    public FontLibrary Fonts { get; }

    /// <summary>Something that draws (the window's renderer); null in the headless host.</summary>
    public IUIRenderBackend? Renderer { get; set; }

    public static UIRuntime Of(GameEngine engine)
    {
        if (table.TryGetValue(engine, out var rt)) return rt;
        lock (table)
        {
            if (table.TryGetValue(engine, out rt)) return rt;
            rt = new UIRuntime(engine);
            table.Add(engine, rt);
            return rt;
        }
    }

    public static UIRuntime Current => Of(GameEngine.Current);
}

/// <summary>What a drawing backend offers the UI.</summary>
public interface IUIRenderBackend
{
    /// <summary>Pixels of the last drawn frame, bottom row last (RGBA); null before the first frame.</summary>
    Texture? CaptureFrame();
}

/*
 * Gives UI tests a headless engine with a set screen size, a mouse injector and one canvas to
 * build on. Work on the engine goes through Run, which hands it to the host, and Step moves the
 * engine on by frames. Disposing the kit ends the engine and removes its temporary data folder.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.UI;

/// <summary>A headless engine with a 1000x500 screen and helpers to build UI and click it.</summary>
internal sealed class UITestKit : IDisposable
{
    /// <summary>
    /// The GUID gives each kit its own folder, so kits alive at the same time don't share data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvan-ui-" + Guid.NewGuid().ToString("N"));

    public UITestKit(int width = 1000, int height = 500)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = folder, LogToConsole = false });
        Runtime = UIRuntime.Of(Host.Engine);
        Runtime.Screen.SetDeviceSize(width, height);
        Input = Runtime.Input.Injector;
        Canvas = Host.Run(() => new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!);
    }

    public HeadlessHost Host { get; }
    public UIRuntime Runtime { get; }
    public InputInjector Input { get; }
    public Canvas Canvas { get; }

    public T Run<T>(Func<T> f) => Host.Run(f);
    public void Run(Action a) => Host.Run(a);
    public void Step(int n = 1) => Host.Step(n);

    /// <summary>A child with a rectangle placed by anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent, typeof(RectTransform)).RectTransform!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A solid image at a screen rectangle (bottom-left origin).</summary>
    public static Image Box(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        // With anchors and pivot at zero, x and y place the box's bottom-left corner from the
        // parent's: x 10 and w 30 cover 10 to 40.
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>
    /// Move, press and release each get their own step, so the engine sees them in that order in
    /// separate frames.
    /// </summary>
    public void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Step();
        Input.PressMouse();
        Step();
        Input.ReleaseMouse();
        Step();
    }

    public void Dispose()
    {
        // The host goes first because the folder is its data folder.
        Host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

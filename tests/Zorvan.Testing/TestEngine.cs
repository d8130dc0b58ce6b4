using Zorvan.Engine;
using Zorvan.Engine.Hosting;

namespace Zorvan.Testing;

/// <summary>
/// A bare headless engine with its own data folder and no host: for a component's own logic, where the
/// game around it does not matter. A test of anything the player sees through the host uses a
/// <see cref="TestWorld"/> instead.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-engine-").FullName;
    private readonly List<string> log = new();

    public TestEngine(DevicePlatform platform = DevicePlatform.Desktop)
    {
        Host = new HeadlessHost(new EngineOptions { DataFolder = folder, LogToConsole = false, Device = new DeviceInfo { Platform = platform } });
        Host.Engine.Logger.MessageLogged += (_, m) => { lock (log) log.Add(m); };
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public string DataFolder => folder;
    public float FixedStep => Host.FixedStep;

    public IReadOnlyList<string> LogLines { get { lock (log) return log.ToArray(); } }
    public bool Logged(string text) { lock (log) return log.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    public T Run<T>(Func<T> body) => Host.Run(body);
    public void Run(Action body) => Host.Run(body);
    public void Step(int frames = 1) => Host.Step(frames);
    /// <summary>Steps enough frames for <paramref name="s"/> seconds to pass, and one more.</summary>
    public void Seconds(float s) => Host.Step((int)Math.Ceiling(s / Host.FixedStep) + 1);

    /// <summary>A new UI object with a component, in the current scene.</summary>
    public T Add<T>(string name = "obj") where T : Component
        => Run(() => new GameObject(name, typeof(RectTransform)).AddComponent<T>());

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using System.Text.Json;
using Zorvan.Engine;

namespace Zorvan.Platform.Voice;

/// <summary>
/// Notices changes of the machine's audio capture devices by looking at the list every few seconds
/// (desktops tell programs nothing). Polled from the main thread.
/// </summary>
public sealed class AudioDeviceWatcher
{
    private readonly Func<IReadOnlyList<string>> list;
    private string[]? last;
    private double nextLook;

    public AudioDeviceWatcher(Func<IReadOnlyList<string>> list, double intervalSeconds = 2)
    {
        this.list = list;
        IntervalSeconds = Math.Max(0.1, intervalSeconds);
    }

    /// <summary>The engine's capture devices.</summary>
    public static AudioDeviceWatcher ForMicrophones(GameEngine engine) => new(() => AudioSystem.Of(engine).Microphone.Devices);

    public double IntervalSeconds { get; }
    public bool IsRunning { get; private set; }
    /// <summary>The devices now present and a description of the change.</summary>
    public event Action<IReadOnlyList<string>, string>? Changed;

    public void Start()
    {
        if (IsRunning) return;
        IsRunning = true;
        last = list().ToArray();
        nextLook = double.NegativeInfinity;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Looks again when the interval has passed since the last look.</summary>
    public void Poll(double nowSeconds)
    {
        if (!IsRunning) return;
        if (nowSeconds < nextLook) return;
        nextLook = nowSeconds + IntervalSeconds;
        var current = list();
        var before = last ?? Array.Empty<string>();
        // Compared in place: the list rarely changes, and a look at an unchanged one copies nothing.
        if (Same(current, before)) return;
        var now = current.ToArray();
        last = now;
        var added = now.Except(before).ToArray();
        var removed = before.Except(now).ToArray();
        var parts = new List<string>();
        if (added.Length > 0) parts.Add("added " + string.Join(", ", added));
        if (removed.Length > 0) parts.Add("removed " + string.Join(", ", removed));
        var message = parts.Count > 0 ? "Audio devices changed: " + string.Join("; ", parts) : "Audio devices reordered";
        try { Changed?.Invoke(now, message); }
        catch (Exception e) { Log.Error($"Audio device listener failed: {e}"); }
    }

    private static bool Same(IReadOnlyList<string> a, string[] b)
    {
        if (a.Count != b.Length) return false;
        for (int i = 0; i < b.Length; i++)
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
        return true;
    }
}

/// <summary>
/// The desktop form of the device listener: reports every change of the audio devices as a JSON text
/// with "audioDevices" (each "deviceName" and "deviceId") and "message", to the callback it was made with.
/// </summary>
public sealed class DeviceListener
{
    private readonly AudioDeviceWatcher watcher;
    private readonly Action<string> report;

    public DeviceListener(AudioDeviceWatcher watcher, Action<string> report)
    {
        this.watcher = watcher;
        this.report = report;
        watcher.Changed += OnChanged;
    }

    public bool IsListening => watcher.IsRunning;
    public void StartListener() => watcher.Start();
    public void RemoveListener() => watcher.Stop();
    public void Poll(double nowSeconds) => watcher.Poll(nowSeconds);

    private void OnChanged(IReadOnlyList<string> devices, string message)
    {
        var json = JsonSerializer.Serialize(new
        {
            audioDevices = devices.Select(d => new { deviceName = d, deviceId = DeviceId(d) }).ToArray(),
            message,
        });
        report(json);
    }

    /// <summary>A device's id: a stable number from its name, the same on every run.</summary>
    public static int DeviceId(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return (int)(h & 0x7FFFFFFF);
    }
}

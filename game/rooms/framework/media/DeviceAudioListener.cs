using System.Text.Json;
using Zorvan.Engine;
using Zorvan.Platform.Voice;

namespace Zorvan.fun.Rooms.Media;

/// <summary>Logs every change of the machine's audio devices while the room runs; nothing else acts on it.</summary>
public sealed class DeviceAudioListener : Behaviour
{
    public sealed class Device
    {
        public string deviceName { get; set; } = "";
        public int deviceId { get; set; }
    }

    public sealed class DeviceLog
    {
        public Device[] audioDevices { get; set; } = [];
        public string message { get; set; } = "";
    }

    [NoCopy] public DeviceListener? deviceListener;

    /// <summary>Where the device list comes from; the engine's capture devices unless a test sets another.</summary>
    public Func<IReadOnlyList<string>>? Devices { get; set; }

    protected override void Start()
    {
        var engine = GameEngine.Current;
        var watcher = Devices is { } list ? new AudioDeviceWatcher(list) : AudioDeviceWatcher.ForMicrophones(engine);
        deviceListener = new DeviceListener(watcher, OnAudioDevicesChanged);
        deviceListener.StartListener();
    }

    protected override void Update() => deviceListener?.Poll(GameEngine.Current.Time.UnscaledTime);

    protected override void OnDestroy()
    {
        deviceListener?.RemoveListener();
        deviceListener = null;
    }

    /// <summary>A report of the listener: a <see cref="DeviceLog"/> as JSON. Unreadable text raises an error.</summary>
    public void OnAudioDevicesChanged(string devices)
    {
        var log = JsonSerializer.Deserialize<DeviceLog>(devices) ?? throw new JsonException("The device report is empty.");
        Log.Info("-----" + log.message + "-----");
        foreach (var d in log.audioDevices ?? [])
            Log.Info(string.Format("[Device]: [Name]{0} [ID]{1}", d.deviceName, d.deviceId));
    }
}

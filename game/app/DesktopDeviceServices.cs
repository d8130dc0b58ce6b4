using System.Diagnostics;
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The desktop forms of the device services: reachability is the host answering /health, the
/// microphone is the sound system's capture device, and the permission and review prompts are
/// in-game questions that the launcher draws when it listens.
/// </summary>
public sealed class DesktopDeviceServices : DeviceServices
{
    private readonly HostConnection connection;

    public DesktopDeviceServices(HostConnection connection) => this.connection = connection;

    public override bool Portrait => portrait;
    private bool portrait;
    public override bool IsTablet => Tablet;
    /// <summary>The loading scene's phone-or-tablet answer when it has no layout helper.</summary>
    public bool Tablet { get; set; } = true;
    public override IAudioRoutes AudioRoutes { get; } = new NoAudioRoutes();

    /// <summary>Asked when a microphone question is due; the answer goes to the callback. No listener: the desktop grants it.</summary>
    public event Action<Action<PermissionAnswer>>? MicrophoneQuestion;

    /// <summary>Raised when the store review prompt is due.</summary>
    public event Action? ReviewRequested;

    /// <summary>Tells whether a capture device exists; tests stand in for the sound hardware here.</summary>
    public Func<bool> FindMicrophone { get; set; } = () => AudioSystem.Of(GameEngine.Current).Microphone.Devices.Count > 0;

    public override bool MicrophoneAvailable => FindMicrophone();

    public override async Task<bool> IsReachableAsync()
    {
        if (connection.HostStarting is { } starting)
        {
            try { await starting; }
            catch (Exception e) { Log.Error("The embedded services host did not start: " + e.Message); }
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using var reply = await connection.Http.GetAsync(connection.Settings.ServicesUrl + "/health", cts.Token);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    private SettingsStore Store => Engine.Settings;

    public override bool HasMicrophonePermission() => Store.GetString(SettingsKeys.MicrophonePermission) == "granted";

    public override void RequestMicrophonePermission(PermissionCallbacks callbacks)
    {
        switch (Store.GetString(SettingsKeys.MicrophonePermission))
        {
            case "granted": callbacks.Answer(MicrophonePermission, PermissionAnswer.Granted); return;
            case "deniedForGood": callbacks.Answer(MicrophonePermission, PermissionAnswer.DeniedAndDontAskAgain); return;
        }
        void Answered(PermissionAnswer answer)
        {
            if (answer == PermissionAnswer.Granted) Store.SetString(SettingsKeys.MicrophonePermission, "granted");
            if (answer == PermissionAnswer.DeniedAndDontAskAgain) Store.SetString(SettingsKeys.MicrophonePermission, "deniedForGood");
            Store.Save();
            callbacks.Answer(MicrophonePermission, answer);
        }
        // A desktop asks nobody for its microphone: without an in-game question it is granted.
        if (MicrophoneQuestion is { } ask) ask(Answered);
        else Answered(PermissionAnswer.Granted);
    }

    public override void RequestStoreReview() => ReviewRequested?.Invoke();

    public override void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening a link that is not a web address.");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            using var p = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open the browser: " + e.Message);
        }
    }

    public override void SetAllowedOrientation(bool portrait)
    {
        this.portrait = portrait;
    }

    /// <summary>Turns the window to landscape, as the rooms are played.</summary>
    public override void ForceLandscapeLeft()
    {
        SetAllowedOrientation(false);
        Zorvan.Engine.UI.UIRuntime.Of(Engine).Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    private sealed class NoAudioRoutes : IAudioRoutes
    {
        public void StartAudioRouteWatcher() { }
        public void SetVolumeListening(bool on) { }
    }
}

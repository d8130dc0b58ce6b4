using System.Diagnostics;
using Zorvan.Engine;

namespace Zorvan.Game;

public enum PermissionAnswer { Granted, Denied, DeniedAndDontAskAgain }

/// <summary>Receives the answer to a permission request.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    public void Answer(string permission, PermissionAnswer answer)
    {
        switch (answer)
        {
            case PermissionAnswer.Granted: PermissionGranted?.Invoke(permission); break;
            case PermissionAnswer.Denied: PermissionDenied?.Invoke(permission); break;
            default: PermissionDeniedAndDontAskAgain?.Invoke(permission); break;
        }
    }
}

/// <summary>An in-game question drawn by the launcher screens (microphone permission, store review).</summary>
public interface IPermissionDialog
{
    void AskMicrophone(Action<PermissionAnswer> answer);
}

public interface IReviewDialog
{
    void Show();
}

/// <summary>The device's audio-route watcher and the voice volume helper; the desktop has neither.</summary>
public interface IAudioRoutes
{
    void StartAudioRouteWatcher();
    void SetVolumeListening(bool on);
}

/// <summary>What the launcher asks of the device.</summary>
public interface IDeviceServices
{
    Task<bool> IsReachableAsync();
    bool HasMicrophonePermission();
    void RequestMicrophonePermission(PermissionCallbacks callbacks);
    void RequestStoreReview();
    void OpenUrl(string url);
    /// <summary>Which rotations are allowed; the window turns to match.</summary>
    void SetAllowedOrientation(bool portrait);
    void ForceLandscapeLeft();
    bool Portrait { get; }
    bool IsTablet { get; }
    IAudioRoutes AudioRoutes { get; }
}

/// <summary>The desktop forms: reachability is the host answering /health; permission and review are in-game dialogs.</summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";
    internal const string MicKey = "MicrophonePermission";
    private readonly AppServices services;

    public DesktopDeviceServices(AppServices services) => this.services = services;

    public bool Portrait { get; private set; }
    public bool IsTablet { get; set; } = true;
    public IAudioRoutes AudioRoutes { get; } = new NoAudioRoutes();
    public event Action<bool>? OrientationChanged;

    public async Task<bool> IsReachableAsync()
    {
        if (services.HostStarting is { } starting)
        {
            try { await starting; }
            catch (Exception e) { Log.Error("The embedded services host did not start: " + e.Message); }
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            using var reply = await services.Http.GetAsync(services.Settings.ServicesUrl + "/health", cts.Token);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    private static SettingsStore Store => GameEngine.Current.Settings;

    public bool HasMicrophonePermission() => Store.GetString(MicKey) == "granted";

    public void RequestMicrophonePermission(PermissionCallbacks callbacks)
    {
        switch (Store.GetString(MicKey))
        {
            case "granted": callbacks.Answer(MicrophonePermission, PermissionAnswer.Granted); return;
            case "deniedForGood": callbacks.Answer(MicrophonePermission, PermissionAnswer.DeniedAndDontAskAgain); return;
        }
        var dialog = services.Screens.Permission;
        if (dialog is null)
        {
            callbacks.Answer(MicrophonePermission, PermissionAnswer.Denied);
            return;
        }
        dialog.AskMicrophone(answer =>
        {
            if (answer == PermissionAnswer.Granted) Store.SetString(MicKey, "granted");
            if (answer == PermissionAnswer.DeniedAndDontAskAgain) Store.SetString(MicKey, "deniedForGood");
            Store.Save();
            callbacks.Answer(MicrophonePermission, answer);
        });
    }

    public void RequestStoreReview() => services.Screens.Review?.Show();

    public void OpenUrl(string url)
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

    public void SetAllowedOrientation(bool portrait)
    {
        if (Portrait == portrait) return;
        Portrait = portrait;
        OrientationChanged?.Invoke(portrait);
    }

    public void ForceLandscapeLeft() => SetAllowedOrientation(false);

    private sealed class NoAudioRoutes : IAudioRoutes
    {
        public void StartAudioRouteWatcher() { }
        public void SetVolumeListening(bool on) { }
    }
}

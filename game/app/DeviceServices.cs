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

/// <summary>The device's audio-route watcher and the voice volume helper; the desktop has neither.</summary>
public interface IAudioRoutes
{
    void StartAudioRouteWatcher();
    void SetVolumeListening(bool on);
}

/// <summary>What the app asks of the device it runs on. One per engine.</summary>
public abstract class DeviceServices : EngineSystem
{
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    public static DeviceServices For(GameEngine engine)
        => engine.GetSystem<DeviceServices>() ?? throw new InvalidOperationException("This game has no device services.");

    public static DeviceServices Current => For(GameEngine.Current);

    public abstract Task<bool> IsReachableAsync();
    /// <summary>Whether the device has a microphone to talk with.</summary>
    public abstract bool MicrophoneAvailable { get; }
    public abstract bool HasMicrophonePermission();
    public abstract void RequestMicrophonePermission(PermissionCallbacks callbacks);
    public abstract void RequestStoreReview();
    public abstract void OpenUrl(string url);
    /// <summary>Which rotations are allowed; the window turns to match.</summary>
    public abstract void SetAllowedOrientation(bool portrait);
    public abstract void ForceLandscapeLeft();
    public abstract bool Portrait { get; }
    public abstract bool IsTablet { get; }
    public abstract IAudioRoutes AudioRoutes { get; }
}

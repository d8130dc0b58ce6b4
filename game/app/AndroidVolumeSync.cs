using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Keeps the voice service's volume helper listening while its scene is up.</summary>
public sealed class AndroidVolumeSync : Behaviour
{
    public IAudioRoutes? volumeSync;

    protected override void Start()
    {
        volumeSync = DeviceServices.Current.AudioRoutes;
        volumeSync.SetVolumeListening(true);
    }

    protected override void OnDestroy() => volumeSync?.SetVolumeListening(false);
}

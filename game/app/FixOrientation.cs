/*
 * Applies setPortrait to the device through DeviceServices, from Awake when onStart is set or
 * whenever SetOrientation is called. Awake first registers the component with Singleton, which is
 * how the static SetForEscapeRoom finds it to switch to landscape; with none registered, that call
 * does nothing.
 */
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Allows either the portrait or the landscape rotations.</summary>
public sealed class FixOrientation : Behaviour
{
    public bool setPortrait;
    public bool onStart;

    public static FixOrientation? tempInstance => Singleton.Get<FixOrientation>();

    protected override void Awake()
    {
        Singleton.Replace(this);
        if (onStart) SetOrientation();
    }

    public void SetOrientation()
    {
        Log.Info(setPortrait ? "Setting orientation to Portrait" : "Setting orientation to Landscape");
        DeviceServices.Current.SetAllowedOrientation(setPortrait);
    }

    public void SetOrientation(bool portrait)
    {
        setPortrait = portrait;
        SetOrientation();
    }

    public static void SetForEscapeRoom()
    {
        if (tempInstance is not { } t) return;
        t.setPortrait = false;
        t.SetOrientation();
    }
}

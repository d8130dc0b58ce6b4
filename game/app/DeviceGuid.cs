using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The device's GUID under <see cref="SettingsKeys.DeviceGuid"/>, shared by the launcher, the rooms and the developer scenes.</summary>
public static class DeviceGuid
{
    /// <summary>
    /// The stored GUID in its 36-character hyphenated form, made and saved when there is none (or the
    /// stored text is no GUID); <paramref name="reroll"/> replaces it with a new one.
    /// </summary>
    public static string Get(bool reroll = false)
    {
        var stored = Prefs.GetString(SettingsKeys.DeviceGuid);
        if (!reroll && Guid.TryParseExact(stored, "D", out var g)) return g.ToString("D");
        stored = Guid.NewGuid().ToString("D");
        Prefs.SetString(SettingsKeys.DeviceGuid, stored);
        Prefs.Save();
        return stored;
    }
}

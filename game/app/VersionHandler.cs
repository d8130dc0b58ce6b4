/*
 * Joins the installed version and a suffix chosen by environment name, stores the result in
 * versionText, then hands it to TextChanged listeners.
 */
using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Shows the app version with a letter for the content environment.</summary>
public sealed class VersionHandler : Behaviour
{
    public string versionText = "";
    public event Action<string>? TextChanged;

    protected override void Start() => UpdateVersion(AddressablesHandler.Instance?.GetEnvironment() ?? "");

    public void UpdateVersion(string environment)
    {
        // The switch binds tighter than the plus: version "1.2" with "Dev" gives "1.2-D".
        var text = EscapeRoomInfoManager.InstalledAppVersion() + environment switch
        {
            "Test" => "-T",
            "Dev" => "-D",
            "Prod" => "-P",
            _ => "",
        };
        versionText = text;
        TextChanged?.Invoke(text);
    }
}

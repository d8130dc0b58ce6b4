namespace Zorvan.Game;

/// <summary>
/// A message the app core has for the player, shown by the launcher's pop-up: a title, a text and the
/// controls that close it. A button's action runs once, after the message is closed.
/// </summary>
public sealed record AppNotice(AppNotice.Controls Kind, string Title, string Message,
    string Button = "", Action? OnClick = null, string OtherButton = "", Action? OnOtherClick = null)
{
    public enum Controls
    {
        /// <summary>Only the close control.</summary>
        Back,
        /// <summary>No control at all: a message the player cannot dismiss.</summary>
        Lock,
        OneButton,
        TwoButtons,
    }

    public static AppNotice Back(string title, string message) => new(Controls.Back, title, message);
    public static AppNotice Lock(string title, string message) => new(Controls.Lock, title, message);
    public static AppNotice WithButton(string title, string message, string button, Action? onClick) => new(Controls.OneButton, title, message, button, onClick);
    public static AppNotice WithTwoButtons(string title, string message, string button, Action? onClick, string otherButton, Action? onOtherClick)
        => new(Controls.TwoButtons, title, message, button, onClick, otherButton, onOtherClick);
}

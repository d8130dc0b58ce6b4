namespace Zorvan.Game;

/// <summary>
/// Keys of the engine's settings store that the app core, the launcher and the rooms share. Every
/// reader and writer names them through these constants.
/// </summary>
public static class SettingsKeys
{
    /// <summary>The device GUID, made once.</summary>
    public const string DeviceGuid = "myGUIDString";
    /// <summary>The chosen language's code.</summary>
    public const string Language = "PREF_LANGUAGE";
    /// <summary>Address of the uploaded profile picture.</summary>
    public const string PlayerPicture = "PlayerPic";
    /// <summary>Room code and game id of an unfinished game, written when a game starts and cleared after an escape.</summary>
    public const string PendingRoomCode = "rid";
    public const string PendingGameId = "gid";
    /// <summary>Set when a game ends; the menu then asks for a store review.</summary>
    public const string JustFinishedGame = "justFinishedGame";
    /// <summary>The player's display name, typed in the game pop-up.</summary>
    public const string DisplayName = "DisplayName";
    public const string SoundFxVolume = "SoundFx";
    public const string ZoomTutorial = "ZoomInTutorial";
    /// <summary>1: a desktop window uses the phone layout (in a portrait window).</summary>
    public const string PhoneLayout = "Launcher.PhoneLayout";
    /// <summary>The in-game answer to the microphone question: "granted" or "deniedForGood".</summary>
    public const string MicrophonePermission = "MicrophonePermission";
    /// <summary>The signed-in account, kept so a restarted game is the same user. The refresh token is private.</summary>
    public const string AuthUserId = "AuthUserId";
    public const string AuthRefreshToken = "AuthRefreshToken";
    public const string AppStoreReviewed = "AppStoreReviewed";
    public const string LastPromptForReview = "LastPromptForReview";
}

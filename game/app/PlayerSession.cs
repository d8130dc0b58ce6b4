using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>
/// The signed-in player of one game: the authentication service (the account and its ID token) and the
/// platform's game services (sign-in status, achievements). One per engine.
/// </summary>
public sealed class PlayerSession : EngineSystem
{
    public PlayerSession(HostConnection connection, GameEngine engine)
    {
        Auth = new HostAuthService(connection, engine);
        GameServices = new HostGameServices(connection, this);
    }

    public static PlayerSession For(GameEngine engine)
        => engine.GetSystem<PlayerSession>() ?? throw new InvalidOperationException("This game has no sign-in session.");

    public static PlayerSession Current => For(GameEngine.Current);

    public IAuthService Auth { get; set; }
    public IGameServicesPlatform GameServices { get; set; }

    /// <summary>The signed-in user's id, or "" before sign-in.</summary>
    public string UserId => Auth.CurrentUser?.UserId ?? "";

    /// <summary>The signed-in user's ID token (renewed when due), or "" (with a warning) when none can be had.</summary>
    public async Task<string> TokenAsync()
    {
        var user = Auth.CurrentUser;
        if (user is null) return "";
        try { return await user.GetIdTokenAsync(false); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            Log.Warning("Could not get an ID token: " + e.Message);
            return "";
        }
    }
}

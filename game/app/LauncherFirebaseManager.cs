using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>Signs the device in anonymously for the whole run and answers the user id and ID token.</summary>
public sealed class LauncherFirebaseManager : Behaviour
{
    public static LauncherFirebaseManager? Instance => Singleton.Get<LauncherFirebaseManager>();

    private IAuthService? auth;
    private IAuthUser? currentUser;
    private bool subscribed;

    /// <summary>The authentication service, once it reported ready.</summary>
    public IAuthService? Auth => auth;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(this);
        _ = CheckReadiness();
    }

    private async Task CheckReadiness()
    {
        var service = PlayerSession.Current.Auth;
        DependencyStatus status;
        try { status = await service.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { Log.Error("Could not resolve the sign-in service: " + e.Message); return; }
        if (this == null) return;
        if (status != DependencyStatus.Available)
        {
            Log.Error("Could not resolve the sign-in service: " + status);
            return;
        }
        auth = service;
        HostConnection.Current.AnalyticsEnabled = true;
        subscribed = true;
        auth.StateChanged += Auth_StateChanged;
    }

    protected override void OnDestroy()
    {
        if (subscribed && auth is not null) auth.StateChanged -= Auth_StateChanged;
    }

    public void Auth_StateChanged(object? sender, EventArgs e)
    {
        if (auth is null) return;
        var user = auth.CurrentUser;
        if (ReferenceEquals(user, currentUser))
        {
            Log.Info("User is not logged in");
            SignInAnonymously();
            return;
        }
        var previous = currentUser;
        currentUser = user;
        if (user is not null)
        {
            Log.Info("User is logged in: " + user.DisplayName + " " + user.UserId);
            // A game pointed at a host by address alone learns the request words from it, as this user.
            var connection = HostConnection.Current;
            if (connection.EmbeddedHost is null) _ = connection.LearnClientWordsAsync();
            MenuStartUpManager.Instance?.RunStartUp();
        }
        else
        {
            Log.Info("Signed out " + previous?.UserId);
        }
    }

    public void SignInAnonymously() => _ = SignIn();

    private bool signingIn;

    /// <summary>Signs in again after a sign-in that failed (the network was down); used by the loading scene's retry.</summary>
    public void RetrySignInIfFailed()
    {
        if (auth is null || currentUser is not null || signingIn) return;
        SignInAnonymously();
    }

    private async Task SignIn()
    {
        signingIn = true;
        try
        {
            var user = await auth!.SignInAnonymouslyAsync();
            Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        }
        catch (OperationCanceledException) { Log.Info("SignInAnnoymously was canceled."); }
        catch (Exception e) { Log.Error("SignInAnnoymously encountered an error: " + e.Message); }
        finally { signingIn = false; }
    }

    public bool IsAuthenticated() => currentUser is { IsAnonymous: true };

    public string GetUserID() => IsAuthenticated() ? currentUser!.UserId : "";

    public async Task<string> GetToken()
    {
        if (!IsAuthenticated()) return "";
        // A failed token task passes its error on; a cancelled one yields nothing.
        try { return await currentUser!.GetIdTokenAsync(false) ?? ""; }
        catch (OperationCanceledException) { return ""; }
    }
}


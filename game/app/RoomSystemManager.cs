using Zorvan.Engine;
using Zorvan.Wire;

namespace Zorvan.Game;

/// <summary>
/// The launcher's record of the game about to be played, and the channel through which it is
/// handed to the room scene (<see cref="HandOver"/>). Also the table of games and the device GUID.
/// </summary>
public sealed class RoomSystemManager : Behaviour
{
    public enum Game { None = -1, Tovrane = 0, Kelthar = 1, Drussel = 2 }

    public sealed class CreateGameStateBody { public string roomCode = ""; }

    public sealed class CreateGameStateResponse
    {
        public bool isSuccess;
        public string? statusText;
        public CreateGameStateBody? body;
    }

    public sealed class FindGameResponse
    {
        public bool isSuccess;
        public string? region;
    }

    public sealed class PlayerState
    {
        public string playerGUID = "";
        public int roomIndex;
        public string playerNickname = "";
        public bool isConnected;
    }

    public sealed class Info
    {
        public string region = "";
        public string gameKey = "";
        public string meetingId = "";
        public string createdTime = "";
    }

    public sealed class GameStateResponse
    {
        public PlayerState[]? playerStates;
        public Info? gameInfo;
        public bool gameStarted;
    }

    public sealed class ReservationBody
    {
        public long createdTime;
        public long reservationDate;
        public string[]? participants;
        public string hostEmail = "";
        public string hostNickname = "";
    }

    public sealed class ReservationResponse
    {
        public bool isSuccess;
        public string? statusText;
        public ReservationBody? body;
    }

    public static RoomSystemManager? Instance => Singleton.Get<RoomSystemManager>();

    public string roomCode = "";
    public Game currentGame = Game.None;
    public bool isJoining;
    public bool enableVoice;
    public string region = "";
    public string gameLabel = "";
    public string applicationVersion = "";
    public string betaVersion = "";
    /// <summary>The player's name on the multiplayer room service, set with the room by the launcher.</summary>
    public string nickname = "";
    public ContentSceneHandle? loadedSceneHandle;

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        DontDestroyOnLoad(this);
        DeviceGuid.Get();
        // A desktop window never sleeps on its own; the phone's keep-awake has nothing to do here.
    }

    public void SetRoom(string? code, bool joining, Game game, string? gameRegion)
    {
        if (string.IsNullOrEmpty(code)) return;
        roomCode = code;
        isJoining = joining;
        currentGame = game;
        region = gameRegion ?? "";
    }

    public void SetVoiceChat(bool enable) => enableVoice = enable;
    public bool GetVoiceChatSelection() => enableVoice;
    public string GetRoomCode() => roomCode;
    public Game GetCurrentGame() => currentGame;
    public string GetRegion() => region;
    public bool IsJoiningRoom() => isJoining;
    public void SetSceneHandle(ContentSceneHandle? handle) => loadedSceneHandle = handle;
    public ContentSceneHandle? GetScene() => loadedSceneHandle;
    public void SetLabel(string label) => gameLabel = label;
    public string GetLabel() => gameLabel;

    /// <summary>Sets the network nickname from a display name (10 or more characters become the first 10 and "...").</summary>
    public void SetNickname(string displayName)
    {
        nickname = NicknameFor(displayName);
        Log.Info("Nickname set to " + nickname);
    }

    /// <summary>What the room scene reads when it starts: the record as it stands.</summary>
    public RoomHandOver HandOver() => new(roomCode, currentGame, isJoining, enableVoice, region, gameLabel, applicationVersion, betaVersion, nickname);

    public void StoreApplicationVersions(string? application, string? beta)
    {
        applicationVersion = application ?? "";
        betaVersion = beta ?? "";
    }

    public string[] GetApplicationVersions() => new[] { applicationVersion, betaVersion };

    public void ClearRoomSettings()
    {
        roomCode = region = gameLabel = applicationVersion = betaVersion = nickname = "";
        isJoining = enableVoice = false;
        currentGame = Game.None;
        loadedSceneHandle = null;
    }

    public static Game GetGameByID(string? id) => RoomDefinition.ById(id)?.Game ?? Game.None;

    public static string GetGameID(Game game) => RoomDefinition.Of(game)?.GameId ?? "";

    public static string GetGamePrefix(Game game) => RoomDefinition.Of(game)?.Prefix ?? "";

    public static string GetGameName(Game game) => RoomDefinition.Of(game)?.Title ?? "";

    /// <summary>The network nickname for a display name: 10 or more characters become the first 10 and "...".</summary>
    public static string NicknameFor(string displayName)
        => displayName.Length >= 10 ? displayName[..10] + "..." : displayName;

    public async Task<CreateGameStateResponse> CreateGameState(Game selectedGame)
    {
        var result = new CreateGameStateResponse { isSuccess = false, statusText = null, body = null };
        var firebase = LauncherFirebaseManager.Instance;
        if (firebase is null || !firebase.IsAuthenticated()) return result;
        var uid = firebase.GetUserID();
        var token = await firebase.GetToken();
        var gameId = GetGameID(selectedGame);
        var date = APIManager.GetEpochTimestamp(DateTime.UtcNow);
        if (uid.Length == 0 || token.Length == 0 || !GameIds.IsKnown(gameId)) return result;

        var connection = HostConnection.Current;
        // A game pointed at a host by address alone learns the request words once signed in.
        if (connection.Settings.SharedWord.Length == 0) await connection.LearnClientWordsAsync();
        var before = connection.LastRequestError;
        // Clear the slot for this call so a missing reply reports this failure, not an older one.
        connection.LastRequestError = null;
        // The client signs user id, decimal date and token with the shared word, as GetHashedString does.
        var (response, created) = await connection.Functions.CreateEscapeGameAsync(uid, token, gameId, date);
        if (created is null)
        {
            APIManager.RecordFailure(connection, response);
            var mine = connection.LastRequestError;
            if (mine is null) connection.LastRequestError = before;
            var message = mine?.Message ?? "No reply from the create-game service.";
            Log.Info("Message: " + message);
            result.statusText = message;
            return result;
        }
        var reply = new CreateGameStateResponse
        {
            isSuccess = created.IsSuccess,
            statusText = created.StatusText,
            body = created.Body is { } b ? new CreateGameStateBody { roomCode = b.RoomCode ?? "" } : null,
        };
        Log.Info(reply.statusText ?? "");
        if (reply.isSuccess)
        {
            var code = reply.body?.roomCode;
            if (!RoomCode.IsValid(code))
            {
                Log.Warning("The create-game reply carried no usable room code.");
                return new CreateGameStateResponse { isSuccess = false, statusText = "The server sent an invalid room code.", body = null };
            }
            Log.Info("Create game with roomCode: " + code);
            SetRoom(code, false, selectedGame, "BEST");
        }
        return reply;
    }

    public async Task<FindGameResponse> FindGameState(Game selectedGame, string databaseName, string? code, bool joiningRoom)
    {
        var result = new FindGameResponse { isSuccess = false, region = null };
        var gid = GetGameID(selectedGame);
        if (!GameIds.IsKnown(gid) || databaseName != "GameStates/" + gid || !RoomCode.TryNormalize(code, out var rid))
        {
            Log.Warning("Refused a room lookup with a malformed room code or game id.");
            return result;
        }
        var reply = await DatabaseRest.GetAsync(databaseName + "/" + rid + "/Game");
        if (reply.TransportError is { } te)
        {
            APIManager.LogHttpError(te);
            return result;
        }
        if (!reply.IsSuccess) return result;
        if (reply.IsNull)
        {
            if (!joiningRoom) return result;
            if (await HasReservation(rid, gid))
            {
                result.isSuccess = true;
                result.region = "BEST";
            }
            return result;
        }
        if (!joiningRoom)
        {
            result.isSuccess = true;
            return result;
        }
        GameStateResponse? state;
        try { state = AppJson.Deserialize<GameStateResponse>(reply.Body); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning("The saved room state does not parse: " + e.Message);
            return result;
        }
        if (state is null) return result;
        var uid = LauncherFirebaseManager.Instance?.GetUserID() ?? "";
        result.isSuccess = GameStateCheck(uid, state);
        if (result.isSuccess) result.region = (state.gameInfo?.region ?? "").Replace("/*", "");
        return result;
    }

    public static bool GameStateCheck(string uid, GameStateResponse gameState)
    {
        if (!gameState.gameStarted) return true;
        return gameState.playerStates?.Any(p => p is not null && p.playerGUID == uid) ?? false;
    }

    /// <summary>The reservation lookup's reply as its record (null when it did not parse), or the transport error.</summary>
    private static async Task<(ReservationResponse? reply, HttpError? error)> LookUpReservation(string code, string gameId)
    {
        var (reply, found) = await HostConnection.Current.Functions.GetEscapeReservationAsync(code, gameId);
        if (reply.IsTransportError) return (null, new HttpError(0, reply.Message ?? "", ""));
        if (found is null) return (null, null);
        return (new ReservationResponse
        {
            isSuccess = found.IsSuccess,
            statusText = found.StatusText,
            body = found.Body is not { } b ? null : new ReservationBody
            {
                createdTime = b.CreatedTime,
                reservationDate = b.ReservationDate,
                participants = b.Participants?.ToArray(),
                hostEmail = b.HostEmail ?? "",
                hostNickname = b.HostNickname ?? "",
            },
        }, null);
    }

    public async Task<bool> HasReservation(string roomCodeToCheck, string gameId)
    {
        if (!RoomCode.TryNormalize(roomCodeToCheck, out var code) || !GameIds.IsKnown(gameId)) return false;
        var (parsed, error) = await LookUpReservation(code, gameId);
        if (error is not null)
        {
            Log.Info("Status Code: " + error.StatusCode);
            Log.Info("Message: " + error.Message);
            return false;
        }
        // The reply names the host and the invitees by e-mail address: log only whether it was found.
        Log.Info($"Reservation lookup for {code}: {(parsed is null ? "no record" : parsed.isSuccess ? "found" : "not found")}");
        return parsed?.isSuccess ?? false;
    }

    public async Task<ReservationResponse?> GetReservation(string gameId, string code)
    {
        if (!RoomCode.TryNormalize(code, out var rid) || !GameIds.IsKnown(gameId)) return null;
        var (parsed, error) = await LookUpReservation(rid, gameId);
        if (error is not null)
        {
            APIManager.LogHttpError(error);
            return null;
        }
        return parsed is { isSuccess: true } ? parsed : null;
    }
}

/// <summary>
/// What the launcher hands a room scene: the game to join and how, the voice choice, the content label,
/// the versions from the version record and the player's nickname. The room reads it once, as it starts.
/// </summary>
public sealed record RoomHandOver(string RoomCode, RoomSystemManager.Game Game, bool IsJoining, bool EnableVoice, string Region,
    string ContentLabel, string ApplicationVersion, string BetaVersion, string Nickname)
{
    public string GameId => RoomSystemManager.GetGameID(Game);
}

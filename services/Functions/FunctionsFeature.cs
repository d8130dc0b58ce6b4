/*
 * Maps the HTTP endpoints for creating, reserving and looking up games, and builds the invitation
 * mail and the page it links to. Signed handlers start with Begin, which yields the caller and the
 * parsed body, then compare the identity and hash in the body with that caller before they touch
 * the store. CreateGame and ReserveGame both pick a code with NewCode and store the game in the
 * same write; ReserveGame adds a reservation record under that code and sends the mails once the
 * write is done. GetReservation reads that record back without sign-in, and InvitationPage works
 * from the link's query alone.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using MimeKit;
using Microsoft.AspNetCore.Hosting.Server;
using Zorvan.Services.Auth;
using Zorvan.Services.Database;
using Zorvan.Services.Host;
using Zorvan.Wire;

namespace Zorvan.Services.Functions;

/// <summary>The cloud functions: create a game, look up and make a reservation, record achievements.</summary>
public static class FunctionsFeature
{
    // Every function answers in its reply record's shape, {"isSuccess": false, "statusText": ...} for a refusal.
    private static readonly Refusal Refusals = new((_, message) => new { isSuccess = false, statusText = message },
        "The sign-in token is missing, invalid or expired.", "The sign-in token is missing, invalid or expired.", "Too many requests. Try again in a minute.");

    public static WebApplication MapFunctions(this WebApplication app)
    {
        // The empty prefix leaves the paths unchanged; the group only shares the sign-in check and
        // the rate limit among the endpoints mapped on it.
        var signed = app.MapGroup("").SignedIn(Refusals).RequireRateLimiting(Access.Functions);
        signed.MapPost("/createEscapeGame", CreateGame);
        // Mapped on the app and not on the group, because reservations send mail and are counted
        // under a rate limit of their own. It therefore has to ask for sign-in itself.
        app.MapPost("/reserveEscapeGame", ReserveGame).SignedIn(Refusals).RequireRateLimiting(Access.Schedules);
        signed.MapPost("/playerPictureUpload", Zorvan.Services.ObjectStore.PictureUploads.Grant);
        signed.MapPut("/handleUserAchievementsVer4", Achievements.Handle);
        // Anyone may look a code up (invitees are not signed in to it), so guessing codes is slowed per address.
        app.MapGet("/getEscapeReservation", GetReservation).WithMetadata(Refusals).RequireRateLimiting(Access.Lookups);
        // Needs no sign-in, since a browser that follows a mailed link sends no bearer token.
        app.MapGet("/escape-games", InvitationPage);
        return app;
    }

    /// <summary>
    /// Token is the bearer text as sent, needed because the request hashes are computed over it.
    /// </summary>
    internal sealed record Caller(string UserId, string Token);

    /// <summary>The signed-in caller and the body: what every signed function starts with.</summary>
    internal static async Task<(Caller? Caller, T? Body, int Status, string? Error)> Begin<T>(HttpContext http, HostSettings settings)
        where T : class
    {
        // Sign-in was checked on the way in, from the Authorization header (functions take no "auth" query).
        var caller = new Caller(http.UserId(), TokenService.BearerOf(http.Request) ?? "");
        // The size limit is applied while reading, before any parsing; null means the body went
        // over it.
        var raw = await Http.ReadBodyAsync(http.Request, settings.FunctionMaxBodyBytes, http.RequestAborted);
        if (raw is null) return (null, null, 400, "The request is too large.");
        T? body;
        // A body of no bytes is not JSON and throws here, while the literal null parses to a null
        // body and gets the "empty" answer below.
        try { body = JsonSerializer.Deserialize<T>(raw); }
        catch (JsonException) { return (null, null, 400, "The request is not valid JSON."); }
        if (body is null) return (null, null, 400, "The request is empty.");
        // Caller and body are either both set or both null, and Error is set exactly when they are
        // null. The handlers' null checks and their error! rely on this.
        return (caller, body, 200, null);
    }

    private static async Task<IResult> CreateGame(HttpContext http, HostSettings settings,
        HostSecrets secrets, JsonStore store, TimeProvider clock, ILoggerFactory logs)
    {
        var (caller, req, status, error) = await Begin<CreateGameRequest>(http, settings);
        if (caller is null || req is null) return Create(status, error!);
        // The id and token in the body must repeat those of the sign-in, so a body made for one
        // user can't be sent under another's token.
        if (req.Id != caller.UserId || req.Token != caller.Token) return Create(403, "The request does not belong to the signed-in user.");
        if (!RequestHash.FixedTimeEquals(req.HashedString, RequestHash.ForRequest(caller.UserId, req.Date, caller.Token, secrets.FunctionsSharedWord)))
            return Create(403, "The request hash does not match.");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Here the date is the moment of the request, so it may differ from the server's clock by
        // the window in either direction. ReserveGame uses its date differently.
        if (Math.Abs(now - req.Date) > settings.RequestDateWindow.TotalMilliseconds) return Create(403, "The request date is too far from the server's time.");
        if (!GameIds.IsPlayable(req.GameId)) return Create(400, "Unknown game id.");

        // Choosing a free code and storing the game under it belong in one callback; if they were
        // split, another request could take the code in between.
        string code = await store.WriteAsync(t =>
        {
            string c = NewCode(t);
            // The creator is entered as the first member, keyed by user id. The member names of
            // this object are the stored format.
            t.Set(DatabaseRules.GamePath(c), JsonSerializer.SerializeToUtf8Bytes(new
            {
                gid = req.GameId, creator = caller.UserId, createdTime = now,
                members = new Dictionary<string, bool> { [caller.UserId] = true },
            }));
            return c;
        });
        logs.CreateLogger("Functions").LogInformation("Created game {Code} of room {Game}", code, req.GameId);
        return Results.Json(new CreateGameResponse { IsSuccess = true, StatusText = "Game created", Body = new RoomCodeBody { RoomCode = code } });
    }

    private static IResult Create(int status, string text)
        => Results.Json(new CreateGameResponse { IsSuccess = false, StatusText = text }, statusCode: status);

    /// <summary>A random code that no live game uses.</summary>
    private static string NewCode(StoreTxn t)
    {
        // Draws again while the code is taken, up to 100 times, so that a crowded code space ends
        // in an error and not in an endless loop.
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string code = RoomCode.New(RandomNumberGenerator.GetInt32);
            if (!t.Exists(DatabaseRules.GamePath(code))) return code;
        }
        // Throwing stops the caller's write before its first Set; returning a used code would make
        // the caller overwrite someone else's game.
        throw new InvalidOperationException("No free room code was found.");
    }

    /// <summary>
    /// The code becomes a path segment and the result is taken as non-null, so callers must pass a
    /// valid key: one from NewCode or one already checked.
    /// </summary>
    public static DbPath ReservationPath(string code) => DbPath.FromSegments(["Reservations", code])!;

    /// <summary>
    /// Both parameters come from the query string and are null when absent. Malformed input is
    /// answered with 400, but a reservation that isn't found is a normal 200 reply with IsSuccess
    /// false.
    /// </summary>
    private static IResult GetReservation(string? roomCode, string? gid, JsonStore store)
    {
        if (string.IsNullOrEmpty(roomCode) || string.IsNullOrEmpty(gid))
            return Results.Json(new ReservationResponse { IsSuccess = false, StatusText = "Missing roomCode or gid." }, statusCode: 400);
        // Must come before ReservationPath, which takes for granted that the code can be a key.
        if (!DbPath.IsValidKey(roomCode) || roomCode.Length > 32)
            return Results.Json(new ReservationResponse { IsSuccess = false, StatusText = "Not a valid room code." }, statusCode: 400);
        var value = store.Read(ReservationPath(roomCode));
        if (!JsonValues.IsNull(value))
        {
            var node = JsonNode.Parse(value)!.AsObject();
            // The game id must match too. A mismatch falls through to the same answer as an
            // unknown code, so the reply does not reveal that the code exists.
            if ((string?)node["gid"] == gid)
            {
                // Members missing from the stored record become 0, "" or an empty list, so the
                // client gets a complete body.
                return Results.Json(new ReservationResponse
                {
                    IsSuccess = true,
                    StatusText = "Reservation found",
                    Body = new ReservationBody
                    {
                        CreatedTime = (long?)node["createdTime"] ?? 0,
                        ReservationDate = (long?)node["reservationDate"] ?? 0,
                        Participants = node["participants"]?.AsArray().Select(p => (string?)p ?? "").ToList() ?? [],
                        HostEmail = (string?)node["hostEmail"] ?? "",
                        HostNickname = (string?)node["hostNickname"] ?? "",
                    },
                });
            }
        }
        return Results.Json(new ReservationResponse { IsSuccess = false, StatusText = "No reservation found for this room code." });
    }

    /// <summary>
    /// Checks everything first, then stores the game and its reservation, then mails the invitees.
    /// Mail comes last because it can't be taken back and must carry a code that already exists.
    /// </summary>
    private static async Task<IResult> ReserveGame(HttpContext http, HostSettings settings,
        HostSecrets secrets, JsonStore store, TimeProvider clock, Mailer mailer, ILoggerFactory logs)
    {
        var (caller, req, status, error) = await Begin<ScheduleRequest>(http, settings);
        if (caller is null || req is null) return Schedule(status, error!);
        // The caller is who the bearer token says; a token in the body is neither needed nor trusted.
        if (req.Uid != caller.UserId) return Schedule(403, "The request does not belong to the signed-in user.");
        // The date in this hash is the chosen start of the game, not the time of sending, so the
        // hash ties the request to that start time.
        if (!RequestHash.FixedTimeEquals(req.HashedString, RequestHash.ForRequest(caller.UserId, req.Date, caller.Token, secrets.FunctionsSharedWord)))
            return Schedule(403, "The request hash does not match.");
        if (!GameIds.IsPlayable(req.GameId)) return Schedule(400, "Unknown game id.");
        // The date here is the game's start, so it must lie ahead (a few minutes of clock drift allowed), within a year.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (req.Date < now - (long)settings.RequestDateWindow.TotalMilliseconds) return Schedule(400, "The chosen time is in the past.");
        // 366 days, so that the same date next year is still accepted when a leap day lies
        // between.
        if (req.Date > now + (long)TimeSpan.FromDays(366).TotalMilliseconds) return Schedule(400, "The chosen time is more than a year ahead.");
        // The address must parse, because Invitation later puts it in the Reply-To header.
        if (!Mailer.IsValidAddress(req.HostEmail)) return Schedule(400, "The host's e-mail address is not valid.");
        string nickname = req.HostNickname ?? "";
        // The nickname ends up in the mail's subject line, where line breaks and other control
        // characters have no place.
        if (nickname.Length > 64 || nickname.Any(char.IsControl)) return Schedule(400, "The nickname is too long or holds control characters.");
        // Free text from the client that is shown in the mail as it is; it is not compared with
        // the date in the request.
        string hostDate = req.HostDate ?? "";
        if (hostDate.Length > 120 || hostDate.Any(char.IsControl)) return Schedule(400, "The date text is not valid.");

        List<string>? invitees;
        // The list is JSON text inside a JSON string. A missing value becomes "" and fails as
        // invalid JSON, while "null" and "[]" get the "at least one" answer.
        try { invitees = JsonSerializer.Deserialize<List<string>>(req.Emails ?? ""); }
        catch (JsonException) { return Schedule(400, "The invitation list is not a JSON array of addresses."); }
        if (invitees is null || invitees.Count == 0) return Schedule(400, "Invite at least one other player.");
        // Trimming comes before the comparison, so " ab" and "AB" count as one invitee and get one
        // mail. A null entry becomes "" and is left to the address check.
        invitees = invitees.Select(e => e?.Trim() ?? "").Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        // Counted after duplicates are gone: three entries of which two are the same use up two
        // places.
        if (invitees.Count > settings.MaxInvitees) return Schedule(400, $"At most {settings.MaxInvitees} players can be invited.");
        // One bad address refuses the whole reservation before anything is stored or sent.
        int bad = invitees.Count(e => !Mailer.IsValidAddress(e));
        if (bad > 0) return Schedule(400, bad == 1 ? "One of the e-mail addresses is not valid." : $"{bad} of the e-mail addresses are not valid.");

        // Both records are written in one callback under the same code, so a reservation is not
        // stored without its game.
        string code = await store.WriteAsync(t =>
        {
            string c = NewCode(t);
            // Same shape as in CreateGame, plus the reserved mark.
            t.Set(DatabaseRules.GamePath(c), JsonSerializer.SerializeToUtf8Bytes(new
            {
                gid = req.GameId, creator = caller.UserId, createdTime = now, reserved = true,
                members = new Dictionary<string, bool> { [caller.UserId] = true },
            }));
            // GetReservation reads these members by name, so a rename must be made in both places.
            // The participants are the invitees only; the host is kept in separate members.
            t.Set(ReservationPath(c), JsonSerializer.SerializeToUtf8Bytes(new
            {
                gid = req.GameId, createdTime = now, reservationDate = req.Date, participants = invitees,
                hostEmail = req.HostEmail, hostNickname = nickname, hostDate, uid = caller.UserId,
            }));
            return c;
        });

        string link = InvitationLink(http.RequestServices.GetRequiredService<IServer>(), settings, req.GameId, code);
        // One message per invitee, so the recipients don't see each other's addresses.
        var messages = invitees.Select(to => Invitation(settings, req.HostEmail!, nickname, hostDate, to, link, code)).ToList();
        // The reservation is already stored here, so failed mails are only counted and don't undo
        // it.
        int failed = await mailer.SendAsync(messages, http.RequestAborted);
        logs.CreateLogger("Functions").LogInformation("Reserved game {Code} of room {Game}: {Sent} invitations sent, {Failed} failed",
            code, req.GameId, messages.Count - failed, failed);
        string text = failed == 0 ? "Reservation created and invitations sent"
            : $"Reservation created, but {failed} of {messages.Count} invitations could not be sent";
        // Still a success when some mails failed. The link and code are returned, so the host can
        // pass them on by other means.
        return Results.Json(new ScheduleResponse { IsSuccess = true, StatusText = text, Body = new ScheduleResponseBody { Link = link, RoomCode = code } });
    }

    private static IResult Schedule(int status, string text)
        => Results.Json(new ScheduleResponse { IsSuccess = false, StatusText = text }, statusCode: status);

    /// <summary>
    /// The invitation link: under the configured address, else the one the host listens on. Never the request's
    /// Host header, which the caller chooses and the operator's mail would carry to the invitees.
    /// </summary>
    public static string InvitationLink(IServer server, HostSettings settings, string gid, string code)
    {
        // The fallback applies only when ShareUrl is null; an empty string would be used as it is.
        string share = settings.ShareUrl ?? ServicesHost.AddressOf(server).ToString();
        // Trailing slashes are trimmed so the path doesn't start with two. The names gid and rid
        // must match the parameters of InvitationPage, which reads them from the query.
        return share.TrimEnd('/') + "/escape-games?action=launch&gid=" + Uri.EscapeDataString(gid) + "&rid=" + Uri.EscapeDataString(code);
    }

    /// <summary>
    /// MailboxAddress.Parse throws on text that is no address, so both addresses must have passed
    /// the checks in ReserveGame.
    /// </summary>
    private static MimeMessage Invitation(HostSettings settings, string hostEmail, string nickname, string hostDate, string to, string link, string code)
    {
        var m = new MimeMessage();
        m.From.Add(MailboxAddress.Parse(settings.SmtpFrom));
        // The mail is sent from the configured address, but answers should reach the host.
        m.ReplyTo.Add(MailboxAddress.Parse(hostEmail));
        m.To.Add(MailboxAddress.Parse(to));
        string who = nickname.Length > 0 ? nickname : hostEmail;
        m.Subject = $"{who} invited you to an escape room";
        // Plain text, so the nickname and date text need no HTML escaping. The "When" line is left
        // out if no date text was given.
        m.Body = new TextPart("plain")
        {
            Text = $"{who} has booked an online escape room and invites you to play.\n\n"
                + (hostDate.Length > 0 ? $"When: {hostDate}\n" : "")
                + $"Room code: {code}\n\nJoin the game: {link}\n",
        };
        return m;
    }

    /// <summary>
    /// The page an invitation links to: it shows the room code and the game's link, and asks the browser
    /// to hand the link to the installed game.
    /// </summary>
    private static IResult InvitationPage(string? gid, string? rid)
    {
        // Goes on only when both values hold, and from here uses the normalised code instead of
        // the raw rid.
        if (!GameIds.IsKnown(gid) || !RoomCode.TryNormalize(rid, out var code))
            return Results.Content("<!doctype html><html><head><meta charset=\"utf-8\"><title>Escape room</title></head><body><p>This invitation link is not complete.</p></body></html>",
                "text/html; charset=utf-8", statusCode: 400);
        // Both values are checked above: a known game id and a room code of the room-code alphabet, so nothing here needs escaping.
        string deep = $"zorvanescaperooms://joinRoom?rid={code}&gid={gid}";
        string upcoming = $"zorvanescaperooms://upcomingGames?rid={code}&gid={gid}";
        // With two dollar signs only {{...}} is filled in, so the single braces of the CSS stay
        // literal. The page has no script: the game opens when the reader follows one of the
        // links.
        string html = $$"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Join escape room {{code}}</title>
            <style>body{margin:0;background:#14162E;color:#F5F1E6;font-family:sans-serif;display:flex;min-height:100vh;align-items:center;justify-content:center}
            main{background:#262A57;border:2px solid #F4C05A;border-radius:18px;padding:32px 40px;max-width:460px;text-align:center}
            h1{color:#F4C05A;font-size:22px}.code{font-size:40px;letter-spacing:8px;color:#38C9B0;font-weight:bold;margin:12px 0}
            a{color:#F4C05A}code{display:block;background:#14162E;padding:8px;border-radius:8px;word-break:break-all;margin-top:8px}</style></head>
            <body><main><h1>You are invited to an escape room</h1><p>Room code</p><div class="code">{{code}}</div>
            <p><a href="{{deep}}">Open the game and join</a></p><p><a href="{{upcoming}}">Add it to my upcoming games</a></p>
            <p>Or paste this link into the game:</p><code>{{deep}}</code></main></body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// The invariant culture keeps the text the same under all regional settings: 1500 gives
    /// "1500", without a group separator.
    /// </summary>
    internal static string Ms(long v) => v.ToString(CultureInfo.InvariantCulture);
}

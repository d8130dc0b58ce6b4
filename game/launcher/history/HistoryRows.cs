using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>The texts of a played game's row: its players, its result and whether it offers a rejoin.</summary>
public static class HistoryText
{
    /// <summary>The names joined for reading: one name alone, two with "and", more with commas and a last "and".</summary>
    public static string JoinNames(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return "";
        var s = names[0];
        for (int i = 1; i < names.Count; i++)
            s += i < names.Count - 1 ? ", " + names[i] : " " + Translate.Text("HISTORY_AND", "and") + " " + names[i];
        return s;
    }

    /// <summary>
    /// The one-line result shown on the postcard. Ending 2 is the group running out of time, as the
    /// timeline reads it, not a completion.
    /// </summary>
    public static string Result(int timeElapsed, int gameEnding, bool overTime, float gameTimeHours)
    {
        if (gameEnding == 2 || gameEnding == 0) return Translate.Text("TIMELINE_OUT_OF_TIME", "Ran Out of Time");
        if (gameEnding < 0) return Translate.Text("TIMELINE_IN_PROGRESS", "Game in Progress");
        if (overTime) return Translate.Text("TIMELINE_COMPLETED_OVERTIME", "Completed in Overtime");
        var d = TimeSpan.FromSeconds(Math.Max(0, timeElapsed));
        string min = " " + Translate.Text("TIMELINE_MINUTES", "min");
        if (d.Hours == 0 && d.Days == 0) return Translate.Text("HISTORY_COMPLETED_IN", "Completed in") + ": " + d.Minutes + min;
        long cap = (long)Math.Floor(gameTimeHours * 3600);
        if (cap < timeElapsed) d = TimeSpan.FromSeconds(cap);
        return Translate.Text("HISTORY_COMPLETED_IN", "Completed in") + ": " + d.Hours + " " + Translate.Text("DETAILS_HOURS", "hr") + " "
            + Translate.Text("HISTORY_AND", "and") + " " + d.Minutes + min;
    }

    /// <summary>An unfinished game created within the last seven days may be rejoined.</summary>
    public static bool OffersRejoin(int gameEnding, DateTime createdLocal, DateTime nowLocal) => gameEnding == -1 && createdLocal.AddDays(7) >= nowLocal;

    /// <summary>A saved header's creation time ("yyyy-MM-dd h:mm:ss tt", UTC) in local time; the minimum when it does not parse.</summary>
    public static DateTime CreatedLocal(string? createdTime)
    {
        if (!DateTime.TryParseExact(createdTime, "yyyy-MM-dd h:mm:ss tt", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc)) return DateTime.MinValue;
        return DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
    }

    public static string Date(DateTime local) => local.ToString("MMMM dd, yyyy", CultureInfo.InvariantCulture);
    public static string Time(DateTime local) => local.ToString("hh:mm tt", CultureInfo.InvariantCulture);

    /// <summary>A reservation's start (milliseconds since 1970 UTC) in local time.</summary>
    public static DateTime ReservationLocal(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, -62135596800000L, 253402300799999L)).UtcDateTime.ToLocalTime();
}

/// <summary>One played game in the history list: title, picture, date, players, and its postcard, details or rejoin controls.</summary>
public sealed class HistoryRowInitializer : Behaviour
{
    public HistoryPopUp? popUp;
    public RoomSystemManager.Game whichGame;
    public List<string> nicknames = new();
    public List<Sprite?> playerAvatars = new();
    public string playerNamesString = "";
    public TimeLine timeLineObj = new();
    public string elapsedTime = "";
    public string gameKey = "";
    public (string rid, string gid) history;
    public bool offersRejoin;
    public Text? gameTitle, datePlayed, players, result;
    public Image? gameImage;
    public GameObject? postcardButton, rejoinButton;

    public void Initialize(HistoryPopUp.HistoryItem item, HistoryPopUp screen, float gameTimeHours, DateTime nowLocal)
    {
        popUp = screen;
        GameObject.Name = "Game-" + item.roomCode;
        whichGame = (RoomSystemManager.Game)item.currentGame;
        nicknames = item.playerNicknames;
        playerAvatars = item.playerAvatars;
        playerNamesString = HistoryText.JoinNames(nicknames);
        timeLineObj = item.timeline;
        gameKey = item.roomCode;
        history = (item.roomCode, RoomSystemManager.GetGameID(whichGame));
        elapsedTime = HistoryText.Result(item.elapsedTime, item.gameEnding, item.overTime, gameTimeHours);
        offersRejoin = HistoryText.OffersRejoin(item.gameEnding, item.createdDate, nowLocal);
        if (gameTitle is not null) gameTitle.Value = item.gameTitle;
        if (datePlayed is not null) datePlayed.Value = item.gameDate + ", " + item.gameTime;
        if (players is not null) players.Value = playerNamesString;
        if (result is not null) result.Value = elapsedTime;
        if (gameImage is not null && item.gameImage is not null) gameImage.Sprite = item.gameImage;
        rejoinButton?.SetActive(offersRejoin);
        postcardButton?.SetActive(!offersRejoin);
    }

    public void ShowPostcard() => popUp?.ShowPostcard(playerAvatars, nicknames, whichGame, elapsedTime);

    public void ShowTimeLine()
    {
        if (popUp is null) return;
        popUp.SetTimelinePlayersText(playerNamesString);
        popUp.ShowTimeline(timeLineObj);
    }

    public void RejoinGame() => GamePopUp.RoomPopUp?.SetRejoin(history, true);
}

/// <summary>One scheduled game in the upcoming list: room, date, players; its details fold open and it can be joined.</summary>
public sealed class ScheduleRow : Behaviour
{
    public Text? gameTitle, scheduleDate, scheduleText, playersText;
    public Image? gameImage;
    public RectTransform? detailsRow;
    public CanvasGroup? detailsGroup;
    public HistoryPopUp? historyPopUp;
    public bool isOpen;
    public (string rid, string gid) historyEntry;
    public const float OpenHeight = 90;

    public void Init(string title, Sprite? image, RoomSystemManager.ReservationResponse reservation, HistoryPopUp history, (string rid, string gid) historyItem)
    {
        var body = reservation.body!;
        GameObject.Name = "Upcoming-" + historyItem.rid;
        if (gameTitle is not null) gameTitle.Value = title;
        if (gameImage is not null && image is not null) gameImage.Sprite = image;
        var start = HistoryText.ReservationLocal(body.reservationDate);
        if (scheduleDate is not null) scheduleDate.Value = HistoryText.Date(start) + ", " + HistoryText.Time(start);
        var participants = body.participants ?? [];
        if (playersText is not null) playersText.Value = string.Join(", ", new[] { body.hostEmail }.Concat(participants));
        if (scheduleText is not null) scheduleText.Value = Translate.Text("INVITE_NUM_PLAYERS", "Number of Players") + ": " + (participants.Length + 1);
        historyPopUp = history;
        historyEntry = historyItem;
    }

    public void ShowDetails() => historyPopUp?.SetDetails(this);

    public void JoinGame() => GamePopUp.RoomPopUp?.SetRejoin(historyEntry, false);

    /// <summary>Opens or closes the details; asking to open an open row closes it, and closing a closed row does nothing.</summary>
    public void SetDetails(bool open, float duration)
    {
        if (!open && !isOpen) return;
        bool opening = open && !isOpen;
        isOpen = opening;
        StartRoutine(Fold(opening ? OpenHeight : 0, opening ? 0 : 1, opening ? 1 : 0, duration), "Details", 1);
    }

    private IEnumerator Fold(float height, float from, float to, float duration)
    {
        if (detailsRow is null) yield break;
        var le = detailsRow.GameObject.GetComponent<LayoutElement>();
        float start = le?.PreferredHeight ?? detailsRow.SizeDelta.Y;
        if (to > 0) detailsRow.GameObject.SetActive(true);
        for (float t = 0; t < duration; t += Time.DeltaTime)
        {
            float k = Math.Clamp(t / duration, 0, 1);
            Set(start + (height - start) * k, from + (to - from) * k);
            yield return null;
        }
        Set(height, to);
        if (to == 0) detailsRow.GameObject.SetActive(false);

        void Set(float h, float a)
        {
            if (le is not null) le.PreferredHeight = le.MinHeight = h;
            detailsRow.SizeDelta = new Vector2(detailsRow.SizeDelta.X, h);
            if (detailsGroup is not null) detailsGroup.Alpha = a;
        }
    }
}

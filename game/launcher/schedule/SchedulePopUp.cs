using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.ZorvanEscapeRooms;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Schedules a game for later: page 0 chooses the date and time on the month grid and takes the
/// host's e-mail, page 1 builds the invitation list (typed, or picked from a vCard file's contacts),
/// and the confirmation sends the reservation to the host, which mails the invitations.
/// </summary>
public sealed class SchedulePopUp : Behaviour
{
    public static SchedulePopUp? SchedulePanel => Singleton.Get<SchedulePopUp>();

    public GameObject root = null!, page0 = null!, page1 = null!, contactPanel = null!, confirmationPanel = null!;
    public InputField yourEmailField = null!, emailField = null!, filterField = null!;
    public Image yourEmailFrame = null!;
    public Text selectedTimeText = null!, errorMessage = null!, monthTitle = null!;
    public Text confirmGameName = null!, confirmNumPlayers = null!, confirmDate = null!, confirmTime = null!;
    public Image gameImage = null!;
    public Button scheduleButton = null!, submitButton = null!, exitButton = null!, nextButton = null!;
    public RectTransform rowParent = null!, contactParent = null!;
    public (Button button, Text label, Image mark)[] dayCells = [];
    public ScreenKit kit = null!;
    public PicturePicker? picker;
    public Func<RoomSystemManager.Game, Sprite?> GameSprite = _ => null;

    public readonly InvitationList emailList = new();
    public readonly List<Contact> contactList = new();
    public readonly List<ContactRow> contactRows = new();
    public RoomSystemManager.Game currentGame = RoomSystemManager.Game.None;
    public CalendarPrefabManager calendar = new(DateTime.Now);
    /// <summary>The chosen local start; the screen opens on the next full hour after now.</summary>
    public DateTime chosen;
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;
    /// <summary>How the last request ended, for the log and tests.</summary>
    public string LastOutcome { get; private set; } = "";
    public event Action? RequestFinished;

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    // ---- Opening and pages ----

    public void SetupPopup(RoomSystemManager.Game selectedGame)
    {
        currentGame = selectedGame;
        var now = Now();
        chosen = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0).AddHours(1);
        calendar = new CalendarPrefabManager(chosen);
        SetDefault();
        root.SetActive(true);
        SetContainer(0);
    }

    public void ClosePopUp()
    {
        SetDefault();
        currentGame = RoomSystemManager.Game.None;
        yourEmailField.Text = "";
        contactPanel.SetActive(false);
        confirmationPanel.SetActive(false);
        root.SetActive(false);
    }

    public void BackToDateSelection() { SetDefault(); SetContainer(0); }

    public void SetDefault()
    {
        ScreenKit.Tint(yourEmailFrame, false);
        emailField.Text = "";
        emailList.Clear();
        SetErrorMessage("", false);
        RefreshList();
    }

    public void SetContainer(int panel)
    {
        page0.SetActive(panel == 0);
        page1.SetActive(panel == 1);
        if (panel == 0)
        {
            // A stored address fills the field; only a valid one locks it, so a bad stored value can be corrected here.
            if (UserPopUp.HasEmail())
            {
                var stored = Prefs.GetString(UserPopUp.EmailKey);
                yourEmailField.Text = stored;
                yourEmailField.Interactable = !IsValidEmail(stored.Trim());
            }
            else yourEmailField.Interactable = true;
            DrawCalendar();
            ValidateDate();
        }
    }

    public void SaveDate()
    {
        ScreenKit.Tint(yourEmailFrame, false);
        var host = yourEmailField.Text.Trim();
        if (!IsValidEmail(host)) { ScreenKit.Tint(yourEmailFrame, true); return; }
        emailList.Add(host, locked: true);
        if (!UserPopUp.HasEmail() || !IsValidEmail(Prefs.GetString(UserPopUp.EmailKey).Trim()))
        {
            Prefs.SetString(UserPopUp.EmailKey, host);
            Prefs.Save();
        }
        RefreshList();
        SetContainer(1);
    }

    // ---- Date and time ----

    public void AddMonth(int val) { calendar.AddMonth(val); DrawCalendar(); }

    public void PickDay(DateTime day)
    {
        chosen = new DateTime(day.Year, day.Month, day.Day, chosen.Hour, chosen.Minute, 0);
        DrawCalendar();
        ValidateDate();
    }

    public void StepTime(int minutes)
    {
        var next = chosen.AddMinutes(minutes);
        // The time steps within the chosen day.
        chosen = new DateTime(chosen.Year, chosen.Month, chosen.Day, next.Hour, next.Minute, 0);
        ValidateDate();
    }

    public void ValidateDate()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!Zorvan.Translation.TranslationManager.IsCultureLanguageSupported(culture)) culture = CultureInfo.GetCultureInfo("en-US");
        // A narrow screen shows the time under the date.
        selectedTimeText.Value = chosen.ToString(kit.Tablet ? "MMMM dd',' yyyy h:mm tt" : "MMMM dd',' yyyy'\n'h:mm tt", culture);
    }

    private void DrawCalendar()
    {
        monthTitle.Value = calendar.MonthTitle(CultureInfo.InvariantCulture);
        var days = calendar.BuildCalendar(Now());
        for (int i = 0; i < dayCells.Length && i < days.Length; i++)
        {
            var d = days[i];
            var (button, label, mark) = dayCells[i];
            label.Value = d.Date.Day.ToString(CultureInfo.InvariantCulture);
            bool selected = d.Date.Date == chosen.Date;
            label.Color = selected ? Palette.Ink : d.InMonth ? Palette.Cream : new Color(Palette.Muted.R, Palette.Muted.G, Palette.Muted.B, 0.35f);
            button.Interactable = d.InMonth;
            mark.GameObject.SetActive(selected || d.IsToday);
            mark.Color = selected ? Palette.Gold : new Color(Palette.Teal.R, Palette.Teal.G, Palette.Teal.B, 0.45f);
            button.OnClick.RemoveAllListeners();
            var date = d.Date;
            button.OnClick.AddListener(() => PickDay(date));
        }
    }

    // ---- Invitation list ----

    /// <summary>The address test: one at sign with text on both sides, no quotes, angle brackets or surrounding blanks, not ending in a dot.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        if (email.Trim().EndsWith('.')) return false;
        if (email != email.Trim() || email.Contains('"') || email.Contains('<')) return false;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@')) return false;
        return email[..at].Any(c => !char.IsWhiteSpace(c)) && email[(at + 1)..].Any(c => !char.IsWhiteSpace(c));
    }

    public void AddEmailToList()
    {
        SetErrorMessage("", false);
        var typed = emailField.Text.Trim();
        if (typed.Length == 0 || !IsValidEmail(typed)) { SetErrorMessage(Translate.Text("POPUP_INVALID_EMAIL", "You must enter a valid email"), true); return; }
        if (!emailList.Add(typed, false)) SetErrorMessage(Translate.Text("POPUP_INVITE_LIMIT", "You can only invite up to 5 players"), true);
        else emailField.Text = "";
        RefreshList();
    }

    /// <summary>Adds an address from a contact row; false when it was not taken (invalid, or the contact limit reached).</summary>
    public bool AddEmailToList(string s, bool locked)
    {
        s = s.Trim();
        if (!IsValidEmail(s)) return false;
        bool added = emailList.Add(s, locked);
        RefreshList();
        return added && emailList.Contains(s);
    }

    public void RemoveEmailFromList(string email)
    {
        SetErrorMessage("", false);
        emailList.Remove(email);
        RefreshList();
        foreach (var row in contactRows) row.SetToggle(emailList.Contains(row.email));
    }

    public int GetEmailCount() => emailList.Count;

    public void RefreshList()
    {
        ScreenKit.Clear(rowParent);
        foreach (var (email, locked) in emailList.Entries)
        {
            var row = kit.Row(rowParent, "Invite", 44);
            kit.K.Label(Rect(row, "Email", new(0, 0), new(1, 1), new(0, 0.5f), new(16, 0), new(-70, 0)), email, 15, locked ? Palette.Gold : Palette.Cream, TextAnchor.MiddleLeft);
            if (!locked) kit.Icon(row, "Remove", "icon_close", new(1, 0.5f), new(-24, 0), 28, () => RemoveEmailFromList(email));
        }
    }

    public void SetErrorMessage(string s, bool b)
    {
        errorMessage.Value = s;
        errorMessage.GameObject.SetActive(b);
        scheduleButton.Interactable = !b;
    }

    public void ClearError() { if (errorMessage.Value.Length > 0) SetErrorMessage("", false); }

    // ---- Contacts ----

    public void SetContactPanel(bool open)
    {
        ScreenKit.Clear(contactParent);
        contactRows.Clear();
        contactList.Clear();
        filterField.Text = "";
        contactPanel.SetActive(open);
        if (!open || picker is null) return;
        picker.Open(PicturePicker.ContactFolders(), PicturePicker.ContactKinds, "SCHEDULE_PICK_CONTACTS", "Choose a contacts file (.vcf)", path =>
        {
            try { LoadContacts(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Request to read contacts failed with error. Error: " + e.Message);
            }
        });
    }

    public void LoadContacts(string vcf)
    {
        contactList.Clear();
        contactList.AddRange(VCard.Read(vcf));
        Log.Info("Request to read contacts finished successfully.");
        Log.Info("Total contacts fetched: " + contactList.Count);
        contactPanel.SetActive(true);
        FilterByName();
    }

    public void FilterByName()
    {
        var filter = filterField.Text.ToLower(CultureInfo.CurrentCulture);
        ScreenKit.Clear(contactParent);
        contactRows.Clear();
        foreach (var c in contactList)
        {
            if (c.FirstName.Length == 0 || c.Emails.Count == 0) continue;
            var lc = CultureInfo.CurrentCulture;
            if (!(c.FirstName.ToLower(lc).Contains(filter) || c.LastName.ToLower(lc).Contains(filter) || (c.FirstName + " " + c.LastName).ToLower(lc).Contains(filter))) continue;
            foreach (var email in c.Emails)
            {
                if (email == yourEmailField.Text) continue;
                contactRows.Add(ContactRow.Make(kit, contactParent, this, c, email));
            }
        }
    }

    // ---- Confirmation and request ----

    public void SaveEmails() => SetConfirmationPanel(true);

    public void SetConfirmationPanel(bool show)
    {
        if (show)
        {
            confirmNumPlayers.Value = emailList.Count.ToString(CultureInfo.InvariantCulture);
            confirmDate.Value = chosen.ToString("MMMM dd, yyyy", CultureInfo.InvariantCulture);
            confirmTime.Value = chosen.ToString("hh:mm tt", CultureInfo.InvariantCulture);
            var info = EscapeRoomInfoManager.Instance?.GetEscapeRoomInfo(RoomSystemManager.GetGameID(currentGame));
            confirmGameName.Value = Translate.Text(info?.titleKey ?? RoomDefinition.Of(currentGame)?.TitleKey, info?.title is { Length: > 0 } t ? t : RoomSystemManager.GetGameName(currentGame));
            if (GameSprite(currentGame) is { } sp) gameImage.Sprite = sp;
        }
        confirmationPanel.SetActive(show);
    }

    public void SendEmails() => _ = MakeReservationRequest();

    public void SetInteractablesForRequest(bool b) { submitButton.Interactable = b; exitButton.Interactable = b; }

    public async Task MakeReservationRequest()
    {
        SetInteractablesForRequest(false);
        try
        {
            var firebase = LauncherFirebaseManager.Instance;
            string uid = firebase is { } f && f.IsAuthenticated() ? f.GetUserID() : "";
            string token = "";
            // A token that cannot be had (the sign-in cannot be renewed) counts as not signed in.
            try { if (uid.Length > 0) token = await firebase!.GetToken(); }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException) { Log.Info("Message: " + e.Message); }
            string nickname = Prefs.GetString(SettingsKeys.DisplayName);
            var invitees = emailList.Invitees.ToList();
            if (uid.Length == 0 || token.Length == 0)
            {
                Finish("signed-out", Translate.Text("POPUP_UH_OH_TITLE", "Uh oh"), Translate.Text("MISC_SCHEDULE_SIGN_IN", "You need to be signed in to schedule a game. Check your connection and try again."), null);
                return;
            }
            if (invitees.Count == 0)
            {
                Finish("too-few", Translate.Text("POPUP_UH_OH_TITLE", "Uh oh"), Translate.Text("MISC_INSUFFICIENT_SCHEDULE", "You need at least two or more people to schedule a game."), null);
                return;
            }
            var game = currentGame;
            var gid = RoomSystemManager.GetGameID(game);
            var connection = HostConnection.Current;
            if (connection.Settings.SharedWord.Length == 0) await connection.LearnClientWordsAsync();
            var request = connection.Functions.BuildScheduleRequest(uid, gid, chosen, Zone, emailList.Host, nickname, invitees, token);
            var (reply, result) = await connection.Functions.ReserveEscapeGameAsync(request, token);
            string prefix = Translate.Text("MISC_RESERVATION_ERROR", "Error scheduling game. Error:");
            if (result is null)
            {
                Log.Info("Message: " + (reply.Message ?? "no reply"));
                Finish("failed", Translate.Text("POPUP_UH_OH_TITLE", "Uh oh"), prefix + " " + (reply.IsTransportError ? reply.Message : "the reply could not be read"), null);
                return;
            }
            Log.Info(result.StatusText ?? "");
            if (!result.IsSuccess || result.Body?.RoomCode is not { } code)
            {
                Log.Info("Error occured!");
                Finish("refused", Translate.Text("POPUP_UH_OH_TITLE", "Uh oh"), prefix + " " + (result.StatusText ?? ""), null);
                return;
            }
            Log.Info("Emails sent!");
            Log.Info("Add upcoming game with id: " + gid + " and roomCode: " + code + " to upcoming games");
            bool saved = AddScheduledGameToHistory(gid, code);
            SetConfirmationPanel(false);
            ClosePopUp();
            string message = Translate.Text("MISC_RESERVATION_SUCCESS", "Reservation Successful, emails have been sent to each participant containing the reservation time.");
            if (!saved) message += " " + Translate.Text("MISC_UPCOMING_NOT_SAVED", "It could not be added to your upcoming games on this computer.");
            connection.LogEvent("launcher_schedule_game", new Dictionary<string, string> { ["game_name"] = game.ToString(), ["player_nickname"] = nickname });
            Finish("scheduled", Translate.Text("HISTORY_TAB_TWO", "Scheduled"), message, saved ? SendUserToHistoryPanel : null);
        }
        finally { SetInteractablesForRequest(true); }
    }

    private void Finish(string outcome, string title, string message, Action? action)
    {
        LastOutcome = outcome;
        PopUp.GlobalPopUp?.SetPopUpWithButton(title, message, Translate.Text("POPUP_CLOSE", "Close"), action);
        RequestFinished?.Invoke();
    }

    /// <summary>Adds the booked game to the upcoming-games file; true when the file now holds it.</summary>
    public static bool AddScheduledGameToHistory(string gid, string rid)
    {
        var links = DeepLinkingManager.Instance;
        if (links is not null) links.isStoring = true;
        try { return HistoryFiles.Add(HistoryFiles.PathOf(GameEngine.Current.Data.Root, HistoryFiles.UpcomingGames), gid, rid); }
        finally { if (links is not null) links.isStoring = false; }
    }

    public void SendUserToHistoryPanel() => StartRoutine(OpenHistoryPanel(), "ScheduleToHistory", 1);

    private System.Collections.IEnumerator OpenHistoryPanel()
    {
        yield return new WaitForSeconds(1.25f);
        LibraryManager.Instance?.CurrentlyViewing?.CloseInfoPanel();
        FooterBar.Instance?.ChangeOption(3);
        yield return new WaitForSeconds(0.5f);
        if (FooterBar.Instance?.History is HistoryPopUp h)
        {
            if (h.selectedTab == 1) _ = h.PopulateUpcomingGames();
            else h.SwitchTab(1);
        }
    }
}

/// <summary>One address of one contact in the contact panel; its mark shows whether the list holds the address.</summary>
public sealed class ContactRow : Behaviour
{
    public string email = "";
    public bool isOn;
    public SchedulePopUp screen = null!;
    public GameObject addButton = null!, addedButton = null!;

    /// <summary>The address book adds at most four invitees (five entries with the host).</summary>
    public const int ContactLimit = 5;

    public static ContactRow Make(ScreenKit s, RectTransform parent, SchedulePopUp screen, Contact contact, string email)
    {
        var row = s.Row(parent, "Contact", 56);
        var r = row.GameObject.AddComponent<ContactRow>();
        r.screen = screen;
        r.email = email;
        s.K.Image(Rect(row, "Picture", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 0), new(38, 38)), "avatar_placeholder", 128, 128);
        s.K.Label(Rect(row, "Name", new(0, 1), new(1, 1), new(0, 1), new(58, -6), new(-130, 22)), contact.Name, 15, Palette.Cream, TextAnchor.MiddleLeft, bold: true);
        s.K.Label(Rect(row, "Email", new(0, 0), new(1, 0), new(0, 0), new(58, 6), new(-130, 20)), email, 13, Palette.Muted, TextAnchor.MiddleLeft);
        r.addButton = s.Icon(row, "Add", "icon_add", new(1, 0.5f), new(-28, 0), 32, () => r.AddToList(true)).GameObject;
        r.addedButton = s.Icon(row, "Added", "icon_check", new(1, 0.5f), new(-28, 0), 32, () => r.AddToList(false)).GameObject;
        r.SetToggle(screen.emailList.Contains(email));
        return r;
    }

    public void SetToggle(bool on)
    {
        isOn = on;
        addButton.SetActive(!on);
        addedButton.SetActive(on);
    }

    /// <summary>Adds or removes the row's address; the row then shows what the list really holds.</summary>
    public void AddToList(bool add)
    {
        if (add)
        {
            if (screen.GetEmailCount() >= ContactLimit) return;
            screen.AddEmailToList(email, false);
        }
        else screen.RemoveEmailFromList(email);
        foreach (var row in screen.contactRows) row.SetToggle(screen.emailList.Contains(row.email));
        SetToggle(screen.emailList.Contains(email));
    }
}

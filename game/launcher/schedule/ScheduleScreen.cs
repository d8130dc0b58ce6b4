/*
 * Lays out the whole scheduling pop-up in code and returns the SchedulePopUp component that runs
 * it. One frame holds four sheets: the date page, the invitation page, and two full-frame panels
 * for contacts and confirmation. Widgets that change later are stored in the component's fields,
 * and buttons and input fields call its methods, so this class keeps no state of its own. Only the
 * date page is left active inside a view that is itself switched off last, so nothing shows until
 * `root` is activated, and then the date comes first.
 */
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>Builds the schedule pop-up: the month grid and time, the invitation list, the contacts and the confirmation.</summary>
public static class ScheduleScreen
{
    /// <summary>
    /// The component sits on the stretched "Schedule" object under `parent`. Its kit, picker and
    /// sprite lookup are set only after AddComponent returns, so code that runs inside AddComponent
    /// cannot count on them. The lookup may return null for a game.
    /// </summary>
    public static SchedulePopUp Build(ScreenKit s, Transform parent, PicturePicker picker, Func<RoomSystemManager.Game, Sprite?> sprites)
    {
        var k = s.K;
        var owner = Stretch(parent, "Schedule");
        var p = owner.GameObject.AddComponent<SchedulePopUp>();
        p.kit = s;
        p.picker = picker;
        p.GameSprite = sprites;
        // A separate child carries the visuals, so switching `root` off hides the pop-up while the
        // object with the component stays active itself.
        var view = Stretch(owner, "View");
        view.GameObject.AddComponent<Image>().Color = Palette.Shade;
        var frame = Rect(view, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, s.Tablet ? new(660, 640) : new(350, 680));
        k.Image(frame, "panel_sheet", 128, 128, border: 40);
        k.Translated(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-100, 36)), "SCHEDULE_TITLE", "Schedule a Game", 24, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        p.root = view.GameObject;

        // Page 0: date, time and the host's address.
        var page0 = Rect(frame, "Date", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, -30), new(-40, -90));
        p.page0 = page0.GameObject;
        // The parent is the frame and not page 0, so the button remains when page 0 is switched
        // off for the invitation page.
        s.Icon(frame, "Close", "icon_close", new(1, 1), new(-28, -28), 34, p.ClosePopUp);
        var head = Rect(page0, "Month", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 36));
        p.monthTitle = k.Label(Stretch(head, "Name"), "", 19, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        s.Icon(head, "Previous", "icon_back", new(0, 0.5f), new(22, 0), 30, () => p.AddMonth(-1));
        var nextMonth = s.Icon(head, "Next", "icon_back", new(1, 0.5f), new(-22, 0), 30, () => p.AddMonth(1));
        // Scaling x by -1 mirrors the back arrow, so one picture serves both directions.
        nextMonth.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        // Seven columns of 42 make 294, which fits the phone page's width of 350 - 40 = 310. The
        // grid is seven rows high: one for the day names and six for weeks.
        float cell = s.Tablet ? 52 : 42, rowH = s.Tablet ? 38 : 36;
        var grid = Rect(page0, "Grid", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(cell * 7, rowH * 7));
        // The invariant culture lists the days from Sunday whatever the player's language, so
        // column 0 is Sunday. Code that fills `dayCells` must offset the first of the month by the
        // same order.
        var names = CultureInfo.InvariantCulture.DateTimeFormat.AbbreviatedDayNames;
        for (int d = 0; d < 7; d++)
            k.Label(Rect(grid, "Head" + d, new(0, 1), new(0, 1), new(0, 1), new(d * cell, 0), new(cell, rowH)), names[d][..2], 13, Palette.Muted, TextAnchor.MiddleCenter);
        // Six weeks of seven days. A month of 31 days starting on a Saturday takes 6 + 31 = 37
        // cells, so five rows would be too few.
        var cells = new (Button, Text, Image)[42];
        for (int i = 0; i < 42; i++)
        {
            // The +1 skips the row of day names, and y is negative because the grid grows
            // downwards. On a phone, cell 9 is column 2 of the second week: x = 2 * 42 = 84, y =
            // -(1 + 1) * 36 = -72.
            var c = Rect(grid, "Day" + i, new(0, 1), new(0, 1), new(0, 1), new(i % 7 * cell, -(i / 7 + 1) * rowH), new(cell, rowH));
            var hit = c.GameObject.AddComponent<Image>();
            // Invisible, yet it makes the full cell the button's target. The mark and the number
            // have their raycasts turned off so that they do not catch the pointer in its place.
            hit.Color = Color.Clear;
            var mark = Rect(c, "Mark", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(rowH - 4, rowH - 4)).GameObject.AddComponent<Image>();
            mark.Sprite = UIFactory.CircleSprite;
            mark.RaycastTarget = false;
            var label = k.Label(Stretch(c, "Number"), "", 15, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            label.RaycastTarget = false;
            // The index runs in reading order, so cell i stands in week i / 7 and weekday i % 7.
            cells[i] = (Clickable(c.GameObject, hit), label, mark);
        }
        p.dayCells = cells;
        // The grid's top offset, its height and a gap of 12: on a phone -40 - 252 - 12 = -304. The
        // time row and the e-mail label and field hang from this value, so they follow a change of
        // row height.
        float y = -40 - rowH * 7 - 12;
        var time = Rect(page0, "Time", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, y), new(s.Tablet ? 460 : 310, 44));
        // The amount shown is text and the amount applied is the argument of StepTime, so the two
        // have to be changed together, here and in the button below.
        s.Button(time, "Earlier", "button_secondary", "SCHEDULE_EARLIER", "-15", new(0, 0.5f), new(0, 0), new(64, 40), () => p.StepTime(-15));
        s.Button(time, "Later", "button_secondary", "SCHEDULE_LATER", "+15", new(1, 0.5f), new(0, 0), new(64, 40), () => p.StepTime(15));
        // With stretched anchors, -136 leaves 68 free on either side, enough for a button 64 wide
        // and a gap of 4.
        p.selectedTimeText = k.Label(Rect(time, "Chosen", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-136, 0)), "", s.Tablet ? 16 : 13, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        // Long text shrinks from the normal size down to 10 at the least, as the row's width is
        // fixed.
        p.selectedTimeText.ResizeTextForBestFit = true;
        p.selectedTimeText.ResizeTextMinSize = 10;
        p.selectedTimeText.ResizeTextMaxSize = s.Tablet ? 16 : 13;
        k.Translated(Rect(page0, "EmailLabel", new(0, 1), new(1, 1), new(0.5f, 1), new(0, y - 56), new(-20, 22)), "SCHEDULE_YOUR_EMAIL", "Your e-mail", 14, Palette.Muted, TextAnchor.MiddleLeft);
        (p.yourEmailField, p.yourEmailFrame) = s.Field(page0, "YourEmail", new(0, 1), new(1, 1), new(0, y - 94), new(-20, 46), 254, "PROFILE_EMAIL_HINT", "you@example.com");
        // Each edit resets the frame's tint, whatever was typed; the address itself is not checked
        // here.
        p.yourEmailField.OnValueChanged.AddListener(_ => ScreenKit.Tint(p.yourEmailFrame, false));
        p.nextButton = s.Button(page0, "Next", "button_primary", "POPUP_NEXT", "Next", new(0.5f, 0), new(0, 10), new(200, 50), p.SaveDate, dark: true);

        // Page 1: the invitation list.
        var page1 = Rect(frame, "Invites", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, -30), new(-40, -90));
        p.page1 = page1.GameObject;
        s.Icon(page1, "Back", "icon_back", new(0, 1), new(18, -18), 30, p.BackToDateSelection);
        k.Translated(Rect(page1, "Heading", new(0, 1), new(1, 1), new(0.5f, 1), new(20, -4), new(-60, 28)), "SCHEDULE_INVITE", "Invite up to 5 players", 16, Palette.Cream, TextAnchor.MiddleCenter);
        (p.emailField, _) = s.Field(page1, "Email", new(0, 1), new(1, 1), new(-55, -70), new(-130, 46), 254, "SCHEDULE_INVITEE_HINT", "friend@example.com");
        // An error belongs to the text it was raised for, so the next edit clears it.
        p.emailField.OnValueChanged.AddListener(_ => p.ClearError());
        s.Button(page1, "Add", "button_secondary", "SCHEDULE_ADD", "Add", new(1, 1), new(0, -47), new(100, 46), p.AddEmailToList);
        p.errorMessage = k.Label(Rect(page1, "Error", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100), new(-20, 22)), "", 13, Color.FromBytes(255, 120, 120), TextAnchor.MiddleLeft);
        p.errorMessage.GameObject.SetActive(false);
        s.Button(page1, "Contacts", "button_ghost", "SCHEDULE_CONTACTS", "From Contacts", new(0.5f, 1), new(0, -138), new(220, 42), () => p.SetContactPanel(true));
        // The height is 250 less than the page and the centre 44 lower, which leaves 169 above for
        // the heading, the entry row and the contacts button, and 81 below for the schedule
        // button.
        var rows = Rect(page1, "List", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -44), new(0, -250));
        p.rowParent = s.List(rows, "Rows", 6);
        p.scheduleButton = s.Button(page1, "Schedule", "button_primary", "SCHEDULE_CONTINUE", "Schedule", new(0.5f, 0), new(0, 10), new(200, 50), p.SaveEmails, dark: true);
        page1.GameObject.SetActive(false);

        // The contact panel over page 1.
        var contacts = Rect(frame, "ContactPanel", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        k.Image(contacts, "panel_sheet", 128, 128, border: 40);
        k.Translated(Rect(contacts, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-100, 36)), "SCHEDULE_CONTACTS", "From Contacts", 22, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        s.Icon(contacts, "Close", "icon_close", new(1, 1), new(-28, -28), 34, () => p.SetContactPanel(false));
        (p.filterField, _) = s.Field(contacts, "Filter", new(0, 1), new(1, 1), new(0, -80), new(-48, 44), 40, "SCHEDULE_FILTER", "Search by name");
        // The filter is applied again on every change of text, with no separate search button.
        p.filterField.OnValueChanged.AddListener(_ => p.FilterByName());
        var clist = Rect(contacts, "List", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -50), new(-40, -130));
        p.contactParent = s.List(clist, "Rows", 6);
        p.contactPanel = contacts.GameObject;
        contacts.GameObject.SetActive(false);

        // The confirmation.
        var confirm = Rect(frame, "Confirmation", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        k.Image(confirm, "panel_sheet", 128, 128, border: 40);
        k.Translated(Rect(confirm, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-100, 36)), "SCHEDULE_CONFIRM", "Confirm Your Game", 22, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        p.gameImage = k.Image(Rect(confirm, "Picture", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -70), new(150, 200)), "cover_magic", 300, 400);
        p.confirmGameName = k.Label(Rect(confirm, "Room", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -280), new(-40, 30)), "", 20, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        (Text, Text) Line(string key, string fallback, float yy)
        {
            // The label spans from 40 to the middle, while the value starts at 30 % of the width
            // and ends 40 before the right edge. On a phone that is 40 to 175 and 105 to 310. The
            // rectangles overlap on purpose of length: a long value aligned right can reach past
            // the middle, as long as the label is short.
            var l = k.Translated(Rect(confirm, key, new(0, 1), new(0.5f, 1), new(0, 1), new(40, yy), new(-40, 26)), key, fallback, 15, Palette.Muted, TextAnchor.MiddleLeft);
            var v = k.Label(Rect(confirm, key + "Value", new(0.3f, 1), new(1, 1), new(1, 1), new(-40, yy), new(-40, 26)), "", 15, Palette.Cream, TextAnchor.MiddleRight, bold: true);
            // Callers discard the label, whose text comes from its key, and keep the value to fill
            // in later.
            return (l, v);
        }
        (_, p.confirmNumPlayers) = Line("INVITE_NUM_PLAYERS", "Number of Players", -320);
        (_, p.confirmDate) = Line("SCHEDULE_DATE", "Date", -352);
        (_, p.confirmTime) = Line("SCHEDULE_TIME", "Time", -384);
        // Half a width plus 6 to either side of the centre puts a gap of 12 between the buttons.
        // On a phone the pair takes 2 * 150 + 12 = 312 of the frame's 350.
        float sw = s.Tablet ? 180 : 150;
        p.submitButton = s.Button(confirm, "Send", "button_primary", "SCHEDULE_SEND", "Send Invitations", new(0.5f, 0), new(sw / 2 + 6, 26), new(sw, 50), p.SendEmails, dark: true);
        p.exitButton = s.Button(confirm, "Back", "button_ghost", "CROP_BACK", "Back", new(0.5f, 0), new(-sw / 2 - 6, 26), new(sw, 50), () => p.SetConfirmationPanel(false));
        p.confirmationPanel = confirm.GameObject;
        confirm.GameObject.SetActive(false);

        view.GameObject.SetActive(false);
        return p;
    }
}

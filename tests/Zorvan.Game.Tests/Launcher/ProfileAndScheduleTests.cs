/*
 * Checks separate pieces of the profile and scheduling screens as plain objects, without an
 * engine. CropGeometry is tested for its limits, quarter turns and output size, and InvitationList
 * for its host, size limit and duplicates. The remaining tests cover the address rule, the month
 * grid's cells and the reading of contacts text. Within a test the steps build on each other,
 * since the same object carries its state from one check to the next.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game.Launcher;

namespace Zorvan.Game.Tests.Launcher;

/// <summary>The cropper's geometry, the address test, the invitation list, the month grid and contacts files.</summary>
public sealed class ProfileAndScheduleTests
{
    [Fact]
    public void The_crop_area_stays_inside_the_photo_and_each_photo_is_judged_on_its_own()
    {
        var g = new CropGeometry();
        // The slider's top, 190, is the shorter side of 200 less 10, and the area starts at the
        // minimum of 124.
        g.SetPhoto(new Vector2(325, 200));
        Assert.Equal((124f, 190f, true), (g.SliderMin, g.SliderMax, g.SliderInteractable));
        // A drag past an edge stops at the edge instead of being dropped.
        g.Drag(new Vector2(-50, 10));
        Assert.Equal(new Vector2(0, 15), g.Position);
        // Each axis is limited on its own to photo size less area size: 325 - 124 = 201 and 200 -
        // 124 = 76.
        g.Drag(new Vector2(1000, 1000));
        Assert.Equal(new Vector2(325 - 124, 200 - 124), g.Position);
        // Resizing puts the area back at the origin, so the larger square can't hang over an edge.
        g.ResizeCropArea(180);
        Assert.Equal((180f, Vector2.Zero), (g.Side, g.Position));

        // A small photo shrinks the area and locks the slider; the next, larger photo does not stay locked.
        g.SetPhoto(new Vector2(100, 80));
        Assert.Equal((70f, true), (g.Side, g.cropAreaShrunk));
        // Ignored while the area is shrunk.
        g.ResizeCropArea(60);
        Assert.Equal(70f, g.Side);
        g.SetPhoto(new Vector2(325, 200));
        Assert.False(g.cropAreaShrunk);
        Assert.True(g.SliderInteractable);
        g.ResizeCropArea(150);
        Assert.Equal(150f, g.Side);
    }

    [Fact]
    public void Rotations_keep_the_pixels_and_the_crop_is_a_square_of_the_areas_units()
    {
        var t = new Texture(5, 3);
        // Each pixel's colour encodes its coordinates, so a pixel that lands in the wrong place
        // can't go unnoticed.
        for (int y = 0; y < 3; y++) for (int x = 0; x < 5; x++) t.SetPixel(x, y, new Color(x / 5f, y / 3f, 0.5f, 1));
        var turned = CropGeometry.Rotate(t, true);
        Assert.Equal((3, 5), (turned.Width, turned.Height));
        Assert.Equal(t.GetPixel(4, 0), turned.GetPixel(0, 0));
        // The first turn plus these three make a full circle, which must give back the same
        // pixels.
        var back = CropGeometry.Rotate(CropGeometry.Rotate(CropGeometry.Rotate(turned, true), true), true);
        Assert.Equal(t.GetPixels(), back.GetPixels());
        // False turns the other way and undoes one turn.
        Assert.Equal(t.GetPixels(), CropGeometry.Rotate(turned, false).GetPixels());

        var g = new CropGeometry();
        g.SetPhoto(new Vector2(300, 200));
        g.ResizeCropArea(150);
        // The texture has twice the size of the photo as shown, yet the crop measures 150, the
        // area's side, and not 300.
        var crop = g.Crop(new Texture(600, 400));
        Assert.Equal((150, 150), (crop.Width, crop.Height));
    }

    /// <summary>
    /// Looser than it may seem: a host without a dot and spaces inside are accepted. A leading
    /// space, a trailing dot, a second @, a display name and a quoted name are refused.
    /// </summary>
    [Theory]
    [InlineData("ana@example.com", true)]
    [InlineData("ana@localhost", true)]
    [InlineData("a b@c d", true)]
    [InlineData("", false)]
    [InlineData(" ana@example.com", false)]
    [InlineData("ana@example.com.", false)]
    [InlineData("@example.com", false)]
    [InlineData("ana@", false)]
    [InlineData("ana@@example.com", false)]
    [InlineData("Ana <ana@example.com>", false)]
    [InlineData("\"ana\"@example.com", false)]
    public void The_address_test(string email, bool valid) => Assert.Equal(valid, SchedulePopUp.IsValidEmail(email));

    [Fact]
    public void The_invitation_list_keeps_the_host_first_and_holds_five_invitees()
    {
        var list = new InvitationList();
        list.Add("host@example.com", locked: true);
        for (int i = 1; i <= 5; i++) Assert.True(list.Add($"p{i}@example.com", false));
        // The host doesn't count towards the five, so the list is full at six entries.
        Assert.False(list.Add("p6@example.com", false));
        // Adding a known address succeeds without a new entry, even when the list is full.
        Assert.True(list.Add("p1@example.com", false) && list.Count == 6, "an address already there is no new entry");
        // The locked host survives removal, while p2 below goes and frees a place for the last
        // Add.
        list.Remove("host@example.com");
        list.Remove("p2@example.com");
        Assert.Equal(new[] { "host@example.com", "p1@example.com", "p3@example.com", "p4@example.com", "p5@example.com" }, list.Entries.Select(e => e.email));
        Assert.True(list.Add("P1@example.com", false), "another letter case is another address");
    }

    [Fact]
    public void The_month_grid_starts_on_a_sunday_and_marks_today_only_in_todays_year()
    {
        var today = new DateTime(2026, 3, 18);
        var grid = new CalendarPrefabManager(today);
        var days = grid.BuildCalendar(today);
        Assert.Equal(new DateTime(2026, 3, 1), days[0].Date);   // 1 March 2026 is a Sunday
        Assert.True(days[0].InMonth);
        Assert.Single(days, d => d.IsToday);
        // Counting from 1 March, cell 41 is 11 April, so it belongs to the next month.
        Assert.False(days[41].InMonth);
        // Moves the view to March 2027, which has an 18 March too; comparing only day and month
        // would mark it as today.
        grid.AddMonth(12);
        var nextYear = grid.BuildCalendar(today);
        Assert.Equal("March 2027", grid.MonthTitle(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain(nextYear, d => d.IsToday);
    }

    [Fact]
    public void A_contacts_file_gives_names_and_addresses()
    {
        // Covers the format's variations: the second address is folded over two lines and joined
        // without the leading space, "item1." is a group prefix, and line ends are both CRLF and
        // LF.
        var contacts = VCard.Read("BEGIN:VCARD\r\nVERSION:3.0\r\nN:García;Lucía;;;\r\nFN:Lucía García\r\nEMAIL;TYPE=home:lucia@example.com\r\nitem1.EMAIL:lu\r\n cia@work.example\r\nEND:VCARD\r\n"
            + "BEGIN:VCARD\nFN:Bo Sun\nEMAIL:bo@example.com\nEND:VCARD\nBEGIN:VCARD\nFN:No Mail\nEND:VCARD\n");
        Assert.Equal(3, contacts.Count);
        Assert.Equal(new Contact("Lucía", "García", ["lucia@example.com", "lucia@work.example"]).Name, contacts[0].Name);
        Assert.Equal(new[] { "lucia@example.com", "lucia@work.example" }, contacts[0].Emails);
        // This card has no N line, so the names come from splitting FN at the space.
        Assert.Equal(("Bo", "Sun"), (contacts[1].FirstName, contacts[1].LastName));
        // A contact without an address is kept, with an empty list and not null.
        Assert.Empty(contacts[2].Emails);
    }
}

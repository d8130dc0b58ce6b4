/*
 * Plays the launcher's menu as a player would, with clicks, swipes and typing, and checks both
 * what is drawn and what the managers hold. Each test starts a TestWorld of its own, adds one or
 * two clients, brings them to the menu and then acts through Flows or through paths of named
 * objects. Settings, screen options and network intercepts go in before LaunchToMenu, because the
 * tests look at what the menu made of them. Static instances are read inside a client's Run, and
 * Step or Until gives animations and replies time to finish before the next check.
 */
using System.Numerics;
using System.Text;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Game.Launcher;
using Zorvan.Testing;
using Zorvan.Wire;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.Launcher;

/// <summary>The launcher's menu, played with the pointer against the real host.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// Instance is read inside the given client's Run because tests with two clients expect a
    /// different library from each, as the phone and tablet test shows.
    /// </summary>
    private static LibraryManager Library(TestClient c) => c.Run(() => LibraryManager.Instance!);

    /// <summary>Saves the room state as the creator's room does once it starts.</summary>
    private static void SaveState(TestClient creator, string code, bool started)
    {
        // The creator is the only player written into the state, so any other client's user id is
        // one that the saved game does not list.
        var uid = creator.Session.UserId;
        // The doubled dollar sign leaves single braces as JSON text and fills in only the doubled
        // ones. The flag is spelled out by hand because a C# bool would print as "True", which
        // JSON does not accept.
        var body = $$"""{"gameStarted":{{(started ? "true" : "false")}},"gameInfo":{"region":"eu","gameKey":"{{code}}"},"playerStates":[{"playerGUID":"{{uid}}","playerNickname":"Mira","roomIndex":0,"isConnected":true}]}""";
        var reply = creator.Await(() => DatabaseRest.PutAsync($"GameStates/001/{code}/Game", body));
        // A failed write stops the test here. Otherwise the later join would be judged against a
        // state that was never stored.
        Assert.True(reply.IsSuccess, reply.Body);
    }

    /// <summary>
    /// Two clients share one host, so the code that Mira's menu produces has to be found again from
    /// Theo's.
    /// </summary>
    [Fact]
    public async Task A_game_is_created_and_joined_by_clicking_through_two_menus()
    {
        await using var world = await TestWorld.StartAsync();
        var (mira, theo) = (world.AddClient("Mira"), world.AddClient("Theo"));
        mira.LaunchToMenu();
        theo.LaunchToMenu();
        Assert.Equal("Season 1", Library(mira).seasonText.Value);

        // The create and join buttons belong to a downloaded card, so each client downloads the
        // room for itself before using them.
        Flows.Download(mira, Room.Kelthar);
        var bar = mira.Run(() => LibraryManager.Instance!.GetEscapeRoomCard(Room.Kelthar)!.GetComponent<LoadingBar>()!);
        // The bar keeps its last figure after the download has ended, so it can still be read
        // here.
        Assert.Equal(100f, bar.LastPercent);
        var code = Flows.Create(mira, Room.Kelthar, "Miranda Lawson");
        Assert.True(RoomCode.IsValid(code));
        // The full name is what gets stored; only the nickname handed to the room is shortened.
        // "Miranda Lawson" has 14 characters, of which the first ten, "Miranda La", are kept and
        // followed by three dots.
        Assert.Equal("Miranda Lawson", mira.Run(() => Prefs.GetString(SettingsKeys.DisplayName)));
        Assert.Equal("Miranda La...", mira.Run(() => RoomSystemManager.Instance!.HandOver().Nickname));

        Flows.Download(theo, Room.Kelthar);
        // A malformed code and an unknown one are refused, and the panel stays usable.
        foreach (var typed in new[] { "no!", "ZZZZZZ" })
        {
            // "no!" breaks the form of a code, while "ZZZZZZ" stands for a game nobody created
            // here. Both must end in the same dialog. The dialog is closed before the panel behind
            // it, and the 60 frames let the menu settle so that the next round starts from the
            // same place.
            Assert.False(Flows.Join(theo, Room.Kelthar, "Theo", typed));
            Assert.Equal("Error Joining Game", theo.Dialog!.Title);
            theo.Click("PopUp/View/Frame/Button");
            theo.Click("GamePopUp/Panel/BackButton");
            theo.Step(60);
        }
        // A game whose saved state says it has not started admits anyone.
        SaveState(mira, code, started: false);
        // The code is typed in lower case, yet the next check expects it exactly as the creator
        // got it, so joining must not depend on the case of its letters.
        Assert.True(Flows.Join(theo, Room.Kelthar, "Theo", code.ToLowerInvariant()));
        Assert.Equal((code, true, Room.Kelthar), theo.Run(() => (RoomSystemManager.Instance!.roomCode, RoomSystemManager.Instance.isJoining, RoomSystemManager.Instance.currentGame)));
    }

    [Fact]
    public async Task A_started_game_refuses_a_player_it_does_not_list()
    {
        await using var world = await TestWorld.StartAsync();
        var (mira, theo) = (world.AddClient("Mira"), world.AddClient("Theo"));
        mira.LaunchToMenu();
        theo.LaunchToMenu();
        Flows.Download(mira, Room.Kelthar);
        var code = Flows.Create(mira, Room.Kelthar, "Mira");
        // This state marks the game as started and lists Mira alone, which is what makes the same
        // join that works before the start fail for Theo.
        SaveState(mira, code, started: true);
        Flows.Download(theo, Room.Kelthar);
        Assert.False(Flows.Join(theo, Room.Kelthar, "Theo", code));
        Assert.Equal("Error Joining Game", theo.Dialog!.Title);
        // A refusal must also leave Theo in the menu scene, not halfway into the room.
        Assert.Equal(GameScenes.Menu, theo.ActiveScene);
    }

    [Fact]
    public async Task A_field_marked_red_turns_back_as_the_player_types()
    {
        await using var world = await TestWorld.StartAsync();
        var mira = world.AddClient("Mira");
        mira.LaunchToMenu();
        Flows.Download(mira, Room.Kelthar);
        // The empty name is the point of the test: pressing Join with it marks the name field as
        // an error.
        Flows.Open(mira, Room.Kelthar, join: true, name: "");
        mira.Click("GamePopUp/Panel/JoinButton");
        var pop = mira.Run(() => GamePopUp.RoomPopUp!);
        Assert.True(pop.playerName.IsError);
        // One character is enough to clear the mark; Join is not pressed again in between.
        Flows.Fill(mira, "GamePopUp/Panel/NameField", "M");
        Assert.False(pop.playerName.IsError);
    }

    [Fact]
    public async Task The_create_and_join_labels_line_up_with_their_fields_and_captions_keep_off_the_edges()
    {
        await using var world = await TestWorld.StartAsync();
        var mira = world.AddClient("Mira");
        mira.LaunchToMenu();
        Flows.Download(mira, Room.Kelthar);
        // The panel is opened once for creating and once for joining, as the two modes have
        // different buttons and captions.
        foreach (var join in new[] { false, true })
        {
            Flows.Open(mira, Room.Kelthar, join, "Mira");
            var label = Corners(mira, "GamePopUp/Panel/NameLabel");
            var field = Corners(mira, "GamePopUp/Panel/NameField");
            // The last argument is a number of decimal places, so the left edges are compared
            // after rounding to one decimal.
            Assert.Equal(field.min.X, label.min.X, 1);
            var button = Corners(mira, join ? "GamePopUp/Panel/JoinButton" : "GamePopUp/Panel/CreateButton");
            var caption = Corners(mira, (join ? "GamePopUp/Panel/JoinButton" : "GamePopUp/Panel/CreateButton") + "/Idle/Caption");
            // The gap is measured on the left and on the right, and each must reach CaptionInset.
            // Half a unit is allowed for layout rounding, so a gap of CaptionInset minus 0.4
            // passes and one of CaptionInset minus 0.6 fails.
            Assert.True(caption.min.X - button.min.X >= UiKit.CaptionInset - 0.5f && button.max.X - caption.max.X >= UiKit.CaptionInset - 0.5f, $"caption {caption} in {button}");
            mira.Click("GamePopUp/Panel/BackButton");
            // Gives the panel time to close before it is opened again in the other mode.
            mira.Step(60);
        }
    }

    [Theory]
    [InlineData("en", "Create Game", "Join Game")]
    [InlineData("es", "Crear partida", "Unirse a partida")]
    public async Task A_ready_cards_create_and_join_captions_stay_on_one_line(string language, string create, string join)
    {
        await using var world = await TestWorld.StartAsync();
        // The language is stored before the launch, so the captions are laid out in it from the
        // start and the longer Spanish ones are measured as a player would get them.
        var c = world.AddClient("Ana", settings: s => s.SetString(SettingsKeys.Language, language));
        c.LaunchToMenu();
        Flows.Download(c, Room.Kelthar);
        foreach (var (button, caption) in new[] { ("Create", create), ("Join", join) })
        {
            var path = Flows.Card(Room.Kelthar) + "/Body/Foot/Play/" + button + "/Caption/Label";
            // The buttons may appear some frames after the download, so the path is waited for
            // before it is read.
            world.Until(() => c.Has(path), $"the card's {button} button");
            // All four values are read in one Run, so they describe the same layout. Without a
            // Text component the result is an empty caption with zero lines, which fails the first
            // comparison below with a readable message instead of a null reference.
            var (value, lines, width, room) = c.Run(() => c.Find(path).GetComponent<Zorvan.Engine.UI.Text>() is { } t
                ? (t.Value, t.Layout.LineCount, t.Layout.Size.X, t.RectTransform.Rect.Width) : ("", 0, 0f, 0f));
            Assert.Equal(caption, value);
            Assert.True(lines == 1, $"\"{value}\" takes {lines} lines on its card");
            // Shrunk to fit, not run past the button's edges.
            Assert.True(width <= room + 0.5f, $"\"{value}\" is {width} wide in {room}");
        }
    }

    /// <summary>
    /// Takes corners 0 and 2, which lie opposite each other, as the minimum and maximum in world
    /// space. That holds for upright rectangles only; a rotated one would need all four corners
    /// compared. The path must name an object with a RectTransform.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(TestClient c, string path)
    {
        var go = c.Find(path);
        return c.Run(() =>
        {
            var k = new Vector3[4];
            go.RectTransform!.GetWorldCorners(k);
            return (new Vector2(k[0].X, k[0].Y), new Vector2(k[2].X, k[2].Y));
        });
    }

    [Fact]
    public async Task In_the_phone_layout_a_swipe_moves_one_card_and_the_card_in_view_takes_clicks()
    {
        await using var world = await TestWorld.StartAsync();
        // Both the tall 720 by 1280 window and the phone setting are in place before the launch,
        // when the layout is picked.
        var c = world.AddClient("Pia", o => { o.Width = 720; o.Height = 1280; }, s => s.SetInt(SettingsKeys.PhoneLayout, 1));
        c.LaunchToMenu();
        Assert.False(c.Run(() => CanvasHelperManager.IsTabletLayout));
        var carousel = c.Run(() => Library(c).snappingScrollrect!);
        // One stopping point for each of the three cards; targetIndex below counts through them
        // from zero.
        Assert.Equal(3, carousel.targetPoints.Count);

        // A tap on the first card opens its panel.
        c.Click(Flows.Card(Room.Tovrane) + "/Body/Cover");
        // The panel is given 60 frames to open, and later to close, before its state is read. It
        // has to be shut again because the swipe that follows starts on the card's cover.
        c.Step(60);
        Assert.True(c.Run(() => Library(c).cards[0].infoPanelOpen));
        c.Click(Flows.Card(Room.Tovrane) + "/Body/Info/Back");
        c.Step(60);
        Assert.False(c.Run(() => Library(c).cards[0].infoPanelOpen));

        // A flick moves one card; a slow short drag springs back.
        c.Swipe(Flows.Card(Room.Tovrane) + "/Body/Cover", new Vector2(-200, 0), frames: 4);
        c.Step(90);
        Assert.Equal(1, carousel.targetIndex);
        // The index and the card reported as in view must agree: index 1 is the Kelthar card, the
        // one dragged next.
        Assert.Same(Library(c).cards[1], Library(c).CurrentlyViewing);
        c.Swipe(Flows.Card(Room.Kelthar) + "/Body/Cover", new Vector2(-30, 0), frames: 40);
        c.Step(90);
        Assert.Equal(1, carousel.targetIndex);

        // The card now in view takes the download click.
        Flows.Download(c, Room.Kelthar);
        // PlayContent being active shows that the download click reached this card and carried it
        // to its ready state.
        Assert.True(c.Run(() => Library(c).cards[1].infoCard.infoContentManager.PlayContent!.ActiveSelf));
    }

    [Fact]
    public async Task Simulated_phone_and_tablet_screens_pick_their_layout()
    {
        await using var world = await TestWorld.StartAsync();
        // The platform alone does not tell the two clients apart, since both are Mobile; the
        // simulation setting does.
        var phone = world.AddClient("Phone", o => o.Platform = DevicePlatform.Mobile, s => s.SetString(ScreenState.SimulationSetting, "phone"));
        var tablet = world.AddClient("Tablet", o => o.Platform = DevicePlatform.Mobile, s => s.SetString(ScreenState.SimulationSetting, "tablet"));
        phone.LaunchToMenu();
        tablet.LaunchToMenu();
        Assert.False(phone.Run(() => CanvasHelperManager.IsTabletLayout));
        // A phone shows one card at a time, so only the first takes input after the launch,
        // whereas on the tablet all of them do.
        Assert.Equal(new[] { true, false, false }, Library(phone).cardInteractable);
        Assert.Equal(ScreenOrientation.Portrait, phone.Run(() => Zorvan.Engine.Screen.Orientation));
        Assert.True(tablet.Run(() => CanvasHelperManager.IsTabletLayout));
        Assert.All(Library(tablet).cardInteractable, Assert.True);
    }

    [Fact]
    public async Task The_footer_tabs_switch_between_their_screens()
    {
        await using var world = await TestWorld.StartAsync();
        var c = world.AddClient("Ann");
        c.LaunchToMenu();
        var footer = c.Run(() => FooterBar.Instance!);
        // Each panel keeps its visibility in its own object, hence the switch on type. A null or
        // unfamiliar panel throws, so a missing panel cannot pass for a closed one.
        bool Open(IFooterPanel? p) => c.Run(() => p switch
        {
            SettingsPopUp s => s.container.ActiveSelf,
            HistoryPopUp h => h.root.ActiveSelf,
            UserPopUp u => u.root.ActiveSelf,
            _ => throw new InvalidOperationException("an unknown panel"),
        });
        c.Click("Footer/Tab2");
        Assert.True(Open(footer.Settings));
        c.Click("Footer/Tab3");
        // Opening one tab has to close the one before it, so the earlier panel is checked as well
        // as the new one.
        Assert.False(Open(footer.Settings));
        Assert.True(Open(footer.History));
        c.Click("Footer/Tab1");
        Assert.True(Open(footer.User));
        c.Click("Footer/Tab0");
        // Tab 0 has no panel in this check: choosing it closes the other three and marks its own
        // option as selected.
        Assert.False(Open(footer.History) || Open(footer.User) || Open(footer.Settings));
        Assert.True(footer.options[0].Selected);
    }

    [Fact]
    public async Task In_spanish_every_label_of_the_menu_and_the_pop_up_is_spanish()
    {
        await using var world = await TestWorld.StartAsync();
        var c = world.AddClient("Ana", settings: s => s.SetString(SettingsKeys.Language, "es"));
        c.LaunchToMenu();
        // A path without a Text component makes this throw, so a renamed label fails the test
        // instead of comparing as empty.
        string Label(string path) => c.Run(() => c.Find(path).GetComponent<Zorvan.Engine.UI.Text>()!.Value);
        Assert.Equal("Biblioteca", Label("Footer/Tab0/Label"));
        Assert.Equal("Historial", Label("Footer/Tab3/Label"));
        Assert.Equal("Muy pronto", Label(Flows.Card(Room.Drussel) + "/Body/Foot/ComingSoon/Text"));
        // The button appears once the content check has answered, which can come after the menu is up.
        var download = Flows.Card(Room.Kelthar) + "/Body/Foot/Download/Caption/Label";
        world.Until(() => c.Has(download), "the download button");
        Assert.Equal("Descargar", Label(download));
        // The create panel is reached from a downloaded card, so its labels can be read only after
        // this step.
        Flows.Download(c, Room.Kelthar);
        Flows.Open(c, Room.Kelthar, join: false, "Ana");
        Assert.Equal("Nombre visible", Label("GamePopUp/Panel/NameLabel"));
        Assert.Equal("Crear partida", Label("GamePopUp/Panel/CreateButton/Idle/Caption"));
    }

    [Fact]
    public async Task Once_the_catalogue_arrives_a_playable_card_shows_its_icon_row_with_its_texts()
    {
        await using var world = await TestWorld.StartAsync();
        var c = world.AddClient("Ann");
        c.LaunchToMenu();
        var icons = Flows.Card(Room.Tovrane) + "/Body/Icons";
        // The row is missing until the season records have been read, which may be after the menu
        // is up, so the test waits for it.
        world.Until(() => c.Has(icons), "the icon row");
        Assert.Equal("Players 2-6", c.Run(() => c.Find(icons + "/icon_playersText").GetComponent<Zorvan.Engine.UI.Text>()!.Value));
    }

    [Fact]
    public async Task Before_the_catalogue_arrives_a_card_reads_its_rooms_title_and_shows_no_empty_icons()
    {
        await using var world = await TestWorld.StartAsync();
        var c = world.AddClient("Ann");
        // The season records do not come: the cards stay as the menu first draws them.
        c.Network.Intercept = r => r.RequestUri!.AbsolutePath.Contains("/Seasons/") ? NetworkTap.Reply(System.Net.HttpStatusCode.ServiceUnavailable, "down") : null;
        // The intercept above is already in place here, so the very first season request gets the
        // 503. Other addresses get null from it and are not answered with the error.
        c.LaunchToMenu();
        foreach (var room in RoomDefinition.All)
        {
            var card = Flows.Card(room.Game);
            Assert.Equal(room.TitleFallback, c.Run(() => c.Find(card + "/Body/Title").GetComponent<Zorvan.Engine.UI.Text>()!.Value));
            // The row must be absent altogether; a row present with blank texts would fail here.
            Assert.False(c.Has(card + "/Body/Icons"));
        }
    }
}

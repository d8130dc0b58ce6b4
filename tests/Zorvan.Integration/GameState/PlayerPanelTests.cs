/*
 * Plays avatar choice, in-room settings and leaving with real clients in a test world. Lobby makes
 * the first client create the room and the others join one by one, so a client's place in the
 * returned array is also its index in playerStates. Avatar choices go as messages to the master,
 * and the tests wait for the applied state before looking at the clients' screens. Settings are
 * compared in three places: stored preferences, the sound that uses them and the panel's own
 * controls. The leaving tests cover the rooms' different controls and a connection that does not
 * close.
 */
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Media;
using Zorvan.Game;
using Zorvan.Services.ObjectStore;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>Portraits and the in-room settings as players use them, through the real host.</summary>
public sealed class PlayerPanelTests : RoomWorldTest
{
    /// <summary>Players in the lobby of a new game of the room, none with an avatar yet.</summary>
    private TestClient[] Lobby(Room room, params (string Nick, string Picture)[] players)
    {
        // ToArray runs the query once; enumerating it again would add the clients a second time.
        var clients = players.Select(p => world.AddClient(p.Nick, settings: s =>
        {
            s.SetString(SettingsKeys.DisplayName, p.Nick);
            // An empty Picture stores no preference at all, so the client starts as one without a
            // picture of its own.
            if (p.Picture.Length > 0) s.SetString(SettingsKeys.PlayerPicture, p.Picture);
        })).ToArray();
        var code = RoomFlows.Create(clients[0], room);
        RoomFlows.UntilPhase(clients[0], RoomPhase.Lobby, players: 1);
        for (int i = 1; i < clients.Length; i++)
        {
            Assert.True(RoomFlows.Join(clients[i], room, code));
            // Waits for the newcomer to be counted before the next one joins, which keeps array
            // and player indexes equal.
            RoomFlows.UntilPhase(clients[0], RoomPhase.Lobby, players: i + 1);
        }
        foreach (var c in clients)
        {
            c.Until(() => c.Has("AvatarChoices/Avatar0"), "the avatar choice");
            RoomFlows.UntilFree(c);
        }
        return clients;
    }

    private static AvatarManager Avatars(TestClient c) => c.Run(() => AvatarManager.Instance!);

    [Fact]
    public void Two_players_asking_for_one_avatar_at_once_leave_it_to_the_first_and_the_other_chooses_again()
    {
        var p = Lobby(Room.Kelthar, ("Ann", ""), ("Ben", ""), ("Cat", ""));
        // Both buttons are held before either is let go, so the two claims overlap and do not
        // follow one another.
        p[1].Press("AvatarChoices/Avatar3");
        p[2].Press("AvatarChoices/Avatar3");
        p[1].Release();
        p[2].Release();
        world.Settle();
        RoomFlows.UntilApplied(p[0], s => s.playerStates.Count(x => x.selectedAvatar == 3) == 1, "one holder of avatar 3");
        // A second grant arriving late would still change the state, so it is read after another
        // settling.
        world.Settle();
        var state = p[0].Run(() => GameStateManager.Current!.AppliedState()!);
        // Either claim may reach the master first. The two indexes add up to 3, so winner 1 gives
        // loser 2 and the other way round.
        int winner = state.playerStates[1].selectedAvatar == 3 ? 1 : 2, loser = 3 - winner;
        // -1 stands for no avatar chosen.
        Assert.Equal(-1, state.playerStates[loser].selectedAvatar);

        // The one refused still chooses, without the taken avatar; the winner's slot shows in every lobby.
        var other = p[loser];
        Assert.True(other.Has("AvatarChoices"));
        Assert.False(other.Has("AvatarChoices/Avatar3"));
        Assert.False(p[winner].Has("AvatarSelection"));
        foreach (var c in p) Assert.True(c.Run(() => Avatars(c).lobbySlots[winner].frame.ActiveInHierarchy), $"{c}: the winner's slot");
        other.Click("AvatarChoices/Avatar4");
        RoomFlows.UntilApplied(p[0], s => s.playerStates[loser].selectedAvatar == 4, "the second choice recorded");

        // A message that names another player as the chooser still chooses for its sender.
        var code = other.Run(() => RoomFlows.Manager(other).Profile.Events.CodeOf(RoomEvent.SYNC_AVATAR_SELECTED));
        // Raised directly, since the payload has to name player 0 as the chooser of avatar 6 while
        // the sender is player 1 or 2.
        other.Run(() => RoomFlows.Manager(other).Client.RaiseEvent(code, [6, 0], new Zorvan.Platform.Multiplayer.RaiseEventOptions { Receivers = Zorvan.Wire.Rooms.ReceiverGroup.MasterClient }));
        RoomFlows.UntilApplied(p[0], s => s.playerStates[loser].selectedAvatar == 6, "the sender's own choice");
        // Ann, the player named in the message, must be left without an avatar.
        Assert.Equal(-1, p[0].Run(() => GameStateManager.Current!.AppliedState()!.playerStates[0].selectedAvatar));
    }

    [Fact]
    public async Task An_own_picture_comes_only_from_the_games_picture_store_and_only_as_a_png_or_jpeg()
    {
        // Taken from the host's own services, so the pictures can be put into the store directly.
        var store = world.Host.Services.GetRequiredService<ObjectRepository>();
        // The width of 40 is what identifies this picture later in Ann's lobby.
        var picture = new Texture(40, 30);
        picture.Fill(Color.FromBytes(200, 40, 40));
        await store.PutAsync("Images/PlayerPic/ben.png", new MemoryStream(picture.EncodeToPng()), "image/png", true);
        await store.PutAsync("Images/PlayerPic/cat.gif", new MemoryStream("GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray()), "image/gif", true);
        string benUrl = world.Url + "/zorvan/Images/PlayerPic/ben.png", catUrl = world.Url + "/zorvan/Images/PlayerPic/cat.gif";
        var p = Lobby(Room.Kelthar, ("Ann", ""), ("Ben", benUrl), ("Cat", catUrl));
        var (ann, ben, cat) = (p[0], p[1], p[2]);

        // Ben's own picture is offered to him and taken by the master.
        ben.Until(() => ben.Has("HasAvatarPanel/UseMyPicture"), "the offer of Ben's own picture");
        ben.Click("HasAvatarPanel/UseMyPicture");
        // -2 marks a picture of the player's own, whose address is kept in avatarURL.
        RoomFlows.UntilApplied(ann, s => s.playerStates[1].selectedAvatar == -2 && s.playerStates[1].avatarURL == benUrl, "Ben's picture recorded");
        // Until the picture has loaded the sprite may be null; null == 40 is false, so the wait
        // simply goes on.
        ann.Until(() => Avatars(ann).lobbySlots[1].image.Sprite?.Texture.Width == 40, "Ben's picture in Ann's lobby");

        // Cat's file is in the folder but is no PNG or JPEG: no offer, and the others show the placeholder.
        world.Settle();
        Assert.False(cat.Has("HasAvatarPanel"));
        // Sent from code, because Cat has no button for it. The master goes by the address, which
        // lies in the right folder, so it records it; the file's format matters when a client
        // loads it.
        cat.Run(() => RaiseEventManager.Current!.SendAvatarSelected(catUrl));
        RoomFlows.UntilApplied(ann, s => s.playerStates[2].selectedAvatar == -2, "Cat's address recorded");
        // The entry appears even for a picture that could not be used, so this waits for the
        // attempt to be over before the sprite is compared.
        ann.Until(() => Avatars(ann).HasPlayersAvatar(ann.Run(() => GameStateManager.Current!.Players[2].playerGUID)), "Cat's picture tried");
        Assert.Same(Avatars(ann).defaultSprite, ann.Run(() => Avatars(ann).GetCustomAvatar(GameStateManager.Current!.Players[2].playerGUID)));

        // An address anywhere else, sent by a client that forges it, is refused by the master and fetched by nobody.
        var dan = world.AddClient("Dan", settings: s => s.SetString(SettingsKeys.DisplayName, "Dan"));
        // Dan joins last and so becomes player 3, the number in the refusals counted below.
        Assert.True(RoomFlows.Join(dan, Room.Kelthar, ann.Run(() => GameStateManager.Current!.GetRoomName())));
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 4);
        // One address on another host, one on this host outside the store's path, and one that
        // starts with the right folder but climbs out of it: PlayerPic/../x.png comes down to
        // Images/x.png.
        foreach (var forged in new[] { "http://127.0.0.1:9/Images/PlayerPic/x.png", world.Url + "/content/Images/PlayerPic/x.png", world.Url + "/zorvan/Images/PlayerPic/../x.png" })
            dan.Run(() => RaiseEventManager.Current!.SendAvatarSelected(forged));
        world.Settle();
        // A refusal changes nothing that could be awaited, so messages and frames get time to pass
        // instead.
        world.Step(10);
        world.Settle();
        Assert.Equal(-1, ann.Run(() => GameStateManager.Current!.AppliedState()!.playerStates[3].selectedAvatar));
        // One refusal for each of the three addresses, logged at Ann, who is the master.
        Assert.Equal(3, ann.CountLogged("Refused a picture for player 3"));
    }

    private static SettingsManager Settings(TestClient c) => c.Run(() => SettingsManager.Instance!);

    /// <summary>
    /// The steps build on one another: a change is discarded, then nothing is changed, then two
    /// changes are kept and carried into a second room.
    /// </summary>
    [Fact]
    public void Settings_apply_and_store_at_once_a_discard_puts_them_back_and_the_next_room_starts_from_them()
    {
        var ann = world.AddClient("Ann", settings: s => s.SetString(SettingsKeys.DisplayName, "Ann"));
        RoomFlows.Create(ann, Room.Kelthar);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        RoomFlows.UntilFree(ann);
        // Nothing stored yet: the defaults, each stored.
        Assert.Equal((0.5f, 0.5f, 0.5f, 1f), ann.Run(() => (Prefs.GetFloat("SoundFx"), Prefs.GetFloat("BackgroundFx"), Prefs.GetFloat("CinematicFx"), Prefs.GetFloat("Amplifier"))));
        Assert.Equal("50%", ann.Run(() => Settings(ann).backgroundPercentage.Value));

        ann.Click("SettingsButton");
        ann.Swipe("BackgroundSlider/Handle Slide Area/Handle", new(-55, 0));
        float music = ann.Run(() => Prefs.GetFloat("BackgroundFx"));
        // A range, because the exact value depends on the slider's width on screen; the checks
        // after it compare exactly with the value that was stored.
        Assert.InRange(music, 0.2f, 0.3f);
        Assert.Equal(music, ann.Run(() => AudioManager.Instance!.backgroundSource.Volume));
        Assert.Equal(SettingsManager.Percent(music), ann.Run(() => Settings(ann).backgroundPercentage.Value));

        // Closing asks; undoing puts the old value back, applied and stored.
        ann.Click("DoneButton");
        ann.Click("SettingsChangedPanel/Frame/DiscardChanges");
        Assert.False(ann.Has("SettingsPanel"));
        // Exactly 0.5 again, the value from before the panel was opened.
        Assert.Equal(0.5f, ann.Run(() => Prefs.GetFloat("BackgroundFx")));
        Assert.Equal(0.5f, ann.Run(() => AudioManager.Instance!.backgroundSource.Volume));

        // Opening and closing without a change closes at once.
        ann.Click("SettingsButton");
        ann.Click("DoneButton");
        Assert.False(ann.Has("SettingsChangedPanel"));
        Assert.False(ann.Has("SettingsPanel"));

        // A kept change is what the next room scene starts from; the temple leaves at once.
        ann.Click("SettingsButton");
        ann.Swipe("SoundFxSlider/Handle Slide Area/Handle", new(60, 0));
        ann.Swipe("CinematicSlider/Handle Slide Area/Handle", new(-40, 0));
        // Read while still in the first room, as the values the second room is measured against.
        float effects = ann.Run(() => Prefs.GetFloat("SoundFx")), cutscenes = ann.Run(() => Prefs.GetFloat("CinematicFx"));
        ann.Click("DoneButton");
        ann.Click("SettingsChangedPanel/Frame/KeepChanges");
        ann.Click("SettingsButton");
        ann.Click("LeaveGameButton");
        // Being in the menu scene is not enough; its start-up must have finished before another
        // room is created from it.
        ann.Until(() => ann.ActiveScene == GameScenes.Menu && MenuStartUpManager.Instance is { Finished: true }, "back in the menu");
        RoomFlows.Create(ann, Room.Kelthar);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        // Settings is asked again here, since the instance of the room just left must not be used
        // for the new one.
        Assert.Equal(effects, ann.Run(() => Settings(ann).soundFXSlider.Value));
        Assert.Equal(effects, ann.Run(() => AudioManager.Instance!.audioSource.Volume));
        Assert.Equal(SettingsManager.Percent(effects), ann.Run(() => Settings(ann).soundFxPercentage.Value));
        // Finding the videos ready keeps the player's cutscene volume.
        Assert.Equal(cutscenes, ann.Run(() => AudioSystem.Current.Mixer.GetVolume(AudioMixer.Cinematic)));
        Assert.Equal(cutscenes, ann.Run(() => Settings(ann).cinematicSlider.Value));
    }

    /// <summary>
    /// Run for both rooms because they leave differently: Tovrane, the school, puts a question in
    /// between and Kelthar does not.
    /// </summary>
    [Theory]
    [InlineData(Room.Tovrane)]
    [InlineData(Room.Kelthar)]
    public void While_the_avatar_choice_covers_the_lobby_its_leave_control_still_takes_the_player_out(Room room)
    {
        var ann = world.AddClient("Ann", settings: s => s.SetString(SettingsKeys.DisplayName, "Ann"));
        RoomFlows.Create(ann, room);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        ann.Until(() => ann.Has("AvatarSelection") && ann.Has("AvatarChoices/Avatar0"), "the avatar choice open");
        RoomFlows.Click(ann, "AvatarSelection/ChoiceLeaveButton");
        // The school asks first, as its room's own control does; the temple leaves at once.
        if (room == Room.Tovrane)
        {
            Assert.True(ann.Has("QuitPanel"));
            ann.Click("QuitPanel/Frame/QuitYes");
        }
        ann.Until(() => ann.ActiveScene == GameScenes.Menu, "back in the menu", 30);
    }

    [Fact]
    public void The_school_asks_before_leaving_and_goes_to_the_menu_even_when_the_room_service_never_lets_go()
    {
        var ann = world.AddClient("Ann", settings: s => s.SetString(SettingsKeys.DisplayName, "Ann"));
        RoomFlows.Create(ann, Room.Tovrane);
        RoomFlows.UntilPhase(ann, RoomPhase.Lobby, players: 1);
        RoomFlows.UntilFree(ann);
        // The room's own leave control asks just as the settings' one does.
        ann.Click("Hud/LeaveButton");
        Assert.True(ann.Has("QuitPanel"));
        ann.Click("QuitPanel/Frame/QuitNo");
        Assert.False(ann.Has("QuitPanel"));
        // Answering no must close the question and also leave the player in the room.
        Assert.NotEqual(GameScenes.Menu, ann.ActiveScene);
        ann.Click("SettingsButton");
        ann.Click("LeaveGameButton");
        // The settings button leads to the same question as the room's own control.
        Assert.True(ann.Has("QuitPanel"));
        ann.Click("QuitPanel/Frame/QuitNo");
        Assert.False(ann.Has("QuitPanel"));

        // A room service that never lets the player go.
        ann.Run(() =>
        {
            Settings(ann).Disconnect = () => { };
            // With Disconnect doing nothing and StillConnected staying true, the wait for the
            // connection to close can end by its time limit alone.
            Settings(ann).StillConnected = () => true;
        });
        ann.Click("LeaveGameButton");
        ann.Click("QuitPanel/Frame/QuitYes");
        // Six seconds at 60 frames a second. The player must still be waiting then, so a limit
        // shortened below that fails here.
        world.Step(60 * 6);
        Assert.NotEqual(GameScenes.Menu, ann.ActiveScene);
        // Another six seconds, twelve in all, let the limit run out before the menu is awaited.
        world.Step(60 * 6);
        ann.Until(() => ann.ActiveScene == GameScenes.Menu, "the menu after the wait", 30);
        // The log line shows that the menu was reached by giving up the wait.
        Assert.True(ann.Logged("did not let the player go"));
        // The room code must be gone as well; a missing manager counts as an empty code.
        Assert.Equal("", ann.Run(() => RoomSystemManager.Instance?.roomCode ?? ""));
    }
}

using System.Collections;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>One portrait place: its frame, picture, talk highlight, can't-see and disconnected marks and name.</summary>
public sealed class PortraitSlot
{
    public GameObject frame = null!;
    public Image image = null!;
    public GameObject? highlight;
    public GameObject? cantSee;
    public GameObject? disconnected;
    public Text name = null!;
}

/// <summary>
/// The players' portraits: the avatar choice in the lobby (a built-in avatar, which the master gives to
/// one player only, or the player's own picture), the lobby slots, the in-game bar and the ending
/// portraits drawn from the player records, the can't-see marks and voice muting between sub-rooms,
/// disconnected players greyed, and a talking player's highlight.
/// <para>
/// Only the master records a choice, from the sender the room service stamped on the request, never from
/// the request's own player index. An own picture is recorded, and fetched by anyone, only from the
/// host's object store under Images/PlayerPic/; anything else shows the placeholder.
/// </para>
/// </summary>
public sealed class AvatarManager : Behaviour, IAvatars
{
    public static AvatarManager? Instance => Singleton.Get<AvatarManager>();

    public sealed class CustomAvatarInfo
    {
        public bool valid;
        public bool collectingAvatar;
        public Sprite? avatar;
    }

    public GameStateManager manager = null!;
    public AvatarTables Tables = null!;

    public PortraitSlot[] avatarSprites = [];
    public PortraitSlot[] endingAvatarSprites = [];
    public PortraitSlot[] lobbySlots = [];
    public Button[] avatars = [];
    public Sprite[] builtIn = [];
    public GameObject avatarSelection = null!, selectionPanel = null!, hasAvatarPanel = null!;
    public Button hasAvatarYesButton = null!, hasAvatarNoButton = null!;
    public Image yourAvatar = null!;
    public Sprite defaultSprite = null!;
    public GameObject inGameBar = null!, endingBar = null!, lobbyBar = null!;

    public readonly Dictionary<string, CustomAvatarInfo> customAvatars = new(StringComparer.Ordinal);
    public readonly Queue<AvatarInfo> avatarSelectQueue = new();
    public int previousPlayerCount;
    public List<int> newPlayersInLobby = new();
    public Color normalColor, talkingColor;
    /// <summary>The room screen's join animation of a lobby slot, when it has one.</summary>
    public Action<int>? joinAnimation;

    protected override void Awake() => Singleton.ClaimOrDestroySelf(this);

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    public void Setup(GameStateManager gameStateManager, AvatarTables tables)
    {
        manager = gameStateManager;
        Tables = tables;
        normalColor = tables.NormalColor;
        talkingColor = tables.TalkingColor;
    }

    private IRoomState? State => manager.LocalState;
    private int PlayerCountNow => State is { } s ? Math.Min(s.gameInfo.playerCount, s.playerStates.Length) : 0;
    private RoomPhase Phase => manager.Phase;
    private bool CutscenePlaying => State?.cutsceneState is { isPlaying: true };
    /// <summary>The ending portraits show: the game has ended and no ending cutscene plays.</summary>
    private bool EndingLayout => Phase == RoomPhase.GameEnd && !CutscenePlaying;
    private PortraitSlot[] Layout => EndingLayout ? endingAvatarSprites : avatarSprites;

    // ---- choosing ----

    /// <summary>A built-in avatar's control: asks the master for it.</summary>
    public void SelectAvatar(int avatarId)
    {
        manager.Services.Audio.PlaySFX("ButtonPress");
        manager.raiseEventManager?.SendAvatarSelected(avatarId);
    }

    /// <summary>The own-picture offer's accept control: asks the master for the player's own picture.</summary>
    public void SelectAvatar()
    {
        hasAvatarYesButton.Interactable = false;
        hasAvatarNoButton.Interactable = false;
        manager.raiseEventManager?.SendAvatarSelected(Prefs.GetString(SettingsKeys.PlayerPicture));
    }

    public void CloseHasAvatarPanel() => hasAvatarPanel.SetActive(false);

    /// <summary>On the master: a request from a player (the room service's sender), worked off one per frame.</summary>
    public void AddToAvatarQueue(AvatarInfo info) => avatarSelectQueue.Enqueue(info);

    protected override void Update() => UpdateAvatarQueue();

    /// <summary>One request per frame on the master: an own picture from the store is always taken, a built-in avatar only while nobody holds it.</summary>
    public void UpdateAvatarQueue()
    {
        if (avatarSelectQueue.Count == 0) return;
        var info = avatarSelectQueue.Dequeue();
        if (!manager.Client.IsMasterClient || State is not { } state || Phase != RoomPhase.Lobby) return;
        if (info.playerIndex < 0 || info.playerIndex >= state.playerStates.Length) return;
        var requester = state.playerStates[info.playerIndex];
        lock (state)
        {
            if (info.avatarIndex == -2)
            {
                if (!PictureFetch.IsPlayerPictureAddress(info.avatarURL, ServicesUrl, Bucket))
                {
                    Log.Warning($"Refused a picture for player {info.playerIndex}: it is not a player picture of this game's store.");
                    return;
                }
                requester.selectedAvatar = -2;
                requester.avatarURL = info.avatarURL;
            }
            else
            {
                if (info.avatarIndex < 0 || info.avatarIndex >= Tables.BuiltIn.Count) return;
                foreach (var p in state.playerStates) if (p.selectedAvatar == info.avatarIndex) return;
                requester.selectedAvatar = info.avatarIndex;
            }
            manager.AddToUpdateQueue(state);
        }
    }

    private static string ServicesUrl => HostConnection.TryCurrent?.Settings.ServicesUrl ?? "";
    private static string Bucket => HostConnection.TryCurrent?.Settings.PictureBucket ?? "";

    // ---- the selection overlay ----

    public void ShowOrHideAvatarSelection(bool show)
    {
        if (!show)
        {
            avatarSelection.SetActive(false);
            selectionPanel.SetActive(false);
            hasAvatarPanel.SetActive(false);
            return;
        }
        if (avatarSelection.ActiveSelf) return;
        avatarSelection.SetActive(true);
        _ = OpenHasAvatarPanel(() =>
        {
            hasAvatarYesButton.Interactable = true;
            hasAvatarNoButton.Interactable = true;
            hasAvatarPanel.SetActive(true);
            selectionPanel.SetActive(true);
        }, () =>
        {
            selectionPanel.SetActive(true);
            hasAvatarPanel.SetActive(false);
        });
    }

    /// <summary>Offers the player's own stored picture when there is one that can be had.</summary>
    public async Task OpenHasAvatarPanel(Action callback, Action fallback)
    {
        string url = Prefs.GetString(SettingsKeys.PlayerPicture);
        if (url.Length == 0)
        {
            fallback();
            return;
        }
        Log.Info("Get Player Pic from: " + url);
        var picture = await GetPlayerPic(url);
        if (IsDestroyed) return;
        if (picture is null) { fallback(); return; }
        yourAvatar.Sprite = Sprite.FromTexture(picture);
        callback();
    }

    /// <summary>A player's own picture, or none when the address is not the store's or the reply is no picture.</summary>
    public async Task<Texture?> GetPlayerPic(string url)
    {
        if (!PictureFetch.IsPlayerPictureAddress(url, ServicesUrl, Bucket)) return null;
        var (picture, status, message, content) = await PictureFetch.GetAsync(url, PictureFetch.MaxPlayerPictureBytes, "PlayerPic");
        if (picture is null && status != 200)
        {
            Log.Info("Status Code: " + status);
            Log.Info("Message: " + message);
            Log.Info("Content: " + content);
        }
        return picture;
    }

    // ---- own pictures ----

    public bool HasPlayersAvatar(string id) => customAvatars.TryGetValue(id, out var e) && e.valid;

    public Sprite? GetCustomAvatar(string id) => customAvatars.TryGetValue(id, out var e) ? e.avatar : null;

    public void RemovePlayerAvatar(string id) => customAvatars.Remove(id);

    /// <summary>Starts fetching a player's own picture into the cache (once; a failure keeps the placeholder for the game).</summary>
    public void GetPlayerPic(string id, string url, int playerIndex, Action<int> callback, Action<int> fallback)
    {
        if (!customAvatars.TryGetValue(id, out var entry)) customAvatars[id] = entry = new CustomAvatarInfo();
        if (entry.valid || entry.collectingAvatar) return;
        entry.collectingAvatar = true;
        if (Tables.LogPictureDownload) Log.Info("Get Player Avatar for: " + id + " from " + url);
        _ = Fetch();

        async Task Fetch()
        {
            var picture = await GetPlayerPic(url);
            if (IsDestroyed) return;
            if (picture is not null)
            {
                Log.Info("Got Avatar Successfully! Set avatar in custom avatars for: " + id + ".");
                entry.avatar = Sprite.FromTexture(picture);
                entry.collectingAvatar = false;
                entry.valid = true;
                callback(playerIndex);
            }
            else
            {
                Log.Info("Something went wrong! Set default avatar in custom avatars for: " + id + ".");
                fallback(playerIndex);
            }
        }
    }

    /// <summary>The picture of a player record: its built-in avatar, its cached own picture, or the placeholder.</summary>
    public Sprite SpriteOf(IPlayerState p)
    {
        if (p.selectedAvatar >= 0 && p.selectedAvatar < builtIn.Length) return builtIn[p.selectedAvatar];
        if (p.selectedAvatar == -2 && GetCustomAvatar(p.playerGUID) is { } own) return own;
        return defaultSprite;
    }

    // ---- drawing ----

    /// <summary>The lobby slots, the free built-in choices and the portrait pictures.</summary>
    public void UpdateAvatars()
    {
        if (State is not { } state) return;
        int count = PlayerCountNow;
        var players = state.playerStates;
        if (count < previousPlayerCount)
        {
            newPlayersInLobby = new List<int>();
            foreach (var a in avatars) MediaUi.Show(a, true);
            foreach (var s in lobbySlots) s.name.Value = "";
            for (int p = 0; p < count; p++)
            {
                try
                {
                    var player = players[p];
                    if (player.selectedAvatar == -1) { newPlayersInLobby.Add(p); continue; }
                    lobbySlots[p].frame.SetActive(true);
                    lobbySlots[p].name.Value = player.playerNickname;
                    if (player.selectedAvatar == -2)
                    {
                        if (HasPlayersAvatar(player.playerGUID)) lobbySlots[p].image.Sprite = GetCustomAvatar(player.playerGUID);
                    }
                    else
                    {
                        if (player.selectedAvatar < avatars.Length) MediaUi.Show(avatars[player.selectedAvatar], false);
                        lobbySlots[p].image.Sprite = SpriteOf(player);
                    }
                }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException)
                {
                    if (Tables.LogSeeAndHear) Log.Info("Error in selecting avatar: " + e.Message);
                }
            }
        }
        else
        {
            for (int p = 0; p < count; p++)
                if (players[p].selectedAvatar == -1 && !newPlayersInLobby.Contains(p)) newPlayersInLobby.Add(p);
            foreach (var a in avatars) MediaUi.Show(a, true);
            foreach (var s in lobbySlots) { s.name.Value = ""; s.frame.SetActive(false); }
            var layout = Layout;
            for (int p = 0; p < count && p < lobbySlots.Length; p++)
            {
                var player = players[p];
                if (player.selectedAvatar == -1) continue;
                if (player.selectedAvatar == -2)
                {
                    if (HasPlayersAvatar(player.playerGUID))
                    {
                        layout[p].image.Sprite = GetCustomAvatar(player.playerGUID);
                        lobbySlots[p].image.Sprite = GetCustomAvatar(player.playerGUID);
                    }
                    else
                    {
                        lobbySlots[p].image.Sprite = defaultSprite;
                        GetPlayerPic(player.playerGUID, player.avatarURL ?? "", p, i =>
                        {
                            layout[i].image.Sprite = GetCustomAvatar(player.playerGUID);
                            lobbySlots[i].image.Sprite = GetCustomAvatar(player.playerGUID);
                        }, i =>
                        {
                            var entry = customAvatars[player.playerGUID];
                            entry.avatar = defaultSprite;
                            entry.valid = true;
                            entry.collectingAvatar = false;
                            lobbySlots[i].image.Sprite = defaultSprite;
                        });
                    }
                }
                else if (player.selectedAvatar < builtIn.Length && player.selectedAvatar < avatars.Length)
                {
                    layout[p].image.Sprite = builtIn[player.selectedAvatar];
                    MediaUi.Show(avatars[player.selectedAvatar], false);
                    lobbySlots[p].image.Sprite = builtIn[player.selectedAvatar];
                }
                lobbySlots[p].name.Value = player.playerNickname;
                lobbySlots[p].frame.SetActive(true);
                if (newPlayersInLobby.Contains(p) && !state.gameStarted)
                {
                    Announce(p, player.playerNickname);
                    newPlayersInLobby.Remove(p);
                }
            }
        }
        previousPlayerCount = count;
    }

    private void Announce(int slot, string nickname)
    {
        if (AudioManager.Instance is not { audioSource.IsPlaying: true }) manager.Services.Audio.PlaySFX(Tables.AnnounceSound);
        if (Tables.TypewriterReveal)
        {
            StopRoutine("Typewriter" + slot, 1);
            StartRoutine(Typewriter(lobbySlots[slot].name, nickname), "Typewriter" + slot, 1);
        }
        else PlayJoinAnimation(slot);
    }

    /// <summary>The slot's join animation: its ring flares for a second.</summary>
    public void PlayJoinAnimation(int index)
    {
        if (joinAnimation is { } screens)
        {
            screens(index);
            return;
        }
        StopRoutine("JoinAnimation" + index, 1);
        StartRoutine(JoinAnimation(lobbySlots[index]), "JoinAnimation" + index, 1);
    }

    private static IEnumerator JoinAnimation(PortraitSlot slot)
    {
        if (slot.highlight is not { } ring) yield break;
        ring.SetActive(true);
        yield return new WaitForSeconds(1f);
        ring.SetActive(false);
    }

    private static IEnumerator Typewriter(Text text, string value)
    {
        for (int n = 1; n <= value.Length; n++)
        {
            text.Value = value[..n];
            yield return new WaitForSeconds(0.05f);
        }
        text.Value = value;
    }

    /// <summary>Names, can't-see marks and voices by the see-and-hear rules between the sub-rooms.</summary>
    public void UpdateAvatarState()
    {
        if (State is not { } state) return;
        var phase = Phase;
        bool waiting = phase == RoomPhase.Game || (Tables.WaitingInGameStart && phase == RoomPhase.GameStart);
        foreach (var s in avatarSprites)
        {
            MediaUi.Show(s.highlight, false);
            if (waiting) s.name.Value = Translate.Text("LOBBY_WAITING", "Waiting...");
        }
        foreach (var s in lobbySlots) s.name.Color = normalColor;
        foreach (var s in endingAvatarSprites) MediaUi.Show(s.highlight, false);
        int count = PlayerCountNow;
        int mine = manager.GetMyPlayerIndex();
        int myRoom = mine >= 0 ? state.playerStates[mine].roomIndex : -1;
        var rules = manager.Profile.SeeAndHear;
        var voice = VoiceManager.Instance;
        for (int i = 0; i < count && i < avatarSprites.Length; i++)
        {
            var p = state.playerStates[i];
            if (phase is RoomPhase.GameStart or RoomPhase.Game || (phase == RoomPhase.GameEnd && CutscenePlaying)) avatarSprites[i].name.Value = p.playerNickname;
            else if (phase == RoomPhase.GameEnd) endingAvatarSprites[i].name.Value = p.playerNickname;
            if (i == mine) continue;
            int rule = myRoom >= 0 && myRoom < rules.Length && p.roomIndex >= 0 && p.roomIndex < rules[myRoom].Length ? rules[myRoom][p.roomIndex] : 3;
            if (Tables.LogSeeAndHear)
            {
                Log.Info($"My location: {myRoom}, Their Location: {p.roomIndex}");
                Log.Info("Rule for i: " + rule);
            }
            bool mark = rule is 1 or 3, muted = rule is 2 or 3;
            MediaUi.Show(avatarSprites[i].cantSee, mark);
            voice?.Mute(p.playerGUID, muted);
            if (Tables.NoMarksInCutscene && state.cutsceneState is { currentVideoID: not -1, isPlaying: true }) MediaUi.Show(avatarSprites[i].cantSee, false);
        }
    }

    /// <summary>The disconnected marks of the layout in force; in the lobby every portrait goes back to the placeholder.</summary>
    public void UpdateDisconnectedPlayerAvatars()
    {
        if (State is not { } state) return;
        var phase = Phase;
        if (phase == RoomPhase.Lobby)
        {
            foreach (var s in avatarSprites) s.image.Sprite = defaultSprite;
            return;
        }
        PortraitSlot[] slots;
        if (phase is RoomPhase.GameStart or RoomPhase.Game || (phase == RoomPhase.GameEnd && CutscenePlaying)) slots = avatarSprites;
        else if (phase == RoomPhase.GameEnd) slots = endingAvatarSprites;
        else return;
        int count = PlayerCountNow;
        for (int i = 0; i < count && i < slots.Length; i++)
        {
            bool gone = !state.playerStates[i].isConnected;
            MediaUi.Show(slots[i].disconnected, gone);
            // A player who is not there is greyed.
            slots[i].image.Color = gone ? Color.FromBytes(120, 120, 130) : Color.White;
        }
    }

    /// <summary>Exactly as many portrait frames as players, in the layout in force.</summary>
    public void HideExcessPortraits()
    {
        var layout = Layout;
        bool ending = ReferenceEquals(layout, endingAvatarSprites);
        MediaUi.Show(endingBar, ending);
        MediaUi.Show(inGameBar, !ending);
        int count = PlayerCountNow;
        for (int i = 0; i < layout.Length; i++) layout[i].frame.SetActive(i < count);
    }

    /// <summary>Opens every portrait and voice to everybody (a cutscene, a full-screen sequence); the next state puts the rules back.</summary>
    public void ShowOrHideAvatars(bool show)
    {
        foreach (var s in avatarSprites) MediaUi.Show(s.highlight, false);
        foreach (var s in lobbySlots) s.name.Color = normalColor;
        foreach (var s in endingAvatarSprites) MediaUi.Show(s.highlight, false);
        if (State is not { } state) return;
        var voice = VoiceManager.Instance;
        string me = manager.Client.UserId ?? "";
        int count = PlayerCountNow;
        for (int i = 0; i < count && i < avatarSprites.Length; i++)
        {
            MediaUi.Show(avatarSprites[i].cantSee, !show);
            var p = state.playerStates[i];
            if (p.playerGUID == me) continue;
            voice?.Mute(p.playerGUID, !show);
        }
        if (show && voice is { } v && !v.isDeafen && !v.isMuted) v.Mute(me, false);
    }

    /// <summary>A player started (true) or stopped talking: their name or portrait lights, where the phase shows it.</summary>
    public void ShowAvatarHighlight(string id, bool on)
    {
        try
        {
            if (State is not { } state) return;
            var phase = Phase;
            for (int i = 0; i < state.playerStates.Length; i++)
            {
                var p = state.playerStates[i];
                if (p.playerGUID != id || p.selectedAvatar == -1) continue;
                if (phase == RoomPhase.Lobby) { if (i < lobbySlots.Length) lobbySlots[i].name.Color = on ? talkingColor : normalColor; }
                else if (phase is RoomPhase.GameStart or RoomPhase.Game || (phase == RoomPhase.GameEnd && CutscenePlaying)) { if (i < avatarSprites.Length) MediaUi.Show(avatarSprites[i].highlight, on); }
                else if (phase == RoomPhase.GameEnd && i < endingAvatarSprites.Length) MediaUi.Show(endingAvatarSprites[i].highlight, on);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A highlight is never worth a failure.
        }
    }
}

/// <summary>
/// One row of the give-item list of an inventory item: another player's name and avatar; choosing it
/// gives the item box's current item to that player.
/// </summary>
public sealed class PlayerRow : Behaviour
{
    public Text playerName = null!;
    public int index;
    public Image backgroundImage = null!;
    /// <summary>What choosing the row does with its player index (the item box gives its item and closes).</summary>
    public Action<int>? Send;
    /// <summary>The item the row would give, for its log line.</summary>
    public Func<string>? CurrentItem;

    public void SetPlayerName(string s) => playerName.Value = s;

    /// <summary>Stores the player's index and draws their avatar.</summary>
    public void SetIndex(int i)
    {
        index = i;
        if (GameStateManager.Current?.Players is { } players && i >= 0 && i < players.Length) SetBackgroundImage(players[i].selectedAvatar, players[i]);
    }

    public void SetBackgroundImage(int avatarIndex, IPlayerState playerState)
    {
        if (AvatarManager.Instance is not { } avatars) return;
        backgroundImage.Sprite = avatarIndex >= 0 && avatarIndex < avatars.builtIn.Length ? avatars.builtIn[avatarIndex] : avatars.GetCustomAvatar(playerState.playerGUID) ?? avatars.defaultSprite;
    }

    public void SendItemToPlayer()
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Send {0} to player {1}", CurrentItem?.Invoke() ?? "", index));
        Send?.Invoke(index);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.Game;

/// <summary>
/// The clockmaker's workshop: the interaction framework's own small room, with four sub-rooms, a locked
/// door, one close-up view and nine items, in a content pack of its own that no launcher card shows.
/// It runs on either room's rules and tables (the setting <see cref="RulesSetting"/>), so both rooms'
/// interaction can be played and tested on it. <c>--scene Fixture</c> opens it: every window that does
/// joins the same game (the setting <see cref="CodeSetting"/>).
/// </summary>
public static class FixtureRoom
{
    public const string EntryScene = "Fixture";
    public const string Key = "FixtureRoom";
    public const string Label = "Fixture";
    public const string CataloguePath = "/Fixture/{0}/catalog_Fixture.json";
    /// <summary>Developer setting: "Tovrane" (the default) or "Kelthar", the room whose rules and tables the fixture runs on.</summary>
    public const string RulesSetting = "Dev.FixtureRules";
    /// <summary>Developer setting: the room code every fixture window joins.</summary>
    public const string CodeSetting = "Dev.FixtureCode";
    public const string DefaultCode = "FIXTURE";
    /// <summary>The fixture's puzzle event: a player sets the gear into the clockwork (code outside both rooms' tables).</summary>
    public const byte GearEvent = 150;
    /// <summary>The banner of the clockwork (an index both rooms title "Puzzle Solved").</summary>
    public const int Banner = 1;

    public static bool OnKelthar => Prefs.GetString(RulesSetting, "Tovrane") == fun.Kelthar.KeltharRoom.Key;

    private static readonly bool[] Doors = [true, false, true, true, false, false, false, false];

    private static readonly RoomName[] Names =
    [
        new("FIXTURE_WORKSHOP_NAME", "Workshop"), new("FIXTURE_STUDY_NAME", "Study"), new("FIXTURE_VAULT_NAME", "Vault"),
        new("FIXTURE_CELLAR_NAME", "Cellar"), new("", ""), new("", ""), new("", ""), new("", ""),
    ];

    /// <summary>The workshop's own hints, in the order of the hint panel; their records are seeded under <see cref="HintsFolder"/>.</summary>
    public static readonly string[] HintNames = ["FixtureScale", "FixtureGear", "FixtureStudy"];
    public const string HintsFolder = "Fixture";

    /// <summary>
    /// The fixture's game-state tables: the chosen room's, with the fixture's scene, doors and no sub-room rules of its own,
    /// and no films. On the school's rules, which list no hints yet, the workshop brings hints of its own.
    /// </summary>
    public static RoomProfile Profile(bool kelthar) => kelthar
        ? fun.Kelthar.KeltharRoom.Profile with { Key = Key, StartDoors = Doors, LobbyTrack = -1, GameTrack = -1, Cutscenes = null }
        : fun.Tovrane.TovraneRoom.Profile with
        {
            Key = Key,
            StartDoors = Doors,
            LobbyTrack = -1,
            GameTrack = -1,
            // The workshop plays no films: its cutscenes are the stand-in's timed cards ("Dev.CutsceneSeconds").
            Cutscenes = null,
            HintsFolder = HintsFolder,
            Media = fun.Tovrane.TovraneMedia.Tables with { Hints = Hints },
        };

    /// <summary>The workshop's hint tables on the school's rules (its highlights, no timed glows of the school's shelves).</summary>
    public static fun.Rooms.Media.HintTables Hints { get; } = fun.Tovrane.TovraneMedia.Tables.Hints with
    {
        HintNames = HintNames,
        Titles = new Dictionary<string, fun.Rooms.Media.HintDescription>
        {
            ["FixtureScale"] = new("FIXTURE_HINT_SCALE_TITLE", "Weigh the Coin"),
            ["FixtureGear"] = new("FIXTURE_HINT_GEAR_TITLE", "Mend the Clock"),
            ["FixtureStudy"] = new("FIXTURE_HINT_STUDY_TITLE", "Open the Study"),
        },
        Buckets = ["Scale", "Clockwork", "Study"],
        SolutionPenalty = new Dictionary<string, float>(),
        TimedGlows = [],
    };

    public static InteractionProfile Interaction(bool kelthar) => (kelthar ? fun.Kelthar.KeltharInteraction.Profile : fun.Tovrane.TovraneInteraction.Profile) with
    {
        RoomNames = Names,
        RoomTracks = [],
        KeepActiveView = -1,
        DoorGlowWhileItemTaken = [],
    };

    /// <summary>The fixture's scenes: the entry that fetches the pack and joins, and the room itself.</summary>
    public static SceneDefinition[] Scenes() => [new DelegateScene(EntryScene, BuildEntry), new DelegateScene(Key, BuildRoom)];

    private static void BuildRoom()
    {
        bool kelthar = OnKelthar;
        var title = Translate.Text("FIXTURE_TITLE", "The Clockmaker's Workshop");
        var parts = fun.Rooms.Media.RoomMedia.Install(kelthar
            ? RoomScene.Build<fun.Kelthar.GameStateManager, fun.Kelthar.RaiseEventManager, fun.Kelthar.Managers.VoiceManager>(Profile(true), _ => new fun.Kelthar.KeltharContentStandIn(), title, Interaction(true))
            : RoomScene.Build<fun.Tovrane.GameStateManager, fun.Tovrane.RaiseEventManager, fun.Tovrane.Managers.VoiceManager>(Profile(false), _ => new fun.Tovrane.TovraneContentStandIn(), title, Interaction(false)));
        var clockwork = parts.Manager.GameObject.AddComponent<FixtureClockwork>();
        clockwork.manager = parts.Manager;
        clockwork.items = parts.Interaction.Items;
        clockwork.views = parts.Interaction.Views;
    }

    private static void BuildEntry()
    {
        var canvas = UIFactory.CreateCanvas("FixtureEntry", new Vector2(2133, 1280), 1f);
        UIFactory.CreatePanel(canvas.Transform, RoomLook.Letterbox, "Background");
        var text = RoomLook.Label(canvas.Transform, "Status", Translate.Text("FIXTURE_OPENING", "Opening the workshop..."), 48, RoomLook.Text, TextAnchor.MiddleCenter,
            new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1800, 200));
        canvas.GameObject.AddComponent<FixtureEntry>().status = text;
    }
}

/// <summary>
/// The fixture's way in, as the launcher's would be: signs the player in, fetches the fixture's pack by its
/// catalogue, loads the room scene without activating it, hands the room code over and swaps the room in.
/// </summary>
public sealed class FixtureEntry : Behaviour
{
    public Text status = null!;

    protected override void Start() => StartRoutine(Enter());

    private void Say(string key, string fallback, string detail = "") => status.Value = Translate.Text(key, fallback) + detail;

    private IEnumerator Enter()
    {
        var engine = GameEngine.Current;
        var connection = HostConnection.For(engine);
        if (connection.HostStarting is { } starting) yield return new WaitUntil(() => starting.IsCompleted);
        var session = PlayerSession.For(engine);
        if (session.Auth.CurrentUser is null)
        {
            var signIn = session.Auth.SignInAnonymouslyAsync();
            yield return new WaitUntil(() => signIn.IsCompleted);
            if (!signIn.IsCompletedSuccessfully) { Fail("the sign-in failed: " + signIn.Exception?.GetBaseException().Message); yield break; }
        }
        var content = connection.Content;
        if (!content.Initialized) content.InitializeAsync();
        var s = connection.Settings;
        var url = string.Format(CultureInfo.InvariantCulture, s.ContentBase + s.ContentPlatformFolder + FixtureRoom.CataloguePath, s.ContentEnvironment);
        var catalogue = content.LoadContentCatalogAsync(url);
        while (!catalogue.IsDone) yield return null;
        if (catalogue.Status != OperationStatus.Succeeded) { Fail("the catalogue could not be read: " + catalogue.OperationException?.Message); yield break; }
        var size = content.GetDownloadSizeAsync(FixtureRoom.Label);
        while (!size.IsDone) yield return null;
        if (size.Status == OperationStatus.Succeeded && size.Result > 0)
        {
            var download = content.DownloadDependenciesAsync(FixtureRoom.Label);
            while (!download.IsDone)
            {
                Say("DOWNLOADING_CONTENT", "DOWNLOADING CONTENT", " " + (download.TotalBytes > 0 ? download.DownloadedBytes * 100 / download.TotalBytes : 0).ToString(CultureInfo.InvariantCulture) + "%");
                yield return null;
            }
            if (download.Status != OperationStatus.Succeeded) { Fail("the pack could not be downloaded: " + download.OperationException?.Message); yield break; }
        }
        var handle = content.LoadSceneAsync(FixtureRoom.Label);
        while (!handle.IsDone && !(handle.Scene?.Progress >= 0.9f)) yield return null;
        if (handle.Status == OperationStatus.Failed) { Fail("the room could not be loaded: " + handle.OperationException?.Message); yield break; }

        var record = RoomSystemManager.Instance ?? new GameObject("RoomSystemManager").AddComponent<RoomSystemManager>();
        string code = Prefs.GetString(FixtureRoom.CodeSetting, FixtureRoom.DefaultCode);
        record.SetRoom(code, true, RoomSystemManager.Game.None, "BEST");
        record.SetLabel(FixtureRoom.Label);
        var name = Prefs.GetString(SettingsKeys.DisplayName, "");
        record.SetNickname(name.Length > 0 ? name : "Player-" + Random.Shared.Next(100, 1000).ToString(CultureInfo.InvariantCulture));
        Log.Info("Fixture room: joining " + code);
        handle.Activate();
    }

    private void Fail(string why)
    {
        Log.Error("The fixture room cannot open: " + why);
        Say("FIXTURE_FAILED", "The workshop cannot open: ", why);
    }
}

/// <summary>
/// The fixture's one puzzle: the gear goes into the clockwork's empty socket. The player's drop asks the
/// master, which checks the gear is in that player's row, uses it up and shows everyone the banner.
/// The scale in the vault weighs a coin and gives it back.
/// </summary>
public sealed class FixtureClockwork : Behaviour
{
    public GameStateManager manager = null!;
    public DDItemManager items = null!;
    public IOManager views = null!;
    private GameObject? placed;
    private bool hintsMarked, studyDone;

    protected override void Start()
    {
        items.ItemUsed += Used;
        manager.raiseEventManager?.RegisterHandler(FixtureRoom.GearEvent, e =>
        {
            if (!manager.Client.IsMasterClient) return;
            int player = e.OwnIndex(0);
            int gear = items.GetItemIndex("Gear");
            if (!items.IsItemOwnedByMe(player, gear)) throw new FormatException("the sender has no gear to set");
            items.UseItem("Gear", player);
            if (!FixtureRoom.OnKelthar) manager.raiseEventManager!.SendBeingWorkedOn("FixtureGear", false);
            manager.raiseEventManager!.SendShowPuzzle(FixtureRoom.Banner, "");
            manager.raiseEventManager.SendPlaySFX("PuzzleSolve");
        }, EventSenders.ListedPlayer);
        placed = views.IOs.Count > 0 ? views.IOs[0]?.Transform.Find("GearPlaced")?.GameObject : null;
    }

    protected override void OnDestroy()
    {
        if (items) items.ItemUsed -= Used;
    }

    private void Used(DDItem item, Collider2D target)
    {
        switch (target.GameObject.Name)
        {
            case "GearSlot" when item.Name == "Gear":
                manager.raiseEventManager?.SendDataMaster(FixtureRoom.GearEvent, [manager.GetMyPlayerIndex()]);
                break;
            case "Scale" when item.Name == "Coin":
                items.ShowItemMessage(Translate.Text("FIXTURE_SCALE", "The scale tips, then settles: the coin is true gold."));
                if (!FixtureRoom.OnKelthar) manager.raiseEventManager?.SendBeingWorkedOn("FixtureScale", false);
                break;
        }
    }

    protected override void LateUpdate()
    {
        // The master starts the workshop's hint timers once the game runs (a master after it finds them marked).
        if (!hintsMarked && !FixtureRoom.OnKelthar && manager.Client.IsMasterClient && manager.Phase == RoomPhase.Game && manager.LocalState is { } state)
        {
            hintsMarked = true;
            foreach (var name in FixtureRoom.HintNames)
                if (!(state.hintState.hints.TryGetValue(name, out var h) && h.beingWorkedOn) && !(name == "FixtureGear" && GearSet()))
                    manager.raiseEventManager?.SendBeingWorkedOn(name, true);
        }
        // The study's door open: its hint is done.
        if (hintsMarked && manager.Client.IsMasterClient && manager.LocalState is { doorStates: { Length: > 1 } doors } now && doors[1]
            && now.hintState.hints.TryGetValue("FixtureStudy", out var study) && study.beingWorkedOn && !studyDone)
        {
            studyDone = true;
            manager.raiseEventManager?.SendBeingWorkedOn("FixtureStudy", false);
        }
        if (placed is null) return;
        bool set = GearSet();
        if (placed.ActiveSelf != set) placed.SetActive(set);
    }

    private bool GearSet()
    {
        int gear = items.GetItemIndex("Gear");
        return gear >= 0 && gear < items.itemStates.Length && items.itemStates[gear] && !items.IsItemOwned(gear);
    }
}

using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Translation;

namespace Zorvan.fun.Rooms;

/// <summary>The parts of a room scene once it is built, for the subsystems that add theirs and for tests.</summary>
public sealed record RoomSceneParts(GameObject Root, GameStateManager Manager, RaiseEventManager Bus, PanelManager Screen, RoomServices Services, InteractionParts Interaction);

/// <summary>
/// Builds a room's scene: the session controller, the event bus, persistence, the clock, the rules of
/// sub-rooms, and the room's other parts (stand-ins for what is not built yet), under the room's
/// profile. The launcher reaches the scene through "AddressableLoading"; opened on its own (no launcher
/// record) it connects to nothing.
/// </summary>
public static class RoomScene
{
    /// <summary>Makes every later-built room scene pass its parts here, so a subsystem can put its own parts in.</summary>
    public static event Action<RoomSceneParts>? Built;

    /// <summary>Seconds a stand-in cutscene stays on screen (tests and trial runs shorten it).</summary>
    public const string CutsceneSecondsSetting = "Dev.CutsceneSeconds";

    /// <summary>Builds the room scene of a profile with the room's controller and bus types.</summary>
    public static RoomSceneParts Build<TManager, TBus, TVoice>(RoomProfile profile, Func<GameStateManager, IRoomContent> content, string title, InteractionProfile? interaction = null)
        where TManager : GameStateManager
        where TBus : RaiseEventManager
        where TVoice : Media.VoiceManager
    {
        profile = WithDeveloperSettings(profile);
        // The room's own tables: the newest translation manager wins, and the menu brings the launcher's back.
        var translations = new GameObject("TranslationManager");
        translations.SetActive(false);
        var tables = translations.AddComponent<TranslationManager>();
        tables.Settings = new TranslateScriptableObject { GameID = profile.TranslationSet, TranslationDirectory = profile.Key };
        translations.SetActive(true);
        // Current now, not at the scene's activation: the screens below look up their texts as they are built.
        tables.MakeCurrent();
        var canvas = UIFactory.CreateCanvas(profile.Key + "Canvas", new Vector2(1280, 720));
        var root = canvas.GameObject;
        var managerObject = new GameObject("GameStateManager", root.Transform);
        var manager = managerObject.AddComponent<TManager>();
        manager.Profile = profile;
        manager.openAllDoors = Prefs.GetInt(RoomProfile.OpenDoorsSetting, 0) == 1;
        if (manager.openAllDoors) Log.Warning("Trial setting " + RoomProfile.OpenDoorsSetting + ": a game started here opens every door.");

        var bus = new GameObject("RaiseEventManager", root.Transform).AddComponent<TBus>();
        bus.gameStateManager = manager;
        manager.raiseEventManager = bus;

        var firebase = new GameObject("FirebaseManager", root.Transform).AddComponent<FirebaseManager>();
        firebase.databaseName = profile.DatabaseName;
        firebase.gameId = profile.GameId;
        firebase.Records = profile.Records;
        firebase.LogMethod = profile.LogMethod;
        manager.firebaseManager = firebase;

        var schedule = new GameObject("ScheduledTimeManager", root.Transform).AddComponent<ScheduledTimeManager>();
        schedule.gameStateManager = manager;
        manager.timeManager = schedule;

        var rules = new GameObject("EscapeRulesManager", root.Transform);
        rules.SetActive(false);
        rules.AddComponent<EscapeRulesManager>().source = profile.SeeAndHear;
        rules.SetActive(true);

        var clockObject = new GameObject("Clock", root.Transform);
        if (profile.Clock == ClockModel.MasterClock)
        {
            // A scene view: the master client controls it and streams the clock to the others.
            clockObject.SetActive(false);
            clockObject.AddComponent<NetworkView>().ViewID = ClockViewId;
            var timer = clockObject.AddComponent<EscapeTimerManager>();
            timer.gameStateManager = manager;
            manager.clock = timer;
            clockObject.SetActive(true);
        }
        else
        {
            var timer = clockObject.AddComponent<SyncedRoomClock>();
            timer.gameStateManager = manager;
            manager.clock = timer;
        }

        if (profile.VoiceTemplate is { } voiceTemplate && profile.OwnObjectPool)
            manager.networkObjectPool = new NetworkObjectPool(RoomNetwork.For(GameEngine.Current).DefaultPool, voiceTemplate);
        var voice = new GameObject("VoiceManager", root.Transform).AddComponent<TVoice>();

        // The room's own scene, from the layout and pictures of its content pack.
        var built = RoomSceneBuilder.Build(canvas, manager, interaction ?? InteractionTables.For(profile.Key),
            RoomPacks.For(GameEngine.Current).Find(profile.Key), title);
        var screen = built.Panels;
        var cutscenes = managerObject.AddComponent<StandInCutscenes>();
        cutscenes.manager = manager;
        cutscenes.PlaySeconds = Prefs.GetFloat(CutsceneSecondsSetting, 2f);
        var avatars = managerObject.AddComponent<StandInAvatars>();
        avatars.manager = manager;
        var services = new RoomServices
        {
            Panels = screen,
            Items = built.Items,
            Views = built.Views,
            Audio = new StandInAudio(),
            Avatars = avatars,
            Hints = new StandInHints(),
            Cutscenes = cutscenes,
            LobbyVideo = new StandInLobbyVideo(),
            Voice = null!,
            Settings = new StandInSettings(manager),
            Share = new StandInShare(),
            Content = content(manager),
        };
        manager.Services = services;
        services.Voice = new RoomVoice(manager, voice);
        var parts = new RoomSceneParts(root, manager, bus, screen, services, built);
        Built?.Invoke(parts);
        return parts;
    }

    /// <summary>The view id of the master's clock object in every room scene.</summary>
    public const int ClockViewId = 1;

    /// <summary>The profile with the developer settings of this game (a shorter game and boss stage for trial runs).</summary>
    public static RoomProfile WithDeveloperSettings(RoomProfile profile)
    {
        float seconds = Prefs.GetFloat(RoomProfile.GameSecondsSetting, 0);
        if (seconds >= 1) profile = profile.WithGameSeconds((long)seconds);
        float boss = Prefs.GetFloat(RoomProfile.BossSecondsSetting, 0);
        return boss >= 1 && profile.BossSeconds > 0 ? profile with { BossSeconds = (long)boss } : profile;
    }
}

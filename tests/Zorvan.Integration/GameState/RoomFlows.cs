using Zorvan.Engine;
using Zorvan.fun.Rooms;
using Zorvan.fun.Rooms.Models;
using Zorvan.Game;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>A test of room games in a world of its own: one real host, players added by each test.</summary>
public abstract class RoomWorldTest : IAsyncLifetime
{
    protected TestWorld world = null!;

    public async Task InitializeAsync() => world = await TestWorld.StartAsync();
    public async Task DisposeAsync() => await world.DisposeAsync();
}

/// <summary>Players of a room game: each a full client of the world that enters the room scene as the launcher hands it over.</summary>
internal static class RoomFlows
{
    /// <summary>A new player whose games last <paramref name="gameSeconds"/> and whose cutscenes are the short test clip.</summary>
    public static TestClient Player(TestWorld world, string nick, long gameSeconds = 60, Action<Zorvan.Engine.SettingsStore>? settings = null, Action<GameOptions>? configure = null)
    {
        CutsceneFixture.EnsureInstalled(world);
        return world.AddClient(nick, configure, s =>
        {
            s.SetFloat(RoomProfile.GameSecondsSetting, gameSeconds);
            s.SetFloat(RoomScene.CutsceneSecondsSetting, 0.5f);
            s.SetString(SettingsKeys.DisplayName, nick);
            settings?.Invoke(s);
        });
    }

    public static string SceneOf(Room room) => RoomDefinition.Of(room)!.Scene!;

    /// <summary>Signs in through the menu, creates a game of the room and enters its scene; returns the room code.</summary>
    public static string Create(TestClient c, Room room)
    {
        c.LaunchToMenu();
        var reply = c.Await(() => RoomSystemManager.Instance!.CreateGameState(room));
        Assert.True(reply.isSuccess, reply.statusText);
        Enter(c, room);
        return c.Run(() => RoomSystemManager.Instance!.roomCode);
    }

    /// <summary>
    /// A player who goes into a game as players do, through the launcher: the room's pack downloaded from
    /// its card, the game created (no code) or joined by code in the game pop-up, no to voice chat on the
    /// loading screen; steps until the room scene has joined. Returns the room code.
    /// </summary>
    public static string ThroughLauncher(TestClient c, Room room, string nick, string? code = null)
    {
        c.LaunchToMenu();
        Zorvan.Integration.Launcher.Flows.Download(c, room);
        if (code is null) code = Zorvan.Integration.Launcher.Flows.Create(c, room, nick);
        else Assert.True(Zorvan.Integration.Launcher.Flows.Join(c, room, nick, code));
        var h = c.Run(() => EngineObject.FindFirstObjectByType<AddressablesLoadingHandler>()!);
        c.Until(() => h.voiceChatPanelInteractive.Any(x => x), "the voice question");
        c.Click((h.voiceChatPanelInteractive[1] ? "VoiceChatPanelTablet" : "VoiceChatPanelPhone") + "/No");
        c.Until(() => c.ActiveScene == SceneOf(room) && GameStateManager.Current is { LocalState: not null } m && m.Client.InRoom, "the room scene");
        return code;
    }

    /// <summary>Signs in through the menu, looks the code up as the join pop-up does and enters the room's scene; false when the lookup refuses.</summary>
    public static bool Join(TestClient c, Room room, string code)
    {
        c.LaunchToMenu();
        var gid = RoomSystemManager.GetGameID(room);
        var found = c.Await(() => RoomSystemManager.Instance!.FindGameState(room, "GameStates/" + gid, code, true));
        if (!found.isSuccess) return false;
        c.Run(() => RoomSystemManager.Instance!.SetRoom(code, true, room, found.region));
        Enter(c, room);
        return true;
    }

    private static void Enter(TestClient c, Room room)
    {
        c.Run(() =>
        {
            var rsm = RoomSystemManager.Instance!;
            rsm.SetNickname(Prefs.GetString(SettingsKeys.DisplayName));
            GameEngine.Current.Scenes.LoadScene(SceneOf(room));
        });
        c.Until(() => GameStateManager.Current is not null, "the room scene");
    }

    /// <summary>
    /// The first player creates a game of the room, the others join it by its code, each chooses an avatar,
    /// and the first presses the start control; returns once every player has applied the game's start.
    /// </summary>
    public static void StartGame(Room room, params TestClient[] players)
    {
        var code = Create(players[0], room);
        UntilPhase(players[0], RoomPhase.Lobby, players: 1);
        for (int i = 1; i < players.Length; i++)
        {
            Assert.True(Join(players[i], room, code), $"{players[i].Name} joins {code}");
            UntilPhase(players[i], RoomPhase.Lobby, players: i + 1);
        }
        for (int i = 0; i < players.Length; i++)
        {
            var c = players[i];
            c.Until(() => c.Has("Avatar" + i), "avatar choice");
            Click(c, "Avatar" + i);
        }
        foreach (var c in players) UntilApplied(c, s => s.playerStates.Length == players.Length && s.playerStates.All(p => p.selectedAvatar >= 0), "every avatar recorded");
        players[0].Until(() => Screen(players[0]).IsStartButtonActive, "the start control");
        Click(players[0], "StartButton");
        foreach (var c in players) UntilApplied(c, s => s.gameStarted, "the game started");
    }

    public static GameStateManager Manager(TestClient c) => c.Run(() => GameStateManager.Current!);
    public static PanelManager Screen(TestClient c) => c.Run(() => GameStateManager.Current!.Services.Panels as PanelManager ?? throw new InvalidOperationException("the room scene has no panel manager"));

    private static readonly string[] Overlays = ["LoadingPanel", "MissingVideoPanel", "DcPanel", "SelfDcPanel", "CutscenePanel", "CutsceneVideo"];

    /// <summary>Steps until nothing covers the room's controls (loading, waiting for players or videos, a cutscene).</summary>
    public static void UntilFree(TestClient c, double seconds = 30)
        => c.Until(() => Overlays.All(o => !IsUp(o)), "the room's controls uncovered", seconds);

    private static bool IsUp(string name) => Zorvan.Engine.EngineObject.FindObjectsByType<Zorvan.Engine.Transform>().Any(t => t.GameObject.Name == name);

    /// <summary>Clicks a control of the room once nothing covers it.</summary>
    public static void Click(TestClient c, string path)
    {
        UntilFree(c);
        // What covered the control went this frame; the pointer finds what lies under it from the next.
        c.Step();
        c.Click(path);
    }

    /// <summary>A win in time: the end panel shows the time the group used (minutes:seconds), within a second or two of the game's count.</summary>
    public static void ShowsTimeUsed(TestClient c, long elapsed)
    {
        var shown = c.Run(() => Screen(c).EndTimeShown);
        var m = System.Text.RegularExpressions.Regex.Match(shown, @"^Time: (\d+):(\d\d)$");
        Assert.True(m.Success, $"{c.Name}: the end panel's time reads '{shown}'");
        long seconds = long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 60 + long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(seconds - elapsed) <= 2 && seconds < 3600, $"{c.Name}: the end panel shows '{shown}' for a game won after {elapsed} s");
    }

    /// <summary>Steps until the state the client applied last (not its local changes) satisfies the condition.</summary>
    public static void UntilApplied(TestClient c, Func<IRoomState, bool> condition, string what, double seconds = 30)
        => c.Until(() => GameStateManager.Current?.AppliedState() is { } s && condition(s), what, seconds);

    /// <summary>
    /// A game of the room played by new players: the first creates it, the others join by its code, each
    /// takes the built-in avatar of their number, the first starts it, and everybody is in phase Game.
    /// </summary>
    public static TestClient[] PlayGame(TestWorld world, Room room, params string[] nicks)
    {
        // Long enough that no test's waiting runs the clock out.
        var players = nicks.Select(n => Player(world, n, gameSeconds: 1800)).ToArray();
        var code = Create(players[0], room);
        UntilPhase(players[0], RoomPhase.Lobby, players: 1);
        for (int i = 1; i < players.Length; i++)
        {
            Assert.True(Join(players[i], room, code));
            UntilPhase(players[0], RoomPhase.Lobby, players: i + 1);
        }
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            p.Until(() => p.Has("AvatarChoices/Avatar" + i), "the avatar choice");
            UntilFree(p);
            p.Click("AvatarChoices/Avatar" + i);
        }
        UntilApplied(players[0], s => s.playerStates.Length == players.Length && s.playerStates.All(p => p.selectedAvatar >= 0), "every avatar recorded");
        players[0].Until(() => Screen(players[0]).IsStartButtonActive, "the start control");
        Click(players[0], "StartButton");
        foreach (var p in players) UntilPhase(p, RoomPhase.Game);
        foreach (var p in players) UntilFree(p);
        return players;
    }

    /// <summary>Steps until the client has applied a state in the phase (and, when given, with that many players).</summary>
    public static void UntilPhase(TestClient c, RoomPhase phase, int players = -1, double seconds = 30)
        => UntilApplied(c, s => GameStateManager.Current!.PhaseOf(s) == phase && (players < 0 || s.playerStates.Length == players), $"phase {phase}", seconds);
}

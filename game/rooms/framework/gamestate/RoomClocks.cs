using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.fun.Rooms.Models;
using Zorvan.Platform.Multiplayer;

namespace Zorvan.fun.Rooms;

/// <summary>A room's game clock as the phase machine drives it.</summary>
public interface IRoomClock
{
    bool timerOn { get; }
    /// <summary>Loads the remaining seconds and starts counting.</summary>
    void SetTimer(long time);
    void SetTimeElapsed(long time);
    /// <summary>Shows the remaining whole seconds and stops counting.</summary>
    void StopTimer();
}

/// <summary>
/// The master's networked clock: the master client (which controls the scene's clock object) counts down
/// and ends the game when time runs out; it streams the remaining and elapsed seconds and every other
/// client shows them.
/// </summary>
public sealed class EscapeTimerManager : Behaviour, IRoomClock, INetworkObservable
{
    public static EscapeTimerManager? Instance => Singleton.Get<EscapeTimerManager>();

    public GameStateManager gameStateManager = null!;
    public float timer;
    public float elapsedTimer;
    public float maxTime = 3600;
    public bool timerOn { get; private set; }
    private NetworkView? view;

    protected override void Awake()
    {
        Singleton.ClaimFirst(this);
        view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        maxTime = gameStateManager.Profile.GameSeconds;
        timer = maxTime;
        elapsedTimer = 0;
    }

    public void SetTimer(long time)
    {
        timer = time;
        gameStateManager.Services.Panels.UpdateClockTime(time);
        timerOn = true;
    }

    public void SetTimeElapsed(long time) => elapsedTimer = time;

    public void StopTimer()
    {
        gameStateManager.Services.Panels.UpdateClockTime((long)timer);
        timerOn = false;
    }

    protected override void Update()
    {
        var m = gameStateManager;
        if (m.LocalState is null || m.Phase != RoomPhase.Game || !timerOn) return;
        RunTimer();
    }

    /// <summary>One clock step: nothing while the game is paused or a player lacks the videos.</summary>
    public void RunTimer()
    {
        var m = gameStateManager;
        var state = m.LocalState!;
        if (m.IsGamePaused() || !m.VideosReady) return;
        bool owns = view is null ? m.Client.IsMasterClient : view.IsMine;
        if (owns)
        {
            float dt = Time.DeltaTime;
            bool overtime = state.gameInfo.overTime;
            if (!overtime || m.Profile.Rules.ClockRunsInOvertime(state))
            {
                timer -= dt;
                if (!overtime) elapsedTimer += dt;
                if (timer <= 0)
                {
                    StopTimer();
                    if (m.Client.IsMasterClient) m.UpdateGameEnd(m.Profile.Rules.TimeOutEnding(state));
                    return;
                }
            }
        }
        m.Services.Panels.UpdateClockTime((long)timer);
        m.Services.Panels.UpdateElapsedTime((long)elapsedTimer);
    }

    public void OnSerializeView(ViewStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(timer);
            stream.SendNext(elapsedTimer);
        }
        else
        {
            if (stream.ReceiveNext() is float t) timer = t;
            if (stream.ReceiveNext() is float e) elapsedTimer = e;
        }
    }
}

/// <summary>
/// Every client's own clock: each counts down by itself, the master sends its clock every few seconds
/// (<see cref="RoomProfile.ClockSyncSeconds"/>) and each applied state resets it; the master ends the
/// game when time runs out.
/// </summary>
public sealed class SyncedRoomClock : Behaviour, IRoomClock
{
    public GameStateManager gameStateManager = null!;
    public float localTimer;
    public float localElapsedTime;
    public bool timerOn { get; private set; }
    private long lastSynced = long.MinValue;

    public void SetTimer(long time)
    {
        localTimer = time;
        gameStateManager.Services.Panels.UpdateClockTime(time);
        timerOn = true;
    }

    public void SetTimeElapsed(long time) => localElapsedTime = time;

    public void StopTimer()
    {
        gameStateManager.Services.Panels.UpdateClockTime((long)localTimer);
        timerOn = false;
    }

    protected override void Update()
    {
        if (timerOn && gameStateManager.LocalState is not null) RunTimer();
    }

    public void RunTimer()
    {
        var m = gameStateManager;
        var state = m.LocalState!;
        if (m.IsGamePaused()) return;
        bool overtime = state.gameInfo.overTime;
        if (!overtime)
        {
            float dt = Time.DeltaTime;
            localTimer -= dt;
            localElapsedTime += dt;
        }
        long whole = (long)localTimer;
        m.Services.Panels.UpdateClockTime(whole);
        m.UpdateTimeElapsed((long)localElapsedTime);
        // Once per such second: the master's clock reaches the others without a message every frame.
        if (localTimer > 0 && m.Client.IsMasterClient && whole % m.Profile.ClockSyncSeconds == 0 && whole != lastSynced)
        {
            lastSynced = whole;
            m.raiseEventManager?.SendSyncGameTimer(whole, (long)localElapsedTime);
        }
        if (!overtime && localTimer <= 0)
        {
            m.Services.Panels.UpdateClockTime(whole);
            timerOn = false;
            if (m.Client.IsMasterClient) m.UpdateGameEnd(m.Profile.Rules.TimeOutEnding(state));
        }
    }
}

/// <summary>The lobby's countdown to a reserved start.</summary>
public sealed class ScheduledTimeManager : Behaviour
{
    public GameStateManager gameStateManager = null!;
    public Text? dayText, hourText, minText, secText;
    public GameObject? timerPanel;
    /// <summary>The reserved start, in local time.</summary>
    public DateTime scheduledTime = DateTime.Now;
    public bool runTimer;
    private long shownSeconds = -1;

    protected override void Start()
    {
        runTimer = false;
        scheduledTime = DateTime.Now;
    }

    public void SetTimer(DateTime utc)
    {
        scheduledTime = utc.ToLocalTime();
        runTimer = true;
    }

    public void StopTimer()
    {
        scheduledTime = DateTime.Now;
        runTimer = false;
    }

    public void SetPanelActive(bool active) => timerPanel?.SetActive(active);

    protected override void Update()
    {
        if (!runTimer) return;
        var now = DateTime.Now;
        if (scheduledTime > now)
        {
            var span = scheduledTime - now;
            long seconds = (long)span.TotalSeconds;
            if (seconds == shownSeconds) return;
            shownSeconds = seconds;
            if (dayText is not null) dayText.Value = Two(span.Days);
            if (hourText is not null) hourText.Value = Two(span.Hours);
            if (minText is not null) minText.Value = Two(span.Minutes);
            if (secText is not null) secText.Value = Two(span.Seconds);
            return;
        }
        StopTimer();
        if (gameStateManager.Client.IsMasterClient && gameStateManager.LocalState is { } state) gameStateManager.AddToUpdateQueue(state);
    }

    /// <summary>A number with a "0" in front when it is 9 or less.</summary>
    public static string Two(int n) => n <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Who sees and hears whom between sub-rooms: [local player's sub-room][other player's sub-room].</summary>
public sealed class EscapeRulesManager : Behaviour
{
    public static EscapeRulesManager? Instance => Singleton.Get<EscapeRulesManager>();

    public int[][] roomRules = [];
    public int[][] source = [];

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
        roomRules = source.Select(row => (int[])row.Clone()).ToArray();
    }

    /// <summary>Bit 0: the other player's portrait is marked out of sight.</summary>
    public bool IsOutOfSight(int mine, int theirs) => (Rule(mine, theirs) & 1) != 0;
    /// <summary>Bit 1: the other player is muted for the local player.</summary>
    public bool IsMuted(int mine, int theirs) => (Rule(mine, theirs) & 2) != 0;

    private int Rule(int a, int b) => a >= 0 && a < roomRules.Length && b >= 0 && b < roomRules[a].Length ? roomRules[a][b] : 3;
}

/// <summary>
/// A networked-object pool that keeps each template's object when it is handed back and hands it out
/// again; only the per-player voice objects are made new each time and destroyed when handed back. An
/// object is never handed out twice at once: a template asked for while its object is out gets one more.
/// </summary>
public sealed class NetworkObjectPool : INetworkObjectPool
{
    private readonly TemplatePool templates;
    private readonly string voiceTemplate;
    private readonly HashSet<GameObject> handedOut = new();

    public NetworkObjectPool(TemplatePool templates, string voiceTemplate)
    {
        this.templates = templates;
        this.voiceTemplate = voiceTemplate;
    }

    public Dictionary<string, GameObject> networkObjectLookup { get; } = new(StringComparer.Ordinal);

    public GameObject Instantiate(string templateName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (templateName == voiceTemplate)
        {
            Log.Info("SPAWN VOICE OBJECT");
            return templates.Instantiate(templateName, position, rotation);
        }
        if (!networkObjectLookup.TryGetValue(templateName, out var made) || !made)
        {
            made = templates.Instantiate(templateName, position, rotation);
            made.SetActive(false);
            networkObjectLookup[templateName] = made;
        }
        else if (handedOut.Contains(made))
        {
            // Two networked objects can never share one scene object.
            made = templates.Instantiate(templateName, position, rotation);
            made.SetActive(false);
        }
        handedOut.Add(made);
        return made;
    }

    public void Destroy(GameObject gameObject)
    {
        if (!gameObject) return;
        handedOut.Remove(gameObject);
        if (gameObject.Name.Contains("Voice-", StringComparison.Ordinal)) EngineObject.DestroyImmediate(gameObject);
        // One more than the kept object is not kept.
        else if (!networkObjectLookup.ContainsValue(gameObject)) EngineObject.DestroyImmediate(gameObject);
    }
}

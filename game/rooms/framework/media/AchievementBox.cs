using System.Globalization;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>One progress item of an achievements report.</summary>
public sealed record UserAchievement(string id, int value = 1);

/// <summary>One toast of the queue.</summary>
public sealed record AchievementMessage(string achievementName, string descriptionText, int achievementId);

/// <summary>
/// The room's achievement toasts, one at a time (fading in, holding, fading out, with the sound
/// "foundgoose"), and the client of the achievements function: a report of the local player's progress,
/// signed with the player's ID token as bearer (the host takes the user from the token), whose newly
/// completed achievements become toasts. One report is in flight at a time; a report started meanwhile
/// waits and is sent after it, never counted as done unsent. Nothing of a report is logged.
/// </summary>
public sealed class AchievementBox : Behaviour
{
    public static AchievementBox? Instance => Singleton.Get<AchievementBox>();

    public GameStateManager manager = null!;
    public PanelTables Tables = null!;

    public Sprite[] achievementIcons = [];
    public int[] achievementID = [];
    public float fadeTime = 0.5f, holdTime = 3f, maxAlpha = 1f;
    public GameObject container = null!;
    public CanvasGroup alphaValue = null!;
    public Image Icon = null!;
    public Text achievementText = null!;
    /// <summary>Room B's golden goose and the panel it opens (scene objects; none in a room without one).</summary>
    public GameObject? goldenGoose, goldenGoosePanel;

    public float startTime;
    public bool fadingIn, fadingOut, holding;
    public readonly List<AchievementMessage> achievementQueue = new();
    public bool processingAchievementQueue;
    public bool isSending;
    private readonly Queue<(List<UserAchievement> Items, TaskCompletionSource<bool> Done)> waiting = new();

    protected override void Awake()
    {
        if (Instance is { } first && first != this)
        {
            Log.Warning("Multiple " + nameof(AchievementBox) + " in Scene");
            return;
        }
        Singleton.Replace(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) GameEngine.Current.Singletons.Clear(this);
    }

    protected override void Start()
    {
        achievementQueue.Clear();
        processingAchievementQueue = false;
        alphaValue.Alpha = 0;
        container.SetActive(false);
    }

    private float Now => (float)GameEngine.Current.Time.Time;

    // ---- the report ----

    /// <summary>Reports progress of the local player; true when the function took it.</summary>
    public Task<bool> UpdateAchievementProgress(List<UserAchievement> items)
    {
        if (!isSending) return Send(items);
        // One report at a time: this one goes once the one in flight has its answer.
        var done = new TaskCompletionSource<bool>();
        waiting.Enqueue((items, done));
        return done.Task;
    }

    private async Task<bool> Send(List<UserAchievement> items)
    {
        isSending = true;
        bool result;
        try { result = await SendAchievementRequest(items); }
        finally { isSending = false; }
        if (!IsDestroyed && waiting.Count > 0)
        {
            var (next, done) = waiting.Dequeue();
            _ = Send(next).ContinueWith(t => done.TrySetResult(t.IsCompletedSuccessfully && t.Result), TaskScheduler.FromCurrentSynchronizationContext());
        }
        return result;
    }

    /// <summary>The HTTP exchange: the signed report as the signed-in player, and the toasts of its answer.</summary>
    private async Task<bool> SendAchievementRequest(List<UserAchievement> items)
    {
        if (items.Count == 0 || HostConnection.TryCurrent is not { } connection) return false;
        var session = GameEngine.Current.GetSystem<PlayerSession>();
        string token = session is null ? "" : await session.TokenAsync();
        string uid = manager.Client.UserId ?? "";
        if (token.Length == 0 || uid.Length == 0)
        {
            Log.Info("An achievements report needs a signed-in player.");
            return false;
        }
        if (connection.Settings.SharedWord.Length == 0 || connection.Settings.TestWord.Length == 0) await connection.LearnClientWordsAsync();
        var (reply, response) = await connection.Functions.HandleUserAchievementsAsync(uid, token, items.Select(i => i.id), connection.Settings.TestWord, DateTime.UtcNow);
        if (IsDestroyed) return false;
        if (reply.IsTransportError)
        {
            Log.Info("Status Code: " + reply.StatusCode.ToString(CultureInfo.InvariantCulture));
            Log.Info("Message: " + (reply.Message ?? ""));
            return false;
        }
        if (!reply.IsSuccess)
        {
            Log.Info("The achievements report was refused (status " + reply.StatusCode.ToString(CultureInfo.InvariantCulture) + ").");
            return false;
        }
        Log.Info("Form upload complete!");
        if (response is not { IsSuccess: true }) return false;
        foreach (var entry in response.Body?.Achievements ?? [])
        {
            if (!(entry.Success && entry.IsCompleted && entry.IsJustAchieved) || entry.Achievement is not { } a) continue;
            string name = a.Name ?? "", description = a.Description ?? "";
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Add Achievement: {0} {1} {2}", name, description, a.Id));
            AddToAchievementQueue(name, description, (int)a.Id);
        }
        return true;
    }

    // ---- the toasts ----

    public void AddToAchievementQueue(string achievementName, string achievementDescription, int achievementId)
    {
        achievementQueue.Add(new AchievementMessage(achievementName, achievementDescription, achievementId));
        if (!processingAchievementQueue) TriggerAchievement(achievementQueue[0]);
    }

    public void TriggerAchievement(AchievementMessage message)
    {
        processingAchievementQueue = true;
        startTime = Now;
        holding = fadingOut = false;
        fadingIn = true;
        for (int i = 0; i < achievementID.Length && i < achievementIcons.Length; i++)
            if (achievementID[i] == message.achievementId) Icon.Sprite = achievementIcons[i];
        manager.Services.Audio.PlaySFX("foundgoose");
        achievementText.Value = message.achievementName + "\n" + message.descriptionText;
        Log.Info("TriggerAchievement: " + achievementText.Value);
        container.SetActive(true);
    }

    /// <summary>The toast's phase now (for tests and tools): "" when none shows.</summary>
    public string ToastPhase => fadingIn ? "in" : holding ? "hold" : fadingOut ? "out" : "";

    protected override void Update()
    {
        if (!processingAchievementQueue) return;
        float e = Now - startTime;
        if (fadingIn)
        {
            alphaValue.Alpha = maxAlpha * Math.Clamp(e / fadeTime, 0f, 1f);
            if (e > fadeTime) { fadingIn = false; holding = true; startTime = Now; }
        }
        else if (holding)
        {
            if (e > holdTime) { holding = false; fadingOut = true; startTime = Now; }
        }
        else if (fadingOut)
        {
            alphaValue.Alpha = 1f - Math.Clamp(e / fadeTime, 0f, 1f);
            if (e > fadeTime)
            {
                fadingOut = false;
                if (achievementQueue.Count > 0) achievementQueue.RemoveAt(0);
                if (achievementQueue.Count > 0) TriggerAchievement(achievementQueue[0]);
                else
                {
                    processingAchievementQueue = false;
                    alphaValue.Alpha = 0;
                    container.SetActive(false);
                }
            }
        }
    }

    // ---- the room's reports ----

    /// <summary>The golden goose: hidden while its report goes; the panel on success, the goose back on failure.</summary>
    public void GoldenGooseClicked()
    {
        if (!Tables.ReportsAchievements) return;
        SetGoldenGooseActive(false);
        _ = Report();

        async Task Report()
        {
            bool result = await UpdateAchievementProgress([new UserAchievement(GoldenGooseId)]);
            Log.Info(result ? "True" : "False");
            if (IsDestroyed) return;
            SetGoosePanelActive(result);
            SetGoldenGooseActive(!result);
        }
    }

    public void SetGoosePanelActive(bool b) => MediaUi.Show(goldenGoosePanel, b);
    public void SetGoldenGooseActive(bool b) => MediaUi.Show(goldenGoose, b);

    public const string CompleteId = "110010001", GoldenGooseId = "110010005", Under45Id = "110010006", Under30Id = "110010007", NoHintsId = "110010008";

    /// <summary>The ending achievements of an escape after <paramref name="timeElapsed"/> seconds.</summary>
    public void CheckEndingAchievements(long timeElapsed)
    {
        if (!Tables.ReportsAchievements) return;
        var items = EndingItems(timeElapsed, manager.Services.Hints.GetHintScore());
        _ = Report();

        async Task Report() => Log.Info(await UpdateAchievementProgress(items) ? "True" : "False");
    }

    /// <summary>The ending items: the escape, and the time and no-hint ones it earned. Whole minutes played count: an hour is not "under 30".</summary>
    public static List<UserAchievement> EndingItems(long timeElapsed, float hintScore)
    {
        var items = new List<UserAchievement> { new(CompleteId) };
        long minutes = Math.Max(0, timeElapsed) / 60;
        if (minutes <= 45) items.Add(new(Under45Id));
        if (minutes <= 30) items.Add(new(Under30Id));
        if (hintScore == 0f) items.Add(new(NoHintsId));
        return items;
    }
}

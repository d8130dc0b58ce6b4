namespace Zorvan.Engine.Video;

/// <summary>
/// The video players of one engine, moved on once per frame after the mixer has played its
/// samples (so a player's clock is the sound just played) and before the frame is drawn.
/// </summary>
public sealed class VideoSystem : EngineSystem
{
    private readonly List<VideoPlayer?> players = new();
    private bool ticking, holes;
    private readonly GameEngine engine;
    private string? resolvedFor;
    private string? executable;
    private bool missingLogged;

    private VideoSystem(GameEngine engine) => this.engine = engine;

    public static VideoSystem Of(GameEngine engine) => engine.GetOrAddSystem(static e => new VideoSystem(e));

    /// <summary>After the audio system (200), before drawing.</summary>
    public override int Order => 250;

    /// <summary>
    /// The ffmpeg executable from the setting "Video.Ffmpeg" (a path, or a name on PATH; "ffmpeg"
    /// when unset), or null with one log line for the engine's life when there is none.
    /// </summary>
    public string? Executable
    {
        get
        {
            string setting = engine.Settings.GetString(Ffmpeg.SettingKey, "");
            if (resolvedFor != setting)
            {
                resolvedFor = setting;
                executable = Ffmpeg.Resolve(setting);
            }
            if (executable is null && !missingLogged)
            {
                missingLogged = true;
                string looked = setting.Length == 0 ? "ffmpeg on PATH" : $"'{setting}' ({Ffmpeg.SettingKey} in settings.json)";
                Log.Warning($"Videos cannot play: there is no ffmpeg at {looked}. Install ffmpeg or set {Ffmpeg.SettingKey} to its path.");
            }
            return executable;
        }
    }

    /// <summary>The ffmpeg a setting value names (a path, or a name on PATH; "ffmpeg" when empty), or null.</summary>
    public static string? FindFfmpeg(string? setting) => Ffmpeg.Resolve(setting);

    internal void Add(VideoPlayer p) { if (!players.Contains(p)) players.Add(p); }

    internal void Remove(VideoPlayer p)
    {
        int i = players.IndexOf(p);
        if (i < 0) return;
        // A player's event handler may switch players off while the list is walked.
        if (ticking) { players[i] = null; holes = true; }
        else players.RemoveAt(i);
    }

    public override void PostLateUpdate()
    {
        float dt = engine.Time.UnscaledDeltaTime;
        ticking = true;
        try
        {
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                if (p is null) continue;
                try { p.Tick(dt); }
                catch (Exception e) { Log.Error($"Video player on {(p.IsDestroyed ? "(destroyed)" : p.GameObject.Name)} failed: {e}"); }
            }
        }
        finally { ticking = false; }
        if (holes) { players.RemoveAll(static p => p is null); holes = false; }
    }

    public override void Shutdown()
    {
        foreach (var p in players.ToArray()) p?.Close();
        players.Clear();
    }
}

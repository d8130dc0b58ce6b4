using System.Collections;
using Zorvan.Engine;
using Zorvan.fun.Rooms.Models;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The one player of a room's music and effects: effects by clip name as one-shots on one source (any
/// number overlap), the music by its index in the room's table on another (a track already playing is
/// never restarted), and in a room with a boss fight its two looping sources. The in-room settings set
/// the sources' volumes; the engine's mixer groups ("SoundFx", "Music") apply on top.
/// </summary>
public sealed class AudioManager : Behaviour, IRoomAudio
{
    public static AudioManager? Instance => Singleton.Get<AudioManager>();

    public GameStateManager manager = null!;
    public AudioTables Tables = null!;
    public SoundBank Bank = null!;

    public Dictionary<int, string> sfxFiles = new();
    public Sound[] backgroundFiles = [];
    public AudioSource audioSource = null!;
    public AudioSource backgroundSource = null!;
    public AudioSource? forceFieldSource, spellSource;
    public int currentBackgroundIndex = -1;
    /// <summary>The room's once-played cue (room A's pre-fight cue) has finished once.</summary>
    public bool mixedPlayed;
    private int requestedTrack = -1;

    /// <summary>Each effect started, by clip name.</summary>
    public event Action<string>? EffectPlayed;
    /// <summary>The effect asked for last (whether or not its clip could be played).</summary>
    public string LastEffect { get; private set; } = "";

    protected override void Awake()
    {
        if (!Singleton.ClaimOrDestroySelf(this)) return;
    }

    protected override void OnDestroy() => GameEngine.Current.Singletons.Clear(this);

    /// <summary>Takes the room's tables and clips and starts the lobby's music; called while the scene is built.</summary>
    public void Setup(GameStateManager gameStateManager, AudioTables tables, SoundBank bank)
    {
        manager = gameStateManager;
        Tables = tables;
        Bank = bank;
        sfxFiles = new Dictionary<int, string>(tables.Instruments);
        backgroundFiles = tables.Background.ToArray();
        audioSource = Source("Effects", AudioMixer.SoundFx);
        backgroundSource = Source("Background", AudioMixer.Music);
        if (tables.ForceFieldClips.Count > 0)
        {
            forceFieldSource = Source("ForceField", AudioMixer.SoundFx);
            forceFieldSource.Loop = true;
            spellSource = Source("Spell", AudioMixer.SoundFx);
            spellSource.Loop = true;
        }
        var effects = bank.Names.Where(n => !backgroundFiles.Any(b => b.soundName == n)).ToList();
        bank.PrepareEffects(effects);
    }

    // The lobby's music, once the scene's objects are on.
    protected override void Start() => PlayBackground(Tables.LobbyEntry);

    private AudioSource Source(string name, string group)
    {
        var go = new GameObject(name, GameObject.Transform);
        var s = go.AddComponent<AudioSource>();
        s.Group = group;
        return s;
    }

    /// <summary>An effect by clip name, once, on the effects source; a name without a clip plays nothing.</summary>
    public void PlaySFX(string name)
    {
        if (name.Length == 0) return;
        LastEffect = name;
        if (Bank.Ready(name) is { } clip) Play(name, clip);
        // Still decoding (just after the room loaded, on a slow machine): play it as soon as it is ready, rather
        // than leaving the player's click silent; a sound later than this would no longer belong to what made it.
        else if (Bank.Decoding(name) && late.Count < 16 && !late.Exists(l => l.name == name))
            late.Add((name, Environment.TickCount64 + LateLimitMs));
    }

    private const long LateLimitMs = 2000;
    private readonly List<(string name, long until)> late = new();

    private void Play(string name, AudioClip clip)
    {
        audioSource.PlayOneShot(clip);
        EffectPlayed?.Invoke(name);
    }

    private void PlayLateEffects()
    {
        for (int i = late.Count - 1; i >= 0; i--)
        {
            var (name, until) = late[i];
            if (Bank.Ready(name) is { } clip) Play(name, clip);
            else if (Bank.Decoding(name) && Environment.TickCount64 < until) continue;
            late.RemoveAt(i);
        }
    }

    /// <summary>Room A's form: an empty name plays the instrument of that index.</summary>
    public void PlaySFX(int index, string name)
    {
        if (name.Length == 0 && !sfxFiles.TryGetValue(index, out name!)) return;
        PlaySFX(name);
    }

    /// <summary>Cuts every effect still sounding.</summary>
    public void StopSFX() => audioSource.Stop();

    /// <summary>Switches the music to a table entry; the current entry, or one without a clip, changes nothing.</summary>
    public void PlayBackground(int index)
    {
        if (index == currentBackgroundIndex) return;
        if (index < 0 || index >= backgroundFiles.Length || !Bank.Has(backgroundFiles[index].soundName)) return;
        var entry = backgroundFiles[index];
        if (index == Tables.OnceCueEntry) mixedPlayed = false;
        if (currentBackgroundIndex >= 0 && currentBackgroundIndex < backgroundFiles.Length) Bank.ForgetMusic(backgroundFiles[currentBackgroundIndex].soundName);
        currentBackgroundIndex = index;
        requestedTrack = index;
        var load = Bank.LoadMusic(entry.soundName);
        if (load.IsCompleted) StartTrack(index, load.Result);
        else StartRoutine(WhenDecoded(index, load));
    }

    private IEnumerator WhenDecoded(int index, Task<AudioClip?> load)
    {
        yield return new WaitUntil(() => load.IsCompleted);
        if (requestedTrack == index) StartTrack(index, load.IsCompletedSuccessfully ? load.Result : null);
    }

    private void StartTrack(int index, AudioClip? clip)
    {
        requestedTrack = -1;
        if (clip is null || index != currentBackgroundIndex) return;
        backgroundSource.Clip = clip;
        backgroundSource.Loop = backgroundFiles[index].loop;
        backgroundSource.Play();
    }

    /// <summary>Stops the music and forgets the track, so the next request of any entry starts it.</summary>
    public void StopBackground()
    {
        backgroundSource.Stop();
        requestedTrack = -1;
        currentBackgroundIndex = -1;
    }

    /// <summary>The music's volume to nothing over some seconds (a second call starts again from where the first got to).</summary>
    public void FadeBackground(float duration)
    {
        StopRoutine("FadeBackground", 1);
        StartRoutine(Fade(duration), "FadeBackground", 1);
    }

    private IEnumerator Fade(float duration)
    {
        float start = backgroundSource.Volume, t = 0;
        while (t < duration)
        {
            backgroundSource.Volume = start + (0 - start) * (t / duration);
            yield return null;
            t += Time.DeltaTime;
        }
        backgroundSource.Volume = 0;
    }

    /// <summary>The boss fight's force field (its phase's loop) and spell, on or off.</summary>
    public void PlayBossFightEffects(bool on)
    {
        if (forceFieldSource is null || spellSource is null) return;
        if (!on)
        {
            forceFieldSource.Stop();
            spellSource.Stop();
            return;
        }
        bool second = manager.LocalState is { } s && Tables.BossSecondPhase?.Invoke(s) == true;
        var field = Tables.ForceFieldClips[second && Tables.ForceFieldClips.Count > 1 ? 1 : 0];
        if (Bank.Ready(field) is { } fieldClip) { forceFieldSource.Clip = fieldClip; forceFieldSource.Play(); }
        if (Tables.SpellClip is { } spell && Bank.Ready(spell) is { } spellClip) { spellSource.Clip = spellClip; spellSource.Play(); }
    }

    /// <summary>The music from the start of its clip (and, in the boss fight, its loops).</summary>
    public void RestartBackgroundAudio()
    {
        backgroundSource.Stop();
        backgroundSource.Play();
        if (forceFieldSource is null || spellSource is null) return;
        if (manager.Client.InRoom && manager.LocalState is { } s && manager.Phase == RoomPhase.Game && Tables.BossFightRunning?.Invoke(s) == true)
        {
            forceFieldSource.Stop(); forceFieldSource.Play();
            spellSource.Stop(); spellSource.Play();
        }
    }

    public void UpdateBackgroundIndex(int index) => currentBackgroundIndex = index;

    public AudioSource GetSoundFXAudio() => audioSource;
    public AudioSource GetBackgroundAudio() => backgroundSource;
    public AudioSource? GetForceFieldSoure() => forceFieldSource;
    public AudioSource? GetSpellSource() => spellSource;

    protected override void Update()
    {
        if (late.Count > 0) PlayLateEffects();
        if (Tables is null || Tables.OnceCueEntry < 0) return;
        if (currentBackgroundIndex == Tables.OnceCueEntry && !mixedPlayed && requestedTrack < 0 && !backgroundSource.IsPlaying)
        {
            Log.Info("Finished Playing");
            mixedPlayed = true;
        }
    }
}

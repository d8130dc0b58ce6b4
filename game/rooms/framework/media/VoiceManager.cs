using System.Numerics;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Voice;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The room's voice chat: joins the voice channel of the multiplayer room, keeps the players' voice
/// objects by user id, mutes single players and deafens, and drives the recorder. Recording and
/// transmission start off and come on only once the player said yes to voice chat and the
/// microphone was granted; the choice is applied again each time the voice channel is joined.
/// Each room supplies its profile through a thin class of its own.
/// </summary>
public abstract class VoiceManager : Behaviour
{
    private bool voiceWanted;
    private AudioDeviceWatcher? recorderDevices;

    public static VoiceManager? Instance => Singleton.Get<VoiceManager>();

    public Dictionary<string, PlayerVoiceHandler> playerDictionary = new();
    public VoiceClient? voiceClient;
    public VoiceRecorder? primaryRecorder;
    public VoiceAmplifier? micAmplifier;
    public AndroidVolumeSync? androidVolumeSync;
    public bool isDeafen;
    public bool isMuted;

    /// <summary>The room's differences: template name, phases, when a handler leaves the registry.</summary>
    public abstract VoiceRoomProfile Profile { get; }

    /// <summary>The room state the talk highlights follow; none until the room controller sets it.</summary>
    public IVoiceRoomState? RoomState { get; set; }
    /// <summary>Who hears whom between sub-rooms, from the room profile.</summary>
    public HearingRules Rules { get; set; } = HearingRules.Everyone;
    /// <summary>The player's answer to the voice question on the loading screen.</summary>
    public Func<bool> VoiceChosen { get; set; } = () => RoomSystemManager.Instance?.enableVoice ?? false;
    /// <summary>Whether the microphone permission was granted.</summary>
    public Func<bool> MicrophoneGranted { get; set; } = () => DeviceServices.Current.HasMicrophonePermission();
    /// <summary>Lights or darkens a player's portrait (the portraits set this).</summary>
    public Action<string, bool>? ShowAvatarHighlight { get; set; }
    /// <summary>Moves the settings panel's voice switch (the settings panel sets this).</summary>
    public Action<bool>? SetVoiceToggle { get; set; }

    /// <summary>The user id of the local player.</summary>
    public string LocalUserId => RoomNetwork.For(GameEngine.Current) is var room ? room.LocalPlayer?.UserId ?? room.UserId ?? "" : "";

    protected override void Awake()
    {
        Singleton.ClaimOrDestroySelf(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        voiceClient = VoiceNetwork.For(GameEngine.Current);
        primaryRecorder = voiceClient.Recorder;
        micAmplifier = primaryRecorder.Amplifier;
        // The volume helper belongs to the device; a room run without the app's device services has none.
        if (GameEngine.Current.GetSystem<DeviceServices>() is not null) androidVolumeSync = GameObject.AddComponent<AndroidVolumeSync>();
        playerDictionary = new Dictionary<string, PlayerVoiceHandler>();
        RegisterTemplate();
    }

    /// <summary>The voice object template: a networked object with its voice view and handler.</summary>
    private void RegisterTemplate()
    {
        var pool = RoomNetwork.For(GameEngine.Current).DefaultPool;
        if (pool.IsRegistered(Profile.TemplateName)) return;
        pool.Register(Profile.TemplateName, go =>
        {
            var view = go.AddComponent<NetworkView>();
            view.OwnershipTransfer = OwnershipOption.Fixed;
            go.AddComponent<VoiceView>();
            go.AddComponent<PlayerVoiceHandler>();
        });
    }

    protected override void Update()
    {
        recorderDevices?.Poll(GameEngine.Current.Time.UnscaledTime);
    }

    protected override void OnDestroy()
    {
        if (Instance != this && Instance is not null) return;
        if (voiceClient is not null) voiceClient.StateChanged -= Client_StateChanged;
        recorderDevices?.Stop();
        // The microphone is open only while the room's voice chat is.
        primaryRecorder?.StopRecording();
    }

    // ---- connection ----

    public void ConnectToVoice()
    {
        var room = RoomNetwork.For(GameEngine.Current);
        if (!room.InRoom || voiceClient is null) return;
        Log.Info("Init Voice if not already enabled: " + (voiceClient.IsConnected ? "True" : "False"));
        room.Instantiate(Profile.TemplateName, Vector3.Zero, Quaternion.Identity);
        voiceWanted = VoiceChosen();
        voiceClient.StateChanged -= Client_StateChanged;
        voiceClient.StateChanged += Client_StateChanged;
        if (!voiceClient.IsConnected) voiceClient.ConnectAndJoin();
        if (!voiceWanted)
        {
            DisableMicrophone();
            SetVoiceToggle?.Invoke(false);
        }
    }

    public void DisconectVoice()
    {
        if (voiceClient is null) return;
        Log.Info("Disconnect Voice if enabled: " + (voiceClient.IsConnected ? "True" : "False"));
        if (voiceClient.IsConnected) voiceClient.Disconnect();
        voiceClient.StateChanged -= Client_StateChanged;
        playerDictionary.Clear();
        primaryRecorder?.StopRecording();
        recorderDevices?.Stop();
    }

    public void Client_StateChanged(VoiceClientState oldState, VoiceClientState newState)
    {
        if (newState != VoiceClientState.Joined) return;
        SetDeviceChangeListener();
        ApplyVoiceChoice();
    }

    /// <summary>
    /// Records and transmits only for a player who wants voice chat and whose microphone was granted,
    /// and transmits only while neither muted nor deafened; everything else leaves the microphone off.
    /// </summary>
    private void ApplyVoiceChoice()
    {
        if (primaryRecorder is null) return;
        if (!voiceWanted || !MicrophoneGranted())
        {
            primaryRecorder.TransmitEnabled = false;
            primaryRecorder.StopRecording();
            return;
        }
        primaryRecorder.StartRecording();
        primaryRecorder.TransmitEnabled = !isMuted && !isDeafen;
    }

    /// <summary>Transmission may only come on for a player whose voice is on.</summary>
    private void SetTransmit(bool on)
    {
        if (primaryRecorder is null) return;
        primaryRecorder.TransmitEnabled = on && voiceWanted && primaryRecorder.IsRecording;
    }

    // ---- microphone ----

    public void ResetMicrophone()
    {
        if (voiceClient is not { IsConnected: true } || primaryRecorder is null) return;
        if (!MicrophoneGranted())
        {
            Log.Warning("Voice chat stays off: the microphone was not granted.");
            SetVoiceToggle?.Invoke(false);
            return;
        }
        voiceWanted = true;
        primaryRecorder.ResetLocalAudio();
        primaryRecorder.RestartRecording();
        SetDeviceChangeListener();
        if (!isMuted && !isDeafen) SetTransmit(true);
    }

    public void DisableMicrophone()
    {
        voiceWanted = false;
        if (voiceClient is not { IsConnected: true } || primaryRecorder is null) return;
        primaryRecorder.StopRecording();
        primaryRecorder.TransmitEnabled = false;
    }

    public void SetAmplifier(float value)
    {
        if (micAmplifier is not null) micAmplifier.AmplificationFactor = value;
    }

    public void SetDeviceChangeListener()
    {
        if (primaryRecorder is null) return;
        if (recorderDevices is null)
        {
            recorderDevices = AudioDeviceWatcher.ForMicrophones(GameEngine.Current);
            recorderDevices.Changed += (devices, _) => primaryRecorder.OnDevicesChanged(devices);
        }
        recorderDevices.Start();
    }

    // ---- mute and deafen ----

    public void Mute(string playerId, bool mute)
    {
        if (voiceClient is not { InVoiceRoom: true }) return;
        if (!playerDictionary.TryGetValue(playerId, out var handler)) return;
        if (playerId == LocalUserId)
        {
            SetTransmit(!mute);
            isMuted = mute;
            return;
        }
        handler.MutePlayer(mute);
    }

    public void Deafen(bool deafen)
    {
        if (voiceClient is not { InVoiceRoom: true }) return;
        if (playerDictionary.ContainsKey(LocalUserId))
        {
            // Undeafening does not unmute: a muted player stays silent.
            SetTransmit(!deafen && !isMuted);
            foreach (var h in playerDictionary.Values) h.EnableSpeaker(!deafen);
        }
        isDeafen = deafen;
    }

    public void RestartPlayers()
    {
        if (voiceClient is not { InVoiceRoom: true } || !playerDictionary.ContainsKey(LocalUserId)) return;
        foreach (var (id, h) in playerDictionary)
        {
            Log.Info("Restart Player with ID: " + id);
            h.ResetSpeaker();
        }
    }

    public bool IsMuted() => isMuted;
    public bool IsDeafen() => isDeafen;

    public bool IsSpeaking() =>
        voiceClient is { InVoiceRoom: true } && primaryRecorder is { } r && r.LevelAverage > 0.003f && r.IsCurrentlyTransmitting;

    /// <summary>Mutes or unmutes every other player by the hearing rules between the sub-rooms (a room state was applied).</summary>
    public void ApplyHearingRules()
    {
        if (RoomState is not { HasState: true } state) return;
        foreach (var p in state.Players)
        {
            if (p.PlayerGuid == LocalUserId) continue;
            Mute(p.PlayerGuid, !Rules.CanHear(state.MyRoomIndex, p.RoomIndex));
        }
    }

    // ---- registry ----

    public void AddPlayerHandler(string playerId, PlayerVoiceHandler? voiceHandler)
    {
        Log.Info("Add playerId(" + playerId + ") to the VoiceManager");
        if (voiceHandler is null || playerDictionary.ContainsKey(playerId)) return;
        playerDictionary[playerId] = voiceHandler;
        // A voice that arrives while this player is deafened stays silent.
        if (isDeafen) voiceHandler.EnableSpeaker(false);
    }

    public void RemovePlayerHandler(string playerId)
    {
        Log.Info("Remove playerId(" + playerId + ") from the VoiceManager");
        playerDictionary.Remove(playerId);
    }

    public bool ContainsPlayerHandler(string playerId) => playerDictionary.ContainsKey(playerId);
}

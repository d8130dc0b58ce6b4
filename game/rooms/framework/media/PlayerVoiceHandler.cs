/*
 * Follows one player's voice and turns each start or stop of talking into a call that lights or
 * darkens a portrait. Start takes the owner's user id from the network view and registers the
 * handler with the VoiceManager under it; Update then compares the talking state with the last one
 * and calls VoiceHandler when they differ. VoiceHandler holds no state: it reads deafen, mute,
 * phase and hearing rules from VoiceManager.Instance and calls its ShowAvatarHighlight. The player
 * id doubles as the sign of being registered, so an empty one keeps Update idle.
 */
using Zorvan.Engine;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Voice;

namespace Zorvan.fun.Rooms.Media;

/// <summary>One player's voice on every client: registers under the owner's user id and reports when that player starts and stops talking.</summary>
public sealed class PlayerVoiceHandler : Behaviour
{
    public enum VoiceState { Idle = 0, IsTalking = 1 }

    [NoCopy] public VoiceView? voiceView;
    [NoCopy] public NetworkView? networkView;
    [NoCopy] public VoiceManager? voiceManager;
    [NoCopy] public string playerId = "";
    [NoCopy] public VoiceState currentVoiceState = VoiceState.Idle;

    protected override void Awake()
    {
        networkView = GetComponent<NetworkView>();
        voiceView = GetComponent<VoiceView>();
    }

    protected override void Start()
    {
        voiceManager = VoiceManager.Instance;
        // Without a voice view the id stays empty and nothing is registered.
        if (voiceView is null) return;
        playerId = networkView?.Owner?.UserId ?? "";
        GameObject.Name = "Voice-" + playerId;
        currentVoiceState = VoiceState.Idle;
        voiceManager?.AddPlayerHandler(playerId, this);
    }

    protected override void OnDisable()
    {
        // The profile picks the moment of leaving, here or in OnDestroy. Before Start the manager
        // is null, so neither pattern matches.
        if (voiceManager is { Profile.LeavesRegistryOnDisable: true }) Leave();
    }

    protected override void OnDestroy()
    {
        if (voiceManager is { Profile.LeavesRegistryOnDisable: false }) Leave();
    }

    private void Leave()
    {
        // The entry goes only while it still holds this handler; another handler under the same id
        // keeps its place.
        if (playerId.Length > 0 && voiceManager is not null && voiceManager.playerDictionary.TryGetValue(playerId, out var h) && h == this)
            voiceManager.RemovePlayerHandler(playerId);
        currentVoiceState = VoiceState.Idle;
        playerId = "";
    }

    public void MutePlayer(bool mute) => ChangePlayerVolume(mute ? 0f : 1f);

    public void ChangePlayerVolume(float volume)
    {
        if (voiceView?.Speaker is { } s) s.Source.Volume = volume;
    }

    public void EnableSpeaker(bool enable)
    {
        if (voiceView?.Speaker is { } s) s.Enabled = enable;
    }

    public void ResetSpeaker() => voiceView?.Speaker?.Restart();

    /// <summary>This player's voice is heard here now (speaker on, volume up).</summary>
    public bool IsAudible => voiceView?.Speaker is { } s && s.IsActiveAndEnabled && s.Source.Volume > 0f;

    protected override void Update()
    {
        if (voiceView is not { IsReady: true } || voiceManager is null || playerId.Length == 0) return;
        bool registered = voiceManager.ContainsPlayerHandler(playerId);
        // The local player's talking is read from the manager, everyone else's from their own
        // view; both need the registration.
        bool talking = voiceView.IsLocal
            ? registered && voiceManager.IsSpeaking()
            : voiceView.IsSpeaking && registered;
        var state = talking ? VoiceState.IsTalking : VoiceState.Idle;
        // Reporting changes alone keeps the highlight from being invoked each frame.
        if (state == currentVoiceState) return;
        currentVoiceState = state;
        if (talking) VoiceHandler.StartedTalking(playerId);
        else VoiceHandler.StoppedTalking(playerId);
    }
}

/// <summary>Turns talking into portrait highlights, under the same hearing rules as the voices.</summary>
public static class VoiceHandler
{
    public static void StoppedTalking(string player) => VoiceManager.Instance?.ShowAvatarHighlight?.Invoke(player, false);

    public static void StartedTalking(string player)
    {
        if (VoiceManager.Instance is not { } vm || vm.isDeafen) return;
        var show = vm.ShowAvatarHighlight;
        if (player == vm.LocalUserId)
        {
            // A player's own portrait depends on mute alone, not on phase or room.
            if (!vm.isMuted) show?.Invoke(player, true);
            return;
        }
        if (vm.RoomState is not { HasState: true } state) return;
        int phase = state.Phase;
        // Lobby and end phase light any talker without asking who can hear whom.
        if (phase == VoiceRoomProfile.Lobby || phase == vm.Profile.GameEndPhase)
        {
            show?.Invoke(player, true);
            return;
        }
        // What remains is GameStart and Game, unless the profile lists the phase as silent.
        if (vm.Profile.SilentPhases.Contains(phase) || phase is not (VoiceRoomProfile.GameStart or VoiceRoomProfile.Game)) return;
        // A running cutscene skips the hearing rule; otherwise CanShowHighlight compares the two
        // players' rooms.
        foreach (var p in state.Players)
            if (p.PlayerGuid == player && (state.CutscenePlaying || CanShowHighlight(p, player)))
                show?.Invoke(player, true);
    }

    public static bool CanShowHighlight(VoicePlayer p, string playerGuid)
        => VoiceManager.Instance is { RoomState: { } state } vm && p.PlayerGuid == playerGuid && vm.Rules.CanHear(state.MyRoomIndex, p.RoomIndex);

    public static void OnJoined(string player) => Log.Info(player + " Joined the channel");
    public static void OnLeft(string player) => Log.Info(player + " Left the channel");
}

using Zorvan.Engine;
using Zorvan.fun.Rooms.Media;
using Zorvan.Integration.Multiplayer;
using Zorvan.Testing;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Tests.Voice;
using Zorvan.Platform.Voice;
using Zorvan.Wire.Rooms;
using TovraneVoice = Zorvan.fun.Tovrane.Managers.VoiceManager;

namespace Zorvan.Integration.Voice;

/// <summary>The room state as a test sets it: phase, cutscene and everyone's sub-room.</summary>
internal sealed class FixedRoomState : IVoiceRoomState
{
    public bool HasState => true;
    public int Phase { get; set; } = VoiceRoomProfile.Game;
    public bool CutscenePlaying { get; set; }
    public int MyRoomIndex { get; set; }
    public IReadOnlyList<VoicePlayer> Players { get; set; } = [];
}

/// <summary>One player: a game client in the room with the room's voice manager, its microphone fed a tone and its mixer's output kept.</summary>
internal sealed class VoicePlayerClient
{
    private int clock;

    public VoicePlayerClient(TestWorld world, string nick, bool saidYes, bool granted = true)
    {
        Player = RoomPlayer.Join(world, nick);
        Mix = new MixCapture();
        Player.Run(() =>
        {
            AudioSystem.Current.UseOutput(Mix);
            Voice = VoiceNetwork.For(GameEngine.Current);
            // No sound device here: recording opens a microphone that plays what the test feeds it.
            Voice.Recorder.StartCapture = m => { m.StartSimulated(VoiceFormat.SampleRate); return true; };
            Manager = new GameObject("VoiceManager").AddComponent<TovraneVoice>();
            Manager.VoiceChosen = () => saidYes;
            Manager.MicrophoneGranted = () => granted;
            Manager.ShowAvatarHighlight = (id, on) => Highlights.Add((id, on));
            Manager.SetVoiceToggle = on => VoiceSwitch = on;
            Player.Room.VoiceFrameReceived += (sender, _, _) => Received[sender] = Received.GetValueOrDefault(sender) + 1;
        });
        Player.Client.Host.Step();
    }

    public RoomPlayer Player { get; }
    public MixCapture Mix { get; }
    public VoiceClient Voice { get; private set; } = null!;
    public TovraneVoice Manager { get; private set; } = null!;
    public List<(string id, bool on)> Highlights { get; } = new();
    /// <summary>Where the room put the settings panel's voice switch; null while it was not touched.</summary>
    public bool? VoiceSwitch { get; private set; }
    /// <summary>Voice frames that reached this client, by talker's actor number.</summary>
    public Dictionary<int, long> Received { get; } = new();
    public string UserId => Player.UserId;

    /// <summary>Feeds one engine frame of the tone to the microphone (dropped while it is not recording).</summary>
    public void Speak()
    {
        int n = (int)Math.Round(VoiceFormat.SampleRate * TestWorld.FrameSeconds);
        var tone = Signals.Tone(clock, n);
        clock += n;
        Player.Run(() => AudioSystem.Current.Microphone.Inject(tone));
    }
}

public sealed class VoiceChatTests
{
    private const int N = VoiceFormat.FrameSamples;

    private static Task<TestWorld> World(params (string key, string value)[] rooms)
        => TestWorld.StartAsync(new TestWorldOptions { HostSettings = rooms.ToDictionary(r => "Rooms:" + r.key, r => (string?)r.value) });

    /// <summary>Joins everyone to one room, lets each room controller connect voice, and waits until each holds every voice object.</summary>
    private static void Enter(TestWorld world, string room, params VoicePlayerClient[] ps)
    {
        Multiplayer.Rooms.JoinAll(world, room, ps.Select(p => p.Player).ToArray());
        foreach (var p in ps) p.Player.Run(() => p.Manager.ConnectToVoice());
        world.Until(() => ps.All(p => p.Voice.InVoiceRoom && p.Manager.playerDictionary.Count == ps.Length), "voice channel joined, every voice object registered");
    }

    /// <summary>
    /// Every player speaks for <paramref name="frames"/> engine frames; returns what each one's mixer played
    /// meanwhile. Between frames the listeners take in every frame sent so far, so the stepped clocks, which
    /// run faster than real time, never see a frame late: what is measured is the voice path, not the machine's load.
    /// </summary>
    private static float[][] Talk(TestWorld world, int frames, params VoicePlayerClient[] ps)
    {
        var start = ps.Select(p => p.Mix.Left.Count).ToArray();
        for (int f = 0; f < frames; f++)
        {
            foreach (var p in ps) p.Speak();
            world.Step();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!ps.All(l => ps.All(t => t == l || l.Received.GetValueOrDefault(t.Player.Actor) >= t.Voice.Recorder.FramesSent)))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("Voice frames did not arrive within 10 s.");
                Thread.Sleep(1);
                foreach (var l in ps) l.Player.Run(() => l.Player.Room.Service());
            }
        }
        return ps.Select((p, i) => p.Mix.Left.Skip(start[i]).ToArray()).ToArray();
    }

    private static float Loudness(float[] played) => Signals.Rms(played.AsSpan(played.Length / 3));

    [Fact]
    public async Task Two_players_hear_each_others_tone_through_the_room_service()
    {
        await using var world = await World();
        var a = new VoicePlayerClient(world, "A", saidYes: true);
        var b = new VoicePlayerClient(world, "B", saidYes: true);
        Enter(world, "voice-tone", a, b);
        Assert.True(a.Voice.Recorder.IsRecording && a.Voice.Recorder.TransmitEnabled);
        b.Player.Run(() => b.Manager.RoomState = new FixedRoomState { Phase = VoiceRoomProfile.Lobby });

        var played = Talk(world, 120, a, b);
        foreach (var (who, sound) in new[] { ("B hears A", played[1]), ("A hears B", played[0]) })
        {
            var steady = sound.AsSpan(sound.Length / 2);
            double match = Signals.MatchesTone(steady);
            Assert.True(match > 0.8, $"{who}: the played sound matches the sent tone only {match:0.00}");
        }
        Assert.Contains((a.UserId, true), b.Highlights);
        Assert.True(b.Player.Run(() => b.Manager.playerDictionary[a.UserId].IsAudible));
    }

    [Fact]
    public async Task A_player_who_said_no_sends_nothing_even_when_unmuted_and_undeafened_and_a_muted_player_falls_silent()
    {
        await using var world = await World();
        var no = new VoicePlayerClient(world, "N", saidYes: false);
        var yes = new VoicePlayerClient(world, "Y", saidYes: true);
        var ungranted = new VoicePlayerClient(world, "U", saidYes: true, granted: false);
        Enter(world, "voice-no", no, yes, ungranted);
        // The settings panel's switches go every way; none of them turns a "no" into sound.
        no.Player.Run(() =>
        {
            no.Manager.Mute(no.UserId, true);
            no.Manager.Mute(no.UserId, false);
            no.Manager.Deafen(true);
            no.Manager.Deafen(false);
        });
        ungranted.Player.Run(() => ungranted.Manager.ResetMicrophone());

        var played = Talk(world, 60, no, yes, ungranted);
        Assert.False(no.Voice.Recorder.IsRecording);
        Assert.Equal(0, no.Voice.Recorder.FramesSent);
        Assert.Equal(0, ungranted.Voice.Recorder.FramesSent);
        Assert.True(Loudness(played[0]) > 0.05f, "the player who said no still hears the others");

        // A player who mutes themself stops sending; the others hear silence once the buffer runs out.
        yes.Player.Run(() => yes.Manager.Mute(yes.UserId, true));
        Assert.True(yes.Player.Run(() => yes.Manager.IsMuted()));
        long sent = yes.Voice.Recorder.FramesSent;
        played = Talk(world, 60, no, yes, ungranted);
        Assert.Equal(sent, yes.Voice.Recorder.FramesSent);
        Assert.Equal(0f, Loudness(played[0]));
        Assert.Equal(0f, Loudness(played[2]));

        // The "no" shows as the settings switch turned off; turning it on is a yes: the microphone starts and is heard.
        Assert.False(no.VoiceSwitch);
        no.Player.Run(() => no.Manager.ResetMicrophone());
        played = Talk(world, 60, no, yes, ungranted);
        Assert.True(no.Voice.Recorder.FramesSent > 0);
        Assert.True(Loudness(played[1]) > 0.05f, "the player who switched voice on is heard");
        // Without the microphone granted, the switch goes back off.
        Assert.False(ungranted.VoiceSwitch);
    }

    [Fact]
    public async Task Deafen_silences_every_voice_and_stops_sending_until_undeafened()
    {
        await using var world = await World();
        var a = new VoicePlayerClient(world, "A", saidYes: true);
        var b = new VoicePlayerClient(world, "B", saidYes: true);
        var c = new VoicePlayerClient(world, "C", saidYes: true);
        Enter(world, "voice-deaf", a, b, c);
        Talk(world, 30, a, b, c);

        a.Player.Run(() => a.Manager.Deafen(true));
        long sent = a.Voice.Recorder.FramesSent;
        var played = Talk(world, 60, a, b, c);
        Assert.Equal(0f, Signals.Rms(played[0]));
        Assert.Equal(sent, a.Voice.Recorder.FramesSent);
        Assert.True(Loudness(played[1]) > 0.05f, "B still hears C");

        a.Player.Run(() => a.Manager.Deafen(false));
        played = Talk(world, 60, a, b, c);
        Assert.True(Loudness(played[0]) > 0.05f, "A hears again once undeafened");
        Assert.True(a.Voice.Recorder.FramesSent > sent);

        // Undeafening does not unmute: a muted player who deafens and comes back stays silent.
        b.Player.Run(() => { b.Manager.Mute(b.UserId, true); b.Manager.Deafen(true); b.Manager.Deafen(false); });
        sent = b.Voice.Recorder.FramesSent;
        Talk(world, 30, a, b, c);
        Assert.Equal(sent, b.Voice.Recorder.FramesSent);
    }

    [Fact]
    public async Task Players_in_different_sub_rooms_do_not_hear_each_other_until_a_cutscene_opens_everyone()
    {
        await using var world = await World();
        var a = new VoicePlayerClient(world, "A", saidYes: true);
        var b = new VoicePlayerClient(world, "B", saidYes: true);
        Enter(world, "voice-rules", a, b);
        // Room A's rule: only the same sub-room is heard.
        var matrix = Enumerable.Range(0, 13).Select(x => Enumerable.Range(0, 13).Select(y => x == y ? 0 : 3).ToArray()).ToArray();
        var stateOfB = new FixedRoomState { MyRoomIndex = 1, Players = [new(a.UserId, 0), new(b.UserId, 1)] };
        b.Player.Run(() =>
        {
            b.Manager.Rules = HearingRules.FromMatrix(matrix);
            b.Manager.RoomState = stateOfB;
            b.Manager.ApplyHearingRules();
        });
        b.Highlights.Clear();
        var played = Talk(world, 60, a, b);
        Assert.Equal(0f, Loudness(played[1]));
        Assert.DoesNotContain(b.Highlights, h => h.id == a.UserId && h.on);

        // During a cutscene the highlight shows for everyone who starts talking.
        a.Player.Run(() => a.Manager.Mute(a.UserId, true));
        Talk(world, 20, a, b);
        stateOfB.CutscenePlaying = true;
        a.Player.Run(() => a.Manager.Mute(a.UserId, false));
        Talk(world, 20, a, b);
        Assert.Contains((a.UserId, true), b.Highlights);

        // Moving into the same sub-room brings the voice back.
        stateOfB.MyRoomIndex = 0;
        b.Player.Run(() => b.Manager.ApplyHearingRules());
        played = Talk(world, 60, a, b);
        Assert.True(Loudness(played[1]) > 0.05f);
    }

    [Fact]
    public async Task The_relay_refuses_another_rooms_channel_and_forwards_nothing_from_outside_it()
    {
        await using var world = await World();
        var a = new VoicePlayerClient(world, "A", saidYes: true);
        var b = new VoicePlayerClient(world, "B", saidYes: false);
        var outsider = RoomPlayer.Join(world, "X");
        Enter(world, "voice-room", a, b);
        Multiplayer.Rooms.JoinAll(world, "elsewhere", outsider);
        string? answer = null;
        outsider.Run(() =>
        {
            outsider.Room.VoiceJoinAnswered += (room, joined, message) => answer = $"{room} {joined} {message}";
            Assert.True(outsider.Room.JoinVoice("voice-room"));
        });
        world.Until(() => answer is not null, "the relay answered");
        Assert.StartsWith("voice-room False", answer);

        // Frames from a connection outside the channel reach nobody; a frame's talker is the service's stamp.
        var packet = new byte[] { 0xF8, 0xFF, 0xFE };
        outsider.Run(() => { for (ushort i = 0; i < 20; i++) outsider.Room.SendVoice(i, packet); });
        b.Player.Run(() => { for (ushort i = 0; i < 5; i++) b.Player.Room.SendVoice(i, packet); });
        world.Settle();
        Assert.Equal(new Dictionary<int, long> { [b.Player.Actor] = 5 }, a.Received);

        // Out of the room, out of its channel: a player who left is not relayed, even if it joins again without asking.
        b.Player.Run(() => b.Player.Room.LeaveRoom());
        world.Until(() => !b.Player.Joined, "B left");
        Multiplayer.Rooms.JoinAll(world, "voice-room", b.Player);
        b.Player.Run(() => { for (ushort i = 5; i < 10; i++) b.Player.Room.SendVoice(i, packet); });
        world.Settle();
        Assert.Equal(5, a.Received.Values.Sum());
    }

    [Fact]
    public async Task An_over_rate_stream_is_cut_to_its_budget_while_room_events_all_arrive_in_order()
    {
        await using var world = await World(("VoiceFramesPerSecond", "50"), ("VoiceBurstFrames", "10"));
        var a = new VoicePlayerClient(world, "A", saidYes: false);
        var b = new VoicePlayerClient(world, "B", saidYes: false);
        Enter(world, "voice-flood", a, b);
        var packet = new byte[] { 0xF8, 0xFF, 0xFE };
        void Flood(int from) => a.Player.Run(() =>
        {
            for (int i = from; i < from + 500; i++)
            {
                a.Player.Room.SendVoice((ushort)i, packet);
                if (i % 10 == 0) a.Player.Room.RaiseEvent(7, [i]);
            }
        });
        // The host's clock stands still: 500 frames at once get the burst through and no more.
        Flood(0);
        world.Settle();
        Assert.Equal(10, b.Received[a.Player.Actor]);
        // A second later the budget has refilled, to its burst again.
        world.Step(60);
        Flood(500);
        world.Settle();
        Assert.Equal(20, b.Received[a.Player.Actor]);
        // Voice has a budget of its own: the room events sent among the frames all arrive, in order, and nobody is cut off.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 10), b.Player.Events.Where(e => e.Code == 7).Select(e => (int)e.CustomData![0]!));
        Assert.Equal(ClientState.Joined, a.Player.Room.State);
    }
}

/*
 * Runs two headless engines in one process and follows a tone from one side's simulated microphone
 * through recorder, encoder, transport, jitter buffer and speaker to the other side's mixer.
 * LoopbackTransport stands for the network and holds packets until the test delivers them, so the
 * timing is fixed by the test and not by threads or sockets. MakeSide builds an engine with its
 * voice client, VoiceObject gives the listener an object for the talker, and Talk steps both
 * engines in lockstep. The remaining tests cover the amplifier's limits and a microphone at
 * another sample rate.
 */
using Zorvan.Engine;
using Zorvan.Engine.Hosting;
using Zorvan.Platform.Multiplayer;
using Zorvan.Platform.Voice;

namespace Zorvan.Platform.Tests.Voice;

/// <summary>Two engines joined by a channel in memory: what one sends reaches the other when the test delivers it.</summary>
internal sealed class LoopbackTransport(int actor, List<LoopbackTransport> hub) : IVoiceTransport
{
    /// <summary>
    /// Filled by the other side's Send and emptied by Deliver, so nothing arrives until the test
    /// asks for it.
    /// </summary>
    private readonly Queue<(int, ushort, byte[])> inbox = new();
    private bool joined;
    public int Actor { get; } = actor;
    public string? CurrentRoom { get; set; } = "room";
    /// <summary>
    /// Counts the sends accepted while joined, once per packet however many transports receive it.
    /// </summary>
    public int Sent;
    public event Action<bool, string>? JoinAnswered;
    public event Action<int, ushort, ReadOnlyMemory<byte>>? FrameReceived;
    public event Action? ChannelLost;

    /// <summary>
    /// The answer is raised before Join returns, with joined already set, so a handler may send at
    /// once and the test need not wait.
    /// </summary>
    public bool Join(string room) { joined = true; JoinAnswered?.Invoke(true, ""); return true; }
    public void Leave() => joined = false;
    public bool Send(ushort sequence, ReadOnlyMemory<byte> packet)
    {
        if (!joined) return false;
        Sent++;
        // The hub lists this transport too, hence the check against itself. ToArray gives every
        // receiver its own copy, so a sender may reuse its buffer while the packet waits in the
        // queue.
        foreach (var t in hub) if (t != this && t.joined) t.inbox.Enqueue((Actor, sequence, packet.ToArray()));
        return true;
    }
    public void Deliver() { while (inbox.TryDequeue(out var f)) FrameReceived?.Invoke(f.Item1, f.Item2, f.Item3); }
    /// <summary>
    /// Raises the event but leaves joined as it is: it is up to the handler of the event to stop
    /// sending.
    /// </summary>
    public void Lose() => ChannelLost?.Invoke();
}

public sealed class VoicePipelineTests : IDisposable
{
    private const int N = VoiceFormat.FrameSamples;
    private readonly List<HeadlessHost> hosts = new();
    private readonly List<string> dirs = new();

    public void Dispose()
    {
        // Hosts go first because the folders deleted next are their data folders.
        foreach (var h in hosts) h.Dispose();
        foreach (var d in dirs) Directory.Delete(d, true);
    }

    private sealed record Side(HeadlessHost Host, VoiceClient Client, LoopbackTransport Transport, MixCapture Mix, MicrophoneCapture Mic);

    private Side MakeSide(int actor, List<LoopbackTransport> hub)
    {
        var dir = Directory.CreateTempSubdirectory("zorvan-voice-").FullName;
        dirs.Add(dir);
        // 1/50 s frames: one voice frame per engine frame.
        var host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false }, fixedStep: 0.02f);
        hosts.Add(host);
        var transport = new LoopbackTransport(actor, hub);
        // Transports hold this same list, so a side made earlier also reaches the ones added after
        // it.
        hub.Add(transport);
        var mix = new MixCapture();
        var (client, mic) = host.Run(() =>
        {
            AudioSystem.Current.UseOutput(mix);
            var c = VoiceNetwork.Use(GameEngine.Current, transport);
            // Replaces the step that opens a microphone with a simulated one, so that recording
            // starts without a device and takes the samples the tests inject.
            c.Recorder.StartCapture = m => { m.StartSimulated(VoiceFormat.SampleRate); return true; };
            return (c, AudioSystem.Current.Microphone);
        });
        return new Side(host, client, transport, mix, mic);
    }

    /// <summary>The voice object of <paramref name="owner"/> on <paramref name="side"/>, as the room client makes it.</summary>
    private static VoiceView VoiceObject(Side side, int owner) => side.Host.Run(() =>
    {
        var go = new GameObject("Voice");
        // The object stays inactive until the owner is set and both components are on it, so it
        // becomes active fully described.
        go.SetActive(false);
        var view = go.AddComponent<NetworkView>();
        view.ownerActor = owner;
        view.instantiated = true;
        var voice = go.AddComponent<VoiceView>();
        go.SetActive(true);
        return voice;
    });

    /// <summary>Runs both sides for <paramref name="frames"/> engine frames, the talker speaking the tone; returns what the listener played.</summary>
    private static float[] Talk(Side talker, Side listener, int frames, ref int clock)
    {
        // Remembers how much was played before, so the result holds just this call's sound.
        int start = listener.Mix.Left.Count;
        for (int f = 0; f < frames; f++)
        {
            var tone = Signals.Tone(clock, N);
            // The caller's clock moves on in every call, muted ones included, so the tone's phase
            // runs on from one Talk to the next.
            clock += N;
            // The order carries a frame across in one turn: the talker's step sends what was
            // injected, Deliver hands it over, and the listener's step can play it. Stepping the
            // listener before Deliver would add a frame of delay.
            talker.Host.Run(() => talker.Mic.Inject(tone));
            talker.Host.Step();
            listener.Transport.Deliver();
            listener.Host.Step();
        }
        return listener.Mix.Left.Skip(start).ToArray();
    }

    [Fact]
    public void A_tone_from_one_engine_plays_out_of_the_others_mixer_and_mute_and_deafen_silence_it()
    {
        var hub = new List<LoopbackTransport>();
        var a = MakeSide(1, hub);
        var b = MakeSide(2, hub);
        var voiceOfAOnB = VoiceObject(b, owner: 1);
        foreach (var s in new[] { a, b }) s.Host.Run(() => Assert.True(s.Client.ConnectAndJoin()));
        Assert.True(a.Client.InVoiceRoom && b.Client.InVoiceRoom);
        int clock = 0;

        // Recording and transmission start off: the microphone's sound goes nowhere.
        Assert.False(a.Client.Recorder.IsRecording);
        // The microphone runs while the recorder does not, which shows that captured sound alone
        // causes no sending.
        a.Host.Run(() => a.Mic.StartSimulated(VoiceFormat.SampleRate));
        var quiet = Talk(a, b, 25, ref clock);
        Assert.Equal(0, a.Transport.Sent);
        Assert.Equal(0f, Signals.Rms(quiet));

        a.Host.Run(() => { Assert.True(a.Client.Recorder.StartRecording()); a.Client.Recorder.TransmitEnabled = true; });
        var heard = Talk(a, b, 50, ref clock);
        // Allows one of the 50 frames to be still on its way through the recorder.
        Assert.True(a.Transport.Sent >= 49);
        // Frames 20 to 39 lie past the filling of the jitter buffer and the codec's start-up,
        // which would spoil the match.
        var steady = heard.AsSpan(20 * N, 20 * N);
        double match = Signals.MatchesTone(steady);
        Assert.True(match > 0.9, $"the played sound matches the sent tone only {match:0.00}");
        Assert.True(b.Host.Run(() => voiceOfAOnB.IsSpeaking));

        // Transmission off (muted): after the buffer drains, nothing more plays.
        a.Host.Run(() => a.Client.Recorder.TransmitEnabled = false);
        var muted = Talk(a, b, 30, ref clock);
        // The first 10 frames (200 ms) are left out because buffered and concealed frames may
        // still play after the last packet.
        Assert.Equal(0f, Signals.Rms(muted.AsSpan(10 * N)));
        Assert.False(b.Host.Run(() => voiceOfAOnB.IsSpeaking));

        // The listener's speaker off (deafened): frames arrive and nothing plays.
        a.Host.Run(() => a.Client.Recorder.TransmitEnabled = true);
        b.Host.Run(() => voiceOfAOnB.Speaker!.Enabled = false);
        var deaf = Talk(a, b, 30, ref clock);
        // Checked from the first sample, unlike the muted case, because the speaker was off before
        // this stretch began.
        Assert.Equal(0f, Signals.Rms(deaf));

        // And back on: the voice plays again.
        b.Host.Run(() => voiceOfAOnB.Speaker!.Enabled = true);
        var again = Talk(a, b, 30, ref clock);
        // The tone at amplitude 0.3 has an RMS of about 0.15, so 0.05 is clearly sound and still
        // leaves room for losses on the way.
        Assert.True(Signals.Rms(again.AsSpan(10 * N)) > 0.05f);
    }

    [Fact]
    public void The_speakers_audio_source_sets_its_volume_and_losing_the_channel_stops_sending()
    {
        var hub = new List<LoopbackTransport>();
        var a = MakeSide(1, hub);
        var b = MakeSide(2, hub);
        var voiceOfAOnB = VoiceObject(b, owner: 1);
        foreach (var s in new[] { a, b }) s.Host.Run(() => s.Client.ConnectAndJoin());
        a.Host.Run(() => { a.Client.Recorder.StartRecording(); a.Client.Recorder.TransmitEnabled = true; });
        int clock = 0;
        float full = Signals.Rms(Talk(a, b, 40, ref clock).AsSpan(20 * N));
        b.Host.Run(() => voiceOfAOnB.Speaker!.Source.Volume = 0.5f);
        float half = Signals.Rms(Talk(a, b, 20, ref clock).AsSpan(5 * N));
        // Comparing the ratio makes the test independent of the absolute level. Both measurements
        // skip their first frames, where start-up or the volume change could weigh in.
        Assert.InRange(half / full, 0.4f, 0.6f);

        a.Host.Run(() => a.Transport.Lose());
        // Taken after the channel is lost, so the ten further frames of speech must add nothing to
        // it.
        int sent = a.Transport.Sent;
        Talk(a, b, 10, ref clock);
        Assert.Equal(VoiceClientState.Disconnected, a.Client.State);
        Assert.Equal(sent, a.Transport.Sent);
    }

    /// <summary>
    /// Values are limited at both ends, and 2.5 passes unchanged. NaN needs its own case because it
    /// compares false with both limits, so a plain comparison would let it through.
    /// </summary>
    [Theory]
    [InlineData(12f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(float.NaN, 0f)]
    public void The_amplifier_factor_stays_between_0_and_10(float value, float factor)
    {
        var amp = new VoiceAmplifier { AmplificationFactor = value };
        Assert.Equal(factor, amp.AmplificationFactor);
    }

    [Fact]
    public void A_microphone_at_another_rate_still_gives_20_ms_frames_at_48_kHz()
    {
        var hub = new List<LoopbackTransport>();
        var a = MakeSide(1, hub);
        int frames = 0;
        a.Host.Run(() =>
        {
            // Replaces the 48 kHz capture set up by MakeSide, so the recorder has to resample by a
            // factor of three.
            a.Client.Recorder.StartCapture = m => { m.StartSimulated(16000); return true; };
            a.Client.Recorder.FrameCaptured += f => { Assert.Equal(N, f.Length); frames++; };
            a.Client.Recorder.StartRecording();
            // Ten blocks of 1600 samples at 16 kHz are 0.1 s each, one second in all, which makes
            // 50 frames of 20 ms.
            for (int i = 0; i < 10; i++) a.Mic.Inject(Signals.Tone(i * 1600, 1600, rate: 16000));
        });
        Assert.InRange(frames, 48, 50); // one second, less the resampler's short delay
    }
}

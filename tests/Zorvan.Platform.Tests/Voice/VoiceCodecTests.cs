/*
 * Runs a generated two-tone signal through the voice codec and drives the jitter buffer with
 * scripted arrivals and pulls. Both classes encode consecutive stretches of the tone with a single
 * encoder, so packet i carries samples i * N up to (i + 1) * N. The codec tests decode those
 * packets directly and compare sound. The jitter buffer tests push them under chosen sequence
 * numbers and look at the kind of frame each pull reports, not at its samples.
 */
using Zorvan.Platform.Voice;

namespace Zorvan.Platform.Tests.Voice;

public sealed class VoiceCodecTests
{
    private const int N = VoiceFormat.FrameSamples;

    private static List<byte[]> Encode(int frames)
    {
        var enc = new VoiceEncoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var list = new List<byte[]>();
        for (int f = 0; f < frames; f++)
        {
            // The start f * N keeps the tone's phase unbroken across frames. The buffer is reused,
            // but a range on an array makes a copy, so earlier packets survive the next Encode.
            int n = enc.Encode(Signals.Tone(f * N, N), packet);
            list.Add(packet[..n]);
        }
        return list;
    }

    [Fact]
    public void A_tone_survives_encoding_and_decoding_in_small_packets()
    {
        var packets = Encode(50);
        Assert.All(packets, p => Assert.InRange(p.Length, 10, 200));
        var dec = new VoiceDecoder();
        var output = new float[50 * N];
        // One decoder takes the packets in order and writes to adjoining slices, so the output is
        // one continuous signal of 50 frames.
        for (int f = 0; f < 50; f++) Assert.True(dec.Decode(packets[f], output.AsSpan(f * N, N)));
        // Past the codec's start-up, the output is the tone again, a few milliseconds late.
        var steady = output.AsSpan(10 * N, 20 * N);
        // MatchesTone tries shifts of 0 to 291 samples, one full period of the tone (48000 / 165,
        // about 290.9), so the codec's delay does not lower the score.
        Assert.True(Signals.MatchesTone(steady) > 0.9);
    }

    [Fact]
    public void A_damaged_packet_decodes_to_a_concealed_frame_instead_of_failing()
    {
        var dec = new VoiceDecoder();
        var frame = new float[N];
        Assert.False(dec.Decode(new byte[] { 0xFF, 0xFF, 0xFF }, frame));
        Assert.False(dec.Decode(new byte[] { 0x0B }, new float[N])); // a 40 ms packet does not fit a 20 ms frame
    }
}

public sealed class JitterBufferTests
{
    private const int N = VoiceFormat.FrameSamples;

    /// <summary>
    /// Encoded once and shared by the test cases, which just read it. The scripts go up to packet
    /// 12, well inside the 40.
    /// </summary>
    private static readonly List<byte[]> Packets = MakePackets(40);

    private static List<byte[]> MakePackets(int frames)
    {
        var enc = new VoiceEncoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var list = new List<byte[]>();
        // Encode runs while the range's end is worked out, so packet is already filled when the
        // slice is copied out of it.
        for (int f = 0; f < frames; f++) list.Add(packet[..enc.Encode(Signals.Tone(f * N, N), packet)]);
        return list;
    }

    /// <summary>
    /// A script of arrivals and pulls: "p3" pushes packet 3 (sequence = <paramref name="baseSequence"/> + 3),
    /// "." pulls a frame, and the pulls' kinds are written V(oice), R(ecovered), C(oncealed), S(ilence).
    /// </summary>
    [Theory]
    [InlineData("in order waits for three, then plays", "p0 . p1 . p2 . . . p3 .", "SSVVVV", 0)]
    [InlineData("reordered arrivals play in order", "p1 p0 p2 . . .", "VVV", 0)]
    [InlineData("a lost packet is rebuilt from the next one", "p0 p1 p2 p4 p5 . . . . . .", "VVVRVV", 0)]
    [InlineData("two lost packets: the first guessed, the second rebuilt", "p0 p1 p2 p5 . . . . . .", "VVVCRV", 0)]
    [InlineData("a packet after its turn is dropped", "p0 p1 p2 . . . p1 p3 p4 p5 . . .", "VVVVVV", 0)]
    [InlineData("duplicates play once", "p0 p0 p1 p1 p2 . . . .", "VVVC", 0)]
    [InlineData("a quiet talker is guessed for three frames, then silent", "p0 p1 p2 . . . . . . . .", "VVVCCCSS", 0)]
    [InlineData("after silence it fills again", "p0 p1 p2 . . . . . . . p10 . p11 p12 . .", "VVVCCCSSVV", 0)]
    [InlineData("sequence numbers wrap", "p0 p1 p2 p3 . . . .", "VVVV", 65534)]
    [InlineData("a pile-up skips to the newest frames", "p0 p1 p2 p3 p4 p5 p6 p7 p8 p9 p10 p11 . .", "VV", 0)]
    public void Arrivals_and_pulls_play_as_expected(string what, string script, string expected, int baseSequence)
    {
        // Traced for the first script: the pulls after p0 and p1 find fewer than three frames and
        // give S S; p2 reaches the target, so three pulls give V V V, and p3 arrives in time for
        // the last V.
        var buffer = new JitterBuffer(new VoiceDecoder(), targetFrames: 3, maxFrames: 10, concealFrames: 3);
        var kinds = new System.Text.StringBuilder();
        var frame = new float[N];
        foreach (var step in script.Split(' '))
        {
            if (step == ".") kinds.Append(buffer.Pull(frame).ToString()[0]);
            else
            {
                int i = int.Parse(step[1..]);
                // The cast wraps at 65536: with base 65534, packets 0 to 3 get the numbers 65534,
                // 65535, 0 and 1.
                buffer.Push((ushort)(baseSequence + i), Packets[i]);
            }
        }
        Assert.True(expected == kinds.ToString(), $"{what}: expected {expected}, got {kinds}");
    }

    [Fact]
    public void A_pile_up_leaves_only_the_target_delay()
    {
        var buffer = new JitterBuffer(new VoiceDecoder(), targetFrames: 3, maxFrames: 10);
        // Twelve frames against a maximum of ten force a skip. The numbers below add up to the
        // twelve: 9 skipped, 1 played and 2 still buffered, which is the target of 3 before the
        // pull.
        for (int i = 0; i < 12; i++) buffer.Push((ushort)i, Packets[i]);
        Assert.Equal(VoiceFrameKind.Voice, buffer.Pull(new float[N]));
        Assert.Equal(2, buffer.Buffered);
        Assert.Equal(9, buffer.Skipped);
    }

    [Fact]
    public void Oversized_or_empty_packets_are_ignored()
    {
        // With a target of one frame, a single accepted packet would play on the next pull, so
        // Silence shows that neither was stored.
        var buffer = new JitterBuffer(new VoiceDecoder(), targetFrames: 1);
        buffer.Push(0, Array.Empty<byte>());
        buffer.Push(1, new byte[VoiceFormat.MaxPacketBytes + 1]);
        Assert.Equal(0, buffer.Buffered);
        Assert.Equal(VoiceFrameKind.Silence, buffer.Pull(new float[N]));
    }
}

using Concentus;
using Concentus.Enums;

namespace Zorvan.Platform.Voice;

/// <summary>The one voice format on the wire: Opus, 48 kHz mono, 20 ms frames.</summary>
public static class VoiceFormat
{
    public const int SampleRate = 48000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    /// <summary>Largest encoded frame we send or accept; a 20 ms voice frame at our bit rate is far smaller.</summary>
    public const int MaxPacketBytes = Zorvan.Wire.Rooms.VoiceFrameRequest.MaxPacketBytes;
    public const int DefaultBitrate = 24000;

    static VoiceFormat()
    {
        // The managed codec only: no probing for native libraries, the same code on every machine.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
    }

    internal static void EnsureConfigured() { }
}

/// <summary>Turns 20 ms frames of mono samples into Opus packets, with in-band error correction for the next packet.</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder encoder;

    public VoiceEncoder(int bitrate = VoiceFormat.DefaultBitrate)
    {
        VoiceFormat.EnsureConfigured();
        encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = Math.Clamp(bitrate, 6000, 64000);
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.UseInbandFEC = true;
        encoder.PacketLossPercent = 10;
        // A middle complexity: near the best quality for speech at a fraction of the top setting's cost.
        encoder.Complexity = 3;
        // Speech needs no more than 8 kHz of audio; wideband keeps the encoder in its cheaper speech mode.
        encoder.MaxBandwidth = OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND;
    }

    /// <summary>Encodes one frame of <see cref="VoiceFormat.FrameSamples"/> samples in -1..1; returns the packet's length in <paramref name="packet"/>.</summary>
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        if (frame.Length != VoiceFormat.FrameSamples) throw new ArgumentException($"A voice frame holds {VoiceFormat.FrameSamples} samples.", nameof(frame));
        return encoder.Encode(frame, VoiceFormat.FrameSamples, packet, Math.Min(packet.Length, VoiceFormat.MaxPacketBytes));
    }

    public void Reset() => encoder.ResetState();
}

/// <summary>Turns Opus packets back into 20 ms frames; conceals a lost frame from what came before, or rebuilds it from the next packet.</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder decoder;

    public VoiceDecoder()
    {
        VoiceFormat.EnsureConfigured();
        decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    }

    /// <summary>Decodes a packet into one frame; false (and a concealed frame) when the packet is not readable Opus of one frame.</summary>
    public bool Decode(ReadOnlySpan<byte> packet, Span<float> frame)
    {
        try
        {
            int n = decoder.Decode(packet, frame, VoiceFormat.FrameSamples, false);
            if (n == VoiceFormat.FrameSamples) return true;
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException) { }
        Conceal(frame);
        return false;
    }

    /// <summary>A stand-in for a lost frame, continued from the frames before it.</summary>
    public void Conceal(Span<float> frame)
    {
        try { if (decoder.Decode(ReadOnlySpan<byte>.Empty, frame, VoiceFormat.FrameSamples, false) == VoiceFormat.FrameSamples) return; }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException) { }
        frame.Clear();
    }

    /// <summary>The lost frame rebuilt from the error-correction data carried by the packet after it.</summary>
    public void Recover(ReadOnlySpan<byte> nextPacket, Span<float> frame)
    {
        try { if (decoder.Decode(nextPacket, frame, VoiceFormat.FrameSamples, true) == VoiceFormat.FrameSamples) return; }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException) { }
        Conceal(frame);
    }

    public void Reset() => decoder.ResetState();
}

namespace Zorvan.Platform.Voice;

/// <summary>What one pulled frame holds.</summary>
public enum VoiceFrameKind
{
    /// <summary>Nothing to play: the buffer is filling, or the talker went quiet.</summary>
    Silence,
    /// <summary>A received packet, decoded.</summary>
    Voice,
    /// <summary>A lost packet rebuilt from the error-correction data of the one after it.</summary>
    Recovered,
    /// <summary>A lost packet guessed from the frames before it.</summary>
    Concealed,
}

/// <summary>
/// Holds a talker's packets by sequence number and gives back one 20 ms frame each time playback needs
/// one. It waits for <see cref="TargetFrames"/> packets before it starts (the margin that absorbs
/// arrival jitter), plays late-missing packets as concealed frames, drops packets that come after
/// their turn, and skips ahead when more than <see cref="MaxFrames"/> pile up (the two clocks drift,
/// or a stall passed), so delay never grows without bound. Not thread-safe: one thread pushes and pulls.
/// </summary>
public sealed class JitterBuffer
{
    private const int Slots = 64;

    private struct Slot
    {
        public bool Full;
        public ushort Sequence;
        public int Length;
        public byte[] Data;
    }

    private readonly Slot[] slots = new Slot[Slots];
    private readonly VoiceDecoder decoder;
    private bool playing;
    private ushort next;
    private int count;
    private int misses;

    public JitterBuffer(VoiceDecoder decoder, int targetFrames = 3, int maxFrames = 10, int concealFrames = 3)
    {
        this.decoder = decoder;
        TargetFrames = Math.Clamp(targetFrames, 1, Slots / 2);
        MaxFrames = Math.Clamp(maxFrames, TargetFrames + 1, Slots - 1);
        ConcealFrames = Math.Max(0, concealFrames);
        for (int i = 0; i < Slots; i++) slots[i].Data = new byte[VoiceFormat.MaxPacketBytes];
    }

    public int TargetFrames { get; }
    public int MaxFrames { get; }
    /// <summary>Frames guessed after the last packet before the talker counts as quiet.</summary>
    public int ConcealFrames { get; }
    /// <summary>Packets waiting.</summary>
    public int Buffered => count;
    public bool IsPlaying => playing;

    public long Received { get; private set; }
    public long Late { get; private set; }
    public long Lost { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Stores a packet; a duplicate, an empty or oversized one, or one whose turn has passed is dropped.</summary>
    public void Push(ushort sequence, ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || packet.Length > VoiceFormat.MaxPacketBytes) return;
        if (playing)
        {
            int ahead = (short)(sequence - next);
            if (ahead < 0) { Late++; return; }
            // Far ahead of playback: the talker restarted its count or a long gap passed; start afresh.
            if (ahead >= Slots - 1) Reset();
        }
        else if (count > 0 && Math.Abs((short)(sequence - Oldest())) >= Slots - 1) Reset();
        ref var slot = ref slots[sequence % Slots];
        if (slot.Full)
        {
            if (slot.Sequence == sequence) return;
            count--; // an old packet that was never played: the new one takes its place
        }
        slot.Full = true;
        slot.Sequence = sequence;
        slot.Length = packet.Length;
        packet.CopyTo(slot.Data);
        count++;
        Received++;
    }

    /// <summary>Fills <paramref name="frame"/> (<see cref="VoiceFormat.FrameSamples"/> samples) with the next 20 ms.</summary>
    public VoiceFrameKind Pull(Span<float> frame)
    {
        if (!playing)
        {
            if (count < TargetFrames) { frame.Clear(); return VoiceFrameKind.Silence; }
            playing = true;
            next = Oldest();
            misses = 0;
        }
        if (count > MaxFrames)
        {
            // Catch up: play the newest TargetFrames, drop what is older.
            while (count > TargetFrames)
            {
                if (Take(next, out _)) Skipped++;
                next++;
            }
        }
        ref var slot = ref slots[next % Slots];
        if (slot.Full && slot.Sequence == next)
        {
            decoder.Decode(slot.Data.AsSpan(0, slot.Length), frame);
            Release(ref slot);
            next++;
            misses = 0;
            return VoiceFrameKind.Voice;
        }
        if (count == 0)
        {
            // Nothing more came: guess a few frames so a late packet still fits, then fall quiet.
            if (++misses > ConcealFrames)
            {
                playing = false;
                frame.Clear();
                return VoiceFrameKind.Silence;
            }
            decoder.Conceal(frame);
            next++;
            return VoiceFrameKind.Concealed;
        }
        Lost++;
        ref var after = ref slots[(ushort)(next + 1) % Slots];
        var kind = VoiceFrameKind.Concealed;
        if (after.Full && after.Sequence == (ushort)(next + 1))
        {
            decoder.Recover(after.Data.AsSpan(0, after.Length), frame);
            kind = VoiceFrameKind.Recovered;
        }
        else decoder.Conceal(frame);
        next++;
        return kind;
    }

    /// <summary>Forgets every packet; the next one starts a new fill.</summary>
    public void Reset()
    {
        for (int i = 0; i < Slots; i++) slots[i].Full = false;
        count = 0;
        playing = false;
        misses = 0;
        decoder.Reset();
    }

    private bool Take(ushort sequence, out int length)
    {
        ref var slot = ref slots[sequence % Slots];
        length = 0;
        if (!slot.Full || slot.Sequence != sequence) return false;
        length = slot.Length;
        Release(ref slot);
        return true;
    }

    private void Release(ref Slot slot)
    {
        slot.Full = false;
        count--;
    }

    private ushort Oldest()
    {
        bool any = false;
        ushort oldest = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (!slots[i].Full) continue;
            if (!any || (short)(slots[i].Sequence - oldest) < 0) oldest = slots[i].Sequence;
            any = true;
        }
        return oldest;
    }
}

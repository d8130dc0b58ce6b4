/*
 * Turns WAV bytes, Ogg Vorbis bytes or ready-made samples into one in-memory array of interleaved
 * floats. Load reads a file and passes it to Decode, which picks FromWav or FromOgg by the first
 * four bytes; these and Create all end in the private constructor, which checks the format and
 * derives the frame count. WavDecoder walks the RIFF chunks first and converts samples only after
 * the loop, so format and data may come in either order. Content that cannot be decoded is
 * reported as InvalidDataException with the sound's name.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Zorvan.Engine;

/// <summary>
/// A decoded sound: interleaved float samples in -1..1. Clips come from WAV (8, 16, 24 or 32-bit
/// PCM, 32 or 64-bit float) or Ogg Vorbis bytes, or from samples made in code.
/// </summary>
[CopyByReference]
public sealed class AudioClip
{
    /// <summary>
    /// Channel c of frame f is at f * Channels + c.
    /// </summary>
    private readonly float[] data;

    /// <summary>
    /// Keeps the given array without copying, so callers must hand over one that nobody else writes
    /// to: Create copies its input and the decoders allocate their own.
    /// </summary>
    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        // Checked before the division below, which would fail on zero channels.
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        Name = name ?? "";
        data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Samples { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>
    /// The live array rather than a copy: writing to it changes the clip for all its users.
    /// </summary>
    internal float[] Data => data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    /// <summary>A clip from interleaved samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // The channel test avoids a remainder by zero; a bad channel count falls through to the
        // constructor, which reports it.
        if (channels >= 1 && interleaved.Length % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; returns how many floats were copied.</summary>
    public int GetData(Span<float> buffer, int offsetSamples = 0)
    {
        // Converts frames to floats: frame 100 of a stereo clip starts at float 200. An offset at
        // or past the end clamps to Samples, so nothing is copied and 0 is returned.
        int start = Math.Clamp(offsetSamples, 0, Samples) * Channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Reads a WAV or Ogg Vorbis file; the clip is named after the file.</summary>
    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Decode(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes, told apart by their header.</summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            return FromOgg(new MemoryStream(bytes, writable: false), name);
        if (bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
            return FromWav(bytes, name);
        throw new InvalidDataException($"Sound '{name}' is neither WAV nor Ogg Vorbis.");
    }

    public static AudioClip FromWav(byte[] bytes, string name)
    {
        var (samples, channels, rate) = WavDecoder.Decode(bytes, name);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Takes ownership of the stream, which is closed along with the reader.
    /// </summary>
    public static AudioClip FromOgg(Stream stream, string name)
    {
        // Failures of the Vorbis reader become InvalidDataException, so callers handle bad Ogg and
        // bad WAV data alike; the first exception is kept as the inner one.
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: true);
            int channels = reader.Channels;
            // Only a starting capacity. Dividing int.MaxValue by the channel count keeps the
            // product within int; an unknown or huge length starts at 65536 floats and the list
            // grows as needed.
            var all = new List<float>(reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : 1 << 16);
            // A whole number of frames, so that a full chunk never splits one.
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                all.AddRange(chunk.AsSpan(0, read - read % channels));
            return new AudioClip(name, all.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Sound '{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}

/// <summary>RIFF/WAVE reading: PCM 8/16/24/32-bit, IEEE float 32/64-bit, plain or extensible headers.</summary>
internal static class WavDecoder
{
    /// <summary>
    /// Returns a newly allocated array that the caller may keep.
    /// </summary>
    public static (float[] samples, int channels, int rate) Decode(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"Sound '{name}' is not a WAV file.");
        // Skips "RIFF", the overall size and "WAVE"; that size is not consulted, as the buffer
        // length sets the limit.
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> payload = default;
        bool haveData = false;
        // Runs while a full 8-byte chunk header fits. Unknown chunks are skipped, and a repeated
        // format or data chunk replaces the earlier one.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as long because an unsigned 32-bit size can exceed int; the minimum below
            // brings it back into range.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int bodyStart = pos + 8;
            // A truncated file (or a streamed one with an unknown size) keeps what is there.
            int body = (int)Math.Min(size, b.Length - bodyStart);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body < 16) throw new InvalidDataException($"Sound '{name}' has a short format header.");
                var f = b.Slice(bodyStart, body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible headers store the real format code in the first two bytes of the
                // sub-format field at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && body >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                payload = b.Slice(bodyStart, body);
                haveData = true;
            }
            // Chunks are padded to even length, so a 5-byte body advances by 6. Without this the
            // next header would be read one byte early.
            pos = bodyStart + body + (body & 1);
        }
        if (format < 0) throw new InvalidDataException($"Sound '{name}' has no format header.");
        if (!haveData) throw new InvalidDataException($"Sound '{name}' has no sample data.");
        // Together with the bit depth check below, this keeps blockAlign above zero for the
        // division into frames.
        if (channels < 1 || rate < 1) throw new InvalidDataException($"Sound '{name}' declares {channels} channels at {rate} Hz.");
        int bytesPer = bits / 8;
        // Format 1 is integer PCM and 3 is IEEE float.
        bool ok = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64);
        if (!ok) throw new InvalidDataException($"Sound '{name}' uses WAV format {format} with {bits} bits, which is not supported.");
        // A larger declared stride is kept and its extra bytes skipped; one too small is raised to
        // the packed size, 2 * 2 = 4 bytes for 16-bit stereo, so the slices stay inside the frame.
        if (blockAlign < bytesPer * channels) blockAlign = bytesPer * channels;
        // An incomplete last frame is dropped: 10 bytes at 4 per frame give 2 frames.
        int frames = payload.Length / blockAlign;
        var samples = new float[frames * channels];
        int k = 0;
        for (int fr = 0; fr < frames; fr++)
        {
            var frame = payload.Slice(fr * blockAlign, blockAlign);
            for (int c = 0; c < channels; c++)
                samples[k++] = Sample(frame.Slice(c * bytesPer, bytesPer), format, bits);
        }
        return (samples, channels, rate);
    }

    /// <summary>
    /// Integer samples are divided by half their range, so the lowest value maps to exactly -1 and
    /// the highest to just under 1. 8-bit WAV is unsigned with silence at 128, hence the
    /// subtraction. For 24 bits, shifting up and down by 8 copies the sign bit into the top byte:
    /// FF FF FF becomes -1, not 16777215. Float samples are neither scaled nor clamped.
    /// </summary>
    private static float Sample(ReadOnlySpan<byte> s, int format, int bits)
    {
        if (format == 3)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}

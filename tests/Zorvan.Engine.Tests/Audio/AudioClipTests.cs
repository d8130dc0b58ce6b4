/*
 * Checks decoding of WAV and Ogg Vorbis into float samples. Wav assembles files in memory, with
 * the little-endian helpers at the end supplying sample bytes, so each header variant and each
 * kind of damage can be made on the spot. The Ogg test reads a recorded tone from the Fixtures
 * folder and judges it by length, pitch and loudness, because lossy audio has no exact samples to
 * compare.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Zorvan.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>Builds a WAV file in memory: a format chunk, optional extra chunks, then the data.</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size after RIFF is a placeholder, filled in once the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but takes 4. A reader that ignores the padding byte would
        // look for the next chunk one byte early.
        if (junkChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8);
        // The extensible form has 16 basic bytes, a 2-byte extension size and 22 bytes of
        // extension.
        w.Write(extensible ? 40 : 16);
        // 0xFFFE marks the extensible form, and the real format code then moves into the
        // extension.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            // The format code fills the first two bytes of the 16-byte subformat, and zeros fill
            // the rest.
            w.Write((short)format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field itself, 8 bytes in all.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Integers are divided by half their range, so the lowest value gives exactly -1. Eight-bit
    /// samples are unsigned around 128, so 255 becomes 127/128. In 24 bits, 00 00 40 is 4194304,
    /// and over 8388608 that is 0.5.
    /// </summary>
    public static TheoryData<string, int, int, byte[], float[]> Formats => new()
    {
        { "pcm8", 1, 8, new byte[] { 128, 255, 0 }, new[] { 0f, 127 / 128f, -1f } },
        { "pcm16", 1, 16, Shorts(0, 16384, -32768), new[] { 0f, 0.5f, -1f } },
        { "pcm24", 1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80, 0xFF, 0xFF, 0xFF }, new[] { 0.5f, -1f, -1f / 8388608f } },
        { "pcm32", 1, 32, Ints(1 << 30, int.MinValue), new[] { 0.5f, -1f } },
        { "float32", 3, 32, Floats(0.25f, -0.75f), new[] { 0.25f, -0.75f } },
        { "float64", 3, 64, Doubles(0.125, 1.0), new[] { 0.125f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void WavSampleFormatsDecodeToUnitFloats(string name, int format, int bits, byte[] data, float[] expected)
    {
        // Each format is read from a plain header, then from an extensible one that follows an
        // odd-sized chunk. Both must give the same samples.
        foreach (bool ext in new[] { false, true })
        {
            var clip = AudioClip.Decode(Wav(format, 1, 8000, bits, data, extensible: ext, junkChunk: ext), name);
            var got = new float[clip.Samples];
            clip.GetData(got);
            Assert.Equal(expected, got);
            Assert.Equal(expected.Length / 8000f, clip.Length);
        }
    }

    [Fact]
    public void StereoAndTruncatedDataKeepWholeFrames()
    {
        var bytes = Wav(1, 2, 44100, 16, Shorts(1, 2, 3, 4, 5, 6));
        // Three frames of 4 bytes make 12. Cutting 3 leaves 9, which is two frames and a stray
        // byte, while the header still claims 12.
        var cut = bytes[..^3]; // the last frame is incomplete: it is dropped, not misread
        var clip = AudioClip.Decode(cut, "cut");
        Assert.Equal(2, clip.Channels);
        // Samples counts frames, not single values: two here, although four values remain.
        Assert.Equal(2, clip.Samples);
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("adpcm")]
    [InlineData("nodata")]
    [InlineData("nofmt")]
    public void BadWavFilesFailWithAClearError(string kind)
    {
        // With no samples, the last 8 bytes are the data chunk's tag and size, so cutting them
        // removes the chunk. The default arm is a RIFF header with no chunks at all.
        byte[] bytes = kind switch
        {
            "nonsense" => "hello world, not a sound"u8.ToArray(),
            "adpcm" => Wav(2, 1, 8000, 4, new byte[8]),
            "nodata" => Wav(1, 1, 8000, 16, Array.Empty<byte>())[..^8],
            _ => [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8],
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "door"));
        // The clip's name must be in the message, so a failure can be traced to its sound.
        Assert.Contains("'door'", e.Message);
    }

    [Fact]
    public void OggVorbisDecodesWithItsLengthAndPitch()
    {
        var clip = AudioClip.Load(Fixture("tone440.ogg"));
        Assert.Equal("tone440", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        var s = new float[clip.Samples];
        clip.GetData(s);
        // A 440 Hz tone crosses zero about 880 times a second.
        int crossings = 0;
        // Each change of sign between neighbours is one crossing, and a full wave has two.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        Assert.InRange(crossings / clip.Length, 820f, 940f);
        Assert.InRange(s.Max(), 0.4f, 0.6f);

        // The first 200 bytes alone can't be decoded, and must fail with the same exception type
        // as a bad WAV.
        var broken = File.ReadAllBytes(Fixture("tone440.ogg"))[..200];
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode(broken, "broken"));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so fixtures are read from the source
    /// tree, which must exist where the tests run.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "")
        => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Byte order is written out explicitly, since WAV data is little-endian whatever the machine
    /// uses.
    /// </summary>
    private static byte[] Shorts(params short[] v) { var b = new byte[v.Length * 2]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), v[i]); return b; }
    private static byte[] Ints(params int[] v) { var b = new byte[v.Length * 4]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4 * i), v[i]); return b; }
    private static byte[] Floats(params float[] v) { var b = new byte[v.Length * 4]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 * i), v[i]); return b; }
    private static byte[] Doubles(params double[] v) { var b = new byte[v.Length * 8]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(8 * i), v[i]); return b; }
}

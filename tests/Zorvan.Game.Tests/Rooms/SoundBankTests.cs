/*
 * Checks that music decoded by SoundBank is shared between separate banks for as long as somebody
 * still uses it. The constructor writes four small WAV files into a temporary folder, the test
 * loads them through three banks built on that folder, and Dispose deletes it. Since no bank is
 * used twice for the same track, an identical object can only come from state that outlives a
 * single bank.
 */
using System.Buffers.Binary;
using Zorvan.fun.Rooms.Media;

namespace Zorvan.Game.Tests.Rooms;

public sealed class SoundBankTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "soundbank-" + Guid.NewGuid().ToString("N"));

    public SoundBankTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        foreach (var (name, tone) in new[] { ("a", 1), ("b", 2), ("c", 3), ("d", 4) })
            File.WriteAllBytes(Path.Combine(folder, "sounds", name + ".wav"), Wav(tone));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a 44-byte header and 800 mono 16-bit samples at 8000 Hz, a tenth of a second. The
    /// sizes must agree: 1600 data bytes, 1644 in all, and 1636 in the RIFF field, which leaves out
    /// its own first 8 bytes.
    /// </summary>
    private static byte[] Wav(int value)
    {
        const int samples = 800;
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(value * 1000));
        return b;
    }

    [Fact]
    public async Task A_track_still_held_by_one_player_is_not_decoded_again_for_another_after_newer_tracks_pushed_it_out()
    {
        var first = SoundBank.FromFolders([folder]);
        var held = await first.LoadMusic("a");
        Assert.NotNull(held);

        // Three newer tracks are all the process keeps of its recent music.
        var second = SoundBank.FromFolders([folder]);
        foreach (var name in new[] { "b", "c", "d" }) Assert.NotNull(await second.LoadMusic(name));

        // The variable held still refers to the first result here, so the track can be found again
        // although b, c and d were loaded after it.
        var again = await SoundBank.FromFolders([folder]).LoadMusic("a");
        Assert.Same(held, again);
    }
}

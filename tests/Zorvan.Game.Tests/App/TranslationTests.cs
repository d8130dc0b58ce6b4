/*
 * Checks the translation tables in both their forms: tab-separated text parsed into a table and
 * written as bytes and back, and the seeded launcher tables in English and Spanish. The second
 * test compares the seed files with each other, with the copy in Resources and with the checksum
 * list.
 */
using System.Security.Cryptography;
using Table = Zorvan.Translation.Translation;

namespace Zorvan.Game.Tests.App;

public sealed class TranslationTableTests
{
    [Fact]
    public void TableFormatRoundTripsAndRefusesCutData()
    {
        // One input for all the cases: a comment, blank lines, a repeated key, whose first value
        // wins, and a key without text, which lands in FailedKeys and not in the bytes.
        var t = Table.FromTsv("en", "## comment\nA\tfirst\n\nB\tsecond text é\nA\tduplicate\nNOTEXT\t\n");
        Assert.Equal(new[] { "NOTEXT" }, t.FailedKeys);
        var bytes = t.ToBytes();
        var back = Table.FromBytes("en", bytes);
        Assert.True(back.Valid);
        Assert.Equal(new[] { "A", "B" }, back.Keys);
        Assert.Equal(new[] { "first", "second text é" }, back.Values);
        var cut = Table.FromBytes("en", bytes[..^3]);
        Assert.False(cut.Valid);
        Assert.True(Table.FromBytes("en", Array.Empty<byte>()).Valid);

        var longKey = new string('K', 130);
        var wide = Table.FromTsv("en", longKey + "\tv").ToBytes();
        // The length prefix holds seven bits per byte, low bits first: 130 is 2 + 1 * 128, so 0x82
        // (2 with the continue bit), then 0x01.
        Assert.Equal(new byte[] { 0x82, 0x01 }, wide[..2]);
        Assert.Equal(longKey, Table.FromBytes("en", wide).Keys[0]);
    }

    [Fact]
    public void SeedTablesHoldEveryLauncherKeyInBothLanguages()
    {
        string[] keys =
        {
            "POPUP_UH_OH_TITLE", "POPUP_UH_OH_DESC", "POPUP_PREVIOUS_PLAYED", "POPUP_PREVIOUS_PLAYED_DESC", "POPUP_YES", "POPUP_NO",
            "CARD_SEASON", "CARD_TVX_TITLE", "CARD_KELTHAR_TITLE", "CARD_DRUSSEL_TITLE", "POPUP_ERROR_CREATE_TITLE", "POPUP_ERROR_CREATE_DESC",
            "POPUP_ERROR_JOIN_TITLE", "POPUP_ERROR_JOIN_DESC", "POPUP_ERROR_REJOIN_TITLE", "POPUP_ERROR_REJOIN_DESC", "POPUP_CLOSE",
            "DETAILS_COMPLETE", "HISTORY_NO_UPCOMING", "POPUP_DOWNLOAD_NEEDED_TITLE", "POPUP_DOWNLOAD_NEEDED_DESC", "POPUP_TRY_AGAIN",
        };
        var seed = Path.Combine(AppContext.BaseDirectory, "content", "seed", "files", "translations", "launcher");
        var en = Table.FromBytes("en", File.ReadAllBytes(Path.Combine(seed, "en.bytes")));
        var es = Table.FromBytes("es", File.ReadAllBytes(Path.Combine(seed, "es.bytes")));
        Assert.All(keys, k => Assert.Contains(k, en.Keys));
        // Sorted on both sides, so the languages must share the same keys but may order them
        // differently.
        Assert.Equal(en.Keys.OrderBy(k => k), es.Keys.OrderBy(k => k));
        Assert.Equal("Uh oh...An error occurred while creating a room. Please try again.", en.Find("POPUP_ERROR_CREATE_DESC"));
        // The shipped table is the one the host publishes, and the list's checksum is its digest.
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Translations_launcher", "en.bytes"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "en.bytes")), shipped);
        var list = File.ReadAllText(Path.Combine(seed, "fetchTranslatedText.json"));
        // The list holds the digest in lower-case hex and the search is case-sensitive, hence the
        // conversion.
        Assert.Contains(Convert.ToHexString(SHA512.HashData(shipped)).ToLowerInvariant(), list);
    }
}

/*
 * Checks how textures share decoded pixels: equal image bytes give textures on one pixel array, a
 * write gives the writer its own copy, and released pixels come back when they are read. Png
 * builds small two-colour pictures, and Write changes a texture by one of the ways named in
 * Writes. The tests then look at both sides, the texture that wrote and the one or the array that
 * must stay as it was. They use plain textures and need no UI kit.
 */
namespace Zorvan.Engine.Tests.UI;

public class SharedPictureTests
{
    /// <summary>
    /// Row 0 gets the first colour and row 1 the second, so a test can tell from one pixel whether
    /// rows were mixed up or flipped.
    /// </summary>
    private static byte[] Png(Color a, Color b)
    {
        var t = new Texture(3, 2);
        for (int x = 0; x < 3; x++) { t.SetPixel(x, 0, a); t.SetPixel(x, 1, b); }
        return t.EncodeToPng();
    }

    /// <summary>
    /// These names are the cases of Write. A name without a case there would write nothing, and the
    /// test would fail for want of green.
    /// </summary>
    public static TheoryData<string> Writes => new() { "SetPixel", "SetPixels", "Fill", "ReadPixels", "RawRgba" };

    /// <summary>
    /// Whichever way is chosen, pixel (1, 1) ends up with full green, which is the one pixel the
    /// test inspects.
    /// </summary>
    private static void Write(Texture t, string how)
    {
        switch (how)
        {
            case "SetPixel": t.SetPixel(1, 1, Color.Green); break;
            case "SetPixels": t.SetPixels(Enumerable.Repeat(Color.Green, t.Width * t.Height).ToArray()); break;
            case "Fill": t.Fill(Color.Green); break;
            case "ReadPixels":
                var green = new Texture(1, 1);
                green.Fill(Color.Green);
                t.ReadPixels(green, new Rect(0, 0, 1, 1), 1, 1);
                break;
            // Raw rows start at the top while y counts from the bottom. For a height of 2, y = 1
            // is raw row 0, so the pixel starts at byte (0 * 3 + 1) * 4 = 4, with red at 4 and
            // green at 5. Blue and alpha keep their old values, so the test compares only the
            // green channel.
            case "RawRgba": t.RawRgba[((t.Height - 1 - 1) * t.Width + 1) * 4 + 1] = 255; t.RawRgba[((t.Height - 1 - 1) * t.Width + 1) * 4] = 0; break;
        }
        t.Apply();
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_texture_that_writes_shared_pixels_changes_only_itself(string how)
    {
        var png = Png(Color.Red, Color.Blue);
        var mine = SharedPictures.Decode(png, "a");
        var theirs = SharedPictures.Decode(png, "b");
        // All zero, so the check at the end can spot a single byte written through to the caller's
        // array.
        var rgba = new byte[3 * 2 * 4];
        var art = Texture.FromSharedRgba(rgba, 3, 2);

        Write(mine, how);
        Write(art, how);

        Assert.Equal(Color.Green.G, mine.GetPixel(1, 1).G);
        Assert.Equal(Color.Blue, theirs.GetPixel(1, 1));
        Assert.Equal(Texture.FromImage(png).RawRgba, theirs.Rgba.ToArray());
        Assert.Equal(Color.Green.G, art.GetPixel(1, 1).G);
        Assert.All(rgba, b => Assert.Equal(0, b));
        // Only the writer took a copy; the untouched one still draws the shared pixels.
        Assert.False(mine.Shared);
        Assert.True(theirs.Shared);
    }

    [Fact]
    public void The_same_picture_asked_for_on_many_threads_is_decoded_once_and_others_stay_apart()
    {
        var png = Png(Color.Red, Color.White);
        var other = Png(Color.Black, Color.White);
        var textures = new Texture[16];
        // Each iteration fills only its own slot, so the array needs no lock.
        Parallel.For(0, textures.Length, i => textures[i] = SharedPictures.Decode(png, $"p{i}"));

        // The same array instance, not merely equal contents, is what shows that the sixteen calls
        // share one result. Each texture still keeps the name it was asked for with.
        Assert.All(textures, t => Assert.Same(textures[0].ReadOnlyArray, t.ReadOnlyArray));
        Assert.Equal(("p0", "p15"), (textures[0].Name, textures[15].Name));
        Assert.Equal((3, 2), (textures[0].Width, textures[0].Height));
        Assert.Equal(Texture.FromImage(png).RawRgba, textures[0].Rgba.ToArray());
        // Same size but different bytes, so sharing must go by the content of the picture.
        var apart = SharedPictures.Decode(other);
        Assert.NotSame(textures[0].ReadOnlyArray, apart.ReadOnlyArray);
        Assert.Equal(Color.Black, apart.GetPixel(0, 0));
    }

    [Fact]
    public void An_uploaded_picture_lets_its_pixels_go_and_has_them_back_when_read_and_keeps_what_it_wrote()
    {
        var png = Png(Color.Red, Color.Blue);
        var t = SharedPictures.Decode(png);
        // A copy taken before the release, to compare with the pixels that are brought back
        // afterwards.
        var drawn = t.Rgba.ToArray();
        t.ReleaseUploaded();
        Assert.False(t.HoldsPixels);
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        Assert.Equal(drawn, t.Rgba.ToArray());

        t.ReleaseUploaded();
        // The write arrives while the pixels are released, so they must be restored first, or the
        // blue row would be lost. From then on the image bytes no longer describe the texture, and
        // the next release has to keep the pixels.
        t.SetPixel(0, 0, Color.Green);
        t.ReleaseUploaded();
        Assert.True(t.HoldsPixels);
        Assert.Equal((Color.Green, Color.Blue), (t.GetPixel(0, 0), t.GetPixel(0, 1)));

        // Pixels that exist nowhere else (drawn in code, or shared without a way back) are never let go.
        var own = new Texture(2, 2);
        var art = Texture.FromSharedRgba(new byte[16], 2, 2);
        own.ReleaseUploaded();
        art.ReleaseUploaded();
        Assert.True(own.HoldsPixels && art.HoldsPixels);
    }

    [Fact]
    public void Bytes_that_are_no_picture_fail_each_time_they_are_asked_for()
    {
        var junk = new byte[] { 1, 2, 3, 4 };
        Assert.Throws<InvalidDataException>(() => SharedPictures.Decode(junk, "junk"));
        // Asked a second time with the same bytes, so a failed decode may not be remembered as a
        // result.
        Assert.Throws<InvalidDataException>(() => SharedPictures.Decode(junk, "junk"));
    }
}

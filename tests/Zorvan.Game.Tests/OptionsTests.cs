/*
 * Pins how GameOptions.TryParse turns command-line arguments into settings or into one exact error
 * sentence. Cases that should succeed go through Parse, which fails the test with the parser's own
 * message; the mistakes are compared as whole strings, so rewording an error means changing its
 * row too. Two tests follow the result further: an error becomes exit code 2 with text on stderr,
 * and accepted options become the device facts.
 */
using Zorvan.Engine;

namespace Zorvan.Game.Tests;

public sealed class OptionsTests
{
    private static GameOptions Parse(params string[] args)
    {
        Assert.True(GameOptions.TryParse(args, out var o, out var error), error);
        return o;
    }

    [Fact]
    public void Defaults()
    {
        var o = Parse();
        Assert.False(o.Headless);
        // 0 means that no frame count was given. It cannot be mistaken for a request, because the
        // parser refuses 0 as a value.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.DataFolder);
        Assert.Null(o.Scene);
        Assert.Null(o.ServicesUrl);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(DevicePlatform.Desktop, o.Platform);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var o = Parse("--data", "/tmp/zr", "--headless", "--frames", "10", "--scene", "MenuCatalog", "--size", "800x600",
            "--screenshot", "shot.png", "--services", "http://127.0.0.1:5080", "--platform", "Mobile");
        Assert.Equal("/tmp/zr", o.DataFolder);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal("MenuCatalog", o.Scene);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("http://127.0.0.1:5080", o.ServicesUrl);
        Assert.Equal(DevicePlatform.Mobile, o.Platform);

        // The joined --name=value form must equal the two-argument form, and neither the X in a
        // size nor a platform name depends on case.
        var same = Parse("--frames=10", "--size=800X600", "--platform=mobile");
        Assert.Equal((10, 800, 600, DevicePlatform.Mobile), (same.Frames, same.Width, same.Height, same.Platform));
        Assert.True(Parse("--help").ShowHelp);
        // A game link is the one bare argument the desktop passes.
        Assert.Equal("zorvanescaperooms://joinRoom?rid=ABCDEF&gid=001", Parse("--data", "/tmp/zr", "zorvanescaperooms://joinRoom?rid=ABCDEF&gid=001").DeepLink);
    }

    /// <summary>
    /// Each row gives the message first, and params collects the rest as arguments. A following
    /// option is not taken as a value, so "--data --headless" reports that --data lacks one, and
    /// "--scene=" counts as lacking one too. 99999999999 is refused because it exceeds the int
    /// maximum of 2147483647. Of two game links the first is taken and the second is reported as
    /// unexpected.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'.", "--bogus")]
    [InlineData("Unexpected argument 'stray'.", "stray")]
    [InlineData("Unexpected argument 'https://example.com/x'.", "https://example.com/x")]
    [InlineData("Unexpected argument 'zorvanescaperooms://upcomingGames'.", "zorvanescaperooms://joinRoom", "zorvanescaperooms://upcomingGames")]
    [InlineData("--data needs a value.", "--data")]
    [InlineData("--data needs a value.", "--data", "--headless")]
    [InlineData("--scene needs a value.", "--scene=")]
    [InlineData("--frames wants a whole number of frames above 0, not 'ten'.", "--frames", "ten")]
    [InlineData("--frames wants a whole number of frames above 0, not '0'.", "--frames", "0")]
    [InlineData("--frames wants a whole number of frames above 0, not '-3'.", "--frames=-3")]
    [InlineData("--frames wants a whole number of frames above 0, not '99999999999'.", "--frames", "99999999999")]
    [InlineData("--size wants WIDTHxHEIGHT in pixels such as 1280x720 (each 1 to 16384), not '1280'.", "--size", "1280")]
    [InlineData("--size wants WIDTHxHEIGHT in pixels such as 1280x720 (each 1 to 16384), not '0x720'.", "--size", "0x720")]
    [InlineData("--size wants WIDTHxHEIGHT in pixels such as 1280x720 (each 1 to 16384), not '1280x720x2'.", "--size", "1280x720x2")]
    [InlineData("--services wants an http:// or https:// address, not 'localhost:5000'.", "--services", "localhost:5000")]
    [InlineData("--services wants an http:// or https:// address, not 'file:///etc/passwd'.", "--services", "file:///etc/passwd")]
    [InlineData("--platform is desktop or mobile, not 'tablet'.", "--platform", "tablet")]
    [InlineData("--headless takes no value.", "--headless=yes")]
    public void MistakesAreNamed(string message, params string[] args)
    {
        Assert.False(GameOptions.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void MistakesExitWithCodeTwo()
    {
        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even when the assertion fails; later output would otherwise land in this
        // StringWriter.
        var old = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.Equal(2, Program.Main(["--frames", "x"]));
        }
        finally { Console.SetError(old); }
        Assert.Contains("--frames wants a whole number", stderr.ToString());
    }

    [Fact]
    public void DeviceFactsComeFromTheOptions()
    {
        var o = Parse("--platform", "mobile", "--size", "1080x1920");
        // Name, model and culture are set directly on the options here, while platform and size
        // come from the arguments. The two-letter culture is derived: "de-DE" gives "de".
        o.DeviceName = "Test Phone";
        o.DeviceModel = "Phone 1";
        o.Culture = "de-DE";
        var d = o.ToDeviceInfo();
        Assert.True(d.IsMobile);
        Assert.Equal(("Test Phone", "Phone 1", "de-DE", "de"), (d.DeviceName, d.DeviceModel, d.Culture, d.CultureTwoLetter));
        Assert.Equal((1080, 1920), (d.ScreenWidth, d.ScreenHeight));
    }
}

/*
 * Checks which installed versions pass the gate, and which version strings the manager gives when
 * its record names no release.
 */
using System.Net;
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class VersionGateTests
{
    /// <summary>
    /// Either the release or the beta may match, and the patch number is ignored: 1.5.0 passes
    /// through beta 1.5.2. Parts are compared as text, so "04" is not "4".
    /// </summary>
    [Theory]
    [InlineData("1.4.7", "1.4.0", "9.9", true)]
    [InlineData("1.4.7", "1.4", "9.9", true)]
    [InlineData("1.5.0", "1.4.9", "1.5.2", true)]
    [InlineData("1.04.0", "1.4.0", "1.4.0", false)]
    [InlineData("2.1.0", "2.1.5", "2.2.0", true)]
    [InlineData("2.1.0", "2.0.9", "2.2.0", false)]
    [InlineData("2.1", "2.1.0.7", "0", true)]
    [InlineData("1.0.0", "0.00.0", "0.00.0", false)]
    [InlineData("0.00.3", "0.00.0", "0.00.0", true)]
    public void GateComparesMajorAndMinorAsText(string installed, string release, string beta, bool passes)
        => Assert.Equal(passes, EscapeRoomInfoManager.CheckVersion(installed, new PlatformVersion { version = release, betaVersion = beta }));

    [Fact]
    public void RecordWithoutReleaseVersionIgnoresThePlatformVersions()
    {
        using var engine = new Zorvan.Testing.TestEngine();
        var v = engine.Run(() =>
        {
            var m = new GameObject("m").AddComponent<EscapeRoomInfoManager>();
            m.Version = new VersionInfo { Version = "", AndroidVersion = "1.0.0", AndroidBetaVersion = "1.0.0" };
            return m.GetVersionStrings();
        });
        // The Android 1.0.0 values are ignored; an installed 1.0.0 fails against this pair, as a
        // row above shows.
        Assert.Equal(("0.00.0", "0.00.0"), (v.version, v.betaVersion));
    }
}

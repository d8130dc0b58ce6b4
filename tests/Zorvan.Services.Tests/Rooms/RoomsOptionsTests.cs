/*
 * Checks how room settings are read from configuration and how a requested region becomes a served
 * one. Bind turns short key and value pairs into options, which the first test inspects and the
 * second hands to a RoomService.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Zorvan.Services.Rooms;

namespace Zorvan.Services.Tests.Rooms;

public sealed class RoomsOptionsTests
{
    /// <summary>
    /// Adds the "Rooms:" prefix to each key. Called without values, it gives the defaults.
    /// </summary>
    private static RoomsOptions Bind(params (string, string)[] values) =>
        RoomsOptions.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Rooms:" + v.Item1, v.Item2))).Build());

    [Fact]
    public void Settings_come_from_the_rooms_section_and_region_lists_replace_the_defaults()
    {
        var d = Bind();
        Assert.Equal(["eu", "us"], d.Regions);
        Assert.Equal(30, d.PlayerTtlSeconds);
        Assert.Equal(30, d.EmptyRoomTtlSeconds);
        Assert.Equal(32 * 1024, d.MaxMessageBytes);
        // One indexed entry replaces both default regions and is lower-cased. The comma-separated
        // form below is split, trimmed and kept in its order.
        Assert.Equal(["asia"], Bind(("Regions:0", "Asia")).Regions);
        Assert.Equal(["us", "eu"], Bind(("Regions", "us, eu")).Regions);
        var o = Bind(("PlayerTtlSeconds", "2"), ("EventsPerSecond", "7"));
        Assert.Equal(2, o.PlayerTtlSeconds);
        Assert.Equal(7, o.EventsPerSecond);
        // "best" is what a client asks for to get the default region, so it cannot name one.
        Assert.Throws<InvalidOperationException>(() => Bind(("Regions:0", "BEST")));
        Assert.Throws<InvalidOperationException>(() => Bind(("MaxMessageBytes", "10")));
    }

    [Theory]
    [InlineData(null, "eu", "eu/*")]
    [InlineData("BEST", "eu", "eu/*")]
    [InlineData("best", "eu", "eu/*")]
    [InlineData("us", "us", "us")]
    [InlineData("US/*", "us", "us")]
    [InlineData("mars", null, "")]
    public void Regions_resolve_with_best_picking_the_default(string? asked, string? region, string reported)
    {
        using var service = new RoomService(Options.Create(Bind()), new ServiceCollection().BuildServiceProvider(), NullLogger<RoomService>.Instance, TimeProvider.System);
        Assert.Equal(region, service.ResolveRegion(asked, out var r));
        Assert.Equal(reported, r);
    }
}

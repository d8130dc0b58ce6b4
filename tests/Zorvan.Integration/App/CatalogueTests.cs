/*
 * Checks how EscapeRoomInfoManager loads the list of seasons when one is missing, unreachable or
 * in order. TwoSeasons starts a test world, stores a second season in it and signs in a client
 * with an info manager. Each test then may intercept requests for season 0, awaits the load and
 * looks at the resulting list. The caller owns the returned world and must dispose of it.
 */
using System.Net;
using Zorvan.Engine;
using Zorvan.Game;
using Zorvan.Testing;

namespace Zorvan.Integration.App;

public sealed class CatalogueTests
{
    /// <summary>
    /// Makes a season with a single room. The doubled braces are literal JSON braces inside the
    /// interpolated string.
    /// </summary>
    private static string Season(int number, string id) =>
        $"{{\"title\":\"Season {number}\",\"season\":{number},\"games\":[{{\"id\":\"{id}\",\"title\":\"Room {id}\",\"season\":{number}}}]}}";

    private static async Task<(TestWorld, TestClient, EscapeRoomInfoManager)> TwoSeasons(string second)
    {
        var world = await TestWorld.StartAsync();
        // Record paths count from 0 while season numbers count from 1, so season 2 is stored under
        // Seasons/1.
        await world.WriteRecordAsync("EscapeRoomInfo/Seasons/1", second);
        var game = world.AddClient("Ann");
        // The client asks for as many seasons as this setting says, so it must be set before the
        // load.
        game.Connection.Settings.SeasonCount = 2;
        game.SignIn();
        var info = game.Run(() => new GameObject("info").AddComponent<EscapeRoomInfoManager>());
        return (world, game, info);
    }

    [Fact]
    public async Task A_missing_season_keeps_its_place_so_later_seasons_match_their_cards()
    {
        var (world, game, info) = await TwoSeasons(Season(2, "001"));
        await using var _ = world;
        // Returning null lets a request go through untouched, so only season 0 is answered with
        // 404.
        game.Network.Intercept = r => r.RequestUri!.AbsolutePath.EndsWith("/Seasons/0.json") ? NetworkTap.Reply(HttpStatusCode.NotFound, "{}") : null;
        IReadOnlyList<EscapeRoomSeason?>? told = null;
        info.SeasonsLoaded += s => told = s;
        Assert.True(game.Await(info.GetEscapeInfo));
        Assert.Equal(2, info.seasonObjects.Count);
        // The gap is kept as null. If it were dropped, season 2 would move to index 0 and match
        // the wrong card.
        Assert.Null(info.seasonObjects[0]);
        Assert.Equal("Room 001", told![1]!.games[0].title);
    }

    [Fact]
    public async Task A_room_is_found_in_the_later_season_and_defaults_when_absent()
    {
        var (world, game, info) = await TwoSeasons(Season(2, "012"));
        await using var _ = world;
        Assert.True(game.Await(info.GetAllEscapeRoomsInfo));
        game.Run(() =>
        {
            Assert.Equal(2, info.GetEscapeRoomInfo("012").season);
            var none = info.GetEscapeRoomInfo("999");
            Assert.Equal((-1f, -1, ""), (none.gameTime, none.season, none.id));
        });
    }

    [Fact]
    public async Task An_unreachable_season_is_a_data_error_but_the_others_still_load()
    {
        var (world, game, info) = await TwoSeasons(Season(2, "001"));
        await using var _ = world;
        // Throwing imitates a broken connection. Unlike the 404 above, it makes the whole load
        // report false, although season 2 is still stored at index 1.
        game.Network.Intercept = r => r.RequestUri!.AbsolutePath.EndsWith("/Seasons/0.json") ? throw new HttpRequestException("reset") : null;
        Assert.False(game.Await(info.GetEscapeInfo));
        Assert.NotNull(info.seasonObjects[1]);
        Assert.True(game.Logged("Error getting escape rooms info from database"));
    }
}

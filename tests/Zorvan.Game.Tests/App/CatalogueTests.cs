/*
 * Checks how EscapeRoomInfoManager loads a catalogue of two seasons and looks rooms up in it. Each
 * test starts from the seeded FakeBackend and stores its own second season under index 1; two of
 * them also make season 0 fail through Override. The backend is prepared before the game is
 * created, then the manager is added and its load awaited, and only then are its results read.
 */
using System.Net;
using Zorvan.Engine;
using Zorvan.Game;

namespace Zorvan.Game.Tests.App;

public sealed class CatalogueTests
{
    private static string Season(int number, string id) =>
        $"{{\"title\":\"Season {number}\",\"season\":{number},\"games\":[{{\"id\":\"{id}\",\"title\":\"Room {id}\",\"season\":{number}}}]}}";

    [Fact]
    public void AMissingSeasonKeepsItsPlaceSoLaterSeasonsMatchTheirCards()
    {
        var backend = FakeBackend.Seeded();
        backend.Db["EscapeRoomInfo/Seasons/1"] = Season(2, "001");
        backend.Override = (r, _) => r.RequestUri!.AbsolutePath.EndsWith("/Seasons/0.json")
            ? new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{}") } : null;
        using var game = new TestGame(backend, configure: s => s.SeasonCount = 2);
        var card = new FakeCard("001", 2, RoomSystemManager.Game.Kelthar, null);
        game.Library.Cards.Add(card);
        var info = game.Run(() => new GameObject("info").AddComponent<EscapeRoomInfoManager>());
        Assert.True(game.Await(info.GetEscapeInfo));
        Assert.Equal(2, info.seasonObjects.Count);
        // The failed season leaves null at index 0 instead of letting season 2 move down, so a
        // season's index stays its number minus one.
        Assert.Null(info.seasonObjects[0]);
        Assert.Equal("Room 001", card.Info?.title);
    }

    [Fact]
    public void RoomLookupTakesTheLaterSeasonAndDefaultsWhenAbsent()
    {
        var backend = FakeBackend.Seeded();
        backend.Db["EscapeRoomInfo/Seasons/1"] = Season(2, "012");
        using var game = new TestGame(backend, configure: s => s.SeasonCount = 2);
        var info = game.Run(() => new GameObject("info").AddComponent<EscapeRoomInfoManager>());
        Assert.True(game.Await(info.GetAllEscapeRoomsInfo));
        game.Run(() =>
        {
            Assert.Equal(2, info.GetEscapeRoomInfo("012").season);
            var none = info.GetEscapeRoomInfo("999");
            // An unknown id gives a room filled with defaults rather than null, so a miss shows as
            // season -1 and an empty id.
            Assert.Equal((-1f, -1, ""), (none.gameTime, none.season, none.id));
        });
    }

    [Fact]
    public void AnUnreachableSeasonIsADataErrorButTheOthersStillLoad()
    {
        var backend = FakeBackend.Seeded();
        backend.Db["EscapeRoomInfo/Seasons/1"] = Season(2, "001");
        // Throwing here acts as a broken connection rather than an answer. The 404 in the first
        // test still lets GetEscapeInfo succeed, while this makes it return false even though
        // season 2 is loaded.
        backend.Override = (r, _) => r.RequestUri!.AbsolutePath.EndsWith("/Seasons/0.json") ? throw new HttpRequestException("reset") : null;
        using var game = new TestGame(backend, configure: s => s.SeasonCount = 2);
        var info = game.Run(() => new GameObject("info").AddComponent<EscapeRoomInfoManager>());
        Assert.False(game.Await(info.GetEscapeInfo));
        Assert.NotNull(info.seasonObjects[1]);
        Assert.True(game.Logged("Error getting escape rooms info from database"));
    }
}

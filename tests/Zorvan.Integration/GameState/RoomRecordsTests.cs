/*
 * Plays short two-player games and checks what reaches the host's database. One test runs a
 * two-second game to its end, then reads the saved state, the log and Ben's user log straight from
 * the host's JsonStore, so its checks rest on stored text and not on what a client believes. The
 * other calls the manager's post methods from the lobby and checks their results, first with
 * requests let through and then with them refused.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zorvan.fun.Rooms;
using Zorvan.Game;
using Zorvan.Services.Database;
using Zorvan.Testing;
using Room = Zorvan.Game.RoomSystemManager.Game;

namespace Zorvan.Integration.GameState;

/// <summary>What a game leaves in the host's database: its saved state, its log and each player's device record.</summary>
public sealed class RoomRecordsTests : RoomWorldTest
{
    private string Read(string path)
        => Encoding.UTF8.GetString(world.Host.Services.GetRequiredService<JsonStore>().Read(DbPath.FromRelative(path)!));

    [Theory]
    [InlineData(Room.Tovrane)]   // its log entries are posted: a child under each entry's ticks
    [InlineData(Room.Kelthar)]   // put: at each entry's ticks
    public void A_game_leaves_its_state_its_log_and_the_players_device_records_without_their_names(Room room)
    {
        var (ann, ben, code) = RoomGameTests.TwoInTheLobby(world, room, gameSeconds: 2);
        RoomFlows.Click(ann, "StartButton");
        RoomFlows.UntilPhase(ann, RoomPhase.GameEnd, seconds: 60);
        string gid = RoomSystemManager.GetGameID(room);
        // Ben is the one looked up, so the record of a player who is not the master is covered
        // too.
        var uid = ben.Session.UserId;
        // The database's writes go beside the room's messages: wait for the last of them.
        world.Until(() => Read($"GameStates/{gid}/{code}/Game").Contains("\"gameEnding\":2") && Read($"GameStates/{gid}/{code}/Logs").Contains("UpdateGameEnd")
            && Read($"GameStates/{gid}/{code}/UserLogs/{uid}") != "null", "the end written");
        var stored = RoomFlows.Manager(ann).Profile.Records.FromJson(Read($"GameStates/{gid}/{code}/Game"))!;
        Assert.Equal(2, stored.gameEnding);
        Assert.Equal(2, stored.playerStates.Length);

        using var logs = JsonDocument.Parse(Read($"GameStates/{gid}/{code}/Logs"));
        // Tovrane's entries sit one level deeper, and Single also fails the test if two of them
        // share the same ticks.
        var entries = logs.RootElement.EnumerateObject().Select(e => room == Room.Tovrane ? e.Value.EnumerateObject().Single().Value : e.Value).ToList();
        // The expected description is built from the entry's own eventInfo, so the number of
        // seconds may differ between runs.
        Assert.Contains(entries, e => e.GetProperty("eventType").GetString() == "UpdateGameEnd" && e.GetProperty("eventName").GetString() == "Game Over. Ending is :2"
            && e.GetProperty("eventDescription").GetString() == "Everyone Game Over. Ending is :2 " + e.GetProperty("eventInfo").GetString() + " seconds into the game.");

        using var user = JsonDocument.Parse(Read($"GameStates/{gid}/{code}/UserLogs/{uid}"));
        Assert.Equal(uid, user.RootElement.GetProperty("userGUID").GetString());
        Assert.False(user.RootElement.TryGetProperty("deviceName", out _));
    }

    [Fact]
    public void A_log_entry_reports_whether_the_database_took_it()
    {
        var (ann, _, _) = RoomGameTests.TwoInTheLobby(world, Room.Kelthar, gameSeconds: 600);
        var m = RoomFlows.Manager(ann);
        Assert.True(ann.Await(() => m.PostLog("Test", "Took it", "Everyone", "0", "seconds")));
        Assert.True(ann.Await(() => m.PostUserLog(ann.Session.UserId)));
        // UserLogs/ also contains Logs/, so this one filter refuses both kinds of post.
        ann.Network.Intercept = r => r.RequestUri!.AbsolutePath.Contains("Logs/") ? NetworkTap.Reply(HttpStatusCode.InternalServerError, "{\"error\":\"down\"}") : null;
        Assert.False(ann.Await(() => m.PostLog("Test", "Refused", "Everyone", "0", "seconds")));
        Assert.False(ann.Await(() => m.PostUserLog(ann.Session.UserId)));
    }
}

/*
 * Sends 120 writes at once to a test host, a third of them by a user who may not write, and checks
 * that the permitted ones are all stored and the others leave no trace.
 */
using System.Text.Json;
using Zorvan.Services.Tests.Support;

namespace Zorvan.Services.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task ConcurrentWritesAreAllKeptAndARefusedOneSpoilsNoOther()
    {
        await using var host = await TestHost.StartAsync();
        var a = await host.SignUpAsync();
        var stranger = await host.SignUpAsync();
        string code = await host.CreateGameAsync(a);
        string game = $"GameStates/001/{code}/Game";
        // Saved before the race and read again at the end, to show that writes below the state do
        // not replace it.
        Assert.Equal(200, (await host.DbAsync("PUT", $"{game}.json?auth={a.Token}", """{"seed":true}""")).Status);

        // Writes land in shared commits; refused ones (the stranger's) run between them.
        var tasks = new List<Task<(int Status, string Body, HttpResponseMessage Reply)>>();
        for (int i = 0; i < 40; i++)
        {
            tasks.Add(host.DbAsync("PUT", $"{game}/slots/s{i}.json?auth={a.Token}", i.ToString()));
            tasks.Add(host.DbAsync("PUT", $"{game}/slots/x{i}.json?auth={stranger.Token}", "-1"));
            tasks.Add(host.DbAsync("POST", $"GameStates/001/{code}/Logs/6380000000000000{i:00}.json?auth={a.Token}", $$"""{"n":{{i}}}"""));
        }
        var results = await Task.WhenAll(tasks);
        // Tasks were added in threes with the stranger's second, so index i % 3 == 1 is the
        // refused one; WhenAll keeps that order.
        for (int i = 0; i < results.Length; i++) Assert.Equal(i % 3 == 1 ? 403 : 200, results[i].Status);

        var slots = JsonDocument.Parse((await host.DbAsync("GET", $"{game}/slots.json?auth={a.Token}")).Body).RootElement;
        // Exactly 40 means that no slot was lost and no x slot of the stranger got in.
        Assert.Equal(40, slots.EnumerateObject().Count());
        for (int i = 0; i < 40; i++) Assert.Equal(i, slots.GetProperty("s" + i).GetInt32());
        // Read from the store because players may not read the room log over REST.
        var store = (Database.JsonStore)host.Host.Services.GetService(typeof(Database.JsonStore))!;
        var logs = JsonDocument.Parse(store.Read(Database.DbPath.FromRelative($"GameStates/001/{code}/Logs")!)).RootElement;
        Assert.Equal(40, logs.EnumerateObject().Count());
        Assert.Equal("true", (await host.DbAsync("GET", $"{game}/seed.json?auth={a.Token}")).Body);
    }
}
